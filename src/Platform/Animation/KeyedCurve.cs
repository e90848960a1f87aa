namespace Velna.Platform.Animation;

/// <summary>One key of a <see cref="KeyedCurve"/>: a time, a value and the slopes arriving and leaving.</summary>
/// <remarks>Scene data writes a key as an array in field order: [time, value, inTangent, outTangent].</remarks>
public struct Keyframe
{
    /// <summary>Where the key sits on the curve's input axis.</summary>
    public float Time;

    /// <summary>The curve's value at <see cref="Time"/>.</summary>
    public float Value;

    /// <summary>Slope (value per unit of time) with which the curve arrives at this key.</summary>
    public float InTangent;

    /// <summary>Slope with which the curve leaves this key.</summary>
    public float OutTangent;

    /// <summary>A key at a time with a value and its two tangents.</summary>
    public Keyframe(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    /// <summary>The key as [time, value, in, out].</summary>
    public override readonly string ToString() => $"[{Time}, {Value}, {InTangent}, {OutTangent}]";
}

/// <summary>
/// A curve through keys, cubic Hermite between neighbouring keys (each segment from the left key's
/// out-tangent to the right key's in-tangent), constant beyond the first and the last key.
/// </summary>
/// <remarks>
/// Scene data: <c>{ "keys": [[t, v, in, out], ...] }</c>, keys in increasing time. An infinite tangent
/// on either side of a segment makes it a step that holds the left key's value. A curve without keys
/// is 0 everywhere. Evaluating allocates nothing.
/// </remarks>
public sealed class KeyedCurve
{
    /// <summary>The keys, in increasing time (named as scene files write it).</summary>
    public Keyframe[] keys = [];

    /// <summary>A curve without keys (0 everywhere).</summary>
    public KeyedCurve()
    {
    }

    /// <summary>A curve through the given keys.</summary>
    public KeyedCurve(params Keyframe[] keys) => this.keys = keys;

    /// <summary>Number of keys.</summary>
    public int Length => keys?.Length ?? 0;

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var k = keys;
        if (k == null || k.Length == 0) return 0;
        // Also a NaN time: it reads as the first key.
        if (!(time > k[0].Time)) return k[0].Value;
        var last = k.Length - 1;
        if (time >= k[last].Time) return k[last].Value;

        // Binary search for the segment [lo, lo + 1] holding time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        var dt = b.Time - a.Time;
        if (!(dt > 0)) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>The first problem of the keys (times not increasing, non-finite numbers), or null.</summary>
    public string? Problem()
    {
        var k = keys;
        if (k == null) return "it has no keys array";
        for (var i = 0; i < k.Length; i++)
        {
            if (!float.IsFinite(k[i].Time) || !float.IsFinite(k[i].Value))
                return $"key {i} has a time or value that is not a finite number";
            if (float.IsNaN(k[i].InTangent) || float.IsNaN(k[i].OutTangent))
                return $"key {i} has a tangent that is not a number";
            if (i > 0 && !(k[i].Time > k[i - 1].Time))
                return $"key {i} (time {k[i].Time}) does not come after key {i - 1} (time {k[i - 1].Time})";
        }
        return null;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1), both tangents on the line.</summary>
    public static KeyedCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new KeyedCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }
}
