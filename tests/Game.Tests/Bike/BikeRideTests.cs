using System.Numerics;
using Velna.Platform.Input;

namespace Velna.Game.Tests.Bike;

/// <summary>The shipped bike on real physics: how it accelerates, shifts, brakes, turns, holds on a slope and rests.</summary>
[Collection(PhysicsCollection.Name)]
public sealed class BikeRideTests
{
    private static BikeRide OnFlat(int seed = 1)
    {
        var ride = new BikeRide(BikeRide.FlatGround, new Vector3(0, 0.05f, 0), seed: seed);
        ride.Seconds(0.5f); // settle on the suspension
        return ride;
    }

    [Fact]
    public void Full_throttle_passes_40_kmh_within_5_seconds_shifting_up_at_least_twice()
    {
        using var ride = OnFlat();
        var r = ride.Rider;
        var shifts = 0;
        var gear = r.currentGear;
        ride.Hold(1);
        var t = ride.RideUntil(() =>
        {
            if (r.currentGear > gear) shifts++;
            gear = r.currentGear;
            return r.Speed > 40;
        }, 5);
        Assert.NotNull(t);
        Assert.True(shifts >= 2, $"{shifts} up-shifts by 40 km/h");
        Assert.True(r.currentGear >= 2);
    }

    [Fact]
    public void Full_brake_from_50_kmh_stops_the_bike_upright()
    {
        using var ride = OnFlat();
        var r = ride.Rider;
        ride.Hold(1);
        Assert.NotNull(ride.RideUntil(() => r.Speed >= 50, 10));
        var from = ride.Body.Position;
        ride.Hold(-1);
        var t = ride.RideUntil(() => r.Speed < 0.5f, 6);
        Assert.NotNull(t);
        var distance = Vector3.Distance(from, ride.Body.Position);
        Assert.InRange(distance, 5, 30);
        Assert.True(ride.Front.IsGrounded && ride.Rear.IsGrounded);
        var pitch = ride.Body.Transform.EulerAngles.X;
        Assert.True(pitch < 10 || pitch > 350, $"pitch {pitch}");
    }

    [Fact]
    public void A_90_degree_turn_at_30_kmh_stays_upright_on_both_wheels()
    {
        using var ride = OnFlat();
        var r = ride.Rider;
        ride.Hold(1);
        Assert.NotNull(ride.RideUntil(() => r.Speed >= 30, 6));
        var heading = ride.Body.Transform.EulerAngles.Y;
        ride.Hold(0.4f, 1);
        var turned = ride.RideUntil(() =>
        {
            var e = ride.Body.Transform.EulerAngles;
            Assert.True(e.Z < 0.5f || e.Z > 359.5f, $"roll {e.Z}");
            Assert.True(e.X < 15 || e.X > 345, $"pitch {e.X}");
            return Euler.Wrap360(e.Y - heading) is > 90 and < 180;
        }, 8);
        Assert.NotNull(turned);
        Assert.True(ride.Front.IsGrounded && ride.Rear.IsGrounded);
        Assert.InRange(ride.Body.Position.Y, -0.1f, 0.1f);
        Assert.True(r.Speed > 10);
    }

