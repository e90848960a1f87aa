/*
 * Loads the shipped button and tilt panels into a small canvas scene and drives them with a fake
 * pointer and device in frames of 0.02 seconds. A press follows one path: the pointer is put on
 * the middle of a laid-out button, frames run so that the button notices it, and the result is
 * read from the engine's input axes. The tilt gauge is driven by the device's acceleration
 * instead. The last test loads scenes of its own to check how a missing button is reported.
 */
using System.Numerics;
using Velna.Platform.Input;
using Velna.Platform.Scenes;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Plugins;

/// <summary>The two on-screen control panels as shipped: held buttons feeding the axes, the tilt gauge.</summary>
public class ControlPanelTests
{
    private sealed class Hud : IDisposable
    {
        public Hud()
        {
            _test = TestEngine.Builder().ShippedContent().Screen(1280, 720).Build();
            Engine = _test.Engine;
            Engine.Scenes.LoadFromText("Hud", "scenes/Hud.json", """
                { "format": 1, "objects": [
                  { "name": "HUD", "components": [ { "type": "Canvas", "referenceResolution": [1280, 720], "match": 1 } ],
                    "children": [ { "prefab": "buttonpanel" }, { "prefab": "tiltpanel", "active": false } ] } ] }
                """);
            Ui = Engine.GetOrAddSystem<UiSystem>();
            // One frame runs before any test begins, so the active panel is laid out when a test
            // asks for a button's middle.
            Engine.Frame(0.02f);
        }

        public Engine Engine { get; }

        private readonly TestEngine _test;

        public FakePointer Pointer => _test.Pointer;

        public FakeDevice Device => _test.Device;

        public UiSystem Ui { get; }

        /// <summary>
        /// Starts at the active HUD and walks down by path, which also finds a panel that is
        /// switched off; tests turn the tilt panel on this way.
        /// </summary>
        public SceneObject Find(string path) => Engine.FindActiveObject("HUD")!.Transform.FindPath(path)!.SceneObject;

        /// <summary>
        /// Needs a frame to have run since the object became active; otherwise it fails with the
        /// path in the message.
        /// </summary>
        public Vector2 Middle(string path)
        {
            Assert.True(Ui.TryGetScreenRect(Find(path), out var r), $"{path} is not laid out");
            return r.Center;
        }

