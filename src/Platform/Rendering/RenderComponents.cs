namespace Velna.Platform.Rendering;

/// <summary>Told when a mesh renderer's look (shape, colour, picture, emission) changes; a write of the same value tells nothing.</summary>
internal interface IRendererLookListener
{
    void LookChanged();
}

/// <summary>The shapes a <see cref="MeshRenderer"/> can draw, each of unit size about the object's origin.</summary>
public enum PrimitiveMesh
{
    /// <summary>A cube 1 m on each side.</summary>
    Box,

    /// <summary>A cylinder 1 m across and 1 m high along local Y (a wheel: turn it 90° about Z).</summary>
    Cylinder,

    /// <summary>A ball 1 m across.</summary>
    Sphere,

    /// <summary>A square 1 m on each side in the local XZ plane, seen from above (+Y).</summary>
    Plane,

    /// <summary>A capsule 1 m across and 2 m long along local Y, half-balls included.</summary>
    Capsule,

    /// <summary>A cone 1 m across at its base (local Y −0.5) and 1 m high to its tip (Y +0.5): a fir's tiers, a roof.</summary>
    Cone,

    /// <summary>A ball 1 m across of few faces (a sixth of a sphere's vertices), for the many round things of scenery: crowns, bushes, rocks.</summary>
    Blob,
}

/// <summary>
/// Draws one primitive shape in a flat colour, placed, turned and scaled by its object's transform,
/// lit by the scene's light and faded by its fog.
/// </summary>
public sealed class MeshRenderer : Component, ISceneDataCheck
{
    private string _mesh = "box";
    private Color _color = Color.White;
    private string _texture = "";
    private float _textureSize = 4;
    private Color _emission = Color.Black;
    // The merged meshes holding this renderer: told when its look changes, so that they need not
    // look at every renderer every frame.
    private List<IRendererLookListener>? _lookListeners;

    /// <summary>The shape by name: "box", "cylinder", "sphere", "plane", "capsule", "cone" or "blob" (any letter case).</summary>
    [SceneData("mesh")]
    public string Mesh
    {
        get => _mesh;
        set => SetLook(ref _mesh, value);
    }

    /// <summary>Surface colour; alpha below 1 draws it see-through.</summary>
    [SceneData("color")]
    public Color Color
    {
        get => _color;
        set => SetLook(ref _color, value);
    }

    /// <summary>
    /// A ground picture laid over the surface, tinted by <see cref="Color"/>: the name of a PNG in
    /// content/textures without its extension ("asphalt", "grass", "dirt"); empty for a plain colour.
    /// </summary>
    [SceneData("texture")]
    public string Texture
    {
        get => _texture;
        set => SetLook(ref _texture, value);
    }

    /// <summary>Metres of surface one copy of <see cref="Texture"/> covers (it repeats beyond).</summary>
    [SceneData("textureSize")]
    public float TextureSize
    {
        get => _textureSize;
        set => SetLook(ref _textureSize, value);
    }

    /// <summary>Light the surface gives off itself, added whatever the sun (a lit lamp); black for none.</summary>
    [SceneData("emission")]
    public Color Emission
    {
        get => _emission;
        set => SetLook(ref _emission, value);
    }

    internal void AddLookListener(IRendererLookListener listener) => (_lookListeners ??= new(1)).Add(listener);

    internal void RemoveLookListener(IRendererLookListener listener) => _lookListeners?.Remove(listener);

    // A look member's write: the same value costs nothing, another tells the merged meshes. The
    // values compare themselves (a framework comparer over our colour would be compiled at the
    // first renderer of a cold load).
    private void SetLook<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (field is null ? value is null : field.Equals(value)) return;
        field = value;
        LookChanged();
    }

    private void LookChanged()
    {
        var listeners = _lookListeners;
        if (listeners == null) return;
        for (var i = 0; i < listeners.Count; i++) listeners[i].LookChanged();
    }

    private string? _parsedFrom;
    private PrimitiveMesh _primitive;

    /// <summary>The shape <see cref="Mesh"/> names (a box when the name is unknown; scene loading reports that).</summary>
    public PrimitiveMesh Primitive
    {
        get
        {
            if (!ReferenceEquals(_parsedFrom, _mesh))
            {
                _primitive = TryParse(_mesh, out var p) ? p : PrimitiveMesh.Box;
                _parsedFrom = _mesh;
            }
            return _primitive;
        }
    }

    /// <summary>
    /// True for an empty name or one made only of letters, digits, '-' and '_': a picture name from
    /// scene data never reaches outside content/textures.
    /// </summary>
    public static bool IsTextureName(string? name)
    {
        if (name == null) return false;
        foreach (var ch in name)
        {
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '-' && ch != '_') return false;
        }
        return name.Length <= 64;
    }

    /// <summary>Parses a shape name in any letter case.</summary>
    public static bool TryParse(string? name, out PrimitiveMesh primitive) =>
        Enum.TryParse(name, ignoreCase: true, out primitive) && Enum.IsDefined(primitive) && !char.IsDigit(name![0]);

    void ISceneDataCheck.CheckSceneData(List<(string Field, string Problem)> problems)
    {
        if (!TryParse(_mesh, out _))
            problems.Add(("mesh", $"unknown shape '{_mesh}' (box, cylinder, sphere, plane, capsule, cone or blob)"));
        if (!IsTextureName(_texture))
            problems.Add(("texture", $"'{_texture}' is not a picture name (letters, digits, '-' and '_' only, no folders)"));
        if (!(_textureSize > 0) || !float.IsFinite(_textureSize))
            problems.Add(("textureSize", $"{_textureSize} is not a positive size in metres"));
    }

    /// <summary>Joins the render list.</summary>
    protected internal override void OnEnabled() => Engine.GetOrAddSystem<RenderSystem>().Add(this);

    /// <summary>Leaves the render list.</summary>
    protected internal override void OnDisabled() => Engine.GetSystem<RenderSystem>()?.Remove(this);
}

