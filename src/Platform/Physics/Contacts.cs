using System.Numerics;

namespace Velna.Platform.Physics;

/// <summary>One point where two colliders touch.</summary>
/// <param name="Point">World position of the contact (on the other collider's surface).</param>
/// <param name="Normal">World normal of the contact, pointing from the other collider toward this one.</param>
/// <param name="ThisCollider">The collider of the object being told.</param>
/// <param name="OtherCollider">The collider it touches.</param>
/// <param name="Separation">Distance between the surfaces along the normal; negative when they overlap.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation = 0);

/// <summary>What a component is told when a collider of its object begins touching another.</summary>
/// <remarks>
/// The engine reuses these objects: read what you need during <see cref="Component.OnCollision"/>
/// and do not keep the object (copy the points you want to keep).
/// </remarks>
public sealed class Collision
{
    private readonly List<ContactPoint> _points = new(4);

    /// <summary>A collision of <paramref name="collider"/> with <paramref name="other"/> (tests build their own).</summary>
    public Collision(Collider collider, Collider other, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts)
    {
        Collider = collider;
        Other = other;
        RelativeVelocity = relativeVelocity;
        _points.AddRange(contacts);
    }

    internal Collision()
    {
        Collider = null!;
        Other = null!;
    }

    /// <summary>The collider of this object that was touched.</summary>
    public Collider Collider { get; private set; }

    /// <summary>The other object's collider.</summary>
    public Collider Other { get; private set; }

    /// <summary>The other object.</summary>
    public SceneObject OtherObject => Other.SceneObject;

    /// <summary>The rigid body of the other collider, or null for a static collider.</summary>
    public Rigidbody? OtherRigidbody => Other.AttachedRigidbody;

    /// <summary>
    /// Velocity of the other body relative to this one at the moment of contact, before the contact
    /// pushed them apart (a box dropped onto the ground from 2.5 m: about 7 m/s upward, seen from the
    /// box). Its length is the strength of the impact.
    /// </summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>The contact points, at least one.</summary>
    public IReadOnlyList<ContactPoint> Contacts => _points;

    /// <summary>Number of contact points.</summary>
    public int ContactCount => _points.Count;

    /// <summary>The contact point at <paramref name="index"/>.</summary>
    public ContactPoint GetContact(int index) => _points[index];

    internal void Reset(Collider collider, Collider other, Vector3 relativeVelocity)
    {
        Collider = collider;
        Other = other;
        RelativeVelocity = relativeVelocity;
        _points.Clear();
    }

    internal void AddPoint(in ContactPoint p) => _points.Add(p);
}

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    /// <summary>World position of the hit on the surface.</summary>
    public Vector3 Point;

    /// <summary>Surface normal at the hit, pointing out of the surface toward the caster.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the cast's origin along its direction.</summary>
    public float Distance;

    /// <summary>The collider hit.</summary>
    public Collider Collider;

    /// <summary>The object of the collider hit.</summary>
    public readonly SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The placement of the object hit.</summary>
    public readonly Transform Transform => Collider.Transform;

    /// <summary>The rigid body the collider belongs to, or null for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Where a physics wheel touches the ground, and the tyre's state there.</summary>
public struct WheelHit
{
    /// <summary>World position of the contact under the tyre.</summary>
    public Vector3 Point;

    /// <summary>Ground normal at the contact.</summary>
    public Vector3 Normal;

    /// <summary>The wheel's rolling direction on the ground (world).</summary>
    public Vector3 ForwardDir;

    /// <summary>The wheel's axle direction on the ground (world, toward the right).</summary>
    public Vector3 SidewaysDir;

    /// <summary>Suspension force pushing the body up, newtons.</summary>
    public float Force;

    /// <summary>
    /// Longitudinal slip: (tyre surface speed − ground speed) / ground speed; positive when the wheel
    /// spins faster than the ground moves (driving), negative when it turns slower (braking).
    /// </summary>
    public float ForwardSlip;

    /// <summary>Slip angle in radians: positive when the contact slides toward the wheel's right.</summary>
    public float SidewaysSlip;

    /// <summary>The collider under the wheel.</summary>
    public Collider Collider;
}

/// <summary>Which motions of a rigid body are locked.</summary>
[Flags]
public enum RigidbodyConstraints
{
    /// <summary>Nothing locked.</summary>
    None = 0,

    /// <summary>No motion along the world X axis.</summary>
    FreezePositionX = 1 << 1,

    /// <summary>No motion along the world Y axis.</summary>
    FreezePositionY = 1 << 2,

    /// <summary>No motion along the world Z axis.</summary>
    FreezePositionZ = 1 << 3,

    /// <summary>No turning about the body's own X axis.</summary>
    FreezeRotationX = 1 << 4,

    /// <summary>No turning about the body's own Y axis.</summary>
    FreezeRotationY = 1 << 5,

    /// <summary>No turning about the body's own Z axis (the bike's roll).</summary>
    FreezeRotationZ = 1 << 6,

    /// <summary>No motion at all along any world axis.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,

    /// <summary>No turning at all.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,

    /// <summary>Neither motion nor turning.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next fixed step.</summary>
    Force,

    /// <summary>An acceleration in m/s², acting over the next fixed step regardless of mass.</summary>
    Acceleration,

    /// <summary>An impulse in newton seconds, changing the velocity at once.</summary>
    Impulse,

    /// <summary>A velocity change in m/s, at once, regardless of mass.</summary>
    VelocityChange,
}
