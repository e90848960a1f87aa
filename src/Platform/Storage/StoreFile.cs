using System.Buffers.Binary;

namespace Velna.Platform.Storage;

/// <summary>What reading a save file found.</summary>
internal enum StoreFileState
{
    /// <summary>Complete and every checksum matches.</summary>
    Valid,

    /// <summary>Zero bytes long.</summary>
    Empty,

    /// <summary>Nothing but zero bytes (what some file systems leave after a power cut).</summary>
    ZeroFilled,

    /// <summary>Starts well but stops before the end marker.</summary>
    Truncated,

    /// <summary>Wrong magic, a bad checksum, or bytes that do not parse.</summary>
    Corrupt,
}

/// <summary>
/// The save file's layout. All integers are little-endian; strings are UTF-16LE code units, so
/// any .NET string (any script, newlines, quotes, even a lone surrogate) comes back unchanged.
///
///   header   "VLKV" (4 bytes) | version u32 = 1
///   record   payloadLength u32 | crc32(payload) u32 | payload          (repeated)
///   payload  kind u8 (1 int, 2 string) | keyLength u32 (chars) | key
///            then for an int: value i32; for a string: valueLength u32 (chars) | value
///   trailer  "VEND" (4 bytes) | recordCount u32 | crc32(every byte before this field) u32
///
/// A file is valid only when the header, every record, the trailer's count and the whole-file
/// CRC all agree and the file ends right after the trailer; a truncated, zero-filled or
/// bit-flipped file fails that. Each record also carries its own CRC, so the good records of a
/// damaged file can still be picked out (<see cref="Read"/> resynchronises after a bad one).
/// </summary>
internal static class StoreFile
{
    public const uint Version = 1;

    private const int HeaderSize = 8;
    private const int RecordHeaderSize = 8;
    private const int TrailerSize = 12;
    private const int MinPayload = 1 + 4;

    private static ReadOnlySpan<byte> HeaderMagic => "VLKV"u8;

    private static ReadOnlySpan<byte> TrailerMagic => "VEND"u8;

