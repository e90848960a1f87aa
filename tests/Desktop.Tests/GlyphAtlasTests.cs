/*
 * Compares GlyphAtlas, which rasterises a glyph when it is first asked for, with an atlas Raylib
 * builds from the same font file, sizes and characters. Further tests cover characters outside the
 * list and pages that fill up. Pixels are read through PixelsOf as two bytes each, gray then
 * alpha, and only alpha is compared. The Raylib side is native memory that the test must free
 * itself.
 */
using Raylib_cs;
using Velna.Desktop.Rendering;
using Velna.Platform.UI;

namespace Velna.Desktop.Tests;

/// <summary>
/// Glyphs rasterised one by one as texts need them are the glyphs of a whole-font atlas made by
/// Raylib's own loader: the same bitmap with empty padding around it, the same offsets and advance.
/// No window needed: rasterising is done without the graphics card.
/// </summary>
[Collection(InProcessWindow.Name)]
public unsafe class GlyphAtlasTests
{
    private static readonly string FontFile = Path.Combine(AppContext.BaseDirectory, "content", FontAsset.DefaultName);

    /// <summary>
    /// Loads the font again on each read, so a test that needs it repeatedly keeps it in a local.
    /// </summary>
    private static FontAsset Font => FontAsset.Load(FontAsset.DefaultName, FontFile);

    [Theory]
    [InlineData(14)]
    [InlineData(24)]
    [InlineData(80)]
    public void Glyphs_made_one_by_one_match_the_whole_font_atlas(int size)
    {
        var codepoints = Font.Codepoints.ToArray();
        var file = File.ReadAllBytes(FontFile);
        using var atlas = new GlyphAtlas(file, size, codepoints);
        GlyphInfo* glyphs;
        Rectangle* recs = null;
        // The arrays need pinning only during the call: the glyph data it returns is native
        // memory, used long after this block.
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        }
        // Raylib allocates the rectangles and hands them back through recs, in the order of the
        // code points. The padding matches the atlas's, so the borders can be compared too.
        var whole = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphAtlas.Padding, 0);
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, whole.Format);
            // Latin, Turkish, Chinese, punctuation, the space and the ideographic space.
            foreach (var c in "AgW,.éŞğı骑行《》 ")
            {
                // One index serves glyphs and recs, since both follow the order of codepoints.
                var i = Array.IndexOf(codepoints, c);
                Assert.True(i >= 0, $"'{c}' is in the character list");
                Assert.True(atlas.TryGet(c, out var g), $"'{c}' rasterised");
                var expected = glyphs[i];
                var rec = recs[i];
                // Only sizes are compared, as the two atlases may place a glyph at different
                // positions.
                Assert.Equal((rec.Width, rec.Height), (g.Source.Width, g.Source.Height));
                Assert.Equal((expected.OffsetX, expected.OffsetY, expected.AdvanceX), (g.OffsetX, g.OffsetY, g.AdvanceX));
                var (pixels, width, _) = atlas.PixelsOf(g.Page);
                var wholePixels = (byte*)whole.Data;
                var pad = GlyphAtlas.Padding;
                // Starts at -pad and ends pad beyond the glyph, so stray pixels from a neighbour
                // in the padding fail the test as well.
                for (var y = -pad; y < rec.Height + pad; y++)
                {
                    for (var x = -pad; x < rec.Width + pad; x++)
                    {
                        // Row times width plus column, times 2 bytes, plus 1 for alpha: in a page
                        // 2048 wide, pixel (3, 2) is at (2 * 2048 + 3) * 2 + 1 = 8199.
                        var ours = pixels[(((int)g.Source.Y + y) * width + (int)g.Source.X + x) * 2 + 1];
                        var theirs = wholePixels[(((int)rec.Y + y) * whole.Width + (int)rec.X + x) * 2 + 1];
                        if (ours != theirs) Assert.Fail($"'{c}' at {size} px differs at ({x}, {y}): {ours} against {theirs}");
                    }
                }
            }
        }
        finally
        {
            // Runs after a failed assert too, since the garbage collector does not reclaim this
            // memory. The glyph count is needed to free each glyph's own image.
            Raylib.UnloadImage(whole);
            Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    [Fact]
    public void A_character_outside_the_list_is_refused_each_time_it_is_asked_for()
    {
        using var atlas = new GlyphAtlas(File.ReadAllBytes(FontFile), 24, Font.Codepoints);
        Assert.False(atlas.TryGet('\u2603', out _));
        // Asked twice, so that a first refusal cannot leave an entry that the second call would
        // find.
        Assert.False(atlas.TryGet('\u2603', out _));
        Assert.True(atlas.TryGet('A', out var a));
        Assert.True(atlas.TryGet('A', out var again));
        Assert.Equal(a, again);
    }

    [Fact]
    public void A_full_page_grows_then_the_next_page_begins_and_every_glyph_keeps_its_pixels()
    {
        // At 160 px the whole character list needs more than one 2048 px page.
        var font = Font;
        using var atlas = new GlyphAtlas(File.ReadAllBytes(FontFile), 160, font.Codepoints);
        var first = new List<(int C, GlyphAtlas.Glyph G, byte[] Cell)>();
        foreach (var c in font.Codepoints)
        {
            Assert.True(atlas.TryGet(c, out var g));
            // Cell copies the bytes now, before later glyphs make the page grow or open another.
            first.Add((c, g, Cell(atlas, g)));
        }
        Assert.True(atlas.PageCount > 1, $"{atlas.PageCount} page(s)");
        foreach (var (c, g, cell) in first)
        {
            Assert.True(atlas.TryGet(c, out var now));
            Assert.Equal(g, now);
            // Cell fetches the page again, as its size may have changed since the first copy; the
            // glyph's place in it may not.
            Assert.True(cell.AsSpan().SequenceEqual(Cell(atlas, now)), $"U+{c:X4} kept its pixels");
        }
    }

    // The glyph's alpha bytes with the padding around them.
    private static byte[] Cell(GlyphAtlas atlas, GlyphAtlas.Glyph g)
    {
        var (pixels, width, height) = atlas.PixelsOf(g.Page);
        var pad = GlyphAtlas.Padding;
        var cell = new List<byte>();
        for (var y = (int)g.Source.Y - pad; y < g.Source.Y + g.Source.Height + pad; y++)
        {
            // A row outside the page fails here with a clear range instead of a bad index.
            Assert.InRange(y, 0, height - 1);
            for (var x = (int)g.Source.X - pad; x < g.Source.X + g.Source.Width + pad; x++) cell.Add(pixels[(y * width + x) * 2 + 1]);
        }
        return cell.ToArray();
    }
}
