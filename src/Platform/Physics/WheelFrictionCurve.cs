namespace Velna.Platform.Physics;

/// <summary>
/// How much grip a tyre gives for a slip: rising from zero to a peak (<see cref="ExtremumSlip"/>,
/// <see cref="ExtremumValue"/>), then falling to a level it keeps (<see cref="AsymptoteSlip"/>,
/// <see cref="AsymptoteValue"/>), with a flat tangent at both. Values are multiples of the load on
/// the wheel; <see cref="Stiffness"/> scales the whole curve (grip of the surface).
/// </summary>
/// <remarks>
/// Forward slip is a ratio ((tyre speed − ground speed) / ground speed); sideways slip is the slip
/// angle in radians. In scene data it is an object with these five fields.
/// </remarks>
public struct WheelFrictionCurve
{
    /// <summary>Slip at the peak of the curve.</summary>
    public float ExtremumSlip;

    /// <summary>Grip at the peak, as a multiple of the wheel's load.</summary>
    public float ExtremumValue;

    /// <summary>Slip from which the grip stays at <see cref="AsymptoteValue"/>.</summary>
    public float AsymptoteSlip;

    /// <summary>Grip of a tyre sliding far past the peak.</summary>
    public float AsymptoteValue;

    /// <summary>Multiplier of the whole curve.</summary>
    public float Stiffness;

    /// <summary>The forward curve a wheel starts with.</summary>
    public WheelFrictionCurve()
    {
        ExtremumSlip = 0.4f;
        ExtremumValue = 1f;
        AsymptoteSlip = 0.8f;
        AsymptoteValue = 0.5f;
        Stiffness = 1f;
    }

    /// <summary>A curve from its peak, its asymptote and its stiffness.</summary>
    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Default curve for rolling grip (slip ratio).</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>Default curve for side grip (slip angle in radians).</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>
    /// Grip for <paramref name="slip"/> as a signed multiple of the load: sign(s)·stiffness·H(|s|).
    /// H rises as v_ext(−a³ + a² + a) with a = |s|/s_ext, then blends to v_asym as
    /// v_ext + (v_asym − v_ext)(3a² − 2a³) with a = (|s| − s_ext)/(s_asym − s_ext).
    /// </summary>
    public readonly float Evaluate(float slip)
    {
        var s = MathF.Abs(slip);
        if (!float.IsFinite(s)) return 0;
        float h;
        var sExt = MathF.Max(ExtremumSlip, 1e-6f);
        if (s <= sExt)
        {
            var a = s / sExt;
            h = ExtremumValue * (-a * a * a + a * a + a);
        }
        else if (s < AsymptoteSlip && AsymptoteSlip > sExt)
        {
            var a = (s - sExt) / (AsymptoteSlip - sExt);
            h = ExtremumValue + (AsymptoteValue - ExtremumValue) * (3 * a * a - 2 * a * a * a);
        }
        else
        {
            h = AsymptoteValue;
        }
        return MathF.CopySign(Stiffness * h, slip);
    }

    /// <summary>The largest grip anywhere on the curve (the tyre's limit), as a multiple of the load.</summary>
    public readonly float Peak => MathF.Abs(Stiffness) * MathF.Max(MathF.Max(ExtremumValue, AsymptoteValue), 0);
}
