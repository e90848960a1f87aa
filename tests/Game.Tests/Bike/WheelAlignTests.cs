/*
 * Checks where a bike's visible parts end up after its physics has run. Each test builds its own
 * ride, sets speeds, input or part positions, advances it by one or more frames, and then works
 * out the expected pose from the physics wheels and body as they stand after that frame. The
 * expected values therefore have to be read after the step, while values that must stay unchanged
 * are saved before it. Wheels, fender, handlebar, crank and lean are covered, both over ground and
 * in the air.
 */
using System.Numerics;

namespace Velna.Game.Tests.Bike;

/// <summary>The visible bike following its physics wheels and leaning, frame by frame.</summary>
[Collection(PhysicsCollection.Name)]
public sealed class WheelAlignTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// World position of the wheel's centre, so it must be asked for again after each step that can
    /// move the bike.
    /// </summary>
    private static Vector3 Centre(PhysicsWheel c) => c.Transform.TransformPoint(c.Center);

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void In_the_air_both_wheels_hang_at_full_travel_and_the_fender_stays_with_the_bike(float scaleY)
    {
        using var ride = BikeRide.InTheAir(scaleY: scaleY);
        var r = ride.Rider;
        // Saved in local space before the step, so movement of the whole bike does not count as
        // movement of the fender.
        var fenderLocal = r.Fender!.LocalPosition;
        ride.StepAt(Vector3.Zero);
        foreach (var (c, t) in new[] { (ride.Front, r.FrontWheelTransform!), (ride.Rear, r.RearWheelTransform!) })
            Near(Centre(c) - c.Transform.Up * c.SuspensionDistance * scaleY, t.Position);
        Near(fenderLocal, r.Fender.LocalPosition);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(2f, true)]
    public void The_ray_and_every_offset_along_the_wheel_grow_with_the_root_scale(float scaleY, bool reaches)
    {
        // Ground 0.6 m below the wheel centres: beyond travel + radius (0.49 m) at scale 1, within it at 2.
        var top = 50 + 0.43f * scaleY - 0.6f;
        // The box is 1 m high and centred half a metre below top, which puts its upper face
        // exactly at top: 49.83 at scale 1 and 50.26 at scale 2.
        var ground = $$"""{ "name": "Ground", "position": [0, {{top - 0.5f}}, 0], "components": [ { "type": "BoxCollider", "Size": [20, 1, 20] } ] },""";
        using var ride = BikeRide.InTheAir(scaleY: scaleY, ground: ground);
        var r = ride.Rider;
        ride.StepAt(Vector3.Zero);
        var c = ride.Front;
        var centre = Centre(c);
        var hit = new Vector3(centre.X, top, centre.Z);
        // On a hit the wheel rests one scaled radius above the ground. On a miss it hangs a full
        // scaled travel below its centre, as it does with no ground at all.
        var expected = reaches ? hit + Vector3.UnitY * c.Radius * scaleY : centre - Vector3.UnitY * c.SuspensionDistance * scaleY;
        Near(expected, r.FrontWheelTransform!.Position, 2e-3f);
        if (reaches) Near(hit + Vector3.UnitY * (c.Radius + c.SuspensionDistance) * scaleY, r.Fender!.Position, 2e-3f);
    }

    [Fact]
    public void A_hit_on_the_bike_layer_leaves_the_wheel_where_it_was()
    {
        // The box's top is at 50.1, about 0.33 m below the front wheel's centre and so within its
        // reach. It spans only z 0.28 to 0.78, which leaves the rear wheel clear of it.
        var bikeLayerBox = """{ "name": "OtherBike", "layer": "Bike", "position": [0, 50.0, 0.53], "components": [ { "type": "BoxCollider", "Size": [2, 0.2, 0.5] } ] },""";
        using var ride = BikeRide.InTheAir(ground: bikeLayerBox);
        var r = ride.Rider;
        // Placed well away from where any branch would put it; it rides along with the bike.
        r.FrontWheelTransform!.LocalPosition = new Vector3(0, 3, 0.53f);
        var fender = r.Fender!.LocalPosition;
        ride.StepAt(Vector3.Zero);
        // Compared exactly, without a tolerance, because the wheel's position must not be written
        // at all in this case.
        Assert.Equal(new Vector3(0, 3, 0.53f), r.FrontWheelTransform.LocalPosition);
        Assert.Equal(fender, r.Fender.LocalPosition);
        // The rear wheel has moved to full travel, which proves that the alignment ran in this
        // frame and that only the front wheel was skipped.
        Near(Centre(ride.Rear) - ride.Rear.Transform.Up * ride.Rear.SuspensionDistance, r.RearWheelTransform!.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(240f)]
    [InlineData(-180f)]
    public void Wheels_spin_by_their_speed_and_not_at_all_when_stopped(float rpm)
    {
        using var ride = BikeRide.InTheAir();
        var r = ride.Rider;
        ride.Hold(0.5f); // no brakes, so the wheels keep their speed in the air
        ride.StepAt(Vector3.Zero, rpm, rpm);
        var before = r.RotationValue1;
        ride.StepAt(Vector3.Zero, rpm, rpm);
        var turned = r.RotationValue1 - before;
        // One turn per minute is 360 / 60 = 6 degrees per second, so 240 rpm gives 1440 degrees
        // per second times the frame time. The wheel's own Rpm is read back, since the step may
        // have changed the speed that was put in.
        Assert.Equal(ride.Front.Rpm * 6 * BikeRide.Frame, turned, 3);
        // The sign of zero is zero, so the stopped case passes only if the angle did not change at
        // all.
        Assert.Equal(MathF.Sign(rpm), MathF.Sign(turned));
    }

    [Fact]
    public void The_crank_angle_follows_the_speed_and_stands_still_at_a_steady_speed()
    {
        using var ride = BikeRide.InTheAir();
        var r = ride.Rider;
        // 10 km/h in metres per second; the rider's Speed is in km/h.
        var v = new Vector3(0, 0, 10 / 3.6f);
        ride.StepAt(v);
        Assert.Equal(10, r.Speed, 3);
        var crank = r.pedal!.Transform.Rotation;
        // 50 × 10 degrees about x, then 10 more about its own x; the bike root stands unturned.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 510 * Euler.Deg2Rad);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // of 0.9999 allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, crank)) > 0.9999f);
        ride.StepAt(v);
        ride.StepAt(v);
        // The angle comes from the speed alone, so two more frames at the same speed must leave it
        // alone; a crank that added up its turn each frame would fail here.
        Assert.True(MathF.Abs(Quaternion.Dot(crank, r.pedal.Transform.Rotation)) > 0.99999f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void The_crank_turns_about_the_bike_s_own_axle_whichever_way_the_bike_faces(float yaw)
    {
        // The crank's rotation is the formula's Euler angles taken in the bike root's frame: as a
        // world rotation the crank would keep facing the world's axes once the bike has turned.
        using var ride = new BikeRide("", new Vector3(0, 50, 0), yaw: yaw);
        // Without this the body would begin to fall during the step.
        ride.Body.UseGravity = false;
        var r = ride.Rider;
        ride.StepAt(ride.Body.Transform.Forward * (10 / 3.6f));
        Assert.Equal(10, r.Speed, 3);
        var root = ride.Body.Transform.Rotation;
        // The order matters: first the bike's rotation, then the 500 degrees (50 times the speed
        // of 10) within its frame, then 10 more about the crank's own x.
        var expected = root * Euler.ToQuaternion(new Vector3(root.X + 500, root.Y, root.Z)) * Euler.ToQuaternion(new Vector3(10, 0, 0));
        var crank = r.pedal!.Transform;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, crank.Rotation)) > 0.99999f, $"crank {crank.EulerAngles}");
        // Its axle stays the bike's own right axis (the quaternion terms add well under a degree).
        Assert.True(Vector3.Dot(crank.Right, ride.Body.Transform.Right) > 0.9998f, $"axle {crank.Right}, bike right {ride.Body.Transform.Right}");
    }

    /// <summary>
    /// Each row is a piece of JSON passed to the ride as overrides, emptying one reference; the
    /// last row empties all three together.
    /// </summary>
    public static TheoryData<string> MissingOptionalParts => new()
    {
        "\"Fender\": null",
        "\"SteeringHandlebar\": null",
        "\"pedal\": null",
        "\"Fender\": null, \"SteeringHandlebar\": null, \"pedal\": null",
    };

    [Theory]
    [MemberData(nameof(MissingOptionalParts))]
    public void A_bike_without_fender_handlebar_or_crank_still_aligns_what_it_has(string overrides)
    {
        // The ground is at 50.03, 0.4 m below the wheel centres and within the 0.49 m reach, so
        // the missing parts are met while the wheel is touching ground.
        var top = 50 + 0.43f - 0.4f;
        var ground = $$"""{ "name": "Ground", "position": [0, {{top - 0.5f}}, 0], "components": [ { "type": "BoxCollider", "Size": [20, 1, 20] } ] },""";
        using var ride = BikeRide.InTheAir(overrides, ground: ground);
        var r = ride.Rider;
        ride.Hold(0, 1);
        ride.StepAt(Vector3.Zero);
        var c = ride.Front;
        var centre = Centre(c);
        var hit = new Vector3(centre.X, top, centre.Z);
        Near(hit + Vector3.UnitY * c.Radius, r.FrontWheelTransform!.Position, 2e-3f);
        var f = c.Transform.Rotation;
        var steered = f * Euler.ToQuaternion(new Vector3(0, c.SteerAngle, f.Z));
        // With no steering the steered rotation would be nearly the wheel's own, and the checks
        // below would prove nothing about turning.
        Assert.NotEqual(0, c.SteerAngle);
        if (r.Fender != null)
        {
            Near(hit + Vector3.UnitY * (c.Radius + c.SuspensionDistance), r.Fender.Position, 2e-3f);
            Assert.True(MathF.Abs(Quaternion.Dot(steered, r.Fender.Rotation)) > 0.9999f);
        }
        if (r.SteeringHandlebar != null) Assert.True(MathF.Abs(Quaternion.Dot(steered, r.SteeringHandlebar.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Handlebar_and_fender_turn_with_the_front_wheel()
    {
        using var ride = BikeRide.InTheAir();
        var r = ride.Rider;
        ride.Hold(0, 1);
        ride.StepAt(Vector3.Zero);
        var f = ride.Front.Transform.Rotation;
        // There is no ground here, so the fender must turn with the steering even when the wheel
        // hits nothing.
        var expected = f * Euler.ToQuaternion(new Vector3(0, r.SteerAngle, f.Z));
        Assert.True(MathF.Abs(Quaternion.Dot(expected, r.SteeringHandlebar!.Rotation)) > 0.9999f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, r.Fender!.Rotation)) > 0.9999f);
    }

    /// <summary>
    /// The forward factor is 5 times the frame time and the side factor 3 times, both capped at 1:
    /// 0.25 s gives 1.25, cut to 1, and 0.75. The cap keeps a long frame from overshooting the
    /// target.
    /// </summary>
    public static TheoryData<float, float, float, float, float> FrameTimes => new()
    {
        // frame time, forward-lean factor, side-lean factor, forward speed (m/s), side-lean sign
        { 0.02f, 0.1f, 0.06f, 5, -1 },
        { 0.2f, 1f, 0.6f, 5, -1 },
        { 0.25f, 1f, 0.75f, 5, -1 },
        { 0.4f, 1f, 1f, 5, -1 },
        { 0.25f, 1f, 0.75f, -5, 1 },   // rolling backwards leans the other way
    };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Lean_moves_toward_its_target_by_a_factor_of_the_frame_time(float dt, float kForward, float kSide, float forward, float sign)
    {
        using var ride = BikeRide.InTheAir();
        var r = ride.Rider;
        r.chassisVerticalLean = 2;
        r.chassisHorizontalLean = 3;
        ride.Body.Velocity = new Vector3(0, 0, forward);
        ride.Body.AngularVelocity = new Vector3(0.8f, 0.6f, 0);
        ride.Engine.Frame(dt);
        // Read after the frame, so the expected lean uses the turning speed the physics left
        // behind. If it stayed at 0.8 and 0.6, the first row would give 0.8 × 2 × 0.1 = 0.16
        // forward and -3 × 0.6 × 0.06 = -0.108 sideways.
        var local = ride.Body.Transform.InverseTransformDirection(ride.Body.AngularVelocity);
        // The side lean takes its sign from the direction of travel, so that direction must have
        // survived the frame.
        Assert.Equal(forward > 0, ride.Body.Transform.InverseTransformDirection(ride.Body.Velocity).Z > 0);
        Assert.Equal(Math.Clamp(local.X * 2 * kForward, -10, 10), r.verticalLean, 3);
        Assert.Equal(Math.Clamp(3 * sign * local.Y * kSide, -50, 50), r.horizontalLean, 3);
        Assert.NotEqual(0, r.horizontalLean);
    }

    [Fact]
    public void Lean_never_leaves_its_limits_and_the_centre_of_mass_follows_the_marker()
    {
        using var ride = BikeRide.InTheAir();
        var r = ride.Rider;
        r.chassisVerticalLean = 1000;
        r.chassisHorizontalLean = -1000;
        for (var i = 0; i < 20; i++)
        {
            // Set again each frame, so that changes made by the physics cannot let the lean
            // targets fade.
            ride.Body.Velocity = new Vector3(0, 0, 5);
            ride.Body.AngularVelocity = new Vector3(1.5f, 1.5f, 0);
            ride.Engine.Frame(0.1f);
            // Checked in every frame, because a lean that overshot and came back would pass a
            // check at the end only.
            Assert.InRange(r.verticalLean, -10, 10);
            Assert.InRange(r.horizontalLean, -50, 50);
        }
        // The targets lie far outside the limits: at 0.1 s the side factor is 0.3, so 1000 × 1.5 ×
        // 0.3 = 450 against a limit of 50. The lean must therefore sit on the limit itself, not
        // just near it.
        Assert.Equal(10, MathF.Abs(r.verticalLean), 3);
        Assert.Equal(50, MathF.Abs(r.horizontalLean), 3);

        // The marker is moved after the ride has already run, so the body must pick up its
        // position again during a later step.
        r.COM!.LocalPosition = new Vector3(0, 0.4f, 0.1f);
        ride.Step();
        Assert.Equal(new Vector3(0, 0.4f, 0.1f), ride.Body.CenterOfMass);
    }
}
