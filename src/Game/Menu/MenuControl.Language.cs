using Velna.Game.Texts;

namespace Velna.Game.Menu;

/// <summary>The settings panel's language switch, and the menu's own texts following it.</summary>
public sealed partial class MenuControl
{
    private string? _language;

    /// <summary>Settings: shows every text in <paramref name="language"/> ("zh" 中文 or "en" English) from now on and at the next start.</summary>
    public void SetLanguage(string language)
    {
        if (language is not (Language.Chinese or Language.English))
        {
            Log.Warning($"Settings: '{language}' is not one of the game's languages; the language stays {Language.Of(Store)}.");
            return;
        }
        Language.Set(Store, language);
        FollowLanguage();
    }

    // The texts the menu writes itself (the level locks, the market's label) are written again
    // when the language changes; the scene's fixed texts follow by themselves (LocalText).
    private void FollowLanguage()
    {
        var language = Language.Of(Store);
        if (ReferenceEquals(language, _language)) return;
        var first = _language == null;
        _language = language;
        if (first) return;
        kontrol();
        SetSelectText();
    }
}
