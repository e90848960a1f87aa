using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velna.Bench;

/// <summary>How the wheels of a bare world work.</summary>
internal enum BareWheels
{
    /// <summary>Our wheels' own arithmetic (<see cref="WheelModel"/>), fed straight from the Jitter bodies.</summary>
    Model,

    /// <summary>Plain ray-cast wheels: the same rays, a spring and a simple grip (about a third of the arithmetic).</summary>
    Plain,
}

/// <summary>
/// A bare Jitter2 world holding copies of our world's bodies and shapes, stepped the way ours is
/// (Jitter steps per fixed step, substeps, deterministic solve, gravity, the broad phase's pair table
/// kept small and its tree left unbalanced as ours are), with ray-cast wheels of its own in place of
/// our wheel components: the cost of the same physics without our layer around it.
/// </summary>
/// <remarks>
/// At the start of each of our fixed steps (<see cref="BareWorldSync"/>) the moving bodies take our
/// bodies' state (pose, velocities, awake or asleep) and the wheels our wheels' state (spin, ground),
/// so the bare world then does the work ours did in that step: the same bodies awake, the same pairs
/// in contact, the same rays cast. With <see cref="BareWheels.Model"/> wheels it does the same wheel
/// arithmetic on the same numbers too, and ends the step where ours did (<see cref="CompareWheels"/>).
/// Its own results are thrown away at the next copy.
/// </remarks>
internal sealed class BareWorld : IDisposable
{
    private readonly BareWheels _kind;
    private readonly World _world;
    private readonly List<(RigidBody Ours, RigidBody Bare)> _moving = new();
    private readonly List<BareWheel> _wheels = new();
    private readonly DynamicTree.RayCastFilterPre _pre;
    private readonly DynamicTree.RayCastFilterPost _post;
    private RigidBody? _castIgnore;
    private int _substep;
    private readonly PairTable _pairs;

