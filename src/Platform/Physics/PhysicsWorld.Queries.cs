using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velna.Platform.Physics;

// The physics world's queries: ray and sphere casts against the colliders.
public sealed partial class PhysicsWorld
{
    // Ray-cast filter state (casts run on the main thread, one at a time).
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private int _castMask;
    private RigidBody? _castIgnore;
    private bool _castSawTriangle;

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> up to
    /// <paramref name="maxDistance"/> metres and reports the nearest collider hit on a layer of
    /// <paramref name="layerMask"/> (by default every layer but the ray-ignore one).
    /// </summary>
    /// <remarks>
    /// Colliders the ray starts inside are not reported (it passes out of them), nor triggers unless
    /// <see cref="CastsHitTriggers"/>, nor the colliders of <paramref name="ignore"/>.
    /// </remarks>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = Layers.DefaultRaycastMask, Rigidbody? ignore = null)
    {
        if (!CastRay(origin, direction, maxDistance, layerMask, ignore?.Host?.Body, out var point, out var normal, out var distance, out var owner))
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit
        {
            Point = point,
            Normal = normal,
            Distance = distance,
            Collider = owner,
        };
        return true;
    }

    /// <summary>
    /// <see cref="Raycast"/> without the hit record: the nearest collider's point, normal, distance
    /// and the collider itself, passing the shapes of the Jitter body <paramref name="ignore"/>.
    /// The physics wheels cast through this every Jitter step.
    /// </summary>
    internal bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, RigidBody? ignore,
        out Vector3 point, out Vector3 normal, out float distance, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Collider? owner)
    {
        point = default;
        normal = default;
        distance = 0;
        owner = null;
        var len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !IsFinite(origin) || !(maxDistance > 0)) return false;
        var dir = direction / len;
        var max = float.IsFinite(maxDistance) ? maxDistance : 1e12f;
        _castMask = layerMask;
        _castIgnore = ignore;
        _castSawTriangle = false;
        var found = Jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayPre, _rayPost, out var proxy, out var n, out var lambda);
        if (!found && _castSawTriangle)
        {
            // A ray exactly along a shared edge of two triangles can slip between them: try once
            // again a hair to the side.
            // The offset leans off both axes so it does not run along a grid line or its diagonal.
            var p1 = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var p2 = Vector3.Cross(dir, p1);
            var side = (p1 * 0.8f + p2 * 0.6f) * 1e-4f;
            found = Jitter.DynamicTree.RayCast((origin + side).ToJ(), dir.ToJ(), max, _rayPre, _rayPost, out proxy, out n, out lambda);
            if (found) origin += side;
        }
        _castIgnore = null;
        if (!found || proxy is not RigidBodyShape shape) return false;
        owner = Collider.OwnerOf(shape);
        if (owner == null) return false;
        point = origin + dir * lambda;
        normal = n.ToNumerics();
        distance = lambda;
        return true;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/> up to <paramref name="maxDistance"/> and reports the first
    /// collider it touches: the point on that collider, its normal (toward the sphere) and the
    /// distance the sphere's centre travelled. Colliders the sphere starts in are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = Layers.DefaultRaycastMask, Rigidbody? ignore = null)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !IsFinite(origin) || !(maxDistance > 0) || !(radius > 0)) return false;
        var dir = direction / len;
        var max = float.IsFinite(maxDistance) ? maxDistance : 1e12f;
        _castMask = layerMask;
        _castIgnore = ignore?.Host?.Body;
        var o = origin.ToJ();
        var d = dir.ToJ();
        var found = Jitter.DynamicTree.SweepCastSphere(radius, o, d, max, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda);
        _castIgnore = null;
        if (!found || proxy is not RigidBodyShape shape) return false;
        var owner = Collider.OwnerOf(shape);
        if (owner == null) return false;
        hit = new RaycastHit
        {
            Point = pointB.ToNumerics(),
            // Jitter's sweep normal points from the sphere into the surface.
            Normal = -normal.ToNumerics(),
            Distance = lambda,
            Collider = owner,
        };
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        // The ignored body first: the cheapest test, and a wheel's ray starts inside its own bike.
        if (_castIgnore != null && s.RigidBody == _castIgnore) return false;
        var owner = Collider.OwnerOf(s);
        if (owner == null) return false;
        if ((_castMask & (1 << (owner.Layer & 31))) == 0) return false;
        if (owner.IsTrigger && !CastsHitTriggers) return false;
        if (s is ColliderTriangle) _castSawTriangle = true;
        return true;
    }

    // A ray starting inside a shape reports lambda 0 with a zero normal: skip that shape.
    private static bool RayPost(DynamicTree.RayCastResult r) => r.Normal.LengthSquared() > 0;

    private static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
