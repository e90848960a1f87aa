using System.Numerics;
using Raylib_cs;
using Velna.Platform.UI;
using RlColor = Raylib_cs.Color;

namespace Velna.Desktop.Rendering;

/// <summary>
/// Draws the interface's draw list over the 3D view: rectangles, pictures, texts and minimaps. Fonts are
/// used at a few pixel sizes, so text is drawn from an atlas close to its size; of the characters of
/// a font's character list, an atlas holds those texts have used; without a usable font file
/// Raylib's own font is used.
/// </summary>
/// <remarks>
/// A glyph is made in two halves (<see cref="GlyphAtlas"/>): it is rasterised into its atlas picture
/// when a text is first measured, which needs no graphics context (the host lays out the first screen
/// on a worker while the window opens), and the picture goes to the graphics card when a text of that
/// size is next drawn, on the window's thread.
/// </remarks>
internal sealed unsafe class UiRenderer : IDisposable, ITextMeasure
{
    private static readonly int[] Sizes = [14, 18, 24, 32, 40, 48, 64, 80, 96];

    private readonly Log _log;
    private readonly Dictionary<(FontAsset?, int), LoadedFont> _fonts = new();
    private readonly HashSet<string> _damagedFonts = new();
    private readonly Dictionary<FontAsset, byte[]?> _files = new();
    private readonly Dictionary<Sprite, Texture2D?> _textures = new();
    private readonly List<Sprite> _released = new();
    private readonly HashSet<char> _missingLogged = new();
    private readonly MinimapDrawer _minimap = new();

    private readonly bool _ownsWindowOpen;

    /// <summary>
    /// A renderer that logs unreadable pictures and fonts to <paramref name="log"/>. A host that lays
    /// out texts on a worker before the window opens gives <paramref name="windowOpen"/>, set once the
    /// window is open; without it the window is taken to be open.
    /// </summary>
    public UiRenderer(Log log, ManualResetEventSlim? windowOpen = null)
    {
        _log = log;
        _ownsWindowOpen = windowOpen == null;
        WindowOpen = windowOpen ?? new ManualResetEventSlim(initialState: true);
    }

    /// <summary>
    /// Set while the window is open (and with it Raylib's own font): a text that falls back on the
    /// built-in font on a worker waits for it.
    /// </summary>
    public ManualResetEventSlim WindowOpen { get; }

    private sealed class LoadedFont
    {
        /// <summary>The font file's glyphs at this size; null when Raylib's own font draws.</summary>
        public GlyphAtlas? Atlas;

        /// <summary>Raylib's own font (not unloaded), when there is no atlas.</summary>
        public Font Default;

        /// <summary>Glyph index of Raylib's own font by character code.</summary>
        public readonly Dictionary<int, int> DefaultIndex = new();

        /// <summary>The pixel size the glyphs were made at.</summary>
        public int BaseSize;

        /// <summary>Advance of a character the font lacks: it is drawn as an empty box this wide (at the atlas size).</summary>
        public float MissingAdvance;

        /// <summary>The font's file, for the message when its atlas cannot be uploaded.</summary>
        public string? Name;

        /// <summary>Draws with Raylib's own font from now on.</summary>
        public void UseDefault(Font font)
        {
            Atlas?.Dispose();
            Atlas = null;
            Default = font;
            BaseSize = font.BaseSize;
            DefaultIndex.Clear();
            for (var i = 0; i < font.GlyphCount; i++) DefaultIndex.TryAdd(font.Glyphs[i].Value, i);
            MissingAdvance = BaseSize * 0.6f;
        }
    }

    /// <summary>A glyph as drawn: its bitmap in its texture (padding excluded), its placement and its advance, at the font's size.</summary>
    private readonly record struct DrawnGlyph(Texture2D Texture, Rectangle Source, int Padding, int OffsetX, int OffsetY, float Advance);

    /// <summary>The advance of <paramref name="c"/> as drawn: what line breaking and link hits measure with.</summary>
    public float Advance(FontAsset? font, float pixels, char c)
    {
        if (pixels <= 0) return 0;
        var f = FontFor(font, pixels);
        if (TryGlyph(f, c, out var g)) return g.Advance * (pixels / f.BaseSize);
        return c is '\n' or '\r' ? 0 : f.MissingAdvance * (pixels / f.BaseSize);
    }

