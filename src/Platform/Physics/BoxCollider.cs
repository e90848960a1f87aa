using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Velna.Platform.Physics;

/// <summary>A box collider: a box of <see cref="Size"/> around <see cref="CenteredCollider.Center"/> in the object's local space.</summary>
public sealed class BoxCollider : CenteredCollider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths of the box in the object's local space (before the object's scale).</summary>
    [SceneData]
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(_size) * AbsScale(Transform);
        if (!ShapeLimits.Usable(s.X) || !ShapeLimits.Usable(s.Y) || !ShapeLimits.Usable(s.Z)) return;
        into.Add(Place(this, frame, new BoxShape(s.X, s.Y, s.Z), LocalToFrame(frame, Center), RotationInFrame(frame)));
    }
}