/// <summary>
/// A view of the scene from its object (looking along its forward axis, +Z). The window shows one
/// camera, the main one: the enabled camera of highest <see cref="depth"/>, and among equals the
/// one enabled last, so switching a second camera on (a death camera) shows it, and switching it
/// off again goes back to the one before.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Rank among enabled cameras: the highest is shown (equal ranks: the one enabled last).</summary>
    public float depth;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60;

    /// <summary>Nearest drawn distance in metres.</summary>
    public float nearClip = 0.1f;

    /// <summary>Farthest drawn distance in metres.</summary>
    public float farClip = 1000;

    /// <summary>Colour of the sky behind everything drawn.</summary>
    public Color backgroundColor = new(0.55f, 0.7f, 0.85f);

    /// <summary>Joins the render system's cameras.</summary>
    protected internal override void OnEnabled() => Engine.GetOrAddSystem<RenderSystem>().Add(this);

    /// <summary>Leaves the render system's cameras.</summary>
    protected internal override void OnDisabled() => Engine.GetSystem<RenderSystem>()?.Remove(this);
}

/// <summary>The kinds of light the renderer draws.</summary>
public enum LightType
{
    /// <summary>Sunlight: parallel rays along the object's forward axis.</summary>
    Directional,

    /// <summary>A lamp: light from the object's position in every direction, fading out by <see cref="Light.range"/>.</summary>
    Point,

    /// <summary>A lamp that shines along the object's forward axis in a cone of <see cref="Light.spotAngle"/> (a head lamp).</summary>
    Spot,
}

/// <summary>
/// A light of the scene. The renderer lights the world with the first enabled directional one (the
/// sun, with its shadows), the point lights nearest where the camera looks (a bounded number of
/// them), and the first enabled spot light.
/// </summary>
public sealed class Light : Component
{
    /// <summary>Kind of light.</summary>
    public LightType type = LightType.Directional;

    /// <summary>The kind of light in scene data ("kind": "Point"): a component's "type" there names the component.</summary>
    [SceneData("kind")]
    public LightType Kind
    {
        get => type;
        set => type = value;
    }

    /// <summary>Colour of the light.</summary>
    public Color color = Color.White;

    /// <summary>Strength: the colour is multiplied by it.</summary>
    public float intensity = 1;

    /// <summary>A point or spot light's reach in metres: its light fades to nothing there.</summary>
    public float range = 10;

    /// <summary>A spot light's full cone angle in degrees.</summary>
    public float spotAngle = 50;

    /// <summary>World position of a point or spot light.</summary>
    public System.Numerics.Vector3 Position => Transform.Position;

    /// <summary>Direction the light travels, in world space (the object's forward axis).</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    /// <summary>Joins the render system's lights.</summary>
    protected internal override void OnEnabled() => Engine.GetOrAddSystem<RenderSystem>().Add(this);

    /// <summary>Leaves the render system's lights.</summary>
    protected internal override void OnDisabled() => Engine.GetSystem<RenderSystem>()?.Remove(this);
}

/// <summary>
/// The scene's sky, ambient light and distance fog; the first enabled one counts. The sky runs from
/// the fog's colour at the horizon (the camera's background there too) up to <see cref="skyColor"/>
/// overhead, with the sun and clouds in it; the fog takes the sky's colour in each direction.
/// </summary>
public sealed class SceneLighting : Component
{
    /// <summary>Light from the sky: reaches surfaces facing up fully, and half of it those facing sideways.</summary>
    public Color ambientColor = new(0.35f, 0.38f, 0.42f);

    /// <summary>Light thrown back by the ground: reaches surfaces facing down (the other half of the hemisphere).</summary>
    public Color groundAmbientColor = new(0.22f, 0.21f, 0.19f);

    /// <summary>Colour of the sky overhead.</summary>
    public Color skyColor = new(0.36f, 0.56f, 0.84f);

    /// <summary>Share of the sky the clouds cover, 0 (clear) to 1 (overcast).</summary>
    public float clouds = 0.45f;

    /// <summary>How bright the stars show, 0 (none, by day) to 1.</summary>
    public float stars;

    /// <summary>True: the sky is drawn behind the world; false: only the camera's background colour.</summary>
    public bool sky = true;

    /// <summary>Switches the fog on.</summary>
    public bool fog = true;

    /// <summary>Colour surfaces fade to with distance.</summary>
    public Color fogColor = new(0.55f, 0.7f, 0.85f);

    /// <summary>Distance from the camera in metres where the fog starts.</summary>
    public float fogStart = 30;

    /// <summary>Distance in metres where the fog covers everything.</summary>
    public float fogEnd = 200;

    /// <summary>Joins the render system's lightings (the first enabled one lights the scene).</summary>
    protected internal override void OnEnabled() => Engine.GetOrAddSystem<RenderSystem>().Add(this);

    /// <summary>Leaves the render system's lightings.</summary>
    protected internal override void OnDisabled() => Engine.GetSystem<RenderSystem>()?.Remove(this);
}
