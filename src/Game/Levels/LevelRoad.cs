using static Velna.Game.Levels.LevelScenery;

namespace Velna.Game.Levels;

/// <summary>The road's centre after a stretch, and its heading there.</summary>
internal sealed record RoadSpot(double X, double Z, double Yaw);

/// <summary>A stretch of the road's centre line, and the file line of its piece.</summary>
internal sealed record RoadSegment(double X0, double Z0, double X1, double Z1, int Line);

/// <summary>
/// A road laid piece by piece, as a turtle walks: from a spot and a heading, each piece places its
/// road, slopes, gates and obstacles ahead and moves the turtle on, leaving points for the
/// autopilot's line. Headings in degrees, 0 along +Z, positive to the right.
/// </summary>
internal sealed class LevelRoad
{
    /// <summary>The slope of a hill's or bridge's ramps in degrees (a jump's kicker is 1.3 times as steep).</summary>
    public const double RampDegrees = 9.0;

    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private int _sideFlip = 1;

    public LevelRoad(Theme theme, double road)
    {
        Theme = theme;
        Road = road;
    }

    public Theme Theme { get; }

    public double Road { get; }

    public double X { get; set; }

    public double Z { get; set; }

    public double Yaw { get; set; }

    /// <summary>What the pieces placed, in order.</summary>
    public List<JObject> Objects { get; } = new();

    /// <summary>The autopilot's points, in order.</summary>
    public List<GroundSpot> Points { get; } = new();

    /// <summary>The order the autopilot rides its points and the gates in ("AutopilotLine/P1", "Track/Checkpoint1", ...).</summary>
    public List<string> Order { get; } = new();

    /// <summary>The road's centre after each stretch (spot and heading): for the scenery and the ground's bounds.</summary>
    public List<RoadSpot> Spots { get; } = new();

    /// <summary>The road's centre line as segments (from, to, the file line of its piece), for the crossing check.</summary>
    public List<RoadSegment> Segments { get; } = new();

    public double Length { get; private set; }

    public int Obstacles { get; private set; }

    public int Hazards { get; private set; }

    /// <summary>The file line of the piece being laid.</summary>
    public int Line { get; set; }

