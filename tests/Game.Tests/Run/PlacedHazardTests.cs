using System.Numerics;
using Velna.Platform.Input;
using Velna.Platform.Physics;

namespace Velna.Game.Tests.Run;

/// <summary>
/// Street hazards placed in a level: they wait unseen until the bike comes near, come into play at
/// their own place, end a run they run into, and the autopilot waits for a figure crossing its way.
/// </summary>
[Collection(Velna.Game.Tests.Bike.PhysicsCollection.Name)]
public sealed class PlacedHazardTests
{
    private static string Placed(string prefab, string name, float z, string settings) => $$"""
        { "prefab": "{{prefab}}", "name": "{{name}}", "position": [0, 0, {{z}}], "rotation": [0, 0, 0],
          "overrides": { "": { "components": { "StreetHazard": { {{settings}} } } } } },
        """;

    // A figure at 60 m that walks from 4 m left of the road's middle to 2 m right of it and back.
    private static readonly string Figure = Placed("hazard-zombie", "Walker", 60, "\"side\": -4, \"crossTo\": 2, \"wake\": 40");

    // A straight ride of 110 m to one gate, with the autopilot's line along the middle.
    private const string Straight = """
        { "name": "Gate", "tag": "Finish", "position": [0, 0, 110], "components": [
          { "type": "BoxCollider", "IsTrigger": true, "Center": [0, 1.5, 0], "Size": [8, 3, 1] },
          { "type": "MinimapMarker" } ] },
        { "name": "AutopilotLine", "components": [ { "type": "AutopilotLine", "rider": "Level/Bike",
            "waypoints": ["AutopilotLine/P1", "Gate"], "cruiseSpeed": 30 } ],
          "children": [ { "name": "P1", "position": [0, 0, 50] } ] },
        """;

    [Fact]
    public void A_placed_truck_waits_unseen_until_the_bike_is_near_then_drives_down_its_lane_from_its_own_place()
    {
        using var kit = new RunKit("5", Placed("hazard-truck", "Truck", 100, "\"side\": -2, \"wake\": 60"));
        var r = kit.Rider;
        var truck = kit.Engine.FindActiveObject("Truck")!;
        var h = truck.GetComponent<StreetHazard>()!;
        var body = truck.GetComponent<BoxCollider>()!;
        var body0 = r.SceneObject.GetComponent<Rigidbody>()!;

        void BikeAt(float z)
        {
            body0.Position = new Vector3(0, 0.05f, z);
            body0.Velocity = Vector3.Zero;
            kit.Step();
        }

        BikeAt(0);
        BikeAt(35); // 65 m away: still waiting
        Assert.True(h.Waiting);
        Assert.False(h.InPlay);
        Assert.Equal(ParkedClones.ParkingPlace, truck.Transform.Position);
        // At full size all along: its parts are merged for drawing, riding on it, at the scene's first
        // frame, and merged at zero scale they were never seen again.
        Assert.Equal(Vector3.One, truck.Transform.LocalScale);
        Assert.False(body.Enabled);

        BikeAt(45);
        Assert.True(h.InPlay);
        Assert.Equal(Vector3.One, truck.Transform.LocalScale);
        Assert.True(body.Enabled);
        Assert.Equal(new Vector3(-2, 0, 100), truck.Transform.Position);
        // It faces the bike and drives at its 9 m/s toward it, along the road.
        Assert.True(truck.Transform.Forward.Z < -0.99f, $"faces {truck.Transform.Forward}");
        kit.Seconds(1);
        Assert.InRange(100 - truck.Transform.Position.Z, 8.5f, 9.5f);
        Assert.Equal(-2, truck.Transform.Position.X, 3);
        Assert.Contains(h, kit.Engine.GetSystem<HazardsInPlay>()!.All);
        // The bike standing in the other lane is passed, and the truck leaves once behind it.
        kit.Seconds(10);
        Assert.True(truck.IsDestroyed);
        Assert.Empty(kit.Engine.GetSystem<HazardsInPlay>()!.All);
        Assert.True(r.oyunaktif);
    }

