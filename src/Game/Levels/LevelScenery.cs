
namespace Velna.Game.Levels;

/// <summary>
/// A level's look: ground, road and line colours and pictures; the sky's horizon (the cameras'
/// background and the fog's colour, so that what lies beyond the fog's end is not drawn) and its
/// overhead; the fog's start and end; the sun's colour, strength and direction (pitch down,
/// heading); the light from the sky above and from the ground below; clouds and stars; water; walls;
/// the music loop (a file of content/sounds).
/// </summary>
internal sealed record Theme(string Ground, string GroundTexture, string Road, string RoadTexture, string Line,
    string Horizon, string Overhead, double FogStart, double FogEnd,
    string Sun, double SunIntensity, double SunPitch, double SunHeading,
    string Ambient, string GroundAmbient, double Clouds, double Stars, string Water, string Wall, string Music);

/// <summary>
/// What the level builder places: the ground and walls, the gates, the obstacles, the scenery
/// beside the road, the level kit and the title. Each is one function here, so a new look changes
/// what is placed without touching how a road is laid. X right, Y up, Z forward, metres.
/// </summary>
internal static class LevelScenery
{
    public static readonly Dictionary<string, Theme> Themes = new(StringComparer.Ordinal)
    {
        ["country"] = new("#8FB564", "grass", "#5A5E66", "asphalt", "#E8E2C8", "#BCD2E6", "#4A82C8", 40, 260,
            "#FFF2D8", 0.95, 38, 150, "#6E7C8E", "#4C4A36", 0.5, 0, "#3F7FB0", "#8C8478", "sounds/music-country.wav"),
        ["city"] = new("#A9A8A4", "paving", "#4A4E56", "asphalt", "#F0F0F0", "#C6CDD6", "#6A8CB8", 30, 220,
            "#FFF0DC", 0.9, 50, -35, "#6E7482", "#4E4C48", 0.65, 0, "#35607E", "#6E6A66", "sounds/music-city.wav"),
        ["desert"] = new("#C9AE86", "sand", "#9C8062", "dirt", "#F4E2B8", "#EBD5B2", "#5F90C6", 50, 300,
            "#FFE6C0", 1.0, 26, 200, "#7C7062", "#6A5038", 0.15, 0, "#3C8CA0", "#A0643C", "sounds/music-desert.wav"),
        // Snow: a low, pale sun and a strong blue sky light, so what the sun misses is blue-grey.
        ["snow"] = new("#EEF2F6", "snow", "#8A929C", "asphalt", "#F8F8FF", "#DAE2EC", "#8AA6C8", 25, 190,
            "#F6F2E8", 0.62, 26, 160, "#7A8CAA", "#8C96A6", 0.7, 0, "#6A8FB0", "#B0B8C2", "sounds/music-snow.wav"),
        // Night: a faint moon, stars, and the street lamps and the bike's head lamp lighting the road.
        ["night"] = new("#56744E", "grass", "#50545E", "asphalt", "#F0E6A0", "#1C2644", "#060A1A", 30, 190,
            "#9FB4E8", 0.28, 55, 30, "#28304C", "#16181E", 0.2, 1, "#1C3050", "#4A4A52", "sounds/music-night.wav"),
    };

    /// <summary>The street hazard templates of the level kit, by the names a level file gives them.</summary>
    public static readonly Dictionary<string, string> HazardPrefabs = new(StringComparer.Ordinal)
    {
        ["truck"] = "hazard-truck",
        ["truckV"] = "hazard-truckV",
        ["barrel"] = "hazard-counter",
        ["barrelV"] = "hazard-counterV",
        ["figure"] = "hazard-zombie",
        ["figureV"] = "hazard-zombieV",
    };

    private static readonly string[] HouseColours = ["#B86A4B", "#D8C49A", "#8FA6B8", "#C9B1A0", "#9BB07A"];

    // ---- building blocks ----

    public static JArray Vec(double x, double y, double z) => [x, y, z];

