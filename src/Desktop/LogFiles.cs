using System.Diagnostics;
using System.Globalization;
using Velna.Platform.Storage;

namespace Velna.Desktop;

/// <summary>
/// The log file of this run, in the data folder's <c>logs/</c>. Each running game writes a file
/// of its own: the game that holds <c>logs/velna.lock</c> for its session writes
/// <c>velna.log</c>, and moves the run before's to <c>velna.previous.log</c> first; a game started
/// while another runs on the same folder leaves those two alone and writes
/// <c>velna.&lt;UTC start&gt;.&lt;process id&gt;.log</c> (the newest <see cref="KeptExtra"/> of
/// those are kept, and never one of a game still running).
/// </summary>
internal sealed class LogFiles : IDisposable
{
    /// <summary>The log of the game that owns the folder's logs.</summary>
    public const string MainName = "velna.log";

    /// <summary>The run before's log.</summary>
    public const string PreviousName = "velna.previous.log";

    /// <summary>How many logs of games started beside another one are kept.</summary>
    public const int KeptExtra = 5;

    private readonly StoreLock _lock;

    private LogFiles(string path, StoreLock held, FileLogSink sink)
    {
        Path = path;
        _lock = held;
        Sink = sink;
    }

    /// <summary>This run's log file.</summary>
    public string Path { get; }

    /// <summary>The sink writing it.</summary>
    public FileLogSink Sink { get; }

    /// <summary>True when another running game writes <see cref="MainName"/>, so this one writes a file of its own.</summary>
    public bool Beside => !_lock.IsHeld;

    /// <summary>Opens this run's log in <paramref name="logs"/> (created); throws the IO error when nothing there can be written.</summary>
    public static LogFiles Open(string logs)
    {
        Directory.CreateDirectory(logs);
        var held = new StoreLock(System.IO.Path.Combine(logs, "velna.lock"));
        if (held.TryTake(out _) == StoreLock.Outcome.Taken)
        {
            try
            {
                var main = System.IO.Path.Combine(logs, MainName);
                if (File.Exists(main)) File.Move(main, System.IO.Path.Combine(logs, PreviousName), overwrite: true);
                return new LogFiles(main, held, new FileLogSink(main));
            }
            catch
            {
                held.Dispose();
                throw;
            }
        }
        // Another game writes velna.log (or the lock cannot be had at all): a file of this run's own.
        PruneExtra(logs);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var path = System.IO.Path.Combine(logs, $"velna.{stamp}.{pid}.log");
        for (var n = 2; File.Exists(path); n++) path = System.IO.Path.Combine(logs, $"velna.{stamp}.{pid}-{n}.log");
        return new LogFiles(path, held, new FileLogSink(path));
    }

    // Keeps the newest of the logs written beside another game, and every one of a game still running.
    private static void PruneExtra(string logs)
    {
        try
        {
            var extra = Directory.GetFiles(logs, "velna.*T*Z.*.log").OrderByDescending(f => f, StringComparer.Ordinal).Skip(KeptExtra - 1);
            foreach (var file in extra)
            {
                if (!IsRunning(file)) File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Old logs only take space; the next start tries again.
        }
    }

    // The process id in "velna.<stamp>.<pid>[-n][.1].log".
    private static bool IsRunning(string file)
    {
        var parts = System.IO.Path.GetFileName(file).Split('.');
        if (parts.Length < 4 || !int.TryParse(parts[2].Split('-')[0], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) return false;
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Closes the file and lets the folder's logs go to the next start.</summary>
    public void Dispose()
    {
        Sink.Dispose();
        _lock.Dispose();
    }
}
