using Raylib_cs;
using Velna.Desktop.Rendering;
using Velna.Platform.Rendering;

namespace Velna.Bench.Drawn;

/// <summary>What the replay leaves out on purpose, to show that the picture check catches it.</summary>
internal enum Plant
{
    /// <summary>Nothing: the exact replay.</summary>
    None,

    /// <summary>No sun's depth pass (nor the scenery's): the replay's shadow map stays empty.</summary>
    MissingShadowPass,

    /// <summary>The lit draw with the most triangles is not made.</summary>
    MissingMesh,
}

/// <summary>
/// The bare loop: a frame's <see cref="DrawTape"/> played back with plain Raylib calls, as a
/// hand-written program drawing exactly our picture would make them: the same meshes (on the
/// graphics card already), placements, colours, pictures and shader values, the same buffer updates,
/// into depth targets of its own (so a missing depth pass shows), then the passes and the interface
/// drawn from the same frame's state. None of the game runs: no engine frame, no draw list, no culling.
/// </summary>
internal sealed unsafe class TapeReplay : IDisposable
{
    // Raylib's material slots (MAX_MATERIAL_MAPS).
    private const int MaterialMaps = 12;

    private readonly ShadowMap _map;
    private readonly ShadowMap _scenery;
    private Material _lit;
    private Material _depth;
    private readonly Shader _litShader;
    private readonly Plant _plant;
    private readonly SceneLook _look;
    private readonly RenderSystem _render;

    /// <summary>A replay with its own depth targets and materials on the shaders of <paramref name="scene"/> (loaded).</summary>
    public TapeReplay(SceneRenderer scene, RenderSystem render, Log log, Plant plant)
    {
        _render = render;
        _plant = plant;
        _map = new ShadowMap(log);
        _scenery = new ShadowMap(log);
        _litShader = scene.LitMaterial.Shader;
        _lit = Raylib.LoadMaterialDefault();
        _lit.Shader = _litShader;
        if (_map.Ready) _lit.Maps[(int)MaterialMapIndex.Metalness].Texture = _map.DepthTexture;
        _depth = Raylib.LoadMaterialDefault();
        _depth.Shader = scene.DepthMaterial.Shader;
        _look = new SceneLook(_litShader, scene.Textures);
    }