    public static JObject Mesh(string shape, string colour, string? texture = null)
    {
        var m = new JObject { ["type"] = "MeshRenderer", ["mesh"] = shape, ["color"] = colour };
        // A ground picture from content/textures, tinted by the colour.
        if (texture != null) m["texture"] = texture;
        return m;
    }

    /// <summary>A primitive: drawn, and solid unless <paramref name="solid"/> is false; tagged when <paramref name="tag"/> is given.</summary>
    public static JObject Box(string name, (double X, double Y, double Z) position, (double X, double Y, double Z) scale, string colour,
        string? tag = null, (double X, double Y, double Z) rotation = default, bool solid = true, string shape = "box", string? texture = null)
    {
        var components = new JArray { Mesh(shape, colour, texture) };
        if (solid) components.Add(new JObject { ["type"] = "BoxCollider" });
        var o = new JObject
        {
            ["name"] = name,
            ["position"] = Vec(position.X, position.Y, position.Z),
            ["rotation"] = Vec(rotation.X, rotation.Y, rotation.Z),
            ["scale"] = Vec(scale.X, scale.Y, scale.Z),
            ["components"] = components,
        };
        if (tag != null) o["tag"] = tag;
        return o;
    }

    /// <summary>An empty object grouping <paramref name="children"/> at a spot of the ground.</summary>
    public static JObject Group(string name, double x, double z, double yaw, JArray children, bool rotation = true)
    {
        var o = new JObject { ["name"] = name, ["position"] = Vec(x, 0, z) };
        if (rotation) o["rotation"] = Vec(0, yaw, 0);
        o["children"] = children;
        return o;
    }

    // ---- ground, walls, gates ----

    /// <summary>The ground under the level, from x0..x1 and z0..z1.</summary>
    public static JObject Ground(double x0, double x1, double z0, double z1, string colour, string texture) =>
        Box("Ground", ((x0 + x1) / 2, -0.5, (z0 + z1) / 2), (x1 - x0, 1, z1 - z0), colour, texture: texture);

    /// <summary>Walls round the ground, tagged "Engel": riding into one ends the run.</summary>
    public static IEnumerable<JObject> Walls(double x0, double x1, double z0, double z1, double height, string colour)
    {
        double w = x1 - x0, d = z1 - z0, cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        yield return Box("WallL", (x0 - 0.5, height / 2, cz), (1, height, d + 2), colour, "Engel");
        yield return Box("WallR", (x1 + 0.5, height / 2, cz), (1, height, d + 2), colour, "Engel");
        yield return Box("WallStart", (cx, height / 2, z0 - 0.5), (w, height, 1), colour, "Engel");
        yield return Box("WallEnd", (cx, height / 2, z1 + 0.5), (w, height, 1), colour, "Engel");
    }

    /// <summary>
    /// The gate banner's underside above the road, metres: above the player camera's path (it rides
    /// 3 m over the bike), with room for a bike still high off a kicker.
    /// </summary>
    public const double GateClearance = 5.5;

    // A gate's banner, tall enough for its number, and its posts reaching a little above it.
    private const double BannerHeight = 0.9;
    private const double GatePost = GateClearance + BannerHeight + 0.3;

