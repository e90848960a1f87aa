/*
 * Exercises PhysicsWheel and its friction curve, first as plain calculations and then on a
 * TestVehicle riding on simulated ground. The riding tests start the vehicle at a height of 0.45
 * m, slightly above where its springs balance, and let it settle for a second or two before they
 * steer, push or brake. Without that pause the suspension's own movement would mix with the effect
 * being measured.
 */
using System.Numerics;

namespace Velna.Platform.Tests.Physics;

public class WheelModelTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.625f)]    // a = 0.5: −0.125 + 0.25 + 0.5
    [InlineData(0.4f, 1f)]        // the peak
    [InlineData(0.6f, 0.75f)]     // halfway down: 1 + (0.5 − 1)·0.5
    [InlineData(0.8f, 0.5f)]      // the asymptote
    [InlineData(5f, 0.5f)]
    [InlineData(-0.4f, -1f)]      // odd in the slip
    public void Friction_curve_passes_its_extremum_and_asymptote(float slip, float expected)
    {
        // The curve peaks at 1 for slip 0.4, falls in a straight line to 0.5 at slip 0.8 and stays
        // there, so slip 5 gives the same as 0.8.
        var curve = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, 1f);
        Assert.Equal(expected, curve.Evaluate(slip), 4);
        // Stiffness multiplies the resulting force value and leaves the slip positions alone: at
        // slip 0.4 the result becomes 2.
        var stiff = curve with { Stiffness = 2 };
        Assert.Equal(2 * expected, stiff.Evaluate(slip), 4);
    }

    [Fact]
    public void Friction_curve_from_scene_data_defaults_to_the_forward_curve()
    {
        // Created from the type alone with no arguments, so the curve has to fill in its own
        // defaults instead of starting with zeros.
        var c = (WheelFrictionCurve)Activator.CreateInstance(typeof(WheelFrictionCurve))!;
        Assert.Equal(WheelFrictionCurve.DefaultForward, c);
    }

    [Theory]
    [InlineData(60f, 2 * MathF.PI)]
    [InlineData(-30f, -MathF.PI)]
    public void Rpm_is_revolutions_per_minute_of_the_spin(float rpm, float radiansPerSecond)
    {
        using var s = new PhysicsScene();
        var w = s.Engine.CreateObject("w").AddComponent<PhysicsWheel>();
        w.Rpm = rpm;
        Assert.Equal(rpm, w.Rpm, 3);
        // Ties the unit to radians: 2π rad/s is one turn a second, 60 rpm, and -π gives -30, so
        // the sign of the spin survives.
        Assert.Equal(radiansPerSecond * 60 / (2 * MathF.PI), w.Rpm, 3);
    }

    [Fact]
    public void Wheel_in_the_air_hangs_at_full_travel_and_reports_no_ground()
    {
        using var s = new PhysicsScene();
        var v = new TestVehicle(s, new Vector3(0, 50, 0));
        s.Step(3);
        Assert.False(v.Front.IsGrounded);
        Assert.False(v.Front.GetGroundHit(out _));
        v.Front.GetWorldPose(out var pos, out _);
        // With nothing underneath, the spring pushes the wheel the whole 0.2 m of travel down the
        // wheel object's own up axis, not the world's.
        var expected = v.Front.Transform.TransformPoint(v.Front.Center) - v.Front.Transform.Up * TestVehicle.Travel;
        Assert.True(Vector3.Distance(expected, pos) < 1e-4f);
    }

    [Fact]
    public void World_pose_sits_on_the_ground_and_turns_with_steer_and_spin()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var v = new TestVehicle(s, new Vector3(0, 0.45f, 0));
        s.Seconds(2);
        v.Front.SteerAngle = 30;
        // Read with no step after setting SteerAngle, so the pose has to reflect the new angle at
        // once.
        v.Front.GetWorldPose(out var pos, out var rot);
        Assert.True(v.Front.GetGroundHit(out var hit));
        Assert.Equal(TestVehicle.WheelRadius, pos.Y - hit.Point.Y, 3);
        // Steered right: the wheel's forward leans toward +X.
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        // A steer of 30° gives a sideways part of sin 30° = 0.5.
        Assert.True(forward.X > 0.45f, $"{forward}");

        v.Front.SteerAngle = 0;
        v.Rear.MotorTorque = 100;
        s.Seconds(0.3f);
        v.Rear.GetWorldPose(out _, out var spun);
        // Spinning about the axle (X): the wheel's up axis has tipped forward or back.
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitY, spun).Z) > 0.05f);
    }

    [Fact]
    public void Unbraked_vehicle_rolls_down_a_slope_and_a_braked_one_stops()
    {
        using var s = new PhysicsScene();
        // Turning by -10° about X raises the +Z side, so the vehicle faces uphill and has to roll
        // backwards, towards its own negative Z.
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10 * Euler.Deg2Rad);
        s.Ground(rotation: slope);
        var v = new TestVehicle(s, new Vector3(0, 0.45f, 0), slope);
        s.Seconds(2);
        // Measured in the body's frame, since the direction of travel is tilted with the slope.
        var local = v.Body.InverseTransformDirection(v.Body.Velocity);
        Assert.True(local.Z < -1.5f, $"rolling back at {local.Z} m/s");
        Assert.True(v.Rear.Rpm < 0, "the wheels roll backwards");
        v.Brake(1500);
        s.Seconds(2);
        Assert.True(v.Body.Velocity.Length() < 0.01f, $"still moving at {v.Body.Velocity}");
        Assert.Equal(0f, v.Rear.Rpm, 3);
    }

    [Fact]
    public void Tyres_resist_a_sideways_push()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var v = new TestVehicle(s, new Vector3(0, 0.45f, 0));
        s.Seconds(1);
        v.Body.Velocity = new Vector3(3, 0, 0);
        s.Seconds(1);
        Assert.True(MathF.Abs(v.Body.Velocity.X) < 0.05f, $"{v.Body.Velocity}");
        // Unresisted, 3 m/s would carry it 3 m in that second.
        Assert.True(v.Root.Transform.Position.X < 1.5f);
    }

    [Fact]
    public void Braking_from_speed_stops_without_reversing()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var v = new TestVehicle(s, new Vector3(0, 0.45f, 0));
        s.Seconds(1);
        v.Body.Velocity = new Vector3(0, 0, 10);
        // Sets the spin that matches the speed, 10 / 0.35 = 28.6 rad/s or about 273 rpm, so the
        // wheels roll from the start instead of skidding up to speed.
        v.Front.Rpm = v.Rear.Rpm = 10 / TestVehicle.WheelRadius * 60 / (2 * MathF.PI);
        s.Step();
        v.Brake(2000);
        // Both extremes are gathered over all 250 steps, 5 s, because a short reversal would no
        // longer show in the final state.
        var furthest = float.MinValue;
        var minRpm = float.MaxValue;
        for (var i = 0; i < 250; i++)
        {
            s.Step();
            furthest = MathF.Max(furthest, v.Root.Transform.Position.Z);
            minRpm = MathF.Min(minRpm, MathF.Min(v.Front.Rpm, v.Rear.Rpm));
        }
        Assert.True(v.Body.Velocity.Length() < 0.01f);
        Assert.True(minRpm >= 0, $"a wheel turned backwards at {minRpm} rpm");
        // The nose dives and comes back up, which moves the body's origin back by about a centimetre.
        Assert.True(furthest - v.Root.Transform.Position.Z < 0.02f, $"went back {furthest - v.Root.Transform.Position.Z} m");
        // Rules out a vehicle that stopped dead without rolling.
        Assert.True(v.Root.Transform.Position.Z > 3);
    }
}
