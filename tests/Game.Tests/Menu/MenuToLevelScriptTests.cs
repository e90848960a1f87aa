using Velna.Game.Menu;
using Velna.Game.Tests.Run;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Menu;

/// <summary>
/// The whole loop a new player goes through, every step a click on what is on screen and the
/// autopilot riding: start screen, title, level select, level 1 won, next, level 2 won, back to
/// the menu; then the coins buy a bike and the next ride is on it.
/// </summary>
[Collection(Velna.Game.Tests.Bike.PhysicsCollection.Name)]
public sealed class MenuToLevelScriptTests
{
    private static void Click(LevelRun run, string path)
    {
        Assert.True(run.Test.Click(path), $"{path} did not take the click in '{run.Engine.Scenes.ActiveScene.Name}'");
        run.Seconds(0.5f);
    }

    private static MenuControl Menu(LevelRun run) => run.Engine.FindFirst<MenuControl>()!;

    private static void RideToResults(LevelRun run)
    {
        var r = run.Rider;
        Assert.NotNull(run.Until(() => !r.oyunaktif, 180));
        Assert.True(r.kazandi, $"level {run.Engine.Scenes.ActiveScene.Name} lost");
        Assert.NotNull(run.Until(() => r.finalmenu!.ActiveSelf, 2.5f));
        run.Seconds(0.3f);
    }

    private static void WaitForScene(LevelRun run, string scene)
    {
        Assert.NotNull(run.Until(() => run.Engine.Scenes.ActiveScene.Name == scene, 4.5f));
        run.Seconds(0.3f);
    }

    [Fact]
    public void A_fresh_player_wins_levels_1_and_2_from_the_menu_and_rides_the_bike_the_coins_bought()
    {
        using var run = new LevelRun("StartScene");
        run.Step();
        Click(run, "Canvas/Start");
        Assert.Equal("Menu", run.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(1, run.Store.GetInt("tilt"));
        Click(run, "Canvas/TitlePanel/TapTarget");
        Click(run, "Canvas/MainPanel/Levels");
        Click(run, "Canvas/LevelPanel/Grid/Level1");
        WaitForScene(run, "1");

        RideToResults(run);
        Click(run, "Level/Canvas/Results/Panel/Next");
        Assert.Equal("2", run.Engine.Scenes.ActiveScene.Name);
        RideToResults(run);
        Click(run, "Level/Canvas/Results/Panel/Menu");
        Assert.Equal("Menu", run.Engine.Scenes.ActiveScene.Name);

        // Level 3 is open now (its scene is not built yet, so it keeps the locked colour), the
        // coins shown are what the two wins paid (100 and 200).
        var menu = Menu(run);
        var three = menu.level[3]!;
        Assert.True(three.GetComponent<Button>()!.interactable);
        Assert.Equal("3", three.GetComponentInChildren<Text>(includeInactive: true)!.text);
        Assert.False(menu.level[4]!.GetComponent<Button>()!.interactable);
        Assert.Equal(3, menu.SpinningLevel);
        Assert.Equal(300, run.Store.GetInt("para"));
        Assert.Equal("$ 300", menu.genelpara!.text);

        // Level 2 again pays 200 more: enough for bike 2.
        Click(run, "Canvas/TitlePanel/TapTarget");
        Click(run, "Canvas/MainPanel/Levels");
        Click(run, "Canvas/LevelPanel/Grid/Level2");
        WaitForScene(run, "2");
        Assert.True(run.Rider.bike1!.ActiveSelf);
        RideToResults(run);
        Click(run, "Level/Canvas/Results/Panel/Menu");
        Assert.Equal("$ 500", Menu(run).genelpara!.text);

        Click(run, "Canvas/TitlePanel/TapTarget");
        Click(run, "Canvas/MainPanel/Market");
        Click(run, "Canvas/MarketPanel/Next");
        Click(run, "Canvas/MarketPanel/Buy");
        Assert.Equal((0, 1, 2), (run.Store.GetInt("para"), run.Store.GetInt("market2"), run.Store.GetInt("secilen")));
        Click(run, "Canvas/MainPanel/Levels");
        Click(run, "Canvas/LevelPanel/Grid/Level1");
        WaitForScene(run, "1");
        var rider = run.Rider;
        Assert.Equal([false, true, false, false], new[] { rider.bike1, rider.bike2, rider.bike3, rider.bike4 }.Select(b => b!.ActiveSelf));
    }
}
