using System.Numerics;

namespace Velna.Game.Tests.Run;

/// <summary>The street hazard spawner: where it runs, its cadence, its bounds, and the copies coming into play.</summary>
[Collection(Velna.Game.Tests.Bike.PhysicsCollection.Name)]
public sealed class SpawnerTests
{
    private static List<SceneObject> Copies(RunKit kit) =>
        kit.Engine.AllObjects.Where(o => !o.IsTemplate && o.GetComponent<StreetHazard>() != null).ToList();

    [Theory]
    [InlineData("2", 3)]
    [InlineData("1", 0)]
    [InlineData("5", 0)]
    [InlineData("Free", 0)]
    public void The_bike_spawns_only_in_scene_2_three_copies_one_second_after_the_start(string scene, int copies)
    {
        using var kit = new RunKit(scene);
        kit.Step(59);
        Assert.Empty(Copies(kit));
        kit.Step(2);
        Assert.Equal(copies, Copies(kit).Count);
        if (copies > 0) Assert.Equal(["BarrelV(Clone)", "ZombieV(Clone)", "TruckV(Clone)"], Copies(kit).Select(o => o.Name));
    }

    [Fact]
    public void A_spawn_parks_its_copies_at_once_and_schedules_Kapat()
    {
        using var kit = new RunKit("5");
        var r = kit.Rider;
        r.countDown = 2;
        r.Show();
        Assert.Empty(Copies(kit)); // 2 → 1: not yet
        r.Show();
        var copies = Copies(kit);
        Assert.Equal(["BarrelV(Clone)", "ZombieV(Clone)", "TruckV(Clone)"], copies.Select(o => o.Name));
        foreach (var c in copies)
        {
            Assert.Equal(ParkedClones.ParkingPlace, c.Transform.Position);
            Assert.Equal(Vector3.Zero, c.Transform.LocalScale);
        }
        Assert.True(r.IsCallPending(nameof(VelnaRider.Kapat)));
        // Below 0 nothing spawns until "Kapat" sets the countdown to 8 again.
        r.Show();
        Assert.Equal(-1, r.countDown);
        Assert.Equal(3, Copies(kit).Count);
        r.Kapat();
        Assert.Equal(8, r.countDown);
    }

    [Fact]
    public void The_countdown_speeds_up_with_each_cycle_and_stops_growing_at_8_repeating_calls()
    {
        const int seed = 5;
        using var kit = new RunKit("2", seed: seed);
        var r = kit.Rider;
        // Nothing else of the scene draws from the random source: the "Kapat" delays are its draws in
        // turn, from the seed the level's run started its random source from.
        var rng = new GameRandom(r.recording!.Seed);
        var spawns = new List<double>();
        var seen = 0;
        for (var i = 0; i < 60 * 240; i++)
        {
            kit.Step();
            var n = r.parked.Made;
            if (n != seen)
            {
                Assert.Equal(seen + 3, n);
                spawns.Add(kit.Engine.Time.Time);
                seen = n;
            }
            Assert.True(r.showCalls <= 8);
        }
        Assert.InRange(spawns[0], 1 - 1e-3, 1 + 1e-3);
        Assert.True(spawns.Count >= 16, $"{spawns.Count} spawns");
        for (var k = 1; k < spawns.Count; k++)
        {
            var delay = rng.Range(0, 10);
            var countdown = spawns[k] - spawns[k - 1] - delay;
            // With k + 1 repeating calls the eight ticks take about 8 / (k + 1) s; from 8 calls on, at most 1 s.
            var calls = Math.Min(k + 1, 8);
            Assert.InRange(countdown, 8.0 / calls - 1.05, calls >= 8 ? 1.05 : 8.0 / calls + 1.05);
        }
        Assert.Equal(8, r.showCalls);
        // Each "Kapat" after the eighth adds no call: one tick a second per call, eight at most.
        Assert.True(ParkedClones.MaxParked >= Copies(kit).Count);
    }

