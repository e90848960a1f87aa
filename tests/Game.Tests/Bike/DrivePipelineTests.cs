using System.Numerics;

namespace Velna.Game.Tests.Bike;

/// <summary>
/// The drive pipeline of one physics step, on the shipped bike hanging in the air with gravity off:
/// each case sets the body's velocity and the wheels' speeds as the step begins, holds the axes,
/// steps once and reads what the step decided.
/// </summary>
[Collection(PhysicsCollection.Name)]
public sealed class DrivePipelineTests
{
    // The component's own defaults for the figures the examples are written in.
    private const string Defaults = "\"gearShiftRate\": 10, \"EngineTorque\": 1500, \"Brake\": 2500, \"maxSpeed\": 180, "
        + "\"SteerAngle\": 40, \"highSpeedSteerAngle\": 5, \"highSpeedSteerAngleAtSpeed\": 80";

    public static TheoryData<float, float, int, float> MotorSpeeds => new()
    {
        // front rpm, rear rpm, gear, motor speed
        { 300, 300, 2, (600 * 10 + 1000) / 3f },
        { 1000, 1000, 0, 6000 },      // 21000 clamped
        { 100, -100, 0, 1000 },       // summed before the absolute value
        { 100, -100, 3, 1000 },       // 250 clamped up
        { -300, -300, 2, (600 * 10 + 1000) / 3f },
        { 0, 0, 5, 1000 },
    };

    [Theory]
    [MemberData(nameof(MotorSpeeds))]
    public void Motor_speed_from_the_summed_wheel_speeds_and_the_gear(float front, float rear, int gear, float expected)
    {
        using var ride = BikeRide.InTheAir(Defaults);
        ride.Rider.currentGear = gear;
        ride.StepAt(Vector3.Zero, front, rear);
        Assert.Equal(expected, ride.Rider.EngineRPM, 2);
    }

    public static TheoryData<float, float, float> SteeringLocks => new()
    {
        // road speed, steer input, front wheel angle: 40° at rest falling linearly to 5° at 80 km/h
        { 0, 1, 40 },
        { 40, 1, 22.5f },
        { 40, -0.5f, -11.25f },
        { 80, 1, 5 },
        { 150, 1, 5 },
    };

    [Theory]
    [MemberData(nameof(SteeringLocks))]
    public void The_steering_lock_falls_with_speed(float kmh, float steer, float angle)
    {
        using var ride = BikeRide.InTheAir(Defaults);
        ride.Hold(0, steer);
        ride.StepAt(new Vector3(0, 0, kmh / 3.6f));
        Assert.Equal(angle, ride.Front.SteerAngle, 2);
        Assert.Equal(MathF.Abs(angle / steer), ride.Rider.SteerAngle, 2);
    }

    public static TheoryData<float, float, bool, float, float> Brakes => new()
    {
        // input, forward speed (m/s), braking by input, front brake, rear brake
        { 0, 5, false, 100, 100 },            // idle drag: Brake / 25 on each wheel
        { 0.05f, 5, false, 100, 100 },
        { -0.05f, 5, false, 100, 100 },
        { 0.0501f, 5, false, 0, 0 },          // throttle releases the brakes
        { -0.0501f, 5, true, 2500 * 0.0501f / 5, 2500 * 0.0501f },
        { -1, 5, true, 500, 2500 },
        { -1, -1, false, 0, 0 },              // rolling backwards: reversing, brakes released
        { -1, 0, false, 0, 0 },               // settled at rest: counts as rolling backwards, reverse engages
        { -1, 0.001f, true, 500, 2500 },      // still creeping forwards: it brakes
        // Reversing faster than the reverse goes (backing down a hill): the brakes hold the speed,
        // from nothing at 10.5 km/h to full at 12.5, scaled by the input.
        { -1, -BikeRide.ForwardFor(10.5f), false, 0, 0 },
        { -1, -BikeRide.ForwardFor(11.5f), true, 250, 1250 },
        { -0.5f, -BikeRide.ForwardFor(11.5f), true, 125, 625 },
        { -1, -BikeRide.ForwardFor(12.5f), true, 500, 2500 },
        { -1, -6, true, 500, 2500 },
    };

    [Theory]
    [MemberData(nameof(Brakes))]
    public void Brake_torques_by_input(float input, float forward, bool braking, float front, float rear)
    {
        using var ride = BikeRide.InTheAir(Defaults);
        ride.Hold(input);
        ride.StepAt(new Vector3(0, 0, forward));
        Assert.Equal(braking, ride.Rider.brakingNow);
        Assert.Equal(front, ride.Front.BrakeTorque, 3);
        Assert.Equal(rear, ride.Rear.BrakeTorque, 3);
    }

