using Raylib_cs;
using Velna.Platform.Rendering;

namespace Velna.Desktop.Rendering;

/// <summary>
/// Draws every wheel's skid marks as one batch of quads on the ground, each faded by its age,
/// tested against the depth of the meshes but writing none.
/// </summary>
internal sealed class SkidMarkPass : IDrawPass
{
    /// <summary>Draws the marks of every skid-marking wheel.</summary>
    public void Draw(in DrawContext context)
    {
        var system = context.Engine.GetSystem<SkidMarkSystem>();
        if (system == null || system.Wheels.Count == 0) return;
        var now = context.Engine.Time.Time;
        Rlgl.DisableDepthMask();
        Rlgl.Begin((int)DrawMode.Quads);
        var wheels = system.Wheels;
        for (var i = 0; i < wheels.Count; i++)
        {
            var marks = wheels[i];
            var c = marks.color;
            foreach (ref readonly var s in marks.Segments)
            {
                var fade = marks.Fade(s, now);
                if (fade <= 0) continue;
                var rl = SceneRenderer.ToRl(new Platform.Core.Color(c.R, c.G, c.B, c.A * fade));
                Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
                Rlgl.Vertex3f(s.A.X, s.A.Y, s.A.Z);
                Rlgl.Vertex3f(s.B.X, s.B.Y, s.B.Z);
                Rlgl.Vertex3f(s.D.X, s.D.Y, s.D.Z);
                Rlgl.Vertex3f(s.C.X, s.C.Y, s.C.Z);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }
}