    /// <summary>Copies the bodies, shapes and wheels of <paramref name="ours"/>; the wheels work as <paramref name="kind"/> says.</summary>
    public BareWorld(PhysicsWorld ours, IReadOnlyList<PhysicsWheel> wheels, BareWheels kind)
    {
        _kind = kind;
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
                OursBody = rb,
                Body = body,
                Mass = rb.Mass,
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

    /// <summary>Microseconds the last step took when <see cref="BareWorldSync"/> took it before ours.</summary>
    public double StepTimeUs { get; set; }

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

    /// <summary>Puts every moving body where its original in our world is, moving as it does, awake or asleep as it is; the wheels take their drive.</summary>
    public void CopyStateFromOurs()
    {
        foreach (var (src, b) in _moving)
        {
            if (b.IsActive != src.IsActive) b.SetActivationState(src.IsActive);
            ref var d = ref b.Data;
            ref var o = ref src.Data;
            var near = (d.Position - o.Position).LengthSquared() < 1e-4f && MathF.Abs(JQuaternion.Dot(d.Orientation, o.Orientation)) > 0.9999f;
            if (near)
            {
                // Where it already nearly is (it ended its own last step where ours did): the state
                // is written as ours takes a small correction from the game, straight into the
                // body's data; bounds follow in the step, and nothing is queued for it.
                d.Position = o.Position;
                d.Orientation = o.Orientation;
            }
            else
            {
                b.Position = src.Position;
                b.Orientation = src.Orientation;
            }
            d.Velocity = o.Velocity;
            d.AngularVelocity = o.AngularVelocity;
            // Our body's world inertia as the step finds it (a pose written by the game between the
            // steps leaves it to the step to bring up to date).
            d.InverseInertiaWorld = o.InverseInertiaWorld;
        }
        foreach (var w in _wheels)
        {
            w.MotorTorque = w.Ours.MotorTorque;
            w.SteerAngle = w.Ours.SteerAngle;
            w.State = w.Ours.State;
        }
    }

    /// <summary>
    /// Before our step runs: the wheels work out what our wheels are made of for it (placement on
    /// the body, sizes, settings, drive) from the same transforms and settings ours will read, so
    /// that this world can take the same step first. Our wheels' own caches are left alone (the
    /// transforms keep the world placements worked out here, which our wheels then read: a few
    /// nanoseconds in our favour in those steps).
    /// </summary>
    public void BuildWheelSpecs()
    {
        foreach (var w in _wheels)
        {
            w.Ours.BuildSpec(w.OursBody, PhysicsWheel.GroundCosFor(w.Ours.MaxGroundAngle), Quaternion.Identity, out w.Spec);
            w.Gravity = w.OursBody.UseGravity;
        }
    }

    /// <summary>
    /// Once our step has run: the wheels take what our wheels were made of in it (placement on the
    /// body, sizes, settings, drive), so that the step about to be taken here is the same.
    /// </summary>
    public void TakeWheelSpecs()
    {
        foreach (var w in _wheels)
        {
            w.Spec = w.Ours.Spec;
            w.Gravity = w.OursBody.UseGravity;
        }
    }

    /// <summary>
    /// After this world's step: how far its wheels' last impulses and spin, and its bodies' velocities,
    /// lie from ours after our step (which started from the same state). Adds to
    /// <paramref name="difference"/> the summed absolute differences and to <paramref name="size"/> the
    /// summed sizes of ours.
    /// </summary>
    public void CompareWheels(ref double difference, ref double size)
    {
        foreach (var w in _wheels)
        {
            ref readonly var a = ref w.Ours.State;
            ref readonly var b = ref w.State;
            var h = w.LastSubstep;
            Add(ref difference, ref size, a.SuspensionImpulse, b.SuspensionImpulse);
            Add(ref difference, ref size, a.StopImpulse, b.StopImpulse);
            Add(ref difference, ref size, a.ForwardForce * h, b.ForwardForce * h);
            Add(ref difference, ref size, a.SideForce * h, b.SideForce * h);
            Add(ref difference, ref size, a.Omega, b.Omega);
        }
        foreach (var (src, b) in _moving)
        {
            var v = src.Velocity.ToNumerics();
            var bv = b.Velocity.ToNumerics();
            var av = src.AngularVelocity.ToNumerics();
            var bav = b.AngularVelocity.ToNumerics();
            difference += (v - bv).Length() + (av - bav).Length();
            size += v.Length() + av.Length();
        }
    }

    private static void Add(ref double difference, ref double size, float ours, float theirs)
    {
        difference += Math.Abs((double)ours - theirs);
        size += Math.Abs(ours);
    }

    /// <summary>One fixed step of <paramref name="step"/> seconds as <paramref name="jitterSteps"/> Jitter steps; returns its time in microseconds.</summary>
    public double Step(float step, int jitterSteps)
    {
        var h = step / jitterSteps;
        var t0 = Stopwatch.GetTimestamp();
        if (_kind == BareWheels.Model)
        {
            // The steering as a rotation, worked out from the angle when it changed (as our wheels do).
            foreach (var w in _wheels)
            {
                if (w.SteerAngle != w.SteerFor)
                {
                    w.SteerFor = w.SteerAngle;
                    w.Steer = PhysicsWheel.SteerFor(w.SteerAngle);
                }
                w.Spec.Steer = w.Steer;
            }
        }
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
        if (_kind == BareWheels.Model) ModelWheels(h);
        else
        {
            foreach (var w in _wheels) Wheel(w, h);
        }
        _substep++;
    }

    /// <summary>
    /// Our wheels' arithmetic on numbers read straight from the Jitter bodies, in the same order:
    /// every wheel finds its ground, then every wheel pushes, then the bump stops and standing holds
    /// take their passes until one changes nothing.
    /// </summary>
    private void ModelWheels(float h)
    {
        var g = _world.Gravity.ToNumerics();
        var wheels = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_wheels);
        foreach (var w in wheels) Measure(w, h, g);
        foreach (var w in wheels)
        {
            var pushes = WheelModel.Push(ref w.State, w.Spec, w.Body.Data, w.Mass, h, out var bodyImpulse, out var groundImpulse);
            if ((pushes & WheelPush.Body) != 0) w.Body.ApplyImpulse(bodyImpulse.ToJ(), w.State.Point.ToJ());
            if ((pushes & WheelPush.Ground) != 0) PushGround(w, groundImpulse);
        }
        for (var pass = 0; pass < WheelModel.HoldPassCount; pass++)
        {
            var changed = false;
            foreach (var w in wheels)
            {
                if (WheelModel.Stop(ref w.State, w.Body.Data, w.Gravity, GroundVelocity(w, w.State.Point), h, g, out var stop))
                {
                    w.Body.ApplyImpulse(stop.ToJ(), w.State.Point.ToJ());
                    changed = true;
                }
                changed |= WheelModel.Hold(ref w.State, w.Spec, w.Body.Data, w.Mass, w.Gravity, GroundVelocity(w, w.State.Point), h, g,
                    out var hold, out var holds);
                if (holds)
                {
                    w.Body.ApplyImpulse(hold.ToJ(), w.State.Point.ToJ());
                    PushGround(w, -hold);
                }
            }
            if (!changed) break;
        }
        foreach (var w in wheels) w.LastSubstep = h;
    }

