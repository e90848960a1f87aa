using System.Diagnostics;
using Velna.Desktop.Rendering;

namespace Velna.Desktop;

/// <summary>
/// The developer option --memory-report S: every S seconds of real time one log line with the
/// process's resident memory, the managed heap and how many collections ran, so a long run (the
/// autopilot soak, bench/soak.sh) shows whether anything grows.
/// </summary>
internal sealed class MemoryReport : IDesktopService
{
    /// <summary>How every report line begins (bench/soak.sh reads it).</summary>
    public const string Prefix = "Memory:";

    private readonly Log _log;
    private readonly long _everyMs;
    private long _nextAt;

    /// <summary>A report to <paramref name="log"/> every <paramref name="seconds"/> seconds, the first one after the first frame.</summary>
    public MemoryReport(Log log, int seconds)
    {
        _log = log;
        _everyMs = seconds * 1000L;
        _nextAt = Environment.TickCount64;
    }

    /// <summary>Reports when it is time.</summary>
    public void AfterFrame(Engine engine)
    {
        var now = Environment.TickCount64;
        if (now < _nextAt) return;
        _nextAt = now + _everyMs;
        using var self = Process.GetCurrentProcess();
        var heap = GC.GetGCMemoryInfo();
        _log.Info($"{Prefix} resident {self.WorkingSet64 / 1024} KiB, managed heap {GC.GetTotalMemory(false) / 1024} KiB " +
            $"(committed {heap.TotalCommittedBytes / 1024} KiB), collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, " +
            $"frame {engine.Time.FrameCount}, scene {engine.Scenes.ActiveScene.Name}.");
    }

    /// <summary>Nothing to release.</summary>
    public void Dispose()
    {
    }
}
