namespace Velna.Platform.Core;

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
