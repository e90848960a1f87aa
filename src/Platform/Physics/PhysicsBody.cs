using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velna.Platform.Physics;

/// <summary>
/// One Jitter body and the colliders whose shapes it carries: either a <see cref="Rigidbody"/>'s body
/// or the static body of an object that has colliders but no rigid body.
/// </summary>
/// <remarks>
/// The Jitter body's origin is the centre of mass: its position is the object's position plus the
/// rotated centre-of-mass offset, and every shape is shifted by minus that offset.
/// </remarks>
internal sealed class PhysicsBody : IPlacementListener
{
    private readonly List<Collider> _colliders = new(2);
    private readonly PoseTracker _tracker;

    public PhysicsBody(PhysicsWorld world, SceneObject obj, Rigidbody? owner)
    {
        World = world;
        Object = obj;
        Owner = owner;
        Body = world.Jitter.CreateRigidBody();
        Body.Tag = this;
        if (owner == null) Body.MotionType = MotionType.Static;
        // A static body hears of every change along its object's chain of parents; a rigid body
        // does not (it moves itself and notices direct writes through its transform's watcher).
        _tracker = new PoseTracker(obj.Transform, owner == null ? this : null);
    }

    public readonly PhysicsWorld World;
    public readonly SceneObject Object;
    public readonly Rigidbody? Owner;
    public readonly RigidBody Body;

    /// <summary>Centre-of-mass offset from the object's origin, in the object's axes (metres, unscaled).</summary>
    public Vector3 Com;

    public bool Removed { get; private set; }

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>The object's scale the shapes were built with.</summary>
    public Vector3 BuiltScale { get; private set; }

    public void Add(Collider c)
    {
        if (AddWithoutRebuild(c)) Rebuild();
    }

    /// <summary>Adds a collider without building (the caller rebuilds once after several); false when it was there already.</summary>
    public bool AddWithoutRebuild(Collider c)
    {
        if (_colliders.Contains(c)) return false;
        _colliders.Add(c);
        c.Host = this;
        return true;
    }

    public void RemoveCollider(Collider c, bool rebuild = true)
    {
        if (!_colliders.Remove(c)) return;
        if (c.Host == this) c.Host = null;
        World.ColliderRemoved(c);
        if (rebuild) Rebuild();
    }

    /// <summary>Takes every collider off this body (they are re-homed by the caller).</summary>
    public List<Collider> DetachAll()
    {
        var list = new List<Collider>(_colliders);
        foreach (var c in list) RemoveCollider(c, rebuild: false);
        return list;
    }

    public void Destroy()
    {
        if (Removed) return;
        Removed = true;
        foreach (var c in _colliders.ToArray()) RemoveCollider(c, rebuild: false);
        World.ShapesRemoved(Body);
        World.Jitter.Remove(Body);
        _tracker.Forget();
    }

    /// <summary>Set while this static body waits in the world's list of moved statics.</summary>
    internal bool MoveQueued;

    /// <summary>A transform on this static body's chain changed: the next step re-places it.</summary>
    void IPlacementListener.PlacementChanged()
    {
        if (MoveQueued || Removed) return;
        MoveQueued = true;
        World.StaticMoved(this);
    }

    /// <summary>Builds the Jitter shapes anew from the colliders, the placement and the mass settings.</summary>
    public void Rebuild()
    {
        if (Removed) return;
        var t = Object.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        BuiltScale = t.LossyScale;
        World.ShapesRemoved(Body);
        Body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var shapes = World.ShapeScratch;
        shapes.Clear();
        var frame = new ShapeFrame(pos, rot, Owner == null);
        foreach (var c in _colliders) c.CreateShapes(frame, shapes);

        Com = Vector3.Zero;
        if (Owner != null)
        {
            Com = Owner.ExplicitCenterOfMass ?? ComputedCom(shapes);
            if (Com != Vector3.Zero)
            {
                // Shift convex shapes by −com; meshes are baked again around the centre of mass.
                var shifted = new ShapeFrame(pos + Vector3.Transform(Com, rot), rot);
                var kept = 0;
                for (var i = 0; i < shapes.Count; i++)
                {
                    if (shapes[i] is ColliderShape cs)
                    {
                        cs.Translation = (cs.BaseTranslation - Com).ToJ();
                        shapes[kept++] = cs;
                    }
                }
                shapes.RemoveRange(kept, shapes.Count - kept);
                foreach (var c in _colliders)
                {
                    if (c is MeshCollider) c.CreateShapes(shifted, shapes);
                }
            }
        }

        Body.Position = (pos + Vector3.Transform(Com, rot)).ToJ();
        Body.Orientation = rot.ToJ();
        if (shapes.Count > 0) Body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        World.ShapesAdded(shapes);
        shapes.Clear();
        _tracker.Capture();

        Owner?.ApplyMassProperties();
    }

