/*
 * Checks that ConsoleLogSink.Render translates or strips colour tags, and that FileLogSink writes
 * them unchanged.
 */
namespace Velna.Platform.Tests.Core;

/// <summary>The bridge's colour tags on the console: terminal colours on a terminal, plain text elsewhere.</summary>
public class ConsoleColourTests
{
    /// <summary>
    /// The hex pairs 00, 5a and ff become 0, 90 and 255 in the terminal sequence.
    /// </summary>
    private const string Bridge = "<color=#005aff> ============== Cell: onReady , parame:  ============ </color>";

    /// <summary>
    /// An eight-digit colour loses its alpha, tags that are not valid hex stay as text, and an
    /// unclosed tag gets its reset at the end so the colour cannot run on.
    /// </summary>
    [Theory]
    [InlineData(Bridge, true, "\u001b[38;2;0;90;255m ============== Cell: onReady , parame:  ============ \u001b[0m")]
    [InlineData(Bridge, false, " ============== Cell: onReady , parame:  ============ ")]
    [InlineData("<color=#FF000080>red</color> and <color=#00ff00>green</color>", true, "\u001b[38;2;255;0;0mred\u001b[0m and \u001b[38;2;0;255;0mgreen\u001b[0m")]
    [InlineData("<color=#zz0000>kept</color> <color=red>kept</color>", false, "<color=#zz0000>kept</color> <color=red>kept</color>")]
    [InlineData("<color=#123456>never closed", true, "\u001b[38;2;18;52;86mnever closed\u001b[0m")]
    [InlineData("no tags at all", true, "no tags at all")]
    public void Colour_tags_become_terminal_colours_or_go(string message, bool terminal, string expected) =>
        Assert.Equal(expected, ConsoleLogSink.Render(message, terminal));

    [Fact]
    public void The_log_file_keeps_the_tags_as_written()
    {
        using var folder = new Storage.TempFolder();
        var path = folder.File("velna.log");
        // Disposing the sink closes the file before it is read.
        using (var file = new FileLogSink(path)) new Log(file).Info(Bridge);
        Assert.EndsWith(Bridge, File.ReadAllLines(path)[0]);
    }
}
