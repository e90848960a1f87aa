using System.Buffers.Binary;
using System.Text;
using Velna.Platform.Storage;

namespace Velna.Game.Run;

/// <summary>
/// The inputs of one won run of a level, frame by frame as the game consumed them: each drawn
/// frame's game time and the throttle and steering values its physics steps read. Rides are
/// deterministic, so these (with the run's random seed) ride the level again to the same end.
/// </summary>
public sealed class GhostRecording
{
    /// <summary>Most frames a recording holds (about an hour at 60 frames a second); a longer run keeps no ghost.</summary>
    public const int MaxFrames = 216_000;

    private float[] _dt;
    private float[] _motor;
    private float[] _steer;

    /// <summary>
    /// An empty recording of <paramref name="level"/> ridden in the simulation
    /// <paramref name="simulation"/> (<see cref="SimulationVersion"/>), with room for
    /// <paramref name="capacity"/> frames.
    /// </summary>
    public GhostRecording(string level, int seed, int bike, ulong simulation = 0, int capacity = 8192)
    {
        Level = level;
        Seed = seed;
        Bike = bike;
        Simulation = simulation;
        capacity = Math.Clamp(capacity, 1, MaxFrames);
        _dt = new float[capacity];
        _motor = new float[capacity];
        _steer = new float[capacity];
    }

    /// <summary>The level's scene name.</summary>
    public string Level { get; }

    /// <summary>The simulation version the run was ridden in (<see cref="SimulationVersion"/>).</summary>
    public ulong Simulation { get; }

    /// <summary>The random seed the run's level started from.</summary>
    public int Seed { get; }

    /// <summary>The bike model ridden ("secilen", 1..4; anything else: the level's own).</summary>
    public int Bike { get; }

    /// <summary>The run's time in seconds when it ended: what a faster run must beat.</summary>
    public float RunTime { get; set; }

    /// <summary>Most checkpoint times a recording keeps (a level has far fewer checkpoints).</summary>
    public const int MaxSplits = 1000;

    private readonly List<float> _splits = [];

    /// <summary>
    /// The run's time at each checkpoint it passed, in order, the last one (the finish) included:
    /// what a later run's splits are measured against. A ghost of an older file has none.
    /// </summary>
    public IReadOnlyList<float> Splits => _splits;

    /// <summary>Notes the run's time at the checkpoint it has just passed (past <see cref="MaxSplits"/>, nothing).</summary>
    public void AddSplit(float time)
    {
        if (_splits.Count < MaxSplits) _splits.Add(time);
    }

    /// <summary>Frames recorded.</summary>
    public int Count { get; private set; }

    /// <summary>True once the recording went past <see cref="MaxFrames"/> (such a run keeps no ghost).</summary>
    public bool Overflowed { get; private set; }

    /// <summary>Game seconds of frame <paramref name="i"/>.</summary>
    public float FrameTime(int i) => _dt[i];

    /// <summary>The throttle axis ("Vertical") the steps of frame <paramref name="i"/> read.</summary>
    public float Motor(int i) => _motor[i];

    /// <summary>The steering demand the steps of frame <paramref name="i"/> read.</summary>
    public float Steer(int i) => _steer[i];

    /// <summary>Adds one frame; past <see cref="MaxFrames"/> it only marks the recording overflowed.</summary>
    public void Add(float frameTime, float motor, float steer)
    {
        if (Count == _dt.Length)
        {
            if (Count >= MaxFrames)
            {
                Overflowed = true;
                return;
            }
            // Room for a few more minutes at a time: a doubling every few minutes is no per-frame cost.
            var size = Math.Min(MaxFrames, Count * 2);
            Array.Resize(ref _dt, size);
            Array.Resize(ref _motor, size);
            Array.Resize(ref _steer, size);
        }
        _dt[Count] = frameTime;
        _motor[Count] = motor;
        _steer[Count] = steer;
        Count++;
    }
}

/// <summary>What reading a ghost file found.</summary>
public enum GhostFileState
{
    /// <summary>A whole ghost of the level asked for.</summary>
    Valid,

    /// <summary>No file.</summary>
    Missing,

    /// <summary>Shorter than its header says (a write that stopped part way, or a file cut off).</summary>
    Truncated,

    /// <summary>A ghost file of a version this game does not read.</summary>
    WrongVersion,

    /// <summary>A whole ghost, but of another level.</summary>
    OtherLevel,

    /// <summary>A whole ghost of the level, ridden in another simulation version (another tuning, physics or level file).</summary>
    OtherSimulation,

    /// <summary>Not a ghost file, a bad checksum, or values that make no ride.</summary>
    Corrupt,
}

