using System.Buffers.Binary;
using Velna.Platform.Storage;

namespace Velna.Platform.Tests.Storage;

/// <summary>The salvage pass that picks the intact records out of a damaged save file.</summary>
public sealed class StoreSalvageTests
{
    /// <summary>
    /// A save file made to slow the salvage down: two good records, then one record header over
    /// and over, each with a shape that checks out, a payload claiming half the file and a wrong
    /// checksum. bench/StoreBench.cs builds the same file at 64 MB.
    /// </summary>
    internal static byte[] Crafted(int size)
    {
        var good = new Dictionary<string, StoredValue>(StringComparer.Ordinal)
        {
            ["para"] = StoredValue.FromInt(600),
            ["rider"] = StoredValue.FromString("Mei"),
        };
        var buffer = Array.Empty<byte>();
        // The good records without the trailer: the file goes on where they end.
        int start = StoreFile.Write(good, ref buffer) - 12;
        var data = new byte[size];
        buffer.AsSpan(0, start).CopyTo(data);
        int keyChars = (size / 2 - 9) / 2;
        uint length = (uint)(9 + 2 * keyChars);
        for (int pos = start; pos + 13 <= size; pos += 13)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(pos), length);
            BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(pos + 4), 0xDEADBEEF);
            data[pos + 8] = 1;
            BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(pos + 9), (uint)keyChars);
        }
        return data;
    }

    [Fact]
    public void A_crafted_file_of_a_few_megabytes_is_salvaged_and_keeps_its_good_records()
    {
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        var state = StoreFile.Read(Crafted(3 * 1024 * 1024), values);

        Assert.NotEqual(StoreFileState.Valid, state);
        Assert.Equal(2, values.Count);
        Assert.Equal(600, values["para"].Int);
        Assert.Equal("Mei", values["rider"].Text);
    }
}

/// <summary>The checksum of the save file and the game's small files.</summary>
public sealed class Crc32Tests
{
    [Fact]
    public void It_is_the_standard_crc32_at_every_length_and_continues_where_it_stopped()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        var data = new byte[1000];
        new Random(7).NextBytes(data);
        for (int n = 0; n <= 40; n++)
        {
            // Byte by byte goes through the one-byte path only.
            uint slow = 0;
            foreach (byte b in data.AsSpan(0, n)) slow = Crc32.Append(slow, [b]);
            Assert.Equal(slow, Crc32.Compute(data.AsSpan(0, n)));
        }
        Assert.Equal(Crc32.Compute(data), Crc32.Append(Crc32.Compute(data.AsSpan(0, 333)), data.AsSpan(333)));
    }
}
