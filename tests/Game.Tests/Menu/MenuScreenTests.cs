/*
 * Drives the menu's handlers and checks what they leave behind: animator booleans, store keys, ad
 * placements, analytics events, the banner and the delayed scene load. The tests build their own
 * MenuFixture, call a handler directly instead of clicking, then read the fixture's store,
 * animator and recorders. Those that look at the delay move engine time by hand with Run, stopping
 * just short of the load and then just past it. Call turns a handler name from the test data into
 * a call, and AssertRow compares the animator with a row of letters.
 */
using Velna.Game.Menu;
using Velna.Platform.Storage;

namespace Velna.Game.Tests.Menu;

/// <summary>The menu's creation and its screen handlers: store keys, animator booleans, ad requests, events, the delayed load.</summary>
public class MenuScreenTests
{
    /// <summary>
    /// The order matters: column i of a Matrix row is compared with entry i here, and the creation
    /// test lists its six expected values in the same order.
    /// </summary>
    private static readonly string[] Bools =
        [MenuControl.TopToPlay, MenuControl.MenuScreen, MenuControl.LevelScreen, MenuControl.SettingsScreen, MenuControl.LevelBekle, MenuControl.Loading];

    /// <summary>
    /// The first-start test can only probe for the keys it knows, so a key that the menu starts to
    /// write must be added here or it goes unnoticed. The range adds "1" to "24".
    /// </summary>
    private static readonly string[] AllKeys =
        ["ilkgiris", "tilt", "free", "secilen", "para", "market2", "market3", "market4", "Lead", "Free", "Agree to the privacy policy",
         .. Enumerable.Range(1, 24).Select(n => n.ToString())];

    [Fact]
    public void A_first_start_sets_bike_1_tilt_steering_and_no_free_ride_and_nothing_else()
    {
        using var f = new MenuFixture();
        Assert.Equal(1, f.Store.GetInt("secilen"));
        Assert.Equal(1, f.Store.GetInt("ilkgiris"));
        Assert.Equal(1, f.Store.GetInt("tilt"));
        Assert.Equal(0, f.Store.GetInt("free"));
        // Shows that the 0 is really stored, which the value alone does not prove.
        Assert.True(f.Store.HasKey("free"));
        // The keys found are sorted, so the expected list is alphabetical whatever the order of
        // AllKeys. One extra key, say "para", makes the list longer and fails the test.
        Assert.Equal(["free", "ilkgiris", "secilen", "tilt"], AllKeys.Where(f.Store.HasKey).Order());
        Assert.True(f.Banner.IsShown);
        Assert.Equal(1, f.Analytics.TrackingStarts);
    }

    [Fact]
    public void A_later_start_keeps_tilt_0_and_the_stored_bike_and_clears_free()
    {
        // The seeded values differ from those of a first start (tilt 0 against 1, bike 3 against
        // 1), so a start that set them again would show. The 1 in "free" makes the 0 read below
        // proof of clearing.
        using var f = new MenuFixture(s =>
        {
            s.SetInt("ilkgiris", 1);
            s.SetInt("tilt", 0);
            s.SetInt("secilen", 3);
            s.SetInt("free", 1);
        });
        Assert.Equal(0, f.Store.GetInt("tilt"));
        Assert.Equal(3, f.Store.GetInt("secilen"));
        Assert.Equal(0, f.Store.GetInt("free"));
    }

    /// <summary>
    /// For example, "..TFF." for LevelSec_But demands Level true, Settings and LevelBekle false,
    /// while TopToPlay, Menu and Loading keep the value they had before the call.
    /// </summary>
    public static TheoryData<string, string> Matrix() => new()
    {
        // handler, then the six booleans TopToPlay Menu Level Settings LevelBekle Loading: T, F or "." untouched
        { "TapToPlay_But", "FT...." },
        { "LevelSec_But", "..TFF." },
        { "Settings_But", "..FTF." },
        { "tiltkontrol", "...F.." },
        { "buttonkontrol", "...F.." },
        { "FreeModeButon", ".FFF.T" },
        { "levelgonder", ".FF..T" },
        { "SkorTablosu", "...FT." },
    };

