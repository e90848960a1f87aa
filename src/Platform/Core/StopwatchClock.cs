namespace Velna.Platform.Core;

/// <summary>Real time from the machine's monotonic counter.</summary>
/// <remarks>
/// The one place in the simulation that reads the machine's counter: the desktop host hands this
/// clock to the engine, the tests a <see cref="ManualClock"/>.
/// </remarks>
#pragma warning disable RS0030
public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Seconds since the clock was made.</summary>
    public double Now => _watch.Elapsed.TotalSeconds;
}
#pragma warning restore RS0030
