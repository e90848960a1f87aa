using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velna.Bench;

/// <summary>
/// A bare Jitter2 world holding copies of our world's bodies and shapes, stepped the way ours is
/// (Jitter steps per fixed step, substeps, deterministic solve, gravity, the broad phase's pair table
/// kept small and its tree left unbalanced as ours are), with plain ray-cast wheels in place of our
/// physics wheels: the cost of the same physics without our layer around it.
/// </summary>
/// <remarks>
/// Before each step the moving bodies take our bodies' state (pose, velocities, awake or asleep),
/// so the bare world does the work ours does in that step: the same bodies awake, the same pairs in
/// contact, the same rays cast. Its own results are thrown away at the next copy.
/// </remarks>
internal sealed class BareWorld : IDisposable
{
    private readonly World _world;
    private readonly List<(RigidBody Ours, RigidBody Bare)> _moving = new();
    private readonly List<BareWheel> _wheels = new();
    private readonly DynamicTree.RayCastFilterPre _pre;
    private readonly DynamicTree.RayCastFilterPost _post;
    private RigidBody? _castIgnore;
    private int _substep;
    private readonly PairTable _pairs;

    /// <summary>Copies the bodies, shapes and wheels of <paramref name="ours"/>.</summary>
    public BareWorld(PhysicsWorld ours, IReadOnlyList<PhysicsWheel> wheels)
    {
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = ours.Substeps,
            Gravity = ours.Jitter.Gravity,
        };
        _world.DynamicTree.EnableAutomaticOptimization = ours.Jitter.DynamicTree.EnableAutomaticOptimization;
        _pairs = new PairTable(_world.DynamicTree);
        var map = new Dictionary<RigidBody, RigidBody>();
        foreach (var src in ours.Jitter.RigidBodies)
        {
            if (src == ours.Jitter.NullBody) continue;
            var b = _world.CreateRigidBody();
            if (src.MotionType != MotionType.Dynamic) b.MotionType = src.MotionType;
            b.Position = src.Position;
            b.Orientation = src.Orientation;
            var shapes = new List<RigidBodyShape>();
            foreach (var s in src.Shapes) shapes.Add(Copy(s));
            if (shapes.Count > 0) b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            b.Friction = src.Friction;
            b.Restitution = src.Restitution;
            if (src.MotionType == MotionType.Dynamic)
            {
                b.SetMassInertia(src.InverseInertia, 1f / src.Mass, setAsInverse: true);
                b.AffectedByGravity = src.AffectedByGravity;
                b.Damping = src.Damping;
                b.DeactivationThreshold = src.DeactivationThreshold;
                b.DeactivationTime = src.DeactivationTime;
                b.EnableGyroscopicForces = src.EnableGyroscopicForces;
                _moving.Add((src, b));
            }
            map[src] = b;
        }
        foreach (var w in wheels)
        {
            var rb = w.AttachedRigidbody;
            if (rb?.Host == null || !map.TryGetValue(rb.Host.Body, out var body)) continue;
            var inv = Quaternion.Inverse(rb.Host.Body.Orientation.ToNumerics());
            var t = w.Transform;
            var sy = MathF.Abs(t.LossyScale.Y);
            _wheels.Add(new BareWheel
            {
                Ours = w,
                Body = body,
                Center = Vector3.Transform(t.TransformPoint(w.Center) - rb.Host.Body.Position.ToNumerics(), inv),
                Up = Vector3.Transform(t.Up, inv),
                Radius = w.Radius * sy,
                Travel = w.SuspensionDistance * sy,
                Spring = w.Spring,
                Damper = w.Damper,
            });
        }
        _pre = proxy => proxy is RigidBodyShape s && s.RigidBody != _castIgnore;
        _post = r => r.Normal.LengthSquared() > 0;
        _world.PreSubStep += OnPreSubStep;
    }

    /// <summary>Awake moving bodies in the bare world.</summary>
    public int Awake => CountAwake(_world);

    /// <summary>Awake moving bodies in a Jitter world.</summary>
    public static int CountAwake(World world)
    {
        var n = 0;
        foreach (var b in world.RigidBodies)
        {
            if (b.MotionType == MotionType.Dynamic && b.IsActive && b != world.NullBody) n++;
        }
        return n;
    }

    /// <summary>Puts every moving body where its original is, moving as it does, awake or asleep as it is; the wheels take their drive.</summary>
    public void CopyStateFrom(PhysicsWorld ours)
    {
        foreach (var (src, b) in _moving)
        {
            if (b.IsActive != src.IsActive) b.SetActivationState(src.IsActive);
            b.Position = src.Position;
            b.Orientation = src.Orientation;
            b.Velocity = src.Velocity;
            b.AngularVelocity = src.AngularVelocity;
        }
        foreach (var w in _wheels)
        {
            w.MotorTorque = w.Ours.MotorTorque;
            w.SteerAngle = w.Ours.SteerAngle;
        }
    }

    /// <summary>One fixed step of <paramref name="step"/> seconds as <paramref name="jitterSteps"/> Jitter steps; returns its time in microseconds.</summary>
    public double Step(float step, int jitterSteps)
    {
        var h = step / jitterSteps;
        var t0 = Stopwatch.GetTimestamp();
        for (var k = 0; k < jitterSteps; k++)
        {
            _substep = 0;
            _pairs.Trim();
            _world.Step(h, multiThread: false);
        }
        return (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
    }

    private void OnPreSubStep(TimeStep ts)
    {
        var h = ts.SubstepDt;
        foreach (var w in _wheels) Wheel(w, h);
        _substep++;
    }

    /// <summary>
    /// A plain ray-cast wheel: the first substep of a Jitter step casts the ray, later ones meet the
    /// same ground plane along the moved ray (as ours do); an implicit spring and damper along the
    /// wheel's up axis and a tyre that stops the sideways slip and pushes with the motor, within grip.
    /// </summary>
    private void Wheel(BareWheel w, float h)
    {
        var body = w.Body;
        if (!body.IsActive) return;
        var rot = body.Orientation.ToNumerics();
        var pos = body.Position.ToNumerics();
        var center = pos + Vector3.Transform(w.Center, rot);
        var up = Vector3.Transform(w.Up, rot);
        var length = w.Travel + w.Radius;
        float distance;
        if (_substep > 0 && w.Grounded && Vector3.Dot(up, w.Normal) > 0.2f)
        {
            distance = Vector3.Dot(center - w.Point, w.Normal) / Vector3.Dot(up, w.Normal);
            w.Grounded = distance >= 0 && distance < length;
        }
        else
        {
            _castIgnore = body;
            w.Grounded = _world.DynamicTree.RayCast(center.ToJ(), (-up).ToJ(), length, _pre, _post, out _, out var normal, out var lambda);
            _castIgnore = null;
            distance = lambda;
            if (w.Grounded) w.Normal = Vector3.Normalize(normal.ToNumerics());
        }
        if (!w.Grounded) return;
        w.Point = center - up * distance;

        var arm = w.Point - pos;
        var v = body.Velocity.ToNumerics() + Vector3.Cross(body.AngularVelocity.ToNumerics(), arm);
        var extension = Math.Clamp(distance - w.Radius, 0, w.Travel);
        var x = w.Travel * 0.5f - extension;
        var closing = -Vector3.Dot(v, up);
        var inverseMass = 1f / body.Mass;
        var ck = w.Damper + w.Spring * h;
        var j = MathF.Max(h * (w.Spring * x + ck * closing) / (1 + h * inverseMass * ck), 0);

        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * MathF.PI / 180);
        var axle = Vector3.Transform(Vector3.UnitX, rot * steer);
        var side = Vector3.Normalize(axle - w.Normal * Vector3.Dot(axle, w.Normal));
        var forward = Vector3.Cross(side, w.Normal);
        var grip = j;
        var sideImpulse = Math.Clamp(-Vector3.Dot(v, side) * body.Mass * 0.5f, -grip, grip);
        var driveImpulse = Math.Clamp(w.MotorTorque / MathF.Max(w.Radius, 1e-3f) * h, -grip, grip);
        var impulse = up * j + side * sideImpulse + forward * driveImpulse;
        body.ApplyImpulse(impulse.ToJ(), w.Point.ToJ());
    }

    private static RigidBodyShape Copy(RigidBodyShape s) => s switch
    {
        TransformedShape t => new TransformedShape(Copy(t.OriginalShape), t.Translation, t.Transformation),
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        TriangleShape tr => new TriangleShape(tr.Mesh, tr.Index),
        _ => throw new BenchCheckFailed($"same shapes: the bare world cannot copy a {s.GetType().Name}"),
    };

    /// <summary>Releases the Jitter world.</summary>
    public void Dispose() => _world.Dispose();

    private sealed class BareWheel
    {
        public required PhysicsWheel Ours;
        public required RigidBody Body;
        public required Vector3 Center, Up;
        public required float Radius, Travel, Spring, Damper;
        public float MotorTorque, SteerAngle;
        public bool Grounded;
        public Vector3 Point, Normal;
    }
}
