using System.Numerics;
using Velna.Platform.Storage;

namespace Velna.Game.Tests.Run;

/// <summary>
/// The best-run ghost: a won run's inputs kept per level, ridden again in an engine of its own to
/// the same end, bit for bit; damaged or foreign ghost files ignored with one line; only a faster
/// win replaces a ghost; the setting switches ghosts off.
/// </summary>
public sealed class GhostTests
{
    /// <summary>The state a ride ends in, compared bit for bit.</summary>
    private readonly record struct EndState(Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 Turn,
        float Time, float Distance, int Checkpoints, bool Won, float Speed, int Gear)
    {
        public static EndState Of(VelnaRider r)
        {
            var body = r.SceneObject.GetComponent<Rigidbody>()!;
            return new(r.Transform.Position, r.Transform.Rotation, body.Velocity, body.AngularVelocity,
                r.zaman, r.metre, r.gecilenpointSayisi, r.kazandi, r.Speed, r.currentGear);
        }
    }

    /// <summary>Rides the level with the autopilot until the run ends; the run must be a win.</summary>
    private static (GhostRecording Run, EndState End) WinLevelOne(LevelRun run)
    {
        var r = run.Rider;
        Assert.NotNull(run.Until(() => !r.oyunaktif, 400));
        Assert.True(r.kazandi, $"the autopilot should win level {run.Engine.Scenes.ActiveScene.Name}");
        return (r.recording!, EndState.Of(r));
    }

    [Theory]
    [InlineData("1")]
    // The street: hazards spawned from the random source.
    [InlineData("2")]
    // Hazards placed on the road that come into play as the bike nears them.
    [InlineData("7")]
    // Steered by tilt: the recording keeps twice the accelerometer's x, the replay steers by it.
    [InlineData("1", true)]
    public void A_won_run_replays_from_its_file_to_the_same_end_bit_for_bit(string level, bool tilt = false)
    {
        using var run = new LevelRun(level, seed: 3, store: s => s.SetInt(SaveKeys.Tilt, tilt ? 1 : 0));
        Assert.Equal(tilt ? 1 : 0, run.Rider.tilt);
        // A level ridden before in the same engine: its physics world, game time and random source
        // have all moved on, as they have when a player restarts.
        run.Seconds(3);
        run.Engine.Scenes.LoadNow(level);
        run.Step(7);
        run.Engine.Frame(0.011f);
        var (recorded, end) = WinLevelOne(run);

        Assert.Equal(GhostFileState.Valid, GhostFile.Decode(GhostFile.Encode(recorded), level, out var read));
        using var replay = GhostReplay.Start(EngineBuilder.ShippedContentRoot, read!, new Log())!;
        replay.RunToEnd();

        Assert.Equal(recorded.Count, replay.FramesReplayed);
        Assert.Equal(end, EndState.Of(replay.Rider));
        Assert.Equal(recorded.RunTime, replay.Rider.zaman);
    }

    /// <summary>The simulation version of a ride of the shipped level <paramref name="level"/> in this game.</summary>
    private static ulong Simulation(string level) => SimulationVersion.Of(EngineBuilder.ShippedContentRoot,
        Platform.Scenes.SceneManager.HashOf(File.ReadAllBytes(Path.Combine(EngineBuilder.ShippedContentRoot, "levels", level + ".json"))));

    /// <summary>A short valid ghost of <paramref name="level"/> that stands still, with the time it claims (ridden in <paramref name="simulation"/>, by default this game's).</summary>
    private static GhostRecording Standing(string level, float runTime, ulong? simulation = null)
    {
        var g = new GhostRecording(level, seed: 11, bike: 1, simulation ?? Simulation(level)) { RunTime = runTime };
        for (var i = 0; i < 5; i++) g.Add(1f / 60f, 0, 0);
        return g;
    }

    private static MemoryDataFiles Files(LevelRun run) => (MemoryDataFiles)run.Engine.DataFiles;

    private static byte[] Damaged(string how)
    {
        var whole = GhostFile.Encode(Standing("1", 30));
        switch (how)
        {
            case "truncated":
                return whole[..(whole.Length - 7)];
            case "header only":
                return whole[..6];
            case "wrong version":
                // A ghost of the game before ghosts knew their simulation.
                whole[4] = 1;
                return whole;
            case "another level's":
                return GhostFile.Encode(Standing("2", 30));
            case "bit flipped":
                whole[whole.Length / 2] ^= 0x10;
                return whole;
            default:
                var noise = new byte[300];
                new Random(4).NextBytes(noise);
                return noise;
        }
    }

