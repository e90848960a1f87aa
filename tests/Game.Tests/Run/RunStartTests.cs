/*
 * Checks the rider straight after a load and then frame by frame: which model and panel show, how
 * exposure, distance and time grow, and how the throttle switches the pedal sound. Each test
 * builds its own kit, so no state passes between them. The distance tests share HeldAt100, which
 * forces a constant velocity and collects the HUD texts, and the sound test gets from OpenThrottle
 * an action that lets go of the device later. The last test loads a broken level over a good one
 * and expects the good one to keep running.
 */
using System.Numerics;
using Velna.Platform.Audio;
using Velna.Platform.Input;
using Velna.Platform.Rendering;
using Velna.Platform.Scenes;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Run;

/// <summary>The start of a run and its frame step: model, panel, fade-in, counters, pedal sound, and what load refuses.</summary>
[Collection(Velna.Game.Tests.Bike.PhysicsCollection.Name)]
public sealed class RunStartTests
{
    /// <summary>
    /// A null leaves its key out of the store. Tilt 1 is the value that brings up the tilt panel
    /// here; 0, 2 and a missing key give the buttons.
    /// </summary>
    [Theory]
    [InlineData(null, null, "1", "ButtonPanel")] // a fresh store: buttons, the scene's own model
    [InlineData(0, 1, "1", "ButtonPanel")]
    [InlineData(1, 2, "2", "TiltPanel")]
    [InlineData(1, 3, "3", "TiltPanel")]
    [InlineData(2, 4, "4", "ButtonPanel")]
    [InlineData(1, 7, "1", "TiltPanel")] // no such bike: the models as the scene placed them
    public void The_start_shows_the_chosen_model_and_the_panel_of_the_control_mode(int? tilt, int? bike, string shown, string panel)
    {
        using var kit = new RunKit(store: s =>
        {
            if (tilt is { } t) s.SetInt("tilt", t);
            if (bike is { } b) s.SetInt("secilen", b);
        });
        var r = kit.Rider;
        // Collects the names of the active models instead of testing one, so a second model left
        // on fails as well: for bike 2 the list must be exactly "bike2".
        Assert.Equal(["bike" + shown], new[] { r.bike1!, r.bike2!, r.bike3!, r.bike4! }.Where(m => m.ActiveSelf).Select(m => m.Name));
        Assert.Equal(panel == "TiltPanel", r.tiltkontrol!.ActiveSelf);
        Assert.Equal(panel == "ButtonPanel", r.butonkontrol!.ActiveSelf);
        // The stored number is kept as it is: 2 shows the buttons, yet the field stays 2 and is
        // not folded to 0.
        Assert.Equal(tilt ?? 0, r.tilt);
        // Hidden at the start: next button, win effect, death camera, results.
        Assert.All(new[] { r.next!, r.kazaneffect!, r.diecam!, r.finalmenu! }, o => Assert.False(o.ActiveSelf, o.Name));
        Assert.True(r.oyunaktif && r.oyunaktif2 && !r.kazandi);
        Assert.Equal((0f, 0f, 0), (r.metre, r.zaman, r.gecilenpointSayisi));
        var body = r.rigid!;
        Assert.True(body.UseGravity);
        Assert.Equal(RigidbodyConstraints.FreezeRotationZ, body.Constraints);
        Assert.Equal(2f, body.MaxAngularVelocity);
        // The product is taken component by component, so the expected centre of mass follows the
        // scale of the bike as well as the place of its COM child.
        Assert.Equal(r.COM!.LocalPosition * r.Transform.LocalScale, body.CenterOfMass);
        Assert.Equal(r.SteerAngle, r.defsteerAngle);
    }

