/*
 * Measures drawn frames inside an already open Raylib window and prints one "name value unit" line
 * per figure. Run warms the game's frame up, freezes the scene into a BareScene, then times a
 * block of game frames and a block of bare frames in each round. PropsScaling follows on the same
 * engine and times only the scene's draw call, with its extra props switched on and off. The
 * engine moves on with every game frame while the snapshot stands still, so the snapshot must be
 * taken after the warm-up. The result is 0, or 1 when there is no camera for the snapshot or the
 * props stayed out of view.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velna.Desktop.Rendering;
using Velna.Platform.Rendering;
using Velna.Platform.UI;
using RlColor = Raylib_cs.Color;

namespace Velna.Desktop;

/// <summary>
/// The drawn-frame benchmark (developer option --bench-draw): the game's whole frame (engine frame,
/// 3D view with its shadow pass and draw passes, interface) against a bare Raylib loop that draws
/// the same meshes with the same shaders, shadow pass, pictures and texts from a snapshot of the
/// scene, with none of the game around it. The two run in the same window, in alternating blocks,
/// and each block's median is compared with its neighbour's, so both meet the same machine.
/// </summary>
internal static class DrawBench
{
    /// <summary>
    /// Untimed frames run before the snapshot and again before the timing, so first-use work such
    /// as JIT compilation stays out of the figures. At 1/60 s each, 90 frames move the game on by
    /// 1.5 s.
    /// </summary>
    private const int WarmFrames = 90;
    /// <summary>
    /// An odd count makes the median over the rounds one measured value (the 4th of 7) and not a
    /// mean of two.
    /// </summary>
    private const int Rounds = 7;
    private const int BlockFrames = 90;
    /// <summary>
    /// The game gets a fixed step whatever a frame really took, so a slow machine runs the same
    /// game time as a fast one: 90 warm and 630 timed frames are 12 s.
    /// </summary>
    private const float FrameTime = 1f / 60;

    /// <summary>Runs the benchmark on the scene already open and prints its lines; 0 when done.</summary>
    public static int Run(Engine engine, SceneRenderer scene, UiRenderer ui, Action<Engine> afterFrame, string contentRoot, Log log)
    {
        var uiSystem = engine.GetOrAddSystem<UiSystem>();
        // The order matters: the size is set before the engine's frame can use it, and the layout
        // runs after afterFrame so that it takes in what that callback built or changed. DrawItems
        // is read only after the layout.
        void OurFrame()
        {
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            engine.ScreenSize = new Vector2(width, height);
            engine.Frame(FrameTime);
            afterFrame(engine);
            uiSystem.Layout();
            Raylib.BeginDrawing();
            scene.Draw(engine, width, height);
            ui.Draw(uiSystem.DrawItems);
            Raylib.EndDrawing();
        }

        for (var i = 0; i < WarmFrames; i++) OurFrame();
        // The snapshot reads the interface's draw items and the renderers as the last warm frame
        // left them. It borrows the scene's textures, so the scene renderer has to outlive it.
        using var bare = BareScene.Snapshot(engine, scene, uiSystem, contentRoot);
        if (bare == null)
        {
            log.Error("Drawn-frame benchmark: the scene has no camera to draw from.");
            return 1;
        }
        // The bare loop has its own shaders, meshes and font, so it needs its own warm-up.
        for (var i = 0; i < WarmFrames; i++) bare.Frame();

        long drawCalls = 0, viewDrawCalls = 0;
        var spreadByRound = new double[Rounds];
        var bareSpreadByRound = new double[Rounds];
        var oursByRound = new double[Rounds];
        var bareByRound = new double[Rounds];
        var ratios = new double[Rounds];
        var block = new double[BlockFrames];
        long allocated = 0;
        var watch = new Stopwatch();
        for (var r = 0; r < Rounds; r++)
        {
            // The counter covers this thread only and is read again before the sorting copies are
            // made, so the benchmark's own arrays do not count as the game's allocations.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < BlockFrames; i++)
            {
                // The time includes EndDrawing, and with it the buffer swap and any wait for a
                // frame cap. A cap would lift both loops to the same length and pull the ratio
                // towards 1, so the two compare only when frames run unpaced.
                watch.Restart();
                OurFrame();
                block[i] = watch.Elapsed.TotalMicroseconds;
                drawCalls += scene.DrawCalls;
                viewDrawCalls += scene.ViewDrawCalls;
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // A sorted copy is enough here because block itself is overwritten by the bare frames
            // below.
            var sorted = (double[])block.Clone();
            Array.Sort(sorted);
            oursByRound[r] = Percentile(sorted, 0.5);
            // Slow frames against the usual one within this block: a median of 500 us and a 99th
            // percentile of 600 us give 1.2.
            spreadByRound[r] = Percentile(sorted, 0.99) / oursByRound[r];
            for (var i = 0; i < BlockFrames; i++)
            {
                watch.Restart();
                bare.Frame();
                block[i] = watch.Elapsed.TotalMicroseconds;
            }
            var bareSorted = (double[])block.Clone();
            Array.Sort(bareSorted);
            bareByRound[r] = Percentile(bareSorted, 0.5);
            bareSpreadByRound[r] = Percentile(bareSorted, 0.99) / bareByRound[r];
            // Bare over game, so higher is better for the game: 400 us bare and 500 us drawn give
            // 0.8, and 1 means the game costs no more than the bare loop. The ratio is taken per
            // round, before the median, so slow drift of the machine largely cancels out.
            ratios[r] = bareByRound[r] / oursByRound[r];
        }
        Print("drawn_frame_us", Median(oursByRound), "us");
        Print("bare_frame_us", Median(bareByRound), "us");
        Print("drawn_ratio", Median(ratios), "ratio");
        // Within each block, so that a machine busier in one block than in another (the load of other
        // programs drifts over a minute) is not taken for an uneven frame rate.
        Print("drawn_p99_over_p50", Median(spreadByRound), "ratio");
        // The same for the bare loop: what the machine itself adds to the spread.
        Print("bare_p99_over_p50", Median(bareSpreadByRound), "ratio");
        // The sums run over all rounds, so they are divided by 7 x 90 = 630 frames; the cast keeps
        // the fraction that integer division would drop.
        Print("drawn_alloc_bytes_per_frame", (double)allocated / (Rounds * BlockFrames), "bytes");
        Print("drawn_meshes", bare.MeshCount, "count");
        Print("draw_calls_per_frame", (double)drawCalls / (Rounds * BlockFrames), "calls");
        Print("view_draw_calls_per_frame", (double)viewDrawCalls / (Rounds * BlockFrames), "calls");
        // The figures above are already printed by now; a failed scaling case changes only the
        // exit code and leaves out its own lines.
        return PropsScaling(engine, scene, OurFrame, watch, log) ? 0 : 1;
    }

    /// <summary>Static props the scaling case adds around the ride.</summary>
    public const int ExtraProps = 1000;

    /// <summary>
    /// The scaling case: the 3D view's draw submission (the renderer's work on this thread for one
    /// frame) with <see cref="ExtraProps"/> extra static props around the ride against without them,
    /// in alternating blocks; the props are merged and culled like any scenery. False (and no figures)
    /// when the props were not drawn.
    /// </summary>
    private static bool PropsScaling(Engine engine, SceneRenderer scene, Action frame, Stopwatch watch, Log log)
    {
        var camera = engine.GetSystem<RenderSystem>()?.MainCamera;
        // Without a camera there is nothing to compare, which counts as done and prints no
        // figures.
        if (camera == null) return true;
        // One parent holds all the props, so a single SetActive or Destroy on it covers them.
        var props = engine.CreateObject("BenchProps");
        // The fixed seed gives the same sequence of positions and turns in every run on the same
        // runtime, so figures can be compared between runs.
        var random = new Random(20_240_601);
        var at = camera.Transform.Position;
        Platform.Core.Color[] colours = [new(0.55f, 0.35f, 0.2f), new(0.3f, 0.45f, 0.25f), new(0.6f, 0.6f, 0.6f)];
        for (var i = 0; i < ExtraProps; i++)
        {
            var o = engine.CreateObject("prop" + i, props.Transform);
            // Beside the road (at least 6 m off its line), from behind the start to 250 m ahead.
            var x = (6 + (float)random.NextDouble() * 60) * (random.Next(2) == 0 ? -1 : 1);
            o.Transform.Position = new Vector3(at.X + x, 0.5f, at.Z - 50 + (float)random.NextDouble() * 300);
            o.Transform.EulerAngles = new Vector3(0, (float)random.NextDouble() * 90, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = i % 3 == 0 ? "cylinder" : "box";
            r.Color = colours[i % colours.Length];
        }
        var plain = new double[Rounds];
        var crowded = new double[Rounds];
        var ratios = new double[Rounds];
        var block = new double[BlockFrames];
        long crowdedCalls = 0;
        // Renderers drawn per frame with the props and without: the props must have been in view.
        var inView = new long[2];
        // Times one block with the props on or off and returns its median. The ten untimed frames
        // after the switch keep the cost of taking in the changed set of renderers out of the
        // samples.
        double Block(bool withProps)
        {
            props.SetActive(withProps);
            scene.DrawList.Invalidate();
            for (var i = 0; i < 10; i++) frame();
            for (var i = 0; i < BlockFrames; i++)
            {
                int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
                // The engine's frame and BeginDrawing come before the watch starts and EndDrawing
                // after it is read, so the sample holds the draw submission alone, without game
                // logic or the buffer swap. Neither the layout nor the interface is run here.
                engine.Frame(FrameTime);
                Raylib.BeginDrawing();
                watch.Restart();
                scene.Draw(engine, width, height);
                block[i] = watch.Elapsed.TotalMicroseconds;
                Raylib.EndDrawing();
                if (withProps) crowdedCalls += scene.DrawCalls;
                inView[withProps ? 1 : 0] += scene.DrawList.RenderersInView;
            }
            return Median(block);
        }
        for (var r = 0; r < Rounds; r++)
        {
            plain[r] = Block(false);
            crowded[r] = Block(true);
            // With over without, the other way round from drawn_ratio: 1 means the props cost
            // nothing, and 300 us against 200 us gives 1.5.
            ratios[r] = crowded[r] / plain[r];
        }
        // The props go before the check, so they leave the scene whether it passes or fails.
        engine.Destroy(props);
        // A tenth of the props in view on average at least: else the case measured an empty field.
        var propsInView = (inView[1] - inView[0]) / (double)(Rounds * BlockFrames);
        // The limit is 1000 / 10 = 100 more renderers a frame. For example, sums of 189000 with
        // the props and 50400 without differ by 138600, which over 630 frames is 220 and passes.
        if (propsInView < ExtraProps / 10)
        {
            log.Error($"Drawn-frame benchmark: check failed: the props were not in view ({propsInView:0.#} more renderers drawn a frame with them).");
            return false;
        }
        Print("draw_submit_us", Median(plain), "us");
        Print("draw_submit_1000_props_us", Median(crowded), "us");
        Print("draw_submit_props_ratio", Median(ratios), "ratio");
        Print("draw_calls_1000_props_per_frame", (double)crowdedCalls / (Rounds * BlockFrames), "calls");
        Print("props_in_view_per_frame", propsInView, "count");
        return true;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the system's language, so scripts can
    /// read the lines; values are rounded to three decimals.
    /// </summary>
    private static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name} {value:0.###} {unit}"));

    /// <summary>
    /// Sorts a copy, so the caller's values stay in the order they were measured.
    /// </summary>
    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return Percentile(copy, 0.5);
    }

    /// <summary>
    /// Interpolates between the two nearest values; the list must be sorted ascending and not
    /// empty. With 90 values, share 0.5 lands at 44.5, halfway between indexes 44 and 45, and share
    /// 0.99 at 88.11, just past index 88. The cap on hi keeps share 1 inside the list.
    /// </summary>
    private static double Percentile(IReadOnlyList<double> sorted, double share)
    {
        var at = share * (sorted.Count - 1);
        var lo = (int)Math.Floor(at);
        var hi = Math.Min(lo + 1, sorted.Count - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }

    /// <summary>
    /// The bare loop: what a hand-written Raylib program drawing this picture would do every frame,
    /// from arrays filled once: the sun's depth pass, the lit pass and the texts.
    /// </summary>
    private sealed unsafe class BareScene : IDisposable
    {
        private readonly Mesh[] _meshes;
        /// <summary>
        /// Mesh is an index into _meshes, and Texture is borrowed from the scene's textures or is
        /// the default material's own.
        /// </summary>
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

        private BareScene(Engine engine, SceneRenderer scene, UiSystem ui, string contentRoot, Camera camera)
        {
            var shapes = Enum.GetValues<PrimitiveMesh>();
            // The enum value serves as the array index here and in the items, so the values of
            // PrimitiveMesh must run from 0 without gaps.
            _meshes = new Mesh[shapes.Length];
            foreach (var shape in shapes) _meshes[(int)shape] = SceneRenderer.Upload(PrimitiveMeshData.Build(shape));
            var render = engine.GetSystem<RenderSystem>()!;
            _lit = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _lit;
            var plain = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
            _depth = Raylib.LoadMaterialDefault();
            _depth.Shader = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
            _shadow = new ShadowMap(new Log());
            // DrawMesh binds the textures in the material's maps by itself, so the shadow depth
            // travels in the metalness slot and needs no binding per draw.
            if (_shadow.Ready) _material.Maps[(int)MaterialMapIndex.Metalness].Texture = _shadow.DepthTexture;

            var list = new List<(int, Matrix4x4, RlColor, Texture2D, float, Vector3)>();
            // Every renderer becomes an item of its own, with nothing merged or culled. Its matrix
            // and colour are fixed here, so later movement in the game does not reach the bare
            // loop.
            foreach (var r in render.Renderers)
            {
                list.Add(((int)r.Primitive, DrawSpace.ToRaylib(r.Transform.LocalToWorld), SceneRenderer.ToRl(r.Color),
                    scene.Textures.Get(r.Texture) ?? plain, 1f / r.TextureSize, new Vector3(r.Emission.R, r.Emission.G, r.Emission.B)));
            }
            _items = list.ToArray();

            var t = camera.Transform;
            _view = DrawSpace.View(t.Position, t.Rotation);
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            _projection = DrawSpace.Projection(camera.fieldOfView, (float)width / height, camera.nearClip, camera.farClip);
            _sky = SceneRenderer.ToRl(camera.backgroundColor);
            var light = render.MainLight;
            if (light != null) _shadow.Aim(light.Direction, t.Position, t.Forward);
            // System.Numerics transforms row vectors, so the view stands before the projection in
            // the product.
            _lightViewProjection = _shadow.View * _shadow.Projection;

            // The same light, lamps and sky as the game's view, set once: the snapshot does not move.
            _look = new SceneLook(_lit, scene.Textures);
            _look.SetLighting(render, t.Position, t.Forward);
            _render = render;
            _time = engine.Time.Time;
            // The shader is told to use shadows only when the map exists and a light has aimed it.
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "shadowsOn"), _shadow.Ready && light != null ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValueMatrix(_lit, Raylib.GetShaderLocation(_lit, "lightViewProjection"), DrawSpace.ToRaylib(_lightViewProjection));
            _locScale = Raylib.GetShaderLocation(_lit, "textureScale");
            _locEmission = Raylib.GetShaderLocation(_lit, "emission");

            _font = Raylib.LoadFontEx(Path.Combine(contentRoot, "fonts", "VelnaSans.ttf"), 48, null, 0);
            var texts = new List<(string, Vector2, float, RlColor)>();
            var panels = new List<(Rectangle, RlColor)>();
            // Pictures and other items that are not text are kept as plain coloured rectangles.
            // Frame draws all of them first and the texts on top.
            foreach (var item in ui.DrawItems)
            {
                var rect = new Rectangle(item.Rect.X, item.Rect.Y, item.Rect.Width, item.Rect.Height);
                if (item.Kind == UiDrawKind.Text && item.Text != null)
                    texts.Add((item.Text.text, new Vector2(rect.X, rect.Y), item.FontPixels, SceneRenderer.ToRl(item.Color)));
                else if (item.Kind != UiDrawKind.Text)
                    panels.Add((rect, SceneRenderer.ToRl(item.Color)));
            }
            _texts = texts.ToArray();
            _panels = panels.ToArray();
        }

        public int MeshCount => _items.Length;

        public static BareScene? Snapshot(Engine engine, SceneRenderer scene, UiSystem ui, string contentRoot)
        {
            var camera = engine.GetSystem<RenderSystem>()?.MainCamera;
            return camera == null ? null : new BareScene(engine, scene, ui, contentRoot, camera);
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(_sky);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Saves the 2D projection; EndMode3D takes it back off the stack before the panels and
            // texts are drawn.
            Rlgl.PushMatrix();
            if (_shadow.Ready)
            {
                _shadow.Begin();
                Load(_shadow.Projection, _shadow.View);
                Rlgl.EnableDepthTest();
                // Both sides of a mesh go into the depth map; culling is turned on again right
                // after this pass.
                Rlgl.DisableBackfaceCulling();
                foreach (var item in _items)
                {
                    // Translucent items cast no shadow: alpha 128 is skipped here, alpha 255 is
                    // drawn.
                    if (item.Colour.A < 255) continue;
                    Raylib.DrawMesh(_meshes[item.Mesh], _depth, item.Model);
                }
                Rlgl.EnableBackfaceCulling();
                ShadowMap.End(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }
            // The shadow pass left the light's matrices loaded, so the camera's must replace them
            // before the lit pass.
            Load(_projection, _view);
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(0);
            // Pass 0 draws the opaque items and pass 1 the translucent ones, with the sky in
            // between, so that translucent surfaces blend over the sky as well as over the solid
            // scene.
            for (var pass = 0; pass < 2; pass++)
            {
                if (pass == 1 && SceneLook.HasSky(_render))
                {
                    Rlgl.DrawRenderBatchActive();
                    _look.DrawSky(_render, _view * _projection, _time);
                }
                foreach (var item in _items)
                {
                    if ((item.Colour.A < 255) != (pass == 1)) continue;
                    _material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Colour;
                    _material.Maps[(int)MaterialMapIndex.Albedo].Texture = item.Texture;
                    // Scale and emission are uniforms of the one shared shader and keep their last
                    // value, so they are set before each draw.
                    Raylib.SetShaderValue(_lit, _locScale, item.Scale, ShaderUniformDataType.Float);
                    Raylib.SetShaderValue(_lit, _locEmission, item.Emission, ShaderUniformDataType.Vec3);
                    Raylib.DrawMesh(_meshes[item.Mesh], _material, item.Model);
                }
            }
            // Pending batched geometry is flushed while the 3D state still holds; the cull face is
            // then put back for the 2D drawing.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            foreach (var (rect, colour) in _panels) Raylib.DrawRectangleRec(rect, colour);
            foreach (var (text, at, size, colour) in _texts) Raylib.DrawTextEx(_font, text, at, size, 0, colour);
            Raylib.EndDrawing();
        }

        /// <summary>
        /// MultMatrixf multiplies onto the current matrix, so each stack is reset to identity
        /// first. The model-view stack is left as the current one.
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
            // UnloadMaterial also frees the textures in the material's maps. The slots are emptied
            // first because the albedo may belong to the scene's textures, which the game still
            // uses, and the depth texture belongs to _shadow, which is disposed below.
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            Raylib.UnloadMaterial(_material);
            Raylib.UnloadMaterial(_depth);
            _look.Dispose();
            _shadow.Dispose();
            Raylib.UnloadFont(_font);
        }
    }
}
