using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velna.Platform.Physics;

/// <summary>
/// A simulated body: the object moves under gravity, forces and contacts, carrying every collider on
/// it and below it (down to another rigid body). After each physics step the object's placement is
/// the body's; a placement written by game code is taken over by the body and keeps its velocities.
/// </summary>
/// <remarks>
/// Settings are per second and do not depend on the step length: <see cref="Drag"/> and
/// <see cref="AngularDrag"/> take away that fraction of speed as e^(−drag·t). Angular velocities are in
/// radians per second, in world axes. <see cref="CenterOfMass"/> is an offset from the object's origin
/// in the object's own axes, in metres (the object's scale does not apply to it); unless set it is
/// the centre of the solid colliders.
/// </remarks>
public sealed partial class Rigidbody : Component, ITransformWatcher
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private float _maxAngularVelocity = 7f;
    private Vector3? _explicitCom;

    // Velocities given before the body exists are kept and handed to it.
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngularVelocity;

    // Physics wheels on this body in the current substep, and how many of them hold it at rest.
    internal int WheelCount;
    internal int RestingWheelCount;

    // Forces of the current fixed step, applied as impulses in every substep, then cleared.
    internal Vector3 AccumulatedForce;
    internal Vector3 AccumulatedTorque;

    // The last placement and velocities known to be finite (restored after a blow-up).
    internal JVector LastGoodPosition, LastGoodVelocity, LastGoodAngularVelocity;
    internal JQuaternion LastGoodOrientation = JQuaternion.Identity;

    private bool _writingPose;

    internal PhysicsBody? Host;

    /// <summary>Mass in kilograms (at least 1e-6).</summary>
    [SceneData]
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f;
            ApplyMassProperties();
        }
    }

    /// <summary>Linear drag per second: speed falls as e^(−drag·t) without other forces.</summary>
    [SceneData]
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = float.IsFinite(value) ? Math.Max(0, value) : 0;
            ApplyDamping();
        }
    }

    /// <summary>Angular drag per second: turning rate falls as e^(−drag·t).</summary>
    [SceneData]
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = float.IsFinite(value) ? Math.Max(0, value) : 0;
            ApplyDamping();
        }
    }

    /// <summary>Whether gravity pulls this body; can be switched at any time.</summary>
    [SceneData]
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            if (Host == null) return;
            Host.Body.AffectedByGravity = value;
            WakeUp();
        }
    }

    /// <summary>A kinematic body is moved only by game code; it pushes dynamic bodies and is not pushed.</summary>
    [SceneData]
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            ApplyMassProperties();
        }
    }

    /// <summary>Locked motions: world position axes, and turning about the body's own axes.</summary>
    [SceneData]
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            _constraints = value;
            ApplyMassProperties();
        }
    }

    /// <summary>Upper limit of the turning rate in radians per second.</summary>
    [SceneData]
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = float.IsFinite(value) ? Math.Max(0, value) : 0;
    }

    /// <summary>Linear velocity in world axes, m/s.</summary>
    public Vector3 Velocity
    {
        get => Host != null ? Host.Body.Velocity.ToNumerics() : _pendingVelocity;
        set
        {
            if (!IsFinite(value)) return;
            if (Host == null) _pendingVelocity = value;
            else Host.Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in world axes, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Host != null ? Host.Body.AngularVelocity.ToNumerics() : _pendingAngularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            if (Host == null) _pendingAngularVelocity = value;
            else Host.Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>
    /// Centre of mass: offset from the object's origin in the object's own axes, metres (unscaled).
    /// Setting it keeps the object where it is and moves the point the body turns about.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _explicitCom ?? Host?.Com ?? Vector3.Zero;
        set
        {
            if (!IsFinite(value)) return;
            if (_explicitCom == value) return;
            _explicitCom = value;
            if (Host != null) ShiftCenterOfMass(value);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Host != null ? Host.Body.Position.ToNumerics() : Transform.TransformPoint(Vector3.Zero) + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>The object's world position (its origin, not the centre of mass). Setting it moves the body there.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The body's world rotation. Setting it turns the body.</summary>
    public Quaternion Rotation
    {
        get => Host != null && !ShowsBlendedPose ? Host.Body.Orientation.ToNumerics() : Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>True while the body rests and is not simulated.</summary>
    public bool IsSleeping => Host != null && !Host.Body.IsActive;

    /// <summary>True once the body is in the physics world (enabled on an active object).</summary>
    public bool IsRegistered => Host != null;

    /// <summary>The explicitly set centre of mass, or null when it follows the colliders.</summary>
    internal Vector3? ExplicitCenterOfMass => _explicitCom;

    /// <summary>Lets the centre of mass follow the colliders again.</summary>
    public void ResetCenterOfMass()
    {
        _explicitCom = null;
        Host?.Rebuild();
    }

    /// <summary>Wakes a resting body.</summary>
    public void WakeUp()
    {
        // Also when still active: it resets the rest timer, so a body about to fall asleep stays awake.
        if (Host != null && !_isKinematic) Host.Body.SetActivationState(true);
    }

    /// <summary>Adds a force (or impulse, see <paramref name="mode"/>) at the centre of mass, world axes.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force:
                AccumulatedForce += force;
                break;
            case ForceMode.Acceleration:
                AccumulatedForce += force * _mass;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
        WakeUp();
    }

    /// <summary>Adds a force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(TransformDirection(force), mode);

    /// <summary>Adds a force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) return;
        var arm = position - WorldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                var f = mode == ForceMode.Force ? force : force * _mass;
                AccumulatedForce += f;
                AccumulatedTorque += Vector3.Cross(arm, f);
                WakeUp();
                break;
            default:
                var j = mode == ForceMode.Impulse ? force : force * _mass;
                if (Host != null) ApplyImpulseAt(j, position);
                else _pendingVelocity += j / _mass;
                break;
        }
    }

    /// <summary>Adds a torque in world axes (N·m), or an angular impulse / rate change by <paramref name="mode"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force:
                AccumulatedTorque += torque;
                break;
            case ForceMode.Acceleration:
                AccumulatedTorque += MulWorldInertia(torque);
                break;
            case ForceMode.Impulse:
                AngularVelocity += MulWorldInverseInertia(torque);
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
        }
        WakeUp();
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>A direction in the body's own axes, in world axes.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world direction in the body's own axes.</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Moves the body to a world position and rotation at once (a teleport; velocities kept).</summary>
    public void MovePose(Vector3 position, Quaternion rotation) => Transform.SetPositionAndRotation(position, rotation);

    // ---- lifecycle ----

    /// <summary>Watches the transform and joins the physics world.</summary>
    protected internal override void OnEnabled()
    {
        Transform.Watcher = this;
        Engine.GetOrAddSystem<PhysicsWorld>().AddRigidbody(this);
    }

    /// <summary>Keeps the velocities for later and leaves the physics world.</summary>
    protected internal override void OnDisabled()
    {
        if (Host != null)
        {
            _pendingVelocity = Velocity;
            _pendingAngularVelocity = AngularVelocity;
        }
        if (Transform.Watcher == this) Transform.Watcher = null;
        Engine.GetSystem<PhysicsWorld>()?.RemoveRigidbody(this);
    }

    /// <summary>Called by the world once the body exists: hands over the velocities given before.</summary>
    internal void BodyCreated()
    {
        var b = Host!.Body;
        b.AffectedByGravity = _useGravity;
        ApplyMassProperties();
        if (!_isKinematic || _pendingVelocity != Vector3.Zero) b.Velocity = _pendingVelocity.ToJ();
        if (!_isKinematic || _pendingAngularVelocity != Vector3.Zero) b.AngularVelocity = _pendingAngularVelocity.ToJ();
        RememberGoodState();
        StartPoseHistoryAtBody();
    }

    /// <summary>Mass, inverse inertia with the rotation locks, motion type, damping and the position locks.</summary>
    internal void ApplyMassProperties()
    {
        if (Host == null) return;
        var b = Host.Body;
        var inertia = Host.SolidInertia(_mass);
        if (!JSymmetricMatrix.Inverse(inertia, out var inv)) inv = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 6f / _mass);
        // Locking a rotation about a body axis: no torque or impulse may turn the body about it, so
        // that axis's row and column of the body-space inverse inertia are zero.
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) inv.M11 = inv.M12 = inv.M13 = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) inv.M12 = inv.M22 = inv.M23 = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) inv.M13 = inv.M23 = inv.M33 = 0;
        var type = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != type) b.MotionType = type;
        b.SetMassInertia(inv, 1f / _mass, setAsInverse: true);
        var axes = MotionAxes.All;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if (b.AllowedMotion != axes) b.AllowedMotion = axes;
        ApplyDamping();
    }

    internal void ApplyDamping()
    {
        if (Host == null) return;
        var dt = Host.World.WorldStepLength;
        Host.Body.Damping = (1f - MathF.Exp(-_drag * dt), 1f - MathF.Exp(-_angularDrag * dt));
    }

    private void ShiftCenterOfMass(Vector3 com)
    {
        var host = Host!;
        var b = host.Body;
        var v = b.Velocity.ToNumerics();
        var w = b.AngularVelocity.ToNumerics();
        var oldCentre = b.Position.ToNumerics();
        if (!host.ShiftCom(com)) host.Rebuild();
        if (host.Com != com) return;
        // The material point now at the centre of mass moved with v + ω × r before the shift.
        var newCentre = b.Position.ToNumerics();
        if (!_isKinematic)
        {
            b.Velocity = (v + Vector3.Cross(w, newCentre - oldCentre)).ToJ();
            b.AngularVelocity = w.ToJ();
        }
    }

    // ---- what the world and the wheels use ----

    /// <summary>World position of the centre of mass (the Jitter body's origin).</summary>
    internal Vector3 BodyPosition => Host!.Body.Position.ToNumerics();

    internal Quaternion BodyRotation => Host!.Body.Orientation.ToNumerics();

    internal float InverseMass => _isKinematic ? 0 : 1f / _mass;

    /// <summary>Applies an impulse at a world point now (velocities change at once).</summary>
    internal void ApplyImpulseAt(Vector3 impulse, Vector3 point)
    {
        if (Host == null || _isKinematic) return;
        Host.Body.ApplyImpulse(impulse.ToJ(), point.ToJ());
    }

    /// <summary>World inverse inertia times a vector (zero for locked axes and kinematic bodies).</summary>
    internal Vector3 MulWorldInverseInertia(Vector3 v)
    {
        if (Host == null || _isKinematic) return Vector3.Zero;
        var jv = v.ToJ();
        return JVector.Transform(jv, Host.Body.Data.InverseInertiaWorld).ToNumerics();
    }

    private Vector3 MulWorldInertia(Vector3 v)
    {
        if (Host == null) return v * _mass;
        var r = BodyRotation;
        var local = Vector3.Transform(v, Quaternion.Inverse(r));
        var i = Host.SolidInertia(_mass);
        var l = JVector.Transform(local.ToJ(), i).ToNumerics();
        return Vector3.Transform(l, r);
    }

    internal void RememberGoodState()
    {
        var b = Host!.Body;
        LastGoodPosition = b.Position;
        LastGoodOrientation = b.Orientation;
        LastGoodVelocity = b.Velocity;
        LastGoodAngularVelocity = b.AngularVelocity;
    }

    /// <summary>Writes the body's pose to the object (without telling the body back).</summary>
    internal void WritePoseToTransform()
    {
        var b = Host!.Body;
        var rot = b.Orientation.ToNumerics();
        var pos = b.Position.ToNumerics() - Vector3.Transform(Host.Com, rot);
        WritePose(pos, rot);
    }

    /// <summary>Writes <paramref name="pos"/> and <paramref name="rot"/>, the body's pose as the object's, to the object.</summary>
    private void WritePose(Vector3 pos, Quaternion rot)
    {
        _writingPose = true;
        Transform.SetPoseFromPhysics(pos, rot);
        _writingPose = false;
        Host!.CapturePose();
    }

    void ITransformWatcher.PoseWritten(Transform transform)
    {
        if (_writingPose || Host == null) return;
        var jumped = PoseWrittenByGame();
        var b = Host.Body;
        var rot = Quaternion.Normalize(transform.Rotation);
        var pos = transform.Position + Vector3.Transform(Host.Com, rot);
        if (!IsFinite(pos) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W))
        {
            Engine.Log.Once("physics-bad-pose:" + Transform.Path, LogLevel.Warning,
                $"Rigidbody on '{Transform.Path}': a placement that is not a finite number was written; the body keeps its own.");
            return;
        }
        var oldPos = b.Position.ToNumerics();
        var oldRot = b.Orientation.ToNumerics();
        if (Vector3.DistanceSquared(pos, oldPos) < 1e-4f && MathF.Abs(Quaternion.Dot(rot, oldRot)) > 0.9999f)
        {
            // A small correction (the game removing roll every step): write the state directly so the
            // contact cache and its warm start survive; bounds and inertia follow in the step.
            ref var data = ref b.Data;
            data.Position = pos.ToJ();
            data.Orientation = rot.ToJ();
            if (!b.IsActive && (pos != oldPos || rot != oldRot)) b.SetActivationState(true);
        }
        else
        {
            b.Position = pos.ToJ();
            b.Orientation = rot.ToJ();
            jumped = true;
        }
        if (jumped) StartPoseHistoryHere(transform.Position, rot);
        if (transform.LossyScale != Host.BuiltScale) Host.Rebuild();
        else Host.CapturePose();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
