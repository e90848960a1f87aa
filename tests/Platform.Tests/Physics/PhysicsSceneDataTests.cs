/*
 * Checks that physics components written in JSON content arrive in the world with their values,
 * behave there, can be copied and vanish with their scene. Two scenes and a prefab are supplied as
 * inline strings to an engine, which loads, runs and swaps them. A second test stands apart and
 * needs no engine: it compares the conversions between System.Numerics and Jitter2 types by
 * turning the same vector both ways.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Velna.Platform.Tests.Physics;

public class PhysicsSceneDataTests
{
    // An engine on a small content folder of its own (removed with the engine).
    private static TestEngine Build() => TestEngine.Builder().Content(
        ("scenes/build.json", """{ "scenes": ["Ride", "Empty"] }"""),
        ("prefabs/crate.json", """
            { "format": 1, "object": { "name": "Crate", "components": [
                { "type": "BoxCollider", "Size": [2, 2, 2] },
                { "type": "Rigidbody", "Mass": 40, "Drag": 0.5, "Constraints": "FreezeRotationZ" } ] } }
            """),
        ("scenes/Ride.json", """
            { "format": 1, "objects": [
                { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [100, 1, 100] } ] },
                { "name": "Gate", "tag": "Finish", "position": [0, 1, 10],
                  "components": [ { "type": "BoxCollider", "Size": [4, 4, 1], "IsTrigger": true } ] },
                { "name": "Cart", "position": [0, 0.45, 0], "layer": "Bike", "components": [
                    { "type": "BoxCollider", "Size": [0.4, 0.4, 1.6] },
                    { "type": "Rigidbody", "Mass": 150, "Constraints": "FreezeRotationZ" } ],
                  "children": [
                    { "name": "Front", "position": [0, 0, 0.6], "components": [ { "type": "PhysicsWheel", "Radius": 0.35,
                        "SuspensionDistance": 0.2, "Spring": 20000, "Damper": 2500, "Mass": 15,
                        "SidewaysFriction": { "ExtremumSlip": 0.25, "ExtremumValue": 1.1, "AsymptoteSlip": 0.6, "AsymptoteValue": 0.8, "Stiffness": 1.5 } } ] },
                    { "name": "Rear", "position": [0, 0, -0.6], "components": [ { "type": "PhysicsWheel", "Radius": 0.35,
                        "SuspensionDistance": 0.2, "Spring": 20000, "Damper": 2500, "Mass": 15 } ] } ] },
                { "prefab": "crate", "name": "Crate", "position": [5, 1, 0] }
              ] }
            """),
        ("scenes/Empty.json", """{ "format": 1, "objects": [] }""")).Build();

    [Fact]
    public void A_scene_file_sets_up_bodies_colliders_and_wheels_and_unloading_empties_the_world()
    {
        using var t = Build();
        var e = t.Engine;
        e.Scenes.LoadNow("Ride");
        var world = e.GetSystem<PhysicsWorld>()!;
        var cart = e.FindActiveObject("Cart")!.GetComponent<Rigidbody>()!;
        Assert.Equal(150f, cart.Mass);
        Assert.Equal(RigidbodyConstraints.FreezeRotationZ, cart.Constraints);
        var front = e.FindActiveObject("Cart")!.Transform.Find("Front")!.SceneObject.GetComponent<PhysicsWheel>()!;
        // The scene gives only the sideways curve of this wheel, in the order extremum slip and
        // value, asymptote slip and value, stiffness; the forward curve it leaves out must keep
        // the default.
        Assert.Equal(new WheelFrictionCurve(0.25f, 1.1f, 0.6f, 0.8f, 1.5f), front.SidewaysFriction);
        Assert.Equal(WheelFrictionCurve.DefaultForward, front.ForwardFriction);
        Assert.True(e.FindActiveObject("Gate")!.GetComponent<BoxCollider>()!.IsTrigger);

        e.Run(100);
        Assert.True(front.IsGrounded);
        var crate = e.FindActiveObject("Crate")!.GetComponent<Rigidbody>()!;
        Assert.Equal(40f, crate.Mass);
        // The crate is 2 high and the ground's top is at -0.5 + 0.5 = 0, so its centre rests at 1,
        // give or take 3 cm.
        Assert.InRange(crate.Transform.Position.Y, 0.97f, 1.03f);

        // A copy of the template is its own body with the template's settings.
        var copy = e.Instantiate(e.FindActiveObject("Crate")!, new Vector3(-5, 3, 0), Quaternion.Identity);
        var copyBody = copy.GetComponent<Rigidbody>()!;
        Assert.NotSame(crate, copyBody);
        Assert.Equal(40f, copyBody.Mass);
        Assert.Equal(new Vector3(2, 2, 2), copy.GetComponent<BoxCollider>()!.Size);
        e.Run(100);
        Assert.InRange(copy.Transform.Position.Y, 0.97f, 1.03f);
        // Ground, gate, cart, crate and the copy make five: static colliders and triggers count as
        // bodies, the cart's two wheels do not.
        Assert.Equal(5, world.BodyCount);

        e.Scenes.LoadNow("Empty");
        // The count drops during the load itself, before another frame runs; the ray below then
        // shows that queries find none of the old shapes.
        Assert.Equal(0, world.BodyCount);
        e.Run(5);
        Assert.False(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 100, out _));
    }

    [Fact]
    public void System_Numerics_and_Jitter2_turn_vectors_the_same_way()
    {
        // Unequal components with mixed signs, so a swapped component or a flipped sign in a
        // conversion changes the result.
        var q = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.3f, 0.6f));
        var q2 = Quaternion.Normalize(new Quaternion(-0.4f, 0.2f, 0.5f, 0.3f));
        var v = new Vector3(1, 2, 3);
        var j = JVector.Transform(v.ToJ(), q.ToJ()).ToNumerics();
        Assert.True(Vector3.Distance(Vector3.Transform(v, q), j) < 1e-5f);
        var product = (q.ToJ() * q2.ToJ()).ToNumerics();
        // A quaternion and its negative are the same rotation, hence the absolute dot product.
        // Multiplication order matters, so this also pins the two libraries to the same operand
        // order.
        Assert.True(MathF.Abs(Quaternion.Dot(q * q2, product)) > 0.99999f);
        // The matrix form must turn the vector as well; a transposed matrix would turn it the
        // opposite way and fail here.
        var m = JVector.Transform(v.ToJ(), q.ToJMatrix()).ToNumerics();
        Assert.True(Vector3.Distance(Vector3.Transform(v, q), m) < 1e-5f);
    }
}
