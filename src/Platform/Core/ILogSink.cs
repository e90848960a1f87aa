namespace Velna.Platform.Core;

/// <summary>Where log lines end up: the console and a file on the desktop, a list in tests.</summary>
public interface ILogSink
{
    /// <summary>Writes one line.</summary>
    void Write(LogLevel level, string message);
}
