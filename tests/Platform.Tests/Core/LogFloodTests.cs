/*
 * Feeds faults that repeat to the engine and to a bare log, and checks how many lines and keys are
 * left. Two tests step a whole test engine frame by frame and read its captured log. The other two
 * write straight to a log over a memory sink, one of them with a clock moved by hand, so that its
 * counts can be worked out to the last repeat.
 */
namespace Velna.Platform.Tests.Core;

/// <summary>
/// Faults that repeat every frame give one line and a count a minute: an object respawned every
/// frame used to log one line per copy and keep one key per instance for ever.
/// </summary>
public class LogFloodTests
{
    private sealed class Faulty : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("no target");
    }

    [Fact]
    public void A_fault_of_an_object_respawned_every_frame_is_one_line_and_one_key()
    {
        using var t = TestEngine.Builder().LogErrors().Build();
        var e = t.Engine;
        var before = e.Log.OnceKeyCount;
        SceneObject? copy = null;
        for (var frame = 0; frame < 10_000; frame++)
        {
            // Each frame gets a new instance under the same name, so a key that held the instance
            // would add 10,000 entries where one is allowed.
            if (copy != null) e.Destroy(copy);
            copy = e.CreateObject("Enemy(Clone)");
            copy.AddComponent<Faulty>();
            e.Frame(TestEngine.FrameTime);
        }

        var line = Assert.Single(t.Log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("InvalidOperationException in Faulty.OnFrame on 'Enemy(Clone)': no target", line.Message);
        Assert.Equal(before + 1, e.Log.OnceKeyCount);
        Assert.True(e.CallbackErrors >= 9_999);
    }

    [Fact]
    public void Repeats_are_counted_once_a_minute_and_at_the_close()
    {
        var sink = new MemoryLogSink();
        var now = 0L;
        var log = new Log(sink) { Milliseconds = () => now };

        log.Once("k", LogLevel.Warning, "Sound clip 'x' is broken; it plays as silence.\nstack");
        for (var i = 0; i < 500; i++)
        {
            now += 100;
            log.Once("k", LogLevel.Warning, "ignored");
            log.ReportRepeats();
        }
        // 50 s: nothing yet (the keys are looked at once a second, so the count comes at 60.1 s).
        Assert.Single(sink.Entries);
        for (var i = 0; i < 150; i++)
        {
            now += 100;
            log.Once("k", LogLevel.Warning, "ignored");
            log.ReportRepeats();
        }
        // The first call wrote the message at 0 s and is no repeat. Repeats came at 0.1 s, 0.2 s
        // and so on, which makes 601 by 60.1 s. Only the first line of the message is quoted
        // again, without "stack".
        Assert.Equal(2, sink.Entries.Count);
        Assert.Equal(new LogEntry(LogLevel.Warning, "Repeated 601 times in the last 60 s: Sound clip 'x' is broken; it plays as silence."), sink.Entries[1]);

        now += 5_000;
        log.Once("k", LogLevel.Warning, "ignored");
        log.ReportRepeats(all: true);
        // Since 60.1 s there were 49 repeats up to 65 s and one at 70 s: 50 over 9.9 s, given as
        // 10.
        Assert.Equal("Repeated 50 times in the last 10 s: Sound clip 'x' is broken; it plays as silence.", sink.Entries[2].Message);
        // Nothing has repeated since the last report, so even a forced one adds no line.
        log.ReportRepeats(all: true);
        Assert.Equal(3, sink.Entries.Count);
    }

    [Fact]
    public void A_message_dropped_again_and_again_is_one_line()
    {
        using var t = TestEngine.Builder().Build();
        for (var i = 0; i < 200; i++)
        {
            t.Engine.Messages.Post("Nobody", "callMsg", "x");
            t.Step();
        }
        Assert.Single(t.Lines, l => l.Contains("Message callMsg for 'Nobody' dropped"));
    }

    [Fact]
    public void Keys_built_from_changing_data_stop_at_a_limit()
    {
        var sink = new MemoryLogSink();
        var log = new Log(sink);
        for (var i = 0; i < Log.MaxOnceKeys + 1000; i++) log.Once($"bad:{i}", LogLevel.Error, $"fault {i}");
        // The one above the limit belongs to the closing notice. The keys past it leave neither a
        // line nor a key.
        Assert.Equal(Log.MaxOnceKeys + 1, log.OnceKeyCount);
        Assert.Equal(Log.MaxOnceKeys + 1, sink.Entries.Count);
        Assert.StartsWith($"More than {Log.MaxOnceKeys} different once-lines", sink.Entries[^1].Message);
    }
}
