using Velna.Platform.UI;

namespace Velna.Desktop.Tests;

/// <summary>The desktop's frame is the engine's frame: its services follow it inside, and the window only draws after.</summary>
public sealed class DesktopFrameTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "velna-frame-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void A_scene_loaded_at_a_frames_end_is_laid_out_with_the_banner_its_services_built_in_that_frame()
    {
        using var t = TestEngine.Builder().ShippedContent().Screen(1280, 720).Build();
        DesktopServices.Install(t.Engine, new DesktopOptions(), new Log(), _data, _ => { }, out var analytics);
        using var _ = analytics;
        t.Engine.Scenes.LoadNow("StartScene");
        t.Step();
        var ui = t.Engine.GetOrAddSystem<UiSystem>();
        var banner = (Velna.Desktop.Plugins.DesktopBanner)Velna.Game.Plugins.Banner.Of(t.Engine);
        Assert.Null(banner.CanvasObject);

        // The menu asks for the banner as it is built, at the end of the frame that loads it: the
        // banner service builds it in that frame's after-frame step, and the last layout places
        // it with the menu, in the picture the window draws next.
        t.Engine.Scenes.LoadScene("Menu");
        t.Step();
        Assert.Equal("Menu", t.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(banner.CanvasObject);
        Assert.Contains(ui.DrawItems.ToArray(), i => i.Kind == UiDrawKind.Rect && i.Rect.Width == 1280 && Math.Abs(i.Rect.Y + i.Rect.Height - 720) < 1);
        // The menu's coin count is drawn in that first picture too.
        Assert.Contains(ui.DrawItems.ToArray(), i => i.Kind == UiDrawKind.Text && i.Text?.text == "$ 0");
    }
}
