using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velna.Platform.Physics;

/// <summary>
/// What a wheel is during one fixed step: where it sits on its body, its sizes, suspension, tyre and
/// drive. Taken from the wheel once a step (nothing changes them between the substeps).
/// </summary>
internal struct WheelSpec
{
    /// <summary>Centre at full compression, from the body object's origin, in the body's axes.</summary>
    public Vector3 MountCenter;

    /// <summary>The wheel's rotation relative to the body.</summary>
    public Quaternion MountRotation;

    /// <summary>The body's centre of mass from its object's origin, in the body's axes.</summary>
    public Vector3 BodyCenterOfMass;

    /// <summary>Tyre radius and suspension travel, metres, the object's scale applied.</summary>
    public float Radius, Travel;

    /// <summary>Spring stiffness (N/m) and damping (N·s/m), neither below zero.</summary>
    public float Spring, Damper;

    /// <summary>Extension at which the spring is at rest, metres.</summary>
    public float RestExtension;

    /// <summary>Spin inertia of the wheel, kg·m².</summary>
    public float SpinInertia;

    /// <summary>Cosine of the steepest face the tyre stands on.</summary>
    public float GroundCos;

    /// <summary>Grip curves along and across the tyre.</summary>
    public WheelFrictionCurve ForwardFriction, SidewaysFriction;

    /// <summary>Largest grip of each curve, multiples of the load.</summary>
    public float ForwardPeak, SidewaysPeak;

    /// <summary>Drive and brake torque on the axle, N·m.</summary>
    public float MotorTorque, BrakeTorque;

    /// <summary>Steering about the wheel's up axis.</summary>
    public Quaternion Steer;
}

/// <summary>What a wheel knows of the ground and its own spin: kept from substep to substep and step to step.</summary>
internal struct WheelState
{
    /// <summary>Spin rate (rad/s), spin angle (rad) and how long the wheel has stood slow (s).</summary>
    public float Omega, SpinAngle, HoldTimer;

    /// <summary>The ray found ground; the tyre holds the body still; a hold ran out of grip or brake.</summary>
    public bool Grounded, Holding, HoldLimited;

    /// <summary>Where the wheel is this substep: centre at full compression, up axis, rotation.</summary>
    public Vector3 Center, Up;

    /// <summary>The wheel's rotation this substep (without steering and spin).</summary>
    public Quaternion Rotation;

    /// <summary>Ground contact and the tyre's axes on the ground.</summary>
    public Vector3 Point, Normal, Forward, Side;

    /// <summary>Suspension extension, metres.</summary>
    public float Extension;

    /// <summary>Impulses of this substep: spring and damper, bump stop (N·s).</summary>
    public float SuspensionImpulse, StopImpulse;

    /// <summary>The bump stop's target speed along the normal and its inverse mass.</summary>
    public float StopTarget, StopInverseMass;

    /// <summary>Load on the tyre (N) and the tyre's forces along and across (N).</summary>
    public float Load, ForwardForce, SideForce;

    /// <summary>Slip ratio and slip angle.</summary>
    public float ForwardSlip, SideSlip;

    /// <summary>Contact speed along and across the tyre, m/s.</summary>
    public float VForward, VSide;

    /// <summary>Impulses the standing hold has gathered along and across this substep.</summary>
    public float HoldForward, HoldSide;

    /// <summary>The body's inverse masses at the contact along the tyre's axes, once the holds have asked.</summary>
    public float HoldSideMass, HoldForwardMass;

    /// <summary>Whether the hold masses are known for this substep.</summary>
    public bool HoldMassesKnown;
}

/// <summary>Which bodies a tyre's push reaches.</summary>
[Flags]
internal enum WheelPush
{
    /// <summary>Nothing pushed.</summary>
    None = 0,

    /// <summary>The wheel's body takes the body impulse at the contact.</summary>
    Body = 1,

    /// <summary>A moving ground takes the ground impulse at the contact.</summary>
    Ground = 2,
}

/// <summary>
/// The arithmetic of a ray-cast wheel, over plain numbers: where it is on its body, the implicit
/// suspension with the strut's tilt, the bump stop, the tyre's frame on the ground, slip curves and
/// friction ellipse, the standing hold and the wheel's spin. The caller casts the rays, reads the
/// bodies' data, and applies the impulses it is given at <see cref="WheelState.Point"/>.
/// </summary>
/// <remarks>
/// A substep goes: every wheel <see cref="Place"/>s itself and finds its ground (<see cref="Touch"/>
/// or <see cref="Air"/>), then every wheel <see cref="Push"/>es, then up to
/// <see cref="HoldPassCount"/> passes of <see cref="Stop"/> and <see cref="Hold"/> over all wheels,
/// until a pass changes nothing. Bodies are read straight from Jitter's body data; the mass is the
/// body's own figure (impulses are divided by it).
/// </remarks>
internal static class WheelModel
{
    private const float MinSlipSpeed = 0.5f;
    private const float HoldSpeed = 0.3f;
    private const float HoldDelay = 0.1f;

