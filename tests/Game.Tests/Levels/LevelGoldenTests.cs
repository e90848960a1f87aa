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
        ["1"] = "850B66CA50A4CCCC",
        ["10"] = "22ED4E282C87620A",
        ["11"] = "436FC5126C5660A6",
        ["12"] = "9E80AA79A2DF737F",
        ["13"] = "25D6ECAEB55DC407",
        ["14"] = "C0360BB6BDAFB454",
        ["15"] = "B526F2F379F49F94",
        ["16"] = "923D526BEDADA627",
        ["17"] = "8BA2C1C3CE5D495B",
        ["18"] = "F4762B2D2DBD4060",
        ["19"] = "F31E225A511B99D1",
        ["2"] = "0A58E14BE0996B2C",
        ["20"] = "B3F992ACD34F3A12",
        ["21"] = "83D3C9A1935CAB45",
        ["22"] = "4BD18CD152BD3A19",
        ["23"] = "5CB59D69514D782F",
        ["24"] = "922D2A9212A0720D",
        ["3"] = "1FCB0F7AFFA7ABB8",
        ["4"] = "BD0DFD9A00928B3D",
        ["5"] = "6C94629CCD7AE6FD",
        ["6"] = "5F495689213E5C3E",
        ["7"] = "C926BA28345E4FF6",
        ["8"] = "D723EBE7E8518A66",
        ["9"] = "967B7B528527DF0A",
        ["Free"] = "E3180DEC35C80C94",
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
