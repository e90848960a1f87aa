using System.Numerics;

namespace Velna.Game.Run;

/// <summary>How a street hazard moves once it is in play.</summary>
public enum HazardMotion
{
    /// <summary>Drives toward the bike along the road (a truck in the other lane).</summary>
    Oncoming,

    /// <summary>Walks across toward the middle of the road, then back to where it came from (a figure).</summary>
    Crossing,

    /// <summary>Rolls toward the bike along the road, turning as it goes (a barrel).</summary>
    Rolling,
}

/// <summary>
/// The component on each street hazard template. A spawner parks every copy far below the level at
/// zero scale; in its first frame the copy comes into play ahead of the bike while the run is on
/// (placed <see cref="ahead"/> metres in front and <see cref="side"/> metres to the bike's right,
/// at its template's size, its collider switched on), moves as <see cref="motion"/> says, and removes
/// itself once it is <see cref="behind"/> metres behind the bike or has lived <see cref="lifetime"/>
/// seconds. A copy parked after the run has ended stays parked; one whose place ahead has no
/// ground under it (past the end of the level) removes itself at once.
/// </summary>
/// <remarks>
/// A hazard placed in a level itself (<see cref="wake"/> above 0) marks its place with where it
/// stands in the scene, its forward the way the bike rides there, and waits where parked copies
/// wait, its collider off. Once the bike is within <see cref="wake"/> metres of that place (and not
/// past it) during the run, it comes into play <see cref="side"/> metres to the right of the place
/// and moves as a copy would, measured from the road there instead of from the bike. So a level can send a truck down a straight, roll a barrel
/// or walk a figure across the road at the places its designer chose.
/// </remarks>
public sealed class StreetHazard : Behaviour
{
    /// <summary>How it moves in play.</summary>
    public HazardMotion motion;

    /// <summary>Its collider, off while parked and switched on in play.</summary>
    public Collider? body;

    /// <summary>Part turned while rolling (optional).</summary>
    public Transform? spin;

    /// <summary>Metres ahead of the bike where it comes into play.</summary>
    public float ahead = 60;

    /// <summary>Metres to the bike's right where it comes into play (negative: to the left).</summary>
    public float side = -3.5f;

    /// <summary>Its speed in play, metres per second.</summary>
    public float speed = 8;

    /// <summary>Crossing: metres to the bike's right of its start line where it turns back.</summary>
    public float crossTo = -2;

    /// <summary>It removes itself this many metres behind the bike.</summary>
    public float behind = 15;

    /// <summary>It removes itself after this many seconds in play, wherever it is.</summary>
    public float lifetime = 45;

    /// <summary>Placed in a level: it comes into play at its own place once the bike is this many metres from it (0: a parked copy).</summary>
    public float wake;

    private Vector3 _scale = Vector3.One;
    private VelnaRider? _bike;
    private Vector3 _forward;
    private Vector3 _right;
    private Vector3 _home;
    private float _lateral;
    private float _age;
    private bool _returning;
    private bool _waiting;

    /// <summary>True once the copy has come into play.</summary>
    public bool InPlay { get; private set; }

    /// <summary>True while a hazard placed in the level waits for the bike to come near.</summary>
    public bool Waiting => _waiting;

    /// <summary>Its velocity in play (metres per second, on the ground); zero otherwise.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Half the longer side of its body on the ground at its size in play, metres (0 without a box body).</summary>
    public float Radius { get; private set; }

    /// <summary>
    /// Remembers the template's size before the spawner parks the copy at zero scale. A placed hazard
    /// remembers its place and the way the road runs there, and goes to wait where parked copies do,
    /// at its full size (so its parts can be drawn merged, riding on it, from the scene's first frame).
    /// </summary>
    protected override void OnCreate()
    {
        _scale = Transform.LocalScale;
        if (wake <= 0 || Transform.Position == ParkedClones.ParkingPlace) return;
        // Its own forward is the way the bike rides past it.
        SetFrame(Transform.Forward);
        _home = Transform.Position + _right * side;
        _waiting = true;
        Transform.Position = ParkedClones.ParkingPlace;
    }

