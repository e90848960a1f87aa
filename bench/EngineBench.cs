
namespace Velna.Bench;

/// <summary>A headless frame of the first scene, and the cost of loading it.</summary>
internal static class EngineBench
{
    /// <summary>Prints the frame time, the bytes per frame and the scene load time.</summary>
    public static void Run()
    {
        using var engine = Measure.ContentEngine();
        var first = engine.Scenes.BuildList[0];
        engine.Scenes.LoadNow(first);
        Action frame = () => engine.Frame(1f / 60f);
        Measure.Print("frame_us", Measure.MedianMicroseconds(frame, 600, 3000), "us");
        Measure.Print("alloc_bytes_per_frame", Measure.AllocatedBytesPerCall(frame, 600, 3000), "bytes");
        Measure.Print("scene_load_ms", Measure.MedianMicroseconds(() => engine.Scenes.LoadNow(first), 5, 31) / 1000.0, "ms");
    }
}
