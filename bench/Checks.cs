namespace Velna.Bench;

/// <summary>
/// A precondition of a benchmark that did not hold (the scene did not load, the bike did not ride,
/// the two worlds did different work): its figures would not measure what their names say, so none
/// is printed and the run ends with a non-zero exit code.
/// </summary>
internal sealed class BenchCheckFailed(string check) : Exception(check);

/// <summary>The checks a benchmark makes of its own run before it prints a figure.</summary>
internal static class Check
{
    /// <summary>Fails the benchmark with <paramref name="check"/> (what was expected and what was seen) unless <paramref name="holds"/>.</summary>
    public static void That(bool holds, string check)
    {
        if (!holds) throw new BenchCheckFailed(check);
    }
}
