/*
 * Plays the settings screen through a test engine with the shipped content, using clicks and held
 * keys, and checks the store, the live bindings and the volumes sent to the audio output.
 * SettingsPage opens the menu at a given tab, and Tap makes one full key press. The ride test
 * skips the menu: it seeds the store with key names, loads them into the bindings and measures how
 * the bike, the pause and the restart respond.
 */
using System.Numerics;
using Velna.Game.Menu;
using Velna.Game.Tests.Run;
using Velna.Platform.Audio;
using Velna.Platform.Input;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Menu;

/// <summary>
/// The settings screen played as a player would: keys rebound on the controls page and honoured by
/// the menus and the ride, a key bound twice refused with a message, and the volumes heard.
/// </summary>
public class SettingsScreenTests
{
    /// <summary>
    /// The key needs one step while held to be noticed and one after release, or the next tap of
    /// the same key would look like a continued hold.
    /// </summary>
    private static void Tap(TestEngine t, Key key)
    {
        t.Device.KeysHeld.Add(key);
        t.Step();
        t.Device.KeysHeld.Remove(key);
        t.Step();
    }

    /// <summary>
    /// Goes through the title to settings as a player does, with waits for the screens to change.
    /// Page 1 holds the controls and page 2 the sound. The caller disposes the engine.
    /// </summary>
    private static TestEngine SettingsPage(int page)
    {
        var t = TestEngine.Builder().ShippedContent().Build();
        t.Engine.Scenes.LoadNow("Menu");
        t.Seconds(0.3f);
        var menu = t.Engine.FindFirst<MenuControl>()!;
        menu.TapToPlay_But();
        menu.Settings_But();
        t.Seconds(0.6f);
        t.Engine.FindFirst<SettingsTabs>()!.ShowPage(page);
        t.Step();
        return t;
    }

    [Fact]
    public void A_key_rebound_on_the_controls_page_is_saved_and_the_menus_follow_it()
    {
        using var t = SettingsPage(1);
        var page = t.Engine.FindFirst<ControlsPage>()!;
        Assert.True(t.Click("Canvas/SettingsPanel/Controls/Row-confirm/Key0"));
        // The click only starts the capture: the next key pressed becomes the binding instead of
        // acting on the menu.
        Assert.NotNull(page.Waiting);
        Assert.True(t.Engine.Input.Capturing);
        Tap(t, Key.K);
        Assert.Null(page.Waiting);
        Assert.False(t.Engine.Input.Capturing);
        // Only the first of the two keys is replaced: "Enter Space" becomes "K Space".
        Assert.Equal("K Space", t.Engine.Store.GetString("bind.key.confirm"));
        Assert.Equal("K", t.Engine.FindActiveObject("Canvas")!.Transform.FindPath("SettingsPanel/Controls/Row-confirm/Key0/Label")!.SceneObject.GetComponent<Text>()!.text);
        Assert.Equal("Confirm: K", page.message!.text);

        // A key that already does something else is refused, with what it does, and nothing changes.
        Assert.True(t.Click("Canvas/SettingsPanel/Controls/Row-throttle/Key0"));
        Tap(t, Key.S);
        Assert.Equal("S is already bound to Brake; choose another key", page.message!.text);
        // The refusal must leave both the saved text and the bindings in use as they were.
        Assert.Equal("Up W", t.Engine.Store.GetString("bind.key.throttle"));
        Assert.True(t.Engine.Input.Bindings.Has(InputAction.Throttle, Key.Up));

        // Back on the main menu, K presses the focused button and Enter no longer does.
        var menu = t.Engine.FindFirst<MenuControl>()!;
        menu.backButton();
        t.Seconds(0.6f);
        var ui = t.Engine.GetOrAddSystem<UiSystem>();
        Tap(t, Key.Down);
        Assert.Equal("Levels", ui.Focused?.Name);
        // Enter is tried before K, because once K has opened level select a working Enter could no
        // longer be told apart.
        Tap(t, Key.Enter);
        Assert.False(menu.MenuAnimator!.GetBool(MenuControl.LevelScreen));
        Tap(t, Key.K);
        Assert.True(menu.MenuAnimator!.GetBool(MenuControl.LevelScreen));

        // The reset puts every key back.
        menu.backButton();
        menu.Settings_But();
        t.Seconds(0.6f);
        t.Engine.FindFirst<SettingsTabs>()!.ShowPage(1);
        t.Step();
        Assert.True(t.Click("Canvas/SettingsPanel/Controls/Reset"));
        Assert.Equal("Enter Space", t.Engine.Store.GetString("bind.key.confirm"));
    }

