using Velna.Platform.UI;

namespace Velna.TestKit;

/// <summary>
/// An engine made for a test with what the test reaches for: the lines it logged, the fake pointer
/// and device, and helpers that step it frame by frame at a fixed frame time.
/// </summary>
public sealed class TestEngine : IDisposable
{
    /// <summary>The frame time of every helper here, unless one is given: 50 frames a second.</summary>
    public const float FrameTime = 0.02f;

    private readonly TempContent? _content;

    internal TestEngine(Engine engine, MemoryLogSink log, FakePointer pointer, FakeDevice device, TempContent? content)
    {
        Engine = engine;
        Log = log;
        Pointer = pointer;
        Device = device;
        _content = content;
    }

    /// <summary>A builder with the test defaults.</summary>
    public static EngineBuilder Builder() => new();

    /// <summary>An engine with the test defaults and nothing else, for tests that only need the engine.</summary>
    public static Engine Create() => new EngineBuilder().Build().Engine;

    /// <summary>An engine with the test defaults on <paramref name="contentRoot"/>; <paramref name="log"/> keeps its lines.</summary>
    public static Engine Create(out MemoryLogSink log, string? contentRoot = null, bool rethrow = true)
    {
        var b = new EngineBuilder().Content(contentRoot);
        if (!rethrow) b.LogErrors();
        var t = b.Build();
        log = t.Log;
        return t.Engine;
    }

    /// <summary>The engine.</summary>
    public Engine Engine { get; }

    /// <summary>Every line the engine logged.</summary>
    public MemoryLogSink Log { get; }

    /// <summary>The texts of the lines logged so far.</summary>
    public IReadOnlyList<string> Lines => Log.Messages.ToList();

    /// <summary>The pointer the engine reads each frame.</summary>
    public FakePointer Pointer { get; }

    /// <summary>The keys, gamepad and accelerometer the engine reads each frame.</summary>
    public FakeDevice Device { get; }

    /// <summary>The content folder the builder made for this engine, or the one it was given.</summary>
    public string? ContentRoot => Engine.Options.ContentRoot;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1, float frameTime = FrameTime) => Engine.Run(frames, frameTime);

    /// <summary>Runs frames for about <paramref name="seconds"/> of game time.</summary>
    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / FrameTime));

    /// <summary>
    /// Runs frame by frame until <paramref name="condition"/> holds after a frame; the frames it took.
    /// Throws <see cref="ConditionNotMetException"/> naming <paramref name="what"/> after <paramref name="maxFrames"/>.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string what = "the condition")
        => TryRunUntil(condition, maxFrames) ?? throw new ConditionNotMetException($"{what} did not hold within {maxFrames} frames");

    /// <summary>Runs frame by frame until <paramref name="condition"/> holds; the frames it took, or null after <paramref name="maxFrames"/>.</summary>
    public int? TryRunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 1; i <= maxFrames; i++)
        {
            Engine.Frame(FrameTime);
            if (condition()) return i;
        }
        return null;
    }

    /// <summary>Loads a scene named <paramref name="name"/> whose objects are <paramref name="objectsJson"/> (the inside of "objects").</summary>
    public void LoadObjects(string objectsJson, string name = "Test") =>
        Engine.Scenes.LoadFromText(name, $"scenes/{name}.json", $$"""{ "format": 1, "objects": [ {{objectsJson}} ] }""");

    /// <summary>The active object at <paramref name="path"/>: a root's name, then child names separated by '/'.</summary>
    public SceneObject Find(string path)
    {
        var slash = path.IndexOf('/');
        var root = Engine.FindActiveObject(slash < 0 ? path : path[..slash]) ?? throw new InvalidOperationException($"no active object '{path}'");
        if (slash < 0) return root;
        return root.Transform.FindPath(path[(slash + 1)..])?.SceneObject ?? throw new InvalidOperationException($"no object '{path}'");
    }

    /// <summary>The component <typeparamref name="T"/> of the object at <paramref name="path"/>.</summary>
    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{path}'");

    /// <summary>
    /// Clicks the interface object at <paramref name="path"/> as a player would: the pointer goes to
    /// the middle of its rectangle, is pressed for one frame and released in the next. True when
    /// the button on that object took the click (false: locked, off screen, or covered).
    /// </summary>
    public bool Click(string path)
    {
        var target = Find(path);
        var ui = Engine.GetOrAddSystem<UiSystem>();
        ui.Layout();
        if (!ui.TryGetScreenRect(target, out var rect)) return false;
        Pointer.Position = rect.Center;
        Pointer.Held = true;
        Step();
        Pointer.Held = false;
        Step();
        return ui.LastClicked?.SceneObject == target;
    }

    /// <summary>Disposes the engine and removes a content folder the builder made.</summary>
    public void Dispose()
    {
        Engine.Dispose();
        _content?.Dispose();
    }
}

/// <summary>Running an engine for a number of frames.</summary>
public static class EngineRunExtensions
{
    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds.</summary>
    public static void Run(this Engine engine, int frames, float frameTime = TestEngine.FrameTime)
    {
        for (var i = 0; i < frames; i++) engine.Frame(frameTime);
    }
}

/// <summary>A run-until helper ran out of frames.</summary>
public sealed class ConditionNotMetException(string message) : Exception(message);
