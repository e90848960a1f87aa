using System.Numerics;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Run;

/// <summary>How contacts end a run: impacts, obstacles, checkpoints, and a knock after the finish.</summary>
[Collection(Velna.Game.Tests.Bike.PhysicsCollection.Name)]
public sealed class ContactTests
{
    /// <summary>A box 3 m ahead of the bike, solid or a trigger, with a tag.</summary>
    private static string Block(string tag, bool trigger) => $$"""
        { "name": "Block", "tag": "{{tag}}", "position": [0, 0.75, 3.5],
          "components": [ { "type": "BoxCollider", "Size": [3, 1.5, 1], "IsTrigger": {{(trigger ? "true" : "false")}} } ] },
        """;

    /// <summary>Rolls the bike at <paramref name="speed"/> m/s into the block (the speed held each frame until it touches).</summary>
    private static void RollInto(RunKit kit, float speed)
    {
        var r = kit.Rider;
        var body = r.rigid!;
        var crashes = 0;
        for (var i = 0; i < 120 && r.oyunaktif && crashes == 0; i++)
        {
            body.Velocity = new Vector3(0, 0, speed);
            kit.Step();
            if (r.crashAudio != null) crashes++;
            if (r.Transform.Position.Z > 2.9f) break; // at the block's face
        }
        kit.Step(10);
    }

    [Theory]
    [InlineData("impact 2.9, untagged", 2.9f, "Untagged", false, true, false, false)]
    [InlineData("impact 2.9, obstacle", 2.9f, "Engel", false, true, true, false)]
    [InlineData("impact 3.4, untagged", 3.4f, "Untagged", false, true, true, true)]
    [InlineData("impact 3.4, obstacle", 3.4f, "Engel", false, true, true, true)]
    [InlineData("impact 3.4, no crash clips", 3.4f, "Untagged", false, false, false, false)]
    [InlineData("obstacle volume, slowly", 1.5f, "Engel2", true, true, true, false)]
    [InlineData("untagged volume", 3.4f, "Untagged", true, true, false, false)]
    public void Impacts_above_3_and_obstacles_end_the_run(string row, float speed, string tag, bool trigger, bool clips, bool lost, bool sound)
    {
        using var kit = new RunKit(objects: Block(tag, trigger));
        var r = kit.Rider;
        if (!clips) r.crashClips = [];
        kit.Step(30); // settled on its wheels
        RollInto(kit, speed);
        Assert.True(lost != r.oyunaktif, row);
        Assert.False(r.kazandi, row);
        Assert.Equal(sound, r.crashAudio != null);
    }

    [Fact]
    public void Several_impacts_each_sound_but_the_results_come_once()
    {
        using var kit = new RunKit(objects: Block("Untagged", false));
        var r = kit.Rider;
        kit.Step(30);
        RollInto(kit, 4);
        Assert.False(r.oyunaktif);
        var first = r.crashAudio;
        // Knocked again, and again: each a crash sound of its own. Beside the thrown rider, who lies
        // against the block where the bike first met it (the wheels would ride up onto the body), and
        // set back upright and still each time, so that no pitch left from the last knock lifts the
        // front wheel onto the block's face.
        for (var i = 0; i < 2; i++)
        {
            r.Transform.Position = new Vector3(0.9f, 0.05f, 1.5f);
            r.Transform.Rotation = Quaternion.Identity;
            r.rigid!.AngularVelocity = Vector3.Zero;
            for (var f = 0; f < 30 && r.crashAudio == first; f++)
            {
                r.rigid.Velocity = new Vector3(0, 0, 5);
                kit.Step();
            }
            Assert.NotSame(first, r.crashAudio);
            first = r.crashAudio;
        }
        kit.Seconds(5);
        Assert.True(r.finalmenu!.ActiveSelf);
        Assert.Equal(9, kit.Engine.AllObjects.Count(o => !o.IsTemplate && o.GetComponent<StreetHazard>() != null));
        Assert.Single(kit.Engine.AllObjects, o => o.Name == "adamragdoll(Clone)");
    }

