/*
 * Gathers what the solver finds during a step and reports it to components once the step is over,
 * so that handlers run outside the collision pass. New contacts are copied by OnBeginCollide into
 * two lists that DeliverContacts reads and then empties. Trigger overlaps come in through
 * TriggerFilter, and FindTriggerEnters compares them with the previous step's pairs to leave only
 * the new ones for DeliverTriggerEnters. FindTriggerEnters must therefore run once per step,
 * before that delivery. In both cases each collider's object is told, and its body's object too
 * when that is a different one.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velna.Platform.Physics;

// The physics world's contact and trigger reports: what Jitter found during a step, delivered to
// the components of both objects after it.
public sealed partial class PhysicsWorld
{
    // Contacts begun during the step, delivered after it.
    private readonly List<PendingContact> _pending = new();
    /// <summary>
    /// Points of all pending contacts, end to end; each PendingContact owns the slice of Count
    /// entries starting at First, so both lists must be cleared together.
    /// </summary>
    private readonly List<(Vector3 Point, Vector3 Normal, float Separation)> _pendingPoints = new();
    private Arbiter? _lastArbiter;
    /// <summary>
    /// One instance refilled for every delivery: a component that keeps the reference will see it
    /// change.
    /// </summary>
    private readonly Collision _collision = new();
    private readonly Action<Arbiter> _onBeginCollide;

    // Trigger pairs seen in this step and the previous one.
    private Dictionary<long, (Collider A, Collider B)> _triggerNow = new();
    private Dictionary<long, (Collider A, Collider B)> _triggerBefore = new();
    private readonly List<(Collider A, Collider B)> _triggerEnters = new();
    private readonly List<long> _keyScratch = new();

    private struct PendingContact
    {
        public Collider A, B;
        public Vector3 RelativeVelocityBA;
        public int First, Count;
    }

    private void OnBeginCollide(Arbiter arb)
    {
        // Raised once on each of the two bodies, one right after the other.
        if (ReferenceEquals(arb, _lastArbiter)) return;
        // Set before the early returns below, so the second call for a skipped pair is skipped as
        // well.
        _lastArbiter = arb;
        ref var cd = ref arb.Handle.Data;
        // A shape with no registered collider has nobody to report to.
        if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var a) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var b)) return;
        var p1 = arb.Body1.Position.ToNumerics();
        var p2 = arb.Body2.Position.ToNumerics();
        var first = _pendingPoints.Count;
        AddPoint(cd.UsageMask, ContactData.MaskContact0, cd.Contact0, p1, p2);
        AddPoint(cd.UsageMask, ContactData.MaskContact1, cd.Contact1, p1, p2);
        AddPoint(cd.UsageMask, ContactData.MaskContact2, cd.Contact2, p1, p2);
        AddPoint(cd.UsageMask, ContactData.MaskContact3, cd.Contact3, p1, p2);
        var count = _pendingPoints.Count - first;
        // An empty slice would be a collision without points, so it is not queued.
        if (count == 0) return;
        _pending.Add(new PendingContact
        {
            A = a,
            B = b,
            // Velocities are still those before the solver pushed the bodies apart.
            RelativeVelocityBA = arb.Body2.Velocity.ToNumerics() - arb.Body1.Velocity.ToNumerics(),
            First = first,
            Count = count,
        });
    }

    private void AddPoint(uint usage, uint mask, in ContactData.Contact c, Vector3 p1, Vector3 p2)
    {
        if ((usage & mask) == 0) return;
        var onA = p1 + c.RelativePosition1.ToNumerics();
        var onB = p2 + c.RelativePosition2.ToNumerics();
        var n = c.Normal.ToNumerics();
        // The point is midway between the two surfaces, and the separation is negative when they
        // overlap. With n = (0, 1, 0), A's surface at y = 0.02 and B's at y = 0 give a point at y
        // = 0.01 and a separation of -0.02.
        _pendingPoints.Add(((onA + onB) * 0.5f, n, Vector3.Dot(onB - onA, n)));
    }

    private void DeliverContacts()
    {
        // Reset even when nothing is pending; otherwise an arbiter that begins again in a later
        // step could be taken for the second call of the same event.
        _lastArbiter = null;
        if (_pending.Count == 0) return;
        try
        {
            for (var i = 0; i < _pending.Count; i++)
            {
                var pc = _pending[i];
                // Jitter's normal points from the first body toward the second; each side is told
                // a normal pointing from the other collider toward itself.
                Deliver(pc.A, pc.B, pc.RelativeVelocityBA, pc, -1f);
                // Each side gets the other's velocity minus its own: if A rests and B falls at 5
                // m/s, A is told -5 along Y and B is told +5.
                Deliver(pc.B, pc.A, -pc.RelativeVelocityBA, pc, 1f);
            }
        }
        finally
        {
            _pending.Clear();
            _pendingPoints.Clear();
        }
    }

    private void Deliver(Collider self, Collider other, Vector3 relativeVelocity, in PendingContact pc, float normalSign)
    {
        // Tested on every delivery, because a handler called earlier in the loop may have taken
        // either collider out of the world.
        if (self.Host == null || other.Host == null) return;
        _collision.Reset(self, other, relativeVelocity);
        for (var k = 0; k < pc.Count; k++)
        {
            var (point, normal, sep) = _pendingPoints[pc.First + k];
            _collision.AddPoint(new ContactPoint(point, normal * normalSign, self, other, sep));
        }
        var obj = self.SceneObject;
        SendCollision(obj, _collision);
        var rbObj = self.AttachedRigidbody?.SceneObject;
        // A collider on a child object reports to the body's object as well; when both are one
        // object it is told only once.
        if (rbObj != null && rbObj != obj) SendCollision(rbObj, _collision);
    }

    private void SendCollision(SceneObject obj, Collision collision)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Hooks.Collision || !c.LifeCreated || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            // The static lambda takes the collision as an argument, so no closure is allocated per
            // call.
            Engine.Guard(c, nameof(Component.OnCollision), static (c, collision) => c.OnCollision(collision), collision);
        }
    }

    // ---- triggers ----

    internal void RecordTriggerPair(Collider a, Collider b)
    {
        var key = PairKey(a, b);
        // The filter can meet a pair several times in a step; only the first is stored, lower id
        // first.
        if (!_triggerNow.ContainsKey(key)) _triggerNow[key] = a.InstanceId < b.InstanceId ? (a, b) : (b, a);
    }

    private static long PairKey(Collider a, Collider b)
    {
        var lo = Math.Min(a.InstanceId, b.InstanceId);
        var hi = Math.Max(a.InstanceId, b.InstanceId);
        // The lower id fills the upper 32 bits, so (3, 7) and (7, 3) both give 3 · 2^32 + 7. The
        // uint cast keeps a negative id from spreading its sign over the upper half.
        return ((long)lo << 32) | (uint)hi;
    }

    private void FindTriggerEnters()
    {
        if (_triggerNow.Count == 0 && _triggerBefore.Count == 0) return;
        // A pair not seen this step because both bodies rest (Jitter skips sleeping pairs) is
        // still inside: keep it, so that waking up is not a new entry.
        foreach (var (k, p) in _triggerBefore)
        {
            if (_triggerNow.ContainsKey(k)) continue;
            // A pair that lost a collider is forgotten, so its return counts as a new entry.
            if (p.A.Host == null || p.B.Host == null) continue;
            // If either side is awake and the pair was not seen, they have parted and the pair is
            // dropped.
            if (!IsAwake(p.A.Host) && !IsAwake(p.B.Host)) _triggerNow[k] = p;
        }
        foreach (var (k, p) in _triggerNow)
        {
            if (!_triggerBefore.ContainsKey(k)) _triggerEnters.Add(p);
        }
        (_triggerBefore, _triggerNow) = (_triggerNow, _triggerBefore);
        // After the swap this is the older set, emptied for reuse by the next step.
        _triggerNow.Clear();
    }

    /// <summary>
    /// A host without an Owner counts as not awake, so a body sleeping inside a static trigger
    /// stays inside.
    /// </summary>
    private static bool IsAwake(PhysicsBody b) => b.Owner != null && b.Body.IsActive;

    private void DeliverTriggerEnters()
    {
        if (_triggerEnters.Count == 0) return;
        try
        {
            for (var i = 0; i < _triggerEnters.Count; i++)
            {
                var (a, b) = _triggerEnters[i];
                SendTrigger(a, b);
                SendTrigger(b, a);
            }
        }
        finally
        {
            // Cleared even if a delivery throws, so no entry is reported twice.
            _triggerEnters.Clear();
        }
    }

    private void SendTrigger(Collider self, Collider other)
    {
        if (self.Host == null || other.Host == null) return;
        var obj = self.SceneObject;
        SendTriggerTo(obj, other);
        var rbObj = self.AttachedRigidbody?.SceneObject;
        if (rbObj != null && rbObj != obj) SendTriggerTo(rbObj, other);
    }

    private void SendTriggerTo(SceneObject obj, Collider other)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Hooks.Trigger || !c.LifeCreated || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            Engine.Guard(c, nameof(Component.OnTriggerEnter), static (c, other) => c.OnTriggerEnter(other), other);
        }
    }

    /// <summary>Wraps Jitter's narrow-phase filter: trigger pairs are recorded and never pushed apart.</summary>
    private sealed class TriggerFilter(PhysicsWorld world, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = Collider.OwnerOf(shapeA);
            var b = Collider.OwnerOf(shapeB);
            if (a != null && b != null && (a.IsTrigger || b.IsTrigger))
            {
                world.RecordTriggerPair(a, b);
                // False makes Jitter discard the contact; the inner filter is not asked about
                // trigger pairs.
                return false;
            }
            return inner == null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