    [Fact]
    public void The_player_camera_fades_in_over_51_frames_and_the_death_camera_stays_at_1()
    {
        using var kit = new RunKit();
        var r = kit.Rider;
        var player = r.playercam!.GetComponent<ColorGrading>()!;
        var death = r.diecam!.GetComponent<ColorGrading>()!;
        // The first entry is read before any step, so it holds the exposure the load left behind;
        // the 60 steps bring the list to 61 entries.
        var seen = new List<float> { player.exposure };
        for (var i = 0; i < 60; i++)
        {
            kit.Step();
            seen.Add(player.exposure);
            Assert.Equal(1f, death.exposure);
        }
        var expected = new List<float> { 0f };
        // Added up in floats on purpose, not computed as a multiple of 0.02: the rounding of the
        // repeated sum decides the last value. The fiftieth sum falls just short of 1 and still
        // counts, which with the leading 0 makes 51 values.
        for (var f = 0.02f; f < 1f; f += 0.02f) expected.Add(f);
        Assert.Equal(51, expected.Count);
        // One step a frame: 0 at the start, then each sum below 1, then it stays at the last.
        Assert.Equal(expected, seen.Take(51));
        // These are the ten entries left of the 61, and they must equal the last sum exactly: the
        // exposure is not snapped to 1 at the end.
        Assert.All(seen.Skip(51), e => Assert.Equal(expected[^1], e));
        // The upper bound is the largest float below 1.
        Assert.InRange(expected[^1], 0.9999f, 0.99999994f);
    }

