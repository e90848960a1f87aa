using System.Numerics;
using Velna.Platform.Physics;

namespace Velna.Platform.Rendering;

/// <summary>One stretch of a tyre mark on the ground: a quad from (A, B) at its start to (C, D) at its end.</summary>
public struct SkidSegment
{
    /// <summary>Left and right edges where the stretch starts, world space.</summary>
    public Vector3 A, B;

    /// <summary>Left and right edges where it ends.</summary>
    public Vector3 C, D;

    /// <summary>Game time the stretch was laid, seconds.</summary>
    public double Laid;
}

/// <summary>
/// The marks a physics wheel's tyre leaves on the ground while it slides sideways or is dragged
/// locked: stretches of dark rubber laid along the contact, fading out over <see cref="lifetime"/>.
/// A wheel keeps at most <see cref="maxSegments"/> stretches (the oldest is reused), and the renderer
/// draws every wheel's marks together in one batch.
/// </summary>
public sealed class SkidMarks : Component
{
    /// <summary>Width of the mark, metres.</summary>
    public float width = 0.07f;

    /// <summary>Seconds a mark takes to fade away.</summary>
    public float lifetime = 12f;

    /// <summary>Most stretches this wheel keeps (the oldest is reused first).</summary>
    public int maxSegments = 240;

    /// <summary>Slip angle (radians) beyond which the tyre slides sideways and marks.</summary>
    public float sideSlip = 0.25f;

    /// <summary>
    /// Speed (m/s) at which the tyre's surface must drag over the ground along its length (locked
    /// under the brake, or spun) for it to mark; a speed, not a share of the ground speed, so the
    /// slip of a bike pulling away at walking pace leaves nothing.
    /// </summary>
    public float slideSpeed = 2f;

    /// <summary>Ground speed (m/s) below which nothing marks.</summary>
    public float minSpeed = 1f;

    /// <summary>Length of one stretch, metres.</summary>
    public float segmentLength = 0.2f;

    /// <summary>Colour of fresh rubber; its alpha fades to 0 over the lifetime.</summary>
    public Color color = new(0.06f, 0.06f, 0.06f, 0.75f);

    private SkidSegment[] _segments = [];
    private int _next;
    private int _count;
    private bool _marking;
    private Vector3 _lastLeft, _lastRight, _lastPoint;
    private PhysicsWheel? _wheel;

    /// <summary>Stretches kept now (laid and not yet reused), at most <see cref="maxSegments"/>.</summary>
    public int SegmentCount => _count;

    /// <summary>True while the tyre is marking.</summary>
    public bool IsMarking => _marking;

    /// <summary>The kept stretches in a ring: index 0.. <see cref="SegmentCount"/> − 1 in any order.</summary>
    public ReadOnlySpan<SkidSegment> Segments => _segments.AsSpan(0, _count);

    /// <summary>How much of <paramref name="s"/>'s colour is left at game time <paramref name="now"/>: 1 fresh, 0 gone.</summary>
    public float Fade(in SkidSegment s, double now) =>
        lifetime > 0 ? Math.Clamp(1f - (float)((now - s.Laid) / lifetime), 0f, 1f) : 0f;

    /// <summary>Finds its wheel and makes room for its marks.</summary>
    protected internal override void OnCreate()
    {
        _wheel = GetComponent<PhysicsWheel>();
        if (_wheel == null) Engine.Log.Warning($"SkidMarks on '{Transform.Path}' has no physics wheel on its object; it leaves no marks.");
    }

    /// <summary>Joins the renderer's list, with room for <see cref="maxSegments"/> stretches.</summary>
    protected internal override void OnEnabled()
    {
        var size = Math.Clamp(maxSegments, 1, 4096);
        if (_segments.Length != size)
        {
            _segments = new SkidSegment[size];
            _next = _count = 0;
        }
        Engine.GetOrAddSystem<SkidMarkSystem>().Add(this);
    }

    /// <summary>Leaves the renderer's list (its marks go with it).</summary>
    protected internal override void OnDisabled()
    {
        Engine.GetSystem<SkidMarkSystem>()?.Remove(this);
        _marking = false;
    }

    /// <summary>After each physics step: lays rubber where the tyre slides.</summary>
    protected internal override void OnFixedStep()
    {
        if (_wheel == null || !_wheel.GetGroundHit(out var hit) || !Slides(hit))
        {
            _marking = false;
            return;
        }
        // Just above the ground, so the mark never fights the surface for depth.
        var point = hit.Point + hit.Normal * 0.015f;
        var side = hit.SidewaysDir * (width * 0.5f);
        var left = point - side;
        var right = point + side;
        if (!_marking)
        {
            _marking = true;
            (_lastPoint, _lastLeft, _lastRight) = (point, left, right);
            return;
        }
        if (Vector3.DistanceSquared(point, _lastPoint) < segmentLength * segmentLength) return;
        Lay(new SkidSegment { A = _lastLeft, B = _lastRight, C = left, D = right, Laid = Engine.Time.Time });
        (_lastPoint, _lastLeft, _lastRight) = (point, left, right);
    }

    /// <summary>Whether the tyre at <paramref name="hit"/> slides or drags enough to mark.</summary>
    internal bool Slides(in WheelHit hit)
    {
        var body = _wheel?.AttachedRigidbody;
        if (body == null) return false;
        var ground = body.GetPointVelocity(hit.Point);
        ground -= hit.Normal * Vector3.Dot(ground, hit.Normal);
        var speed = ground.Length();
        if (speed < minSpeed) return false;
        return MathF.Abs(hit.SidewaysSlip) > sideSlip || MathF.Abs(hit.ForwardSlip) * speed > slideSpeed;
    }

    private void Lay(in SkidSegment s)
    {
        _segments[_next] = s;
        _next = (_next + 1) % _segments.Length;
        if (_count < _segments.Length) _count++;
    }
}

/// <summary>Every wheel that leaves skid marks, for the renderer to draw in one batch.</summary>
public sealed class SkidMarkSystem : EngineSystem
{
    protected internal override int Order => SystemOrder.SkidMarks;

    private readonly List<SkidMarks> _wheels = new();

    /// <summary>The enabled skid-marking wheels.</summary>
    public IReadOnlyList<SkidMarks> Wheels => _wheels;

    internal void Add(SkidMarks m)
    {
        if (!_wheels.Contains(m)) _wheels.Add(m);
    }

    internal void Remove(SkidMarks m) => _wheels.Remove(m);
}
