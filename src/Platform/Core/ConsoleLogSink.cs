using System.Globalization;
using System.Text;

namespace Velna.Platform.Core;

/// <summary>
/// Prints the game's own lines to standard output with their level: information and above (debug
/// lines and the publisher layer's <see cref="LogLevel.Detail"/> chatter stay in the file). A line
/// printed again and again in a row (one written every frame) is printed once and then counted:
/// the count is printed as "Repeated N times in the last S s: …" when another line comes, every
/// <see cref="Log.RepeatReportInterval"/> while the repeats go on, and when the sink is closed.
/// The bridge's rich-text colour tags (<c>&lt;color=#005aff&gt; … &lt;/color&gt;</c>) become
/// terminal colours when the output is a terminal and are left out otherwise; the log file keeps
/// them as written.
/// </summary>
public sealed class ConsoleLogSink : ILogSink, IDisposable
{
    private readonly bool _terminal;
    private readonly TextWriter? _out;
    private readonly Func<long> _milliseconds;
    private readonly object _gate = new();
    private static readonly StopwatchClock RealTime = new();

    // The last line printed, and its repeats since it (or their last count) was printed.
    private LogLevel _lastLevel;
    private string? _last;
    private long _repeats;
    private long _countedAt;

    /// <summary>A sink for the process's console; colours only when standard output is a terminal.</summary>
    public ConsoleLogSink()
        : this(!Console.IsOutputRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null or "")
    {
    }

    /// <summary>A sink that writes colours as terminal escapes when <paramref name="terminal"/> is set.</summary>
    public ConsoleLogSink(bool terminal)
        : this(terminal, null, static () => (long)(RealTime.Now * 1000))
    {
    }

    /// <summary>A sink printing to <paramref name="output"/> (null: the console), timing repeats by <paramref name="milliseconds"/>.</summary>
    public ConsoleLogSink(bool terminal, TextWriter? output, Func<long> milliseconds)
    {
        _terminal = terminal;
        _out = output;
        _milliseconds = milliseconds;
    }

    private TextWriter Out => _out ?? Console.Out;

    /// <summary>Prints the line (with its level unless it is information), or counts it when it repeats the last one.</summary>
    public void Write(LogLevel level, string message)
    {
        if (level < LogLevel.Info) return;
        lock (_gate)
        {
            var now = _milliseconds();
            if (level == _lastLevel && string.Equals(message, _last, StringComparison.Ordinal))
            {
                _repeats++;
                if (now - _countedAt >= (long)Log.RepeatReportInterval.TotalMilliseconds) PrintRepeats(now);
                return;
            }
            PrintRepeats(now);
            _last = message;
            _lastLevel = level;
            _countedAt = now;
            Print(level, message);
        }
    }

    /// <summary>Prints the count of a line's repeats not yet counted (the game is closing).</summary>
    public void Dispose()
    {
        lock (_gate) PrintRepeats(_milliseconds());
    }

    private void PrintRepeats(long now)
    {
        if (_repeats == 0 || _last == null) return;
        var seconds = Math.Max(1, (now - _countedAt + 500) / 1000);
        Print(_lastLevel, $"Repeated {_repeats} times in the last {seconds} s: {Log.FirstPart(_last)}");
        _repeats = 0;
        _countedAt = now;
    }

    private void Print(LogLevel level, string message)
    {
        var text = Render(message, _terminal);
        try
        {
            Out.WriteLine(level == LogLevel.Info ? text : $"[{level}] {text}");
        }
        catch (IOException)
        {
            // The output goes to a full disk or a closed terminal: the line is lost there, the log
            // file still has it, and the game goes on.
        }
    }

    /// <summary>
    /// <paramref name="message"/> with its <c>&lt;color=#RRGGBB&gt;</c> … <c>&lt;/color&gt;</c> tags as
    /// 24-bit terminal colours (<paramref name="terminal"/>) or without them. Anything that is not a
    /// well-formed tag stays as it is.
    /// </summary>
    public static string Render(string message, bool terminal)
    {
        if (!message.Contains("<color=", StringComparison.Ordinal) && !message.Contains("</color>", StringComparison.Ordinal)) return message;
        var sb = new StringBuilder(message.Length);
        var open = 0;
        var i = 0;
        while (i < message.Length)
        {
            if (TryOpenTag(message, i, out var length, out var r, out var g, out var b))
            {
                if (terminal) sb.Append(CultureInfo.InvariantCulture, $"\u001b[38;2;{r};{g};{b}m");
                open++;
                i += length;
                continue;
            }
            if (string.CompareOrdinal(message, i, "</color>", 0, 8) == 0 && open > 0)
            {
                open--;
                if (terminal) sb.Append("\u001b[0m");
                i += 8;
                continue;
            }
            sb.Append(message[i++]);
        }
        if (terminal && open > 0) sb.Append("\u001b[0m");
        return sb.ToString();
    }

    // "<color=#RRGGBB>" or "<color=#RRGGBBAA>" (the alpha is left out on a terminal).
    private static bool TryOpenTag(string s, int at, out int length, out int r, out int g, out int b)
    {
        length = r = g = b = 0;
        if (string.CompareOrdinal(s, at, "<color=#", 0, 8) != 0) return false;
        var start = at + 8;
        var end = s.IndexOf('>', start);
        if (end < 0) return false;
        var hex = s.AsSpan(start, end - start);
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)) return false;
        var rgb = hex.Length == 8 ? value >> 8 : value;
        (r, g, b) = ((int)(rgb >> 16) & 0xFF, (int)(rgb >> 8) & 0xFF, (int)rgb & 0xFF);
        length = end - at + 1;
        return true;
    }
}
