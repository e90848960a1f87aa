using System.Diagnostics;
using System.Globalization;

namespace Velna.Bench;

/// <summary>
/// Every level scene of the build list ("1" to "24" and "Free") loaded headless in a warm engine,
/// as a restart or the next-level button loads it: each load replaces the scene loaded before (so
/// its time includes taking that one down), the levels in turn, nine rounds. The figure is the
/// slowest level's median load. Then the first restart of each level in a session: a child process
/// loads the level as a player reaches it, rides a frame, and restarts it; the reload and the next
/// frame's build of the merged meshes are timed (<c>level_first_restart_ms_max</c>, the slowest
/// level's median of <see cref="FirstRestarts"/> children).
/// </summary>
internal static class LevelLoadBench
{
    private const int Loads = 9;

    /// <summary>The option that makes this program a child that restarts one level once and prints the time.</summary>
    public const string ChildOption = "--first-restart";

    /// <summary>Children started for each level's first restart.</summary>
    private const int FirstRestarts = 3;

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

            var restarts = new double[levels.Length];
            for (var i = 0; i < levels.Length; i++)
            {
                var runs = new double[FirstRestarts];
                for (var k = 0; k < FirstRestarts; k++) runs[k] = ChildRestart(levels[i]);
                restarts[i] = Measure.Median(runs);
                Console.Error.WriteLine($"levelload: \"{levels[i]}\" first restart {restarts[i]:0.0} ms");
            }
            var slowestRestart = levels[Array.IndexOf(restarts, restarts.Max())];
            Console.Error.WriteLine($"levelload: the slowest first restart is \"{slowestRestart}\"");
            Measure.Print("level_first_restart_ms_max", restarts.Max(), "ms");
        }
    }

    private static double ChildRestart(string level)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var self = Environment.ProcessPath ?? throw new BenchCheckFailed("child process: this program's own path is unknown");
        info.FileName = self;
        // Started as "dotnet Velna.Bench.dll": the child needs the assembly too.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(LevelLoadBench).Assembly.Location);
        info.ArgumentList.Add(ChildOption);
        info.ArgumentList.Add(level);
        using var child = Process.Start(info) ?? throw new BenchCheckFailed($"child process: '{self}' did not start");
        var stderr = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("first_restart_ms ", StringComparison.Ordinal));
        Check.That(child.ExitCode == 0 && line != null,
            $"level restarted: the child restarting \"{level}\" exited with {child.ExitCode}: {stderr.Result.Trim()}{output.Trim()}");
        return double.Parse(line!.Split(' ')[1], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The child: loads <c>args[1]</c> as a player reaches it and rides one frame with its draw list
    /// built (untimed), then restarts it: the reload and the first frame's build of the merged meshes
    /// are timed and printed as <c>first_restart_ms</c>.
    /// </summary>
    public static int Child(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine($"{ChildOption} needs a level name.");
            return 2;
        }
        var level = args[1];
        using var engine = new Engine(new EngineOptions
        {
            ContentRoot = Measure.ContentRoot,
            Store = new Velna.Platform.Storage.MemoryKeyValueStore(),
            Log = new Log(),
            InputSource = new AutopilotInput(),
        });
        var list = new Velna.Platform.Rendering.DrawList();
        engine.Scenes.LoadNow(level);
        engine.Frame(1f / 60);
        Draw(engine, list);
        var t0 = Stopwatch.GetTimestamp();
        engine.Scenes.LoadNow(level);
        var loaded = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Draw(engine, list);
        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Console.Error.WriteLine($"first restart of \"{level}\": reload {loaded:0.0} ms, merged meshes {ms - loaded:0.0} ms");
        if (engine.Scenes.ActiveScene.Name != level || engine.FindFirst<VelnaRider>() == null || list.Batches.Count == 0)
        {
            Console.Error.WriteLine($"\"{level}\" did not restart as a level with its bike and merged scenery.");
            return 1;
        }
        Measure.Print("first_restart_ms", ms, "ms");
        return 0;
    }

    /// <summary>The draw list brought up to date for the main camera, as the renderer does at the start of a frame's drawing.</summary>
    private static void Draw(Engine engine, Velna.Platform.Rendering.DrawList list)
    {
        var render = engine.GetSystem<Velna.Platform.Rendering.RenderSystem>();
        var camera = render?.MainCamera;
        if (render == null || camera == null) return;
        var t = camera.Transform;
        var view = System.Numerics.Matrix4x4.CreateLookAt(t.Position, t.Position + t.Forward, t.Up);
        var projection = System.Numerics.Matrix4x4.CreatePerspectiveFieldOfView(camera.fieldOfView * MathF.PI / 180, 16f / 9, camera.nearClip, camera.farClip);
        list.Update(render, view * projection, t.Position, float.PositiveInfinity);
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
