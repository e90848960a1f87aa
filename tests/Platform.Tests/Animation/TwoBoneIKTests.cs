/*
 * Checks TwoBoneIK.Solve on random shoulder, elbow and wrist chains. Each case measures the bone
 * lengths first, solves for a goal and a bend hint, then reads the world positions back, because
 * Solve changes the transforms in place. The first test keeps its goals within reach and checks
 * the full result; the second uses goals at the shoulder, at full stretch and beyond, where the
 * pose must stay finite and the bones rigid. Fixed seeds make a failing case number repeatable.
 */
using System.Numerics;
using Velna.Platform.Animation;
using Velna.TestKit;

namespace Velna.Platform.Tests.Animation;

public sealed class TwoBoneIKTests
{
    /// <summary>
    /// Builds the limb as a parent chain, so turning the upper bone carries the other two along and
    /// destroying its object removes all three. Bone lengths fall between 0.2 and 0.5, which keeps
    /// both well away from zero, and the random rotations ensure no axis convention is taken for
    /// granted.
    /// </summary>
    private static (Transform Upper, Transform Lower, Transform End) Chain(Engine e, Random r)
    {
        var root = e.CreateObject("shoulder").Transform;
        root.Position = new Vector3(Next(r, -2, 2), Next(r, -2, 2), Next(r, -2, 2));
        root.Rotation = RandomRotation(r);
        var lower = e.CreateObject("elbow", root).Transform;
        lower.LocalPosition = RandomDirection(r) * Next(r, 0.2f, 0.5f);
        lower.LocalRotation = RandomRotation(r);
        var end = e.CreateObject("wrist", lower).Transform;
        end.LocalPosition = RandomDirection(r) * Next(r, 0.2f, 0.5f);
        end.LocalRotation = RandomRotation(r);
        return (root, lower, end);
    }

    private static float Next(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

    /// <summary>
    /// Draws points in a cube and keeps those inside the unit ball, which favours no direction, as
    /// normalising every cube point would favour the corners. Points within 0.1 of the centre are
    /// drawn again, since normalising a tiny vector is inaccurate.
    /// </summary>
    private static Vector3 RandomDirection(Random r)
    {
        while (true)
        {
            var v = new Vector3(Next(r, -1, 1), Next(r, -1, 1), Next(r, -1, 1));
            if (v.LengthSquared() is > 0.01f and < 1) return Vector3.Normalize(v);
        }
    }

    private static Quaternion RandomRotation(Random r) => Quaternion.CreateFromAxisAngle(RandomDirection(r), Next(r, 0, MathF.PI * 2));

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void Over_many_seeded_goals_the_end_reaches_the_bones_keep_their_lengths_and_the_bend_lies_in_the_hints_plane()
    {
        var r = new Random(1234);
        using var e = TestEngine.Create();
        for (var i = 0; i < 500; i++)
        {
            var (upper, lower, end) = Chain(e, r);
            var a = upper.Position;
            var la = Vector3.Distance(a, lower.Position);
            var lb = Vector3.Distance(lower.Position, end.Position);
            // A goal the limb can reach: between the folded and the straight limb.
            var reach = Next(r, MathF.Abs(la - lb) + 0.01f, la + lb - 0.01f);
            // With bones of 0.5 and 0.3 the goal lies between 0.21 and 0.79 from the shoulder. The
            // range cannot be empty, because the shorter bone is at least 0.2.
            var goal = a + RandomDirection(r) * reach;
            var hint = RandomDirection(r);
            // Must be read before Solve: the wrist is a child of the bones that turn, so keeping
            // its world rotation means changing its local one.
            var endRotation = end.Rotation;

            TwoBoneIK.Solve(upper, lower, end, goal, hint);

            Assert.True(Vector3.Distance(end.Position, goal) < 0.001f, $"case {i}: end {Vector3.Distance(end.Position, goal)} m from the goal");
            Assert.True(MathF.Abs(Vector3.Distance(a, lower.Position) - la) < 1e-4f, $"case {i}: upper bone length");
            Assert.True(MathF.Abs(Vector3.Distance(lower.Position, end.Position) - lb) < 1e-4f, $"case {i}: lower bone length");
            Assert.Equal(a, upper.Position);
            // The middle joint lies in the plane through the root and the goal that holds the hint, on the hint's side.
            var normal = Vector3.Cross(goal - a, hint);
            // When the hint is nearly parallel to the reach, the two span no clear plane and the
            // normal is mostly rounding error, so the plane and side checks are skipped.
            if (normal.LengthSquared() > 1e-4f)
            {
                normal = Vector3.Normalize(normal);
                Assert.True(MathF.Abs(Vector3.Dot(lower.Position - a, normal)) < 1e-4f, $"case {i}: elbow {Vector3.Dot(lower.Position - a, normal)} m off the plane");
                var dir = Vector3.Normalize(goal - a);
                // The part of the hint at right angles to the reach; the elbow's offset must not
                // point against it.
                var side = hint - dir * Vector3.Dot(hint, dir);
                Assert.True(Vector3.Dot(lower.Position - a, side) >= -1e-4f, $"case {i}: elbow bent away from the hint");
            }
            // The absolute value is needed because a quaternion and its negative describe the same
            // rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(endRotation, end.Rotation)) > 0.99999f, $"case {i}: the end bone kept its world turn");
            e.Destroy(upper.SceneObject);
        }
    }

    [Theory]
    [InlineData("at the shoulder", 0f)]
    [InlineData("folded", 0.5f)]
    [InlineData("at full reach", 1f)]
    [InlineData("beyond reach", 3f)]
    [InlineData("far beyond reach", 1e6f)]
    public void Goals_at_the_shoulder_at_full_reach_and_beyond_solve_to_finite_poses(string where, float ofReach)
    {
        // The label serves only to name the case in the test results.
        _ = where;
        var r = new Random(99);
        using var e = TestEngine.Create();
        for (var i = 0; i < 50; i++)
        {
            var (upper, lower, end) = Chain(e, r);
            var a = upper.Position;
            var la = Vector3.Distance(a, lower.Position);
            var lb = Vector3.Distance(lower.Position, end.Position);
            var dir = RandomDirection(r);
            // The factor scales the straight limb's length: bones of 0.3 and 0.5 with a factor of
            // 3 put the goal 2.4 away, and 0 puts it on the shoulder itself.
            var goal = a + dir * (la + lb) * ofReach;
            // A hint straight along the reach, too: the bend picks a side of its own.
            var hint = i % 5 == 0 ? dir : RandomDirection(r);
            TwoBoneIK.Solve(upper, lower, end, goal, hint);
            Assert.True(Finite(lower.Position) && Finite(end.Position), $"case {i}: not finite");
            Assert.True(MathF.Abs(Vector3.Distance(a, lower.Position) - la) < 1e-4f);
            Assert.True(MathF.Abs(Vector3.Distance(lower.Position, end.Position) - lb) < 1e-4f);
            if (ofReach >= 1)
            {
                // Straight toward the goal, held just short of the straight limb.
                var got = end.Position - a;
                // A dot product above 0.9999 allows less than one degree between the limb and the
                // goal direction.
                Assert.True(Vector3.Dot(Vector3.Normalize(got), dir) > 0.9999f, $"case {i}: not reaching toward the goal");
                // Solve stops short of the straight limb by ReachMargin; asking for only half of
                // it leaves room for rounding.
                Assert.True(got.Length() <= la + lb - TwoBoneIK.ReachMargin * 0.5f);
            }
            e.Destroy(upper.SceneObject);
        }
    }
}
