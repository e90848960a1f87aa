using System.Numerics;
using Velna.Platform.Animation;
using Velna.Platform.Physics;
using Velna.Platform.Scenes;

namespace Velna.Platform.Rendering;

/// <summary>One draw: a merged batch, a body's merged parts or a single renderer, with the placement to draw it at.</summary>
public readonly struct DrawItem
{
    internal DrawItem(StaticBatch? batch, DynamicBatch? dynamic, MeshRenderer? single, in Matrix4x4 model, int detail = 0, int runStart = 0, int runCount = 0)
    {
        Detail = detail;
        RunStart = runStart;
        RunCount = runCount;
        Batch = batch;
        Dynamic = dynamic;
        Single = single;
        Model = model;
    }

    /// <summary>The merged batch, or null.</summary>
    public StaticBatch? Batch { get; }

    /// <summary>The level of detail of <see cref="Batch"/>'s mesh to draw (0 the finest; always 0 for other draws).</summary>
    public int Detail { get; }

    /// <summary>
    /// The first of <see cref="RunCount"/> entries of <see cref="DrawList.Runs"/> that say which stretches
    /// of <see cref="Batch"/>'s triangles to draw; with none, the whole mesh is drawn.
    /// </summary>
    public int RunStart { get; }

    /// <summary>How many stretches of the batch's triangles to draw (0: the whole mesh).</summary>
    public int RunCount { get; }

    /// <summary>The merged parts of a rigid body, placed again each frame, or null.</summary>
    public DynamicBatch? Dynamic { get; }

    /// <summary>The single renderer, or null for a merged draw.</summary>
    public MeshRenderer? Single { get; }

    /// <summary>Local-to-world placement (row-vector convention); the identity for a batch fixed in the world.</summary>
    public Matrix4x4 Model { get; }

    /// <summary>The renderer whose material this draw uses.</summary>
    public MeshRenderer Look => Batch?.Look ?? Dynamic?.Look ?? Single!;

    /// <summary>True for a merged draw (its colours are in its vertices).</summary>
    public bool Merged => Batch != null || Dynamic != null;
}

/// <summary>A stretch of a merged mesh's triangles: <paramref name="First"/> and <paramref name="Count"/> in index numbers (three a triangle).</summary>
public readonly record struct DrawRun(int First, int Count);

/// <summary>
/// What the renderer draws each frame, and in how few draws. At a scene's first draw, renderers that
/// never move relative to each other and share a material (picture, emission; not the colour) are merged (<see cref="StaticBatch"/>):
/// the scenery fixed in the world, in cells of <see cref="CellSize"/> metres so that culling still
/// drops what is far away, and the rigid parts of a moving object riding on it. What
/// may move on its own is never merged into these: a rigid body, an object a component refers to or updates every
/// frame, what an animator drives, anything see-through. Everything riding on a rigid body (a bike with
/// its wheels and its rider's limbs) is merged per material into a <see cref="DynamicBatch"/> instead,
/// whose moving parts are placed again each frame. A merged renderer that moves all the same,
/// leaves, or changes its look is taken out of its batch before the next draw and drawn on its own
/// from then on. Each frame the draws outside the camera's view, or beyond the fog's end where the fog
/// is the sky's colour, are dropped, and a merged batch far enough away is drawn with its round shapes
/// made of fewer segments, where that changes its outline by less than <see cref="DetailError"/> of a pixel.
/// </summary>
/// <remarks>
/// Picking and game logic never see the batches: objects, transforms and colliders are untouched,
/// and the renderers stay in the render system's lists; only what is drawn is merged.
/// </remarks>
public sealed class DrawList
{
    /// <summary>Side of the square cells (metres, on the ground plane) the world-fixed scenery is merged in.</summary>
    public const float CellSize = 128;

    /// <summary>
    /// A cell whose merged mesh of one material would pass this many vertices is split into quarters
    /// (down to <see cref="SmallestCellSize"/>), so that a crowded place is culled, and cast into the
    /// sun's shadow map, by the piece and not as a whole.
    /// </summary>
    public const int CrowdedCellVertices = 4096;

    /// <summary>Side of the smallest cells a crowded one is split into, metres.</summary>
    public const float SmallestCellSize = 16;

