using Velna.Platform.Scenes;
using static Velna.Game.Levels.LevelScenery;

namespace Velna.Game.Levels;

/// <summary>
/// Builds the scene of a level from its level file, in memory, when the level is loaded: the level
/// kit with the bike's start, the title, the track (ground, walls, road, gates, obstacles, hazards,
/// scenery) and the autopilot's line. The same file always builds the same scene.
/// </summary>
public static class LevelBuilder
{
    /// <summary>
    /// The scene document (UTF-8 JSON of a scene file) of the level file <paramref name="file"/>
    /// whose bytes are <paramref name="source"/>. A faulty file is refused with a
    /// <see cref="SceneLoadException"/> naming the file, the line and what is wrong.
    /// </summary>
    public static byte[] BuildScene(string file, byte[] source, bool playerLevel = false)
    {
        try
        {
            return Write(Build(LevelReader.Read(file, source, playerLevel)));
        }
        catch (LevelFault fault)
        {
            throw Refused(file, fault);
        }
    }

    /// <summary>The refusal of a faulty level file: its file, its line and what is wrong.</summary>
    public static SceneLoadException Refused(string file, LevelFault fault) =>
        new(file, [fault.Line > 0 ? $"line {fault.Line}: {fault.Message}" : fault.Message], "Level file");

    /// <summary>Reads a level file without building it; throws <see cref="LevelFault"/>.</summary>
    public static LevelFile Read(string file, byte[] source, bool playerLevel = false) => LevelReader.Read(file, source, playerLevel);

    /// <summary>The scene of a level as a JSON tree; throws <see cref="LevelFault"/> for a road that crosses itself or a checkpoint out of reach.</summary>
    public static JObject Build(LevelFile level)
    {
        var objects = level.Street != null ? Street(level) : level.Yard != null ? Yard(level) : Road(level);
        return new JObject { ["format"] = 1, ["objects"] = objects };
    }

    /// <summary>The UTF-8 JSON of a scene tree.</summary>
    public static byte[] Write(JObject scene)
    {
        var output = new JsonOut();
        scene.WriteTo(output);
        return output.Written.ToArray();
    }

    // ---- a road of pieces ----

    private static JArray Road(LevelFile level)
    {
        var theme = Themes[level.Theme];
        var road = new LevelRoad(theme, level.Road) { X = level.Start.X, Z = level.Start.Z };
        // A stretch to set off on, the pieces, then the road goes on a little beyond the last gate.
        road.Straight(12);
        foreach (var piece in level.Pieces) road.Lay(piece);
        // The line ends in the last gate: the points after it are not ridden to.
        while (!road.Order[^1].StartsWith("Track/", StringComparison.Ordinal)) road.Order.RemoveAt(road.Order.Count - 1);
        road.Line = 0;
        // The last gate is the finish arch.
        var last = road.Order[^1]["Track/".Length..];
        foreach (var o in road.Objects)
        {
            if (o is JObject g && g["name"] is JText n && n.Value == last) Finish(g);
        }
        road.Straight(30);
        CheckCrossings(road);
        var checkpoints = road.Order.Count(n => n.StartsWith("Track/", StringComparison.Ordinal));

        // The ground reaches 30 m beyond the road (and the start) every way.
        double x0 = 0, x1 = 0, z0 = 0, z1 = 0;
        foreach (var s in road.Spots)
        {
            x0 = Math.Min(x0, s.X);
            x1 = Math.Max(x1, s.X);
            z0 = Math.Min(z0, s.Z);
            z1 = Math.Max(z1, s.Z);
        }
        x0 -= 30;
        x1 += 30;
        z0 -= 30;
        z1 += 30;
        var track = new JArray { Ground(x0, x1, z0, z1, theme.Ground, theme.GroundTexture) };
        foreach (var wall in Walls(x0, x1, z0, z1, 1.5, theme.Wall)) track.Add(wall);
        foreach (var s in RoadsideScenery(road, level.Theme, (x0, x1, z0, z1))) track.Add(s);
        foreach (var o in road.Objects) track.Add(o);

        var kit = Kit(level.Start.X, level.Start.Z, checkpoints, level.Next);
        if (!level.KitSky) Look(kit, theme);
        return [kit, Title(level.Name, level.TitleKey), new JObject { ["name"] = "Track", ["children"] = track }, AutopilotLine(road.Points, road.Order, level.Cruise)];
    }