    public string Id(string kind)
    {
        var n = (_ids.TryGetValue(kind, out var before) ? before : 0) + 1;
        _ids[kind] = n;
        return kind + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Forward and right on the ground for a heading.</summary>
    public static ((double X, double Z) Forward, (double X, double Z) Right) Frame(double yaw)
    {
        var r = LevelMath.Radians(yaw);
        double s = Math.Sin(r), c = Math.Cos(r);
        return ((s, c), (c, -s));
    }

    /// <summary>The spot <paramref name="ahead"/> metres on and <paramref name="side"/> metres to the right, to the millimetre.</summary>
    public (double X, double Z) At(double ahead, double side = 0)
    {
        var ((fx, fz), (rx, rz)) = Frame(Yaw);
        return (LevelMath.Round(X + fx * ahead + rx * side, 3), LevelMath.Round(Z + fz * ahead + rz * side, 3));
    }

    private void PieceObject(string name, JArray children) =>
        Objects.Add(Group(name, LevelMath.Round(X, 3), LevelMath.Round(Z, 3), LevelMath.Round(Yaw, 3), children));

    private void Advance(double m)
    {
        var (x, z) = At(m);
        Segments.Add(new RoadSegment(X, Z, x, z, Line));
        (X, Z) = (x, z);
        Length += m;
        Spots.Add(new RoadSpot(X, Z, Yaw));
    }

    private void Point(double ahead = 0, double side = 0)
    {
        var (x, z) = At(ahead, side);
        Points.Add(new GroundSpot(x, z));
        Order.Add($"AutopilotLine/P{Points.Count}");
    }

    /// <summary>A strip of road <paramref name="m"/> metres ahead with its centre line's dashes.</summary>
    private JArray RoadStrip(double m, bool dashes = true, double y = 0.005, double? width = null)
    {
        var strip = new JArray { Box("Road", (0, y, m / 2), (width ?? Road, 0.01, m + 0.4), Theme.Road, solid: false, texture: Theme.RoadTexture) };
        if (!dashes) return strip;
        var count = (int)LevelMath.FloorDivide(m, 10);
        for (var i = 0; i < count; i++)
            strip.Add(Box($"Dash{i}", (0, y + 0.007, 5 + i * 10), (0.15, 0.01, 3), Theme.Line, solid: false));
        return strip;
    }

    /// <summary>A solid slope from the ground (or from <paramref name="rise"/>, going down) over <paramref name="length"/> metres ahead.</summary>
    public static JObject Ramp(string name, double length, double rise, double width, string texture = "dirt", string colour = "#C8A070", bool down = false)
    {
        var a = Math.Atan2(rise, length);
        var slope = LevelMath.Hypot(length, rise);
        const double t = 2.0;
        var cy = rise / 2 - t / 2 * Math.Cos(a);
        var cz = down ? length / 2 - t / 2 * Math.Sin(a) : length / 2 + t / 2 * Math.Sin(a);
        var pitch = down ? LevelMath.Degrees(a) : -LevelMath.Degrees(a);
        return Box(name, (0, LevelMath.Round(cy, 4), LevelMath.Round(cz, 4)), (width, t, LevelMath.Round(slope, 4)), colour,
            rotation: (LevelMath.Round(pitch, 4), 0, 0), texture: texture);
    }

    // ---- the pieces ----

    public void Lay(Piece p)
    {
        Line = p.Line;
        switch (p.Kind)
        {
            case PieceKind.Straight: Straight(p.Length); break;
            case PieceKind.Curve: Curve(p.Degrees, p.Radius); break;
            case PieceKind.Hill: Raised("Hill", p.Length, p.Height, Road, water: false); break;
            case PieceKind.Jump: Jump(p.Height); break;
            case PieceKind.Bridge: Raised("Bridge", p.Length, 1.2, Road, water: true); break;
            case PieceKind.Plank: Raised("Plank", p.Length, 1.0, p.Width, water: true); break;
            case PieceKind.Obstacle: Obstacle(p.Side, p.Thing, p.Ahead); break;
            case PieceKind.Row: Row(p.Count, p.Every, p.Thing); break;
            case PieceKind.Checkpoint: Checkpoint(); break;
            case PieceKind.Hazard: Traffic(p.Length, p.Thing, p.Side); break;
            case PieceKind.Crossing: Crossing(p.Length, p.Side, p.Thing); break;
        }
    }

    public void Straight(double m)
    {
        PieceObject(Id("Straight"), RoadStrip(m));
        Advance(m);
        Point();
    }

    private void Curve(double degrees, double radius)
    {
        var steps = Math.Max(2, (int)(Math.Abs(degrees) / 10));
        var d = degrees / steps;
        var chord = 2 * radius * Math.Sin(LevelMath.Radians(Math.Abs(d)) / 2);
        for (var s = 0; s < steps; s++)
        {
            Yaw += d / 2;
            PieceObject(Id("Bend"), RoadStrip(chord + 0.6, dashes: false));
            Advance(chord);
            Yaw += d / 2;
            if (s % 2 == 1 || s == steps - 1) Point();
        }
    }

    private void Jump(double height)
    {
        var length = height / Math.Tan(LevelMath.Radians(RampDegrees * 1.3));
        var kids = RoadStrip(length + 14);
        kids.Add(Ramp("Kicker", length, height, Road - 1, colour: "#D8B070"));
        PieceObject(Id("Jump"), kids);
        Point(length);
        Advance(length + 14);
        Point();
    }

    private void Raised(string kind, double m, double height, double width, bool water)
    {
        var up = height / Math.Tan(LevelMath.Radians(RampDegrees));
        var kids = water ? new JArray() : RoadStrip(up * 2 + m, dashes: false);
        kids.Add(Ramp("Up", up, height, width, texture: Theme.RoadTexture, colour: Theme.Road));
        var hill = kind == "Hill";
        kids.Add(Box("Deck", (0, height / 2, up + m / 2), (width, height, m + 0.2), hill ? Theme.Road : "#8A6A48", texture: hill ? Theme.RoadTexture : "dirt"));
        var down = Ramp("Down", up, height, width, texture: Theme.RoadTexture, colour: Theme.Road, down: true);
        var position = (JArray)down["position"]!;
        position[2] = LevelMath.Round((double)position[2]! + up + m, 4);
        kids.Add(down);
        if (water) kids.Add(LevelScenery.Water(LevelMath.Round(up + m / 2, 3), LevelMath.Round(m - 2, 3), Theme.Water));
        PieceObject(Id(kind), kids);
        Point(up + 1);
        Point(up + m - 1);
        Advance(2 * up + m);
        Point();
    }

    private void Obstacle(int side, string kind, double ahead, double approach = 9)
    {
        var (x, z) = At(ahead, side * (Road / 2 - 1.2));
        var name = Id(char.ToUpperInvariant(kind[0]) + kind[1..]);
        Objects.Add(kind switch
        {
            "crate" => Crate(name, x, z, Yaw + 15, 1.3),
            "barrel" => Barrel(name, x, z),
            _ => Puddle(name, x, z, Yaw),
        });
        Obstacles++;
        // Round it on the other side of the road: a point before it and one beside it.
        Point(ahead - approach, -side * 1.4);
        Point(ahead, -side * 1.6);
    }

    private void Hazard(string kind, double ahead, JObject settings)
    {
        var (x, z) = At(ahead);
        var name = Id(kind.TrimEnd('V') switch { "truck" => "Truck", "barrel" => "Roller", _ => "Walker" });
        Objects.Add(LevelScenery.Hazard(kind, name, x, z, LevelMath.Round(Yaw, 3), settings));
        Hazards++;
    }

    private void Traffic(double m, string kind, int lane)
    {
        // The hazard starts at the far end in its lane, woken as the bike rides in; the bike keeps to
        // the other lane, a metre in from the road's edge, and comes back to the middle at the end.
        var lateral = LevelMath.Round(Road / 2 - 1.0, 3);
        PieceObject(Id("Street"), RoadStrip(m));
        Hazard(kind, m, new JObject { ["side"] = lane * lateral, ["wake"] = m + 4 });
        Point(12, -lane * lateral);
        Point(m * 0.85, -lane * lateral);
        Advance(m);
        Point();
    }

    private void Crossing(double m, int side, string kind)
    {
        // The figure comes from beyond the kerb and turns back in the far lane, past the middle.
        PieceObject(Id("Street"), RoadStrip(m));
        Hazard(kind, m / 2, new JObject
        {
            ["side"] = LevelMath.Round(side * (Road / 2 + 1.5), 3),
            ["crossTo"] = LevelMath.Round(-side * (Road / 2 - 0.6), 3),
            ["wake"] = 40,
        });
        Advance(m);
        Point();
    }

    private void Row(int n, double every, string kind)
    {
        // Each obstacle in the middle of its own stretch of road, sides taking turns; the line swings
        // across between them.
        for (var i = 0; i < n; i++)
        {
            _sideFlip = -_sideFlip;
            PieceObject(Id("Straight"), RoadStrip(every));
            Obstacle(_sideFlip, kind, every / 2, approach: Math.Min(9, every / 2 - 2));
            Advance(every);
        }
        Point();
    }

    public void Checkpoint()
    {
        var name = Id("Checkpoint");
        var (x, z) = At(0);
        Objects.Add(Gate(name, x, z, Road + 2, LevelMath.Round(Yaw, 3)));
        Order.Add("Track/" + name);
        Straight(6);
    }
}
