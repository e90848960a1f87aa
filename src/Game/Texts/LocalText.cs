using Velna.Platform.UI;

namespace Velna.Game.Texts;

/// <summary>
/// Shows the text of <see cref="key"/> in the chosen language on the <see cref="Text"/> of its own
/// object, and follows a change of the language at once (the settings screen's switch).
/// </summary>
[RunsWhilePaused]
public sealed class LocalText : Behaviour
{
    /// <summary>The key of the text in the language tables (<see cref="GameTexts"/>).</summary>
    public string key = "";

    private string? _shownLanguage;
    private string? _shownKey;
    private Text? _text;

    /// <summary>Shows the text as soon as the object is made.</summary>
    protected override void OnCreate() => Refresh();

    /// <summary>Shows the text again when the object comes back (the language may have changed meanwhile).</summary>
    protected override void OnEnabled() => Refresh();

    /// <summary>Follows the language; the text is rewritten only when it changes.</summary>
    protected override void OnFrame() => Refresh();

    /// <summary>Puts the text of the current language on the object's <see cref="Text"/>.</summary>
    public void Refresh()
    {
        var language = Language.Of(Store);
        if (ReferenceEquals(language, _shownLanguage) && ReferenceEquals(key, _shownKey)) return;
        _text ??= GetComponent<Text>();
        if (_text == null) return;
        _shownLanguage = language;
        _shownKey = key;
        _text.text = GameTexts.Get(language, key);
    }
}
