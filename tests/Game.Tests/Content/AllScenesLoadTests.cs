/*
 * Finds scene and level files on disk, so a newly added file is tested without being listed here,
 * and runs each in a fresh engine for 60 frames. A second test checks the build list against the
 * same two folders.
 */
namespace Velna.Game.Tests.Content;

/// <summary>Every scene shipped in content/ (scene files and level files) loads without a problem and runs a second headless.</summary>
public class AllScenesLoadTests
{
    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(ContentRoot, "scenes"), "*.json")
                     .Concat(Directory.EnumerateFiles(Path.Combine(ContentRoot, "levels"), "*.json")).Order())
        {
            // build.json holds the list of scene names and is not a scene itself.
            if (Path.GetFileName(f) != "build.json") data.Add(Path.GetFileNameWithoutExtension(f));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Scene_loads_and_runs(string scene)
    {
        using var t = TestEngine.Builder().ShippedContent().Build();
        t.Engine.Scenes.LoadNow(scene);
        t.Step(60, 1f / 60f);
        // An exception from loading fails the test by itself; this catches problems that were only
        // logged.
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Every_scene_of_the_build_list_has_a_file()
    {
        using var engine = TestEngine.Builder().ShippedContent().LogErrors().Build().Engine;
        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(engine.Scenes.BuildList);
        foreach (var name in engine.Scenes.BuildList)
            Assert.True(File.Exists(Path.Combine(ContentRoot, "scenes", name + ".json")) || File.Exists(Path.Combine(ContentRoot, "levels", name + ".json")), name);
    }
}