    public static TheoryData<float, bool, float> Reverse => new()
    {
        // forward speed (m/s), reversing, rear motor torque: EngineTorque × input / 5 below 10 km/h
        { 2, false, 0 },                       // still rolling forwards: it brakes
        { 0, true, 1500 * -1 / 5f },           // at rest: reverse from a standstill
        { -2, true, 1500 * -1 / 5f },
        { -(10 / 3.6f) * 0.99f, true, 1500 * -1 / 5f },
        { -BikeRide.ForwardFor(10), true, 0 },  // exactly 10 km/h backwards: no more reverse drive
        { -5, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Reverse))]
    public void Reverse_drive_only_while_rolling_backwards_and_slowly(float forward, bool reversing, float torque)
    {
        using var ride = BikeRide.InTheAir(Defaults);
        ride.Hold(-1);
        ride.StepAt(new Vector3(0, 0, forward));
        Assert.Equal(reversing, ride.Rider.reversing);
        Assert.Equal(torque, ride.Rear.MotorTorque, 3);
    }

    [Fact]
    public void Drive_torque_is_cut_only_strictly_above_the_top_speed()
    {
        using var ride = BikeRide.InTheAir(Defaults);
        ride.Hold(1);
        var v = new Vector3(0, 0, 40);
        ride.StepAt(v);
        var speed = ride.Rider.Speed;
        var curve = ride.Rider.engineTorqueCurve[0].Evaluate(speed);
        Assert.True(curve > 0);

        ride.Rider.maxSpeed = speed;
        ride.StepAt(v);
        Assert.Equal(speed, ride.Rider.Speed);
        Assert.Equal(1500 * curve, ride.Rear.MotorTorque, 3);

        ride.Rider.maxSpeed = MathF.BitDecrement(speed);
        ride.StepAt(v);
        Assert.Equal(0, ride.Rear.MotorTorque);
    }

    [Fact]
    public void Speed_includes_vertical_motion_and_roll_is_removed_every_step()
    {
        using var ride = BikeRide.InTheAir(Defaults);
        ride.Body.Transform.EulerAngles = new Vector3(10, 30, 25);
        ride.StepAt(new Vector3(3, -4, 0));
        Assert.Equal(18, ride.Rider.Speed, 3);
        var e = ride.Body.Transform.EulerAngles;
        Assert.True(e.Z < 0.01f || e.Z > 359.99f, $"roll {e.Z}");
        Assert.Equal(10, e.X, 1);
        Assert.Equal(30, e.Y, 1);
    }

    [Fact]
    public void Tilt_steering_doubles_the_accelerometer_without_a_clamp()
    {
        using var ride = BikeRide.InTheAir(Defaults, tilt: 1);
        ride.Hold(0, -1); // the buttons' axis is not read in tilt mode
        ride.Device.Acceleration = new Vector3(0.75f, -0.6f, 0);
        ride.StepAt(Vector3.Zero);
        Assert.Equal(1.5f, ride.Rider.steerInput);
        Assert.Equal(1.5f * 40, ride.Front.SteerAngle, 3);
    }

    [Fact]
    public void A_crashed_bike_reads_no_input_in_either_mode()
    {
        foreach (var tilt in new[] { 0, 1 })
        {
            using var ride = BikeRide.InTheAir(Defaults, tilt: tilt);
            ride.Rider.crashed = true;
            ride.Hold(1, 1);
            ride.Device.Acceleration = new Vector3(0.5f, 0, 0);
            ride.StepAt(new Vector3(0, 0, 3));
            Assert.Equal(0, ride.Rider.motorInput);
            Assert.Equal(0, ride.Rider.steerInput);
            Assert.Equal(0, ride.Front.SteerAngle);
            Assert.Equal(0, ride.Rear.MotorTorque);
            Assert.Equal(100, ride.Rear.BrakeTorque); // idle drag
            Assert.False(ride.Rider.brakingNow);
        }
    }

    [Fact]
    public void An_inactive_run_freezes_steering_and_drive_while_the_brakes_follow_the_input()
    {
        using var ride = BikeRide.InTheAir(Defaults);
        ride.Hold(1, 0.5f);
        ride.StepAt(new Vector3(0, 0, 5));
        var steer = ride.Front.SteerAngle;
        var torque = ride.Rear.MotorTorque;
        var rpm = ride.Rider.EngineRPM;
        Assert.NotEqual(0, steer);
        Assert.NotEqual(0, torque);

        ride.Rider.oyunaktif = false;
        ride.Hold(-1, -1);
        ride.StepAt(new Vector3(0, 0, 5), 500, 500);
        Assert.Equal(steer, ride.Front.SteerAngle);
        Assert.Equal(torque, ride.Rear.MotorTorque);
        Assert.Equal(rpm, ride.Rider.EngineRPM);
        Assert.True(ride.Rider.brakingNow);
        Assert.Equal(2500, ride.Rear.BrakeTorque);
    }
}

/// <summary>Automatic gear changes: when they start, what the walk down selects, and the half second between.</summary>
[Collection(PhysicsCollection.Name)]
public sealed class GearChangeTests
{
    private const string Defaults = "\"gearShiftRate\": 10, \"EngineTorque\": 1500, \"Brake\": 2500";

