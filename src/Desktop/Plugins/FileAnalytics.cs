using System.Buffers;
using System.Text.Json;
using Velna.Game.Plugins;

namespace Velna.Desktop.Plugins;

/// <summary>
/// The desktop's analytics client: every event (and every start of tracking) is appended to
/// analytics.jsonl in the data folder as one JSON line, kept across runs. The file is bounded like
/// the log: once it reaches <see cref="MaxBytes"/> it is moved aside to analytics.1.jsonl (replacing
/// the one before), so the two together hold at most twice that.
/// </summary>
/// <remarks>
/// A line: <c>{"time":"2026-12-23T14:00:00.000Z","kind":"event","category":"menu","action":"levelac","label":"buton","value":0,"level":"5"}</c>
/// ("level" only when the game asked for the level's name; a start of tracking is
/// <c>{"time":…,"kind":"start"}</c>). Each line is flushed as it is written, so a crash loses
/// nothing written before it. A file that cannot be opened or written is logged once and the event
/// is dropped; the game goes on, and the next event tries the file again.
/// </remarks>
internal sealed class FileAnalytics : IAnalyticsClient, IDisposable
{
    /// <summary>The size at which the file is moved aside.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    private readonly Log _log;
    private readonly Func<DateTime> _now;
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private FileStream? _file;
    private bool _failing;

    /// <summary>A client appending to <paramref name="path"/>, logging its trouble to <paramref name="log"/>.</summary>
    public FileAnalytics(string path, Log log, long maxBytes = DefaultMaxBytes, Func<DateTime>? utcNow = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        FilePath = Path.GetFullPath(path);
        RotatedPath = Path.Combine(Path.GetDirectoryName(FilePath)!, Path.GetFileNameWithoutExtension(FilePath) + ".1" + Path.GetExtension(FilePath));
        MaxBytes = maxBytes;
        _log = log;
        _now = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>The analytics file.</summary>
    public string FilePath { get; }

    /// <summary>Where a full file goes: analytics.jsonl becomes analytics.1.jsonl.</summary>
    public string RotatedPath { get; }

    /// <summary>The size at which the file is moved aside.</summary>
    public long MaxBytes { get; }

    /// <summary>Writes a start line.</summary>
    public void StartTracking() => Append(null);

    /// <summary>Writes the event's line.</summary>
    public void Record(AnalyticsEvent e) => Append(e);

    private void Append(AnalyticsEvent? e)
    {
        _line.Clear();
        using (var json = new Utf8JsonWriter(_line))
        {
            json.WriteStartObject();
            json.WriteString("time", _now().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            if (e is { } ev)
            {
                json.WriteString("kind", "event");
                json.WriteString("category", ev.Category);
                json.WriteString("action", ev.Action);
                json.WriteString("label", ev.Label);
                json.WriteNumber("value", ev.Value);
                if (ev.LevelName != null) json.WriteString("level", ev.LevelName);
            }
            else
            {
                json.WriteString("kind", "start");
            }
            json.WriteEndObject();
        }
        _line.Write("\n"u8);
        try
        {
            var file = _file ??= Open();
            if (file.Length + _line.WrittenCount > MaxBytes && file.Length > 0)
            {
                Rotate();
                file = _file!;
            }
            file.Write(_line.WrittenSpan);
            if (_failing)
            {
                _failing = false;
                _log.Info($"Analytics: {FilePath} is written again.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Close();
            if (!_failing) _log.Warning($"Analytics: {FilePath} cannot be written ({ex.Message}); events are dropped until it can.");
            _failing = true;
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // No buffer of its own: each event goes to the system as it is written, so a full disk fails
        // that write and leaves nothing for the close to fail on.
        return new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }

    private void Rotate()
    {
        Close();
        try
        {
            File.Move(FilePath, RotatedPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The full file cannot be moved aside: it starts anew in place, which still bounds it.
            _log.Warning($"Analytics: {FilePath} cannot be moved aside ({ex.Message}); it starts anew.");
            File.WriteAllBytes(FilePath, []);
        }
        _file = Open();
    }

    /// <summary>Closes the file.</summary>
    public void Dispose() => Close();

    private void Close()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing is buffered; a close the system refuses loses nothing more.
        }
        _file = null;
    }
}
