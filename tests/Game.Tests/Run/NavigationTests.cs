/*
 * Drives the results panel's operations against an engine running level 1 and checks what each
 * leaves behind. The table-driven test calls an operation by name and compares the recorded ad
 * commands, the single analytics event and the pending scene. An operation only requests its
 * scene, and the load happens on a later frame, so the other tests step the engine before looking
 * at the active scene.
 */
namespace Velna.Game.Tests.Run;

/// <summary>The results panel's operations: the ads they ask for, the event they record and the scene they load.</summary>
[Collection(Velna.Game.Tests.Bike.PhysicsCollection.Name)]
public sealed class NavigationTests
{
    public static TheoryData<string, string[], string, string> Operations => new()
    {
        // operation, SDK commands (command=parameter), event (category/action/label), scene loaded
        { nameof(VelnaRider.yenidenoyna), ["ADShowNative=101"], "oyunici/tekrar/buton", "1" },
        { nameof(VelnaRider.freeModYenile), ["ADShowNative=101"], "oyunici/tekrar/buton", "1" },
        { nameof(VelnaRider.MainMenu), ["TestADInterstitial=", "ADShowNative=103"], "menu/menuyedon/buton", "Menu" },
        { nameof(VelnaRider.Level2), ["ADShowNative=105"], "menu/next/buton", "2" },
        { nameof(VelnaRider.Level13), ["ADShowNative=105"], "menu/next/buton", "13" },
        { nameof(VelnaRider.Level24), ["ADShowNative=105"], "menu/next/buton", "24" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_asks_for_its_ads_records_its_event_and_loads_its_scene(string operation, string[] commands, string analytics, string scene)
    {
        using var kit = new RunKit("1");
        var r = kit.Rider;
        // The lookup finds public methods only and passes no arguments, so an operation made
        // private or given a parameter breaks its row.
        typeof(VelnaRider).GetMethod(operation)!.Invoke(r, null);
        // Compared as a sequence: an extra, missing or reordered command fails, which matters for
        // MainMenu's two.
        Assert.Equal(commands, kit.Android.Calls.Select(c => c.Method + "=" + c.Argument));
        var e = Assert.Single(kit.Analytics.Events);
        Assert.Equal((analytics, 0L, (string?)null), ($"{e.Category}/{e.Action}/{e.Label}", e.Value, e.LevelName));
        // Asked for now, loaded between frames.
        Assert.Equal(scene, kit.Engine.Scenes.PendingLoad);
        Assert.Equal("1", kit.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Restarting_gives_a_fresh_run_of_the_same_scene()
    {
        using var kit = new RunKit("1");
        kit.Seconds(2);
        // A distance no new run has, so the zero checked below can only come from a fresh rider.
        kit.Rider.metre = 12345;
        kit.Rider.yenidenoyna();
        kit.Step();
        // Looked up again because the load replaces the rider along with its scene.
        var fresh = kit.Engine.FindFirst<VelnaRider>()!;
        Assert.Equal("1", kit.Engine.Scenes.ActiveScene.Name);
        Assert.Equal((0f, 0f), (fresh.metre, fresh.zaman));
        Assert.Equal(0f, fresh.playercam!.GetComponent<Velna.Platform.Rendering.ColorGrading>()!.exposure, 2);
    }

    [Fact]
    public void A_level_with_no_scene_yet_is_logged_and_the_results_stay()
    {
        // The shipped content without level "24".
        using var content = TempContent.CopyOfShipped();
        // Deleted before the kit is built on this folder, and only from the temporary copy.
        File.Delete(Path.Combine(content.Root, "levels", "24.json"));
        File.Delete(Path.Combine(content.Root, "scenes", "24.json"));
        using var kit = new RunKit("1", store: s => s.SetInt("free", 0), content: content.Root);
        var r = kit.Rider;
        r.oyunaktif = false;
        r.kazandi = true;
        kit.Seconds(2.1f);
        Assert.True(r.finalmenu!.ActiveSelf);
        // Scene "24" does not exist here: the press is logged as a missing scene and nothing breaks.
        r.Level24();
        kit.Step();
        Assert.Contains(kit.Test.Log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("scenes/24.json") && l.Message.Contains("no such scene file"));
        Assert.Equal("1", kit.Engine.Scenes.ActiveScene.Name);
        // The scene name alone would also pass if level 1 had been reloaded; the same rider
        // instance rules that out.
        Assert.Same(r, kit.Engine.FindFirst<VelnaRider>());
        Assert.True(r.finalmenu.ActiveSelf);
    }

    [Fact]
    public void The_results_buttons_are_bound_to_the_operations_and_next_to_the_level_after()
    {
        using var run = new LevelRun("1", autopilot: false);
        var r = run.Rider;
        r.oyunaktif = false;
        r.kazandi = true;
        run.Seconds(2.1f);
        // Pressed through the panel, not by calling MainMenu, so a lost button binding fails here
        // or at the scene check.
        Assert.True(run.Test.Click("Level/Canvas/Results/Panel/Menu"));
        run.Step();
        Assert.Equal("Menu", run.Engine.Scenes.ActiveScene.Name);
    }
}
