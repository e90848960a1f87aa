using System.Numerics;

namespace Velna.Platform.Core;

/// <summary>Which frame a rotation is given in.</summary>
public enum Space
{
    /// <summary>About the object's own axes.</summary>
    Self,

    /// <summary>About the world's axes.</summary>
    World,
}

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, and the
/// world placement derived from them.
/// </summary>
/// <remarks>
/// World conventions, used by every formula of the game:
/// units are metres; X is right, Y is up, Z is forward (a left-handed frame: the bike moves forward
/// when its local Z velocity is positive, and a positive rotation about Y turns forward toward right).
/// Euler angles are in degrees and apply Z first, then X, then Y (roll, then pitch, then yaw);
/// reading them back gives each in 0..360. The renderer mirrors Z once at the draw boundary,
/// so nothing here needs a sign change.
/// </remarks>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // The world placement as last derived from the locals of this transform and its parents, kept
    // until one of them changes (the bones of a deep hierarchy are read many times a frame). Each is
    // computed exactly as without the cache, so a cached value is the same float, bit for bit.
    private Quaternion _worldRotation;
    private Vector3 _worldPosition;
    private Matrix4x4 _localToWorld;
    private byte _cached;
    // Set while this transform or one below it holds a cached value: a change here then clears
    // the transforms below; clear, nothing below holds one and a change costs nothing more.
    private bool _cachedBelow;

    private const byte CachedRotation = 1, CachedPosition = 2, CachedMatrix = 4;

    internal Transform(SceneObject owner) => SceneObject = owner;

    private void Cache(byte what)
    {
        _cached |= what;
        for (var t = this; t != null && !t._cachedBelow; t = t.Parent) t._cachedBelow = true;
    }

    // A local or the parent changed: every derived placement here and below is stale.
    private void ForgetWorldPlacement()
    {
        if (!_cachedBelow) return;
        _cached = 0;
        _cachedBelow = false;
        var children = _children;
        for (var i = 0; i < children.Count; i++) children[i].ForgetWorldPlacement();
    }

    /// <summary>The scene object this placement belongs to.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>Parent placement, or null for a root object.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The top of this object's hierarchy.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The direct child at <paramref name="index"/>.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>The direct children, in order.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>
    /// Set by a rigid body on the same object so that placements written by game code reach the
    /// physics body. Only direct writes to this transform notify it.
    /// </summary>
    internal ITransformWatcher? Watcher { get; set; }

    // Static colliders placed by this transform (on this object or below it): told when this
    // placement or this object's parent changes, so that the physics step re-places only the
    // colliders that moved and never looks at the ones that stand still.
    private List<IPlacementListener>? _placementListeners;

    internal void AddPlacementListener(IPlacementListener listener) => (_placementListeners ??= new(1)).Add(listener);

    internal void RemovePlacementListener(IPlacementListener listener) => _placementListeners?.Remove(listener);

    private void PlacementChanged()
    {
        ForgetWorldPlacement();
        var listeners = _placementListeners;
        if (listeners == null) return;
        for (var i = 0; i < listeners.Count; i++) listeners[i].PlacementChanged();
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            PlacementChanged();
            Watcher?.PoseWritten(this);
        }
    }

    /// <summary>Rotation relative to the parent (kept normalised).</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            PlacementChanged();
            Watcher?.PoseWritten(this);
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            PlacementChanged();
            Watcher?.PoseWritten(this);
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (each 0..360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent == null) return _localPosition;
            if ((_cached & CachedPosition) != 0) return _worldPosition;
            _worldPosition = Parent.TransformPoint(_localPosition);
            Cache(CachedPosition);
            return _worldPosition;
        }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (Parent == null) return _localRotation;
            if ((_cached & CachedRotation) != 0) return _worldRotation;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
            Cache(CachedRotation);
            return _worldRotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees (each 0..360).</summary>
    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>Accumulated scale of this object and its parents (exact without skewed parents).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Sets world position and rotation in one call (one physics sync).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var watcher = Watcher;
        Watcher = null;
        Position = position;
        Rotation = rotation;
        Watcher = watcher;
        watcher?.PoseWritten(this);
    }

    /// <summary>Writes the pose computed by the physics body without notifying it back.</summary>
    internal void SetPoseFromPhysics(Vector3 position, Quaternion rotation)
    {
        if (Parent == null)
        {
            _localPosition = position;
            _localRotation = rotation;
        }
        else
        {
            _localPosition = Parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }
        PlacementChanged();
    }

    /// <summary>The object's forward axis (local +Z) in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The object's right axis (local +X) in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The object's up axis (local +Y) in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (row-vector convention: world = local × M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if ((_cached & CachedMatrix) != 0) return _localToWorld;
            var local = Matrix4x4.CreateScale(_localScale)
                * Matrix4x4.CreateFromQuaternion(_localRotation)
                * Matrix4x4.CreateTranslation(_localPosition);
            _localToWorld = Parent == null ? local : local * Parent.LocalToWorld;
            Cache(CachedMatrix);
            return _localToWorld;
        }
    }

    /// <summary>A point in this object's local space, in world space (scale, rotation, position).</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    /// <summary>A world point in this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return Divide(p, _localScale);
    }

    /// <summary>A local direction in world space; rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world direction in local axes; rotation only, length kept.</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>A local vector in world space, with scale applied.</summary>
    public Vector3 TransformVector(Vector3 local)
    {
        var v = Vector3.Transform(local * _localScale, _localRotation);
        return Parent == null ? v : Parent.TransformVector(v);
    }

    /// <summary>
    /// Turns the object so its forward axis points at <paramref name="target"/> and its up axis lies
    /// as close to <paramref name="worldUp"/> as possible. Nothing changes when the target is here.
    /// </summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(forward, worldUp);
    }

    /// <summary><see cref="LookAt(Vector3, Vector3)"/> with world up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>
    /// The rotation whose forward axis is <paramref name="forward"/> and whose up axis is as close to
    /// <paramref name="up"/> as possible; when the two are parallel another up is chosen.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, f);
        if (right.LengthSquared() < 1e-10f)
        {
            // Looking straight along the up hint: any right axis will do; pick one that is stable.
            right = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        right = Vector3.Normalize(right);
        var u = Vector3.Cross(f, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Turns by Euler angles (degrees, Z then X then Y) about the own or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns by <paramref name="degrees"/> about <paramref name="axis"/> (own or world axis).</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Euler.Deg2Rad);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (or to the root with null). With
    /// <paramref name="keepWorldPlacement"/> the world position, rotation and scale stay as they were.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot be parented under its own descendant '{parent!.SceneObject.Name}'.");
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        PlacementChanged();
        if (keepWorldPlacement)
        {
            var w = Watcher;
            Watcher = null;
            Position = worldPos;
            Rotation = worldRot;
            _localScale = parent == null ? worldScale : Divide(worldScale, parent.LossyScale);
            ForgetWorldPlacement();
            Watcher = w;
        }
        SceneObject.HierarchyActivationChanged(wasActive);
    }

    /// <summary>The direct child named <paramref name="name"/>, or null.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/')) return FindPath(name);
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name) return c;
        }
        return null;
    }

    /// <summary>A descendant by a path of child names separated by '/', or null.</summary>
    public Transform? FindPath(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Path of names from the root, e.g. "Bike/chassis/direkston".</summary>
    public string Path => Parent == null ? SceneObject.Name : Parent.Path + "/" + SceneObject.Name;

    /// <summary>Links a parent without keeping placement or running activation calls (loaders and copies).</summary>
    internal void SetParentInert(Transform parent)
    {
        Parent?._children.Remove(this);
        Parent = parent;
        parent._children.Add(this);
        PlacementChanged();
    }

    internal void DetachForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
        PlacementChanged();
    }

    private static Vector3 Divide(Vector3 v, Vector3 s) => new(
        s.X == 0 ? 0 : v.X / s.X,
        s.Y == 0 ? 0 : v.Y / s.Y,
        s.Z == 0 ? 0 : v.Z / s.Z);
}

/// <summary>Told when a transform's local placement or parent changes (a static collider follows its object).</summary>
internal interface IPlacementListener
{
    void PlacementChanged();
}

/// <summary>Told when game code writes a placement directly (a rigid body keeps its body in step).</summary>
internal interface ITransformWatcher
{
    void PoseWritten(Transform transform);
}
