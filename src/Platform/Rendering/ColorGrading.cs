namespace Velna.Platform.Rendering;

/// <summary>
/// Colour grading of the camera on the same object: the whole 3D view that camera draws is
/// multiplied by <see cref="exposure"/>, so 0 draws black, 1 draws the scene as lit, and values
/// between darken it in proportion (a fade-in raises it frame by frame). The interface drawn over
/// the view is not graded.
/// </summary>
public sealed class ColorGrading : Component
{
    /// <summary>Brightness of the view: 0 black, 1 normal, linear between (values outside are held to 0..1).</summary>
    public float exposure = 1;

    /// <summary>The exposure this grading gives, held to 0..1; a value that is not a number draws the scene as lit.</summary>
    public float Exposure => float.IsNaN(exposure) ? 1f : Math.Clamp(exposure, 0f, 1f);

    /// <summary>
    /// The brightness factor the renderer applies for <paramref name="camera"/>: the exposure of the
    /// first enabled grading on the camera's object, or 1 when there is none.
    /// </summary>
    public static float ExposureOf(Camera camera)
    {
        var components = camera.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ColorGrading g && g.Enabled && !g.IsDestroyed) return g.Exposure;
        }
        return 1f;
    }
}
