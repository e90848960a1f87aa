namespace Velna.Platform.Rendering;

/// <summary>
/// The mesh renderers under one object of another engine (a replayed ride's bike), drawn over a
/// scene see-through: each in its own colour tinted toward <see cref="Tint"/> and glowing with it,
/// at <see cref="Opacity"/>. It takes no part in the scene it is drawn in: no physics, no picking.
/// </summary>
public sealed class RenderOverlay
{
    private readonly List<MeshRenderer> _renderers = new();
    private RenderSystem? _listedFrom;
    private int _listedVersion = -1;

    /// <summary>An overlay of the renderers under <paramref name="root"/> (the root's own included).</summary>
    public RenderOverlay(Transform root, float opacity, Color tint)
    {
        Root = root;
        Opacity = opacity;
        Tint = tint;
    }

    /// <summary>The object whose renderers are drawn.</summary>
    public Transform Root { get; }

    /// <summary>Opacity 0..1 of every part.</summary>
    public float Opacity { get; set; }

    /// <summary>The colour every part is tinted toward and glows with.</summary>
    public Color Tint { get; set; }

    /// <summary>
    /// The enabled renderers under <see cref="Root"/> now: listed again only when its engine's
    /// renderers changed, so a frame that changed none allocates and searches nothing.
    /// </summary>
    public IReadOnlyList<MeshRenderer> Renderers
    {
        get
        {
            var render = Root.SceneObject.IsDestroyed ? null : Root.SceneObject.Engine.GetSystem<RenderSystem>();
            if (render == null)
            {
                _renderers.Clear();
                _listedFrom = null;
                return _renderers;
            }
            if (ReferenceEquals(render, _listedFrom) && render.Version == _listedVersion) return _renderers;
            _listedFrom = render;
            _listedVersion = render.Version;
            _renderers.Clear();
            var all = render.Renderers;
            for (var i = 0; i < all.Count; i++)
            {
                var r = all[i];
                if (IsUnder(r.Transform)) _renderers.Add(r);
            }
            return _renderers;
        }
    }

    /// <summary>
    /// The tint of a draw that merges several parts (their own colours are in its vertices): the
    /// tint lightened toward white, at the overlay's opacity.
    /// </summary>
    public Color MergedColor => new((1 + Tint.R) * 0.5f, (1 + Tint.G) * 0.5f, (1 + Tint.B) * 0.5f, Math.Clamp(Opacity, 0f, 1f));

    /// <summary>The colour <paramref name="r"/> is drawn in: its own, tinted as a merged draw is, at the overlay's opacity.</summary>
    public Color ColorOf(MeshRenderer r)
    {
        var c = r.Color;
        var m = MergedColor;
        return new Color(c.R * m.R, c.G * m.G, c.B * m.B, Math.Clamp(c.A * Opacity, 0f, 1f));
    }

    /// <summary>Light every part gives off on top of its own (a third of the tint): the ghost's pale glow.</summary>
    public Color Glow => new(Tint.R * 0.33f, Tint.G * 0.33f, Tint.B * 0.33f);

    private bool IsUnder(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p == Root) return true;
        }
        return false;
    }
}
