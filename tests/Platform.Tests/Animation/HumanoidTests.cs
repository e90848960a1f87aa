/*
 * Tests a humanoid's clip playback, its inverse kinematics (IK) pass and its velocity memory on a
 * small right arm built in code. Build makes the bones, the animator and a probe; running a frame
 * or calling Animator.Update poses the arm from the clips and then calls the probe's OnIK, which
 * notes the hand goal and may replace it. Tests set the probe's weight to 0 when they want to
 * measure the clips alone. The caller of Build disposes the engine, and the last load test checks
 * scene data without the arm.
 */
using System.Numerics;
using Velna.Platform.Animation;
using Velna.Platform.Scenes;
using Velna.TestKit;

namespace Velna.Platform.Tests.Animation;

public sealed class HumanoidTests
{
    /// <summary>Records what the animator's goal reads in the pass and can pin the right hand.</summary>
    public sealed class Probe : Behaviour
    {
        public readonly List<Vector3> SeenRightHand = new();
        public Vector3? Pin;
        public float Weight = 1;

        /// <summary>
        /// The goal is read before it is pinned, so SeenRightHand holds what the pass was handed,
        /// not what the probe set. With no pin, the weight alone is written and the goal stays as
        /// it was.
        /// </summary>
        protected internal override void OnIK(int layerIndex)
        {
            var a = GetComponent<Animator>()!;
            SeenRightHand.Add(a.GetIKPosition(IKGoal.RightHand));
            a.SetIKPositionWeight(IKGoal.RightHand, Weight);
            if (Pin is { } p) a.SetIKPosition(IKGoal.RightHand, p);
        }
    }

    private sealed class Figure
    {
        public required Engine Engine;
        public required Animator Animator;
        public required Humanoid Humanoid;
        public required Probe Probe;
        public required Transform Shoulder, Elbow, Hand;
    }

    // A right arm hanging from a chest: shoulder at (0.2, 1.4, 0), elbow 0.3 below, hand 0.3 below that.
    private static Figure Build(params HumanoidClip[] clips)
    {
        // The engine is handed back inside the figure, so each test takes it into a using variable
        // to have it disposed.
        var e = TestEngine.Create();
        var o = e.CreateObject("figure");
        var chest = e.CreateObject("chest", o.Transform).Transform;
        chest.LocalPosition = new Vector3(0, 1.4f, 0);
        var shoulder = e.CreateObject("upperArm", chest).Transform;
        shoulder.LocalPosition = new Vector3(0.2f, 0, 0);
        var elbow = e.CreateObject("forearm", shoulder).Transform;
        elbow.LocalPosition = new Vector3(0, -0.3f, 0);
        var hand = e.CreateObject("hand", elbow).Transform;
        // None of the bones is rotated, so the offsets add up: the hand rests at (0.2, 1.4 - 0.3 -
        // 0.3, 0) = (0.2, 0.8, 0), the point later tests compare with.
        hand.LocalPosition = new Vector3(0, -0.3f, 0);
        var animator = o.AddComponent<Animator>();
        var h = o.AddComponent<Humanoid>();
        h.chest = chest;
        h.rightUpperArm = shoulder;
        h.rightForearm = elbow;
        h.rightHand = hand;
        h.clips.AddRange(clips);
        var probe = o.AddComponent<Probe>();
        return new Figure { Engine = e, Animator = animator, Humanoid = h, Probe = probe, Shoulder = shoulder, Elbow = elbow, Hand = hand };
    }

    // The upper arm swings forward about X by 0° → 90° over one second.
    private static HumanoidClip Swing(string weight = "", string speed = "") => new()
    {
        name = "swing",
        length = 1,
        loop = true,
        weight = weight,
        speed = speed,
        tracks = { new BoneTrack { bone = HumanBone.RightUpperArm, keys = [new Vector4(0, 0, 0, 0), new Vector4(1, -90, 0, 0)] } },
    };

    /// <summary>
    /// The allowance of 0.01 mm covers float rounding and is tighter than the 1 mm allowed where a
    /// solved hand is compared with its goal.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Gives the angle between the upper arm and straight down, without a sign, so it cannot tell a
    /// forward swing from a backward one.
    /// </summary>
    private static float SwingDegrees(Figure f)
    {
        var down = Vector3.Normalize(f.Elbow.Position - f.Shoulder.Position);
        // Rounding can push the dot product of two unit vectors just past 1, for which Acos
        // returns NaN; the clamp prevents that.
        return MathF.Acos(Math.Clamp(Vector3.Dot(down, -Vector3.UnitY), -1, 1)) * Euler.Rad2Deg;
    }

