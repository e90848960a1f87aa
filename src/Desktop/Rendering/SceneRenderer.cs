using System.Numerics;
using Raylib_cs;
using Velna.Platform.Rendering;
using GameColor = Velna.Platform.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Velna.Desktop.Rendering;

/// <summary>
/// Draws the 3D view of the main camera: the background, the sun's shadow map, every mesh renderer
/// with the lit shader (its picture, the sun with shadows, hemisphere ambient, the nearest lamps,
/// emission, fog), the sky where the world leaves the view empty, the extra draw passes, then the camera's colour grading over all of it. What is drawn comes from the draw list:
/// static renderers merged into batches, and only what lies in view and before the fog's end.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private Mesh[] _meshes = [];
    private readonly List<IDrawPass> _passes = new();
    private Material _material;
    private Material _depthMaterial;
    private Shader _shader;
    private SceneLook? _look;
    private int _locTextureScale, _locEmission, _locLightViewProjection, _locShadowsOn;
    private Texture2D _plainAlbedo;
    private ShadowMap? _shadow;
    private readonly Log _log;
    private float _textureScaleSet = float.NaN;
    private GameColor _emissionSet = new(float.NaN, 0, 0);
    // The merged batches' meshes on the graphics card (one per level of detail), with the batch version they were made from.
    private readonly Dictionary<StaticBatch, (Mesh[] Meshes, int Version)> _batchMeshes = new();
    private readonly List<StaticBatch> _staleBatches = new();
    // The bodies' batches on the graphics card, with the colours as sent (kept to send changed ones).
    private readonly Dictionary<DynamicBatch, (Mesh Mesh, RlColor[] Colours)> _dynamicMeshes = new();
    private readonly List<DynamicBatch> _staleDynamic = new();
    private int _picturesLoadedFor = -1;
    // The first overlay's renderers (a replayed ride's bike), merged and culled like the scene's own.
    private readonly DrawList _overlayList = new();
    private bool _overlayLive;

    /// <summary>
    /// While set, each frame's draws are recorded here, step by step (the drawn-frame benchmark
    /// replays them); null in a game.
    /// </summary>
    internal DrawTape? Tape { get; set; }

    /// <summary>The lit material (its shader and the shadow map in its second slot), once loaded.</summary>
    internal Material LitMaterial => _material;

    /// <summary>The depth pass's material, once loaded.</summary>
    internal Material DepthMaterial => _depthMaterial;

    /// <summary>A renderer whose shaders, shadow map and meshes are made at the first draw that shows a mesh or a sun (<see cref="Load"/>).</summary>
    public SceneRenderer(string? contentRoot = null, Log? log = null)
    {
        _log = log ?? new Log();
        Textures = new TextureCache(contentRoot, _log);
    }

    /// <summary>True once the shaders, the materials, the shadow map and the primitive meshes are on the graphics card.</summary>
    public bool Loaded => _shadow != null;

    /// <summary>
    /// Builds the shaders and materials, the shadow map, and uploads one mesh per primitive shape.
    /// A first screen of nothing but the interface (the consent screen) never needs them, and a start
    /// does not wait for them: the first draw that shows a mesh or a sun makes them.
    /// </summary>
    private void Load()
    {
        if (_shadow != null) return;
        _shadow = new ShadowMap(_log);
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _look = new SceneLook(_shader, Textures);
        _locTextureScale = Raylib.GetShaderLocation(_shader, "textureScale");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locLightViewProjection = Raylib.GetShaderLocation(_shader, "lightViewProjection");
        _locShadowsOn = Raylib.GetShaderLocation(_shader, "shadowsOn");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _plainAlbedo = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        // The shadow map sits in the second texture slot, which the shader reads as texture1.
        if (_shadow.Ready) _material.Maps[(int)MaterialMapIndex.Metalness].Texture = _shadow.DepthTexture;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        var shapes = Enum.GetValues<PrimitiveMesh>();
        _meshes = new Mesh[shapes.Length];
        foreach (var shape in shapes) _meshes[(int)shape] = Upload(PrimitiveMeshData.Build(shape));
    }

    /// <summary>The pictures of content/textures (also for the passes: the particles' puff).</summary>
    public TextureCache Textures { get; }

    /// <summary>Extra 3D passes, drawn in order after the meshes.</summary>
    public List<IDrawPass> Passes => _passes;

    /// <summary>What is drawn, merged and culled; <see cref="DrawList.Batching"/> and <see cref="DrawList.Culling"/> switch its two halves.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Meshes drawn in the last frame: the view's and the sun's depth pass's.</summary>
    public int DrawCalls => ViewDrawCalls + ShadowDrawCalls;

    /// <summary>Meshes drawn in the last frame's view.</summary>
    public int ViewDrawCalls { get; private set; }

    /// <summary>Meshes drawn in the last frame's shadow map.</summary>
    public int ShadowDrawCalls { get; private set; }

    internal static Mesh Upload(PrimitiveMeshData data)
    {
        var mesh = new Mesh(data.Positions.Length, data.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        data.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        mesh.TexCoordsAs<Vector2>().Clear();
        data.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Draws the world as the main camera sees it; without a camera only the background colour.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        var tape = Tape;
        tape?.Clear();
        var render = engine.GetSystem<RenderSystem>();
        var camera = render?.MainCamera;
        if (render == null || camera == null)
        {
            Clear(new RlColor(20, 22, 28, 255));
            return;
        }
        var exposure = ColorGrading.ExposureOf(camera);
        Clear(ToRl(camera.backgroundColor));

        var t = camera.Transform;
        var position = t.Position;
        var (view, projection) = ViewOf(camera, width, height);

        // The sun's shadow map is aimed first: what lies outside its volume casts nothing into it.
        var light = render.MainLight;
        if (light != null && light.intensity > 0) Load();
        var shadow = _shadow;
        var aimed = shadow is { Ready: true } && light != null && light.intensity > 0;
        if (aimed) shadow!.Aim(light!.Direction, position, t.Forward);
        // Far batches drawn coarser where the difference stays below a fraction of a pixel or texel.
        DrawList.PixelAngle = height > 0 ? 2 * MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 360) / height : 0;
        DrawList.ShadowTexel = 2 * ShadowMap.HalfExtent / ShadowMap.Size;
        UpdateDrawList(render, camera, view * projection, position, aimed ? shadow!.View * shadow.Projection : null);
        if (DrawList.Opaque.Count > 0 || DrawList.SeeThrough.Count > 0) Load();

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        tape?.Op(TapeOp.Begin3D);
        var shadows = DrawShadowMap(render);
        LoadMatrices(projection, view);
        SetCullFace(DrawSpace.FrontFacesWindClockwise ? CullFront : CullBack);

        if (Loaded)
        {
            _look!.SetLighting(render, position, t.Forward);
            Tape?.Add(new TapeEntry { Op = TapeOp.Lighting, At = position, Along = t.Forward });
            SetFloat(_locShadowsOn, shadows ? 1f : 0f);
            if (shadows) SetMatrix(_locLightViewProjection, _shadow!.View * _shadow.Projection);
        }
        // Opaque shapes first, see-through ones after, so these blend over what is behind them.
        ViewDrawCalls = 0;
        DrawItems(DrawList.Opaque);
        // The sky fills what the opaque world left empty; see-through shapes blend over both.
        if (Loaded && SceneLook.HasSky(render))
        {
            Rlgl.DrawRenderBatchActive();
            _look!.DrawSky(render, view * projection, engine.Time.Time);
            Tape?.Add(new TapeEntry { Op = TapeOp.Sky, Matrix = view * projection, Seconds = engine.Time.Time });
            ViewDrawCalls++;
        }
        DrawItems(DrawList.SeeThrough);
        DrawOverlays(render);

        Rlgl.DrawRenderBatchActive();
        SetCullFace(CullBack);
        if (_passes.Count > 0)
        {
            tape?.Add(new TapeEntry { Op = TapeOp.Passes, Matrix = view });
            Rlgl.DisableBackfaceCulling();
            var context = new DrawContext(engine, camera, view);
            foreach (var p in _passes)
            {
                try
                {
                    p.Draw(context);
                }
                catch (Exception ex)
                {
                    engine.Log.Once("pass." + p.GetType().Name, LogLevel.Error, $"Draw pass {p.GetType().Name} failed: {ex.Message}");
                }
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
        Raylib.EndMode3D();
        tape?.Op(TapeOp.End3D);

        // Colour grading: black laid over the 3D view with opacity 1 − exposure leaves every colour
        // times the exposure (linear); the interface is drawn after, untouched.
        if (exposure < 1f)
        {
            Raylib.DrawRectangle(0, 0, width, height, new RlColor(0, 0, 0, GradingOpacity(exposure)));
            tape?.Op(TapeOp.Grading, GradingOpacity(exposure));
        }
    }

    private void Clear(RlColor colour)
    {
        Raylib.ClearBackground(colour);
        Tape?.Add(new TapeEntry { Op = TapeOp.Clear, Colour = colour });
    }

    /// <summary>Loads a projection and a view (System.Numerics layout) and turns depth testing on.</summary>
    private void LoadMatrices(in Matrix4x4 projection, in Matrix4x4 view)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(DrawSpace.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(DrawSpace.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Tape?.Matrices(projection, view);
    }

    private void SetCullFace(int face)
    {
        Rlgl.SetCullFace(face);
        Tape?.Op(TapeOp.CullFace, face);
    }

    private void SetCulling(bool on)
    {
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        Tape?.Op(TapeOp.Culling, on ? 1 : 0);
    }

    /// <summary>
    /// The sun's depth pass: every opaque mesh drawn from the sun into the shadow map. False (and
    /// nothing drawn) without a sun or a shadow map.
    /// </summary>
    private bool DrawShadowMap(RenderSystem render)
    {
        ShadowDrawCalls = 0;
        var light = render.MainLight;
        if (_shadow is not { Ready: true } || light == null || light.intensity <= 0) return false;
        _shadow.Begin();
        Tape?.Add(new TapeEntry { Op = TapeOp.TargetBegin, Target = TapeTarget.ShadowMap });
        LoadMatrices(_shadow.Projection, _shadow.View);
        // Both faces: thin parts (a plane, a mudguard) cast from either side. A merged mesh of closed
        // shapes only needs the faces turned to the sun: the nearest surface along any ray of the
        // sun through a closed shape is one of those, so the depth picture is the same.
        SetCullFace(DrawSpace.FrontFacesWindClockwise ? CullFront : CullBack);
        var culling = false;
        SetCulling(false);
        var casters = DrawList.ShadowCasters;
        for (var i = 0; i < casters.Count; i++)
        {
            var item = casters[i];
            var closed = item.Batch is { Closed: true };
            if (closed != culling)
            {
                culling = closed;
                SetCulling(closed);
            }
            ShadowDrawCalls += Submit(DrawList, item, _depthMaterial);
        }
        SetCulling(true);
        ShadowMap.End(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Tape?.Op(TapeOp.TargetEnd);
        return true;
    }

    /// <summary>
    /// Works out what the main camera's first frame draws (merged and culled) without the graphics
    /// card, so that the frame itself finds it done: a start does this on a worker while the window
    /// opens. The frame's own <see cref="Draw"/> brings it up to date.
    /// </summary>
    public void PrepareDrawList(Engine engine, int width, int height)
    {
        var render = engine.GetSystem<RenderSystem>();
        var camera = render?.MainCamera;
        if (render == null || camera == null) return;
        var (view, projection) = ViewOf(camera, width, height);
        DrawList.Update(render, view * projection, camera.Transform.Position, CullDistance(render, camera), null);
    }

    private static (Matrix4x4 View, Matrix4x4 Projection) ViewOf(Camera camera, int width, int height)
    {
        var t = camera.Transform;
        var aspect = height > 0 ? (float)width / height : 1f;
        var near = MathF.Max(camera.nearClip, 0.001f);
        var far = MathF.Max(camera.farClip, near + 0.01f);
        return (DrawSpace.View(t.Position, t.Rotation), DrawSpace.Projection(Math.Clamp(camera.fieldOfView, 1f, 179f), aspect, near, far));
    }

    // Objects beyond the fog's end are not drawn when the fog melts into the sky there.
    private static float CullDistance(RenderSystem render, Camera camera)
    {
        var lighting = render.Lighting;
        return lighting is { fog: true } && lighting.fogEnd > lighting.fogStart && SameOnScreen(lighting.fogColor, camera.backgroundColor)
            ? lighting.fogEnd
            : float.PositiveInfinity;
    }

    /// <summary>
    /// Brings the draw list up to date for this camera and the batches' meshes on the graphics card
    /// with it. Beyond the fog's end nothing shows but the fog's colour; where that is the sky's too,
    /// what lies there is not drawn at all.
    /// </summary>
    private void UpdateDrawList(RenderSystem render, Camera camera, in Matrix4x4 viewProjection, Vector3 position, Matrix4x4? casterViewProjection)
    {
        var cull = CullDistance(render, camera);
        DrawList.Update(render, viewProjection, position, cull, casterViewProjection);
        // A new scene's pictures are read now, not when each first comes into view mid-ride.
        if (DrawList.Builds != _picturesLoadedFor)
        {
            _picturesLoadedFor = DrawList.Builds;
            var renderers = render.Renderers;
            for (var i = 0; i < renderers.Count; i++) Textures.Get(renderers[i].Texture);
        }
        var overlayRender = OverlayRender(render);
        _overlayLive = overlayRender != null;
        if (overlayRender != null)
        {
            _overlayList.Batching = DrawList.Batching;
            _overlayList.Culling = DrawList.Culling;
            _overlayList.Update(overlayRender, viewProjection, position, cull);
        }
        SyncMeshes(DrawList);
        if (overlayRender != null) SyncMeshes(_overlayList);
        var batches = DrawList.Batches.Count + (overlayRender != null ? _overlayList.Batches.Count : 0);
        var bodies = DrawList.DynamicBatches.Count + (overlayRender != null ? _overlayList.DynamicBatches.Count : 0);

        if (_dynamicMeshes.Count > bodies)
        {
            _staleDynamic.Clear();
            foreach (var b in _dynamicMeshes.Keys)
            {
                if (!HeldByAList(b)) _staleDynamic.Add(b);
            }
            foreach (var b in _staleDynamic)
            {
                Raylib.UnloadMesh(_dynamicMeshes[b].Mesh);
                _dynamicMeshes.Remove(b);
            }
        }
        // Batches of an earlier scene (or of batching switched off) leave the graphics card.
        if (_batchMeshes.Count > batches)
        {
            _staleBatches.Clear();
            foreach (var b in _batchMeshes.Keys)
            {
                if (!HeldByAList(b)) _staleBatches.Add(b);
            }
            foreach (var b in _staleBatches)
            {
                Unload(_batchMeshes[b].Meshes);
                _batchMeshes.Remove(b);
            }
        }
    }

    /// <summary>Brings the graphics card's meshes of <paramref name="list"/>'s batches up to date.</summary>
    private void SyncMeshes(DrawList list)
    {
        var batches = list.Batches;
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (_batchMeshes.TryGetValue(b, out var held) && held.Version == b.Version) continue;
            if (held.Meshes != null) Unload(held.Meshes);
            _batchMeshes[b] = (b.Members.Count > 0 ? Upload(b) : [], b.Version);
        }
        var bodies = list.DynamicBatches;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!_dynamicMeshes.TryGetValue(b, out var held))
            {
                b.TakeChangedVertices();
                b.TakeChangedColours();
                var colours = new RlColor[b.Colors.Length];
                ToRl(b.Colors, colours, 0, colours.Length);
                _dynamicMeshes[b] = (Upload(b.Positions, b.Normals, colours, b.Indices, dynamic: true), colours);
                continue;
            }
            SendChanged(b, held.Mesh, held.Colours, Tape);
        }
    }

    /// <summary>The render model the first overlay's renderers belong to, or null without an overlay.</summary>
    private static RenderSystem? OverlayRender(RenderSystem render)
    {
        if (render.Overlays.Count == 0) return null;
        var root = render.Overlays[0].Root.SceneObject;
        return root.IsDestroyed ? null : root.Engine.GetSystem<RenderSystem>();
    }

    // Without an overlay its list's last meshes leave the graphics card too.
    private bool HeldByAList(StaticBatch b) => DrawList.Holds(b) || (_overlayLive && _overlayList.Holds(b));

    private bool HeldByAList(DynamicBatch b) => DrawList.Holds(b) || (_overlayLive && _overlayList.Holds(b));

    // Raylib's colour has no typed equality: its Equals would box both sides every frame.
    private static bool SameOnScreen(GameColor a, GameColor b)
    {
        RlColor x = ToRl(a), y = ToRl(b);
        return x.R == y.R && x.G == y.G && x.B == y.B && x.A == y.A;
    }

    // Raylib's buffer slots of a mesh: positions, normals and colours.
    private const int PositionBuffer = 0, NormalBuffer = 2, ColourBuffer = 3;

    /// <summary>Sends a body's batch the vertices and colours that changed since the last frame.</summary>
    private static void SendChanged(DynamicBatch b, Mesh mesh, RlColor[] colours, DrawTape? tape)
    {
        var (first, count) = b.TakeChangedVertices();
        if (count > 0)
        {
            Send(mesh, PositionBuffer, b.Positions.Slice(first, count), first, tape);
            Send(mesh, NormalBuffer, b.Normals.Slice(first, count), first, tape);
        }
        (first, count) = b.TakeChangedColours();
        if (count > 0)
        {
            ToRl(b.Colors, colours, first, count);
            Send(mesh, ColourBuffer, colours.AsSpan(first, count), first, tape);
        }
    }

    /// <summary>Sends <paramref name="items"/> to buffer <paramref name="buffer"/> of <paramref name="mesh"/>, from item <paramref name="first"/> on.</summary>
    private static void Send<T>(Mesh mesh, int buffer, ReadOnlySpan<T> items, int first, DrawTape? tape)
        where T : unmanaged
    {
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(items);
        fixed (byte* p = bytes)
            Raylib.UpdateMeshBuffer(mesh, buffer, p, bytes.Length, first * sizeof(T));
        tape?.UpdateBuffer(mesh, buffer, bytes, first * sizeof(T));
    }

    private static void ToRl(ReadOnlySpan<GameColor> from, RlColor[] to, int first, int count)
    {
        for (var i = first; i < first + count; i++) to[i] = ToRl(from[i]);
    }

    private void DrawItems(IReadOnlyList<DrawItem> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var look = item.Look;
            // A batch's colours are in its vertices; the material's colour stays white for it.
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Merged ? RlColor.White : ToRl(look.Color);
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = Textures.Get(look.Texture) ?? _plainAlbedo;
            SetTextureScale(look.TextureSize);
            SetEmission(look.Emission);
            ViewDrawCalls += Submit(DrawList, item, _material);
        }
    }

    /// <summary>
    /// Draws <paramref name="item"/> of <paramref name="list"/> with <paramref name="material"/>: the
    /// whole mesh, or the stretches of a merged mesh the list says are in view. The number of draws made.
    /// </summary>
    private int Submit(DrawList list, in DrawItem item, Material material)
    {
        var mesh = MeshOf(item);
        var model = DrawSpace.ToRaylib(item.Model);
        Tape?.Draw(material.Shader.Id == _depthMaterial.Shader.Id, mesh, model, material.Maps[(int)MaterialMapIndex.Albedo].Color,
            material.Maps[(int)MaterialMapIndex.Albedo].Texture, list.Runs, item.RunStart, item.RunCount);
        if (item.RunCount == 0)
        {
            Raylib.DrawMesh(mesh, material, model);
            return 1;
        }
        // Raylib's own draw sets the shader's matrices and colour and the pictures' slots for this
        // mesh and placement, drawing no triangles; the stretches are then drawn with that state.
        var none = mesh;
        none.TriangleCount = 0;
        Raylib.DrawMesh(none, material, model);
        Rlgl.EnableShader(material.Shader.Id);
        for (var i = 0; i < MaterialMaps; i++)
        {
            var texture = material.Maps[i].Texture.Id;
            if (texture == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(texture);
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        var runs = list.Runs;
        for (var r = item.RunStart; r < item.RunStart + item.RunCount; r++)
            Rlgl.DrawVertexArrayElements(runs[r].First, runs[r].Count, null);
        for (var i = 0; i < MaterialMaps; i++)
        {
            if (material.Maps[i].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        return item.RunCount;
    }

    // Raylib's material slots (MAX_MATERIAL_MAPS).
    private const int MaterialMaps = 12;

    /// <summary>
    /// Other engines' renderers over the scene (a replayed ride's bike), see-through, after the
    /// scene's own see-through shapes; they are tested against the scene's depth and write their own.
    /// The first overlay is drawn from its own draw list, merged per material and culled as the
    /// scene is (its world's other renderers are listed there too, and left out here); any further
    /// one renderer by renderer.
    /// </summary>
    private void DrawOverlays(RenderSystem render)
    {
        var overlays = render.Overlays;
        if (overlays.Count == 0) return;
        var first = overlays[0];
        DrawOverlayItems(first, _overlayList.Opaque);
        DrawOverlayItems(first, _overlayList.SeeThrough);
        for (var o = 1; o < overlays.Count; o++)
        {
            var overlay = overlays[o];
            var parts = overlay.Renderers;
            for (var i = 0; i < parts.Count; i++)
            {
                var r = parts[i];
                DrawOverlayMesh(overlay.ColorOf(r), overlay.Glow, r, _meshes[(int)r.Primitive], r.Transform.LocalToWorld);
            }
        }
    }

    private void DrawOverlayItems(RenderOverlay overlay, IReadOnlyList<DrawItem> items)
    {
        var root = overlay.Root;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var carrier = item.Batch != null ? item.Batch.Root : item.Dynamic != null ? item.Dynamic.Root : item.Single!.Transform;
            if (!Under(carrier, root)) continue;
            // A merged draw's colours are in its vertices: the material only tints them and fades them.
            var colour = item.Merged ? overlay.MergedColor : overlay.ColorOf(item.Single!);
            SetOverlayLook(colour, overlay.Glow, item.Look);
            ViewDrawCalls += Submit(_overlayList, item, _material);
        }
    }

    private void DrawOverlayMesh(GameColor colour, GameColor glow, MeshRenderer look, Mesh mesh, in Matrix4x4 model)
    {
        SetOverlayLook(colour, glow, look);
        var placed = DrawSpace.ToRaylib(model);
        Raylib.DrawMesh(mesh, _material, placed);
        Tape?.Draw(false, mesh, placed, _material.Maps[(int)MaterialMapIndex.Albedo].Color, _material.Maps[(int)MaterialMapIndex.Albedo].Texture, [], 0, 0);
        ViewDrawCalls++;
    }

    private void SetOverlayLook(GameColor colour, GameColor glow, MeshRenderer look)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(colour);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = Textures.Get(look.Texture) ?? _plainAlbedo;
        SetTextureScale(look.TextureSize);
        SetEmission(new GameColor(look.Emission.R + glow.R, look.Emission.G + glow.G, look.Emission.B + glow.B));
    }

    private static bool Under(Velna.Platform.Core.Transform? t, Velna.Platform.Core.Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p == root) return true;
        }
        return false;
    }

    private Mesh MeshOf(in DrawItem item) =>
        item.Batch != null ? _batchMeshes[item.Batch].Meshes[item.Detail]
        : item.Dynamic != null ? _dynamicMeshes[item.Dynamic].Mesh
        : _meshes[(int)item.Single!.Primitive];

    /// <summary>A merged batch on the graphics card at each of its levels of detail: positions, normals, colours and triangles.</summary>
    private static Mesh[] Upload(StaticBatch batch)
    {
        var meshes = new Mesh[batch.DetailLevels];
        for (var level = 0; level < meshes.Length; level++)
        {
            var colours = new RlColor[batch.ColorsAt(level).Length];
            ToRl(batch.ColorsAt(level), colours, 0, colours.Length);
            meshes[level] = Upload(batch.PositionsAt(level), batch.NormalsAt(level), colours, batch.IndicesAt(level), dynamic: false);
        }
        return meshes;
    }

    private static void Unload(Mesh[] meshes)
    {
        foreach (var m in meshes)
        {
            if (m.VertexCount > 0) Raylib.UnloadMesh(m);
        }
    }

    /// <summary>Merged vertices on the graphics card; <paramref name="dynamic"/> for a mesh whose vertices are sent again often.</summary>
    private static Mesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<RlColor> colours, ReadOnlySpan<ushort> indices, bool dynamic)
    {
        var mesh = new Mesh(positions.Length, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        positions.CopyTo(mesh.VerticesAs<Vector3>());
        normals.CopyTo(mesh.NormalsAs<Vector3>());
        mesh.TexCoordsAs<Vector2>().Clear();
        colours.CopyTo(mesh.ColorsAs<RlColor>());
        indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, dynamic);
        return mesh;
    }

    private void SetFloat(int location, float value)
    {
        Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Float);
        Tape?.Uniform(location, ShaderUniformDataType.Float, [value]);
    }

    private void SetVector(int location, Vector3 value)
    {
        Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Vec3);
        Tape?.Uniform(location, ShaderUniformDataType.Vec3, [value.X, value.Y, value.Z]);
    }

    /// <summary>A matrix value of the lit shader, given in the System.Numerics layout.</summary>
    private void SetMatrix(int location, in Matrix4x4 value)
    {
        var m = DrawSpace.ToRaylib(value);
        Raylib.SetShaderValueMatrix(_shader, location, m);
        Tape?.Add(new TapeEntry { Op = TapeOp.UniformMatrix, Value = location, Matrix = m });
    }

    private void SetTextureScale(float textureSize)
    {
        var scale = textureSize > 0 && float.IsFinite(textureSize) ? 1f / textureSize : 0.25f;
        if (scale == _textureScaleSet) return;
        _textureScaleSet = scale;
        SetFloat(_locTextureScale, scale);
    }

    private void SetEmission(GameColor emission)
    {
        if (emission.Equals(_emissionSet)) return;
        _emissionSet = emission;
        SetVector(_locEmission, Rgb(emission));
    }

    /// <summary>Opacity 0..255 of the black laid over the view for <paramref name="exposure"/> (0..1).</summary>
    internal static int GradingOpacity(float exposure) => (int)MathF.Round((1 - Math.Clamp(exposure, 0f, 1f)) * 255);

    private static Vector3 Rgb(GameColor c) => new(c.R, c.G, c.B);

    /// <summary>A game colour (0..1 channels) as a Raylib colour (0..255).</summary>
    internal static RlColor ToRl(GameColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    /// <summary>Unloads the meshes and the material with its shader.</summary>
    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _meshes = [];
        foreach (var (m, _) in _batchMeshes.Values) Unload(m);
        _batchMeshes.Clear();
        foreach (var (m, _) in _dynamicMeshes.Values) Raylib.UnloadMesh(m);
        _dynamicMeshes.Clear();
        if (_shadow != null)
        {
            // Unloading a material unloads its textures too: hand back the borrowed ones first (the
            // pictures belong to the cache, the depth picture to the shadow map).
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _plainAlbedo;
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            // Unloads the material's own shader (the lit one) and frees its map list as well.
            Raylib.UnloadMaterial(_material);
            Raylib.UnloadMaterial(_depthMaterial);
            _look?.Dispose();
            _look = null;
            _shadow.Dispose();
            _shadow = null;
        }
        Textures.Dispose();
    }
}
