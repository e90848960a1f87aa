/*
 * Checks TextLines.Break on hand-worked cases, where the fixed glyph width turns a line width into
 * a character count: 75 allows seven characters, 30 allows three.
 */
using Velna.Platform.UI;

namespace Velna.Platform.Tests.UI;

/// <summary>Line breaking with every character 10 px wide.</summary>
public class TextLinesTests
{
    private readonly struct Fixed : IGlyphWidths
    {
        public float Width(char c) => 10;
    }

    /// <summary>
    /// The space at a break belongs to neither line, but with two spaces at width 40 the first one
    /// stays, as "one " fills four characters. In the case with 。 five characters would fit, yet 除
    /// moves down too, so 。 does not start a line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 1000, "one two three")]
    [InlineData("one two three", 75, "one two|three")]
    [InlineData("one two three", 50, "one|two|three")]
    [InlineData("one two three", 40, "one|two|thre|e")]
    [InlineData("one  two", 40, "one |two")]
    [InlineData("abcdefghij", 40, "abcd|efgh|ij")]
    [InlineData("first\nsecond", 1000, "first|second")]
    [InlineData("a\n\nb", 1000, "a||b")]
    [InlineData("个人信息收集清单", 30, "个人信|息收集|清单")]
    [InlineData("客服邮箱:help@velna", 60, "客服邮箱:|help@v|elna")]
    [InlineData("Tap 开始 now", 55, "Tap 开|始 now")]
    [InlineData("数据已清除。好", 50, "数据已清|除。好")]
    [InlineData("（个人信息）", 20, "（个|人信|息）")]
    public void Lines_break_at_spaces_between_chinese_characters_or_inside_long_words(string text, float width, string expected)
    {
        var lines = new List<(int Start, int End, float Width)>();
        TextLines.Break(text, width, new Fixed(), lines);
        Assert.Equal(expected, string.Join("|", lines.Select(l => text[l.Start..l.End])));
        foreach (var l in lines) Assert.Equal(10 * (l.End - l.Start), l.Width);
    }
}