    /// <summary>
    /// Scenery both sides of the road every third stretch, each kept clear of the road everywhere
    /// along it and inside the walls.
    /// </summary>
    private static IEnumerable<JObject> RoadsideScenery(LevelRoad road, string theme, (double X0, double X1, double Z0, double Z1) bounds)
    {
        var k = 0;
        var spots = road.Spots;
        for (var i = 0; i < spots.Count; i += 3)
        {
            var (x, z, yaw) = spots[i];
            var (_, (rx, rz)) = LevelRoad.Frame(yaw);
            for (var side = -1; side <= 1; side += 2)
            {
                var off = road.Road / 2 + SceneryOffset(theme, k);
                double sx = x + rx * off * side, sz = z + rz * off * side;
                var nearest = double.MaxValue;
                foreach (var c in spots) nearest = Math.Min(nearest, (sx - c.X) * (sx - c.X) + (sz - c.Z) * (sz - c.Z));
                if (nearest < (off - 1) * (off - 1)) continue;
                if (!(bounds.X0 + 3 < sx && sx < bounds.X1 - 3 && bounds.Z0 + 3 < sz && sz < bounds.Z1 - 3)) continue;
                yield return Scenery(theme, $"Scenery{k}", LevelMath.Round(sx, 3), LevelMath.Round(sz, 3), k,
                    (LevelMath.Round(-rx * side, 4), LevelMath.Round(-rz * side, 4)));
                k++;
            }
        }
    }

    /// <summary>A road may not run over itself: two stretches that are not neighbours must not cross.</summary>
    private static void CheckCrossings(LevelRoad road)
    {
        var s = road.Segments;
        for (var j = 2; j < s.Count; j++)
        {
            for (var i = 0; i < j - 1; i++)
            {
                if (!Cross(s[i], s[j])) continue;
                var later = s[j].Line > 0 ? s[j].Line : s[i].Line;
                var earlier = s[i].Line > 0 ? $"the piece on line {s[i].Line}" : "the start";
                throw new LevelFault(later, s[i].Line == s[j].Line
                    ? "this curve crosses itself"
                    : $"the road crosses itself here: it runs over {earlier}");
            }
        }
    }

    // Two stretches cross when each one's ends lie on either side of the other, away from their ends
    // (a loop that comes back to where it began only touches).
    private static bool Cross(RoadSegment a, RoadSegment b)
    {
        double dax = a.X1 - a.X0, daz = a.Z1 - a.Z0, dbx = b.X1 - b.X0, dbz = b.Z1 - b.Z0;
        var den = dax * dbz - daz * dbx;
        if (Math.Abs(den) < 1e-9) return false;
        double ex = b.X0 - a.X0, ez = b.Z0 - a.Z0;
        var t = (ex * dbz - ez * dbx) / den;
        var u = (ex * daz - ez * dax) / den;
        const double margin = 1e-3;
        return t > margin && t < 1 - margin && u > margin && u < 1 - margin;
    }

    // ---- a straight street ----

    private static JArray Street(LevelFile level)
    {
        var theme = Themes[level.Theme];
        var street = level.Street!;
        double length = street.Length, half = street.Width / 2, w = level.Road;
        var centre = length / 2 - 10;
        var track = new JArray
        {
            Ground(-half, half, -20, length, theme.Ground, theme.GroundTexture),
            Box("Road", (0, 0.005, centre), (w, 0.01, length + 20), street.RoadColour ?? theme.Road, solid: false, texture: theme.RoadTexture),
        };
        if (street.Kerbs)
        {
            track.Add(Box("KerbL", (-(w / 2 + 0.6), 0.08, centre), (1.2, 0.16, length + 20), "#9A9A9A", solid: false));
            track.Add(Box("KerbR", (w / 2 + 0.6, 0.08, centre), (1.2, 0.16, length + 20), "#9A9A9A", solid: false));
        }
        foreach (var wall in Walls(-half, half, -20, length, street.Walls, theme.Wall)) track.Add(wall);
        var i = 0;
        for (var z = street.DashFrom; z < street.DashTo; z += street.DashEvery, i++)
            track.Add(Box($"Dash{i}", (0, 0.012, z), (0.15, 0.01, street.DashLength), street.LineColour ?? theme.Line, solid: false));

        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var t in level.Things)
        {
            var n = ids[t.Kind] = (ids.TryGetValue(t.Kind, out var before) ? before : 0) + 1;
            if (Math.Abs(t.X) > half - 0.5 || t.Z < -20 || t.Z > length) throw new LevelFault(t.Line, $"this {t.Kind} stands outside the walls");
            track.Add(t.Kind == "crate" ? Crate($"Crate{n}", t.X, t.Z, t.Yaw, t.Size > 0 ? t.Size : 1.3) : Barrel($"Barrel{n}", t.X, t.Z));
        }
        foreach (var s in StreetScenery(street, w)) track.Add(s);