    /// <summary>
    /// A gate across the way: two posts and a banner with the gate's number on both faces (the
    /// digits that end its name), a trigger volume tagged "Finish". The banner stands above the
    /// cameras' path (<see cref="GateClearance"/>), so a camera never passes through it.
    /// </summary>
    public static JObject Gate(string name, double x, double z, double width, double yaw = 0)
    {
        var children = new JArray
        {
            Box("PostL", (-width / 2 - 0.2, GatePost / 2, 0), (0.25, GatePost, 0.25), "#F2F2F2", solid: false),
            Box("PostR", (width / 2 + 0.2, GatePost / 2, 0), (0.25, GatePost, 0.25), "#F2F2F2", solid: false),
            Box("Banner", (0, GateClearance + BannerHeight / 2, 0), (width + 0.6, BannerHeight, 0.08), "#E86A33", solid: false),
        };
        var digits = name.Length - name.TrimEnd("0123456789".ToCharArray()).Length;
        if (digits > 0) Number(children, name[^digits..], GateClearance + BannerHeight / 2);
        return new JObject
        {
            ["name"] = name,
            ["tag"] = "Finish",
            ["position"] = Vec(x, 0, z),
            ["rotation"] = Vec(0, yaw, 0),
            ["components"] = new JArray
            {
                new JObject { ["type"] = "BoxCollider", ["IsTrigger"] = true, ["Center"] = Vec(0, 1.5, 0), ["Size"] = Vec(width, 3, 1) },
                new JObject { ["type"] = "MinimapMarker", ["shape"] = "Diamond", ["color"] = "#E86A33", ["size"] = 16, ["keepOnEdge"] = true },
            },
            ["children"] = children,
        };
    }

    // Which of a seven-segment digit's strokes are lit (top, top right, bottom right, bottom,
    // bottom left, top left, middle), for 0 to 9.
    private static readonly string[] Segments = ["1111110", "0110000", "1101101", "1111001", "0110011", "1011011", "1011111", "1110000", "1111111", "1111011"];

    // The number in white strokes on both faces of the banner, centred at height y.
    private static void Number(JArray children, string number, double y)
    {
        const double h = 0.62, w = 0.36, t = 0.08, gap = 0.14;
        var left = -(number.Length * w + (number.Length - 1) * gap) / 2 + w / 2;
        for (var d = 0; d < number.Length; d++)
        {
            var lit = Segments[number[d] - '0'];
            var cx = left + d * (w + gap);
            (double X, double Y, double W, double H)[] strokes =
            [
                (cx, y + h / 2 - t / 2, w, t), (cx + w / 2 - t / 2, y + h / 4, t, h / 2), (cx + w / 2 - t / 2, y - h / 4, t, h / 2),
                (cx, y - h / 2 + t / 2, w, t), (cx - w / 2 + t / 2, y - h / 4, t, h / 2), (cx - w / 2 + t / 2, y + h / 4, t, h / 2), (cx, y, w, t),
            ];
            for (var k = 0; k < 7; k++)
            {
                if (lit[k] != '1') continue;
                var (sx, sy, sw, sh) = strokes[k];
                foreach (var face in (ReadOnlySpan<double>)[-0.045, 0.045])
                    children.Add(Box($"Digit{d}{k}", (LevelMath.Round(sx, 3), LevelMath.Round(sy, 3), face), (sw, sh, 0.01), "#FFFFFF", solid: false));
            }
        }
    }

    /// <summary>
    /// Makes <paramref name="gate"/> (one of <see cref="Gate"/>'s) the last one: a finish arch with
    /// red and white posts, a chequered banner and a beam over it.
    /// </summary>
    public static void Finish(JObject gate)
    {
        var size = (JArray)((JObject)((JArray)gate["components"]!)[0])["Size"]!;
        var width = (double)size[0];
        var top = GateClearance + BannerHeight;
        var children = new JArray();
        foreach (var (side, px) in (ReadOnlySpan<(string, double)>)[("L", -width / 2 - 0.3), ("R", width / 2 + 0.3)])
        {
            children.Add(Box("Post" + side, (px, (top + 0.6) / 2, 0), (0.4, top + 0.6, 0.4), "#F2F2F2", solid: false));
            for (var b = 0; b < 4; b++)
                children.Add(Box($"Band{side}{b}", (px, 0.6 + b * 1.5, 0), (0.42, 0.5, 0.42), "#D8282C", solid: false));
        }
        children.Add(Box("Beam", (0, top + 0.45, 0), (width + 1.4, 0.3, 0.5), "#D8282C", solid: false));
        // Two rows of black and white squares on both faces of the banner.
        const double square = BannerHeight / 2;
        var across = width + 0.6;
        var n = (int)Math.Ceiling(across / square);
        children.Add(Box("Banner", (0, GateClearance + BannerHeight / 2, 0), (across, BannerHeight, 0.08), "#F4F4F4", solid: false));
        for (var row = 0; row < 2; row++)
        {
            for (var i = 0; i < n; i++)
            {
                if ((i + row) % 2 == 1) continue;
                var cx = -across / 2 + (i + 0.5) * across / n;
                foreach (var face in (ReadOnlySpan<double>)[-0.045, 0.045])
                    children.Add(Box($"Check{row}{i}", (LevelMath.Round(cx, 3), GateClearance + square * (row + 0.5), face), (LevelMath.Round(across / n, 3), square, 0.01), "#161616", solid: false));
            }
        }
        gate["children"] = children;
    }

