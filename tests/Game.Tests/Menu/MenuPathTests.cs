/*
 * Follows whole routes through the menu with pointer clicks, from the first scene into level 1 and
 * through the settings and the market. MenuFixture.Click fails when a button doesn't take the
 * click and then runs half a second, so panels have settled when Visible looks at them. The main,
 * settings and level panels replace one another, while the market stands beside the main menu,
 * hides together with it and comes back with it. Saved settings and purchases are checked in the
 * store as well as on screen.
 */
using Velna.Platform.UI;

namespace Velna.Game.Tests.Menu;

/// <summary>The menu as a player goes through it: every step a click on what is on screen.</summary>
public class MenuPathTests
{
    /// <summary>
    /// True only for a panel that is both fully faded in and open to input. A panel halfway through
    /// a fade, or one without a CanvasGroup, counts as not visible.
    /// </summary>
    private static bool Visible(MenuFixture f, string path) =>
        f.Find(path).GetComponent<CanvasGroup>() is { alpha: > 0.99f, interactable: true };

    [Fact]
    public void From_the_consent_and_start_screens_through_the_title_and_level_select_into_level_1()
    {
        // The menu isn't loaded by the fixture, because this route has to start from the first
        // scene of the build list.
        using var f = new MenuFixture(load: false);
        f.Engine.Scenes.LoadNow(f.Engine.Scenes.BuildList[0]);
        Assert.Equal("Consent", f.Engine.Scenes.ActiveScene.Name);
        f.Engine.Frame(0.02f);
        // The privacy consent first, then the service panel's play button.
        f.Click("Consent/Panel/Agree");
        f.Click("Service/Play");
        Assert.Equal("StartScene", f.Engine.Scenes.ActiveScene.Name);
        f.Engine.Frame(0.02f);
        f.Click("Canvas/Start");
        Assert.Equal("Menu", f.Engine.Scenes.ActiveScene.Name);
        Assert.True(Visible(f, "Canvas/TitlePanel"));
        Assert.False(Visible(f, "Canvas/MainPanel"));

        f.Click("Canvas/TitlePanel/TapTarget");
        Assert.False(Visible(f, "Canvas/TitlePanel"));
        Assert.True(Visible(f, "Canvas/MainPanel"));

        f.Click("Canvas/MainPanel/Levels");
        Assert.True(Visible(f, "Canvas/LevelPanel"));
        Assert.False(Visible(f, "Canvas/MainPanel"));
        // A locked level takes no click.
        Assert.False(f.Test.Click("Canvas/LevelPanel/Grid/Level2"));

        f.Click("Canvas/LevelPanel/Grid/Level1");
        Assert.True(Visible(f, "Canvas/LoadingPanel"));
        var fill = f.Find("Canvas/LoadingPanel/Bar/Fill").Transform;
        // The bar fills in about 4 s. Click has already run 0.5 s, so it stands near 0.125; after
        // 1.5 s more it is near 0.5.
        Assert.InRange(fill.LocalScale.X, 0.1f, 0.15f);
        f.Run(1.5f);
        Assert.InRange(fill.LocalScale.X, 0.45f, 0.55f);
        // This brings the total to 4.02 s, one 20 ms frame past the full bar, when the level's
        // scene must be active.
        f.Run(2.02f);
        Assert.Equal("1", f.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Settings_back_and_the_market_beside_the_main_menu()
    {
        using var f = new MenuFixture(s => s.SetInt("para", 600));
        f.Run(0.5f);
        f.Click("Canvas/TitlePanel/TapTarget");
        f.Click("Canvas/MainPanel/Settings");
        Assert.True(Visible(f, "Canvas/SettingsPanel"));
        var current = f.Find("Canvas/SettingsPanel/Ride/Current").GetComponent<Text>()!;
        Assert.Equal("Now: tilt steering", current.text);
        // Choosing a way of steering saves it, 0 under "tilt" for the buttons, and goes straight
        // back to the main menu without a click on Back.
        f.Click("Canvas/SettingsPanel/Ride/Buttons");
        Assert.Equal(0, f.Store.GetInt("tilt"));
        Assert.Equal("Now: on-screen buttons", current.text);
        Assert.False(Visible(f, "Canvas/SettingsPanel"));
        Assert.True(Visible(f, "Canvas/MainPanel"));

        f.Click("Canvas/MainPanel/Market");
        Assert.True(Visible(f, "Canvas/MarketPanel"));
        Assert.True(Visible(f, "Canvas/MainPanel"));
        Assert.True(f.Menu.market!.ActiveInHierarchy);
        Assert.Equal("$ 600", f.Menu.genelpara!.text);
        // One step on from bike 1 is bike 2, which costs 500, so 600 coins leave 100.
        f.Click("Canvas/MarketPanel/Next");
        f.Click("Canvas/MarketPanel/Buy");
        Assert.Equal(100, f.Store.GetInt("para"));
        Assert.Equal(2, f.Store.GetInt("secilen"));
        Assert.Equal("$ 100", f.Menu.genelpara!.text);
        Assert.False(f.Find("Canvas/MarketPanel/Buy").ActiveSelf);

        // Back from beside the market goes to the title (the market keeps its boolean) and the
        // market panel hides with it, its bike on the stand too.
        f.Click("Canvas/MainPanel/Back");
        Assert.True(Visible(f, "Canvas/TitlePanel"));
        Assert.False(Visible(f, "Canvas/MarketPanel"));
        Assert.False(f.Menu.market!.ActiveInHierarchy);
        // The market keeps its boolean, so it comes back beside the main menu, bike and all.
        f.Click("Canvas/TitlePanel/TapTarget");
        Assert.True(Visible(f, "Canvas/MarketPanel"));
        Assert.True(f.Menu.market!.ActiveInHierarchy);
        // Level select replaces the main menu, so the market has to go with it, and the bike on
        // the stand as well as the panel.
        f.Click("Canvas/MainPanel/Levels");
        Assert.False(Visible(f, "Canvas/MarketPanel"));
        Assert.False(f.Menu.market!.ActiveInHierarchy);
        f.Click("Canvas/LevelPanel/Back");
        Assert.True(Visible(f, "Canvas/MainPanel"));
    }

    [Fact]
    public void The_ghost_switch_flips_the_saved_setting_and_leaves_the_settings_open()
    {
        using var f = new MenuFixture();
        f.Run(0.5f);
        f.Click("Canvas/TitlePanel/TapTarget");
        f.Click("Canvas/MainPanel/Settings");
        var label = f.Find("Canvas/SettingsPanel/Ride/Ghost/Label").GetComponent<Text>()!;
        Assert.Equal("Ghost bike: on", label.text);
        // The ghost is on although nothing is stored: a missing key counts as on, and merely
        // opening the settings doesn't write it.
        Assert.False(f.Store.HasKey(SaveKeys.Ghosts));

        f.Click("Canvas/SettingsPanel/Ride/Ghost");
        Assert.Equal(0, f.Store.GetInt(SaveKeys.Ghosts));
        Assert.Equal("Ghost bike: off", label.text);
        Assert.True(Visible(f, "Canvas/SettingsPanel"));

        // Switching back on stores 1 rather than removing the key, so from the first click on the
        // choice is explicit.
        f.Click("Canvas/SettingsPanel/Ride/Ghost");
        Assert.Equal(1, f.Store.GetInt(SaveKeys.Ghosts));
        Assert.Equal("Ghost bike: on", label.text);
    }
}