    [Theory]
    [MemberData(nameof(Matrix))]
    public void Each_handler_sets_exactly_the_animator_booleans_of_its_row(string handler, string row)
    {
        // Two passes are needed: a handler that wrongly writes false is invisible when all
        // booleans start false, and one that wrongly writes true is invisible when they start
        // true.
        foreach (var start in new[] { false, true })
        {
            using var f = new MenuFixture();
            foreach (var b in Bools) f.Anim.SetBool(b, start);
            Call(f.Menu, handler);
            AssertRow(f, row, start, handler);
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Back_with_level_select_or_settings_open_closes_both_and_touches_nothing_else(bool level, bool settings)
    {
        foreach (var others in new[] { false, true })
        {
            using var f = new MenuFixture();
            foreach (var b in Bools) f.Anim.SetBool(b, others);
            // Set after the fill, which would otherwise overwrite the combination under test.
            f.Anim.SetBool(MenuControl.LevelScreen, level);
            f.Anim.SetBool(MenuControl.SettingsScreen, settings);
            // Hidden first, so that a shown banner afterwards can only be the work of backButton.
            f.Banner.HideBanner();
            f.Menu.backButton();
            Assert.True(f.Banner.IsShown);
            Assert.Equal(others, f.Anim.GetBool(MenuControl.TopToPlay));
            Assert.Equal(others, f.Anim.GetBool(MenuControl.MenuScreen));
            Assert.False(f.Anim.GetBool(MenuControl.LevelScreen));
            Assert.False(f.Anim.GetBool(MenuControl.SettingsScreen));
            Assert.Equal(others, f.Anim.GetBool(MenuControl.LevelBekle));
            Assert.Equal(others, f.Anim.GetBool(MenuControl.Loading));
        }
    }

    [Fact]
    public void Back_on_the_main_menu_returns_to_the_title_and_never_touches_the_market_or_loading()
    {
        foreach (var others in new[] { false, true })
        {
            using var f = new MenuFixture();
            foreach (var b in Bools) f.Anim.SetBool(b, others);
            // With either of these two open, backButton closes them instead of returning to the
            // title, so both must be put down again after a fill with true.
            f.Anim.SetBool(MenuControl.LevelScreen, false);
            f.Anim.SetBool(MenuControl.SettingsScreen, false);
            f.Menu.backButton();
            // The two skipped booleans began as false and not as the fill value, so a "." would
            // expect the wrong thing of them when the fill is true. They are checked separately
            // below.
            AssertRow(f, "TF....", others, "backButton", skip: [MenuControl.LevelScreen, MenuControl.SettingsScreen]);
            Assert.False(f.Anim.GetBool(MenuControl.LevelScreen));
            Assert.False(f.Anim.GetBool(MenuControl.SettingsScreen));
        }
    }

    [Fact]
    public void Creation_sets_only_TopToPlay()
    {
        using var f = new MenuFixture();
        Assert.Equal([true, false, false, false, false, false], Bools.Select(f.Anim.GetBool));
    }

    /// <summary>
    /// A leading T in a placement marks a request made through TestADShowNative, the rest go
    /// through ADShowNative: "T105" followed by "101" is a test request and then a normal one.
    /// </summary>
    [Theory]
    [InlineData("TapToPlay_But", new[] { "108" }, new string[0])]
    [InlineData("LevelSec_But", new[] { "T105", "101" }, new string[0])]
    [InlineData("Settings_But", new[] { "103" }, new[] { "playarcade" })]
    [InlineData("tiltkontrol", new[] { "106" }, new string[0])]
    [InlineData("buttonkontrol", new[] { "108" }, new string[0])]
    [InlineData("FreeModeButon", new[] { "105" }, new[] { "freemod" })]
    [InlineData("levelgonder", new string[0], new string[0])]
    [InlineData("SkorTablosu", new[] { "108" }, new string[0])]
    [InlineData("backButton", new string[0], new string[0])]
    public void Each_handler_requests_its_placements_in_order_and_records_its_events(string handler, string[] placements, string[] actions)
    {
        using var f = new MenuFixture();
        var android = new Publisher.RecordingAndroidSide();
        // Installed once the menu exists, and the events cleared next, so that nothing from the
        // menu's creation mixes with what the handler does.
        AndroidSide.Install(f.Engine, android);
        f.Analytics.Clear();
        Call(f.Menu, handler);
        Assert.Equal(placements, android.Calls.Select(c => (c.Method == "TestADShowNative" ? "T" : "") + c.Argument));
        Assert.All(android.Calls, c => Assert.Contains(c.Method, new[] { "ADShowNative", "TestADShowNative" }));
        Assert.Equal(actions, f.Analytics.Events.Select(e => e.Action));
        // Assert.All passes on an empty list, so for handlers without events the equality above is
        // the real check.
        Assert.All(f.Analytics.Events, e => Assert.Equal(("menu", "buton", 0L, (string?)null), (e.Category, e.Label, e.Value, e.LevelName)));
    }

    [Fact]
    public void Choosing_the_control_mode_writes_tilt_and_closes_only_settings()
    {
        using var f = new MenuFixture();
        // A first start leaves tilt at 1, so the button mode goes first: both calls then have to
        // change the stored value.
        f.Menu.buttonkontrol();
        Assert.Equal(0, f.Store.GetInt("tilt"));
        f.Menu.tiltkontrol();
        Assert.Equal(1, f.Store.GetInt("tilt"));
    }

    [Fact]
    public void Level_select_and_settings_hide_the_banner_and_the_delayed_load_hides_it_again()
    {
        using var f = new MenuFixture();
        f.Menu.LevelSec_But();
        Assert.False(f.Banner.IsShown);
        f.Menu.backButton();
        Assert.True(f.Banner.IsShown);
        f.Menu.Settings_But();
        Assert.False(f.Banner.IsShown);
        f.Menu.backButton();
        // The press itself leaves the banner up; it goes down only when the delayed call runs,
        // which 4.02 seconds is just long enough to reach.
        f.Menu.levelgonder("1");
        Assert.True(f.Banner.IsShown);
        f.Run(4.02f);
        Assert.False(f.Banner.IsShown);
    }

    [Fact]
    public void A_level_loads_4_seconds_after_its_button_and_the_later_of_two_presses_wins()
    {
        using var f = new MenuFixture();
        f.Menu.levelgonder("1");
        f.Run(1);
        f.Menu.levelgonder("2");
        // This ends 3.9 seconds after the first press and 2.9 after the second. The next 0.12
        // seconds reach 4.02 and 3.02, and level 2 opens: the first press sets the time, the last
        // one the scene.
        f.Run(2.9f);
        Assert.Equal("Menu", f.Engine.Scenes.ActiveScene.Name);
        f.Run(0.12f);
        Assert.Equal("2", f.Engine.Scenes.ActiveScene.Name);
        Assert.Single(f.Analytics.Events, e => e.Action == "levelac");
    }

    [Fact]
    public void Free_ride_sets_free_at_once_and_opens_Free_4_seconds_later_with_freemod_before_levelac()
    {
        using var f = new MenuFixture();
        f.Analytics.Clear();
        f.Menu.FreeModeButon();
        Assert.Equal(1, f.Store.GetInt("free"));
        // The target is known at the press, while the scene changes only between 3.96 and 4.02
        // seconds after it.
        Assert.Equal("Free", f.Menu.PendingScene);
        f.Run(3.96f);
        Assert.Equal("Menu", f.Engine.Scenes.ActiveScene.Name);
        f.Run(0.06f);
        Assert.Equal("Free", f.Engine.Scenes.ActiveScene.Name);
        // "freemod" is recorded by the press and "levelac" by the delayed call, hence this order.
        Assert.Equal(["freemod", "levelac"], f.Analytics.Events.Select(e => e.Action));
        Assert.Equal(1, f.Store.GetInt("free"));
    }

    [Fact]
    public void A_level_whose_scene_is_not_built_looks_locked_and_its_button_logs_once_and_does_nothing()
    {
        // With levels 1 to 23 marked in the store, progress does not hold level 24 back, only its
        // missing content. The menu is not loaded yet because the files must be gone before it is
        // built.
        using var f = new MenuFixture(s =>
        {
            for (var n = 1; n <= 23; n++) s.SetInt(n.ToString(), 1);
        }, load: false);
        // Every level is built now: take level 24's file away for this test.
        var missing = 24;
        var file = Path.Combine(f.Engine.Options.ContentRoot!, "levels", "24.json");
        var scene = Path.Combine(f.Engine.Options.ContentRoot!, "scenes", "24.json");
        // The level file has to exist or the move throws, while the scene file is optional.
        // Overwriting replaces an ".away" file left by an interrupted run.
        File.Move(file, file + ".away", overwrite: true);
        if (File.Exists(scene)) File.Move(scene, scene + ".away", overwrite: true);
        try
        {
            f.Engine.Scenes.LoadNow("Menu");
            LevelMissing(f, missing);
        }
        finally
        {
            // The content folder lies on disk and outlives the fixture, so the files go back even
            // when an assertion fails.
            File.Move(file + ".away", file, overwrite: true);
            if (File.Exists(scene + ".away")) File.Move(scene + ".away", scene, overwrite: true);
        }
    }

    /// <summary>
    /// Expects the menu to be loaded with the level's files already moved away. Level 1 serves as
    /// the contrast: its button must have the other colour.
    /// </summary>
    private static void LevelMissing(MenuFixture f, int missing)
    {
        var button = f.LevelButton(missing);
        Assert.Equal(f.Menu.kirmizi, button.GetComponent<Platform.UI.Image>()!.color);
        Assert.Equal(missing.ToString(), f.LevelLabel(missing));
        Assert.Equal(f.Menu.yesil, f.LevelButton(1).GetComponent<Platform.UI.Image>()!.color);

        f.Menu.levelgonder(missing.ToString());
        f.Menu.levelgonder(missing.ToString());
        // Two presses must give exactly one line; Single fails on none as well as on two.
        Assert.Single(f.Lines, l => l == $"Level {missing} is not in this build yet; its button does nothing.");
        Assert.False(f.Anim.GetBool(MenuControl.Loading));
        Assert.False(f.Menu.IsCallPending(nameof(MenuControl.levelAc)));
        // Longer than the 4 second delay, so a load scheduled by mistake would have happened by
        // now.
        f.Run(5);
        Assert.Equal("Menu", f.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_loading_back_button_loads_the_menu_and_then_asks_for_placement_108()
    {
        using var f = new MenuFixture(load: false);
        f.Engine.Scenes.LoadNow("StartScene");
        var android = new Publisher.RecordingAndroidSide();
        AndroidSide.Install(f.Engine, android);
        f.Engine.FindFirst<loading>()!.Back();
        // Back only queues the load; the single frame below carries it out.
        Assert.Equal("Menu", f.Engine.Scenes.PendingLoad);
        Assert.Equal([("ADShowNative", "108")], android.Calls);
        f.Engine.Frame(0.02f);
        Assert.Equal("Menu", f.Engine.Scenes.ActiveScene.Name);
    }

    private static void Call(MenuControl m, string handler)
    {
        // levelgonder alone takes an argument. The others are looked up by name, so renaming a
        // handler breaks the test data at run time and not at compile time.
        if (handler == "levelgonder") m.levelgonder("1");
        else typeof(MenuControl).GetMethod(handler)!.Invoke(m, null);
    }

    /// <summary>
    /// Takes letter i of the row for boolean i: with "FT...." and a start of true, TopToPlay must
    /// be false and the other five true. A name in skip is passed over whatever its letter says.
    /// </summary>
    private static void AssertRow(MenuFixture f, string row, bool start, string handler, string[]? skip = null)
    {
        for (var i = 0; i < Bools.Length; i++)
        {
            if (skip?.Contains(Bools[i]) == true) continue;
            var expected = row[i] switch { 'T' => true, 'F' => false, _ => start };
            Assert.True(expected == f.Anim.GetBool(Bools[i]), $"{handler}: \"{Bools[i]}\" should be {expected} (all started {start})");
        }
    }
}
