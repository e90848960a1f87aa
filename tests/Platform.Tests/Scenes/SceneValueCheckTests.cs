/*
 * Feeds single objects to the scene loader through LoadObjects and looks at the problems it
 * reports. The refused cases must give exactly one problem and leave the engine without objects. A
 * second test holds the other side of the line: odd but usable values must still load, so a
 * stricter check would break it.
 */
namespace Velna.Platform.Tests.Scenes;

/// <summary>
/// Values that would turn into NaN or a collapsed collider are refused when the scene loads, with
/// the file, the object and the field (a rotation of all zeros made its object vanish without a
/// word, or sent the bike's camera into the sky with an error naming a collider).
/// </summary>
public class SceneValueCheckTests
{
    /// <summary>
    /// The limits come from 32-bit floats, whose largest value is about 3.4e38: 1e39 and 3.5e38
    /// become infinity. The quaternion part 1e-30 is not zero, but its square, 1e-60, underflows to
    /// 0, leaving no length to divide by. A zero scale is refused because of a collider on the
    /// object or below it, as "Holder" shows.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        {
            """{ "name": "Crate", "rotation": [0, 0, 0, 0], "components": [ { "type": "BoxCollider" } ] }""",
            "object 'Crate', field 'rotation': expected a rotation: 3 Euler angles, or 4 quaternion numbers not all 0, got an array of 4"
        },
        {
            """{ "name": "Sign", "rotation": [0, 0, 0, 1e-30] }""",
            "object 'Sign', field 'rotation': expected a rotation"
        },
        {
            """{ "name": "Far", "position": [0, 1e39, 0] }""",
            "object 'Far', field 'position': expected finite numbers"
        },
        {
            """{ "name": "Spun", "rotation": [0, 3.5e38, 1e39] }""",
            "object 'Spun', field 'rotation': expected finite numbers"
        },
        {
            """{ "name": "Wall", "components": [ { "type": "BoxCollider", "Size": [1, 1e40, 1] } ] }""",
            "object 'Wall', field 'BoxCollider.Size': expected finite numbers"
        },
        {
            """{ "name": "Flat", "scale": [1, 0, 1], "components": [ { "type": "BoxCollider" } ] }""",
            "object 'Flat', field 'scale': a scale of (1, 0, 1) has a 0, and it has a BoxCollider"
        },
        {
            """{ "name": "Holder", "scale": [0, 0, 0], "children": [ { "name": "Ball", "components": [ { "type": "SphereCollider" } ] } ] }""",
            "object 'Holder', field 'scale': a scale of (0, 0, 0) has a 0, and 'Holder/Ball' under it has a SphereCollider"
        },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_value_that_would_become_NaN_or_collapse_a_collider_is_refused_with_file_object_and_field(string objectJson, string expected)
    {
        using var t = TestEngine.Builder().Build();
        var ex = Assert.Throws<Velna.Platform.Scenes.SceneLoadException>(() => t.LoadObjects(objectJson, "Broken"));
        Assert.Equal("scenes/Broken.json", ex.File);
        // Single also demands that "Spun", with two numbers out of range, is reported once.
        Assert.StartsWith(expected, Assert.Single(ex.Problems));
        Assert.Empty(t.Engine.AllObjects);
    }

    [Fact]
    public void A_zero_scale_without_a_collider_and_a_normalised_quaternion_still_load()
    {
        using var t = TestEngine.Builder().Build();
        t.LoadObjects("""
            { "name": "Hidden", "scale": [0, 0, 0], "components": [ { "type": "MeshRenderer", "mesh": "box" } ] },
            { "name": "Turned", "rotation": [0, 0, 0, 2] }
            """);
        // The length of (0, 0, 0, 2) is 2, and dividing by it gives (0, 0, 0, 1), the identity.
        Assert.Equal(System.Numerics.Quaternion.Identity, t.Find("Turned").Transform.LocalRotation);
    }
}
