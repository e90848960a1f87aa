using System.Numerics;
using System.Text.Json;
using Velna.Game.Periphery;
using Velna.Game.Tests.Run;
using Velna.Platform.Rendering;

namespace Velna.Game.Tests.Periphery;

/// <summary>
/// Both cameras keep a clear line to the rider: the player camera rides under every gate of every
/// level without entering a gate's posts or banner or losing sight of the rider behind them, and
/// the death camera after a crash beside a wall or a building ends neither inside it nor behind it.
/// </summary>
[Collection(Velna.Game.Tests.Bike.PhysicsCollection.Name)]
public sealed class CameraClearLineTests
{
    private const float Frame = 1f / 60f;

    // How close the camera may come to a solid part: its lens sits this far inside it otherwise.
    private const float Clearance = 0.2f;

    /// <summary>A drawn part as a box in the world: centre, unit axes and half sizes.</summary>
    private readonly record struct Box(string Name, Vector3 Centre, Vector3 X, Vector3 Y, Vector3 Z, Vector3 Half)
    {
        public static Box Of(MeshRenderer mesh)
        {
            var m = mesh.Transform.LocalToWorld;
            var x = new Vector3(m.M11, m.M12, m.M13);
            var y = new Vector3(m.M21, m.M22, m.M23);
            var z = new Vector3(m.M31, m.M32, m.M33);
            return new Box(mesh.Transform.Path, m.Translation, Vector3.Normalize(x), Vector3.Normalize(y), Vector3.Normalize(z),
                new Vector3(x.Length(), y.Length(), z.Length()) / 2);
        }

        private Vector3 Local(Vector3 p)
        {
            var d = p - Centre;
            return new Vector3(Vector3.Dot(d, X), Vector3.Dot(d, Y), Vector3.Dot(d, Z));
        }

        public float Distance(Vector3 p)
        {
            var l = Local(p);
            var outside = Vector3.Max(Vector3.Abs(l) - Half, Vector3.Zero);
            return outside.Length();
        }

        /// <summary>Whether the segment a..b passes through the box grown by <paramref name="margin"/>.</summary>
        public bool Crosses(Vector3 a, Vector3 b, float margin)
        {
            var la = Local(a);
            var d = Local(b) - la;
            var h = Half + new Vector3(margin);
            float t0 = 0, t1 = 1;
            for (var i = 0; i < 3; i++)
            {
                var (o, v, e) = (la[i], d[i], h[i]);
                if (MathF.Abs(v) < 1e-7f)
                {
                    if (MathF.Abs(o) > e) return false;
                    continue;
                }
                var (ta, tb) = ((-e - o) / v, (e - o) / v);
                if (ta > tb) (ta, tb) = (tb, ta);
                t0 = MathF.Max(t0, ta);
                t1 = MathF.Min(t1, tb);
                if (t0 > t1) return false;
            }
            return true;
        }
    }

    private static IEnumerable<Box> SolidParts(SceneObject root) =>
        root.GetComponentsInChildren<MeshRenderer>().Where(m => m.Primitive is not PrimitiveMesh.Plane).Select(Box.Of);

    // The parts of a piece of scenery the cameras' clear line can see: those with a collider (a
    // house's canopy or a bench before it is not solid, and a camera may pass through it).
    private static IEnumerable<Box> ColliderParts(SceneObject root) =>
        root.GetComponentsInChildren<MeshRenderer>().Where(m => m.Primitive is not PrimitiveMesh.Plane && m.GetComponent<Collider>() != null).Select(Box.Of);

