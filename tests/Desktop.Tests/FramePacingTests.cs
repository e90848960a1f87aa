namespace Velna.Desktop.Tests;

/// <summary>The window's frame pacing: 60 frames a second on every monitor, uncapped only on request.</summary>
public class FramePacingTests
{
    [Theory]
    [InlineData(60, false, true, 60)]
    [InlineData(59, false, true, 60)]
    [InlineData(61, false, true, 60)]
    [InlineData(75, false, false, 60)]
    [InlineData(120, false, false, 60)]
    [InlineData(144, false, false, 60)]
    [InlineData(0, false, false, 60)]
    [InlineData(60, true, false, 0)]
    [InlineData(144, true, false, 0)]
    public void The_game_is_pinned_at_60_and_syncs_only_with_a_60_hz_monitor(int refresh, bool uncapped, bool vsync, int fps)
    {
        var p = FramePacing.Choose(refresh, uncapped);
        Assert.Equal((vsync, fps), (p.VSync, p.TargetFps));
    }

    [Fact]
    public void The_option_asks_for_uncapped_frames()
    {
        Assert.True(DesktopOptions.Parse(["--uncapped"]).Uncapped);
        Assert.False(DesktopOptions.Parse([]).Uncapped);
        Assert.Contains("--uncapped", DesktopOptions.Usage);
    }
}

/// <summary>The frame limiter's deadlines.</summary>
public class FrameLimiterTests
{
    [Fact]
    public void Frames_begin_a_period_apart_and_an_overshoot_is_made_up_on_the_next_frame()
    {
        var l = new FrameLimiter(50); // 20 ms
        Assert.Equal(0, l.WaitAt(1.000), 6);       // the first frame begins at once
        Assert.Equal(0.015, l.WaitAt(1.005), 6);   // drawn in 5 ms: wait to 1.020
        Assert.Equal(0.008, l.WaitAt(1.032), 6);   // the wait overshot by 2 ms and drawing took 10: wait to 1.040 only
        Assert.Equal(0, l.WaitAt(1.075), 6);       // 15 ms past 1.060: begins at once...
        Assert.Equal(0.003, l.WaitAt(1.077), 6);   // ...and the next is still due at 1.080
    }

    [Fact]
    public void A_frame_late_by_more_than_a_period_starts_the_schedule_again()
    {
        var l = new FrameLimiter(50);
        l.WaitAt(1.000);
        Assert.Equal(0, l.WaitAt(1.500), 6);       // a stall: no burst of frames to catch up
        Assert.Equal(0.019, l.WaitAt(1.501), 6);
    }

    [Fact]
    public void Sixty_frames_a_second_hold_on_average_whatever_each_wait_overshoots()
    {
        var l = new FrameLimiter(60);
        var now = 0.0;
        var rng = new Random(3);
        for (var i = 0; i < 600; i++)
        {
            now += 0.004 + rng.NextDouble() * 0.006;      // drawing: 4 to 10 ms
            now += l.WaitAt(now) + rng.NextDouble() * 0.002; // every wait overshoots by up to 2 ms
        }
        Assert.InRange(600 / now, 59.5, 60.5);
    }
}
