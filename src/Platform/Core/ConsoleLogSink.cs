using System.Globalization;
using System.Text;

namespace Velna.Platform.Core;

/// <summary>
/// Prints lines to standard output with their level (debug lines stay in the file). The bridge's
/// rich-text colour tags (<c>&lt;color=#005aff&gt; … &lt;/color&gt;</c>) become terminal colours when
/// the output is a terminal and are left out otherwise; the log file keeps them as written.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly bool _terminal;

    /// <summary>A sink for the process's console; colours only when standard output is a terminal.</summary>
    public ConsoleLogSink()
        : this(!Console.IsOutputRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null or "")
    {
    }

    /// <summary>A sink that writes colours as terminal escapes when <paramref name="terminal"/> is set.</summary>
    public ConsoleLogSink(bool terminal) => _terminal = terminal;

    /// <summary>Prints the line, with its level unless it is information; a debug line is not printed.</summary>
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug) return;
        var text = Render(message, _terminal);
        try
        {
            Console.Out.WriteLine(level == LogLevel.Info ? text : $"[{level}] {text}");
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
