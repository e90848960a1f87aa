namespace Velna.Platform.Core;

/// <summary>A source of real (wall) time in seconds. The engine reads nothing else for real time.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary start; never decreasing.</summary>
    double Now { get; }
}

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

/// <summary>Real time from the machine's monotonic counter.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Seconds since the clock was made.</summary>
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>Frame and physics time as the game sees it.</summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float DefaultFixedStep = 0.02f;

    /// <summary>Frame time in seconds, scaled; inside a fixed step it is the fixed step.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>The last rendered frame's scaled length, also inside fixed steps.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Unscaled frame time in seconds.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of one fixed physics step in seconds.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            // A zero or negative step would stop physics forever (or loop without end): refuse it here,
            // where the mistake is made, rather than in every later frame.
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a positive number of seconds.");
            _fixedDeltaTime = value;
        }
    }

    private float _fixedDeltaTime = DefaultFixedStep;

    /// <summary>Game time in seconds since the engine started (scaled; stops while paused).</summary>
    public double Time { get; internal set; }

    /// <summary>Real time in seconds from the engine's clock.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Speed of game time: 1 normal, 0 paused.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>
    /// How far this frame stands between the last two physics steps, 0..1 (the part of a step the
    /// frame loop has not run yet); moving bodies are drawn that far from the older pose to the newer.
    /// </summary>
    public float StepBlend { get; internal set; }

    /// <summary>True while fixed-step callbacks and the physics step run.</summary>
    public bool InFixedStep { get; internal set; }
}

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