        var order = new List<LinePlace>();
        for (var k = 0; k < level.Line.Count; k++) order.Add(new LinePlace(level.Line[k].Z, order.Count, $"AutopilotLine/P{k + 1}"));
        var gate = 0;
        // The farthest gate along the street is the finish arch.
        JObject? finish = null;
        var finishZ = double.MinValue;
        foreach (var (z, line) in level.Checkpoints)
        {
            if (z <= level.Start.Z) throw new LevelFault(line, $"the checkpoint at {LevelFile.Number(z)} m cannot be reached from the start: it is behind the start ({LevelFile.Number(level.Start.Z)} m)");
            if (z >= length - 1) throw new LevelFault(line, $"the checkpoint at {LevelFile.Number(z)} m cannot be reached from the start: it is beyond the street's end ({LevelFile.Number(length)} m)");
            var name = $"Checkpoint{++gate}";
            var g = Gate(name, 0, z, w);
            track.Add(g);
            if (z > finishZ)
            {
                finishZ = z;
                finish = g;
            }
            order.Add(new LinePlace(z, order.Count, "Track/" + name));
        }
        if (finish != null) Finish(finish);
        // The autopilot rides its points and the gates in the order they come along the street.
        order.Sort((a, b) => a.Z != b.Z ? a.Z.CompareTo(b.Z) : a.Index.CompareTo(b.Index));
        var ordered = new List<string>(order.Count);
        foreach (var o in order) ordered.Add(o.Name);

        var kit = Kit(level.Start.X, level.Start.Z, level.Checkpoints.Count, level.Next);
        if (!level.KitSky) Look(kit, theme);
        return [kit, Title(level.Name, level.TitleKey), new JObject { ["name"] = "Track", ["children"] = track }, AutopilotLine(level.Line, ordered, level.Cruise)];
    }

    // A point of the autopilot's line or a gate, where it comes along the street.
    private sealed record LinePlace(double Z, int Index, string Name);

    /// <summary>What lines a street: slim trees on alternate sides, or houses on both.</summary>
    private static IEnumerable<JObject> StreetScenery(StreetPlan street, double road)
    {
        var i = 0;
        for (var z = street.SceneryFrom; z < street.SceneryTo; z += street.SceneryEvery, i++)
        {
            if (street.Scenery == "trees")
            {
                yield return StreetTree($"Tree{i}", i % 2 == 1 ? -(road / 2 + 6) : road / 2 + 7, z);
                continue;
            }
            foreach (var house in Houses(i, z)) yield return house;
        }
    }

    // ---- the free ride's yard ----

    private static JArray Yard(LevelFile level)
    {
        var theme = Themes[level.Theme];
        var yard = level.Yard!;
        var half = yard.Size / 2;
        var road = new LevelRoad(theme, level.Road);
        foreach (var r in level.Roads)
        {
            road.X = r.X;
            road.Z = r.Z;
            road.Yaw = r.Heading;
            var first = road.Segments.Count;
            foreach (var piece in r.Pieces) road.Lay(piece);
            // Each road on its own: two loops of the yard may well cross each other.
            var own = new LevelRoad(theme, level.Road);
            own.Segments.AddRange(road.Segments.Skip(first));
            CheckCrossings(own);
        }
        var track = new JArray { Ground(-half, half, -half, half, yard.Ground ?? theme.Ground, theme.GroundTexture) };
        foreach (var wall in Walls(-half, half, -half, half, yard.Walls, theme.Wall)) track.Add(wall);
        foreach (var t in level.Things)
        {
            if (Math.Abs(t.X) > half - 1 || Math.Abs(t.Z) > half - 1)
                throw new LevelFault(t.Line, t.Kind == "gate" ? "this gate cannot be reached from the start: it stands outside the walls" : $"this {t.Kind} stands outside the walls");
        }
        // Loose ramps on the grass, each facing its own way, then the cones.
        var things = level.Things;
        var n = 0;
        foreach (var t in things.Where(t => t.Kind == "ramp"))
            track.Add(Group($"Ramp{n++}", t.X, t.Z, t.Yaw, [LevelRoad.Ramp("Slope", 7, 1.3, 5, colour: "#D8B070")]));
        n = 0;
        foreach (var t in things.Where(t => t.Kind == "cone")) track.Add(Cone($"Cone{n++}", t.X, t.Z));
        foreach (var tree in YardTrees(level.Theme, yard)) track.Add(tree);
        foreach (var o in road.Objects) track.Add(o);
        // Gates to ride through for the fun of it: there is no last one, they never end the ride.
        n = 0;
        foreach (var t in things.Where(t => t.Kind == "gate")) track.Add(Gate($"Gate{++n}", t.X, t.Z, level.Road + 2, t.Yaw));

        var kit = Kit(level.Start.X, level.Start.Z, 0, level.Next);
        if (!level.KitSky) Look(kit, theme);
        return [kit, Title(level.Name, level.TitleKey), new JObject { ["name"] = "Track", ["children"] = track }];
    }

    /// <summary>Trees of the theme in a ring round the yard.</summary>
    private static IEnumerable<JObject> YardTrees(string theme, YardPlan yard)
    {
        for (var i = 0; i < yard.Trees; i++)
        {
            var a = (double)i / yard.Trees * 2 * Math.PI;
            yield return Scenery(theme, $"Tree{i}", LevelMath.Round(Math.Cos(a) * yard.TreeRing, 3), LevelMath.Round(Math.Sin(a) * yard.TreeRing, 3), i);
        }
    }
}
