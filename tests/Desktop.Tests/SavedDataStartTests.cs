using Velna.Platform.Storage;

namespace Velna.Desktop.Tests;

/// <summary>
/// The real game started on damaged saved data: every case starts (exit code 0 after a few
/// frames), names the damaged file in its output and keeps the save it could recover.
/// </summary>
public class SavedDataStartTests
{
    private static void Save(string data, int coins)
    {
        using var store = new FileKeyValueStore(data, new Log());
        store.SetInt("para", coins);
        store.Flush();
    }

    // One record header over and over, each claiming half the file (see the store's salvage tests).
    private static byte[] Crafted(int size)
    {
        var data = new byte[size];
        "VLKV"u8.CopyTo(data);
        data[4] = 1;
        int keyChars = (size / 2 - 9) / 2;
        for (int pos = 8; pos + 13 <= size; pos += 13)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(pos), (uint)(9 + 2 * keyChars));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(pos + 4), 0xDEADBEEF);
            data[pos + 8] = 1;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(pos + 9), (uint)keyChars);
        }
        return data;
    }

    /// <summary>What is done to the data folder after two saves (100 coins, then 200); the file the output must name; the coins the start must have.</summary>
    public static TheoryData<string, string, int> Damages => new()
    {
        { "main cut in half", "store.dat", 100 },
        { "main zero-filled", "store.dat", 100 },
        { "main garbage", "store.dat", 100 },
        { "main a link to nothing", "store.dat", 100 },
        { "main a folder", "store.dat", 100 },
        { "main crafted", "store.dat", 100 },
        { "both cut", "store.dat.bak", 200 },
        // The main file is whole: the damaged backup is not read, and the next save replaces it.
        { "backup garbage", "", 200 },
        { "lock a link to nothing", "store.lock", 200 },
        { "ghost garbage", "1.ghost", 200 },
        { "analytics a folder", "analytics.jsonl", 200 },
        { "log a folder", "velna.log", 200 },
    };

    [SkippableTheory]
    [Trait("Category", "Window")]
    [MemberData(nameof(Damages))]
    public void A_start_on_damaged_saved_data_names_the_file_and_goes_on(string damage, string named, int coins)
    {
        using var run = GameRun.WithDisplay();
        var data = run.File("data");
        Save(data, 100);
        Save(data, 200);
        var main = Path.Combine(data, "store.dat");
        var bytes = File.ReadAllBytes(main);
        switch (damage)
        {
            case "main cut in half": File.WriteAllBytes(main, bytes[..(bytes.Length / 2)]); break;
            case "main zero-filled": File.WriteAllBytes(main, new byte[bytes.Length]); break;
            case "main garbage": File.WriteAllBytes(main, [.. bytes[..8], .. Enumerable.Repeat((byte)0x5A, 200)]); break;
            case "main a link to nothing": File.Delete(main); File.CreateSymbolicLink(main, Path.Combine(data, "gone", "store.dat")); break;
            case "main a folder": File.Delete(main); Directory.CreateDirectory(Path.Combine(main, "inside")); break;
            case "main crafted": File.WriteAllBytes(main, Crafted(1024 * 1024)); break;
            case "both cut":
                File.WriteAllBytes(main, bytes[..^1]);
                var backup = File.ReadAllBytes(main + ".bak");
                File.WriteAllBytes(main + ".bak", backup[..^1]);
                break;
            case "backup garbage": File.WriteAllBytes(main + ".bak", Enumerable.Repeat((byte)0x5A, 100).ToArray()); break;
            case "lock a link to nothing": File.CreateSymbolicLink(Path.Combine(data, "store.lock"), Path.Combine(data, "gone", "lock")); break;
            case "ghost garbage": Directory.CreateDirectory(Path.Combine(data, "ghosts")); File.WriteAllBytes(Path.Combine(data, "ghosts", "1.ghost"), Enumerable.Repeat((byte)7, 300).ToArray()); break;
            case "analytics a folder": Directory.CreateDirectory(Path.Combine(data, "analytics.jsonl")); break;
            case "log a folder": Directory.CreateDirectory(Path.Combine(data, "logs", "velna.log")); break;
        }
        // Level 1 reads its ghost; the menu starts the analytics.
        string[] scene = damage switch
        {
            "ghost garbage" => ["--scene", "1"],
            "analytics a folder" => ["--scene", "Menu"],
            _ => [],
        };

        var (exit, output) = GameRun.Start(["--data", data, "--frames", "20", .. scene]);

        Assert.True(exit == 0, $"exit {exit}:\n{output}");
        Assert.DoesNotContain("Unhandled", output);
        Assert.Contains(named, output);
        using var store = new FileKeyValueStore(data, new Log());
        if (damage != "lock a link to nothing") Assert.Equal(coins, store.GetInt("para"));
    }
}
