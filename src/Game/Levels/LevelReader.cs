/*
 * Turns the bytes of a level file into a LevelFile, checking every value before it is used. Read
 * has LevelValue.Parse build a tree of values with their lines, checks the top-level keys, reads
 * what all levels share, then follows the one layout the file chose: pieces, street or yard. The
 * layout methods hand their values to the small checkers at the end (Range, OneOf, Spot and the
 * like), which return a plain value or throw LevelFault with that value's line. The class keeps no
 * state but its fixed word lists, so data travels through arguments and results alone.
 */
namespace Velna.Game.Levels;

/// <summary>
/// Reads a level file into a <see cref="LevelFile"/>, refusing at the first fault with its line:
/// an unknown key or piece, a value of the wrong kind or out of its range. What only the built
/// road shows (a road that crosses itself, a checkpoint the ride cannot reach) is found by
/// <see cref="LevelBuilder"/>.
/// </summary>
internal static class LevelReader
{
    /// <summary>The themes a level can take.</summary>
    public static readonly string[] Themes = ["country", "city", "desert", "snow", "night"];

    /// <summary>
    /// A key missing from this list is refused before Read looks it up, so a new top-level key must
    /// be added here as well as read below. The order is the one shown in the message for an
    /// unknown key.
    /// </summary>
    private static readonly string[] TopKeys =
        ["format", "name", "theme", "sky", "road", "next", "cruise", "start", "pieces", "street", "yard", "roads", "things", "checkpoints", "line", "medals"];

    /// <summary>
    /// Shared by the "obstacle" and "row" pieces. The accepted word goes unchanged into Piece.Thing
    /// and is matched letter for letter, so "Crate" is refused.
    /// </summary>
    private static readonly string[] Obstacles = ["crate", "barrel", "puddle"];
    private static readonly string[] Hazards = ["truck", "truckV", "barrel", "barrelV"];
    private static readonly string[] Figures = ["figure", "figureV"];

