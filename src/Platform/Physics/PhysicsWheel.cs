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
public sealed class PhysicsWheel : Component, IPlacementListener
{
    // A body standing on wheels that all hold is settled to rest after the substep once its centre of
    // mass moves slower than RestSpeed (m/s) and it turns slower than RestTurn (rad/s): see
    // PhysicsWorld.SettleResting.
    internal const float RestSpeed = 1e-3f;
    internal const float RestTurn = 2e-3f;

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

    // The wheel's arithmetic lives in WheelModel: what the wheel is this fixed step, and what it
    // knows of the ground and its spin.
    private WheelSpec _spec;
    private WheelState _s;

    private Collider? _groundCollider;
    private Rigidbody? _groundBody;
    private float _steerFor = float.NaN;
    private Quaternion _steer = Quaternion.Identity;
    private float _groundAngleFor = float.NaN;
    private float _groundCos;

    private PhysicsWorld? _world;
    private int _specStep = -1;

    // The wheel's placement on its body, kept until a placement between the wheel and the body
    // changes (each transform of that chain tells the wheel), or the body, the wheel's centre or
    // its scale (which carries the body's and its parents' scale) does. The body's own pose
    // changes every step and does not move the wheel on it.
    private readonly List<Transform> _mountChain = new(2);
    private bool _mountKnown;
    private Rigidbody? _mountBody;
    private Vector3 _mountForCenter, _mountForScale;
    private Vector3 _mountCenter;
    private Quaternion _mountRotation = Quaternion.Identity;

    /// <summary>Drive torque on the axle, N·m (positive forward).</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque, N·m (its size counts; it always opposes the spin).</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering angle in degrees about the wheel's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Wheel speed in revolutions per minute (positive rolling forward).</summary>
    public float Rpm
    {
        get => _s.Omega * 60f / (2 * MathF.PI);
        internal set => _s.Omega = float.IsFinite(value) ? value * 2 * MathF.PI / 60f : 0;
    }

    /// <summary>True when the suspension ray found ground in the last substep.</summary>
    public bool IsGrounded => _s.Grounded;

    /// <summary>The body this wheel pushes.</summary>
    public Rigidbody? AttachedRigidbody => ResolveBody();

    /// <summary>Current suspension extension, metres: 0 fully compressed, the scaled travel fully extended.</summary>
    public float SuspensionExtension => _s.Grounded ? _s.Extension : _spec.Travel;

    /// <summary>Load the tyre carries, newtons (the suspension force, and the bump stop's when fully compressed).</summary>
    public float Load => _s.Load;

    /// <summary>True while the tyre holds the body still (the standing mode).</summary>
    public bool IsHolding => _s.Holding;

    /// <summary>What the wheel knows of the ground and its spin after the last substep.</summary>
    internal ref readonly WheelState State => ref _s;

    /// <summary>What the wheel was made of in the last fixed step (placement on its body, sizes, settings, drive).</summary>
    internal ref readonly WheelSpec Spec => ref _spec;

