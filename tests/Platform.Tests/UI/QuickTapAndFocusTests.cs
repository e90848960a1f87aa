/*
 * Scripts the input frame by frame and checks what the input state and the UI system make of it.
 * ScriptedInput hands its fields to the engine on each poll; Grid builds a scene of buttons around
 * it and returns the recorder that lists their clicks. Tests set the script, run a frame, then
 * read the focus or the recorded calls. Held keys, the pointer and the stick stay until a test
 * changes them, while taps last for a single poll.
 */
using System.Numerics;
using Velna.Platform.Input;
using Velna.Platform.UI;

namespace Velna.Platform.Tests.UI;

/// <summary>Taps quicker than a frame, and driving buttons with the keyboard and the gamepad.</summary>
public class QuickTapAndFocusTests
{
    /// <summary>Input a test scripts frame by frame: keys held, keys tapped, pointer taps, the stick.</summary>
    private sealed class ScriptedInput : IInputSource
    {
        public readonly HashSet<Key> Held = new();
        public readonly HashSet<Key> Tapped = new();
        public Vector2 Pointer;
        public int Taps;
        public Vector2 Stick;

        /// <summary>
        /// The frame is cleared first so nothing carries over, and the taps are copied into it
        /// before the script drops them. Clearing Tapped afterwards leaves the frame's own set
        /// untouched.
        /// </summary>
        public void Poll(InputFrame frame)
        {
            frame.Clear();
            frame.KeysHeld.UnionWith(Held);
            frame.KeysPressed.UnionWith(Tapped);
            frame.PointerPosition = Pointer;
            frame.PointerTaps = Taps;
            frame.GamepadStick = Stick;
            Tapped.Clear();
            Taps = 0;
        }
    }

    /// <summary>
    /// The navigation text is pasted straight after the backButtons array, so it must be empty or
    /// start with a comma. The caller disposes the returned engine.
    /// </summary>
    private static (Engine Engine, ScriptedInput Input, ClickRecorder Calls) Grid(string navigation = "")
    {
        var input = new ScriptedInput();
        var engine = TestEngine.Builder().Configure(o => o.InputSource = input).Build().Engine;
        // Three buttons in a row at y 0 and a fourth below the middle one; "Back" in the top-left corner.
        engine.Scenes.LoadFromText("Test", "scenes/Test.json", $$"""
            { "format": 1, "objects": [ {{UiFixture.Handler}},
              { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "KeyboardNavigation", "backButtons": [ "Canvas/Back" ]{{navigation}} } ],
                "children": [
                  {{UiFixture.ButtonJson("A", "Level", x: -300, extra: ", \"argument\": \"A\"")}},
                  {{UiFixture.ButtonJson("B", "Level", x: 0, extra: ", \"argument\": \"B\"")}},
                  {{UiFixture.ButtonJson("C", "Level", x: 300, extra: ", \"argument\": \"C\"")}},
                  {{UiFixture.ButtonJson("D", "Level", x: 20, y: -200, extra: ", \"argument\": \"D\"")}},
                  {{UiFixture.ButtonJson("Locked", "Level", x: 0, y: 200, extra: ", \"argument\": \"L\", \"interactable\": false")}},
                  {{UiFixture.ButtonJson("Back", "Back", x: -500, y: 300, w: 100, h: 50)}} ] } ] }
            """);
        engine.GetOrAddSystem<UiSystem>();
        // One frame runs before any input, so the buttons are laid out when the first tap arrives.
        engine.Frame(0.02f);
        var calls = engine.FindActiveObject("Handler")!.GetComponent<ClickRecorder>()!;
        return (engine, input, calls);
    }