    /// <summary>
    /// Segments round the axis of the round shapes (cylinders, balls, capsules) at each level of detail
    /// a merged batch has, finest first; the finest is what a single renderer is drawn with.
    /// </summary>
    public static ReadOnlySpan<int> DetailSegments => [32, 16, 8];

    /// <summary>
    /// How far a coarser level of detail may stray from the finest outline: this share of a pixel
    /// of the view where the batch is, or of a texel of the sun's shadow map for what casts into it.
    /// </summary>
    public const float DetailError = 0.5f;

    // One merged mesh keeps below the 16-bit vertex numbers it is drawn with.
    private const int MaxBatchVertices = 60000;

    /// <summary>
    /// The most stretches one merged mesh is drawn in when only some of its members are in view: the
    /// smallest gaps between them are drawn too rather than making a draw of each stretch.
    /// </summary>
    public const int MaxRunsPerDraw = 4;

    /// <summary>Members out of view whose triangles are fewer than this between two stretches in view are drawn with them.</summary>
    public const int RunGapTriangles = 64;

    private readonly Dictionary<(PrimitiveMesh Shape, int Detail), PrimitiveMeshData> _shapes = new();
    private readonly Func<PrimitiveMesh, PrimitiveMeshData> _shapeOf;
    private readonly Func<PrimitiveMesh, int, PrimitiveMeshData> _detailShapeOf;
    private readonly List<StaticBatch> _batches = new();
    private readonly List<DynamicBatch> _dynamic = new();
    private readonly Dictionary<MeshRenderer, (DynamicBatch Batch, int Member)> _dynamicOf = new();
    private readonly Dictionary<MeshRenderer, StaticBatch> _batchOf = new();
    // Renderers found moving in a batch: never merged again in this scene.
    private readonly HashSet<MeshRenderer> _seenMoving = new();
    private readonly List<MeshRenderer> _taken = new();
    // The renderers in the render system's list that no static batch holds: the ones looked at one by
    // one each frame (a thousand merged props cost nothing per frame).
    private readonly List<MeshRenderer> _loose = new();
    // Every renderer the batches were built with or that came after; the ones that came after (copies
    // made during the ride: street hazards) wait in _spawned to be merged on what moves them.
    private readonly HashSet<MeshRenderer> _known = new();
    private readonly List<MeshRenderer> _spawned = new();
    private readonly Func<MeshRenderer, bool> _stillBatchable;
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _seeThrough = new();
    private readonly List<DrawItem> _casters = new();
    private readonly List<DrawRun> _runs = new();
    private RenderSystem? _render;
    private Scene? _builtFor;
    private Scene? _seenIn;
    private int _builtVersion = -1;

    /// <summary>An empty list; it builds its batches at the first update of each scene.</summary>
    public DrawList()
    {
        _shapeOf = ShapeOf;
        _detailShapeOf = ShapeOf;
        _stillBatchable = StillBatchable;
    }

    /// <summary>Merge static renderers (on by default); off, every renderer is drawn on its own (the batched picture is tested against that).</summary>
    public bool Batching { get; set; } = true;

    /// <summary>Drop draws outside the view or beyond the fog (on by default).</summary>
    public bool Culling { get; set; } = true;

    /// <summary>
    /// The angle one pixel of the view spans, radians (2·tan(field of view / 2) / height in pixels):
    /// far batches are drawn at a coarser level of detail where the difference stays below
    /// <see cref="DetailError"/> pixels. 0 (the default): always the finest.
    /// </summary>
    public float PixelAngle { get; set; }

    /// <summary>
    /// Metres one texel of the sun's shadow map spans: what casts into it is drawn there as coarse
    /// as stays below <see cref="DetailError"/> of a texel (and of a pixel of the view where the
    /// caster stands). 0 (the default): casters at the finest level.
    /// </summary>
    public float ShadowTexel { get; set; }

    /// <summary>Builds the batches again at the next update (after objects were added to a scene by code).</summary>
    public void Invalidate() => _builtVersion = -1;

    /// <summary>True when <paramref name="batch"/> is one of the current batches.</summary>
    public bool Holds(StaticBatch batch) => _batches.Contains(batch);

    /// <summary>The current batches.</summary>
    public IReadOnlyList<StaticBatch> Batches => _batches;