        /// <summary>
        /// Only places the pointer and marks it held; the button learns of it in the frames that
        /// follow.
        /// </summary>
        public void Hold(string path)
        {
            Pointer.Position = Middle(path);
            Pointer.Held = true;
        }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) Engine.Frame(0.02f);
        }

        public float Axis(string axis) => Engine.Input.GetAxis(axis);

        public void Dispose() => Engine.Dispose();
    }

    [Theory]
    [InlineData("ButtonPanel/Left", InputState.Horizontal, -1f)]
    [InlineData("ButtonPanel/Right", InputState.Horizontal, 1f)]
    [InlineData("ButtonPanel/Throttle", InputState.Vertical, 1f)]
    [InlineData("ButtonPanel/Brake", InputState.Vertical, -1f)]
    public void Each_held_button_drives_its_axis_to_full_and_lets_go_at_release(string button, string axis, float full)
    {
        using var hud = new Hud();
        var other = axis == InputState.Horizontal ? InputState.Vertical : InputState.Horizontal;
        hud.Hold(button);
        hud.Frames(1);
        Assert.True(hud.Find(button).GetComponent<HoldButton>()!.IsHeld);
        // Sixty frames are 1.2 seconds, enough for the axis to reach its end, so the value can be
        // compared exactly.
        hud.Frames(60);
        Assert.Equal(full, hud.Axis(axis));
        Assert.Equal(0f, hud.Axis(other));

        hud.Pointer.Held = false;
        hud.Frames(60);
        Assert.False(hud.Find(button).GetComponent<HoldButton>()!.IsHeld);
        Assert.Equal(0f, hud.Axis(axis));
    }

    [Fact]
    public void A_held_button_ramps_its_axis_like_a_key()
    {
        using var hud = new Hud();
        hud.Hold("ButtonPanel/Throttle");
        hud.Frames(2);
        var early = hud.Axis(InputState.Vertical);
        // After two frames, 0.04 seconds, the axis must have left 0 without having reached 1; a
        // jump straight to full would fail.
        Assert.InRange(early, 0.001f, 0.999f);
        hud.Frames(60);
        Assert.Equal(1f, hud.Axis(InputState.Vertical));
    }

    [Fact]
    public void Hiding_the_panel_while_a_button_is_held_lets_go_of_its_axis()
    {
        using var hud = new Hud();
        hud.Hold("ButtonPanel/Right");
        hud.Frames(60);
        Assert.Equal(1f, hud.Axis(InputState.Horizontal));
        // The run switches to the tilt panel (the pointer is still down).
        hud.Find("ButtonPanel").SetActive(false);
        hud.Find("TiltPanel").SetActive(true);
        // The pointer is never released in this test, so the axis can fall back to 0 only because
        // the button was switched off.
        hud.Frames(60);
        Assert.Equal(0f, hud.Axis(InputState.Horizontal));
    }

    [Fact]
    public void The_tilt_panel_rides_with_its_buttons_and_its_gauge_follows_the_tilt()
    {
        using var hud = new Hud();
        hud.Find("ButtonPanel").SetActive(false);
        hud.Find("TiltPanel").SetActive(true);
        // The tilt panel was off when the scene loaded, so it needs a frame to be laid out before
        // Hold can find its button.
        hud.Frames(1);
        hud.Hold("TiltPanel/Brake");
        hud.Frames(60);
        Assert.Equal(-1f, hud.Axis(InputState.Vertical));
        Assert.Equal(0f, hud.Axis(InputState.Horizontal));

        hud.Device.Acceleration = new Vector3(0.5f, 0, 0);
        hud.Frames(1);
        // Tilted right by half a g: the phone picture turns 30° clockwise on the screen (negative about z).
        var z = Euler.FromQuaternion(hud.Find("TiltPanel/Gauge/Phone").Transform.LocalRotation).Z;
        // The arcsine of 0.5 is 30°, and a turn of -30° reads as 330° here; the last argument
        // compares to two decimals.
        Assert.Equal(330f, z, 2);
        // The screen inside the phone turns with it.
        Assert.Equal(hud.Find("TiltPanel/Gauge/Phone").Transform.LocalRotation, hud.Find("TiltPanel/Gauge/Phone/Screen").Transform.LocalRotation);
        hud.Device.Acceleration = Vector3.Zero;
        hud.Frames(1);
        // With no acceleration at all the gauge must return to exactly upright, not stay at its
        // last angle.
        Assert.Equal(Quaternion.Identity, hud.Find("TiltPanel/Gauge/Phone").Transform.LocalRotation);
    }

    [Theory]
    [InlineData("ButtonControlPanel", "\"left\": \"A\", \"right\": \"A\", \"throttle\": \"A\"", "brake")]
    [InlineData("TiltControlPanel", "\"brake\": \"A\"", "throttle")]
    public void A_panel_missing_a_button_is_reported_when_the_scene_loads(string panel, string fields, string missing)
    {
        using var e = TestEngine.Create();
        // The doubled braces insert the test's values while single ones stay plain JSON. The
        // fields given all point at the valid button A, so the one left out is the problem looked
        // for.
        var ex = Assert.Throws<SceneLoadException>(() => e.Scenes.LoadFromText("P", "scenes/P.json", $$"""
            { "format": 1, "objects": [
              { "name": "A", "components": [ { "type": "HoldButton" } ] },
              { "name": "Panel", "components": [ { "type": "{{panel}}", {{fields}} } ] } ] }
            """));
        Assert.Contains(ex.Problems, p => p.Contains("'Panel'") && p.Contains($"{panel}.{missing}"));
    }
}
