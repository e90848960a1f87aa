using System.Numerics;
using Velna.Platform.UI;

namespace Velna.Platform.Tests.UI;

/// <summary>A scene loaded at the end of a frame is laid out by the end of that frame, headless as in the window.</summary>
public class FrameEndLayoutTests
{
    [Fact]
    public void A_scene_loaded_at_a_frames_end_is_drawn_and_takes_a_press_in_the_very_next_frame()
    {
        using var t = TestEngine.Builder().Screen(1280, 720).Content(
            ("scenes/build.json", """{ "scenes": ["A", "B"] }"""),
            ("scenes/A.json", """{ "format": 1, "objects": [ { "name": "Old" } ] }"""),
            ("scenes/B.json", $$"""
                { "format": 1, "objects": [ {{UiFixture.Handler}},
                  { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [ {{UiFixture.ButtonJson("Go", "Play")}} ] } ] }
                """)).Build();
        t.Engine.Scenes.LoadNow("A");
        t.Step();

        // Asked for during a frame, B is built at that frame's end; the frame ends with its layout.
        t.Engine.Scenes.LoadScene("B");
        t.Step();
        Assert.Equal("B", t.Engine.Scenes.ActiveScene.Name);
        var ui = t.Engine.GetOrAddSystem<UiSystem>();
        Assert.Contains(ui.DrawItems.ToArray(), i => i.Kind == UiDrawKind.Rect && i.Rect.Width == 200);
        Assert.True(ui.TryGetScreenRect(t.Find("Canvas/Go"), out var rect) && rect.Contains(new Vector2(640, 360)));

        // A press is read against the last layout: the player's tap in the first frame of B counts.
        t.Pointer.Position = new Vector2(640, 360);
        t.Pointer.Held = true;
        t.Step();
        t.Pointer.Held = false;
        t.Step();
        Assert.Equal(["Play"], t.Get<ClickRecorder>("Handler").Calls);
    }
}
