using System.Numerics;

namespace Velna.Platform.Tests.Physics;

public class PairTableTests
{
    /// <summary>A ground and two layers of 8 × 8 boxes dropped on it, touching their neighbours: a few hundred pairs.</summary>
    private static (PhysicsScene Scene, List<Rigidbody> Boxes) Pile(bool trim)
    {
        var s = new PhysicsScene();
        s.World.TrimPairTable = trim;
        s.Ground();
        var boxes = new List<Rigidbody>();
        for (var layer = 0; layer < 2; layer++)
        {
            for (var x = 0; x < 8; x++)
            {
                for (var z = 0; z < 8; z++)
                    boxes.Add(s.Box(new Vector3(x * 1.02f, 0.6f + layer * 1.05f, z * 1.02f), Vector3.One, name: $"Box{layer}-{x}-{z}"));
            }
        }
        return (s, boxes);
    }

    private static string State(IEnumerable<Rigidbody> boxes) => string.Join(' ', boxes.Select(b =>
    {
        var p = b.Transform.Position;
        var r = b.Transform.Rotation;
        return string.Join(',', new[] { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W }.Select(v => BitConverter.SingleToInt32Bits(v).ToString("x8")));
    }));

    [Fact]
    public void The_pair_table_follows_its_pairs_and_the_physics_is_the_same_bit_for_bit_as_with_the_large_table()
    {
        var (small, smallBoxes) = Pile(trim: true);
        var (large, largeBoxes) = Pile(trim: false);
        using (small)
        using (large)
        {
            // The Jitter this was built against: its table is reachable (a later one naming it
            // differently fails here, and then a level's step is several times slower).
            Assert.True(small.World.Pairs.CanTrim);
            var most = 0;
            for (var frame = 0; frame < 150; frame++)
            {
                small.Step();
                large.Step();
                most = Math.Max(most, small.World.Pairs.Slots);
            }
            // The pile filled the small table past half: Jitter grew it, and it was brought back.
            Assert.True(most >= 16384, $"largest table {most}");
            Assert.True(small.World.Pairs.Slots < 16384 && small.World.Pairs.Slots >= 4 * small.World.Pairs.Count, $"{small.World.Pairs.Slots} slots for {small.World.Pairs.Count} pairs");
            Assert.True(large.World.Pairs.Slots >= 16384);
            Assert.All(smallBoxes, b => Assert.InRange(b.Transform.Position.Y, 0.4f, 1.6f));
            Assert.Equal(State(largeBoxes), State(smallBoxes));

            // Most boxes go: their pairs are pruned, the table shrinks, the rest settle as before.
            for (var i = 0; i < smallBoxes.Count; i++)
            {
                if (i % 8 == 0) continue;
                small.Engine.Destroy(smallBoxes[i].SceneObject);
                large.Engine.Destroy(largeBoxes[i].SceneObject);
            }
            for (var frame = 0; frame < 150; frame++)
            {
                small.Step();
                large.Step();
            }
            Assert.True(small.World.Pairs.Slots <= 512, $"{small.World.Pairs.Slots} slots for {small.World.Pairs.Count} pairs");
            Assert.Equal(State(largeBoxes.Where(b => !b.IsDestroyed)), State(smallBoxes.Where(b => !b.IsDestroyed)));
        }
    }
}
