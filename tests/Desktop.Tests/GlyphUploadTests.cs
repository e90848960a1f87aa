using Raylib_cs;
using Velna.Desktop.Rendering;
using Velna.Platform.UI;

namespace Velna.Desktop.Tests;

/// <summary>
/// Glyphs a font size meets after its atlas went to the graphics card (a new screen's Chinese
/// characters: the rows they fill are sent again, or the page grows and is made anew) are drawn
/// exactly as they are when the atlas held them from its first upload. Opens a hidden window of its
/// own in the test process, on the tests' virtual screen.
/// </summary>
[Collection(InProcessWindow.Name)]
public class GlyphUploadTests
{
    private const int Width = 640, Height = 160;

    [SkippableTheory]
    [Trait("Category", "Window")]
    [InlineData(2)] // room on the page: only their rows go again
    [InlineData(60)] // new shelves: the page grows
    public void Glyphs_met_after_the_first_upload_are_drawn_as_if_they_had_been_there_from_the_start(int count)
    {
        GameRun.ShowWindowsOfThisProcessOnTheVirtualScreen();
        var charset = FontAsset.Load(FontAsset.DefaultName, Path.Combine(EngineBuilder.ShippedContentRoot, FontAsset.DefaultName)).Codepoints;
        var chinese = new string(charset.Where(c => c >= 0x4E00).Take(count).Select(c => (char)c).ToArray());
        var sample = "Ride " + chinese;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "glyph upload");
        try
        {
            Skip.IfNot(Raylib.IsWindowReady(), "the window cannot be opened here");
            var later = SecondFrame(first: "Ride", then: sample);
            var fromTheStart = SecondFrame(first: sample, then: sample);
            Assert.True(later.Length == fromTheStart.Length, "both pictures are the window's size");
            var differing = later.Where((b, i) => b != fromTheStart[i]).Count();
            Assert.True(differing == 0, $"{differing} bytes differ");
            Assert.True(later.Distinct().Count() > 2, "something was drawn");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // The pixels of the second of two frames: a text of 24 px shows `first`, then `then`.
    private static unsafe byte[] SecondFrame(string first, string then)
    {
        using var t = TestEngine.Builder().ShippedContent().Screen(Width, Height).Build();
        using var renderer = new UiRenderer(new Log());
        var ui = t.Engine.GetOrAddSystem<UiSystem>();
        ui.TextMeasure = renderer;
        t.LoadObjects($$"""
            { "name": "Canvas", "components": [ { "type": "Canvas", "referenceResolution": [{{Width}}, {{Height}}], "match": 1 } ],
              "children": [ { "name": "T", "components": [
                { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                { "type": "Text", "text": "{{first}}", "fontSize": 24 } ] } ] }
            """);
        byte[] pixels = [];
        string[] texts = [first, then];
        for (var frame = 0; frame < texts.Length; frame++)
        {
            t.Get<Text>("Canvas/T").text = texts[frame];
            t.Step();
            ui.Layout();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Draw(ui.DrawItems);
            Rlgl.DrawRenderBatchActive();
            if (frame == texts.Length - 1)
            {
                var image = Raylib.LoadImageFromScreen();
                pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }
        return pixels;
    }
}
