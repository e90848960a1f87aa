/*
 * Tests IKLimb, which turns an upper arm and forearm so that the hand reaches a target, on an arm
 * built in code. Each Arm owns a fresh test engine, lets the test configure the limb before it is
 * activated, and records the rotations before the first frame. A test then calls Test.Step and
 * compares the pose, the Solves counter or the log with those records. Arms share nothing, so one
 * test can hold a solved arm as a reference beside another.
 */
using System.Numerics;
using Velna.TestKit;

namespace Velna.Game.Tests.Rider;

public sealed class IKLimbTests
{
    /// <summary>
    /// Owns the engine, so it must be disposed. The setUp callback runs last before activation and
    /// can override any setting made here, including IsEnabled.
    /// </summary>
    private sealed class Arm : IDisposable
    {
        public Arm(Vector3 target, Action<IKLimb>? setUp = null, bool withTarget = true)
        {
            Test = TestEngine.Builder().Build();
            var e = Test.Engine;
            var chest = e.CreateObject("chest").Transform;
            chest.Position = new Vector3(0, 1.4f, 0);
            Upper = e.CreateObject("upperArm", chest).Transform;
            // Puts the shoulder at (0.2, 1.4, 0) in the world. The two offsets below give bone
            // lengths of about 0.304 and 0.284, so the arm reaches about 0.589.
            Upper.LocalPosition = new Vector3(0.2f, 0, 0);
            Fore = e.CreateObject("forearm", Upper).Transform;
            Fore.LocalPosition = new Vector3(0, -0.3f, 0.05f);
            Hand = e.CreateObject("hand", Fore).Transform;
            Hand.LocalPosition = new Vector3(0, -0.28f, 0.05f);
            // A turned and unevenly scaled hand makes it visible if the solver resets either
            // value.
            Hand.LocalRotation = Euler.ToQuaternion(new Vector3(5, 10, 15));
            Hand.LocalScale = new Vector3(1, 1.5f, 1);
            Target = e.CreateObject("target").Transform;
            Target.Position = target;
            Target.Rotation = Euler.ToQuaternion(new Vector3(30, 40, 50));
            Elbow = e.CreateObject("elbowTarget").Transform;
            Elbow.Position = new Vector3(0.8f, 1.0f, -0.2f);
            var o = e.CreateObject("armIK");
            // Inactive while the references are set, so the limb starts fully configured.
            o.SetActive(false);
            Limb = o.AddComponent<IKLimb>();
            (Limb.upperArm, Limb.forearm, Limb.hand, Limb.elbowTarget) = (Upper, Fore, Hand, Elbow);
            if (withTarget) Limb.target = Target;
            Limb.IsEnabled = true;
            setUp?.Invoke(Limb);
            o.SetActive(true);
            // Taken before any frame has run, so these are the unsolved rotations that the blend
            // and hand policy tests compare with.
            UpperBefore = Upper.Rotation;
            ForeBefore = Fore.Rotation;
            HandBefore = Hand.Rotation;
            HandLocalBefore = Hand.LocalRotation;
        }

        public TestEngine Test { get; }
        public Transform Upper { get; }
        public Transform Fore { get; }
        public Transform Hand { get; }
        public Transform Target { get; }
        public Transform Elbow { get; }
        public IKLimb Limb { get; }
        public Quaternion UpperBefore { get; }
        public Quaternion ForeBefore { get; }
        public Quaternion HandBefore { get; }
        public Quaternion HandLocalBefore { get; }

        /// <summary>
        /// Length of the upper arm, the same as sqrt(0.3² + 0.05²), about 0.3041.
        /// </summary>
        public float A => 0.3f * MathF.Sqrt(1 + 0.05f * 0.05f / 0.09f);

        public void Dispose() => Test.Dispose();
    }

    /// <summary>
    /// A quaternion and its negative describe the same turn, hence the absolute value. The limit
    /// allows a difference of about half a degree and assumes unit quaternions.
    /// </summary>
    private static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f;

    /// <summary>
    /// About 0.453 from the shoulder, inside the 0.589 reach, so the elbow has to bend.
    /// </summary>
    private static readonly Vector3 Reachable = new(0.35f, 1.25f, 0.4f);

