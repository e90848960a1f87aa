using System.Numerics;

namespace Velna.Platform.Rendering;

/// <summary>
/// Mesh renderers that never move relative to each other and look alike (one material), merged into
/// one mesh: a level's scenery in one place, or the rigid parts of a bike's frame. The vertices are in
/// the space of <see cref="Root"/> (world space when it is null), so the batch is drawn with the
/// root's placement and moves with it.
/// </summary>
public sealed class StaticBatch : IPlacementListener, IRendererLookListener
{
    private readonly List<MeshRenderer> _members = new();
    // Each member's placement in the root's space when the batch was built.
    private readonly List<Matrix4x4> _built = new();
    // The merged mesh at each level of detail, finest first (one level when no member is round).
    private Detail[] _details = [Detail.Empty];
    // How far, in metres of the root's space, each level's outline strays from the finest one's.
    private float[] _detailErrors = [0];
    // Each member's bounds in the root's space.
    private Vector3[] _memberMin = [];
    private Vector3[] _memberMax = [];

    internal StaticBatch(Transform? root, MeshRenderer look)
    {
        Root = root;
        Look = look;
        Key = LookKey.Of(look);
    }

    /// <summary>The moving object the batch rides on, or null for a batch fixed in the world.</summary>
    public Transform? Root { get; }

    /// <summary>A member whose material (picture, emission) the whole batch shares; colours are per vertex.</summary>
    public MeshRenderer Look { get; private set; }

    internal LookKey Key { get; }

    /// <summary>The renderers merged here.</summary>
    public IReadOnlyList<MeshRenderer> Members => _members;

    /// <summary>Merged vertex positions in the root's space (finest detail).</summary>
    public ReadOnlySpan<Vector3> Positions => _details[0].Positions;

    /// <summary>Merged unit normals, one per vertex (finest detail).</summary>
    public ReadOnlySpan<Vector3> Normals => _details[0].Normals;

    /// <summary>Each vertex's colour: its renderer's <see cref="MeshRenderer.Color"/> (renderers of every colour share one batch).</summary>
    public ReadOnlySpan<Color> Colors => _details[0].Colors;

    /// <summary>Three vertex numbers per triangle (finest detail).</summary>
    public ReadOnlySpan<ushort> Indices => _details[0].Indices;

    /// <summary>
    /// Levels of detail the merged mesh has: 1 when no member is round, else one per entry of
    /// <see cref="DrawList.DetailSegments"/>, the round shapes made of fewer segments at each.
    /// </summary>
    public int DetailLevels => _details.Length;

    /// <summary>Merged vertex positions at level of detail <paramref name="detail"/> (0 the finest).</summary>
    public ReadOnlySpan<Vector3> PositionsAt(int detail) => _details[detail].Positions;

    /// <summary>Merged unit normals at level of detail <paramref name="detail"/>.</summary>
    public ReadOnlySpan<Vector3> NormalsAt(int detail) => _details[detail].Normals;

    /// <summary>Vertex colours at level of detail <paramref name="detail"/>.</summary>
    public ReadOnlySpan<Color> ColorsAt(int detail) => _details[detail].Colors;

    /// <summary>Triangles at level of detail <paramref name="detail"/>.</summary>
    public ReadOnlySpan<ushort> IndicesAt(int detail) => _details[detail].Indices;

    /// <summary>
    /// Where each member's triangles begin in <see cref="IndicesAt"/> at level of detail
    /// <paramref name="detail"/>, in index numbers, and one entry more: the end of the last member's.
    /// The members' triangles follow each other in <see cref="Members"/>' order.
    /// </summary>
    public ReadOnlySpan<int> MemberStartsAt(int detail) => _details[detail].MemberStarts;

    /// <summary>The bounds of member <paramref name="member"/>'s vertices in the root's space.</summary>
    public void MemberBounds(int member, out Vector3 min, out Vector3 max)
    {
        min = _memberMin[member];
        max = _memberMax[member];
    }

    /// <summary>
    /// The coarsest level of detail whose outline strays at most <paramref name="allowed"/> metres from
    /// the finest one's, for the batch drawn scaled by <paramref name="scale"/>.
    /// </summary>
    internal int DetailFor(float allowed, float scale)
    {
        for (var level = _detailErrors.Length - 1; level > 0; level--)
        {
            if (_detailErrors[level] * scale <= allowed) return level;
        }
        return 0;
    }

    /// <summary>
    /// True when every member is a closed shape (not a plane) placed without a mirror: the batch's
    /// back faces are hidden behind its front ones from any side, the sun's included.
    /// </summary>
    public bool Closed { get; private set; }

