namespace Velna.Platform.Core;

/// <summary>The engine's one seeded random source.</summary>
public sealed class GameRandom
{
    private Random _random;

    /// <summary>A random source starting from <paramref name="seed"/>.</summary>
    public GameRandom(int seed) => Reseed(seed);

    /// <summary>The seed the current sequence started from.</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_random))]
    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>An integer in <paramref name="minInclusive"/>..<paramref name="maxExclusive"/>−1;
    /// <paramref name="minInclusive"/> when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float between <paramref name="min"/> and <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A float in 0..1.</summary>
    public float Value => (float)_random.NextDouble();
}