    [Theory]
    [InlineData("truncated", GhostFileState.Truncated, "cut short")]
    [InlineData("header only", GhostFileState.Truncated, "cut short")]
    [InlineData("wrong version", GhostFileState.WrongVersion, "another version")]
    [InlineData("another level's", GhostFileState.OtherLevel, "another level")]
    [InlineData("bit flipped", GhostFileState.Corrupt, "damaged")]
    [InlineData("random bytes", GhostFileState.Corrupt, "damaged")]
    public void A_damaged_or_foreign_ghost_file_is_ignored_and_logged_once(string how, GhostFileState state, string why)
    {
        var bytes = Damaged(how);
        Assert.Equal(state, GhostFile.Decode(bytes, "1", out var ghost));
        Assert.Null(ghost);

        using var run = new LevelRun("1", store: s => { });
        Files(run).Put(GhostFile.NameOf("1"), bytes);
        // Ridden twice (a restart): the run goes on without a ghost, and the file is named once.
        run.Engine.Scenes.LoadNow("1");
        run.Step(30);
        run.Engine.Scenes.LoadNow("1");
        run.Step(30);

        Assert.Null(run.Rider.ghost);
        Assert.True(run.Rider.oyunaktif);
        var lines = run.Log.Messages.Where(m => m.Contains("1.ghost")).ToList();
        var line = Assert.Single(lines);
        Assert.Contains(why, line);
        Assert.Equal(bytes, Files(run).Read(GhostFile.NameOf("1")));
    }

    [Theory]
    [InlineData(-1f, false)]
    [InlineData(0f, false)]
    [InlineData(5f, true)]
    public void Only_a_faster_win_replaces_the_stored_ghost(float storedLater, bool replaced)
    {
        // The autopilot's time on level 1, from a first win kept as the ghost.
        using var first = new LevelRun("1");
        var (won, _) = WinLevelOne(first);
        first.Seconds(2.5f);
        Assert.Equal(GhostFileState.Valid, GhostFile.Decode(Files(first).Read(GhostFile.NameOf("1")), "1", out var kept));
        Assert.Equal(won.RunTime, kept!.RunTime);
        Assert.Equal(won.Count, kept.Count);

        using var run = new LevelRun("1");
        var stored = GhostFile.Encode(Standing("1", won.RunTime + storedLater));
        Files(run).Put(GhostFile.NameOf("1"), stored);
        run.Engine.Scenes.LoadNow("1");
        WinLevelOne(run);
        run.Seconds(2.5f);

        Assert.True(run.Rider.finalmenu!.ActiveSelf);
        var now = Files(run).Read(GhostFile.NameOf("1"))!;
        if (!replaced)
        {
            Assert.Equal(stored, now);
            return;
        }
        Assert.Equal(GhostFileState.Valid, GhostFile.Decode(now, "1", out var best));
        Assert.Equal(won.RunTime, best!.RunTime);
    }

    [Fact]
    public void A_ghost_of_another_simulation_is_kept_but_not_ridden_and_a_win_replaces_it()
    {
        var simulation = Simulation("1");
        // The level's own ghost in every way but the simulation it was ridden in (a retuned bike).
        var other = GhostFile.Encode(Standing("1", 1f, simulation ^ 0x5A5A));
        Assert.Equal(GhostFileState.Valid, GhostFile.Decode(other, "1", out _));

        using var run = new LevelRun("1");
        Assert.Equal(simulation, run.Rider.recording!.Simulation);
        Files(run).Put(GhostFile.NameOf("1"), other);
        run.Engine.Scenes.LoadNow("1");
        run.Step(30);
        Assert.Null(run.Rider.ghost);
        run.Engine.Scenes.LoadNow("1");
        run.Step(30);
        Assert.Null(run.Rider.ghost);
        var line = Assert.Single(run.Log.Messages, m => m.Contains("1.ghost"));
        Assert.Contains("ridden in another simulation", line);
        Assert.Equal(other, Files(run).Read(GhostFile.NameOf("1")));

        // Its claimed second is no time to beat: the next win is this simulation's ghost.
        var (won, _) = WinLevelOne(run);
        run.Seconds(2.5f);
        Assert.Equal(GhostFileState.Valid, GhostFile.Decode(Files(run).Read(GhostFile.NameOf("1")), "1", out var kept));
        Assert.Equal(simulation, kept!.Simulation);
        Assert.Equal(won.RunTime, kept.RunTime);
    }

    [Fact]
    public void A_lost_run_keeps_no_ghost()
    {
        using var run = new LevelRun("1", autopilot: false);
        // Held full throttle and steering into the wall: the run is lost.
        var r = run.Rider;
        run.Engine.Input.OverrideAxis("Vertical", 1);
        run.Engine.Input.OverrideAxis("Horizontal", 1);
        Assert.NotNull(run.Until(() => !r.oyunaktif, 60));
        Assert.False(r.kazandi);
        run.Seconds(4.5f);
        Assert.Null(Files(run).Read(GhostFile.NameOf("1")));
    }

