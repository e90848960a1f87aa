using System.Numerics;

namespace Velna.Platform.Physics;

/// <summary>
/// A physics wheel: a ray-cast suspension (spring and damper along the wheel object's up axis), a
/// spinning wheel driven by motor and brake torque, and a tyre that grips through forward and
/// sideways friction curves. It pushes the nearest <see cref="Rigidbody"/> on its object or above.
/// </summary>
/// <remarks>
/// Geometry, in the wheel object's local space: <see cref="Center"/> is the wheel's centre with the
/// suspension fully compressed; the wheel hangs down to <see cref="SuspensionDistance"/> below it.
/// The object's Y scale scales the radius and the travel. Signs: a positive
/// <see cref="MotorTorque"/> drives toward the wheel's forward (+Z); a positive
/// <see cref="SteerAngle"/> turns right; a positive <see cref="Rpm"/> rolls forward.
/// The wheel works in every solver substep; all wheels measure before any pushes. Standing still
/// (below 0.3 m/s for 0.1 s) without a motor torque its brake cannot take, the tyre holds the body
/// with a velocity constraint limited by grip and brake, so a braked body stays put on a slope and
/// nothing creeps or jitters; a body whose wheels all hold is settled exactly at rest once what is
/// left of its motion is tiny. At full compression a bump stop makes the contact rigid along the
/// ground normal (no bounce), so the body never sinks below it.
/// </remarks>
public sealed class PhysicsWheel : Component
{
    private const float MinSlipSpeed = 0.5f;
    private const float HoldSpeed = 0.3f;
    private const float HoldDelay = 0.1f;

    /// <summary>Gauss-Seidel passes of the bump stops and standing holds over all wheels per substep.</summary>
    internal const int HoldPassCount = 4;

    // A body standing on wheels that all hold is settled to rest after the substep once its centre of
    // mass moves slower than RestSpeed (m/s) and it turns slower than RestTurn (rad/s): see
    // PhysicsWorld.SettleResting.
    internal const float RestSpeed = 1e-3f;
    internal const float RestTurn = 2e-3f;

    // Bump stop: share of a penetration past full compression taken back per substep, and at most this fast (m/s).
    private const float StopRecovery = 0.2f;
    private const float MaxStopRecoverySpeed = 1f;

    /// <summary>Centre of the wheel in the object's local space, at full compression.</summary>
    public Vector3 Center;

    /// <summary>Tyre radius, metres.</summary>
    public float Radius = 0.5f;

    /// <summary>Suspension travel from fully compressed to fully extended, metres.</summary>
    public float SuspensionDistance = 0.3f;

    /// <summary>Spring stiffness, N/m.</summary>
    public float Spring = 35000f;

    /// <summary>Damping of the suspension, N·s/m.</summary>
    public float Damper = 4500f;

    /// <summary>Spring's rest point along the travel: 0 fully extended, 1 fully compressed.</summary>
    public float TargetPosition = 0.5f;

    /// <summary>Mass of the wheel (its spin inertia is ½·m·r²), kilograms.</summary>
    public float Mass = 20f;

    /// <summary>Grip along the rolling direction over the slip ratio.</summary>
    public WheelFrictionCurve ForwardFriction = WheelFrictionCurve.DefaultForward;

    /// <summary>Grip across the wheel over the slip angle (radians).</summary>
    public WheelFrictionCurve SidewaysFriction = WheelFrictionCurve.DefaultSideways;

    /// <summary>
    /// Steepest face the tyre can stand on, degrees from level: a ray that first meets a steeper one
    /// (the side of a ramp, a wall met by a leaning wheel) finds no ground there, so no spring pushes
    /// off a face the tyre could never roll on.
    /// </summary>
    public float MaxGroundAngle = 60f;

    private Rigidbody? _body;
    private float _omega;
    private float _spinAngle;
    private float _holdTimer;

