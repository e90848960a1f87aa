/*
 * Checks how a body's drawn pose relates to its physics pose when frames and fixed steps do not
 * line up. A body gliding at constant speed makes every expected position a linear function of
 * time. The transform is read after a frame for the drawn pose, WorldCenterOfMass gives the
 * physics pose, and PoseProbe records both from inside the step.
 */
using System.Numerics;

namespace Velna.Platform.Tests.Physics;

/// <summary>Notes where its object stands in each fixed step and each frame.</summary>
internal sealed class PoseProbe : Component
{
    public readonly List<float> StepZ = new();
    public readonly List<float> BodyZ = new();

    /// <summary>
    /// Both values are taken in the same call, so they can be compared index by index. The probe
    /// needs a Rigidbody on its own object.
    /// </summary>
    protected internal override void OnFixedStep()
    {
        StepZ.Add(Transform.Position.Z);
        BodyZ.Add(GetComponent<Rigidbody>()!.WorldCenterOfMass.Z);
    }
}

public sealed class InterpolationTests
{
    /// <summary>
    /// Without gravity the body covers 5 units a second along Z, which is 0.1 per 0.02 s step.
    /// </summary>
    private static Rigidbody Glider(PhysicsScene s)
    {
        var b = s.Box(Vector3.Zero, Vector3.One);
        b.UseGravity = false;
        b.Velocity = new Vector3(0, 0, 5);
        return b;
    }

    [Fact]
    public void Frames_of_any_length_show_the_body_one_step_behind_its_physics()
    {
        using var s = new PhysicsScene();
        var b = Glider(s);
        s.Step();
        var start = b.WorldCenterOfMass.Z;
        var elapsed = 0.0;
        // Frames with no step, one, several; the drawn pose is where the body was one step before now.
        float[] frames = [0.004f, 0.013f, 0.007f, 0.05f, 0.0f, 0.021f, 0.0166f, 0.0166f, 0.0334f, 0.009f, 0.08f];
        foreach (var f in frames)
        {
            s.Engine.Frame(f);
            elapsed += f;
            // After the first frame of 0.004 s this expects start − 0.08, as the drawn pose trails
            // by a whole step of 0.02 s.
            Assert.Equal(start + 5 * (elapsed - 0.02), b.Transform.Position.Z, 4);
            Assert.True(s.Engine.Time.StepBlend is >= 0 and <= 1);
        }
    }

    [Fact]
    public void Fixed_step_code_reads_the_bodys_own_pose_not_the_drawn_one()
    {
        using var s = new PhysicsScene();
        var b = Glider(s);
        var probe = b.SceneObject.AddComponent<PoseProbe>();
        for (var i = 0; i < 30; i++) s.Engine.Frame(1f / 60);
        // Without a recorded step the loop below would compare nothing and still pass.
        Assert.NotEmpty(probe.StepZ);
        for (var i = 0; i < probe.StepZ.Count; i++) Assert.Equal(probe.BodyZ[i], probe.StepZ[i], 5);
    }

    [Fact]
    public void A_placement_written_in_a_frame_is_shown_at_once_and_nothing_is_blended_across_the_jump()
    {
        using var s = new PhysicsScene();
        var b = Glider(s);
        for (var i = 0; i < 10; i++) s.Engine.Frame(1f / 60);
        b.Transform.Position = new Vector3(0, 0, 100);
        // The body reports the new place before any frame has run.
        Assert.Equal(100f, b.WorldCenterOfMass.Z, 4);
        s.Engine.Frame(0.001f); // no step: the written pose stays
        Assert.Equal(100f, b.Transform.Position.Z, 4);
        s.Engine.Frame(0.02f);  // one step: drawn between the jump and the step after it
        // One step adds 5 × 0.02 = 0.1, and 0.01 is slack. A blend from the old pose, less than 1
        // unit from the origin, would land far below 100.
        Assert.InRange(b.Transform.Position.Z, 100f, 100.11f);
    }

    [Fact]
    public void With_smoothing_off_the_object_shows_the_raw_step_pose()
    {
        using var s = new PhysicsScene();
        s.World.InterpolatePoses = false;
        var b = Glider(s);
        for (var i = 0; i < 7; i++)
        {
            s.Engine.Frame(1f / 60);
            // A 1/60 s frame is shorter than a step, so this must also hold after frames in which
            // no step ran.
            Assert.Equal(b.WorldCenterOfMass.Z, b.Transform.Position.Z, 5);
        }
    }
}
