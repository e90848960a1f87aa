/*
 * Builds a headless engine with a physics world for tests, and hands out ready-made static ground
 * and dynamic boxes to fill it. The engine is created with the scene object, the world is fetched
 * or added to it right after, and disposing the scene disposes that engine. Tests place objects
 * first, then advance time by frames or seconds, and read contacts from recorders attached to the
 * objects of interest.
 */
using System.Numerics;

namespace Velna.Platform.Tests.Physics;

/// <summary>A headless engine with helpers to build small physics set-ups in code.</summary>
internal sealed class PhysicsScene : IDisposable
{
    private readonly TestEngine _test = TestEngine.Builder().Build();

    public PhysicsScene() => World = Engine.GetOrAddSystem<PhysicsWorld>();

    public Engine Engine => _test.Engine;

    public PhysicsWorld World { get; }

    public MemoryLogSink Sink => _test.Log;

    /// <summary>A static box whose top face is at y = <paramref name="top"/>.</summary>
    public SceneObject Ground(float top = 0, float size = 200, Quaternion? rotation = null)
    {
        var g = Engine.CreateObject("Ground");
        g.Transform.Rotation = rotation ?? Quaternion.Identity;
        // The box is 1 thick, so its centre sits half a unit down its own tilted Y axis; the top
        // face then passes through (0, top, 0) at any rotation.
        g.Transform.Position = Vector3.Transform(new Vector3(0, -0.5f, 0), g.Transform.Rotation) + new Vector3(0, top, 0);
        var box = g.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1, size);
        return g;
    }

    public Rigidbody Box(Vector3 position, Vector3 size, float mass = 1, string name = "Box")
    {
        var o = Engine.CreateObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public void Step(int frames = 1) => _test.Step(frames);

    public void Seconds(float seconds) => _test.Seconds(seconds);

    public void Dispose() => _test.Dispose();
}

/// <summary>Records the contact calls its object receives.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<(Collider Self, Collider Other, Vector3 RelativeVelocity, ContactPoint[] Points)> Collisions = new();
    public readonly List<Collider> TriggerEnters = new();

    protected internal override void OnCollision(Collision collision) =>
        Collisions.Add((collision.Collider, collision.Other, collision.RelativeVelocity, collision.Contacts.ToArray()));

    protected internal override void OnTriggerEnter(Collider other) => TriggerEnters.Add(other);
}
