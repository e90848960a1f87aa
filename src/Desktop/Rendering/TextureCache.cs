using Raylib_cs;

namespace Velna.Desktop.Rendering;

/// <summary>
/// The pictures of content/textures, loaded on first use by name: repeated across surfaces, with
/// mipmaps and trilinear (and, where the card has it, anisotropic) filtering, so a ground picture
/// seen far off or at a grazing angle blends to its average instead of shimmering.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly string? _folder;
    private readonly Log _log;
    private readonly Dictionary<string, Texture2D?> _loaded = new(StringComparer.Ordinal);

    /// <summary>A cache reading from content/textures under <paramref name="contentRoot"/> (none when null).</summary>
    public TextureCache(string? contentRoot, Log log)
    {
        _folder = contentRoot == null ? null : Path.Combine(contentRoot, "textures");
        _log = log;
    }

    /// <summary>The picture called <paramref name="name"/>, or null when it is empty, unsafe or cannot be read (logged once).</summary>
    public Texture2D? Get(string name)
    {
        if (name.Length == 0) return null;
        if (_loaded.TryGetValue(name, out var known)) return known;
        var texture = Load(name);
        _loaded[name] = texture;
        return texture;
    }

    private Texture2D? Load(string name)
    {
        if (_folder == null || !Platform.Rendering.MeshRenderer.IsTextureName(name))
        {
            _log.Warning($"Picture '{name}' is not a picture name or there is no content folder; the surface is drawn in its plain colour.");
            return null;
        }
        var path = Path.Combine(_folder, name + ".png");
        if (!File.Exists(path))
        {
            _log.Warning($"Picture '{name}' not found at {path}; the surface is drawn in its plain colour.");
            return null;
        }
        var texture = Raylib.LoadTexture(path);
        if (texture.Id == 0)
        {
            _log.Warning($"Picture '{name}' at {path} could not be read as a PNG; the surface is drawn in its plain colour.");
            return null;
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureFilter(texture, TextureFilter.Anisotropic8X);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    /// <summary>Unloads every picture loaded.</summary>
    public void Dispose()
    {
        foreach (var t in _loaded.Values)
        {
            if (t is { } texture) Raylib.UnloadTexture(texture);
        }
        _loaded.Clear();
    }
}
