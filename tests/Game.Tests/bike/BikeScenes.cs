using System.Numerics;
using Velna.Platform;
using Velna.Platform.Input;

namespace Velna.Game.Tests.bike;

/// <summary>Headless scenes with the shipped bike prefab on test ground, stepped at 50 frames a second.</summary>
internal sealed class BikeRide : IDisposable
{
    public const float Frame = 0.02f;

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public BikeRide(string groundObjects, Vector3 start, float yaw = 0, int seed = 1, int tilt = 0, string bikeOverrides = "")
    {
        Log = new MemoryLogSink();
        Engine = new Engine(new EngineOptions { ContentRoot = ContentRoot, RethrowCallbackErrors = true, RandomSeed = seed, Log = new Log(Log) });
        Engine.Store.SetInt("tilt", tilt);
        var overrides = bikeOverrides == "" ? "" : $", \"overrides\": {{ \"\": {{ \"components\": {{ \"VelnaRider\": {{ {bikeOverrides} }} }} }} }}";
        Engine.Scenes.LoadFromText("BikeTest", "scenes/BikeTest.json", $$"""
            { "format": 1, "objects": [
              {{groundObjects}}
              { "prefab": "bike", "name": "Bike", "position": [{{start.X}}, {{start.Y}}, {{start.Z}}], "rotation": [0, {{yaw}}, 0]{{overrides}} },
              { "name": "Starter", "components": [ { "type": "TestRideStarter", "rider": "Bike" } ] }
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

    public Engine Engine { get; }

    public MemoryLogSink Log { get; }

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

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Frame(Frame);
    }

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Rides until <paramref name="until"/> holds or the time runs out; the seconds taken, or null.</summary>
    public float? RideUntil(Func<bool> until, float maxSeconds)
    {
        for (var t = 0f; t < maxSeconds; t += Frame)
        {
            Step();
            if (until()) return t + Frame;
        }
        return null;
    }

    public void Dispose() => Engine.Dispose();
}
