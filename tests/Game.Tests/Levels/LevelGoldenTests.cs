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
        ["3"] = "14C0D5C81C676046",
        ["4"] = "BE4D0AF269FF71B1",
        ["5"] = "1BAE57D2135EABA7",
        ["6"] = "8C00DFAB14FFFCCA",
        ["7"] = "E51CB9D55A177696",
        ["8"] = "5165D581C9AE205A",
        ["9"] = "B2642594F083468E",
        ["10"] = "E4840EFFD9B599EE",
        ["11"] = "001D6222C515ADAA",
        ["12"] = "1082B5E0885A6F8E",
        ["13"] = "AB15B9C9C6015393",
        ["14"] = "F87E14477976B97A",
        ["15"] = "E9DC915218EF2418",
        ["16"] = "EDD50271E193740F",
        ["17"] = "A4EA2B7512F71F88",
        ["18"] = "5E632E06CF4CF158",
        ["19"] = "F723EFFF774A3659",
        ["20"] = "877017AFF212ABA1",
        ["21"] = "188897423E183241",
        ["22"] = "9C52D78DC0AC60B5",
        ["23"] = "10EAAB07A692F644",
        ["24"] = "0A99BE550C07441A",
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
