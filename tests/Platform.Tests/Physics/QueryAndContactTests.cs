/*
 * Pins down what ray and sphere casts report and how contacts, trigger entries and collider
 * removal behave in the physics world. Apart from the mesh test, the cast tests share one setup, a
 * weightless box hovering over flat ground, and vary the mask, length or starting point. The
 * contact tests build their own scenes, let bodies fall or fly and read what recorders on the
 * objects collected. Several checks run without a step in between, which shows that changes to
 * layers, triggers or enabled state reach queries at once.
 */
using System.Numerics;

namespace Velna.Platform.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// The box is 1 wide with its centre at y = 2, so its top is at 2.5; gravity is off to keep it
    /// there. The caller owns the scene and must dispose it.
    /// </summary>
    private static (PhysicsScene S, Rigidbody Box) Scene()
    {
        var s = new PhysicsScene();
        s.Ground();
        var box = s.Box(new Vector3(0, 2, 0), Vector3.One);
        box.UseGravity = false;
        s.Step();
        return (s, box);
    }

    [Fact]
    public void Ray_hits_the_nearest_collider_with_point_normal_distance_and_object()
    {
        var (s, box) = Scene();
        // A using declaration cannot deconstruct a tuple, so a second variable takes over
        // disposal.
        using var scene = s;
        Assert.True(s.World.Raycast(new Vector3(0.2f, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(box.SceneObject, hit.SceneObject);
        Assert.Same(box, hit.Rigidbody);
        // 10 - 2.5 = 7.5, the box top; the ground, at 10, lies beyond and is not reported. The 3
        // is decimal places.
        Assert.Equal(7.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0.2f, 2.5f, 0), hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-3f);
    }

    [Theory]
    [InlineData(5f, false)]   // too short to reach the box top at 7.5 m
    [InlineData(7.6f, true)]
    public void Ray_reaches_no_farther_than_its_length(float length, bool hits)
    {
        var (s, _) = Scene();
        using var scene = s;
        Assert.Equal(hits, s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, length, out _));
    }

    [Fact]
    public void Layer_mask_and_the_ray_ignore_layer_decide_what_is_seen()
    {
        var (s, box) = Scene();
        using var scene = s;
        box.SceneObject.Layer = Layers.Bike;
        Assert.True(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal(Layers.Bike, hit.Collider.Layer);
        // Each bit stands for a layer, so the inverted bit lets everything but Bike through and
        // the ray goes on to the ground.
        Assert.True(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit, ~(1 << Layers.Bike)));
        Assert.Equal("Ground", hit.SceneObject.Name);
        box.SceneObject.Layer = Layers.IgnoreRaycast;
        // No mask is passed, so the default one is what leaves out the box's new layer.
        Assert.True(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit));
        Assert.Equal("Ground", hit.SceneObject.Name);
        Assert.False(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out _, 1 << Layers.Water));
    }

    [Fact]
    public void Ignored_body_and_colliders_the_ray_starts_in_are_passed_through()
    {
        var (s, box) = Scene();
        using var scene = s;
        Assert.True(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit, ignore: box));
        Assert.Equal("Ground", hit.SceneObject.Name);
        // From the box's centre: the box itself is not reported, the ground is.
        Assert.True(s.World.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, 20, out hit));
        Assert.Equal("Ground", hit.SceneObject.Name);
        Assert.Equal(2f, hit.Distance, 3);
    }

    [Fact]
    public void Triggers_are_not_hit_by_casts()
    {
        var (s, box) = Scene();
        using var scene = s;
        box.GetComponent<BoxCollider>()!.IsTrigger = true;
        Assert.True(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal("Ground", hit.SceneObject.Name);
    }

    [Fact]
    public void Sphere_cast_reports_the_surface_point_and_its_normal()
    {
        var (s, _) = Scene();
        using var scene = s;
        // x = 3 keeps the sphere clear of the box. Distance is how far its centre travels, 5 - 0.5
        // = 4.5, whereas the point lies on the surface at y = 0.
        Assert.True(s.World.SphereCast(new Vector3(3, 5, 0), 0.5f, -Vector3.UnitY, 10, out var hit));
        Assert.Equal("Ground", hit.SceneObject.Name);
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), hit.Point) < 0.01f, $"{hit.Point}");
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.999f, $"{hit.Normal}");
    }

    [Fact]
    public void Mesh_plane_is_solid_from_its_front_and_a_ray_on_a_shared_edge_still_hits()
    {
        using var s = new PhysicsScene();
        var plane = s.Engine.CreateObject("plane");
        plane.AddComponent<MeshCollider>().Primitive = MeshPrimitive.Plane;
        // Exactly over a grid vertex and a diagonal shared by two triangles.
        Assert.True(s.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal(5f, hit.Distance, 3);
        Assert.True(s.World.Raycast(new Vector3(0.5f, 5, 0.5f), -Vector3.UnitY, 10, out hit));
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.999f);
        Assert.False(s.World.Raycast(new Vector3(0.3f, -5, 0.2f), Vector3.UnitY, 10, out _));

        // A drawn primitive's triangles face out as well: a ray from outside hits, from inside not.
        var ball = s.Engine.CreateObject("ball");
        ball.Transform.Position = new Vector3(2, 0, 0);
        ball.AddComponent<MeshCollider>().SetMesh(Platform.Rendering.PrimitiveMeshData.Build(Platform.Rendering.PrimitiveMesh.Sphere));
        Assert.True(s.World.Raycast(new Vector3(2, 5, 0.01f), -Vector3.UnitY, 10, out hit));
        // The ball's top is at 0.5, giving 4.5; flat triangles lie slightly inside the true
        // sphere, so a little more is allowed.
        Assert.InRange(hit.Distance, 4.49f, 4.52f);
        // Starts inside the ball, where the ray meets only the backs of its faces; it leaves the
        // ball and reaches the plane just 0.02 below.
        Assert.True(s.World.Raycast(new Vector3(2.01f, 0.02f, 0), -Vector3.UnitY, 10, out hit));
        Assert.Equal("plane", hit.SceneObject.Name);

        // A box dropped on it comes to rest on top.
        var box = s.Box(new Vector3(-2.3f, 2, 0.2f), Vector3.One);
        s.Seconds(2);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.53f);
    }
}