    // Measured state of the current substep.
    private bool _grounded;
    private bool _holding;
    private Vector3 _point, _normal, _up, _forward, _side, _centerWorld;
    private float _extension;
    private float _suspensionImpulse;
    private float _stopImpulse, _stopTarget, _stopInverseMass;
    private bool _holdLimited;
    private float _load;
    private float _forwardSlip, _sideSlip;
    private float _vForward, _vSide;
    private float _holdForward, _holdSide;
    private Collider? _groundCollider;
    private Rigidbody? _groundBody;
    private float _radius, _travel;
    private float _steerFor = float.NaN;
    private float _groundAngleFor = float.NaN;
    private float _groundCos;
    private bool _holdMassesKnown;
    private float _holdSideMass, _holdForwardMass;
    private Quaternion _steer = Quaternion.Identity;

    // The wheel's placement relative to its body's object, taken once per fixed step.
    private PhysicsWorld? _world;
    private int _relStep = -1;
    private Vector3 _relCenter;
    private Quaternion _relRot = Quaternion.Identity;

    /// <summary>Drive torque on the axle, N·m (positive forward).</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque, N·m (its size counts; it always opposes the spin).</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering angle in degrees about the wheel's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Wheel speed in revolutions per minute (positive rolling forward).</summary>
    public float Rpm
    {
        get => _omega * 60f / (2 * MathF.PI);
        internal set => _omega = float.IsFinite(value) ? value * 2 * MathF.PI / 60f : 0;
    }

    /// <summary>True when the suspension ray found ground in the last substep.</summary>
    public bool IsGrounded => _grounded;

    /// <summary>The body this wheel pushes.</summary>
    public Rigidbody? AttachedRigidbody => ResolveBody();

    /// <summary>Current suspension extension, metres: 0 fully compressed, the scaled travel fully extended.</summary>
    public float SuspensionExtension => _grounded ? _extension : _travel;

    /// <summary>Load the tyre carries, newtons (the suspension force, and the bump stop's when fully compressed).</summary>
    public float Load => _load;

    /// <summary>True while the tyre holds the body still (the standing mode).</summary>
    public bool IsHolding => _holding;

