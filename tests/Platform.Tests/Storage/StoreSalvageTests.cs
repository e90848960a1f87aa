using Velna.Platform.Storage;

namespace Velna.Platform.Tests.Storage;

/// <summary>The salvage pass that picks the intact records out of a damaged save file.</summary>
public sealed class StoreSalvageTests
{
    [Fact]
    public void A_crafted_file_of_a_few_megabytes_is_salvaged_and_keeps_its_good_records()
    {
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        var state = StoreFile.Read(CraftedStore.Make(3 * 1024 * 1024), values);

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
