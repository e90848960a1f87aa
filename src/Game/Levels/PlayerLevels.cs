using System.Collections.Concurrent;
using Velna.Game.Run;
using System.Security.Cryptography;
using System.Text;
using Velna.Platform.Scenes;

namespace Velna.Game.Levels;

/// <summary>A player's own level: its scene name, its file, its name (or why it cannot be opened), and its ghost.</summary>
public sealed record PlayerLevel(string Scene, string Path, string File, string? Name, string? Fault, float? BestTime, GhostFileState Ghost);

/// <summary>
/// The player's own levels: the level files in the levels/ folder of the player's folder (the data
/// folder; <see cref="EngineOptions.PlayerFolder"/>), and one opened from anywhere with --level.
/// Each is ridden as a scene named "your-" and its file's name: like any level (results and ghost)
/// but without coins, unlocks or a next level. Its file is read again at every load, so a changed
/// file is ridden at the next restart.
/// </summary>
public static class PlayerLevels
{
    /// <summary>What a player level's scene name begins with.</summary>
    public const string Prefix = "your-";

    /// <summary>The player's folder's folder of level files.</summary>
    public const string Folder = "levels";

    // Scene names handed out, to the files they stand for: one game opens few, and the engine of a
    // ghost's ride finds them here too.
    private static readonly ConcurrentDictionary<string, string> Files = new(StringComparer.Ordinal);

    /// <summary>True when <paramref name="scene"/> is a player's level.</summary>
    public static bool IsPlayerLevel(string scene) => scene.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>
    /// The scene name of the level file at <paramref name="path"/> ("your-" and the file's name
    /// without .json when that name is plain letters, digits, '-' and '_'; else a hash of it), which
    /// from now on loads that file.
    /// </summary>
    public static string Open(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var stem = System.IO.Path.GetFileNameWithoutExtension(full);
        var plain = stem.Length is > 0 and <= 40 && stem.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
        var name = Prefix + (plain ? stem : Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..12].ToLowerInvariant());
        Files[name] = full;
        return name;
    }

    /// <summary>The file the player level <paramref name="scene"/> loads, or null.</summary>
    internal static string? PathOf(Engine engine, string scene)
    {
        if (!IsPlayerLevel(scene)) return null;
        if (Files.TryGetValue(scene, out var path)) return path;
        // A plain name found in the player's folder (the menu not yet opened since the game started).
        if (engine.Options.PlayerFolder is not { } folder) return null;
        var stem = scene[Prefix.Length..];
        if (stem.Length == 0 || !stem.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return null;
        return System.IO.Path.Combine(folder, Folder, stem + ".json");
    }

    /// <summary>
    /// The player's levels in <paramref name="engine"/>'s player folder, by file name: each read
    /// (not built) for its name, or with the fault that refuses it, and with its ghost's best time.
    /// </summary>
    public static List<PlayerLevel> List(Engine engine)
    {
        var levels = new List<PlayerLevel>();
        if (engine.Options.PlayerFolder is not { } folder) return levels;
        var dir = System.IO.Path.Combine(folder, Folder);
        string[] files;
        try
        {
            files = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.json") : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Once("yours.folder", LogLevel.Warning, $"Your levels: the folder {dir} cannot be read ({ex.Message}).");
            return levels;
        }
        Array.Sort(files, StringComparer.OrdinalIgnoreCase);
        foreach (var path in files) levels.Add(Describe(engine, path));
        return levels;
    }

    /// <summary>The player level at <paramref name="path"/>, as <see cref="List"/> shows it.</summary>
    public static PlayerLevel Describe(Engine engine, string path)
    {
        var scene = Open(path);
        var file = FileName(path);
        string? name = null, fault = null;
        ulong sourceHash = 0;
        try
        {
            var bytes = System.IO.File.ReadAllBytes(path);
            sourceHash = SceneManager.HashOf(bytes);
            var level = LevelBuilder.Read(file, bytes, playerLevel: true);
            LevelBuilder.BuildScene(file, bytes, playerLevel: true);
            name = level.Name;
        }
        catch (LevelFault f)
        {
            fault = LevelBuilder.Refused(file, f).Problems[0];
        }
        catch (SceneLoadException ex)
        {
            fault = ex.Problems[0];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            fault = ex.Message;
        }
        var ghost = GhostFile.Peek(engine, scene, SimulationVersion.Of(engine.Options.ContentRoot, sourceHash), out var time);
        return new PlayerLevel(scene, path, file, name, fault, time, ghost);
    }

    /// <summary>How a player level's file is named in messages: its file name in the levels folder.</summary>
    public static string FileName(string path) => Folder + "/" + System.IO.Path.GetFileName(path);
}
