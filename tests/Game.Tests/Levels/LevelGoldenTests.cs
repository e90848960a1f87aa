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
        ["10"] = "5285724CAE5A27EF",
        ["11"] = "0ECDD717CA617521",
        ["12"] = "A6AC30CDC66FBCDC",
        ["13"] = "89CDDC37FE2C554E",
        ["14"] = "0C77AEB69EE9E87E",
        ["15"] = "0FBD972F2EB58C20",
        ["16"] = "1F3553F2AD53EFDC",
        ["17"] = "4CC302A1C238AF8B",
        ["18"] = "F480E1926C672AA8",
        ["19"] = "CBA895E691796197",
        ["2"] = "8AAD4ED2A3AAB012",
        ["20"] = "B38FBA16013C3238",
        ["21"] = "990124B5B8B82156",
        ["22"] = "A7246D66A6D83347",
        ["23"] = "37728A4785A5BAC0",
        ["24"] = "3F2D2F513D78E304",
        ["3"] = "A940271F42CDAF58",
        ["4"] = "86138200EC6E78DE",
        ["5"] = "2FA996EBC2604EB2",
        ["6"] = "1A503B67726BF8D8",
        ["7"] = "5099AE4CB47F4ECF",
        ["8"] = "888557306788A703",
        ["9"] = "59B499D020E11560",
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