    /// <summary>A wheel finds its ground: the ray (or, on static ground after the first substep, the last plane again).</summary>
    private void Measure(BareWheel w, float h, Vector3 g)
    {
        ref var d = ref w.Body.Data;
        WheelModel.Place(ref w.State, w.Spec, d);
        Vector3 point, normal;
        float distance;
        if (_substep > 0 && w.State.Grounded && w.Ground == null && WheelModel.MeetPlane(w.State, w.Spec, out point, out distance))
        {
            normal = w.State.Normal;
        }
        else
        {
            // The ray along the wheel's down axis, made unit length as every ray cast is.
            var origin = w.State.Center;
            var dir = -w.State.Up;
            dir /= dir.Length();
            _castIgnore = w.Body;
            var found = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), WheelModel.RayLength(w.Spec), _pre, _post,
                out var proxy, out var n, out var lambda);
            _castIgnore = null;
            normal = n.ToNumerics();
            if (!found || proxy is not RigidBodyShape shape || !WheelModel.StandsOn(w.Spec, normal))
            {
                WheelModel.Air(ref w.State, w.Spec, h);
                return;
            }
            point = origin + dir * lambda;
            distance = lambda;
            w.Ground = shape.RigidBody.MotionType == MotionType.Static ? null : shape.RigidBody;
        }
        WheelModel.Touch(ref w.State, w.Spec, d, w.Mass, w.Gravity, GroundVelocity(w, point), point, normal, distance, h, g);
    }

    private static Vector3 GroundVelocity(BareWheel w, Vector3 point) =>
        w.Ground == null ? Vector3.Zero : WheelModel.PointVelocity(w.Ground.Data, point);

    private static void PushGround(BareWheel w, Vector3 impulse)
    {
        if (w.Ground is { MotionType: MotionType.Dynamic } ground) ground.ApplyImpulse(impulse.ToJ(), w.State.Point.ToJ());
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
        public required Rigidbody OursBody;
        public required RigidBody Body;
        public required float Mass;
        public bool Gravity = true;
        public WheelSpec Spec;
        public WheelState State;
        public RigidBody? Ground;
        public float LastSubstep;
        public required Vector3 Center, Up;
        public required float Radius, Travel, Spring, Damper;
        public float MotorTorque, SteerAngle;
        public float SteerFor = float.NaN;
        public Quaternion Steer;
        public bool Grounded;
        public Vector3 Point, Normal;
    }
}

/// <summary>
/// Takes our world's state into its bare mirrors at the start of each of our fixed steps: after the
/// game's fixed-step calls have set the drive and placed the bodies, just before our physics steps.
/// Every other step the mirrors also take their step there, before ours; in the steps between they
/// take it after ours.
/// </summary>
/// <remarks>
/// Whichever world steps right after the game's frame code finds the caches cold; the one that
/// steps right after the other finds the same Jitter and wheel code and data warm (measured: the
/// mirror stepping always after ours made the ratio about 0.06 higher than with the mirror always
/// first). Taking turns gives each world each place in half the steps.
/// </remarks>
internal sealed class BareWorldSync : EngineSystem
{
    private readonly PhysicsWorld _ours;
    private readonly BareWorld[] _mirrors;

    /// <summary>Keeps <paramref name="mirrors"/> in <paramref name="ours"/>'s state.</summary>
    public BareWorldSync(PhysicsWorld ours, params BareWorld[] mirrors)
    {
        _ours = ours;
        _mirrors = mirrors;
    }

    /// <summary>Whether the mirrors took the last step before ours (their times are in <see cref="BareWorld.StepTimeUs"/>).</summary>
    public bool SteppedBeforeOurs { get; private set; }

    /// <summary>Just before the physics world.</summary>
    protected internal override int Order => SystemOrder.Physics - 1;

    /// <summary>Copies our state into every mirror; every other step the mirrors step too.</summary>
    protected internal override void FixedStep(float step)
    {
        SteppedBeforeOurs = !SteppedBeforeOurs;
        foreach (var m in _mirrors) m.CopyStateFromOurs();
        if (!SteppedBeforeOurs) return;
        foreach (var m in _mirrors)
        {
            m.BuildWheelSpecs();
            m.StepTimeUs = m.Step(step, _ours.StepsPerFixedStep);
        }
    }
}