public class ContactTests
{
    [Fact]
    public void Collision_is_delivered_to_both_objects_with_points_and_impact_speed()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundRec = ground.AddComponent<ContactRecorder>();
        var box = s.Box(new Vector3(0, 3, 0), Vector3.One);
        var boxRec = box.SceneObject.AddComponent<ContactRecorder>();
        // The fall takes about 0.71 s, so the box then lies on the ground for the rest of the
        // time. A single recorded collision therefore means one call per contact begun, not one
        // per frame.
        s.Seconds(1.5f);

        var first = Assert.Single(boxRec.Collisions);
        Assert.Same(box.GetComponent<BoxCollider>(), first.Self);
        Assert.Same(ground.GetComponent<BoxCollider>(), first.Other);
        // Dropped 2.5 m: about 7 m/s, measured before the contact pushed back.
        Assert.InRange(first.RelativeVelocity.Length(), 6.4f, 7.2f);
        // Relative velocity is the other body's minus one's own: 0 - (-7) = +7 for the box, and
        // the negated value for the ground below.
        Assert.True(first.RelativeVelocity.Y > 0, "the ground comes up toward the box");
        Assert.NotEmpty(first.Points);
        foreach (var p in first.Points)
        {
            Assert.Same(first.Self, p.ThisCollider);
            Assert.Same(first.Other, p.OtherCollider);
            Assert.InRange(p.Point.Y, -0.1f, 0.1f);
            Assert.True(p.Normal.Y > 0.99f, $"normal {p.Normal} points from the ground toward the box");
        }

