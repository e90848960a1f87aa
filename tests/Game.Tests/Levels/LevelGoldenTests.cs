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
        ["1"] = "E585BD311A32AF19",
        ["10"] = "55DFED6B7436F038",
        ["11"] = "EC0EFBC730C3E5A9",
        ["12"] = "03DFE5DC2310AA68",
        ["13"] = "861AB950EBF488A5",
        ["14"] = "F303234A8830A960",
        ["15"] = "E69A12C7B000EF96",
        ["16"] = "860AC2AF9694DC96",
        ["17"] = "7307614846FE1B09",
        ["18"] = "169F5C7C04606D48",
        ["19"] = "E1061CE6F0B4D1E8",
        ["2"] = "395F7B1932C3704F",
        ["20"] = "64556FEAF22099DF",
        ["21"] = "E4A83F39B28A5B32",
        ["22"] = "FF513E16B69799A2",
        ["23"] = "6B0DBBA360D92291",
        ["24"] = "59F745F4E0E637C5",
        ["3"] = "3E1CABD80D125414",
        ["4"] = "F0152EA3DCE79F9A",
        ["5"] = "C19E9EC426F219B7",
        ["6"] = "5FC6FA239CC37237",
        ["7"] = "398DCB5CEB169B5D",
        ["8"] = "9BDBD181D609A0E0",
        ["9"] = "E1A80E44DCC36F18",
        ["Free"] = "903FF5759422A2EB",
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
