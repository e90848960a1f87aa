using Velna.Platform.Input;

namespace Velna.Bench;

/// <summary>The test ride with the bike circling under part throttle: the cost and the garbage of one 0.02 s frame.</summary>
internal static class BikeBench
{
    /// <summary>Prints the bike frame time and the bytes per frame.</summary>
    public static void Run()
    {
        using var engine = Measure.ContentEngine();
        engine.Scenes.LoadNow("TestRide");
        engine.Input.OverrideAxis(InputState.Vertical, 0.6f);
        engine.Input.OverrideAxis(InputState.Horizontal, 0.5f);
        Action frame = () => engine.Frame(0.02f);
        // The warm-up rides through the gear changes (each starts one step routine).
        Measure.Print("bike_frame_us", Measure.MedianMicroseconds(frame, 1500, 3000), "us");
        Measure.Print("bike_alloc_bytes_per_frame", Measure.AllocatedBytesPerCall(frame, 100, 3000), "bytes");
    }
}
