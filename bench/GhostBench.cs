using System.Diagnostics;

namespace Velna.Bench;

/// <summary>
/// Level "1" ridden by the autopilot with its best run's ghost riding alongside, headless at 60
/// frames a second: the same frame as the level benchmark's, now with the ghost's own engine
/// stepped inside it (<c>level_ghost_frame_us</c>, <c>level_ghost_alloc_bytes_per_frame</c>), and
/// the same frames without the ghost in the same run (<c>level_no_ghost_frame_us</c>), so the
/// ghost's share is read off one pair of figures.
/// </summary>
internal static class GhostBench
{
    private const float Frame = 1f / 60f;
    private const string Level = "1";
    private const int Settle = 120;

    /// <summary>Frames ridden untimed first, as the level benchmark does (and for at least <see cref="Measure.WarmupSeconds"/>), so the JIT's tiers have settled.</summary>
    private const int WarmFrames = 3000;

    /// <summary>Prints the two frame costs and the ghost ride's garbage, once each ride was checked.</summary>
    public static void Run()
    {
        var ghostFile = RecordWin();
        var with = Measure(ghostFile, out var bytes);
        var without = Measure(null, out var bytesWithout);
        global::Velna.Bench.Measure.Print("level_no_ghost_frame_us", without, "us");
        global::Velna.Bench.Measure.Print("level_ghost_frame_us", with, "us");
        global::Velna.Bench.Measure.Print("level_ghost_alloc_bytes_per_frame", bytes, "bytes");
        global::Velna.Bench.Measure.Print("level_no_ghost_alloc_bytes_per_frame", bytesWithout, "bytes");
    }

    private static Engine NewEngine() => new(new EngineOptions
    {
        ContentRoot = global::Velna.Bench.Measure.ContentRoot,
        Store = new Velna.Platform.Storage.MemoryKeyValueStore(),
        Log = new Log(),
        InputSource = new AutopilotInput(),
    });

    /// <summary>One won ride of the level, as its ghost file.</summary>
    private static byte[] RecordWin()
    {
        using var engine = NewEngine();
        engine.Scenes.LoadNow(Level);
        var rider = engine.FindFirst<VelnaRider>()!;
        for (var f = 0; f < 60 * 120 && rider.oyunaktif; f++) engine.Frame(Frame);
        engine.Frame(Frame);
        Check.That(rider.kazandi && rider.recording != null, "ghost recorded: the autopilot did not win level 1");
        return GhostFile.Encode(rider.recording!);
    }

    /// <summary>The median frame while the bike rides, over 2,400 such frames after the warm-up, each ride loaded afresh.</summary>
    private static double Measure(byte[]? ghostFile, out double bytesPerFrame)
    {
        using var engine = NewEngine();
        var times = new List<double>(2400);
        long bytes = 0;
        var warmFrames = 0;
        var warmUntil = Stopwatch.GetTimestamp() + (long)(Stopwatch.Frequency * global::Velna.Bench.Measure.WarmupSeconds);
        while (times.Count < 2400)
        {
            if (ghostFile != null) engine.DataFiles.Write(GhostFile.NameOf(Level), ghostFile);
            engine.Scenes.LoadNow(Level);
            var rider = engine.FindFirst<VelnaRider>()!;
            Check.That((rider.ghost != null) == (ghostFile != null), "ghost riding: the ghost did not come along");
            for (var f = 0; rider.oyunaktif && times.Count < 2400; f++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                engine.Frame(Frame);
                var us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                var after = GC.GetAllocatedBytesForCurrentThread();
                // The warm-up's frames are not timed, nor the fade-in and the first contacts of a ride.
                if (warmFrames < WarmFrames || Stopwatch.GetTimestamp() < warmUntil)
                {
                    warmFrames++;
                    continue;
                }
                if (f < Settle || !rider.oyunaktif) continue;
                times.Add(us);
                bytes += after - before;
            }
            Check.That(rider.kazandi || rider.oyunaktif, "ride won: the autopilot lost level 1");
        }
        bytesPerFrame = (double)bytes / times.Count;
        times.Sort();
        return times[times.Count / 2];
    }
}
