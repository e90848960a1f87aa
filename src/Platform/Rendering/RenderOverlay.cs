namespace Velna.Platform.Rendering;

/// <summary>
/// The mesh renderers under one object of another engine (a replayed ride's bike), drawn over a
/// scene see-through: each in its own colour mixed half way toward <see cref="Tint"/>, at
/// <see cref="Opacity"/>. It takes no part in the scene it is drawn in: no physics, no picking.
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

    /// <summary>The colour every part is mixed half way toward.</summary>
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

    /// <summary>The colour <paramref name="r"/> is drawn in: its own mixed toward the tint, at the overlay's opacity.</summary>
    public Color ColorOf(MeshRenderer r)
    {
        var c = r.color;
        var t = Tint;
        return new Color((c.R + t.R) * 0.5f, (c.G + t.G) * 0.5f, (c.B + t.B) * 0.5f, Math.Clamp(c.A * Opacity, 0f, 1f));
    }

    private bool IsUnder(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p == Root) return true;
        }
        return false;
    }
}
