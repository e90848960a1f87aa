/*
 * Checks that a humanoid's hands and feet reach their IK goals, and that the goals follow the
 * limbs when IK is switched off. The tests pose a small figure built in code, step its engine,
 * then compare bone positions, the animator's stored IK values and the goal objects. TestFigure
 * owns the engine and must be disposed. It keeps its root inactive until bones and components are
 * wired, so anything a component needs at start-up has to be set before that. Limbs and goals are
 * paired by index throughout, in the order left foot, right foot, left hand, right hand.
 */
using System.Numerics;
using Velna.Platform.Animation;
using Velna.Platform.Rendering;
using Velna.TestKit;

namespace Velna.Game.Tests.Rider;

/// <summary>A small humanoid built in code: hips with two bent legs, a chest with two bent arms, standing at the origin.</summary>
internal sealed class TestFigure : IDisposable
{
    /// <summary>
    /// The setUp callback runs after EditorIK is added but before the root is activated, so it can
    /// fill goal fields before the component creates spheres for the empty ones. With withEditorIK
    /// false, IK stays null and setUp is not called.
    /// </summary>
    public TestFigure(bool withEditorIK = true, Action<EditorIK>? setUp = null)
    {
        Test = TestEngine.Builder().Build();
        // The log test counts debug lines, which are dropped while this is off.
        Test.Engine.Log.DebugEnabled = true;
        var e = Test.Engine;
        Root = e.CreateObject("Rider");
        Root.SetActive(false);
        Animator = Root.AddComponent<Animator>();
        Humanoid = Root.AddComponent<Humanoid>();
        Hips = Bone("Hips", Root.Transform, new Vector3(0, 1, 0));
        var chest = Bone("Chest", Hips, new Vector3(0, 0.4f, 0));
        foreach (var (side, sgn) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var thigh = Bone(side + "Thigh", Hips, new Vector3(sgn * 0.1f, 0, 0));
            // The shin sits forward of the thigh and the foot back again, which bends the knee.
            // The bones are about 0.447 and 0.461 long, so a leg reaches about 0.908 from the hip,
            // and a goal must lie inside that.
            var shin = Bone(side + "Shin", thigh, new Vector3(0, -0.4f, 0.2f));
            var foot = Bone(side + "Foot", shin, new Vector3(0, -0.45f, -0.1f));
            var upper = Bone(side + "UpperArm", chest, new Vector3(sgn * 0.2f, 0, 0));
            // The bent arm has bones of about 0.274 and 0.269, a reach of about 0.543 from the
            // shoulder.
            var fore = Bone(side + "Forearm", upper, new Vector3(sgn * 0.05f, -0.25f, 0.1f));
            var hand = Bone(side + "Hand", fore, new Vector3(0, -0.1f, 0.25f));
            Bones[side + "Thigh"] = thigh;
            Bones[side + "Foot"] = foot;
            Bones[side + "Hand"] = hand;
            Bones[side + "UpperArm"] = upper;
            if (side == "Left") (Humanoid.leftThigh, Humanoid.leftShin, Humanoid.leftFoot, Humanoid.leftUpperArm, Humanoid.leftForearm, Humanoid.leftHand) = (thigh, shin, foot, upper, fore, hand);
            else (Humanoid.rightThigh, Humanoid.rightShin, Humanoid.rightFoot, Humanoid.rightUpperArm, Humanoid.rightForearm, Humanoid.rightHand) = (thigh, shin, foot, upper, fore, hand);
        }
        Humanoid.hips = Hips;
        Humanoid.chest = chest;
        if (withEditorIK)
        {
            IK = Root.AddComponent<EditorIK>();
            setUp?.Invoke(IK);
        }
        Root.SetActive(true);
    }

    public TestEngine Test { get; }
    public Engine Engine => Test.Engine;
    public SceneObject Root { get; }
    public Transform Hips { get; }
    public Animator Animator { get; }
    public Humanoid Humanoid { get; }
    public EditorIK? IK { get; }
    public Dictionary<string, Transform> Bones { get; } = new();

    /// <summary>
    /// Gives the end bone that a goal drives. A value other than the first three falls through to
    /// the right hand.
    /// </summary>
    public Transform Limb(IKGoal goal) => Bones[goal switch
    {
        IKGoal.LeftFoot => "LeftFoot",
        IKGoal.RightFoot => "RightFoot",
        IKGoal.LeftHand => "LeftHand",
        _ => "RightHand",
    }];

    /// <summary>
    /// Offsets are relative to the parent, so heights add up: hips at 1, chest at 1.4, and the
    /// upper arms also at 1.4.
    /// </summary>
    private Transform Bone(string name, Transform parent, Vector3 local)
    {
        var t = Test.Engine.CreateObject(name, parent).Transform;
        t.LocalPosition = local;
        return t;
    }

