using System.Numerics;
using Raylib_cs;
using Velna.Platform.UI;
using RlColor = Raylib_cs.Color;

namespace Velna.Desktop.Rendering;

/// <summary>
/// Draws a minimap entry of the interface: its background, the ground outlines the map collects,
/// the marker icons with a dark rim so they read over any ground, and the frame, all clipped to
/// the map's rectangle. The lists are kept between frames, so drawing allocates nothing.
/// </summary>
internal sealed class MinimapDrawer
{
    private static readonly RlColor Rim = new(12, 14, 18, 230);

    private readonly List<MinimapShape> _shapes = new();
    private readonly List<MinimapIcon> _icons = new();

    /// <summary>Draws the map of <paramref name="item"/> in its rectangle.</summary>
    public void Draw(in UiDrawItem item)
    {
        var map = item.Minimap!;
        var r = item.Rect;
        if (r.Width < 2 || r.Height < 2) return;
        var scale = item.FontPixels > 0 ? item.FontPixels : 1;
        map.CollectGround(r, _shapes);
        map.CollectIcons(r, scale, _icons);

        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), SceneRenderer.ToRl(map.backgroundColor));
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        foreach (var s in _shapes)
        {
            var c = SceneRenderer.ToRl(s.Color);
            Triangle(s.A, s.B, s.C, c);
            Triangle(s.A, s.C, s.D, c);
        }
        foreach (var icon in _icons) DrawIcon(icon);
        Raylib.EndScissorMode();

        var border = map.borderWidth * scale;
        if (border > 0)
            Raylib.DrawRectangleLinesEx(new Rectangle(r.X, r.Y, r.Width, r.Height), border, SceneRenderer.ToRl(map.borderColor));
    }

    private static void DrawIcon(in MinimapIcon icon)
    {
        var color = SceneRenderer.ToRl(icon.Color);
        var half = icon.Size / 2;
        var rim = MathF.Max(1.5f, icon.Size * 0.15f);
        var p = icon.Center;
        switch (icon.Shape)
        {
            case MinimapIconShape.Circle:
                Raylib.DrawCircleV(p, half + rim, Rim);
                Raylib.DrawCircleV(p, half, color);
                break;
            case MinimapIconShape.Square:
                Square(p, half + rim, icon.Rotation, Rim);
                Square(p, half, icon.Rotation, color);
                break;
            case MinimapIconShape.Diamond:
                Square(p, (half + rim) * 0.8f, icon.Rotation + 45, Rim);
                Square(p, half * 0.8f, icon.Rotation + 45, color);
                break;
            case MinimapIconShape.Arrow:
                Arrow(p, half + rim * 1.4f, icon.Rotation, Rim);
                Arrow(p, half, icon.Rotation, color);
                break;
        }
    }

    private static void Square(Vector2 p, float half, float degrees, RlColor color) =>
        Raylib.DrawRectanglePro(new Rectangle(p.X, p.Y, half * 2, half * 2), new Vector2(half, half), degrees, color);

    // A dart pointing up at 0°, turned clockwise by the given degrees.
    private static void Arrow(Vector2 p, float half, float degrees, RlColor color)
    {
        var (s, c) = MathF.SinCos(degrees * MathF.PI / 180);
        Vector2 Turn(float x, float y) => p + new Vector2(x * c - y * s, x * s + y * c);
        var tip = Turn(0, -half * 1.2f);
        var left = Turn(-half * 0.85f, half * 0.9f);
        var notch = Turn(0, half * 0.45f);
        var right = Turn(half * 0.85f, half * 0.9f);
        Triangle(tip, left, notch, color);
        Triangle(tip, notch, right, color);
    }

    // Raylib fills a triangle only when its corners go counter-clockwise on the screen.
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, color);
        else Raylib.DrawTriangle(a, b, c, color);
    }
}
