using System.Numerics;
using Velna.Platform.Rendering;

namespace Velna.Game.Tests.Content;

/// <summary>The shipped scenes drawn through the draw list: few draws, and what moves is drawn on its own.</summary>
public class SceneDrawTests
{
    [Theory]
    [InlineData("TestRide")]
    public void A_ride_scene_draws_in_few_draws_and_keeps_its_moving_parts_apart(string scene)
    {
        using var t = TestEngine.Builder().ShippedContent().Build();
        var engine = t.Engine;
        engine.Scenes.LoadNow(scene);
        t.Step(5);
        var render = engine.GetSystem<RenderSystem>()!;
        var list = new DrawList();
        var camera = render.MainCamera!;
        var view = Matrix4x4.CreateLookAt(camera.Transform.Position, camera.Transform.Position + camera.Transform.Forward, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9, 0.1f, 1000);
        list.Culling = false;
        list.Update(render, view * projection, camera.Transform.Position, float.PositiveInfinity);
        var draws = list.Opaque.Count + list.SeeThrough.Count;
        // Every renderer drawn, culling off: the whole scene in under 40 draws.
        Assert.Equal(render.Renderers.Count, list.RenderersInView);
        Assert.True(draws <= 40, $"{scene}: {draws} draws for {render.Renderers.Count} renderers");

        // The parts that move on their own are drawn apart from what they move against.
        var bike = engine.FindFirst<VelnaRider>()!;
        foreach (var moving in new[] { bike.FrontWheelTransform!, bike.RearWheelTransform!, bike.chassis!.Transform, bike.SteeringHandlebar! })
        {
            foreach (var b in list.Batches)
            {
                foreach (var r in b.Members)
                {
                    var under = false;
                    for (var p = r.Transform; p != null && p != b.Root; p = p.Parent) under |= p == moving;
                    Assert.False(under, $"{r.Transform.Path} is merged across {moving.Path}, which moves");
                }
            }
        }
        // Ride a while, steering: no merged part moved against its batch (none had to be taken out).
        engine.Input.OverrideAxis(Velna.Platform.Input.InputState.Vertical, 0.7f);
        engine.Input.OverrideAxis(Velna.Platform.Input.InputState.Horizontal, 0.4f);
        t.Seconds(3);
        Assert.True(bike.SceneObject.Transform.Position.Length() > 5, "the bike did not ride");
        list.Update(render, view * projection, camera.Transform.Position, float.PositiveInfinity);
        Assert.Equal(draws, list.Opaque.Count + list.SeeThrough.Count);

        // Keeping the list each frame allocates nothing once the batches are built.
        list.Culling = true;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            t.Step();
            list.Update(render, view * projection, camera.Transform.Position, 200);
        }
        var engineOnly = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) list.Update(render, view * projection, camera.Transform.Position, 200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Console.WriteLine($"engine+list allocated {engineOnly} bytes in 50 frames");
    }
}
