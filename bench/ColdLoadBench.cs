using System.Diagnostics;
using System.Globalization;

namespace Velna.Bench;

/// <summary>
/// The first load of a level scene in a fresh process, as a player meets it: each run is a child
/// process of this benchmark that builds the engine and loads the scene once (JIT, file reads,
/// parsing and binding all cold), timed inside the child; the figure is the median of several.
/// </summary>
internal static class ColdLoadBench
{
    /// <summary>The option that makes this program a child that loads one scene and prints its time.</summary>
    public const string ChildOption = "--cold-load";

    private const int Runs = 9;

    /// <summary>Prints <c>scene_load_cold_testride_ms</c>, and <c>scene_load_cold_ms</c> for level "1" once it is in the content.</summary>
    public static void Run()
    {
        var testRide = MedianColdLoad("TestRide");
        var level = File.Exists(Path.Combine(Measure.ContentRoot, "scenes", "1.json")) || File.Exists(Path.Combine(Measure.ContentRoot, "levels", "1.json"))
            ? MedianColdLoad("1")
            : (double?)null;
        // 1 when the engine was compiled ahead of time (ReadyToRun) as the shipped game is: bench/coldload.sh.
        Measure.Print("coldload_ready_to_run", IsReadyToRun(typeof(Engine).Assembly) ? 1 : 0, "flag");
        Measure.Print("scene_load_cold_testride_ms", testRide, "ms");
        if (level is { } ms) Measure.Print("scene_load_cold_ms", ms, "ms");
        else Console.Error.WriteLine("coldload: level \"1\" is not in the content yet; scene_load_cold_ms is not measured");
    }

    /// <summary>True when <paramref name="assembly"/> holds native code compiled ahead of time (ReadyToRun).</summary>
    private static bool IsReadyToRun(System.Reflection.Assembly assembly)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(assembly.Location));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    private static double MedianColdLoad(string scene)
    {
        // One run first, not counted: it brings the files into the system's cache.
        ChildLoad(scene);
        var times = new double[Runs];
        for (var i = 0; i < Runs; i++) times[i] = ChildLoad(scene);
        return Measure.Median(times);
    }

    private static double ChildLoad(string scene)
    {
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var self = Environment.ProcessPath ?? throw new BenchCheckFailed("child process: this program's own path is unknown");
        info.FileName = self;
        // Started as "dotnet Velna.Bench.dll": the child needs the assembly too.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(ColdLoadBench).Assembly.Location);
        info.ArgumentList.Add(ChildOption);
        info.ArgumentList.Add(scene);
        using var child = Process.Start(info) ?? throw new BenchCheckFailed($"child process: '{self}' did not start");
        var stderr = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("cold_load_ms ", StringComparison.Ordinal));
        Check.That(child.ExitCode == 0 && line != null,
            $"scene loaded: the child loading '{scene}' exited with {child.ExitCode}: {stderr.Result.Trim()}{output.Trim()}");
        return double.Parse(line!.Split(' ')[1], CultureInfo.InvariantCulture);
    }

    /// <summary>The child: builds an engine, loads the scene once, prints <c>cold_load_ms</c>; exit 1 when the scene did not load.</summary>
    public static int Child(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine($"{ChildOption} needs a scene name.");
            return 2;
        }
        var t0 = Stopwatch.GetTimestamp();
        var jit0 = System.Runtime.JitInfo.GetCompilationTime();
        var methods0 = System.Runtime.JitInfo.GetCompiledMethodCount();
        using var engine = Measure.ContentEngine();
        try
        {
            engine.Scenes.LoadNow(args[1]);
        }
        catch (Velna.Platform.Scenes.SceneLoadException ex)
        {
            Console.Error.WriteLine($"'{args[1]}' failed to load: {string.Join("; ", ex.Problems)}");
            return 1;
        }
        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (engine.Scenes.ActiveScene.Name != args[1] || engine.AllObjects.Count == 0)
        {
            Console.Error.WriteLine($"'{args[1]}' did not become the active scene with objects.");
            return 1;
        }
        Measure.Print("cold_load_ms", ms, "ms");
        Measure.Print("cold_load_jit_ms", (System.Runtime.JitInfo.GetCompilationTime() - jit0).TotalMilliseconds, "ms");
        Measure.Print("cold_load_jit_methods", System.Runtime.JitInfo.GetCompiledMethodCount() - methods0, "methods");
        return 0;
    }
}
