namespace Velna.Platform.Input;

/// <summary>How one named axis answers its sources: how fast keys ramp it, and the stick's dead zone.</summary>
/// <remarks>
/// Keys and held on-screen buttons are on/off: the axis climbs toward their value at
/// <see cref="RiseRate"/> per second and sinks back to 0 at <see cref="FallRate"/> when they are let go.
/// Pressing the other direction snaps the axis to 0 first and climbs from there, so a reversal
/// never drags through the old side. A stick is analog: readings inside <see cref="DeadZone"/> are 0
/// and the rest is stretched back to 0..1, so the stick still reaches full travel.
/// </remarks>
public sealed class AxisRamp
{
    /// <summary>Units per second the axis climbs toward a held key's ±1 (or a held button's value).</summary>
    public float RiseRate { get; set; }

    /// <summary>Units per second the axis sinks back toward 0 once the key or button is let go.</summary>
    public float FallRate { get; set; }

    /// <summary>Stick readings of at most this size read 0 (the stick's own rest noise).</summary>
    public float DeadZone { get; set; }

    /// <summary>The analog <paramref name="raw"/> reading with the dead zone taken out, in −1..1.</summary>
    public float ApplyDeadZone(float raw)
    {
        if (!float.IsFinite(raw)) return 0;
        var size = MathF.Abs(raw);
        if (size <= DeadZone) return 0;
        var live = DeadZone >= 1 ? 1 : (size - DeadZone) / (1 - DeadZone);
        return MathF.CopySign(Math.Min(live, 1f), raw);
    }

    /// <summary>
    /// The ramped value after <paramref name="seconds"/>: from <paramref name="current"/> toward
    /// <paramref name="target"/> (a key's ±1 or 0 when released), snapping through 0 on a reversal.
    /// </summary>
    public float Step(float current, float target, float seconds)
    {
        if (!(seconds > 0) || !float.IsFinite(seconds)) return current;
        if (target != 0 && current != 0 && MathF.Sign(target) != MathF.Sign(current)) current = 0;
        var rising = MathF.Abs(target) > MathF.Abs(current);
        var rate = rising ? RiseRate : FallRate;
        // A rate of 0 or less means "at once": an axis that never moved would lock the input out.
        if (!(rate > 0)) return target;
        var step = rate * seconds;
        return current < target ? Math.Min(current + step, target) : Math.Max(current - step, target);
    }
}

/// <summary>
/// The rise and fall rates and dead zones of the two axes the game reads: the one place these
/// numbers live.
/// </summary>
public sealed class AxisSettings
{
    /// <summary>
    /// Steering: about a quarter second to full lock and back a little quicker, so a short tap of a
    /// key is a nudge of the bars, not a swerve.
    /// </summary>
    public AxisRamp Horizontal { get; } = new() { RiseRate = 4f, FallRate = 6f, DeadZone = 0.15f };

    /// <summary>Throttle and brake: a fifth of a second to full.</summary>
    public AxisRamp Vertical { get; } = new() { RiseRate = 5f, FallRate = 8f, DeadZone = 0.15f };

    /// <summary>The settings of <paramref name="axis"/>, or null for a name without ramp settings.</summary>
    public AxisRamp? For(string axis) => axis switch
    {
        InputState.Horizontal => Horizontal,
        InputState.Vertical => Vertical,
        _ => null,
    };
}
