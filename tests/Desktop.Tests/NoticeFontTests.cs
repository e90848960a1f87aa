using Raylib_cs;
using Velna.Desktop.Rendering;
using Velna.Platform.Storage;
using Velna.Platform.UI;

namespace Velna.Desktop.Tests;

/// <summary>
/// The notice along the bottom of the window (a second game on the same saved data) is drawn in
/// the game's font, as every other text is. Opens a hidden window of its own in the test process,
/// on the tests' virtual screen.
/// </summary>
[Collection(InProcessWindow.Name)]
public class NoticeFontTests
{
    private const int Width = 1280, Height = 80;

    [SkippableFact]
    [Trait("Category", "Window")]
    public void The_second_game_notice_is_drawn_in_the_games_font()
    {
        GameRun.ShowWindowsOfThisProcessOnTheVirtualScreen();
        var font = FontAsset.Load(FontAsset.DefaultName, Path.Combine(EngineBuilder.ShippedContentRoot, FontAsset.DefaultName));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "notice");
        try
        {
            Skip.IfNot(Raylib.IsWindowReady(), "the window cannot be opened here");
            var sink = new MemoryLogSink();
            using var renderer = new UiRenderer(new Log(sink));
            var text = KeyValueStores.SecondInstanceNotice + " 骑行";
            var game = Frame(() => DesktopHost.DrawNotice(renderer, font, text, Height));
            // The same line as a text of the interface, in the same font and size, at the same place.
            var line = Frame(() =>
            {
                Raylib.DrawRectangle(0, Height - 34, Width, 34, new Raylib_cs.Color(0, 0, 0, 170));
                renderer.DrawLine(text, font, 12, Height - 28, 20, Raylib_cs.Color.RayWhite);
            });
            var raylibs = Frame(() =>
            {
                Raylib.DrawRectangle(0, Height - 34, Width, 34, new Raylib_cs.Color(0, 0, 0, 170));
                Raylib.DrawText(text, 12, Height - 26, 18, Raylib_cs.Color.RayWhite);
            });
            Assert.Equal(line, game);
            Assert.NotEqual(raylibs, game);
            Assert.True(game.Distinct().Count() > 2, "something was drawn");
            // Every character of it is in the font: none is drawn as a box.
            Assert.DoesNotContain(sink.Messages, m => m.Contains("no glyph", StringComparison.Ordinal));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static unsafe byte[] Frame(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.DarkGreen);
        draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        return pixels;
    }
}
