using System.Diagnostics;
using System.Numerics;

namespace Velna.Desktop.Tests;

/// <summary>
/// Taps the window library misses (a press and release between two of its readings), paired from
/// the X server's raw events as the listener hands them over once a frame.
/// </summary>
public class QuickTapsTests
{
    // The window sits 100 pixels from the screen's left edge and 40 from its top.
    private static readonly Vector2 Origin = new(100, 40);
    private static readonly Vector2 Size = new(1280, 720);

    /// <summary>
    /// <paramref name="frames"/>: one word a frame, the raw events the listener read in their order
    /// (P press, R release) and then + when the window library shows the button held that frame, -
    /// when not. <paramref name="taps"/>: the taps each frame must report.
    /// </summary>
    [Theory]
    // Press and release both came after the window library's reading.
    [InlineData("PR-", "1")]
    // Read a frame apart; the window library saw neither as held (it read both between two frames).
    [InlineData("P- R- -", "010")]
    // An ordinary click: the window library reads the press a frame after the listener...
    [InlineData("P- + R- -", "0000")]
    // ...or in the same frame.
    [InlineData("P+ + R- -", "0000")]
    // The release of a held click read together with a tap that followed it: the release has its
    // frame, the tap the next.
    [InlineData("P+ RPR- - -", "0010")]
    // The release of a held click read with the next press, which the window library then holds.
    [InlineData("P+ RP- + R- -", "00000")]
    // Two taps inside one frame: one a frame.
    [InlineData("PRPR- - -", "110")]
    // A tap waiting for its frame gives way to a press the window library holds.
    [InlineData("PRPR- + -", "100")]
    // A release whose press came before the listener was up.
    [InlineData("R- -", "00")]
    public void A_press_and_its_release_the_window_library_never_held_is_a_tap(string frames, string taps)
    {
        var quick = new QuickTaps();
        var pressAt = Origin + new Vector2(980, 650);
        var words = frames.Split(' ');
        Assert.Equal(words.Length, taps.Length);
        for (var f = 0; f < words.Length; f++)
        {
            var word = words[f];
            foreach (var e in word[..^1])
            {
                if (e == 'P') quick.Press(pressAt);
                else quick.Release();
            }
            var n = quick.EndFrame(word[^1] == '+', Origin, Size, out var at);
            Assert.True(taps[f] - '0' == n, $"frame {f + 1} ({word}) of \"{frames}\": {n} taps");
            // Where the X server had the pointer, in the window's pixels.
            if (n > 0) Assert.Equal(new Vector2(980, 650), at);
        }
    }

    [Fact]
    public void Taps_read_together_come_out_in_their_order_each_where_it_was()
    {
        var quick = new QuickTaps();
        var spots = new[] { new Vector2(10, 20), new Vector2(-50, 20), new Vector2(640, 250), new Vector2(980, 650), new Vector2(1, 1) };
        foreach (var s in spots)
        {
            quick.Press(Origin + s);
            quick.Release();
        }
        var seen = new List<Vector2>();
        for (var f = 0; f < 8; f++)
        {
            if (quick.EndFrame(false, Origin, Size, out var at) == 1) seen.Add(at);
        }
        // The one beside the window is left out; past four waiting, a fifth is not a player's.
        Assert.Equal(new[] { spots[0], spots[2], spots[3] }, seen);
    }

    [Theory]
    [InlineData(-1, 300)]
    [InlineData(300, -1)]
    [InlineData(1280, 300)]
    [InlineData(300, 720)]
    public void A_tap_beside_the_window_is_not_the_games(float x, float y)
    {
        var quick = new QuickTaps();
        quick.Press(Origin + new Vector2(x, y));
        quick.Release();
        Assert.Equal(0, quick.EndFrame(false, Origin, Size, out _));
        // Nothing of it is left for the next frame.
        Assert.Equal(0, quick.EndFrame(false, Origin, Size, out _));
    }

    /// <summary>
    /// The listener on a screen of its own, fed presses by the X test extension as a touchpad sends
    /// them: each press once, where the pointer went just before it.
    /// </summary>
    [SkippableFact]
    [Trait("Category", "Window")]
    public void The_listener_hands_over_each_press_once_with_where_the_pointer_was()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the listener is X11's");
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        Skip.If(xdotool == null, "xdotool is not installed");
        using var screen = VirtualScreen.TryStart([], out var problem);
        Skip.If(screen == null, problem);
        using var listener = X11PointerTaps.TryOpen(new Log(new MemoryLogSink()), screen!.Display);
        Assert.NotNull(listener);
        var quick = new QuickTaps();

        // Moved and tapped at once, as a touchpad tap right after a move.
        Send(xdotool!, screen.Display, "mousemove", "300", "200", "click", "1");
        Assert.Equal((1, new Vector2(300, 200)), ReadUntilTap(listener, quick));
        // Pressed in one reading, released in a later one.
        Send(xdotool!, screen.Display, "mousemove", "900", "500", "mousedown", "1");
        Thread.Sleep(200);
        listener.Drain(quick);
        Assert.Equal(0, quick.EndFrame(false, Vector2.Zero, Size, out _));
        Send(xdotool!, screen.Display, "mouseup", "1");
        Assert.Equal((1, new Vector2(900, 500)), ReadUntilTap(listener, quick));
        // Nothing is counted twice.
        Thread.Sleep(200);
        listener.Drain(quick);
        Assert.Equal(0, quick.EndFrame(false, Vector2.Zero, Size, out _));
    }

    private static (int Taps, Vector2 At) ReadUntilTap(X11PointerTaps listener, QuickTaps quick)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(5))
        {
            listener.Drain(quick);
            var taps = quick.EndFrame(false, Vector2.Zero, Size, out var at);
            if (taps > 0) return (taps, at);
            Thread.Sleep(16);
        }
        return (0, default);
    }

    private static void Send(string xdotool, string display, params string[] arguments)
    {
        var start = new ProcessStartInfo(xdotool) { RedirectStandardError = true, RedirectStandardOutput = true };
        start.Environment["DISPLAY"] = display;
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit(10_000);
        Assert.True(p.HasExited && p.ExitCode == 0, $"xdotool {string.Join(' ', arguments)} failed: {p.StandardError.ReadToEnd()}");
    }
}