    /// <summary>Ground contact and tyre state of the last substep; false when the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        if (!_s.Grounded || _groundCollider == null)
        {
            hit = default;
            return false;
        }
        hit = new WheelHit
        {
            Point = _s.Point,
            Normal = _s.Normal,
            ForwardDir = _s.Forward,
            SidewaysDir = _s.Side,
            Force = _s.Load,
            ForwardSlip = _s.ForwardSlip,
            SidewaysSlip = _s.SideSlip,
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
        position = t.TransformPoint(Center) - up * (_s.Grounded ? _s.Extension : SuspensionDistance * sy);
        var local = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Euler.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _s.SpinAngle);
        rotation = Quaternion.Normalize(t.Rotation * local);
    }

    /// <summary>Joins the physics world's wheels.</summary>
    protected internal override void OnEnabled()
    {
        _body = null;
        _specStep = -1;
        _mountKnown = false;
        _world = Engine.GetOrAddSystem<PhysicsWorld>();
        _world.AddWheel(this);
    }

    /// <summary>Leaves the physics world's wheels; the wheel counts as off the ground.</summary>
    protected internal override void OnDisabled()
    {
        Engine.GetSystem<PhysicsWorld>()?.RemoveWheel(this);
        _s.Grounded = false;
        _s.Holding = false;
        ListenToChain(null, null);
        _mountKnown = false;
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

    /// <summary>
    /// What the wheel is for the coming fixed step on <paramref name="rb"/> (which must be in the
    /// world). The transforms hold the pose of the last fixed step; the body moves during the
    /// substeps, so the wheel's placement is taken relative to the body and carried onto its pose.
    /// </summary>
    internal void BuildSpec(Rigidbody rb, out WheelSpec spec)
    {
        if (MaxGroundAngle != _groundAngleFor)
        {
            // The cosine of the steepest face changes only when the setting does.
            _groundAngleFor = MaxGroundAngle;
            _groundCos = GroundCosFor(MaxGroundAngle);
        }
        if (SteerAngle != _steerFor)
        {
            _steerFor = SteerAngle;
            _steer = SteerFor(SteerAngle);
        }
        BuildSpec(rb, _groundCos, _steer, out spec);
    }

    /// <summary>
    /// What the wheel is for the coming fixed step on <paramref name="rb"/>, given the cosine of its
    /// steepest face (<see cref="GroundCosFor"/>) and its steering (<see cref="SteerFor"/>); the
    /// wheel's own caches of those are left as they are (its placement on the body is worked out
    /// and kept if it was not known).
    /// </summary>
    internal void BuildSpec(Rigidbody rb, float groundCos, Quaternion steer, out WheelSpec spec)
    {
        var scale = Transform.LossyScale;
        var sy = MathF.Abs(scale.Y);
        spec.Radius = MathF.Max(Radius * sy, 1e-3f);
        spec.Travel = MathF.Max(SuspensionDistance * sy, 0);
        PlaceOnBody(rb, scale);
        spec.MountCenter = _mountCenter;
        spec.MountRotation = _mountRotation;
        spec.BodyCenterOfMass = rb.Host!.Com;
        spec.Spring = MathF.Max(Spring, 0);
        spec.Damper = MathF.Max(Damper, 0);
        spec.RestExtension = spec.Travel * (1 - Math.Clamp(TargetPosition, 0, 1));
        spec.SpinInertia = MathF.Max(0.5f * MathF.Max(Mass, 1e-3f) * spec.Radius * spec.Radius, 1e-4f);
        spec.GroundCos = groundCos;
        spec.ForwardFriction = ForwardFriction;
        spec.SidewaysFriction = SidewaysFriction;
        spec.ForwardPeak = ForwardFriction.Peak;
        spec.SidewaysPeak = SidewaysFriction.Peak;
        spec.MotorTorque = MotorTorque;
        spec.BrakeTorque = BrakeTorque;
        spec.Steer = steer;
    }

    /// <summary>
    /// The wheel's placement relative to its body (centre at full compression from the body object's
    /// origin, in the body's axes, and rotation), worked out from the transforms when it is not known.
    /// </summary>
    private void PlaceOnBody(Rigidbody rb, Vector3 scale)
    {
        if (_mountKnown && _mountBody == rb && _mountForCenter == Center && _mountForScale == scale) return;
        var t = Transform;
        var bodyT = rb.Transform;
        var invBodyRot = Quaternion.Inverse(bodyT.Rotation);
        _mountCenter = Vector3.Transform(t.TransformPoint(Center) - bodyT.Position, invBodyRot);
        _mountRotation = invBodyRot * t.Rotation;
        _mountBody = rb;
        _mountForCenter = Center;
        _mountForScale = scale;
        ListenToChain(t, bodyT);
        _mountKnown = true;
    }

    /// <summary>Listens to the placements from <paramref name="from"/> up to, not including, <paramref name="body"/> (none for null).</summary>
    private void ListenToChain(Transform? from, Transform? body)
    {
        foreach (var c in _mountChain) c.RemovePlacementListener(this);
        _mountChain.Clear();
        for (var c = from; c != null && c != body; c = c.Parent)
        {
            c.AddPlacementListener(this);
            _mountChain.Add(c);
        }
    }

    /// <summary>A placement between the wheel and its body changed: the wheel's place on the body is worked out again.</summary>
    void IPlacementListener.PlacementChanged() => _mountKnown = false;

    /// <summary>Cosine of the steepest face a tyre stands on, for <paramref name="maxGroundAngle"/> degrees.</summary>
    internal static float GroundCosFor(float maxGroundAngle) => MathF.Cos(Math.Clamp(maxGroundAngle, 0, 90) * Euler.Deg2Rad);

    /// <summary>The steering rotation for <paramref name="steerAngle"/> degrees about the wheel's up axis.</summary>
    internal static Quaternion SteerFor(float steerAngle) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * Euler.Deg2Rad);

    /// <summary>First half of a substep: where the ground is and how the body moves there (nothing pushed yet).</summary>
    internal void Measure(float h)
    {
        var rb = ResolveBody();
        var world = _world;
        if (rb == null || world == null || rb.IsKinematic)
        {
            _s.Grounded = false;
            _s.Holding = false;
            return;
        }
        if (_specStep != world.FixedStepCount)
        {
            // Nothing the wheel is made of changes between the substeps of a fixed step.
            _specStep = world.FixedStepCount;
            BuildSpec(rb, out _spec);
        }
        var jitterBody = rb.Host!.Body;
        ref var body = ref jitterBody.Data;
        WheelModel.Place(ref _s, _spec, body);

        // The ground under the wheel. The first substep of each Jitter step casts the ray; the later
        // ones meet the same static ground plane again along the moved ray (exact on flat ground,
        // and the step is 0.01 s), which halves the casts. Moving ground is cast for every substep.
        Vector3 point, normal;
        float distance;
        if (world.SubstepIndex > 0 && _s.Grounded && _groundBody == null && _groundCollider is { IsRegistered: true }
            && WheelModel.MeetPlane(_s, _spec, out point, out distance))
        {
            normal = _s.Normal;
        }
        else if (world.CastRay(_s.Center, -_s.Up, WheelModel.RayLength(_spec), Layers.DefaultRaycastMask, jitterBody,
            out point, out normal, out distance, out var collider)
            // A ray starting inside a shape reports no normal: that stays ground, as before.
            && WheelModel.StandsOn(_spec, normal))
        {
            // Mostly the same ground as before: a reference is stored only when it changed.
            if (collider != _groundCollider) _groundCollider = collider;
            var groundBody = collider.AttachedRigidbody;
            if (groundBody != _groundBody) _groundBody = groundBody;
        }
        else
        {
            _groundCollider = null;
            WheelModel.Air(ref _s, _spec, h);
            return;
        }

        WheelModel.Touch(ref _s, _spec, body, rb.Mass, rb.UseGravity, GroundVelocity(point),
            point, normal, distance, h, world.Gravity);
    }

    /// <summary>Second half: push the body with the suspension and the tyre (curve mode).</summary>
    internal void Apply(float h)
    {
        var rb = _body;
        if (!_s.Grounded || rb == null || rb.Host == null) return;
        var pushes = WheelModel.Push(ref _s, _spec, rb.Host.Body.Data, rb.Mass, h, out var bodyImpulse, out var groundImpulse);
        if ((pushes & WheelPush.Body) != 0) rb.ApplyImpulseAt(bodyImpulse, _s.Point);
        if ((pushes & WheelPush.Ground) != 0) _groundBody?.ApplyImpulseAt(groundImpulse, _s.Point);
    }

    /// <summary>One pass of the bump stop (see <see cref="WheelModel.Stop"/>); returns whether it changed anything.</summary>
    internal bool StopPass(float h, Vector3 gravity)
    {
        var rb = _body;
        if (!_s.Grounded || rb == null || rb.Host == null) return false;
        if (!WheelModel.Stop(ref _s, rb.Host.Body.Data, rb.UseGravity, GroundVelocity(_s.Point), h, gravity, out var impulse)) return false;
        rb.ApplyImpulseAt(impulse, _s.Point);
        return true;
    }

    /// <summary>One pass of the standing hold (see <see cref="WheelModel.Hold"/>); returns whether it changed anything.</summary>
    internal bool HoldPass(float h, Vector3 gravity)
    {
        var rb = _body;
        if (!_s.Holding || !_s.Grounded || rb == null || rb.Host == null) return false;
        var changed = WheelModel.Hold(ref _s, _spec, rb.Host.Body.Data, rb.Mass, rb.UseGravity, GroundVelocity(_s.Point), h, gravity,
            out var impulse, out var pushes);
        if (pushes)
        {
            rb.ApplyImpulseAt(impulse, _s.Point);
            _groundBody?.ApplyImpulseAt(-impulse, _s.Point);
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
        if (WheelModel.HoldsAtRest(_s) && _groundBody == null) rb.RestingWheelCount++;
    }

    /// <summary>Velocity of the ground under the wheel at <paramref name="point"/> (zero for static ground).</summary>
    private Vector3 GroundVelocity(Vector3 point) => _groundBody?.GetPointVelocity(point) ?? Vector3.Zero;
}