    // ---- obstacles ----

    /// <summary>A crate ("Engel"): riding into it ends the run.</summary>
    public static JObject Crate(string name, double x, double z, double yaw, double size) =>
        Box(name, (x, 0.5, z), (size, 1, size), "#C8553D", "Engel", (0, yaw, 0));

    /// <summary>A barrel ("Engel") standing on the road.</summary>
    public static JObject Barrel(string name, double x, double z) =>
        Box(name, (x, 0.6, z), (1, 1.2, 1), "#2F6690", "Engel", shape: "cylinder");

    /// <summary>A puddle of oil: a trigger tagged "Engel2".</summary>
    public static JObject Puddle(string name, double x, double z, double yaw) => new()
    {
        ["name"] = name,
        ["tag"] = "Engel2",
        ["position"] = Vec(x, 0.02, z),
        ["rotation"] = Vec(0, yaw, 0),
        ["scale"] = Vec(1.8, 0.02, 2.4),
        ["components"] = new JArray
        {
            Mesh("cylinder", "#1A1A22"),
            new JObject { ["type"] = "BoxCollider", ["IsTrigger"] = true, ["Center"] = Vec(0, 0, 0), ["Size"] = Vec(1, 40, 1) },
        },
    };

    /// <summary>A traffic cone of the yard ("Engel").</summary>
    public static JObject Cone(string name, double x, double z) =>
        Box(name, (x, 0.45, z), (0.6, 0.9, 0.6), "#F08A24", "Engel", shape: "cylinder");

    /// <summary>Water under a deck and round it ("Engel2"): riding or falling in loses the run.</summary>
    public static JObject Water(double z, double length, string colour) => new()
    {
        ["name"] = "Water",
        ["tag"] = "Engel2",
        ["position"] = Vec(0, 0.02, z),
        ["components"] = new JArray
        {
            Mesh("box", colour),
            new JObject { ["type"] = "BoxCollider", ["IsTrigger"] = true, ["Center"] = Vec(0, 0.1, 0), ["Size"] = Vec(1, 12, 1) },
        },
        ["scale"] = Vec(36, 0.02, length),
    };

    /// <summary>A street hazard of the kit placed here (its forward the way the bike rides), with its settings.</summary>
    public static JObject Hazard(string kind, string name, double x, double z, double yaw, JObject settings) => new()
    {
        ["prefab"] = HazardPrefabs[kind],
        ["name"] = name,
        ["position"] = Vec(x, 0, z),
        ["rotation"] = Vec(0, yaw, 0),
        ["overrides"] = new JObject { [""] = new JObject { ["components"] = new JObject { ["StreetHazard"] = settings } } },
    };

    // ---- scenery ----

    /// <summary>
    /// How far from the road's edge the theme's <paramref name="k"/>-th piece of scenery stands:
    /// street lamps at the kerb, the rest further off.
    /// </summary>
    public static double SceneryOffset(string theme, int k) =>
        theme == "night" && k % 2 == 0 ? 1.2 : (theme is "city" or "desert" ? 9 : 5) + (k % 3);

