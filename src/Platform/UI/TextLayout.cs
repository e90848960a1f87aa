using System.Numerics;
using System.Text;

namespace Velna.Platform.UI;

/// <summary>How wide texts are drawn: the renderer measures with its fonts, headless runs estimate.</summary>
public interface ITextMeasure
{
    /// <summary>The advance of <paramref name="c"/> in pixels for <paramref name="font"/> at a line height of <paramref name="pixels"/>.</summary>
    float Advance(FontAsset? font, float pixels, char c);
}

/// <summary>
/// The headless estimate: Chinese characters one line height wide, everything else a little over
/// half of it. Close enough for layout in tests; the desktop renderer measures with its fonts.
/// </summary>
public sealed class ApproximateTextMeasure : ITextMeasure
{
    /// <summary>Chinese characters 1 em, spaces 0.3 em, others 0.55 em.</summary>
    public float Advance(FontAsset? font, float pixels, char c) =>
        TextLines.IsCjk(c) ? pixels : c == ' ' ? pixels * 0.3f : pixels * 0.55f;
}

/// <summary>A link inside a text: the shown characters <see cref="Start"/> to <see cref="End"/> (exclusive) report <see cref="Id"/>.</summary>
public readonly record struct TextLink(int Start, int End, string Id);

/// <summary>
/// The lines of a text, broken once for its width and size and kept until the text, its width,
/// its size or its font changes: a long document is broken once, not every frame, and the
/// renderer draws only the lines a scroll view shows.
/// </summary>
/// <remarks>
/// With <see cref="Text.links"/> set, "&lt;link=ID&gt;label&lt;/link&gt;" (the id optionally in double quotes)
/// shows "label" in the link colour and reports ID when the player taps it; the markup itself is
/// not shown.
/// </remarks>
public sealed class TextLayout
{
    private readonly List<(int Start, int End, float Width)> _lines = new();
    private readonly List<TextLink> _links = new();
    private string? _source;
    private float _width = float.NaN, _pixels = float.NaN, _spacing = float.NaN;
    private FontAsset? _font;
    private ITextMeasure? _measure;
    private bool _parsedLinks, _wrap;

    /// <summary>The characters shown (the text without link markup).</summary>
    public string Display { get; private set; } = "";

    /// <summary>Each line as (start, end, width in pixels) of <see cref="Display"/>.</summary>
    public IReadOnlyList<(int Start, int End, float Width)> Lines => _lines;

    /// <summary>The links of the text, in order.</summary>
    public IReadOnlyList<TextLink> Links => _links;

    /// <summary>Line height in pixels.</summary>
    public float Pixels { get; private set; }

    /// <summary>Distance from one line's top to the next one's, in pixels.</summary>
    public float LineStep { get; private set; }

    /// <summary>Height of all lines in pixels.</summary>
    public float Height => _lines.Count == 0 ? 0 : (_lines.Count - 1) * LineStep + Pixels;

    /// <summary>How often the lines were broken (a test reads it to see the layout is kept).</summary>
    public int Breaks { get; private set; }

    /// <summary>The font the lines were measured with.</summary>
    public FontAsset? Font => _font;

    /// <summary>The measure the lines were broken with.</summary>
    public ITextMeasure? Measure => _measure;

    /// <summary>Breaks the lines again only when something they depend on changed.</summary>
    public void Update(Text text, float widthPixels, float pixels, FontAsset? font, ITextMeasure measure)
    {
        var source = text.text ?? "";
        var width = text.wrap ? widthPixels : float.PositiveInfinity;
        if (ReferenceEquals(source, _source) && width.Equals(_width) && pixels.Equals(_pixels) && font == _font
            && measure == _measure && text.links == _parsedLinks && text.lineSpacing.Equals(_spacing) && text.wrap == _wrap) return;
        _source = source;
        _width = width;
        _pixels = pixels;
        _font = font;
        _measure = measure;
        _parsedLinks = text.links;
        _spacing = text.lineSpacing;
        _wrap = text.wrap;
        Pixels = pixels;
        LineStep = pixels * MathF.Max(text.lineSpacing, 0.1f);
        _links.Clear();
        Display = text.links ? ParseLinks(source, _links) : source;
        Breaks++;
        if (pixels <= 0 || Display.Length == 0)
        {
            _lines.Clear();
            return;
        }
        TextLines.Break(Display, width, new Widths(measure, font, pixels), _lines);
    }

