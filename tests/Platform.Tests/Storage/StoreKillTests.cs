using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Velna.Platform.Storage;

namespace Velna.Platform.Tests.Storage;

/// <summary>
/// Kills a process in the middle of saving, over and over: whatever it reported as saved must be
/// there afterwards, and the file must open without any recovery. The child is
/// tests/StoreKillHelper, copied beside this assembly by the project reference.
/// </summary>
public sealed class StoreKillTests
{
    private const int Rounds = 20;

    [Fact]
    public void Every_committed_value_survives_a_kill_at_any_moment()
    {
        using var folder = new TempFolder();
        var random = new Random(20_240_611);
        int committedSoFar = 0;
        var stopwatch = Stopwatch.StartNew();

        for (int round = 0; round < Rounds; round++)
        {
            var (committed, errors) = RunAndKill(folder.Path, TimeSpan.FromMilliseconds(random.Next(0, 120)));
            Assert.True(errors.Length == 0, $"round {round}: the helper said: {errors}");
            Assert.NotEmpty(committed);
            Assert.Equal(committedSoFar, committed[0]);
            committedSoFar = committed[^1] + 1;

            var sink = new MemoryLogSink();
            var store = new FileKeyValueStore(folder.Path, new Log(sink));
            // A kill between the save's two renames leaves only the backup: a warning says so.
            Assert.DoesNotContain(sink.Entries, e => e.Level != LogLevel.Info && !e.Message.Contains("starting from the backup"));
            int next = store.GetInt("next");
            // The save after the last report may have landed too, never more than that.
            Assert.InRange(next, committedSoFar, committedSoFar + 1);
            for (int i = 0; i < next; i++) Assert.Equal(i, store.GetInt($"k{i}"));
            Assert.False(store.HasKey($"k{next}"));
            Assert.Equal($"第{next - 1}圈\n\"ok\"", store.GetString("note"));
            committedSoFar = next;
        }

        Assert.True(stopwatch.Elapsed < TimeSpan.FromSeconds(30), $"took {stopwatch.Elapsed}");
    }

    /// <summary>Starts the helper, waits for its first save plus <paramref name="delay"/>, kills it.</summary>
    private static (List<int> Committed, string Errors) RunAndKill(string folder, TimeSpan delay)
    {
        var lines = new ConcurrentQueue<string>();
        var errors = new ConcurrentQueue<string>();
        using var firstCommit = new ManualResetEventSlim();
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velna.StoreKillHelper.dll"));
        start.ArgumentList.Add(folder);

        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lines.Enqueue(e.Data);
            firstCommit.Set();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            // "Warning: ... is missing; starting from the backup" is fine: a kill between the two renames.
            if (!string.IsNullOrEmpty(e.Data) && !e.Data.StartsWith("Info: ", StringComparison.Ordinal) && !e.Data.Contains("starting from the backup"))
                errors.Enqueue(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!firstCommit.Wait(TimeSpan.FromSeconds(15)) && process.HasExited)
            {
                errors.Enqueue($"exited with {process.ExitCode} before saving anything");
            }
            Thread.Sleep(delay);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        var committed = new List<int>();
        foreach (string line in lines)
        {
            // A kill can cut the last line short; only whole reports count.
            if (line.StartsWith("committed ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(10), out int i))
            {
                committed.Add(i);
            }
        }
        return (committed, string.Join(" | ", errors));
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        string fromRuntime = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", "..",
            OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet"));
        return File.Exists(fromRuntime) ? fromRuntime : "dotnet";
    }
}
