namespace Velna.Platform.Core;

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
