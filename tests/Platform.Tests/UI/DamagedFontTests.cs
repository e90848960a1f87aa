/*
 * Makes broken copies of the shipped font in memory, writes each to a temporary folder and checks
 * that loading reports the right problem instead of failing. The name of a damage links the two
 * halves: the theory's rows pass it to Damaged, which picks the change to make. The offsets follow
 * the TrueType layout: a 12-byte header with the table count at byte 4, then 16-byte records
 * holding tag, checksum, offset and length.
 */
using System.Buffers.Binary;
using Velna.Platform.Tests.Storage;
using Velna.Platform.UI;

namespace Velna.Platform.Tests.UI;

/// <summary>
/// A damaged font file is found before a native font loader reads it (the loader trusts the table
/// directory and crashed the game at its first frame on a truncated or garbled file).
/// </summary>
public class DamagedFontTests
{
    private static readonly byte[] Shipped = File.ReadAllBytes(Path.Combine(EngineBuilder.ShippedContentRoot, FontAsset.DefaultName));

    private static byte[] Damaged(string how)
    {
        // Shipped is shared by all the tests, so the changes below must go to a copy.
        var d = (byte[])Shipped.Clone();
        switch (how)
        {
            case "truncated to half":
                return d[..(d.Length / 2)];
            case "truncated inside the directory":
                // 40 bytes hold the header, one whole record and 12 bytes of the second (12 + 16 +
                // 12).
                return d[..40];
            case "empty":
                return [];
            case "garbage of the right size":
                // A fixed seed gives the same bytes on every run, so the expected message stays
                // the same.
                new Random(3).NextBytes(d);
                return d;
            case "garbage behind a good header":
                new Random(4).NextBytes(d.AsSpan(12));
                return d;
            case "a table pointing past the end":
                // Byte 20 is the offset field of the first record. Only 4 bytes are left from the
                // new offset, so a longer table runs past the end.
                BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(12 + 8), (uint)d.Length - 4);
                return d;
            case "a flipped byte inside the glyphs":
                // The directory and file length stay valid here, so only the table's content can
                // give the damage away.
                d[GlyfOffset(d) + 100] ^= 0x5A;
                return d;
            case "too many tables":
                BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(4), 4000);
                return d;
            default:
                throw new ArgumentException(how);
        }
    }

    /// <summary>
    /// Returns the table's position from the start of the file, as its directory record states it.
    /// </summary>
    private static int GlyfOffset(byte[] d)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (var i = 0; i < n; i++)
        {
            if (d.AsSpan(12 + 16 * i, 4).SequenceEqual("glyf"u8)) return (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(12 + 16 * i + 8));
        }
        throw new InvalidOperationException("no glyf table");
    }

    [Fact]
    public void The_shipped_font_passes()
    {
        Assert.Null(TrueTypeCheck.ProblemOf(Shipped));
        Assert.Null(FontAsset.Load(FontAsset.DefaultName, Path.Combine(EngineBuilder.ShippedContentRoot, FontAsset.DefaultName)).Problem);
    }

    [Theory]
    [InlineData("truncated to half", "outside the file")]
    [InlineData("truncated inside the directory", "runs past the end of the file")]
    [InlineData("empty", "too short")]
    [InlineData("garbage of the right size", "does not start as a TrueType font")]
    [InlineData("garbage behind a good header", "of the directory has no readable name")]
    [InlineData("a table pointing past the end", "outside the file")]
    [InlineData("a flipped byte inside the glyphs", "table 'glyf' is damaged")]
    [InlineData("too many tables", "claims 4000 tables")]
    public void A_damaged_font_file_is_named_as_damaged_with_what_is_wrong(string how, string expected)
    {
        using var folder = new TempFolder();
        var path = folder.File("VelnaSans.ttf");
        File.WriteAllBytes(path, Damaged(how));
        // The charset file goes beside the font: the codepoints must be there even in the "empty"
        // case, where the font has no bytes to supply them.
        File.Copy(Path.Combine(EngineBuilder.ShippedContentRoot, "fonts", FontAsset.CharsetFileName), folder.File(FontAsset.CharsetFileName));

        var font = FontAsset.Load("fonts/VelnaSans.ttf", path);

        Assert.NotNull(font.Problem);
        Assert.Contains(expected, font.Problem);
        Assert.NotEmpty(font.Codepoints);
    }
}
