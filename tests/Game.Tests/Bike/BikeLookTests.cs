using System.Numerics;
using Velna.Game.Tests.Menu;
using Velna.Game.Tests.Run;
using Velna.Platform.Rendering;

namespace Velna.Game.Tests.Bike;

/// <summary>
/// The bike bought or chosen is the bike ridden and the bike wrecked: for each of the four bikes,
/// the market's stand, the ride and the wreck a crash leaves show the same model, part for part
/// (mesh, colour and place), and the four models differ from each other.
/// </summary>
[Collection(PhysicsCollection.Name)]
public sealed class BikeLookTests
{
    /// <summary>A drawn part: its path below the look's root, mesh and colour, and its placement relative to the root.</summary>
    internal sealed record Part(string Name, Matrix4x4 Place)
    {
        public bool Matches(Part other) =>
            Name == other.Name && Elements(Place).Zip(Elements(other.Place)).All(p => MathF.Abs(p.First - p.Second) < 1e-3f);

        private static IEnumerable<float> Elements(Matrix4x4 m) => [m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33, m.M41, m.M42, m.M43];

        public override string ToString() => $"{Name} at {Place.Translation}";
    }

    /// <summary>Every part under <paramref name="root"/> that is drawn while the root is, in a fixed order.</summary>
    internal static List<Part> Look(Transform root)
    {
        Matrix4x4.Invert(root.LocalToWorld, out var toRoot);
        var parts = new List<Part>();
        foreach (var mesh in root.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var t = mesh.Transform;
            if (!ShownWith(t, root)) continue;
            var path = t == root ? "" : t.Path[(root.Path.Length + 1)..];
            parts.Add(new Part($"{path} {mesh.Mesh} {mesh.Color}", t.LocalToWorld * toRoot));
        }
        parts.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return parts;
    }

    internal static bool Same(List<Part> a, List<Part> b) => a.Count == b.Count && a.Zip(b).All(p => p.First.Matches(p.Second));

    private static void AssertSame(List<Part> expected, List<Part> actual, string what)
    {
        if (Same(expected, actual)) return;
        var missing = expected.Where(e => !actual.Any(e.Matches));
        var extra = actual.Where(a => !expected.Any(a.Matches));
        Assert.Fail($"{what} differs.\nOnly in the first:\n  {string.Join("\n  ", missing)}\nOnly in the second:\n  {string.Join("\n  ", extra)}");
    }

    private static bool ShownWith(Transform t, Transform root)
    {
        for (var at = t; at != root; at = at.Parent!)
        {
            if (!at.SceneObject.ActiveSelf) return false;
        }
        return true;
    }

    private static Transform ShownModel(Transform parent, string what)
    {
        var shown = Enumerable.Range(1, 4).Select(n => parent.FindPath("bike" + n)!).Where(t => t.SceneObject.ActiveSelf).ToList();
        Assert.True(shown.Count == 1, $"{what}: {shown.Count} models shown");
        return shown[0];
    }

    [Fact]
    public void The_stand_the_ride_and_the_wreck_show_the_chosen_bikes_own_model()
    {
        var models = new List<List<Part>>();
        for (var bike = 1; bike <= 4; bike++)
        {
            // The market with this bike on the stand.
            using var menu = new MenuFixture(s => s.SetInt("market" + bike, 1));
            menu.Menu.SkorTablosu();
            for (var i = 1; i < bike; i++) menu.Menu.marketIleri();
            menu.Run(0.5f);
            var showcases = new[] { menu.Menu.market1, menu.Menu.market2, menu.Menu.market3, menu.Menu.market4 };
            var stand = showcases[bike - 1]!.Transform.FindPath("Model/Bike")!;
            Assert.True(ShownWith(stand, menu.Menu.market!.Transform), $"bike {bike} on the stand");
            Assert.All(showcases.Where((_, i) => i != bike - 1), s => Assert.False(s!.ActiveSelf));

            // The ride of the same bike, chosen in the store.
            using var run = new RunKit(store: s => s.SetInt("secilen", bike));
            var chassis = run.Rider.chassis!.Transform;
            var ridden = ShownModel(chassis, $"the ride of bike {bike}");
            Assert.Equal("bike" + bike, ridden.SceneObject.Name);

            var model = Look(stand.FindPath("model")!);
            AssertSame(model, Look(ridden), $"bike {bike} on the stand and in the ride");
            // The parts every bike shares sit where the ride has them.
            foreach (var (display, ride) in new[] { ("FrontWheel", run.Rider.FrontWheelTransform!), ("RearWheel", run.Rider.RearWheelTransform!),
                                                    ("crank", run.Rider.pedal!.Transform), ("direkston", run.Rider.SteeringHandlebar!) })
            {
                AssertSame(Look(stand.FindPath(display)!), Look(ride), $"{display} on the stand and in the ride");
                Assert.Equal(MathF.Round(ride.Position.Y - run.Rider.Transform.Position.Y, 2),
                    MathF.Round(stand.FindPath(display)!.Position.Y - stand.Position.Y, 2));
            }

            // A crash: the wreck left behind is the same bike.
            run.Step(5);
            run.Rider.oyunaktif = false;
            run.Step();
            var wreck = run.Engine.FindActiveObject("Wreck(Clone)")!.Transform;
            AssertSame(model, Look(ShownModel(wreck.FindPath("Lying")!, $"the wreck of bike {bike}")), $"bike {bike} on the stand and its wreck");
            models.Add(model);
        }
        for (var a = 0; a < 4; a++)
        {
            for (var b = a + 1; b < 4; b++) Assert.False(Same(models[a], models[b]), $"bikes {a + 1} and {b + 1} look the same");
        }
    }

    [Fact]
    public void A_fresh_store_rides_and_wrecks_the_first_bike_the_market_shows()
    {
        using var run = new RunKit();
        var ridden = ShownModel(run.Rider.chassis!.Transform, "the ride");
        Assert.Equal("bike1", ridden.SceneObject.Name);
        var look = Look(ridden);
        run.Step(5);
        run.Rider.oyunaktif = false;
        run.Step();
        var wreck = run.Engine.FindActiveObject("Wreck(Clone)")!.Transform;
        AssertSame(look, Look(ShownModel(wreck.FindPath("Lying")!, "the wreck")), "the ridden bike and its wreck");

        // The wreck lies on the ground beside the bike: nothing of it below the ground or floating.
        run.Seconds(2);
        var lowest = wreck.SceneObject.GetComponentsInChildren<MeshRenderer>().Min(m => m.Transform.Position.Y);
        Assert.InRange(lowest, -0.1f, 0.15f);
    }
}