    // Bump stop: share of a penetration past full compression taken back per substep, and at most this fast (m/s).
    private const float StopRecovery = 0.2f;
    private const float MaxStopRecoverySpeed = 1f;

    /// <summary>Gauss-Seidel passes of the bump stops and standing holds over all wheels per substep.</summary>
    internal const int HoldPassCount = 4;

    /// <summary>The wheel's centre, up axis and rotation on its body as the body is now.</summary>
    public static void Place(ref WheelState s, in WheelSpec spec, in RigidBodyData body)
    {
        var bodyRot = body.Orientation.ToNumerics();
        var bodyOrigin = body.Position.ToNumerics() - Vector3.Transform(spec.BodyCenterOfMass, bodyRot);
        var wheelRot = Quaternion.Normalize(bodyRot * spec.MountRotation);
        s.Rotation = wheelRot;
        s.Center = bodyOrigin + Vector3.Transform(spec.MountCenter, bodyRot);
        s.Up = Vector3.Transform(Vector3.UnitY, wheelRot);
    }

    /// <summary>Length of the wheel's ray: travel and radius.</summary>
    public static float RayLength(in WheelSpec spec) => spec.Travel + spec.Radius;

    /// <summary>
    /// The last ground plane met again along the moved ray (for the later substeps of a Jitter step
    /// on static ground): false when the ray no longer meets it within its length.
    /// </summary>
    public static bool MeetPlane(in WheelState s, in WheelSpec spec, out Vector3 point, out float distance)
    {
        var un = Vector3.Dot(s.Up, s.Normal);
        if (un > 0.2f)
        {
            var t = Vector3.Dot(s.Center - s.Point, s.Normal) / un;
            if (t >= 0 && t < RayLength(spec))
            {
                point = s.Center - s.Up * t;
                distance = t;
                return true;
            }
        }
        point = default;
        distance = 0;
        return false;
    }

    /// <summary>Whether a face with normal <paramref name="n"/> is ground the tyre can stand on (a zero normal is).</summary>
    public static bool StandsOn(in WheelSpec spec, Vector3 n) => !(n.LengthSquared() > 0 && Vector3.Normalize(n).Y < spec.GroundCos);

    /// <summary>Velocity of a world point moving with a body.</summary>
    public static Vector3 PointVelocity(in RigidBodyData d, Vector3 worldPoint) =>
        d.Velocity.ToNumerics() + Vector3.Cross(d.AngularVelocity.ToNumerics(), worldPoint - d.Position.ToNumerics());

    /// <summary>Speed change along <paramref name="measure"/> at the point per unit impulse along <paramref name="impulse"/>.</summary>
    public static float InverseMassAt(in RigidBodyData d, float mass, Vector3 point, Vector3 impulse, Vector3 measure)
    {
        var r = point - d.Position.ToNumerics();
        var rxu = Vector3.Cross(r, impulse);
        var turn = JVector.Transform(rxu.ToJ(), d.InverseInertiaWorld).ToNumerics();
        return Vector3.Dot(impulse, measure) / mass + Vector3.Dot(Vector3.Cross(turn, r), measure);
    }

    /// <summary>The wheel found no ground: nothing pushes; it spins down under its brake and keeps its motor.</summary>
    public static void Air(ref WheelState s, in WheelSpec spec, float h)
    {
        s.Grounded = false;
        s.Holding = false;
        s.HoldTimer = 0;
        s.Load = 0;
        s.SuspensionImpulse = 0;
        s.StopImpulse = 0;
        SpinFree(ref s, spec, h, 0);
    }

