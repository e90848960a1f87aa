using Velna.Game.Levels;
using Velna.Platform.Rendering;

namespace Velna.Game.Bike;

public partial class VelnaRider
{
    /// <summary>This run's inputs, frame by frame (a level run that is not itself a replay), or null.</summary>
    internal GhostRecording? recording;

    /// <summary>The level's best run riding alongside, or null (none stored, ghosts off, or this is a replay).</summary>
    internal GhostReplay? ghost;

    /// <summary>
    /// The level's stored best run ridden in this simulation, or null: its time is the one to beat
    /// and its checkpoint times are what this run's splits are measured against (ghosts shown or not).
    /// </summary>
    internal GhostRecording? best;

    /// <summary>This run became the level's new best (its ghost was written).</summary>
    internal bool newBest;

    /// <summary>The recording stopped: the run ended in the frame it last took.</summary>
    private bool _recordingClosed;

    /// <summary>True for the bike of a replayed ride (its engine is fed a recording).</summary>
    internal bool IsReplay => SceneObject.Engine.Options.InputSource is GhostInput;

    /// <summary>
    /// At creation of a level's run ("1" .. "24"): the random source starts from a seed of its own
    /// (drawn from the engine's, so each run differs), which the recording keeps with the
    /// simulation version, and a replay starts from the recorded one. The run then records its
    /// inputs and, with ghosts on, brings the level's stored best run alongside when it was ridden
    /// in this simulation.
    /// </summary>
    private void GhostStart()
    {
        var engine = SceneObject.Engine;
        if (engine.Options.InputSource is GhostInput replay)
        {
            engine.Random.Reseed(replay.Recording.Seed);
            return;
        }
        var level = engine.Scenes.ActiveScene.Name;
        if (!IsLevel(level) && !PlayerLevels.IsPlayerLevel(level)) return;
        var seed = engine.Random.Range(int.MinValue, int.MaxValue);
        engine.Random.Reseed(seed);
        var simulation = SimulationVersion.Of(engine);
        recording = new GhostRecording(level, seed, Store.GetInt(SaveKeys.SelectedBike), simulation);
        _recordingClosed = false;
        newBest = false;
        // A ghost ridden in another simulation would not ride as it was ridden: it stays on disk
        // (until a win here replaces it) and the level shows none, nor splits against it.
        best = GhostFile.Load(engine, level, simulation, out _);
        if (best == null || !SaveKeys.GhostsOn(Store)) return;
        ghost = GhostReplay.Start(engine.Options.ContentRoot, best, Log, engine.Options.PlayerFolder);
        ghost?.ShowIn(engine.GetOrAddSystem<RenderSystem>());
    }

    /// <summary>
    /// Each frame, first: the frame's time and the axis values its physics steps read go into the
    /// recording until the run has ended (the frame that ended it included), and the ghost moves on
    /// by the same game time.
    /// </summary>
    private void GhostFrame()
    {
        var dt = Time.DeltaTime;
        if (recording != null && !_recordingClosed)
        {
            var engine = SceneObject.Engine;
            var steer = tilt == 1 ? TouchInput.Acceleration(engine).X * 2f : TouchInput.GetAxis(engine, TouchInput.Horizontal);
            recording.Add(dt, TouchInput.GetAxis(engine, TouchInput.Vertical), steer);
            if (!oyunaktif)
            {
                _recordingClosed = true;
                recording.RunTime = zaman;
            }
        }
        ghost?.Advance(dt);
    }

    /// <summary>
    /// A won run (as <see cref="final"/> decides it) becomes the level's ghost when no whole ghost of
    /// the level is stored or it beats the stored one's time; the file is replaced in one go.
    /// </summary>
    private void GhostSave()
    {
        var run = recording;
        if (run == null || !_recordingClosed || !kazandi || run.Overflowed) return;
        var engine = SceneObject.Engine;
        var stored = best ?? ghost?.Recording;
        if (stored != null && !(run.RunTime < stored.RunTime)) return;
        var name = GhostFile.NameOf(run.Level);
        newBest = engine.DataFiles.Write(name, GhostFile.Encode(run));
        if (newBest)
            Log.Info($"Best run of level '{run.Level}' kept as its ghost ({run.RunTime:0.00} s, {run.Count} frames).");
    }

    /// <summary>The ghost goes with the run.</summary>
    protected override void OnDestroyed()
    {
        ghost?.Dispose();
        ghost = null;
    }
}