    /// <summary>
    /// One piece of the theme's scenery at (x, z) beside the road; k varies it; toward is the level
    /// direction from it to the road. Each is made of prefabs of content/prefabs (tools/make-scenery.py):
    /// trees of three kinds with bushes and boulders in the countryside, firs under snow, canyon rock
    /// in beds with cacti and dry scrub in the desert, houses with their street furniture in the city,
    /// and street lamps with trees between them at night.
    /// </summary>
    public static JObject Scenery(string theme, string name, double x, double z, int k, (double X, double Z) toward = default)
    {
        var turn = k * 47 % 360;
        switch (theme)
        {
            case "country":
                return Piece(name, x, z, 0, Parts(
                    Prop(CountryTrees[k % CountryTrees.Length], "Tree", 0, 0, turn),
                    k % 3 != 2 ? Prop("bush", "Bush", 1.9, 1.1, turn) : null,
                    k % 3 != 0 ? Prop("rock", "Rock", -1.7, 0.9, turn * 2 % 360) : null), rotation: false);
            case "city":
                return Building(name, x, z, k, toward);
            case "desert":
                if (k % 4 == 3)
                {
                    return Piece(name, x, z, turn, Parts(
                        Prop("cactus", "Cactus", 0, 0),
                        Prop("cactus-small", "Barrels", 2.2, 1.0),
                        Prop("shrub-dry", "Scrub", -1.8, -0.8),
                        k % 8 == 3 ? Prop("cactus", "Cactus2", -2.5, 2.0, 120) : null));
                }
                return Piece(name, x, z, k * 37 % 90, Parts(
                    Prop(k % 2 == 0 ? "mesa" : "mesa-low", "Rock", 0, 0),
                    Prop(k % 3 == 0 ? "cactus-small" : "shrub-dry", "Foot", 4.6, -3.2, turn)));
            case "snow":
                return Piece(name, x, z, 0, Parts(
                    Prop(SnowTrees[k % SnowTrees.Length], "Tree", 0, 0, turn),
                    k % 3 == 1 ? Prop("snow-mound", "Mound", 2.2, 1.0, turn) : null), rotation: false);
            default:
                // Night: street lamps at the kerb, trees between them further off.
                if (k % 2 == 0) return StreetLamp(name, x, z, toward);
                return Piece(name, x, z, 0, Parts(Prop(CountryTrees[k / 2 % CountryTrees.Length], "Tree", 0, 0, turn),
                    k % 4 == 1 ? Prop("bush", "Bush", 1.8, 1.0, turn) : null), rotation: false);
        }
    }

    private static readonly string[] CountryTrees = ["oak", "poplar", "oak", "birch", "oak", "poplar", "birch"];
    private static readonly string[] SnowTrees = ["fir", "fir-tall", "fir", "snow-birch", "fir-tall", "fir", "fir"];

    // The houses (columns across their front, floors) and the colours their walls are given in turn.
    private static readonly (string Prefab, int Columns)[] Buildings =
        [("building-a", 3), ("building-b", 2), ("building-c", 3), ("building-d", 2), ("building-e", 3), ("building-f", 2)];

    private static readonly string[] WallColours =
        ["#C98A6A", "#DCCCA4", "#9FB2C4", "#D2B6A6", "#B8BEB0", "#E4DED0", "#C4A484", "#A8B4A0", "#D8A890"];

    private static readonly string[] Furniture = ["bench", "bin", "sign", "hydrant"];

    /// <summary>A piece of scenery, the prefab scenery-<paramref name="kind"/>, at (x, z) of its group, turned by <paramref name="yaw"/> degrees.</summary>
    public static JObject Prop(string kind, string name, double x, double z, double yaw = 0) => new()
    {
        ["prefab"] = "scenery-" + kind,
        ["name"] = name,
        ["position"] = Vec(x, 0, z),
        ["rotation"] = Vec(0, yaw, 0),
    };

