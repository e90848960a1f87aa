using System.Numerics;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Run;

/// <summary>A run of level "1" ending as a player meets it: into a crate, or past the last checkpoint.</summary>
[Collection(Velna.Game.Tests.Bike.PhysicsCollection.Name)]
public sealed class RunEndTests
{
    private static string Text(Engine e, string path) => e.FindActiveObject("Level")!.Transform.FindPath(path)!.SceneObject.GetComponent<Text>()!.text;

    [Fact]
    public void A_ride_into_a_crate_loses_with_the_ragdoll_and_wreck_left_and_the_death_camera_on()
    {
        using var run = new LevelRun("1", autopilot: false);
        var r = run.Rider;
        // Full throttle straight at the first crate (1.6 m to the right, 60 m on).
        r.Transform.Position = new Vector3(1.6f, 0.05f, 30);
        run.Engine.Input.OverrideAxis("Vertical", 1);
        Assert.NotNull(run.Until(() => !r.oyunaktif, 20));
        Assert.False(r.kazandi);
        run.Step();
        var at = r.Transform.Position;
        Assert.InRange(at.Z, 57, 60);
        Assert.NotNull(run.Engine.FindActiveObject("adamragdoll(Clone)"));
        Assert.NotNull(run.Engine.FindActiveObject("Wreck(Clone)"));
        Assert.False(r.rigid!.UseGravity);
        Assert.False(r.chassis!.ActiveSelf);
        Assert.True(r.diecam!.ActiveSelf);
        Assert.NotNull(r.crashAudio);

        // Held where it stopped: no velocity from frame to frame (the crate it hit and the wheels'
        // springs under the weightless body still nudge it within a step). Results 4 s later:
        // lost, d below 3, no coins.
        run.Seconds(3.9f);
        var moved = r.Transform.Position - at;
        Assert.True(moved.Length() < 0.5f, $"moved {moved}");
        Assert.False(r.finalmenu!.ActiveSelf);
        run.Seconds(0.2f);
        Assert.True(r.finalmenu.ActiveSelf);
        Assert.True(r.no!.ActiveSelf);
        Assert.False(r.yes!.ActiveSelf);
        Assert.False(r.next!.ActiveSelf);
        Assert.Equal(NumberText.Of((int)r.metre / 3000), Text(run.Engine, "Canvas/Results/Panel/Km/Value"));
        Assert.Equal(RunSplits.Time(r.zaman), Text(run.Engine, "Canvas/Results/Panel/Time/Value"));
        Assert.Equal("0", Text(run.Engine, "Canvas/Results/Panel/Coins/Value"));
        Assert.Equal(0, run.Store.GetInt("para"));
        Assert.Equal(0, run.Store.GetInt("1"));
    }

    [Fact]
    public void Riding_off_the_edge_of_the_level_loses_the_run_in_the_catch_volume()
    {
        using var run = new LevelRun("Free", autopilot: false);
        var r = run.Rider;
        // Beyond the yard's wall, over nothing: the bike falls into the catch volume below the level.
        r.Transform.Position = new Vector3(170, 0.05f, 0);
        Assert.NotNull(run.Until(() => !r.oyunaktif, 5));
        Assert.False(r.kazandi);
        Assert.InRange(r.Transform.Position.Y, -12, -9);
        run.Seconds(1);
        Assert.InRange(r.Transform.Position.Y, -13, -9); // held there, no longer falling
    }
}
