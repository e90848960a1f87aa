using System.Text.Json;

namespace Velna.Platform.Scenes;

/// <summary>A loaded (or loading) scene.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex, string? file, ulong sourceHash = 0)
    {
        Name = name;
        BuildIndex = buildIndex;
        File = file;
        SourceHash = sourceHash;
    }

    /// <summary>The scene's name: its file name without extension ("Menu", "5", "Free").</summary>
    public string Name { get; }

    /// <summary>Position in the build list, or −1 for a scene outside it.</summary>
    public int BuildIndex { get; }

    /// <summary>The file it came from, relative to the content folder; null for a scene made in code.</summary>
    public string? File { get; }

    /// <summary>
    /// For a scene built from a source file (a level file): the 64-bit FNV-1a hash of the file's
    /// bytes as they were read for this load; 0 for any other scene.
    /// </summary>
    public ulong SourceHash { get; }

    /// <summary>The name and build index.</summary>
    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>
/// A scene file (or the source file a scene is built from, <paramref name="what"/> naming its
/// kind) that cannot be loaded: every problem names the file and where in it (the object and field,
/// or the line).
/// </summary>
public sealed class SceneLoadException(string file, IReadOnlyList<string> problems, string what = "Scene file")
    : Exception($"{what} {file} cannot be loaded:{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", problems))
{
    /// <summary>The scene file, relative to the content folder.</summary>
    public string File { get; } = file;

    /// <summary>Every problem found, each naming the object and field.</summary>
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>
/// Makes scenes from files a person writes in a form of their own (a level file), built into a
/// scene document in memory when the scene is loaded and then loaded as any scene file is. An
/// assembly built on the engine hands one to <see cref="SceneManager.RegisterBuilder"/> from its
/// initializer.
/// </summary>
public interface ISceneBuilder
{
    /// <summary>
    /// True when this builder makes the scene <paramref name="name"/>, with its source file:
    /// <paramref name="file"/> as messages name it, <paramref name="path"/> the full path to read.
    /// </summary>
    bool Finds(Engine engine, string name, out string file, out string path);

    /// <summary>
    /// The prefabs a scene this builder makes places (and whose files may be read ahead while it is
    /// built); empty when it cannot say.
    /// </summary>
    IReadOnlyList<string> PrefabsOf(string name);

    /// <summary>
    /// The scene document built from <paramref name="source"/> (the source file's bytes): the UTF-8
    /// JSON of a scene file. Throws <see cref="SceneLoadException"/> naming the file, the line and
    /// what is wrong when the source cannot make a scene.
    /// </summary>
    byte[] Build(Engine engine, string name, string file, byte[] source);
}

/// <summary>
/// Scenes by name or build index, loaded from files in content/scenes/ (or built by an
/// <see cref="ISceneBuilder"/> from a source file of its own) with the order of
/// content/scenes/build.json. A load asked for during a frame takes effect between frames and
/// replaces every object except those kept across loads; a broken file is reported and the
/// current scene stays.
/// </summary>
public sealed class SceneManager
{
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    private static readonly List<ISceneBuilder> Builders = new();
    // The game's assemblies register their builders when their code first runs; a scene may be
    // asked for before any of it has, so the first look for a builder makes it run.
    private static readonly Lazy<bool> GameInitialised = new(() =>
    {
        ComponentTypes.RunGameInitializers();
        return true;
    });

    private readonly Engine _engine;
    private readonly List<string> _buildList = new();
    private string? _pendingName;

    internal SceneManager(Engine engine, string? contentRoot)
    {
        _engine = engine;
        Assets = new AssetLibrary(contentRoot, engine.Log);
        ActiveScene = new Scene("Untitled", -1, null);
        if (contentRoot == null) return;
        // While this thread reads the build list (the first use of the JSON reader, 10 to 20 ms
        // cold), a worker loads the types the scenes will name.
        ComponentTypes.LoadTypesAhead();
        ReadBuildList();
    }

    /// <summary>The assets of the content folder.</summary>
    public AssetLibrary Assets { get; }

    /// <summary>Scene names in build order (build index 0 first).</summary>
    public IReadOnlyList<string> BuildList => _buildList;

    /// <summary>The scene whose objects are live now.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The load asked for and not yet applied, or null.</summary>
    public string? PendingLoad => _pendingName;

    /// <summary>Raised after a scene was loaded and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Asks for the scene <paramref name="name"/>; it replaces the current one between frames.</summary>
    public void LoadScene(string name) => _pendingName = name;

    /// <summary>Asks for the scene at <paramref name="buildIndex"/> of the build list.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            _engine.Log.Error($"Scene build index {buildIndex} is not in the build list ({_buildList.Count} scenes); the current scene stays.");
            return;
        }
        _pendingName = _buildList[buildIndex];
    }

    /// <summary>
    /// Adds a builder of scenes from source files of its own; the scenes it finds are loaded by name
    /// as scene files are (and before a scene file of the same name).
    /// </summary>
    public static void RegisterBuilder(ISceneBuilder builder)
    {
        lock (Builders)
        {
            if (!Builders.Contains(builder)) Builders.Add(builder);
        }
    }

    /// <summary>The builder that makes <paramref name="name"/>, with its source file, or null.</summary>
    private ISceneBuilder? BuilderOf(string name, out string file, out string path)
    {
        _ = GameInitialised.Value;
        ISceneBuilder[] builders;
        lock (Builders) builders = [.. Builders];
        foreach (var b in builders)
        {
            if (b.Finds(_engine, name, out file, out path)) return b;
        }
        file = path = "";
        return null;
    }

    /// <summary>True when the content folder holds a scene file named <paramref name="name"/>, or a builder makes that scene.</summary>
    public bool SceneExists(string name)
    {
        if (BuilderOf(name, out _, out var source) != null) return File.Exists(source);
        if (Assets.ContentRoot == null || name.Contains('/') || name.Contains('\\')) return false;
        var path = SafePath.Within(Assets.ContentRoot, SceneFile(name));
        return path != null && File.Exists(path);
    }

    /// <summary>
    /// Why the scene <paramref name="name"/> would be refused by its builder (its source file
    /// missing, unreadable or faulty), or null when it builds, or is a scene file (which only a load
    /// checks). Nothing is loaded.
    /// </summary>
    public SceneLoadException? BuildProblem(string name)
    {
        var builder = BuilderOf(name, out var file, out var path);
        if (builder == null) return null;
        try
        {
            builder.Build(_engine, name, file, ReadSource(file, path));
            return null;
        }
        catch (SceneLoadException ex)
        {
            return ex;
        }
    }

    /// <summary>
    /// The 64-bit FNV-1a hash of <paramref name="data"/>: which version of a file this is, the same
    /// on every machine. (Not a cryptographic hash: the first use of one loads the system's
    /// cryptography library, a few milliseconds of a level's first load.)
    /// </summary>
    public static ulong HashOf(ReadOnlySpan<byte> data) => HashOf(data, 14695981039346656037UL);

    /// <summary>Goes on with the FNV-1a hash <paramref name="hash"/> over <paramref name="data"/>.</summary>
    public static ulong HashOf(ReadOnlySpan<byte> data, ulong hash)
    {
        foreach (var b in data) hash = (hash ^ b) * 1099511628211UL;
        return hash;
    }

    private static byte[] ReadSource(string file, string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException(file, [ex is FileNotFoundException or DirectoryNotFoundException ? "no such file" : ex.Message]);
        }
    }

    /// <summary>The file name of a scene, relative to the content folder.</summary>
    public static string SceneFile(string name) => $"scenes/{name}.json";

    /// <summary>Loads a scene at once (start-up and tests). Throws <see cref="SceneLoadException"/> and keeps the current scene when the file is broken.</summary>
    public Scene LoadNow(string name)
    {
        _pendingName = null;
        var builder = BuilderOf(name, out var sourceFile, out var sourcePath);
        if (builder != null)
        {
            var source = ReadSource(sourceFile, sourcePath);
            // At the process's first load, the prefabs are read on a worker while the scene is built.
            var ahead = Assets.ContentRoot != null ? PrefabsAhead.StartFirst(Assets.ContentRoot, builder.PrefabsOf(name)) : null;
            byte[] document;
            try
            {
                document = builder.Build(_engine, name, sourceFile, source);
            }
            catch
            {
                ahead?.Dispose();
                throw;
            }
            return LoadBuilt(name, sourceFile, document, HashOf(source), ahead);
        }
        var file = SceneFile(name);
        var path = SafePath.Within(Assets.ContentRoot ?? throw new SceneLoadException(file, ["this engine has no content folder"]), file);
        if (path == null || name.Contains('/') || name.Contains('\\'))
            throw new SceneLoadException(file, [$"'{name}' is not a scene name"]);
        if (!File.Exists(path)) throw new SceneLoadException(file, ["no such scene file"]);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException(file, [ex.Message]);
        }
        return LoadFromText(name, file, text);
    }

    /// <summary>Loads a scene from scene-file text (tests build scenes in code).</summary>
    public Scene LoadFromText(string name, string file, string text)
    {
        var scene = new Scene(name, _buildList.IndexOf(name), file);
        var loader = new SceneLoader(_engine, Assets, file, scene);
        var roots = loader.Build(text);
        Replace(scene, roots, loader.Built);
        return scene;
    }

    /// <summary>
    /// Loads a scene from a scene document built in memory (the UTF-8 JSON of a scene file);
    /// <paramref name="file"/> is the source it was built from, as messages name it.
    /// </summary>
    public Scene LoadBuilt(string name, string file, ReadOnlyMemory<byte> document, ulong sourceHash = 0) =>
        LoadBuilt(name, file, document, sourceHash, null);

    private Scene LoadBuilt(string name, string file, ReadOnlyMemory<byte> document, ulong sourceHash, PrefabsAhead? ahead)
    {
        _pendingName = null;
        var scene = new Scene(name, _buildList.IndexOf(name), file, sourceHash);
        var loader = new SceneLoader(_engine, Assets, file, scene) { Ahead = ahead };
        var roots = loader.Build(document);
        Replace(scene, roots, loader.Built);
        return scene;
    }

    /// <summary>Unloads the current scene and starts an empty one (tests building objects in code).</summary>
    public Scene LoadEmpty(string name)
    {
        var scene = new Scene(name, _buildList.IndexOf(name), null);
        Replace(scene, [], []);
        return scene;
    }

    internal void ApplyPendingLoad()
    {
        if (_pendingName == null) return;
        var name = _pendingName;
        _pendingName = null;
        try
        {
            LoadNow(name);
        }
        catch (SceneLoadException ex)
        {
            _engine.Log.Error(ex.Message + Environment.NewLine + $"  The scene '{ActiveScene.Name}' stays.");
        }
    }

    private void Replace(Scene scene, List<SceneObject> roots, List<SceneObject> built)
    {
        // Everything not kept across loads goes: the old scene's objects, and objects made in code.
        foreach (var o in _engine.AllObjects.ToArray())
        {
            if (o.IsDestroyed || o.Transform.Parent != null || o.KeptAcrossLoads || o.Pending) continue;
            _engine.Lifecycle.DestroyObject(o);
        }
        _engine.SceneUnloaded();
        ActiveScene = scene;
        foreach (var o in built) o.Pending = false;
        foreach (var r in roots)
        {
            if (!r.IsDestroyed && r.ActiveInHierarchy) _engine.Lifecycle.Activate(r);
        }
        _engine.Log.Info($"Scene '{scene.Name}' loaded.");
        SceneLoaded?.Invoke(scene);
    }

    private void ReadBuildList()
    {
        const string file = "scenes/build.json";
        var path = Assets.ResolvePath(file);
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("it needs an array \"scenes\" of scene names");
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String) throw new InvalidDataException("every entry of \"scenes\" must be a scene name");
                _buildList.Add(e.GetString()!);
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"Build list {file} is broken ({ex.Message}); no scene can be loaded by build index.");
            _buildList.Clear();
        }
    }
}
