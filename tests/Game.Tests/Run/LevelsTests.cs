using System.Numerics;
using System.Text.Json;
using Velna.Platform.Physics;
using Xunit.Abstractions;

namespace Velna.Game.Tests.Run;

/// <summary>
/// Every numbered level in the build list, ridden by the autopilot to its last checkpoint: each is won,
/// and the harder ones take longer. The rides run side by side (each its own engine and world).
/// </summary>
[Collection(Velna.Game.Tests.Bike.PhysicsCollection.Name)]
public sealed class LevelsTests(ITestOutputHelper output)
{
    private sealed record Ride(string Level, bool Won, float Seconds, int Units, int Checkpoints, int Obstacles, int Hazards, bool NextOffered, string Where, float Kick, string KickWhere, string EndHash, float RunTime);

    // Every level ridden once, for the tests of this class together.
    private static readonly Lazy<Ride[]> Rides = new(() =>
    {
        var levels = NumberedLevels();
        var rides = new Ride[levels.Count];
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount) },
            i => rides[i] = RideLevel(levels[i]));
        return rides;
    });

    private static List<string> NumberedLevels()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "scenes", "build.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return [.. doc.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()!)
            .Where(n => int.TryParse(n, out _)).OrderBy(int.Parse)];
    }

    private static Ride RideLevel(string level)
    {
        using var run = new LevelRun(level);
        var r = run.Rider;
        // Counted before the ride: a hazard removes itself once it is behind the bike.
        var hazards = run.Engine.FindActiveObject("Track")!.Transform.Children.Count(t => t.SceneObject.GetComponent<StreetHazard>() != null);
        // The largest change of the bike's velocity from one frame to the next while it rides: a
        // landing or a kerb changes it by a few m/s at most; a wheel thrown off a ramp's edge once
        // changed it by more than 6 m/s in a single step.
        var body = r.SceneObject.GetComponent<Velna.Platform.Physics.Rigidbody>()!;
        var last = body.Velocity;
        var kick = 0f;
        var kickWhere = "";
        var took = run.Until(() =>
        {
            var v = body.Velocity;
            if (r.oyunaktif && (v - last).Length() > kick)
            {
                kick = (v - last).Length();
                kickWhere = $"{last} to {v} at {r.Transform.Position}";
            }
            last = v;
            return !r.oyunaktif;
        }, 240);
        var won = took != null && r.kazandi;
        var endHash = RideHashes.Of(r);
        var runTime = r.zaman;
        var next = won && run.Until(() => r.finalmenu!.ActiveSelf, 2.5f) != null && r.next!.ActiveSelf;
        // Obstacles: what the track holds tagged to end the run, leaving out the walls and houses round it
        // and the street hazards placed on it (counted on their own: they move).
        var track = run.Engine.FindActiveObject("Track")!.Transform.Children;
        var obstacles = track.Count(t => t.SceneObject.Tag is "Engel" or "Engel2" && t.SceneObject.GetComponent<StreetHazard>() == null
            && !t.SceneObject.Name.StartsWith("Wall", StringComparison.Ordinal) && !t.SceneObject.Name.StartsWith("House", StringComparison.Ordinal));
        return new Ride(level, won, took ?? 240, (int)r.metre / 3000, r.pointSayisi, obstacles, hazards, next,
            $"{r.Transform.Position}, checkpoint {r.gecilenpointSayisi}, line point {run.Engine.FindFirst<AutopilotLine>()!.Next}", kick, kickWhere, endHash, runTime);
    }

    [Fact]
    public void The_autopilot_wins_every_level_and_the_later_ones_take_longer()
    {
        var rides = Rides.Value;
        Assert.True(rides.Length >= 2, "the build list has fewer than two levels");

        output.WriteLine("level  won  seconds  units  checkpoints  obstacles  hazards");
        foreach (var ride in rides)
            output.WriteLine($"{ride.Level,5}  {(ride.Won ? "yes" : "no"),3}  {ride.Seconds,7:F1}  {ride.Units,5}  {ride.Checkpoints,11}  {ride.Obstacles,9}  {ride.Hazards,7}");
        foreach (var ride in rides)
        {
            Assert.True(ride.Won, $"level {ride.Level} not won after {ride.Seconds:F1} s at {ride.Where}");
            Assert.True(ride.Kick < 5f, $"level {ride.Level}: the bike's velocity jumped by {ride.Kick:F1} m/s in one frame, {ride.KickWhere}");
            // The results offer the next level, except after the last one.
            Assert.True(ride.NextOffered == (ride.Level != "24"), $"level {ride.Level}: next level offered {ride.NextOffered}");
        }

        var rho = Spearman([.. rides.Select(r => (double)int.Parse(r.Level))], [.. rides.Select(r => (double)r.Seconds)]);
        output.WriteLine($"Spearman rank correlation of level and time: {rho:F3}");
        Assert.True(rho >= 0.8, $"times do not rise with the level: rank correlation {rho:F3}");
    }

    [Fact]
    public void Each_level_keeps_the_autopilot_s_time_its_medals_are_measured_from()
    {
        // A change of a level's road or of the bike that changes the autopilot's ride changes its
        // time: the level's "medals" must then be measured again (docs/levels.md).
        foreach (var ride in Rides.Value)
        {
            var file = Path.Combine(AppContext.BaseDirectory, "content", "levels", ride.Level + ".json");
            var medals = Velna.Game.Levels.LevelReader.Read(file, File.ReadAllBytes(file), playerLevel: false).Medals;
            Assert.True(medals != null, $"level {ride.Level} has no \"medals\"");
            Assert.True(Math.Abs(medals.Autopilot - ride.RunTime) <= 0.05,
                $"level {ride.Level}: \"medals\" gives the autopilot's time as {medals.Autopilot:F2} s, it rides the level in {ride.RunTime:F2} s");
        }
    }

    [Fact]
    public void Each_autopilot_ride_ends_in_the_state_pinned_for_its_level()
    {
        var hashes = Rides.Value.ToDictionary(r => r.Level, r => r.EndHash);
        RideHashes.Check(hashes, output);
    }

    [Theory]
    [InlineData("1", "First Ride")]
    [InlineData("2", "High Street")]
    [InlineData("3", "Meadow Bend")]
    public void The_level_name_shows_for_the_first_seconds_only(string level, string name)
    {
        using var run = new LevelRun(level, autopilot: false);
        var title = run.Engine.FindActiveObject("Name");
        Assert.NotNull(title);
        Assert.Equal(name, title.GetComponentInChildren<Velna.Platform.UI.Text>()!.text);
        run.Seconds(2.5f);
        Assert.True(title.ActiveSelf);
        run.Seconds(1f);
        Assert.False(title.ActiveSelf);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(25)]
    public void At_a_low_frame_rate_the_bike_rides_over_the_kicker_of_level_9_without_being_flung(int fps)
    {
        // At these rates the rear wheel meets the kicker's side face with its strut nearly along the
        // face; the suspension once threw the bike into the sky at hundreds of m/s there (about 29.6 s in).
        using var run = new LevelRun("9");
        var r = run.Rider;
        var body = r.SceneObject.GetComponent<Rigidbody>()!;
        var kicker = run.Engine.FindActiveObject("Track")!.Transform.FindPath("Jump1/Kicker")!;
        var start = body.Position.Y;
        var nearest = float.MaxValue;
        for (var frame = 0; frame < 33 * fps && r.oyunaktif; frame++)
        {
            run.Engine.Run(1, 1f / fps);
            var p = body.Position;
            nearest = MathF.Min(nearest, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(kicker.Position.X, kicker.Position.Z)));
            Assert.True(p.Y - start < 4f, $"{fps} fps, {frame / (float)fps:F2} s: the bike is {p.Y - start:F1} m above its start at {p}");
            Assert.True(body.Velocity.Length() < 25f, $"{fps} fps, {frame / (float)fps:F2} s: the bike moves at {body.Velocity.Length():F0} m/s at {p}");
        }
        Assert.True(nearest < 3f, $"{fps} fps: the bike came no nearer than {nearest:F1} m to the kicker");
    }

    /// <summary>Rank correlation of two equally long series (ties get their mean rank).</summary>
    internal static double Spearman(double[] a, double[] b)
    {
        var ra = Ranks(a);
        var rb = Ranks(b);
        double ma = ra.Average(), mb = rb.Average(), sab = 0, saa = 0, sbb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            sab += (ra[i] - ma) * (rb[i] - mb);
            saa += (ra[i] - ma) * (ra[i] - ma);
            sbb += (rb[i] - mb) * (rb[i] - mb);
        }
        return saa == 0 || sbb == 0 ? 0 : sab / Math.Sqrt(saa * sbb);
    }

    private static double[] Ranks(double[] v)
    {
        var order = Enumerable.Range(0, v.Length).OrderBy(i => v[i]).ToArray();
        var ranks = new double[v.Length];
        for (var i = 0; i < order.Length;)
        {
            var j = i;
            while (j + 1 < order.Length && v[order[j + 1]] == v[order[i]]) j++;
            for (var k = i; k <= j; k++) ranks[order[k]] = (i + j) / 2.0 + 1;
            i = j + 1;
        }
        return ranks;
    }
}
