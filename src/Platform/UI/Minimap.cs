using System.Numerics;
using Velna.Platform.Rendering;

namespace Velna.Platform.UI;

/// <summary>The outline of a minimap icon.</summary>
public enum MinimapIconShape
{
    /// <summary>A round dot.</summary>
    Circle,

    /// <summary>A square, turned with its object when the marker turns.</summary>
    Square,

    /// <summary>A square stood on its corner.</summary>
    Diamond,

    /// <summary>A triangle pointing the way its object faces (the bike).</summary>
    Arrow,
}

/// <summary>
/// Puts its object on every minimap as an icon. Switching the component off takes the icon off
/// the map; <see cref="HideIcon"/> hides it while the component stays on (a passed checkpoint).
/// </summary>
public sealed class MinimapMarker : Component
{
    /// <summary>Colour of the icon.</summary>
    public Color color = new(1f, 0.85f, 0.2f);

    /// <summary>Outline of the icon.</summary>
    public MinimapIconShape shape = MinimapIconShape.Circle;

    /// <summary>Width of the icon in canvas units (it scales with the interface).</summary>
    public float size = 14;

    /// <summary>Turns the icon with its object's heading (an arrow points the way the object faces).</summary>
    public bool rotateWithObject;

    /// <summary>A marker beyond the map's edge is shown on the edge, toward where it lies, instead of not at all.</summary>
    public bool keepOnEdge;

    /// <summary>Drawn above markers of lower order (the bike above the checkpoints).</summary>
    public int order;

    /// <summary>A minimap without a target of its own centres on this marker (the bike's).</summary>
    public bool mapCentre;

    /// <summary>True once <see cref="HideIcon"/> was called and until <see cref="ShowIcon"/>.</summary>
    public bool IconHidden { get; private set; }

    /// <summary>True when the icon is drawn: the marker is on, its object active and the icon not hidden.</summary>
    public bool IconShown => !IconHidden && IsActiveAndEnabled;

    /// <summary>Takes the icon off the map; the marker stays on.</summary>
    public void HideIcon() => IconHidden = true;

    /// <summary>Puts a hidden icon back on the map.</summary>
    public void ShowIcon() => IconHidden = false;

    /// <summary>Joins the minimap's markers.</summary>
    protected internal override void OnEnabled() => Engine.GetOrAddSystem<MinimapSystem>().Add(this);

    /// <summary>Leaves the minimap's markers.</summary>
    protected internal override void OnDisabled() => Engine.GetSystem<MinimapSystem>()?.Remove(this);
}

/// <summary>One piece of the level's ground as the minimap draws it: a four-cornered outline in window pixels.</summary>
public readonly struct MinimapShape
{
    internal MinimapShape(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color, float top)
    {
        A = a;
        B = b;
        C = c;
        D = d;
        Color = color;
        Top = top;
    }

    /// <summary>First corner (the corners go round the outline in order).</summary>
    public Vector2 A { get; }

    /// <summary>Second corner.</summary>
    public Vector2 B { get; }

    /// <summary>Third corner.</summary>
    public Vector2 C { get; }

    /// <summary>Fourth corner.</summary>
    public Vector2 D { get; }

    /// <summary>Fill colour: the shape's own surface colour.</summary>
    public Color Color { get; }

    /// <summary>World height of the shape's top, metres (higher shapes are drawn over lower ones).</summary>
    public float Top { get; }
}

/// <summary>One icon as the minimap draws it, in window pixels.</summary>
public readonly struct MinimapIcon
{
    internal MinimapIcon(Vector2 center, float size, float rotation, MinimapIconShape shape, Color color, bool onEdge, MinimapMarker marker)
    {
        Center = center;
        Size = size;
        Rotation = rotation;
        Shape = shape;
        Color = color;
        OnEdge = onEdge;
        Marker = marker;
    }

    /// <summary>Middle of the icon in window pixels.</summary>
    public Vector2 Center { get; }

    /// <summary>Width of the icon in pixels.</summary>
    public float Size { get; }

    /// <summary>Turn of the icon in degrees, clockwise on the screen (0: pointing up).</summary>
    public float Rotation { get; }

    /// <summary>Outline of the icon.</summary>
    public MinimapIconShape Shape { get; }

    /// <summary>Colour of the icon.</summary>
    public Color Color { get; }

    /// <summary>True when the marker lies beyond the map and is shown on its edge.</summary>
    public bool OnEdge { get; }

    /// <summary>The marker shown.</summary>
    public MinimapMarker Marker { get; }
}

