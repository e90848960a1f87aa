namespace Velna.Platform.Scenes;

/// <summary>A text file from the content folder (policy texts, ad data).</summary>
public sealed class TextAsset(string name, string text)
{
    /// <summary>The asset name (its content-relative file name).</summary>
    public string Name { get; } = name;

    /// <summary>The file's text.</summary>
    public string Text { get; } = text;

    /// <summary>The asset name.</summary>
    public override string ToString() => Name;
}

/// <summary>
/// Assets named by scene data (clips, fonts, sprites, texts), loaded from the content folder once
/// and shared. Each asset type has a loader; other parts of the engine register theirs.
/// </summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<Type, Func<string, string, object>> _loaders = new();
    private readonly Dictionary<Type, (Func<string, object> StandIn, string Without)> _standIns = new();
    private readonly Dictionary<(Type, string), object> _cache = new();
    private readonly Log? _log;

    /// <summary>A library on <paramref name="contentRoot"/> (null: none) with the loaders of texts, fonts, sprites and clips.</summary>
    public AssetLibrary(string? contentRoot, Log? log = null)
    {
        ContentRoot = contentRoot == null ? null : Path.GetFullPath(contentRoot);
        _log = log;
        Register((name, path) => new TextAsset(name, File.ReadAllText(path)));
        Register(UI.FontAsset.Load);
        Register(UI.Sprite.Load);
        // Sound clips: WAV files; a damaged one loads as a silent clip that says why.
        Register<Audio.AudioClip>(Audio.WavFile.LoadClip);
        // A document or a sound that is not there does what a damaged one does: the scene opens
        // without it (an empty document, silence), with one line in the log.
        RegisterStandIn(name => new TextAsset(name, ""), "the scene opens with that document empty");
        RegisterStandIn(name => new Audio.AudioClip(name, [], 22050), "the scene opens with that sound silent");
    }

    /// <summary>The content folder, or null when the engine has none.</summary>
    public string? ContentRoot { get; }

    /// <summary>Registers how to load assets of type T from (asset name, full path).</summary>
    public void Register<T>(Func<string, string, T> loader) where T : class => _loaders[typeof(T)] = (n, p) => loader(n, p);

    /// <summary>
    /// What an asset of type T that is missing from the content folder loads as, instead of
    /// refusing the scene that names it; <paramref name="without"/> says for the log what that means.
    /// </summary>
    public void RegisterStandIn<T>(Func<string, T> standIn, string without) where T : class => _standIns[typeof(T)] = (n => standIn(n), without);

    /// <summary>True when assets of <paramref name="type"/> have a loader.</summary>
    public bool CanLoad(Type type) => _loaders.ContainsKey(type);

    /// <summary>Adds an asset made in code under a name (tests, generated meshes).</summary>
    public void Add<T>(string name, T asset) where T : class => _cache[(typeof(T), name)] = asset;

    /// <summary>Loads (or returns the cached) asset of type T; throws with the name and reason when it cannot.</summary>
    public T Load<T>(string name) where T : class => (T)Load(typeof(T), name);

    /// <summary>Loads (or returns the cached) asset; throws with the name and reason when it cannot.</summary>
    public object Load(Type type, string name)
    {
        if (_cache.TryGetValue((type, name), out var cached)) return cached;
        if (!_loaders.TryGetValue(type, out var loader)) throw new InvalidDataException($"no loader for assets of type {type.Name}");
        var path = ResolvePath(name);
        object asset;
        if (File.Exists(path))
        {
            asset = loader(name, path);
        }
        else if (_standIns.TryGetValue(type, out var standIn))
        {
            // Cached like a loaded asset, so the line is written once however many scenes name it.
            asset = standIn.StandIn(name);
            _log?.Warning($"{type.Name} '{name}' is missing from the content folder ({path}); {standIn.Without}.");
        }
        else
        {
            throw new FileNotFoundException($"asset '{name}' not found in the content folder", path);
        }
        _cache[(type, name)] = asset;
        return asset;
    }

    /// <summary>
    /// The full path of a content-relative name; a name that leaves the content folder
    /// ("../x", an absolute path) is refused.
    /// </summary>
    public string ResolvePath(string name)
    {
        if (ContentRoot == null) throw new InvalidDataException($"asset '{name}' requested, but this engine has no content folder");
        return SafePath.Within(ContentRoot, name)
            ?? throw new InvalidDataException($"asset name '{name}' points outside the content folder");
    }
}

/// <summary>Keeps file names given by data or by a peer inside one folder.</summary>
public static class SafePath
{
    /// <summary>
    /// The full path of <paramref name="relative"/> inside <paramref name="root"/>, or null when it
    /// would lead outside it (parent steps, absolute paths, drive letters, NUL characters).
    /// </summary>
    public static string? Within(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0')) return null;
        var rel = relative.Replace('\\', '/');
        if (rel.StartsWith('/') || Path.IsPathRooted(rel) || rel.Contains(':')) return null;
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, rel));
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
