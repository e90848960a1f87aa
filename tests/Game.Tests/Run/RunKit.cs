/*
 * Loads a scene made of a ground box, optional extra objects and the level prefab into a test
 * engine, and hands tests the rider found in it. The constructor does all the set-up, and ends by
 * resetting the Android recorder, so a test sees only the requests made after the load. Tests then
 * advance the engine with Step or Seconds and look up objects by their path under "Level";
 * disposing the kit disposes the engine.
 */
using Velna.Game.Tests.Publisher;
using Velna.Platform.Storage;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Run;

/// <summary>
/// The level kit on flat ground in a scene of a chosen name (the name is the level's id), with a
/// recording Android side for the ad requests, stepped at 60 frames a second.
/// </summary>
internal sealed class RunKit : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// The top face lies at y = 0 (centre -0.5, height 1) and reaches 200 m each way. The trailing
    /// comma is needed because more objects follow in the list; text passed as extra objects must
    /// end in one too.
    /// </summary>
    public const string Ground = """
        { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [400, 1, 400] } ] },
        """;

    public RunKit(string scene = "5", string objects = "", int points = 3, Action<IKeyValueStore>? store = null, int seed = 1, string? content = null)
    {
        Test = TestEngine.Builder().Content(content ?? EngineBuilder.ShippedContentRoot).Seed(seed).Build();
        AndroidSide.Install(Engine, Android);
        // Filled before the load, so that code reading the store while the scene starts finds
        // these values.
        store?.Invoke(Engine.Store);
        Engine.Scenes.LoadFromText(scene, $"scenes/{scene}.json", $$"""
            { "format": 1, "objects": [
              {{Ground}}
              {{objects}}
              { "prefab": "level", "name": "Level", "overrides": { "Bike": { "components": { "VelnaRider": { "pointSayisi": {{points}} } } } } }
            ] }
            """);
        Rider = Engine.FindFirst<VelnaRider>()!;
        Android.Reset();
    }

    public TestEngine Test { get; }

    public Engine Engine => Test.Engine;

    public RecordingAndroidSide Android { get; } = new();

    public VelnaRider Rider { get; }

    public RecordingAnalytics Analytics => Velna.Game.Plugins.Analytics.Recorded(Engine)!;

    public IReadOnlyList<string> Lines => Test.Log.Messages.ToList();

    public string Text(string path) => Find(path).GetComponent<Text>()!.text;

    public SceneObject Find(string path) => Engine.FindActiveObject("Level")!.Transform.FindPath(path)!.SceneObject;

    public void Step(int frames = 1) => Engine.Run(frames, Frame);

    /// <summary>
    /// Rounds to whole frames: 3.9 s is 234 steps.
    /// </summary>
    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    public void Dispose() => Test.Dispose();
}
