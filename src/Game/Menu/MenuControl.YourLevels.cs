using Velna.Game.Texts;
using Velna.Platform.UI;

namespace Velna.Game.Menu;

/// <summary>The main menu's "Your levels" screen, and what the menu says when a level cannot be opened.</summary>
public sealed partial class MenuControl
{
    /// <summary>Animator boolean: the "Your levels" screen is shown.</summary>
    public const string YoursScreen = "Yours";

    /// <summary>The "Your levels" screen.</summary>
    public YourLevelsScreen? yours;

    /// <summary>Where level select says that a level cannot be opened.</summary>
    public Text? levelNotice;

    private HashSet<int>? _fontCharacters;

    /// <summary>The main menu's "Your levels" button: the player's own levels, listed from their folder anew.</summary>
    public void YourLevels_But()
    {
        anim!.SetBool(YoursScreen, true);
        anim.SetBool(LevelScreen, false);
        anim.SetBool(SettingsScreen, false);
        anim.SetBool(LevelBekle, false);
        Banner.Hide(Engine);
        yours?.Show();
    }

    /// <summary>
    /// Opens the level <paramref name="scene"/> after the loading screen; when its file cannot make
    /// a level, says so on <paramref name="notice"/> (the file, the line and what is wrong) and in the
    /// log, and nothing else changes.
    /// </summary>
    internal bool OpenLevel(string scene, Text? notice)
    {
        if (Engine.Scenes.BuildProblem(scene) is { } problem)
        {
            Log.Warning(problem.Message + Environment.NewLine + "  The menu stays.");
            if (notice != null)
                notice.text = GameTexts.Format(Language.Of(Store), "level.cannot", ("why", Shown($"{problem.File}, {string.Join("; ", problem.Problems)}")));
            return false;
        }
        if (notice != null) notice.text = "";
        leveladiney = scene;
        anim!.SetBool(LevelScreen, false);
        anim.SetBool(YoursScreen, false);
        anim.SetBool(MenuScreen, false);
        anim.SetBool(Loading, true);
        CallLater(nameof(levelAc), LoadDelay);
        return true;
    }

    /// <summary>A text from outside the game (a file's name, a fault in it) as the font can show it: a character it lacks shows as '?'.</summary>
    internal string Shown(string text)
    {
        _fontCharacters ??= Engine.Scenes.Assets.ContentRoot == null ? [] : LoadFontCharacters();
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (_fontCharacters.Count == 0 || rune.Value < 32 || _fontCharacters.Contains(rune.Value)) sb.Append(rune.ToString());
            else sb.Append('?');
        }
        return sb.ToString();
    }

    private HashSet<int> LoadFontCharacters()
    {
        try
        {
            return Engine.Scenes.Assets.Load<FontAsset>(FontAsset.DefaultName).Codepoints.ToHashSet();
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            return [];
        }
    }
}
