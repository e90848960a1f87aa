using System.Text.Json;

namespace Velna.Platform.Scenes;

/// <summary>
/// Reads and parses, on a worker thread, the prefab files a scene names (and those they name in
/// turn) while the loading thread builds the scene's objects, so that most of them are parsed by
/// the time the loader needs them (a level's prefabs were 5 to 7 ms of its first load).
/// </summary>
/// <remarks>
/// The loader asks for a prefab's document with <see cref="TryTake"/>: one already parsed is handed
/// over, one being parsed is waited for, and one not yet begun is left to the loader (the worker
/// then skips it). Whatever the worker cannot read or parse it leaves to the loader too, which
/// reads the file as it always did and reports what is wrong with it. Each document belongs to one
/// thread at a time: the worker's until it is handed over, the loader's after, and the loader
/// disposes those it took. <see cref="Dispose"/> ends the read-ahead: documents not taken are
/// disposed then, or by the worker as it finishes them.
/// </remarks>
internal sealed class PrefabsAhead : IDisposable
{
    private enum State
    {
        Queued,
        Reading,
        Ready,
        Left,
    }

    private sealed class Entry
    {
        public State State;
        public JsonDocument? Document;
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Queue<string> _queue = new();
    private readonly string _contentRoot;
    private Thread? _worker;
    private bool _closed;

    private PrefabsAhead(string contentRoot) => _contentRoot = contentRoot;

    // Set once a load in this process read ahead: later loads read their prefabs in place. Their
    // reader is compiled and their files cached by then, and a worker that has to wait for the
    // processor while the loader waits for it made warm level loads slower.
    private static int _used;

    /// <summary>
    /// A read-ahead of the prefabs <paramref name="scene"/> (a parsed scene file) names, for the
    /// first load in the process that names any; null for the others.
    /// </summary>
    public static PrefabsAhead? StartFirst(string contentRoot, JsonElement scene)
    {
        if (Volatile.Read(ref _used) != 0) return null;
        var ahead = Start(contentRoot, scene);
        if (ahead._worker != null && Interlocked.Exchange(ref _used, 1) == 0) return ahead;
        ahead.Dispose();
        return null;
    }

    /// <summary>
    /// A read-ahead of the prefabs named <paramref name="prefabs"/> (and those they name), for the
    /// first load in the process; null for the others.
    /// </summary>
    public static PrefabsAhead? StartFirst(string contentRoot, IReadOnlyList<string> prefabs)
    {
        if (prefabs.Count == 0 || Volatile.Read(ref _used) != 0) return null;
        var list = new System.Text.StringBuilder("{\"objects\":[");
        for (var i = 0; i < prefabs.Count; i++)
        {
            if (i > 0) list.Append(',');
            list.Append("{\"prefab\":").Append(JsonSerializerString(prefabs[i])).Append('}');
        }
        using var doc = JsonDocument.Parse(list.Append("]}").ToString());
        return StartFirst(contentRoot, doc.RootElement);
    }

    private static string JsonSerializerString(string text)
    {
        var sb = new System.Text.StringBuilder("\"");
        foreach (var c in text)
        {
            if (c is '"' or '\\') sb.Append('\\');
            sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>Starts reading ahead the prefabs that <paramref name="scene"/> (a parsed scene or prefab file) names.</summary>
    internal static PrefabsAhead Start(string contentRoot, JsonElement scene)
    {
        var ahead = new PrefabsAhead(contentRoot);
        // The names are gathered here: a document is read by one thread only.
        ahead.Enqueue(scene);
        if (ahead._queue.Count == 0) return ahead;
        ahead._worker = new Thread(ahead.Run) { IsBackground = true, Name = "Prefabs ahead" };
        ahead._worker.Start();
        return ahead;
    }

    /// <summary>Waits until the worker has read everything it found (tests).</summary>
    internal void WaitDone() => _worker?.Join();

    /// <summary>
    /// The parsed document of the prefab <paramref name="name"/> when the worker has it (waiting while
    /// it is being parsed); false when the loader is to read the file itself. A document is handed out once.
    /// </summary>
    public bool TryTake(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out JsonDocument? document)
    {
        document = null;
        lock (_gate)
        {
            if (!_entries.TryGetValue(name, out var entry)) return false;
            while (entry.State == State.Reading) Monitor.Wait(_gate);
            if (entry.State == State.Ready)
            {
                document = entry.Document;
                entry.Document = null;
            }
            entry.State = State.Left;
            return document != null;
        }
    }

    /// <summary>Ends the read-ahead; documents not taken are disposed.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            foreach (var entry in _entries.Values)
            {
                entry.Document?.Dispose();
                entry.Document = null;
            }
        }
    }

    private void Run()
    {
        while (true)
        {
            string name;
            Entry entry;
            lock (_gate)
            {
                if (_closed || !_queue.TryDequeue(out name!)) return;
                entry = _entries[name];
                if (entry.State != State.Queued) continue;
                entry.State = State.Reading;
            }
            var document = Read(name);
            try
            {
                // Names inside it are gathered before it is handed over.
                if (document != null) Enqueue(document.RootElement);
            }
            catch (Exception)
            {
                // As in Read: the loader reads this one itself and meets whatever is wrong with it.
                document?.Dispose();
                document = null;
            }
            lock (_gate)
            {
                if (_closed || document == null)
                {
                    document?.Dispose();
                    entry.State = State.Left;
                }
                else
                {
                    entry.Document = document;
                    entry.State = State.Ready;
                }
                Monitor.PulseAll(_gate);
            }
        }
    }

    // As the loader reads a prefab; null for anything it would report (it reads the file again then).
    private JsonDocument? Read(string name)
    {
        if (name.Contains('/') || name.Contains('\\')) return null;
        var path = SafePath.Within(_contentRoot, $"prefabs/{name}.json");
        try
        {
            return path != null && File.Exists(path) ? JsonDocument.Parse(File.ReadAllText(path), SceneManager.JsonOptions) : null;
        }
        catch (Exception)
        {
            // Nothing may escape a worker (it would end the game), and the loader must not wait for
            // a document that never comes: whatever went wrong, the loader meets it again and says so.
            return null;
        }
    }

    // Every string under a "prefab" key: an instance's prefab, or a template written { "prefab": name }.
    private void Enqueue(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "prefab" && p.Value.ValueKind == JsonValueKind.String) Add(p.Value.GetString()!);
                    else Enqueue(p.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Enqueue(item);
                break;
        }
    }

    private void Add(string name)
    {
        lock (_gate)
        {
            if (_entries.ContainsKey(name)) return;
            _entries[name] = new Entry();
            _queue.Enqueue(name);
        }
    }
}
