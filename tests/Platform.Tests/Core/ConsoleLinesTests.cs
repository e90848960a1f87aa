namespace Velna.Platform.Tests.Core;

/// <summary>
/// What the console shows beside the log file: the game's own lines from information up, each line
/// written every frame printed once and then counted, while the file keeps every line.
/// </summary>
public class ConsoleLinesTests
{
    private sealed class Outputs
    {
        public long Now;
        public readonly StringWriter Out = new();
        public readonly MemoryLogSink File = new();
        public readonly ConsoleLogSink Sink;
        public readonly Log Log;

        public Outputs()
        {
            Sink = new ConsoleLogSink(false, Out, () => Now);
            Log = new Log(File, Sink) { DebugEnabled = true };
        }

        public string[] Lines => Out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
    }

    [Fact]
    public void The_console_shows_information_and_above_and_the_file_every_line()
    {
        var c = new Outputs();
        c.Log.Debug("ik 1.5");
        c.Log.Detail("<color=#005aff> ============== Cell: ADShowNative , parame: 108 ============ </color>");
        c.Log.Detail("接收成功");
        c.Log.Info("Scene 'Menu' loaded.");
        c.Log.Warning("No sound device: the game runs silent.");
        c.Log.Error("Scene file broken.");
        Assert.Equal(["Scene 'Menu' loaded.", "[Warning] No sound device: the game runs silent.", "[Error] Scene file broken."], c.Lines);
        Assert.Equal([LogLevel.Debug, LogLevel.Detail, LogLevel.Detail, LogLevel.Info, LogLevel.Warning, LogLevel.Error], c.File.Entries.Select(e => e.Level));
    }

    [Fact]
    public void A_line_repeated_every_frame_is_printed_once_and_counted_when_another_comes()
    {
        var c = new Outputs();
        for (var i = 0; i < 47; i++)
        {
            c.Log.Info("burası");
            // Lines the console leaves out do not break the run of repeats.
            if (i == 20) c.Log.Detail("ShowAd:ADShowNative");
            c.Now += 16;
        }
        c.Log.Info("digeri");
        c.Now += 16;
        c.Log.Info("digeri");
        c.Log.Info("Scene '1' loaded.");
        Assert.Equal(["burası", "Repeated 46 times in the last 1 s: burası", "digeri", "Repeated 1 times in the last 1 s: digeri", "Scene '1' loaded."], c.Lines);
        Assert.Equal(47, c.File.Messages.Count(m => m == "burası"));
    }

    [Fact]
    public void Repeats_that_go_on_are_counted_once_a_minute_and_the_rest_when_the_game_closes()
    {
        var c = new Outputs();
        // Three and a half minutes of a line every frame at 60 frames a second.
        var frames = 60 * 210;
        for (var i = 0; i < frames; i++)
        {
            c.Log.Warning("Rigidbody 'Bike' is not finite.");
            c.Now += 1000 / 60 + (i % 3 == 0 ? 1 : 0);
        }
        c.Sink.Dispose();
        var lines = c.Lines;
        Assert.Equal("[Warning] Rigidbody 'Bike' is not finite.", lines[0]);
        Assert.Equal(5, lines.Length); // the line, three minute counts, the rest at the close
        Assert.All(lines.Skip(1).Take(3), l => Assert.StartsWith("[Warning] Repeated 3", l));
        Assert.EndsWith("in the last 60 s: Rigidbody 'Bike' is not finite.", lines[1]);
        var counted = lines.Skip(1).Sum(l => long.Parse(l.Split(' ')[2]));
        Assert.Equal(frames - 1, counted);
        Assert.Equal(frames, c.File.Entries.Count);
    }

    [Fact]
    public void The_same_text_at_another_level_is_a_new_line()
    {
        var c = new Outputs();
        c.Log.Info("Save failed.");
        c.Log.Warning("Save failed.");
        c.Sink.Dispose();
        Assert.Equal(["Save failed.", "[Warning] Save failed."], c.Lines);
    }
}
