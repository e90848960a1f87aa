using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Velna.Platform.Storage;

namespace Velna.Desktop.Tests;

/// <summary>The signals a desktop sends a program to end it close the game as its window's close button does.</summary>
public partial class CloseSignalTests
{
    [GeneratedRegex(@"Save soak: committed (\d+)\.")]
    private static partial Regex Committed();

    [SkippableTheory]
    [Trait("Category", "Window")]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_close_signal_flushes_the_last_save_closes_the_log_and_exits_with_0(string signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "signals are sent with kill(1)");
        using var run = GameRun.WithDisplay();
        var data = run.File("data");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        // A program started in the background by a shell inherits SIGINT (and SIGQUIT) ignored, and
        // the runtime keeps an ignored SIGINT ignored, as a background job should. The game is
        // started here with the signals' default handling, as a player's terminal or desktop does,
        // whatever the test run itself was started from.
        var resetSignals = OperatingSystem.IsLinux() && File.Exists("/usr/bin/env");
        var start = new ProcessStartInfo(resetSignals ? "/usr/bin/env" : dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        if (resetSignals)
        {
            start.ArgumentList.Add("--default-signal=INT,HUP,TERM");
            start.ArgumentList.Add(dotnet);
        }
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velna.Desktop.dll"), "--data", data, "--save-soak" }) start.ArgumentList.Add(a);
        GameRun.OnTestScreen(start);
        var lines = new ConcurrentQueue<string>();
        var last = -1;
        using var game = new Process { StartInfo = start };
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lines.Enqueue(e.Data);
            var m = Committed().Match(e.Data);
            if (m.Success) Volatile.Write(ref last, int.Parse(m.Groups[1].Value));
        };
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lines.Enqueue(e.Data);
        };
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (Volatile.Read(ref last) < 30 && !game.HasExited && watch.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);

        using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        var closed = game.WaitForExit(TimeSpan.FromSeconds(30));
        if (!closed) game.Kill(entireProcessTree: true);
        game.WaitForExit();
        var output = string.Join('\n', lines);

        Assert.True(closed && game.ExitCode == 0, $"exit {(closed ? game.ExitCode : -1)}:\n{output}");
        Assert.Contains($"asked to close (SIG{signal})", output);
        var log = File.ReadAllText(Path.Combine(data, "logs", "velna.log"));
        Assert.Contains("Velna Rider closes after", log);
        // The closing path saved what the last frame wrote: one key more than the last reported.
        using var store = new FileKeyValueStore(data, new Log());
        Assert.True(store.GetInt(SaveSoak.NextKey) > Volatile.Read(ref last) + 1, $"soak.next {store.GetInt(SaveSoak.NextKey)}, last committed {last}");
    }
}