    /// <summary>
    /// The local positions and parents are recorded first because a solver may move or reparent
    /// bones while it works; after the step they must be as before, with only rotations changed.
    /// </summary>
    [Fact]
    public void A_reachable_target_is_reached_with_the_elbow_toward_its_target_and_the_bones_keep_their_places()
    {
        using var arm = new Arm(Reachable);
        var (upperLocal, foreLocal, handLocal) = (arm.Upper.LocalPosition, arm.Fore.LocalPosition, arm.Hand.LocalPosition);
        var (upperParent, foreParent, handParent) = (arm.Upper.Parent, arm.Fore.Parent, arm.Hand.Parent);
        arm.Test.Step();
        Assert.True(Vector3.Distance(Reachable, arm.Hand.Position) < 0.001f, $"hand at {arm.Hand.Position}");
        Assert.Same(upperParent, arm.Upper.Parent);
        Assert.Same(foreParent, arm.Fore.Parent);
        Assert.Same(handParent, arm.Hand.Parent);
        Assert.Equal(upperLocal, arm.Upper.LocalPosition);
        Assert.Equal(foreLocal, arm.Fore.LocalPosition);
        Assert.Equal(handLocal, arm.Hand.LocalPosition);
        Assert.Equal(new Vector3(1, 1.5f, 1), arm.Hand.LocalScale);
        // The elbow lies on the elbow target's side of the shoulder-to-target line.
        var s = arm.Upper.Position;
        var dir = Vector3.Normalize(Reachable - s);
        var toHint = arm.Elbow.Position - s;
        // Removes the part that runs along the shoulder-to-target line. What is left points
        // straight from that line toward the elbow target, so a positive dot product means the
        // elbow bends to that side.
        var side = toHint - dir * Vector3.Dot(toHint, dir);
        Assert.True(Vector3.Dot(arm.Fore.Position - s, side) > 0);
        // The limb may leave one helper object under itself, and it moves its own transform onto
        // the shoulder.
        Assert.Equal(["upperArmAxisCorrection"], arm.Limb.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(arm.Upper.Position, arm.Limb.Transform.Position);
    }

    /// <summary>
    /// The target is about 2.35 away against a reach of 0.5886, so the expected length is 0.5885.
    /// Four decimals are just enough to tell the two apart.
    /// </summary>
    [Fact]
    public void A_target_out_of_reach_stretches_the_arm_toward_it_one_ten_thousandth_short()
    {
        var far = new Vector3(2, 1.6f, 1.5f);
        using var arm = new Arm(far);
        // Bone lengths are measured before the step, in the unsolved pose; turning the bones does
        // not change them.
        var b = Vector3.Distance(arm.Fore.Position, arm.Hand.Position);
        var a = Vector3.Distance(arm.Upper.Position, arm.Fore.Position);
        arm.Test.Step();
        var reach = arm.Hand.Position - arm.Upper.Position;
        Assert.Equal(a + b - 0.0001f, reach.Length(), 4);
        Assert.True(Vector3.Dot(Vector3.Normalize(reach), Vector3.Normalize(far - arm.Upper.Position)) > 0.9999f);
        // Sides that cannot form a triangle would easily turn into NaN in the angle maths, and
        // this catches it.
        Assert.True(float.IsFinite(arm.Fore.Position.X));
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped and written back to the field: 1.7 reads as 1 afterwards
    /// and -0.3 as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.3f, 0f)]
    public void Transition_blends_the_solved_arm_with_the_animated_one_and_is_clamped(float transition, float applied)
    {
        // Reference arm with the default transition, which gives the fully solved pose.
        using var full = new Arm(Reachable);
        full.Test.Step();
        using var arm = new Arm(Reachable, l => { l.transition = transition; l.handRotationPolicy = HandRotations.UseTargetRotation; });
        arm.Test.Step();
        Assert.Equal(applied, arm.Limb.transition);
        Assert.True(Same(Quaternion.Slerp(arm.UpperBefore, full.Upper.Rotation, applied), arm.Upper.Rotation));
        // The forearm blends from its animated turn toward its solved turn under the already blended upper arm.
        var solvedUnderBlend = arm.Upper.Rotation * (Quaternion.Inverse(full.Upper.Rotation) * full.Fore.Rotation);
        // The product of the inverse upper arm turn and the forearm turn is the solved bend
        // relative to the upper arm, re-applied here under the blended one. With 0 applied, the
        // result is simply the forearm's old rotation.
        Assert.True(Same(Quaternion.Slerp(arm.ForeBefore, solvedUnderBlend, applied), arm.Fore.Rotation));
        // The hand policy applies whatever the blend.
        Assert.True(Same(arm.Target.Rotation, arm.Hand.Rotation));
    }

    [Theory]
    [InlineData(HandRotations.KeepLocalRotation)]
    [InlineData(HandRotations.KeepGlobalRotation)]
    [InlineData(HandRotations.UseTargetRotation)]
    public void Each_hand_policy_sets_the_hands_final_rotation(HandRotations policy)
    {
        using var arm = new Arm(Reachable, l => l.handRotationPolicy = policy);
        arm.Test.Step();
        switch (policy)
        {
            case HandRotations.KeepLocalRotation:
                Assert.True(Same(arm.HandLocalBefore, arm.Hand.LocalRotation));
                // Keeping the local rotation lets the hand turn with the forearm, so its world
                // rotation has to change. This also proves that the solve really moved the arm.
                Assert.False(Same(arm.HandBefore, arm.Hand.Rotation));
                break;
            case HandRotations.KeepGlobalRotation:
                Assert.True(Same(arm.HandBefore, arm.Hand.Rotation));
                break;
            default:
                Assert.True(Same(arm.Target.Rotation, arm.Hand.Rotation));
                break;
        }
    }

    /// <summary>
    /// Solves counts completed solves, so a skipped frame shows as an unchanged number. Moving
    /// either the target or the elbow target must wake the solver.
    /// </summary>
    [Fact]
    public void Idle_optimisation_skips_solves_while_nothing_moves_and_resumes_when_the_target_moves()
    {
        using var arm = new Arm(Reachable, l => l.idleOptimization = true);
        arm.Test.Step();
        Assert.Equal(1, arm.Limb.Solves);
        arm.Test.Step(5);
        Assert.Equal(1, arm.Limb.Solves);
        // A move below 0.00001 still counts as standing still; one of 0.00002 does not.
        arm.Target.Position += new Vector3(0.000005f, 0, 0);
        arm.Test.Step();
        Assert.Equal(1, arm.Limb.Solves);
        // The target is now 0.000025 from where it was last solved, and this step alone is already
        // above the 0.00001 limit.
        arm.Target.Position += new Vector3(0.00002f, 0, 0);
        arm.Test.Step();
        Assert.Equal(2, arm.Limb.Solves);
        arm.Elbow.Position += new Vector3(0, 0.1f, 0);
        arm.Test.Step();
        Assert.Equal(3, arm.Limb.Solves);

        // Without the optimisation every frame solves.
        using var busy = new Arm(Reachable);
        busy.Test.Step(4);
        Assert.Equal(4, busy.Limb.Solves);
    }

    /// <summary>
    /// Covers two separate reasons for not solving: a null target on an enabled limb, and a
    /// disabled limb that has a target.
    /// </summary>
    [Fact]
    public void Without_a_target_or_disabled_the_arm_keeps_its_pose()
    {
        using var none = new Arm(Reachable, withTarget: false);
        none.Test.Step(2);
        Assert.Equal(0, none.Limb.Solves);
        Assert.True(Same(none.UpperBefore, none.Upper.Rotation) && Same(none.ForeBefore, none.Fore.Rotation) && Same(none.HandBefore, none.Hand.Rotation));

        using var off = new Arm(Reachable, l => l.IsEnabled = false);
        off.Test.Step(2);
        Assert.Equal(0, off.Limb.Solves);
        Assert.True(Same(off.UpperBefore, off.Upper.Rotation));
    }

    [Fact]
    public void Debug_writes_the_adjacent_side_of_each_solve()
    {
        using var arm = new Arm(Reachable, l => l.debug = true);
        arm.Test.Step();
        Assert.Single(arm.Test.Lines, l => l.StartsWith("[IK Limb] adjacent: ", StringComparison.Ordinal));
        // Cuts off the fixed prefix and parses the rest with the invariant culture, so the logged
        // number must use a decimal point on any machine.
        var value = float.Parse(arm.Test.Lines.Single(l => l.StartsWith("[IK Limb]", StringComparison.Ordinal))["[IK Limb] adjacent: ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The adjacent side lies along the shoulder-to-target line and cannot be longer than the
        // upper arm, so A is the upper bound.
        Assert.InRange(value, 0, arm.A);
    }
}
