using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Velna.Platform.Storage;

namespace Velna.Desktop.Tests;

/// <summary>
/// Kills the real game at random moments while it saves (--save-soak writes one more key every
/// frame, and each save holds it with "soak.next", a unit as a purchase is), with a damaged main
/// file before some of the starts: no key the game reported as committed may be lost to a kill,
/// no start may find a mixed state (keys of two saves, or a save cut short), and every start must
/// come up. CI runs a few rounds; set VELNA_KILL_ROUNDS (200 for the full run) for more.
/// </summary>
public partial class GameKillTests
{
    private const int CiRounds = 12;

    [GeneratedRegex(@"Save soak: committed (\d+)\.")]
    private static partial Regex Committed();

    /// <summary>What a start may find done to its main file: cut in half, cut inside its last record (a purchase cut short), its checksum broken.</summary>
    private static readonly Func<byte[], byte[]>[] Damages =
    [
        b => b[..(b.Length / 2)],
        b => b[..^14],
        b =>
        {
            b[^1] ^= 0xFF;
            return b;
        },
    ];

    [SkippableFact]
    [Trait("Category", "Window")]
    public void No_committed_key_is_lost_and_no_start_fails_or_mixes_two_saves_when_the_game_is_killed_while_it_saves()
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
            // Every fourth start finds its main file damaged: the start must come up with the last
            // whole save, the backup, exactly. The keys only the damaged file held are the damage's
            // loss, not a kill's: what the backup holds is what must be kept from then on.
            var main = Path.Combine(data, FileKeyValueStore.DefaultFileName);
            var backup = main + ".bak";
            if (round % 4 == 3 && File.Exists(main) && File.Exists(backup))
            {
                File.WriteAllBytes(main, Damages[damagedStarts % Damages.Length](File.ReadAllBytes(main)));
                committed = Math.Min(committed, WholeSave(backup) - 1);
                damagedStarts++;
            }
            var (last, exitedByItself, output) = StartAndKill(data, TimeSpan.FromMilliseconds(random.Next(0, 2500)));
            if (exitedByItself) failures.Add($"round {round}: the game ended by itself:\n{output}");
            if (output.Contains("[Error]")) failures.Add($"round {round}: an error at start:\n{output}");
            if (last > committed) committed = last;

            var problem = Check(data, committed);
            Assert.True(problem == null, $"round {round}: {problem}\n{output}");
        }
        Assert.Empty(failures);
        Assert.True(damagedStarts > 0);

        // A last, clean start: it comes up and closes by itself, and everything is still there.
        var (exit, final) = GameRun.Start("--data", data, "--save-soak", "--frames", "10");
        Assert.True(exit == 0, $"exit {exit}:\n{final}");
        Assert.Null(Check(data, committed));
        Console.WriteLine($"game_kill_rounds {rounds} starts, {damagedStarts} with a damaged main file, {committed + 1} keys committed, 0 lost, 0 mixed, {watch.Elapsed.TotalSeconds:0} s");
    }

    /// <summary>"soak.next" of a whole save file on its own.</summary>
    private static int WholeSave(string file)
    {
        var copy = file + ".alone";
        Directory.CreateDirectory(copy);
        File.Copy(file, Path.Combine(copy, FileKeyValueStore.DefaultFileName));
        using var store = new FileKeyValueStore(copy, new Log());
        var next = store.GetInt(SaveSoak.NextKey);
        Directory.Delete(copy, recursive: true);
        return next;
    }

    /// <summary>
    /// What a fresh open of a copy of the folder gets wrong, or null: a key of 0..<paramref name="committed"/>
    /// missing, or a mixed state (a key beyond "soak.next", or one below it missing: not one save).
    /// </summary>
    private static string? Check(string data, int committed)
    {
        var copy = data + ".check";
        if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.EnumerateFiles(data)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        using var store = new FileKeyValueStore(copy, new Log());
        var next = store.GetInt(SaveSoak.NextKey);
        var lost = Enumerable.Range(0, committed + 1).Where(i => store.GetInt($"soak.{i}") != i || !store.HasKey($"soak.{i}")).ToList();
        var gaps = Enumerable.Range(0, next).Where(i => !store.HasKey($"soak.{i}")).ToList();
        var beyond = store.HasKey($"soak.{next}");
        Directory.Delete(copy, recursive: true);
        if (lost.Count > 0) return $"{lost.Count} committed keys lost (first soak.{lost[0]}), {committed + 1} committed";
        if (gaps.Count > 0 || beyond) return $"a mixed state: soak.next is {next}, " + (beyond ? $"soak.{next} is there too" : $"soak.{gaps[0]} is missing");
        return null;
    }

    private static (int LastCommitted, bool ExitedByItself, string Output) StartAndKill(string data, TimeSpan after)
    {
        var start = GameRun.StartInfo("--data", data, "--save-soak");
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
