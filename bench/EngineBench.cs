
namespace Velna.Bench;

/// <summary>A headless frame of the first scene, and the cost of loading it again (warm).</summary>
internal static class EngineBench
{
    /// <summary>Prints the frame time, the bytes per frame and the warm scene load time.</summary>
    public static void Run()
    {
        using var engine = Measure.ContentEngine();
        var first = engine.Scenes.BuildList.Count > 0 ? engine.Scenes.BuildList[0] : null;
        Check.That(first != null, "scene loaded: the build list names no scene");
        engine.Scenes.LoadNow(first!);
        CheckLoaded(engine, first!);
        Action frame = () => engine.Frame(1f / 60f);
        var frameUs = Measure.MedianMicroseconds(frame, 600, 3000);
        var alloc = Measure.AllocatedBytesPerCall(frame, 600, 3000);
        var loadMs = Measure.MedianMicroseconds(() => engine.Scenes.LoadNow(first!), 5, 31) / 1000.0;
        CheckLoaded(engine, first!);
        Measure.Print("frame_us", frameUs, "us");
        Measure.Print("alloc_bytes_per_frame", alloc, "bytes");
        Measure.Print("scene_load_ms", loadMs, "ms");
    }

    private static void CheckLoaded(Engine engine, string scene) =>
        Check.That(engine.Scenes.ActiveScene.Name == scene && engine.AllObjects.Count > 0,
            $"scene loaded: '{scene}' is not the active scene with objects (active: '{engine.Scenes.ActiveScene.Name}', {engine.AllObjects.Count} objects)");
}
