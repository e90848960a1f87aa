using System.Security.Cryptography;
using Velna.Game.Levels;

namespace Velna.Game.Tests.Levels;

/// <summary>
/// Each level file builds the very scene it built when levels became data: the built scene
/// document's hash is pinned per level. When levels became data, each built scene was compared
/// object for object with the scene file it replaced (all equal; level 2's walls come before its
/// dashes and houses among the track's objects, where the old file had them after the houses).
/// A level file edited on purpose (or a builder changed on purpose) gets a new hash: run the tests
/// with VELNA_PRINT_HASHES=1 to print the new table and paste it here.
/// </summary>
public sealed class LevelGoldenTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The first 16 hex digits of the SHA-256 of each level's built scene document.</summary>
    private static readonly Dictionary<string, string> Pinned = new()
    {
        ["1"] = "2ACB7A53F13D8F08",
        ["2"] = "52E9B562710BCFA9",
        ["3"] = "D828A5F550DC2E77",
        ["4"] = "41C1042B353A3CEA",
        ["5"] = "7B948C80C89E5626",
        ["6"] = "C3C21C71F1194594",
        ["7"] = "91095F07426B818A",
        ["8"] = "EF327F17188B7C55",
        ["9"] = "BBCD4EAAE480EE4D",
        ["10"] = "F878D7A520E1560C",
        ["11"] = "F78021D2BC5E3C8F",
        ["12"] = "24BE15DF87AC430A",
        ["13"] = "8D5EEF31AAD8D2AA",
        ["14"] = "156B07E88482838E",
        ["15"] = "286F99AD081C3C3E",
        ["16"] = "B63B52901E3AF2B9",
        ["17"] = "7D2CC69731458DEF",
        ["18"] = "8B54404BC1793945",
        ["19"] = "B517F2E3A6C80CB8",
        ["20"] = "CA43B5D06A1AA360",
        ["21"] = "46206709AB7F0400",
        ["22"] = "DD33A636BA3FAA95",
        ["23"] = "81E6316A0EAA16A7",
        ["24"] = "ECDAFDC65C1ECEB1",
        ["Free"] = "5512644AFA350CD3",
    };

    internal static string SceneHash(string level)
    {
        var file = LevelScenes.FileOf(level);
        var built = LevelBuilder.BuildScene(file, File.ReadAllBytes(Path.Combine(Content, file)));
        return Convert.ToHexString(SHA256.HashData(built))[..16];
    }

    [Fact]
    public void Every_level_file_builds_the_scene_pinned_for_it()
    {
        var levels = Directory.EnumerateFiles(Path.Combine(Content, LevelScenes.Folder), "*.json")
            .Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToList();
        var hashes = levels.ToDictionary(l => l, SceneHash);
        var table = string.Join(Environment.NewLine, hashes.Select(h => $"        [\"{h.Key}\"] = \"{h.Value}\","));
        if (Environment.GetEnvironmentVariable("VELNA_PRINT_HASHES") == "1") Console.WriteLine("Built scene hashes:" + Environment.NewLine + table);
        var changed = hashes.Where(h => Pinned.GetValueOrDefault(h.Key) != h.Value).Select(h => h.Key).ToList();
        var gone = Pinned.Keys.Except(hashes.Keys).ToList();
        Assert.True(changed.Count == 0 && gone.Count == 0,
            $"The built scene of level(s) {string.Join(", ", changed.Concat(gone))} differs from the one pinned in {nameof(LevelGoldenTests)}. "
            + "If the change to the level file or the builder is meant, run the tests with VELNA_PRINT_HASHES=1 and paste the printed table into Pinned:"
            + Environment.NewLine + table);
    }
}
