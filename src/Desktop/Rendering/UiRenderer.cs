using System.Numerics;
using Raylib_cs;
using Velna.Platform.UI;
using RlColor = Raylib_cs.Color;

namespace Velna.Desktop.Rendering;

/// <summary>
/// Draws the interface's draw list over the 3D view: rectangles, pictures, texts and minimaps. Fonts are
/// loaded on first use at a few pixel sizes with the characters of their character list, so text
/// is drawn from an atlas close to its size; without a usable font file Raylib's own font is used.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private static readonly int[] Sizes = [14, 18, 24, 32, 40, 48, 64, 80, 96];

    private readonly Log _log;
    private readonly Dictionary<(FontAsset?, int), LoadedFont> _fonts = new();
    private readonly Dictionary<Sprite, Texture2D?> _textures = new();
    private readonly List<(int Start, int End, float Width)> _lines = new();
    private readonly MinimapDrawer _minimap = new();

    /// <summary>A renderer that logs unreadable pictures and fonts to <paramref name="log"/>.</summary>
    public UiRenderer(Log log) => _log = log;

    private sealed class LoadedFont
    {
        /// <summary>The Raylib font at one pixel size.</summary>
        public Font Font;

        /// <summary>Raylib's own font, which is not unloaded.</summary>
        public bool IsDefault;

        /// <summary>Glyph index by character code.</summary>
        public readonly Dictionary<int, int> Index = new();

        /// <summary>The glyph drawn for a character the font lacks ("?" when it has one).</summary>
        public int Fallback;
    }

    /// <summary>Draws the entries in order, later ones on top.</summary>
    public void Draw(ReadOnlySpan<UiDrawItem> items)
    {
        foreach (ref readonly var item in items)
        {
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
        if (!_textures.TryGetValue(sprite, out var texture))
        {
            var t = Raylib.LoadTexture(sprite.FilePath);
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
            // A damaged file would crash the native loader: it is never handed over.
            _log.Once("font." + asset.Name, LogLevel.Warning, $"Font {asset.Name} is damaged ({asset.Problem}); texts use the built-in font.");
        }
        else if (asset != null)
        {
            var codepoints = asset.Codepoints.ToArray();
            var font = Raylib.LoadFontEx(asset.FilePath, size, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0 && font.Glyphs != null)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                loaded.Font = font;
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
        if (loaded.Font.GlyphCount == 0)
        {
            loaded.Font = Raylib.GetFontDefault();
            loaded.IsDefault = true;
        }
        for (var i = 0; i < loaded.Font.GlyphCount; i++) loaded.Index.TryAdd(loaded.Font.Glyphs[i].Value, i);
        loaded.Fallback = loaded.Index.TryGetValue('?', out var q) ? q : 0;
        _fonts[(asset, size)] = loaded;
        return loaded;
    }

    private static float Advance(LoadedFont f, int glyph, float scale)
    {
        var g = f.Font.Glyphs[glyph];
        return (g.AdvanceX != 0 ? g.AdvanceX : f.Font.Recs[glyph].Width) * scale + (f.IsDefault ? scale : 0);
    }

    private static int GlyphOf(LoadedFont f, char c) => f.Index.TryGetValue(c, out var i) ? i : f.Fallback;

    private readonly struct FontWidths(LoadedFont font, float scale) : IGlyphWidths
    {
        public float Width(char c) => Advance(font, GlyphOf(font, c), scale);
    }

    private void DrawText(in UiDrawItem item)
    {
        var text = item.Text!;
        var s = text.text;
        if (string.IsNullOrEmpty(s) || item.FontPixels <= 0) return;
        var f = FontFor(item.Font, item.FontPixels);
        var scale = item.FontPixels / f.Font.BaseSize;
        var r = item.Rect;
        TextLines.Break(s, text.wrap ? r.Width : float.PositiveInfinity, new FontWidths(f, scale), _lines);

        var lineStep = item.FontPixels * MathF.Max(text.lineSpacing, 0.1f);
        var blockHeight = (_lines.Count - 1) * lineStep + item.FontPixels;
        var column = (int)text.alignment % 3;
        var row = (int)text.alignment / 3;
        var y = row switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - blockHeight) / 2,
            _ => r.YMax - blockHeight,
        };
        var color = SceneRenderer.ToRl(item.Color);
        var texture = f.Font.Texture;
        var pad = f.Font.GlyphPadding;
        foreach (var (start, end, width) in _lines)
        {
            var x = column switch
            {
                0 => r.X,
                1 => r.X + (r.Width - width) / 2,
                _ => r.XMax - width,
            };
            x = MathF.Round(x);
            var top = MathF.Round(y);
            for (var i = start; i < end; i++)
            {
                var c = s[i];
                var gi = GlyphOf(f, c);
                if (c != ' ')
                {
                    var g = f.Font.Glyphs[gi];
                    var rec = f.Font.Recs[gi];
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    var dst = new Rectangle(
                        MathF.Round(x + (g.OffsetX - pad) * scale),
                        top + MathF.Round((g.OffsetY - pad) * scale),
                        src.Width * scale,
                        src.Height * scale);
                    Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0, color);
                }
                x += Advance(f, gi, scale);
            }
            y += lineStep;
        }
    }

    /// <summary>Unloads every loaded font and picture.</summary>
    public void Dispose()
    {
        foreach (var f in _fonts.Values)
        {
            if (!f.IsDefault) Raylib.UnloadFont(f.Font);
        }
        foreach (var t in _textures.Values)
        {
            if (t is { } tex) Raylib.UnloadTexture(tex);
        }
        _fonts.Clear();
        _textures.Clear();
    }
}
