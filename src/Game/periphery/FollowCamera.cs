using System.Numerics;

namespace Velna.Game.Periphery;

/// <summary>
/// Keeps its object (a camera) behind and above a target, turning after the target's heading
/// with some lag, and looking at a point just above the target. Runs after the frame's movement.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    /// <summary>What to follow (the bike root).</summary>
    public Transform? target;

    /// <summary>Distance behind the target along its heading, metres.</summary>
    public float distance = 4.5f;

    /// <summary>Height above the target, metres.</summary>
    public float height = 1.8f;

    /// <summary>Height above the target's origin that the camera looks at, metres.</summary>
    public float lookHeight = 0.8f;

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
        Transform.Position = Desired(target, _heading);
        Transform.LookAt(target.Position + Vector3.UnitY * lookHeight);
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
        Transform.Position = Vector3.Lerp(Transform.Position, Desired(target, _heading), follow);
        Transform.LookAt(target.Position + Vector3.UnitY * lookHeight);
    }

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
