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

    private Vector3 _scale = Vector3.One;
    private VelnaRider? _bike;
    private Vector3 _forward;
    private Vector3 _right;
    private float _lateral;
    private float _age;
    private bool _returning;

    /// <summary>True once the copy has come into play.</summary>
    public bool InPlay { get; private set; }

    /// <summary>Remembers the template's size before the spawner parks the copy at zero scale.</summary>
    protected override void OnCreate() => _scale = Transform.LocalScale;

    /// <summary>Comes into play ahead of the bike when the run is on; otherwise stays where it was parked.</summary>
    protected override void OnFirstFrame()
    {
        _bike = FindFirst<VelnaRider>();
        if (_bike == null || !_bike.oyunaktif || Transform.Position != ParkedClones.ParkingPlace) return;
        var bike = _bike.Transform;
        var f = bike.Forward;
        _forward = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        if (!float.IsFinite(_forward.X)) _forward = Vector3.UnitZ;
        // X right, Y up, Z forward: the right of (x, 0, z) is (z, 0, −x).
        _right = new Vector3(_forward.Z, 0, -_forward.X);
        _lateral = side;
        var face = motion == HazardMotion.Crossing ? (crossTo > side ? _right : -_right) : -_forward;
        var at = bike.Position + _forward * ahead + _right * side;
        at.Y = bike.Position.Y - 0.05f;
        // Beyond the end of the level (no ground under the spot) it would hover in the air.
        if (!Engine.GetOrAddSystem<PhysicsWorld>().Raycast(at + Vector3.UnitY * 2.5f, -Vector3.UnitY, 5f, out _))
        {
            Destroy(SceneObject);
            return;
        }
        Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(face.X, face.Z)));
        Transform.LocalScale = _scale;
        if (body != null) body.Enabled = true;
        InPlay = true;
    }

    /// <summary>Moves in play and removes itself once behind the bike or too old.</summary>
    protected override void OnFrame()
    {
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
                // A barrel of 0.45 m radius turns 1/0.45 radians per metre rolled.
                spin?.Rotate(new Vector3(step / 0.45f * (180f / MathF.PI), 0, 0), Space.Self);
                break;
            default:
                Transform.Position -= _forward * step;
                break;
        }
    }

    private void Cross(float step)
    {
        var target = _returning ? side : crossTo;
        var left = target - _lateral;
        var move = MathF.Min(step, MathF.Abs(left)) * MathF.Sign(left);
        _lateral += move;
        Transform.Position += _right * move;
        if (MathF.Abs(target - _lateral) < 1e-4f)
        {
            _returning = !_returning;
            Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
    }
}
