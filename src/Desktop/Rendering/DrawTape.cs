using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velna.Platform.Rendering;
using RlColor = Raylib_cs.Color;

namespace Velna.Desktop.Rendering;

/// <summary>What one step of a drawn frame did, as <see cref="DrawTape"/> keeps it.</summary>
internal enum TapeOp : byte
{
    /// <summary>The background cleared to <see cref="TapeEntry.Colour"/>.</summary>
    Clear,

    /// <summary>The 3D view begins: the batch flushed, the projection pushed.</summary>
    Begin3D,

    /// <summary>Drawing goes into the sun's depth target <see cref="TapeEntry.Target"/>, cleared (or over what it holds: <see cref="TapeEntry.Value"/> 1).</summary>
    TargetBegin,

    /// <summary>The depth target's drawing ends; back to the window.</summary>
    TargetEnd,

    /// <summary>The scenery's depth, kept from an earlier frame, copied into the shadow map.</summary>
    CopyScenery,

    /// <summary>The projection <see cref="TapeEntry.Matrix"/> and view <see cref="TapeEntry.Matrix2"/> loaded, depth testing on.</summary>
    Matrices,

    /// <summary>The face culled set to <see cref="TapeEntry.Value"/> (Raylib's 0 front, 1 back).</summary>
    CullFace,

    /// <summary>Face culling switched on (<see cref="TapeEntry.Value"/> 1) or off (0).</summary>
    Culling,

    /// <summary>A shader value of the lit shader: location <see cref="TapeEntry.Value"/>, kind <see cref="TapeEntry.Uniform"/>, <see cref="TapeEntry.DataLength"/> floats at <see cref="TapeEntry.DataStart"/>.</summary>
    Uniform,

    /// <summary>The view's light, lamps, ambient and fog set for a camera at <see cref="TapeEntry.At"/> looking along <see cref="TapeEntry.Along"/> (<see cref="SceneLook.SetLighting"/>).</summary>
    Lighting,

    /// <summary>The sky drawn for the view <see cref="TapeEntry.Matrix"/> at <see cref="TapeEntry.Seconds"/> (<see cref="SceneLook.DrawSky"/>).</summary>
    Sky,

    /// <summary>A matrix value of the lit shader: location <see cref="TapeEntry.Value"/>, <see cref="TapeEntry.Matrix"/> (Raylib's layout).</summary>
    UniformMatrix,

    /// <summary>A mesh drawn (lit or into depth), whole or in the stretches <see cref="TapeEntry.RunStart"/>..</summary>
    Draw,

    /// <summary>Bytes sent to one buffer of a mesh (a moving body's vertices).</summary>
    UpdateBuffer,

    /// <summary>The extra draw passes (particles, skid marks) with the view <see cref="TapeEntry.Matrix"/>.</summary>
    Passes,

    /// <summary>The 3D view ends.</summary>
    End3D,

    /// <summary>Black laid over the view at opacity <see cref="TapeEntry.Value"/> (colour grading).</summary>
    Grading,
}

/// <summary>Which depth target a <see cref="TapeOp.TargetBegin"/> draws into.</summary>
internal enum TapeTarget : byte
{
    /// <summary>The shadow map the lit shader reads.</summary>
    ShadowMap,

    /// <summary>The scenery's depth, kept across frames.</summary>
    Scenery,
}

/// <summary>One recorded step; which fields mean something depends on <see cref="Op"/>.</summary>
internal struct TapeEntry
{
    public TapeOp Op;
    public TapeTarget Target;
    public bool Depth;
    public ShaderUniformDataType Uniform;
    public int Value;
    public Mesh Mesh;
    public Matrix4x4 Matrix;
    public Matrix4x4 Matrix2;
    public RlColor Colour;
    public Texture2D Texture;
    public int RunStart, RunCount;
    public int DataStart, DataLength;
    public Vector3 At, Along;
    public double Seconds;
}

