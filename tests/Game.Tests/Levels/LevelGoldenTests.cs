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
        ["1"] = "0814D74C2F0152B7",
        ["2"] = "A37D313E366090F4",
        ["3"] = "9AF690EF29C9E1E8",
        ["4"] = "3E9CE96C3E22E3C2",
        ["5"] = "FC1ADB4F1527386F",
        ["6"] = "DE921A5BA1754673",
        ["7"] = "30545B9BA2FBF386",
        ["8"] = "3278715FB51C444A",
        ["9"] = "02DDD5DBD1E623C1",
        ["10"] = "34A2AFAA5555D2B0",
        ["11"] = "9969147F7E8E1D8A",
        ["12"] = "CEE4665BF618F98B",
        ["13"] = "24FD5FD12D90417C",
        ["14"] = "CF327E76B3CAFF2C",
        ["15"] = "60AB51708C4C8090",
        ["16"] = "986D4A98A8C62E4E",
        ["17"] = "3AB4EBF85B2305B3",
        ["18"] = "E9924D1B51EE3E6E",
        ["19"] = "F441F0473AE8FB02",
        ["20"] = "2C473F93EFE0D267",
        ["21"] = "A1D876EB9780BCDC",
        ["22"] = "7BC27EB1BD7B0ABA",
        ["23"] = "5D9FFA7E28FBB1EC",
        ["24"] = "BE25301D2ECE9CF3",
        ["Free"] = "A5F2692162B0B5B6",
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
