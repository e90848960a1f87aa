using System.Numerics;
using Velna.Desktop.Rendering;
using Velna.Game.Plugins;
using Velna.Platform.UI;

namespace Velna.Desktop;

/// <summary>
/// The few pieces the desktop's own panels (the house banner, the link notice, the SDK's overlays)
/// are built from with the engine's interface: a canvas of their own above the game's, placed
/// rectangles and labels.
/// </summary>
internal static class DesktopPanels
{
    /// <summary>
    /// A canvas object named <paramref name="name"/>, laid out on a 1280 x 720 reference (width and
    /// height weighed equally), drawn at <paramref name="sortOrder"/> and kept across scene loads.
    /// </summary>
    public static SceneObject OverlayCanvas(Engine engine, string name, int sortOrder)
    {
        var o = engine.CreateObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.match = 0.5f;
        canvas.sortOrder = sortOrder;
        engine.KeepAcrossLoads(o);
        return o;
    }

    /// <summary>A child of <paramref name="parent"/> with a rectangle, stretched over its parent or left to <see cref="Place"/>.</summary>
    public static SceneObject Element(string name, SceneObject parent, bool stretch = false)
    {
        var o = parent.Engine.CreateObject(name, parent.Transform);
        var rt = o.AddComponent<RectTransform>();
        if (stretch) rt.Stretch();
        return o;
    }

    /// <summary>Places <paramref name="o"/>'s rectangle by its anchors, pivot, position and size.</summary>
    public static void Place(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = o.GetComponent<RectTransform>()!;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
    }

    /// <summary>Puts a text on <paramref name="o"/>.</summary>
    public static Text Label(SceneObject o, string text, float size, TextAnchor alignment, Color color, bool wrap = true)
    {
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = color;
        t.wrap = wrap;
        return t;
    }
}
