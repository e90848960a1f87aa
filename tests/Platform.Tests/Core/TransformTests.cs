/*
 * Checks rotations, look-at, conversion between local and world space, re-parenting, and that
 * world placements stay right after changes. Expected values are worked out by hand and compared
 * within a tolerance, since float rounding differs along the way. The last test needs no expected
 * values: it builds two equal object chains, reads one of them early, changes both alike and
 * compares them bit for bit.
 */
using System.Numerics;

namespace Velna.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// A result with NaN in it fails too, because no comparison with NaN is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    private static float AngleDiff(float a, float b)
    {
        // The shorter way round the circle: 359.9 and 0.1 are 359.8 apart as numbers, but 360 -
        // 359.8 = 0.2 degrees as angles.
        var d = MathF.Abs(Euler.Wrap360(a) - Euler.Wrap360(b));
        return MathF.Min(d, 360 - d);
    }

    // Hand-computed: yaw 90° turns forward (Z) toward right (X); pitch 90° tips the nose down
    // (forward → −Y); roll 90° turns right (X) toward up (Y).
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    // Z applies first, then X, then Y: roll 90 then yaw 90 puts right (X) onto up (Y) still.
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    // ...and forward ends on right.
    [InlineData(0, 90, 90, 0, 0, 1, 1, 0, 0)]
    public void Euler_rotations_follow_the_conventions(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var q = Euler.ToQuaternion(new Vector3(x, y, z));
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-10, 200, -30)]
    [InlineData(0, 0, 0)]
    [InlineData(45, 359, 1)]
    [InlineData(89, 10, 20)]
    [InlineData(271, 100, 300)]
    public void Euler_round_trip_gives_angles_in_0_to_360(float x, float y, float z)
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(new Vector3(x, y, z)));
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 360f - 1e-6f);
        // The same rotation, even where the angles come back in another but equivalent form.
        var q1 = Euler.ToQuaternion(new Vector3(x, y, z));
        var q2 = Euler.ToQuaternion(back);
        // A quaternion and its negative are the same rotation, so the dot product of two equal
        // ones is 1 or -1 and only its size counts.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{back}");
        // Angles come back as they went in only while the pitch stays within 90 degrees of level,
        // and they grow unsure close to straight up or down. -10 wraps to 350 and is compared; 89
        // and 271 lie exactly one degree from the poles, so for them the rotation check above is
        // the only one.
        if (MathF.Abs(Euler.Wrap360(x) - 90) > 1 && MathF.Abs(Euler.Wrap360(x) - 270) > 1 && (Euler.Wrap360(x) < 90 || Euler.Wrap360(x) > 270))
        {
            Assert.True(AngleDiff(x, back.X) < 0.01f && AngleDiff(y, back.Y) < 0.01f && AngleDiff(z, back.Z) < 0.01f, $"{back}");
        }
    }

    [Fact]
    public void Euler_straight_up_is_read_without_roll()
    {
        // At a pitch of 90 yaw and roll turn about the same axis, so many pairs of them give this
        // rotation. The reading settles on all yaw and no roll.
        var back = Euler.FromQuaternion(Euler.ToQuaternion(new Vector3(90, 30, 0)));
        Assert.Equal(90, back.X, 2);
        Assert.Equal(30, back.Y, 2);
        Assert.Equal(0, back.Z, 2);
    }

    [Theory]
    [InlineData(0, 0, 10, 0, 1, 0, 0, 0)]     // straight ahead: no turn
    [InlineData(10, 0, 0, 0, 1, 0, 0, 90)]    // to the right: yaw 90
    [InlineData(0, 0, -10, 0, 1, 0, 0, 180)]
    [InlineData(0, -10, 10, 0, 1, 0, 45, 0)]  // down and ahead: pitch 45 (nose down positive)
    public void Look_at_turns_forward_onto_the_target(float tx, float ty, float tz, float ux, float uy, float uz, float pitch, float yaw)
    {
        var e = TestEngine.Create();
        var t = e.CreateObject("o").Transform;
        // The object stands at the origin, so the target point is also the direction to it. For
        // (0, -10, 10) the drop equals the distance ahead, hence a pitch of 45.
        t.LookAt(new Vector3(tx, ty, tz), new Vector3(ux, uy, uz));
        Near(Vector3.Normalize(new Vector3(tx, ty, tz)), t.Forward);
        Assert.True(AngleDiff(pitch, t.EulerAngles.X) < 0.01f && AngleDiff(yaw, t.EulerAngles.Y) < 0.01f, $"{t.EulerAngles}");
        // Forward alone leaves the roll open. The up hint settles it, and with an upright hint it
        // has to be zero.
        Assert.True(AngleDiff(0, t.EulerAngles.Z) < 0.01f);
    }

    [Fact]
    public void Look_at_along_the_up_hint_still_gives_a_valid_rotation()
    {
        var e = TestEngine.Create();
        var t = e.CreateObject("o").Transform;
        // Target direction and up hint are parallel here, so their cross product is zero and gives
        // no sideways axis. LookAt has to find one in another way.
        t.LookAt(new Vector3(0, 5, 0), Vector3.UnitY);
        Near(Vector3.UnitY, t.Forward);
        // A rotation built from a zero axis would not have length 1.
        Assert.Equal(1f, t.Rotation.Length(), 4);
    }

    [Fact]
    public void Points_and_directions_convert_through_a_scaled_rotated_parent()
    {
        var e = TestEngine.Create();
        var parent = e.CreateObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = e.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1); // one unit forward of a parent facing +X, scaled 2
        // From the inside out: (0, 0, 1) scaled by 2 is (0, 0, 2), turned by yaw 90 it is (2, 0,
        // 0), and moved by the parent's position (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));
        // A direction is only turned and keeps its length. TransformVector below also applies the
        // scale and so gives 2. Neither adds the parent's position.
        Near(new Vector3(1, 0, 0), parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.UnitZ));
        child.Rotate(Vector3.UnitY, 90); // own axis: now faces −Z in the world
        Near(new Vector3(0, 0, -1), child.Forward);
        Assert.Equal(new Vector3(2, 2, 2), child.LossyScale);
    }

    [Fact]
    public void Re_parenting_keeps_the_world_placement()
    {
        var e = TestEngine.Create();
        var a = e.CreateObject("a").Transform;
        a.Position = new Vector3(1, 2, 3);
        a.EulerAngles = new Vector3(0, 45, 0);
        var b = e.CreateObject("b").Transform;
        b.Position = new Vector3(-5, 0, 2);
        b.EulerAngles = new Vector3(10, 30, 0);
        b.LocalScale = new Vector3(2, 2, 2);
        a.SetParent(b);
        Near(new Vector3(1, 2, 3), a.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(Euler.ToQuaternion(new Vector3(0, 45, 0)), a.Rotation)) > 0.99999f);
        // To stay at 1 in the world under a parent scaled by 2, the local scale must have become
        // 0.5.
        Near(Vector3.One, a.LossyScale);
        Assert.Same(a, b.Find("a"));
        // Here b would become the child of its own child. The loop is refused, as walking up the
        // parents would never end.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(a));
    }

    /// <summary>Root → mid → (leaf, leaf2), a second root "other"; the mid carries a rigid body when asked.</summary>
    private sealed class Chain
    {
        /// <summary>
        /// The same calls in the same order give the same floats, which is what lets two chains be
        /// compared bit for bit. Each chain has its own engine, and whoever builds the chain
        /// disposes it.
        /// </summary>
        public Chain(bool body)
        {
            Engine = TestEngine.Create();
            Root = Engine.CreateObject("root").Transform;
            Root.Position = new Vector3(1, 2, 3);
            Root.EulerAngles = new Vector3(10, 40, 5);
            Root.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
            Mid = Engine.CreateObject("mid", Root).Transform;
            Mid.LocalPosition = new Vector3(0.3f, -0.2f, 0.7f);
            Mid.LocalEulerAngles = new Vector3(-20, 15, 30);
            Leaf = Engine.CreateObject("leaf", Mid).Transform;
            Leaf.LocalPosition = new Vector3(0.1f, 0.4f, -0.25f);
            Leaf.LocalEulerAngles = new Vector3(5, -60, 12);
            Leaf2 = Engine.CreateObject("leaf2", Mid).Transform;
            Leaf2.LocalPosition = new Vector3(-0.5f, 0, 0.2f);
            Other = Engine.CreateObject("other").Transform;
            Other.Position = new Vector3(-4, 1, 0);
            Other.EulerAngles = new Vector3(0, -70, 0);
            if (body) Mid.SceneObject.AddComponent<SphereCollider>().SceneObject.AddComponent<Rigidbody>();
        }

        public Engine Engine { get; }
        public Transform Root { get; }
        public Transform Mid { get; }
        public Transform Leaf { get; }
        public Transform Leaf2 { get; }
        public Transform Other { get; }

        /// <summary>Every world placement below the root, as bits.</summary>
        public string Read() => string.Join(' ', new[] { Mid, Leaf, Leaf2 }.Select(t =>
        {
            // Reading makes the transforms work out their world placement, so a call to Read
            // before a change is also what gives an outdated value the chance to linger.
            var p = t.Position;
            var r = t.Rotation;
            var m = t.LocalToWorld;
            var f = t.Forward;
            // Bits show differences that rounded text would hide, even 0 against -0, which read
            // 00000000 and 80000000.
            return string.Join(',', new[] { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, m.M11, m.M23, m.M41, m.M42, m.M43, f.X, f.Z }.Select(v => BitConverter.SingleToInt32Bits(v).ToString("x8")));
        }));
    }

    /// <summary>
    /// Each name but the last must match a case in Change letter for letter. A misspelt one falls
    /// through to the physics case there and tests nothing of its own.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "root moves", "root turns", "root scales", "root placed in the world", "mid turned in the world",
        "mid moves to other", "mid moves to other as it is", "leaf moves to the top", "leaf moves under leaf2",
        "a physics step moves mid",
    };

    private static void Change(Chain c, string change)
    {
        switch (change)
        {
            case "root moves": c.Root.LocalPosition += new Vector3(0.5f, 0, -1); break;
            case "root turns": c.Root.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f); break;
            case "root scales": c.Root.LocalScale = new Vector3(0.5f, 2, 1); break;
            case "root placed in the world": c.Root.SetPositionAndRotation(new Vector3(7, 0, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f)); break;
            case "mid turned in the world": c.Mid.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.9f); break;
            // Keeps the world placement and works out new local values. The next case keeps the
            // local values instead, so the world placement jumps.
            case "mid moves to other": c.Mid.SetParent(c.Other); break;
            case "mid moves to other as it is": c.Mid.SetParent(c.Other, keepWorldPlacement: false); break;
            // Without a parent the local values are the world values, so the old ones under mid
            // must be replaced.
            case "leaf moves to the top": c.Leaf.SetParent(null); break;
            case "leaf moves under leaf2": c.Leaf.SetParent(c.Leaf2); break;
            // Three frames are 0.05 s, enough for two physics steps of 0.02 s. They move mid only
            // when the chain was built with a body.
            default: c.Engine.Run(3, 1 / 60f); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_world_placement_read_before_a_change_never_lingers_after_it(string change)
    {
        // Twins built alike: one is read before the change (its placements are kept from then),
        // the other only after. Both must read the same afterwards, bit for bit, and again after a
        // second change below the first.
        var body = change == "a physics step moves mid";
        // Only the physics case gets a rigid body; in the others mid moves by the change alone.
        var read = new Chain(body);
        var fresh = new Chain(body);
        read.Read();
        Change(read, change);
        Change(fresh, change);
        Assert.Equal(fresh.Read(), read.Read());
        // By now both chains have been read, so both may hold kept placements. Changing the leaf
        // first and then mid checks that each change is seen, and that one on mid also reaches the
        // objects below it.
        read.Leaf.LocalPosition += Vector3.UnitX;
        fresh.Leaf.LocalPosition += Vector3.UnitX;
        read.Mid.LocalScale = new Vector3(2, 2, 2);
        fresh.Mid.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(fresh.Read(), read.Read());
        read.Engine.Dispose();
        fresh.Engine.Dispose();
    }
}
