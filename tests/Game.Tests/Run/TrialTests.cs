using Velna.Game.Levels;
using Velna.Platform.Storage;

namespace Velna.Game.Tests.Run;

/// <summary>
/// The time trial: a run's checkpoint times kept with its ghost and measured exactly against the
/// stored best's, live on the HUD and on the results; medals by the level's times; ghosts of the
/// layout before the splits still read.
/// </summary>
public sealed class TrialTests
{
    private static ulong Simulation(string level) => SimulationVersion.Of(EngineBuilder.ShippedContentRoot,
        Platform.Scenes.SceneManager.HashOf(File.ReadAllBytes(Path.Combine(EngineBuilder.ShippedContentRoot, "levels", level + ".json"))));

    /// <summary>A short valid ghost of <paramref name="level"/> with the run time and checkpoint times it claims.</summary>
    private static GhostRecording Best(string level, float runTime, params float[] splits)
    {
        var g = new GhostRecording(level, seed: 11, bike: 1, Simulation(level)) { RunTime = runTime };
        for (var i = 0; i < 5; i++) g.Add(1f / 60f, 0.5f, -0.25f);
        foreach (var s in splits) g.AddSplit(s);
        return g;
    }

    [Fact]
    public void Each_checkpoint_shows_the_exact_difference_to_the_stored_best_and_the_results_list_them()
    {
        // A stored best faster than the autopilot at the first checkpoint, far slower after it.
        float[] stored = [10.5f, 40.25f, 95.125f];
        using var run = new LevelRun("1");
        ((MemoryDataFiles)run.Engine.DataFiles).Put(GhostFile.NameOf("1"), GhostFile.Encode(Best("1", 95.125f, stored)));
        run.Engine.Scenes.LoadNow("1");
        var r = run.Rider;
        Assert.Equal(stored, r.best!.Splits);

        // What the HUD shows in the frame each checkpoint is passed.
        var shown = new List<(string Text, Color Colour)>();
        var taken = 0;
        Assert.NotNull(run.Until(() =>
        {
            if (r.Splits.Count > taken)
            {
                taken = r.Splits.Count;
                Assert.True(r.SplitShown);
                shown.Add((r.splitText!.text, r.splitText.color));
            }
            return !r.oyunaktif;
        }, 120));
        Assert.True(r.kazandi);
        Assert.Equal(3, r.Splits.Count);
        Assert.True(r.Splits[0] < r.Splits[1] && r.Splits[1] < r.Splits[2]);
        // The finish is the last split: the run's time.
        Assert.Equal(r.recording!.RunTime, r.Splits[2]);
        Assert.Equal(r.Splits, r.recording.Splits);
        for (var i = 0; i < 3; i++)
        {
            var d = r.Splits[i] - stored[i];
            Assert.Equal(RunSplits.Text(d), shown[i].Text);
            Assert.Equal(d < 0 ? VelnaRider.Ahead : VelnaRider.Behind, shown[i].Colour);
        }
        // Shown for 2 s, then gone.
        run.Seconds(VelnaRider.SplitShownFor + 0.05f);
        Assert.False(r.SplitShown);

        run.Seconds(1f);
        Assert.True(r.finalmenu!.ActiveSelf);
        Assert.Equal(VelnaRider.SplitsTable("en", r.Splits, stored), r.menuSplitsText!.text);
        Assert.Contains(RunSplits.Text(r.Splits[0] - stored[0]), r.menuSplitsText.text);
        Assert.Equal(RunSplits.Time(r.Splits[2]), r.menuTimeText!.text);
        // Faster than the stored best: the run is the new best and its ghost to race, splits and all.
        Assert.True(r.newBest);
        Assert.Equal(RunSplits.Time(r.Splits[2]), r.menuBestText!.text);
        Assert.True(r.raceGhost!.ActiveSelf);
        var medals = MedalTimes.Of(run.Engine, "1")!;
        Assert.Equal(RunSplits.Time(medals.Gold), r.menuGoldText!.text);
        Assert.Equal(GhostFileState.Valid, GhostFile.Decode(((MemoryDataFiles)run.Engine.DataFiles).Read(GhostFile.NameOf("1")), "1", out var kept));
        Assert.Equal(r.Splits, kept!.Splits);

        // Race it: the level again at once, the new best's splits the ones to beat.
        r.RaceGhost();
        run.Step();
        Assert.Equal(r.Splits, run.Rider.best!.Splits);
        Assert.NotNull(run.Rider.ghost);
    }

