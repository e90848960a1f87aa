/*
 * Loads the shipped Demo scene, steps one frame, and checks that rendering found a camera, a light
 * and something to draw before it clicks the start button.
 */
using Velna.Game.Menu;
using Velna.Platform.Rendering;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Menu;

/// <summary>The first scene of the build list as a player meets it: a world to draw and a button that answers.</summary>
public class DemoSceneTests
{
    [Fact]
    public void The_demo_scene_has_a_camera_a_light_and_a_start_button_that_logs_each_press()
    {
        using var t = TestEngine.Builder().ShippedContent().Build();
        var (engine, log) = (t.Engine, t.Log);
        var scene = engine.Scenes.LoadNow("Demo");
        Assert.Equal("Demo", scene.Name);
        engine.Frame(0.02f);

        var render = engine.GetOrAddSystem<RenderSystem>();
        Assert.NotNull(render.MainCamera);
        Assert.NotNull(render.MainLight);
        Assert.NotNull(render.Lighting);
        Assert.NotEmpty(render.Renderers);

        Assert.True(t.Click("Start"));
        // The second press shows that the count is kept between clicks: the log must read (1) then
        // (2), and the status text must end at 2, not 1.
        Assert.True(t.Click("Start"));
        Assert.Equal(["Demo button pressed (1).", "Demo button pressed (2)."], log.Messages.Where(m => m.StartsWith("Demo button")));
        Assert.Equal("Button pressed 2 times", engine.FindActiveObject("Status")!.GetComponent<Text>()!.text);
    }
}