    /// <summary>
    /// Creates a goal outside the figure's hierarchy, so moving the rider does not move it. The
    /// tilted rotation makes a rotation check fail if only the identity was passed on.
    /// </summary>
    public SceneObject Goal(string name, Vector3 at)
    {
        var g = Test.Engine.CreateObject(name);
        g.Transform.Position = at;
        g.Transform.Rotation = Euler.ToQuaternion(new Vector3(10, 20, 30));
        return g;
    }

    public void Dispose() => Test.Dispose();
}

public sealed class EditorIKTests
{
    private static readonly IKGoal[] Limbs = [IKGoal.LeftFoot, IKGoal.RightFoot, IKGoal.LeftHand, IKGoal.RightHand];

    /// <summary>
    /// The order must match Limbs, since tests use one index for both arrays.
    /// </summary>
    private static SceneObject?[] Goals(EditorIK ik) => [ik.leftFootIKGoal, ik.rightFootIKGoal, ik.leftHandIKGoal, ik.rightHandIKGoal];

    [Theory]
    [InlineData(false, new[] { "LeftFootGoal", "RightFootGoal", "LeftHandGoal", "RightHandGoal" })]
    [InlineData(true, new[] { "LeftFootGoal", "RightFootGoal", "LeftHandGoal" })]
    public void Creation_makes_a_small_sphere_for_every_goal_the_scene_left_empty(bool rightHandSet, string[] made)
    {
        SceneObject? sceneGoal = null;
        using var f = new TestFigure(setUp: ik =>
        {
            // Uses ik.Engine because f is not assigned until the constructor has returned.
            if (rightHandSet) ik.rightHandIKGoal = sceneGoal = ik.Engine.CreateObject("bar grip");
        });
        var ik = f.IK!;
        Assert.Same(f.Animator, ik.animator);
        // Picks spheres by the name ending, so "bar grip" is left out. The comparison below also
        // fixes the order in which they are created.
        var spheres = f.Engine.AllObjects.Where(o => o.Name.EndsWith("Goal", StringComparison.Ordinal)).ToList();
        Assert.Equal(made, spheres.Select(o => o.Name));
        foreach (var s in spheres)
        {
            Assert.Equal(new Vector3(0.2f), s.Transform.LocalScale);
            Assert.Equal(PrimitiveMesh.Sphere, s.GetComponent<MeshRenderer>()!.Primitive);
        }
        // Take works because the goal preset in the second case is the last in the array. The
        // first three slots are the created ones in both cases.
        Assert.Equal(made, Goals(ik).Take(made.Length).Select(g => g!.Name));
        if (rightHandSet) Assert.Same(sceneGoal, ik.rightHandIKGoal);
    }

