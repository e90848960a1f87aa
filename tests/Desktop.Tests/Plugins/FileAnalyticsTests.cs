/*
 * Exercises FileAnalytics against real files in a temporary folder: the exact line format, moving
 * a full file aside, and what happens when writing fails. A fixed clock makes the time text
 * predictable, and a memory log sink shows which warnings were raised. Each test gets its own
 * folder, since xUnit creates a new instance of the class per test, and Dispose deletes it
 * afterwards. Failures are provoked with a folder in the file's place or, on Linux, a link to a
 * device that is full.
 */
using Velna.Desktop.Plugins;
using System.Text.Json;
using Velna.Game.Plugins;

namespace Velna.Desktop.Tests.Plugins;

/// <summary>The desktop analytics file: one JSON line per event, bounded, failures logged once.</summary>
public sealed class FileAnalyticsTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Only the name is made here, not the folder. Tests that do not create it rely on
    /// FileAnalytics to do so, and Dispose therefore checks that it exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velna-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _sink = new();

    /// <summary>
    /// Each access makes a new Log, but they share one sink, so _sink sees the entries of every
    /// instance under test.
    /// </summary>
    private Log Log => new(_sink);

    private string FilePath => Path.Combine(_folder, "analytics.jsonl");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Each_event_is_one_json_line_appended_across_runs()
    {
        using (var a = new FileAnalytics(FilePath, Log, utcNow: () => Noon))
        {
            a.StartTracking();
            a.Record(new AnalyticsEvent("menu", "levelac", "buton", 0, null));
        }
        // A second instance on the same path stands for the next run. It must append, so the total
        // is 2 + 1 = 3 lines, and its clock is 1.5 s later, giving 12:00:01.500.
        using (var b = new FileAnalytics(FilePath, Log, utcNow: () => Noon.AddSeconds(1.5)))
        {
            b.Record(new AnalyticsEvent("oyunici", "tekrar \"2\"\n", "开始", 42, "5"));
        }
        var lines = File.ReadAllLines(FilePath);
        Assert.Equal(3, lines.Length);
        Assert.Equal("""{"time":"2026-12-23T12:00:00.000Z","kind":"start"}""", lines[0]);
        // The event had a null level, so the line has no "level" property at all; the third event,
        // with level "5", does have one.
        Assert.Equal("""{"time":"2026-12-23T12:00:00.000Z","kind":"event","category":"menu","action":"levelac","label":"buton","value":0}""", lines[1]);
        // Texts are escaped: a quote or a line break inside one never breaks the line apart.
        using var last = JsonDocument.Parse(lines[2]);
        var root = last.RootElement;
        Assert.Equal("2026-12-23T12:00:01.500Z", root.GetProperty("time").GetString());
        Assert.Equal("tekrar \"2\"\n", root.GetProperty("action").GetString());
        Assert.Equal("开始", root.GetProperty("label").GetString());
        Assert.Equal(42, root.GetProperty("value").GetInt64());
        Assert.Equal("5", root.GetProperty("level").GetString());
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void A_full_file_moves_aside_so_the_two_stay_bounded()
    {
        const int max = 1024;
        using var a = new FileAnalytics(FilePath, Log, maxBytes: max, utcNow: () => Noon);
        // A line here takes about 111 to 113 bytes, so nine fit into 1024 and a tenth does not.
        // The 200 events therefore fill the file many times over, and each move replaces the
        // earlier rotated file.
        for (var i = 0; i < 200; i++) a.Record(new AnalyticsEvent("menu", "next", "buton", i, null));
        var rotated = Path.Combine(_folder, "analytics.1.jsonl");
        Assert.Equal(rotated, a.RotatedPath);
        Assert.True(File.Exists(rotated));
        Assert.InRange(new FileInfo(FilePath).Length, 1, max);
        // The file moves when the next line would not fit, so it is nearly full: at most 1024
        // bytes and at least 824, as a line is well under 200 bytes.
        Assert.InRange(new FileInfo(rotated).Length, max - 200, max);
        // Nothing is cut in the middle: every line of both files is whole, and the newest is last.
        foreach (var line in File.ReadAllLines(rotated).Concat(File.ReadAllLines(FilePath))) JsonDocument.Parse(line).Dispose();
        using var newest = JsonDocument.Parse(File.ReadAllLines(FilePath)[^1]);
        Assert.Equal(199, newest.RootElement.GetProperty("value").GetInt64());
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_once_and_the_game_goes_on()
    {
        Directory.CreateDirectory(_folder);
        // Where the file should be, a folder stands.
        Directory.CreateDirectory(FilePath);
        using var a = new FileAnalytics(FilePath, Log, utcNow: () => Noon);
        a.StartTracking();
        a.Record(new AnalyticsEvent("menu", "levelac", "buton", 0, null));
        a.Record(new AnalyticsEvent("menu", "next", "buton", 0, null));
        // Three writes have failed, the start line and two events, but only the first may warn.
        var warning = Assert.Single(_sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("analytics.jsonl cannot be written", warning.Message);

        // Once the file can be written again, events are kept again.
        Directory.Delete(FilePath);
        a.Record(new AnalyticsEvent("menu", "back", "buton", 0, null));
        // One line only: the events that failed earlier are dropped, not kept back and written
        // later.
        Assert.Single(File.ReadAllLines(FilePath));
        Assert.Contains(_sink.Messages, m => m.Contains("is written again"));
    }

    [Fact]
    public void Through_the_game_s_analytics_layer_a_failing_file_never_throws()
    {
        using var t = TestEngine.Builder().Build();
        Directory.CreateDirectory(FilePath);
        // This instance logs to the engine's log, so its warning is looked for in t.Log and not in
        // _sink. An exception escaping Record would fail the test.
        using var a = new FileAnalytics(FilePath, t.Engine.Log, utcNow: () => Noon);
        Analytics.Install(t.Engine, a);
        Analytics.Record(t.Engine, "menu", "levelac", "buton", withLevelName: true);
        Assert.Contains(t.Log.Messages, m => m.Contains("cannot be written"));
    }

    [Fact]
    public void A_full_disk_drops_the_events_and_closing_never_throws()
    {
        // /dev/full is a Linux device; elsewhere the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_folder);
        // Writing through this link is what a full disk looks like: ENOSPC.
        File.CreateSymbolicLink(FilePath, "/dev/full");
        var a = new FileAnalytics(FilePath, Log, utcNow: () => Noon);
        a.StartTracking();
        a.Record(new AnalyticsEvent("menu", "levelac", "buton", 0, null));
        // Disposed by hand rather than with using, so that the check below also covers closing: it
        // must neither throw nor add a second warning.
        a.Dispose();
        var warning = Assert.Single(_sink.Entries);
        Assert.Contains("cannot be written", warning.Message);
    }
}
