using System.Text.Json;

namespace Velna.Desktop;

/// <summary>
/// What the game needs on disk before it opens a window: the content folder, and the scene it is
/// to open first (named with --scene, else the first of content/scenes/build.json): a scene file
/// of content/scenes/ or a level file of content/levels/, which the game builds into a scene. Each problem
/// says exactly what is missing, so a wrong --content or a broken install is not mistaken for an
/// empty build list.
/// </summary>
internal static class StartCheck
{
    /// <summary>The build list's place in the content folder.</summary>
    public const string BuildListFile = "scenes/build.json";

    /// <summary>
    /// Null when the files a start opens are there: the content folder, its scenes, the scene named
    /// or the build list. Only looks at the folder (a millisecond); <see cref="BuildListProblem"/>
    /// reads the build list.
    /// </summary>
    public static string? MissingFiles(string content, string? scene)
    {
        if (!Directory.Exists(content))
            return File.Exists(content)
                ? $"The content folder {content} is a file, not a folder; the game cannot start (--content names the folder holding scenes/)."
                : $"The content folder {content} does not exist; the game cannot start (--content names the folder holding scenes/).";
        var scenes = Path.Combine(content, "scenes");
        if (!Directory.Exists(scenes)) return $"The content folder {content} has no scenes/ folder; the game cannot start.";
        // A player's level opened with --level: its file was checked when the options were read.
        if (scene != null && Velna.Game.Levels.PlayerLevels.IsPlayerLevel(scene)) return null;
        if (scene != null)
        {
            if (scene.Length == 0 || scene.IndexOfAny(['/', '\\']) >= 0 || scene.Contains(".."))
                return $"'{scene}' is not a scene name.";
            return Exists(content, scene)
                ? null
                : $"There is no scene '{scene}': neither {Path.Combine(scenes, scene + ".json")} nor {Path.Combine(content, "levels", scene + ".json")} exists (scenes: {Known(content)}).";
        }
        var buildList = Path.Combine(content, BuildListFile);
        return File.Exists(buildList) ? null : $"The build list {buildList} is missing, so there is no first scene to open (scenes: {Known(content)}).";
    }

    /// <summary>
    /// Null when the build list names a first scene that has a file; else the one line that says
    /// what is wrong with it. With a scene named (which <see cref="MissingFiles"/> checked) the list
    /// need not be there, but one that is there must be a list the game can read: a restart loads
    /// the scene by its place in it.
    /// </summary>
    public static string? BuildListProblem(string content, string? scene)
    {
        var scenes = Path.Combine(content, "scenes");
        var buildList = Path.Combine(content, BuildListFile);
        if (scene != null && !File.Exists(buildList)) return null;
        string? first;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(buildList), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out var list) || list.ValueKind != JsonValueKind.Array
                || list.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
            {
                return $"The build list {buildList} is not a build list (it needs {{ \"scenes\": [\"FirstScene\", ...] }}); the game cannot start.";
            }
            if (scene != null) return null;
            first = list.GetArrayLength() > 0 ? list[0].GetString() : null;
            if (first == null) return $"The build list {buildList} lists no scenes (it needs \"scenes\": [\"FirstScene\", ...]).";
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            return $"The build list {buildList} cannot be read ({ex.Message}).";
        }
        return Exists(content, first)
            ? null
            : $"The build list's first scene '{first}' has no file {Path.Combine(scenes, first + ".json")}.";
    }

    // A scene file, or a level file the game builds a scene from.
    private static bool Exists(string content, string name) =>
        File.Exists(Path.Combine(content, "scenes", name + ".json")) || File.Exists(Path.Combine(content, "levels", name + ".json"));

    private static string Known(string content)
    {
        var levels = Path.Combine(content, "levels");
        var names = Directory.EnumerateFiles(Path.Combine(content, "scenes"), "*.json")
            .Concat(Directory.Exists(levels) ? Directory.EnumerateFiles(levels, "*.json") : [])
            .Select(Path.GetFileNameWithoutExtension)
            .Where(n => n != "build")
            .Order(StringComparer.Ordinal)
            .ToList();
        return names.Count == 0 ? "none" : string.Join(", ", names);
    }
}
