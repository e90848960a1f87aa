using System.Numerics;

namespace Velna.Platform.UI;

/// <summary>
/// The root of a piece of on-screen interface: every object below it with a <see cref="RectTransform"/>
/// is laid out against the whole window and drawn over the 3D view.
/// </summary>
/// <remarks>
/// The scaler keeps a layout made for <see cref="referenceResolution"/> the same on any window: one
/// canvas unit is <see cref="ScaleFactor"/> pixels, where
/// scale = exp(lerp(ln(width / refWidth), ln(height / refHeight), match)): match 0 follows the
/// window's width, 1 its height, values between blend the two. Canvases draw in ascending
/// <see cref="sortOrder"/> (equal orders in the order they were enabled); a later canvas is above
/// an earlier one and gets the pointer first. A canvas inside another canvas is laid out as an
/// ordinary element of the outer one.
/// </remarks>
public sealed class Canvas : Component
{
    /// <summary>The window size the layout was made for, in canvas units.</summary>
    public Vector2 referenceResolution = new(1280, 720);

    /// <summary>0 scales with the window's width, 1 with its height, between blends (logarithmically).</summary>
    public float match = 0.5f;

    /// <summary>Drawing order among canvases: higher is drawn later, on top.</summary>
    public int sortOrder;

    /// <summary>Pixels per canvas unit for the engine's current screen size.</summary>
    public float ScaleFactor => ComputeScale(Engine.ScreenSize, referenceResolution, match);

    /// <summary>
    /// The scaler's pixels per canvas unit for a screen of <paramref name="screen"/> pixels; 1 when
    /// either size is not positive.
    /// </summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var m = Math.Clamp(match, 0f, 1f);
        var logW = MathF.Log(screen.X / reference.X);
        var logH = MathF.Log(screen.Y / reference.Y);
        return MathF.Exp(logW + (logH - logW) * m);
    }

    /// <summary>Joins the UI system's canvases.</summary>
    protected internal override void OnEnabled() => Engine.GetOrAddSystem<UiSystem>().AddCanvas(this);

    /// <summary>Leaves the UI system's canvases.</summary>
    protected internal override void OnDisabled() => Engine.GetSystem<UiSystem>()?.RemoveCanvas(this);
}
