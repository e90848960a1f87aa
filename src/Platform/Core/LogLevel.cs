namespace Velna.Platform.Core;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>A developer's trace (per-frame figures): written only while <see cref="Log.DebugEnabled"/>, never to the console.</summary>
    Debug,
    /// <summary>
    /// A line for the log file only: the publisher layer's chatter (the channel bridge's command
    /// banners, raw ad data, the ported SDK's own trace lines). Always written to the file, never
    /// shown on the console, which keeps to the game's own lines.
    /// </summary>
    Detail,
    /// <summary>A normal event.</summary>
    Info,
    /// <summary>Something wrong that the game works around.</summary>
    Warning,
    /// <summary>Something broken; the game goes on without it.</summary>
    Error,
}