    /// <summary>The level described by <paramref name="utf8"/>; throws <see cref="LevelFault"/>.</summary>
    public static LevelFile Read(string file, byte[] utf8, bool playerLevel)
    {
        var root = LevelValue.Parse(utf8);
        // Parse accepts any JSON value as the root. Without this check a list would have no
        // members and be reported as lacking "format", which would mislead.
        if (!root.IsObject) throw new LevelFault(root.Line, $"a level file is one JSON object, not {root.KindName}");
        // Holds each top-level key with its line. It serves the duplicate check, the choice of
        // layout and the faults of absent parts, and goes on in the result as KeyLines.
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, line, _) in root.Members)
        {
            if (Array.IndexOf(TopKeys, key) < 0) throw new LevelFault(line, $"unknown key \"{key}\" (a level file has {string.Join(", ", TopKeys)})");
            // Looking a key up in the tree gives its first member only, so a second "road" would
            // be silently ignored if it were not refused here.
            if (!lines.TryAdd(key, line)) throw new LevelFault(line, $"\"{key}\" is given twice");
        }
        var format = root["format"] ?? throw new LevelFault(1, $"it needs \"format\": {LevelFile.Format}");
        if (!format.IsNumber || format.Number != LevelFile.Format)
            throw new LevelFault(format.Line, $"\"format\" {format.KindName} is not one this game reads (it reads {LevelFile.Format})");

        var nameValue = root["name"] ?? throw new LevelFault(1, "it needs a \"name\", shown when the ride starts");
        // Trimmed before its length is checked, so a name of spaces alone counts as 0 characters
        // and is refused.
        var name = Text(nameValue, "name").Trim();
        if (name.Length is 0 or > 40) throw new LevelFault(nameValue.Line, "\"name\" must be 1 to 40 characters");

        // Only an absent key takes the default. A key written with null still yields a value, so
        // "theme": null reaches OneOf and is a fault; the other optional keys work the same way.
        var theme = root["theme"] is { } t ? OneOf(t, "theme", Themes) : "country";
        var kitSky = false;
        if (root["sky"] is { } sky)
        {
            // "theme" is accepted but changes nothing: it says openly what leaving "sky" out
            // means.
            if (OneOf(sky, "sky", ["kit", "theme"]) == "kit") kitSky = true;
        }
        string? next = null;
        if (root["next"] is { } n)
        {
            if (playerLevel) throw new LevelFault(n.Line, "a player's level has no \"next\" level: its results offer restart and menu");
            next = Text(n, "next");
            // NumberStyles.None refuses signs and spaces, and printing the number back refuses
            // leading zeros: "07" parses to 7, which is in range, but prints as "7" and so differs
            // from the text.
            if (!int.TryParse(next, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var k) || k is < 2 or > 24 || k.ToString(System.Globalization.CultureInfo.InvariantCulture) != next)
                throw new LevelFault(n.Line, $"\"next\" must name a level \"2\" to \"24\", not \"{next}\"");
        }
        var cruise = root["cruise"] is { } c ? Range(c, "cruise", 10, 60) : 30;
        var start = root["start"] is { } s ? Spot(s, "start", 1000) : (0, 0);

        var medals = root["medals"] is { } md ? Medals(md) : null;

        // The names come out in this array's order, not the file's. With both "pieces" and
        // "street" given, layouts[1] is "street", so the fault is on the line of "street" even if
        // it stands first in the file.
        var layouts = new[] { "pieces", "street", "yard" }.Where(lines.ContainsKey).ToArray();
        if (layouts.Length != 1)
            throw new LevelFault(layouts.Length == 0 ? 1 : lines[layouts[1]],
                "a level has one of \"pieces\" (a road), \"street\" (a straight street) or \"yard\" (an open yard)");
        // Required for all three layouts. Besides going into the level, it is the upper limit for
        // the width of a plank in the pieces.
        var roadValue = root["road"] ?? throw new LevelFault(1, "it needs \"road\": the road's width in metres");
        var road = Range(roadValue, "road", 4, 12);

        // Holds what every layout shares. The properties can only be set at creation, so Copy
        // later makes a second object with the layout's parts added. A game level's title key
        // comes from its file name: "3.json" gives "level.3".
        var level = new LevelFile
        {
            File = file,
            Name = name,
            TitleKey = playerLevel ? null : "level." + Path.GetFileNameWithoutExtension(file),
            Theme = theme,
            KitSky = kitSky,
            Road = road,
            Next = next,
            Cruise = cruise,
            Start = start,
            Medals = medals,
            KeyLines = lines,
        };
        var layout = layouts[0];
        // Runs before the layout is read, so a misplaced key is reported ahead of any fault inside
        // the layout itself.
        Only(lines, layout);
        if (layout == "pieces")
        {
            var pieces = Pieces(root["pieces"]!, road);
            // Asked of a road level only; the roads of a yard go through the same Pieces method
            // without needing a checkpoint.
            if (!pieces.Any(p => p.Kind == PieceKind.Checkpoint))
                throw new LevelFault(lines["pieces"], "the road has no checkpoint: the ride ends at its last one, so it needs at least one");
            return Copy(level, pieces: pieces);
        }
        if (layout == "street")
        {
            var street = Street(root["street"]!);
            var cps = new List<StreetGate>();
            if (root["checkpoints"] is { } list)
            {
                // Each checkpoint is a plain number and keeps the file's order; nothing is sorted
                // here. Its own line is kept with it for later messages.
                foreach (var v in List(list, "checkpoints")) cps.Add(new StreetGate(Range(v, "a checkpoint", -1e4, 1e4), v.Line));
            }
            // Catches both an absent and an empty list: the fault is on the line of "checkpoints"
            // if the key is there, otherwise on that of "street".
            if (cps.Count == 0) throw new LevelFault(lines.GetValueOrDefault("checkpoints", lines["street"]), "the street has no checkpoint: the ride ends at its last one, so it needs at least one");
            var line = new List<GroundSpot>();
            if (root["line"] is { } l)
            {
                foreach (var v in List(l, "line"))
                {
                    var (x, z) = Spot(v, "a line spot", 1e4);
                    line.Add(new GroundSpot(x, z));
                }
            }
            // The kinds of thing allowed depend on the layout: crates and barrels here, but ramps,
            // cones and gates in a yard.
            return Copy(level, street: street, checkpoints: cps, line: line, things: Things(root["things"], ["crate", "barrel"]));
        }
        // Exactly one layout was given and the other two have returned, so "yard" must be present.
        var yard = Yard(root["yard"]!);
        var roads = new List<YardRoad>();
        if (root["roads"] is { } r)
        {
            foreach (var v in List(r, "roads")) roads.Add(YardRoad(v, road));
        }
        return Copy(level, yard: yard, roads: roads, things: Things(root["things"], ["ramp", "cone", "gate"]));
    }

    /// <summary>
    /// Every shared property is carried over by hand. One added to LevelFile and set in Read must
    /// be added here too, or each finished level would have its default instead. Absent lists
    /// become empty, while Street and Yard stay null unless their layout was read.
    /// </summary>
    private static LevelFile Copy(LevelFile l, List<Piece>? pieces = null, StreetPlan? street = null, YardPlan? yard = null,
        List<YardRoad>? roads = null, List<PlacedThing>? things = null, List<StreetGate>? checkpoints = null, List<GroundSpot>? line = null) => new()
        {
            File = l.File,
            Name = l.Name,
            TitleKey = l.TitleKey,
            Theme = l.Theme,
            KitSky = l.KitSky,
            Road = l.Road,
            Next = l.Next,
            Cruise = l.Cruise,
            Start = l.Start,
            Medals = l.Medals,
            KeyLines = l.KeyLines,
            Pieces = pieces ?? [],
            Street = street,
            Yard = yard,
            Roads = roads ?? [],
            Things = things ?? [],
            Checkpoints = checkpoints ?? [],
            Line = line ?? [],
        };

    // Keys of the other layouts have no meaning beside this one: a fault, not something ignored.
    private static void Only(Dictionary<string, int> lines, string layout)
    {
        // The last case stands for "yard", the only other layout Read passes in.
        string[] allowed = layout switch
        {
            "pieces" => [],
            "street" => ["things", "checkpoints", "line"],
            _ => ["roads", "things"],
        };
        // Only keys named here are tied to a layout. A new layout-bound key must join this list,
        // or it would be accepted in every layout; "start" or "cruise", for example, are free in
        // all of them.
        foreach (var key in new[] { "roads", "things", "checkpoints", "line" })
        {
            if (lines.TryGetValue(key, out var line) && Array.IndexOf(allowed, key) < 0)
                throw new LevelFault(line, $"\"{key}\" has no place in a level of \"{layout}\"");
        }
    }

    // ---- pieces ----

    public static List<Piece> Pieces(LevelValue list, double road)
    {
        var pieces = new List<Piece>();
        // The order of the list is the order of the road, so it is kept. An empty list gives no
        // pieces, which Read then refuses for a road level because no checkpoint is found.
        foreach (var item in List(list, "pieces")) pieces.Add(Piece(item, road));
        return pieces;
    }

    /// <summary>
    /// The first member of the object decides the kind and holds its main value, so order matters
    /// in the file: { "curve": 90, "radius": 30 } is a bend, but { "radius": 30, "curve": 90 } is
    /// an unknown piece "radius".
    /// </summary>
    private static Piece Piece(LevelValue v, double road)
    {
        if (v.IsString)
        {
            if (v.Text == "checkpoint") return new Piece { Kind = PieceKind.Checkpoint, Line = v.Line };
            throw new LevelFault(v.Line, UnknownPiece(v.Text));
        }
        if (!v.IsObject || v.Members.Count == 0)
            throw new LevelFault(v.Line, $"a piece is \"checkpoint\" or an object such as {{ \"straight\": 40 }}, not {v.KindName}");
        var (kind, line, main) = v.Members[0];
        // The further keys this kind may have. They are compared only after the switch, so a
        // missing or out-of-range value is reported before an unknown key.
        string[] extra;
        Piece piece;
        switch (kind)
        {
            case "straight":
                extra = [];
                piece = new Piece { Kind = PieceKind.Straight, Line = line, Length = Range(main, "a straight's length", 1, 2000) };
                break;
            case "curve":
                extra = ["radius"];
                // The range is wider than what is accepted so that a curve past one full turn gets
                // its own message: 400 passes here and is refused below as crossing itself, while
                // 800 is simply out of range. Exactly 360 either way is allowed, and 0 is refused
                // as under 1 degree.
                var degrees = Range(main, "a curve's degrees", -720, 720);
                if (Math.Abs(degrees) < 1) throw new LevelFault(main.Line, "a curve turns at least 1 degree (a straight goes ahead)");
                if (Math.Abs(degrees) > 360)
                    throw new LevelFault(main.Line, $"this curve of {LevelFile.Number(degrees)} degrees turns more than once round: it crosses itself (at most 360)");
                piece = new Piece { Kind = PieceKind.Curve, Line = line, Degrees = degrees, Radius = Range(Need(v, "radius", "curve"), "a curve's radius", 10, 500) };
                break;
            case "hill":
                extra = ["height"];
                piece = new Piece { Kind = PieceKind.Hill, Line = line, Length = Range(main, "a hill's top", 2, 200), Height = Range(Need(v, "height", "hill"), "a hill's height", 0.2, 5) };
                break;
            case "jump":
                extra = [];
                piece = new Piece { Kind = PieceKind.Jump, Line = line, Height = Range(main, "a jump's height", 0.2, 2) };
                break;
            case "bridge":
                extra = [];
                piece = new Piece { Kind = PieceKind.Bridge, Line = line, Length = Range(main, "a bridge's length", 4, 100) };
                break;
            case "plank":
                extra = ["width"];
                var width = Range(Need(v, "width", "plank"), "a plank's width", 1.5, 12);
                // The fixed range alone is not enough: on a road 4 m wide, a plank of 5 m lies
                // within 1.5 to 12 but is refused here. Need has already thrown if "width" is
                // absent, so the lookup for its line finds it.
                if (width > road) throw new LevelFault(v["width"]!.Line, $"a plank of {LevelFile.Number(width)} m is wider than the road ({LevelFile.Number(road)} m)");
                piece = new Piece { Kind = PieceKind.Plank, Line = line, Length = Range(main, "a plank's length", 4, 100), Width = width };
                break;
            case "obstacle":
                extra = ["side", "ahead"];
                // The side must be given, but "ahead" may be left out and is then 0, putting the
                // obstacle where it is given.
                piece = new Piece
                {
                    Kind = PieceKind.Obstacle,
                    Line = line,
                    Thing = OneOf(main, "an obstacle", Obstacles),
                    Side = Side(Need(v, "side", "obstacle"), "side"),
                    Ahead = v["ahead"] is { } a ? Range(a, "an obstacle's \"ahead\"", 0, 100) : 0,
                };
                break;
            case "row":
                extra = ["count", "every"];
                // Whole has refused fractions and anything outside 1 to 20, so the cast to int
                // loses nothing.
                piece = new Piece
                {
                    Kind = PieceKind.Row,
                    Line = line,
                    Thing = OneOf(main, "a row's obstacle", Obstacles),
                    Count = (int)Whole(Need(v, "count", "row"), "a row's count", 1, 20),
                    Every = Range(Need(v, "every", "row"), "a row's \"every\"", 10, 100),
                };
                break;
            case "checkpoint":
                extra = [];
                // Only true is accepted: { "checkpoint": false } is a fault, not a way to switch a
                // checkpoint off.
                if (!(main.IsBool && main.Kind == System.Text.Json.JsonTokenType.True))
                    throw new LevelFault(main.Line, "a checkpoint is written \"checkpoint\" (or { \"checkpoint\": true })");
                piece = new Piece { Kind = PieceKind.Checkpoint, Line = line };
                break;
            case "hazard":
                extra = ["street", "lane"];
                // A hazard has no fields of its own: Length carries the street's length and Side
                // the lane, −1 for left and 1 for right.
                piece = new Piece
                {
                    Kind = PieceKind.Hazard,
                    Line = line,
                    Thing = OneOf(main, "a hazard", Hazards),
                    Length = Range(Need(v, "street", "hazard"), "a hazard's street", 30, 500),
                    Side = Side(Need(v, "lane", "hazard"), "lane"),
                };
                break;
            case "crossing":
                extra = ["street", "from"];
                // Length is again the street's length, but Side here is the side the figure comes
                // from.
                piece = new Piece
                {
                    Kind = PieceKind.Crossing,
                    Line = line,
                    Thing = OneOf(main, "a crossing's figure", Figures),
                    Length = Range(Need(v, "street", "crossing"), "a crossing's street", 20, 500),
                    Side = Side(Need(v, "from", "crossing"), "from"),
                };
                break;
            default:
                throw new LevelFault(line, UnknownPiece(kind));
        }
        // Starts at 1 because member 0 is the kind itself. That name is in no list of extras, so {
        // "straight": 40, "straight": 50 } is refused at its second member.
        for (var i = 1; i < v.Members.Count; i++)
        {
            var (key, keyLine, _) = v.Members[i];
            if (Array.IndexOf(extra, key) < 0)
                throw new LevelFault(keyLine, extra.Length == 0
                    ? $"a {kind} takes no \"{key}\""
                    : $"a {kind} takes {string.Join(" and ", extra.Select(e => $"\"{e}\""))}, not \"{key}\"");
        }
        return piece;
    }

    /// <summary>
    /// The list of pieces is written out by hand, so a new case in Piece must be added to this
    /// message too.
    /// </summary>
    private static string UnknownPiece(string kind) =>
        $"unknown piece \"{kind}\" (pieces: straight, curve, hill, jump, bridge, plank, obstacle, row, checkpoint, hazard, crossing)";

    /// <summary>
    /// Fetches a required member of any object, not just of a piece; kind only fills the message.
    /// The fault is on the line where the object starts, as an absent key has none. A member
    /// written with null counts as present and fails the caller's own check.
    /// </summary>
    private static LevelValue Need(LevelValue piece, string key, string kind) =>
        piece[key] ?? throw new LevelFault(piece.Line, $"a {kind} needs \"{key}\"");

    // ---- street and yard ----

    // The medal times: the autopilot's time of the level and a margin for each medal, in seconds.
    private static LevelMedals Medals(LevelValue v)
    {
        Keys(v, "medals", ["autopilot", "gold", "silver", "bronze"]);
        var autopilot = Range(Need(v, "autopilot", "medals"), "the autopilot's time", 1, 3600);
        var gold = Range(Need(v, "gold", "medals"), "the gold margin", -3600, 3600);
        var silver = Range(Need(v, "silver", "medals"), "the silver margin", -3600, 3600);
        var bronze = Range(Need(v, "bronze", "medals"), "the bronze margin", -3600, 3600);
        // The gold margin may be negative: 60 s with a margin of −5 gives 55 s, but −60 would give
        // 0 and is refused. Gold alone needs this check, because the next one keeps silver and
        // bronze at or above it. Equal margins are accepted.
        if (!(autopilot + gold > 0)) throw new LevelFault(v["gold"]!.Line, "the gold time (the autopilot's time plus the gold margin) must be above 0 s");
        if (!(gold <= silver && silver <= bronze))
            throw new LevelFault(v.Line, "the medal margins must not fall from gold to silver to bronze (a slower medal takes at least the time of a faster one)");
        return new LevelMedals(autopilot, gold, silver, bronze);
    }

    private static StreetPlan Street(LevelValue v)
    {
        Keys(v, "street", ["length", "width", "walls", "kerbs", "dashes", "scenery", "roadColour", "lineColour"]);
        var dashes = Need(v, "dashes", "street");
        Keys(dashes, "dashes", ["from", "to", "every", "length"]);
        var scenery = Need(v, "scenery", "street");
        Keys(scenery, "scenery", ["kind", "from", "to", "every"]);
        // The arguments follow the order of StreetPlan's parameters. Many neighbours are doubles,
        // so two swapped by mistake would still compile. Left out, walls are 1.2 m high, kerbs are
        // off and the colours are null; "dashes" and "scenery" have no default.
        return new StreetPlan(
            Range(Need(v, "length", "street"), "a street's length", 50, 5000),
            Range(Need(v, "width", "street"), "a street's width", 10, 200),
            v["walls"] is { } w ? Range(w, "the walls' height", 0.5, 10) : 1.2,
            v["kerbs"] is { } k && Bool(k, "kerbs"),
            Range(Need(dashes, "from", "dashes"), "dashes' \"from\"", -1e4, 1e4),
            Range(Need(dashes, "to", "dashes"), "dashes' \"to\"", -1e4, 1e4),
            Range(Need(dashes, "every", "dashes"), "dashes' \"every\"", 2, 100),
            Range(Need(dashes, "length", "dashes"), "a dash's length", 0.5, 20),
            OneOf(Need(scenery, "kind", "scenery"), "scenery", ["trees", "houses"]),
            Range(Need(scenery, "from", "scenery"), "scenery's \"from\"", -1e4, 1e4),
            Range(Need(scenery, "to", "scenery"), "scenery's \"to\"", -1e4, 1e4),
            Range(Need(scenery, "every", "scenery"), "scenery's \"every\"", 5, 500),
            v["roadColour"] is { } rc ? Colour(rc, "roadColour") : null,
            v["lineColour"] is { } lc ? Colour(lc, "lineColour") : null);
    }

    private static YardPlan Yard(LevelValue v)
    {
        Keys(v, "yard", ["size", "ground", "walls", "trees"]);
        var size = Range(Need(v, "size", "yard"), "a yard's size", 40, 2000);
        double ring = 0;
        var count = 0;
        if (v["trees"] is { } trees)
        {
            Keys(trees, "trees", ["ring", "count"]);
            // The upper limit depends on the yard, so size must be read first: a yard of 100 m
            // allows a ring of 5 to 50. Without "trees", ring and count both stay 0.
            ring = Range(Need(trees, "ring", "trees"), "the trees' ring", 5, size / 2);
            count = (int)Whole(Need(trees, "count", "trees"), "the trees' count", 0, 500);
        }
        return new YardPlan(size, v["ground"] is { } g ? Colour(g, "ground") : null, v["walls"] is { } w ? Range(w, "the walls' height", 0.5, 10) : 1.2, ring, count);
    }

    private static YardRoad YardRoad(LevelValue v, double road)
    {
        Keys(v, "a road", ["from", "heading", "pieces"]);
        var (x, z) = Spot(Need(v, "from", "road"), "a road's \"from\"", 1e4);
        var heading = v["heading"] is { } h ? Range(h, "a road's heading", -360, 360) : 0;
        // The road's width is the whole level's, since a yard road has none of its own; it is
        // passed on to limit the planks.
        var pieces = Pieces(Need(v, "pieces", "road"), road);
        return new YardRoad(x, z, heading, pieces);
    }

    private static List<PlacedThing> Things(LevelValue? list, string[] kinds)
    {
        var things = new List<PlacedThing>();
        // The caller passes the lookup's result straight in, so null means the file has no
        // "things" and the level simply gets none.
        if (list == null) return things;
        foreach (var v in List(list, "things"))
        {
            if (!v.IsObject || v.Members.Count == 0) throw new LevelFault(v.Line, $"a thing is an object such as {{ \"{kinds[0]}\": [x, z] }}, not {v.KindName}");
            // As with a piece, the first member names the kind, and its value is the spot; "yaw"
            // and "size" can only come after it.
            var (kind, line, at) = v.Members[0];
            if (Array.IndexOf(kinds, kind) < 0) throw new LevelFault(line, $"unknown thing \"{kind}\" (here: {string.Join(", ", kinds)})");
            // Only the kind already found is allowed beside "yaw" and "size", so one object cannot
            // hold both a crate and a barrel.
            Keys(v, $"a {kind}", [kind, "yaw", "size"]);
            var (x, z) = Spot(at, $"a {kind}'s spot", 1e4);
            var yaw = v["yaw"] is { } y ? Range(y, "\"yaw\"", -360, 360) : 0;
            // 0 marks a size that was not given. It cannot be mistaken for a given one, as those
            // start at 0.3.
            var size = v["size"] is { } s ? Range(s, "\"size\"", 0.3, 5) : 0;
            things.Add(new PlacedThing(kind, x, z, yaw, size, line));
        }
        return things;
    }

    // ---- values ----

    private static void Keys(LevelValue v, string what, string[] keys)
    {
        // Values that are not objects have no members, so without this check a number would pass
        // the loop and be reported later as lacking some key.
        if (!v.IsObject) throw new LevelFault(v.Line, $"{what} is an object, not {v.KindName}");
        foreach (var (key, line, _) in v.Members)
        {
            if (Array.IndexOf(keys, key) < 0) throw new LevelFault(line, $"unknown key \"{key}\" in {what} (it has {string.Join(", ", keys)})");
        }
    }

    /// <summary>
    /// Hands out the value's own list, not a copy, so callers should only read it. An empty list
    /// passes; a caller that needs items must check for them.
    /// </summary>
    private static List<LevelValue> List(LevelValue v, string what) =>
        v.IsArray ? v.Items : throw new LevelFault(v.Line, $"\"{what}\" is a list [ ... ], not {v.KindName}");

    private static string Text(LevelValue v, string what) =>
        v.IsString ? v.Text : throw new LevelFault(v.Line, $"\"{what}\" is a text in quotes, not {v.KindName}");

    private static bool Bool(LevelValue v, string what) =>
        v.IsBool ? v.Kind == System.Text.Json.JsonTokenType.True : throw new LevelFault(v.Line, $"\"{what}\" is true or false, not {v.KindName}");

    private static string OneOf(LevelValue v, string what, string[] allowed)
    {
        if (v.IsString && Array.IndexOf(allowed, v.Text) >= 0) return v.Text;
        throw new LevelFault(v.Line, $"{what} is one of {string.Join(", ", allowed.Select(a => $"\"{a}\""))}, not {v.KindName}");
    }

    /// <summary>
    /// OneOf lets only the two words through, so whatever is not "left" is "right".
    /// </summary>
    private static int Side(LevelValue v, string what) => OneOf(v, $"\"{what}\"", ["left", "right"]) == "left" ? -1 : 1;

    private static double Range(LevelValue v, string what, double min, double max)
    {
        if (!v.IsNumber) throw new LevelFault(v.Line, $"{what} is a number, not {v.KindName}");
        // Both limits are allowed values. Written as a negated "inside" test, it would also refuse
        // NaN, for which every comparison is false.
        if (!(v.Number >= min && v.Number <= max))
            throw new LevelFault(v.Line, $"{what} of {LevelFile.Number(v.Number)} is out of range ({LevelFile.Number(min)} to {LevelFile.Number(max)})");
        return v.Number;
    }

    private static double Whole(LevelValue v, string what, double min, double max)
    {
        var n = Range(v, what, min, max);
        // The test is on the value, not the spelling: 3.0 passes as 3, while 2.5 is refused.
        return n == Math.Floor(n) ? n : throw new LevelFault(v.Line, $"{what} is a whole number, not {LevelFile.Number(n)}");
    }

    private static (double X, double Z) Spot(LevelValue v, string what, double limit)
    {
        if (!v.IsArray || v.Items.Count != 2) throw new LevelFault(v.Line, $"{what} is a spot [x, z] in metres, not {v.KindName}");
        // The limit applies to each coordinate on its own and in both directions: with 1000, x and
        // z may each run from −1000 to 1000.
        return (Range(v.Items[0], what + "'s x", -limit, limit), Range(v.Items[1], what + "'s z", -limit, limit));
    }

    private static string Colour(LevelValue v, string what)
    {
        var text = Text(v, what);
        // The length is tested first, so an empty text never reaches text[0]. Hex digits of either
        // case pass and the text is returned as written; the short form "#FFF" is refused.
        if (text.Length == 7 && text[0] == '#' && text.Skip(1).All(char.IsAsciiHexDigit)) return text;
        throw new LevelFault(v.Line, $"\"{what}\" is a colour \"#RRGGBB\", not \"{text}\"");
    }
}
