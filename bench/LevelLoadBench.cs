using System.Diagnostics;
using System.Globalization;

namespace Velna.Bench;

/// <summary>
/// Every level scene of the build list ("1" to "24" and "Free") loaded headless in a warm engine,
/// as a restart or the next-level button loads it: each load replaces the scene loaded before (so
/// its time includes taking that one down), the levels in turn, nine rounds. The figure is the
/// slowest level's median load.
/// </summary>
internal static class LevelLoadBench
{
    private const int Loads = 9;

    /// <summary>Prints level_load_ms_max (and the median level's figure), once each load was checked to be a level.</summary>
    public static void Run()
    {
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = Measure.ContentRoot,
            Store = new Velna.Platform.Storage.MemoryKeyValueStore(),
            Log = new Log(),
            InputSource = new AutopilotInput(),
        });
        using (engine)
        {
            var levels = engine.Scenes.BuildList.Where(IsLevel).ToArray();
            Check.That(levels.Length > 0, "level scenes: the build list names none");

            // Warm-up: every level loaded a few times over, for the JIT and the content caches.
            var until = Stopwatch.GetTimestamp() + (long)(Stopwatch.Frequency * Measure.WarmupSeconds);
            for (var round = 0; round < 2 || Stopwatch.GetTimestamp() < until; round++)
            {
                foreach (var level in levels) Load(engine, level);
            }

            // Round by round, every level once a round: a burst of other work on the machine then
            // falls on one load of many levels, not on all the loads of one.
            var times = new double[levels.Length][];
            for (var i = 0; i < levels.Length; i++) times[i] = new double[Loads];
            for (var k = 0; k < Loads; k++)
            {
                for (var i = 0; i < levels.Length; i++) times[i][k] = Load(engine, levels[i]);
            }
            var medians = new double[levels.Length];
            for (var i = 0; i < levels.Length; i++)
            {
                medians[i] = Measure.Median(times[i]);
                Console.Error.WriteLine($"levelload: \"{levels[i]}\" {medians[i]:0.0} ms");
            }
            var slowest = levels[Array.IndexOf(medians, medians.Max())];
            Console.Error.WriteLine($"levelload: {levels.Length} level scenes; the slowest to load is \"{slowest}\"");
            Measure.Print("level_load_ms_max", medians.Max(), "ms");
            Measure.Print("level_load_ms_median", Measure.Median([.. medians]), "ms");
        }
    }

    /// <summary>A numbered level ("1" to "24") or the free ride.</summary>
    private static bool IsLevel(string name) =>
        name == "Free" || (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 24);

    /// <summary>Loads <paramref name="level"/> and checks it is a level that a ride can start in; the milliseconds the load took.</summary>
    private static double Load(Engine engine, string level)
    {
        var t0 = Stopwatch.GetTimestamp();
        engine.Scenes.LoadNow(level);
        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Check.That(engine.Scenes.ActiveScene.Name == level, $"scene loaded: \"{level}\" did not load (the active scene is \"{engine.Scenes.ActiveScene.Name}\")");
        Check.That(engine.FindFirst<VelnaRider>() != null, $"scene loaded: level \"{level}\" has no bike");
        return ms;
    }
}
