/*
 * Drops boxes beside or without a ground and checks when the world gives up on them: the limit
 * lies FallMargin below the lowest collider. The first test crosses the limit; the second stays
 * above it, then has no ground to measure from.
 */
using System.Numerics;

namespace Velna.Platform.Tests.Physics;

/// <summary>A body that falls past every collider of the scene is stopped once, not left to fall for ever.</summary>
public class WorldBoundsTests
{
    [Fact]
    public void A_body_falling_past_the_lowest_collider_by_the_margin_is_reported_once_and_put_to_sleep()
    {
        using var p = new PhysicsScene();
        // The ground reaches 10 m from the centre, so a box at x = 50 misses it.
        p.Ground(top: 0, size: 20);
        var box = p.Box(new Vector3(50, 5, 0), Vector3.One, name: "Crate");
        Assert.Equal(-1f, p.World.LowestPoint, 3);

        p.Seconds(10);

        Assert.True(box.IsSleeping);
        Assert.Equal(Vector3.Zero, box.Velocity);
        var y = box.Transform.Position.Y;
        // The extra 3 m allow for the distance covered in the step that crosses the limit.
        Assert.InRange(y, -1 - PhysicsWorld.DefaultFallMargin - 3, -1 - PhysicsWorld.DefaultFallMargin);
        var line = Assert.Single(p.Sink.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("Rigidbody on 'Crate' fell below the scene", line.Message);

        p.Seconds(5);
        Assert.Equal(y, box.Transform.Position.Y);
        Assert.Single(p.Sink.Entries);
    }

    [Fact]
    public void Bodies_above_the_floor_and_worlds_without_ground_are_left_alone()
    {
        using var p = new PhysicsScene();
        // Five seconds of falling cover about 123 m, far short of this margin.
        p.World.FallMargin = 1000;
        p.Ground(top: 0, size: 20);
        var off = p.Box(new Vector3(50, 5, 0), Vector3.One);
        p.Seconds(5);
        Assert.False(off.IsSleeping);
        Assert.True(off.Transform.Position.Y < -100);
        Assert.Empty(p.Sink.Entries);

        using var space = new PhysicsScene();
        var drifting = space.Box(new Vector3(0, 0, 0), Vector3.One);
        space.Seconds(6);
        // Infinity stands for no ground and must not count as a height that every body is below.
        Assert.Equal(float.PositiveInfinity, space.World.LowestPoint);
        Assert.True(drifting.Transform.Position.Y < -150);
        Assert.Empty(space.Sink.Entries);
    }
}
