using System.Numerics;
using Velna.Platform.Animation;
using Velna.Platform.Rendering;

namespace Velna.Platform.Tests.Rendering;

/// <summary>
/// The draw list: static scenery merged per material and place, what moves never merged (nor kept
/// merged once it moves), and culling by view and distance.
/// </summary>
public sealed class DrawListTests : IDisposable
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    private static readonly Color Red = new(0.8f, 0.1f, 0.1f);

    private readonly Engine _engine = new(new EngineOptions { RethrowCallbackErrors = true, Log = new Log() });
    private readonly DrawList _list = new();

    public void Dispose() => _engine.Dispose();

    private RenderSystem Render => _engine.GetOrAddSystem<RenderSystem>();

    private MeshRenderer Prop(string name, Vector3 at, Color colour, Transform? parent = null, string mesh = "box")
    {
        var o = _engine.CreateObject(name, parent);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = colour;
        return r;
    }

    private void Update(float cullDistance = float.PositiveInfinity) => _list.Update(Render, TestViews.LookingForward(), Vector3.Zero, cullDistance);

    [Fact]
    public void Static_scenery_of_every_colour_is_one_draw_of_the_same_triangles()
    {
        var greys = Enumerable.Range(0, 10).Select(i => Prop("grey" + i, new Vector3(i * 1.5f + 1, 0, 20), Grey)).ToList();
        greys[3].Transform.LocalScale = new Vector3(2, 0.5f, 3);
        greys[4].Transform.EulerAngles = new Vector3(10, 30, 0);
        var reds = Enumerable.Range(0, 5).Select(i => Prop("red" + i, new Vector3(i * 2 + 1, 3, 20), Red, mesh: "cylinder")).ToList();
        Update();

        var batch = Assert.Single(_list.Opaque).Batch!;
        Assert.Equal(15, _list.RenderersInView);
        Assert.Null(batch.Root);
        Assert.Equal(15, batch.Members.Count);

        // The merged vertices are the shapes placed by their transforms, member after member, in
        // their colours; each member's triangles and bounds are where the batch says.
        var box = PrimitiveMeshData.Build(PrimitiveMesh.Box);
        var cylinder = PrimitiveMeshData.Build(PrimitiveMesh.Cylinder);
        var members = batch.Members.ToList();
        var starts = batch.MemberStartsAt(0);
        var offset = 0;
        for (var j = 0; j < members.Count; j++)
        {
            var r = members[j];
            var shape = r.Primitive == PrimitiveMesh.Box ? box : cylinder;
            var m = r.Transform.LocalToWorld;
            batch.MemberBounds(j, out var min, out var max);
            for (var k = 0; k < shape.Positions.Length; k++)
            {
                var p = Vector3.Transform(shape.Positions[k], m);
                Assert.True(Vector3.Distance(p, batch.Positions[offset + k]) < 1e-4f);
                Assert.True(Vector3.Distance(Vector3.Normalize(Vector3.TransformNormal(shape.Normals[k], m)), batch.Normals[offset + k]) < 1e-4f);
                Assert.Equal(r.Color, batch.Colors[offset + k]);
                Assert.True(Vector3.Min(p, min) == min && Vector3.Max(p, max) == max);
            }
            for (var k = 0; k < shape.Indices.Length; k++) Assert.Equal(shape.Indices[k] + offset, batch.Indices[starts[j] + k]);
            Assert.Equal(shape.Indices.Length, starts[j + 1] - starts[j]);
            offset += shape.Positions.Length;
        }
        Assert.Equal(10 * box.Indices.Length + 5 * cylinder.Indices.Length, batch.Indices.Length);
        Assert.Equal(batch.Indices.Length, starts[^1]);
        Assert.Contains(greys[4], members);
        Assert.Equal(reds.Count, members.Count(r => r.Color == Red));
    }

    [Fact]
    public void Far_apart_scenery_goes_into_separate_cells_and_a_big_batch_is_split()
    {
        Prop("a", new Vector3(0, 0, 10), Grey);
        Prop("b", new Vector3(1, 0, 10), Grey);
        Prop("c", new Vector3(0, 0, 10 + DrawList.CellSize * 3), Grey);
        Prop("d", new Vector3(1, 0, 10 + DrawList.CellSize * 3), Grey);
        // A sphere has 33 × 17 vertices: some 110 of them pass 60,000 in one cell, even in the
        // smallest piece a crowded cell is split into.
        for (var i = 0; i < 110; i++) Prop("s" + i, new Vector3(1 + i % 11 * 1.2f, 0, 17 + i / 11 * 1.2f), Red, mesh: "sphere");
        Update();
        // a and b; c and d; the spheres (a piece of their own, crowded) in two.
        Assert.Equal(4, _list.Batches.Count);
        Assert.All(_list.Batches, b => Assert.True(b.Positions.Length <= 60000));
        Assert.Equal(2, _list.Batches.Count(b => b.Members.All(r => r.Primitive == PrimitiveMesh.Sphere)));
        Assert.Equal(114, _list.Batches.Sum(b => b.Members.Count));
        Assert.Single(_list.Batches, b => b.Members.Any(r => r.SceneObject.Name == "c"));
    }

    [Fact]
    public void A_crowded_cell_is_merged_in_quarters_and_culled_by_the_piece()
    {
        // 400 boxes (9,600 vertices) along 120 m of one cell, and a few rocks in a quiet cell beside it.
        var crowd = Enumerable.Range(0, 400).Select(i => Prop("c" + i, new Vector3(1 + i % 20 * 0.5f, 0, 2 + i / 20 * 6f), Grey)).ToList();
        for (var i = 0; i < 5; i++) Prop("rock" + i, new Vector3(-DrawList.CellSize + 10 + i, 0, 20), Grey);
        Update();

        var quiet = Assert.Single(_list.Batches, b => b.Members.Any(r => r.SceneObject.Name == "rock0"));
        Assert.Equal(5, quiet.Members.Count);
        var pieces = _list.Batches.Where(b => b != quiet).ToList();
        Assert.Equal(400, pieces.Sum(b => b.Members.Count));
        Assert.True(pieces.Count > 1);
        foreach (var b in pieces)
        {
            Assert.True(b.Positions.Length <= DrawList.CrowdedCellVertices || b.BoundsMax.Z - b.BoundsMin.Z <= DrawList.SmallestCellSize + 1,
                $"a piece of {b.Positions.Length} vertices spans {b.BoundsMax.Z - b.BoundsMin.Z} m");
        }
        // Looking only at what lies beyond 100 m, the near pieces are not drawn.
        _list.Update(Render, TestViews.LookingForward(), new Vector3(0, 0, 0), float.PositiveInfinity);
        var all = _list.RenderersInView;
        _list.Update(Render, Matrix4x4.CreateTranslation(0, 0, -100) * TestViews.LookingForward(), new Vector3(0, 0, 100), float.PositiveInfinity);
        Assert.InRange(_list.RenderersInView, 1, all - 200);
    }

    [Fact]
    public void Of_a_merged_mesh_partly_in_view_only_a_few_stretches_holding_its_members_in_view_are_drawn()
    {
        // A field of boxes 6 m apart; the view's right edge is the line x = z, so a box is in view
        // when x - z <= 1 (its half-size on both sides): the half of the field over the diagonal.
        var boxes = new List<MeshRenderer>();
        for (var i = 0; i < 16; i++)
        {
            for (var j = 0; j < 16; j++) boxes.Add(Prop($"b{i}.{j}", new Vector3(2 + 6 * i, 0, 2 + 6 * j), Grey));
        }
        var seen = boxes.Where(r => r.Transform.Position.X - r.Transform.Position.Z <= 1).ToHashSet();
        void Look() => _list.Update(Render, TestViews.LookingForward(), Vector3.Zero, float.PositiveInfinity, TestViews.LookingForward());
        Look();
        Assert.Equal(seen.Count, _list.RenderersInView);
        // The view and the shadow pass (here given the same volume) alike.
        foreach (var draws in new[] { _list.Opaque, _list.ShadowCasters })
        {
            var drawn = new HashSet<MeshRenderer>();
            foreach (var d in draws)
            {
                var b = d.Batch!;
                var starts = b.MemberStartsAt(d.Detail).ToArray();
                Assert.InRange(d.RunCount, 0, DrawList.MaxRunsPerDraw);
                var runs = d.RunCount == 0 ? [new DrawRun(0, starts[^1])] : _list.Runs.Skip(d.RunStart).Take(d.RunCount).ToList();
                for (var k = 0; k < b.Members.Count; k++)
                {
                    // A member is drawn whole or not at all.
                    var whole = runs.Any(r => r.First <= starts[k] && starts[k + 1] <= r.First + r.Count);
                    Assert.True(whole || runs.All(r => r.First + r.Count <= starts[k] || starts[k + 1] <= r.First));
                    if (whole) drawn.Add(b.Members[k]);
                }
            }
            Assert.Subset(drawn, seen);
            // Gaps of a few members are drawn rather than split; still far from the whole field.
            Assert.InRange(drawn.Count, seen.Count, seen.Count + boxes.Count / 5);
        }
        // The same view each frame costs no garbage.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) Look();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // From 200 m back the whole field is in view: whole meshes, no stretches.
        _list.Update(Render, Matrix4x4.CreateTranslation(0, 0, 200) * TestViews.LookingForward(), new Vector3(0, 0, -200), float.PositiveInfinity);
        Assert.Equal(boxes.Count, _list.RenderersInView);
        Assert.All(_list.Opaque, d => Assert.Equal(0, d.RunCount));
    }

    [Fact]
    public void A_renderer_made_or_shown_after_the_batches_are_built_is_drawn_and_one_gone_is_not()
    {
        Prop("a", new Vector3(0, 0, 10), Grey);
        Prop("b", new Vector3(1, 0, 10), Grey);
        var lone = Prop("lone", new Vector3(3, 0, 10), Red, mesh: "sphere");
        Update();
        var late = Prop("late", new Vector3(2, 0, 10), Red);
        lone.Enabled = false;
        Update();
        Assert.Contains(_list.Opaque, d => d.Single == late);
        Assert.DoesNotContain(_list.Opaque, d => d.Single == lone);
        Assert.Equal(3, _list.RenderersInView);

        _engine.Destroy(late.SceneObject);
        lone.Enabled = true;
        _engine.Frame(0.02f);
        Update();
        Assert.DoesNotContain(_list.Opaque, d => d.Single == late);
        Assert.Contains(_list.Opaque, d => d.Single == lone);
        Assert.Equal(3, _list.RenderersInView);
    }

    [Fact]
    public void What_may_move_is_never_merged_and_rigid_parts_ride_on_their_mover()
    {
        // A cart a component pushes along (no rigid body): a frame of two parts, and a wheel it turns.
        var cart = _engine.CreateObject("cart");
        cart.Transform.Position = new Vector3(0, 0, 10);
        var wheel = Prop("wheel", new Vector3(0, 0.3f, 11), Grey, cart.Transform, "cylinder");
        var pusher = cart.AddComponent<Turner>();
        pusher.target = wheel.Transform;
        var tube = Prop("tube", new Vector3(0, 1, 10), Red, cart.Transform);
        var seat = Prop("seat", new Vector3(0, 1.5f, 9.5f), Red, cart.Transform);
        // A see-through pane and a figure an animator drives.
        Prop("pane", new Vector3(3, 1, 10), new Color(1, 1, 1, 0.5f));
        Prop("pane2", new Vector3(4, 1, 10), new Color(1, 1, 1, 0.5f));
        var figure = _engine.CreateObject("figure");
        figure.AddComponent<Animator>();
        var shoulder = _engine.CreateObject("shoulder", figure.Transform);
        var hip = _engine.CreateObject("hip", figure.Transform);
        Prop("arm", new Vector3(-3, 1, 10), Grey, shoulder.Transform);
        Prop("leg", new Vector3(-3, 0, 10), Grey, hip.Transform);
        // Scenery that really stands still.
        Prop("rock1", new Vector3(5, 0, 30), Grey);
        Prop("rock2", new Vector3(6, 0, 30), Grey);
        _engine.Frame(0.02f);
        Update();

        var frame = Assert.Single(_list.Batches, b => b.Root == cart.Transform);
        Assert.Equal([tube, seat], frame.Members);
        var rocks = Assert.Single(_list.Batches, b => b.Root == null);
        Assert.Equal(2, rocks.Members.Count);
        Assert.Equal(2, _list.Batches.Count);
        Assert.Empty(_list.DynamicBatches);
        Assert.Equal(2, _list.SeeThrough.Count);
        // Three singles (the wheel, and the arm and the leg each on its own bone) and two batches.
        Assert.Equal(5, _list.Opaque.Count);
        Assert.Equal(["arm", "leg", "wheel"], _list.Opaque.Where(d => d.Single != null).Select(d => d.Single!.SceneObject.Name).Order());

        // The frame batch is drawn where the cart now is.
        cart.Transform.Position = new Vector3(0, 0, 12);
        _engine.Frame(0.02f);
        Update();
        var drawn = _list.Opaque.Single(d => d.Batch == frame);
        Assert.Equal(cart.Transform.LocalToWorld, drawn.Model);
        Assert.Equal([tube, seat], frame.Members);
    }

    [Fact]
    public void A_merged_renderer_that_moves_leaves_its_batch_before_the_next_draw_for_good()
    {
        var a = Prop("a", new Vector3(0, 0, 10), Grey);
        var b = Prop("b", new Vector3(1, 0, 10), Grey);
        var c = Prop("c", new Vector3(2, 0, 10), Grey);
        Update();
        var batch = Assert.Single(_list.Batches);
        var version = batch.Version;

        b.Transform.Position = new Vector3(1, 2, 10);
        Update();
        Assert.Equal([a, c], batch.Members);
        Assert.NotEqual(version, batch.Version);
        var single = Assert.Single(_list.Opaque, d => d.Single == b);
        Assert.Equal(new Vector3(1, 2, 10), single.Model.Translation);

        // A placement written again with the value it had moves nothing: the batch stays as built.
        version = batch.Version;
        a.Transform.Position = new Vector3(0, 0, 10);
        Update();
        Assert.Equal(version, batch.Version);
        Assert.Equal(2, batch.Members.Count);
        // … and costs no garbage, however often it happens.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            a.Transform.Position = new Vector3(0, 0, 10);
            Update();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A parent moving carries its merged children out of a world-fixed batch too.
        var group = _engine.CreateObject("group");
        Prop("g1", new Vector3(5, 0, 10), Red, group.Transform);
        Prop("g2", new Vector3(6, 0, 10), Red, group.Transform);
        _list.Invalidate();
        Update();
        Assert.Equal(4, Assert.Single(_list.Batches).Members.Count);
        group.Transform.Position = new Vector3(0, 1, 0);
        Update();
        Assert.Equal(2, Assert.Single(_list.Batches).Members.Count);
        Assert.Equal(2, _list.Opaque.Count(d => d.Single != null && d.Look.Color == Red));
        Assert.All(_list.Opaque.Where(d => d.Single?.Color == Red), d => Assert.Equal(1, d.Model.Translation.Y));
    }

    [Fact]
    public void A_hidden_or_recoloured_member_is_drawn_as_it_now_is()
    {
        var a = Prop("a", new Vector3(0, 0, 10), Grey);
        var b = Prop("b", new Vector3(1, 0, 10), Grey);
        var c = Prop("c", new Vector3(2, 0, 10), Grey);
        Update();
        b.Enabled = false;
        c.SceneObject.SetActive(false);
        Update();
        Assert.Equal(1, _list.RenderersInView);
        Assert.DoesNotContain(_list.Opaque, d => d.Batch?.Members.Contains(b) == true || d.Single == b);

        b.Enabled = true;
        a.Color = Red;
        Update();
        Assert.Contains(_list.Opaque, d => d.Single == b);
        Assert.Contains(_list.Opaque, d => d.Single == a && d.Look.Color == Red);
        Assert.Equal(2, _list.RenderersInView);
    }

    [Fact]
    public void Only_a_batch_of_closed_unmirrored_shapes_is_closed()
    {
        // Three cells: crates and posts; crates and a plane; crates, one mirrored.
        foreach (var (x, odd) in new[] { (1f, "cylinder"), (1 + DrawList.CellSize, "plane"), (1 + 2 * DrawList.CellSize, "mirrored") })
        {
            Prop("crate" + x, new Vector3(x, 0, 10), Grey);
            var r = Prop("odd" + x, new Vector3(x + 1, 0, 10), Grey, mesh: odd == "mirrored" ? "box" : odd);
            if (odd == "mirrored") r.Transform.LocalScale = new Vector3(-1, 1, 1);
        }
        Update();
        Assert.Equal([true, false, false], _list.Batches.OrderBy(b => b.BoundsMin.X).Select(b => b.Closed));
    }

    [Theory]
    [InlineData("mesh")]
    [InlineData("color")]
    [InlineData("texture")]
    [InlineData("textureSize")]
    [InlineData("emission")]
    public void A_member_whose_look_changes_is_taken_out_and_one_written_the_same_stays(string look)
    {
        var a = Prop("a", new Vector3(0, 0, 10), Grey);
        var b = Prop("b", new Vector3(1, 0, 10), Grey);
        var c = Prop("c", new Vector3(2, 0, 10), Grey);
        Update();
        var batch = Assert.Single(_list.Batches);
        var version = batch.Version;
        // Written with the values they have: nothing to do, and no garbage.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            (a.Mesh, a.Color, a.Texture, a.TextureSize, a.Emission) = ("box", Grey, "", 4, Color.Black);
            Update();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(version, batch.Version);
        Assert.Equal(3, batch.Members.Count);

        switch (look)
        {
            case "mesh": b.Mesh = "sphere"; break;
            case "color": b.Color = Red; break;
            case "texture": b.Texture = "asphalt"; break;
            case "textureSize": b.TextureSize = 2; break;
            default: b.Emission = Red; break;
        }
        Update();
        Assert.Equal([a, c], batch.Members);
        Assert.Single(_list.Opaque, d => d.Single == b);
        Assert.NotEqual(version, batch.Version);
    }

    [Fact]
    public void Draws_outside_the_view_or_beyond_the_cull_distance_are_dropped()
    {
        Prop("ahead", new Vector3(0, 0, 20), Grey, mesh: "sphere");
        Prop("behind", new Vector3(0, 0, -20), Grey, mesh: "sphere");
        Prop("beside", new Vector3(-40, 0, 20), Grey, mesh: "sphere");
        Prop("far", new Vector3(0, 0, 300), Grey, mesh: "sphere");
        // Half in view: its bounds reach over the left edge of the view.
        Prop("edge", new Vector3(-20.6f, 0, 20), Grey, mesh: "sphere").Transform.LocalScale = new Vector3(2);
        _list.Batching = false;
        Update(cullDistance: 250);
        Assert.Equal(["ahead", "edge"], _list.Opaque.Select(d => d.Single!.SceneObject.Name).Order());
        Assert.Equal(5, _list.ShadowCasters.Count);
        // Given the shadow map's volume, casters outside it are dropped (distance does not count for them).
        _list.Update(Render, TestViews.LookingForward(), Vector3.Zero, 250, TestViews.LookingForward());
        Assert.Equal(["ahead", "edge", "far"], _list.ShadowCasters.Select(d => d.Single!.SceneObject.Name).Order());

        _list.Culling = false;
        Update(cullDistance: 250);
        Assert.Equal(5, _list.Opaque.Count);
    }

    // A pixel of a 720-pixel-high view 60° tall.
    private const float PixelAngle = 0.0016f;

    [Theory]
    // Cylinders 1 m across: 16 segments stray 1 cm, 8 segments 3.8 cm, allowed half a pixel (0.8 mm a metre away).
    [InlineData(5f, 1f, 0)]
    [InlineData(30f, 1f, 1)]
    [InlineData(100f, 1f, 2)]
    // Ten times as wide, they stay fine ten times as far.
    [InlineData(100f, 10f, 0)]
    [InlineData(500f, 10f, 2)]
    public void A_far_round_batch_is_drawn_coarser_where_the_difference_stays_below_half_a_pixel(float distance, float scale, int detail)
    {
        foreach (var x in (ReadOnlySpan<float>)[scale / 2, scale * 1.5f])
            Prop("post" + x, new Vector3(x, 0, distance + scale / 2), Grey, mesh: "cylinder").Transform.LocalScale = new Vector3(scale, 1, scale);
        _list.PixelAngle = PixelAngle;
        Update();
        Assert.Equal(detail, Assert.Single(_list.Opaque).Detail);
    }

    [Fact]
    public void The_coarser_levels_hold_the_same_renderers_and_the_shadow_pass_uses_its_own_texels()
    {
        var posts = Enumerable.Range(0, 3).Select(i => Prop("post" + i, new Vector3(i * 2, 0, 5), i == 1 ? Red : Grey, mesh: "cylinder")).ToList();
        Prop("crate1", new Vector3(6, 0, 5), Grey);
        Prop("crate2", new Vector3(0, 0, 200), Grey);
        Prop("crate3", new Vector3(1, 0, 200), Grey);
        Update();
        // Without a pixel size everything is drawn at its finest.
        Assert.All(_list.Opaque.Concat(_list.ShadowCasters), d => Assert.Equal(0, d.Detail));

        var round = Assert.Single(_list.Batches, b => b.Members.Contains(posts[0]));
        Assert.Equal(DrawList.DetailSegments.Length, round.DetailLevels);
        var box = PrimitiveMeshData.Build(PrimitiveMesh.Box);
        for (var level = 0; level < round.DetailLevels; level++)
        {
            var cylinder = PrimitiveMeshData.Build(PrimitiveMesh.Cylinder, DrawList.DetailSegments[level]);
            Assert.Equal(3 * cylinder.Indices.Length + box.Indices.Length, round.IndicesAt(level).Length);
            Assert.Equal(3 * cylinder.Positions.Length + box.Positions.Length, round.PositionsAt(level).Length);
            // In the members' order and colours, every vertex on the finest outline (the coarse
            // polygons' corners are every second or fourth of its corners).
            Assert.Equal(Red, round.ColorsAt(level)[cylinder.Positions.Length + 1]);
            foreach (var p in round.PositionsAt(level))
                Assert.Contains(round.Positions.ToArray(), q => Vector3.DistanceSquared(p, q) < 1e-8f);
            Assert.All(round.IndicesAt(level).ToArray(), i => Assert.InRange(i, 0, round.PositionsAt(level).Length - 1));
        }
        // Boxes have no segments: one level only, whatever the distance.
        var crates = Assert.Single(_list.Batches, b => b.Members.All(r => r.Primitive == PrimitiveMesh.Box));
        Assert.Equal(1, crates.DetailLevels);

        _list.PixelAngle = PixelAngle;
        _list.ShadowTexel = 1f / 32;
        Update();
        // 4.5 m away half a pixel is 3.6 mm: finest. In the shadow map half a texel (3 cm) is 1.6 cm: 16 segments do.
        Assert.Equal(0, _list.Opaque.Single(d => d.Batch == round).Detail);
        Assert.Equal(0, _list.Opaque.Single(d => d.Batch == crates).Detail);
        Assert.Equal(1, _list.ShadowCasters.Single(d => d.Batch == round).Detail);
        _list.ShadowTexel = 0;
        Update();
        Assert.Equal(0, _list.ShadowCasters.Single(d => d.Batch == round).Detail);
    }

    [Fact]
    public void Batching_off_draws_every_renderer_on_its_own()
    {
        for (var i = 0; i < 6; i++) Prop("p" + i, new Vector3(i, 0, 10), Grey);
        Update();
        Assert.Single(_list.Opaque);
        _list.Batching = false;
        Update();
        Assert.Equal(6, _list.Opaque.Count);
        Assert.Empty(_list.Batches);
    }

    /// <summary>A component that turns its target every frame (as the bike turns its wheels).</summary>
    private sealed class Turner : Component
    {
        public Transform? target;

        protected internal override void OnFrame() => target?.Rotate(Vector3.UnitX, 5);
    }
}
