/*
 * Measures scrolling through two kinds of large content, one after the other, each on its own
 * engine with a scroll area built by a shared helper. Both runs fill the content, attach the
 * ScrollRect and run one frame that takes the one-time layout work. They then measure a local step
 * that moves the scroll position and runs a frame. Figures are printed only after the checks on
 * layout and drawing.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Velna.Platform.UI;

namespace Velna.Bench;

/// <summary>
/// Long texts and long lists in a scroll view, headless: a 5 MB document is broken into lines once
/// (<c>scroll_text_5mb_first_layout_ms</c>), then each frame costs what is on screen
/// (<c>scroll_text_5mb_frame_us</c>, <c>scroll_text_5mb_alloc_bytes_per_frame</c>); a list of 10,000
/// rows likewise (<c>scroll_list_10000_frame_us</c>).
/// </summary>
internal static class ScrollBench
{
    public static void Run()
    {
        Text5Mb();
        List10000();
    }

    /// <summary>
    /// The caller owns the returned engine and must dispose it. The ScrollRect is left to the
    /// caller, which adds it once its content exists.
    /// </summary>
    private static (Engine Engine, SceneObject Scroll) View()
    {
        var engine = new Engine(new EngineOptions { Log = new Log(), ScreenSize = new Vector2(1280, 720) });
        engine.GetOrAddSystem<UiSystem>();
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var scroll = engine.CreateObject("Scroll", canvas.Transform);
        scroll.AddComponent<RectTransform>().sizeDelta = new Vector2(1000, 500);
        scroll.AddComponent<Image>();
        return (engine, scroll);
    }

    private static void Text5Mb()
    {
        var (engine, scroll) = View();
        using var _ = engine;
        var sb = new StringBuilder(5_000_000);
        // The loop below counts UTF-16 chars, not bytes. One copy is 74 chars and the modulo sees
        // the length with that copy already appended, so the first newline follows 7 copies (518 =
        // 7 × 74) and later ones every 5 (889, 1260), giving paragraphs of 370 chars.
        var line = "第三方共享个人信息清单 Personal information shared with other parties, item by item. ";
        while (sb.Length < 5_000_000) sb.Append(line).Append(sb.Length % 7 == 0 ? "\n" : "");
        var content = engine.CreateObject("Content", scroll.Transform);
        var rt = content.AddComponent<RectTransform>();
        (rt.anchorMin, rt.anchorMax, rt.pivot, rt.sizeDelta) = (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), Vector2.Zero);
        var text = content.AddComponent<Text>();
        text.text = sb.ToString();
        var sr = scroll.AddComponent<ScrollRect>();
        sr.content = rt;
        var ui = engine.GetSystem<UiSystem>()!;

        // No frame may run before this one, or the line breaking would fall outside the timing.
        var t0 = Stopwatch.GetTimestamp();
        engine.Frame(1f / 60);
        var first = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Check.That(text.Layout.Lines.Count > 10_000, $"the 5 MB text broke into {text.Layout.Lines.Count} lines");
        Check.That(sr.ContentSize.Y > 100_000, $"the content is {sr.ContentSize.Y} units high");
        // Taken after the first layout, so that any later increase means that scrolling broke the
        // text again.
        var breaks = text.Layout.Breaks;
        var frame = 0;
        void Step()
        {
            // Scrolls a little every frame, as a reader would.
            sr.VerticalNormalizedPosition = 1 - (frame++ % 1000) / 1000f;
            engine.Frame(1f / 60);
        }
        var us = Measure.MedianMicroseconds(Step, 120, 300);
        var alloc = Measure.AllocatedBytesPerCall(Step, 60, 300);
        Check.That(text.Layout.Breaks == breaks, $"the text was broken {text.Layout.Breaks - breaks} more times while scrolling");
        Check.That(ui.DrawItems.Length >= 2, "nothing was drawn");
        Measure.Print("scroll_text_5mb_first_layout_ms", first, "ms");
        Measure.Print("scroll_text_5mb_frame_us", us, "us");
        Measure.Print("scroll_text_5mb_alloc_bytes_per_frame", alloc, "bytes");
    }

    private static void List10000()
    {
        var (engine, scroll) = View();
        using var _ = engine;
        var content = engine.CreateObject("Content", scroll.Transform);
        // Rows are 48 high at a pitch of 56, so the content is 560,000 high and the last row, at
        // -559,944, still ends inside it.
        var rt = content.AddComponent<RectTransform>();
        (rt.anchorMin, rt.anchorMax, rt.pivot, rt.sizeDelta) = (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 10_000 * 56));
        for (var i = 0; i < 10_000; i++)
        {
            var row = engine.CreateObject("Row" + i, content.Transform);
            var r = row.AddComponent<RectTransform>();
            (r.anchorMin, r.anchorMax, r.pivot, r.anchoredPosition, r.sizeDelta) = (new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -i * 56), new Vector2(600, 48));
            row.AddComponent<Image>();
            row.AddComponent<Button>();
            var label = engine.CreateObject("Label", row.Transform);
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent<Text>().text = "Velna game " + i;
        }
        var sr = scroll.AddComponent<ScrollRect>();
        sr.content = rt;
        var ui = engine.GetSystem<UiSystem>()!;
        // Lays out the new rows before measuring, so their first-frame cost stays out of the
        // figure.
        engine.Frame(1f / 60);
        var frame = 0;
        void Step()
        {
            // A thousandth of the range is about 560 units, or ten rows, so each frame brings an
            // almost entirely new set of rows into view; after 1000 frames it jumps back to 1.
            sr.VerticalNormalizedPosition = 1 - (frame++ % 1000) / 1000f;
            engine.Frame(1f / 60);
        }
        var us = Measure.MedianMicroseconds(Step, 120, 300);
        // A 500-unit view spans about nine rows of 56, so a count under 100 shows that rows
        // outside the view add no draw entries.
        Check.That(ui.DrawItems.Length < 100, $"{ui.DrawItems.Length} entries drawn for a view of about ten rows");
        Measure.Print("scroll_list_10000_frame_us", us, "us");
    }
}
