using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velna.Platform.Physics;

/// <summary>
/// Base of every collider shape. A solid collider takes part in contacts; a trigger only reports
/// other colliders entering it. The collider's layer is its object's layer.
/// </summary>
/// <remarks>
/// A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its object or above it (several
/// colliders on one body make a compound body); without one it is static. The object's scale
/// applies to the shape. Shape settings changed at run time rebuild the body's shapes.
/// </remarks>
public abstract class Collider : Component
{
    /// <summary>A trigger reports entering colliders and pushes nothing.</summary>
    public bool IsTrigger;

    internal PhysicsBody? Host;

    /// <summary>The collider's layer (its object's).</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => Host?.Owner;

    /// <summary>True while the collider is part of the physics world.</summary>
    public bool IsRegistered => Host != null;

    /// <summary>Joins the physics world.</summary>
    protected internal override void OnEnabled() => Engine.GetOrAddSystem<PhysicsWorld>().AddCollider(this);

    /// <summary>Leaves the physics world.</summary>
    protected internal override void OnDisabled() => Engine.GetSystem<PhysicsWorld>()?.RemoveCollider(this);

    /// <summary>Rebuilds the shapes of this collider's body (after its size or placement changed).</summary>
    public void Refresh() => Host?.Rebuild();

    /// <summary>Called by the shape settings' setters: rebuild when already in the world.</summary>
    protected void ShapeChanged() => Host?.Rebuild();

    /// <summary>Adds this collider's Jitter shapes, placed in <paramref name="frame"/>, to <paramref name="into"/>.</summary>
    internal abstract void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>This collider's world placement of a point of its own local space, in the host frame.</summary>
    internal Vector3 LocalToFrame(in ShapeFrame frame, Vector3 localPoint) => frame.ToFrame(Transform.TransformPoint(localPoint));

    /// <summary>Rotation of this collider's object relative to the host frame.</summary>
    internal Quaternion RotationInFrame(in ShapeFrame frame) => Quaternion.Normalize(frame.InverseRotation * Transform.Rotation);

    internal static Vector3 AbsScale(Transform t) => Vector3.Abs(t.LossyScale);

    /// <summary>The collider a Jitter shape was made for.</summary>
    internal static Collider? OwnerOf(RigidBodyShape shape) => shape switch
    {
        ColliderShape c => c.Owner,
        ColliderTriangle t => t.Owner,
        ColliderBox b => b.Owner,
        ColliderSphere sp => sp.Owner,
        _ => null,
    };

    /// <summary>
    /// A box or sphere placed exactly at a static body's origin is added as Jitter's own shape, whose
    /// ray test is exact and much cheaper than that of a moved shape; otherwise it is wrapped.
    /// </summary>
    internal static RigidBodyShape Place(Collider owner, in ShapeFrame frame, RigidBodyShape shape, Vector3 translation, Quaternion rotation)
    {
        if (frame.Static && translation.LengthSquared() < 1e-12f)
        {
            var identity = MathF.Abs(rotation.W) > 0.9999999f;
            switch (shape)
            {
                case BoxShape b when identity:
                    return new ColliderBox(owner, b.Size);
                case SphereShape sp:
                    return new ColliderSphere(owner, sp.Radius);
            }
        }
        return new ColliderShape(owner, shape, translation, rotation);
    }
}

/// <summary>The placement that a body's shapes are given relative to: the body's origin and axes.</summary>
internal readonly struct ShapeFrame
{
    public readonly Vector3 Origin;
    public readonly Quaternion Rotation;
    public readonly Quaternion InverseRotation;

    /// <summary>The shapes go on a static body (they never shift with a centre of mass).</summary>
    public readonly bool Static;

    public ShapeFrame(Vector3 origin, Quaternion rotation, bool isStatic = false)
    {
        Origin = origin;
        Rotation = rotation;
        InverseRotation = Quaternion.Inverse(rotation);
        Static = isStatic;
    }

    public Vector3 ToFrame(Vector3 world) => Vector3.Transform(world - Origin, InverseRotation);
}

/// <summary>A convex Jitter shape placed on a body, knowing its collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, Vector3 translation, Quaternion rotation)
        : base(shape, translation.ToJ(), rotation.ToJMatrix())
    {
        Owner = owner;
        BaseTranslation = translation;
    }

    public readonly Collider Owner;

    /// <summary>Offset from the body's placement origin before the centre-of-mass shift.</summary>
    public readonly Vector3 BaseTranslation;
}

/// <summary>A box at a static body's origin, knowing its collider.</summary>
internal sealed class ColliderBox(Collider owner, JVector size) : BoxShape(size)
{
    public readonly Collider Owner = owner;
}

/// <summary>A sphere at a static body's origin, knowing its collider.</summary>
internal sealed class ColliderSphere(Collider owner, float radius) : SphereShape(radius)
{
    public readonly Collider Owner = owner;
}

/// <summary>One triangle of a mesh collider, knowing its collider.</summary>
internal sealed class ColliderTriangle : TriangleShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public readonly Collider Owner;
}

/// <summary>Minimum size of a shape dimension; smaller shapes (objects scaled to zero) are left out.</summary>
internal static class ShapeLimits
{
    public const float MinExtent = 1e-5f;

    public static bool Usable(float v) => float.IsFinite(v) && v >= MinExtent;
}
