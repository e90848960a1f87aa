using Velna.Game.Menu;
using Velna.Game.Plugins;
using Velna.Game.Publisher;
using Velna.Game.Tests.Publisher;
using Velna.Platform.Input;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Menu;

/// <summary>The menu played on the keys alone: one press per action on every screen.</summary>
public class KeyboardMenuTests
{
    private static void Tap(TestEngine t, Key key)
    {
        t.Device.KeysHeld.Add(key);
        t.Step();
        t.Device.KeysHeld.Remove(key);
        t.Step();
    }

    [Fact]
    public void Once_a_key_was_used_each_new_screen_shows_its_focus_at_once_and_one_Enter_presses_it()
    {
        using var t = TestEngine.Builder().ShippedContent().Build();
        t.Engine.Scenes.LoadNow("Menu");
        t.Seconds(0.5f);
        var ui = t.Engine.GetOrAddSystem<UiSystem>();
        var anim = t.Engine.FindFirst<MenuControl>()!.MenuAnimator!;
        Assert.False(ui.FocusVisible);

        // Any key on the title screen; the main menu then shows its focus without another key.
        Tap(t, Key.Enter);
        Assert.True(anim.GetBool(MenuControl.MenuScreen));
        t.Seconds(0.6f);
        Assert.True(ui.FocusVisible);
        Assert.Equal("Levels", ui.Focused?.Name);

        // One Enter opens level select, whose first open level has the focus at once.
        Tap(t, Key.Enter);
        Assert.True(anim.GetBool(MenuControl.LevelScreen));
        t.Seconds(0.6f);
        Assert.Equal("Level1", ui.Focused?.Name);

        // Back to the main menu: the focus is there again, and the first arrow already moves it.
        Tap(t, Key.Escape);
        Assert.False(anim.GetBool(MenuControl.LevelScreen));
        t.Seconds(0.6f);
        Assert.Equal("Levels", ui.Focused?.Name);
        Tap(t, Key.Down);
        Assert.Equal("FreeRide", ui.Focused?.Name);
        Tap(t, Key.Down);
        Tap(t, Key.Down);
        Tap(t, Key.Enter);
        Assert.True(anim.GetBool(MenuControl.SettingsScreen));
        t.Seconds(0.6f);
        Assert.True(ui.FocusVisible);
        Assert.Contains(ui.Focused?.Name, new[] { "Tilt", "Buttons", "Ghost" });

        // A pointer press hands the screens back to the pointer: no focus shows until a key is used.
        Assert.True(t.Click("Canvas/SettingsPanel/Back"));
        Assert.True(anim.GetBool(MenuControl.MenuScreen));
        t.Seconds(0.6f);
        Assert.False(ui.FocusVisible);
    }

    [Fact]
    public void An_advert_that_comes_up_takes_the_focus_on_its_close_so_Enter_closes_it()
    {
        using var t = TestEngine.Builder().ShippedContent().Build();
        var android = new RecordingAndroidSide();
        AndroidSide.Install(t.Engine, android);
        t.Engine.Scenes.LoadNow(t.Engine.Scenes.BuildList[0]);
        t.Step(2);
        var ui = t.Engine.GetOrAddSystem<UiSystem>();
        Tap(t, Key.Enter);
        Assert.Equal("Agreed", t.Engine.Store.GetString("Agree to the privacy policy"));
        ClientIdeMessage.Instance!.callNaviteData("""{"code":200,"adList":[{"adId":"x","title":"Ride","creativeType":5}]}""");
        t.Step(2);
        Assert.True(t.Find("AdViews/Native/NativeAd").ActiveSelf);
        Assert.Equal("Icon", ui.Focused?.Name);
        android.Reset();
        Tap(t, Key.Enter);
        Assert.False(t.Find("AdViews/Native/NativeAd").ActiveSelf);
        Assert.DoesNotContain(android.Calls, c => c.Argument.Contains("reportAdClick", StringComparison.Ordinal) || c.Method.Contains("reportAdClick", StringComparison.Ordinal));
        // The screen beneath has its focus back at once: Enter now plays.
        t.Step();
        Assert.Equal("Play", ui.Focused?.Name);
    }
}