    /// <summary>
    /// Encodes <paramref name="values"/> into <paramref name="buffer"/> (grown when too small, kept
    /// otherwise so a save allocates nothing once the buffer fits) and returns the length used.
    /// </summary>
    public static int Write(Dictionary<string, StoredValue> values, ref byte[] buffer)
    {
        long size = HeaderSize + TrailerSize;
        foreach (var (key, value) in values) size += RecordHeaderSize + PayloadSize(key, value);
        if (size > Array.MaxLength) throw new IOException("The saved values are too large to write.");
        if (buffer.Length < size) buffer = new byte[Math.Max(size, Math.Min(Array.MaxLength, buffer.Length * 2L))];

        var span = buffer.AsSpan();
        HeaderMagic.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], Version);
        int pos = HeaderSize;
        uint count = 0;
        foreach (var (key, value) in values)
        {
            int payloadSize = PayloadSize(key, value);
            var payload = span.Slice(pos + RecordHeaderSize, payloadSize);
            int p = 0;
            payload[p++] = (byte)value.Kind;
            p = WriteChars(payload, p, key);
            if (value.Kind == ValueKind.Int)
            {
                BinaryPrimitives.WriteInt32LittleEndian(payload[p..], value.Int);
            }
            else
            {
                WriteChars(payload, p, value.Text!);
            }
            BinaryPrimitives.WriteUInt32LittleEndian(span[pos..], (uint)payloadSize);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(pos + 4)..], Crc32.Compute(payload));
            pos += RecordHeaderSize + payloadSize;
            count++;
        }
        TrailerMagic.CopyTo(span[pos..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(pos + 4)..], count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(pos + 8)..], Crc32.Compute(span[..(pos + 8)]));
        return pos + TrailerSize;
    }

    /// <summary>
    /// Reads <paramref name="data"/> into <paramref name="values"/>. For a valid file that is every
    /// value; otherwise it is every record whose own checksum still matches.
    /// </summary>
    public static StoreFileState Read(ReadOnlySpan<byte> data, Dictionary<string, StoredValue> values)
    {
        values.Clear();
        if (data.Length == 0) return StoreFileState.Empty;
        if (!data.ContainsAnyExcept((byte)0)) return StoreFileState.ZeroFilled;

        var strict = ReadStrict(data, values);
        if (strict == StoreFileState.Valid) return strict;

        Salvage(data, values);
        return strict;
    }

    /// <summary>Walks the file front to back; stops at the first thing out of place.</summary>
    private static StoreFileState ReadStrict(ReadOnlySpan<byte> data, Dictionary<string, StoredValue> values)
    {
        if (data.Length < HeaderSize)
        {
            return HeaderMagic.StartsWith(data) ? StoreFileState.Truncated : StoreFileState.Corrupt;
        }
        if (!data.StartsWith(HeaderMagic) || BinaryPrimitives.ReadUInt32LittleEndian(data[4..]) != Version)
        {
            return StoreFileState.Corrupt;
        }

        int pos = HeaderSize;
        uint count = 0;
        while (true)
        {
            int remaining = data.Length - pos;
            if (remaining == TrailerSize && data[pos..].StartsWith(TrailerMagic))
            {
                bool ok = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]) == count
                    && BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 8)..]) == Crc32.Compute(data[..(pos + 8)]);
                return ok ? StoreFileState.Valid : StoreFileState.Corrupt;
            }
            if (remaining < RecordHeaderSize) return StoreFileState.Truncated;
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
            if (length < MinPayload) return StoreFileState.Corrupt;
            if (length > remaining - RecordHeaderSize) return StoreFileState.Truncated;
            if (!TryRecord(data, pos, values)) return StoreFileState.Corrupt;
            pos += RecordHeaderSize + (int)length;
            count++;
        }
    }

    /// <summary>
    /// Picks every intact record out of a damaged file: where a record does not check out, moves on
    /// one byte and tries again. The payload's shape is checked before its CRC, so garbage is
    /// skipped cheaply; a false match would need both a consistent shape and a 32-bit CRC hit.
    /// </summary>
    /// <remarks>
    /// The pass stays linear in the file's size whatever the file holds: the checksums it works out
    /// come to at most the file's size (the intact records of a damaged save come to less than
    /// that, and a chance shape in damaged bytes is rare). Only a file made to look like
    /// overlapping records, each claiming much of the file, would ask for more; once the allowance
    /// is spent the records still ahead are not checked, and that file recovers less.
    /// </remarks>
    private static void Salvage(ReadOnlySpan<byte> data, Dictionary<string, StoredValue> values)
    {
        values.Clear();
        long allowance = data.Length + 64L * 1024;
        int pos = data.Length >= HeaderSize && data.StartsWith(HeaderMagic) ? HeaderSize : 0;
        while (data.Length - pos >= RecordHeaderSize + MinPayload)
        {
            // Most bytes of a damaged stretch fail on the length or the kind: that is checked here
            // before anything else.
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos, 4));
            byte kind = data[pos + RecordHeaderSize];
            bool candidate = length - MinPayload <= (uint)(data.Length - pos - RecordHeaderSize - MinPayload)
                && kind is (byte)ValueKind.Int or (byte)ValueKind.String;
            if (candidate && TryRecord(data, pos, values, ref allowance))
            {
                pos += RecordHeaderSize + (int)BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
            }
            else
            {
                pos++;
            }
        }
    }

    /// <summary>Decodes the record at <paramref name="pos"/> when its shape and CRC are right.</summary>
    private static bool TryRecord(ReadOnlySpan<byte> data, int pos, Dictionary<string, StoredValue> values)
    {
        long unlimited = long.MaxValue;
        return TryRecord(data, pos, values, ref unlimited);
    }

    /// <summary>As <see cref="TryRecord(ReadOnlySpan{byte}, int, Dictionary{string, StoredValue})"/>, working out a CRC only within <paramref name="allowance"/> bytes (spent as it goes).</summary>
    private static bool TryRecord(ReadOnlySpan<byte> data, int pos, Dictionary<string, StoredValue> values, ref long allowance)
    {
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
        if (length < MinPayload || length > (uint)(data.Length - pos - RecordHeaderSize)) return false;
        var payload = data.Slice(pos + RecordHeaderSize, (int)length);

        var kind = (ValueKind)payload[0];
        uint keyChars = BinaryPrimitives.ReadUInt32LittleEndian(payload[1..]);
        long afterKey = MinPayload + 2L * keyChars;
        long expected;
        if (kind == ValueKind.Int)
        {
            expected = afterKey + 4;
        }
        else if (kind == ValueKind.String)
        {
            if (afterKey + 4 > length) return false;
            uint valueChars = BinaryPrimitives.ReadUInt32LittleEndian(payload[(int)afterKey..]);
            expected = afterKey + 4 + 2L * valueChars;
        }
        else
        {
            return false;
        }
        if (expected != length || length > allowance) return false;
        allowance -= length;
        if (Crc32.Compute(payload) != BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..])) return false;

        string key = ReadChars(payload.Slice(MinPayload, (int)keyChars * 2));
        values[key] = kind == ValueKind.Int
            ? StoredValue.FromInt(BinaryPrimitives.ReadInt32LittleEndian(payload[(int)afterKey..]))
            : StoredValue.FromString(ReadChars(payload[((int)afterKey + 4)..]));
        return true;
    }

    private static int PayloadSize(string key, StoredValue value)
    {
        long size = MinPayload + 2L * key.Length + 4;
        if (value.Kind == ValueKind.String) size += 2L * value.Text!.Length;
        if (size > int.MaxValue - RecordHeaderSize) throw new IOException($"The value under '{key}' is too large to save.");
        return (int)size;
    }

    private static int WriteChars(Span<byte> target, int pos, string text)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(target[pos..], (uint)text.Length);
        pos += 4;
        foreach (char c in text)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(target[pos..], c);
            pos += 2;
        }
        return pos;
    }

    private static string ReadChars(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) return string.Empty;
        var chars = bytes.Length <= 512 ? stackalloc char[bytes.Length / 2] : new char[bytes.Length / 2];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes[(2 * i)..]);
        return new string(chars);
    }
}
