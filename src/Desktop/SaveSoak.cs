using Velna.Desktop.Rendering;

namespace Velna.Desktop;

/// <summary>
/// The developer option --save-soak: every frame writes one more key ("soak.N" = N) through the
/// game's own store and says "Save soak: committed N." once the engine's save put it on disk. The
/// kill test starts the real game with it, kills it at random moments and checks that no key it
/// said was committed is ever lost. It continues from the saved "soak.next".
/// </summary>
internal sealed class SaveSoak : IDesktopService
{
    /// <summary>The key holding the next number to write.</summary>
    public const string NextKey = "soak.next";

    private readonly Log _log;
    private int _next = -1;

    /// <summary>A soak writing through the engine's store and reporting to <paramref name="log"/>.</summary>
    public SaveSoak(Log log) => _log = log;

    /// <summary>Reports the key written after the last frame once it is saved, then writes the next.</summary>
    public void AfterFrame(Engine engine)
    {
        var store = engine.Store;
        if (store is not Platform.Storage.FileKeyValueStore)
        {
            // Nothing reaches a disk: there is nothing to report as committed.
            _log.Once("soak.memory", LogLevel.Warning, "Save soak: this store keeps nothing on disk; no key is reported.");
            return;
        }
        if (_next < 0)
        {
            _next = store.GetInt(NextKey);
            _log.Info($"Save soak: resumes at {_next}.");
        }
        else
        {
            // The frame ended with a save when something had changed; a failed save leaves the store dirty.
            if (store.IsDirty) return;
            _log.Info($"Save soak: committed {_next}.");
            _next++;
        }
        store.SetInt($"soak.{_next}", _next);
        store.SetInt(NextKey, _next + 1);
    }

    /// <summary>Nothing to release.</summary>
    public void Dispose()
    {
    }
}
