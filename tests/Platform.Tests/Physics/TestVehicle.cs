/*
 * Assembles the vehicle that the wheel tests drive: a 150 kg box with one sprung wheel 0.6 m ahead
 * of its origin and one 0.6 m behind. The constructor creates the root object and its body first,
 * because the wheels are parented to that root. The constants double as expected values in tests,
 * and the static helpers derive heights from them.
 */
using System.Numerics;

namespace Velna.Platform.Tests.Physics;

/// <summary>A two-wheel test vehicle built in code: a box body with a front and a rear physics wheel.</summary>
internal sealed class TestVehicle
{
    public const float BodyMass = 150f;
    public const float WheelRadius = 0.35f;
    public const float Travel = 0.2f;
    public const float SpringRate = 20000f;
    public const float WheelBase = 1.2f;
    public const float BoxHeight = 0.4f;

    public TestVehicle(PhysicsScene s, Vector3 position, Quaternion? rotation = null, bool freezeRoll = true,
        float spring = SpringRate, float damper = 2500f, float travel = Travel, float bodyLift = 0)
    {
        Root = s.Engine.CreateObject("Vehicle");
        Root.Transform.Position = position;
        Root.Transform.Rotation = rotation ?? Quaternion.Identity;
        var box = Root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f, BoxHeight, 1.6f);
        // Lifts only the collision box; the wheels stay level with the origin, so the box gains
        // ground clearance.
        box.Center = new Vector3(0, bodyLift, 0);
        Body = Root.AddComponent<Rigidbody>();
        Body.Mass = BodyMass;
        Body.AngularDrag = 0.05f;
        // Both wheels stand on the centre line and cannot keep the vehicle from tipping sideways,
        // so roll is locked unless a test wants it free.
        if (freezeRoll) Body.Constraints = RigidbodyConstraints.FreezeRotationZ;
        Front = AddWheel(s, "front", WheelBase / 2, spring, damper, travel);
        Rear = AddWheel(s, "rear", -WheelBase / 2, spring, damper, travel);
    }

    public SceneObject Root { get; }

    public Rigidbody Body { get; }

    public PhysicsWheel Front { get; }

    public PhysicsWheel Rear { get; }

    private PhysicsWheel AddWheel(PhysicsScene s, string name, float z, float spring, float damper, float travel)
    {
        var o = s.Engine.CreateObject(name, Root.Transform);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        var w = o.AddComponent<PhysicsWheel>();
        w.Radius = WheelRadius;
        w.SuspensionDistance = travel;
        w.Spring = spring;
        w.Damper = damper;
        // The spring's rest point is half the travel, which is the Travel * 0.5f in
        // EquilibriumHeight; change both together.
        w.TargetPosition = 0.5f;
        w.Mass = 15f;
        return w;
    }

    /// <summary>Height of the body's origin above flat ground where the springs carry its weight.</summary>
    public static float EquilibriumHeight(float gravity = 9.81f)
    {
        // Each wheel carries half the weight: 735.75 N compresses its spring by 0.037 m, leaving
        // 0.063 m of extension and an origin height of 0.413 m. This holds only for vehicles built
        // with the default spring and travel.
        var load = BodyMass * gravity / 2;
        var extension = Travel * 0.5f - load / SpringRate;
        return WheelRadius + extension;
    }

    /// <summary>Height above flat ground at y = 0 of the wheel's lowest point with its suspension fully compressed.</summary>
    public static float FullCompressionClearance(PhysicsWheel w) =>
        w.Transform.TransformPoint(w.Center).Y - w.Transform.Up.Y * WheelRadius;

    /// <summary>
    /// Each wheel gets the full torque; it is not shared between them.
    /// </summary>
    public void Brake(float torque)
    {
        Front.BrakeTorque = torque;
        Rear.BrakeTorque = torque;
    }
}
