using System.Collections.Concurrent;
using System.Text;
using Velna.Platform.Scenes;

namespace Velna.Game.Run;

/// <summary>
/// Which world a recorded ride was ridden in. A ride is its inputs, so a recording only rides the
/// same way again where nothing that decides what those inputs do has changed: the physics itself
/// (<see cref="PhysicsWorld.Constants"/>), the bike's tuning and the street hazards' (their
/// prefabs), the level's own file, and the code, whose changes <see cref="Revision"/> counts. The
/// version is a 64-bit hash of them all (FNV-1a); a ghost of another version is kept but not ridden.
/// </summary>
public static class SimulationVersion
{
    /// <summary>
    /// Raised by hand when a change of code changes what a ride does (the bike's physics, the tyre
    /// model, the run's rules): the pinned end states of the autopilot's rides
    /// (tests/Game.Tests/Levels/RideHashTests.cs) show when one did.
    /// </summary>
    public const int Revision = 1;

    /// <summary>The prefabs that hold the bike's and the hazards' tuning.</summary>
    public static readonly string[] TuningPrefabs =
    [
        "bike", "bike-wheel", "hazard-truck", "hazard-truckV", "hazard-counter", "hazard-counterV", "hazard-zombie", "hazard-zombieV",
    ];

    private static readonly ConcurrentDictionary<string, ulong> Tunings = new(StringComparer.Ordinal);

    /// <summary>The version of a ride of the scene loaded in <paramref name="engine"/> now.</summary>
    public static ulong Of(Engine engine) => Of(engine.Options.ContentRoot, engine.Scenes.ActiveScene.SourceHash);

    /// <summary>The version of a ride of the level whose file hashes to <paramref name="levelHash"/>, with the tuning of <paramref name="contentRoot"/>.</summary>
    public static ulong Of(string? contentRoot, ulong levelHash)
    {
        var hash = SceneManager.HashOf(Encoding.UTF8.GetBytes($"revision {Revision}; {PhysicsWorld.Constants}; level {levelHash:X16}; tuning "));
        return SceneManager.HashOf(BitConverter.GetBytes(Tuning(contentRoot)), hash);
    }

    // Read once per content folder: a ride's version is asked for at each level's start.
    private static ulong Tuning(string? contentRoot)
    {
        if (contentRoot == null) return 0;
        return Tunings.GetOrAdd(Path.GetFullPath(contentRoot), root =>
        {
            var hash = SceneManager.HashOf([]);
            foreach (var prefab in TuningPrefabs)
            {
                var path = SafePath.Within(root, $"prefabs/{prefab}.json");
                hash = SceneManager.HashOf(Encoding.UTF8.GetBytes(prefab + ":"), hash);
                if (path != null && File.Exists(path)) hash = SceneManager.HashOf(File.ReadAllBytes(path), hash);
            }
            return hash;
        });
    }
}
