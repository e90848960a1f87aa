using Velna.Platform.UI;

namespace Velna.Game.Menu;

/// <summary>The settings panel's ghost switch label: says whether the best-run ghosts are on now ("ghost").</summary>
public sealed class GhostSettingLabel : Behaviour
{
    /// <summary>The text that shows the setting.</summary>
    public Text? label;

    /// <summary>What it says while ghosts are on.</summary>
    public string onText = "Ghost bike: on";

    /// <summary>What it says while they are off.</summary>
    public string offText = "Ghost bike: off";

    private int _shown = -1;

    /// <summary>Follows the stored setting; the text changes only when the setting does.</summary>
    protected override void OnFrame()
    {
        if (label == null) return;
        var on = SaveKeys.GhostsOn(Store) ? 1 : 0;
        if (on == _shown) return;
        _shown = on;
        label.text = on == 1 ? onText : offText;
    }
}
