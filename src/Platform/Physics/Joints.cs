using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Velna.Platform.Physics;

/// <summary>
/// Joins this object's rigid body to <see cref="connectedBody"/> at <see cref="anchor"/>: the two
/// bodies keep that point in common, within the angle limits of the kind of joint. Bodies joined
/// to each other do not collide with each other.
/// </summary>
/// <remarks>
/// The joint is made before the first physics step after it is created (once every collider of
/// both bodies is in place, so their centres of mass are final), from the placement the two bodies
/// have then: its limits count from that pose.
/// </remarks>
public abstract class Joint : Component
{
    /// <summary>The body this one hangs from.</summary>
    public Rigidbody? connectedBody;

    /// <summary>The shared point, in this object's own axes (metres).</summary>
    public Vector3 anchor;

    private Vector3 _connectedAnchor;
    private readonly List<Constraint> _constraints = new();
    private RigidBody? _a, _b;
    private PhysicsWorld? _world;

    /// <summary>True once the joint holds its bodies together.</summary>
    public bool IsJoined => _constraints.Count > 0;

    /// <summary>How far apart the shared point sits on the two bodies now, metres (0 for a joint that holds).</summary>
    public float Separation
    {
        get
        {
            var rb = GetComponent<Rigidbody>();
            if (rb == null || connectedBody == null) return 0;
            return Vector3.Distance(rb.Transform.TransformPoint(anchor), connectedBody.Transform.TransformPoint(_connectedAnchor));
        }
    }

    /// <summary>Makes the joint between the two bodies as they stand.</summary>
    protected internal override void OnFirstFrame() => Join();

    /// <summary>Makes the joint now from the bodies' placements, unless it is made already.</summary>
    public void Join()
    {
        if (IsJoined || IsDestroyed) return;
        var rb = GetComponent<Rigidbody>();
        if (rb?.Host == null || connectedBody?.Host == null)
        {
            Engine.Log.Once("joint:" + Transform.Path, LogLevel.Error,
                $"{GetType().Name} on '{Transform.Path}' needs a rigid body on its object and a connected body that exists before it; nothing is joined.");
            return;
        }
        _world = Engine.GetOrAddSystem<PhysicsWorld>();
        _a = connectedBody.Host.Body;
        _b = rb.Host.Body;
        var at = Transform.TransformPoint(anchor);
        _connectedAnchor = connectedBody.Transform.InverseTransformPoint(at);
        Build(_world.Jitter, _a, _b, at, _constraints);
        JointFilter.For(_world).Join(_a, _b);
    }

    /// <summary>Adds this kind's constraints between <paramref name="parent"/> and <paramref name="child"/> meeting at <paramref name="worldAnchor"/>.</summary>
    private protected abstract void Build(World world, RigidBody parent, RigidBody child, Vector3 worldAnchor, List<Constraint> constraints);

    /// <summary>Takes the joint's constraints out of the world (a body already gone took them with it).</summary>
    protected internal override void OnDestroyed()
    {
        if (_world == null || _a == null || _b == null) return;
        JointFilter.For(_world).Part(_a, _b);
        var world = _world.Jitter;
        foreach (var c in _constraints)
        {
            if (c.Handle.IsZero) continue;
            world.Remove(c);
        }
        _constraints.Clear();
    }

    /// <summary>A limit of degrees (from, to) as Jitter's angular limit.</summary>
    private protected static AngularLimit Degrees(Vector2 limit) => AngularLimit.FromDegree(MathF.Min(limit.X, limit.Y), MathF.Max(limit.X, limit.Y));
}

/// <summary>
/// A ball-and-socket joint (a hip, a shoulder, the spine): the child turns freely about the anchor
/// within a cone of <see cref="swingLimit"/> degrees around its <see cref="axis"/>, and twists about
/// that axis within <see cref="twistLimit"/>.
/// </summary>
public sealed class BallJoint : Joint
{
    /// <summary>The child's axis the cone is measured around, in this object's own axes.</summary>
    public Vector3 axis = Vector3.UnitY;