    /// <summary>Plays one frame's 3D view from <paramref name="tape"/>; <paramref name="passes"/> draws the extra passes for a view.</summary>
    public void Play(DrawTape tape, Action<System.Numerics.Matrix4x4> passes)
    {
        var entries = tape.Entries;
        var runs = tape.Runs;
        var floats = tape.Floats;
        var bytes = tape.Bytes;
        var skipped = _plant == Plant.MissingMesh ? Largest(entries) : -1;
        var inTarget = false;
        for (var i = 0; i < entries.Length; i++)
        {
            ref readonly var e = ref entries[i];
            // A planted missing depth pass: everything drawn into a depth target is left out.
            if (inTarget && _plant == Plant.MissingShadowPass && e.Op != TapeOp.TargetEnd) continue;
            switch (e.Op)
            {
                case TapeOp.Clear:
                    Raylib.ClearBackground(e.Colour);
                    break;
                case TapeOp.Begin3D:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.MatrixMode(MatrixMode.Projection);
                    Rlgl.PushMatrix();
                    break;
                case TapeOp.TargetBegin:
                    inTarget = true;
                    if (_plant != Plant.MissingShadowPass) (e.Target == TapeTarget.Scenery ? _scenery : _map).Begin(clear: e.Value == 0);
                    break;
                case TapeOp.TargetEnd:
                    if (_plant != Plant.MissingShadowPass || !inTarget) ShadowMap.End(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                    inTarget = false;
                    break;
                case TapeOp.CopyScenery:
                    ShadowMap.Copy(_scenery, _map);
                    break;
                case TapeOp.Matrices:
                    Rlgl.MatrixMode(MatrixMode.Projection);
                    Rlgl.LoadIdentity();
                    Rlgl.MultMatrixf(DrawSpace.ToRaylib(e.Matrix));
                    Rlgl.MatrixMode(MatrixMode.ModelView);
                    Rlgl.LoadIdentity();
                    Rlgl.MultMatrixf(DrawSpace.ToRaylib(e.Matrix2));
                    Rlgl.EnableDepthTest();
                    break;
                case TapeOp.CullFace:
                    Rlgl.SetCullFace(e.Value);
                    break;
                case TapeOp.Culling:
                    if (e.Value != 0) Rlgl.EnableBackfaceCulling();
                    else Rlgl.DisableBackfaceCulling();
                    break;
                case TapeOp.Uniform:
                    fixed (float* f = floats.Slice(e.DataStart, e.DataLength))
                        Raylib.SetShaderValue(_litShader, e.Value, f, e.Uniform);
                    break;
                case TapeOp.Lighting:
                    _look.SetLighting(_render, e.At, e.Along);
                    break;
                case TapeOp.Sky:
                    Rlgl.DrawRenderBatchActive();
                    _look.DrawSky(_render, e.Matrix, e.Seconds);
                    break;
                case TapeOp.UniformMatrix:
                    Raylib.SetShaderValueMatrix(_litShader, e.Value, e.Matrix);
                    break;
                case TapeOp.Draw:
                    if (i == skipped) break;
                    Draw(e, runs);
                    break;
                case TapeOp.UpdateBuffer:
                    fixed (byte* b = bytes.Slice(e.DataStart, e.DataLength))
                        Raylib.UpdateMeshBuffer(e.Mesh, e.Value, b, e.DataLength, e.RunStart);
                    break;
                case TapeOp.Passes:
                    Rlgl.DisableBackfaceCulling();
                    passes(e.Matrix);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableBackfaceCulling();
                    break;
                case TapeOp.End3D:
                    Raylib.EndMode3D();
                    break;
                case TapeOp.Grading:
                    Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new Raylib_cs.Color(0, 0, 0, e.Value));
                    break;
            }
        }
    }

    private void Draw(in TapeEntry e, ReadOnlySpan<DrawRun> runs)
    {
        var material = e.Depth ? _depth : _lit;
        if (!e.Depth)
        {
            _lit.Maps[(int)MaterialMapIndex.Albedo].Color = e.Colour;
            _lit.Maps[(int)MaterialMapIndex.Albedo].Texture = e.Texture;
        }
        if (e.RunCount == 0)
        {
            Raylib.DrawMesh(e.Mesh, material, e.Matrix);
            return;
        }
        // Raylib's draw with no triangles sets the shader's matrices and slots; the stretches follow.
        var none = e.Mesh;
        none.TriangleCount = 0;
        Raylib.DrawMesh(none, material, e.Matrix);
        Rlgl.EnableShader(material.Shader.Id);
        for (var i = 0; i < MaterialMaps; i++)
        {
            var texture = material.Maps[i].Texture.Id;
            if (texture == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(texture);
        }
        Rlgl.EnableVertexArray(e.Mesh.VaoId);
        for (var r = e.RunStart; r < e.RunStart + e.RunCount; r++)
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
    }

    // The lit draw with the most triangles (the planted missing mesh).
    private static int Largest(ReadOnlySpan<TapeEntry> entries)
    {
        var best = -1;
        for (var i = 0; i < entries.Length; i++)
        {
            if (entries[i].Op == TapeOp.Draw && !entries[i].Depth && (best < 0 || entries[i].Mesh.TriangleCount > entries[best].Mesh.TriangleCount)) best = i;
        }
        return best;
    }

    public void Dispose()
    {
        // The shaders are the scene renderer's and the pictures its cache's: only the materials' own
        // map lists go (Raylib unloads a material's shader and pictures unless they are its defaults).
        var plain = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _lit.Shader = plain;
        _depth.Shader = plain;
        for (var i = 0; i < MaterialMaps; i++) _lit.Maps[i].Texture = default;
        _lit.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        Raylib.UnloadMaterial(_lit);
        Raylib.UnloadMaterial(_depth);
        _look.Dispose();
        _map.Dispose();
        _scenery.Dispose();
    }
}
