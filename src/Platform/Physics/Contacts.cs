using System.Numerics;

namespace Velna.Platform;

/// <summary>One point where two colliders touch.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

/// <summary>What a component is told when a collider of its object begins touching another.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider other, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts)
    {
        Collider = collider;
        Other = other;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The collider of this object that was touched.</summary>
    public Collider Collider { get; }

    /// <summary>The other object's collider.</summary>
    public Collider Other { get; }

    /// <summary>The other object.</summary>
    public SceneObject OtherObject => Other.SceneObject;

    /// <summary>Velocity of the two bodies relative to each other at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint> Contacts { get; }
}
