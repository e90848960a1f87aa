using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Velna.Platform;

/// <summary>
/// The one place where System.Numerics values become Jitter2 values and back. Both libraries use the
/// same component layout and the same rotation convention (checked by a test), so the conversions
/// copy components and never change a sign: the physics runs in the game's own left-handed frame.
/// </summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The rotation matrix Jitter2 uses for a shape turned by <paramref name="q"/>.</summary>
    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    public static bool IsFinite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(in JQuaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Inverse inertia in body axes as a plain matrix of rows (for our own formulas).</summary>
    public static Matrix4x4 ToNumerics(this JSymmetricMatrix m) => new(
        m.M11, m.M12, m.M13, 0,
        m.M12, m.M22, m.M23, 0,
        m.M13, m.M23, m.M33, 0,
        0, 0, 0, 1);

    public static JSymmetricMatrix ToJSymmetric(in Matrix4x4 m) => new(m.M11, m.M12, m.M13, m.M22, m.M23, m.M33);

    /// <summary>A symmetric 3×3 matrix (stored in a 4×4) times a vector.</summary>
    public static Vector3 MulSym(in Matrix4x4 m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z);
}