    /// <summary>True when <paramref name="batch"/> is one of the current bodies' batches.</summary>
    public bool Holds(DynamicBatch batch) => _dynamic.Contains(batch);

    /// <summary>The current bodies' batches.</summary>
    public IReadOnlyList<DynamicBatch> DynamicBatches => _dynamic;

    /// <summary>Opaque draws in view this frame.</summary>
    public IReadOnlyList<DrawItem> Opaque => _opaque;

    /// <summary>See-through draws in view this frame, drawn after the opaque ones.</summary>
    public IReadOnlyList<DrawItem> SeeThrough => _seeThrough;

    /// <summary>Every opaque draw, in view or not, within the shadow map's volume when one is given (what casts the sun's shadows).</summary>
    public IReadOnlyList<DrawItem> ShadowCasters => _casters;

    /// <summary>The stretches of merged meshes this frame's draws draw (<see cref="DrawItem.RunStart"/>).</summary>
    public IReadOnlyList<DrawRun> Runs => _runs;

    /// <summary>Counts the times the batches were built (a new scene, batching switched, <see cref="Invalidate"/>).</summary>
    public int Builds { get; private set; }

    /// <summary>Renderers drawn this frame, counting each batch's members.</summary>
    public int RenderersInView { get; private set; }

    /// <summary>
    /// Brings the batches up to date with the scene and lists this frame's draws for a camera at
    /// <paramref name="cameraPosition"/> whose world-to-clip matrix (row-vector convention, GL's depth
    /// range −1..1) is <paramref name="viewProjection"/>; <paramref name="cullDistance"/> (metres,
    /// infinity for none) drops what lies beyond it.
    /// </summary>
    public void Update(RenderSystem render, in Matrix4x4 viewProjection, Vector3 cameraPosition, float cullDistance)
        => Update(render, viewProjection, cameraPosition, cullDistance, null);

