using Raylib_cs;

namespace Velna.Desktop.Rendering;

/// <summary>
/// The glyphs of one font at one pixel size, rasterised when a text first needs them and packed in
/// atlas pictures that go to the graphics card when drawn. A screen costs the glyphs it shows: the
/// first screen's 80 px title holds a dozen letters, not the whole character list of the game.
/// </summary>
/// <remarks>
/// Each glyph is rasterised by Raylib's own font loader exactly as a whole-font atlas would hold it
/// (the same bitmap, offsets and advance) and sits in a cell with <see cref="Padding"/> empty pixels
/// on every side, so a text draws the same pixels either way. Rasterising needs no graphics context
/// (a worker may measure texts before the window opens); <see cref="Upload"/> needs the window's
/// thread. Pages grow downwards as glyphs come and a full page starts the next one.
/// </remarks>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Empty pixels around each glyph, as Raylib's font loader leaves them.</summary>
    public const int Padding = 4;

    /// <summary>The largest page side: OpenGL 3.3 drivers all take textures this big.</summary>
    public const int MaxPageSize = 2048;

    private readonly byte[] _file;
    private readonly HashSet<int> _charset;
    private readonly Dictionary<int, int> _index = new();
    private readonly List<Glyph> _glyphs = new();
    private readonly List<Page> _pages = new();
    private readonly int _pageWidth;

    /// <summary>An atlas of <paramref name="file"/> (TrueType bytes) at <paramref name="size"/> pixels for the characters of <paramref name="charset"/>.</summary>
    public GlyphAtlas(byte[] file, int size, IEnumerable<int> charset)
    {
        _file = file;
        Size = size;
        _charset = new HashSet<int>(charset);
        // Room for every glyph of the list: a glyph added mid-ride allocates no table.
        _index.EnsureCapacity(_charset.Count);
        _glyphs.Capacity = _charset.Count;
        // About sixteen cells a row, in a power-of-two width.
        _pageWidth = (int)Math.Min(MaxPageSize, Math.Max(256, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(16 * (size + 2 * Padding)))));
    }

    /// <summary>The pixel size the glyphs are rasterised at.</summary>
    public int Size { get; }

    /// <summary>True when glyphs were rasterised since the last <see cref="Upload"/>.</summary>
    public bool HasPending { get; private set; }

    /// <summary>The number of atlas pages so far.</summary>
    public int PageCount => _pages.Count;

    /// <summary>A glyph: where it sits in which page, and how it is placed on a line.</summary>
    /// <param name="Source">The glyph's bitmap in its page, without the padding.</param>
    /// <param name="Page">The page it sits in.</param>
    /// <param name="OffsetX">From the pen position to the bitmap's left edge.</param>
    /// <param name="OffsetY">From the line's top to the bitmap's top edge.</param>
    /// <param name="AdvanceX">How far the pen moves (0: the bitmap's width, as Raylib reads it).</param>
    public readonly record struct Glyph(Rectangle Source, int Page, int OffsetX, int OffsetY, int AdvanceX);

    private sealed class Page(int width, int height)
    {
        public int Width = width;
        public int Height = height;
        public byte[] Pixels = new byte[width * height * 2];
        public readonly List<(int Y, int Height, int X)> Shelves = new();
        public int Used;
        public Texture2D Texture;
        public int TextureHeight;
        public int DirtyTop = int.MaxValue;
        public int DirtyBottom;
    }

    /// <summary>
    /// The glyph of <paramref name="codepoint"/>, rasterised now if this is its first use; false for a
    /// character outside the font's character list or one the font loader cannot rasterise.
    /// </summary>
    public bool TryGet(int codepoint, out Glyph glyph)
    {
        if (_index.TryGetValue(codepoint, out var i))
        {
            glyph = i >= 0 ? _glyphs[i] : default;
            return i >= 0;
        }
        glyph = default;
        if (!_charset.Contains(codepoint) || !Rasterise(codepoint, out glyph))
        {
            _index[codepoint] = -1;
            return false;
        }
        _index[codepoint] = _glyphs.Count;
        _glyphs.Add(glyph);
        HasPending = true;
        return true;
    }

    private bool Rasterise(int codepoint, out Glyph glyph)
    {
        glyph = default;
        GlyphInfo* info;
        fixed (byte* data = _file)
        {
            info = Raylib.LoadFontData(data, _file.Length, Size, &codepoint, 1, FontType.Default);
        }
        if (info == null) return false;
        try
        {
            var image = info->Image;
            if (image.Width < 0 || image.Height < 0 || (image.Data == null && image.Width * image.Height > 0)) return false;
            if (image.Data != null && image.Format != PixelFormat.UncompressedGrayscale) return false;
            var (page, x, y) = Place(image.Width + 2 * Padding, image.Height + 2 * Padding);
            var p = _pages[page];
            var source = (byte*)image.Data;
            for (var row = 0; row < image.Height; row++)
            {
                var to = ((y + Padding + row) * p.Width + x + Padding) * 2;
                for (var col = 0; col < image.Width; col++)
                {
                    // As Raylib's atlases: white, the coverage in the alpha.
                    p.Pixels[to + col * 2] = 255;
                    p.Pixels[to + col * 2 + 1] = source[row * image.Width + col];
                }
            }
            p.DirtyTop = Math.Min(p.DirtyTop, y);
            p.DirtyBottom = Math.Max(p.DirtyBottom, y + image.Height + 2 * Padding);
            glyph = new Glyph(new Rectangle(x + Padding, y + Padding, image.Width, image.Height), page, info->OffsetX, info->OffsetY, info->AdvanceX);
            return true;
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    // A free cell of width w and height h: on a shelf of the last page that is tall enough (shelves
    // are a line of this size tall, or one taller glyph), else on a new shelf below, else on a new page.
    private (int Page, int X, int Y) Place(int w, int h)
    {
        if (w > _pageWidth || h > MaxPageSize) throw new InvalidOperationException($"A glyph of {w}x{h} pixels does not fit an atlas page.");
        if (_pages.Count > 0)
        {
            var index = _pages.Count - 1;
            var page = _pages[index];
            for (var s = 0; s < page.Shelves.Count; s++)
            {
                var (y, height, x) = page.Shelves[s];
                if (h <= height && x + w <= page.Width)
                {
                    page.Shelves[s] = (y, height, x + w);
                    return (index, x, y);
                }
            }
            // A new shelf as tall as a line of this size (or this glyph, if it is taller).
            var shelf = Math.Max(h, Size + 2 * Padding);
            if (page.Used + shelf <= MaxPageSize)
            {
                Grow(page, page.Used + shelf);
                page.Shelves.Add((page.Used, shelf, w));
                page.Used += shelf;
                return (index, 0, page.Used - shelf);
            }
        }
        var first = Math.Max(h, Size + 2 * Padding);
        var fresh = new Page(_pageWidth, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)first));
        fresh.Shelves.Add((0, first, w));
        fresh.Used = first;
        _pages.Add(fresh);
        return (_pages.Count - 1, 0, 0);
    }

    // Doubles the page's height until it holds `height` rows (the pixels keep their places).
    private static void Grow(Page page, int height)
    {
        if (height <= page.Height) return;
        var grown = page.Height;
        while (grown < height) grown *= 2;
        var pixels = new byte[page.Width * grown * 2];
        page.Pixels.CopyTo(pixels, 0);
        page.Pixels = pixels;
        page.Height = grown;
    }

    /// <summary>
    /// Puts the glyphs rasterised since the last upload on the graphics card (the window's thread):
    /// the rows they changed, or the whole page when it is new or has grown. False when a page
    /// cannot be made a texture.
    /// </summary>
    public bool Upload()
    {
        foreach (var page in _pages)
        {
            if (page.DirtyTop >= page.DirtyBottom) continue;
            fixed (byte* pixels = page.Pixels)
            {
                if (page.Texture.Id != 0 && page.TextureHeight == page.Height)
                {
                    var top = page.DirtyTop;
                    Raylib.UpdateTextureRec(page.Texture, new Rectangle(0, top, page.Width, page.DirtyBottom - top), pixels + top * page.Width * 2);
                }
                else
                {
                    if (page.Texture.Id != 0) Raylib.UnloadTexture(page.Texture);
                    var image = new Image { Data = pixels, Width = page.Width, Height = page.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                    page.Texture = Raylib.LoadTextureFromImage(image);
                    page.TextureHeight = page.Height;
                    if (page.Texture.Id == 0) return false;
                    Raylib.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
                }
            }
            page.DirtyTop = int.MaxValue;
            page.DirtyBottom = 0;
        }
        HasPending = false;
        return true;
    }

    /// <summary>The texture of page <paramref name="page"/> (after <see cref="Upload"/>).</summary>
    public Texture2D TextureOf(int page) => _pages[page].Texture;

    /// <summary>The pixels of page <paramref name="page"/>, two bytes a pixel (white, coverage), and its size.</summary>
    public (byte[] Pixels, int Width, int Height) PixelsOf(int page) => (_pages[page].Pixels, _pages[page].Width, _pages[page].Height);

    /// <summary>Unloads the pages' textures.</summary>
    public void Dispose()
    {
        foreach (var page in _pages)
        {
            if (page.Texture.Id != 0) Raylib.UnloadTexture(page.Texture);
            page.Texture = default;
        }
    }
}
