using System.Numerics;
using Velna.Platform.Input;
using Xunit.Abstractions;

namespace Velna.Game.Tests.Bike;

/// <summary>
/// The shipped bike steers and leans like a bicycle: a tap of the steering is a nudge, full steer at
/// speed is a wide carve on which the rear holds, the body leans into it and comes upright after.
/// Steering goes through the held on-screen button (ramped like a key) or the gamepad stick (passed
/// at once), throttle through a cruise control that holds the speed.
/// </summary>
[Collection(PhysicsCollection.Name)]
public sealed class SteeringTests
{
    private readonly ITestOutputHelper _out;

    public SteeringTests(ITestOutputHelper output) => _out = output;

    private const float Kmh = 30;

    private static BikeRide AtSpeed(float kmh)
    {
        var ride = new BikeRide(BikeRide.FlatGround, new Vector3(0, 0.05f, 0));
        ride.Seconds(0.5f);
        ride.Hold(1);
        Assert.NotNull(ride.RideUntil(() => ride.Rider.Speed >= kmh, 8));
        Cruise(ride, kmh, 1.5f);
        return ride;
    }

    /// <summary>Rides on for <paramref name="seconds"/> holding the speed with the throttle.</summary>
    private static void Cruise(BikeRide ride, float kmh, float seconds, Action? eachFrame = null)
    {
        for (var t = 0f; t < seconds; t += BikeRide.Frame)
        {
            var throttle = Math.Clamp(0.3f + (kmh - ride.Rider.Speed) * 0.3f, 0.1f, 1f);
            ride.Engine.Input.OverrideAxis(InputState.Vertical, throttle);
            ride.Step();
            eachFrame?.Invoke();
        }
    }

    private static float Heading(BikeRide ride)
    {
        var f = ride.Body.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180 / MathF.PI;
    }

    private static float Turned(float from, float to) => Euler.Wrap360(to - from + 180) - 180;

    private static void Steer(BikeRide ride, float value) => ride.Engine.Input.SetVirtualAxis(InputState.Horizontal, value);

    [Theory]
    [InlineData(false)] // the held on-screen button (or a key), ramped toward full
    [InlineData(true)]  // the gamepad stick flicked fully over: its value passes at once, unramped
    public void A_short_tap_of_full_steer_at_30_kmh_is_a_nudge_of_at_most_5_degrees(bool stick)
    {
        using var ride = AtSpeed(Kmh);
        var before = Heading(ride);
        SteerBy(ride, stick, 1);
        Cruise(ride, Kmh, 0.15f);
        SteerBy(ride, stick, 0);
        Cruise(ride, Kmh, 2f);
        var turned = Turned(before, Heading(ride));
        _out.WriteLine($"tap ({(stick ? "stick" : "button")}) turned {turned:F2} deg at {ride.Rider.Speed:F1} km/h");
        Assert.InRange(turned, 0.2f, 5f);
    }

    private static void SteerBy(BikeRide ride, bool stick, float value)
    {
        if (stick) ride.Device.GamepadStick = new Vector2(value, 0);
        else Steer(ride, value);
    }

    [Theory]
    [InlineData(0f)]     // throttle let go: the idle brake drags and the weight goes forward
    [InlineData(-0.3f)]  // a light brake
    public void Full_steer_at_30_kmh_off_the_throttle_turns_without_the_rear_swinging_round(float input)
    {
        using var ride = AtSpeed(Kmh);
        var before = Heading(ride);
        ride.Engine.Input.OverrideAxis(InputState.Vertical, input);
        ride.Device.GamepadStick = new Vector2(1, 0);
        var worstRearSlip = 0f;
        for (var t = 0f; t < 1.5f && ride.Rider.Speed > 5; t += BikeRide.Frame)
        {
            ride.Step();
            Assert.True(ride.Rear.GetGroundHit(out var hit), "rear wheel off the ground");
            worstRearSlip = MathF.Max(worstRearSlip, MathF.Abs(hit.SidewaysSlip));
        }
        var turned = Turned(before, Heading(ride));
        _out.WriteLine($"input {input}: rear slip {worstRearSlip:F3} rad, turned {turned:F0} deg, now {ride.Rider.Speed:F1} km/h");
        Assert.True(worstRearSlip < ride.Rear.SidewaysFriction.ExtremumSlip, $"rear slip {worstRearSlip:F3} rad");
        Assert.InRange(turned, 10, 90);
    }

    [Fact]
    public void Full_steer_held_at_30_kmh_carves_a_wide_turn_leaning_in_and_straightens_after()
    {
        using var ride = AtSpeed(Kmh);
        var chassis = ride.Rider.chassis!.Transform;
        Steer(ride, 1);
        Cruise(ride, Kmh, 2f);

        // Radius from speed over turning rate, measured over a second of the steady turn.
        var worstRearSlip = 0f;
        var leastLean = 90f;
        var h0 = Heading(ride);
        var speeds = 0f;
        var frames = 0;
        Cruise(ride, Kmh, 1f, () =>
        {
            Assert.True(ride.Rear.GetGroundHit(out var hit) && ride.Front.IsGrounded);
            worstRearSlip = MathF.Max(worstRearSlip, MathF.Abs(hit.SidewaysSlip));
            // Leaning right, into the turn: the chassis's up axis tips toward the bike's right.
            var lean = MathF.Asin(Vector3.Dot(chassis.Up, ride.Body.Transform.Right)) * 180 / MathF.PI;
            leastLean = MathF.Min(leastLean, lean);
            speeds += ride.Body.Velocity.Length();
            frames++;
        });
        var turnedRad = Turned(h0, Heading(ride)) * MathF.PI / 180;
        var radius = speeds / frames / turnedRad;
        _out.WriteLine($"radius {radius:F2} m, lean {leastLean:F1} deg, rear slip {worstRearSlip:F3} rad, speed {ride.Rider.Speed:F1}");
        Assert.True(radius >= 8, $"radius {radius:F2} m");
        Assert.True(worstRearSlip < ride.Rear.SidewaysFriction.ExtremumSlip, $"rear slip {worstRearSlip:F3} rad");
        Assert.True(leastLean >= 12, $"lean {leastLean:F1} deg");

        // Letting go: the lean eases back by its own smoothing (a fifth of it is left after 0.5 s even
        // if the turning stopped at once), so upright here is under 5 degrees and under a third of it.
        Steer(ride, 0);
        var lean = 0f;
        Cruise(ride, Kmh, 0.5f, () => lean = MathF.Asin(Vector3.Dot(chassis.Up, ride.Body.Transform.Right)) * 180 / MathF.PI);
        _out.WriteLine($"lean 0.5 s after letting go {lean:F2} deg");
        Assert.InRange(lean, -1f, MathF.Min(5f, leastLean / 3));
    }
}
