using System.Runtime.CompilerServices;
using Velna.Platform.Scenes;

namespace Velna.Game.Levels;

/// <summary>
/// The level scenes: a scene named as a level file of content/levels/ ("1" .. "24", "Free"), or a
/// player's level ("your-..." , see <see cref="PlayerLevels"/>), is built from that file when it is
/// loaded, then loaded as any scene is.
/// </summary>
internal sealed class LevelScenes : ISceneBuilder
{
    /// <summary>The content folder's folder of level files.</summary>
    public const string Folder = "levels";

#pragma warning disable CA2255 // The engine runs this assembly's initializer before it looks for a scene; the builder must be known by then.
    [ModuleInitializer]
    internal static void Register() => SceneManager.RegisterBuilder(new LevelScenes());
#pragma warning restore CA2255

    /// <summary>The content-relative file of the level <paramref name="name"/>.</summary>
    public static string FileOf(string name) => $"{Folder}/{name}.json";

    public bool Finds(Engine engine, string name, out string file, out string path)
    {
        file = path = "";
        if (PlayerLevels.PathOf(engine, name) is { } own)
        {
            file = PlayerLevels.FileName(own);
            path = own;
            return true;
        }
        if (engine.Options.ContentRoot is not { } root || name.Length == 0 || name.Contains('/') || name.Contains('\\')) return false;
        var full = SafePath.Within(root, FileOf(name));
        if (full == null || !File.Exists(full)) return false;
        file = FileOf(name);
        path = full;
        return true;
    }

    // The level kit, which places the bike, the HUD, the cameras and the street hazards' templates.
    private static readonly string[] Prefabs = ["level"];

    public IReadOnlyList<string> PrefabsOf(string name) => Prefabs;

    public byte[] Build(Engine engine, string name, string file, byte[] source) =>
        LevelBuilder.BuildScene(file, source, playerLevel: PlayerLevels.IsPlayerLevel(name));
}
