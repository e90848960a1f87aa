/*
 * Joins small sphere bodies with hinge and ball joints and checks the measured angle, the hold
 * under load and the handling of an incomplete joint. Body builds each sphere without gravity, so
 * a test that wants weight turns it on itself. A joint is configured first and looked at only
 * after a frame or step has run, which is when IsJoined is expected to tell the outcome.
 */
using System.Numerics;
using Velna.TestKit;

namespace Velna.Platform.Tests.Physics;

public sealed class JointTests
{
    private static Rigidbody Body(Engine e, string name, Vector3 at)
    {
        var o = e.CreateObject(name);
        o.Transform.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        rb.UseGravity = false;
        return rb;
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(-35f)]
    public void A_hinge_measures_a_right_handed_turn_of_the_child_about_its_axis(float degrees)
    {
        using var e = TestEngine.Create();
        var parent = Body(e, "thigh", new Vector3(0, 1, 0));
        var child = Body(e, "shin", new Vector3(0, 0.5f, 0));
        var hinge = child.SceneObject.AddComponent<HingeJoint>();
        hinge.connectedBody = parent;
        hinge.axis = Vector3.UnitX;
        hinge.limits = new Vector2(-90, 90);
        // Half a unit above the shin at y = 0.5 is y = 1, the thigh's centre.
        hinge.anchor = new Vector3(0, 0.5f, 0);
        e.Frame(0.02f);
        Assert.True(hinge.IsJoined);
        Assert.Equal(0, hinge.Angle, 1);
        child.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Euler.Deg2Rad);
        // No frame runs after the turn, so the angle must come from the placement just written.
        // Precision 0 compares whole degrees.
        Assert.Equal(degrees, hinge.Angle, 0);
    }

    [Fact]
    public void Joined_bodies_keep_their_shared_point_and_do_not_collide_with_each_other()
    {
        using var e = TestEngine.Create();
        var ground = e.CreateObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var upper = Body(e, "upper", new Vector3(0, 1.2f, 0));
        var lower = Body(e, "lower", new Vector3(0, 1.05f, 0));
        upper.UseGravity = lower.UseGravity = true;
        var ball = lower.SceneObject.AddComponent<BallJoint>();
        ball.connectedBody = upper;
        ball.anchor = new Vector3(0, 0.1f, 0);
        ball.swingLimit = 40;
        // A sideways push on the lower body alone makes the joint pull from the first frame.
        lower.Velocity = new Vector3(3, 0, 0);
        var worst = 0f;
        for (var i = 0; i < 150; i++)
        {
            e.Frame(0.02f);
            // The largest gap over all 150 frames is kept, so a brief separation fails the test
            // even if the joint closes again.
            worst = MathF.Max(worst, ball.Separation);
        }
        // The two spheres overlap by 5 cm at the joint: colliding, they would have been thrown apart.
        Assert.True(worst < 0.01f, $"separated by {worst}");
        // The ground's top is at y = 0, so the upper body has fallen from 1.2 and has not gone
        // through.
        Assert.InRange(upper.Position.Y, 0, 0.5f);
    }

    [Fact]
    public void A_joint_without_its_bodies_is_logged_and_joins_nothing()
    {
        using var t = TestEngine.Builder().LogErrors().Build();
        var lone = t.Engine.CreateObject("lone");
        lone.AddComponent<Rigidbody>();
        var j = lone.AddComponent<BallJoint>();
        t.Step();
        Assert.False(j.IsJoined);
        Assert.Contains(t.Lines, l => l.Contains("BallJoint on 'lone'", StringComparison.Ordinal));
        t.Engine.Destroy(lone);
        // Taking down an object whose joint never joined must not throw, here or in the step after
        // it.
        t.Step();
    }
}
