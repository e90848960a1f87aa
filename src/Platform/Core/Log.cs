namespace Velna.Platform;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the engine's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Where log lines end up: the console and a file on the desktop, a list in tests.</summary>
public interface ILogSink
{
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

    public Log(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    /// <summary>Adds another destination for every later line.</summary>
    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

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

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries) return _entries.ToArray();
        }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public void Write(LogLevel level, string message)
    {
        lock (_entries) _entries.Add(new LogEntry(level, message));
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}

/// <summary>Prints lines to standard output with their level.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message) =>
        Console.Out.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
}

/// <summary>Appends lines to a log file, flushing each one so nothing is lost at a crash.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read))
        {
            AutoFlush = true,
        };
    }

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

    public void Dispose() => _writer.Dispose();
}