    /// <summary>Comes into play ahead of the bike when the run is on; otherwise stays where it was parked. A placed hazard starts waiting.</summary>
    protected override void OnFirstFrame()
    {
        _bike = FindFirst<VelnaRider>();
        if (_waiting) return;
        if (_bike == null || !_bike.oyunaktif || Transform.Position != ParkedClones.ParkingPlace) return;
        var bike = _bike.Transform;
        SetFrame(bike.Forward);
        var at = bike.Position + _forward * ahead + _right * side;
        at.Y = bike.Position.Y - 0.05f;
        // Beyond the end of the level (no ground under the spot) it would hover in the air.
        if (!Engine.GetOrAddSystem<PhysicsWorld>().Raycast(at + Vector3.UnitY * 2.5f, -Vector3.UnitY, 5f, out _))
        {
            Destroy(SceneObject);
            return;
        }
        Enter(at);
    }

    private void SetFrame(Vector3 f)
    {
        _forward = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        if (!float.IsFinite(_forward.X)) _forward = Vector3.UnitZ;
        // X right, Y up, Z forward: the right of (x, 0, z) is (z, 0, −x).
        _right = new Vector3(_forward.Z, 0, -_forward.X);
    }

    private void Enter(Vector3 at)
    {
        _lateral = side;
        var face = motion == HazardMotion.Crossing ? (crossTo > side ? _right : -_right) : -_forward;
        Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(face.X, face.Z)));
        Transform.LocalScale = _scale;
        if (body != null) body.Enabled = true;
        if (body is BoxCollider box)
        {
            var size = box.Size * _scale;
            Radius = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z)) / 2;
        }
        _waiting = false;
        InPlay = true;
        Engine.GetOrAddSystem<HazardsInPlay>().Add(this);
    }

    /// <summary>Leaves the list of hazards in play.</summary>
    protected override void OnDestroyed() => Engine.GetSystem<HazardsInPlay>()?.Remove(this);

    /// <summary>Moves in play and removes itself once behind the bike or too old; a placed hazard waits for the bike.</summary>
    protected override void OnFrame()
    {
        if (_waiting)
        {
            Wait();
            return;
        }
        if (!InPlay) return;
        var dt = Time.DeltaTime;
        _age += dt;
        if (_bike == null || _bike.IsDestroyed || _age > lifetime ||
            Vector3.Dot(Transform.Position - _bike.Transform.Position, _forward) < -behind)
        {
            Destroy(SceneObject);
            return;
        }
        var step = speed * dt;
        switch (motion)
        {
            case HazardMotion.Crossing:
                Cross(step);
                break;
            case HazardMotion.Rolling:
                Transform.Position -= _forward * step;
                Velocity = -_forward * speed;
                // A barrel of 0.45 m radius turns 1/0.45 radians per metre rolled.
                spin?.Rotate(new Vector3(step / 0.45f * (180f / MathF.PI), 0, 0), Space.Self);
                break;
            default:
                Transform.Position -= _forward * step;
                Velocity = -_forward * speed;
                break;
        }
    }

    private void Wait()
    {
        if (_bike == null || _bike.IsDestroyed || !_bike.oyunaktif) return;
        var to = _home - _bike.Transform.Position;
        to.Y = 0;
        // Only ahead of the bike: a place the bike has already passed stays quiet.
        if (to.LengthSquared() <= wake * wake && Vector3.Dot(to, _forward) > 0) Enter(_home);
    }

    /// <summary>
    /// Where it will be after <paramref name="seconds"/> more in play, going on as it goes (a figure
    /// turns back at each end of its walk, as anyone watching it sees): what a rider judges by.
    /// </summary>
    public Vector3 PositionAfter(float seconds)
    {
        if (!InPlay) return Transform.Position;
        if (motion != HazardMotion.Crossing) return Transform.Position + Velocity * seconds;
        var left = speed * seconds;
        var lateral = _lateral;
        var returning = _returning;
        // At most a few turns within the few seconds anyone looks ahead; a walk of no length stays put.
        for (var turns = 0; left > 0 && turns < 8 && crossTo != side; turns++)
        {
            var target = returning ? side : crossTo;
            var d = MathF.Abs(target - lateral);
            if (left < d)
            {
                lateral += left * MathF.Sign(target - lateral);
                break;
            }
            lateral = target;
            left -= d;
            returning = !returning;
        }
        return Transform.Position + _right * (lateral - _lateral);
    }

    private void Cross(float step)
    {
        var target = _returning ? side : crossTo;
        var left = target - _lateral;
        var move = MathF.Min(step, MathF.Abs(left)) * MathF.Sign(left);
        _lateral += move;
        Velocity = _right * (speed * MathF.Sign(left));
        Transform.Position += _right * move;
        if (MathF.Abs(target - _lateral) < 1e-4f)
        {
            _returning = !_returning;
            Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
    }
}