/// <summary>
/// A level's best-run ghost on disk, one small file per level ("NAME.ghost" among the data folder's
/// files). All numbers little-endian:
///
///   "VGST" | version u32 = 3 | level name length u8 | level name (UTF-8)
///   simulation version u64 | seed i32 | bike i32 | run time f32 | frame count u32
///   frames: frame time f32 | throttle f32 | steering f32      (frame count times)
///   split count u16 | splits: run time at each checkpoint f32  (split count times)
///   crc32 of every byte before it u32
///
/// A file is whole only when its length is exactly what the counts say and the checksum matches.
/// Version 2 is the same without the splits, and is read as a ghost without them. Version 1 (without
/// the simulation version) is of a game that could not tell which world a ghost rode, and is read as
/// of another version. docs/ghosts.md describes the format.
/// </summary>
public static class GhostFile
{
    /// <summary>The layout's version.</summary>
    public const uint Version = 3;

    /// <summary>The layout before the splits were kept; still read, as a ghost without splits.</summary>
    public const uint VersionWithoutSplits = 2;

    private const int FrameSize = 12;

    // After the name: simulation version, seed, bike, run time, frame count.
    private const int HeadValues = 8 + 16;

    private static ReadOnlySpan<byte> Magic => "VGST"u8;

    /// <summary>The data file holding <paramref name="level"/>'s ghost.</summary>
    public static string NameOf(string level) => $"{level}.ghost";

    /// <summary>The recording's bytes (its level name must be at most 255 bytes of UTF-8).</summary>
    public static byte[] Encode(GhostRecording ghost) => Encode(ghost, Version);

