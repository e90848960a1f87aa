using System.Numerics;

namespace Velna.Platform.Rendering;

/// <summary>
/// The renderers riding on one rigid body (a bike: its frame, its turning wheels and crank, the
/// rider's limbs) that share a material, merged into one mesh in the body's space and drawn with
/// the body's placement. Unlike a <see cref="StaticBatch"/>, its parts may move relative to the
/// body: each frame <see cref="Pose"/> places again the vertices of every part that moved since the
/// last frame (the rest stay as they are), so the body is one draw however its parts turn.
/// </summary>
/// <remarks>
/// The buffers are sized once, when the batch is made; nothing is allocated afterwards. A part that
/// is hidden or switched off, or whose material differs from the batch's for now (a lamp lit while
/// braking, a see-through colour, another shape), is folded away (all its vertices on one point: its
/// triangles cover nothing) and drawn on its own, until it matches again. A part taken elsewhere in
/// the tree is placed from the world for as long as it is away.
/// Normals are written as the graphics card would turn them for that part (the inverse transpose of
/// its placement, unnormalised), so the merged picture lights like the parts drawn one by one.
/// </remarks>
public sealed class DynamicBatch
{
    private readonly MeshRenderer[] _members;
    private readonly PrimitiveMesh[] _shapeKinds;
    private readonly PrimitiveMeshData[] _shapes;
    private readonly int[] _first;
    // Each part's placement in the body's space when its vertices were last written.
    private readonly Matrix4x4[] _placed;
    private readonly Color[] _colourWritten;
    private readonly bool[] _in;
    private readonly Vector3[] _positions;
    private readonly Vector3[] _normals;
    private readonly Color[] _colors;
    private readonly ushort[] _indices;
    private int _changedFrom = int.MaxValue, _changedTo;
    private int _colourFrom = int.MaxValue, _colourTo;

    internal DynamicBatch(Transform root, LookKey key, IReadOnlyList<MeshRenderer> members, Func<PrimitiveMesh, PrimitiveMeshData> shapes)
    {
        Root = root;
        Key = key;
        var n = members.Count;
        _members = new MeshRenderer[n];
        _shapeKinds = new PrimitiveMesh[n];
        _shapes = new PrimitiveMeshData[n];
        _first = new int[n + 1];
        _placed = new Matrix4x4[n];
        _colourWritten = new Color[n];
        _in = new bool[n];
        int vertices = 0, indices = 0;
        for (var k = 0; k < n; k++)
        {
            var r = members[k];
            _members[k] = r;
            _shapeKinds[k] = r.Primitive;
            _shapes[k] = shapes(r.Primitive);
            _first[k] = vertices;
            vertices += _shapes[k].Positions.Length;
            indices += _shapes[k].Indices.Length;
        }
        _first[n] = vertices;
        _positions = new Vector3[vertices];
        _normals = new Vector3[vertices];
        _colors = new Color[vertices];
        _indices = new ushort[indices];
        var i = 0;
        for (var k = 0; k < n; k++)
        {
            var s = _shapes[k].Indices;
            for (var j = 0; j < s.Length; j++) _indices[i++] = (ushort)(s[j] + _first[k]);
            _normals.AsSpan(_first[k], _shapes[k].Positions.Length).Fill(Vector3.UnitY);
        }
        Pose();
    }

    /// <summary>The rigid body's object the batch rides on; it is drawn with this placement.</summary>
    public Transform Root { get; }

    internal LookKey Key { get; }

    /// <summary>A part drawn in the batch now, whose material the whole batch shares (colours are per vertex); null when none is.</summary>
    public MeshRenderer? Look { get; private set; }

    /// <summary>The renderers merged here, drawn in the batch or, while they differ from it, on their own.</summary>
    public IReadOnlyList<MeshRenderer> Members => _members;

    /// <summary>Parts drawn in the batch now.</summary>
    public int MembersIn { get; private set; }

    /// <summary>Merged vertex positions in the root's space.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions;

    /// <summary>Merged normals in the root's space, one per vertex.</summary>
    public ReadOnlySpan<Vector3> Normals => _normals;

    /// <summary>Each vertex's colour: its renderer's <see cref="MeshRenderer.Color"/>.</summary>
    public ReadOnlySpan<Color> Colors => _colors;

    /// <summary>Three vertex numbers per triangle (they never change).</summary>
    public ReadOnlySpan<ushort> Indices => _indices;

    /// <summary>Bounds of the parts drawn in the batch, in the root's space.</summary>
    public Vector3 BoundsMin { get; private set; }

    /// <summary>Bounds of the parts drawn in the batch, in the root's space.</summary>
    public Vector3 BoundsMax { get; private set; }

    /// <summary>True when <paramref name="r"/> is drawn in this batch now (not on its own).</summary>
    public bool Draws(MeshRenderer r)
    {
        var k = Array.IndexOf(_members, r);
        return k >= 0 && _in[k];
    }

