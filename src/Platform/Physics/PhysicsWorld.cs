using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velna.Platform.Physics;

/// <summary>
/// The physics of one engine: Jitter2 inside, stepped once per fixed step after the components'
/// fixed-step calls, then collision and trigger calls delivered to the components of both objects.
/// Created on first use (<c>engine.GetOrAddSystem&lt;PhysicsWorld&gt;()</c>).
/// </summary>
/// <remarks>
/// Stepping is single-threaded and deterministic: the same inputs give the same result, bit for bit.
/// Each fixed step of 0.02 s runs <see cref="StepsPerFixedStep"/> Jitter steps (collision detection
/// each), each split into <see cref="Substeps"/> solver substeps; forces and the physics wheels act in
/// every substep. Gravity is −9.81 m/s² along Y.
/// </remarks>
public sealed partial class PhysicsWorld : EngineSystem, IDisposable
{
    protected internal override int Order => SystemOrder.Physics;

    /// <summary>Standard gravity, m/s², pointing down (−Y).</summary>
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    internal readonly World Jitter;
    private readonly List<PhysicsBody> _dynamic = new();
    private readonly Dictionary<SceneObject, PhysicsBody> _statics = new();
    // The same static bodies in the order they were made: stepping walks them in a fixed order.
    private readonly List<PhysicsBody> _staticList = new();
    // Static bodies whose object (or a parent) changed since the last step; only these are looked at.
    private readonly List<PhysicsBody> _movedStatics = new();
    private readonly List<PhysicsWheel> _wheels = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly TriggerFilter _filter;
    private readonly PairTable _pairs;

    /// <summary>Reused while a body builds its shapes.</summary>
    internal readonly List<RigidBodyShape> ShapeScratch = new();

    private int _stepsPerFixedStep = 2;
    private float _fixedStep = 0.02f;

    /// <summary>The solver substeps of each step a new world takes.</summary>
    public const int DefaultSubsteps = 2;

    /// <summary>
    /// What of the physics itself decides what a ride does: the fixed step, gravity, the solver's
    /// substeps and the physics library's build, as one text (a recorded ride's simulation version
    /// is made from it).
    /// </summary>
    public static string Constants { get; } = "step " + R(GameTime.DefaultFixedStep) + "; gravity " + R(DefaultGravity.X) + " " + R(DefaultGravity.Y) + " " + R(DefaultGravity.Z)
        + "; substeps " + DefaultSubsteps.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; deterministic; physics library build " + typeof(World).Module.ModuleVersionId.ToString("N");

    private static string R(float value) => value.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>An empty deterministic world with standard gravity.</summary>
    public PhysicsWorld()
    {
        // Made ahead on a worker while the scene was read, when a scene with physics is loading.
        Jitter = WorldAhead.Take();
        Jitter.SolveMode = SolveMode.Deterministic;
        Jitter.SubstepCount = DefaultSubsteps;
        Jitter.Gravity = DefaultGravity.ToJ();
        _pairs = new PairTable(Jitter.DynamicTree);
        // Jitter re-balances its tree of boxes a little every step, visiting statics that never
        // move: with 1,000 props that was a fifth of a level's step. Moving bodies are re-inserted
        // where they fit best whenever they leave their box, which keeps the tree good enough.
        Jitter.DynamicTree.EnableAutomaticOptimization = false;
        _filter = new TriggerFilter(this, Jitter.NarrowPhaseFilter);
        Jitter.NarrowPhaseFilter = _filter;
        Jitter.PreSubStep += OnPreSubStep;
        Jitter.PostSubStep += OnPostSubStep;
        _onBeginCollide = OnBeginCollide;
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = RayPre;
        _sweepPost = SweepPost;
    }

    /// <summary>Gravity in m/s², world axes.</summary>
    public Vector3 Gravity
    {
        get => Jitter.Gravity.ToNumerics();
        set => Jitter.Gravity = value.ToJ();
    }

    /// <summary>Jitter steps (each with collision detection) per fixed step; 2 gives 0.01 s steps.</summary>
    public int StepsPerFixedStep
    {
        get => _stepsPerFixedStep;
        set
        {
            _stepsPerFixedStep = Math.Clamp(value, 1, 16);
            ApplyDampingToAll();
        }
    }

