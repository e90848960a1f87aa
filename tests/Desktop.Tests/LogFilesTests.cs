namespace Velna.Desktop.Tests;

/// <summary>Each running game writes a log file of its own; the run before's is kept.</summary>
public sealed class LogFilesTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "velna-logs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private DesktopHost Host() => new(DesktopOptions.Parse(["--data", _data]));

    [Fact]
    public void A_second_game_writes_its_own_log_and_the_first_one_s_stays_where_it_is()
    {
        var logs = Path.Combine(_data, "logs");
        var first = Host();
        Assert.Equal(Path.Combine(logs, "velna.log"), first.LogFile);
        using (var second = Host())
        {
            Assert.NotEqual(first.LogFile, second.LogFile);
            Assert.StartsWith(Path.Combine(logs, "velna."), second.LogFile);
            Assert.True(File.Exists(first.LogFile) && File.Exists(second.LogFile));
            Assert.False(File.Exists(Path.Combine(logs, "velna.previous.log")));
            File.AppendAllText(second.LogFile, "second game\n");
        }
        File.AppendAllText(first.LogFile, "first game\n");
        first.Dispose();

        // The next start after the first has gone takes velna.log over and keeps the first's as the previous run's.
        using var third = Host();
        Assert.Equal(Path.Combine(logs, "velna.log"), third.LogFile);
        Assert.Contains("first game", File.ReadAllText(Path.Combine(logs, "velna.previous.log")));
        Assert.Contains("second game", File.ReadAllText(Directory.GetFiles(logs, "velna.*T*Z.*.log").Single()));
    }
}