    [Fact]
    public void The_ghost_rides_beside_the_live_run_in_step_by_game_time_and_goes_with_it()
    {
        using var first = new LevelRun("1");
        var (_, alone) = WinLevelOne(first);
        first.Seconds(2.5f);
        var file = Files(first).Read(GhostFile.NameOf("1"))!;

        using var run = new LevelRun("1");
        Files(run).Put(GhostFile.NameOf("1"), file);
        run.Engine.Scenes.LoadNow("1");
        var r = run.Rider;
        var ghost = r.ghost!;
        var render = run.Engine.GetSystem<Velna.Platform.Rendering.RenderSystem>()!;
        var overlay = Assert.Single(render.Overlays);
        Assert.NotEmpty(overlay.Renderers);
        Assert.All(overlay.Renderers, m => Assert.Same(ghost.Engine, m.Engine));
        // Only the ghost's bike is in its render model; nobody sees its interface: it is not laid out at all.
        Assert.Equal(overlay.Renderers.Count, ghost.Engine.GetSystem<Velna.Platform.Rendering.RenderSystem>()!.Renderers.Count);
        Assert.Null(ghost.Engine.FindActiveObject("HUD"));
        Assert.Null(ghost.Engine.FindActiveObject("PauseMenu"));

        // The live game at an uneven frame rate: the ghost replays its own 60 frames a second by time.
        var live = 0.0;
        var frames = 0;
        while (r.oyunaktif && frames < 20000)
        {
            var dt = frames % 3 == 0 ? 1f / 30f : 1f / 144f;
            run.Engine.Frame(dt);
            live += dt;
            frames++;
            var replayed = 0.0;
            for (var i = 0; i < ghost.FramesReplayed; i++) replayed += ghost.Recording.FrameTime(i);
            Assert.True(replayed <= live + 1e-6, $"the ghost ran ahead: {replayed} s against {live} s");
            if (!ghost.Finished) Assert.True(replayed > live - 1f / 60f - 1e-6, $"the ghost fell behind: {replayed} s against {live} s");
            Assert.Same(run.Engine, Engine.Current);
        }
        Assert.True(r.kazandi);
        // The same autopilot on the same level: the ghost bike reaches the finish where the live one does.
        ghost.RunToEnd();
        Assert.True(ghost.Rider.kazandi);
        Assert.Equal(alone.Position.Z, ghost.Rider.Transform.Position.Z);

        // Restarting the level takes the ghost's engine and its drawing away with the old run.
        run.Engine.Scenes.LoadNow("1");
        Assert.NotSame(ghost, run.Rider.ghost);
        Assert.DoesNotContain(overlay, render.Overlays);
    }

    [Fact]
    public void A_ghost_changes_nothing_of_the_live_run()
    {
        static EndState Ride(byte[]? ghostFile)
        {
            using var run = new LevelRun("1", seed: 9);
            if (ghostFile != null) Files(run).Put(GhostFile.NameOf("1"), ghostFile);
            run.Engine.Scenes.LoadNow("1");
            Assert.Equal(ghostFile != null, run.Rider.ghost != null);
            return WinLevelOne(run).End;
        }

        using var first = new LevelRun("1", seed: 2);
        WinLevelOne(first);
        first.Seconds(2.5f);
        Assert.Equal(Ride(null), Ride(Files(first).Read(GhostFile.NameOf("1"))));
    }

    [Fact]
    public void With_ghosts_switched_off_no_ghost_rides_but_the_best_run_is_still_kept()
    {
        using var run = new LevelRun("1", store: s => s.SetInt(SaveKeys.Ghosts, 0));
        Files(run).Put(GhostFile.NameOf("1"), GhostFile.Encode(Standing("1", 500)));
        run.Engine.Scenes.LoadNow("1");
        Assert.Null(run.Rider.ghost);
        Assert.Empty(run.Engine.GetOrAddSystem<Velna.Platform.Rendering.RenderSystem>().Overlays);

        var (won, _) = WinLevelOne(run);
        run.Seconds(2.5f);
        Assert.Equal(GhostFileState.Valid, GhostFile.Decode(Files(run).Read(GhostFile.NameOf("1")), "1", out var kept));
        Assert.Equal(won.RunTime, kept!.RunTime);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(true, 0)]
    public void The_setting_reads_on_unless_switched_off(bool present, int value)
    {
        var store = new MemoryKeyValueStore();
        if (present) store.SetInt(SaveKeys.Ghosts, value);
        Assert.Equal(!present || value != 0, SaveKeys.GhostsOn(store));
    }
}
