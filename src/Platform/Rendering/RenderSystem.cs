namespace Velna.Platform.Rendering;

/// <summary>
/// What there is to draw: the live mesh renderers, cameras, lights and scene lighting, kept up to
/// date as components are enabled and disabled, so the renderer reads them each frame without
/// searching or allocating.
/// </summary>
/// <remarks>
/// Other drawn things (particles) keep their own lists in their own systems; the desktop renderer
/// draws them in extra passes over the same camera.
/// </remarks>
public sealed class RenderSystem : EngineSystem
{
    protected internal override int Order => SystemOrder.Default;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<SceneLighting> _lightings = new();

    /// <summary>Enabled mesh renderers on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>Grows whenever a renderer joins or leaves <see cref="Renderers"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Renderers of other engines drawn over this scene see-through, after everything else (a replayed ride's bike).</summary>
    public List<RenderOverlay> Overlays { get; } = new();

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Enabled lights, in the order they were enabled.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>
    /// The camera the window shows: the enabled camera of highest depth, the one enabled last among
    /// equals; null when none is enabled.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            // Later in the list is enabled later: >= lets the later of equal depths win.
            foreach (var c in _cameras)
            {
                if (best == null || c.depth >= best.depth) best = c;
            }
            return best;
        }
    }

    /// <summary>The first enabled directional light, or null.</summary>
    public Light? MainLight
    {
        get
        {
            foreach (var l in _lights)
            {
                if (l.type == LightType.Directional) return l;
            }
            return null;
        }
    }

    /// <summary>The first enabled spot light (a head lamp), or null.</summary>
    public Light? SpotLight
    {
        get
        {
            foreach (var l in _lights)
            {
                if (l.type == LightType.Spot) return l;
            }
            return null;
        }
    }

    /// <summary>The scene's ambient light and fog: the first enabled <see cref="SceneLighting"/>, or null.</summary>
    public SceneLighting? Lighting => _lightings.Count > 0 ? _lightings[0] : null;

    internal void Add(MeshRenderer r)
    {
        if (_renderers.Contains(r)) return;
        _renderers.Add(r);
        Version++;
        RendererAdded?.Invoke(r);
    }

    /// <summary>A renderer joined the list (enabled, its object activated or made).</summary>
    internal event Action<MeshRenderer>? RendererAdded;

    internal void Remove(MeshRenderer r)
    {
        _renderers.Remove(r);
        Version++;
        RendererRemoved?.Invoke(r);
    }

    /// <summary>A renderer left the list (disabled, its object deactivated or destroyed).</summary>
    internal event Action<MeshRenderer>? RendererRemoved;

    internal void Add(Camera c) => AddOnce(_cameras, c);

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Light l) => AddOnce(_lights, l);

    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(SceneLighting s) => AddOnce(_lightings, s);

    internal void Remove(SceneLighting s) => _lightings.Remove(s);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
