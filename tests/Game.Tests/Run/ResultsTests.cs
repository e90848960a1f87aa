namespace Velna.Game.Tests.Run;

/// <summary>What the results pay and show, and what they store, for the outcomes that matter.</summary>
[Collection(Velna.Game.Tests.Bike.PhysicsCollection.Name)]
public sealed class ResultsTests
{
    public static TheoryData<string, string, bool, int, int, int, string, int, int> Outcomes => new()
    {
        // row, scene, won, d, s, coins before, coin text, coins after, Lead after (Lead before: 7)
        { "lost, d 10, s 50", "5", false, 10, 50, 0, "250", 250, 7 },
        { "lost, d 10, s 400: negative", "5", false, 10, 400, 0, "0", 0, 7 },
        { "lost, d 10, s 300: zero", "5", false, 10, 300, 0, "0", 0, 7 },
        { "lost, d 2: below 3 units", "5", false, 2, 0, 40, "0", 40, 7 },
        { "lost, d 3, s 1", "5", false, 3, 1, 40, "89", 129, 7 },
        { "won level 5, d 10, s 50", "5", true, 10, 50, 0, "500", 500, 17 },
        { "won level 5, d 10, s 1200: slow, still paid and shown", "5", true, 10, 1200, 0, "500", 500, 17 },
        { "won level 1 with coins", "1", true, 4, 30, 40, "100", 140, 11 },
        { "won level 24", "24", true, 0, 9, 0, "2400", 2400, 7 },
        { "won the free ride: no reward, text kept", "Free", true, 6, 20, 40, "0", 40, 13 },
        { "won a scene with another name", "05", true, 6, 20, 0, "0", 0, 13 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_results_pay_show_and_store_the_outcome(string row, string scene, bool won, int d, int s, int before, string text, int after, int lead)
    {
        using var kit = new RunKit(scene, store: st =>
        {
            st.SetInt("para", before);
            st.SetInt("Lead", 7);
        });
        var r = kit.Rider;
        // d units and s seconds, with fractions that truncate away.
        r.metre = d * 3000 + 2999.5f;
        r.zaman = s + 0.99f;
        r.kazandi = won;
        r.final();

        Assert.True(r.finalmenu!.ActiveSelf, row);
        // No next level is offered after the last one.
        Assert.Equal((won, !won, won && scene != "24"), (r.yes!.ActiveSelf, r.no!.ActiveSelf, r.next!.ActiveSelf));
        Assert.Equal(d.ToString(), kit.Text("Canvas/Results/Panel/Km/Value"));
        // The time to the hundredth (a time trial's figure); the pay counts whole seconds.
        Assert.Equal($"{s}.99", kit.Text("Canvas/Results/Panel/Time/Value"));
        Assert.Equal(text, kit.Text("Canvas/Results/Panel/Coins/Value"));
        Assert.Equal(after, kit.Engine.Store.GetInt("para"));
        Assert.Equal(lead, kit.Engine.Store.GetInt("Lead"));
        Assert.Equal(won ? 1 : 0, kit.Engine.Store.GetInt(scene));
        // A win is logged once as "levelad" and the id, nothing between; a loss logs none.
        Assert.Equal(won ? 1 : 0, kit.Lines.Count(l => l == "levelad" + scene));
        Assert.Equal(won ? 1 : 0, kit.Lines.Count(l => l.StartsWith("levelad", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_results_park_nine_hazard_copies_at_zero_scale_far_below_the_level()
    {
        using var kit = new RunKit("5");
        var r = kit.Rider;
        r.oyunaktif = false;
        r.final();
        var copies = kit.Engine.AllObjects.Where(o => !o.IsTemplate && o.GetComponent<StreetHazard>() != null).ToList();
        Assert.Equal(["Barrel(Clone)", "Zombie(Clone)", "Truck(Clone)", "BarrelV(Clone)", "ZombieV(Clone)", "TruckV(Clone)", "BarrelV(Clone)", "ZombieV(Clone)", "TruckV(Clone)"],
            copies.Select(o => o.Name));
        foreach (var c in copies)
        {
            Assert.Equal(new System.Numerics.Vector3(-5000), c.Transform.Position);
            Assert.Equal(System.Numerics.Vector3.Zero, c.Transform.LocalScale);
        }
        // Parked after the run, they stay parked.
        kit.Seconds(1);
        Assert.All(copies, c => Assert.False(c.GetComponent<StreetHazard>()!.InPlay));
    }

    [Fact]
    public void A_lost_free_ride_restarts_the_scene_4_s_later_with_its_ad_request_and_event()
    {
        using var kit = new RunKit("Free", store: st => st.SetInt("free", 1));
        var r = kit.Rider;
        r.oyunaktif = false;
        kit.Seconds(3.9f);
        Assert.Same(r, kit.Engine.FindFirst<VelnaRider>());
        kit.Seconds(0.2f);
        Assert.False(r.finalmenu!.ActiveSelf);
        Assert.Equal([("ADShowNative", "101")], kit.Android.Calls);
        Assert.Equal([new AnalyticsEvent("oyunici", "tekrar", "buton", 0, null)], kit.Analytics.Events);
        // The scene again (the shipped free ride, by its build index), with a fresh run.
        Assert.Equal("Free", kit.Engine.Scenes.ActiveScene.Name);
        var fresh = kit.Engine.FindFirst<VelnaRider>()!;
        Assert.NotSame(r, fresh);
        Assert.True(fresh.oyunaktif);
        Assert.Equal(0, kit.Engine.Store.GetInt("para"));
    }
}
