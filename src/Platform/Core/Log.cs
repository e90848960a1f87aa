namespace Velna.Platform.Core;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>A normal event.</summary>
    Info,
    /// <summary>Something wrong that the game works around.</summary>
    Warning,
    /// <summary>Something broken; the game goes on without it.</summary>
    Error,
}

/// <summary>One line of the engine's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Where log lines end up: the console and a file on the desktop, a list in tests.</summary>
public interface ILogSink
{
    /// <summary>Writes one line.</summary>
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log. Game code writes fixed texts and formats here; nothing is shown to the player.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly HashSet<string> _onceKeys = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>A log writing to <paramref name="sinks"/> (none: silent).</summary>
    public Log(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    /// <summary>Adds another destination for every later line.</summary>
    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    /// <summary>Writes an information line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Writes a line only the first time <paramref name="key"/> is seen, for conditions that would
    /// otherwise repeat every frame (no sound device, a non-finite body, a missing font).
    /// </summary>
    public void Once(string key, LogLevel level, string message)
    {
        lock (_gate)
        {
            if (!_onceKeys.Add(key)) return;
        }
        Write(level, message);
    }

    /// <summary>Writes one line to every sink.</summary>
    public void Write(LogLevel level, string message)
    {
        // Sinks may be written from the SDK's worker threads and the HTTP server as well as the
        // main thread, so the list is guarded; the sinks themselves are cheap.
        lock (_gate)
        {
            foreach (var sink in _sinks) sink.Write(level, message);
        }
    }
}

/// <summary>Keeps every line in memory; tests read it back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    /// <summary>A copy of every line written so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries) return _entries.ToArray();
        }
    }

    /// <summary>The texts of every line written so far.</summary>
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    /// <summary>Keeps the line.</summary>
    public void Write(LogLevel level, string message)
    {
        lock (_entries) _entries.Add(new LogEntry(level, message));
    }

    /// <summary>Forgets every line.</summary>
    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}

/// <summary>Prints lines to standard output with their level.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Prints the line, with its level unless it is information.</summary>
    public void Write(LogLevel level, string message) =>
        Console.Out.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
}

/// <summary>Appends lines to a log file, flushing each one so nothing is lost at a crash.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    /// <summary>Starts the log file at <paramref name="path"/> anew (its folder is created).</summary>
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read))
        {
            AutoFlush = true,
        };
    }

    /// <summary>Appends the line with its time and level; a failing write loses the line only.</summary>
    public void Write(LogLevel level, string message)
    {
        try
        {
            _writer.WriteLine($"{DateTime.UtcNow:O} {level,-7} {message}");
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // A full disk or a closed file: the line is lost, but logging must never stop the game.
        }
    }

    /// <summary>Closes the file.</summary>
    public void Dispose() => _writer.Dispose();
}