    /// <summary>
    /// Moves the centre of mass without rebuilding: shifts the convex shapes and the body's origin
    /// (the object stays where it is). Returns false when a mesh needs a full rebuild instead.
    /// </summary>
    public bool ShiftCom(Vector3 com)
    {
        if (Removed) return true;
        foreach (var s in Body.Shapes)
        {
            if (s is not ColliderShape) return false;
        }
        var rot = Body.Orientation.ToNumerics();
        var origin = Body.Position.ToNumerics() - Vector3.Transform(Com, rot);
        Com = com;
        ref var data = ref Body.Data;
        data.Position = (origin + Vector3.Transform(com, rot)).ToJ();
        foreach (var s in Body.Shapes)
        {
            var cs = (ColliderShape)s;
            cs.Translation = (cs.BaseTranslation - com).ToJ();
        }
        Owner?.ApplyMassProperties();
        return true;
    }

    /// <summary>Mass-weighted centre of the solid convex shapes, relative to the object's origin.</summary>
    private static Vector3 ComputedCom(List<RigidBodyShape> shapes)
    {
        var sum = Vector3.Zero;
        var mass = 0f;
        foreach (var s in shapes)
        {
            if (s is not ColliderShape cs || cs.Owner.IsTrigger) continue;
            cs.CalculateMassInertia(out _, out var com, out var m);
            sum += com.ToNumerics() * m;
            mass += m;
        }
        return mass > 0 ? sum / mass : Vector3.Zero;
    }

    /// <summary>Inertia about the centre of mass of the solid shapes, scaled to <paramref name="mass"/>.</summary>
    public JSymmetricMatrix SolidInertia(float mass)
    {
        var inertia = JSymmetricMatrix.Zero;
        var shapeMass = 0f;
        foreach (var s in Body.Shapes)
        {
            if (s is not ColliderShape cs || cs.Owner.IsTrigger) continue;
            cs.CalculateMassInertia(out var i, out _, out var m);
            inertia = JSymmetricMatrix.Add(inertia, i);
            shapeMass += m;
        }
        if (shapeMass <= 0 || !float.IsFinite(shapeMass)) return JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass / 6f);
        return JSymmetricMatrix.Multiply(inertia, mass / shapeMass);
    }

    /// <summary>For static bodies: follows the object when game code moved it (or a parent); true when it moved.</summary>
    public bool FollowObject()
    {
        if (!_tracker.Changed()) return false;
        if (_tracker.ScaleChanged)
        {
            Rebuild();
            return true;
        }
        var t = Object.Transform;
        var rot = t.Rotation;
        Body.Position = (t.Position + Vector3.Transform(Com, rot)).ToJ();
        Body.Orientation = rot.ToJ();
        _tracker.Capture();
        return true;
    }

    public void CapturePose() => _tracker.Capture();
}

/// <summary>
/// Notices when an object or any of its parents was moved, turned, scaled or re-parented, by keeping
/// the local placements of the chain and comparing them (cheap field reads, no world maths). With a
/// listener, every transform of the chain tells it when it changes, so nobody needs to compare
/// until something did.
/// </summary>
internal sealed class PoseTracker
{
    private readonly Transform _transform;
    private readonly IPlacementListener? _listener;
    private Transform?[] _chain = new Transform?[4];
    private Vector3[] _pos = new Vector3[4];
    private Quaternion[] _rot = new Quaternion[4];
    private Vector3[] _scale = new Vector3[4];
    private int _count;

    public PoseTracker(Transform transform, IPlacementListener? listener = null)
    {
        _transform = transform;
        _listener = listener;
    }

    public bool ScaleChanged { get; private set; }

    public void Capture()
    {
        var n = 0;
        var sameChain = true;
        for (var t = _transform; t != null; t = t.Parent)
        {
            sameChain &= n < _count && _chain[n] == t;
            if (n == _chain.Length)
            {
                Array.Resize(ref _chain, n * 2);
                Array.Resize(ref _pos, n * 2);
                Array.Resize(ref _rot, n * 2);
                Array.Resize(ref _scale, n * 2);
            }
            _chain[n] = t;
            _pos[n] = t.LocalPosition;
            _rot[n] = t.LocalRotation;
            _scale[n] = t.LocalScale;
            n++;
        }
        sameChain &= n == _count;
        if (_listener != null && !sameChain) Relisten(n);
        for (var i = n; i < _count; i++) _chain[i] = null;
        _count = n;
        ScaleChanged = false;
    }

    // The chain changed (first capture, or a new parent): stop listening to the old one, listen to the new.
    private Transform?[] _listened = [];

    private void Relisten(int count)
    {
        foreach (var t in _listened) t?.RemovePlacementListener(_listener!);
        _listened = new Transform?[count];
        for (var i = 0; i < count; i++)
        {
            _listened[i] = _chain[i];
            _chain[i]!.AddPlacementListener(_listener!);
        }
    }

    /// <summary>Stops listening (the body left the world).</summary>
    public void Forget()
    {
        if (_listener == null) return;
        foreach (var t in _listened) t?.RemovePlacementListener(_listener);
        _listened = [];
    }

    public bool Changed()
    {
        Transform? t = _transform;
        var changed = false;
        ScaleChanged = false;
        for (var i = 0; i < _count; i++)
        {
            if (t == null || t != _chain[i]) return ScaleChanged = true;
            if (t.LocalScale != _scale[i]) return ScaleChanged = true;
            if (t.LocalPosition != _pos[i] || t.LocalRotation != _rot[i]) changed = true;
            t = t.Parent;
        }
        if (t != null) return ScaleChanged = true;
        return changed;
    }
}