    /// <summary>Changes whenever the merged mesh is built anew (the renderer uploads it again then).</summary>
    public int Version { get; private set; }

    /// <summary>Bounds of the merged vertices in the root's space.</summary>
    public Vector3 BoundsMin { get; private set; }

    /// <summary>Bounds of the merged vertices in the root's space.</summary>
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Set when a member moved, left, or changed its look (each tells the batch): it is looked at again before the next draw.</summary>
    internal bool Dirty { get; private set; }

    /// <summary>Members found moved or recoloured when the batch was looked at again (the draw list draws them on their own from then on).</summary>
    internal readonly HashSet<MeshRenderer> Moved = new();

    internal int VertexCount => _details[0].Positions.Length;

    internal void Add(MeshRenderer r) => _members.Add(r);


    /// <summary>
    /// Merges the members' shapes into one mesh (and coarser ones when some are round: <paramref name="shapes"/>
    /// gives a shape at each level of detail) and starts listening to their placements.
    /// </summary>
    internal void Build(Func<PrimitiveMesh, int, PrimitiveMeshData> shapes)
    {
        StopListening();
        var toRoot = Root != null && Matrix4x4.Invert(Root.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        _built.Clear();
        _colorsBuilt.Clear();
        _shapesBuilt.Clear();
        // The widest round member sets how far a coarser outline strays.
        var radius = 0f;
        var closed = true;
        foreach (var r in _members)
        {
            var m = Root == null ? r.Transform.LocalToWorld : r.Transform.LocalToWorld * toRoot;
            _built.Add(m);
            _colorsBuilt.Add(r.Color);
            _shapesBuilt.Add(r.Primitive);
            if (IsRound(r.Primitive)) radius = MathF.Max(radius, RoundRadius(r.Primitive, m));
            // A mirrored placement turns the triangles inside out.
            if (r.Primitive == PrimitiveMesh.Plane || m.GetDeterminant() <= 0) closed = false;
        }
        Closed = closed && (Root == null || Root.LocalToWorld.GetDeterminant() > 0);
        var levels = radius > 0 ? DrawList.DetailSegments.Length : 1;
        _details = new Detail[levels];
        _detailErrors = new float[levels];
        for (var level = 0; level < levels; level++)
        {
            _details[level] = Merge(shapes, level);
            _detailErrors[level] = level == 0 ? 0 : radius * (1 - MathF.Cos(MathF.PI / DrawList.DetailSegments[level]));
        }
        Listen();
        // Each member's bounds from its finest vertices (a coarser outline's lie on or within them).
        var positions = _details[0].Positions;
        _memberMin = new Vector3[_members.Count];
        _memberMax = new Vector3[_members.Count];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int j = 0, v = 0; j < _members.Count; j++)
        {
            var end = v + shapes(_members[j].Primitive, 0).Positions.Length;
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            for (; v < end; v++)
            {
                lo = Vector3.Min(lo, positions[v]);
                hi = Vector3.Max(hi, positions[v]);
            }
            _memberMin[j] = lo;
            _memberMax[j] = hi;
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
        Version++;
    }

    private Detail Merge(Func<PrimitiveMesh, int, PrimitiveMeshData> shapes, int level)
    {
        var vertices = 0;
        var indices = 0;
        foreach (var r in _members)
        {
            var s = shapes(r.Primitive, level);
            vertices += s.Positions.Length;
            indices += s.Indices.Length;
        }
        var d = new Detail(new Vector3[vertices], new Vector3[vertices], new Color[vertices], new ushort[indices], new int[_members.Count + 1]);
        int v = 0, i = 0;
        for (var j = 0; j < _members.Count; j++)
        {
            d.MemberStarts[j] = i;
            var r = _members[j];
            var s = shapes(r.Primitive, level);
            var m = _built[j];
            // Normals go through the inverse transpose, so that a stretched box keeps its faces' normals.
            var normalMatrix = Matrix4x4.Invert(m, out var mi) ? Matrix4x4.Transpose(mi) : m;
            for (var k = 0; k < s.Indices.Length; k++) d.Indices[i++] = (ushort)(s.Indices[k] + v);
            for (var k = 0; k < s.Positions.Length; k++)
            {
                var n = Vector3.TransformNormal(s.Normals[k], normalMatrix);
                d.Positions[v] = Vector3.Transform(s.Positions[k], m);
                d.Colors[v] = r.Color;
                d.Normals[v] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                v++;
            }
        }
        d.MemberStarts[_members.Count] = i;
        return d;
    }

    /// <summary>Shapes drawn with segments round an axis (the ones a coarser level of detail simplifies).</summary>
    internal static bool IsRound(PrimitiveMesh p) => p is PrimitiveMesh.Cylinder or PrimitiveMesh.Sphere or PrimitiveMesh.Capsule;

    // Half the widest of the placed axes the shape is round about: a cylinder is round about its
    // length, a ball and a capsule (whose ends are half-balls) every way.
    private static float RoundRadius(PrimitiveMesh p, in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).Length();
        var y = new Vector3(m.M21, m.M22, m.M23).Length();
        var z = new Vector3(m.M31, m.M32, m.M33).Length();
        return 0.5f * (p == PrimitiveMesh.Cylinder ? MathF.Max(x, z) : MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>One level of detail of the merged mesh.</summary>
    private sealed record Detail(Vector3[] Positions, Vector3[] Normals, Color[] Colors, ushort[] Indices, int[] MemberStarts)
    {
        public static readonly Detail Empty = new([], [], [], [], [0]);
    }

    /// <summary>Takes the members that moved, left or changed their look out, into <paramref name="taken"/>; the batch must then be built again.</summary>
    internal void TakeOutChanged(Func<MeshRenderer, bool> stillBatchable, List<MeshRenderer> taken)
    {
        StopListening();
        FindMoved();
        taken.Clear();
        for (var k = _members.Count - 1; k >= 0; k--)
        {
            var r = _members[k];
            var recoloured = k < _colorsBuilt.Count && (r.Color != _colorsBuilt[k] || r.Primitive != _shapesBuilt[k]);
            if (recoloured) Moved.Add(r);
            if (Moved.Contains(r) || !stillBatchable(r) || !Key.Matches(r))
            {
                taken.Add(r);
                _members.RemoveAt(k);
                _built.RemoveAt(k);
                _colorsBuilt.RemoveAt(k);
                _shapesBuilt.RemoveAt(k);
            }
        }
        if (_members.Count > 0) Look = _members[0];
    }

    // Each member's colour and shape when the batch was built.
    private readonly List<Color> _colorsBuilt = new();
    private readonly List<PrimitiveMesh> _shapesBuilt = new();

    internal void MarkDirty() => Dirty = true;

    /// <summary>A transform between a member and the root changed: find which members moved, and build again.</summary>
    void IPlacementListener.PlacementChanged() => Dirty = true;

    /// <summary>A member's shape, colour, picture or emission changed: find which, and build again.</summary>
    void IRendererLookListener.LookChanged() => Dirty = true;

    /// <summary>After a placement change: the members whose placement in the root's space is not the one they were built with.</summary>
    private void FindMoved()
    {
        if (_built.Count != _members.Count) return;
        var toRoot = Root != null && Matrix4x4.Invert(Root.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        for (var k = 0; k < _members.Count; k++)
        {
            var r = _members[k];
            var m = Root == null ? r.Transform.LocalToWorld : r.Transform.LocalToWorld * toRoot;
            if (!NearlyEqual(m, _built[k])) Moved.Add(r);
        }
    }

    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float eps = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M13 - b.M13) < eps
            && MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M23 - b.M23) < eps
            && MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps && MathF.Abs(a.M33 - b.M33) < eps
            && MathF.Abs(a.M41 - b.M41) < 1e-4f && MathF.Abs(a.M42 - b.M42) < 1e-4f && MathF.Abs(a.M43 - b.M43) < 1e-4f;
    }

