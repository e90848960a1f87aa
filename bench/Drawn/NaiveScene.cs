/*
 * Copies what one moment of the scene needs for drawing into flat arrays and fixed matrices, then
 * draws that same picture on demand. Snapshot is the way in: it needs a main camera, and the
 * constructor uploads the shapes, loads shaders and font, and reads renderers, light and interface
 * items. Frame then uses only this stored state and opens and closes its own Raylib drawing, so it
 * must not be called between another BeginDrawing and EndDrawing. Dispose releases the graphics
 * resources once the last frame is drawn.
 */
using System.Numerics;
using Raylib_cs;
using Velna.Desktop.Rendering;
using Velna.Platform.Rendering;
using Velna.Platform.UI;
using RlColor = Raylib_cs.Color;

namespace Velna.Bench.Drawn;

/// <summary>
/// The naive loop: what a hand-written Raylib program drawing this picture would do every frame,
/// from arrays filled once from a snapshot of the scene: every renderer one by one (no merging, no
/// culling) into the sun's depth pass and the lit pass, then the texts. Our frame against it
/// measures our merging and culling rather than our overhead (<c>naive_ratio</c>).
/// </summary>
internal sealed unsafe class NaiveScene : IDisposable
{
    /// <summary>
    /// Indexed by the PrimitiveMesh value itself, so those values must run from 0 without gaps;
    /// Mesh in an item is such an index.
    /// </summary>
    private readonly Mesh[] _meshes;
    private readonly (int Mesh, Matrix4x4 Model, RlColor Colour, Texture2D Texture, float Scale, Vector3 Emission)[] _items;
    private readonly (string Text, Vector2 At, float Size, RlColor Colour)[] _texts;
    private readonly (Rectangle Rect, RlColor Colour)[] _panels;
    private readonly ShadowMap _shadow;
    private readonly Shader _lit;
    private Material _material;
    private Material _depth;
    private readonly Font _font;
    private readonly Matrix4x4 _view, _projection, _lightViewProjection;
    private readonly RlColor _sky;
    private readonly int _locScale, _locEmission;
    private readonly SceneLook _look;
    private readonly RenderSystem _render;
    private readonly double _time;

    private NaiveScene(Engine engine, SceneRenderer scene, UiSystem ui, string contentRoot, Camera camera)
    {
        var shapes = Enum.GetValues<PrimitiveMesh>();
        _meshes = new Mesh[shapes.Length];
        foreach (var shape in shapes) _meshes[(int)shape] = SceneRenderer.Upload(PrimitiveMeshData.Build(shape));
        var render = engine.GetSystem<RenderSystem>()!;
        _lit = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        // The default material's own picture, kept before Frame overwrites the slot; it stands in
        // for renderers whose texture is not found.
        var plain = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _depth = Raylib.LoadMaterialDefault();
        _depth.Shader = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        _shadow = new ShadowMap(new Log());
        // DrawMesh binds the pictures in a material's slots, so the depth target put here once
        // reaches every lit draw.
        if (_shadow.Ready) _material.Maps[(int)MaterialMapIndex.Metalness].Texture = _shadow.DepthTexture;

        var list = new List<(int, Matrix4x4, RlColor, Texture2D, float, Vector3)>();
        foreach (var r in render.Renderers)
        {
            // The scale is the inverse of the texture size: a size of 4 gives 0.25.
            list.Add(((int)r.Primitive, DrawSpace.ToRaylib(r.Transform.LocalToWorld), SceneRenderer.ToRl(r.Color),
                scene.Textures.Get(r.Texture) ?? plain, 1f / r.TextureSize, new Vector3(r.Emission.R, r.Emission.G, r.Emission.B)));
        }
        _items = list.ToArray();

        var t = camera.Transform;
        _view = DrawSpace.View(t.Position, t.Rotation);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        // The cast keeps the aspect a fraction: 1280 by 720 gives 1.78, where whole-number
        // division would give 1.
        _projection = DrawSpace.Projection(camera.fieldOfView, (float)width / height, camera.nearClip, camera.farClip);
        _sky = SceneRenderer.ToRl(camera.backgroundColor);
        var light = render.MainLight;
        if (light != null) _shadow.Aim(light.Direction, t.Position, t.Forward);
        // Multiplied after Aim, so that it holds the aimed matrices; System.Numerics applies the
        // left factor, the view, first.
        _lightViewProjection = _shadow.View * _shadow.Projection;

        // The same light, lamps and sky as the game's view, set once: the snapshot does not move.
        _look = new SceneLook(_lit, scene.Textures);
        _look.SetLighting(render, t.Position, t.Forward);
        _render = render;
        _time = engine.Time.Time;
        // Uniforms stay in the shader program between draws, so Frame sets only the two that
        // change with the item.
        Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "shadowsOn"), _shadow.Ready && light != null ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(_lit, Raylib.GetShaderLocation(_lit, "lightViewProjection"), DrawSpace.ToRaylib(_lightViewProjection));
        _locScale = Raylib.GetShaderLocation(_lit, "textureScale");
        _locEmission = Raylib.GetShaderLocation(_lit, "emission");

