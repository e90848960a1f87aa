using Velna.Game.Texts;
using Velna.Platform.UI;

namespace Velna.Game.Menu;

/// <summary>The settings panel's ghost switch label: says whether the best-run ghosts are on now ("ghost").</summary>
public sealed class GhostSettingLabel : Behaviour
{
    /// <summary>The text that shows the setting.</summary>
    public Text? label;

    /// <summary>The text key of what it says while ghosts are on.</summary>
    public string onText = "settings.ghost.on";

    /// <summary>The text key of what it says while they are off.</summary>
    public string offText = "settings.ghost.off";

    private int _shown = -1;
    private string? _language;

    /// <summary>Follows the stored setting and the language; the text changes only when one of them does.</summary>
    protected override void OnFrame()
    {
        if (label == null) return;
        var on = SaveKeys.GhostsOn(Store) ? 1 : 0;
        var language = Language.Of(Store);
        if (on == _shown && ReferenceEquals(language, _language)) return;
        _shown = on;
        _language = language;
        label.text = GameTexts.Get(language, on == 1 ? onText : offText);
    }
}