    [Fact]
    public void The_ride_follows_rebound_keys_for_throttle_pause_and_restart()
    {
        // What the settings saved is read by the engine of the next start.
        using var run = new LevelRun("1", autopilot: false, store: s =>
        {
            // Back is moved as well as pause, so the Escape pressed later belongs to neither of
            // them.
            s.SetString("bind.key.throttle", "I");
            s.SetString("bind.key.pause", "P");
            s.SetString("bind.key.restart", "T");
            s.SetString("bind.key.back", "Backspace");
        });
        run.Engine.Input.Bindings.Load(run.Store);
        run.Seconds(1f);
        var keys = run.Test.Device.KeysHeld;

        // Holds a key for 2.5 seconds and returns the straight-line distance between the bike's
        // places before and after.
        float Ride(Key key)
        {
            var body = run.Rider.SceneObject.Transform;
            var from = body.Position;
            keys.Add(key);
            run.Seconds(2.5f);
            keys.Remove(key);
            return Vector3.Distance(from, body.Position);
        }
        // The old key is tried while the bike stands still; after the ride with the new one it
        // could still be rolling. Half a metre leaves room for the bike to settle.
        Assert.True(Ride(Key.Up) < 0.5f, "the old throttle key still rides");
        Assert.True(Ride(Key.I) > 5f, "the new throttle key does not ride");

        var pause = run.Engine.FindFirst<Velna.Game.Periphery.RunPause>()!;
        keys.Add(Key.Escape);
        run.Step();
        keys.Remove(Key.Escape);
        run.Step();
        Assert.False(pause.IsPaused);
        keys.Add(Key.P);
        run.Step();
        keys.Remove(Key.P);
        run.Step();
        Assert.True(pause.IsPaused);

        // The restart key is pressed while the run is paused, so it has to lift the pause too. A
        // different rider object shows that the run was really built anew.
        var before = run.Rider;
        keys.Add(Key.T);
        run.Step();
        keys.Remove(Key.T);
        run.Step(3);
        Assert.False(run.Engine.IsPaused);
        Assert.NotSame(before, run.Rider);
    }

    /// <summary>
    /// Plays nothing and keeps the last volume sent for a source, which is what a player would
    /// hear.
    /// </summary>
    private sealed class VolumeOutput : IAudioOutput
    {
        public readonly Dictionary<AudioSource, float> Volumes = new();

        public void Play(AudioSource source, AudioClip clip) { }

        public void Stop(AudioSource source) { }

        public void SetVolume(AudioSource source, float volume) => Volumes[source] = volume;

        public void Update() { }
    }

    [Fact]
    public void The_volumes_are_kept_under_their_keys_and_heard_at_once()
    {
        using var t = SettingsPage(2);
        var audio = t.Engine.GetOrAddSystem<AudioSystem>();
        var output = new VolumeOutput();
        audio.Output = output;
        var effect = t.Engine.CreateObject("effect").AddComponent<AudioSource>();
        var music = t.Engine.CreateObject("music").AddComponent<AudioSource>();
        music.music = true;
        foreach (var s in new[] { effect, music })
        {
            s.volume = 0.8f;
            // Looping keeps both sources playing through all the steps and clicks below.
            s.loop = true;
            s.clip = new AudioClip(s.SceneObject.Name, new short[1000], 1000);
            s.Play();
        }
        t.Step();
        Assert.Equal(0.8f, output.Volumes[effect], 3);

        // A click takes off a tenth: five bring the master from 1 to 0.5, three bring the effects
        // to 0.7.
        for (var i = 0; i < 5; i++) Assert.True(t.Click("Canvas/SettingsPanel/Sound/Master/Down"));
        for (var i = 0; i < 3; i++) Assert.True(t.Click("Canvas/SettingsPanel/Sound/Effects/Down"));
        t.Step();
        Assert.Equal("0.5", t.Engine.Store.GetString(SaveKeys.VolumeMaster));
        Assert.Equal("0.7", t.Engine.Store.GetString(SaveKeys.VolumeEffects));
        Assert.False(t.Engine.Store.HasKey(SaveKeys.VolumeMusic));
        // The factors multiply: 0.8 × 0.5 × 0.7 = 0.28 for the effect. The music has no stored
        // volume of its own, which counts as full, so it gets 0.8 × 0.5 = 0.4.
        Assert.Equal(0.8f * 0.5f * 0.7f, output.Volumes[effect], 3);
        Assert.Equal(0.8f * 0.5f, output.Volumes[music], 3);
        Assert.Equal("Master volume: 50 %", t.Engine.FindActiveObject("Canvas")!.Transform.FindPath("SettingsPanel/Sound/Master/Value")!.SceneObject.GetComponent<Text>()!.text);

        // Never below silence; a damaged entry is full volume.
        for (var i = 0; i < 8; i++) t.Click("Canvas/SettingsPanel/Sound/Master/Down");
        Assert.Equal("0", t.Engine.Store.GetString(SaveKeys.VolumeMaster));
        // Written past the buttons, straight into the store; one step is enough for the audio
        // system to take it up.
        t.Engine.Store.SetString(SaveKeys.VolumeMaster, "loud");
        t.Step();
        Assert.Equal(1f, audio.MasterVolume);
    }
}
