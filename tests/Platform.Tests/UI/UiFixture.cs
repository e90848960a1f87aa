using System.Numerics;
using Velna.Platform.Input;
using Velna.Platform.UI;

namespace Velna.Platform.Tests.UI;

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
    private readonly TestEngine _test;

    public UiFixture(float width = 1280, float height = 720) => _test = TestEngine.Builder().Screen(width, height).Build();

    public Engine Engine => _test.Engine;

    public FakePointer Pointer => _test.Pointer;

    public MemoryLogSink Log => _test.Log;

    public UiSystem Ui => Engine.GetOrAddSystem<UiSystem>();

    /// <summary>Loads a scene whose objects are <paramref name="objectsJson"/> (the inside of "objects").</summary>
    public void Load(string objectsJson) => _test.LoadObjects(objectsJson);

    public SceneObject Find(string path) => _test.Find(path);

    public T Get<T>(string path) where T : class => _test.Get<T>(path);

    /// <summary>Clicks the object at <paramref name="path"/> with the pointer over two frames, as a player would.</summary>
    public bool Click(string path) => _test.Click(path);

    /// <summary>A button object in canvas units: anchored at the canvas centre, offset and sized.</summary>
    public static string ButtonJson(string name, string method, float x = 0, float y = 0, float w = 200, float h = 80, string extra = "") => $$"""
        { "name": "{{name}}", "components": [
            { "type": "RectTransform", "anchoredPosition": [{{x}}, {{y}}], "sizeDelta": [{{w}}, {{h}}] },
            { "type": "Image" },
            { "type": "Button", "target": "Handler", "method": "{{method}}" {{extra}} } ] }
        """;

    public const string Handler = """{ "name": "Handler", "components": [ { "type": "ClickRecorder" } ] }""";

    public void Dispose() => _test.Dispose();
}