    [Fact]
    public void A_spawner_keeps_at_most_36_copies_and_removes_the_oldest_first()
    {
        using var kit = new RunKit("5");
        var r = kit.Rider;
        r.oyunaktif = false; // parked copies stay parked once the run is over
        kit.Step();
        var first = new List<SceneObject>();
        for (var i = 0; i < 14; i++)
        {
            r.countDown = 1;
            r.Show();
            if (i == 0) first.AddRange(Copies(kit));
        }
        Assert.Equal(36, r.parked.Count);
        Assert.Equal(42, r.parked.Made);
        Assert.All(first, c => Assert.True(c.IsDestroyed));
        Assert.Equal(36, Copies(kit).Count(c => !c.IsDestroyed));
    }

    [Fact]
    public void The_manager_spawns_nine_copies_at_its_own_object_and_checks_its_templates_at_load()
    {
        using var kit = new RunKit("5", objects: """
            { "name": "Manager", "position": [10, 0, 40], "components": [ { "type": "TopSceneManager",
              "counter": { "prefab": "hazard-counter" }, "zombie": { "prefab": "hazard-zombie" }, "track": { "prefab": "hazard-truck" },
              "counterV": { "prefab": "hazard-counterV" }, "zombieV": { "prefab": "hazard-zombieV" }, "trackV": { "prefab": "hazard-truckV" } } ] },
            """);
        kit.Step(61);
        Assert.Equal(["Barrel(Clone)", "Zombie(Clone)", "Truck(Clone)", "BarrelV(Clone)", "ZombieV(Clone)", "TruckV(Clone)", "BarrelV(Clone)", "ZombieV(Clone)", "TruckV(Clone)"],
            Copies(kit).Select(o => o.Name));

        var ex = Assert.Throws<Velna.Platform.Scenes.SceneLoadException>(() => kit.Engine.Scenes.LoadFromText("X", "scenes/X.json", """
            { "format": 1, "objects": [ { "name": "Manager", "components": [ { "type": "TopSceneManager" } ] } ] }
            """));
        Assert.Contains(ex.Problems, p => p.Contains("object 'Manager', field 'TopSceneManager.counter'"));
        Assert.Equal(6, ex.Problems.Count);
    }

    [Fact]
    public void Copies_come_into_play_ahead_of_the_bike_in_the_other_lane_and_leave_once_behind_it()
    {
        using var kit = new RunKit("2");
        var r = kit.Rider;
        kit.Step(62);
        var copies = Copies(kit);
        var hazards = copies.Select(c => c.GetComponent<StreetHazard>()!).ToList();
        Assert.All(hazards, h => Assert.True(h.InPlay));
        foreach (var c in copies)
        {
            var at = c.Transform.Position - r.Transform.Position;
            Assert.True(at.Z > 40, $"{c.Name} {at}");
            Assert.True(at.X < -1.5f, $"{c.Name} {at}");
            Assert.NotEqual(Vector3.Zero, c.Transform.LocalScale);
        }
        var truck = copies.Single(c => c.Name == "TruckV(Clone)");
        var z0 = truck.Transform.Position.Z;
        kit.Seconds(1);
        Assert.InRange(z0 - truck.Transform.Position.Z, 11.5f, 12.5f); // 12 m/s toward the bike
        // The standing bike is passed in the other lane, and the truck leaves 15 m behind it.
        kit.Seconds(14);
        Assert.True(truck.IsDestroyed);
        Assert.True(r.oyunaktif, "nothing hit the bike in its lane");
    }

    [Fact]
    public void A_copy_whose_place_ahead_is_past_the_end_of_the_ground_removes_itself()
    {
        using var kit = new RunKit("2");
        var r = kit.Rider;
        // The kit's test ground ends 200 m on: the figure (70 m ahead) and the barrel (80 m) still
        // have ground under them, the truck (140 m) would be past the end.
        r.Transform.Position = new Vector3(0, 0.05f, 110);
        kit.Step(62);
        Assert.Equal(3, r.parked.Made);
        Assert.Equal(["BarrelV(Clone)", "ZombieV(Clone)"], Copies(kit).Select(c => c.Name));
        Assert.All(Copies(kit), c => Assert.True(c.GetComponent<StreetHazard>()!.InPlay));
    }
}