    internal bool Draws(int member) => _in[member];

    /// <summary>True when every part's object is destroyed: the batch can go.</summary>
    internal bool AllGone()
    {
        foreach (var r in _members)
        {
            if (!r.SceneObject.IsDestroyed) return false;
        }
        return true;
    }

    /// <summary>
    /// The vertices whose positions and normals changed since the last call, as a first vertex and a
    /// count (0 when none); the renderer sends just these to the graphics card.
    /// </summary>
    public (int First, int Count) TakeChangedVertices()
    {
        if (_changedFrom >= _changedTo) return (0, 0);
        var range = (_changedFrom, _changedTo - _changedFrom);
        _changedFrom = int.MaxValue;
        _changedTo = 0;
        return range;
    }

    /// <summary>The vertices whose colours changed since the last call, as a first vertex and a count (0 when none).</summary>
    public (int First, int Count) TakeChangedColours()
    {
        if (_colourFrom >= _colourTo) return (0, 0);
        var range = (_colourFrom, _colourTo - _colourFrom);
        _colourFrom = int.MaxValue;
        _colourTo = 0;
        return range;
    }

    /// <summary>
    /// Places every part that moved relative to the root since the last frame, folds away the parts
    /// that are hidden or differ from the batch's material, brings back those that match again, and
    /// takes on changed colours.
    /// </summary>
    internal void Pose()
    {
        var changed = false;
        var inverted = false;
        var toRoot = Matrix4x4.Identity;
        MeshRenderer? look = null;
        var drawn = 0;
        for (var k = 0; k < _members.Length; k++)
        {
            var r = _members[k];
            var wanted = r.IsActiveAndEnabled && r.Primitive == _shapeKinds[k] && Key.Matches(r);
            if (!wanted)
            {
                if (_in[k])
                {
                    _in[k] = false;
                    Fold(k);
                    changed = true;
                }
                continue;
            }
            if (!PlacementInRoot(r.Transform, out var m))
            {
                // It left the body (taken elsewhere in the tree): placed from the world, as long as it stays.
                if (!inverted)
                {
                    inverted = true;
                    if (!Matrix4x4.Invert(Root.LocalToWorld, out toRoot)) toRoot = Matrix4x4.Identity;
                }
                m = r.Transform.LocalToWorld * toRoot;
            }
            if (!_in[k] || m != _placed[k])
            {
                Write(k, m);
                _placed[k] = m;
                changed = true;
            }
            if (!_in[k] || r.Color != _colourWritten[k])
            {
                _colors.AsSpan(_first[k], _first[k + 1] - _first[k]).Fill(r.Color);
                _colourWritten[k] = r.Color;
                _colourFrom = Math.Min(_colourFrom, _first[k]);
                _colourTo = Math.Max(_colourTo, _first[k + 1]);
            }
            _in[k] = true;
            look ??= r;
            drawn++;
        }
        Look = look;
        MembersIn = drawn;
        if (changed) UpdateBounds();
    }

    /// <summary>The placement of <paramref name="t"/> in the root's space, from the local placements up to the root; false when the root is not above it.</summary>
    private bool PlacementInRoot(Transform t, out Matrix4x4 m)
    {
        m = Matrix4x4.Identity;
        for (var x = t; x != null; x = x.Parent)
        {
            if (x == Root) return true;
            m *= Matrix4x4.CreateScale(x.LocalScale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation) * Matrix4x4.CreateTranslation(x.LocalPosition);
        }
        return false;
    }

    private void Write(int k, in Matrix4x4 m)
    {
        var s = _shapes[k];
        var normalMatrix = Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
        var at = _first[k];
        var positions = s.Positions;
        var normals = s.Normals;
        for (var j = 0; j < positions.Length; j++)
        {
            _positions[at + j] = Vector3.Transform(positions[j], m);
            _normals[at + j] = Vector3.TransformNormal(normals[j], normalMatrix);
        }
        Changed(k);
    }

    private void Fold(int k)
    {
        _positions.AsSpan(_first[k], _first[k + 1] - _first[k]).Fill(Vector3.Zero);
        Changed(k);
    }

    private void Changed(int k)
    {
        _changedFrom = Math.Min(_changedFrom, _first[k]);
        _changedTo = Math.Max(_changedTo, _first[k + 1]);
    }

    private void UpdateBounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var any = false;
        for (var k = 0; k < _members.Length; k++)
        {
            if (!_in[k]) continue;
            DrawList.LocalBounds(_shapeKinds[k], out var lmin, out var lmax);
            DrawList.Bounds(lmin, lmax, _placed[k], out var bmin, out var bmax);
            min = Vector3.Min(min, bmin);
            max = Vector3.Max(max, bmax);
            any = true;
        }
        BoundsMin = any ? min : Vector3.Zero;
        BoundsMax = any ? max : Vector3.Zero;
    }
}
