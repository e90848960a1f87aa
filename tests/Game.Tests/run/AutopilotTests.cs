namespace Velna.Game.Tests.Run;

/// <summary>The autopilot rides the first levels to their last checkpoint, and the store shows what they paid.</summary>
[Collection(Velna.Game.Tests.Bike.PhysicsCollection.Name)]
public sealed class AutopilotTests
{
    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    public void The_autopilot_wins_the_level(string level)
    {
        using var run = new LevelRun(level);
        var r = run.Rider;
        var took = run.Until(() => !r.oyunaktif, 180);
        Assert.True(took != null, $"still riding after 180 s at {r.Transform.Position}, checkpoint {r.gecilenpointSayisi}");
        Console.WriteLine($"{level}: {took} s, d {(int)r.metre / 3000}, at {r.Transform.Position}, cp {r.gecilenpointSayisi}");
        Assert.True(r.kazandi, $"lost at {r.Transform.Position} after {took} s, checkpoint {r.gecilenpointSayisi}");
    }
}