        var mirrored = Assert.Single(groundRec.Collisions);
        Assert.Same(first.Other, mirrored.Self);
        Assert.Equal(-first.RelativeVelocity, mirrored.RelativeVelocity);
        Assert.All(mirrored.Points, p => Assert.True(p.Normal.Y < -0.99f));
    }

    [Fact]
    public void Child_collider_contacts_reach_the_rigid_body_object_and_name_the_child()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var root = s.Engine.CreateObject("bike");
        root.Transform.Position = new Vector3(0, 2, 0);
        var rb = root.AddComponent<Rigidbody>();
        var rootRec = root.AddComponent<ContactRecorder>();
        // The collider sits on a child without a body or recorder of its own; the call has to
        // climb to the body's object, where the recorder is.
        var child = s.Engine.CreateObject("chassis", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var col = child.AddComponent<BoxCollider>();
        s.Seconds(1.5f);
        var c = Assert.Single(rootRec.Collisions);
        Assert.Same(col, c.Self);
        Assert.Same(rb, col.AttachedRigidbody);
        Assert.Equal("chassis", c.Points[0].ThisCollider.SceneObject.Name);
    }

    [Fact]
    public void Trigger_enter_is_told_once_per_entry_to_both_sides_and_pushes_nothing()
    {
        using var s = new PhysicsScene();
        var gate = s.Engine.CreateObject("checkpoint");
        gate.Tag = "Finish";
        gate.Transform.Position = new Vector3(0, 0, 5);
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(4, 4, 1);
        trigger.IsTrigger = true;
        var gateRec = gate.AddComponent<ContactRecorder>();

        var ball = s.Engine.CreateObject("ball");
        var sphere = ball.AddComponent<SphereCollider>();
        var rb = ball.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var ballRec = ball.AddComponent<ContactRecorder>();
        // At 5 m/s for 2 s the ball covers 10 m and goes right through the gate, which spans z =
        // 4.5 to 5.5. Gravity is off, so unchanged speed shows that the trigger did not push.
        rb.Velocity = new Vector3(0, 0, 5);
        s.Seconds(2);

        Assert.Equal([sphere], gateRec.TriggerEnters);
        var entered = Assert.Single(ballRec.TriggerEnters);
        Assert.Equal("Finish", entered.SceneObject.Tag);
        Assert.Empty(ballRec.Collisions);
        Assert.InRange(rb.Velocity.Z, 4.99f, 5.01f);

        // Back through the same volume: a second entry.
        rb.Velocity = new Vector3(0, 0, -5);
        s.Seconds(2);
        Assert.Equal(2, gateRec.TriggerEnters.Count);
    }

    [Fact]
    public void A_body_resting_inside_a_trigger_enters_it_once()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var zone = s.Engine.CreateObject("zone");
        var t = zone.AddComponent<BoxCollider>();
        t.Size = new Vector3(5, 5, 5);
        t.IsTrigger = true;
        var rec = zone.AddComponent<ContactRecorder>();
        s.Box(new Vector3(0, 1, 0), Vector3.One);
        // The box stays within the zone's ±2.5 for all 5 s, so repeated entries would add up. The
        // static ground overlaps the zone too, and the single entry shows that this pair of static
        // colliders reports nothing.
        s.Seconds(5);
        Assert.Single(rec.TriggerEnters);
    }

    [Fact]
    public void Destroyed_and_disabled_colliders_leave_the_world()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var box = s.Box(new Vector3(0, 2, 0), Vector3.One);
        s.Step();
        Assert.Equal(2, s.World.BodyCount);
        // Disabling takes the body out at once: the count and the ray below are checked before any
        // step. The ray at x = 5 passes clear of the box, so only the ground could stop it.
        ground.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal(1, s.World.BodyCount);
        Assert.False(s.World.Raycast(new Vector3(5, 5, 5), -Vector3.UnitY, 20, out _));
        s.Seconds(1);
        Assert.True(box.Transform.Position.Y < 0, "with the ground gone the box falls");
        ground.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.True(s.World.Raycast(new Vector3(5, 5, 5), -Vector3.UnitY, 20, out _));
        s.Engine.Destroy(box.SceneObject);
        s.Engine.Destroy(ground);
        Assert.Equal(0, s.World.BodyCount);
        s.Step();
        // After a second of falling the box was near y = -3, well within the 200 long ray, so a
        // leftover shape of either object would be hit.
        Assert.False(s.World.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY, 200, out _));
    }

    [Fact]
    public void Removing_the_rigid_body_leaves_its_colliders_static_where_they_are()
    {
        using var s = new PhysicsScene();
        var box = s.Box(new Vector3(0, 2, 0), Vector3.One);
        box.UseGravity = false;
        s.Step();
        // This destroys the component, not its object, so the collider stays and must turn static
        // at the same place; the distance of 7.5 again means a top at 2.5.
        s.Engine.Destroy(box);
        var col = box.SceneObject.GetComponent<BoxCollider>()!;
        Assert.Null(col.AttachedRigidbody);
        Assert.True(col.IsRegistered);
        Assert.True(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal(7.5f, hit.Distance, 3);
    }

    [Fact]
    public void Static_collider_moved_by_game_code_is_found_at_its_new_place()
    {
        using var s = new PhysicsScene();
        var parent = s.Engine.CreateObject("hazard");
        var child = s.Engine.CreateObject("body", parent.Transform);
        child.AddComponent<BoxCollider>();
        // Only the parent is moved; the child's collider has to follow through the hierarchy, with
        // no rigid body to carry it. One step runs before the query looks for it.
        parent.Transform.Position = new Vector3(10, 0, 0);
        s.Step();
        Assert.True(s.World.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        // Parked far away at zero scale, as hazard copies are: gone from here, nothing breaks.
        parent.Transform.Position = new Vector3(-5000, -5000, -5000);
        // Zero scale leaves the box without volume, which the step below has to take without
        // throwing.
        parent.Transform.LocalScale = Vector3.Zero;
        s.Step();
        Assert.False(s.World.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10, out _));
    }
}
