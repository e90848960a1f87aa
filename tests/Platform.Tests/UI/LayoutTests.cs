/*
 * Checks the interface layout in three stages: a single anchored rectangle, the canvas scale, and
 * whole scenes laid out by the UI system. The first two call static functions with numbers worked
 * out by hand. The scene tests load JSON into a UiFixture, call Layout on its UI system, and only
 * then read ScreenRect or DrawItems, since those hold the result of that pass. Scene rectangles
 * are compared through AssertRect, which allows for rounding.
 */
using System.Numerics;
using Velna.Platform.UI;

namespace Velna.Platform.Tests.UI;

/// <summary>Anchored rectangles worked out by hand: y up in layout space, y down on the screen.</summary>
public class LayoutTests
{
    // parent x, y, w, h | anchorMin | anchorMax | pivot | anchoredPosition | sizeDelta | expected x, y, w, h
    [Theory]
    [InlineData("stretch over the parent", 0, 0, 1280, 720, 0, 0, 1, 1, .5, .5, 0, 0, 0, 0, 0, 0, 1280, 720)]
    [InlineData("stretch with 10/20 margins", 0, 0, 1280, 720, 0, 0, 1, 1, .5, .5, 0, 0, -20, -40, 10, 20, 1260, 680)]
    [InlineData("top-left corner, pivot top-left", 0, 0, 1280, 720, 0, 1, 0, 1, 0, 1, 10, -10, 100, 50, 10, 660, 100, 50)]
    [InlineData("bottom-right corner, pivot bottom-right", 0, 0, 1280, 720, 1, 0, 1, 0, 1, 0, -5, 5, 200, 100, 1075, 5, 200, 100)]
    [InlineData("centre anchor, centre pivot, moved right and up", 0, 0, 1280, 720, .5, .5, .5, .5, .5, .5, 100, 50, 200, 100, 640, 360, 200, 100)]
    [InlineData("centre anchor, pivot bottom-left", 0, 0, 1280, 720, .5, .5, .5, .5, 0, 0, 0, 0, 100, 100, 640, 360, 100, 100)]
    [InlineData("top bar stretched across", 0, 0, 1280, 720, 0, 1, 1, 1, .5, 1, 0, -20, -40, 60, 20, 640, 1240, 60)]
    [InlineData("inside an offset parent", 100, 50, 400, 200, .25, .5, .75, .5, 0, 0, 0, 0, 0, 20, 200, 150, 200, 20)]
    public void Anchors_pivot_and_size_place_the_rectangle(string _, float px, float py, float pw, float ph,
        float minX, float minY, float maxX, float maxY, float pivX, float pivY, float posX, float posY, float sdX, float sdY,
        float x, float y, float w, float h)
    {
        // The size is the anchor span times the parent's size plus sizeDelta; the pivot point sits
        // at the same fraction of the anchor span, shifted by anchoredPosition. For the top bar
        // the width is 1280 - 40 = 1240 and x is 640 - 0.5 * 1240 = 20, while y is 720 - 20 - 60 =
        // 640.
        var r = RectTransform.Layout(new UiRect(px, py, pw, ph), new(minX, minY), new(maxX, maxY), new(pivX, pivY), new(posX, posY), new(sdX, sdY));
        // No tolerance is given, so a new row needs numbers that floats hold exactly, as the
        // halves and quarters above do.
        Assert.Equal(new UiRect(x, y, w, h), r);
    }

    /// <summary>
    /// The blend runs on the logarithms of the two ratios to 1280x720, with match 0 taking the
    /// width and 1 the height. For 2560x720 the ratios are 2 and 1, so match 0.5 gives 2 to the
    /// power 0.5 = 1.41421, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 1)]
    [InlineData(1280, 720, 1, 1)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(2560, 720, 0, 2)]
    [InlineData(2560, 720, 1, 1)]
    [InlineData(2560, 720, 0.5f, 1.41421356f)]
    [InlineData(640, 720, 0, 0.5f)]
    [InlineData(640, 720, 0.5f, 0.70710678f)]
    [InlineData(1000, 1000, 1, 1.3888889f)]
    public void The_scaler_blends_width_and_height_logarithmically(float w, float h, float match, float scale)
    {
        Assert.Equal(scale, Canvas.ComputeScale(new Vector2(w, h), new Vector2(1280, 720), match), 5);
    }

