using Velna.Game.Texts;
using Velna.Platform.UI;

namespace Velna.Game.Menu;

/// <summary>The settings panel's line saying which control mode is stored now ("tilt" 1 tilt steering, otherwise buttons).</summary>
public sealed class SteeringModeLabel : Behaviour
{
    /// <summary>The text that shows the mode.</summary>
    public Text? label;

    /// <summary>The text key of what it says while "tilt" reads 1.</summary>
    public string tiltText = "settings.now.tilt";

    /// <summary>The text key of what it says for any other value.</summary>
    public string buttonsText = "settings.now.buttons";

    private int _shown = int.MinValue;
    private string? _language;

    /// <summary>Follows the stored mode and the language; the text changes only when one of them does.</summary>
    protected override void OnFrame()
    {
        if (label == null) return;
        var tilt = Store.GetInt(SaveKeys.Tilt) == 1 ? 1 : 0;
        var language = Language.Of(Store);
        if (tilt == _shown && ReferenceEquals(language, _language)) return;
        _shown = tilt;
        _language = language;
        label.text = GameTexts.Get(language, tilt == 1 ? tiltText : buttonsText);
    }
}
