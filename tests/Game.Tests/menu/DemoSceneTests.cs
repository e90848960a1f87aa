using Velna.Platform.Rendering;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Menu;

/// <summary>The first scene of the build list as a player meets it: a world to draw and a start button that leads to a ride.</summary>
public class DemoSceneTests
{
    [Fact]
    public void The_first_scene_has_a_camera_a_light_and_a_start_button_that_opens_level_1()
    {
        using var t = TestEngine.Builder().ShippedContent().Build();
        var (engine, log) = (t.Engine, t.Log);
        var scene = engine.Scenes.LoadNow(engine.Scenes.BuildList[0]);
        Assert.Equal(0, scene.BuildIndex);
        engine.Frame(0.02f);

        var render = engine.GetOrAddSystem<RenderSystem>();
        Assert.NotNull(render.MainCamera);
        Assert.NotNull(render.MainLight);
        Assert.NotNull(render.Lighting);
        Assert.NotEmpty(render.Renderers);

        // Its start button opens the first level (until the menu takes that over).
        Assert.True(t.Click("Start"));
        engine.Frame(0.02f);
        Assert.Equal("1", engine.Scenes.ActiveScene.Name);
        Assert.Contains("Start pressed: opening scene '1'.", log.Messages);
        Assert.NotNull(engine.FindFirst<VelnaRider>());
    }
}