    [Fact]
    public void Advancing_by_zero_evaluates_the_pose_and_the_IK_pass_without_moving_the_clips()
    {
        var clip = Swing();
        var f = Build(clip);
        using var _ = f.Engine;
        // At weight 0 the pass still runs and is counted, but it does not bend the arm, so the
        // measured angle is the clip's own.
        f.Probe.Weight = 0;
        f.Engine.Frame(0.25f);
        Assert.Equal(0.25f, clip.Time, 5);
        var passes = f.Probe.SeenRightHand.Count;
        var swing = SwingDegrees(f);
        // A quarter of the one second clip is a quarter of 90°, which is 22.5°.
        Assert.Equal(22.5f, swing, 1);

        // Someone turns the arm by hand; a zero step puts the clip's pose back, runs the pass, keeps the time.
        f.Shoulder.LocalRotation = Quaternion.Identity;
        f.Animator.Update(0);
        Assert.Equal(0.25f, clip.Time, 5);
        // The zero step must run the pass exactly once more, not skip it because no time went by.
        Assert.Equal(passes + 1, f.Probe.SeenRightHand.Count);
        Assert.Equal(swing, SwingDegrees(f), 3);

        f.Animator.Update(0.25f);
        Assert.Equal(0.5f, clip.Time, 5);
        Assert.Equal(45f, SwingDegrees(f), 1);
    }

    [Fact]
    public void Clips_blend_by_their_weight_parameters_and_play_at_their_rate_parameter()
    {
        var swing = Swing("Swing", "Rate");
        var f = Build(swing);
        using var _ = f.Engine;
        f.Probe.Weight = 0;
        // The clip names these parameters as its rate and weight. At rate 2 a frame of 0.25 s
        // moves the clip 0.5 s, half of its 90° swing.
        f.Animator.SetFloat("Rate", 2);
        f.Animator.SetFloat("Swing", 1);
        f.Engine.Frame(0.25f);
        Assert.Equal(0.5f, swing.Time, 5);
        Assert.Equal(45f, SwingDegrees(f), 1);
        // Half the weight: half way between the rest pose and the clip's.
        f.Animator.SetFloat("Swing", 0.5f);
        // A zero step applies the new weight while the clip stays at 0.5 s, so the change in angle
        // comes from the weight alone.
        f.Animator.Update(0);
        Assert.Equal(22.5f, SwingDegrees(f), 1);
        f.Animator.SetFloat("Swing", 0);
        f.Animator.Update(0);
        // At weight 0 the arm returns to its rest pose instead of keeping the last blended one.
        Assert.Equal(0f, SwingDegrees(f), 2);
        // A loop wraps: 0.5 + 2 × 0.3 = 1.1 → 0.1.
        f.Animator.Update(0.3f);
        Assert.Equal(0.1f, swing.Time, 4);
    }

