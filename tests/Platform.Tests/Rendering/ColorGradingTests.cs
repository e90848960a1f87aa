/*
 * Checks ColorGrading.ExposureOf, which turns the grading found on a camera's own object into the
 * brightness to draw with. One test feeds it ordinary and broken numbers, the other covers
 * gradings that are absent, disabled or on another object.
 */
using Velna.Platform.Rendering;

namespace Velna.Platform.Tests.Rendering;

/// <summary>The exposure a camera's colour grading gives the renderer.</summary>
public class ColorGradingTests
{
    /// <summary>
    /// Values from 0 to 1 pass through unrounded and others go to the nearer end. NaN needs its own
    /// handling, as a plain clamp would return it unchanged; it counts as 1, full brightness.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.02f, 0.02f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.9999996f, 0.9999996f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void The_grading_on_the_camera_object_sets_the_brightness(float exposure, float drawn)
    {
        using var e = TestEngine.Create();
        var cam = e.CreateObject("Cam");
        var camera = cam.AddComponent<Camera>();
        var grading = cam.AddComponent<ColorGrading>();
        grading.exposure = exposure;
        Assert.Equal(drawn, ColorGrading.ExposureOf(camera));
    }

    [Fact]
    public void Without_an_enabled_grading_the_view_is_drawn_as_lit()
    {
        using var e = TestEngine.Create();
        e.Scenes.LoadFromText("G", "scenes/G.json", """
            { "format": 1, "objects": [
              { "name": "Plain", "components": [ { "type": "Camera" } ] },
              { "name": "Graded", "components": [ { "type": "Camera" }, { "type": "ColorGrading", "exposure": 0 } ] },
              { "name": "Elsewhere", "components": [ { "type": "ColorGrading", "exposure": 0 } ] } ] }
            """);
        var plain = e.FindActiveObject("Plain")!.GetComponent<Camera>()!;
        var graded = e.FindActiveObject("Graded")!.GetComponent<Camera>()!;
        // A grading on another object does not touch this camera.
        Assert.Equal(1f, ColorGrading.ExposureOf(plain));
        Assert.Equal(0f, ColorGrading.ExposureOf(graded));
        // A disabled grading counts as none, so the result returns from 0 to 1.
        graded.SceneObject.GetComponent<ColorGrading>()!.Enabled = false;
        Assert.Equal(1f, ColorGrading.ExposureOf(graded));
    }
}
