using Velna.Game.Tests.Run;
using Velna.Platform.Rendering;

namespace Velna.Game.Tests.Periphery;

/// <summary>What the window shows through a level's run: the player camera fading in, the death camera after a loss.</summary>
public class CameraSwitchTests
{
    [Fact]
    public void The_player_camera_fades_in_and_a_lost_run_shows_the_death_camera_at_full_brightness()
    {
        using var level = new LevelRun("1", autopilot: false);
        var render = level.Engine.GetSystem<RenderSystem>()!;
        level.Step();
        var shown = render.MainCamera!;
        Assert.Equal("PlayerCam", shown.Name);
        var early = ColorGrading.ExposureOf(shown);
        Assert.InRange(early, 0f, 0.05f);
        level.Step(60);
        Assert.Same(shown, render.MainCamera);
        Assert.InRange(ColorGrading.ExposureOf(shown), 0.99f, 1f);

        // Lost: the frame step shows the death camera (the player camera stays on) and the window shows it.
        level.Rider.oyunaktif = false;
        level.Rider.kazandi = false;
        level.Step();
        var death = render.MainCamera!;
        Assert.Equal("DieCam", death.Name);
        Assert.True(shown.IsActiveAndEnabled, "the player camera is still on");
        Assert.Equal(1f, ColorGrading.ExposureOf(death));
    }
}
