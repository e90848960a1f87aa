/*
 * Checks what the log lets through and in what shape: debug lines only when switched on, long
 * lines cut, and a full file moved aside. Most tests write through a log into a memory sink and
 * read the entries back; the last one writes real files in a temporary folder.
 */
using Velna.Platform.Tests.Storage;

namespace Velna.Platform.Tests.Core;

public class LogTests
{
    [Fact]
    public void Debug_lines_are_written_only_while_enabled_and_never_to_the_console()
    {
        var sink = new MemoryLogSink();
        var log = new Log(sink, new ConsoleLogSink());
        var formatted = 0;
        string Count() => (++formatted).ToString();

        log.Debug("off");
        // While debug is off the holes of the interpolated string are not even evaluated, so Count
        // never runs and a disabled line costs no formatting.
        log.Debug($"off {Count()}");
        Assert.Empty(sink.Entries);
        Assert.Equal(0, formatted);

        log.DebugEnabled = true;
        var console = new StringWriter();
        var before = Console.Out;
        Console.SetOut(console);
        try
        {
            log.Debug($"ik {1.5f} {Count()}");
        }
        finally
        {
            // Console.Out belongs to the whole process, so it must be put back even when the call
            // throws.
            Console.SetOut(before);
        }
        Assert.Equal(new LogEntry(LogLevel.Debug, "ik 1.5 1"), Assert.Single(sink.Entries));
        Assert.Equal("", console.ToString());
    }

    [Theory]
    [InlineData(Log.MaxLineChars, false)]
    [InlineData(Log.MaxLineChars + 1, true)]
    [InlineData(3_000_000, true)]
    public void An_overlong_line_is_cut_with_its_full_length_noted(int length, bool cut)
    {
        var sink = new MemoryLogSink();
        new Log(sink).Warning(new string('x', length));
        var line = Assert.Single(sink.Messages);
        if (!cut)
        {
            Assert.Equal(length, line.Length);
            return;
        }
        Assert.StartsWith(new string('x', Log.MaxLineChars) + "…", line);
        Assert.EndsWith($"(line cut, {length} characters in full)", line);
        // The room of 60 covers the ellipsis and the note, which is 38 characters long for a
        // length of 3,000,000.
        Assert.True(line.Length < Log.MaxLineChars + 60);
    }

    [Fact]
    public void A_cut_never_splits_a_surrogate_pair()
    {
        // The emoji takes two chars, the first of them the last that would fit. A cut there would
        // keep half a pair, so the line ends one char earlier.
        var text = new string('x', Log.MaxLineChars - 1) + "😀" + "tail";
        var line = Log.Cut(text);
        Assert.Equal(new string('x', Log.MaxLineChars - 1) + "…", line[..Log.MaxLineChars]);
    }

    [Fact]
    public void A_full_log_file_moves_aside_and_a_new_one_begins()
    {
        using var folder = new TempFolder();
        var path = folder.File("velna.log");
        using (var file = new FileLogSink(path, maxBytes: 4096))
        {
            var log = new Log(file);
            for (var i = 0; i < 200; i++) log.Info($"line {i} " + new string('-', 60));
        }
        var rotated = folder.File("velna.1.log");
        Assert.True(File.Exists(rotated));
        Assert.InRange(new FileInfo(path).Length, 1, 4096 + 200);
        // A file is moved only after the line that takes it past the limit, so it holds at least
        // 4096 bytes and at most about one line more.
        Assert.InRange(new FileInfo(rotated).Length, 4096, 4096 + 200);
        var current = File.ReadAllLines(path);
        Assert.Contains("earlier lines are in velna.1.log", current[0]);
        Assert.EndsWith("line 199 " + new string('-', 60), current[^1]);
        // Nothing in between was lost: the last rotated line and the first new one follow each other.
        var last = File.ReadAllLines(rotated)[^1];
        var lastNumber = int.Parse(last.Split("line ")[1].Split(' ')[0]);
        Assert.Contains($"line {lastNumber + 1} ", current[1]);
    }
}
