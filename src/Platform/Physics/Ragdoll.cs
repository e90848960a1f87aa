using System.Numerics;
using Velna.Platform.Animation;

namespace Velna.Platform.Physics;

/// <summary>
/// A jointed figure of rigid bodies (the rider thrown off the bike). When a copy is made it takes
/// the pose of a humanoid bone by bone and the velocity the figure rode at (the faster of its
/// ride's velocity now and the figure's own in the last quarter second, since a crash stops the
/// bike at once), so it tumbles on from where the figure was.
/// </summary>
/// <remarks>
/// The bodies are the object's direct children, each named after the humanoid bone it follows
/// (<see cref="HumanBone"/> names: "Hips", "LeftThigh", ...), each with its own placement matching
/// that bone's at rest. The joints count their limits from the template's pose; the humanoid's pose
/// and the velocity are taken over before the first physics step.
/// </remarks>
public sealed class Ragdoll : Component
{
    /// <summary>The figure to take the pose from; when not set, the first humanoid of the scene (the rider).</summary>
    public Humanoid? source;

    /// <summary>Take the source's pose (otherwise the bodies keep the template's).</summary>
    public bool matchPose = true;

    /// <summary>Take the velocity of the body the source rides (otherwise it starts at rest).</summary>
    public bool inheritVelocity = true;

    /// <summary>Grip of the limbs on the ground and on each other (Jitter's friction).</summary>
    public float friction = 0.8f;

    private readonly List<Rigidbody> _bodies = new();
    private readonly List<(Jitter2.Dynamics.RigidBody, Jitter2.Dynamics.RigidBody)> _ignored = new();
    private Rigidbody? _ride;
    private PhysicsWorld? _world;
    private Vector3 _velocity, _angular, _centre;
    private bool _haveVelocity;

    /// <summary>The limbs' bodies.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>The velocity the figure started with (the ridden body's at the crash).</summary>
    public Vector3 StartVelocity => _velocity;

    /// <summary>Finds the figure it copies and reads its ride's velocity now, before the crash's freeze.</summary>
    protected internal override void OnCreate()
    {
        source ??= Engine.FindFirst<Humanoid>();
        var ride = _ride = source?.GetComponentInParent<Rigidbody>();
        if (ride != null && inheritVelocity)
        {
            // A crash stops the bike within a step; the rider flies on at the speed of the moment before.
            var recent = source!.RecentVelocity;
            _velocity = recent.LengthSquared() > ride.Velocity.LengthSquared() ? recent : ride.Velocity;
            _angular = ride.AngularVelocity;
            _centre = ride.WorldCenterOfMass;
            _haveVelocity = true;
        }
    }

    /// <summary>Takes over the pose and the velocity before the first physics step.</summary>
    protected internal override void OnFirstFrame()
    {
        _bodies.Clear();
        foreach (var child in Transform.Children)
        {
            var rb = child.SceneObject.GetComponent<Rigidbody>();
            if (rb != null) _bodies.Add(rb);
        }
        // The joints count their limits from the template's pose: make them before taking the figure's.
        foreach (var j in SceneObject.GetComponentsInChildren<Joint>()) j.Join();
        if (matchPose && source != null) MatchPose(source);
        IgnoreCollisions();
        foreach (var rb in _bodies)
        {
            if (rb.Host != null) rb.Host.Body.Friction = friction;
            if (_haveVelocity)
            {
                rb.Velocity = _velocity + Vector3.Cross(_angular, rb.WorldCenterOfMass - _centre);
                rb.AngularVelocity = _angular;
            }
        }
    }

    // The limbs do not collide with each other (joined or not, they overlap at the joints), nor
    // with the body the figure rode: it stays where the crash left it, and the figure starts inside it.
    private void IgnoreCollisions()
    {
        _world = Engine.GetOrAddSystem<PhysicsWorld>();
        var filter = JointFilter.For(_world);
        for (var i = 0; i < _bodies.Count; i++)
        {
            var a = _bodies[i].Host?.Body;
            if (a == null) continue;
            for (var j = i + 1; j < _bodies.Count; j++)
            {
                var b = _bodies[j].Host?.Body;
                if (b != null) _ignored.Add((a, b));
            }
            if (_ride?.Host != null) _ignored.Add((a, _ride.Host.Body));
        }
        foreach (var (a, b) in _ignored) filter.Join(a, b);
    }

    /// <summary>Lets the limbs collide again with what they were kept from.</summary>
    protected internal override void OnDestroyed()
    {
        if (_world == null) return;
        var filter = JointFilter.For(_world);
        foreach (var (a, b) in _ignored) filter.Part(a, b);
        _ignored.Clear();
    }

    /// <summary>Puts each limb where the humanoid's bone of the same name is.</summary>
    public void MatchPose(Humanoid figure)
    {
        foreach (var rb in _bodies)
        {
            if (!Enum.TryParse<HumanBone>(rb.SceneObject.Name, ignoreCase: false, out var bone)) continue;
            var b = figure.Bone(bone);
            if (b == null) continue;
            rb.Transform.SetPositionAndRotation(b.Position, b.Rotation);
        }
    }

    /// <summary>True when every limb moves slower than <paramref name="speed"/> m/s and turns slower than <paramref name="turn"/> rad/s.</summary>
    public bool IsAtRest(float speed = 0.05f, float turn = 0.1f)
    {
        foreach (var rb in _bodies)
        {
            if (rb.Velocity.Length() > speed || rb.AngularVelocity.Length() > turn) return false;
        }
        return true;
    }
}
