using Velna.Platform.UI;

namespace Velna.Game.Menu;

/// <summary>The settings panel's line saying which control mode is stored now ("tilt" 1 tilt steering, otherwise buttons).</summary>
public sealed class SteeringModeLabel : Behaviour
{
    /// <summary>The text that shows the mode.</summary>
    public Text? label;

    /// <summary>What it says while "tilt" reads 1.</summary>
    public string tiltText = "Now: tilt steering";

    /// <summary>What it says for any other value.</summary>
    public string buttonsText = "Now: on-screen buttons";

    private int _shown = int.MinValue;

    /// <summary>Follows the stored mode; the text changes only when the mode does.</summary>
    protected override void OnFrame()
    {
        if (label == null) return;
        var tilt = Store.GetInt(SaveKeys.Tilt) == 1 ? 1 : 0;
        if (tilt == _shown) return;
        _shown = tilt;
        label.text = tilt == 1 ? tiltText : buttonsText;
    }
}
