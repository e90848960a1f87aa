/*
 * Builds engines that behave the same on every run and touch no stored data, steps them, and
 * writes content folders for them. Also holds a component that notes its lifecycle calls in a
 * static list.
 */
using Velna.Platform.Storage;

namespace Velna.Platform.Tests.Core;

/// <summary>Engines for tests: in-memory store, captured log, fixed seed, errors rethrown.</summary>
internal static class TestEngine
{
    /// <summary>
    /// With rethrow on, an exception in a component's callback fails the test at once. Pass false
    /// to let the engine deal with it. The caller disposes the engine.
    /// </summary>
    public static Engine Create(out MemoryLogSink log, string? contentRoot = null, bool rethrow = true)
    {
        log = new MemoryLogSink();
        return new Engine(new EngineOptions
        {
            ContentRoot = contentRoot,
            Log = new Log(log),
            Store = new MemoryKeyValueStore(),
            RethrowCallbackErrors = rethrow,
            RandomSeed = 7,
        });
    }

    public static Engine Create() => Create(out _);

    /// <summary>Runs <paramref name="frames"/> frames of 0.02 s.</summary>
    public static void Run(this Engine e, int frames, float dt = 0.02f)
    {
        for (var i = 0; i < frames; i++) e.Frame(dt);
    }

    /// <summary>A content folder in a temporary directory with the given files.</summary>
    public static string Content(params (string Path, string Text)[] files)
    {
        // A new GUID gives each call its own folder, so tests running side by side do not mix
        // their files. Nothing here deletes it.
        var root = Path.Combine(Path.GetTempPath(), "velna-content-" + Guid.NewGuid().ToString("N"));
        foreach (var (p, text) in files)
        {
            var full = Path.Combine(root, p);
            // A path may name subfolders, as "scenes/A.json" does, and WriteAllText does not
            // create them.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        // Needed when no files are given, as the loop then creates nothing.
        Directory.CreateDirectory(root);
        return root;
    }
}

/// <summary>Writes every lifecycle call into a shared journal as "name.Hook".</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all recorders in the process and never emptied here, so clear it before use.
    /// </summary>
    public static readonly List<string> Journal = new();

    public bool destroySelfOnCreate;

    protected internal override void OnCreate()
    {
        Journal.Add($"{Name}.OnCreate");
        if (destroySelfOnCreate) Destroy(SceneObject);
    }

    protected internal override void OnEnabled() => Journal.Add($"{Name}.OnEnabled");

    protected internal override void OnFirstFrame() => Journal.Add($"{Name}.OnFirstFrame");

    protected internal override void OnFrame() => Journal.Add($"{Name}.OnFrame");

    protected internal override void OnFixedStep() => Journal.Add($"{Name}.OnFixedStep");

    protected internal override void OnLateFrame() => Journal.Add($"{Name}.OnLateFrame");

    protected internal override void OnDisabled() => Journal.Add($"{Name}.OnDisabled");

    protected internal override void OnDestroyed() => Journal.Add($"{Name}.OnDestroyed");
}
