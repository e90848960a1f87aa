using System.Numerics;
using Velna.Platform.UI;

namespace Velna.Game.Periphery;

/// <summary>
/// Lays the ride's HUD out by the window's shape. The canvas keeps its height of 720 units on a
/// wide window and is never narrower than <see cref="MinimumWidth"/> units (on a tall or square
/// window it follows the width instead), so the corner pieces (the counters top left, the minimap
/// top right, the control buttons along the bottom) keep clear of each other; and the results
/// panel sits in the band the corner pieces leave free across its width, made smaller when that
/// band is lower than the panel.
/// </summary>
public sealed class HudLayout : Behaviour
{
    /// <summary>The canvas's narrowest width in units: the bottom row of control buttons and their gaps.</summary>
    public const float MinimumWidth = 760;

    /// <summary>The canvas's height in units on a window wider than it is high.</summary>
    public const float ReferenceHeight = 720;

    /// <summary>The results panel; null when the HUD has none.</summary>
    public RectTransform? results;

    /// <summary>The HUD's pieces the results panel keeps clear of (the counters, the minimap, the buttons).</summary>
    public List<RectTransform> around = new();

    /// <summary>Canvas units kept free between the results panel and the pieces around it.</summary>
    public float margin = 10;

    private Vector2 _placedFor = new(-1, -1);
    private Vector2 _resultsRest;

    /// <summary>Keeps where the scene put the results panel: the layout moves it from there.</summary>
    protected override void OnCreate()
    {
        if (results != null) _resultsRest = results.anchoredPosition;
    }

    /// <summary>Fits <paramref name="canvas"/> to the window's shape (see <see cref="HudLayout"/>).</summary>
    public static void Fit(Canvas? canvas)
    {
        if (canvas == null) return;
        var screen = canvas.Engine.ScreenSize;
        canvas.referenceResolution = new Vector2(MinimumWidth, ReferenceHeight);
        canvas.match = screen.X / MinimumWidth < screen.Y / ReferenceHeight ? 0 : 1;
    }

    /// <summary>The canvas's size in units for its window.</summary>
    public static Vector2 CanvasSize(Canvas canvas)
    {
        var s = canvas.ScaleFactor;
        return canvas.Engine.ScreenSize / (s > 0 ? s : 1);
    }

    /// <summary>Lays the HUD out again whenever the window's size changed, before the interface is laid out.</summary>
    protected override void OnLateFrame()
    {
        var screen = Engine.ScreenSize;
        if (screen == _placedFor) return;
        _placedFor = screen;
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        Fit(canvas);
        PlaceResults(canvas);
    }

    private void PlaceResults(Canvas canvas)
    {
        if (results == null) return;
        var size = CanvasSize(canvas);
        var root = new UiRect(0, 0, size.X, size.Y);
        results.anchoredPosition = _resultsRest;
        results.SceneObject.Transform.LocalScale = Vector3.One;
        var panel = InCanvas(results, root);
        // The band free across the panel's width: above the highest piece below its middle, below
        // the lowest piece above it (y up).
        float bottom = 0, top = size.Y;
        var middle = panel.Y + panel.Height / 2;
        foreach (var piece in around)
        {
            if (piece == null) continue;
            var r = InCanvas(piece, root);
            if (r.XMax <= panel.X || r.X >= panel.XMax) continue;
            if (r.Y + r.Height / 2 < middle) bottom = MathF.Max(bottom, r.YMax + margin);
            else top = MathF.Min(top, r.Y - margin);
        }
        var band = MathF.Max(0, top - bottom);
        var scale = MathF.Min(1, MathF.Min(band / panel.Height, (size.X - 2 * margin) / panel.Width));
        // The panel's middle to the band's middle (its pivot is its middle).
        var shift = (bottom + top) / 2 - middle;
        results.anchoredPosition = _resultsRest + new Vector2(0, shift);
        results.SceneObject.Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    // An element's rectangle in canvas units (y up), through its parents' rules up to the canvas.
    private static UiRect InCanvas(RectTransform rt, UiRect root)
    {
        var chain = new List<RectTransform>();
        for (var t = rt.SceneObject.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
            var r = t.SceneObject.GetComponent<RectTransform>();
            if (r != null) chain.Add(r);
        }
        var rect = root;
        for (var i = chain.Count - 1; i >= 0; i--) rect = chain[i].LayoutIn(rect);
        return rect;
    }
}
