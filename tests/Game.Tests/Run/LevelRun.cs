using Velna.Platform.Storage;

namespace Velna.Game.Tests.Run;

/// <summary>
/// A level scene loaded headless through the test host, with the autopilot's input source around
/// the fake devices (it rides only when the scene has a waypoint line), stepped at 60 frames a
/// second as the game runs.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    public const float Frame = 1f / 60f;

    public LevelRun(string scene, int seed = 1, Action<IKeyValueStore>? store = null, bool autopilot = true, bool rideOn = false, string? playerFolder = null)
    {
        Input = new AutopilotInput();
        var builder = TestEngine.Builder().ShippedContent().Seed(seed).Configure(o => o.PlayerFolder = playerFolder);
        if (autopilot) builder.WrapInput(devices => Input = new AutopilotInput(devices, rideOn));
        Test = builder.Build();
        store?.Invoke(Store);
        Engine.Scenes.LoadNow(scene);
    }

    public TestEngine Test { get; }

    public Engine Engine => Test.Engine;

    public MemoryLogSink Log => Test.Log;

    public IKeyValueStore Store => Engine.Store;

    public AutopilotInput Input { get; private set; }

    /// <summary>The bike of the scene loaded now (a reload makes a new one).</summary>
    public VelnaRider Rider => Engine.FindFirst<VelnaRider>()!;

    public RecordingAnalytics Analytics => Velna.Game.Plugins.Analytics.Recorded(Engine)!;

    public void Step(int frames = 1) => Engine.Run(frames, Frame);

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Steps until <paramref name="until"/> holds; the seconds taken, or null when the time ran out.</summary>
    public float? Until(Func<bool> until, float maxSeconds)
    {
        var frames = (int)(maxSeconds / Frame);
        for (var i = 1; i <= frames; i++)
        {
            Step();
            if (until()) return i * Frame;
        }
        return null;
    }

    public void Dispose() => Test.Dispose();
}