    [Theory]
    [InlineData(Velna.Platform.Input.Key.R, false)]
    [InlineData(Velna.Platform.Input.Key.PadY, false)]
    [InlineData(Velna.Platform.Input.Key.R, true)]
    [InlineData(Velna.Platform.Input.Key.PadY, true)]
    public void The_restart_key_starts_the_level_over_at_once_in_a_ride_and_on_its_results(Velna.Platform.Input.Key key, bool onResults)
    {
        using var run = new LevelRun("1");
        if (onResults)
        {
            Assert.NotNull(run.Until(() => run.Rider.finalmenu!.ActiveSelf, 60));
        }
        else
        {
            run.Seconds(5);
        }
        var before = run.Engine.Scenes.ActiveScene;
        run.Test.Device.KeysHeld.Add(key);
        run.Step();
        run.Test.Device.KeysHeld.Remove(key);
        run.Step();

        // The next frame rides the level anew: no menu, no loading screen between.
        Assert.NotSame(before, run.Engine.Scenes.ActiveScene);
        Assert.Equal("1", run.Engine.Scenes.ActiveScene.Name);
        Assert.True(run.Rider.oyunaktif);
        Assert.True(run.Rider.zaman < 0.05f, $"the run's time is {run.Rider.zaman}");
        Assert.False(run.Rider.finalmenu!.ActiveSelf);
    }

    [Theory]
    // Gold 40 s, silver 46 s, bronze 56 s: a time equal to a medal's earns it.
    [InlineData(30f, Medal.Gold)]
    [InlineData(40f, Medal.Gold)]
    [InlineData(40.01f, Medal.Silver)]
    [InlineData(46f, Medal.Silver)]
    [InlineData(46.01f, Medal.Bronze)]
    [InlineData(56f, Medal.Bronze)]
    [InlineData(56.01f, Medal.None)]
    public void Medals_are_earned_up_to_and_at_their_times(float time, Medal medal)
    {
        var times = MedalTimes.From(autopilot: 41.5, gold: -1.5, silver: 4.5, bronze: 14.5);
        Assert.Equal(new MedalTimes(40f, 46f, 56f), times);
        Assert.Equal(medal, times.Of(time));
    }

    [Theory]
    [InlineData("{ \"autopilot\": 40, \"gold\": 0, \"silver\": -1, \"bronze\": 10 }", "must not fall")]
    [InlineData("{ \"autopilot\": 40, \"gold\": -40, \"silver\": 0, \"bronze\": 10 }", "above 0 s")]
    [InlineData("{ \"autopilot\": 40, \"gold\": 0, \"silver\": 5 }", "bronze")]
    [InlineData("{ \"autopilot\": 40, \"gold\": 0, \"silver\": 5, \"bronze\": 9, \"platinum\": -2 }", "platinum")]
    public void A_level_file_with_medal_times_that_make_no_sense_is_refused(string medals, string why)
    {
        var file = $"{{ \"format\": 1, \"name\": \"M\", \"road\": 6, \"medals\": {medals}, \"pieces\": [ {{ \"straight\": 40 }}, \"checkpoint\" ] }}";
        var fault = Assert.Throws<LevelFault>(() => LevelReader.Read("m.json", System.Text.Encoding.UTF8.GetBytes(file), playerLevel: true));
        Assert.Contains(why, fault.Message);
    }

    [Fact]
    public void A_ghost_file_of_the_layout_before_splits_is_read_as_a_ghost_without_them()
    {
        var ghost = Best("3", 42.5f, 20f, 42.5f);
        var old = GhostFile.Encode(ghost, GhostFile.VersionWithoutSplits);
        Assert.Equal(2u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(old.AsSpan(4)));

        Assert.Equal(GhostFileState.Valid, GhostFile.Decode(old, "3", out var read));
        Assert.Empty(read!.Splits);
        Assert.Equal((ghost.RunTime, ghost.Count, ghost.Seed, ghost.Simulation), (read.RunTime, read.Count, read.Seed, read.Simulation));
        for (var i = 0; i < ghost.Count; i++) Assert.Equal((ghost.FrameTime(i), ghost.Motor(i), ghost.Steer(i)), (read.FrameTime(i), read.Motor(i), read.Steer(i)));
        // Without splits there is nothing to measure against: the results say so checkpoint by checkpoint.
        Assert.Null(RunSplits.At(20f, read.Splits, 0));
        Assert.Equal("Checkpoint 1   20.00   \u2014", VelnaRider.SplitsTable("en", [20f], read.Splits));

        // The current layout keeps them; cut inside them, it is a file cut short.
        var now = GhostFile.Encode(ghost);
        Assert.Equal(GhostFileState.Valid, GhostFile.Decode(now, "3", out var withSplits));
        Assert.Equal([20f, 42.5f], withSplits!.Splits);
        Assert.Equal(GhostFileState.Truncated, GhostFile.Decode(now[..(now.Length - 6)], "3", out _));
    }

    [Theory]
    [InlineData(-0.42f, "\u22120.42")]
    [InlineData(1.07f, "+1.07")]
    [InlineData(0.004f, "\u00B10.00")]
    [InlineData(-12.346f, "\u221212.35")]
    public void A_split_reads_with_its_sign_and_hundredths(float difference, string text) =>
        Assert.Equal(text, RunSplits.Text(difference));
}
