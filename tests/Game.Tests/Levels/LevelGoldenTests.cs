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
        ["1"] = "01B4EE2A41E4AB2F",
        ["2"] = "FD79B600534011E6",
        ["3"] = "0FB54FE0720242B8",
        ["4"] = "4F339EF2FD090E97",
        ["5"] = "223532F1399DF657",
        ["6"] = "A052E496167E3762",
        ["7"] = "11940F299AB8D389",
        ["8"] = "02BC1637F402DD67",
        ["9"] = "5FC8368CE591A0DD",
        ["10"] = "09B61B78F06C5D99",
        ["11"] = "EE4C32153E750F9C",
        ["12"] = "91CCC05B7314ABAF",
        ["13"] = "B9E4374ED560E2E6",
        ["14"] = "A22E4BC8E7915382",
        ["15"] = "BDA0E54306813D44",
        ["16"] = "D67678E4BE3D2E0B",
        ["17"] = "D1ADA77D2A5D40F9",
        ["18"] = "46DFD0D18E22EA18",
        ["19"] = "BF1CD9BC72F524CE",
        ["20"] = "91C033C9E68CDDB0",
        ["21"] = "4C0E46D0091E6FD0",
        ["22"] = "1DAE1A2D6188BC3A",
        ["23"] = "844F54B6C4963B3B",
        ["24"] = "045E81CA1E96E44C",
        ["Free"] = "1570624CD16B8DC6",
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
