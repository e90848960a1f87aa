using System.Diagnostics;
using System.Text.RegularExpressions;
using Velna.Platform.Scenes;

namespace Velna.Game.Tests.Content;

/// <summary>
/// Every shipped content file a scene reads, damaged in turn (missing, empty, cut in half,
/// garbage in its middle): each scene that reads it either opens and runs, or is refused with a
/// problem that names the file. No damage may end the game with another exception or hang it. A
/// file many scenes read is tried in two of them.
/// </summary>
public partial class DamagedContentTests
{
    private static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "content");

    private static readonly (string Name, Func<byte[], byte[]?> Damage)[] Damages =
    [
        ("missing", _ => null),
        ("empty", _ => []),
        ("cut in half", b => b[..(b.Length / 2)]),
        ("garbage in the middle", b =>
        {
            var copy = (byte[])b.Clone();
            var random = new Random(b.Length);
            for (int i = copy.Length / 3; i < Math.Min(copy.Length, copy.Length / 3 + 64); i++) copy[i] = (byte)random.Next(256);
            return copy;
        }),
    ];

    [GeneratedRegex("\"prefab\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex PrefabUse();

    /// <summary>The scenes that read each content file, through their own text or the prefabs they place.</summary>
    private static Dictionary<string, List<string>> Readers()
    {
        var texts = Directory.EnumerateFiles(ShippedRoot, "*.json", SearchOption.AllDirectories)
            .Where(f => f.Contains($"{Path.DirectorySeparatorChar}scenes{Path.DirectorySeparatorChar}") || f.Contains($"{Path.DirectorySeparatorChar}prefabs{Path.DirectorySeparatorChar}"))
            .ToDictionary(f => Path.GetRelativePath(ShippedRoot, f).Replace('\\', '/'), File.ReadAllText);
        // What each scene or prefab reads, with the prefabs it places read through.
        var reads = new Dictionary<string, HashSet<string>>();
        HashSet<string> Reads(string file)
        {
            if (reads.TryGetValue(file, out var known)) return known;
            var set = reads[file] = new HashSet<string> { file };
            foreach (Match m in PrefabUse().Matches(texts[file]))
            {
                var prefab = $"prefabs/{m.Groups[1].Value}.json";
                if (texts.ContainsKey(prefab)) set.UnionWith(Reads(prefab));
            }
            foreach (var other in Directory.EnumerateFiles(ShippedRoot, "*", SearchOption.AllDirectories))
            {
                var name = Path.GetRelativePath(ShippedRoot, other).Replace('\\', '/');
                if (!name.EndsWith(".json", StringComparison.Ordinal) && texts[file].Contains($"\"{name}\"", StringComparison.Ordinal)) set.Add(name);
            }
            return set;
        }
        var readers = new Dictionary<string, List<string>>();
        foreach (var scene in texts.Keys.Where(k => k.StartsWith("scenes/", StringComparison.Ordinal) && k != "scenes/build.json"))
        {
            foreach (var file in Reads(scene))
            {
                if (!readers.TryGetValue(file, out var list)) readers[file] = list = new List<string>();
                list.Add(Path.GetFileNameWithoutExtension(scene));
            }
        }
        return readers;
    }

    [Fact]
    public void Every_damaged_file_a_scene_reads_opens_the_scene_or_refuses_it_naming_the_file()
    {
        var root = Path.Combine(Path.GetTempPath(), "velna-damaged-" + Guid.NewGuid().ToString("N"));
        var failures = new List<string>();
        var cases = 0;
        var refused = 0;
        var watch = Stopwatch.StartNew();
        try
        {
            foreach (var file in Directory.EnumerateFiles(ShippedRoot, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(root, Path.GetRelativePath(ShippedRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            foreach (var (file, scenes) in Readers().OrderBy(r => r.Key, StringComparer.Ordinal))
            {
                var path = Path.Combine(root, file);
                var original = File.ReadAllBytes(path);
                foreach (var (damageName, damage) in Damages)
                {
                    var damaged = damage(original);
                    if (damaged == null) File.Delete(path);
                    else File.WriteAllBytes(path, damaged);
                    // A file many scenes read (the bike's prefab) is tried in the first and the last of them.
                    foreach (var scene in scenes.Count <= 2 ? scenes : [scenes.Min(StringComparer.Ordinal)!, scenes.Max(StringComparer.Ordinal)!])
                    {
                        cases++;
                        var what = $"{file} {damageName}, scene {scene}";
                        using var t = TestEngine.Builder().Content(root).LogErrors().Build();
                        try
                        {
                            t.Engine.Scenes.LoadNow(scene);
                            t.Step(30, 1f / 60f);
                        }
                        catch (SceneLoadException ex)
                        {
                            refused++;
                            if (!ex.Message.Contains(file, StringComparison.Ordinal) && !ex.Message.Contains(Path.GetFileName(file), StringComparison.Ordinal))
                                failures.Add($"{what}: refused without naming the file: {ex.Message}");
                        }
                        catch (Exception ex)
                        {
                            failures.Add($"{what}: {ex.GetType().Name}: {ex.Message}");
                        }
                        // A fault past the engine's guards is logged as an error naming the exception.
                        foreach (var e in t.Log.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains("Exception", StringComparison.Ordinal)))
                            failures.Add($"{what}: {e.Message.Split('\n')[0]}");
                    }
                    File.WriteAllBytes(path, original);
                }
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        Console.WriteLine($"damaged_content_cases {cases}, {refused} refused naming the file, {failures.Count} failures, {watch.Elapsed.TotalSeconds:0} s");
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} cases:\n" + string.Join('\n', failures.Take(40)));
    }
}
