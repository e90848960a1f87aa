using System.Numerics;
using Velna.Platform.Animation;
using Velna.Platform.Rendering;

namespace Velna.Platform.Tests.Rendering;

/// <summary>
/// What rides on a rigid body (a bike's frame, its turning wheel, a rider's limbs on their bones) is
/// one draw per material, placed again each frame where its parts now are; parts that are hidden,
/// lit, see-through or gone leave the merged mesh and are drawn as they now are.
/// </summary>
[Collection("allocations")]
public sealed class DynamicBatchTests : IDisposable
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    private static readonly Color Red = new(0.8f, 0.1f, 0.1f);
    private static readonly Color Blue = new(0.1f, 0.2f, 0.9f);

    private readonly Engine _engine = new(new EngineOptions { RethrowCallbackErrors = true, Log = new Log() });
    private readonly DrawList _list = new();
    private readonly SceneObject _bike;
    private readonly MeshRenderer _tube, _tyre, _spoke, _thigh, _shin, _lamp;
    private readonly Transform _wheel, _hip, _knee;

    public DynamicBatchTests()
    {
        // A bike: a rigid body with a frame tube, a wheel (an empty that turns) carrying a tyre and a
        // spoke, a lamp, and a rider whose animator turns a hip and a knee bone, each with a limb.
        _bike = _engine.CreateObject("bike");
        _bike.Transform.Position = new Vector3(0, 0, 10);
        _bike.AddComponent<BoxCollider>();
        _bike.AddComponent<Rigidbody>().UseGravity = false;
        _tube = Part("tube", new Vector3(0, 1, 0), Red, _bike.Transform);
        _wheel = _engine.CreateObject("wheel", _bike.Transform).Transform;
        _wheel.LocalPosition = new Vector3(0, 0.35f, 0.5f);
        _tyre = Part("tyre", new Vector3(0, 0.3f, 0), Grey, _wheel, "cylinder");
        _tyre.Transform.LocalScale = new Vector3(0.05f, 0.7f, 0.7f);
        _spoke = Part("spoke", new Vector3(0, 0.15f, 0), Grey, _wheel);
        _lamp = Part("lamp", new Vector3(0, 0.9f, -0.5f), Red, _bike.Transform);
        var rider = _engine.CreateObject("rider", _bike.Transform);
        rider.AddComponent<Animator>();
        _hip = _engine.CreateObject("hip", rider.Transform).Transform;
        _hip.LocalPosition = new Vector3(0, 1.1f, -0.2f);
        _thigh = Part("thigh", new Vector3(0, -0.2f, 0.1f), Blue, _hip, "capsule");
        _thigh.Transform.LocalScale = new Vector3(0.12f, 0.25f, 0.12f);
        _knee = _engine.CreateObject("knee", _hip).Transform;
        _knee.LocalPosition = new Vector3(0, -0.3f, 0.35f);
        _shin = Part("shin", new Vector3(0, -0.25f, 0), Blue, _knee, "capsule");
    }

    public void Dispose() => _engine.Dispose();

    private RenderSystem Render => _engine.GetOrAddSystem<RenderSystem>();

    private MeshRenderer Part(string name, Vector3 at, Color colour, Transform parent, string mesh = "box")
    {
        var o = _engine.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = colour;
        return r;
    }

    private void Update() => _list.Update(Render, TestViews.LookingForward(), Vector3.Zero, float.PositiveInfinity);

    private DynamicBatch BodyBatch() => Assert.Single(_list.Opaque, d => d.Dynamic != null).Dynamic!;

    // Each vertex of the part's shape, placed as the part is now, in the body's space and turned back
    // into the world by the draw's placement, lies where the part drawn on its own would put it.
    private static void AssertPlaced(DrawItem draw, MeshRenderer part)
    {
        var batch = draw.Dynamic!;
        var first = 0;
        foreach (var m in batch.Members)
        {
            if (m == part) break;
            first += PrimitiveMeshData.Build(m.Primitive).Positions.Length;
        }
        var shape = PrimitiveMeshData.Build(part.Primitive);
        var world = part.Transform.LocalToWorld;
        Matrix4x4.Invert(world, out var inverse);
        Matrix4x4.Invert(draw.Model, out var modelInverse);
        for (var k = 0; k < shape.Positions.Length; k++)
        {
            var expected = Vector3.Transform(shape.Positions[k], world);
            Assert.True(Vector3.Distance(expected, Vector3.Transform(batch.Positions[first + k], draw.Model)) < 1e-4f, $"{part.SceneObject.Name} vertex {k}");
            // The normal as the graphics card turns it (inverse transpose, not normalised).
            var normal = Vector3.TransformNormal(shape.Normals[k], Matrix4x4.Transpose(inverse));
            var drawn = Vector3.TransformNormal(batch.Normals[first + k], Matrix4x4.Transpose(modelInverse));
            Assert.True(Vector3.Distance(normal, drawn) < 1e-3f * MathF.Max(1, normal.Length()), $"{part.SceneObject.Name} normal {k}");
        }
        Assert.All(batch.Colors.Slice(first, shape.Positions.Length).ToArray(), c => Assert.Equal(part.Color, c));
    }

    [Fact]
    public void Everything_on_a_body_is_one_draw_per_material_placed_where_its_parts_are_now()
    {
        Update();
        var batch = BodyBatch();
        Assert.Same(_bike.Transform, batch.Root);
        Assert.Equal([_tube, _tyre, _spoke, _lamp, _thigh, _shin], batch.Members);
        Assert.Single(_list.Opaque);
        Assert.Single(_list.ShadowCasters);
        Assert.Equal(6, _list.RenderersInView);

        // The body rides on, the wheel turns, the animator bends hip and knee.
        for (var frame = 0; frame < 3; frame++)
        {
            _bike.Transform.Position += new Vector3(0.3f, 0, 2);
            _bike.Transform.Rotate(Vector3.UnitY, 7);
            _wheel.Rotate(Vector3.UnitX, 40);
            _hip.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f * frame);
            _knee.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f * frame);
            Update();
            var draw = Assert.Single(_list.Opaque);
            Assert.Equal(_bike.Transform.LocalToWorld, draw.Model);
            foreach (var part in batch.Members) AssertPlaced(draw, part);
        }

        // Only what moved against the body is written again: the frame tube keeps its vertices.
        batch.TakeChangedVertices();
        _wheel.Rotate(Vector3.UnitX, 10);
        _bike.Transform.Position += new Vector3(0, 0, 1);
        Update();
        var (first, count) = batch.TakeChangedVertices();
        var box = PrimitiveMeshData.Build(PrimitiveMesh.Box).Positions.Length;
        var cylinder = PrimitiveMeshData.Build(PrimitiveMesh.Cylinder).Positions.Length;
        Assert.Equal((box, cylinder + box), (first, count));
        Update();
        Assert.Equal((0, 0), batch.TakeChangedVertices());
    }

    [Fact]
    public void A_part_that_differs_for_now_is_drawn_on_its_own_and_comes_back()
    {
        Update();
        var batch = BodyBatch();
        var box = PrimitiveMeshData.Build(PrimitiveMesh.Box).Positions.Length;
        var lampFirst = box + PrimitiveMeshData.Build(PrimitiveMesh.Cylinder).Positions.Length + box;

        // The lamp lights up (another material), the tyre is hidden, the shin goes see-through, the thigh's colour changes.
        _lamp.Emission = new Color(1, 0.2f, 0.1f);
        _tyre.SceneObject.SetActive(false);
        _shin.Color = new Color(0.1f, 0.2f, 0.9f, 0.5f);
        _thigh.Color = Red;
        batch.TakeChangedColours();
        Update();
        Assert.Equal(3, batch.MembersIn);
        Assert.False(batch.Draws(_lamp));
        Assert.Contains(_list.Opaque, d => d.Single == _lamp);
        Assert.Contains(_list.SeeThrough, d => d.Single == _shin);
        Assert.DoesNotContain(_list.Opaque, d => d.Single == _tyre);
        Assert.Equal(5, _list.RenderersInView);
        // The folded-away parts' triangles cover nothing: all their corners are one point.
        Assert.All(batch.Positions.Slice(lampFirst, box).ToArray(), p => Assert.Equal(batch.Positions[lampFirst], p));
        var thighFirst = lampFirst + box;
        Assert.Equal(Red, batch.Colors[thighFirst]);
        var (colourFirst, colourCount) = batch.TakeChangedColours();
        Assert.Equal(thighFirst, colourFirst);
        Assert.Equal(PrimitiveMeshData.Build(PrimitiveMesh.Capsule).Positions.Length, colourCount);
        // The batch's material is that of a part still in it, not the lit lamp's.
        Assert.Equal(Color.Black, Assert.Single(_list.Opaque, d => d.Dynamic != null).Look.Emission);

        // Back as they were: merged again, where they are now.
        _lamp.Emission = Color.Black;
        _tyre.SceneObject.SetActive(true);
        _shin.Color = Blue;
        _wheel.Rotate(Vector3.UnitX, 30);
        Update();
        Assert.Equal(6, batch.MembersIn);
        var draw = Assert.Single(_list.Opaque);
        Assert.Empty(_list.SeeThrough);
        foreach (var part in batch.Members) AssertPlaced(draw, part);
    }

    [Fact]
    public void A_destroyed_part_is_folded_away_and_a_body_with_nothing_left_draws_nothing()
    {
        Update();
        var batch = BodyBatch();
        _engine.Destroy(_spoke.SceneObject);
        _engine.Frame(0.02f);
        Update();
        Assert.Equal(5, batch.MembersIn);
        Assert.DoesNotContain(_list.Opaque, d => d.Single == _spoke);

        foreach (var r in new[] { _tube, _tyre, _lamp, _thigh, _shin }) r.Enabled = false;
        Update();
        Assert.Empty(_list.Opaque);
        Assert.Empty(_list.ShadowCasters);
    }

    [Fact]
    public void A_riding_body_costs_no_garbage_frame_after_frame()
    {
        Update();
        var batch = BodyBatch();
        void Ride(int frame)
        {
            _bike.Transform.Position += new Vector3(0, 0, 0.1f);
            _wheel.Rotate(Vector3.UnitX, 12);
            _knee.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.01f * frame);
            _lamp.Emission = frame % 20 < 10 ? Color.Black : new Color(1, 0, 0);
            _thigh.Color = frame % 2 == 0 ? Red : Blue;
            Update();
            batch.TakeChangedVertices();
            batch.TakeChangedColours();
        }
        for (var i = 0; i < 30; i++) Ride(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Ride(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_copy_made_during_the_ride_is_merged_on_what_moves_it_and_goes_with_it()
    {
        Update();
        var before = _list.Opaque.Count;
        // A street hazard appears: a mover with three parts, two of one material, and a lone lit one.
        var truck = _engine.CreateObject("truck");
        truck.Transform.Position = new Vector3(2, 0, 30);
        truck.AddComponent<Pusher>();
        var cab = Part("cab", new Vector3(0, 1, 1), Red, truck.Transform);
        var box = Part("box", new Vector3(0, 1.2f, -1), Grey, truck.Transform);
        var lamp = Part("lamp", new Vector3(0, 0.5f, 2), Grey, truck.Transform);
        lamp.Emission = new Color(1, 1, 0.5f);
        _engine.Frame(0.02f);
        Update();

        var batch = Assert.Single(_list.DynamicBatches, d => d.Root == truck.Transform);
        Assert.Equal([cab, box], batch.Members);
        Assert.Equal(before + 2, _list.Opaque.Count);
        Assert.Contains(_list.Opaque, d => d.Single == lamp);
        for (var i = 0; i < 3; i++) _engine.Frame(0.02f);
        Update();
        var draw = Assert.Single(_list.Opaque, d => d.Dynamic == batch);
        Assert.Equal(truck.Transform.LocalToWorld, draw.Model);
        foreach (var part in batch.Members) AssertPlaced(draw, part);

        // Parked out of sight at no size, it is drawn nowhere; destroyed, its merged mesh goes too.
        truck.Transform.Position = new Vector3(-5000, -5000, -5000);
        truck.Transform.LocalScale = Vector3.Zero;
        Update();
        Assert.Equal(before, _list.Opaque.Count);
        _engine.Destroy(truck);
        _engine.Frame(0.02f);
        Update();
        Update();
        Assert.DoesNotContain(batch, _list.DynamicBatches);
        Assert.Equal(before, _list.Opaque.Count);
    }

    [Fact]
    public void Batching_off_or_one_part_of_a_material_on_a_body_draws_it_on_its_own()
    {
        _list.Batching = false;
        Update();
        Assert.Empty(_list.DynamicBatches);
        Assert.Equal(6, _list.Opaque.Count);

        // The one textured part on the body is drawn on its own; the rest stay one draw.
        _list.Batching = true;
        _tyre.Texture = "asphalt";
        _list.Invalidate();
        Update();
        Assert.Single(_list.DynamicBatches);
        Assert.Contains(_list.Opaque, d => d.Single == _tyre);
        Assert.Equal(2, _list.Opaque.Count);
    }

    /// <summary>A component that pushes its object along every frame (as a street hazard drives down its lane).</summary>
    private sealed class Pusher : Component
    {
        protected internal override void OnFrame() => Transform.Position += new Vector3(0, 0, 0.1f);
    }
}