    /// <summary>Top of the first line in pixels for a text drawn in <paramref name="rect"/> (window pixels, y down).</summary>
    public float FirstLineTop(UiRect rect, TextAnchor alignment) => ((int)alignment / 3) switch
    {
        0 => rect.Y,
        1 => rect.Y + (rect.Height - Height) / 2,
        _ => rect.YMax - Height,
    };

    /// <summary>Left end of line <paramref name="line"/> in pixels.</summary>
    public float LineLeft(int line, UiRect rect, TextAnchor alignment)
    {
        var width = _lines[line].Width;
        return ((int)alignment % 3) switch
        {
            0 => rect.X,
            1 => rect.X + (rect.Width - width) / 2,
            _ => rect.XMax - width,
        };
    }

    /// <summary>The first and last line (inclusive) that reach into the band <paramref name="top"/> to <paramref name="bottom"/>; first &gt; last when none does.</summary>
    public (int First, int Last) VisibleLines(float firstTop, float top, float bottom)
    {
        if (_lines.Count == 0 || LineStep <= 0) return (0, -1);
        var first = (int)MathF.Floor((top - firstTop - Pixels) / LineStep) + 1;
        var last = (int)MathF.Floor((bottom - firstTop) / LineStep);
        return (Math.Max(first, 0), Math.Min(last, _lines.Count - 1));
    }

    /// <summary>The index in <see cref="Display"/> of the character at <paramref name="p"/> (window pixels), or −1.</summary>
    public int CharacterAt(Vector2 p, UiRect rect, TextAnchor alignment)
    {
        if (_measure == null || _lines.Count == 0) return -1;
        var top = FirstLineTop(rect, alignment);
        var line = (int)MathF.Floor((p.Y - top) / LineStep);
        if (line < 0 || line >= _lines.Count || p.Y - top - line * LineStep > Pixels) return -1;
        var x = LineLeft(line, rect, alignment);
        var (start, end, _) = _lines[line];
        for (var i = start; i < end; i++)
        {
            var adv = _measure.Advance(_font, Pixels, Display[i]);
            if (p.X >= x && p.X < x + adv) return i;
            x += adv;
        }
        return -1;
    }

    /// <summary>The id of the link at character <paramref name="index"/>, or null.</summary>
    public string? LinkAt(int index)
    {
        foreach (var l in _links)
        {
            if (index >= l.Start && index < l.End) return l.Id;
        }
        return null;
    }

    /// <summary>Strips "&lt;link=ID&gt;…&lt;/link&gt;" markup, noting each link's shown range.</summary>
    public static string ParseLinks(string source, List<TextLink> links)
    {
        const string open = "<link=", close = "</link>";
        if (!source.Contains(open, StringComparison.Ordinal)) return source;
        var sb = new StringBuilder(source.Length);
        var i = 0;
        while (i < source.Length)
        {
            var at = source.IndexOf(open, i, StringComparison.Ordinal);
            if (at < 0) break;
            var tagEnd = source.IndexOf('>', at + open.Length);
            var closeAt = tagEnd < 0 ? -1 : source.IndexOf(close, tagEnd + 1, StringComparison.Ordinal);
            if (closeAt < 0) break;
            sb.Append(source, i, at - i);
            var id = source.Substring(at + open.Length, tagEnd - at - open.Length).Trim();
            if (id.Length >= 2 && id[0] == '"' && id[^1] == '"') id = id[1..^1];
            var start = sb.Length;
            sb.Append(source, tagEnd + 1, closeAt - tagEnd - 1);
            links.Add(new TextLink(start, sb.Length, id));
            i = closeAt + close.Length;
        }
        sb.Append(source, i, source.Length - i);
        return sb.ToString();
    }

    private readonly struct Widths(ITextMeasure measure, FontAsset? font, float pixels) : IGlyphWidths
    {
        public float Width(char c) => measure.Advance(font, pixels, c);
    }
}