        // Glyphs are rasterised at 48 pixels and scaled when drawn: a 24-pixel text is drawn at
        // half size. Null and 0 ask for Raylib's default character set.
        _font = Raylib.LoadFontEx(Path.Combine(contentRoot, "fonts", "VelnaSans.ttf"), 48, null, 0);
        var texts = new List<(string, Vector2, float, RlColor)>();
        var panels = new List<(Rectangle, RlColor)>();
        foreach (var item in ui.DrawItems)
        {
            var rect = new Rectangle(item.Rect.X, item.Rect.Y, item.Rect.Width, item.Rect.Height);
            // A text item without a Text fits neither branch and is dropped. Frame draws the
            // panels first and the texts over them, whatever their order in the list.
            if (item.Kind == UiDrawKind.Text && item.Text != null)
                texts.Add((item.Text.text, new Vector2(rect.X, rect.Y), item.FontPixels, SceneRenderer.ToRl(item.Color)));
            else if (item.Kind != UiDrawKind.Text)
                panels.Add((rect, SceneRenderer.ToRl(item.Color)));
        }
        _texts = texts.ToArray();
        _panels = panels.ToArray();
    }

    /// <summary>
    /// Counts items, one per renderer, not uploaded shapes: 500 boxes count as 500.
    /// </summary>
    public int MeshCount => _items.Length;

    public static NaiveScene? Snapshot(Engine engine, SceneRenderer scene, UiSystem ui, string contentRoot)
    {
        var camera = engine.GetSystem<RenderSystem>()?.MainCamera;
        return camera == null ? null : new NaiveScene(engine, scene, ui, contentRoot, camera);
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_sky);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the 2D projection, which EndMode3D pops again for the panels and texts; Load
        // replaces only the top of the stack.
        Rlgl.PushMatrix();
        if (_shadow.Ready)
        {
            _shadow.Begin();
            Load(_shadow.Projection, _shadow.View);
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
            foreach (var item in _items)
            {
                // Only fully opaque items go into the depth pass; an alpha of 254 is already left
                // out.
                if (item.Colour.A < 255) continue;
                Raylib.DrawMesh(_meshes[item.Mesh], _depth, item.Model);
            }
            Rlgl.EnableBackfaceCulling();
            ShadowMap.End(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        Load(_projection, _view);
        Rlgl.EnableDepthTest();
        // In rlgl 0 culls front faces and 1 back faces; 1 is put back before the interface is
        // drawn.
        Rlgl.SetCullFace(0);
        // Pass 0 draws the opaque items; pass 1 draws the sky, then the translucent ones, so that
        // they blend over both. Within a pass the snapshot's order holds, without sorting by
        // distance.
        for (var pass = 0; pass < 2; pass++)
        {
            if (pass == 1 && SceneLook.HasSky(_render))
            {
                Rlgl.DrawRenderBatchActive();
                _look.DrawSky(_render, _view * _projection, _time);
            }
            foreach (var item in _items)
            {
                // Alpha 128 gives true against false in pass 0 and is skipped, then true against
                // true in pass 1 and is drawn; alpha 255 goes the other way.
                if ((item.Colour.A < 255) != (pass == 1)) continue;
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Colour;
                _material.Maps[(int)MaterialMapIndex.Albedo].Texture = item.Texture;
                Raylib.SetShaderValue(_lit, _locScale, item.Scale, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(_lit, _locEmission, item.Emission, ShaderUniformDataType.Vec3);
                Raylib.DrawMesh(_meshes[item.Mesh], _material, item.Model);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        foreach (var (rect, colour) in _panels) Raylib.DrawRectangleRec(rect, colour);
        foreach (var (text, at, size, colour) in _texts) Raylib.DrawTextEx(_font, text, at, size, 0, colour);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Sets the rlgl matrices that DrawMesh reads, and leaves ModelView as the current mode.
    /// </summary>
    private static void Load(Matrix4x4 projection, Matrix4x4 view)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(DrawSpace.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(DrawSpace.ToRaylib(view));
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        // UnloadMaterial also deletes pictures that are not Raylib's default. These belong to the
        // scene's texture cache and the shadow map, so both slots are emptied first; the
        // material's shader does go with it.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadMaterial(_depth);
        _look.Dispose();
        _shadow.Dispose();
        Raylib.UnloadFont(_font);
    }
}