    /// <summary>The bike set down on a 10° slope facing downhill or, turned round, uphill.</summary>
    private static BikeRide OnTheSlope(bool uphill)
    {
        var ride = uphill
            ? new BikeRide(BikeRide.Slope(10), new Vector3(0, 0.08f, 0), yaw: 180, pitch: -10)
            : new BikeRide(BikeRide.Slope(10), new Vector3(0, 0.08f, 0), pitch: 10);
        ride.Seconds(1.5f);
        var nose = ride.Body.Transform.Forward.Y;
        Assert.True(uphill ? nose > 0.15f : nose < -0.15f, $"nose {nose:F2}");
        return ride;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Braked_on_a_10_degree_slope_it_drifts_less_than_a_centimetre_in_5_seconds(bool uphill)
    {
        // Parked with no input: both wheels under the idle brake (Brake / 25).
        using var ride = OnTheSlope(uphill);
        var start = ride.Body.Position;
        ride.Seconds(5);
        var drift = Vector3.Distance(start, ride.Body.Position);
        Assert.True(drift < 0.01f, $"drifted {drift * 100:0.00} cm");
        Assert.True(ride.Front.IsGrounded && ride.Rear.IsGrounded);
    }

    [Theory]
    [InlineData(1.0f)]  // parked a second: settled exactly at rest
    [InlineData(0.05f)] // just set down, still on its springs
    public void Holding_the_brake_at_a_standstill_engages_the_slow_reverse_within_half_a_second(float parked)
    {
        // The wheels of a parked bike rest at exactly zero, which is not "rolling backwards"; a bike
        // at rest counts as rolling backwards, so the brake held from a stop backs it up.
        using var ride = new BikeRide(BikeRide.FlatGround, new Vector3(0, 0.05f, 0));
        ride.Seconds(parked);
        ride.Engine.Input.SetVirtualAxis(InputState.Vertical, -1); // the brake button, ramped like a key
        var engaged = ride.RideUntil(() => ride.Rider.reversing, 2);
        Assert.NotNull(engaged);
        Assert.True(engaged <= 0.5f, $"reverse after {engaged:F2} s");
        ride.Seconds(2);
        var back = ride.Body.InverseTransformDirection(ride.Body.Velocity).Z;
        Assert.True(back < -1f, $"backing at {back:F2} m/s");
        Assert.True(ride.Rider.reversing && !ride.Rider.brakingNow);
        Assert.True(ride.Rider.Speed < 10.5f);
    }

    [Fact]
    public void Holding_the_brake_facing_up_a_10_degree_slope_backs_down_it_no_faster_than_the_reverse()
    {
        // The brake held at a stop engages the reverse, whose drive stops at 10 km/h; downhill the
        // brakes then hold the speed, so the bike backs down at the reverse's pace and does not run away.
        using var ride = OnTheSlope(uphill: true);
        var start = ride.Body.Position;
        ride.Engine.Input.SetVirtualAxis(InputState.Vertical, -1); // the brake button, ramped like a key
        var fastest = 0f;
        var lastSecond = new List<float>();
        for (var t = 0f; t < 5; t += BikeRide.Frame)
        {
            ride.Step();
            fastest = MathF.Max(fastest, ride.Rider.Speed);
            if (t >= 4) lastSecond.Add(ride.Rider.Speed);
        }
        var back = ride.Body.InverseTransformDirection(ride.Body.Velocity).Z;
        Assert.True(fastest <= VelnaRider.ReverseTopSpeed + 1, $"backed down at up to {fastest:F2} km/h");
        Assert.True(back < -2, $"backing at {back:F2} m/s");
        Assert.True(lastSecond.Max() - lastSecond.Min() < 0.3f, $"speed over the last second {lastSecond.Min():F2}..{lastSecond.Max():F2} km/h");
        Assert.True(ride.Rider.reversing && ride.Rider.brakingNow);
        // Held, not skidding: the rear wheel still rolls backwards with the ground.
        Assert.True(ride.Rear.Rpm < -50, $"rear wheel at {ride.Rear.Rpm:F0} rpm");
        Assert.True(ride.Front.IsGrounded && ride.Rear.IsGrounded);
        Assert.InRange(Vector3.Distance(start, ride.Body.Position), 5, 15);
    }

    [Theory]
    [InlineData(20f)] // ridden at 20 km/h, the key held through the stop
    [InlineData(-1f)] // standing, then rolling back at 1 km/h with the key held
    public void Holding_the_brake_key_while_rolling_backwards_reverses(float kmh)
    {
        using var ride = OnFlat();
        var r = ride.Rider;
        ride.Seconds(1);
        if (kmh > 0)
        {
            ride.Hold(1);
            Assert.NotNull(ride.RideUntil(() => r.Speed >= kmh, 5));
        }
        else
        {
            ride.Body.Velocity = ride.Body.TransformDirection(new Vector3(0, 0, kmh / 3.6f));
        }
        ride.Hold(-1);
        Assert.NotNull(ride.RideUntil(() => r.reversing, 4));
        var drive = 0f;
        for (var i = 0; i < 100; i++)
        {
            ride.Step();
            drive = MathF.Min(drive, ride.Rear.MotorTorque);
        }
        // Backing up to the reverse drive's limit of 10 km/h, brakes released.
        var back = ride.Body.InverseTransformDirection(ride.Body.Velocity).Z;
        Assert.True(back < -1.5f, $"backing at {back:F2} m/s");
        Assert.Equal(r.EngineTorque * -1 / 5f, drive);
        Assert.True(r.reversing && !r.brakingNow);
        Assert.Equal(0, ride.Rear.BrakeTorque);
        Assert.True(ride.Rear.Rpm < 0);
        Assert.True(r.Speed < 10.5f, $"{r.Speed} km/h");
    }

    [Fact]
    public void At_rest_nothing_creeps_or_jitters()
    {
        using var ride = OnFlat();
        ride.Seconds(1);
        var start = ride.Body.Position;
        var rotation = ride.Body.Transform.Rotation;
        for (var i = 0; i < 150; i++)
        {
            ride.Step();
            Assert.True(ride.Rider.Speed < 0.05f, $"speed {ride.Rider.Speed} km/h at frame {i}");
        }
        Assert.True(Vector3.Distance(start, ride.Body.Position) < 0.001f);
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, ride.Body.Transform.Rotation)) > 0.999999f);
        Assert.Equal(0, ride.Rider.currentGear);
        Assert.False(ride.Rider.changingGear);
    }

    [Fact]
    public void A_ride_with_recorded_inputs_ends_the_same_twice()
    {
        static (Vector3 Position, float Speed, int Gear, float Lean) Ride()
        {
            using var ride = new BikeRide(BikeRide.FlatGround, new Vector3(0, 0.05f, 0), seed: 9);
            // (seconds, throttle, steer): away, weave, brake, reverse a little, away again.
            (float, float, float)[] script = [(2, 1, 0), (1, 1, 0.6f), (1, 0.7f, -0.8f), (1.5f, -1, 0), (1, -0.6f, 0.3f), (2, 1, -0.2f)];
            foreach (var (seconds, throttle, steer) in script)
            {
                ride.Hold(throttle, steer);
                ride.Seconds(seconds);
            }
            return (ride.Body.Position, ride.Rider.Speed, ride.Rider.currentGear, ride.Rider.horizontalLean);
        }
        var a = Ride();
        var b = Ride();
        Assert.Equal(a, b);
        Assert.True(a.Position.Length() > 10);
    }
}
