namespace Velna.Desktop;

/// <summary>
/// How the window paces its frames. The game is pinned at <see cref="GameFps"/> frames a second, a
/// steady pace on any monitor (the run counts its distance by each frame's time, so a machine that
/// falls below it still pays the same for a ride). The
/// display's vertical sync is used only when the monitor itself runs at 60 Hz; on another rate
/// (75, 120, 144 Hz) waiting for its refresh would pull the frames off 60 (to 48 or 37.5 a second
/// on 144 and 75 Hz), so the timer alone keeps the pace there. Uncapped (the developer option, for
/// measuring) runs as fast as it can.
/// </summary>
internal readonly record struct FramePacing(bool VSync, int TargetFps)
{
    /// <summary>The game's frame rate.</summary>
    public const int GameFps = 60;

    /// <summary>The pacing for a monitor refreshing <paramref name="refreshHz"/> times a second (0 or less: unknown).</summary>
    public static FramePacing Choose(int refreshHz, bool uncapped) => Choose(refreshHz, uncapped, vsync: true, GameFps);

    /// <summary>
    /// The pacing the settings ask for: <paramref name="fps"/> frames a second (60, or the monitor's
    /// own rate when that is a multiple of 60), kept by the monitor when <paramref name="vsync"/> is
    /// on and the monitor runs at that rate, by the timer otherwise.
    /// </summary>
    public static FramePacing Choose(int refreshHz, bool uncapped, bool vsync, int fps)
    {
        if (uncapped) return new FramePacing(false, 0);
        var target = fps > GameFps && refreshHz > GameFps && refreshHz % GameFps == 0 && fps == refreshHz ? fps : GameFps;
        return new FramePacing(vsync && Math.Abs(refreshHz - target) <= 1, target);
    }

    /// <summary>The log line saying how frames are paced.</summary>
    public string Describe(int refreshHz) => TargetFps == 0
        ? "Frame rate uncapped (developer option)."
        : VSync
            ? $"Frame rate pinned at {TargetFps} a second, in step with the {refreshHz} Hz monitor."
            : $"Frame rate pinned at {TargetFps} a second by the timer (the monitor runs at {(refreshHz > 0 ? refreshHz + " Hz" : "an unknown rate")}).";
}

/// <summary>
/// Keeps drawn frames to a fixed rate by deadlines: each frame is due one period after the one
/// before, however long a single wait overshot, so the rate holds on average (Raylib's own limiter
/// waits out each frame's remainder before the buffer swap, and every swap's cost comes on top).
/// A frame that is more than a period late moves the deadlines on instead of racing to catch up.
/// </summary>
internal sealed class FrameLimiter(int fps)
{
    private readonly double _period = 1.0 / Math.Max(1, fps);
    private double _due = double.NaN;

    /// <summary>Seconds between frames.</summary>
    public double Period => _period;

    /// <summary>How long to wait, at <paramref name="now"/> seconds, before the next frame may begin.</summary>
    public double WaitAt(double now)
    {
        // The first frame, or one later than a whole period: the schedule starts again from now.
        if (double.IsNaN(_due) || now > _due + _period) _due = now;
        var wait = Math.Max(0, _due - now);
        _due += _period;
        return wait;
    }

    /// <summary>Waits out the frame: sleeps most of the time and spins the last millisecond and a half.</summary>
    public void Wait(System.Diagnostics.Stopwatch clock)
    {
        var start = clock.Elapsed.TotalSeconds;
        var until = start + WaitAt(start);
        var sleep = (until - start - 0.0015) * 1000;
        if (sleep >= 1) Thread.Sleep((int)sleep);
        while (clock.Elapsed.TotalSeconds < until) Thread.SpinWait(64);
    }
}