    /// <summary>
    /// As <see cref="Update(RenderSystem, in Matrix4x4, Vector3, float)"/>; the shadow casters are also
    /// culled, to the volume <paramref name="casterViewProjection"/> (the sun's shadow map) maps.
    /// </summary>
    public void Update(RenderSystem render, in Matrix4x4 viewProjection, Vector3 cameraPosition, float cullDistance, Matrix4x4? casterViewProjection)
    {
        Refresh(render);
        _opaque.Clear();
        _seeThrough.Clear();
        _casters.Clear();
        _runs.Clear();
        // Room for every draw there may be, so that a crowded view never grows the lists mid-ride.
        var most = _batches.Count + _dynamic.Count + render.Renderers.Count;
        _opaque.EnsureCapacity(most);
        _seeThrough.EnsureCapacity(most);
        _casters.EnsureCapacity(most);
        _runs.EnsureCapacity(2 * (MaxRunsPerDraw + 1) * _batches.Count);
        RenderersInView = 0;
        var frustum = new Frustum(viewProjection);
        var cullCasters = Culling && casterViewProjection.HasValue;
        var casterFrustum = cullCasters ? new Frustum(casterViewProjection!.Value) : frustum;
        var cull = Culling;
        var distance2 = float.IsFinite(cullDistance) && cullDistance > 0 ? cullDistance * cullDistance : float.PositiveInfinity;

        for (var i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.Members.Count == 0) continue;
            var model = b.Root?.LocalToWorld ?? Matrix4x4.Identity;
            Bounds(b.BoundsMin, b.BoundsMax, model, out var min, out var max);
            // A batch with coarser levels is drawn as coarse as its distance allows.
            var coarser = b.DetailLevels > 1 && PixelAngle > 0;
            var pixel = 0f;
            var scale = 1f;
            if (coarser)
            {
                pixel = Vector3.Distance(Vector3.Clamp(cameraPosition, min, max), cameraPosition) * PixelAngle;
                if (b.Root != null) scale = LargestScale(model);
            }
            if (!cullCasters || casterFrustum.Overlaps(min, max))
            {
                var detail = coarser && ShadowTexel > 0 ? b.DetailFor(DetailError * MathF.Max(ShadowTexel, pixel), scale) : 0;
                var runStart = _runs.Count;
                if (!cullCasters || ListRuns(b, model, detail, casterFrustum, cameraPosition, float.PositiveInfinity) > 0)
                    _casters.Add(new DrawItem(b, null, null, model, detail, runStart, _runs.Count - runStart));
            }
            if (cull && !InView(frustum, min, max, cameraPosition, distance2)) continue;
            var level = coarser ? b.DetailFor(DetailError * pixel, scale) : 0;
            var first = _runs.Count;
            var members = cull ? ListRuns(b, model, level, frustum, cameraPosition, distance2) : b.Members.Count;
            if (members == 0) continue;
            _opaque.Add(new DrawItem(b, null, null, model, level, first, _runs.Count - first));
            RenderersInView += members;
        }
        for (var i = 0; i < _dynamic.Count; i++)
        {
            var d = _dynamic[i];
            d.Pose();
            if (d.MembersIn == 0) continue;
            var model = d.Root.LocalToWorld;
            var item = new DrawItem(null, d, null, model);
            Bounds(d.BoundsMin, d.BoundsMax, model, out var min, out var max);
            if (!cullCasters || casterFrustum.Overlaps(min, max)) _casters.Add(item);
            if (cull && !InView(frustum, min, max, cameraPosition, distance2)) continue;
            _opaque.Add(item);
            RenderersInView += d.MembersIn;
        }
        var renderers = _loose;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (_dynamicOf.TryGetValue(r, out var body) && body.Batch.Draws(body.Member)) continue;
            var model = r.Transform.LocalToWorld;
            var item = new DrawItem(null, null, r, model);
            var seeThrough = r.Color.A < 0.999f;
            LocalBounds(r.Primitive, out var lmin, out var lmax);
            Bounds(lmin, lmax, model, out var min, out var max);
            if (!seeThrough && (!cullCasters || casterFrustum.Overlaps(min, max))) _casters.Add(item);
            if (cull && !InView(frustum, min, max, cameraPosition, distance2)) continue;
            (seeThrough ? _seeThrough : _opaque).Add(item);
            RenderersInView++;
        }
    }

    /// <summary>
    /// Lists the stretches of <paramref name="b"/>'s triangles (at level <paramref name="detail"/>) whose
    /// members lie in the view <paramref name="f"/> and within the distance, in <see cref="Runs"/>; none
    /// listed when every member is in view (the whole mesh is drawn). The number of members in view.
    /// </summary>
    private int ListRuns(StaticBatch b, in Matrix4x4 model, int detail, in Frustum f, Vector3 eye, float distance2)
    {
        var starts = b.MemberStartsAt(detail);
        var count = b.Members.Count;
        var first = _runs.Count;
        var inView = 0;
        var placed = b.Root != null;
        for (var k = 0; k < count; k++)
        {
            b.MemberBounds(k, out var min, out var max);
            if (placed) Bounds(min, max, model, out min, out max);
            if (!InView(f, min, max, eye, distance2)) continue;
            inView++;
            int from = starts[k], to = starts[k + 1];
            // Next to the last stretch, or with only a few triangles out of view between: one stretch.
            if (_runs.Count > first && from - End(_runs[^1]) < 3 * RunGapTriangles)
            {
                _runs[^1] = new DrawRun(_runs[^1].First, to - _runs[^1].First);
                continue;
            }
            _runs.Add(new DrawRun(from, to - from));
            // One stretch more than a draw should make: the smallest gap so far is drawn too (so the
            // largest gaps are the ones left out).
            if (_runs.Count - first <= MaxRunsPerDraw) continue;
            var at = first + 1;
            for (var j = first + 2; j < _runs.Count; j++)
            {
                if (_runs[j].First - End(_runs[j - 1]) < _runs[at].First - End(_runs[at - 1])) at = j;
            }
            _runs[at - 1] = new DrawRun(_runs[at - 1].First, End(_runs[at]) - _runs[at - 1].First);
            _runs.RemoveAt(at);
        }
        if (inView == count || (_runs.Count - first == 1 && _runs[first].First == starts[0] && _runs[first].Count == starts[count] - starts[0]))
            _runs.RemoveRange(first, _runs.Count - first);
        return inView;

        static int End(DrawRun r) => r.First + r.Count;
    }

    /// <summary>Builds the batches for a newly loaded scene, and takes changed members out of theirs.</summary>
    private void Refresh(RenderSystem render)
    {
        if (_render != render)
        {
            if (_render != null)
            {
                _render.RendererRemoved -= OnRemoved;
                _render.RendererAdded -= OnAdded;
            }
            _render = render;
            render.RendererRemoved += OnRemoved;
            render.RendererAdded += OnAdded;
            _builtVersion = -1;
        }
        var scene = render.Engine?.Scenes.ActiveScene;
        var wanted = Batching ? 1 : 0;
        if (!ReferenceEquals(scene, _builtFor) || _builtVersion != wanted)
        {
            // What was seen moving stays apart within a scene, also when the batches are built again.
            if (!ReferenceEquals(scene, _seenIn)) _seenMoving.Clear();
            _seenIn = scene;
            Rebuild(render);
            Builds++;
            ListLoose(render);
            _spawned.Clear();
            _known.Clear();
            var all = render.Renderers;
            for (var i = 0; i < all.Count; i++) _known.Add(all[i]);
            _builtFor = scene;
            _builtVersion = wanted;
            return;
        }
        for (var i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            // Only a batch told of a change is looked at: the merged renderers cost nothing a frame.
            if (!b.Dirty) continue;
            var taken = _taken;
            b.TakeOutChanged(_stillBatchable, taken);
            foreach (var r in taken)
            {
                _batchOf.Remove(r);
                if (Contains(render.Renderers, r)) _loose.Add(r);
                if (b.Moved.Contains(r)) _seenMoving.Add(r);
            }
            b.Moved.Clear();
            // A placement written again with the same value moved nothing: listen on, build nothing.
            if (taken.Count == 0) b.Listen();
            else b.Build(_detailShapeOf);
        }
        if (_spawned.Count > 0 || _dynamic.Count > 0) MergeSpawned();
    }

    private bool StillBatchable(MeshRenderer r) => r.IsActiveAndEnabled && !_seenMoving.Contains(r);

    private void OnRemoved(MeshRenderer r)
    {
        if (_batchOf.TryGetValue(r, out var b)) b.MarkDirty();
        _loose.Remove(r);
        if (r.SceneObject.IsDestroyed && !_dynamicOf.ContainsKey(r)) _known.Remove(r);
    }

    private void OnAdded(MeshRenderer r)
    {
        if (_builtVersion < 0) return;
        if (!_batchOf.ContainsKey(r) && !_loose.Contains(r)) _loose.Add(r);
        if (Batching && _known.Add(r)) _spawned.Add(r);
    }

    /// <summary>
    /// Merges the renderers made since the last update per material on the object that moves them
    /// (a rigid body, else the nearest object with a component that runs every frame or step, else
    /// the copy's top object), and drops the merged meshes whose renderers are all gone.
    /// </summary>
    private void MergeSpawned()
    {
        for (var i = _dynamic.Count - 1; i >= 0; i--)
        {
            var d = _dynamic[i];
            if (d.MembersIn > 0 || !d.AllGone()) continue;
            for (var k = 0; k < d.Members.Count; k++)
            {
                _dynamicOf.Remove(d.Members[k]);
                _known.Remove(d.Members[k]);
            }
            _dynamic.RemoveAt(i);
        }
        if (_spawned.Count == 0) return;
        var groups = new Dictionary<(Transform Root, LookKey Key), List<MeshRenderer>>();
        foreach (var r in _spawned)
        {
            if (!r.IsActiveAndEnabled || r.Color.A < 0.999f || _batchOf.ContainsKey(r) || _dynamicOf.ContainsKey(r)) continue;
            var at = (MoverOf(r.Transform), LookKey.Of(r));
            if (!groups.TryGetValue(at, out var parts)) groups[at] = parts = new List<MeshRenderer>();
            parts.Add(r);
        }
        _spawned.Clear();
        foreach (var ((root, key), parts) in groups) AddBodyBatches(root, key, parts);
    }

    private static Transform MoverOf(Transform t)
    {
        var top = t;
        for (var x = t; x != null; x = x.Parent)
        {
            foreach (var c in x.SceneObject.Components)
            {
                var h = HookInfo.For(c.GetType());
                if (c is Rigidbody || h.Frame || h.FixedStep || h.LateFrame || h.IK) return x;
            }
            top = x;
        }
        return top;
    }

    private static bool Contains(IReadOnlyList<MeshRenderer> list, MeshRenderer r)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == r) return true;
        }
        return false;
    }

    /// <summary>The renderers no static batch holds, in the render system's order.</summary>
    private void ListLoose(RenderSystem render)
    {
        _loose.Clear();
        var renderers = render.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (!_batchOf.ContainsKey(renderers[i])) _loose.Add(renderers[i]);
        }
    }

    private void Rebuild(RenderSystem render)
    {
        foreach (var b in _batches) b.StopListening();
        _batches.Clear();
        _batchOf.Clear();
        _dynamic.Clear();
        _dynamicOf.Clear();
        if (!Batching || render.Engine == null) return;

        var mayMove = ObjectsThatMayMove(render.Engine);
        var open = new Dictionary<(Transform? Root, LookKey Key, long Cell), StaticBatch>();
        var cells = new Dictionary<(LookKey Key, long Cell), List<MeshRenderer>>();
        var onBodies = new Dictionary<(Transform Body, LookKey Key), List<MeshRenderer>>();
        var renderers = render.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Color.A < 0.999f) continue;
            var body = BodyOf(r.Transform);
            if (body != null)
            {
                var at = (body, LookKey.Of(r));
                if (!onBodies.TryGetValue(at, out var parts)) onBodies[at] = parts = new List<MeshRenderer>();
                parts.Add(r);
                continue;
            }
            if (mayMove.Contains(r.SceneObject) || _seenMoving.Contains(r)) continue;
            // The nearest object above that may move carries the renderer; none: fixed in the world.
            Transform? root = null;
            for (var t = r.Transform.Parent; t != null; t = t.Parent)
            {
                if (mayMove.Contains(t.SceneObject))
                {
                    root = t;
                    break;
                }
            }
            if (root == null)
            {
                var at = (LookKey.Of(r), CellOf(r.Transform.Position));
                if (!cells.TryGetValue(at, out var inCell)) cells[at] = inCell = new List<MeshRenderer>();
                inCell.Add(r);
                continue;
            }
            AddTo(open, (root, LookKey.Of(r), 0), r);
        }
        foreach (var ((_, cell), inCell) in cells)
        {
            var x = (float)(cell >> 32) * CellSize;
            var z = (float)(int)(cell & 0xFFFFFFFF) * CellSize;
            AddCell(open, inCell, x, z, CellSize);
        }
        // A batch of one is no saving: its renderer is drawn on its own.
        for (var i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            if (b.Members.Count > 1)
            {
                b.Build(_detailShapeOf);
                continue;
            }
            foreach (var r in b.Members) _batchOf.Remove(r);
            _batches.RemoveAt(i);
        }
        foreach (var ((body, key), parts) in onBodies) AddBodyBatches(body, key, parts);
    }

    /// <summary>The parts of one material on one moving object as dynamic batches (none for a lone part: merging saves nothing).</summary>
    private void AddBodyBatches(Transform body, LookKey key, List<MeshRenderer> parts)
    {
        if (parts.Count < 2) return;
        var from = 0;
        while (from < parts.Count)
        {
            var to = from;
            var vertices = 0;
            while (to < parts.Count && (to == from || vertices + ShapeOf(parts[to].Primitive).Positions.Length <= MaxBatchVertices))
                vertices += ShapeOf(parts[to++].Primitive).Positions.Length;
            if (to - from > 1)
            {
                var d = new DynamicBatch(body, key, parts.GetRange(from, to - from), _shapeOf);
                _dynamic.Add(d);
                for (var k = 0; k < d.Members.Count; k++) _dynamicOf[d.Members[k]] = (d, k);
            }
            from = to;
        }
    }

    /// <summary>The nearest object at or above <paramref name="t"/> with a rigid body, or null.</summary>
    private static Transform? BodyOf(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
        {
            if (x.SceneObject.GetComponent<Rigidbody>() != null) return x;
        }
        return null;
    }

    private void AddTo(Dictionary<(Transform? Root, LookKey Key, long Cell), StaticBatch> open, (Transform? Root, LookKey Key, long Cell) key, MeshRenderer r)
    {
        var shape = ShapeOf(r.Primitive);
        if (!open.TryGetValue(key, out var batch) || batch.Members.Count > 0 && Vertices(batch) + shape.Positions.Length > MaxBatchVertices)
        {
            batch = new StaticBatch(key.Root, r);
            open[key] = batch;
            _batches.Add(batch);
        }
        batch.Add(r);
        _batchOf[r] = batch;
    }

    /// <summary>Merges the world-fixed renderers of one material in the square at (<paramref name="x"/>, <paramref name="z"/>) of side <paramref name="size"/>, in quarters when it is crowded.</summary>
    private void AddCell(Dictionary<(Transform? Root, LookKey Key, long Cell), StaticBatch> open, List<MeshRenderer> inCell, float x, float z, float size)
    {
        var vertices = 0;
        foreach (var r in inCell) vertices += ShapeOf(r.Primitive).Positions.Length;
        if (vertices > CrowdedCellVertices && size > SmallestCellSize)
        {
            var half = size / 2;
            var quarters = new List<MeshRenderer>[4];
            for (var q = 0; q < 4; q++) quarters[q] = new List<MeshRenderer>();
            foreach (var r in inCell)
            {
                var p = r.Transform.Position;
                quarters[(p.X >= x + half ? 1 : 0) + (p.Z >= z + half ? 2 : 0)].Add(r);
            }
            for (var q = 0; q < 4; q++)
            {
                if (quarters[q].Count > 0) AddCell(open, quarters[q], x + (q & 1) * half, z + (q >> 1) * half, half);
            }
            return;
        }
        // Each piece of a cell is a batch of its own: the key tells them apart by their corner.
        var corner = ((long)BitConverter.SingleToInt32Bits(x) << 32) | (uint)BitConverter.SingleToInt32Bits(z);
        foreach (var r in AlongACurve(inCell, x, z, size)) AddTo(open, (null, LookKey.Of(r), corner), r);
    }

    /// <summary>
    /// The renderers of a square in the order of a curve that fills it quarter by quarter (a Z-order
    /// curve): neighbours on the ground are neighbours in the merged mesh, so the part of it in view
    /// is a few stretches of its triangles.
    /// </summary>
    private static MeshRenderer[] AlongACurve(List<MeshRenderer> inSquare, float x, float z, float size)
    {
        var keys = new ulong[inSquare.Count];
        var ordered = inSquare.ToArray();
        for (var i = 0; i < ordered.Length; i++)
        {
            var p = ordered[i].Transform.Position;
            var u = (uint)Math.Clamp((p.X - x) / size * 65535, 0, 65535);
            var v = (uint)Math.Clamp((p.Z - z) / size * 65535, 0, 65535);
            keys[i] = (ulong)Spread(u) | ((ulong)Spread(v) << 1);
        }
        Array.Sort(keys, ordered);
        return ordered;

        // The 16 bits of n with a zero between each two.
        static uint Spread(uint n)
        {
            n = (n | (n << 8)) & 0x00FF00FF;
            n = (n | (n << 4)) & 0x0F0F0F0F;
            n = (n | (n << 2)) & 0x33333333;
            return (n | (n << 1)) & 0x55555555;
        }
    }

    private int Vertices(StaticBatch b)
    {
        var n = 0;
        foreach (var r in b.Members) n += ShapeOf(r.Primitive).Positions.Length;
        return n;
    }

    private static long CellOf(Vector3 p)
    {
        var x = (long)MathF.Floor(p.X / CellSize);
        var z = (long)MathF.Floor(p.Z / CellSize);
        return (x << 32) ^ (z & 0xFFFFFFFF);
    }

    /// <summary>
    /// Objects that may move on their own or change how they look: rigid bodies, objects with a component
    /// that runs every frame or step, objects a component refers to (it may move or recolour them),
    /// and everything under an animator (its clips move the parts).
    /// </summary>
    private static HashSet<SceneObject> ObjectsThatMayMove(Engine engine)
    {
        var set = new HashSet<SceneObject>();
        foreach (var o in engine.AllObjects)
        {
            foreach (var c in o.Components)
            {
                var h = HookInfo.For(c.GetType());
                if (c is Rigidbody || h.Frame || h.FixedStep || h.LateFrame || h.IK) set.Add(o);
                if (c is Animator) AddBones(o.Transform, set);
                foreach (var m in SceneMembers.For(c.GetType()).Values)
                {
                    if (!Refers(m.Type)) continue;
                    switch (m.Get(c))
                    {
                        case SceneObject so: set.Add(so); break;
                        case Transform t: set.Add(t.SceneObject); break;
                        case Component other when other != c: set.Add(other.SceneObject); break;
                        case System.Collections.IEnumerable list when m.Type != typeof(string):
                            foreach (var e in list)
                            {
                                if (e is SceneObject eo) set.Add(eo);
                                else if (e is Transform et) set.Add(et.SceneObject);
                                else if (e is Component ec && ec != c) set.Add(ec.SceneObject);
                            }
                            break;
                    }
                }
            }
        }
        return set;

        static bool Refers(Type t)
        {
            if (t.IsArray) t = t.GetElementType()!;
            else if (t.IsGenericType && t.GetGenericArguments().Length == 1) t = t.GetGenericArguments()[0];
            return t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);
        }

        // The bones an animator turns are the objects under it with children of their own; a part
        // with none (a limb's mesh) sits still on its bone.
        static void AddBones(Transform t, HashSet<SceneObject> set)
        {
            for (var i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                if (c.ChildCount == 0) continue;
                set.Add(c.SceneObject);
                AddBones(c, set);
            }
        }
    }

    private PrimitiveMeshData ShapeOf(PrimitiveMesh p) => ShapeOf(p, 0);

    private PrimitiveMeshData ShapeOf(PrimitiveMesh p, int detail)
    {
        if (!_shapes.TryGetValue((p, detail), out var d))
            _shapes[(p, detail)] = d = PrimitiveMeshData.Build(p, DetailSegments[detail]);
        return d;
    }

    // The longest of a placement's three axes: how much it enlarges what it places.
    private static float LargestScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// <summary>Bounds of a primitive about its object's origin, in its own space.</summary>
    public static void LocalBounds(PrimitiveMesh p, out Vector3 min, out Vector3 max)
    {
        var half = p switch
        {
            PrimitiveMesh.Capsule => new Vector3(0.5f, 1f, 0.5f),
            PrimitiveMesh.Plane => new Vector3(0.5f, 0f, 0.5f),
            _ => new Vector3(0.5f),
        };
        min = -half;
        max = half;
    }

    /// <summary>The world bounds of a box given in a space placed by <paramref name="m"/>.</summary>
    internal static void Bounds(Vector3 lmin, Vector3 lmax, in Matrix4x4 m, out Vector3 min, out Vector3 max)
    {
        var centre = Vector3.Transform((lmin + lmax) * 0.5f, m);
        var e = (lmax - lmin) * 0.5f;
        var extent = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        min = centre - extent;
        max = centre + extent;
    }

    private static bool InView(in Frustum f, Vector3 min, Vector3 max, Vector3 eye, float distance2)
    {
        if (!f.Overlaps(min, max)) return false;
        if (float.IsPositiveInfinity(distance2)) return true;
        var nearest = Vector3.Clamp(eye, min, max);
        return Vector3.DistanceSquared(nearest, eye) <= distance2;
    }

    /// <summary>The six planes of a world-to-clip matrix; a point is inside when on the positive side of all.</summary>
    private readonly struct Frustum
    {
        private readonly Vector4 _l, _r, _b, _t, _n, _f;

        public Frustum(in Matrix4x4 m)
        {
            var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            _l = c3 + c0;
            _r = c3 - c0;
            _b = c3 + c1;
            _t = c3 - c1;
            _n = c3 + c2;
            _f = c3 - c2;
        }

        public bool Overlaps(Vector3 min, Vector3 max) =>
            Side(_l, min, max) && Side(_r, min, max) && Side(_b, min, max) && Side(_t, min, max) && Side(_n, min, max) && Side(_f, min, max);

        // The box corner farthest along the plane's normal is on its positive side.
        private static bool Side(Vector4 p, Vector3 min, Vector3 max)
        {
            var x = p.X >= 0 ? max.X : min.X;
            var y = p.Y >= 0 ? max.Y : min.Y;
            var z = p.Z >= 0 ? max.Z : min.Z;
            return p.X * x + p.Y * y + p.Z * z + p.W >= 0;
        }
    }
}