    // The bike held at 100 km/h in the air for two seconds of game time, at a frame rate.
    private static (float Metre, List<string> Meter, List<string> Seconds) HeldAt100(int fps, bool backwards)
    {
        using var kit = new RunKit(objects: "");
        var r = kit.Rider;
        var body = r.rigid!;
        r.Transform.Position = new Vector3(0, 50, 0); // in the air, nothing to touch
        body.UseGravity = false;
        body.Drag = 0;
        var v = Velna.Game.Tests.Bike.BikeRide.ForwardFor(100) * (backwards ? -1 : 1);
        var meter = new List<string>();
        var seconds = new List<string>();
        var frame = 1f / fps;
        // Counting starts once a physics step has read the speed (a frame of 1/144 s may hold none).
        for (var i = 0; i < 5; i++)
        {
            // Written again before each frame, so that what the frame's forces did to the speed
            // cannot build up over the ride.
            body.Velocity = new Vector3(0, 0, v);
            kit.Engine.Run(1, frame);
        }
        // Taken after the five warm-up frames, so the returned distance covers the two measured
        // seconds alone. The texts are not corrected this way and include the warm-up.
        var start = r.metre;
        // Two seconds at any rate: 60 frames at 30 a second, 288 at 144.
        for (var i = 0; i < 2 * fps; i++)
        {
            body.Velocity = new Vector3(0, 0, v);
            body.AngularVelocity = Vector3.Zero;
            kit.Engine.Run(1, frame);
            meter.Add(r.meter!.text);
            seconds.Add(r.zamantext!.text);
        }
        return (r.metre - start, meter, seconds);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void At_100_kmh_the_distance_grows_by_one_unit_a_second_at_any_frame_rate(int fps)
    {
        var (metre, meter, seconds) = HeldAt100(fps, backwards: false);
        // 50 for each 60th of a second, whatever the frames: 6000 in two seconds.
        Assert.Equal(6000f, metre, 6000f * 1e-4f);
        // The text shows the distance divided by 3000, so 6000 reads as 2. The warm-up is in it
        // too, but adds at most 5/30 s, about 0.17 of a unit, which does not reach 3. The same
        // holds for the seconds below.
        Assert.Equal("2", meter[^1]);
        Assert.Equal("2", seconds[^1]);
    }

    [Fact]
    public void At_60_frames_a_second_each_frame_adds_speed_times_half_as_it_always_did()
    {
        using var kit = new RunKit(objects: "");
        var r = kit.Rider;
        r.Transform.Position = new Vector3(0, 50, 0);
        r.rigid!.UseGravity = false;
        r.rigid.Drag = 0;
        var grown = new List<float>();
        for (var i = 1; i <= 30; i++)
        {
            r.rigid.Velocity = new Vector3(0, 0, Velna.Game.Tests.Bike.BikeRide.ForwardFor(100));
            r.rigid.AngularVelocity = Vector3.Zero;
            var before = r.metre;
            kit.Step();
            // The first frame is left out, since its distance may rest on a speed read before the
            // velocity was set.
            if (i > 1) grown.Add(r.metre - before);
        }
        // Compared without a tolerance: 100 times a half is 50, and sums of 50 up to 1500 are
        // exact in a float, so the difference between two totals loses nothing.
        Assert.All(grown, g => Assert.Equal(50f, g));
    }

    [Fact]
    public void Travel_backwards_adds_no_distance_and_the_time_still_runs()
    {
        var (metre, meter, seconds) = HeldAt100(60, backwards: true);
        Assert.Equal(0f, metre);
        // Checked for every frame, so a distance that grew for a while and was taken back would
        // show.
        Assert.All(meter, m => Assert.Equal("0", m));
        // The clock has run for 125 frames, warm-up included: about 2.08 s, shown as 2.
        Assert.Equal("2", seconds[^1]);
    }

    // Each way a player opens the throttle, and how the test lets go of it again.
    public static TheoryData<string> ThrottleDevices => new() { "W key", "Up arrow", "on-screen up", "gamepad trigger", "gamepad stick", "tilt panel up" };

    /// <summary>
    /// Puts the device into its held state and returns the action that ends it; until that is
    /// called the throttle stays open over any number of frames. A name without a case of its own
    /// goes to the on-screen buttons, and there all but "on-screen up" mean the tilt panel.
    /// </summary>
    private static Action OpenThrottle(RunKit kit, string device)
    {
        var d = kit.Test.Device;
        var p = kit.Test.Pointer;
        switch (device)
        {
            case "W key":
                d.KeysHeld.Add(Key.W);
                return () => d.KeysHeld.Remove(Key.W);
            case "Up arrow":
                d.KeysHeld.Add(Key.Up);
                return () => d.KeysHeld.Remove(Key.Up);
            case "gamepad trigger":
                d.GamepadTriggers = 1;
                return () => d.GamepadTriggers = 0;
            case "gamepad stick":
                d.GamepadStick = new Vector2(0, 1);
                return () => d.GamepadStick = Vector2.Zero;
            default:
                var button = kit.Find(device == "on-screen up" ? "Canvas/ButtonPanel/Throttle" : "Canvas/TiltPanel/Throttle");
                // The pointer needs the button's place on the screen, so the panel holding it must
                // be showing. The caller therefore stores the matching control mode before the
                // load.
                Assert.True(kit.Engine.GetOrAddSystem<UiSystem>().TryGetScreenRect(button, out var r), $"{button} is not on screen");
                p.Position = r.Center;
                p.Held = true;
                return () => p.Held = false;
        }
    }

    [Theory]
    [MemberData(nameof(ThrottleDevices))]
    public void The_throttle_from_any_device_starts_the_pedal_sound_its_release_the_coasting_and_a_standing_bike_is_silent(string device)
    {
        // Only the tilt panel's button needs control mode 1; the other devices are tried with the
        // button panel up.
        using var kit = new RunKit(store: s => s.SetInt("tilt", device == "tilt panel up" ? 1 : 0));
        var r = kit.Rider;
        var pedals = r.ses!.GetComponent<pedalkontrol>()!;
        var source = r.ses.GetComponent<AudioSource>()!;
        kit.Step();
        source.Play(); // something playing, so the silence of a standing bike shows
        kit.Step();
        Assert.False(source.IsPlaying, "standing, throttle closed: duruyor every frame");

        var release = OpenThrottle(kit, device);
        // A held on-screen button feeds the axis from the interface's pass, read by the next frame.
        Assert.NotNull(kit.Test.TryRunUntil(() => r.ok, 3));
        Assert.Same(pedals.pedal, source.clip);
        Assert.Equal(0.55f, source.volume);
        Assert.True(source.IsPlaying && r.ok);
        // The play position is kept to tell a sound that runs on from one started again each
        // frame, which would stay near its beginning.
        var started = source.Time;
        kit.Seconds(1);
        Assert.True(r.Speed > 1, $"{device} also rides");
        Assert.Same(pedals.pedal, source.clip);
        Assert.True(source.Time > started, "pedalling goes on, not started over every frame");

        release();
        // A key or held button lets the axis fall back over a few frames; the coasting starts as it reaches 0.
        Assert.NotNull(kit.Test.TryRunUntil(() => !r.ok, 30));
        Assert.Same(pedals.bosta, source.clip);
        Assert.Equal(1f, source.volume);
        Assert.True(source.IsPlaying && !r.ok);

        // Braked to a stop: silent again.
        kit.Engine.Input.OverrideAxis("Vertical", -1);
        Assert.NotNull(kit.Test.TryRunUntil(() => !source.IsPlaying, 400));
        // The cast drops the fraction, so 0.9 counts as standing, and a bike rolling backwards
        // passes too.
        Assert.True((int)r.Speed <= 0);
    }

    /// <summary>
    /// Each row pairs a field override, pasted into the level's JSON, with a piece of the problem
    /// it must cause. The rows pointing at "Sun" give an object that exists but lacks the component
    /// needed. The quote closing the field's name is part of the text, so a longer name starting
    /// the same way cannot match.
    /// </summary>
    public static TheoryData<string, string> MissingReferences => new()
    {
        { "\"meter\": null", "VelnaRider.meter': the HUD distance text is missing" },
        { "\"zamantext\": null", "VelnaRider.zamantext'" },
        { "\"menuParaText\": null", "VelnaRider.menuParaText'" },
        { "\"finalmenu\": null", "VelnaRider.finalmenu': the results panel is missing" },
        { "\"butonkontrol\": null", "VelnaRider.butonkontrol'" },
        { "\"playercam\": null", "VelnaRider.playercam': the player camera is missing" },
        { "\"diecam\": \"../Level/Sun\"", "VelnaRider.diecam': the death camera 'Sun' carries no ColorGrading" },
        { "\"ses\": \"../Level/Sun\"", "VelnaRider.ses': 'Sun' carries no pedalkontrol" },
        { "\"bike3\": null", "VelnaRider.bike3'" },
        { "\"adamragdoll\": null", "VelnaRider.adamragdoll'" },
        { "\"trackV\": null", "VelnaRider.trackV': hazard template trackV is missing" },
    };

    [Theory]
    [MemberData(nameof(MissingReferences))]
    public void A_level_missing_a_reference_the_run_needs_is_refused_at_load_and_the_scene_before_stays(string field, string problem)
    {
        using var kit = new RunKit("5");
        // Kept to prove later that the very same rider survived, not an equal one from a reloaded
        // scene.
        var before = kit.Rider;
        var text = $$"""
            { "format": 1, "objects": [
              {{RunKit.Ground}}
              { "prefab": "level", "name": "Level", "overrides": { "Bike": { "components": { "VelnaRider": { {{field}} } } } } } ] }
            """;
        var ex = Assert.Throws<SceneLoadException>(() => kit.Engine.Scenes.LoadFromText("6", "scenes/6.json", text));
        Assert.Contains("scenes/6.json", ex.Message);
        // One single problem must name both the object and the field; two separate messages
        // sharing the parts would not do.
        Assert.Contains(ex.Problems, p => p.Contains("object 'Level/Bike'") && p.Contains(problem));
        Assert.Equal("5", kit.Engine.Scenes.ActiveScene.Name);
        Assert.Same(before, kit.Engine.FindFirst<VelnaRider>());
        // A step shows that the old scene still runs after the refusal, beyond merely being listed
        // as active.
        kit.Step();
        Assert.True(before.oyunaktif);
    }
}