    /// <summary>Ground contact and tyre state of the last substep; false when the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        if (!_grounded || _groundCollider == null)
        {
            hit = default;
            return false;
        }
        hit = new WheelHit
        {
            Point = _point,
            Normal = _normal,
            ForwardDir = _forward,
            SidewaysDir = _side,
            Force = _load,
            ForwardSlip = _forwardSlip,
            SidewaysSlip = _sideSlip,
            Collider = _groundCollider,
        };
        return true;
    }

    /// <summary>
    /// World position of the wheel's centre at the current suspension extension, and its rotation
    /// with steering and spin (spin about the axle, then steer about up, then the object's rotation).
    /// </summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var sy = MathF.Abs(t.LossyScale.Y);
        var up = t.Up;
        position = t.TransformPoint(Center) - up * (_grounded ? _extension : SuspensionDistance * sy);
        var local = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Euler.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle);
        rotation = Quaternion.Normalize(t.Rotation * local);
    }

    /// <summary>Joins the physics world's wheels.</summary>
    protected internal override void OnEnabled()
    {
        _body = null;
        _relStep = -1;
        _world = Engine.GetOrAddSystem<PhysicsWorld>();
        _world.AddWheel(this);
    }

    /// <summary>Leaves the physics world's wheels; the wheel counts as off the ground.</summary>
    protected internal override void OnDisabled()
    {
        Engine.GetSystem<PhysicsWorld>()?.RemoveWheel(this);
        _grounded = false;
        _holding = false;
    }

    private Rigidbody? ResolveBody()
    {
        if (_body != null && _body.Host != null && !_body.IsDestroyed) return _body;
        _body = null;
        for (var t = Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is Rigidbody rb && !rb.IsDestroyed)
                {
                    _body = rb;
                    return rb.Host != null ? rb : null;
                }
            }
        }
        return null;
    }

    private float SpinInertia => MathF.Max(0.5f * MathF.Max(Mass, 1e-3f) * _radius * _radius, 1e-4f);

    /// <summary>First half of a substep: where the ground is and how the body moves there (nothing pushed yet).</summary>
    internal void Measure(float h)
    {
        var rb = ResolveBody();
        var world = _world;
        if (rb == null || world == null || rb.IsKinematic)
        {
            _grounded = false;
            _holding = false;
            return;
        }
        if (_relStep != world.FixedStepCount)
        {
            // The transforms hold the pose of the last fixed step; the body moves during the
            // substeps, so the wheel's placement relative to the body is carried onto its pose.
            _relStep = world.FixedStepCount;
            var t = Transform;
            var sy = MathF.Abs(t.LossyScale.Y);
            _radius = MathF.Max(Radius * sy, 1e-3f);
            _travel = MathF.Max(SuspensionDistance * sy, 0);
            var bodyT = rb.Transform;
            var invBodyRot = Quaternion.Inverse(bodyT.Rotation);
            _relCenter = Vector3.Transform(t.TransformPoint(Center) - bodyT.Position, invBodyRot);
            _relRot = invBodyRot * t.Rotation;
        }
        var relCenter = _relCenter;
        var relRot = _relRot;
        var bodyRot = rb.BodyRotation;
        var bodyOrigin = rb.BodyPosition - Vector3.Transform(rb.Host!.Com, bodyRot);
        var wheelRot = Quaternion.Normalize(bodyRot * relRot);
        _centerWorld = bodyOrigin + Vector3.Transform(relCenter, bodyRot);
        _up = Vector3.Transform(Vector3.UnitY, wheelRot);

        if (!FindGround(world, rb, out var hit))
        {
            _grounded = false;
            _holding = false;
            _holdTimer = 0;
            _load = 0;
            _suspensionImpulse = 0;
            _stopImpulse = 0;
            _groundCollider = null;
            // A wheel in the air spins down under its brake and keeps its motor.
            SpinFree(h, 0);
            return;
        }

        _grounded = true;
        _groundCollider = hit.Collider;
        _groundBody = hit.Collider.AttachedRigidbody;
        _point = hit.Point;
        _normal = hit.Normal.LengthSquared() > 0 ? Vector3.Normalize(hit.Normal) : _up;
        _extension = Math.Clamp(hit.Distance - _radius, 0, _travel);

        var vc = ContactVelocity(rb);

        // Suspension: implicit spring and damper, J = h(kx + (c + kh)v) / (1 + h·w(c + kh)).
        var k = MathF.Max(Spring, 0);
        var c = MathF.Max(Damper, 0);
        var eTarget = _travel * (1 - Math.Clamp(TargetPosition, 0, 1));
        var x = eTarget - _extension;
        // Rate at which the ray's length shrinks: the contact's speed into the ground, measured along
        // the tilted suspension axis (rolling over flat ground does not compress a tilted strut).
        // Taken as it will be once this substep's gravity has acted: without that the implicit
        // spring settles lower than k·x = load by a margin that depends on the substep.
        var un = MathF.Max(Vector3.Dot(_up, _normal), 0.2f);
        var closing = -Vector3.Dot(rb.UseGravity ? vc + world.Gravity * h : vc, _normal) / un;
        // How fast the contact closes per unit of spring impulse. Against a face that stands nearly
        // across the strut (a ramp's side met by a tilted wheel) the push along the strut can turn the
        // body so that the contact moves into the face: this figure goes negative, the implicit
        // solve's denominator passes through zero, and one substep flings the bike at hundreds of m/s.
        // The spring then works as an explicit one, which the bump stop below still bounds.
        var w = MathF.Max(rb.EffectiveInverseMass(_point, _up, _normal), 0) / un;
        var ck = c + k * h;
        var j = h * (k * x + ck * closing) / (1 + h * w * ck);
        _suspensionImpulse = j > 0 && float.IsFinite(j) ? j : 0;

        // Bump stop: at full compression the suspension is solid and the contact is a rigid limit along
        // the ground normal. Within this substep the contact may come closer to the ground only by the
        // gap left to full compression, and it never bounces off (a first guess here for the tyre's load;
        // the contact passes settle it with the other wheels). A body already past full compression
        // (ground that rose under a bottomed wheel) is eased back out, a share per substep.
        var gap = (hit.Distance - _radius) * un;
        _stopTarget = gap >= 0 ? -gap / h : MathF.Min(-gap * StopRecovery / h, MaxStopRecoverySpeed);
        _stopInverseMass = MathF.Max(rb.EffectiveInverseMass(_point, _normal), 1e-9f);
        var vn = -closing * un + _suspensionImpulse * w * un;
        var jStop = (_stopTarget - vn) / _stopInverseMass;
        _stopImpulse = jStop > 0 && float.IsFinite(jStop) ? jStop : 0;
        _load = (_suspensionImpulse + _stopImpulse) / h;

        // Contact frame on the ground.
        if (SteerAngle != _steerFor)
        {
            _steerFor = SteerAngle;
            _steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Euler.Deg2Rad);
        }
        var steer = _steer;
        var steered = Quaternion.Normalize(wheelRot * steer);
        var axle = Vector3.Transform(Vector3.UnitX, steered);
        var ahead = Vector3.Transform(Vector3.UnitZ, steered);
        var side = axle - _normal * Vector3.Dot(axle, _normal);
        if (side.LengthSquared() < 1e-8f) side = Vector3.Cross(_normal, ahead);
        _side = Vector3.Normalize(side);
        var fwd = Vector3.Cross(_side, _normal);
        if (Vector3.Dot(fwd, ahead) < 0) fwd = -fwd;
        _forward = Vector3.Normalize(fwd);

        _vForward = Vector3.Dot(vc, _forward);
        _vSide = Vector3.Dot(vc, _side);
        // A motor torque the brake can take keeps the wheel locked: it does not end the standing mode.
        var locked = MotorTorque == 0 || MathF.Abs(MotorTorque) < MathF.Abs(BrakeTorque);
        var slow = MathF.Abs(_vForward) < HoldSpeed && MathF.Abs(_vSide) < HoldSpeed && locked;
        _holdTimer = slow ? _holdTimer + h : 0;
        _holding = _holdTimer > HoldDelay;
        _holdMassesKnown = false;
    }

    /// <summary>
    /// The ground under the wheel. The first substep of each Jitter step casts the ray; the later
    /// ones meet the same static ground plane again along the moved ray (exact on flat ground,
    /// and the step is 0.01 s), which halves the casts. Moving ground is cast for every substep.
    /// </summary>
    private bool FindGround(PhysicsWorld world, Rigidbody rb, out RaycastHit hit)
    {
        var length = _travel + _radius;
        if (world.SubstepIndex > 0 && _grounded && _groundBody == null && _groundCollider is { IsRegistered: true })
        {
            var un = Vector3.Dot(_up, _normal);
            if (un > 0.2f)
            {
                var t = Vector3.Dot(_centerWorld - _point, _normal) / un;
                if (t >= 0 && t < length)
                {
                    hit = new RaycastHit { Point = _centerWorld - _up * t, Normal = _normal, Distance = t, Collider = _groundCollider };
                    return true;
                }
            }
        }
        if (!world.Raycast(_centerWorld, -_up, length, out hit, Layers.DefaultRaycastMask, rb)) return false;
        // A ray starting inside a shape reports no normal: that stays ground, as before.
        var n = hit.Normal;
        if (MaxGroundAngle != _groundAngleFor)
        {
            // The cosine of the steepest face changes only when the setting does.
            _groundAngleFor = MaxGroundAngle;
            _groundCos = MathF.Cos(Math.Clamp(MaxGroundAngle, 0, 90) * Euler.Deg2Rad);
        }
        if (n.LengthSquared() > 0 && Vector3.Normalize(n).Y < _groundCos)
        {
            hit = default;
            return false;
        }
        return true;
    }

    /// <summary>Second half: push the body with the suspension and the tyre (curve mode).</summary>
    internal void Apply(float h)
    {
        var rb = _body;
        if (!_grounded || rb == null || rb.Host == null) return;
        _holdForward = 0;
        _holdSide = 0;
        _holdLimited = false;
        var push = _up * _suspensionImpulse + _normal * _stopImpulse;

        var fz = _load;
        var denom = MathF.Max(MathF.Abs(_vForward), MinSlipSpeed);
        var wheelSpeed = _omega * _radius;
        if (_holding)
        {
            // Rolling with the ground; the constraint passes decide the grip.
            _forwardSlip = 0;
            _sideSlip = 0;
            _omega = BrakeTorque != 0 ? 0 : _vForward / _radius;
            AdvanceSpin(h);
            if (push != Vector3.Zero) rb.ApplyImpulseAt(push, _point);
            return;
        }

        // Slips: forward ratio (tyre speed − ground speed) / ground speed, sideways slip angle.
        _forwardSlip = (wheelSpeed - _vForward) / denom;
        _sideSlip = MathF.Atan2(_vSide, denom);

        var fx = fz * ForwardFriction.Evaluate(_forwardSlip);
        var fy = -fz * SidewaysFriction.Evaluate(_sideSlip);

        // Never more than what stops the slip within this substep (keeps the stiff tyre stable at any step).
        // The tyre's force turns the wheel as well as pushing the body, so both take part; but a wheel
        // its brake keeps locked does not turn, and then the body alone takes the force (counting the
        // wheel there would cap a locked tyre's grip at a fraction of what it has, and a braked body
        // could slide slowly down a steep slope for ever).
        var iw = SpinInertia;
        var wb = MathF.Max(rb.EffectiveInverseMass(_point, _forward), 1e-9f);
        var wf = wb + _radius * _radius / iw;
        var ws = rb.EffectiveInverseMass(_point, _side);
        var fxStop = MathF.Abs(wheelSpeed - _vForward) / (h * wf);
        if (_omega == 0)
        {
            var lockStop = MathF.Abs(_vForward) / (h * wb);
            var lockedForce = Math.Clamp(fx, -lockStop, lockStop);
            if (MathF.Abs(MotorTorque - lockedForce * _radius) <= MathF.Abs(BrakeTorque)) fxStop = lockStop;
        }
        var fyStop = MathF.Abs(_vSide) / (h * MathF.Max(ws, 1e-9f));
        fx = Math.Clamp(fx, -fxStop, fxStop);
        fy = Math.Clamp(fy, -fyStop, fyStop);

        // Friction ellipse: the combined grip cannot pass the tyre's limits.
        var mx = MathF.Max(ForwardFriction.Peak * fz, 1e-9f);
        var my = MathF.Max(SidewaysFriction.Peak * fz, 1e-9f);
        var e = MathF.Sqrt(fx * fx / (mx * mx) + fy * fy / (my * my));
        if (e > 1)
        {
            fx /= e;
            fy /= e;
        }
        if (!float.IsFinite(fx) || !float.IsFinite(fy))
        {
            fx = 0;
            fy = 0;
        }

        // Suspension, bump stop and tyre push at the same point: one impulse.
        var tyre = (_forward * fx + _side * fy) * h;
        rb.ApplyImpulseAt(push + tyre, _point);
        _groundBody?.ApplyImpulseAt(-tyre, _point);

        // Wheel spin: motor and the ground's reaction, then the brake, which cannot reverse it.
        SpinFree(h, fx);
    }

    /// <summary>
    /// One Gauss-Seidel pass of the bump stop: the contact, at or near full compression, may not come
    /// closer to the ground than full compression after this substep (gravity included). The
    /// accumulated impulse only pushes; it is nothing while the spring alone keeps the gap open.
    /// Returns whether it changed anything (its impulse, or the body's motion).
    /// </summary>
    internal bool StopPass(float h, Vector3 gravity)
    {
        var rb = _body;
        if (!_grounded || rb == null || rb.Host == null) return false;
        var vc = ContactVelocity(rb);
        if (rb.UseGravity) vc += gravity * h;
        var d = (_stopTarget - Vector3.Dot(vc, _normal)) / _stopInverseMass;
        var total = MathF.Max(_stopImpulse + d, 0);
        d = total - _stopImpulse;
        if (d == 0 || !float.IsFinite(d)) return false;
        _stopImpulse = total;
        _load = (_suspensionImpulse + _stopImpulse) / h;
        rb.ApplyImpulseAt(_normal * d, _point);
        return true;
    }

    /// <summary>
    /// One Gauss-Seidel pass of the standing mode: hold the contact still along both tyre axes.
    /// Returns whether it changed anything (its held impulses, or the motion of a body).
    /// </summary>
    internal bool HoldPass(float h, Vector3 gravity)
    {
        var rb = _body;
        if (!_holding || !_grounded || rb == null || rb.Host == null) return false;
        var grip = _load * h;
        var vc = ContactVelocity(rb);
        // Aim at zero contact speed after this substep's gravity has acted as well.
        var target = rb.UseGravity ? vc + gravity * h : vc;

        // The body's inverse masses at the contact stay as they are through the passes of a
        // substep (impulses change velocities only): worked out in the first.
        if (!_holdMassesKnown)
        {
            _holdMassesKnown = true;
            _holdSideMass = rb.EffectiveInverseMass(_point, _side);
            _holdForwardMass = rb.EffectiveInverseMass(_point, _forward);
        }

        // Sideways: the tyre's grip holds.
        var ws = _holdSideMass;
        var limS = SidewaysFriction.Peak * grip;
        var dS = -Vector3.Dot(target, _side) / MathF.Max(ws, 1e-9f);
        var wantS = _holdSide + dS;
        var newS = Math.Clamp(wantS, -limS, limS);
        dS = newS - _holdSide;
        // Compared bit for bit: a zero that changed its sign counts as a change.
        var changed = BitConverter.SingleToInt32Bits(newS) != BitConverter.SingleToInt32Bits(_holdSide);
        _holdSide = newS;

        // Forward: the tyre holds the ground, the brake holds the wheel. The wheel stays locked while
        // |motor − ground force·r| is within the brake torque, so the ground force lies between
        // (motor − brake)/r and (motor + brake)/r; an unbraked wheel without motor rolls freely.
        var wf = _holdForwardMass;
        var gripF = ForwardFriction.Peak * grip;
        var brake = MathF.Abs(BrakeTorque);
        var lo = MathF.Max(-gripF, (MotorTorque - brake) / _radius * h);
        var hi = MathF.Min(gripF, (MotorTorque + brake) / _radius * h);
        if (lo > hi) lo = hi = 0;
        var dF = -Vector3.Dot(target, _forward) / MathF.Max(wf, 1e-9f);
        var wantF = _holdForward + dF;
        var newF = Math.Clamp(wantF, lo, hi);
        dF = newF - _holdForward;
        changed |= BitConverter.SingleToInt32Bits(newF) != BitConverter.SingleToInt32Bits(_holdForward);
        _holdForward = newF;

        // The last pass decides: grip or brake gave out, so the contact slides or the wheel rolls.
        _holdLimited = wantS != newS || wantF != newF;

        var impulse = _side * dS + _forward * dF;
        if (impulse != Vector3.Zero && float.IsFinite(impulse.X + impulse.Y + impulse.Z))
        {
            rb.ApplyImpulseAt(impulse, _point);
            _groundBody?.ApplyImpulseAt(-impulse, _point);
            changed = true;
        }
        return changed;
    }

    /// <summary>
    /// Counts this wheel toward its body's rest test: the body may be settled to rest after the
    /// substep only when every wheel it has stands on static ground and holds within grip and brake.
    /// </summary>
    internal void CountRest()
    {
        var rb = _body;
        if (rb == null || rb.Host == null) return;
        rb.WheelCount++;
        if (_grounded && _holding && !_holdLimited && _groundBody == null) rb.RestingWheelCount++;
    }

    /// <summary>Velocity of the body at the contact point relative to the ground there.</summary>
    private Vector3 ContactVelocity(Rigidbody rb)
    {
        var vc = rb.BodyPointVelocity(_point);
        if (_groundBody != null) vc -= _groundBody.GetPointVelocity(_point);
        return vc;
    }

    private void SpinFree(float h, float groundForce)
    {
        var iw = SpinInertia;
        var free = _omega + h * (MotorTorque - groundForce * _radius) / iw;
        var brake = MathF.Abs(BrakeTorque) * h / iw;
        _omega = MathF.Sign(free) * MathF.Max(MathF.Abs(free) - brake, 0);
        if (!float.IsFinite(_omega)) _omega = 0;
        AdvanceSpin(h);
    }

    private void AdvanceSpin(float h)
    {
        _spinAngle += _omega * h;
        if (_spinAngle > 2 * MathF.PI || _spinAngle < -2 * MathF.PI) _spinAngle %= 2 * MathF.PI;
    }
}