    // A piece of one prop is that prop, named for the piece; more are a group.
    private static JObject Piece(string name, double x, double z, double yaw, JArray parts, bool rotation = true)
    {
        if (parts.Count != 1 || parts[0] is not JObject only || only["prefab"] == null) return Group(name, x, z, yaw, parts, rotation);
        only["name"] = name;
        only["position"] = Vec(x, 0, z);
        if (rotation) only["rotation"] = Vec(0, yaw + (double)((JArray)only["rotation"]!)[1], 0);
        return only;
    }

    private static JArray Parts(params JObject?[] parts)
    {
        var a = new JArray();
        foreach (var p in parts)
        {
            if (p != null) a.Add(p);
        }
        return a;
    }

    /// <summary>
    /// A house of the city with its door to the road, and a piece of street furniture before it. It
    /// turns by quarter turns only and stands on the 3 m grid of the facade picture's windows (which
    /// the renderer lays on by world position), so its walls begin and end between two windows.
    /// </summary>
    private static JObject Building(string name, double x, double z, int k, (double X, double Z) toward)
    {
        var (prefab, columns) = Buildings[k * 5 % Buildings.Length];
        // The door is on the prefab's −Z side: turned by yaw it faces (−sin yaw, −cos yaw).
        var quarter = (int)Math.Round(LevelMath.Degrees(Math.Atan2(-toward.X, -toward.Z)) / 90);
        var yaw = ((quarter % 4) + 4) % 4 * 90;
        const int depth = 3;
        var (across, along) = yaw % 180 == 0 ? (columns, depth) : (depth, columns);
        double bx = OnGrid(x, across), bz = OnGrid(z, along);
        var house = Prop(prefab, "House", 0, 0, yaw);
        house["overrides"] = new JObject
        {
            ["Walls"] = new JObject { ["components"] = new JObject { ["MeshRenderer"] = new JObject { ["color"] = WallColours[k % WallColours.Length] } } },
        };
        // Before the door, toward the kerb, facing the road.
        var front = depth * 1.5 + 2.2;
        var furniture = Prop(Furniture[k % Furniture.Length], "Furniture", LevelMath.Round(toward.X * front + toward.Z * 1.6, 3),
            LevelMath.Round(toward.Z * front - toward.X * 1.6, 3), yaw);
        return Group(name, bx, bz, 0, [house, furniture], rotation: false);

        // A wall of an odd number of 3 m columns is centred between grid lines, an even one on a line.
        static double OnGrid(double v, int cells) => cells % 2 == 1 ? Math.Floor(v / 3) * 3 + 1.5 : Math.Round(v / 3) * 3;
    }

    /// <summary>
    /// A street lamp at the kerb: a glowing head on an arm over the road on a dark post, a lamp that
    /// lights the road around it.
    /// </summary>
    public static JObject StreetLamp(string name, double x, double z, (double X, double Z) toward)
    {
        var (tx, tz) = toward;
        const double arm = 1.4;
        var yaw = LevelMath.Degrees(Math.Atan2(tx, tz));
        var lamp = Box("Lamp", (tx * arm, 5.55, tz * arm), (0.6, 0.25, 0.6), "#FFE9A8", solid: false, shape: "sphere");
        var parts = (JArray)lamp["components"]!;
        ((JObject)parts[0]!)["emission"] = "#FFD890";
        parts.Add(new JObject { ["type"] = "Light", ["kind"] = "Point", ["color"] = "#FFD49A", ["intensity"] = 2.4, ["range"] = 19 });
        return Group(name, x, z, 0, [
            Box("Post", (0, 2.9, 0), (0.18, 5.8, 0.18), "#2A2A30", solid: false, shape: "cylinder"),
            Box("Arm", (tx * arm / 2, 5.75, tz * arm / 2), (0.1, 0.1, arm + 0.1), "#2A2A30", solid: false, rotation: (0, yaw, 0)),
            Box("Hood", (tx * arm, 5.75, tz * arm), (0.75, 0.14, 0.75), "#2A2A30", solid: false, shape: "cylinder"),
            lamp], rotation: false);
    }

