using System.Buffers.Binary;
using Velna.Platform.Storage;

namespace Velna.Platform.Tests.Storage;

/// <summary>A crafted save file for the salvage pass: the salvage tests and the store benchmark share it.</summary>
internal static class CraftedStore
{
    /// <summary>
    /// A save file made to slow the salvage down: two good records, then one record header over
    /// and over, each with a shape that checks out, a payload claiming half the file and a wrong
    /// checksum. The salvage tests take a few MB of it, bench/StoreBench.cs (which compiles this file too) 64 MB.
    /// </summary>
    public static byte[] Make(int size)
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
}
