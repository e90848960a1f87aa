namespace Velna.Platform.Core;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>A developer's trace (per-frame figures): written only while <see cref="Log.DebugEnabled"/>, never to the console.</summary>
    Debug,
    /// <summary>A normal event.</summary>
    Info,
    /// <summary>Something wrong that the game works around.</summary>
    Warning,
    /// <summary>Something broken; the game goes on without it.</summary>
    Error,
}
