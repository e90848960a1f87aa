/*
 * Checks how window mode, size, frame pacing and anti-aliasing pass between a key-value store, the
 * command-line options and a window. The store is in memory and the windows are small fakes, so no
 * real window opens. The first test is one sequence: each step reads the keys and window state the
 * steps before it left, so their order matters.
 */
using Velna.Game.Menu;
using Velna.Platform.Storage;

namespace Velna.Desktop.Tests;

/// <summary>The display settings kept between starts: full screen or a window, its size, the pacing.</summary>
public class DisplayFollowerTests
{
    private sealed class FakeWindow : IWindowControl
    {
        public bool IsFullScreen { get; set; }

        public (int Width, int Height) Size { get; set; } = (1280, 720);

        /// <summary>
        /// Only the flag changes here, not Size, so the test sets the full-screen size itself, as a
        /// window system would.
        /// </summary>
        public void SetFullScreen(bool full) => IsFullScreen = full;
    }

    /// <summary>
    /// Stays windowed whatever it is asked, and counts the requests.
    /// </summary>
    private sealed class StubbornWindow : IWindowControl
    {
        public int Asked;

        public bool IsFullScreen => false;

        public (int Width, int Height) Size => (1280, 720);

        public void SetFullScreen(bool full) => Asked++;
    }

    [Fact]
    public void The_window_mode_and_size_are_kept_between_starts_and_follow_F11_at_once()
    {
        var store = new MemoryKeyValueStore();
        var options = DesktopOptions.Parse([]);
        // Nothing is stored and no option given, so these are the defaults.
        Assert.Equal((1280, 720, false), DisplayFollower.AtStart(store, options));

        var window = new FakeWindow();
        var paced = new List<(bool, int)>();
        var display = new DisplayFollower(store, window, (v, f) => paced.Add((v, f)));
        display.Frame(toggle: false);
        window.Size = (1000, 640);
        display.Frame(toggle: false);
        Assert.Equal((1000, 640), (store.GetInt(DisplaySettings.WidthKey), store.GetInt(DisplaySettings.HeightKey)));

        // F11: full screen at once, and the window's own size is kept for its return.
        display.Frame(toggle: true);
        Assert.True(window.IsFullScreen);
        window.Size = (1920, 1080);
        display.Frame(toggle: false);
        // The 1920 of the full-screen window must not replace the 1000 kept for the windowed one.
        Assert.Equal(1000, store.GetInt(DisplaySettings.WidthKey));
        Assert.Equal((1000, 640, true), DisplayFollower.AtStart(store, options));

        // The settings' switch writes the same key; --size wins over the kept size.
        store.SetInt(DisplaySettings.FullScreenKey, 0);
        display.Frame(toggle: false);
        Assert.False(window.IsFullScreen);
        Assert.Equal((800, 600, false), DisplayFollower.AtStart(store, DesktopOptions.Parse(["--size", "800x600"])));

        // A window that cannot cover the screen (no monitor) is not asked again every frame.
        var stubborn = new StubbornWindow();
        var asking = new DisplayFollower(store, stubborn, (_, _) => { });
        asking.Frame(toggle: true);
        asking.Frame(toggle: false);
        asking.Frame(toggle: false);
        // The toggle makes the one request; the two later frames still see IsFullScreen false and
        // must not repeat it.
        Assert.Equal(1, stubborn.Asked);

        // Vertical sync and the frame rate are passed on when they change.
        Assert.Empty(paced);
        store.SetInt(DisplaySettings.VSyncKey, 0);
        display.Frame(toggle: false);
        // Only the sync key was written, so 60 is the default rate. The list was empty until now:
        // starting values are not reported.
        Assert.Equal([(false, 60)], paced);
    }

    [Theory]
    [InlineData(60, true, 60, true, 60)]
    [InlineData(60, false, 60, false, 60)]
    [InlineData(120, true, 120, true, 120)]
    [InlineData(120, true, 60, false, 60)]
    [InlineData(144, true, 144, false, 60)]
    [InlineData(75, true, 60, false, 60)]
    public void The_frame_rate_is_pinned_at_60_or_at_a_monitor_rate_that_is_a_multiple(int refresh, bool vsync, int fps, bool synced, int target)
    {
        // At 120 Hz with 60 asked, syncing would give 120 frames, so sync is off and the target is
        // 60. 144 is 2.4 times 60, so asking for 144 also falls back to 60 unsynced.
        var pacing = FramePacing.Choose(refresh, uncapped: false, vsync, fps);
        Assert.Equal((synced, target), (pacing.VSync, pacing.TargetFps));
    }

    [Theory]
    [InlineData("", null, "Auto")]
    [InlineData("off", null, "Off")]
    [InlineData("on", null, "On")]
    [InlineData("on", "off", "Off")]
    public void The_anti_aliasing_is_the_settings_choice_unless_the_option_is_given(string stored, string? option, string mode)
    {
        var store = new MemoryKeyValueStore();
        // An empty string stands for a key never written, which must give Auto.
        if (stored.Length > 0) store.SetString(DisplaySettings.MsaaKey, stored);
        var options = DesktopOptions.Parse(option == null ? [] : ["--msaa", option]);
        Assert.Equal(mode, DisplayFollower.Multisample(store, options).ToString());
    }
}
