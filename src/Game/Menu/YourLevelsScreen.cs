using System.Globalization;
using Velna.Game.Levels;
using Velna.Game.Texts;
using Velna.Platform.UI;

namespace Velna.Game.Menu;

/// <summary>
/// The "Your levels" screen: the player's own level files (the levels/ folder of the data folder),
/// eight to a page, each with its name, its best time and whether a ghost rides it; a row opens its
/// level as the level buttons do, and a faulty file is refused with what is wrong in it.
/// </summary>
public sealed class YourLevelsScreen : Behaviour
{
    /// <summary>Rows a page shows.</summary>
    public const int RowsPerPage = 8;

    /// <summary>The menu that opens a chosen level.</summary>
    public MenuControl? menu;

    /// <summary>The rows, top first: each a button with the texts "Name", "Best" and "Ghost" under it.</summary>
    public SceneObject?[] rows = [];

    /// <summary>Where a refusal is told.</summary>
    public Text? notice;

    /// <summary>Where the levels come from, or that there are none.</summary>
    public Text? hint;

    /// <summary>The page number ("1 / 2").</summary>
    public Text? page;

    /// <summary>The page buttons, shown only when there is more than one page.</summary>
    public SceneObject? previous;

    /// <summary>The page buttons, shown only when there is more than one page.</summary>
    public SceneObject? next;

    private List<PlayerLevel> _levels = new();
    private int _page;

    /// <summary>The levels listed now, in file-name order.</summary>
    public IReadOnlyList<PlayerLevel> Levels => _levels;

    /// <summary>Lists the folder anew (a file added or changed since shows at once) and shows the first page.</summary>
    public void Show()
    {
        _levels = PlayerLevels.List(Engine);
        _page = 0;
        if (notice != null) notice.text = "";
        Fill();
    }

    /// <summary>A row's button: opens its level, or says why it cannot be opened.</summary>
    public void Play(string row)
    {
        if (!int.TryParse(row, NumberStyles.None, CultureInfo.InvariantCulture, out var r)) return;
        var i = _page * RowsPerPage + r;
        if (i >= _levels.Count || menu == null) return;
        // Read again: the file may have changed since the list was made.
        var level = PlayerLevels.Describe(Engine, _levels[i].Path);
        _levels[i] = level;
        Fill();
        menu.OpenLevel(level.Scene, notice);
    }

    /// <summary>The page buttons: "-1" back a page, "1" on a page.</summary>
    public void Page(string step)
    {
        var pages = Math.Max(1, (_levels.Count + RowsPerPage - 1) / RowsPerPage);
        _page = Math.Clamp(_page + (step == "-1" ? -1 : 1), 0, pages - 1);
        Fill();
    }

    private void Fill()
    {
        var language = Language.Of(Store);
        var pages = Math.Max(1, (_levels.Count + RowsPerPage - 1) / RowsPerPage);
        if (page != null) page.text = pages > 1 ? $"{_page + 1} / {pages}" : "";
        previous?.SetActive(pages > 1);
        next?.SetActive(pages > 1);
        if (hint != null)
        {
            var folder = Engine.Options.PlayerFolder is { } f ? Path.Combine(f, PlayerLevels.Folder) : "";
            hint.text = GameTexts.Format(language, _levels.Count == 0 ? "yours.none" : "yours.hint", ("folder", Shown(folder)));
        }
        for (var r = 0; r < rows.Length; r++)
        {
            var row = rows[r];
            if (row == null) continue;
            var i = _page * RowsPerPage + r;
            row.SetActive(i < _levels.Count);
            if (i >= _levels.Count) continue;
            var level = _levels[i];
            SetText(row, "Name", level.Name != null ? Shown(level.Name) : Shown(level.File) + "  (!)");
            SetText(row, "Best", level.BestTime is { } t ? GameTexts.Format(language, "yours.seconds", ("time", t.ToString("0.00", CultureInfo.InvariantCulture))) : "—");
            SetText(row, "Ghost", GameTexts.Get(language, level.Ghost switch
            {
                Run.GhostFileState.Valid => "yours.ghost.yes",
                Run.GhostFileState.OtherSimulation => "yours.ghost.old",
                _ => "yours.ghost.none",
            }));
        }
    }

    private string Shown(string text) => menu?.Shown(text) ?? text;

    private static void SetText(SceneObject row, string child, string value)
    {
        if (row.Transform.FindPath(child)?.SceneObject.GetComponent<Text>() is { } text) text.text = value;
    }
}
