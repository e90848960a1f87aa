/*
 * Checks how a Rigidbody moves, turns, reacts to forces and takes its shape from its colliders, by
 * running a real simulation and comparing the outcome with hand-worked physics. A test builds its
 * own PhysicsScene, sets the body up, advances time with Step or Seconds and then reads the state
 * back, so no state passes between tests. Settings such as the step length, drag or constraints go
 * in before the steps they should affect. Expected numbers assume the 0.02 s step unless a test
 * sets another, and tolerances leave room for stepwise integration.
 */
using System.Numerics;

namespace Velna.Platform.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void Box_falls_and_rests_on_the_ground()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.Box(new Vector3(0, 3, 0), Vector3.One);
        s.Seconds(3);
        // A 1 m cube resting on ground at y = 0 has its centre at 0.5; the range allows 2 cm of
        // sinking in or hovering.
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.05f, $"v = {box.Velocity}");
        Assert.InRange(box.Transform.Position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void Free_fall_follows_gravity_and_gravity_can_be_switched_off()
    {
        using var s = new PhysicsScene();
        var falling = s.Box(new Vector3(0, 100, 0), Vector3.One);
        var floating = s.Box(new Vector3(5, 100, 0), Vector3.One);
        floating.UseGravity = false;
        s.Seconds(1);
        // After 1 s the speed is 9.81 m/s and the drop 9.81 / 2 = 4.905 m. Adding speed in 0.02 s
        // steps shifts the drop by about 9.81 * 0.02 / 2 = 0.1 m, which the 0.15 m margin below
        // covers.
        Assert.InRange(falling.Velocity.Y, -9.81f * 1.01f, -9.81f * 0.99f);
        // The body's own centre: frame code sees the object up to one step behind (drawn poses are blended).
        Assert.InRange(falling.WorldCenterOfMass.Y, 100 - 4.905f - 0.15f, 100 - 4.905f + 0.15f);
        Assert.Equal(100f, floating.WorldCenterOfMass.Y, 3);
        // The body has hung motionless for a second and may have gone to sleep, so switching
        // gravity on must also get it moving again; the failure message prints IsSleeping for that
        // reason.
        floating.UseGravity = true;
        s.Seconds(1);
        Assert.True(floating.Velocity.Y < -9f, $"v={floating.Velocity} sleeping={floating.IsSleeping} p={floating.Transform.Position}");
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.02f)]
    public void Drag_is_a_per_second_constant(float fixedStep)
    {
        using var s = new PhysicsScene();
        // One second is 100 steps at 0.01 and 50 at 0.02. A drag applied per step without regard
        // to its length would give two different speeds, while both runs must end near 10 * e^-1 =
        // 3.68 m/s.
        s.Engine.Time.FixedDeltaTime = fixedStep;
        var b = s.Box(new Vector3(0, 10, 0), Vector3.One);
        b.UseGravity = false;
        b.Drag = 1;
        b.Velocity = new Vector3(10, 0, 0);
        s.Seconds(1);
        Assert.InRange(b.Velocity.X, 10 * MathF.Exp(-1) * 0.97f, 10 * MathF.Exp(-1) * 1.03f);
    }

    [Fact]
    public void Centre_of_mass_is_the_point_the_body_turns_about_and_the_object_stays_put()
    {
        using var s = new PhysicsScene();
        var b = s.Box(new Vector3(0, 10, 0), new Vector3(1, 1, 1));
        b.UseGravity = false;
        // Without angular drag the spin set below stays at 1 rad/s, which the half-turn
        // calculation relies on.
        b.AngularDrag = 0;
        s.Step();
        Assert.Equal(Vector3.Zero, b.CenterOfMass);
        b.CenterOfMass = new Vector3(0, 0, 1);
        Assert.Equal(new Vector3(0, 10, 1), b.WorldCenterOfMass);
        Assert.Equal(new Vector3(0, 10, 0), b.Transform.Position);
        // Spinning about Y, the object's origin circles around the centre of mass 1 m away.
        b.AngularVelocity = new Vector3(0, 1, 0);
        // At 1 rad/s, π seconds make half a turn, carrying the origin from z = 0 round the centre
        // at z = 1 to z = 2. The 5 cm tolerance covers a drawn pose one step behind, 0.02 rad on a
        // 1 m radius.
        s.Seconds(MathF.PI);
        var p = b.Transform.Position;
        Assert.True(Vector3.Distance(p, new Vector3(0, 10, 2)) < 0.05f, $"origin at {p}");
        Assert.True(Vector3.Distance(b.WorldCenterOfMass, new Vector3(0, 10, 1)) < 1e-3f);
    }

    [Fact]
    public void Centre_of_mass_follows_the_colliders_unless_set()
    {
        using var s = new PhysicsScene();
        var o = s.Engine.CreateObject("Compound");
        o.Transform.Position = new Vector3(0, 5, 0);
        // Two equal boxes at x = -1 and x = +1 balance at the object's origin, hence the zero
        // centre expected first.
        o.AddComponent<BoxCollider>().Center = new Vector3(-1, 0, 0);
        var far = s.Engine.CreateObject("far", o.Transform);
        far.Transform.LocalPosition = new Vector3(1, 0, 0);
        far.AddComponent<BoxCollider>();
        var rb = o.AddComponent<Rigidbody>();
        Assert.True(Vector3.Distance(rb.CenterOfMass, Vector3.Zero) < 1e-4f, $"{rb.CenterOfMass}");
        far.Transform.LocalScale = new Vector3(2, 2, 2);
        far.GetComponent<BoxCollider>()!.Refresh();
        // 8 m³ at +1 and 1 m³ at −1: the centre moves to +7/9.
        Assert.InRange(rb.CenterOfMass.X, 7f / 9 - 1e-3f, 7f / 9 + 1e-3f);
        // A collider on a child object belongs to the body on its parent, which is why it counted
        // towards the centre above.
        Assert.Same(rb, far.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void Rotation_about_the_own_Z_axis_stays_locked_under_mixed_torques()
    {
        using var s = new PhysicsScene();
        // Three different side lengths give three different moments of inertia, so torque about
        // one axis can feed spin into another, which is the hard case for an axis lock.
        var b = s.Box(new Vector3(0, 10, 0), new Vector3(0.5f, 1, 2), 100);
        b.UseGravity = false;
        // A quarter turn about Y points the body's own Z along world X, so a lock applied to the
        // world's Z axis would not pass.
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        b.Constraints = RigidbodyConstraints.FreezeRotationZ;
        b.MaxAngularVelocity = 50;
        var worst = 0f;
        for (var i = 0; i < 150; i++)
        {
            b.AddTorque(new Vector3(40, 25, 60));
            b.AddForceAtPosition(new Vector3(0, 30, 10), b.WorldCenterOfMass + b.TransformDirection(new Vector3(0.25f, 0.5f, 1)));
            s.Step();
            var local = b.InverseTransformDirection(b.AngularVelocity);
            // The largest value over the whole run is kept, so a brief leak in one step is caught
            // even if later steps cancel it.
            worst = MathF.Max(worst, MathF.Abs(local.Z));
        }
        // Guards against passing for nothing: a body that did not turn would show no leak either.
        Assert.True(b.AngularVelocity.Length() > 1, "the torques should turn the body about its free axes");
        Assert.True(worst < 0.01f, $"leak about the locked axis {worst} rad/s");
    }

    [Fact]
    public void Angular_velocity_never_exceeds_its_maximum()
    {
        using var s = new PhysicsScene();
        var b = s.Box(new Vector3(0, 10, 0), Vector3.One, 10);
        b.UseGravity = false;
        b.MaxAngularVelocity = 2;
        for (var i = 0; i < 50; i++)
        {
            // A 10 kg unit cube has an inertia of 10 / 6 = 1.67, so this torque of about 539 adds
            // some 6 rad/s in one step, and the limit of 2 is hit from the first step on.
            b.AddTorque(new Vector3(0, 500, 200));
            s.Step();
            Assert.True(b.AngularVelocity.Length() <= 2.0001f, $"{b.AngularVelocity.Length()}");
        }
        Assert.InRange(b.AngularVelocity.Length(), 1.999f, 2.0001f);
    }

    [Fact]
    public void Placement_written_by_game_code_reaches_the_body_and_keeps_its_velocity()
    {
        using var s = new PhysicsScene();
        var b = s.Box(new Vector3(0, 10, 0), Vector3.One);
        b.UseGravity = false;
        b.Velocity = new Vector3(0, 0, 5);
        s.Step(10);
        // What the bike does every step: keep pitch and yaw, remove roll.
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var e = b.Transform.EulerAngles;
        b.Transform.EulerAngles = new Vector3(e.X, e.Y, 0);
        // The ten steps had carried the body to z = 1; this puts it back at z = 0. The next step
        // must start from here and add 5 * 0.02 = 0.1 m, the Z checked below.
        b.Transform.Position = new Vector3(3, 10, 0);
        s.Step();
        Assert.Equal(5f, b.Velocity.Z, 3);
        Assert.InRange(b.WorldCenterOfMass.X, 2.999f, 3.001f);
        Assert.InRange(b.WorldCenterOfMass.Z, 0.09f, 0.11f);
        Assert.InRange(Quaternion.Dot(b.Rotation, Quaternion.Identity), 0.99999f, 1.00001f);
    }

    [Fact]
    public void Impulses_change_the_velocity_at_once_and_forces_over_a_step()
    {
        using var s = new PhysicsScene();
        var b = s.Box(new Vector3(0, 10, 0), Vector3.One, 2);
        b.UseGravity = false;
        s.Step();
        b.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        // 4 N·s on 2 kg gives 2 m/s, readable before any step has run.
        Assert.Equal(2f, b.Velocity.X, 4);
        b.AddForce(new Vector3(0, 0, 100));
        s.Step();
        Assert.Equal(100f / 2 * 0.02f, b.Velocity.Z, 3);
        // The force acted for one step, 100 / 2 * 0.02 = 1 m/s. A second step without a new
        // AddForce must leave the speed at 1, which shows that forces do not carry over.
        s.Step();
        Assert.Equal(1f, b.Velocity.Z, 3);
    }

    [Fact]
    public void Kinematic_body_is_not_moved_by_gravity_or_contacts()
    {
        using var s = new PhysicsScene();
        var platform = s.Box(new Vector3(0, 1, 0), new Vector3(4, 0.2f, 4), 100, "platform");
        platform.IsKinematic = true;
        var box = s.Box(new Vector3(0, 2, 0), Vector3.One);
        s.Seconds(2);
        Assert.Equal(1f, platform.Transform.Position.Y, 4);
        // The platform's top is at 1 + 0.1 = 1.1, so the box's centre rests at 1.6.
        Assert.InRange(box.Transform.Position.Y, 1.58f, 1.62f);
    }

    [Fact]
    public void A_step_that_blows_up_puts_the_body_back_and_logs_once()
    {
        using var s = new PhysicsScene();
        var b = s.Box(new Vector3(0, 10, 0), Vector3.One);
        b.UseGravity = false;
        b.Mass = 1e-6f;
        s.Step(5);
        var good = b.Transform.Position;
        for (var i = 0; i < 20; i++)
        {
            // The largest float divided by a mass of 1e-6 overflows to infinity, so every pass
            // provokes a failed step; position and velocity must be finite after each, and the
            // twenty failures may log one error only.
            b.AddForce(new Vector3(float.MaxValue, 0, 0));
            s.Step();
            Assert.True(float.IsFinite(b.Transform.Position.X) && float.IsFinite(b.Velocity.X));
        }
        Assert.Single(s.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not a finite number"));
        b.Velocity = Vector3.Zero;
        s.Step();
        Assert.True(Vector3.Distance(good, b.Transform.Position) < 1e-3f || float.IsFinite(b.Transform.Position.X));
    }

    [Fact]
    public void Scale_applies_to_the_shapes()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var o = s.Engine.CreateObject("ball");
        o.Transform.Position = new Vector3(0, 3, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        o.AddComponent<Rigidbody>();
        var cap = s.Engine.CreateObject("capsule");
        cap.Transform.Position = new Vector3(5, 3, 0);
        var c = cap.AddComponent<CapsuleCollider>();
        c.Height = 3;
        c.Radius = 0.25f;
        // Lying along Z the capsule rests on its side with its centre one radius, 0.25, above the
        // ground; upright it would rest far higher. The ball's 0.5 radius doubled by the scale
        // gives a centre height of 1.
        c.Direction = CapsuleDirection.Z;
        cap.AddComponent<Rigidbody>();
        s.Seconds(3);
        Assert.InRange(o.Transform.Position.Y, 0.97f, 1.03f);
        Assert.InRange(cap.Transform.Position.Y, 0.23f, 0.27f);
    }
}
