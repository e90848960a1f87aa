using System.Text.Json;

namespace Velna.Desktop;

/// <summary>
/// What the game needs on disk before it opens a window: the content folder, and the scene it is
/// to open first (named with --scene, else the first of content/scenes/build.json). Each problem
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
        if (scene != null)
        {
            if (scene.Length == 0 || scene.IndexOfAny(['/', '\\']) >= 0 || scene.Contains(".."))
                return $"'{scene}' is not a scene name.";
            return File.Exists(Path.Combine(scenes, scene + ".json"))
                ? null
                : $"There is no scene '{scene}': {Path.Combine(scenes, scene + ".json")} does not exist (scenes: {Known(scenes)}).";
        }
        var buildList = Path.Combine(content, BuildListFile);
        return File.Exists(buildList) ? null : $"The build list {buildList} is missing, so there is no first scene to open (scenes: {Known(scenes)}).";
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
        return File.Exists(Path.Combine(scenes, first + ".json"))
            ? null
            : $"The build list's first scene '{first}' has no file {Path.Combine(scenes, first + ".json")}.";
    }

    private static string Known(string scenes)
    {
        var names = Directory.EnumerateFiles(scenes, "*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .Where(n => n != "build")
            .Order(StringComparer.Ordinal)
            .ToList();
        return names.Count == 0 ? "none" : string.Join(", ", names);
    }
}
