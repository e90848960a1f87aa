using System.Globalization;
using System.Runtime.CompilerServices;

namespace Velna.Platform.Core;

/// <summary>
/// The engine's log. Game code writes fixed texts and formats here; nothing is shown to the player.
/// A line longer than <see cref="MaxLineChars"/> is cut there, with its full length noted.
/// </summary>
public sealed class Log
{
    /// <summary>Longest line written; the rest of a longer one is left out (a 3 MB argument stays out of the file).</summary>
    public const int MaxLineChars = 2000;

    /// <summary>How often the repeats of a once-line are counted in the log.</summary>
    public static readonly TimeSpan RepeatReportInterval = TimeSpan.FromMinutes(1);

    /// <summary>Distinct once-keys kept; past this, further new keys share one (a key built from changing data is a fault).</summary>
    public const int MaxOnceKeys = 4096;

    private const string OverflowKey = "log:once-keys-overflow";

    private readonly List<ILogSink> _sinks = new();
    private readonly Dictionary<string, OnceEntry> _once = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private long _nextRepeatSweep;

    // A once-line's first text (for its repeat count) and the repeats since it was last counted.
    private sealed class OnceEntry(LogLevel level, string message, long now)
    {
        public readonly LogLevel Level = level;
        public readonly string Message = message;
        public long Repeats;
        public long CountedAt = now;
    }

