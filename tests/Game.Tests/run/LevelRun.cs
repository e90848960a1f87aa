using Velna.Platform.Input;
using Velna.Platform.Storage;

namespace Velna.Game.Tests.Run;

/// <summary>
/// A level scene loaded headless with the autopilot's input source (it rides only when the scene
/// has a waypoint line), a memory store and a log, stepped at 60
/// frames a second as the game runs.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    public const float Frame = 1f / 60f;

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public LevelRun(string scene, bool autopilot = true, int seed = 1, Action<IKeyValueStore>? store = null)
    {
        Log = new MemoryLogSink();
        Store = new MemoryKeyValueStore();
        store?.Invoke(Store);
        Input = new AutopilotInput();
        Engine = new Engine(new EngineOptions
        {
            ContentRoot = ContentRoot,
            RethrowCallbackErrors = true,
            RandomSeed = seed,
            Log = new Log(Log),
            Store = Store,
            InputSource = autopilot ? Input : null,
        });
        Engine.Scenes.LoadNow(scene);
    }

    public Engine Engine { get; }

    public MemoryLogSink Log { get; }

    public MemoryKeyValueStore Store { get; }

    public AutopilotInput Input { get; }

    /// <summary>The bike of the scene loaded now (a reload makes a new one).</summary>
    public VelnaRider Rider => Engine.FindFirst<VelnaRider>()!;

    public RecordingAnalytics Analytics => Velna.Game.Plugins.Analytics.Recorded(Engine)!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Frame(Frame);
    }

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

    public void Dispose() => Engine.Dispose();
}