    /// <summary>Solver substeps per Jitter step; forces and wheels act in each.</summary>
    public int Substeps
    {
        get => Jitter.SubstepCount;
        set => Jitter.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Whether ray and sphere casts report trigger colliders (off: casts pass through triggers).</summary>
    public bool CastsHitTriggers { get; set; }

    /// <summary>
    /// Whether the broad phase's pair table is kept in proportion to its pairs before each step
    /// (<see cref="PairTable"/>); off only to compare against Jitter's own large table.
    /// </summary>
    internal bool TrimPairTable { get; set; } = true;

    /// <summary>The broad phase's pair table (its size is read by tests).</summary>
    internal PairTable Pairs => _pairs;

    /// <summary>Number of bodies in the world (rigid bodies and static hosts).</summary>
    public int BodyCount => _dynamic.Count + _staticList.Count;

    /// <summary>Length of one Jitter step, seconds.</summary>
    internal float WorldStepLength => _fixedStep / _stepsPerFixedStep;

    // ---- registration ----

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Host != null) return;
        SyncStepLength();
        var host = new PhysicsBody(this, rb.SceneObject, rb);
        rb.Host = host;
        host.Body.BeginCollide += _onBeginCollide;
        _dynamic.Add(host);
        // Colliders already in the world that now belong to this body move over.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c.Host == null || c.Host == host || FindHost(c) != rb) continue;
            var old = c.Host;
            old.RemoveCollider(c, rebuild: false);
            AfterColliderLeft(old);
            c.Host = null;
            host.AddWithoutRebuild(c);
        }
        host.Rebuild();
        rb.BodyCreated();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var host = rb.Host;
        if (host == null) return;
        var colliders = host.DetachAll();
        host.Body.BeginCollide -= _onBeginCollide;
        host.Destroy();
        rb.Host = null;
        _dynamic.Remove(host);
        foreach (var c in colliders)
        {
            if (IsLive(c)) AddCollider(c);
        }
    }

    internal void AddCollider(Collider c)
    {
        if (c.Host != null) return;
        SyncStepLength();
        var rb = FindHost(c);
        if (rb != null)
        {
            rb.Host!.Add(c);
            return;
        }
        if (!_statics.TryGetValue(c.SceneObject, out var host))
        {
            host = new PhysicsBody(this, c.SceneObject, null);
            host.Body.BeginCollide += _onBeginCollide;
            _statics.Add(c.SceneObject, host);
            _staticList.Add(host);
        }
        host.Add(c);
        _lowestDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        var host = c.Host;
        if (host == null) return;
        host.RemoveCollider(c);
        AfterColliderLeft(host);
    }

    private void AfterColliderLeft(PhysicsBody host)
    {
        if (host.Owner != null || host.Colliders.Count > 0) return;
        host.Body.BeginCollide -= _onBeginCollide;
        host.Destroy();
        _statics.Remove(host.Object);
        _staticList.Remove(host);
        _lowestDirty = true;
    }

    internal void AddWheel(PhysicsWheel w)
    {
        SyncStepLength();
        if (!_wheels.Contains(w)) _wheels.Add(w);
    }

    internal void RemoveWheel(PhysicsWheel w) => _wheels.Remove(w);

    /// <summary>The nearest registered rigid body on the collider's object or above it.</summary>
    private static Rigidbody? FindHost(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            foreach (var comp in t.SceneObject.Components)
            {
                if (comp is Rigidbody rb && rb.Host != null && !rb.IsDestroyed) return rb;
            }
        }
        return null;
    }

    /// <summary>Enabled, on an active object, and no parent is being destroyed.</summary>
    private static bool IsLive(Component c)
    {
        if (!c.IsActiveAndEnabled) return false;
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.IsDestroyed) return false;
        }
        return true;
    }

    internal void ShapesAdded(List<RigidBodyShape> shapes)
    {
        foreach (var s in shapes)
        {
            var owner = Collider.OwnerOf(s);
            if (owner != null) _shapeOwners[s.ShapeId] = owner;
        }
    }

    internal void ShapesRemoved(RigidBody body)
    {
        foreach (var s in body.Shapes) _shapeOwners.Remove(s.ShapeId);
    }

    internal void ColliderRemoved(Collider c)
    {
        RemoveTriggerPairs(_triggerNow, c);
        RemoveTriggerPairs(_triggerBefore, c);
    }

    /// <summary>Drops the pairs of <paramref name="leaving"/>, or with null every pair a side of which has left the world.</summary>
    private void RemoveTriggerPairs(Dictionary<long, (Collider A, Collider B)> pairs, Collider? leaving)
    {
        _keyScratch.Clear();
        foreach (var (k, p) in pairs)
        {
            var gone = leaving != null ? p.A == leaving || p.B == leaving : p.A.Host == null || p.B.Host == null;
            if (gone) _keyScratch.Add(k);
        }
        foreach (var k in _keyScratch) pairs.Remove(k);
    }

    private void SyncStepLength() => UseFixedStep(Engine?.Time.FixedDeltaTime ?? _fixedStep);

    /// <summary>Takes a new fixed-step length; the drag of every body depends on the step.</summary>
    private void UseFixedStep(float step)
    {
        if (!(step > 0) || MathF.Abs(step - _fixedStep) <= 1e-9f) return;
        _fixedStep = step;
        ApplyDampingToAll();
    }

    private void ApplyDampingToAll()
    {
        foreach (var b in _dynamic) b.Owner!.ApplyDamping();
    }

    // ---- stepping ----

    /// <summary>Steps the world, writes the placements back, then calls the contact and trigger hooks.</summary>
    protected internal override void FixedStep(float step)
    {
        if (!(step > 0)) return;
        UseFixedStep(step);

        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        // Static colliders follow their objects when game code moved them (or a parent): only those
        // that were told of a change, so the statics that stand still cost nothing here.
        FollowMovedStatics();

        var h = step / _stepsPerFixedStep;
        FixedStepCount++;
        for (var i = 0; i < _stepsPerFixedStep; i++)
        {
            SubstepIndex = 0;
            if (TrimPairTable) _pairs.Trim();
            Jitter.Step(h, multiThread: false);
        }

        foreach (var b in _dynamic)
        {
            var rb = b.Owner!;
            rb.AccumulatedForce = Vector3.Zero;
            rb.AccumulatedTorque = Vector3.Zero;
            CheckFinite(rb);
            rb.FinishStep(writePose: b.Body.IsActive || rb.IsKinematic);
        }
        CatchFallenBodies();

        FindTriggerEnters();
        DeliverContacts();
        DeliverTriggerEnters();
        LastStepTicks = System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    internal void StaticMoved(PhysicsBody body) => _movedStatics.Add(body);

    /// <summary>Static bodies re-placed in the last step because their object or a parent changed.</summary>
    internal int StaticsFollowedLastStep { get; private set; }

    private void FollowMovedStatics()
    {
        StaticsFollowedLastStep = _movedStatics.Count;
        if (_movedStatics.Count > 0) _lowestDirty = true;
        for (var i = 0; i < _movedStatics.Count; i++)
        {
            var s = _movedStatics[i];
            s.MoveQueued = false;
            if (!s.Removed) s.FollowObject();
        }
        _movedStatics.Clear();
    }

    /// <summary>
    /// Whether moving bodies are drawn (and read by frame code) at a pose blended between their last
    /// two steps; off, they show the raw step pose. The physics is the same either way.
    /// </summary>
    public bool InterpolatePoses { get; set; } = true;

    /// <summary>Every object of a body goes back to the body's own pose before the frame's first step.</summary>
    protected internal override void BeforeFixedSteps()
    {
        foreach (var b in _dynamic) b.Owner!.ShowPhysicsPose();
    }

    /// <summary>Puts every moving body's object at the blend of its last two step poses.</summary>
    protected internal override void AfterFixedSteps(float blend)
    {
        if (!InterpolatePoses) return;
        foreach (var b in _dynamic) b.Owner!.ShowBlendedPose(blend);
    }

    /// <summary>Stopwatch ticks the last fixed step took, the contact and trigger calls it delivered included (the benchmark reads it).</summary>
    internal long LastStepTicks { get; private set; }

    /// <summary>One fixed step of the physics alone (the benchmark times it without the rest of the frame).</summary>
    internal void FixedStepForBench(float step) => FixedStep(step);

    private void CheckFinite(Rigidbody rb)
    {
        var b = rb.Host!.Body;
        ref var d = ref b.Data;
        if (JitterMath.IsFinite(d.Position) && JitterMath.IsFinite(d.Velocity) && JitterMath.IsFinite(d.AngularVelocity) && JitterMath.IsFinite(d.Orientation))
        {
            rb.RememberGoodState();
            return;
        }
        Engine.Log.Once("physics-nonfinite:" + rb.Transform.Path, LogLevel.Error,
            $"Rigidbody on '{rb.Transform.Path}': the physics step gave a position or velocity that is not a finite number; the body was put back to its last finite state.");
        b.Position = rb.LastGoodPosition;
        b.Orientation = rb.LastGoodOrientation;
        b.Velocity = rb.LastGoodVelocity;
        b.AngularVelocity = rb.LastGoodAngularVelocity;
    }

    private void OnPreSubStep(TimeStep ts)
    {
        var h = ts.SubstepDt;
        // No body joins or leaves inside Jitter's step (no game code runs there): walked as a span.
        foreach (var b in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_dynamic))
        {
            var rb = b.Owner!;
            rb.WheelCount = 0;
            rb.RestingWheelCount = 0;
            if (rb.IsKinematic) continue;
            if (rb.AccumulatedForce != Vector3.Zero) b.Body.ApplyImpulse((rb.AccumulatedForce * h).ToJ());
            if (rb.AccumulatedTorque != Vector3.Zero)
            {
                ref var d = ref b.Body.Data;
                d.AngularVelocity += JVector.Transform((rb.AccumulatedTorque * h).ToJ(), d.InverseInertiaWorld);
            }
        }
        if (_wheels.Count > 0) RunWheels(h);
        SubstepIndex++;
    }

    private void RunWheels(float h)
    {
        // Nothing here adds or removes a wheel, so the list is walked as a span (no enumerator
        // checks in these loops of every substep).
        var wheels = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_wheels);
        // Every wheel measures the body as it is before any wheel pushes it; then all push.
        foreach (var w in wheels) w.Measure(h);
        foreach (var w in wheels) w.Apply(h);
        // Then the contact constraints together: bump stops and standing holds, a few passes. A
        // pass in which no wheel changed anything leaves every input of the next pass as it found
        // it, so the passes left would only repeat it: they are skipped (riding along with the
        // bump stops open, the first pass already changes nothing).
        var g = Gravity;
        for (var pass = 0; pass < WheelModel.HoldPassCount; pass++)
        {
            var changed = false;
            foreach (var w in wheels)
            {
                changed |= w.StopPass(h, g);
                changed |= w.HoldPass(h, g);
            }
            if (!changed) break;
        }
        foreach (var w in wheels) w.CountRest();
    }

    private void OnPostSubStep(TimeStep ts)
    {
        foreach (var b in _dynamic)
        {
            var rb = b.Owner!;
            ref var d = ref b.Body.Data;
            if (rb.WheelCount > 0 && rb.RestingWheelCount == rb.WheelCount) SettleResting(ref d);
            var max = rb.MaxAngularVelocity;
            var w2 = d.AngularVelocity.LengthSquared();
            if (w2 > max * max && w2 > 0) d.AngularVelocity *= max / MathF.Sqrt(w2);
        }
    }

    /// <summary>
    /// A body standing still on its wheels, every one of them holding within its grip and brake on
    /// static ground: what is left of its motion after the substep, once below
    /// <see cref="PhysicsWheel.RestSpeed"/> and <see cref="PhysicsWheel.RestTurn"/>, is set to zero.
    /// The holds already stop the contacts (to a small iteration residue) and every push the holds bear;
    /// what remains is that residue and the last of the suspension's rocking, which moves the centre of
    /// mass to and fro over the still contacts. Without this the body's velocity keeps a sign that
    /// flickers around zero, and game code that reads it (rolling backwards or not) sees false motion.
    /// A push the holds cannot bear, a motor the brake cannot hold, or a wheel off the ground ends it.
    /// </summary>
    private static void SettleResting(ref RigidBodyData d)
    {
        if (d.Velocity.LengthSquared() >= PhysicsWheel.RestSpeed * PhysicsWheel.RestSpeed) return;
        if (d.AngularVelocity.LengthSquared() >= PhysicsWheel.RestTurn * PhysicsWheel.RestTurn) return;
        d.Velocity = JVector.Zero;
        d.AngularVelocity = JVector.Zero;
    }

    // ---- engine events ----

    /// <summary>Forgets contacts and trigger pairs of colliders that left with the old scene.</summary>
    protected internal override void SceneUnloaded()
    {
        _pending.Clear();
        _pendingPoints.Clear();
        _triggerEnters.Clear();
        _lastArbiter = null;
        RemoveTriggerPairs(_triggerBefore, null);
        RemoveTriggerPairs(_triggerNow, null);
    }

    /// <summary>Which substep of the current Jitter step is running (0 for the first).</summary>
    internal int SubstepIndex { get; private set; }

    /// <summary>Number of fixed steps run so far.</summary>
    internal int FixedStepCount { get; private set; }

    /// <summary>Releases the Jitter world.</summary>
    public void Dispose()
    {
        if (!Jitter.IsDisposed) Jitter.Dispose();
    }
}
