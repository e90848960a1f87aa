using Velna.Game.Menu;
using Velna.Platform.Animation;
using Velna.Platform.Storage;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Menu;

/// <summary>
/// The shipped menu scene in a headless engine, with a content folder of its own: the shipped
/// scenes plus small stand-in level scenes ("1" to "3" and "Free") where the build has none yet,
/// so scene loads by name can be watched without the real levels.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    // One copy for the whole test run, removed when the run ends.
    private static readonly Lazy<TempContent> Content = new(BuildContent);

    public readonly MemoryLogSink LogSink = new();
    public readonly MemoryKeyValueStore Store;
    public readonly TestEngine Test;
    public readonly Engine Engine;
    public readonly RecordingLinkOpener Links = new();

    public MenuFixture(Action<IKeyValueStore>? before = null, int seed = 12345, bool load = true, string? playerFolder = null)
    {
        Store = new MemoryKeyValueStore();
        before?.Invoke(Store);
        Test = TestEngine.Builder().Content(Content.Value.Root).Store(Store).Seed(seed)
            .Configure(o =>
            {
                o.Log = new Log(LogSink);
                o.PlayerFolder = playerFolder;
            }).Build();
        Engine = Test.Engine;
        OutsideLinks.Install(Engine, Links);
        if (load) Engine.Scenes.LoadNow("Menu");
    }

    /// <summary>The stand-in levels this fixture adds where the build has none.</summary>
    public static readonly string[] StandInLevels = ["1", "2", "3", "Free"];

    public MenuControl Menu => Engine.FindFirst<MenuControl>() ?? throw new InvalidOperationException("no menu loaded");

    public Animator Anim => Menu.MenuAnimator!;

    public UiSystem Ui => Engine.GetOrAddSystem<UiSystem>();

    public RecordingAnalytics Analytics => Velna.Game.Plugins.Analytics.Recorded(Engine)!;

    public RecordingBanner Banner => (RecordingBanner)Velna.Game.Plugins.Banner.Of(Engine);

    public IReadOnlyList<string> Lines => LogSink.Messages.ToList();

    /// <summary>Steps <paramref name="seconds"/> of frames of 20 ms (the panels' tweens settle in well under one second).</summary>
    public void Run(float seconds) => Test.Seconds(seconds);

    public SceneObject Find(string path) => Test.Find(path);

    /// <summary>Clicks the button at <paramref name="path"/> with the pointer, as a player would (it must be on screen and not covered), then lets the screen settle.</summary>
    public void Click(string path)
    {
        Assert.True(Test.Click(path), $"{path} did not take the click");
        Run(0.5f);
    }

    public SceneObject LevelButton(int n) => Menu.level[n]!;

    public string LevelLabel(int n) => LevelButton(n).GetComponentInChildren<Text>(includeInactive: true)!.text;

    public void Dispose() => Test.Dispose();

    private static TempContent BuildContent()
    {
        var content = TempContent.CopyOfShipped();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => content.Dispose();
        foreach (var name in StandInLevels)
        {
            var file = Path.Combine(content.Root, "scenes", name + ".json");
            if (!File.Exists(file)) File.WriteAllText(file, """{ "format": 1, "objects": [ { "name": "StandIn" } ] }""");
        }
        return content;
    }
}
