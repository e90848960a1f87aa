using System.Diagnostics;
using Velna.Platform.Storage;

namespace Velna.Bench;

/// <summary>
/// Opening a damaged save: a 64 MB <c>store.dat</c> made to slow the salvage pass down (two good
/// records, then one record header over and over, each claiming half the file with a wrong
/// checksum), opened by the game's store with no backup beside it, the median of 5 opens
/// (<c>store_salvage_crafted_64mb_ms</c>). Each open is checked to give back the two good records.
/// </summary>
internal static class StoreBench
{
    private const int Size = 64 * 1024 * 1024;

    public static void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"velna-store-bench-{Guid.NewGuid():N}");
        try
        {
            var crafted = Velna.Platform.Tests.Storage.CraftedStore.Make(Size);
            var times = new double[5];
            for (int i = 0; i < times.Length; i++)
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(Path.Combine(folder, FileKeyValueStore.DefaultFileName), crafted);
                var watch = Stopwatch.StartNew();
                var store = new FileKeyValueStore(folder, new Log());
                times[i] = watch.Elapsed.TotalMilliseconds;
                Check.That(store.GetInt("para") == 600 && store.GetString("rider") == "Mei",
                    $"the good records came back as para={store.GetInt("para")}, rider='{store.GetString("rider")}'");
            }
            Measure.Print("store_salvage_crafted_64mb_ms", Measure.Median(times), "ms");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