    /// <summary>
    /// The wheel meets ground at <paramref name="hitPoint"/>, <paramref name="hitDistance"/> along its
    /// ray: the suspension's and the bump stop's impulses, the tyre's frame on the ground and how the
    /// contact moves over it (<paramref name="groundVelocity"/>: the ground's own velocity there).
    /// </summary>
    public static void Touch(ref WheelState s, in WheelSpec spec, in RigidBodyData body, float mass, bool gravity,
        Vector3 groundVelocity, Vector3 hitPoint, Vector3 hitNormal, float hitDistance, float h, Vector3 g)
    {
        s.Grounded = true;
        s.Point = hitPoint;
        s.Normal = hitNormal.LengthSquared() > 0 ? Vector3.Normalize(hitNormal) : s.Up;
        s.Extension = Math.Clamp(hitDistance - spec.Radius, 0, spec.Travel);

        var vc = PointVelocity(body, s.Point) - groundVelocity;

        // Suspension: implicit spring and damper, J = h(kx + (c + kh)v) / (1 + h·w(c + kh)).
        var k = spec.Spring;
        var c = spec.Damper;
        var x = spec.RestExtension - s.Extension;
        // Rate at which the ray's length shrinks: the contact's speed into the ground, measured along
        // the tilted suspension axis (rolling over flat ground does not compress a tilted strut).
        // Taken as it will be once this substep's gravity has acted: without that the implicit
        // spring settles lower than k·x = load by a margin that depends on the substep.
        var un = MathF.Max(Vector3.Dot(s.Up, s.Normal), 0.2f);
        var closing = -Vector3.Dot(gravity ? vc + g * h : vc, s.Normal) / un;
        // How fast the contact closes per unit of spring impulse. Against a face that stands nearly
        // across the strut (a ramp's side met by a tilted wheel) the push along the strut can turn the
        // body so that the contact moves into the face: this figure goes negative, the implicit
        // solve's denominator passes through zero, and one substep flings the bike at hundreds of m/s.
        // The spring then works as an explicit one, which the bump stop below still bounds.
        var w = MathF.Max(InverseMassAt(body, mass, s.Point, s.Up, s.Normal), 0) / un;
        var ck = c + k * h;
        var j = h * (k * x + ck * closing) / (1 + h * w * ck);
        s.SuspensionImpulse = j > 0 && float.IsFinite(j) ? j : 0;

        // Bump stop: at full compression the suspension is solid and the contact is a rigid limit along
        // the ground normal. Within this substep the contact may come closer to the ground only by the
        // gap left to full compression, and it never bounces off (a first guess here for the tyre's load;
        // the contact passes settle it with the other wheels). A body already past full compression
        // (ground that rose under a bottomed wheel) is eased back out, a share per substep.
        var gap = (hitDistance - spec.Radius) * un;
        s.StopTarget = gap >= 0 ? -gap / h : MathF.Min(-gap * StopRecovery / h, MaxStopRecoverySpeed);
        s.StopInverseMass = MathF.Max(InverseMassAt(body, mass, s.Point, s.Normal, s.Normal), 1e-9f);
        var vn = -closing * un + s.SuspensionImpulse * w * un;
        var jStop = (s.StopTarget - vn) / s.StopInverseMass;
        s.StopImpulse = jStop > 0 && float.IsFinite(jStop) ? jStop : 0;
        s.Load = (s.SuspensionImpulse + s.StopImpulse) / h;

        // Contact frame on the ground.
        var steered = Quaternion.Normalize(s.Rotation * spec.Steer);
        var axle = Vector3.Transform(Vector3.UnitX, steered);
        var ahead = Vector3.Transform(Vector3.UnitZ, steered);
        var side = axle - s.Normal * Vector3.Dot(axle, s.Normal);
        if (side.LengthSquared() < 1e-8f) side = Vector3.Cross(s.Normal, ahead);
        s.Side = Vector3.Normalize(side);
        var fwd = Vector3.Cross(s.Side, s.Normal);
        if (Vector3.Dot(fwd, ahead) < 0) fwd = -fwd;
        s.Forward = Vector3.Normalize(fwd);

        s.VForward = Vector3.Dot(vc, s.Forward);
        s.VSide = Vector3.Dot(vc, s.Side);
        // A motor torque the brake can take keeps the wheel locked: it does not end the standing mode.
        var locked = spec.MotorTorque == 0 || MathF.Abs(spec.MotorTorque) < MathF.Abs(spec.BrakeTorque);
        var slow = MathF.Abs(s.VForward) < HoldSpeed && MathF.Abs(s.VSide) < HoldSpeed && locked;
        s.HoldTimer = slow ? s.HoldTimer + h : 0;
        s.Holding = s.HoldTimer > HoldDelay;
        s.HoldMassesKnown = false;
    }

