/*
 * Checks the primitive shapes by geometry instead of stored numbers, and checks how cameras and
 * mesh renderers behave once a scene is loaded. The geometry test takes its data from
 * PrimitiveMeshData.Build and needs no engine. The scene tests each make an engine with
 * TestEngine.Create, load JSON text written in the test, then read the RenderSystem's lists, the
 * components' fields or the problems carried by SceneLoadException. Tests share no engine: each is
 * disposed with the test that made it.
 */
using System.Numerics;
using Velna.Platform.Rendering;
using Velna.Platform.Scenes;

namespace Velna.Platform.Tests.Rendering;

/// <summary>The primitive shapes' vertex data and the render system's live lists.</summary>
public class RenderModelTests
{
    [Theory]
    [InlineData(PrimitiveMesh.Box)]
    [InlineData(PrimitiveMesh.Plane)]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Cylinder)]
    [InlineData(PrimitiveMesh.Capsule)]
    [InlineData(PrimitiveMesh.Cone)]
    [InlineData(PrimitiveMesh.Blob)]
    public void Every_triangle_winds_outward_along_its_normals(PrimitiveMesh shape)
    {
        var m = PrimitiveMeshData.Build(shape);
        Assert.Equal(0, m.Indices.Length % 3);
        Assert.True(m.Indices.Length >= 6);
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // The cross product follows the index order, so swapping two corners flips its sign.
            // Its length is twice the triangle's area, so corners that coincide or lie on one line
            // give almost zero.
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            Assert.True(face.Length() > 1e-7f, $"{shape}: triangle {t / 3} has no area");
            var normal = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape}: triangle {t / 3} winds inward");
            // Outward: the normal points away from the shape's axis (or up for the plane).
            var centre = (m.Positions[a] + m.Positions[b] + m.Positions[c]) / 3;
            // The point to measure from depends on the part of the shape. Capsule caps are centred
            // at y = ±0.5, so a triangle at height 0.8 is measured from 0.5 and one at 0.2 from
            // its own height. Cylinder and cone sides use the axis at their own height. Flat ends,
            // whose normal is nearly vertical, use the origin: measured from the axis beside them
            // the offset would be horizontal and the dot product zero.
            var axisPoint = shape == PrimitiveMesh.Capsule ? new Vector3(0, Math.Clamp(centre.Y, -0.5f, 0.5f), 0)
                : shape is PrimitiveMesh.Cylinder or PrimitiveMesh.Cone && MathF.Abs(Vector3.Normalize(normal).Y) < 0.9f ? new Vector3(0, centre.Y, 0)
                : Vector3.Zero;
            Assert.True(shape == PrimitiveMesh.Plane ? normal.Y > 0 : Vector3.Dot(centre - axisPoint, normal) > 0, $"{shape}: normal of triangle {t / 3} points inward");
        }
        var max = m.Positions.Aggregate(Vector3.Zero, (acc, p) => Vector3.Max(acc, Vector3.Abs(p)));
        // These are half sizes, since the largest absolute coordinate is taken: most shapes fill a
        // cube of side 1 about the origin, the capsule is 2 tall and the plane has no height.
        var expected = shape switch
        {
            PrimitiveMesh.Plane => new Vector3(0.5f, 0, 0.5f),
            PrimitiveMesh.Capsule => new Vector3(0.5f, 1, 0.5f),
            _ => new Vector3(0.5f),
        };
        Assert.Equal(expected.X, max.X, 3);
        Assert.Equal(expected.Y, max.Y, 3);
        Assert.Equal(expected.Z, max.Z, 3);
    }

    [Fact]
    public void The_main_camera_is_the_one_switched_on_last_unless_another_ranks_higher()
    {
        using var e = TestEngine.Create();
        e.Scenes.LoadFromText("R", "scenes/R.json", """
            { "format": 1, "objects": [
              { "name": "A", "components": [ { "type": "Camera" } ] },
              { "name": "B", "components": [ { "type": "Camera" } ] },
              { "name": "Box", "components": [ { "type": "MeshRenderer", "mesh": "Capsule" } ] },
              { "name": "Off", "active": false, "components": [ { "type": "MeshRenderer" } ] } ] }
            """);
        var r = e.GetOrAddSystem<RenderSystem>();
        var a = e.FindActiveObject("A")!.GetComponent<Camera>()!;
        var b = e.FindActiveObject("B")!.GetComponent<Camera>()!;
        // Both cameras load switched on at equal depth, so B wins by coming later in the file.
        Assert.Same(b, r.MainCamera);
        // A death camera switched on over a player camera that stays on is the one shown...
        a.SceneObject.SetActive(false);
        Assert.Same(b, r.MainCamera);
        a.SceneObject.SetActive(true);
        // Going off and on again makes A the latest, though it was created first.
        Assert.Same(a, r.MainCamera);
        // ...and switching it off goes back to the other.
        a.Enabled = false;
        Assert.Same(b, r.MainCamera);
        a.Enabled = true;
        // A is again the one switched on last, so B can win here by depth alone: rank is compared
        // before order.
        b.depth = 1;
        Assert.Same(b, r.MainCamera);

        // The scene has two renderers, but the one on the inactive object is not listed.
        var box = Assert.Single(r.Renderers);
        Assert.Equal(PrimitiveMesh.Capsule, box.Primitive);
        e.Destroy(box.SceneObject);
        // The list is empty straight after Destroy, with no frame run in between.
        Assert.Empty(r.Renderers);
        e.Scenes.LoadEmpty("Empty");
        Assert.Null(r.MainCamera);
    }

    [Fact]
    public void Scene_files_set_a_renderers_look_by_its_names_and_a_copy_keeps_it()
    {
        using var e = TestEngine.Create();
        e.Scenes.LoadFromText("R", "scenes/R.json", """
            { "format": 1, "objects": [ { "name": "Lamp", "components": [ { "type": "MeshRenderer",
              "mesh": "cylinder", "color": "#FF000080", "texture": "asphalt", "textureSize": 2.5, "emission": "#336699" } ] } ] }
            """);
        var lamp = e.FindActiveObject("Lamp")!;
        var copy = e.Instantiate(lamp, new Vector3(1, 0, 0), Quaternion.Identity);
        foreach (var r in new[] { lamp.GetComponent<MeshRenderer>()!, copy.GetComponent<MeshRenderer>()! })
        {
            Assert.Equal((PrimitiveMesh.Cylinder, "asphalt", 2.5f), (r.Primitive, r.Texture, r.TextureSize));
            // Alpha is the last pair of digits: 0x80 is 128, and 128/255 is about 0.502.
            Assert.Equal(new Color(1, 0, 0, 128 / 255f).A, r.Color.A, 3);
            // Blue is 0x99, which is 153, and 153/255 is 0.6.
            Assert.Equal(0.6f, r.Emission.B, 3);
        }
    }

    [Fact]
    public void An_unknown_shape_is_reported_when_the_scene_loads()
    {
        using var e = TestEngine.Create();
        var ex = Assert.Throws<SceneLoadException>(() => e.Scenes.LoadFromText("R", "scenes/R.json", """
            { "format": 1, "objects": [ { "name": "Thing", "components": [ { "type": "MeshRenderer", "mesh": "teapot" } ] } ] }
            """));
        // The whole message is compared, so adding a shape to the loader's list or rewording it
        // must be matched here.
        Assert.Equal("object 'Thing', field 'MeshRenderer.mesh': unknown shape 'teapot' (box, cylinder, sphere, plane, capsule, cone or blob)", Assert.Single(ex.Problems));
    }

    [Theory]
    [InlineData("\"texture\": \"../../etc/passwd\"", "MeshRenderer.texture")] // a picture name never leaves content/textures
    [InlineData("\"texture\": \"grass/blades\"", "MeshRenderer.texture")]
    [InlineData("\"textureSize\": 0", "MeshRenderer.textureSize")]
    [InlineData("\"textureSize\": -2", "MeshRenderer.textureSize")]
    public void A_bad_picture_name_or_size_is_reported_when_the_scene_loads(string field, string named)
    {
        using var e = TestEngine.Create();
        // With two dollar signs a single brace is plain JSON and a double one inserts the field,
        // quotes and all.
        var ex = Assert.Throws<SceneLoadException>(() => e.Scenes.LoadFromText("R", "scenes/R.json",
            $$"""{ "format": 1, "objects": [ { "name": "Thing", "components": [ { "type": "MeshRenderer", {{field}} } ] } ] }"""));
        Assert.Contains($"field '{named}'", Assert.Single(ex.Problems));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("asphalt", true)]
    [InlineData("dirt_2-b", true)]
    [InlineData("..", false)]
    [InlineData("a b", false)]
    [InlineData("C:x", false)]
    public void Picture_names_are_plain_words(string name, bool ok) => Assert.Equal(ok, MeshRenderer.IsTextureName(name));
}
