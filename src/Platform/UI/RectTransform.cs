using System.Numerics;

namespace Velna.Platform.UI;

/// <summary>
/// The rectangle of an interface element, placed against its parent's rectangle (the canvas's is
/// the whole window).
/// </summary>
/// <remarks>
/// Coordinates are y up, in canvas units: (0, 0) is the parent's bottom-left corner and (1, 1) its
/// top-right one, for anchors and pivot alike; a positive <see cref="anchoredPosition"/>.y moves
/// the element up. The anchors pick a box inside the parent (anchorMin to anchorMax, as fractions
/// of its size); the element's size is that box's size plus <see cref="sizeDelta"/> (so with equal
/// anchors the size is sizeDelta); its pivot point sits at <see cref="anchoredPosition"/> from the
/// point of the anchor box with the same fractions as the pivot. The object's local scale (x, y)
/// scales the element and everything below it about the pivot. The results, in window pixels with
/// y down (as the pointer and the renderer use them), are in <see cref="ScreenRect"/>, updated by
/// the <see cref="UiSystem"/> at the end of each frame.
/// </remarks>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor as fractions of the parent rectangle (y up).</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor as fractions of the parent rectangle (y up).</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>The element's own reference point as fractions of its size ((0, 0) bottom left).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchors' reference point, canvas units, y up.</summary>
    public Vector2 anchoredPosition;

    /// <summary>Size beyond the anchor box, canvas units (the size itself when both anchors are equal).</summary>
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The last layout: the rectangle in the parent's space, canvas units, y up.</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>The last layout: the rectangle in window pixels, origin top left, y down.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>Sets both anchors to stretch over the whole parent with no margin.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// The rectangle of an element in its parent's space (y up): the pure layout rule, for a parent
    /// rectangle <paramref name="parent"/> in the same units.
    /// </summary>
    public static UiRect Layout(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var minX = parent.X + anchorMin.X * parent.Width;
        var maxX = parent.X + anchorMax.X * parent.Width;
        var minY = parent.Y + anchorMin.Y * parent.Height;
        var maxY = parent.Y + anchorMax.Y * parent.Height;
        var w = maxX - minX + sizeDelta.X;
        var h = maxY - minY + sizeDelta.Y;
        var px = minX + (maxX - minX) * pivot.X + anchoredPosition.X;
        var py = minY + (maxY - minY) * pivot.Y + anchoredPosition.Y;
        return new UiRect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }

    /// <summary>This element's rule applied to <paramref name="parent"/>.</summary>
    public UiRect LayoutIn(UiRect parent) => Layout(parent, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);
}
