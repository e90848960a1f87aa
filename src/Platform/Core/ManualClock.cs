namespace Velna.Platform.Core;

/// <summary>A clock advanced by hand: the headless host moves it by the fixed frame time.</summary>
public sealed class ManualClock : IClock
{
    /// <summary>Seconds advanced so far.</summary>
    public double Now { get; private set; }

    /// <summary>Moves the clock on by <paramref name="seconds"/> (never back).</summary>
    public void Advance(double seconds)
    {
        if (seconds > 0) Now += seconds;
    }
}
