using System.Numerics;

namespace Velna.Platform.Animation;

/// <summary>
/// The two-bone limb solve: turns an upper bone and a lower bone so that the end of the chain reaches
/// a goal, bending the middle joint toward a hint. Only rotations change, so the bones keep their lengths.
/// </summary>
public static class TwoBoneIK
{
    /// <summary>How far short of the straight limb the reach is held, metres (keeps the bend defined).</summary>
    public const float ReachMargin = 1e-4f;

    /// <summary>
    /// Where the middle joint goes for a chain from <paramref name="root"/> with bone lengths
    /// <paramref name="upper"/> and <paramref name="lower"/> reaching toward <paramref name="goal"/>,
    /// bent toward <paramref name="hint"/> (a direction); also gives the point the end can reach.
    /// The middle joint lies in the plane through the root and the goal that holds the hint.
    /// </summary>
    public static Vector3 MiddleJoint(Vector3 root, float upper, float lower, Vector3 goal, Vector3 hint, Vector3 fallbackDirection, out Vector3 reached)
    {
        var toGoal = goal - root;
        var distance = toGoal.Length();
        Vector3 dir;
        if (distance > 1e-6f) dir = toGoal / distance;
        else
        {
            // A goal at the root gives no direction: keep the limb's own.
            dir = fallbackDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(fallbackDirection) : Vector3.UnitY;
        }
        var min = MathF.Abs(upper - lower) + ReachMargin;
        var max = upper + lower - ReachMargin;
        var d = Math.Clamp(distance, MathF.Min(min, max), max);

        var side = hint - dir * Vector3.Dot(hint, dir);
        if (side.LengthSquared() < 1e-10f)
        {
            // Hint along the reach: any perpendicular will do; pick a steady one.
            side = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        }
        side = Vector3.Normalize(side);

        // Law of cosines: x along the reach, h out toward the hint.
        var x = (upper * upper - lower * lower + d * d) / (2 * d);
        var h = MathF.Sqrt(MathF.Max(upper * upper - x * x, 0));
        reached = root + dir * d;
        return root + dir * x + side * h;
    }

    /// <summary>
    /// Solves a chain of three bones (each the child of the one before) so that
    /// <paramref name="end"/> reaches <paramref name="goal"/> as far as the bones allow, with the
    /// middle joint bent toward <paramref name="hint"/> (a world direction). The end bone keeps its
    /// world rotation.
    /// </summary>
    public static void Solve(Transform upperBone, Transform lowerBone, Transform end, Vector3 goal, Vector3 hint) =>
        Solve(upperBone, lowerBone, end, goal, hint, end.Position, end.Rotation);

    /// <summary>
    /// <see cref="Solve(Transform, Transform, Transform, Vector3, Vector3)"/> with the end bone's
    /// world position and rotation already known (the animator has them from its pose).
    /// </summary>
    internal static void Solve(Transform upperBone, Transform lowerBone, Transform end, Vector3 goal, Vector3 hint, Vector3 endPosition, Quaternion endRotation)
    {
        var a = upperBone.Position;
        var b = lowerBone.Position;
        var c = endPosition;
        var upper = Vector3.Distance(a, b);
        var lower = Vector3.Distance(b, c);
        if (upper < 1e-6f || lower < 1e-6f) return;

        var mid = MiddleJoint(a, upper, lower, goal, hint, c - a, out var reached);
        var q1 = FromTo(b - a, mid - a);
        if (lowerBone.Parent == upperBone && end.Parent == lowerBone)
        {
            // A plain chain: every world turn follows from the parent's, so the bones are written
            // through their local rotations without walking the hierarchy again.
            var parentRotation = upperBone.Parent?.Rotation ?? Quaternion.Identity;
            var upperWorld = Quaternion.Normalize(q1 * (parentRotation * upperBone.LocalRotation));
            var lowerWorld = Quaternion.Normalize(q1 * (parentRotation * upperBone.LocalRotation * lowerBone.LocalRotation));
            // Where the end is once the upper bone has turned about the root.
            var c2 = a + Vector3.Transform(c - a, q1);
            var q2 = FromTo(c2 - mid, reached - mid);
            var lowerSolved = Quaternion.Normalize(q2 * lowerWorld);
            upperBone.LocalRotation = Quaternion.Inverse(parentRotation) * upperWorld;
            lowerBone.LocalRotation = Quaternion.Inverse(upperWorld) * lowerSolved;
            end.LocalRotation = Quaternion.Inverse(lowerSolved) * endRotation;
            return;
        }
        upperBone.Rotation = q1 * upperBone.Rotation;
        var c3 = end.Position;
        var b3 = lowerBone.Position;
        lowerBone.Rotation = FromTo(c3 - b3, reached - b3) * lowerBone.Rotation;
        end.Rotation = endRotation;
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var lf = from.Length();
        var lt = to.Length();
        if (lf < 1e-9f || lt < 1e-9f) return Quaternion.Identity;
        var f = from / lf;
        var t = to / lt;
        var dot = Vector3.Dot(f, t);
        if (dot < -0.999999f)
        {
            // Opposite: half a turn about any axis across the direction.
            var axis = Vector3.Cross(f, MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(cross, 1 + dot));
    }
}
