namespace Velna.Platform.UI;

/// <summary>How wide each character of a text is drawn, in pixels.</summary>
public interface IGlyphWidths
{
    /// <summary>The advance of <paramref name="c"/> in pixels.</summary>
    float Width(char c);
}

/// <summary>
/// Greedy line breaking: lines end at "\n", and a line wider than the box breaks at its last
/// chance: a space (dropped from both lines), a place next to a Chinese (CJK) character, or
/// inside a word too long for a line of its own. Closing punctuation never starts a line and
/// opening punctuation never ends one.
/// </summary>
public static class TextLines
{
    /// <summary>Fills <paramref name="lines"/> with (start, end, width) of each line of <paramref name="s"/>.</summary>
    public static void Break<TWidths>(string s, float maxWidth, TWidths widths, List<(int Start, int End, float Width)> lines)
        where TWidths : IGlyphWidths
    {
        lines.Clear();
        int lineStart = 0, breakAt = -1, resumeAt = 0;
        float width = 0, widthAtBreak = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '\n')
            {
                lines.Add((lineStart, i, width));
                lineStart = i + 1;
                width = 0;
                breakAt = -1;
                continue;
            }
            if (c == '\r') continue;
            if (c == ' ' && i == lineStart && lines.Count > 0 && s[i - 1] != '\n')
            {
                // A wrapped line does not start with the space it was broken at.
                lineStart = i + 1;
                continue;
            }
            var adv = widths.Width(c);
            if (i > lineStart && s[i - 1] != ' ' && c != ' ' && CanBreakBefore(s, i))
            {
                breakAt = i;
                widthAtBreak = width;
                resumeAt = i;
            }
            if (c != ' ' && i > lineStart && width + adv > maxWidth)
            {
                if (breakAt > lineStart)
                {
                    lines.Add((lineStart, breakAt, widthAtBreak));
                    lineStart = resumeAt;
                    width = 0;
                    for (var k = resumeAt; k < i; k++) width += widths.Width(s[k]);
                }
                else
                {
                    lines.Add((lineStart, i, width));
                    lineStart = i;
                    width = 0;
                }
                breakAt = -1;
            }
            if (c == ' ')
            {
                breakAt = i;
                widthAtBreak = width;
                resumeAt = i + 1;
            }
            width += adv;
        }
        lines.Add((lineStart, s.Length, width));
    }

    // Between s[i - 1] and s[i]: next to a CJK character, or after punctuation that follows one
    // ("邮箱:" then a mail address).
    private static bool CanBreakBefore(string s, int i)
    {
        char prev = s[i - 1], next = s[i];
        if (Closing.Contains(next) || Opening.Contains(prev)) return false;
        if (IsCjk(prev) || IsCjk(next)) return true;
        return Closing.Contains(prev) && i >= 2 && IsCjk(s[i - 2]);
    }

    private const string Closing = ",.:;!?)]}%，。：；！？、）》」』】〕％…";
    private const string Opening = "([{（《「『【〔";

    /// <summary>Chinese, Japanese and Korean characters (and their punctuation).</summary>
    public static bool IsCjk(char c) => c >= '\u2E80' && c <= '\uFFEF';
}