    [Fact]
    public void Down_shift_walk_ends_in_the_highest_gear_below_the_speed()
    {
        using var ride = BikeRide.InTheAir(Defaults);
        var r = ride.Rider;
        r.gearSpeed = [0, 20, 40, 60];
        r.currentGear = 3;
        var v = new Vector3(0, 0, 45 / 3.6f);
        ride.StepAt(v); // motor speed 1000 / 4, clamped to 1000: below idle + 500
        Assert.True(r.changingGear);
        Assert.Equal(3, r.currentGear);
        for (var i = 0; i < 24; i++) ride.StepAt(v);
        Assert.True(r.changingGear); // 0.48 s after the start: still changing
        Assert.Equal(3, r.currentGear);
        ride.StepAt(v);
        Assert.False(r.changingGear);
        Assert.Equal(2, r.currentGear);
    }

    [Fact]
    public void At_exactly_a_gear_speed_that_gear_is_not_selected()
    {
        using var ride = BikeRide.InTheAir(Defaults);
        var r = ride.Rider;
        var v = new Vector3(0, 0, BikeRide.ForwardFor(40));
        r.gearSpeed = [0, 20, 40, 60];
        r.currentGear = 3;
        ride.StepAt(v);
        Assert.Equal(40, r.Speed);
        for (var i = 0; i < 30; i++) ride.StepAt(v);
        Assert.Equal(1, r.currentGear);
    }

    public static TheoryData<int, float, float, bool> UpShifts => new()
    {
        // gear, front rpm, rear rpm, an up-shift starts (motor speed over 5500 with these wheels)
        { 0, 300, 300, true },
        { 4, 3000, 3000, true },
        { 5, 3000, 3000, false },     // top gear
        { 0, 700, -100, false },      // rear wheel turning backwards
        { 0, 700, 0, true },          // a standing rear wheel does not hold it back
        { 0, 200, 200, false },       // motor speed 5000
    };

    [Theory]
    [MemberData(nameof(UpShifts))]
    public void Up_shifts_start_near_the_top_of_the_motor_speed(int gear, float front, float rear, bool starts)
    {
        using var ride = BikeRide.InTheAir(Defaults);
        ride.Rider.currentGear = gear;
        ride.StepAt(Vector3.Zero, front, rear);
        Assert.Equal(starts, ride.Rider.changingGear);
        if (!starts) return;
        for (var i = 0; i < 26; i++) ride.StepAt(Vector3.Zero, front, rear);
        Assert.Equal(gear + 1, ride.Rider.currentGear);
    }

    public static TheoryData<int, float, float, float, bool> ShiftThresholds => new()
    {
        // gear, front rpm, rear rpm, motor speed, a change starts (rolling at 36 km/h on the shipped gear speeds)
        { 0, 250, 200, 5500, false },   // exactly 500 under the top: no up-shift
        { 0, 250, 250, 6000, true },
        { 1, 100, 100, 1500, false },   // exactly 500 over idle: no down-shift
        { 1, 100, 50, 1250, true },
    };

    [Theory]
    [MemberData(nameof(ShiftThresholds))]
    public void Shifts_start_only_strictly_beyond_500_from_either_end_of_the_motor_speed(int gear, float front, float rear, float motorSpeed, bool starts)
    {
        using var ride = BikeRide.InTheAir(Defaults);
        ride.Rider.currentGear = gear;
        ride.StepAt(new Vector3(0, 0, 10), front, rear);
        Assert.Equal(motorSpeed, ride.Rider.EngineRPM);
        Assert.Equal(starts, ride.Rider.changingGear);
    }

    [Fact]
    public void First_gear_never_shifts_down()
    {
        using var ride = BikeRide.InTheAir(Defaults);
        ride.Rider.gearSpeed = [0, 20, 40, 60];
        ride.StepAt(new Vector3(0, 0, 30));
        Assert.False(ride.Rider.changingGear);
    }

    [Fact]
    public void Throttle_reads_zero_during_a_change_and_the_drive_torque_holds()
    {
        using var ride = new BikeRide(BikeRide.FlatGround, new Vector3(0, 0.05f, 0));
        ride.Seconds(0.5f);
        ride.Hold(1);
        var r = ride.Rider;
        Assert.NotNull(ride.RideUntil(() => r.changingGear, 5));
        var held = ride.Rear.MotorTorque;
        var gear = r.currentGear;
        Assert.True(held > 0);
        var frames = 0;
        do
        {
            ride.Step();
            frames++;
            Assert.Equal(0, r.motorInput);
            Assert.Equal(r.Brake / 25, ride.Rear.BrakeTorque); // idle drag
            Assert.Equal(held, ride.Rear.MotorTorque);
        }
        while (r.changingGear);
        Assert.InRange(frames * BikeRide.Frame, 0.45f, 0.52f);
        Assert.Equal(gear + 1, r.currentGear);
        ride.Step();
        Assert.Equal(1, r.motorInput);
        Assert.Equal(0, ride.Rear.BrakeTorque);
        Assert.Equal(r.EngineTorque * r.engineTorqueCurve[gear + 1].Evaluate(r.Speed), ride.Rear.MotorTorque, 2);
    }
}
