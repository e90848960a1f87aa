using System.Diagnostics;

namespace Velna.Bench;

/// <summary>Small timing helpers: medians of many runs after a warm-up.</summary>
internal static class Measure
{
    /// <summary>Wall time every warm-up lasts at least: the JIT's tiered compilation re-optimises hot code only after a while.</summary>
    public const double WarmupSeconds = 1.5;

    /// <summary>Calls <paramref name="action"/> at least <paramref name="calls"/> times and for at least <see cref="WarmupSeconds"/>.</summary>
    public static void WarmUp(Action action, int calls)
    {
        var until = Stopwatch.GetTimestamp() + (long)(Stopwatch.Frequency * WarmupSeconds);
        for (var i = 0; i < calls || Stopwatch.GetTimestamp() < until; i++) action();
    }

    /// <summary>Median time of one call in microseconds, after a warm-up of at least <paramref name="warmup"/> calls and <see cref="WarmupSeconds"/>.</summary>
    public static double MedianMicroseconds(Action action, int warmup, int samples)
    {
        WarmUp(action, warmup);
        var times = new double[samples];
        for (var i = 0; i < samples; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        return Median(times);
    }

    /// <summary>The middle value of <paramref name="values"/> (sorted in place).</summary>
    public static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }

    /// <summary>Managed bytes allocated per call on this thread, over <paramref name="calls"/> calls after a warm-up.</summary>
    public static double AllocatedBytesPerCall(Action action, int warmup, int calls)
    {
        for (var i = 0; i < warmup; i++) action();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < calls; i++) action();
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / calls;
    }

    /// <summary>Prints one <c>name value unit</c> line.</summary>
    public static void Print(string name, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"{name} {value:0.###} {unit}"));

    /// <summary>The shipped content copied beside the benchmark.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A headless engine on the shipped content with an in-memory store and a silent log.</summary>
    public static Velna.Platform.Core.Engine ContentEngine() => new(new Velna.Platform.Core.EngineOptions
    {
        ContentRoot = ContentRoot,
        Store = new Velna.Platform.Storage.MemoryKeyValueStore(),
        Log = new Velna.Platform.Core.Log(),
    });
}
