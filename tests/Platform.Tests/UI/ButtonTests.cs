/*
 * Builds small UI scenes from JSON text, presses on them and checks what the buttons did. Each
 * test loads its scene into a UiFixture of its own. Tests that expect a call add a Handler object,
 * whose ClickRecorder appends to a Calls list, so the order of calls can be compared as well as
 * their content. Clicks sent through Ui.Click or Ui.ClickAt need no frame from the test. Pointer
 * tests set Position and Held first, and the change is seen only when the engine runs its next
 * Frame.
 */
using System.Numerics;
using Velna.Platform.Input;
using Velna.Platform.Scenes;
using Velna.Platform.UI;

namespace Velna.Platform.Tests.UI;

/// <summary>Which button a press reaches, what a click calls, and which bindings a scene load refuses.</summary>
public class ButtonTests
{
    /// <summary>
    /// In a raw string opened with two dollar signs, single braces stay literal JSON and only
    /// double braces insert a value. The children arrive as comma-separated JSON objects. The
    /// default name is what makes lookup paths such as "Canvas/Play" work, so a second canvas in
    /// the same scene is given another name.
    /// </summary>
    private static string Canvas(string children, int sortOrder = 0, string name = "Canvas") =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "Canvas", "sortOrder": {{sortOrder}} } ], "children": [ {{children}} ] }""";

    [Fact]
    public void The_topmost_button_takes_the_click()
    {
        // The overlay canvas comes first in the scene, so its win at the right-hand point must
        // come from sortOrder and not from its place in the list. Back and Front share a canvas
        // and an order, so there the later one wins.
        using var f = new UiFixture();
        // Back and Front overlap at the centre; Front is drawn later. On another canvas with a
        // higher order (listed first), Side overlaps Front's right half.
        f.Load(UiFixture.Handler + "," +
               Canvas(UiFixture.ButtonJson("Side", "Level", x: 150, extra: ", \"argument\": \"side\""), sortOrder: 1, name: "Overlay") + "," +
               Canvas(UiFixture.ButtonJson("Back", "Back") + "," + UiFixture.ButtonJson("Front", "Play")));
        var calls = f.Get<ClickRecorder>("Handler").Calls;

        // Around the centre at x 640, x 600 lies on Front's left half, clear of Side, while x 700
        // lies where Side covers Front.
        Assert.True(f.Ui.ClickAt(new Vector2(600, 360)));
        Assert.True(f.Ui.ClickAt(new Vector2(700, 360)));
        // Back is covered: the press goes to Front, as a player's would.
        Assert.False(f.Ui.Click(f.Get<Button>("Canvas/Back")));

        // The last "Play" comes from the refused click on Back: Click returns false because Back
        // did not take the press, yet Front beneath the pointer still ran its method.
        Assert.Equal(["Play", "Level side", "Play"], calls);
    }

    [Fact]
    public void A_locked_button_ignores_clicks_and_still_covers_what_is_beneath()
    {
        using var f = new UiFixture();
        // Locked is listed after Under, so it lies on top. An empty call list therefore proves two
        // things: Locked did not fire, and the press did not fall through to Under.
        f.Load(UiFixture.Handler + "," + Canvas(UiFixture.ButtonJson("Under", "Back") + "," +
                                                UiFixture.ButtonJson("Locked", "Play", extra: ", \"interactable\": false")));
        var locked = f.Get<Button>("Canvas/Locked");
        var calls = f.Get<ClickRecorder>("Handler").Calls;

        Assert.False(f.Ui.Click(locked));
        Assert.False(f.Ui.ClickAt(new Vector2(640, 360)));
        Assert.Empty(calls);

        // The flag is changed on the live component without loading again, so it has to be read at
        // the press and not just at load.
        locked.interactable = true;
        Assert.True(f.Ui.Click(locked));
        Assert.Equal(["Play"], calls);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_full_window_overlay_swallows_clicks_only_when_it_takes_the_pointer(bool raycastTarget, bool clickPasses)
    {
        using var f = new UiFixture();
        // Anchors from [0, 0] to [1, 1] with a zero sizeDelta stretch the image over the whole
        // canvas, above the button listed before it. The flag is spelled out by hand because C#
        // would write a bool as "True", which is not valid JSON.
        f.Load(UiFixture.Handler + "," + Canvas(UiFixture.ButtonJson("Play", "Play") + "," + $$"""
            { "name": "Overlay", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                                 { "type": "Image", "color": "#00000080", "raycastTarget": {{(raycastTarget ? "true" : "false")}} } ] }
            """));
        Assert.Equal(clickPasses, f.Ui.Click(f.Get<Button>("Canvas/Play")));
        Assert.Equal(clickPasses ? ["Play"] : [], f.Get<ClickRecorder>("Handler").Calls);
    }

    [Fact]
    public void A_press_on_a_child_image_or_text_reaches_the_button_above_it()
    {
        using var f = new UiFixture();
        f.Load(UiFixture.Handler + "," + Canvas("""
            { "name": "Play", "components": [ { "type": "RectTransform", "sizeDelta": [300, 100] },
                                              { "type": "Button", "target": "Handler", "method": "Play" } ],
              "children": [ { "name": "Icon", "components": [ { "type": "RectTransform", "sizeDelta": [50, 50] }, { "type": "Image" } ] },
                            { "name": "Label", "components": [ { "type": "RectTransform", "sizeDelta": [300, 100] },
                                                               { "type": "Text", "text": "Play", "raycastTarget": true } ] } ] }
            """));
        // The second point is 120 left of the centre and 30 off it in height: outside the 50 by 50
        // icon, but inside the 300 by 100 label. Neither child has a Button, so the press has to
        // climb to the parent to be counted.
        Assert.True(f.Ui.ClickAt(new Vector2(640, 360)));
        Assert.True(f.Ui.ClickAt(new Vector2(520, 330)));
        Assert.Equal(["Play", "Play"], f.Get<ClickRecorder>("Handler").Calls);
    }

    [Theory]
    [InlineData(620, 350, true)]
    [InlineData(100, 100, false)]
    public void Mouse_presses_through_the_input_source_click_when_released_on_the_same_button(float releaseX, float releaseY, bool clicked)
    {
        using var f = new UiFixture();
        f.Load(UiFixture.Handler + "," + Canvas(UiFixture.ButtonJson("Play", "Play")));
        var button = f.Get<Button>("Canvas/Play");
        // This frame runs before the pointer goes down, so the press begins on a frame of its own.
        f.Engine.Frame(0.02f);

        f.Pointer.Position = new Vector2(640, 360);
        f.Pointer.Held = true;
        f.Engine.Frame(0.02f);
        Assert.True(button.IsPressed);
        // The pointer moves while still held and gets a frame there before it is let go. In the
        // second case the press thus ends at (100, 100), off the button, and must call nothing,
        // though it began on it.
        f.Pointer.Position = new Vector2(releaseX, releaseY);
        f.Engine.Frame(0.02f);
        f.Pointer.Held = false;
        f.Engine.Frame(0.02f);

        Assert.False(button.IsPressed);
        Assert.Equal(clicked ? ["Play"] : [], f.Get<ClickRecorder>("Handler").Calls);
    }

    [Fact]
    public void A_hold_button_feeds_its_axis_while_held_and_gives_it_back_at_release()
    {
        using var f = new UiFixture();
        f.Load(Canvas("""
            { "name": "Left", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [200, 200] },
                                              { "type": "Image" }, { "type": "HoldButton", "axis": "Horizontal", "value": -1 } ] }
            """));
        var hold = f.Get<HoldButton>("Canvas/Left");
        f.Engine.Frame(0.02f);
        // Anchor and pivot at [0, 0] put the 200 by 200 button in the bottom left corner, while
        // pointer y counts down from the top. In a window 720 high the button spans y 520 to 720,
        // so (100, 620) is its middle.
        f.Pointer.Position = new Vector2(100, 620);
        f.Pointer.Held = true;
        // The axis ramps toward the button's value (a key's rate), so it is full after a short hold.
        for (var i = 0; i < 20; i++) f.Engine.Frame(0.02f);
        Assert.True(hold.IsHeld);
        // Twenty frames of 0.02 s make 0.4 s, in which the ramp must reach the value and stop
        // exactly there, since the comparison has no tolerance.
        Assert.Equal(-1f, f.Engine.Input.GetAxis(InputState.Horizontal));

        // Sliding off keeps it held (a thumb on a touch screen); lifting the finger releases it.
        f.Pointer.Position = new Vector2(900, 100);
        f.Engine.Frame(0.02f);
        Assert.Equal(-1f, f.Engine.Input.GetAxis(InputState.Horizontal));
        f.Pointer.Held = false;
        for (var i = 0; i < 20; i++) f.Engine.Frame(0.02f);
        Assert.False(hold.IsHeld);
        Assert.Equal(0f, f.Engine.Input.GetAxis(InputState.Horizontal));

        f.Pointer.Position = new Vector2(100, 620);
        f.Pointer.Held = true;
        f.Engine.Frame(0.02f);
        Assert.True(hold.IsHeld);
        // The pointer stays held here, so the axis can return to 0 only if switching the object
        // off ends the hold by itself.
        hold.SceneObject.SetActive(false);
        for (var i = 0; i < 20; i++) f.Engine.Frame(0.02f);
        Assert.Equal(0f, f.Engine.Input.GetAxis(InputState.Horizontal));
    }

    /// <summary>
    /// Arguments are written as JSON strings whatever the method takes: Gear has an Int32
    /// parameter, so "3" must be converted before the call. The last row names the component
    /// outright instead of leaving it to be found by its method.
    /// </summary>
    [Theory]
    [InlineData("\"method\": \"Level\", \"argument\": \"5\"", "Level 5")]
    [InlineData("\"method\": \"Gear\", \"argument\": \"3\"", "Gear 3")]
    [InlineData("\"method\": \"Mode\", \"argument\": \"World\"", "Mode World")]
    [InlineData("\"component\": \"ClickRecorder\", \"method\": \"Play\"", "Play")]
    public void A_click_passes_the_bound_argument(string binding, string call)
    {
        using var f = new UiFixture();
        f.Load(UiFixture.Handler + "," + Canvas($$"""
            { "name": "B", "components": [ { "type": "RectTransform" }, { "type": "Button", "target": "Handler", {{binding}} } ] }
            """));
        Assert.True(f.Ui.Click(f.Get<Button>("Canvas/B")));
        Assert.Equal([call], f.Get<ClickRecorder>("Handler").Calls);
    }

    [Theory]
    [InlineData("\"method\": \"Nope\"", "Button.method", "no component on 'Handler' has a public method 'Nope'")]
    [InlineData("\"component\": \"ClickRecorder\", \"method\": \"Nope\"", "Button.method", "no public method 'Nope' on ClickRecorder")]
    [InlineData("\"component\": \"Missing\", \"method\": \"Play\"", "Button.component", "unknown component type 'Missing'")]
    [InlineData("\"method\": \"Level\"", "Button.method", "ClickRecorder.Level needs an argument")]
    [InlineData("\"method\": \"Play\", \"argument\": \"x\"", "Button.method", "ClickRecorder.Play takes no argument")]
    [InlineData("\"method\": \"Gear\", \"argument\": \"third\"", "Button.argument", "'third' does not fit parameter 'n' (Int32) of Gear")]
    [InlineData("\"target\": \"Both\", \"method\": \"Play\"", "Button.component", "both ClickRecorder and OtherRecorder")]
    public void A_binding_that_cannot_be_called_is_reported_when_the_scene_loads(string binding, string field, string problem)
    {
        using var f = new UiFixture();
        // A row that brings its own target gets none added, so the JSON never holds the key twice.
        // Both carries two components that have a Play method, which makes a binding without
        // "component" ambiguous.
        var target = binding.Contains("\"target\"") ? "" : "\"target\": \"Handler\",";
        var ex = Assert.Throws<SceneLoadException>(() => f.Load(UiFixture.Handler + "," +
            """{ "name": "Both", "components": [ { "type": "ClickRecorder" }, { "type": "OtherRecorder" } ] },""" +
            Canvas($$"""{ "name": "Start", "components": [ { "type": "RectTransform" }, { "type": "Button", {{target}} {{binding}} } ] }""")));
        // The Both object is in the scene for every row, so a single problem also shows that its
        // presence alone is not reported.
        var line = Assert.Single(ex.Problems);
        Assert.StartsWith($"object 'Canvas/Start', field '{field}': ", line);
        Assert.Contains(problem, line);
    }
}
