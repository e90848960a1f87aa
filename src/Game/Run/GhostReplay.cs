using Velna.Platform.Input;
using Velna.Platform.Rendering;
using Velna.Platform.Scenes;
using Velna.Platform.Storage;

namespace Velna.Game.Run;

/// <summary>
/// The input source of a replayed ride: before each frame it holds "Horizontal" and "Vertical" at
/// the values the recorded frame's physics read, and reports no device at all.
/// </summary>
public sealed class GhostInput(GhostRecording recording) : IInputSource
{
    /// <summary>The ride being replayed.</summary>
    public GhostRecording Recording { get; } = recording;

    /// <summary>The engine replaying it (set once it is built).</summary>
    internal Engine? Engine { get; set; }

    /// <summary>The recorded frame the next engine frame replays.</summary>
    internal int FrameIndex { get; set; }

    /// <summary>Reports nothing held, and puts the recorded frame's axes in place.</summary>
    public void Poll(InputFrame frame)
    {
        frame.Clear();
        frame.Acceleration = default;
        var input = Engine?.Input;
        if (input == null || FrameIndex >= Recording.Count) return;
        // The bike of a replay steers by the "Horizontal" axis (its store holds no tilt mode), so
        // the recorded steering demand goes there as it was, also beyond full lock.
        input.OverrideAxis(InputState.Horizontal, Recording.Steer(FrameIndex));
        input.OverrideAxis(InputState.Vertical, Recording.Motor(FrameIndex));
    }
}

/// <summary>
/// A best run ridden again beside the player's: the same level in an engine of its own (its own
/// physics world, a memory store, no sound device, no SDK, no analytics sent anywhere, a silent
/// log whose faults are told once in the game's), fed the recorded frames in step with the live run's game time. Nothing in it touches the
/// live run; the live scene only draws its bike, see-through.
/// </summary>
public sealed class GhostReplay : IDisposable
{
    /// <summary>How opaque the ghost bike is drawn.</summary>
    public const float Opacity = 0.42f;

    private readonly Engine _engine;
    private readonly GhostInput _input;
    private readonly RenderOverlay _overlay;
    private readonly Log _log;
    private RenderSystem? _shownIn;
    private double _ghostTime;
    private double _liveTime;

    private GhostReplay(Engine engine, GhostInput input, VelnaRider rider, Log log)
    {
        _engine = engine;
        _log = log;
        _input = input;
        Rider = rider;
        _overlay = new RenderOverlay(rider.Transform, Opacity, new Color(0.75f, 0.9f, 1f));
    }

    /// <summary>The engine the ghost rides in.</summary>
    public Engine Engine => _engine;

    /// <summary>The ghost's bike.</summary>
    public VelnaRider Rider { get; }

    /// <summary>The ride replayed.</summary>
    public GhostRecording Recording => _input.Recording;

    /// <summary>Recorded frames replayed so far.</summary>
    public int FramesReplayed => _input.FrameIndex;

    /// <summary>True once every recorded frame has been replayed (the ghost stands at the finish).</summary>
    public bool Finished => _input.FrameIndex >= Recording.Count;

    /// <summary>
    /// Loads the recording's level into an engine of its own on <paramref name="contentRoot"/>;
    /// null (with one warning in <paramref name="log"/>) when the level cannot be loaded there.
    /// </summary>
    public static GhostReplay? Start(string? contentRoot, GhostRecording recording, Log log, string? playerFolder = null)
    {
        var input = new GhostInput(recording);
        var store = new MemoryKeyValueStore();
        if (recording.Bike is >= 1 and <= 4) store.SetInt(SaveKeys.SelectedBike, recording.Bike);
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = contentRoot,
            PlayerFolder = playerFolder,
            Store = store,
            Log = new Log(),
            InputSource = input,
            RandomSeed = recording.Seed,
            Isolated = true,
        });
        input.Engine = engine;
        try
        {
            engine.Scenes.LoadNow(recording.Level);
        }
        catch (SceneLoadException ex)
        {
            log.Once($"ghost.load:{recording.Level}", LogLevel.Warning, $"The ghost of level '{recording.Level}' cannot ride: {ex.Message}");
            engine.Dispose();
            return null;
        }
        var rider = engine.FindFirst<VelnaRider>();
        if (rider == null)
        {
            log.Once($"ghost.nobike:{recording.Level}", LogLevel.Warning, $"The ghost of level '{recording.Level}' cannot ride: the level has no bike.");
            engine.Dispose();
            return null;
        }
        // Nobody sees the ghost's interface: its HUD, minimap, panels and pause menu would only
        // cost layout every frame. None of them feeds the ride.
        foreach (var part in (ReadOnlySpan<string>)["Canvas", "PauseMenu"])
        {
            engine.FindActiveObject("Level")?.Transform.FindPath(part)?.SceneObject.SetActive(false);
        }
        // Only the ghost's bike is ever drawn: the rest of its world leaves the render model, so
        // nothing of it is merged or sent to the graphics card a second time. Drawing feeds no ride.
        foreach (var mesh in engine.FindAll<MeshRenderer>())
        {
            if (!IsUnder(mesh.Transform, rider.Transform)) mesh.Enabled = false;
        }
        return new GhostReplay(engine, input, rider, log);
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p == root) return true;
        }
        return false;
    }

    /// <summary>Replays every recorded frame (a test's whole ride, or a ghost run to its end).</summary>
    public void RunToEnd()
    {
        while (!Finished) StepOne();
    }

    /// <summary>
    /// Moves the ghost on with the live run by <paramref name="liveFrameTime"/> seconds: it replays
    /// the recorded frames that end by then, so it never runs ahead of the live game time.
    /// </summary>
    public void Advance(float liveFrameTime)
    {
        _liveTime += liveFrameTime;
        while (!Finished && _ghostTime + _input.Recording.FrameTime(_input.FrameIndex) <= _liveTime + 1e-9) StepOne();
    }

    private void StepOne()
    {
        var dt = Recording.FrameTime(_input.FrameIndex);
        var errors = _engine.CallbackErrors;
        _engine.Frame(dt);
        _ghostTime += dt;
        _input.FrameIndex++;
        // The ghost's own log is silent; a fault inside its ride is told in the game's, once.
        if (_engine.CallbackErrors != errors)
        {
            _log.Once($"ghost.fault:{Recording.Level}", LogLevel.Warning,
                $"The ghost of level '{Recording.Level}' met an error in its ride (frame {_input.FrameIndex}); it rides on as it can.");
        }
    }

    /// <summary>Draws the ghost's bike over <paramref name="render"/>'s scene (null: nowhere).</summary>
    public void ShowIn(RenderSystem? render)
    {
        if (ReferenceEquals(render, _shownIn)) return;
        _shownIn?.Overlays.Remove(_overlay);
        _shownIn = render;
        render?.Overlays.Add(_overlay);
    }

    /// <summary>Stops drawing the ghost and releases its engine.</summary>
    public void Dispose()
    {
        ShowIn(null);
        _engine.Dispose();
    }
}