    [Theory]
    [InlineData(false, 100, "the run is over")]
    [InlineData(true, 90, "the bike is past it")]
    public void A_placed_hazard_stays_waiting_when(bool running, float bikeZ, string why)
    {
        using var kit = new RunKit("5", Placed("hazard-truck", "Truck", 80, "\"side\": -2, \"wake\": 60"));
        var r = kit.Rider;
        r.oyunaktif = running;
        r.SceneObject.GetComponent<Rigidbody>()!.Position = new Vector3(0, 0.05f, bikeZ);
        kit.Step(3);
        var h = kit.Engine.FindActiveObject("Truck")!.GetComponent<StreetHazard>()!;
        Assert.True(h.Waiting && !h.InPlay, why);
    }

    [Fact]
    public void A_figure_crossing_where_the_bike_stands_ends_the_run_and_walks_where_it_foretold()
    {
        using var kit = new RunKit("5", Placed("hazard-zombie", "Walker", 0.3f, "\"side\": -6, \"crossTo\": 1, \"wake\": 40"));
        var r = kit.Rider;
        kit.Step(2);
        var walker = kit.Engine.FindActiveObject("Walker")!;
        var h = walker.GetComponent<StreetHazard>()!;
        Assert.True(h.InPlay);
        // Across the turn at the end of its walk (at 1 m, 7 m from where it came in), then coming back.
        var x0 = walker.Transform.Position.X;
        Assert.InRange(x0, -6f, -5.9f);
        Assert.Equal(1 - (1.4f * 5.5f - (1 - x0)), h.PositionAfter(5.5f).X, 3);
        for (var i = 0; i < 3; i++)
        {
            var foretold = h.PositionAfter(1);
            kit.Seconds(1);
            Assert.True(Vector3.Distance(foretold, walker.Transform.Position) < 0.05f, $"{foretold} foretold, at {walker.Transform.Position}");
        }
        Assert.True(r.oyunaktif);
        // It walks into the standing bike: the trigger it carries ("Engel2") loses the run.
        for (var i = 0; i < 4 * 60 && r.oyunaktif; i++) kit.Step();
        Assert.False(r.oyunaktif);
        Assert.False(r.kazandi);
        Assert.InRange(walker.Transform.Position.X, -1f, 0.6f);
    }

    private static TestEngine Ride(bool autopilot)
    {
        var builder = TestEngine.Builder().ShippedContent().Seed(1);
        if (autopilot) builder.WrapInput(devices => new AutopilotInput(devices));
        var t = builder.Build();
        t.Engine.Scenes.LoadFromText("5", "scenes/5.json", $$"""
            { "format": 1, "objects": [ {{RunKit.Ground}} {{Figure}} {{Straight}}
              { "prefab": "level", "name": "Level", "overrides": { "Bike": { "components": { "VelnaRider": { "pointSayisi": 1 } } } } } ] }
            """);
        if (!autopilot) t.Device.KeysHeld.Add(Key.W);
        return t;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_autopilot_waits_for_a_figure_crossing_its_way_where_a_rider_at_full_pedal_is_caught(bool autopilot)
    {
        using var t = Ride(autopilot);
        var r = t.Engine.FindFirst<VelnaRider>()!;
        var slowest = float.MaxValue;
        for (var i = 0; i < 40 * 60 && r.oyunaktif; i++)
        {
            t.Engine.Run(1, 1f / 60);
            var z = r.Transform.Position.Z;
            if (z > 20 && z < 57) slowest = MathF.Min(slowest, r.Speed);
        }
        Assert.False(r.oyunaktif);
        var at = r.Transform.Position;
        if (autopilot)
        {
            Assert.True(r.kazandi, $"lost at {at}");
            // It slowed down to wait before the figure's way (cruising is 30 km/h).
            Assert.True(slowest < 12, $"slowest {slowest:F1} km/h before the figure");
        }
        else
        {
            Assert.False(r.kazandi);
            Assert.InRange(at.Z, 57f, 62f);
        }
    }

    [Fact]
    public void The_busiest_street_level_ridden_twice_ends_alike()
    {
        // Level 20 sends two trucks, two figures and a barrel at the bike; nothing of them may differ between rides.
        float[] RideOnce()
        {
            using var run = new LevelRun("20");
            var r = run.Rider;
            Assert.NotNull(run.Until(() => !r.oyunaktif, 240));
            Assert.True(r.kazandi, $"lost at {r.Transform.Position}");
            return [r.Transform.Position.X, r.Transform.Position.Z, r.metre, r.zaman];
        }
        Assert.Equal(RideOnce(), RideOnce());
    }
}