    /// <summary>
    /// The key is gone after this frame's poll, so two calls in a row are two separate presses.
    /// </summary>
    private static void Tap(Engine e, ScriptedInput input, Key key)
    {
        input.Tapped.Add(key);
        e.Frame(0.02f);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_is_still_a_click()
    {
        var (engine, input, calls) = Grid();
        using var _ = engine;
        input.Pointer = new Vector2(640, 360);
        for (var i = 0; i < 5; i++)
        {
            // The pointer rests on the window's centre, where B lies. Each round has one frame
            // with a tap and one without, so five rounds must give exactly five clicks: none lost,
            // none repeated.
            input.Taps = 1;
            engine.Frame(0.02f);
            engine.Frame(0.02f);
        }
        Assert.Equal(Enumerable.Repeat("Level B", 5), calls.Calls);
    }

    [Fact]
    public void A_key_tapped_inside_one_frame_reads_as_down_and_up_in_that_frame_only()
    {
        var input = new InputState();
        var frame = new InputFrame();
        frame.KeysPressed.Add(Key.Enter);
        input.BeginFrame(frame, 0.02f);
        Assert.True(input.GetKeyDown(Key.Enter));
        Assert.True(input.GetKeyUp(Key.Enter));
        // The key is in KeysPressed but not in KeysHeld: both edges are reported, yet it does not
        // count as held.
        Assert.False(input.GetKey(Key.Enter));
        frame.Clear();
        input.BeginFrame(frame, 0.02f);
        Assert.False(input.GetKeyDown(Key.Enter));
        Assert.False(input.GetKeyUp(Key.Enter));
        // A key pressed and still held is an ordinary press: down once, up when released.
        frame.KeysHeld.Add(Key.Space);
        frame.KeysPressed.Add(Key.Space);
        input.BeginFrame(frame, 0.02f);
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.False(input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void Arrow_keys_move_the_focus_to_the_nearest_button_that_way_and_Enter_presses_it()
    {
        var (engine, input, calls) = Grid();
        using var _ = engine;
        var ui = engine.GetSystem<UiSystem>()!;
        Assert.False(ui.FocusVisible);
        Tap(engine, input, Key.Right);
        Assert.True(ui.FocusVisible);
        // The first key shows the focus on the top-left button that can be pressed: the locked one
        // and the back button are skipped.
        Assert.Equal("A", ui.Focused!.Name);
        // The locked button is above A too, but cannot take the focus, so Up goes to Back.
        Tap(engine, input, Key.Up);
        Assert.Equal("Back", ui.Focused!.Name);
        Tap(engine, input, Key.Down);
        Assert.Equal("A", ui.Focused!.Name);
        Tap(engine, input, Key.Right);
        Assert.Equal("B", ui.Focused!.Name);
        Tap(engine, input, Key.Down);
        Assert.Equal("D", ui.Focused!.Name);
        // Nothing lies below D, so the focus stays put and does not wrap round.
        Tap(engine, input, Key.Down);
        Assert.Equal("D", ui.Focused!.Name);
        Tap(engine, input, Key.Enter);
        // The gamepad keys drive the same focus: from D up to B, right to C, then a press, which
        // gives the second recorded call.
        Tap(engine, input, Key.PadUp);
        Tap(engine, input, Key.PadRight);
        Tap(engine, input, Key.PadA);
        Assert.Equal(["Level D", "Level C"], calls.Calls);
        // The focus frame is drawn on top, around the focused button.
        Assert.Equal(4, ui.DrawItems.ToArray().Count(i => i.Image == null && i.Text == null));
    }

    [Fact]
    public void A_screen_can_name_the_button_the_focus_starts_on()
    {
        var (engine, input, calls) = Grid(", \"firstSelected\": \"Canvas/C\"");
        using var _ = engine;
        // The first key only shows the focus and does not move it, so Down lands on C itself
        // instead of starting from A.
        Tap(engine, input, Key.Down);
        Assert.Equal("C", engine.GetSystem<UiSystem>()!.Focused!.Name);
        Tap(engine, input, Key.Enter);
        Assert.Equal(["Level C"], calls.Calls);
    }

    [Fact]
    public void The_stick_moves_once_per_push_and_Esc_or_B_press_the_back_button_on_screen()
    {
        var (engine, input, calls) = Grid();
        using var _ = engine;
        var ui = engine.GetSystem<UiSystem>()!;
        ui.Focus(engine.FindActiveObject("A")!.GetComponent<Button>());
        input.Stick = new Vector2(1, 0);
        // Three frames with the stick held over move the focus one step, to B; a repeat per frame
        // would have reached C.
        engine.Frame(0.02f);
        engine.Frame(0.02f);
        engine.Frame(0.02f);
        Assert.Equal("B", ui.Focused!.Name);
        // The stick has to come back to rest before another push counts. The next push is slightly
        // off the axis and still reads as right.
        input.Stick = Vector2.Zero;
        engine.Frame(0.02f);
        input.Stick = new Vector2(0.9f, 0.1f);
        engine.Frame(0.02f);
        Assert.Equal("C", ui.Focused!.Name);
        // Both keys press Back although the focus is on C, so they do not go through the focused
        // button.
        Tap(engine, input, Key.Escape);
        Tap(engine, input, Key.PadB);
        Assert.Equal(["Back", "Back"], calls.Calls);
    }

    [Fact]
    public void A_pointer_press_hides_the_focus_frame()
    {
        var (engine, input, _) = Grid();
        using var e = engine;
        var ui = engine.GetSystem<UiSystem>()!;
        Tap(engine, input, Key.Down);
        Assert.True(ui.FocusVisible);
        // A point in the bottom-left corner, y being down here, away from the buttons: the press
        // hides the frame without hitting one.
        input.Pointer = new Vector2(10, 710);
        input.Taps = 1;
        engine.Frame(0.02f);
        Assert.False(ui.FocusVisible);
        Assert.DoesNotContain(ui.DrawItems.ToArray(), i => i.Image == null && i.Text == null);
    }
}
