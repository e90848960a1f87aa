using System.Numerics;
using Velna.Platform.Input;

namespace Velna.Bench;

/// <summary>
/// Rides the bike round a circle on open flat ground, through the input axes as a player would:
/// steering toward the circle's tangent (and back onto the circle when off it), throttle holding a
/// steady speed. Keeps a long benchmark ride on its wheels and inside the world whatever the bike's
/// tuning, so that the figures stay a ride.
/// </summary>
internal sealed class CirclePilot(Vector3 centre, float radius, float speed)
{
    /// <summary>The test ride's open field beside the road: 30 m round (40, 60), clear of the road, the slopes and the props.</summary>
    public static CirclePilot TestRideField() => new(new Vector3(40, 0, 60), 30, 9);

    /// <summary>Sets the steering and throttle axes for the next frame.</summary>
    public void Drive(InputState input, Rigidbody bike)
    {
        var p = bike.Position;
        var outward = new Vector3(p.X - centre.X, 0, p.Z - centre.Z);
        var distance = outward.Length();
        outward = distance > 1e-3f ? outward / distance : Vector3.UnitX;
        // Clockwise seen from above (the bike turns right); back toward the circle when off it.
        var tangent = new Vector3(-outward.Z, 0, outward.X);
        var wanted = Vector3.Normalize(tangent + outward * Math.Clamp((radius - distance) / 10, -1.5f, 1.5f));
        var f = bike.Transform.Forward;
        var forward = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        // Positive turns forward (Z) toward right (X) about up.
        var error = MathF.Atan2(Vector3.Cross(forward, wanted).Y, Vector3.Dot(forward, wanted));
        input.OverrideAxis(InputState.Horizontal, Math.Clamp(error * 2, -1, 1));
        var v = bike.Velocity;
        var along = Vector3.Dot(v, forward);
        input.OverrideAxis(InputState.Vertical, Math.Clamp((speed - along) * 0.4f, 0, 1));
    }
}
