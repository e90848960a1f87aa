using System.Numerics;
using Velna.Platform.Input;
using Velna.Platform.UI;

namespace Velna.Platform.Tests.UI;

/// <summary>The pointer as a test moves it: position and button, read by the engine each frame.</summary>
internal sealed class FakePointer : IInputSource
{
    public Vector2 Position;
    public bool Held;

    public void Poll(InputFrame frame)
    {
        frame.Clear();
        frame.PointerPosition = Position;
        frame.PointerHeld = Held;
    }
}

/// <summary>Records the button calls that reach it.</summary>
public sealed class ClickRecorder : Component
{
    public readonly List<string> Calls = new();

    public void Play() => Calls.Add("Play");

    public void Back() => Calls.Add("Back");

    public void Level(string id) => Calls.Add("Level " + id);

    public void Gear(int n) => Calls.Add("Gear " + n);

    public void Mode(Space space) => Calls.Add("Mode " + space);
}

/// <summary>A second component with a method of the same name, to make a binding ambiguous.</summary>
public sealed class OtherRecorder : Component
{
    public void Play()
    {
    }
}

/// <summary>An engine with a screen of a given size, a fake pointer, and scenes built from text.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(float width = 1280, float height = 720)
    {
        Log = new MemoryLogSink();
        Engine = new Engine(new EngineOptions
        {
            RethrowCallbackErrors = true,
            ScreenSize = new Vector2(width, height),
            InputSource = Pointer,
            Log = new Log(Log),
        });
    }

    public Engine Engine { get; }

    public FakePointer Pointer { get; } = new();

    public MemoryLogSink Log { get; }

    public UiSystem Ui => Engine.GetOrAddSystem<UiSystem>();

    /// <summary>Loads a scene whose objects are <paramref name="objectsJson"/> (the inside of "objects").</summary>
    public void Load(string objectsJson) =>
        Engine.Scenes.LoadFromText("Test", "scenes/Test.json", $$"""{ "format": 1, "objects": [ {{objectsJson}} ] }""");

    public SceneObject Find(string path)
    {
        var slash = path.IndexOf('/');
        var root = Engine.FindActiveObject(slash < 0 ? path : path[..slash]) ?? throw new InvalidOperationException($"no object {path}");
        return slash < 0 ? root : root.Transform.FindPath(path[(slash + 1)..])!.SceneObject;
    }

    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    /// <summary>A button object in canvas units: anchored at the canvas centre, offset and sized.</summary>
    public static string ButtonJson(string name, string method, float x = 0, float y = 0, float w = 200, float h = 80, string extra = "") => $$"""
        { "name": "{{name}}", "components": [
            { "type": "RectTransform", "anchoredPosition": [{{x}}, {{y}}], "sizeDelta": [{{w}}, {{h}}] },
            { "type": "Image" },
            { "type": "Button", "target": "Handler", "method": "{{method}}" {{extra}} } ] }
        """;

    public const string Handler = """{ "name": "Handler", "components": [ { "type": "ClickRecorder" } ] }""";

    public void Dispose() => Engine.Dispose();
}
