/*
 * Takes level files made by a player through listing, riding, restarting and refusal, using
 * LevelRun to ride them and MenuFixture to click through the menu. The constructor makes a
 * temporary player folder, Write fills its levels subfolder, and the test hands the folder to its
 * harness; Dispose deletes it. Faulty files are made from Hills by replacing text, so the line
 * numbers in the expected messages count from the first line of that constant. Two tests work
 * outside this folder: one changes a level in the menu fixture's content copy and puts it back,
 * the other rides the example levels found by Docs.
 */
using Velna.Game.Levels;
using Velna.Game.Menu;
using Velna.Game.Tests.Menu;
using Velna.Game.Tests.Run;
using Velna.Platform.Storage;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Levels;

/// <summary>
/// A player's own levels: level files in the levels/ folder of the player's folder, listed on the
/// "Your levels" screen, ridden like any level (results and ghost, no coins, unlocks or next
/// level), rebuilt from the file at a restart, and refused with what is wrong when faulty.
/// </summary>
public sealed class PlayerLevelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the Guid gives each its own
    /// folder and leftovers of one run can't show up in another's list.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velna-yours-" + Guid.NewGuid().ToString("N"));

    // Written by hand: a bend, a row of crates, a hill and a jump in the snow.
    private const string Hills = """
        // My first level: over a hill in the snow.
        {
          "format": 1,
          "name": "Snowy Hill",
          "theme": "snow",
          "road": 7,
          "pieces": [
            { "straight": 40 }, { "curve": 30, "radius": 60 }, { "row": "crate", "count": 2, "every": 30 }, "checkpoint",
            { "hill": 20, "height": 1.5 }, { "straight": 30 }, { "jump": 0.8 }, { "straight": 20 }, "checkpoint"
          ]
        }
        """;

    /// <summary>
    /// File.WriteAllText creates a file but not its folder, so the levels subfolder has to exist
    /// before Write is called.
    /// </summary>
    public PlayerLevelTests() => Directory.CreateDirectory(Path.Combine(_folder, PlayerLevels.Folder));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still open on a slow machine: the temporary folder is left behind.
        }
    }

    /// <summary>
    /// Returns the full path, which PlayerLevels.Open takes and which a test keeps to overwrite the
    /// file while its level is loaded.
    /// </summary>
    private string Write(string file, string text)
    {
        var path = Path.Combine(_folder, PlayerLevels.Folder, file);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_level_written_by_hand_is_won_by_the_autopilot_without_coins_unlocks_or_next_and_keeps_its_ghost()
    {
        Write("snowy-hill.json", Hills);
        // The store starts with 70 coins so that a payout or a reset would both show in the coin
        // check after the win.
        using var run = new LevelRun("1", playerFolder: _folder, store: s => s.SetInt(SaveKeys.Coins, 70));
        var listed = Assert.Single(PlayerLevels.List(run.Engine));
        // The scene name is built from the file name (snowy-hill.json gives your-snowy-hill), the
        // shown name comes from inside the file, and a null fault means the file was read without
        // complaint.
        Assert.Equal(("your-snowy-hill", "Snowy Hill", null), (listed.Scene, listed.Name, listed.Fault));
        Assert.Equal(GhostFileState.Missing, listed.Ghost);

        run.Engine.Scenes.LoadNow(listed.Scene);
        var r = run.Rider;
        // Hills holds two "checkpoint" pieces, hence 2.
        Assert.Equal(2, r.pointSayisi);
        // oyunaktif turns false however the ride ends, so kazandi is checked separately; a ride
        // that doesn't end within the limit fails here first.
        Assert.NotNull(run.Until(() => !r.oyunaktif, 120));
        Assert.True(r.kazandi, $"the autopilot should win the hand-written level; it ended at {r.Transform.Position}");
        run.Seconds(2.5f);

        Assert.True(r.finalmenu!.ActiveSelf);
        Assert.False(r.next!.ActiveSelf);
        Assert.Equal(70, run.Store.GetInt(SaveKeys.Coins));
        // The game's own levels store a win under their scene name, and that key opens the next
        // level, so its absence shows that nothing was unlocked.
        Assert.False(run.Store.HasKey(listed.Scene));
        // The entry from the first listing still says the ghost is missing, so the file is
        // described anew. The time is compared exactly: the ghost file must keep it unrounded.
        var again = PlayerLevels.Describe(run.Engine, listed.Path);
        Assert.Equal(GhostFileState.Valid, again.Ghost);
        Assert.Equal(r.zaman, again.BestTime);
    }

    [Fact]
    public void A_changed_file_is_ridden_as_it_is_now_at_the_next_restart()
    {
        var path = Write("street.json", Hills);
        using var run = new LevelRun("1", playerFolder: _folder, autopilot: false);
        var scene = PlayerLevels.Open(path);
        run.Engine.Scenes.LoadNow(scene);
        Assert.Equal("Snowy Hill", Title(run));

        // The scene name must survive this edit because it follows the file name, while the title
        // must change because it is read from the file again.
        File.WriteAllText(path, Hills.Replace("Snowy Hill", "Snowier Hill").Replace("\"snow\"", "\"night\""));
        run.Rider.yenidenoyna();
        run.Step();
        Assert.Equal(scene, run.Engine.Scenes.ActiveScene.Name);
        Assert.Equal("Snowier Hill", Title(run));

        // A fault made while riding: the restart is refused with the line, the level stays.
        File.WriteAllText(path, Hills.Replace("\"hill\": 20", "\"hil\": 20"));
        run.Rider.yenidenoyna();
        run.Step();
        Assert.Equal("Snowier Hill", Title(run));
        Assert.Contains(run.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("levels/street.json") && e.Message.Contains("line 9: unknown piece \"hil\""));
    }

    private static string Title(LevelRun run) => run.Engine.FindActiveObject("Name")!.GetComponentInChildren<Text>()!.text;

    [Fact]
    public void The_your_levels_screen_lists_the_files_and_refuses_a_faulty_one_with_its_line()
    {
        // The prefixes make the order of writing and the alphabetical order the same, so Row0 is
        // the good file and Row1 the faulty one.
        Write("a-good.json", Hills);
        Write("b-faulty.json", Hills.Replace("{ \"jump\": 0.8 }", "{ \"jump\": 9 }"));
        using var f = new MenuFixture(playerFolder: _folder);
        f.Engine.Frame(0.02f);
        f.Click("Canvas/TitlePanel/TapTarget");
        f.Click("Canvas/MainPanel/YourLevels");
        Assert.True(f.Anim.GetBool(MenuControl.YoursScreen));
        var screen = f.Menu.yours!;
        Assert.Equal(2, screen.Levels.Count);
        Assert.Equal("Snowy Hill", Cell(f, 0, "Name"));
        // A faulty file keeps its row, but with its path and a mark in place of its name. Rows
        // count from 0, so Row2 is the first unused one and must be hidden.
        Assert.Equal("levels/b-faulty.json  (!)", Cell(f, 1, "Name"));
        Assert.False(f.Find("Canvas/YourLevelsPanel/Row2").ActiveSelf);

        f.Click("Canvas/YourLevelsPanel/Row1");
        // The refusal has to come before the loading screen starts, otherwise the menu would be
        // left waiting for a scene.
        Assert.False(f.Anim.GetBool(MenuControl.Loading));
        var notice = f.Find("Canvas/YourLevelsPanel/Notice").GetComponent<Text>()!.text;
        Assert.Contains("levels/b-faulty.json, line 9: a jump's height of 9 is out of range (0.2 to 2)", notice);
        Assert.Contains(f.Lines, l => l.Contains("Level file levels/b-faulty.json cannot be loaded"));

        f.Click("Canvas/YourLevelsPanel/Row0");
        Assert.True(f.Anim.GetBool(MenuControl.Loading));
        // Loading takes about 4 s; the half second inside Click plus these 4.5 s goes past it.
        f.Run(4.5f);
        Assert.Equal("your-a-good", f.Engine.Scenes.ActiveScene.Name);
    }

    private static string Cell(MenuFixture f, int row, string cell) =>
        f.Find($"Canvas/YourLevelsPanel/Row{row}/{cell}").GetComponent<Text>()!.text;

    [Fact]
    public void A_faulty_level_of_the_game_is_refused_in_level_select_and_the_menu_stays()
    {
        using var f = new MenuFixture();
        var file = Path.Combine(f.Engine.Options.ContentRoot!, "levels", "3.json");
        var text = File.ReadAllText(file);
        // If the shipped level no longer had a straight of 60, Replace would change nothing and
        // the refusal checks would fail.
        File.WriteAllText(file, text.Replace("\"straight\": 60", "\"straight\": -60"));
        try
        {
            // Called directly because level 3's button is locked with an empty store and would
            // take no click.
            f.Menu.levelgonder("3");
            Assert.False(f.Anim.GetBool(MenuControl.Loading));
            Assert.Contains("levels/3.json, line 10: a straight's length of -60 is out of range", f.Menu.levelNotice!.text);
        }
        finally
        {
            // MenuFixture shares one content copy across the test run, so the text must go back
            // even when an assertion fails.
            File.WriteAllText(file, text);
        }
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds Velna.slnx, so it works at
    /// whatever depth the build puts the output. Past the drive's root Parent is null, which ends
    /// the loop in the exception.
    /// </summary>
    private static string Docs()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Velna.slnx"))) return Path.Combine(d.FullName, "docs", "example-levels");
        }
        throw new InvalidOperationException("the repository root (Velna.slnx) is not above the test's folder");
    }

    [Theory]
    [InlineData("river-run.json")]
    [InlineData("night-market.json")]
    public void The_example_levels_in_docs_are_won_by_the_autopilot(string file)
    {
        var path = Path.Combine(Docs(), file);
        // No player folder is given: Open also takes a path that lies outside one.
        using var run = new LevelRun("1");
        run.Engine.Scenes.LoadNow(PlayerLevels.Open(path));
        var r = run.Rider;
        Assert.NotNull(run.Until(() => !r.oyunaktif, 150));
        Assert.True(r.kazandi, $"{file}: the autopilot should win it; it ended at {r.Transform.Position}");
    }
}