    /// <summary>Three checkpoint volumes on the way, each with a minimap marker.</summary>
    private const string Checkpoints = """
        { "name": "CP1", "tag": "Finish", "position": [0, 1.5, 10], "components": [ { "type": "BoxCollider", "IsTrigger": true, "Size": [6, 3, 1] }, { "type": "MinimapMarker" } ] },
        { "name": "CP2", "tag": "Finish", "position": [0, 1.5, 20], "components": [ { "type": "BoxCollider", "IsTrigger": true, "Size": [6, 3, 1] } ],
          "children": [ { "name": "Banner" } ] },
        { "name": "Gates", "components": [ { "type": "MinimapMarker" } ], "children": [
          { "name": "CP3", "tag": "Finish", "position": [0, 1.5, 30], "components": [ { "type": "BoxCollider", "IsTrigger": true, "Size": [6, 3, 1] } ] } ] },
        """;

    /// <summary>Puts the bike into the volume at z and out again.</summary>
    private static void Through(RunKit kit, float z)
    {
        kit.Rider.Transform.Position = new Vector3(0, 0.05f, z);
        kit.Step(2);
        kit.Rider.Transform.Position = new Vector3(0, 0.05f, z - 4);
        kit.Step(2);
    }

    [Theory]
    [InlineData(3, new[] { 10f, 20f, 30f }, 3, true)]
    [InlineData(3, new[] { 10f, 10f, 10f }, 3, true)] // the same volume twice counts twice
    [InlineData(3, new[] { 10f, 20f }, 2, false)]
    [InlineData(0, new[] { 10f, 20f, 30f }, 3, false)] // 0 never wins
    [InlineData(-1, new[] { 10f, 20f, 30f }, 3, false)]
    public void Checkpoints_count_every_entry_and_the_last_one_wins(int points, float[] entries, int counted, bool won)
    {
        using var kit = new RunKit(objects: Checkpoints, points: points);
        var r = kit.Rider;
        kit.Step(5);
        r.rigid!.UseGravity = false;
        foreach (var z in entries) Through(kit, z);
        Assert.Equal(counted, r.gecilenpointSayisi);
        Assert.Equal(won, r.kazandi);
        Assert.Equal(!won, r.oyunaktif);
        Assert.Equal(won, r.kazaneffect!.ActiveSelf);
    }

    [Fact]
    public void Passed_checkpoints_switch_their_minimap_marker_off_and_the_winning_one_keeps_it()
    {
        using var kit = new RunKit(objects: Checkpoints, points: 3);
        var r = kit.Rider;
        kit.Step(5);
        r.rigid!.UseGravity = false;
        var cp1 = kit.Engine.FindActiveObject("CP1")!.GetComponent<MinimapMarker>()!;
        var gates = kit.Engine.FindActiveObject("Gates")!.GetComponent<MinimapMarker>()!;
        Through(kit, 10);
        Assert.False(cp1.Enabled);
        Assert.True(cp1.IconHidden);
        // The second has no marker on itself or above: a warning, and the ride goes on.
        Through(kit, 20);
        Assert.Equal(2, r.gecilenpointSayisi);
        Assert.Contains(kit.Test.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'CP2' has no minimap marker"));
        Assert.True(r.oyunaktif);
        // The third wins: its (parent's) marker is left as it was.
        Through(kit, 30);
        Assert.True(r.kazandi);
        Assert.True(gates.Enabled && !gates.IconHidden);
    }

    [Fact]
    public void A_knock_after_the_last_checkpoint_turns_the_win_into_a_loss_without_ragdoll_or_wreck()
    {
        using var kit = new RunKit(objects: Checkpoints, points: 1);
        var r = kit.Rider;
        kit.Step(5);
        Through(kit, 10);
        Assert.True(r.kazandi);
        kit.Step();
        // An obstacle reaches the stopped bike before the results.
        kit.Rider.kazandi = false;
        kit.Step();
        Assert.False(r.chassis!.ActiveSelf);
        Assert.True(r.diecam!.ActiveSelf);
        Assert.False(r.rigid!.UseGravity);
        kit.Seconds(2.1f);
        Assert.True(r.finalmenu!.ActiveSelf);
        Assert.True(r.no!.ActiveSelf && !r.yes!.ActiveSelf && !r.next!.ActiveSelf);
        Assert.Equal(0, kit.Engine.Store.GetInt("5"));
        Assert.DoesNotContain(kit.Engine.AllObjects, o => o.Name is "adamragdoll(Clone)" or "Wreck(Clone)");
    }
}
