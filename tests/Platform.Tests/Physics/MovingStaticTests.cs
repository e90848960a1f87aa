/*
 * Moves static colliders through their transforms and uses downward raycasts to check where
 * physics finds them. Each test steps once or more before the move, so that the collider is
 * already known at its old place, and steps again before looking, because the new placement is
 * picked up by a step. StaticsFollowedLastStep shows how many colliders a step had to update,
 * which pins down the cost as well as the result. Children keep their local placement, so a
 * parent's move is expected to reach every live collider beneath it.
 */
using System.Numerics;

namespace Velna.Platform.Tests.Physics;

/// <summary>
/// Static colliders that game code moves follow their objects, whichever way the placement changed;
/// the ones that stand still are not looked at by the step.
/// </summary>
public class MovingStaticTests
{
    /// <summary>
    /// Each name selects a case in the switch below. A name without a case would move nothing, and
    /// the ray at x = 20 would then miss.
    /// </summary>
    public static TheoryData<string> Moves => new()
    {
        "own position", "parent position", "grandparent turned", "own scale", "re-parented", "unparented", "world placement set",
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_static_collider_is_found_where_its_object_now_is(string move)
    {
        using var s = new PhysicsScene();
        var grand = s.Engine.CreateObject("grand");
        var parent = s.Engine.CreateObject("parent", grand.Transform);
        var other = s.Engine.CreateObject("other");
        other.Transform.Position = new Vector3(20, 0, 0);
        var box = s.Engine.CreateObject("box", parent.Transform);
        box.AddComponent<BoxCollider>();
        s.Step();
        Assert.True(Hit(s, Vector3.Zero, out var before));
        // The ray starts 5 above the centre and the box reaches 0.5 above it, which leaves 4.5.
        Assert.Equal(4.5f, before, 3);

        var expected = new Vector3(20, 0, 0);
        switch (move)
        {
            case "own position": box.Transform.LocalPosition = expected; break;
            case "parent position": parent.Transform.Position = expected; break;
            case "grandparent turned":
                // Half a turn about the up axis carries a child at x = −20 to x = +20.
                parent.Transform.LocalPosition = new Vector3(-20, 0, 0);
                // This step lets the collider settle at x = −20, so the turn that follows is a
                // separate move in which only the grandparent's own values change.
                s.Step();
                grand.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                break;
            case "own scale":
                // Scaling leaves the box where it is, so the ray goes down at the origin again and
                // the old-place check is skipped.
                expected = Vector3.Zero;
                box.Transform.LocalScale = new Vector3(1, 3, 1);
                break;
            case "re-parented":
                // The box keeps its local position of zero, which under the new parent means x =
                // 20. Keeping the world placement would leave it at the origin.
                box.Transform.SetParent(other.Transform, keepWorldPlacement: false);
                break;
            case "unparented":
                parent.Transform.Position = expected;
                s.Step();
                box.Transform.SetParent(null);
                // Keeps its world placement, and then moves on its own.
                box.Transform.Position = new Vector3(40, 0, 0);
                expected = new Vector3(40, 0, 0);
                break;
            case "world placement set":
                box.Transform.SetPositionAndRotation(expected, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.1f));
                break;
        }
        s.Step();

        Assert.True(Hit(s, expected, out var after), $"{move}: nothing at {expected}");
        // With the Y scale of 3 the top is at 1.5, hence 3.5. One decimal is enough because the
        // box tilted by 0.1 rad has its surface at about 0.5025 above the centre, not exactly 0.5.
        Assert.Equal(move == "own scale" ? 3.5f : 4.5f, after, 1);
        if (expected != Vector3.Zero) Assert.False(Hit(s, Vector3.Zero, out _), $"{move}: still found at the old place");
    }

    [Fact]
    public void Statics_that_stand_still_are_not_looked_at_and_a_moved_one_is_once()
    {
        using var s = new PhysicsScene();
        var props = s.Engine.CreateObject("props");
        for (var i = 0; i < 500; i++)
        {
            var o = s.Engine.CreateObject("prop" + i, props.Transform);
            o.Transform.Position = new Vector3(i * 3, 0, 0);
            o.AddComponent<BoxCollider>();
        }
        s.Step(2);
        Assert.Equal(0, s.World.StaticsFollowedLastStep);

        var moved = props.Transform.GetChild(7);
        moved.LocalPosition += new Vector3(0, 0, 5);
        // Two writes before one step must count as one followed collider, and the step must see
        // their sum, z = 10.
        moved.LocalPosition += new Vector3(0, 0, 5);
        s.Step();
        Assert.Equal(1, s.World.StaticsFollowedLastStep);
        // Child 7 was placed at x = 7 × 3 = 21.
        Assert.True(s.World.Raycast(new Vector3(21, 5, 10), -Vector3.UnitY, 10, out _));
        s.Step();
        // Following a move also ends it: the next step has nothing left to do.
        Assert.Equal(0, s.World.StaticsFollowedLastStep);

        // Moving the parent of all of them moves all of them.
        props.Transform.Position = new Vector3(0, 0, -50);
        s.Step();
        Assert.Equal(500, s.World.StaticsFollowedLastStep);
        Assert.True(s.World.Raycast(new Vector3(0, 5, -50), -Vector3.UnitY, 10, out _));
    }

    [Fact]
    public void A_destroyed_or_disabled_static_is_not_touched_when_its_parent_moves()
    {
        using var s = new PhysicsScene();
        var parent = s.Engine.CreateObject("parent");
        var a = s.Engine.CreateObject("a", parent.Transform);
        a.AddComponent<BoxCollider>();
        var b = s.Engine.CreateObject("b", parent.Transform);
        b.Transform.LocalPosition = new Vector3(10, 0, 0);
        var bc = b.AddComponent<BoxCollider>();
        s.Step();
        s.Engine.Destroy(a);
        bc.Enabled = false;
        // The removal and the disabling go through a step of their own, so the parent's move comes
        // when neither collider takes part any more.
        s.Step();
        parent.Transform.Position = new Vector3(0, 0, 30);
        s.Step();
        Assert.Equal(0, s.World.StaticsFollowedLastStep);
        Assert.False(s.World.Raycast(new Vector3(0, 5, 30), -Vector3.UnitY, 10, out _));

        // Enabled again: it joins where its object now is, and follows the next move.
        bc.Enabled = true;
        s.Step();
        // The parent moved to z = 30 while the collider was off, so it must join at (10, 0, 30)
        // and not where it was when disabled.
        Assert.True(s.World.Raycast(new Vector3(10, 5, 30), -Vector3.UnitY, 10, out _));
        parent.Transform.Position = Vector3.Zero;
        s.Step();
        Assert.True(s.World.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10, out _));
    }

    /// <summary>
    /// Casts from 5 above the point to 5 below it. The distance counts from the ray's start, so a
    /// higher surface gives a smaller number, and it describes a surface only when the result is
    /// true.
    /// </summary>
    private static bool Hit(PhysicsScene s, Vector3 at, out float distance)
    {
        var found = s.World.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var hit);
        distance = hit.Distance;
        return found;
    }
}
