using Raylib_cs;
using Velna.Platform.Particles;

namespace Velna.Desktop.Rendering;

/// <summary>
/// Draws every live particle as a soft round spot facing the camera (the puff picture: opaque in
/// the middle, fading to nothing at its rim), in its faded colour, over the meshes.
/// </summary>
internal sealed class ParticlePass : IDrawPass
{
    private readonly TextureCache? _textures;

    /// <summary>A pass that takes its spot picture, "puff", from <paramref name="textures"/> (plain squares without one).</summary>
    public ParticlePass(TextureCache? textures = null) => _textures = textures;

    /// <summary>Draws the particles of every emitter that is on or still has particles.</summary>
    public void Draw(in DrawContext context)
    {
        var sim = context.Engine.GetSystem<ParticleSimulation>();
        if (sim == null || sim.Emitters.Count == 0) return;
        var right = context.CameraRight;
        var up = context.CameraUp;
        // See-through squares: tested against the depth of the meshes, but writing none.
        Rlgl.DisableDepthMask();
        var puff = _textures?.Get("puff");
        if (puff is { } spot) Rlgl.SetTexture(spot.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        var emitters = sim.Emitters;
        for (var i = 0; i < emitters.Count; i++)
        {
            var emitter = emitters[i];
            if (!emitter.IsActiveAndEnabled && emitter.ParticleCount == 0) continue;
            foreach (ref readonly var p in emitter.Particles)
            {
                var c = SceneRenderer.ToRl(emitter.ColorOf(p));
                if (c.A == 0) continue;
                var half = emitter.SizeOf(p) * 0.5f;
                var r = right * half;
                var u = up * half;
                var a = p.Position - r - u;
                var b = p.Position + r - u;
                var d = p.Position + r + u;
                var e = p.Position - r + u;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 1);
                Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(1, 1);
                Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 0);
                Rlgl.Vertex3f(d.X, d.Y, d.Z);
                Rlgl.TexCoord2f(0, 0);
                Rlgl.Vertex3f(e.X, e.Y, e.Z);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
    }
}
