using System.Globalization;

namespace Velna.Game.Levels;

/// <summary>The kinds of piece a road is made of, in a level file's "pieces".</summary>
public enum PieceKind
{
    /// <summary>Road straight ahead.</summary>
    Straight,

    /// <summary>A bend; positive degrees to the right.</summary>
    Curve,

    /// <summary>A slope up, a flat top, a slope down.</summary>
    Hill,

    /// <summary>A kicker on the road to take at speed.</summary>
    Jump,

    /// <summary>A raised deck over water.</summary>
    Bridge,

    /// <summary>A narrow raised plank over water.</summary>
    Plank,

    /// <summary>One obstacle on the road, the road not moving on.</summary>
    Obstacle,

    /// <summary>Obstacles in turn on either side, each amid a stretch of road of its own.</summary>
    Row,

    /// <summary>A gate across the road.</summary>
    Checkpoint,

    /// <summary>A street where a hazard comes down one lane.</summary>
    Hazard,

    /// <summary>A street where a figure walks out from the kerb and back.</summary>
    Crossing,
}

/// <summary>One piece of road as a level file gives it; which values count depends on its kind.</summary>
public sealed class Piece
{
    /// <summary>The piece's kind.</summary>
    public PieceKind Kind { get; init; }

    /// <summary>The line of the level file it is on.</summary>
    public int Line { get; init; }

    /// <summary>Metres: a straight's length, a hill's top, a bridge's or plank's deck, a street's length.</summary>
    public double Length { get; init; }

    /// <summary>A curve's degrees (positive to the right).</summary>
    public double Degrees { get; init; }

    /// <summary>A curve's radius in metres.</summary>
    public double Radius { get; init; }

    /// <summary>A hill's or jump's height in metres.</summary>
    public double Height { get; init; }

    /// <summary>A plank's width in metres.</summary>
    public double Width { get; init; }

    /// <summary>Side (−1 left, 1 right): an obstacle's, a hazard's lane, where a crossing figure comes from.</summary>
    public int Side { get; init; }

    /// <summary>What stands or moves there: "crate", "barrel", "puddle", "truck", "figure", ...</summary>
    public string Thing { get; init; } = "";

    /// <summary>An obstacle's metres ahead of where it is given.</summary>
    public double Ahead { get; init; }

    /// <summary>A row's number of obstacles.</summary>
    public int Count { get; init; }

    /// <summary>A row's metres of road for each obstacle.</summary>
    public double Every { get; init; }
}

/// <summary>A spot on the ground: x and z in metres.</summary>
public sealed record GroundSpot(double X, double Z);

/// <summary>A level's medal times: the autopilot's time of the level and each medal's margin over it, in seconds.</summary>
public sealed record LevelMedals(double Autopilot, double Gold, double Silver, double Bronze);

/// <summary>A street's checkpoint: metres along the street, and the line of the file that gives it.</summary>
public sealed record StreetGate(double Z, int Line);

/// <summary>A road of a yard: where it starts, which way, its pieces.</summary>
public sealed record YardRoad(double X, double Z, double Heading, IReadOnlyList<Piece> Pieces);

/// <summary>A thing placed at a spot of the ground: a crate, barrel, cone, ramp or gate.</summary>
public sealed record PlacedThing(string Kind, double X, double Z, double Yaw, double Size, int Line);

/// <summary>The straight street of a street level: its ground, road, markings and what lines it.</summary>
public sealed record StreetPlan(double Length, double Width, double Walls, bool Kerbs,
    double DashFrom, double DashTo, double DashEvery, double DashLength,
    string Scenery, double SceneryFrom, double SceneryTo, double SceneryEvery,
    string? RoadColour, string? LineColour);

/// <summary>The free ride's yard: a square of ground with walls round it and trees in a ring.</summary>
public sealed record YardPlan(double Size, string? Ground, double Walls, double TreeRing, int Trees);

/// <summary>
/// A level as its file describes it: a name, a look, a road width and either the pieces of one road
/// in order, a straight street with things placed along it, or a yard with roads and things in it.
/// See docs/levels.md for the grammar.
/// </summary>
public sealed class LevelFile
{
    /// <summary>The only format this game reads.</summary>
    public const int Format = 1;

    /// <summary>The file as messages name it.</summary>
    public string File { get; init; } = "";

    /// <summary>The name shown when the ride starts.</summary>
    public string Name { get; init; } = "";

    /// <summary>The key of the name in the game's text tables ("level.3"), or null for a player's level, whose name shows as written.</summary>
    public string? TitleKey { get; init; }

    /// <summary>The look: "country", "city", "desert", "snow" or "night".</summary>
    public string Theme { get; init; } = "country";

    /// <summary>True to keep the level kit's own sky, sun and fog instead of the theme's.</summary>
    public bool KitSky { get; init; }

    /// <summary>The road's width in metres.</summary>
    public double Road { get; init; }

    /// <summary>The level the results panel's next button opens ("2" .. "24"), or null for none.</summary>
    public string? Next { get; init; }

    /// <summary>The autopilot's cruising speed in km/h.</summary>
    public double Cruise { get; init; } = 30;

    /// <summary>The bike's start on the ground (x, z).</summary>
    public (double X, double Z) Start { get; init; }

    /// <summary>The pieces of a road level, in order from the start.</summary>
    public IReadOnlyList<Piece> Pieces { get; init; } = [];

    /// <summary>The street of a street level, or null.</summary>
    public StreetPlan? Street { get; init; }

    /// <summary>The yard of the free ride, or null.</summary>
    public YardPlan? Yard { get; init; }

    /// <summary>A yard's roads.</summary>
    public IReadOnlyList<YardRoad> Roads { get; init; } = [];

    /// <summary>Things placed at spots of the ground (street and yard levels).</summary>
    public IReadOnlyList<PlacedThing> Things { get; init; } = [];

    /// <summary>A street level's checkpoints: metres along the street.</summary>
    public IReadOnlyList<StreetGate> Checkpoints { get; init; } = [];

    /// <summary>The medal times ("medals"), or null: the level awards none.</summary>
    public LevelMedals? Medals { get; init; }

    /// <summary>A street level's autopilot line: spots (x, z) in order.</summary>
    public IReadOnlyList<GroundSpot> Line { get; init; } = [];

    /// <summary>The line of the file each top-level key is on (for faults found while building).</summary>
    internal Dictionary<string, int> KeyLines { get; init; } = new();

    internal static string Number(double v) => v.ToString(CultureInfo.InvariantCulture);
}
