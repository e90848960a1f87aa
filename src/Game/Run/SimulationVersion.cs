using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Velna.Platform.Scenes;

namespace Velna.Game.Run;

/// <summary>
/// Which world a recorded ride was ridden in. A ride is its inputs, so a recording only rides the
/// same way again where nothing that decides what those inputs do has changed: the physics itself
/// (<see cref="PhysicsWorld.Constants"/>), the bike's tuning and the street hazards' (their
/// prefabs), the level's own file, and the code, whose changes <see cref="Revision"/> counts. The
/// version is a hash of them all; a ghost of another version is kept but not ridden.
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

    private static readonly ConcurrentDictionary<string, byte[]> Tunings = new(StringComparer.Ordinal);

    /// <summary>The version of a ride of the scene loaded in <paramref name="engine"/> now.</summary>
    public static ulong Of(Engine engine) => Of(engine.Options.ContentRoot, engine.Scenes.ActiveScene.SourceHash);

    /// <summary>The version of a ride of the level whose file hashes to <paramref name="levelHash"/>, with the tuning of <paramref name="contentRoot"/>.</summary>
    public static ulong Of(string? contentRoot, ulong levelHash)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"revision {Revision}; {PhysicsWorld.Constants}; level {levelHash:X16}; tuning "));
        hash.AppendData(Tuning(contentRoot));
        return BitConverter.ToUInt64(hash.GetHashAndReset(), 0);
    }

    // Read once per content folder: a ride's version is asked for at each level's start.
    private static byte[] Tuning(string? contentRoot)
    {
        if (contentRoot == null) return [];
        return Tunings.GetOrAdd(Path.GetFullPath(contentRoot), root =>
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            foreach (var prefab in TuningPrefabs)
            {
                var path = SafePath.Within(root, $"prefabs/{prefab}.json");
                hash.AppendData(Encoding.UTF8.GetBytes(prefab + ":"));
                if (path != null && File.Exists(path)) hash.AppendData(File.ReadAllBytes(path));
            }
            return hash.GetHashAndReset();
        });
    }
}
