using System.Numerics;

namespace Velna.Game.Rider;

/// <summary>Turns the rider about the vertical axis once, at creation.</summary>
public sealed class PlayerRotate : Behaviour
{
    /// <summary>The rider's turn about the vertical axis in degrees; 0 means no turn.</summary>
    public float Ydeger;

    /// <summary>Replaces the local rotation by Euler angles (q.x, <see cref="Ydeger"/>, q.z), q being the current local rotation quaternion.</summary>
    protected override void OnCreate()
    {
        if (Ydeger == 0) return;
        var q = Transform.LocalRotation;
        // The quaternion's x and z components are used as angles in degrees, as they stand.
        Transform.LocalRotation = Euler.ToQuaternion(new Vector3(q.X, Ydeger, q.Z));
    }
}
