namespace Velna.Platform.Core;

/// <summary>
/// How many fixed steps a frame runs: the pure arithmetic of the frame loop, kept apart so it can be
/// tested with a table (normal frame, long stall, pause).
/// </summary>
public static class FixedStepper
{
    /// <summary>
    /// Adds a frame of <paramref name="frameSeconds"/> (already scaled) to the accumulator and returns
    /// how many steps of <paramref name="step"/> to run now, at most <paramref name="maxSteps"/>.
    /// Time beyond the cap is dropped, so a long stall never spirals into ever longer frames.
    /// </summary>
    public static int Advance(ref double accumulator, double frameSeconds, double step, int maxSteps)
    {
        if (step <= 0) throw new ArgumentOutOfRangeException(nameof(step), "The fixed step must be positive.");
        if (frameSeconds > 0 && double.IsFinite(frameSeconds)) accumulator += frameSeconds;
        // A tiny tolerance keeps 0.02 + 0.02 + 0.02 from landing just short of three steps.
        var steps = (int)Math.Floor((accumulator + 1e-9) / step);
        if (steps > maxSteps)
        {
            steps = maxSteps;
            accumulator = 0;
            return steps;
        }
        accumulator -= steps * step;
        if (accumulator < 0) accumulator = 0;
        return steps;
    }
}
