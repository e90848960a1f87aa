/*
 * Tests DesktopLinkOpener and DesktopBanner on a headless engine whose log goes to memory. The
 * opener is checked in steps: how the helper program is found on PATH, how it is started, and the
 * on-screen notice used when there is none or it fails. Both classes do deferred work in
 * AfterFrame, which the tests call by hand, followed by ui.Layout where drawn items are inspected.
 */
using Velna.Desktop.Plugins;
using Velna.Platform.UI;

namespace Velna.Desktop.Tests.Plugins;

/// <summary>The desktop's banner and link opener: what is started for a link, and what the player sees when nothing opens it.</summary>
public sealed class MenuStandInTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly Engine _engine;

    public MenuStandInTests() => _engine = TestEngine.Builder().Configure(o => o.Log = new Log(_log)).Build().Engine;

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_opener_is_started_itself_with_the_link_as_its_one_argument_and_no_shell()
    {
        // The link holds characters a shell would act on, & and $(...), so it must arrive
        // unchanged as a single argument.
        const string link = "https://partners.velna-rider.example/?a=1&b=$(id)";
        var psi = DesktopLinkOpener.StartInfo("/usr/bin/xdg-open", link);
        Assert.Equal("/usr/bin/xdg-open", psi.FileName);
        Assert.Equal([link], psi.ArgumentList);
        // Arguments must stay empty, because a process cannot be started with both it and
        // ArgumentList filled.
        Assert.Equal("", psi.Arguments);
        Assert.False(psi.UseShellExecute);
    }

    [Theory]
    [InlineData("/opt/tools:/usr/bin", "/usr/bin/xdg-open")]
    [InlineData(".:bin::/usr/local/bin", "/usr/local/bin/xdg-open")]
    [InlineData("bin:./tools", null)]
    [InlineData("", null)]
    public void The_opener_is_found_only_on_absolute_PATH_entries(string path, string? expected)
    {
        // The relative paths are present on purpose: a search that followed "." or "bin" would
        // find a match. For ".:bin::/usr/local/bin" the first two entries and the empty one are
        // skipped, leaving /usr/local/bin/xdg-open.
        var present = new HashSet<string> { "/usr/bin/xdg-open", "/usr/local/bin/xdg-open", "bin/xdg-open", "./xdg-open", "./tools/xdg-open" };
        Assert.Equal(expected, DesktopLinkOpener.FindOpener(path.Replace(':', Path.PathSeparator), "xdg-open", present.Contains));
    }

    [Fact]
    public void With_no_opener_the_link_is_shown_on_screen_and_put_on_the_clipboard()
    {
        var clipboard = new List<string>();
        // The lookup returning null plays a machine with no opener, and the list takes the place
        // of the clipboard.
        var opener = new DesktopLinkOpener(_engine, _ => null, clipboard.Add);
        OutsideLinks.Install(_engine, opener);
        // Open still reports true, since showing the link counts as handling it.
        Assert.True(OutsideLinks.Open(_engine, "market://details?id=example.velna.umbrix"));
        Assert.Equal("market://details?id=example.velna.umbrix", opener.Notice);
        Assert.Equal(["market://details?id=example.velna.umbrix"], clipboard);
        var ui = _engine.GetOrAddSystem<UiSystem>();
        // No frame runs here, so layout is called directly to fill DrawItems.
        ui.Layout();
        Assert.Contains(ui.DrawItems.ToArray(), i => i.Text?.text == "market://details?id=example.velna.umbrix");

        var close = _engine.FindActiveObject("Close")!.GetComponent<Button>()!;
        Assert.True(ui.Click(close));
        Assert.Null(opener.Notice);
    }

    [Fact]
    public void An_opener_that_fails_puts_the_link_on_screen_after_it_ends_without_the_game_waiting()
    {
        // "false" ends at once with a failure: a stand-in for an opener that cannot open the link.
        var fails = DesktopLinkOpener.FindOpener(Environment.GetEnvironmentVariable("PATH"), "false", File.Exists);
        // Where PATH has no such program the test ends early and checks nothing.
        if (fails == null) return;
        var opener = new DesktopLinkOpener(_engine, _ => fails);
        opener.Open("https://partners.velna-rider.example/");
        // Still null right after Open, which shows that Open does not wait for the process to end.
        Assert.Null(opener.Notice);
        // Waits at most 200 x 10 ms, about 2 s of sleep. The failure is noticed in AfterFrame, so
        // it must be called on each turn.
        for (var i = 0; i < 200 && opener.Notice == null; i++)
        {
            Thread.Sleep(10);
            opener.AfterFrame(_engine);
        }
        Assert.Equal("https://partners.velna-rider.example/", opener.Notice);
    }

    [Fact]
    public void The_house_banner_is_a_slim_strip_along_the_bottom_shown_and_hidden_as_asked()
    {
        _engine.ScreenSize = new System.Numerics.Vector2(1280, 720);
        var banner = new DesktopBanner(_engine);
        Banner.Install(_engine, banner);
        var ui = _engine.GetOrAddSystem<UiSystem>();
        Banner.Show(_engine);
        // Show is followed by AfterFrame and then Layout, in that order, before the drawn items
        // are read; Hide below needs the same.
        banner.AfterFrame(_engine);
        ui.Layout();
        var strip = ui.DrawItems.ToArray().First(i => i.Kind == UiDrawKind.Rect);
        Assert.Equal(0, strip.Rect.X);
        Assert.Equal(1280, strip.Rect.Width);
        // Y grows downwards, so top plus height must meet the window's lower edge at 720, compared
        // to one decimal place.
        Assert.Equal(720, strip.Rect.Y + strip.Rect.Height, 1);
        Assert.True(strip.Rect.Height <= 40);

        Banner.Hide(_engine);
        banner.AfterFrame(_engine);
        ui.Layout();
        Assert.Empty(ui.DrawItems.ToArray());
        // Hiding draws nothing but keeps the canvas object, which must also outlive scene loads.
        Assert.True(banner.CanvasObject!.KeptAcrossLoads);
    }
}
