using System.Diagnostics;

namespace Velna.Bench;

/// <summary>
/// Start to first frame: the game's process from its start until its first frame is shown, against a
/// bare Raylib window's in the same run, started in turn (game, bare, game, bare …) so that both meet
/// the same machine; the ratio is taken pair by pair. Both are timed from outside, from the moment
/// the process is started until it prints that its first frame is shown. Needs a display (or a
/// virtual one) and the two programs built the way the game ships: run <c>bench/startup.sh</c>.
/// </summary>
internal static class StartupBench
{
    private const int Pairs = 9;
    private const string FirstFrame = "First frame shown";

    /// <summary>Prints <c>start_to_first_frame_ms</c>, <c>bare_window_first_frame_ms</c> and <c>start_to_first_frame_ratio</c>.</summary>
    public static void Run(string? game, string? bare)
    {
        Check.That(game != null && bare != null, "programs given: name the game and the bare window with --game PATH --bare PATH (bench/startup.sh does)");
        Check.That(File.Exists(game) && File.Exists(bare), $"programs built: '{game}' or '{bare}' does not exist");
        var data = Directory.CreateTempSubdirectory("velna-startup-");
        try
        {
            string[] gameArgs = ["--frames", "1", "--data", data.FullName];
            // One of each first, not counted: it brings the files into the system's cache.
            TimeToFirstFrame(game!, gameArgs);
            TimeToFirstFrame(bare!, []);
            var ours = new double[Pairs];
            var theirs = new double[Pairs];
            var ratios = new double[Pairs];
            for (var i = 0; i < Pairs; i++)
            {
                ours[i] = TimeToFirstFrame(game!, gameArgs);
                theirs[i] = TimeToFirstFrame(bare!, []);
                ratios[i] = ours[i] / theirs[i];
            }
            Measure.Print("start_to_first_frame_ms", Measure.Median(ours), "ms");
            Measure.Print("bare_window_first_frame_ms", Measure.Median(theirs), "ms");
            Measure.Print("start_to_first_frame_ratio", Measure.Median(ratios), "ratio");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>Milliseconds from starting <paramref name="program"/> until it says its first frame is shown; it then runs to its end.</summary>
    private static double TimeToFirstFrame(string program, string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var child = Process.Start(info) ?? throw new BenchCheckFailed($"program started: '{program}' did not start");
        var stderr = child.StandardError.ReadToEndAsync();
        double? shown = null;
        var output = new List<string>();
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (shown == null && line.Contains(FirstFrame, StringComparison.Ordinal)) shown = watch.Elapsed.TotalMilliseconds;
            if (output.Count < 20) output.Add(line);
        }
        child.WaitForExit();
        Check.That(shown != null && child.ExitCode == 0,
            $"first frame shown: '{Path.GetFileName(program)}' exited with {child.ExitCode} without showing a frame: {stderr.Result.Trim()} {string.Join(" | ", output)}");
        return shown!.Value;
    }
}