    /// <summary>
    /// The suspension, bump stop and tyre push (curve mode; standing, only the suspension and stop):
    /// <paramref name="bodyImpulse"/> for the wheel's body and <paramref name="groundImpulse"/> for a
    /// moving ground, both at the contact; the wheel's spin follows. Returns which of them apply.
    /// </summary>
    public static WheelPush Push(ref WheelState s, in WheelSpec spec, in RigidBodyData body, float mass, float h,
        out Vector3 bodyImpulse, out Vector3 groundImpulse)
    {
        groundImpulse = default;
        if (!s.Grounded)
        {
            bodyImpulse = default;
            return WheelPush.None;
        }
        s.HoldForward = 0;
        s.HoldSide = 0;
        s.HoldLimited = false;
        var push = s.Up * s.SuspensionImpulse + s.Normal * s.StopImpulse;

        var fz = s.Load;
        var radius = spec.Radius;
        var denom = MathF.Max(MathF.Abs(s.VForward), MinSlipSpeed);
        var wheelSpeed = s.Omega * radius;
        if (s.Holding)
        {
            // Rolling with the ground; the constraint passes decide the grip.
            s.ForwardSlip = 0;
            s.SideSlip = 0;
            s.ForwardForce = 0;
            s.SideForce = 0;
            s.Omega = spec.BrakeTorque != 0 ? 0 : s.VForward / radius;
            AdvanceSpin(ref s, h);
            bodyImpulse = push;
            return push != Vector3.Zero ? WheelPush.Body : WheelPush.None;
        }

        // Slips: forward ratio (tyre speed − ground speed) / ground speed, sideways slip angle.
        s.ForwardSlip = (wheelSpeed - s.VForward) / denom;
        s.SideSlip = MathF.Atan2(s.VSide, denom);

        var fx = fz * spec.ForwardFriction.Evaluate(s.ForwardSlip);
        var fy = -fz * spec.SidewaysFriction.Evaluate(s.SideSlip);

        // Never more than what stops the slip within this substep (keeps the stiff tyre stable at any step).
        // The tyre's force turns the wheel as well as pushing the body, so both take part; but a wheel
        // its brake keeps locked does not turn, and then the body alone takes the force (counting the
        // wheel there would cap a locked tyre's grip at a fraction of what it has, and a braked body
        // could slide slowly down a steep slope for ever).
        var iw = spec.SpinInertia;
        var wb = MathF.Max(InverseMassAt(body, mass, s.Point, s.Forward, s.Forward), 1e-9f);
        var wf = wb + radius * radius / iw;
        var ws = InverseMassAt(body, mass, s.Point, s.Side, s.Side);
        var fxStop = MathF.Abs(wheelSpeed - s.VForward) / (h * wf);
        if (s.Omega == 0)
        {
            var lockStop = MathF.Abs(s.VForward) / (h * wb);
            var lockedForce = Math.Clamp(fx, -lockStop, lockStop);
            if (MathF.Abs(spec.MotorTorque - lockedForce * radius) <= MathF.Abs(spec.BrakeTorque)) fxStop = lockStop;
        }
        var fyStop = MathF.Abs(s.VSide) / (h * MathF.Max(ws, 1e-9f));
        fx = Math.Clamp(fx, -fxStop, fxStop);
        fy = Math.Clamp(fy, -fyStop, fyStop);

        // Friction ellipse: the combined grip cannot pass the tyre's limits.
        var mx = MathF.Max(spec.ForwardPeak * fz, 1e-9f);
        var my = MathF.Max(spec.SidewaysPeak * fz, 1e-9f);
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
        s.ForwardForce = fx;
        s.SideForce = fy;

        // Suspension, bump stop and tyre push at the same point: one impulse.
        var tyre = (s.Forward * fx + s.Side * fy) * h;
        bodyImpulse = push + tyre;
        groundImpulse = -tyre;

        // Wheel spin: motor and the ground's reaction, then the brake, which cannot reverse it.
        SpinFree(ref s, spec, h, fx);
        return WheelPush.Body | WheelPush.Ground;
    }

    /// <summary>
    /// One Gauss-Seidel pass of the bump stop: the contact, at or near full compression, may not come
    /// closer to the ground than full compression after this substep (gravity included). The
    /// accumulated impulse only pushes; it is nothing while the spring alone keeps the gap open.
    /// Returns whether it changed anything; then <paramref name="impulse"/> goes to the wheel's body.
    /// </summary>
    public static bool Stop(ref WheelState s, in RigidBodyData body, bool gravity, Vector3 groundVelocity, float h, Vector3 g,
        out Vector3 impulse)
    {
        impulse = default;
        if (!s.Grounded) return false;
        var vc = PointVelocity(body, s.Point) - groundVelocity;
        if (gravity) vc += g * h;
        var d = (s.StopTarget - Vector3.Dot(vc, s.Normal)) / s.StopInverseMass;
        var total = MathF.Max(s.StopImpulse + d, 0);
        d = total - s.StopImpulse;
        if (d == 0 || !float.IsFinite(d)) return false;
        s.StopImpulse = total;
        s.Load = (s.SuspensionImpulse + s.StopImpulse) / h;
        impulse = s.Normal * d;
        return true;
    }

