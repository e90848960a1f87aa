namespace Velna.Platform.Core;

/// <summary>A source of real (wall) time in seconds. The engine reads nothing else for real time.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary start; never decreasing.</summary>
    double Now { get; }
}
