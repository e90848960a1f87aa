namespace Velna.Bench;

/// <summary>The test ride with the bike circling the open field: the cost and the garbage of one 0.02 s frame (the pilot's axis settings included).</summary>
internal static class BikeBench
{
    /// <summary>Prints the bike frame time and the bytes per frame, once the ride was checked to be a ride.</summary>
    public static void Run()
    {
        using var engine = Measure.ContentEngine();
        engine.Scenes.LoadNow("TestRide");
        var bike = engine.FindFirst<VelnaRider>()?.SceneObject.GetComponent<Rigidbody>();
        Check.That(bike is { IsRegistered: true }, "scene loaded: 'TestRide' has no bike with a rigid body in the world");
        var pilot = CirclePilot.TestRideField();
        var distance = 0f;
        var last = bike!.Position;
        var frames = 0;
        Action frame = () =>
        {
            pilot.Drive(engine.Input, bike);
            engine.Frame(0.02f);
            var p = bike.Position;
            distance += System.Numerics.Vector3.Distance(p, last);
            last = p;
            frames++;
        };
        // The warm-up rides through the gear changes (each starts one step routine).
        var frameUs = Measure.MedianMicroseconds(frame, 1500, 3000);
        var alloc = Measure.AllocatedBytesPerCall(frame, 100, 3000);
        var speed = distance / (frames * 0.02f);
        Check.That(speed >= 3, $"bike rode: the bike moved at {speed:0.00} m/s on average, below 3 m/s");
        Check.That(float.IsFinite(last.Y) && last.Y > -10, $"nothing fell out of the world: the bike ended at height {last.Y:0.0} m");
        Measure.Print("bike_frame_us", frameUs, "us");
        Measure.Print("bike_alloc_bytes_per_frame", alloc, "bytes");
    }
}
