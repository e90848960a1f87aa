/*
 * Checks scrolling, clipping, text breaking and links on scenes built in code. Make places a 400 x
 * 200 view in the middle of a 1280 x 720 screen, covering y 260 to 460, over content 1000 high,
 * which leaves 800 to scroll; most expected numbers follow from these. A test changes the scroll
 * position or text, runs Layout or steps frames, and only then reads rectangles, draw items or
 * press handlers, since those come from the last layout. The link tests need no scroll view and
 * build less.
 */
using System.Numerics;
using Velna.Platform.UI;

namespace Velna.Platform.Tests.UI;

/// <summary>Scroll views, kept text layout and links: what is drawn and pressed, and what is laid out again.</summary>
public class ScrollViewTests
{
    private static (TestEngine T, ScrollRect Scroll, RectTransform Content, UiSystem Ui) Make(float viewHeight = 200)
    {
        var t = TestEngine.Builder().Build();
        t.Engine.ScreenSize = new Vector2(1280, 720);
        var canvas = t.Engine.CreateObject("Canvas");
        // The reference resolution equals the screen size, so the canvas scale is 1 and sizes
        // below can be read as pixels.
        var c = canvas.AddComponent<Canvas>();
        (c.referenceResolution, c.match) = (new Vector2(1280, 720), 1);
        var view = t.Engine.CreateObject("View", canvas.Transform);
        view.AddComponent<RectTransform>().sizeDelta = new Vector2(400, viewHeight);
        view.AddComponent<Image>();
        var content = t.Engine.CreateObject("Content", view.Transform);
        // Anchored across the view's top edge: a width delta of 0 means the view's full 400, and
        // the top pivot makes extra height grow downwards.
        var rt = content.AddComponent<RectTransform>();
        (rt.anchorMin, rt.anchorMax, rt.pivot, rt.sizeDelta) = (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 1000));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = rt;
        return (t, scroll, rt, t.Engine.GetOrAddSystem<UiSystem>());
    }

    /// <summary>
    /// Row i covers 50 * i to 50 * i + 40 from the content's top, with a gap of 10 after it. Twenty
    /// rows fill the 1000 exactly.
    /// </summary>
    private static Button Row(TestEngine t, RectTransform content, int i)
    {
        var row = t.Engine.CreateObject("Row" + i, content.Transform);
        var r = row.AddComponent<RectTransform>();
        (r.anchorMin, r.anchorMax, r.pivot, r.anchoredPosition, r.sizeDelta) = (new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -i * 50), new Vector2(300, 40));
        row.AddComponent<Image>();
        return row.AddComponent<Button>();
    }

    /// <summary>
    /// The content's top is at 260 - (1 - position) * 800: 260 at position 1, -140 at 0.5 and -540
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 260)]
    [InlineData(0f, -540)]
    [InlineData(0.5f, -140)]
    public void The_position_moves_the_content_from_its_top_to_its_bottom(float position, float contentTopOnScreen)
    {
        var (t, scroll, content, ui) = Make();
        using var _ = t;
        scroll.VerticalNormalizedPosition = position;
        ui.Layout();
        // The view's top edge is at y 260 on a 720 high window; the content is 1000 high, the view 200.
        Assert.Equal(contentTopOnScreen, content.ScreenRect.Y, 2);
        Assert.Equal(new Vector2(400, 1000), scroll.ContentSize);
    }

    [Fact]
    public void Only_the_rows_in_view_are_drawn_and_pressed()
    {
        var (t, scroll, content, ui) = Make();
        using var _ = t;
        var rows = Enumerable.Range(0, 20).Select(i => Row(t, content, i)).ToList();
        ui.Layout();
        var drawn = ui.DrawItems.ToArray().Where(d => d.Image != null && d.Image.SceneObject.Name.StartsWith("Row", StringComparison.Ordinal)).Select(d => d.Image!.SceneObject.Name).ToList();
        // Row3 ends at 190, inside the view's 200. Row4 starts at 200, just on the bottom edge,
        // and is not drawn.
        Assert.Equal(["Row0", "Row1", "Row2", "Row3"], drawn);
        Assert.All(ui.DrawItems.ToArray().Where(d => d.Image?.SceneObject.Name.StartsWith("Row", StringComparison.Ordinal) == true), d => Assert.True(d.IsClipped));
        Assert.True(ui.Click(rows[0]));
        Assert.False(ui.Click(rows[10]));
        // A row half in view takes presses only on its part in view.
        scroll.VerticalNormalizedPosition = 1 - 30f / 800;
        ui.Layout();
        // Scrolled by 30, Row0 covers y 230 to 270 while the view starts at 260. So 255 is on the
        // row but outside the view, and 265 is inside both.
        Assert.Null(ui.HandlerAt(new Vector2(640, 255)));
        Assert.Same(rows[0], ui.HandlerAt(new Vector2(640, 265)));
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_and_stops_at_the_ends()
    {
        var (t, scroll, _, ui) = Make();
        using var _ = t;
        ui.Layout();
        // One notch moves 60 pixels of the 800, from 1 to 0.925. Thirty more would be 1800, so the
        // position must stop at exactly 0.
        Assert.True(ui.Wheel(new Vector2(640, 360), -1));
        Assert.Equal(1 - 60f / 800, scroll.VerticalNormalizedPosition, 4);
        Assert.False(ui.Wheel(new Vector2(10, 10), -1));
        for (var i = 0; i < 30; i++) ui.Wheel(new Vector2(640, 360), -1);
        Assert.Equal(0, scroll.VerticalNormalizedPosition);
        ui.Wheel(new Vector2(640, 360), 100);
        Assert.Equal(1, scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void A_long_text_is_broken_once_and_its_height_sizes_the_content()
    {
        var (t, scroll, content, _) = Make();
        using var _ = t;
        // With no height of its own, the content can only become tall through the text placed on
        // it.
        content.sizeDelta = Vector2.Zero;
        var text = content.SceneObject.AddComponent<Text>();
        text.text = string.Concat(Enumerable.Repeat("隐私政策 privacy policy text. ", 2000));
        t.Step(5);
        // Breaks counts how often the text was split into lines. Frames and scrolling must leave
        // it alone; only the changed text below raises it to 2.
        Assert.Equal(1, text.Layout.Breaks);
        Assert.True(scroll.ContentSize.Y > 5000, $"content {scroll.ContentSize.Y} high");
        scroll.VerticalNormalizedPosition = 0.3f;
        t.Step(5);
        Assert.Equal(1, text.Layout.Breaks);
        text.text += "more";
        t.Step();
        Assert.Equal(2, text.Layout.Breaks);
        // The lines in view are a handful, wherever the view is.
        var (first, last) = text.Layout.VisibleLines(content.ScreenRect.Y, 260, 460);
        // Both indices are inclusive, hence the + 1. The window asked for is the view's own, 260
        // to 460.
        Assert.InRange(last - first + 1, 1, 12);
    }

    /// <summary>
    /// Ranges index the shown text, not the source, and the end is exclusive: in "one and 2" the
    /// second link is 8-9. Quotes allow a space in an id, and an unclosed tag stays as plain text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", new string[0])]
    [InlineData("a<link=x>b</link>c", "abc", new[] { "x:1-2" })]
    [InlineData("<link=\"id 1\">one</link> and <link=two>2</link>", "one and 2", new[] { "id 1:0-3", "two:8-9" })]
    [InlineData("broken <link=x>never closed", "broken <link=x>never closed", new string[0])]
    public void Link_markup_is_taken_out_and_its_ranges_kept(string source, string shown, string[] links)
    {
        var found = new List<TextLink>();
        Assert.Equal(shown, TextLayout.ParseLinks(source, found));
        Assert.Equal(links, found.Select(l => $"{l.Id}:{l.Start}-{l.End}").ToArray());
    }

    [Fact]
    public void A_tap_on_a_link_reports_its_id_and_a_tap_beside_it_nothing()
    {
        using var t = TestEngine.Builder().Build();
        var canvas = t.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = t.Engine.CreateObject("Policy", canvas.Transform);
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(600, 100);
        var text = o.AddComponent<Text>();
        (text.text, text.links, text.alignment) = ("Read <link=terms>the terms</link> now", true, TextAnchor.UpperLeft);
        var links = o.AddComponent<LinkText>();
        var got = new List<string>();
        links.Clicked += got.Add;
        var ui = t.Engine.GetOrAddSystem<UiSystem>();
        Assert.True(ui.ClickLink(links, "terms"));
        Assert.Equal(["terms"], got);
        var rect = o.GetComponent<RectTransform>()!.ScreenRect;
        // Upper-left alignment starts the text at the rectangle's corner, so this point falls on
        // "Read", ahead of the link.
        Assert.False(ui.ClickAt(new Vector2(rect.X + 2, rect.Y + 10)));
        Assert.Equal(["terms"], got);
        // An id that the text does not contain gives false.
        Assert.False(ui.ClickLink(links, "missing"));
    }
}