/// <summary>
/// A map of the level seen from above, drawn in its element's rectangle (a corner of the HUD):
/// the ground and everything standing still on it as outlines in their own colours, and every
/// shown <see cref="MinimapMarker"/> as an icon on top.
/// </summary>
/// <remarks>
/// The map centres on <see cref="target"/>, or without one on the first marker marked
/// <see cref="MinimapMarker.mapCentre"/> (so a map made from a template needs no reference into
/// the scene), or else the world's origin. World forward (+Z)
/// is up on the map and +X to the right; with <see cref="rotateWithTarget"/> the map turns instead
/// so that the target's heading is up. <see cref="radius"/> metres from the centre reach the map's
/// nearer edge. Objects under a marker (the bike's own parts) and bodies moved by physics are not
/// drawn as ground: they move, and the markers show what matters of them.
/// </remarks>
public sealed class Minimap : Component
{
    /// <summary>What the map centres on; null: the first marker marked as the map's centre, else the world's origin.</summary>
    public Transform? target;

    /// <summary>Metres from the centre to the map's nearer edge.</summary>
    public float radius = 60;

    /// <summary>Turns the map so the target's heading points up, instead of world forward.</summary>
    public bool rotateWithTarget;

    /// <summary>Colour behind the map.</summary>
    public Color backgroundColor = new(0.08f, 0.1f, 0.12f, 0.75f);

    /// <summary>Colour of the map's frame.</summary>
    public Color borderColor = new(1f, 1f, 1f, 0.85f);

    /// <summary>Width of the frame in canvas units (0: none).</summary>
    public float borderWidth = 2;

    /// <summary>Brightness of the ground colours on the map (1 as they are, lower darker).</summary>
    public float groundBrightness = 0.9f;

    /// <summary>What the map follows now: <see cref="target"/>, or the first marker marked as the map's centre; null for none.</summary>
    public Transform? Followed
    {
        get
        {
            if (target != null) return target.SceneObject.IsDestroyed ? null : target;
            var markers = Engine.GetSystem<MinimapSystem>()?.Markers;
            if (markers == null) return null;
            for (var i = 0; i < markers.Count; i++)
            {
                if (markers[i].mapCentre) return markers[i].Transform;
            }
            return null;
        }
    }

    /// <summary>Where the map centres now, in world space.</summary>
    public Vector3 Center => Followed?.Position ?? Vector3.Zero;

    /// <summary>The map's turn in radians: the followed object's heading when the map turns with it, else 0.</summary>
    public float Heading => HeadingOf(Followed);

    private float HeadingOf(Transform? followed)
    {
        if (!rotateWithTarget || followed == null) return 0;
        var f = followed.Forward;
        return f.X * f.X + f.Z * f.Z < 1e-8f ? 0 : MathF.Atan2(f.X, f.Z);
    }

    /// <summary>Window pixels per world metre for a map drawn in <paramref name="rect"/>.</summary>
    public float PixelsPerMetre(UiRect rect) => MathF.Min(rect.Width, rect.Height) / 2 / MathF.Max(radius, 0.01f);

    /// <summary>Where the world point <paramref name="world"/> lands on a map drawn in <paramref name="rect"/> (window pixels, y down).</summary>
    public Vector2 ToMap(Vector3 world, UiRect rect)
    {
        var followed = Followed;
        return ToMap(world, rect, followed?.Position ?? Vector3.Zero, HeadingOf(followed), PixelsPerMetre(rect));
    }

    private static Vector2 ToMap(Vector3 world, UiRect rect, Vector3 center, float heading, float scale)
    {
        var dx = world.X - center.X;
        var dz = world.Z - center.Z;
        if (heading != 0)
        {
            var (s, c) = MathF.SinCos(heading);
            (dx, dz) = (dx * c - dz * s, dx * s + dz * c);
        }
        var mid = rect.Center;
        return new Vector2(mid.X + dx * scale, mid.Y - dz * scale);
    }