    /// <summary>Listens to every transform between a member and the root, and to every member's look.</summary>
    internal void Listen()
    {
        // Every transform between a member and the root (the member's own included, the root's not).
        foreach (var r in _members)
        {
            for (var t = r.Transform; t != null && t != Root; t = t.Parent) t.AddPlacementListener(this);
            r.AddLookListener(this);
        }
        Dirty = false;
    }

    /// <summary>Stops listening to the members' placements and looks (the batch is dropped or built again).</summary>
    internal void StopListening()
    {
        foreach (var r in _members)
        {
            for (var t = r.Transform; t != null && t != Root; t = t.Parent) t.RemovePlacementListener(this);
            r.RemoveLookListener(this);
        }
    }
}

/// <summary>What must be equal for two renderers to share one draw: the material they are drawn with (their colours go into the vertices).</summary>
internal readonly record struct LookKey(bool SeeThrough, string Texture, float TextureSize, Color Emission)
{
    public static LookKey Of(MeshRenderer r) => new(r.Color.A < 0.999f, r.Texture, r.TextureSize, r.Emission);

    /// <summary>True when <paramref name="r"/> is drawn with this material now.</summary>
    public bool Matches(MeshRenderer r) =>
        SeeThrough == r.Color.A < 0.999f && TextureSize.Equals(r.TextureSize) && Emission.Equals(r.Emission) && string.Equals(Texture, r.Texture);
}
