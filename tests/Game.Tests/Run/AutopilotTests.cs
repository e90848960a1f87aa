/*
 * Rides whole shipped levels headless on the autopilot, then checks how the run ended, what was
 * stored and which level follows. The tests build a LevelRun and pass it to RideToResults, which
 * steps the game until the win and the results panel; their later checks need that state. Engine
 * and store live on across a level change, but the rider is a new one and is looked up again for
 * each ride.
 */
namespace Velna.Game.Tests.Run;

/// <summary>The autopilot rides the first levels to their last checkpoint, and the store shows what they paid.</summary>
[Collection(Velna.Game.Tests.Bike.PhysicsCollection.Name)]
public sealed class AutopilotTests
{
    /// <summary>Rides the level loaded now to its end and waits for the results panel; the distance units it showed.</summary>
    private static int RideToResults(LevelRun run)
    {
        var r = run.Rider;
        var took = run.Until(() => !r.oyunaktif, 180);
        Assert.True(took != null, $"{run.Engine.Scenes.ActiveScene.Name}: still riding after 180 s at {r.Transform.Position}, checkpoint {r.gecilenpointSayisi}");
        Assert.True(r.kazandi, $"{run.Engine.Scenes.ActiveScene.Name}: lost at {r.Transform.Position} after {took} s, checkpoint {r.gecilenpointSayisi}");
        Assert.NotNull(run.Until(() => r.finalmenu!.ActiveSelf, 2.5f));
        Assert.True(r.yes!.ActiveSelf && r.next!.ActiveSelf);
        // The cast binds first, so this is whole-number division: a metre of 8999.9 becomes 8999
        // and gives 2, not 3.
        return (int)r.metre / 3000;
    }

    [Fact]
    public void The_autopilot_wins_level_1_and_then_level_2_and_the_store_holds_both_wins()
    {
        using var run = new LevelRun("1");
        var d1 = RideToResults(run);
        Assert.Equal((1, 100, d1), (run.Store.GetInt("1"), run.Store.GetInt("para"), run.Store.GetInt("Lead")));
        Assert.Contains("levelad1", run.Log.Messages);

        // The next-level button of the results panel, clicked as a player would.
        Assert.True(run.Test.Click("Level/Canvas/Results/Panel/Next"));
        run.Step();
        Assert.Equal("2", run.Engine.Scenes.ActiveScene.Name);
        // The input source outlives the scene, so it must have switched to the new level's line or
        // the second ride would have nothing to follow.
        Assert.Same(run.Engine.FindFirst<AutopilotLine>(), run.Input.Line);
        var d2 = RideToResults(run);

        Assert.Equal(1, run.Store.GetInt("1"));
        Assert.Equal(1, run.Store.GetInt("2"));
        // Winnings add up over levels, 300 here, as does Lead below.
        Assert.Equal(100 + 200, run.Store.GetInt("para"));
        Assert.Equal(d1 + d2, run.Store.GetInt("Lead"));
        Assert.True(d1 >= 3 && d2 > d1, $"distances {d1}, {d2}");
    }

    [Fact]
    public void The_autopilot_also_steers_in_tilt_mode_and_two_rides_end_alike()
    {
        float[] Ride()
        {
            // The setting is stored before the scene loads, so the rider starts with it.
            using var run = new LevelRun("1", store: s => s.SetInt("tilt", 1));
            RideToResults(run);
            var r = run.Rider;
            Assert.True(r.tiltkontrol!.ActiveSelf);
            return [r.Transform.Position.X, r.Transform.Position.Z, r.metre, r.zaman];
        }
        // Compared without tolerance: both rides use a fresh engine, the same default seed and
        // fixed frames.
        Assert.Equal(Ride(), Ride());
    }

    [Fact]
    public void Riding_on_the_autopilot_leaves_the_results_for_the_next_level_by_itself()
    {
        using var run = new LevelRun("1", rideOn: true);
        RideToResults(run);
        // Stops half a second short of the pause to prove the panel is not left early; the change
        // must then come within two seconds.
        run.Seconds(AutopilotLine.ResultsPause - 0.5f);
        Assert.Equal("1", run.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(run.Until(() => run.Engine.Scenes.ActiveScene.Name == "2", 2));
        Assert.Same(run.Engine.FindFirst<AutopilotLine>(), run.Input.Line);
    }
}
