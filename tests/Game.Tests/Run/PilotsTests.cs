using System.Numerics;
using System.Text.RegularExpressions;
using Velna.Platform.Input;
using Xunit.Abstractions;

namespace Velna.Game.Tests.Run;

/// <summary>
/// Every level ridden by two plain pilots beside the autopilot: one that only holds Up, and a road
/// follower that steers to the road's centre line at full throttle (no braking, no lane choice).
/// A level from 2 on needs the player: holding Up loses it, and the road follower loses at least
/// half of the later levels (7 to 24), where the hazards and obstacles in the lane come.
/// The rides run side by side, each its own engine and world.
/// </summary>
[Collection(Velna.Game.Tests.Bike.PhysicsCollection.Name)]
public sealed partial class PilotsTests(ITestOutputHelper output)
{
    /// <summary>A pilot: the steering and throttle it asks for this frame, from the bike and the road.</summary>
    private interface IPilot
    {
        void Drive(VelnaRider bike, out float steer, out float throttle);
    }

    /// <summary>Holds Up and never steers.</summary>
    private sealed class HoldUp : IPilot
    {
        public void Drive(VelnaRider bike, out float steer, out float throttle)
        {
            steer = 0;
            throttle = 1;
        }
    }

    /// <summary>
    /// Steers toward a point a few metres ahead on the road's centre line (the chain of the road's
    /// pieces, each placed at its start), at full throttle: it never brakes and never picks a lane.
    /// </summary>
    private sealed class RoadFollower(List<Vector3> centre) : IPilot
    {
        private int _segment;

        public void Drive(VelnaRider bike, out float steer, out float throttle)
        {
            throttle = 1;
            var p = bike.Transform.Position;
            p.Y = 0;
            // The segment the bike is along: the nearest from the last one on (never back).
            var best = float.MaxValue;
            for (var i = _segment; i < Math.Min(_segment + 4, centre.Count - 1); i++)
            {
                var d = DistanceToSegment(p, centre[i], centre[i + 1]);
                if (d < best - 0.01f)
                {
                    best = d;
                    _segment = i;
                }
            }
            // A rider looks further ahead the faster he goes: about 0.8 s of road, at least 6 m.
            var target = PointAhead(p, MathF.Max(6f, bike.Speed / 3.6f * 0.8f));
            var f = bike.Transform.Forward;
            var forward = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
            var right = new Vector3(forward.Z, 0, -forward.X);
            var to = target - p;
            var angle = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, forward));
            steer = Math.Clamp(angle * 2.5f, -1f, 1f);
        }

        private Vector3 PointAhead(Vector3 p, float ahead)
        {
            var a = centre[_segment];
            var b = centre[_segment + 1];
            var ab = b - a;
            var t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 1;
            var at = a + ab * t;
            var left = ahead;
            for (var i = _segment; i < centre.Count - 1; i++)
            {
                var end = centre[i + 1];
                var run = Vector3.Distance(at, end);
                if (run >= left) return at + (end - at) * (left / run);
                left -= run;
                at = end;
            }
            return centre[^1];
        }

        private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
        {
            var ab = b - a;
            var t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            return Vector3.Distance(p, a + ab * t);
        }
    }

    /// <summary>Puts a pilot's wishes on the axes a player's keys move, every frame before the game reads them.</summary>
    private sealed class PilotInput(IInputSource devices) : IInputSource
    {
        public IPilot? Pilot;
        public VelnaRider? Bike;

        public void Poll(InputFrame frame)
        {
            devices.Poll(frame);
            if (Pilot == null || Bike == null || Bike.IsDestroyed) return;
            Pilot.Drive(Bike, out var steer, out var throttle);
            var input = Bike.Engine.Input;
            input.OverrideAxis(InputState.Horizontal, steer);
            input.OverrideAxis(InputState.Vertical, throttle);
            frame.Acceleration = new Vector3(steer / 2f, frame.Acceleration.Y, frame.Acceleration.Z);
        }
    }

    [GeneratedRegex(@"^(Straight|Bend|Bridge|Plank|Hill|Jump)\d+$")]
    private static partial Regex RoadPiece();

    /// <summary>The road's centre line: the start of each piece of the road in the order it was laid, then the last checkpoint.</summary>
    private static List<Vector3> CentreLine(Engine engine)
    {
        var track = engine.FindActiveObject("Track")!.Transform.Children;
        var points = new List<Vector3>();
        foreach (var t in track)
        {
            var name = t.SceneObject.Name;
            if (RoadPiece().IsMatch(name))
            {
                points.Add(t.Position with { Y = 0 });
            }
            else if (name == "Road")
            {
                // One long straight road: its two ends.
                var along = Vector3.Normalize(new Vector3(t.Forward.X, 0, t.Forward.Z)) * (t.LocalScale.Z / 2);
                var middle = t.Position with { Y = 0 };
                points.Add(middle - along);
                points.Add(middle + along);
            }
        }
        var last = track.LastOrDefault(t => t.SceneObject.Tag == "Finish");
        if (last != null) points.Add(last.Position with { Y = 0 } + Vector3.Normalize(new Vector3(last.Forward.X, 0, last.Forward.Z)) * 20);
        return points;
    }

    private static (bool Won, float Seconds) Ride(string level, string pilot)
    {
        PilotInput? input = null;
        var builder = TestEngine.Builder().ShippedContent().Seed(1).WrapInput(d => input = new PilotInput(d));
        using var t = builder.Build();
        t.Engine.Scenes.LoadNow(level);
        var bike = t.Engine.FindFirst<VelnaRider>()!;
        input!.Bike = bike;
        input.Pilot = pilot == "hold Up" ? new HoldUp() : new RoadFollower(CentreLine(t.Engine));
        const float frame = 1f / 60f;
        for (var i = 1; i <= 150 * 60; i++)
        {
            t.Engine.Run(1, frame);
            if (!bike.oyunaktif) return (bike.kazandi, i * frame);
        }
        return (false, 150);
    }

    [Fact]
    public void Holding_Up_loses_every_level_from_2_on_and_the_road_follower_loses_half_the_later_ones()
    {
        var levels = Enumerable.Range(1, 24).Select(n => n.ToString()).ToList();
        string[] pilots = ["hold Up", "road follower"];
        var rides = new (bool Won, float Seconds)[levels.Count, pilots.Length];
        var jobs = Enumerable.Range(0, levels.Count * pilots.Length).ToList();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount) },
            j => rides[j / pilots.Length, j % pilots.Length] = Ride(levels[j / pilots.Length], pilots[j % pilots.Length]));

        output.WriteLine("level  hold Up        road follower");
        for (var i = 0; i < levels.Count; i++)
        {
            output.WriteLine($"{levels[i],5}  {(rides[i, 0].Won ? "won " : "lost"),4} {rides[i, 0].Seconds,6:F1} s  {(rides[i, 1].Won ? "won " : "lost"),4} {rides[i, 1].Seconds,6:F1} s");
        }
        var heldUp = Enumerable.Range(1, levels.Count - 1).Where(i => rides[i, 0].Won).Select(i => levels[i]).ToList();
        Assert.True(heldUp.Count == 0, $"holding Up wins level(s) {string.Join(", ", heldUp)}");
        var later = Enumerable.Range(6, levels.Count - 6).ToList();
        var followed = later.Count(i => rides[i, 1].Won);
        Assert.True(followed * 2 <= later.Count, $"the road follower wins {followed} of levels 7 to 24: " + string.Join(", ", later.Where(i => rides[i, 1].Won).Select(i => levels[i])));
    }
}
