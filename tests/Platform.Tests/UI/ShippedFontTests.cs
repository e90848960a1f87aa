/*
 * Checks a chain of two links, one test each: scene strings against the font asset's code points,
 * then those code points against the mapping inside the font file. StringsOf walks the JSON for
 * the first test and CharacterMap reads the binary file for the second. Both gather their misses
 * in a list before asserting, rather than stopping at the first.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Velna.Platform.UI;

namespace Velna.Platform.Tests.UI;

/// <summary>
/// The shipped font and its character list against the game's content: every text of every scene
/// and prefab must be in charset.txt, and every character of charset.txt in the font file
/// (so adding a text means adding its characters and rebuilding the font with tools/make-font.py).
/// </summary>
public class ShippedFontTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Every_scene_text_is_in_the_character_list()
    {
        var font = FontAsset.Load(FontAsset.DefaultName, Path.Combine(Content, FontAsset.DefaultName));
        var known = font.Codepoints.ToHashSet();
        var missing = new List<string>();
        // The scenes folder must exist, since enumerating a missing directory throws; prefabs may
        // be absent and then adds no files. Subfolders are not searched.
        var files = Directory.EnumerateFiles(Path.Combine(Content, "scenes"), "*.json")
            .Concat(Directory.Exists(Path.Combine(Content, "prefabs")) ? Directory.EnumerateFiles(Path.Combine(Content, "prefabs"), "*.json") : []);
        var texts = 0;
        foreach (var file in files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var text in StringsOf(doc.RootElement))
            {
                texts++;
                // Runes join surrogate pairs, so a character above U+FFFF is compared as one code
                // point.
                foreach (var rune in text.EnumerateRunes())
                {
                    if (rune.Value >= 32 && !known.Contains(rune.Value)) missing.Add($"{Path.GetFileName(file)}: '{rune}' (U+{rune.Value:X4}) in \"{text}\"");
                }
            }
        }
        // Without this, a run that found no texts would pass with an empty list of misses.
        Assert.True(texts > 0);
        Assert.Empty(missing);
    }

    [Fact]
    public void The_font_file_has_every_character_of_the_list()
    {
        var font = FontAsset.Load(FontAsset.DefaultName, Path.Combine(Content, FontAsset.DefaultName));
        var mapped = CharacterMap(File.ReadAllBytes(font.FilePath));
        var missing = font.Codepoints.Where(c => c != ' ' && !mapped.Contains(c)).Select(c => $"U+{c:X4}").ToList();
        // Guards against a list reduced to ASCII, which could pass the next check without a single
        // Chinese character.
        Assert.Contains((int)'开', font.Codepoints);
        Assert.Empty(missing);
    }

    private static IEnumerable<string> StringsOf(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    // A string under "text" counts at any depth. The recursive call on that same
                    // value yields nothing for a string, so it is not returned twice.
                    if (p.Name == "text" && p.Value.ValueKind == JsonValueKind.String) yield return p.Value.GetString()!;
                    foreach (var s in StringsOf(p.Value)) yield return s;
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    foreach (var s in StringsOf(item)) yield return s;
                }
                break;
        }
    }

    // The Unicode characters of a TrueType font's cmap (formats 4 and 12).
    private static HashSet<int> CharacterMap(byte[] ttf)
    {
        int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(at, 2));
        int I32(int at) => BinaryPrimitives.ReadInt32BigEndian(ttf.AsSpan(at, 4));
        var tables = U16(4);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            // The table directory follows a 12-byte header and has 16 bytes per record: the tag
            // first, the table's file offset at byte 8.
            var rec = 12 + 16 * i;
            if (Encoding.ASCII.GetString(ttf, rec, 4) == "cmap") cmap = I32(rec + 8);
        }
        Assert.True(cmap >= 0, "the font has no cmap table");
        var result = new HashSet<int>();
        for (var i = 0; i < U16(cmap + 2); i++)
        {
            var sub = cmap + I32(cmap + 4 + 8 * i + 4);
            switch (U16(sub))
            {
                case 4:
                    var segs = U16(sub + 6) / 2;
                    for (var s = 0; s < segs; s++)
                    {
                        // Format 4 keeps parallel arrays of 16-bit values: ends, a 2-byte pad,
                        // starts, deltas, range offsets. With 3 segments they begin at 14, 22, 28
                        // and 34.
                        var end = U16(sub + 14 + 2 * s);
                        var start = U16(sub + 16 + 2 * segs + 2 * s);
                        var delta = (short)U16(sub + 16 + 4 * segs + 2 * s);
                        var rangeAt = sub + 16 + 6 * segs + 2 * s;
                        var range = U16(rangeAt);
                        for (var c = start; c <= end && c != 0xFFFF; c++)
                        {
                            // With a zero range offset the glyph is code plus delta modulo 65536:
                            // code 65 and a stored 65507, read as -29, give 36. Otherwise the
                            // offset counts from its own position in the file. Glyph 0 means the
                            // character is missing.
                            var glyph = range == 0 ? (c + delta) & 0xFFFF : U16(rangeAt + range + 2 * (c - start));
                            if (glyph != 0) result.Add(c);
                        }
                    }
                    break;
                case 12:
                    var groups = I32(sub + 12);
                    for (var g = 0; g < groups; g++)
                    {
                        var at = sub + 16 + 12 * g;
                        // Both ends of a group are inclusive; its glyph number is not looked at.
                        for (var c = I32(at); c <= I32(at + 4); c++) result.Add(c);
                    }
                    break;
            }
        }
        return result;
    }
}
