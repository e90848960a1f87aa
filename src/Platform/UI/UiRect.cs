using System.Numerics;

namespace Velna.Platform.UI;

/// <summary>
/// An axis-aligned rectangle: a position (its minimum corner) and a size. Layout rectangles use the
/// UI's y-up space; screen rectangles (<see cref="RectTransform.ScreenRect"/>) are window pixels
/// with the origin at the top left and y down.
/// </summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    /// <summary>Right edge (X + Width).</summary>
    public float XMax => X + Width;

    /// <summary>Far edge on y (Y + Height).</summary>
    public float YMax => Y + Height;

    /// <summary>Middle point.</summary>
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>Size as a vector.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>True when <paramref name="p"/> lies inside (edges on the low side included, the high side excluded).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    /// <summary>The rectangle as text.</summary>
    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