    /// <summary>How far the axis may swing from its starting direction, degrees.</summary>
    public float swingLimit = 45;

    /// <summary>How far the child may twist about its axis, degrees (from, to).</summary>
    public Vector2 twistLimit = new(-30, 30);

    private protected override void Build(World world, RigidBody parent, RigidBody child, Vector3 worldAnchor, List<Constraint> constraints)
    {
        var ball = world.CreateConstraint<BallSocket>(parent, child);
        ball.Initialize(worldAnchor.ToJ());
        constraints.Add(ball);
        var dir = Transform.TransformDirection(Vector3.Normalize(axis)).ToJ();
        var cone = world.CreateConstraint<ConeLimit>(parent, child);
        cone.Initialize(dir, AngularLimit.FromDegree(0, Math.Clamp(swingLimit, 0.5f, 179)));
        constraints.Add(cone);
        var twist = world.CreateConstraint<TwistAngle>(parent, child);
        twist.Initialize(dir, dir, Degrees(twistLimit));
        constraints.Add(twist);
    }
}

/// <summary>A hinge (a knee, an elbow): the child turns about <see cref="axis"/> through the anchor within <see cref="limits"/>.</summary>
public sealed class HingeJoint : Joint
{
    /// <summary>The hinge's axis, in this object's own axes.</summary>
    public Vector3 axis = Vector3.UnitX;

    /// <summary>The allowed turn from the starting pose, degrees (from, to); a positive turn is right-handed about <see cref="axis"/>.</summary>
    public Vector2 limits = new(-10, 120);

    private HingeAngle? _angle;

    /// <summary>The child's turn about the axis from the starting pose, degrees (right-handed about <see cref="axis"/>).</summary>
    public float Angle => _angle != null ? (float)_angle.Angle * Euler.Rad2Deg : 0;

    private protected override void Build(World world, RigidBody parent, RigidBody child, Vector3 worldAnchor, List<Constraint> constraints)
    {
        var dir = Transform.TransformDirection(Vector3.Normalize(axis)).ToJ();
        var hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, parent, child, worldAnchor.ToJ(), dir, Degrees(limits), JointDrive.None);
        _angle = hinge.HingeAngle;
        constraints.Add(hinge.HingeAngle);
        constraints.Add(hinge.BallSocket);
    }
}

/// <summary>Keeps bodies joined to each other from colliding with each other (a ragdoll's limbs overlap at the joints).</summary>
internal sealed class JointFilter : IBroadPhaseFilter
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<PhysicsWorld, JointFilter> Filters = new();
    private readonly Dictionary<(RigidBody, RigidBody), int> _pairs = new();
    private readonly IBroadPhaseFilter? _inner;

    private JointFilter(IBroadPhaseFilter? inner) => _inner = inner;

    public static JointFilter For(PhysicsWorld world)
    {
        if (Filters.TryGetValue(world, out var f)) return f;
        f = new JointFilter(world.Jitter.BroadPhaseFilter);
        world.Jitter.BroadPhaseFilter = f;
        Filters.Add(world, f);
        return f;
    }

    // Each pair is kept in both orders, so a lookup needs no ordering of bodies.
    public void Join(RigidBody a, RigidBody b)
    {
        _pairs[(a, b)] = _pairs.TryGetValue((a, b), out var n) ? n + 1 : 1;
        _pairs[(b, a)] = n + 1;
    }

    public void Part(RigidBody a, RigidBody b)
    {
        if (!_pairs.TryGetValue((a, b), out var n)) return;
        if (n <= 1)
        {
            _pairs.Remove((a, b));
            _pairs.Remove((b, a));
        }
        else
        {
            _pairs[(a, b)] = n - 1;
            _pairs[(b, a)] = n - 1;
        }
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (_pairs.Count > 0 && proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb && _pairs.ContainsKey((sa.RigidBody, sb.RigidBody)))
            return false;
        return _inner == null || _inner.Filter(proxyA, proxyB);
    }
}
