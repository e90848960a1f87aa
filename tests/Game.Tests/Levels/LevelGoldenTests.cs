using System.Text.Json;
using Velna.Game.Levels;
using Xunit.Abstractions;

namespace Velna.Game.Tests.Levels;

/// <summary>
/// Each level file builds the very scene that the level's scene file held before levels became
/// data: the same objects, names, components and numbers, except where a difference is listed.
/// </summary>
public sealed class LevelGoldenTests(ITestOutputHelper output)
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Content, "levels"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    // Level 2's walls come before its dashes and houses among the track's objects (in the old file
    // they came after the houses): the same objects in another order.
    private static readonly Dictionary<string, string> Reordered = new() { ["2"] = "Track" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_file_builds_the_scene_file_it_replaces(string level)
    {
        var scene = Path.Combine(Content, "scenes", level + ".json");
        Assert.True(File.Exists(scene), $"no scene file of level {level} to compare with");
        var file = $"levels/{level}.json";
        var built = LevelBuilder.BuildScene(file, File.ReadAllBytes(Path.Combine(Content, file)));
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip };
        using var expected = JsonDocument.Parse(File.ReadAllText(scene), options);
        using var actual = JsonDocument.Parse(built, options);
        var differences = new List<string>();
        Compare(expected.RootElement, actual.RootElement, "", Reordered.GetValueOrDefault(level), differences);
        foreach (var d in differences.Take(20)) output.WriteLine(d);
        Assert.True(differences.Count == 0, $"level {level}: {differences.Count} differences, the first: {differences.FirstOrDefault()}");
    }

    private static void Compare(JsonElement e, JsonElement a, string path, string? unordered, List<string> differences)
    {
        if (e.ValueKind != a.ValueKind && !(e.ValueKind is JsonValueKind.True or JsonValueKind.False && a.ValueKind is JsonValueKind.True or JsonValueKind.False))
        {
            differences.Add($"{path}: {e.ValueKind} in the scene file, {a.ValueKind} built");
            return;
        }
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var en = e.EnumerateObject().Select(p => p.Name).ToList();
                var an = a.EnumerateObject().Select(p => p.Name).ToList();
                if (!en.SequenceEqual(an)) differences.Add($"{path}: keys [{string.Join(", ", en)}] in the scene file, [{string.Join(", ", an)}] built");
                foreach (var p in e.EnumerateObject())
                {
                    if (a.TryGetProperty(p.Name, out var v)) Compare(p.Value, v, path + "/" + p.Name, unordered, differences);
                }
                break;
            case JsonValueKind.Array:
                var ei = e.EnumerateArray().ToList();
                var ai = a.EnumerateArray().ToList();
                if (ei.Count != ai.Count)
                {
                    differences.Add($"{path}: {ei.Count} items in the scene file, {ai.Count} built");
                    return;
                }
                if (unordered != null && path.EndsWith("/children", StringComparison.Ordinal) && Named(ei) == unordered)
                {
                    // The same objects by name, in any order.
                    var byName = ai.ToDictionary(Name);
                    foreach (var item in ei)
                    {
                        if (byName.TryGetValue(Name(item), out var match)) Compare(item, match, path + "/" + Name(item), unordered, differences);
                        else differences.Add($"{path}: {Name(item)} not built");
                    }
                    return;
                }
                for (var i = 0; i < ei.Count; i++) Compare(ei[i], ai[i], $"{path}[{(ei[i].ValueKind == JsonValueKind.Object ? Name(ei[i]) : i)}]", unordered, differences);
                break;
            case JsonValueKind.Number:
                if (e.GetDouble() != a.GetDouble()) differences.Add($"{path}: {e.GetRawText()} in the scene file, {a.GetRawText()} built");
                break;
            case JsonValueKind.String:
                if (e.GetString() != a.GetString()) differences.Add($"{path}: \"{e.GetString()}\" in the scene file, \"{a.GetString()}\" built");
                break;
            case JsonValueKind.True or JsonValueKind.False:
                if (e.GetBoolean() != a.GetBoolean()) differences.Add($"{path}: {e.GetBoolean()} in the scene file, {a.GetBoolean()} built");
                break;
        }
    }

    private static string Name(JsonElement o) => o.ValueKind == JsonValueKind.Object && o.TryGetProperty("name", out var n) ? n.GetString() ?? "?" : "?";

    // The name of the object whose children these are is not at hand; the track's children are
    // known by holding the ground.
    private static string? Named(List<JsonElement> children) => children.Any(c => Name(c) == "Ground") ? "Track" : null;
}