    /// <summary>A tall slim tree beside a street, alternately on its left and right.</summary>
    public static JObject StreetTree(string name, double x, double z) => Piece(name, x, z, 0, [Prop("poplar", "Tree", 0, 0, x * 13 % 360)], rotation: false);

    /// <summary>
    /// A pair of houses across a street from each other (walls tagged "Engel"); i varies them. Their
    /// walls carry the facade picture (a window every 3 m, a floor every 3 m, from the ground up),
    /// under a cornice and a flat roof.
    /// </summary>
    public static IEnumerable<JObject> Houses(int i, double z)
    {
        var h = 6 + (i * 7) % 9;
        foreach (var (side, x, dz, height, colour) in (IEnumerable<(string, double, double, int, string)>)
            [("L", -9.5, 10.0, h, HouseColours[i % 5]), ("R", 9.5, 4.0, h + 2, HouseColours[(i + 2) % 5])])
        {
            var house = Box($"House{side}{i}", (x, height / 2.0, z + dz), (4.5, height, 18), colour, "Engel", texture: "facade");
            ((JObject)((JArray)house["components"]!)[0])["textureSize"] = 12;
            yield return house;
            yield return Box($"Cornice{side}{i}", (x, height + 0.18, z + dz), (4.9, 0.36, 18.4), "#6E625A", solid: false);
            yield return Box($"Plinth{side}{i}", (x, 0.35, z + dz), (4.62, 0.7, 18.12), "#7A7670", solid: false);
        }
    }

    // ---- the kit, the look, the title and the autopilot's line ----

    /// <summary>
    /// The level kit (content/prefabs/level.json) placed once, named "Level": the bike's start, the
    /// number of checkpoint entries that wins, and the results panel's next button.
    /// </summary>
    public static JObject Kit(double x, double z, int checkpoints, string? next)
    {
        var overrides = new JObject
        {
            ["Bike"] = new JObject
            {
                ["position"] = Vec(x, 0.05, z),
                ["rotation"] = Vec(0, 0, 0),
                ["components"] = new JObject { ["VelnaRider"] = new JObject { ["pointSayisi"] = checkpoints } },
            },
            // No level after this one: the results panel offers restart and menu only.
            ["Canvas/Results/Panel/Next"] = next != null
                ? new JObject { ["components"] = new JObject { ["Button"] = new JObject { ["method"] = "Level" + next } } }
                : new JObject { ["active"] = false },
        };
        return new JObject { ["prefab"] = "level", ["name"] = "Level", ["overrides"] = overrides };
    }

    /// <summary>What a theme changes in the kit: the cameras' background, the sun, the sky, ambient light and fog, and the music.</summary>
    public static void Look(JObject kit, Theme t)
    {
        var overrides = (JObject)kit["overrides"]!;
        JObject Sky() => new() { ["components"] = new JObject { ["Camera"] = new JObject { ["backgroundColor"] = t.Horizon } } };
        overrides["PlayerCam"] = Sky();
        overrides["DieCam"] = Sky();
        overrides["Sun"] = new JObject
        {
            ["rotation"] = Vec(t.SunPitch, t.SunHeading, 0),
            ["components"] = new JObject { ["Light"] = new JObject { ["color"] = t.Sun, ["intensity"] = t.SunIntensity } },
        };
        overrides["Lighting"] = new JObject
        {
            ["components"] = new JObject
            {
                ["SceneLighting"] = new JObject
                {
                    ["ambientColor"] = t.Ambient,
                    ["groundAmbientColor"] = t.GroundAmbient,
                    ["skyColor"] = t.Overhead,
                    ["clouds"] = t.Clouds,
                    ["stars"] = t.Stars,
                    ["fogColor"] = t.Horizon,
                    ["fogStart"] = t.FogStart,
                    ["fogEnd"] = t.FogEnd,
                },
            },
        };
        overrides["Sound"] = new JObject { ["components"] = new JObject { ["AudioSource"] = new JObject { ["clip"] = t.Music } } };
        if (t.Stars > 0)
        {
            // After dark the bike's head lamp is on.
            overrides["Bike/HeadLamp"] = new JObject { ["components"] = new JObject { ["Light"] = new JObject { ["intensity"] = 3.0 } } };
            overrides["Bike/HeadLamp/lens"] = new JObject { ["components"] = new JObject { ["MeshRenderer"] = new JObject { ["emission"] = "#FFF4D0" } } };
        }
    }

