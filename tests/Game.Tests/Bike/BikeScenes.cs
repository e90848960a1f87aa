using System.Numerics;
using Velna.Platform.Input;

namespace Velna.Game.Tests.Bike;

/// <summary>Headless scenes with the shipped bike in the level kit on test ground, stepped at 50 frames a second.</summary>
internal sealed class BikeRide : IDisposable
{
    public const float Frame = 0.02f;

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public BikeRide(string groundObjects, Vector3 start, float yaw = 0, int seed = 1, int tilt = 0, string bikeOverrides = "", float pitch = 0, float scaleY = 1)
    {
        _test = TestEngine.Builder().ShippedContent().Seed(seed).Build();
        Engine.Store.SetInt("tilt", tilt);
        // The bike in the level kit (its run starts with the scene); no checkpoint ends the ride.
        var fields = bikeOverrides == "" ? "\"pointSayisi\": 0" : "\"pointSayisi\": 0, " + bikeOverrides;
        Engine.Scenes.LoadFromText("BikeTest", "scenes/BikeTest.json", $$"""
            { "format": 1, "objects": [
              {{groundObjects}}
              { "prefab": "level", "name": "Level", "overrides": { "Bike": {
                "position": [{{start.X}}, {{start.Y}}, {{start.Z}}], "rotation": [{{pitch}}, {{yaw}}, 0], "scale": [1, {{scaleY}}, 1],
                "components": { "VelnaRider": { {{fields}} } } } } }
            ] }
            """);
        Rider = Engine.FindFirst<VelnaRider>()!;
        Body = Rider.GetComponent<Rigidbody>()!;
    }

    /// <summary>Flat ground 4 km square with its top at y = 0.</summary>
    public const string FlatGround = """
        { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [4000, 1, 4000] } ] },
        """;

    /// <summary>A ground tilted by <paramref name="degrees"/> about X (rising toward −Z, falling toward +Z).</summary>
    public static string Slope(float degrees) => $$"""
        { "name": "Slope", "rotation": [{{degrees}}, 0, 0], "components": [ { "type": "BoxCollider", "Center": [0, -0.5, 0], "Size": [60, 1, 400] } ] },
        """;

    private readonly TestEngine _test;

    public Engine Engine => _test.Engine;

    /// <summary>The device: set its accelerometer reading for tilt steering.</summary>
    public FakeDevice Device => _test.Device;

    public MemoryLogSink Log => _test.Log;

    public VelnaRider Rider { get; }

    public Rigidbody Body { get; }

    public PhysicsWheel Front => Rider.FrontWheelCollider!;

    public PhysicsWheel Rear => Rider.RearWheelCollider!;

    /// <summary>Holds the axes at these values (null releases them).</summary>
    public void Hold(float? vertical, float? horizontal = null)
    {
        Engine.Input.OverrideAxis(InputState.Vertical, vertical);
        Engine.Input.OverrideAxis(InputState.Horizontal, horizontal);
    }

    public void Step(int frames = 1) => _test.Step(frames, Frame);

    public void Seconds(float seconds) => _test.Seconds(seconds);

    /// <summary>Rides until <paramref name="until"/> holds or the time runs out; the seconds taken, or null.</summary>
    public float? RideUntil(Func<bool> until, float maxSeconds) =>
        _test.TryRunUntil(until, (int)MathF.Ceiling(maxSeconds / Frame - 1e-3f)) * Frame;

    /// <summary>A bike hanging in the air with gravity off, for steps that only read the body's velocity and the wheels' speeds.</summary>
    public static BikeRide InTheAir(string bikeOverrides = "", int tilt = 0, float scaleY = 1, string ground = "")
    {
        var ride = new BikeRide(ground, new Vector3(0, 50, 0), tilt: tilt, bikeOverrides: bikeOverrides, scaleY: scaleY);
        ride.Body.UseGravity = false;
        return ride;
    }

    /// <summary>One physics step (one frame) with the body moving at <paramref name="velocity"/> and the wheels turning at the given rpm when it begins.</summary>
    public void StepAt(Vector3 velocity, float frontRpm = 0, float rearRpm = 0)
    {
        Body.Velocity = velocity;
        Body.AngularVelocity = Vector3.Zero;
        Front.Rpm = frontRpm;
        Rear.Rpm = rearRpm;
        Step();
    }

    /// <summary>The forward velocity (m/s) that reads as exactly <paramref name="kmh"/> km/h, as the bike computes road speed.</summary>
    public static float ForwardFor(float kmh)
    {
        var z = kmh / 3.6f;
        for (var i = 0; i < 64 && new Vector3(0, 0, z).Length() * 3.6f != kmh; i++)
            z = new Vector3(0, 0, z).Length() * 3.6f < kmh ? MathF.BitIncrement(z) : MathF.BitDecrement(z);
        Assert.Equal(kmh, new Vector3(0, 0, z).Length() * 3.6f);
        return z;
    }

    public void Dispose() => _test.Dispose();
}

/// <summary>The bike's ride tests, one at a time (each steps a full physics world; together they would only compete for cores).</summary>
[CollectionDefinition(Name)]
public sealed class PhysicsCollection
{
    public const string Name = "Physics world";
}
