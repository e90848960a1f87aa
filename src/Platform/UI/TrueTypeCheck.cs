using System.Buffers.Binary;

namespace Velna.Platform.UI;

/// <summary>
/// Checks a TrueType font file before a native font loader reads it: the loader trusts the file's
/// table directory, so a truncated or garbled file would make it read outside the file (and end
/// the game) instead of failing. The header, every table's place inside the file, the tables a
/// glyph renderer needs and every table's checksum are checked.
/// </summary>
public static class TrueTypeCheck
{
    /// <summary>Largest font file read (the shipped one is well under 1 MB).</summary>
    public const int MaxBytes = 32 * 1024 * 1024;

    private static readonly string[] Required = ["cmap", "glyf", "head", "hhea", "hmtx", "loca", "maxp"];

    /// <summary>Null when the file at <paramref name="path"/> is a sound TrueType font, else what is wrong with it.</summary>
    public static string? ProblemOf(string path)
    {
        byte[] data;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxBytes) return $"the file is {length} bytes, more than a font of {MaxBytes}";
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "the file cannot be read: " + ex.Message;
        }
        return ProblemOf(data);
    }

    /// <summary>Null when <paramref name="data"/> is a sound TrueType font, else what is wrong with it.</summary>
    public static string? ProblemOf(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return $"the file is {data.Length} bytes, too short for a font header";
        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version != 0x00010000 && version != 0x74727565 /* "true" */)
            return $"the file does not start as a TrueType font (0x{version:X8})";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables is 0 or > 64) return $"the table directory claims {tables} tables";
        var directoryEnd = 12 + 16 * tables;
        if (directoryEnd > data.Length) return $"the table directory ({tables} tables) runs past the end of the file ({data.Length} bytes)";

        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < tables; i++)
        {
            var entry = data.Slice(12 + 16 * i, 16);
            var tag = TagOf(entry[..4]);
            if (tag == null) return $"table {i} of the directory has no readable name";
            var checksum = BinaryPrimitives.ReadUInt32BigEndian(entry[4..]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset < directoryEnd || offset > data.Length || length > data.Length - offset)
                return $"table '{tag}' ({length} bytes at {offset}) lies outside the file ({data.Length} bytes)";
            if (!seen.Add(tag)) return $"table '{tag}' is listed twice";
            var table = data.Slice((int)offset, (int)length);
            var sum = Checksum(table, tag == "head");
            if (sum != checksum) return $"table '{tag}' is damaged (checksum 0x{sum:X8}, the directory says 0x{checksum:X8})";
        }
        foreach (var tag in Required)
        {
            if (!seen.Contains(tag)) return $"the font has no '{tag}' table";
        }
        return null;
    }

    private static string? TagOf(ReadOnlySpan<byte> tag)
    {
        foreach (var b in tag)
        {
            if (b is < 0x20 or > 0x7E) return null;
        }
        return System.Text.Encoding.ASCII.GetString(tag);
    }

    // The sum of the table as big-endian 32-bit words, the last one padded with zeros; the head
    // table's own whole-file adjustment (bytes 8 to 11) counts as zero.
    private static uint Checksum(ReadOnlySpan<byte> table, bool isHead)
    {
        uint sum = 0;
        for (var i = 0; i < table.Length; i += 4)
        {
            uint word = 0;
            for (var k = 0; k < 4; k++)
            {
                var at = i + k;
                var b = at < table.Length && !(isHead && at is >= 8 and < 12) ? table[at] : (byte)0;
                word = (word << 8) | b;
            }
            sum = unchecked(sum + word);
        }
        return sum;
    }
}