    [Fact]
    public void With_enabledIK_the_limbs_reach_their_goals_and_with_it_clear_the_goals_follow_the_animated_limbs()
    {
        using var f = new TestFigure();
        var ik = f.IK!;
        ik.enabledIK = true;
        ik.leftFootPositionWeight = ik.rightFootPositionWeight = ik.leftHandPositionWeight = ik.rightHandPositionWeight = 1;
        ik.leftHandRotationWeight = 1;
        // Each place is within reach of its limb. The left foot goal is about 0.763 from the hip,
        // against 0.908, and the right hand goal about 0.472 from the shoulder, against 0.543. A
        // place out of reach would fail the distance check below.
        var places = new[] { new Vector3(-0.15f, 0.3f, 0.3f), new Vector3(0.15f, 0.4f, 0.1f), new Vector3(-0.25f, 1.2f, 0.4f), new Vector3(0.3f, 1.1f, 0.35f) };
        var goals = Goals(ik);
        for (var i = 0; i < 4; i++) goals[i]!.Transform.Position = places[i];
        goals[2]!.Transform.Rotation = Euler.ToQuaternion(new Vector3(10, 20, 30));
        f.Test.Step();
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(places[i], f.Limb(Limbs[i]).Position) < 0.001f, $"{Limbs[i]} at {f.Limb(Limbs[i]).Position}");
            Assert.Equal(places[i], f.Animator.GetIKPosition(Limbs[i]));
        }
        // The absolute value is needed because q and -q are the same rotation. A dot product of
        // 0.99999 allows about half a degree of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(goals[2]!.Transform.Rotation, f.Limb(IKGoal.LeftHand).Rotation)) > 0.99999f);

        // Clear: the goals are moved to where the animation puts the limbs, and the limbs stay there.
        ik.enabledIK = false;
        // A second figure without EditorIK, in its own engine, supplies the pose the limbs have
        // when no IK acts on them.
        var animated = new TestFigure(withEditorIK: false);
        using (animated)
        {
            animated.Test.Step();
            f.Test.Step();
            for (var i = 0; i < 4; i++)
            {
                var limb = animated.Limb(Limbs[i]);
                Assert.True(Vector3.Distance(limb.Position, goals[i]!.Transform.Position) < 1e-5f, $"{Limbs[i]} goal at {goals[i]!.Transform.Position}");
                Assert.True(MathF.Abs(Quaternion.Dot(limb.Rotation, goals[i]!.Transform.Rotation)) > 0.99999f);
                Assert.True(Vector3.Distance(limb.Position, f.Limb(Limbs[i]).Position) < 1e-4f);
            }
        }
    }

    [Fact]
    public void All_weights_0_hand_the_goals_over_and_leave_the_animated_pose()
    {
        using var f = new TestFigure();
        var ik = f.IK!;
        ik.enabledIK = true;
        var goals = Goals(ik);
        // ToArray reads the positions now. A lazy query would read them after the step and compare
        // the pose with itself.
        var animated = Limbs.Select(l => f.Limb(l).Position).ToArray();
        // These goals are 3 units in front of the figure, far out of reach, so even a small weight
        // leaking through would visibly pull a limb.
        for (var i = 0; i < 4; i++) goals[i]!.Transform.Position = new Vector3(i, 2, 3);
        f.Test.Step();
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(new Vector3(i, 2, 3), f.Animator.GetIKPosition(Limbs[i]));
            Assert.Equal(0, f.Animator.GetIKPositionWeight(Limbs[i]));
            Assert.Equal(0, f.Animator.GetIKRotationWeight(Limbs[i]));
            Assert.Equal(animated[i], f.Limb(Limbs[i]).Position);
        }
    }

    [Fact]
    public void Weights_are_passed_as_stored_each_pass()
    {
        using var f = new TestFigure();
        var ik = f.IK!;
        (ik.leftFootPositionWeight, ik.rightFootPositionWeight, ik.leftHandPositionWeight, ik.rightHandPositionWeight) = (0.1f, 0.2f, 0.3f, 0.4f);
        (ik.leftFootRotationWeight, ik.rightFootRotationWeight, ik.leftHandRotationWeight, ik.rightHandRotationWeight) = (0.5f, 0.6f, 0.7f, 0.8f);
        f.Test.Step();
        // The eight weights all differ, so swapping two limbs, or position with rotation, fails
        // here.
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f], Limbs.Select(f.Animator.GetIKPositionWeight));
        Assert.Equal([0.5f, 0.6f, 0.7f, 0.8f], Limbs.Select(f.Animator.GetIKRotationWeight));
    }

    [Fact]
    public void Every_frame_logs_the_update_and_at_least_one_IK_pass_at_debug_level()
    {
        using var f = new TestFigure();
        // Drops what was logged while the figure was built, because the counts below are exact.
        f.Test.Log.Clear();
        f.Test.Step(3);
        var lines = f.Test.Log.Entries;
        Assert.All(lines, l => Assert.Equal(LogLevel.Debug, l.Level));
        Assert.Equal(3, lines.Count(l => l.Message == "EditorIK.Update()"));
        // The frame's one evaluation by the animator system: one pass a frame, after its update line.
        Assert.Equal(3, lines.Count(l => l.Message == "EditorIK.OnAnimatorIK()"));
        Assert.Equal("EditorIK.Update()", lines[0].Message);

        f.Test.Log.Clear();
        // With debug off the same three frames must leave the log empty, which also shows that
        // nothing is logged at a higher level.
        f.Engine.Log.DebugEnabled = false;
        f.Test.Step(3);
        Assert.Empty(f.Test.Log.Entries);
    }
}

public sealed class HandControllerTests
{
    /// <summary>Gives the left hand full weight in the pass, as a scene's EditorIK would.</summary>
    public sealed class LeftHandWeight : Behaviour
    {
        protected internal override void OnIK(int layerIndex) => GetComponent<Animator>()!.SetIKPositionWeight(IKGoal.LeftHand, 1);
    }

    [Fact]
    public void The_left_hand_goal_follows_its_target_every_frame()
    {
        using var f = new TestFigure(withEditorIK: false);
        var target = f.Goal("grip", new Vector3(-0.3f, 1.15f, 0.3f));
        f.Root.AddComponent<LeftHandWeight>();
        var hc = f.Root.AddComponent<handcontroller>();
        hc.LefthandTarget = target.Transform;
        Assert.Same(f.Animator, hc.anim);
        for (var i = 0; i < 5; i++)
        {
            // The target moves before the step, so the goal must be read afresh in that frame. A
            // goal one frame old would be about 0.017 off, well over the 0.001 allowed for the
            // hand.
            target.Transform.Position += new Vector3(0.01f, -0.01f, 0.01f);
            f.Test.Step();
            Assert.Equal(target.Transform.Position, f.Animator.GetIKPosition(IKGoal.LeftHand));
            // Rotation is checked only as passed to the animator. LeftHandWeight sets no rotation
            // weight, so the hand bone is not expected to turn to it.
            Assert.Equal(target.Transform.Rotation, f.Animator.GetIKRotation(IKGoal.LeftHand));
            Assert.True(Vector3.Distance(target.Transform.Position, f.Limb(IKGoal.LeftHand).Position) < 0.001f, $"hand {f.Limb(IKGoal.LeftHand).Position} target {target.Transform.Position}");
        }
    }
}