    /// <summary>
    /// One Gauss-Seidel pass of the standing mode: hold the contact still along both tyre axes.
    /// Returns whether it changed anything; <paramref name="pushes"/> says whether
    /// <paramref name="impulse"/> goes to the wheel's body (and its opposite to a moving ground).
    /// </summary>
    public static bool Hold(ref WheelState s, in WheelSpec spec, in RigidBodyData body, float mass, bool gravity,
        Vector3 groundVelocity, float h, Vector3 g, out Vector3 impulse, out bool pushes)
    {
        impulse = default;
        pushes = false;
        if (!s.Holding || !s.Grounded) return false;
        var grip = s.Load * h;
        var vc = PointVelocity(body, s.Point) - groundVelocity;
        // Aim at zero contact speed after this substep's gravity has acted as well.
        var target = gravity ? vc + g * h : vc;

        // The body's inverse masses at the contact stay as they are through the passes of a
        // substep (impulses change velocities only): worked out in the first.
        if (!s.HoldMassesKnown)
        {
            s.HoldMassesKnown = true;
            s.HoldSideMass = InverseMassAt(body, mass, s.Point, s.Side, s.Side);
            s.HoldForwardMass = InverseMassAt(body, mass, s.Point, s.Forward, s.Forward);
        }

        // Sideways: the tyre's grip holds.
        var ws = s.HoldSideMass;
        var limS = spec.SidewaysPeak * grip;
        var dS = -Vector3.Dot(target, s.Side) / MathF.Max(ws, 1e-9f);
        var wantS = s.HoldSide + dS;
        var newS = Math.Clamp(wantS, -limS, limS);
        dS = newS - s.HoldSide;
        // Compared bit for bit: a zero that changed its sign counts as a change.
        var changed = BitConverter.SingleToInt32Bits(newS) != BitConverter.SingleToInt32Bits(s.HoldSide);
        s.HoldSide = newS;

        // Forward: the tyre holds the ground, the brake holds the wheel. The wheel stays locked while
        // |motor − ground force·r| is within the brake torque, so the ground force lies between
        // (motor − brake)/r and (motor + brake)/r; an unbraked wheel without motor rolls freely.
        var wf = s.HoldForwardMass;
        var gripF = spec.ForwardPeak * grip;
        var brake = MathF.Abs(spec.BrakeTorque);
        var lo = MathF.Max(-gripF, (spec.MotorTorque - brake) / spec.Radius * h);
        var hi = MathF.Min(gripF, (spec.MotorTorque + brake) / spec.Radius * h);
        if (lo > hi) lo = hi = 0;
        var dF = -Vector3.Dot(target, s.Forward) / MathF.Max(wf, 1e-9f);
        var wantF = s.HoldForward + dF;
        var newF = Math.Clamp(wantF, lo, hi);
        dF = newF - s.HoldForward;
        changed |= BitConverter.SingleToInt32Bits(newF) != BitConverter.SingleToInt32Bits(s.HoldForward);
        s.HoldForward = newF;

        // The last pass decides: grip or brake gave out, so the contact slides or the wheel rolls.
        s.HoldLimited = wantS != newS || wantF != newF;

        impulse = s.Side * dS + s.Forward * dF;
        if (impulse != Vector3.Zero && float.IsFinite(impulse.X + impulse.Y + impulse.Z))
        {
            pushes = true;
            changed = true;
        }
        return changed;
    }

    /// <summary>Whether the wheel holds its body at rest within grip and brake (on static ground, the caller knows).</summary>
    public static bool HoldsAtRest(in WheelState s) => s.Grounded && s.Holding && !s.HoldLimited;

    private static void SpinFree(ref WheelState s, in WheelSpec spec, float h, float groundForce)
    {
        var iw = spec.SpinInertia;
        var free = s.Omega + h * (spec.MotorTorque - groundForce * spec.Radius) / iw;
        var brake = MathF.Abs(spec.BrakeTorque) * h / iw;
        s.Omega = MathF.Sign(free) * MathF.Max(MathF.Abs(free) - brake, 0);
        if (!float.IsFinite(s.Omega)) s.Omega = 0;
        AdvanceSpin(ref s, h);
    }

    private static void AdvanceSpin(ref WheelState s, float h)
    {
        s.SpinAngle += s.Omega * h;
        if (s.SpinAngle > 2 * MathF.PI || s.SpinAngle < -2 * MathF.PI) s.SpinAngle %= 2 * MathF.PI;
    }
}
