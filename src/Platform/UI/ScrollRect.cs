using System.Numerics;

namespace Velna.Platform.UI;

/// <summary>
/// A scroll view: its own rectangle is the window onto <see cref="content"/>, a child element that
/// may be taller (or wider) than it. Only what lies inside the view is drawn or takes presses. The
/// mouse wheel over the view scrolls it.
/// </summary>
/// <remarks>
/// The content keeps its own width rule and margins; its height is the larger of its own rule and what a
/// <see cref="Text"/> on the content object needs for its lines. A normalized position of 1
/// vertically shows the content's top, 0 its bottom; horizontally 0 shows its left end.
/// </remarks>
public sealed class ScrollRect : Component
{
    /// <summary>The element that scrolls (a child of this object).</summary>
    public RectTransform? content;

    /// <summary>Scrolls up and down.</summary>
    public bool vertical = true;

    /// <summary>Scrolls left and right.</summary>
    public bool horizontal;

    /// <summary>Canvas units moved per notch of the mouse wheel.</summary>
    public float scrollSensitivity = 60;

    private Vector2 _position = new(0, 1);

    /// <summary>Scroll position: x 0 left end to 1 right end, y 0 bottom to 1 top.</summary>
    public Vector2 NormalizedPosition
    {
        get => _position;
        set => _position = new Vector2(Math.Clamp(value.X, 0, 1), Math.Clamp(value.Y, 0, 1));
    }

    /// <summary>Horizontal scroll position, 0 left end to 1 right end.</summary>
    public float HorizontalNormalizedPosition
    {
        get => _position.X;
        set => NormalizedPosition = new Vector2(value, _position.Y);
    }

    /// <summary>Vertical scroll position, 0 bottom to 1 top.</summary>
    public float VerticalNormalizedPosition
    {
        get => _position.Y;
        set => NormalizedPosition = new Vector2(_position.X, value);
    }

    /// <summary>The content's size after the last layout, canvas units.</summary>
    public Vector2 ContentSize { get; internal set; }

    /// <summary>The view's size after the last layout, canvas units.</summary>
    public Vector2 ViewSize { get; internal set; }

    /// <summary>Moves the view by <paramref name="units"/> canvas units (positive y towards the content's end).</summary>
    public void ScrollBy(Vector2 units)
    {
        var range = Vector2.Max(ContentSize - ViewSize, Vector2.Zero);
        var p = _position;
        if (vertical && range.Y > 0) p.Y -= units.Y / range.Y;
        if (horizontal && range.X > 0) p.X += units.X / range.X;
        NormalizedPosition = p;
    }

    /// <summary>
    /// Where the content goes inside the view's rectangle <paramref name="view"/> (canvas units, y up):
    /// its own rule gives its width and its margins to the view's edges, its height is at least
    /// <paramref name="neededHeight"/>, and the scroll position moves it within those margins.
    /// </summary>
    internal UiRect PlaceContent(UiRect view, UiRect ownRule, float neededHeight)
    {
        var w = ownRule.Width;
        var h = MathF.Max(ownRule.Height, neededHeight);
        var left = ownRule.X - view.X;
        var top = view.YMax - ownRule.YMax;
        ViewSize = view.Size;
        ContentSize = new Vector2(w + 2 * left, h + 2 * top);
        var rangeX = horizontal ? MathF.Max(0, ContentSize.X - view.Width) : 0;
        var rangeY = vertical ? MathF.Max(0, ContentSize.Y - view.Height) : 0;
        var x = ownRule.X - _position.X * rangeX;
        var y = ownRule.YMax + (1 - _position.Y) * rangeY;
        return new UiRect(x, y - h, w, h);
    }
}
