using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Velna.Platform.Physics;

/// <summary>A sphere collider of <see cref="Radius"/> around <see cref="CenteredCollider.Center"/>; the largest scale axis scales the radius.</summary>
public sealed class SphereCollider : CenteredCollider
{
    private float _radius = 0.5f;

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

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = AbsScale(Transform);
        var r = MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        if (!ShapeLimits.Usable(r)) return;
        into.Add(Place(this, frame, new SphereShape(r), LocalToFrame(frame, Center), RotationInFrame(frame)));
    }
}