    /// <summary>A log writing to <paramref name="sinks"/> (none: silent).</summary>
    public Log(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    /// <summary>Adds another destination for every later line.</summary>
    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    /// <summary>
    /// Whether <see cref="Debug(string)"/> lines are written (off unless a developer asks for them:
    /// the desktop's <c>--log-debug</c>). They go to the file and to test sinks, not to the console.
    /// </summary>
    public bool DebugEnabled { get; set; }

    /// <summary>Writes a developer's trace line while <see cref="DebugEnabled"/>.</summary>
    public void Debug(string message)
    {
        if (DebugEnabled) Write(LogLevel.Debug, message);
    }

    /// <summary>
    /// Writes a developer's trace line while <see cref="DebugEnabled"/>; while it is off the text
    /// is not even formatted, so a per-frame trace costs nothing in a normal run.
    /// </summary>
    public void Debug([InterpolatedStringHandlerArgument("")] ref DebugLine message)
    {
        if (DebugEnabled) Write(LogLevel.Debug, message.ToStringAndClear());
    }

    /// <summary>Writes a line for the log file only (see <see cref="LogLevel.Detail"/>).</summary>
    public void Detail(string message) => Write(LogLevel.Detail, message);

    /// <summary>Writes an information line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>How many once-keys are kept (tests check that they stay few).</summary>
    internal int OnceKeyCount
    {
        get
        {
            lock (_gate) return _once.Count;
        }
    }

    /// <summary>Milliseconds of real time for the repeat counts (tests set their own).</summary>
    internal Func<long> Milliseconds { get; set; } = static () => (long)(RealTime.Now * 1000);

    private static readonly StopwatchClock RealTime = new();

    /// <summary>
    /// Writes a line only the first time <paramref name="key"/> is seen, for conditions that would
    /// otherwise repeat every frame (no sound device, a non-finite body, a missing font). The repeats
    /// are counted and the count is written at most once a minute (<see cref="ReportRepeats"/>).
    /// A key names the kind of fault and where it happens (a component type, a call), never a
    /// changing value such as an instance id: one line per kind, and the keys stay few.
    /// </summary>
    public void Once(string key, LogLevel level, string message)
    {
        string? overflow = null;
        lock (_gate)
        {
            if (_once.TryGetValue(key, out var seen))
            {
                seen.Repeats++;
                return;
            }
            if (_once.Count >= MaxOnceKeys)
            {
                if (_once.TryGetValue(OverflowKey, out var full))
                {
                    full.Repeats++;
                    return;
                }
                overflow = $"More than {MaxOnceKeys} different once-lines: the later ones are only counted (one was: {message})";
                _once[OverflowKey] = new OnceEntry(LogLevel.Warning, overflow, Milliseconds());
            }
            else
            {
                _once[key] = new OnceEntry(level, message, Milliseconds());
            }
        }
        if (overflow != null) Write(LogLevel.Warning, overflow);
        else Write(level, message);
    }

    /// <summary>
    /// Writes how often each once-line repeated since it was last counted, for those whose minute
    /// is up (<paramref name="all"/>: every one, as the game closes). Cheap to call every frame: it
    /// looks at the keys at most once a second.
    /// </summary>
    public void ReportRepeats(bool all = false)
    {
        List<(LogLevel, string)>? lines = null;
        lock (_gate)
        {
            var now = Milliseconds();
            if (!all && now < _nextRepeatSweep) return;
            _nextRepeatSweep = now + 1000;
            var interval = (long)RepeatReportInterval.TotalMilliseconds;
            foreach (var entry in _once.Values)
            {
                if (entry.Repeats == 0 || (!all && now - entry.CountedAt < interval)) continue;
                var seconds = Math.Max(1, (now - entry.CountedAt + 500) / 1000);
                (lines ??= new()).Add((entry.Level, $"Repeated {entry.Repeats} times in the last {seconds} s: {FirstPart(entry.Message)}"));
                entry.Repeats = 0;
                entry.CountedAt = now;
            }
        }
        if (lines == null) return;
        foreach (var (level, line) in lines) Write(level, line);
    }

    internal static string FirstPart(string message)
    {
        var end = message.IndexOf('\n');
        if (end < 0) end = message.Length;
        return end <= 200 ? message[..end] : message[..200] + "…";
    }

    /// <summary>Writes one line to every sink, cut at <see cref="MaxLineChars"/>.</summary>
    public void Write(LogLevel level, string message)
    {
        message = Cut(message);
        // Sinks may be written from the SDK's worker threads and the HTTP server as well as the
        // main thread, so the list is guarded; the sinks themselves are cheap.
        lock (_gate)
        {
            foreach (var sink in _sinks) sink.Write(level, message);
        }
    }

    /// <summary>The line as written: up to <see cref="MaxLineChars"/> characters, then a note of the full length.</summary>
    public static string Cut(string message)
    {
        if (message.Length <= MaxLineChars) return message;
        var keep = MaxLineChars;
        // Never split a surrogate pair: half a character would not survive the file's UTF-8.
        if (char.IsHighSurrogate(message[keep - 1])) keep--;
        return string.Concat(message.AsSpan(0, keep), $"… (line cut, {message.Length} characters in full)");
    }

    /// <summary>
    /// Formats a <see cref="Log.Debug(ref DebugLine)"/> text only while the log writes debug lines
    /// (invariant culture, as every line of the log).
    /// </summary>
    [InterpolatedStringHandler]
    public ref struct DebugLine
    {
        private DefaultInterpolatedStringHandler _text;

        /// <summary>Starts the text, or nothing when <paramref name="log"/> leaves debug lines out.</summary>
        public DebugLine(int literalLength, int formattedCount, Log log, out bool enabled)
        {
            enabled = log.DebugEnabled;
            _text = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
        }

        /// <summary>Adds a fixed part.</summary>
        public void AppendLiteral(string value) => _text.AppendLiteral(value);

        /// <summary>Adds a value.</summary>
        public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);

        /// <summary>Adds a value in a format.</summary>
        public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);

        /// <summary>Adds a value padded to a width.</summary>
        public void AppendFormatted<T>(T value, int alignment) => _text.AppendFormatted(value, alignment);

        /// <summary>Adds a value in a format, padded to a width.</summary>
        public void AppendFormatted<T>(T value, int alignment, string? format) => _text.AppendFormatted(value, alignment, format);

        /// <summary>Adds a span of text.</summary>
        public void AppendFormatted(ReadOnlySpan<char> value) => _text.AppendFormatted(value);

        /// <summary>Adds a text.</summary>
        public void AppendFormatted(string? value) => _text.AppendFormatted(value);

        /// <summary>The finished text.</summary>
        public string ToStringAndClear() => _text.ToStringAndClear();
    }
}
