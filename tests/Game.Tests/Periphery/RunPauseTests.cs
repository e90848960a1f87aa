/*
 * Drives a ride through simulated keys, clicks and window state, and checks when the engine's
 * pause and the menu's overlay come and go. Most tests ride the level prefab on a flat plate; the
 * one for the menu's other buttons uses a whole level run. Input is seen frame by frame: a key
 * goes into KeysHeld, a step lets the game react, and the key is taken out again. The cases that
 * must not pause are covered too, such as an ended run, a panel over the ride and the menus.
 */
using Velna.Game.Tests.Run;
using Velna.Platform.Input;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Periphery;

/// <summary>
/// Esc or Start during a ride, or its window losing the focus or being hidden, pauses it with the
/// level kit's pause menu; Esc again, or its button, goes on.
/// </summary>
public class RunPauseTests
{
    /// <summary>
    /// The plate is 1 high and centred at -0.5, so its top lies at height 0 under the level prefab.
    /// The caller owns the returned engine and disposes it.
    /// </summary>
    private static TestEngine Ride()
    {
        var t = TestEngine.Builder().ShippedContent().Build();
        t.LoadObjects("""
            { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [400, 1, 400] } ] },
            { "prefab": "level", "name": "Level", "overrides": { "Bike": { "components": { "VelnaRider": { "pointSayisi": 0 } } } } }
            """);
        return t;
    }

