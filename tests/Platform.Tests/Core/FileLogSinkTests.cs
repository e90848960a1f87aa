namespace Velna.Platform.Tests.Core;

/// <summary>The log file: a write that fails never reaches the game.</summary>
public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velna-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void On_a_full_disk_each_line_is_counted_and_dropped_and_closing_never_throws()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "velna.log");
        // Writing through this link is what a full disk looks like: ENOSPC.
        File.CreateSymbolicLink(path, "/dev/full");
        var sink = new FileLogSink(path);
        var log = new Log(sink);

        log.Info("one");
        log.Warning("two");
        log.Info(new string('x', 10_000));

        Assert.Equal(3, sink.DroppedLines);
        sink.Dispose();
        log.Info("after the close");
        Assert.Equal(3, sink.DroppedLines);
    }
}