    /// <summary>The recording's bytes in the layout <paramref name="version"/> (2 leaves the splits out; older games' files).</summary>
    internal static byte[] Encode(GhostRecording ghost, uint version)
    {
        if (version is not (Version or VersionWithoutSplits)) throw new ArgumentOutOfRangeException(nameof(version), version, "Only versions 2 and 3 are written.");
        var splits = version == Version ? ghost.Splits.Count : -1;
        var name = Encoding.UTF8.GetBytes(ghost.Level);
        if (name.Length > 255) throw new ArgumentException($"Level name '{ghost.Level}' is too long for a ghost file.", nameof(ghost));
        var head = 4 + 4 + 1 + name.Length + HeadValues;
        var data = new byte[head + ghost.Count * FrameSize + (splits < 0 ? 0 : 2 + splits * 4) + 4];
        var s = data.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], version);
        s[8] = (byte)name.Length;
        name.CopyTo(s[9..]);
        var p = 9 + name.Length;
        BinaryPrimitives.WriteUInt64LittleEndian(s[p..], ghost.Simulation);
        p += 8;
        BinaryPrimitives.WriteInt32LittleEndian(s[p..], ghost.Seed);
        BinaryPrimitives.WriteInt32LittleEndian(s[(p + 4)..], ghost.Bike);
        BinaryPrimitives.WriteSingleLittleEndian(s[(p + 8)..], ghost.RunTime);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(p + 12)..], (uint)ghost.Count);
        p += 16;
        for (var i = 0; i < ghost.Count; i++, p += FrameSize)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s[p..], ghost.FrameTime(i));
            BinaryPrimitives.WriteSingleLittleEndian(s[(p + 4)..], ghost.Motor(i));
            BinaryPrimitives.WriteSingleLittleEndian(s[(p + 8)..], ghost.Steer(i));
        }
        if (splits >= 0)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(s[p..], (ushort)splits);
            p += 2;
            for (var i = 0; i < splits; i++, p += 4) BinaryPrimitives.WriteSingleLittleEndian(s[p..], ghost.Splits[i]);
        }
        BinaryPrimitives.WriteUInt32LittleEndian(s[p..], Crc32.Compute(s[..p]));
        return data;
    }

    /// <summary>Reads a ghost of <paramref name="level"/> from <paramref name="data"/>; the recording only when the state is <see cref="GhostFileState.Valid"/>.</summary>
    public static GhostFileState Decode(ReadOnlySpan<byte> data, string level, out GhostRecording? ghost)
    {
        ghost = null;
        if (data.Length < 9) return Magic.StartsWith(data[..Math.Min(data.Length, 4)]) && data.Length > 0 ? GhostFileState.Truncated : GhostFileState.Corrupt;
        if (!data.StartsWith(Magic)) return GhostFileState.Corrupt;
        var version = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        if (version is not (Version or VersionWithoutSplits)) return GhostFileState.WrongVersion;
        int nameLength = data[8];
        var head = 9 + nameLength + HeadValues;
        if (data.Length < head) return GhostFileState.Truncated;
        var simulation = BinaryPrimitives.ReadUInt64LittleEndian(data[(9 + nameLength)..]);
        var p = 9 + nameLength + 8;
        var count = BinaryPrimitives.ReadUInt32LittleEndian(data[(p + 12)..]);
        if (count > GhostRecording.MaxFrames) return GhostFileState.Corrupt;
        long frames = head + (long)count * FrameSize;
        var splits = 0;
        if (version == Version)
        {
            if (data.Length < frames + 2) return GhostFileState.Truncated;
            splits = BinaryPrimitives.ReadUInt16LittleEndian(data[(int)frames..]);
            if (splits > GhostRecording.MaxSplits) return GhostFileState.Corrupt;
        }
        long whole = frames + (version == Version ? 2 + splits * 4 : 0) + 4;
        if (data.Length < whole) return GhostFileState.Truncated;
        if (data.Length > whole) return GhostFileState.Corrupt;
        var end = (int)whole - 4;
        if (Crc32.Compute(data[..end]) != BinaryPrimitives.ReadUInt32LittleEndian(data[end..])) return GhostFileState.Corrupt;

        string name;
        try
        {
            name = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data.Slice(9, nameLength));
        }
        catch (DecoderFallbackException)
        {
            return GhostFileState.Corrupt;
        }
        if (name != level) return GhostFileState.OtherLevel;

        var recording = new GhostRecording(name,
            BinaryPrimitives.ReadInt32LittleEndian(data[p..]),
            BinaryPrimitives.ReadInt32LittleEndian(data[(p + 4)..]),
            simulation,
            Math.Max(1, (int)count))
        {
            RunTime = BinaryPrimitives.ReadSingleLittleEndian(data[(p + 8)..]),
        };
        if (!(recording.RunTime >= 0) || !float.IsFinite(recording.RunTime)) return GhostFileState.Corrupt;
        p = head;
        for (var i = 0; i < count; i++, p += FrameSize)
        {
            var dt = BinaryPrimitives.ReadSingleLittleEndian(data[p..]);
            var motor = BinaryPrimitives.ReadSingleLittleEndian(data[(p + 4)..]);
            var steer = BinaryPrimitives.ReadSingleLittleEndian(data[(p + 8)..]);
            // Frame times as the host hands them (0 .. 0.25 s); the axes within what any input gives.
            if (!(dt >= 0 && dt <= 1) || !(MathF.Abs(motor) <= 2) || !(MathF.Abs(steer) <= 4)) return GhostFileState.Corrupt;
            recording.Add(dt, motor, steer);
        }
        if (version == Version) p += 2;
        var before = 0f;
        for (var i = 0; i < splits; i++, p += 4)
        {
            // Times along the run, in order, none after its end.
            var at = BinaryPrimitives.ReadSingleLittleEndian(data[p..]);
            if (!(at >= before) || !(at <= recording.RunTime)) return GhostFileState.Corrupt;
            recording.AddSplit(at);
            before = at;
        }
        ghost = recording;
        return GhostFileState.Valid;
    }

    /// <summary>
    /// What the stored ghost of <paramref name="level"/> is, without a word in the log: a ghost of
    /// <paramref name="simulation"/> is <see cref="GhostFileState.Valid"/>. <paramref name="time"/>
    /// is its run's time when the file is a whole ghost of the level (of any simulation), else null.
    /// </summary>
    public static GhostFileState Peek(Engine engine, string level, ulong simulation, out float? time)
    {
        time = null;
        var data = engine.DataFiles.Read(NameOf(level));
        if (data == null) return GhostFileState.Missing;
        var state = Decode(data, level, out var ghost);
        if (state != GhostFileState.Valid) return state;
        time = ghost!.RunTime;
        return ghost.Simulation == simulation ? GhostFileState.Valid : GhostFileState.OtherSimulation;
    }

    /// <summary>
    /// The stored ghost of <paramref name="level"/> ridden in the simulation
    /// <paramref name="simulation"/>, or null: none, or a file that is not a whole ghost of this
    /// level in this simulation, which is then left alone on disk and named in one warning (once per
    /// level and session). <paramref name="state"/> says which.
    /// </summary>
    public static GhostRecording? Load(Engine engine, string level, ulong simulation, out GhostFileState state)
    {
        var file = NameOf(level);
        var data = engine.DataFiles.Read(file);
        if (data == null)
        {
            state = GhostFileState.Missing;
            return null;
        }
        state = Decode(data, level, out var ghost);
        if (state == GhostFileState.Valid && ghost!.Simulation != simulation) state = GhostFileState.OtherSimulation;
        if (state == GhostFileState.Valid) return ghost;
        var why = state switch
        {
            GhostFileState.Truncated => "it is cut short",
            GhostFileState.WrongVersion => "it is of another version",
            GhostFileState.OtherLevel => "it holds another level's ghost",
            GhostFileState.OtherSimulation => $"it was ridden in another simulation (version {ghost!.Simulation:X16}, this game's is {simulation:X16}: the bike's tuning, the physics or the level's file changed), so it would not ride as it was ridden; it is kept",
            _ => "it is damaged",
        };
        engine.Log.Once($"ghost.bad:{level}", LogLevel.Warning, $"Ghost file {file} of level '{level}' is ignored: {why}. The level is ridden without a ghost.");
        return null;
    }
}
