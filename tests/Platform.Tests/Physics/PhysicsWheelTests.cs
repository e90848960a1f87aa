/*
 * Drives a two-wheeled test vehicle through the physics world to pin down how its wheels carry,
 * hold, brake, drive and steer it. A typical test makes a fresh scene, lays ground that may be
 * tilted, puts the vehicle near the origin, lets it settle, then sets torques, brakes, steering or
 * velocity and steps on while it measures. Settling comes before the reference position is taken,
 * or the initial drop would count as drift. Frames are 0.02 s, so 50 of them make a second.
 * Several tests repeat under different step and substep counts, because spring and contact
 * behaviour depends on the step length.
 */
using System.Numerics;

namespace Velna.Platform.Tests.Physics;

public class PhysicsWheelTests
{
    [Theory]
    [InlineData(2, 2)] // the default: 0.005 s substeps
    [InlineData(1, 4)]
    [InlineData(1, 1)] // one 0.02 s step, no substeps
    public void Vehicle_settles_at_the_spring_equilibrium_and_stays_still(int steps, int substeps)
    {
        using var s = new PhysicsScene();
        // A 0.02 s frame is divided by both numbers: 2 x 2 and 1 x 4 both give 0.005 s slices, 1 x
        // 1 a single 0.02 s one. Set before the first step so the whole run uses them.
        s.World.StepsPerFixedStep = steps;
        s.World.Substeps = substeps;
        s.Ground();
        var v = new TestVehicle(s, new Vector3(0, 0.6f, 0));
        s.Seconds(3);
        Assert.True(v.Front.IsGrounded && v.Rear.IsGrounded);
        Assert.InRange(v.Root.Transform.Position.Y, TestVehicle.EquilibriumHeight() - 0.01f, TestVehicle.EquilibriumHeight() + 0.01f);

        // At rest: no creep, no jitter over the next two seconds.
        var start = v.Root.Transform.Position;
        var maxSpeed = 0f;
        for (var i = 0; i < 100; i++)
        {
            s.Step();
            // The peak is kept because a shake that returns to its starting point would pass the
            // distance check alone.
            maxSpeed = MathF.Max(maxSpeed, v.Body.Velocity.Length());
        }
        Assert.True(Vector3.Distance(start, v.Root.Transform.Position) < 0.002f, $"moved {Vector3.Distance(start, v.Root.Transform.Position)}");
        Assert.True(maxSpeed < 0.01f, $"max speed {maxSpeed}");
        Assert.True(MathF.Abs(v.Front.Rpm) < 1 && MathF.Abs(v.Rear.Rpm) < 1);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(1, 4)]
    [InlineData(1, 1)]
    public void Braked_vehicle_holds_on_a_10_degree_slope(int steps, int substeps)
    {
        using var s = new PhysicsScene();
        s.World.StepsPerFixedStep = steps;
        s.World.Substeps = substeps;
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10 * Euler.Deg2Rad);
        s.Ground(rotation: slope);
        var v = new TestVehicle(s, new Vector3(0, 0.45f, 0), slope);
        v.Brake(2500);
        s.Seconds(1.5f);
        // Taken after 1.5 s, so the settling on the springs is left out; 1 cm over the next 5 s
        // allows an average creep of 2 mm/s.
        var start = v.Root.Transform.Position;
        s.Seconds(5);
        var drift = Vector3.Distance(start, v.Root.Transform.Position);
        Assert.True(drift < 0.01f, $"drifted {drift:F4} m");
    }

    [Theory]
    [InlineData(2, 2, -10)] // facing downhill
    [InlineData(2, 2, 10)]  // facing uphill
    [InlineData(1, 4, -10)]
    [InlineData(1, 1, 10)]
    public void Braked_vehicle_standing_on_a_slope_is_exactly_still(int steps, int substeps, float slopeDegrees)
    {
        // Game code reads the sign of a parked body's velocity (rolling backwards or not): the hold
        // must leave no residue of its own, not even a tiny one.
        using var s = new PhysicsScene();
        s.World.StepsPerFixedStep = steps;
        s.World.Substeps = substeps;
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, slopeDegrees * Euler.Deg2Rad);
        s.Ground(rotation: slope);
        var v = new TestVehicle(s, new Vector3(0, 0.45f, 0), slope);
        v.Brake(2500);
        s.Seconds(2);
        // Checked on each of 100 frames and without tolerance: one frame with a tiny velocity
        // fails, where a check at the end could miss it.
        for (var i = 0; i < 100; i++)
        {
            s.Step();
            Assert.True(v.Front.IsHolding && v.Rear.IsHolding);
            Assert.Equal(Vector3.Zero, v.Body.Velocity);
            Assert.Equal(Vector3.Zero, v.Body.AngularVelocity);
        }
    }

    [Theory]
    [InlineData(1, 600f)]    // one step of motor torque, less than the brake holds
    [InlineData(1, -600f)]
    [InlineData(50, 900f)]   // a second of it
    [InlineData(50, -900f)]
    public void Motor_torque_the_brake_can_take_does_not_end_the_hold(int frames, float motor)
    {
        using var s = new PhysicsScene();
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10 * Euler.Deg2Rad);
        s.Ground(rotation: slope);
        var v = new TestVehicle(s, new Vector3(0, 0.45f, 0), slope);
        v.Brake(1000);
        s.Seconds(2);
        var start = v.Root.Transform.Position;
        // Only the rear wheel is driven, against a brake set to 1000, so 600 and 900 stay below
        // what the brake can take in either direction.
        v.Rear.MotorTorque = motor;
        for (var i = 0; i < frames; i++)
        {
            s.Step();
            Assert.True(v.Rear.IsHolding, $"the hold ended at frame {i}");
        }
        // With the motor off again, two more seconds would reveal torque stored up during the
        // hold: it would show as wheel speed or a shifted body.
        v.Rear.MotorTorque = 0;
        s.Seconds(2);
        var drift = Vector3.Distance(start, v.Root.Transform.Position);
        Assert.True(drift < 0.001f, $"drifted {drift * 1000:F2} mm");
        Assert.Equal(0f, v.Rear.Rpm);
        Assert.Equal(Vector3.Zero, v.Body.Velocity);
    }

    [Theory]
    [InlineData(3f)]  // light wheels: a locked tyre must still grip with the whole body behind it
    [InlineData(15f)]
    public void Braked_vehicle_sliding_down_a_20_degree_slope_stops_and_stays(float wheelMass)
    {
        using var s = new PhysicsScene();
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20 * Euler.Deg2Rad);
        s.Ground(rotation: slope);
        var v = new TestVehicle(s, new Vector3(0, 0.45f, 0), slope);
        v.Front.Mass = v.Rear.Mass = wheelMass;
        v.Brake(2500);
        s.Seconds(1);
        // Turning +Z by +20 degrees about X gives it a Y of -sin 20, about -0.34, so local forward
        // points down the slope here.
        v.Body.Velocity = v.Body.TransformDirection(new Vector3(0, 0, 1.5f)); // sliding downhill, wheels locked
        s.Seconds(3);
        var start = v.Root.Transform.Position;
        s.Seconds(2);
        var drift = Vector3.Distance(start, v.Root.Transform.Position);
        Assert.True(drift < 0.001f, $"still sliding: {drift * 1000:F1} mm in 2 s");
        Assert.True(v.Front.IsHolding && v.Rear.IsHolding);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f)]       // unbraked on a gentle slope: rolls away from rest
    [InlineData(10f, 30f, 30f, 0f)]    // brakes too weak for the slope: rolls down, braked
    [InlineData(0f, 0f, 100f, 300f)]   // a motor stronger than its wheel's brake: drives off
    public void A_vehicle_the_hold_cannot_keep_still_moves_off_from_rest(float slopeDegrees, float frontBrake, float rearBrake, float motor)
    {
        using var s = new PhysicsScene();
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slopeDegrees * Euler.Deg2Rad);
        s.Ground(rotation: slope);
        var v = new TestVehicle(s, new Vector3(0, 0.45f, 0), slope);
        v.Brake(2500);
        s.Seconds(2); // parked first
        var start = v.Root.Transform.Position;
        // The full brake has parked the vehicle by now, so the weaker settings must release a hold
        // already in force, not merely fail to start one.
        v.Front.BrakeTorque = frontBrake;
        v.Rear.BrakeTorque = rearBrake;
        v.Rear.MotorTorque = motor;
        s.Seconds(3);
        var moved = Vector3.Distance(start, v.Root.Transform.Position);
        // Unbraked on 1 degree, gravity along the slope is about 0.17 m/s², or up to 0.77 m in 3
        // s, so 0.1 m separates rolling from settling.
        Assert.True(moved > 0.1f, $"moved {moved * 1000:F1} mm");
    }

    /// <summary>
    /// Two springs at the full 0.12 m travel push with 2 x 22000 x 0.12 = 5280 N. That exceeds the
    /// 1470 N weight of 150 kg but not the 6870 N of 700 kg; with a spring of 1000 it is only 240
    /// N, so the stop must carry the rest.
    /// </summary>
    [Theory]
    [InlineData(150f, 22000f, 1000f, 1.5f)] // soft springs that carry the body, bottomed out by a drop
    [InlineData(700f, 22000f, 2500f, 0.6f)] // heavier than the springs can ever carry: it rests on the stops
    [InlineData(150f, 1000f, 0f, 1.2f)]     // next to no spring or damper: the stops alone catch it, dead
    public void Bump_stop_keeps_the_body_above_full_compression(float mass, float spring, float damper, float height)
    {
        using var s = new PhysicsScene();
        s.Ground();
        // The body sits above the wheels (as a bike's frame does): sinking past full compression would
        // take the wheels' rays into the ground before the body touches it.
        const float lift = 0.4f;
        var v = new TestVehicle(s, new Vector3(0, height, 0), spring: spring, damper: damper, travel: 0.12f, bodyLift: lift);
        v.Body.Mass = mass;
        var landed = false;
        var bottomed = false;
        var lowest = float.MaxValue;
        var boxBottom = float.MaxValue;
        var afterLanding = float.MinValue;
        var restHeight = 0f;
        for (var i = 0; i < 150; i++)
        {
            s.Step();
            foreach (var w in new[] { v.Front, v.Rear })
            {
                // Zero clearance is full compression and a negative one means the body sank past
                // the stop; anything under 2 mm counts as having reached it.
                var clearance = TestVehicle.FullCompressionClearance(w);
                lowest = MathF.Min(lowest, clearance);
                landed |= w.IsGrounded;
                bottomed |= clearance < 0.002f;
                // The first grounded wheel sets the flag for both, and the front is looked at
                // first, so when it lands the rear must be down in the same frame. The vehicle
                // drops level, which makes that hold.
                if (landed) Assert.True(w.IsGrounded, $"{w.SceneObject.Name} lost the ground at frame {i}");
            }
            boxBottom = MathF.Min(boxBottom, v.Root.Transform.Position.Y + lift - TestVehicle.BoxHeight / 2);
            // From frame 100, two seconds in, the highest position is compared with the one at
            // frame 100, so a rebound of 2 mm or more fails.
            if (landed && i >= 100) afterLanding = MathF.Max(afterLanding, v.Root.Transform.Position.Y);
            if (i == 100) restHeight = v.Root.Transform.Position.Y;
        }
        Assert.True(bottomed, "the suspension never reached full compression");
        Assert.True(lowest > -0.001f, $"sank {-lowest * 1000:F1} mm below full compression");
        Assert.True(boxBottom > 0.3f, $"the body came down to {boxBottom:F3} m");
        // Settled: no bouncing on the stops.
        Assert.True(afterLanding - restHeight < 0.002f, $"still bouncing by {(afterLanding - restHeight) * 1000:F1} mm");
        Assert.True(v.Body.Velocity.Length() < 0.02f, $"still moving at {v.Body.Velocity}");
    }

    [Fact]
    public void Hard_braking_on_soft_springs_bottoms_the_front_on_its_stop_and_keeps_both_wheels_down()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var v = new TestVehicle(s, new Vector3(0, 0.5f, 0), spring: 22000, damper: 1500, travel: 0.12f, bodyLift: 0.4f);
        v.Body.Mass = 250;
        s.Seconds(1);
        v.Body.Velocity = new Vector3(0, 0, 10);
        // Speed over radius is rad/s, and 60 / 2π turns it into rpm. The wheels start out rolling
        // at the body's 10 m/s, so the slip comes from the brake and not from a mismatched start.
        v.Front.Rpm = v.Rear.Rpm = 10 / TestVehicle.WheelRadius * 60 / (2 * MathF.PI);
        v.Brake(4000);
        var lowest = float.MaxValue;
        var bottomed = false;
        for (var i = 0; i < 200; i++)
        {
            s.Step();
            Assert.True(v.Front.IsGrounded && v.Rear.IsGrounded, $"a wheel lost the ground at frame {i}");
            lowest = MathF.Min(lowest, TestVehicle.FullCompressionClearance(v.Front));
            bottomed |= v.Front.SuspensionExtension == 0;
        }
        Assert.True(bottomed, "the front never reached full compression");
        Assert.True(lowest > -0.001f, $"sank {-lowest * 1000:F1} mm below full compression");
        Assert.True(v.Body.Velocity.Length() < 0.01f, $"still moving at {v.Body.Velocity}");
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(45, true)]
    [InlineData(59, true)]
    [InlineData(61, false)] // steeper than the tyre can stand on (60° by default)
    [InlineData(85, false)] // a ramp's side
    public void A_face_counts_as_ground_only_up_to_the_steepest_the_tyre_stands_on(float degrees, bool ground)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var v = new TestVehicle(s, new Vector3(0, 0.45f, 0));
        // A slab whose top face, tilted by the angle about X, passes right under the front wheel.
        var under = new Vector3(0, 0.05f, TestVehicle.WheelBase / 2 + 0.001f);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Euler.Deg2Rad);
        var slab = s.Engine.CreateObject("Slab");
        slab.Transform.Rotation = tilt;
        // Half the slab's thickness back along its tilted normal, so the top face goes through the
        // same point at any angle.
        slab.Transform.Position = under - Vector3.Transform(Vector3.UnitY, tilt) * 0.5f;
        slab.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 0.3f); // short: clear of the body
        s.Step();
        // Where the slab is refused, the wheel may still stand on the flat ground 5 cm lower; what
        // is denied is only that its hit is the slab.
        Assert.Equal(ground, v.Front.GetGroundHit(out var hit) && hit.Collider.SceneObject == slab);
        Assert.True(v.Rear.IsGrounded);
    }

    [Fact]
    public void Motor_torque_accelerates_forward_and_the_wheel_spins_forward()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var v = new TestVehicle(s, new Vector3(0, 0.45f, 0));
        s.Seconds(1);
        v.Rear.MotorTorque = 150;
        s.Seconds(2);
        var local = v.Body.InverseTransformDirection(v.Body.Velocity);
        Assert.True(local.Z > 2, $"forward speed {local.Z}");
        // The front has no motor, so its positive spin can only come from rolling over the ground.
        Assert.True(v.Rear.Rpm > 0 && v.Front.Rpm > 0);
        Assert.True(v.Rear.GetGroundHit(out var hit) && hit.ForwardSlip > 0);
    }

    [Fact]
    public void Positive_steer_angle_turns_right()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var v = new TestVehicle(s, new Vector3(0, 0.45f, 0));
        s.Seconds(1);
        v.Rear.MotorTorque = 200;
        s.Seconds(1.5f);
        // Steering waits until the vehicle is rolling, since it turns only while it moves. With +Z
        // forward and +Y up, right is +X, and a right turn is positive yaw.
        v.Front.SteerAngle = 15;
        s.Seconds(1.5f);
        var p = v.Root.Transform.Position;
        Assert.True(p.X > 0.3f, $"position {p}");
        Assert.True(v.Body.AngularVelocity.Y > 0.05f, $"yaw rate {v.Body.AngularVelocity.Y}");
    }

    [Fact]
    public void Same_inputs_give_the_same_end_state()
    {
        static (Vector3, Quaternion, Vector3, float) Run()
        {
            using var s = new PhysicsScene();
            s.Ground();
            for (var i = 0; i < 5; i++) s.Box(new Vector3(3 + i, 0.5f, 8 + 2 * i), Vector3.One, 20);
            var v = new TestVehicle(s, new Vector3(0, 0.5f, 0));
            for (var f = 0; f < 300; f++)
            {
                // The first 200 frames drive and the last 100 brake, while the steering swings by
                // 20 degrees to either side with a period of about 126 frames.
                v.Rear.MotorTorque = f < 200 ? 250 : 0;
                v.Front.SteerAngle = MathF.Sin(f * 0.05f) * 20;
                v.Brake(f >= 200 ? 800 : 0);
                s.Step();
            }
            return (v.Root.Transform.Position, v.Root.Transform.Rotation, v.Body.Velocity, v.Rear.Rpm);
        }
        // The two runs use separate engines, the first disposed before the second starts, and the
        // floats are compared without tolerance.
        Assert.Equal(Run(), Run());
    }
}