    /// <summary>
    /// Holds the key for one step and takes it out afterwards, so the game sees the release only at
    /// the next step. Pressing the same key twice needs a step in between, or it looks held without
    /// a break.
    /// </summary>
    private static void Press(TestEngine t, Key key)
    {
        t.Device.KeysHeld.Add(key);
        t.Step();
        t.Device.KeysHeld.Remove(key);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.PadStart)]
    public void The_key_pauses_the_ride_and_the_same_key_goes_on(Key key)
    {
        using var t = Ride();
        var bike = t.Find("Level/Bike");
        var body = bike.GetComponent<Rigidbody>()!;
        t.Device.KeysHeld.Add(Key.Up);
        t.Seconds(2);
        // This reading only proves that the bike is moving. All three values are read again after
        // the pausing step, because that step comes after this reading and may still change them.
        var (at, speed, time) = (bike.Transform.Position, body.Velocity, t.Engine.Time.Time);
        Assert.True(speed.Length() > 2, "the bike rides");

        t.Device.KeysHeld.Add(key);
        t.Step();
        Assert.True(t.Engine.Input.IsKeyDownTaken(key), "the press is the game's, not the host's");
        t.Device.KeysHeld.Remove(key);
        Assert.True(t.Engine.IsPaused);
        Assert.True(t.Find("Level/PauseMenu/Overlay").ActiveSelf);
        (at, speed, time) = (bike.Transform.Position, body.Velocity, t.Engine.Time.Time);
        // Three seconds of frames are driven while paused, and the comparisons are exact, so the
        // slightest move of the bike or of the engine's clock fails.
        t.Seconds(3);
        Assert.Equal(at, bike.Transform.Position);
        Assert.Equal(speed, body.Velocity);
        Assert.Equal(time, t.Engine.Time.Time);

        Press(t, key);
        Assert.False(t.Engine.IsPaused);
        // The overlay is switched off by now, so it is reached from its parent's transform, which
        // finds inactive children as well.
        Assert.False(t.Find("Level/PauseMenu").Transform.FindPath("Overlay")!.SceneObject.ActiveSelf);
        t.Seconds(1);
        // Key.Up has been held since before the pause, so the bike needs no new press to cover
        // more than 1 unit in this second.
        Assert.True(bike.Transform.Position.Z > at.Z + 1, "the ride goes on");
    }

    [Fact]
    public void The_resume_button_goes_on_and_the_overlay_swallows_presses_meant_for_the_hud()
    {
        using var t = Ride();
        t.Seconds(0.5f);
        Press(t, Key.Escape);
        Assert.True(t.Engine.IsPaused);
        // The click has to work while the engine is paused, so the menu's input must not depend on
        // the game's clock running.
        Assert.True(t.Click("Level/PauseMenu/Overlay/Box/Resume"));
        t.Step();
        Assert.False(t.Engine.IsPaused);
        Assert.False(t.Find("Level/PauseMenu").Transform.FindPath("Overlay")!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.PadB)]
    [InlineData(Key.PadA)]
    public void With_the_gamepad_alone_Start_pauses_and_B_or_A_on_the_focused_resume_goes_on(Key key)
    {
        using var t = Ride();
        t.Seconds(0.5f);
        Press(t, Key.PadStart);
        // A step with Start released, so that the next pad press counts as a new one.
        t.Step();
        Assert.True(t.Engine.IsPaused);
        // B goes on without any focus being shown, so only A takes this detour; the check inside
        // proves that moving the focus does not itself end the pause.
        if (key == Key.PadA)
        {
            // The first pad press shows the focus on the menu's button; A then presses it.
            Press(t, Key.PadDown);
            Assert.True(t.Engine.IsPaused);
        }
        Press(t, key);
        t.Step();
        Assert.False(t.Engine.IsPaused);
    }

    [Theory]
    [InlineData("Restart", "1", "oyunici", "tekrar")]
    [InlineData("Menu", "Menu", "menu", "menuyedon")]
    public void The_pause_menu_of_a_level_leads_on_through_the_run_s_own_operations(string button, string scene, string category, string action)
    {
        using var level = new LevelRun("1", autopilot: false);
        level.Seconds(1);
        level.Test.Device.KeysHeld.Add(Key.Escape);
        level.Step();
        level.Test.Device.KeysHeld.Remove(Key.Escape);
        Assert.True(level.Engine.IsPaused);
        // Restart ends in a scene with the same name, "1", so only comparing the scene objects
        // tells a real reload from no change at all.
        var before = level.Engine.Scenes.ActiveScene;

        Assert.True(level.Test.Click($"PauseMenu/Overlay/Box/{button}"));
        level.Step();
        Assert.False(level.Engine.IsPaused);
        Assert.Equal(scene, level.Engine.Scenes.ActiveScene.Name);
        Assert.NotSame(before, level.Engine.Scenes.ActiveScene);
        Assert.Contains(level.Analytics.Events, e => (e.Category, e.Action, e.Label) == (category, action, "buton"));
        Assert.Contains(level.Log.Messages, m => m.StartsWith("ShowAd:", StringComparison.Ordinal));
    }

    [Fact]
    public void Esc_with_a_panel_over_the_ride_closes_the_panel_and_does_not_pause()
    {
        using var t = Ride();
        t.Seconds(0.5f);
        // A native ad over the ride: a canvas above the HUD whose close button is its way back.
        var ad = t.Engine.CreateObject("Ad");
        // The high sort order puts this canvas over the ride's own, so its navigation gets the Esc
        // first.
        ad.AddComponent<Canvas>().sortOrder = 9_000;
        var nav = ad.AddComponent<KeyboardNavigation>();
        var close = t.Engine.CreateObject("Close", ad.Transform);
        var rect = close.AddComponent<RectTransform>();
        rect.sizeDelta = new System.Numerics.Vector2(60, 60);
        close.AddComponent<Image>();
        var button = close.AddComponent<Button>();
        button.Clicked += _ => ad.SetActive(false);
        // Being listed as a back button is what lets Esc click it; the click handler then hides
        // the whole panel.
        nav.backButtons.Add(button);
        t.Step();

        Press(t, Key.Escape);
        Assert.False(ad.ActiveSelf, "the Esc closed the panel");
        Assert.False(t.Engine.IsPaused);
        // A step with Esc up, so that the second press is seen as a new one and not as the first
        // still held.
        t.Step();

        Press(t, Key.Escape);
        Assert.True(t.Engine.IsPaused, "with the panel gone, Esc pauses again");
    }

    [Fact]
    public void A_run_that_has_ended_is_not_paused_and_Esc_is_left_to_the_host()
    {
        using var t = Ride();
        t.Seconds(0.5f);
        // Clearing this one flag stands for the end of the run; no crash or finish has to be
        // played out.
        t.Get<VelnaRider>("Level/Bike").oyunaktif = false;
        t.Device.KeysHeld.Add(Key.Escape);
        t.Step();
        Assert.False(t.Engine.IsPaused);
        Assert.False(t.Engine.Input.IsKeyDownTaken(Key.Escape));
    }

    // Each way the window goes away from the player, and how it comes back.
    public static TheoryData<string> AwayFromTheWindow => new() { "focus lost", "hidden" };

    /// <summary>
    /// Maps one switch onto two engine flags of opposite sense: going away clears WindowFocused but
    /// sets WindowHidden. Any text other than "focus lost" counts as hidden.
    /// </summary>
    private static void GoAway(Engine e, string how, bool away)
    {
        if (how == "focus lost") e.WindowFocused = !away;
        else e.WindowHidden = away;
    }

    [Theory]
    [MemberData(nameof(AwayFromTheWindow))]
    public void A_ride_pauses_with_its_menu_when_the_window_loses_the_focus_or_is_hidden(string how)
    {
        using var t = Ride();
        var bike = t.Find("Level/Bike");
        t.Device.KeysHeld.Add(Key.Up);
        t.Seconds(1);
        GoAway(t.Engine, how, away: true);
        t.Step();
        Assert.True(t.Engine.IsPaused, $"{how}: the ride stands still");
        Assert.True(t.Find("Level/PauseMenu/Overlay").ActiveSelf);
        var at = bike.Transform.Position;
        t.Seconds(2);
        Assert.Equal(at, bike.Transform.Position);

        // Back at the window the pause menu is still up: the player goes on when ready.
        GoAway(t.Engine, how, away: false);
        t.Seconds(1);
        Assert.True(t.Engine.IsPaused);
        // The throttle is let go before resuming, so the move checked below comes from the speed
        // the bike kept through the pause.
        t.Device.KeysHeld.Remove(Key.Up);
        Press(t, Key.Escape);
        Assert.False(t.Engine.IsPaused);
        t.Seconds(1);
        Assert.NotEqual(at, bike.Transform.Position);

        // And again the next time it goes away.
        GoAway(t.Engine, how, away: true);
        t.Step();
        Assert.True(t.Engine.IsPaused);
    }

    [Fact]
    public void A_ride_started_in_a_window_without_the_focus_rides_on_until_it_has_had_the_focus_and_lost_it()
    {
        // Ride() is not used here because the focus must already be missing when the level loads.
        using var t = TestEngine.Builder().ShippedContent().Build();
        t.Engine.WindowFocused = false;
        t.LoadObjects("""
            { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [400, 1, 400] } ] },
            { "prefab": "level", "name": "Level", "overrides": { "Bike": { "components": { "VelnaRider": { "pointSayisi": 0 } } } } }
            """);
        t.Seconds(1);
        Assert.False(t.Engine.IsPaused);
        t.Engine.WindowFocused = true;
        // The game needs one step with the focus; without it the flag would go from false to false
        // between steps and no loss could be noticed.
        t.Step();
        t.Engine.WindowFocused = false;
        t.Step();
        Assert.True(t.Engine.IsPaused);
    }

    [Fact]
    public void A_run_that_has_ended_and_the_menus_go_on_when_the_window_goes_away()
    {
        // The block disposes the ride's engine before the menu's fixture is built.
        using (var t = Ride())
        {
            t.Seconds(0.5f);
            t.Get<VelnaRider>("Level/Bike").oyunaktif = false;
            t.Engine.WindowFocused = false;
            t.Engine.WindowHidden = true;
            t.Seconds(0.5f);
            Assert.False(t.Engine.IsPaused);
        }
        using var menu = new Velna.Game.Tests.Menu.MenuFixture();
        menu.Engine.WindowFocused = false;
        menu.Engine.WindowHidden = true;
        var time = menu.Engine.Time.Time;
        menu.Run(1);
        Assert.False(menu.Engine.IsPaused);
        // One second is run; asking for just over 0.9 leaves room for how the frames add up.
        Assert.True(menu.Engine.Time.Time > time + 0.9);
    }

    [Fact]
    public void A_pause_menu_without_its_overlay_is_reported_when_the_scene_loads()
    {
        using var t = TestEngine.Builder().Build();
        // The component is given no overlay, and the load itself must fail. The problem has to
        // name both the object and the field, so that the faulty entry can be found in the scene.
        var ex = Assert.Throws<Velna.Platform.Scenes.SceneLoadException>(() => t.LoadObjects("""{ "name": "Pause", "components": [ { "type": "RunPause" } ] }"""));
        Assert.Contains(ex.Problems, p => p.Contains("'Pause'") && p.Contains("RunPause.overlay"));
    }
}
