using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Velna.Platform.Physics;

/// <summary>Axis of a capsule collider in its object's local space.</summary>
public enum CapsuleDirection
{
    /// <summary>Along local X.</summary>
    X = 0,

    /// <summary>Along local Y (upright).</summary>
    Y = 1,

    /// <summary>Along local Z (forward).</summary>
    Z = 2,
}

/// <summary>
/// A capsule collider: total length <see cref="Height"/> (caps included) along <see cref="Direction"/>,
/// radius <see cref="Radius"/>, around <see cref="CenteredCollider.Center"/>. The scale along the axis scales the height,
/// the larger of the other two scales the radius.
/// </summary>
public sealed class CapsuleCollider : CenteredCollider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    /// <summary>Radius before the object's scale.</summary>
    [SceneData]
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Length from tip to tip, caps included, before the object's scale.</summary>
    [SceneData]
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The local axis the capsule lies along.</summary>
    [SceneData]
    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = AbsScale(Transform);
        float axisScale, radiusScale;
        Quaternion toAxis;
        switch (_direction)
        {
            case CapsuleDirection.X:
                axisScale = s.X;
                radiusScale = MathF.Max(s.Y, s.Z);
                toAxis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                break;
            case CapsuleDirection.Z:
                axisScale = s.Z;
                radiusScale = MathF.Max(s.X, s.Y);
                toAxis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                break;
            default:
                axisScale = s.Y;
                radiusScale = MathF.Max(s.X, s.Z);
                toAxis = Quaternion.Identity;
                break;
        }
        var r = MathF.Abs(_radius) * radiusScale;
        if (!ShapeLimits.Usable(r)) return;
        // Jitter's capsule lies along its Y axis and is measured between the cap centres.
        var length = MathF.Max(MathF.Abs(_height) * axisScale - 2 * r, 0);
        RigidBodyShape shape = length < ShapeLimits.MinExtent ? new SphereShape(r) : new CapsuleShape(r, length);
        into.Add(new ColliderShape(this, shape, LocalToFrame(frame, Center), Quaternion.Normalize(RotationInFrame(frame) * toAxis)));
    }
}
