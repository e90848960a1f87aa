/*
 * Loads a canvas whose animator has a hidden and a shown state, and checks state choice, tweening,
 * drawing and refusal of broken data. Tests set booleans on the animator and then run a frame,
 * which picks the state and moves the panel; the panel's transform, group and button show the
 * result. The refusal test edits the same JSON text, so changing that text can affect its rows.
 */
using System.Numerics;
using Velna.Platform.Animation;
using Velna.Platform.Scenes;
using Velna.Platform.Tests.UI;
using Velna.Platform.UI;

namespace Velna.Platform.Tests.Animation;

/// <summary>An animator's states in scene data: booleans pick the state, entering it tweens the panel, and broken data is refused.</summary>
public class AnimatorStateTests
{
    /// <summary>
    /// Opening needs Open true and Busy false together, as conditions within one transition all
    /// have to hold. Closing has two separate transitions, so either Open false or Busy true is
    /// enough. Shown leaves out scale and interactable, and the panel then goes to scale 1 and
    /// takes presses.
    /// </summary>
    private const string Panel = """
        { "name": "Canvas", "components": [ { "type": "Canvas" },
            { "type": "Animator", "ikPass": false, "layers": [ {
                "name": "Panel", "defaultState": "Hidden",
                "states": [
                  { "name": "Hidden", "duration": 0.2, "poses": [ { "target": "Canvas/Panel", "position": [0, -100], "scale": [0.5, 0.5], "alpha": 0, "interactable": false } ] },
                  { "name": "Shown", "duration": 0.2, "poses": [ { "target": "Canvas/Panel", "position": [0, 0], "alpha": 1 } ] } ],
                "transitions": [
                  { "from": "Hidden", "to": "Shown", "conditions": [ { "parameter": "Open" }, { "parameter": "Busy", "value": false } ] },
                  { "from": "Shown", "to": "Hidden", "conditions": [ { "parameter": "Open", "value": false } ] },
                  { "from": "Shown", "to": "Hidden", "conditions": [ { "parameter": "Busy" } ] } ] } ] } ],
          "children": [
            { "name": "Panel", "components": [ { "type": "RectTransform", "sizeDelta": [400, 200] }, { "type": "CanvasGroup" } ],
              "children": [
                { "name": "Go", "components": [ { "type": "RectTransform", "sizeDelta": [200, 80] }, { "type": "Image" },
                    { "type": "Button", "target": "Handler", "method": "Play" } ] } ] } ] }
        """;

    [Fact]
    public void The_booleans_pick_the_state_and_entering_it_tweens_position_scale_and_alpha()
    {
        using var f = new UiFixture();
        f.Load(UiFixture.Handler + "," + Panel);
        var anim = f.Get<Animator>("Canvas");
        var rt = f.Get<RectTransform>("Canvas/Panel");
        var group = f.Get<CanvasGroup>("Canvas/Panel");
        // The default state is applied in full on this first frame, though 0.02 s is a tenth of
        // its 0.2 s duration, so there is no tween into it.
        f.Engine.Frame(0.02f);
        Assert.Equal("Hidden", anim.CurrentState("Panel"));
        Assert.Equal(new Vector2(0, -100), rt.anchoredPosition);
        Assert.Equal(0, group.alpha);
        Assert.False(f.Ui.Click(f.Get<Button>("Canvas/Panel/Go")));

        // The booleans are evaluated in the next frame, which also advances the tween by its own
        // time: 0.1 s of 0.2 s.
        anim.SetBool("Open", true);
        f.Engine.Frame(0.1f);
        // The current state is the one being entered, even while the panel is only half way there.
        Assert.Equal("Shown", anim.CurrentState("Panel"));
        // Half way in time is half way in place: the ease is symmetric.
        Assert.Equal(-50, rt.anchoredPosition.Y, 3);
        Assert.Equal(0.5f, group.alpha, 3);
        // Half way between the hidden 0.5 and the full scale of 1 is 0.75.
        Assert.Equal(0.75f, f.Find("Canvas/Panel").Transform.LocalScale.X, 3);
        Assert.True(anim.IsTweening);
        f.Engine.Frame(0.1f);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        Assert.Equal(1, group.alpha);
        Assert.False(anim.IsTweening);
        Assert.True(f.Ui.Click(f.Get<Button>("Canvas/Panel/Go")));

        // Any one of the two ways out closes it; it stops taking presses as it starts to leave.
        anim.SetBool("Busy", true);
        f.Engine.Frame(0.02f);
        Assert.Equal("Hidden", anim.CurrentState("Panel"));
        Assert.False(f.Ui.Click(f.Get<Button>("Canvas/Panel/Go")));
        // The recorder holds one call, so the two presses made on the hidden and the closing panel
        // never reached the handler.
        Assert.Equal(["Play"], f.Get<ClickRecorder>("Handler").Calls);
    }

    [Fact]
    public void A_group_at_alpha_0_is_not_drawn_and_its_alpha_multiplies_what_is_drawn()
    {
        using var f = new UiFixture();
        f.Load(UiFixture.Handler + "," + Panel);
        f.Engine.Frame(0.02f);
        Assert.Equal(0, f.Ui.DrawItems.Length);
        var group = f.Get<CanvasGroup>("Canvas/Panel");
        // The alpha is written straight to the group, and Layout rebuilds the draw list without a
        // frame in which the animator could run. The button's image is the single item drawn.
        group.alpha = 0.5f;
        f.Ui.Layout();
        var item = Assert.Single(f.Ui.DrawItems.ToArray());
        Assert.Equal(0.5f, item.Color.A, 3);
    }

    /// <summary>
    /// Each row swaps one piece of the panel JSON for a broken one: an unknown default state, a
    /// transition to an unknown state, and a posed target without its group.
    /// </summary>
    [Theory]
    [InlineData("\"defaultState\": \"Hidden\"", "\"defaultState\": \"Gone\"", "default state 'Gone'")]
    [InlineData("\"to\": \"Shown\", \"conditions\": [ { \"parameter\": \"Open\" }, { \"parameter\": \"Busy\", \"value\": false } ]", "\"to\": \"Nowhere\", \"conditions\": []", "enters 'Nowhere'")]
    [InlineData("{ \"type\": \"CanvasGroup\" }", "{ \"type\": \"Image\" }", "needs a CanvasGroup")]
    public void Broken_states_are_refused_when_the_scene_loads(string good, string bad, string problem)
    {
        using var f = new UiFixture();
        // The first column must match the JSON character for character. If it doesn't, Replace
        // changes nothing, the valid panel loads and the test fails for lack of an exception.
        var ex = Assert.Throws<SceneLoadException>(() => f.Load(UiFixture.Handler + "," + Panel.Replace(good, bad)));
        Assert.Contains(problem, ex.Message);
    }
}
