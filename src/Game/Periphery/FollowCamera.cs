using System.Numerics;

namespace Velna.Game.Periphery;

/// <summary>
/// Keeps its object (a camera) behind and above a target, turning after the target's heading
/// with some lag, and looking over the target at a point on its way ahead. Runs after the frame's
/// movement, so it follows the target's drawn (blended) placement.
/// </summary>
/// <remarks>
/// The defaults sit high and far enough back that the road 20 m ahead shows above the rider's head:
/// from 6.5 m behind and 3 m up, looking at a point 8 m ahead and 1 m up, the rider's helmet is
/// about 10° below the horizon and the road 20 m ahead about 6.5° below it.
/// </remarks>
public sealed class FollowCamera : Behaviour
{
    /// <summary>What to follow (the bike root).</summary>
    public Transform? target;

    /// <summary>Distance behind the target along its heading, metres.</summary>
    public float distance = 6.5f;

    /// <summary>Height above the target, metres.</summary>
    public float height = 3f;

    /// <summary>Height above the target's origin that the camera looks at, metres.</summary>
    public float lookHeight = 1f;

    /// <summary>How far ahead of the target, along the camera's heading, the camera looks, metres.</summary>
    public float lookAhead = 8f;

    /// <summary>How quickly the camera catches up with its place, per second (higher is stiffer).</summary>
    public float followSharpness = 6f;

    /// <summary>How quickly the camera turns after the target's heading, per second.</summary>
    public float turnSharpness = 3f;

    private float _heading;
    private bool _placed;

    /// <summary>Jumps straight to its place behind the target.</summary>
    public void Snap()
    {
        if (target == null) return;
        _heading = HeadingOf(target, _heading);
        Transform.Position = KeptInTheOpen(target, Desired(target, _heading));
        Transform.LookAt(LookPoint(target, _heading));
        _placed = true;
    }

    /// <summary>After the frame's movement: turns after the target's heading and eases into its place behind it.</summary>
    protected override void OnLateFrame()
    {
        if (target == null) return;
        if (!_placed)
        {
            Snap();
            return;
        }
        var dt = Time.DeltaTime;
        var wanted = HeadingOf(target, _heading);
        var turn = 1f - MathF.Exp(-turnSharpness * dt);
        _heading += DeltaAngle(_heading, wanted) * turn;
        var follow = 1f - MathF.Exp(-followSharpness * dt);
        Transform.Position = KeptInTheOpen(target, Vector3.Lerp(Transform.Position, Desired(target, _heading), follow));
        Transform.LookAt(LookPoint(target, _heading));
    }

    /// <summary>
    /// The camera's place pulled in toward the target when the solid world (a hillside, a wall)
    /// stands between them, so the camera never ends up inside it looking at nothing but sky.
    /// </summary>
    /// <remarks>
    /// The way out runs up from the rider first, to the camera's height (less under a roof), and
    /// from there back to the place: a crate or a ramp's side just behind the bike then passes
    /// under it, and a wall that does stand in the way leaves the camera above the rider's head,
    /// not inside the rider.
    /// </remarks>
    private Vector3 KeptInTheOpen(Transform t, Vector3 wanted)
    {
        var world = SceneObject.Engine.GetOrAddSystem<PhysicsWorld>();
        var body = t.SceneObject.GetComponent<Rigidbody>();
        var pivot = Clear(world, body, t.Position + Vector3.UnitY * lookHeight, t.Position + Vector3.UnitY * height);
        return Clear(world, body, pivot, wanted);
    }

    // The farthest the camera gets from `from` toward `to` before the open world's solids stop it.
    private static Vector3 Clear(PhysicsWorld world, Rigidbody? body, Vector3 from, Vector3 to)
    {
        var offset = to - from;
        var length = offset.Length();
        if (length < 1e-4f) return to;
        var direction = offset / length;
        if (!world.SphereCast(from, CameraRadius, direction, length, out var hit, OpenWorldMask, body))
            return to;
        return from + direction * MathF.Max(hit.Distance - CameraRadius, MathF.Min(0.2f, length));
    }

    private const float CameraRadius = 0.3f;

    // The bike and its rider (the "Bike" layer) never push the camera in.
    private const int OpenWorldMask = Layers.DefaultRaycastMask & ~(1 << Layers.Bike);

    private Vector3 LookPoint(Transform t, float heading) =>
        t.Position + new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * lookAhead + Vector3.UnitY * lookHeight;

    private Vector3 Desired(Transform t, float heading)
    {
        var back = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
        return t.Position - back * distance + Vector3.UnitY * height;
    }

    // Heading in radians about Y of the target's forward axis on the ground; the previous one when
    // the target points straight up or down.
    private static float HeadingOf(Transform t, float previous)
    {
        var f = t.Forward;
        return f.X * f.X + f.Z * f.Z < 1e-6f ? previous : MathF.Atan2(f.X, f.Z);
    }

    private static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % (2 * MathF.PI);
        if (d > MathF.PI) d -= 2 * MathF.PI;
        if (d < -MathF.PI) d += 2 * MathF.PI;
        return d;
    }
}
