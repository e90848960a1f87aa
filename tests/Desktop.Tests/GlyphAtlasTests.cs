using Raylib_cs;
using Velna.Desktop.Rendering;
using Velna.Platform.UI;

namespace Velna.Desktop.Tests;

/// <summary>
/// Glyphs rasterised one by one as texts need them are the glyphs of a whole-font atlas made by
/// Raylib's own loader: the same bitmap with empty padding around it, the same offsets and advance.
/// No window needed: rasterising is done without the graphics card.
/// </summary>
public unsafe class GlyphAtlasTests
{
    private static readonly string FontFile = Path.Combine(AppContext.BaseDirectory, "content", FontAsset.DefaultName);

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
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        }
        var whole = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphAtlas.Padding, 0);
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, whole.Format);
            // Latin, Turkish, Chinese, punctuation, the space and the ideographic space.
            foreach (var c in "AgW,.éŞğı骑行《》 ")
            {
                var i = Array.IndexOf(codepoints, c);
                Assert.True(i >= 0, $"'{c}' is in the character list");
                Assert.True(atlas.TryGet(c, out var g), $"'{c}' rasterised");
                var expected = glyphs[i];
                var rec = recs[i];
                Assert.Equal((rec.Width, rec.Height), (g.Source.Width, g.Source.Height));
                Assert.Equal((expected.OffsetX, expected.OffsetY, expected.AdvanceX), (g.OffsetX, g.OffsetY, g.AdvanceX));
                var (pixels, width, _) = atlas.PixelsOf(g.Page);
                var wholePixels = (byte*)whole.Data;
                var pad = GlyphAtlas.Padding;
                for (var y = -pad; y < rec.Height + pad; y++)
                {
                    for (var x = -pad; x < rec.Width + pad; x++)
                    {
                        var ours = pixels[(((int)g.Source.Y + y) * width + (int)g.Source.X + x) * 2 + 1];
                        var theirs = wholePixels[(((int)rec.Y + y) * whole.Width + (int)rec.X + x) * 2 + 1];
                        if (ours != theirs) Assert.Fail($"'{c}' at {size} px differs at ({x}, {y}): {ours} against {theirs}");
                    }
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(whole);
            Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