    [Fact]
    public void In_the_pass_a_goal_reads_the_animated_limb_and_a_weighted_goal_is_reached()
    {
        // Without clips the arm stays in its rest pose, so the animated hand is the rest position.
        var f = Build();
        using var _ = f.Engine;
        f.Probe.Weight = 1;
        f.Engine.Frame(0.02f);
        // Nothing set the goal: it reads where the animation has the hand, and solving it changes nothing.
        Near(new Vector3(0.2f, 0.8f, 0), f.Probe.SeenRightHand[^1]);
        // (The straight arm is held 0.1 mm short of full reach.)
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.8f, 0), f.Hand.Position) <= 1.1f * TwoBoneIK.ReachMargin);

        // The goal is about 0.42 m from the shoulder and the arm is 0.6 m long, so it can be
        // reached with a bent elbow.
        var goal = new Vector3(0.3f, 1.2f, 0.35f);
        f.Probe.Pin = goal;
        f.Engine.Frame(0.02f);
        Assert.True(Vector3.Distance(goal, f.Hand.Position) < 0.001f, $"hand {f.Hand.Position}");
        // After the pass the goal reads back as it was set, not as the position the solver arrived
        // at.
        Assert.Equal(goal, f.Animator.GetIKPosition(IKGoal.RightHand));

        // Weight 0: the goal is still handed over, the pose is the animation's.
        f.Probe.Weight = 0;
        f.Engine.Frame(0.02f);
        Near(new Vector3(0.2f, 0.8f, 0), f.Hand.Position);

        // Half weight: half way from the animated hand toward the goal.
        f.Probe.Weight = 0.5f;
        f.Engine.Frame(0.02f);
        // The half way point is also within reach, about 0.44 m from the shoulder, so the arm's
        // length does not limit the result.
        Assert.True(Vector3.Distance(Vector3.Lerp(new Vector3(0.2f, 0.8f, 0), goal, 0.5f), f.Hand.Position) < 0.001f);
    }

    [Fact]
    public void A_goal_set_outside_the_pass_holds_for_that_frame_and_the_next_frame_reads_the_animation_again()
    {
        var f = Build();
        using var _ = f.Engine;
        f.Probe.Weight = 1;
        f.Engine.Frame(0.02f);
        var outside = new Vector3(0.1f, 1.0f, 0.3f);
        // The probe pins nothing in this test, so the goal can come only from this call. The zero
        // step hands it to the pass, and the next frame replaces it with the animated hand.
        f.Animator.SetIKPosition(IKGoal.RightHand, outside);
        f.Animator.Update(0);
        Assert.Equal(outside, f.Probe.SeenRightHand[^1]);
        Assert.True(Vector3.Distance(outside, f.Hand.Position) < 0.001f);
        f.Engine.Frame(0.02f);
        Near(new Vector3(0.2f, 0.8f, 0), f.Probe.SeenRightHand[^1]);
    }

    [Fact]
    public void Scene_load_reports_keys_out_of_order_a_clip_without_length_and_a_limb_set_in_part()
    {
        using var e = TestEngine.Create();
        // One scene carries three separate faults and one exception must list them all: loading
        // does not stop at the first. The key at index 1 has time 0.2 after 0.5, and the leg has
        // its thigh but not its other two bones.
        var ex = Assert.Throws<SceneLoadException>(() => e.Scenes.LoadFromText("Bad", "scenes/Bad.json", """
            { "format": 1, "objects": [
              { "name": "Figure", "components": [ { "type": "Humanoid", "leftThigh": "Figure/Thigh", "clips": [
                  { "name": "wave", "length": 0, "tracks": [ { "bone": "Head", "keys": [[0.5, 0, 0, 0], [0.2, 10, 0, 0]] } ] } ] } ],
                "children": [ { "name": "Thigh" } ] }
            ] }
            """));
        var text = string.Join("\n", ex.Problems);
        Assert.Contains("clip 'wave' needs a length above 0 s", text);
        Assert.Contains("clip 'wave', bone Head: keys out of time order at key 1", text);
        Assert.Contains("the left leg needs all three bones for its IK goal (only 1 set)", text);
    }

    [Fact]
    public void Recent_velocity_keeps_the_speed_from_before_a_sudden_stop_for_a_quarter_second()
    {
        var f = Build();
        using var _ = f.Engine;
        // The chest stands in for the hips. It is a child of the moved root, so it travels with
        // it.
        f.Humanoid.hips = f.Shoulder.Parent;
        var root = f.Animator.Transform;
        for (var i = 0; i < 10; i++)
        {
            // Moving 0.2 m in each 0.02 s frame is 10 m/s.
            root.Position += new Vector3(0, 0, 0.2f);
            f.Engine.Frame(0.02f);
        }
        Assert.Equal(10, f.Humanoid.RecentVelocity.Z, 3);
        // Stopped dead: the speed before the stop is remembered, then forgotten.
        f.Engine.Frame(0.02f);
        f.Engine.Frame(0.02f);
        Assert.Equal(10, f.Humanoid.RecentVelocity.Z, 3);
        // Two frames after the stop, 0.04 s, the old speed must still be there. Fifteen more make
        // 0.34 s, past the quarter second, so it must then be exactly zero.
        for (var i = 0; i < 15; i++) f.Engine.Frame(0.02f);
        Assert.Equal(Vector3.Zero, f.Humanoid.RecentVelocity);
    }
}