    /// <summary>
    /// The level's name in the middle of the screen for the first seconds of the ride, on a dark
    /// backing like the HUD's boxes so it reads over a pale snow sky as well as a night one.
    /// </summary>
    /// <remarks><paramref name="key"/> names the title in the game's text tables (src/Game/Texts), which show it in the chosen language; null shows it as written.</remarks>
    public static JObject Title(string title, string? key)
    {
        // About the name's width at 56 px, plus a margin.
        var runes = 0;
        foreach (var _ in title.EnumerateRunes()) runes++;
        var width = Math.Min(1100, 31 * runes + 96);
        var label = new JArray
        {
            Rect((0, 0), (1, 1), (0, 0), (0, 0)),
            new JObject { ["type"] = "Text", ["text"] = title, ["fontSize"] = 56, ["alignment"] = "MiddleCenter", ["color"] = "#FFFFFF" },
        };
        if (key != null) label.Add(new JObject { ["type"] = "LocalText", ["key"] = key });
        return new JObject
        {
            ["name"] = "Title",
            ["components"] = new JArray { new JObject { ["type"] = "Canvas", ["referenceResolution"] = new JArray(1280, 720), ["match"] = 1 } },
            ["children"] = new JArray
            {
                new JObject
                {
                    ["name"] = "Name",
                    ["components"] = new JArray
                    {
                        Rect((0.5, 0.5), (0.5, 0.5), (0, 150), (width, 84)),
                        new JObject { ["type"] = "Image", ["color"] = "#1E222AB0", ["roundness"] = 0.4 },
                        new JObject { ["type"] = "LevelTitle", ["seconds"] = 3 },
                    },
                    ["children"] = new JArray
                    {
                        new JObject
                        {
                            ["name"] = "Label",
                            ["components"] = label,
                        },
                    },
                },
            },
        };
    }

    private static JObject Rect((double, double) min, (double, double) max, (double, double) at, (double, double) size) => new()
    {
        ["type"] = "RectTransform",
        ["anchorMin"] = new JArray(min.Item1, min.Item2),
        ["anchorMax"] = new JArray(max.Item1, max.Item2),
        ["pivot"] = new JArray(0.5, 0.5),
        ["anchoredPosition"] = new JArray(at.Item1, at.Item2),
        ["sizeDelta"] = new JArray(size.Item1, size.Item2),
    };

    /// <summary>The autopilot's line: its points P1.. and the order it rides them and the gates in.</summary>
    public static JObject AutopilotLine(IReadOnlyList<GroundSpot> points, IEnumerable<string> order, double cruise)
    {
        var children = new JArray();
        for (var i = 0; i < points.Count; i++)
            children.Add(new JObject { ["name"] = $"P{i + 1}", ["position"] = Vec(points[i].X, 0, points[i].Z) });
        var waypoints = new JArray();
        foreach (var name in order) waypoints.Add(name);
        return new JObject
        {
            ["name"] = "AutopilotLine",
            ["components"] = new JArray
            {
                new JObject { ["type"] = "AutopilotLine", ["rider"] = "Level/Bike", ["waypoints"] = waypoints, ["cruiseSpeed"] = cruise },
            },
            ["children"] = children,
        };
    }
}