    /// <summary>Draws the entries in order, later ones on top.</summary>
    public void Draw(ReadOnlySpan<UiDrawItem> items)
    {
        ReleaseTextures();
        foreach (ref readonly var item in items)
        {
            if (item.IsClipped)
            {
                var c = item.Clip;
                if (c.Width <= 0 || c.Height <= 0) continue;
                Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
            }
            switch (item.Kind)
            {
                case UiDrawKind.Rect:
                    DrawRect(item);
                    break;
                case UiDrawKind.Sprite:
                    DrawSprite(item);
                    break;
                case UiDrawKind.Text:
                    DrawText(item);
                    break;
                case UiDrawKind.Minimap:
                    _minimap.Draw(item);
                    break;
            }
            if (item.IsClipped) Raylib.EndScissorMode();
        }
    }

    // A downloaded picture that was released (its image cleared, its scene ended) frees its texture.
    private void ReleaseTextures()
    {
        foreach (var (sprite, texture) in _textures)
        {
            if (!sprite.IsReleased) continue;
            if (texture is { } t) Raylib.UnloadTexture(t);
            _released.Add(sprite);
        }
        foreach (var s in _released) _textures.Remove(s);
        _released.Clear();
    }

    private static Texture2D LoadRuntimeTexture(Sprite sprite)
    {
        var pixels = sprite.Pixels;
        if (pixels == null) return default;
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private static void DrawRect(in UiDrawItem item)
    {
        var r = item.Rect;
        var color = SceneRenderer.ToRl(item.Color);
        var roundness = item.Image?.roundness ?? 0;
        if (item.Rotation != 0)
        {
            var origin = new Vector2(item.Pivot.X * r.Width, item.Pivot.Y * r.Height);
            Raylib.DrawRectanglePro(new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height), origin, item.Rotation, color);
        }
        else if (roundness > 0)
        {
            Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), Math.Clamp(roundness, 0, 1), 12, color);
        }
        else
        {
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), color);
        }
    }

    private void DrawSprite(in UiDrawItem item)
    {
        var sprite = item.Image!.sprite!;
        if (sprite.IsReleased)
        {
            DrawRect(item);
            return;
        }
        if (!_textures.TryGetValue(sprite, out var texture))
        {
            var t = sprite.IsRuntime ? LoadRuntimeTexture(sprite) : Raylib.LoadTexture(sprite.FilePath);
            if (t.Id == 0)
            {
                _log.Error($"Picture {sprite.Name} cannot be loaded; its image is drawn as a plain rectangle.");
                texture = null;
            }
            else
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                texture = t;
            }
            _textures[sprite] = texture;
        }
        if (texture is not { } tex)
        {
            DrawRect(item);
            return;
        }
        var r = item.Rect;
        var origin = new Vector2(item.Pivot.X * r.Width, item.Pivot.Y * r.Height);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
            new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height), origin, item.Rotation, SceneRenderer.ToRl(item.Color));
    }

    private LoadedFont FontFor(FontAsset? asset, float pixels)
    {
        var size = Sizes[^1];
        foreach (var s in Sizes)
        {
            if (s >= pixels * 0.95f)
            {
                size = s;
                break;
            }
        }
        if (_fonts.TryGetValue((asset, size), out var loaded)) return loaded;
        loaded = new LoadedFont();
        if (asset?.Problem != null)
        {
            // A damaged file would crash the native loader: it is never handed over. Each size of
            // the font comes here once, but the player's log hears of the damaged file once.
            if (_damagedFonts.Add(asset.Name))
                _log.Warning($"Font {asset.Name} is damaged ({asset.Problem}); texts use the built-in font.");
        }
        else if (asset != null)
        {
            var atlas = AtlasOf(asset, size);
            if (atlas != null)
            {
                loaded.Atlas = atlas;
                loaded.BaseSize = size;
                loaded.MissingAdvance = size * 0.6f;
                loaded.Name = asset.Name;
            }
            else
            {
                _log.Once("font." + asset.Name, LogLevel.Error, $"Font {asset.Name} cannot be loaded; texts use Raylib's default font.");
            }
        }
        else
        {
            _log.Once("ui.font", LogLevel.Warning, "No display font available; texts use Raylib's default font.");
        }
        if (loaded.Atlas == null)
        {
            // Raylib's own font is made as the window opens.
            WindowOpen.Wait();
            loaded.UseDefault(Raylib.GetFontDefault());
        }
        _fonts[(asset, size)] = loaded;
        return loaded;
    }

    /// <summary>
    /// An atlas of <paramref name="asset"/> at <paramref name="size"/> pixels; its glyphs are
    /// rasterised as texts need them. Null when the file cannot be read or its glyphs cannot be
    /// rasterised (the first one of the character list is tried at once).
    /// </summary>
    private GlyphAtlas? AtlasOf(FontAsset asset, int size)
    {
        if (!_files.TryGetValue(asset, out var file))
        {
            try
            {
                file = File.ReadAllBytes(asset.FilePath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                file = null;
            }
            _files[asset] = file;
        }
        if (file == null || file.Length == 0) return null;
        var probe = asset.Codepoints.FirstOrDefault(c => c > ' ');
        if (probe == 0) return null;
        var atlas = new GlyphAtlas(file, size, asset.Codepoints);
        if (!atlas.TryGet(probe, out _)) return null;
        // Printable ASCII at once (a few milliseconds on the worker, a few hundred rows of atlas):
        // a counter's digits and the Latin of every screen then never rasterise mid-ride.
        for (var c = ' '; c <= '~'; c++) atlas.TryGet(c, out _);
        return atlas;
    }

    /// <summary>
    /// Puts the glyphs rasterised since the last upload on the graphics card (the window's thread);
    /// a font whose atlas cannot be uploaded draws with Raylib's own font from then on.
    /// </summary>
    private void Upload(LoadedFont f)
    {
        if (f.Atlas is not { HasPending: true } atlas || atlas.Upload()) return;
        // Laid out with this font's glyphs already; drawn with Raylib's own font from now on.
        _log.Once("font." + f.Name, LogLevel.Error, $"Font {f.Name} cannot be loaded; texts use Raylib's default font.");
        f.UseDefault(Raylib.GetFontDefault());
    }

    private static bool TryGlyph(LoadedFont f, char c, out DrawnGlyph glyph)
    {
        if (f.Atlas != null)
        {
            if (!f.Atlas.TryGet(c, out var g))
            {
                glyph = default;
                return false;
            }
            glyph = new DrawnGlyph(f.Atlas.TextureOf(g.Page), g.Source, GlyphAtlas.Padding, g.OffsetX, g.OffsetY, g.AdvanceX != 0 ? g.AdvanceX : g.Source.Width);
            return true;
        }
        if (!f.DefaultIndex.TryGetValue(c, out var gi))
        {
            glyph = default;
            return false;
        }
        var info = f.Default.Glyphs[gi];
        var rec = f.Default.Recs[gi];
        // Raylib's own font is drawn one pixel apart at its size.
        glyph = new DrawnGlyph(f.Default.Texture, rec, f.Default.GlyphPadding, info.OffsetX, info.OffsetY, (info.AdvanceX != 0 ? info.AdvanceX : rec.Width) + 1);
        return true;
    }

    private void DrawText(in UiDrawItem item)
    {
        var text = item.Text!;
        var layout = text.Layout;
        var s = layout.Display;
        if (string.IsNullOrEmpty(s) || item.FontPixels <= 0 || layout.Lines.Count == 0) return;
        var f = FontFor(item.Font, item.FontPixels);
        Upload(f);
        var scale = item.FontPixels / f.BaseSize;
        var r = item.Rect;
        var firstTop = layout.FirstLineTop(r, text.alignment);
        // Only the lines inside the window (or the scroll view) are drawn: a long document costs what is shown.
        var band = item.IsClipped ? item.Clip : new UiRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var (first, last) = layout.VisibleLines(firstTop, band.Y, band.YMax);
        var color = SceneRenderer.ToRl(item.Color);
        var linkColor = SceneRenderer.ToRl(text.linkColor);
        var links = layout.Links;
        for (var line = first; line <= last; line++)
        {
            var (start, end, _) = layout.Lines[line];
            var x = MathF.Round(layout.LineLeft(line, r, text.alignment));
            var top = MathF.Round(firstTop + line * layout.LineStep);
            var link = 0;
            for (var i = start; i < end; i++)
            {
                var c = s[i];
                while (link < links.Count && links[link].End <= i) link++;
                var inLink = link < links.Count && links[link].Start <= i;
                var tint = inLink ? linkColor : color;
                if (!TryGlyph(f, c, out var g))
                {
                    if (c is '\n' or '\r') continue;
                    var w = f.MissingAdvance * scale;
                    if (c != ' ') DrawMissing(c, x, top, w, item.FontPixels, tint);
                    x += w;
                    continue;
                }
                if (f.Atlas is { HasPending: true })
                {
                    // A glyph no layout measured before: what is drawn so far goes first, as its
                    // page may be made anew.
                    Rlgl.DrawRenderBatchActive();
                    Upload(f);
                    if (!TryGlyph(f, c, out g)) continue;
                }
                if (c != ' ') DrawGlyph(g, x, top, scale, tint);
                var adv = g.Advance * scale;
                if (inLink) Raylib.DrawRectangleRec(new Rectangle(x, top + item.FontPixels * 0.98f, adv, MathF.Max(1, item.FontPixels / 16)), tint);
                x += adv;
            }
        }
    }

    /// <summary>
    /// Draws one line of <paramref name="text"/> in <paramref name="font"/> (the game's font, or
    /// Raylib's own when it has none), its top at <paramref name="top"/>: for what the host draws
    /// outside the interface, such as the notice along the bottom of the window.
    /// </summary>
    public void DrawLine(string text, FontAsset? font, float x, float top, float pixels, RlColor color)
    {
        if (string.IsNullOrEmpty(text) || pixels <= 0) return;
        var f = FontFor(font, pixels);
        Upload(f);
        var scale = pixels / f.BaseSize;
        x = MathF.Round(x);
        top = MathF.Round(top);
        foreach (var c in text)
        {
            if (c is '\n' or '\r') continue;
            if (!TryGlyph(f, c, out var g))
            {
                var w = f.MissingAdvance * scale;
                if (c != ' ') DrawMissing(c, x, top, w, pixels, color);
                x += w;
                continue;
            }
            if (f.Atlas is { HasPending: true })
            {
                Rlgl.DrawRenderBatchActive();
                Upload(f);
                if (!TryGlyph(f, c, out g)) continue;
            }
            if (c != ' ') DrawGlyph(g, x, top, scale, color);
            x += g.Advance * scale;
        }
    }

    private static void DrawGlyph(in DrawnGlyph g, float x, float top, float scale, RlColor tint)
    {
        var pad = g.Padding;
        var rec = g.Source;
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(
            MathF.Round(x + (g.OffsetX - pad) * scale),
            top + MathF.Round((g.OffsetY - pad) * scale),
            src.Width * scale,
            src.Height * scale);
        Raylib.DrawTexturePro(g.Texture, src, dst, Vector2.Zero, 0, tint);
    }

    // A character the font lacks is a visible empty box, never a "?"; each such character is logged once.
    private void DrawMissing(char c, float x, float top, float width, float pixels, RlColor color)
    {
        if (_missingLogged.Add(c)) _log.Once("glyph." + (int)c, LogLevel.Warning, $"The font has no glyph for U+{(int)c:X4}; it is drawn as a box (add it to content/fonts/charset.txt and rebuild the font).");
        var box = new Rectangle(x + width * 0.12f, top + pixels * 0.12f, width * 0.76f, pixels * 0.78f);
        Raylib.DrawRectangleLinesEx(box, MathF.Max(1, pixels / 14), color);
    }

    /// <summary>Unloads every loaded font and picture.</summary>
    public void Dispose()
    {
        foreach (var f in _fonts.Values) f.Atlas?.Dispose();
        foreach (var t in _textures.Values)
        {
            if (t is { } tex) Raylib.UnloadTexture(tex);
        }
        _fonts.Clear();
        _textures.Clear();
        if (_ownsWindowOpen) WindowOpen.Dispose();
    }
}
