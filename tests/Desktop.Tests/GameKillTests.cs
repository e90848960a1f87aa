using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Velna.Platform.Storage;

namespace Velna.Desktop.Tests;

/// <summary>
/// Kills the real game at random moments while it saves (--save-soak writes one more key every
/// frame), with a damaged main file before some of the starts: no key the game reported as
/// committed may be lost, and every start must come up. CI runs a few rounds; set
/// VELNA_KILL_ROUNDS (200 for the full run) for more.
/// </summary>
public partial class GameKillTests
{
    private const int CiRounds = 12;

    [GeneratedRegex(@"Save soak: committed (\d+)\.")]
    private static partial Regex Committed();

    [SkippableFact]
    [Trait("Category", "Window")]
    public void No_committed_key_is_lost_and_no_start_fails_when_the_game_is_killed_while_it_saves()
    {
        using var run = GameRun.WithDisplay();
        var rounds = int.TryParse(Environment.GetEnvironmentVariable("VELNA_KILL_ROUNDS"), out var n) && n > 0 ? n : CiRounds;
        var data = run.File("data");
        var random = new Random(20_261_223);
        var committed = -1;
        var damagedStarts = 0;
        var failures = new List<string>();
        var watch = Stopwatch.StartNew();

        for (var round = 0; round < rounds; round++)
        {
            // Every fourth start finds its main file damaged (its whole-file checksum broken, its
            // records intact): the start must recover them, and keep them even when killed at once.
            var main = Path.Combine(data, FileKeyValueStore.DefaultFileName);
            if (round % 4 == 3 && File.Exists(main))
            {
                var bytes = File.ReadAllBytes(main);
                bytes[^1] ^= 0xFF;
                File.WriteAllBytes(main, bytes);
                damagedStarts++;
            }
            var (last, exitedByItself, output) = StartAndKill(data, TimeSpan.FromMilliseconds(random.Next(0, 2500)));
            if (exitedByItself) failures.Add($"round {round}: the game ended by itself:\n{output}");
            if (output.Contains("[Error]")) failures.Add($"round {round}: an error at start:\n{output}");
            if (last > committed) committed = last;

            var lost = Lost(data, committed);
            Assert.True(lost == null, $"round {round}: {lost}\n{output}");
        }
        Assert.Empty(failures);
        Assert.True(damagedStarts > 0);

        // A last, clean start: it comes up and closes by itself, and everything is still there.
        var (exit, final) = GameRun.Start("--data", data, "--save-soak", "--frames", "10");
        Assert.True(exit == 0, $"exit {exit}:\n{final}");
        Assert.Null(Lost(data, committed));
        Console.WriteLine($"game_kill_rounds {rounds} starts, {damagedStarts} with a damaged main file, {committed + 1} keys committed, 0 lost, {watch.Elapsed.TotalSeconds:0} s");
    }

    /// <summary>What a fresh open of a copy of the folder is missing of keys 0..<paramref name="committed"/>, or null.</summary>
    private static string? Lost(string data, int committed)
    {
        if (committed < 0) return null;
        var copy = data + ".check";
        if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.EnumerateFiles(data)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        var store = new FileKeyValueStore(copy, new Log());
        var missing = Enumerable.Range(0, committed + 1).Where(i => store.GetInt($"soak.{i}") != i || !store.HasKey($"soak.{i}")).ToList();
        store.Dispose();
        Directory.Delete(copy, recursive: true);
        return missing.Count == 0 ? null : $"{missing.Count} committed keys lost (first soak.{missing[0]}), {committed + 1} committed";
    }

    private static (int LastCommitted, bool ExitedByItself, string Output) StartAndKill(string data, TimeSpan after)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velna.Desktop.dll"), "--data", data, "--save-soak" }) start.ArgumentList.Add(a);
        var lines = new ConcurrentQueue<string>();
        var last = -1;
        using var p = new Process { StartInfo = start };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lines.Enqueue(e.Data);
            var m = Committed().Match(e.Data);
            if (m.Success) last = int.Parse(m.Groups[1].Value);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lines.Enqueue(e.Data);
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var exited = p.WaitForExit(after);
        if (!exited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        // A line read after the kill was printed before it: the key it names was on disk.
        return (Volatile.Read(ref last), exited, string.Join('\n', lines));
    }
}
