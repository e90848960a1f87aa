using Velna.Platform.UI;

namespace Velna.Game.Menu;

/// <summary>The demo title screen's button handler: logs each press and counts it on screen.</summary>
public sealed class DemoTitle : Behaviour
{
    /// <summary>The text that shows how often the button was pressed (optional).</summary>
    public Text? status;

    /// <summary>Presses so far.</summary>
    public int Presses { get; private set; }

    /// <summary>Bound to the demo's start button: logs the press and updates the status text.</summary>
    public void Greet()
    {
        Presses++;
        Log.Info($"Demo button pressed ({Presses}).");
        if (status != null) status.text = $"Button pressed {Presses} time{(Presses == 1 ? "" : "s")}";
    }
}