    // A top-left and a bottom-right element of a 1280x720 layout on another screen: the margins and
    // sizes scale with the canvas (s = 2, 1.41421 or 1 for a 2560x720 screen), the corners stay put.
    [Theory]
    [InlineData(2560, 720, 0, 2)]
    [InlineData(2560, 720, 0.5f, 1.41421356f)]
    [InlineData(2560, 720, 1, 1)]
    [InlineData(1000, 1000, 0, 0.78125f)]
    public void Screen_rectangles_have_y_down_and_follow_the_scaler(float sw, float sh, float match, float s)
    {
        using var f = new UiFixture(sw, sh);
        f.Load($$"""
            { "name": "Canvas", "components": [ { "type": "Canvas", "match": {{match}} } ], "children": [
              { "name": "TopLeft", "components": [ { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [0, 1],
                  "pivot": [0, 1], "anchoredPosition": [10, -10], "sizeDelta": [100, 50] } ] },
              { "name": "BottomRight", "components": [ { "type": "RectTransform", "anchorMin": [1, 0], "anchorMax": [1, 0],
                  "pivot": [1, 0], "anchoredPosition": [-5, 5], "sizeDelta": [200, 100] } ],
                "children": [ { "name": "Inner", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1],
                  "sizeDelta": [-20, -20] } ] } ] } ] }
            """);
        // ScreenRect is read only after this pass, which turns the y-up layout into y-down screen
        // pixels.
        f.Ui.Layout();
        // Anchored at the top, the -10 in y becomes 10 units down from the screen's top edge. At s
        // = 2 the rectangle is 200x100 at (20, 20).
        AssertRect(new UiRect(10 * s, 10 * s, 100 * s, 50 * s), f.Get<RectTransform>("Canvas/TopLeft").ScreenRect);
        // The left edge lies 5 + 200 units from the right side and the top edge 5 + 100 units from
        // the bottom. At s = 2 on 2560x720 that is (2150, 510).
        AssertRect(new UiRect(sw - 205 * s, sh - 105 * s, 200 * s, 100 * s), f.Get<RectTransform>("Canvas/BottomRight").ScreenRect);
        // Stretched over its parent with a sizeDelta of -20, the child loses 10 units on each
        // side: 180x80, starting 205 - 10 = 195 units from the right and 105 - 10 = 95 from the
        // bottom.
        AssertRect(new UiRect(sw - 195 * s, sh - 95 * s, 180 * s, 80 * s), f.Get<RectTransform>("Canvas/BottomRight/Inner").ScreenRect);
    }

    [Fact]
    public void Local_scale_scales_the_element_and_its_children_about_its_pivot()
    {
        using var f = new UiFixture();
        f.Load("""
            { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Panel", "scale": [2, 2, 1], "components": [ { "type": "RectTransform", "sizeDelta": [100, 50] } ],
                "children": [ { "name": "Corner", "components": [ { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [0, 1],
                  "pivot": [0, 1], "sizeDelta": [10, 10] } ] } ] } ] }
            """);
        f.Ui.Layout();
        // 100x50 about the window's centre (640, 360), doubled: 200x100 from (540, 310).
        AssertRect(new UiRect(540, 310, 200, 100), f.Get<RectTransform>("Canvas/Panel").ScreenRect);
        // Unscaled, the child would start at the panel's corner (590, 335), which is (-50, -25)
        // from the pivot. Doubling that offset gives (540, 310), and its own 10x10 grows to 20x20
        // although only the parent has a scale.
        AssertRect(new UiRect(540, 310, 20, 20), f.Get<RectTransform>("Canvas/Panel/Corner").ScreenRect);
    }

    /// <summary>
    /// The canvas with the higher sortOrder stands first in the scene on purpose: if the list
    /// merely followed scene order, "top" would come before "label". Within the back canvas the
    /// panel comes before its child, so the label is painted over it.
    /// </summary>
    [Fact]
    public void The_draw_list_follows_canvas_order_then_the_hierarchy()
    {
        using var f = new UiFixture();
        f.Load("""
            { "name": "Top", "components": [ { "type": "Canvas", "sortOrder": 5 } ], "children": [
              { "name": "T", "components": [ { "type": "RectTransform" }, { "type": "Text", "text": "top" } ] } ] },
            { "name": "Back", "components": [ { "type": "Canvas", "sortOrder": 0 } ], "children": [
              { "name": "Panel", "components": [ { "type": "RectTransform" }, { "type": "Image", "color": "#102030" } ], "children": [
                { "name": "Label", "components": [ { "type": "RectTransform" }, { "type": "Text", "text": "label", "fontSize": 20 } ] } ] },
              { "name": "Hidden", "active": false, "components": [ { "type": "RectTransform" }, { "type": "Image" } ] } ] }
            """);
        f.Ui.Layout();
        var items = f.Ui.DrawItems.ToArray();
        // Three entries also prove that the inactive object adds nothing; its Image would have
        // been a second Rect.
        Assert.Equal([UiDrawKind.Rect, UiDrawKind.Text, UiDrawKind.Text], items.Select(i => i.Kind));
        Assert.Equal(["label", "top"], items.Where(i => i.Text != null).Select(i => i.Text!.text));
        // The canvas scale is 1 here, so a fontSize of 20 stays 20 pixels.
        Assert.Equal(20f, items[1].FontPixels);
    }

    /// <summary>
    /// Compares each side to within 0.01 pixel, because scales such as 1.41421356 do not multiply
    /// out to exact floats.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 0.01);
        Assert.Equal(expected.Y, actual.Y, 0.01);
        Assert.Equal(expected.Width, actual.Width, 0.01);
        Assert.Equal(expected.Height, actual.Height, 0.01);
    }
}