    private static List<string> Levels()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "scenes", "build.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return [.. doc.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()!)
            .Where(n => int.TryParse(n, out _) || n == "Free")];
    }

    // Where the camera looks for the rider: the rider's chest above the bike's root.
    private static readonly Vector3 Chest = new(0, 1.3f, 0);

    [Fact]
    public void The_player_camera_passes_under_every_gate_of_every_level_with_the_rider_in_sight()
    {
        var faults = new List<string>();
        var gates = 0;
        foreach (var level in Levels())
        {
            using var run = new LevelRun(level, autopilot: false);
            var engine = run.Engine;
            var camera = engine.FindActiveObject("Level")!.Transform.FindPath("PlayerCam")!.SceneObject.GetComponent<FollowCamera>()!;
            var probe = engine.CreateObject("Probe");
            camera.target = probe.Transform;
            foreach (var gate in engine.AllObjects.Where(o => o.Tag == "Finish" && o.ActiveInHierarchy).ToList())
            {
                gates++;
                var parts = SolidParts(gate).ToList();
                var forward = gate.Transform.Forward;
                forward = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
                var at = gate.Transform.Position;
                // From 25 m before the gate to 10 m past it at 30 km/h, the way the rider crosses it.
                probe.Transform.Position = at - forward * 25;
                probe.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
                camera.Snap();
                var worst = "";
                for (var s = -25f; s <= 10f; s += 8.33f * Frame)
                {
                    probe.Transform.Position = at + forward * s;
                    engine.Frame(Frame);
                    var eye = camera.Transform.Position;
                    var chest = probe.Transform.Position + Chest;
                    foreach (var part in parts)
                    {
                        if (part.Distance(eye) < Clearance) worst = $"the camera inside {part.Name} at {s:F1} m";
                        else if (part.Crosses(eye, chest, 0)) worst = $"{part.Name} between the camera and the rider at {s:F1} m";
                    }
                    if (worst != "") break;
                }
                if (worst != "") faults.Add($"level {level}, {gate.Name}: {worst}");
            }
        }
        Assert.True(gates > 24 * 3, $"only {gates} gates found");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // A wall 10 m high and 20 m wide, standing across the bike's way behind, beside or before it.
    public static TheoryData<string, float, float, float> Walls => new()
    {
        // where, the wall's centre x and z, its turn about Y
        { "behind", 0, -2.2f, 0 },
        { "behind, further", 0, -5, 0 },
        { "beside", 2.2f, 0, 90 },
        { "ahead", 0, 2.2f, 0 },
        { "behind at a slant", -1, -2.5f, 35 },
        { "ridden into", 0, 12, 0 },
        { "ridden into at a slant", 0, 12, 30 },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void After_a_crash_beside_a_wall_the_death_camera_keeps_a_clear_line_to_the_rider(string where, float x, float z, float yaw)
    {
        using var kit = new RunKit(objects: $$"""
            { "name": "Wall", "position": [{{x}}, 5, {{z}}], "rotation": [0, {{yaw}}, 0], "scale": [20, 10, 1],
              "components": [ { "type": "MeshRenderer", "mesh": "box", "color": "#B86A4B" }, { "type": "BoxCollider" } ] },
            """);
        kit.Step(30);
        if (where.StartsWith("ridden", StringComparison.Ordinal))
        {
            // Full throttle into the wall: the crash ends the run.
            kit.Engine.Input.OverrideAxis("Vertical", 1);
            Assert.NotNull(kit.Test.TryRunUntil(() => !kit.Rider.oyunaktif, 600));
        }
        kit.Rider.oyunaktif = false;
        kit.Rider.kazandi = false;
        var wall = Box.Of(kit.Engine.FindActiveObject("Wall")!.GetComponent<MeshRenderer>()!);
        var die = kit.Find("DieCam");
        for (var i = 0; i < 4 * 60; i++)
        {
            kit.Step();
            var eye = die.Transform.Position;
            var chest = kit.Rider.Transform.Position + Chest;
            Assert.True(wall.Distance(eye) >= Clearance, $"wall {where}: the death camera is inside the wall after {i} frames, at {eye}");
            Assert.False(wall.Crosses(eye, chest, 0), $"wall {where}: the wall stands between the death camera at {eye} and the rider after {i} frames");
        }
    }

    // A crash at the side of a street or a canyon road, the bike turned away from the building or
    // rock beside it, so that the death camera's place behind the bike lies inside it.
    [Theory]
    [InlineData("4")]
    [InlineData("5")]
    public void After_a_crash_beside_a_building_or_a_rock_the_death_camera_keeps_a_clear_line_to_the_rider(string level)
    {
        using var run = new LevelRun(level, autopilot: false);
        var engine = run.Engine;
        var r = run.Rider;
        run.Step(5);
        var scenery = engine.AllObjects.Where(o => o.Name.StartsWith("Scenery", StringComparison.Ordinal) && o.ActiveInHierarchy).ToList();
        // The piece nearest the start, and the side of it that faces the road.
        var piece = scenery.OrderBy(o => o.Transform.Position.LengthSquared()).First();
        var parts = ColliderParts(piece).ToList();
        var big = parts.OrderByDescending(b => b.Half.X * b.Half.Z).First();
        var toRoad = Vector3.Normalize(new Vector3(-big.Centre.X, 0, 0));
        var face = MathF.Abs(Vector3.Dot(big.X, toRoad)) * big.Half.X + MathF.Abs(Vector3.Dot(big.Z, toRoad)) * big.Half.Z;
        var at = new Vector3(big.Centre.X, 0.05f, big.Centre.Z) + toRoad * (face + 1.5f);
        // Facing the road: the camera's place, 7.5 m behind, is in the building.
        r.Transform.Position = at;
        r.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(toRoad.X, toRoad.Z));
        r.rigid!.Velocity = Vector3.Zero;
        run.Step();
        r.oyunaktif = false;
        r.kazandi = false;
        var die = engine.FindActiveObject("Level")!.Transform.FindPath("DieCam")!.SceneObject;
        for (var i = 0; i < 4 * 60; i++)
        {
            run.Step();
            var eye = die.Transform.Position;
            var chest = r.Transform.Position + Chest;
            foreach (var part in parts)
            {
                Assert.True(part.Distance(eye) >= Clearance, $"level {level}: the death camera is inside {part.Name} after {i} frames, at {eye}");
                Assert.False(part.Crosses(eye, chest, 0), $"level {level}: {part.Name} stands between the death camera at {eye} and the rider after {i} frames");
            }
        }
    }
}
