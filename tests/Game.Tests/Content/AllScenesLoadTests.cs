using Velna.Platform.Storage;

namespace Velna.Game.Tests.Content;

/// <summary>Every scene file shipped in content/ loads without a problem and runs a second headless.</summary>
public class AllScenesLoadTests
{
    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(ContentRoot, "scenes"), "*.json").Order())
        {
            if (Path.GetFileName(f) != "build.json") data.Add(Path.GetFileNameWithoutExtension(f));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Scene_loads_and_runs(string scene)
    {
        var log = new MemoryLogSink();
        using var engine = new Engine(new EngineOptions
        {
            ContentRoot = ContentRoot,
            Store = new MemoryKeyValueStore(),
            Log = new Log(log),
            RethrowCallbackErrors = true,
        });
        engine.Scenes.LoadNow(scene);
        for (var i = 0; i < 60; i++) engine.Frame(1f / 60f);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Every_scene_of_the_build_list_has_a_file()
    {
        using var engine = new Engine(new EngineOptions { ContentRoot = ContentRoot });
        Assert.NotEmpty(engine.Scenes.BuildList);
        foreach (var name in engine.Scenes.BuildList)
            Assert.True(File.Exists(Path.Combine(ContentRoot, "scenes", name + ".json")), name);
    }
}