    /// <summary>
    /// The ground outlines of a map drawn in <paramref name="rect"/>, lowest first, into
    /// <paramref name="shapes"/> (emptied first). Only shapes that reach into the map are given.
    /// </summary>
    public void CollectGround(UiRect rect, List<MinimapShape> shapes)
    {
        shapes.Clear();
        var render = Engine.GetSystem<RenderSystem>();
        if (render == null) return;
        var followed = Followed;
        var center = followed?.Position ?? Vector3.Zero;
        var heading = HeadingOf(followed);
        var scale = PixelsPerMetre(rect);
        var reach = MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height) / 2;
        var mid = rect.Center;
        var brightness = Math.Clamp(groundBrightness, 0f, 1f);
        var renderers = render.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Color.A <= 0.01f || Moves(r.SceneObject)) continue;
            var m = r.Transform.LocalToWorld;
            var o = m.Translation;
            // The two of the object's axes that span the largest area seen from above are its footprint.
            var ax = new Vector2(m.M11, m.M13);
            var ay = new Vector2(m.M21, m.M23);
            var az = new Vector2(m.M31, m.M33);
            var (u, v) = LargestSpan(ax, ay, az);
            if (MathF.Abs(Cross(u, v)) < 1e-6f) continue;
            var half = (u + v) / 2;
            var a = ToMap(new Vector3(o.X - half.X, 0, o.Z - half.Y), rect, center, heading, scale);
            var b = ToMap(new Vector3(o.X - half.X + u.X, 0, o.Z - half.Y + u.Y), rect, center, heading, scale);
            var c = ToMap(new Vector3(o.X + half.X, 0, o.Z + half.Y), rect, center, heading, scale);
            var d = ToMap(new Vector3(o.X - half.X + v.X, 0, o.Z - half.Y + v.Y), rect, center, heading, scale);
            var shapeReach = MathF.Max(Vector2.Distance(a, c), Vector2.Distance(b, d)) / 2;
            if (Vector2.Distance((a + c) / 2, mid) > reach + shapeReach) continue;
            // A plane has no thickness; every other shape reaches half a unit along each local axis.
            var top = r.Primitive == PrimitiveMesh.Plane
                ? o.Y
                : o.Y + (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32)) / 2;
            var col = new Color(r.Color.R * brightness, r.Color.G * brightness, r.Color.B * brightness, r.Color.A);
            Insert(shapes, new MinimapShape(a, b, c, d, col, top));
        }
    }

    /// <summary>
    /// The icons of a map drawn in <paramref name="rect"/> with <paramref name="unitsToPixels"/>
    /// window pixels per canvas unit, in drawing order (lower <see cref="MinimapMarker.order"/>
    /// first), into <paramref name="icons"/> (emptied first). Markers off the map are left out
    /// unless they keep to its edge.
    /// </summary>
    public void CollectIcons(UiRect rect, float unitsToPixels, List<MinimapIcon> icons)
    {
        icons.Clear();
        var system = Engine.GetSystem<MinimapSystem>();
        if (system == null) return;
        var followed = Followed;
        var center = followed?.Position ?? Vector3.Zero;
        var heading = HeadingOf(followed);
        var scale = PixelsPerMetre(rect);
        var mid = rect.Center;
        var markers = system.Markers;
        for (var i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (!m.IconShown) continue;
            var size = MathF.Max(m.size, 1) * unitsToPixels;
            var p = ToMap(m.Transform.Position, rect, center, heading, scale);
            var halfW = rect.Width / 2 - size / 2;
            var halfH = rect.Height / 2 - size / 2;
            var off = p - mid;
            var onEdge = false;
            if (MathF.Abs(off.X) > halfW || MathF.Abs(off.Y) > halfH)
            {
                if (!m.keepOnEdge) continue;
                // Pulled in along the line from the centre until it sits just inside the frame.
                var k = MathF.Min(halfW / MathF.Max(MathF.Abs(off.X), 1e-6f), halfH / MathF.Max(MathF.Abs(off.Y), 1e-6f));
                p = mid + off * MathF.Max(k, 0);
                onEdge = true;
            }
            var rotation = 0f;
            if (m.rotateWithObject)
            {
                var f = m.Transform.Forward;
                if (f.X * f.X + f.Z * f.Z > 1e-8f) rotation = (MathF.Atan2(f.X, f.Z) - heading) * (180f / MathF.PI);
            }
            var icon = new MinimapIcon(p, size, rotation, m.shape, m.color, onEdge, m);
            var at = icons.Count;
            while (at > 0 && icons[at - 1].Marker.order > m.order) at--;
            icons.Insert(at, icon);
        }
    }

    private static bool Moves(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case MinimapMarker:
                        return true;
                    case Rigidbody body when !body.IsKinematic:
                        return true;
                }
            }
        }
        return false;
    }

    private static (Vector2, Vector2) LargestSpan(Vector2 x, Vector2 y, Vector2 z)
    {
        var xz = MathF.Abs(Cross(x, z));
        var xy = MathF.Abs(Cross(x, y));
        var yz = MathF.Abs(Cross(y, z));
        if (xz >= xy && xz >= yz) return (x, z);
        return xy >= yz ? (x, y) : (y, z);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static void Insert(List<MinimapShape> shapes, MinimapShape s)
    {
        var at = shapes.Count;
        while (at > 0 && shapes[at - 1].Top > s.Top) at--;
        shapes.Insert(at, s);
    }
}

/// <summary>The markers on the minimaps, kept up to date as they are switched on and off.</summary>
public sealed class MinimapSystem : EngineSystem
{
    protected internal override int Order => SystemOrder.Minimap;

    private readonly List<MinimapMarker> _markers = new();

    /// <summary>Markers switched on, on active objects, in the order they were switched on.</summary>
    public IReadOnlyList<MinimapMarker> Markers => _markers;

    internal void Add(MinimapMarker m)
    {
        if (!_markers.Contains(m)) _markers.Add(m);
    }

    internal void Remove(MinimapMarker m) => _markers.Remove(m);
}
