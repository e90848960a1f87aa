using System.Numerics;

namespace Velna.Platform.Physics;

/// <summary>A collider of one primitive shape placed around a centre in the object's local space.</summary>
public abstract class CenteredCollider : Collider
{
    private Vector3 _center;

    /// <summary>Centre of the shape in the object's local space.</summary>
    [SceneData]
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }
}