/// <summary>
/// The drawn frame as the scene renderer made it, step by step: every mesh drawn with its placement,
/// material colour and picture, every shader value set, every buffer sent, the depth targets and
/// the passes. The drawn-frame benchmark (bench/Drawn) replays a frame's tape in a bare loop and
/// compares the two, so the renderer keeps one only while that benchmark runs
/// (<see cref="SceneRenderer.Tape"/>). The buffers grow to the largest frame seen and are reused.
/// </summary>
internal sealed class DrawTape
{
    private TapeEntry[] _entries = new TapeEntry[256];
    private DrawRun[] _runs = new DrawRun[256];
    private float[] _floats = new float[1024];
    private byte[] _bytes = new byte[1 << 16];
    private int _floatCount, _byteCount;

    /// <summary>Steps recorded since <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Stretches recorded since <see cref="Clear"/>.</summary>
    public int RunCount { get; private set; }

    /// <summary>Bytes the tape's own buffers took from the managed heap as they grew (not the frame's).</summary>
    public long GrownBytes { get; private set; }

    /// <summary>The recorded steps.</summary>
    public ReadOnlySpan<TapeEntry> Entries => _entries.AsSpan(0, Count);

    /// <summary>The recorded stretches of merged meshes.</summary>
    public ReadOnlySpan<DrawRun> Runs => _runs.AsSpan(0, RunCount);

    /// <summary>The floats of the recorded shader values.</summary>
    public ReadOnlySpan<float> Floats => _floats.AsSpan(0, _floatCount);

    /// <summary>The bytes of the recorded buffer updates.</summary>
    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, _byteCount);

    /// <summary>Forgets the last frame.</summary>
    public void Clear()
    {
        Count = 0;
        RunCount = 0;
        _floatCount = 0;
        _byteCount = 0;
    }

    public void Add(in TapeEntry e)
    {
        if (Count == _entries.Length) Grow(ref _entries, Marshal.SizeOf<TapeEntry>());
        _entries[Count++] = e;
    }

    public void Op(TapeOp op, int value = 0) => Add(new TapeEntry { Op = op, Value = value });

    public void Matrices(in Matrix4x4 projection, in Matrix4x4 view) => Add(new TapeEntry { Op = TapeOp.Matrices, Matrix = projection, Matrix2 = view });

    public void Uniform(int location, ShaderUniformDataType type, ReadOnlySpan<float> values)
    {
        while (_floatCount + values.Length > _floats.Length) Grow(ref _floats, sizeof(float));
        values.CopyTo(_floats.AsSpan(_floatCount));
        Add(new TapeEntry { Op = TapeOp.Uniform, Value = location, Uniform = type, DataStart = _floatCount, DataLength = values.Length });
        _floatCount += values.Length;
    }

    public void Draw(bool depth, in Mesh mesh, in Matrix4x4 model, RlColor colour, Texture2D texture, IReadOnlyList<DrawRun> runs, int first, int count)
    {
        while (RunCount + count > _runs.Length) Grow(ref _runs, Marshal.SizeOf<DrawRun>());
        for (var i = 0; i < count; i++) _runs[RunCount + i] = runs[first + i];
        Add(new TapeEntry
        {
            Op = TapeOp.Draw,
            Depth = depth,
            Mesh = mesh,
            Matrix = model,
            Colour = colour,
            Texture = texture,
            RunStart = RunCount,
            RunCount = count,
        });
        RunCount += count;
    }

    public void UpdateBuffer(in Mesh mesh, int buffer, ReadOnlySpan<byte> data, int offset)
    {
        while (_byteCount + data.Length > _bytes.Length) Grow(ref _bytes, 1);
        data.CopyTo(_bytes.AsSpan(_byteCount));
        Add(new TapeEntry { Op = TapeOp.UpdateBuffer, Mesh = mesh, Value = buffer, DataStart = _byteCount, DataLength = data.Length, RunStart = offset });
        _byteCount += data.Length;
    }

    private void Grow<T>(ref T[] array, int itemBytes)
    {
        Array.Resize(ref array, array.Length * 2);
        GrownBytes += (long)array.Length * itemBytes;
    }
}
