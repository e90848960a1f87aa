using System.Numerics;
using Velna.Game.Bike;
using Velna.Platform.Animation;

namespace Velna.Game.Rider;

/// <summary>
/// Chooses the rider's clips from the bike: pedalling while the pedal is pressed (cadence from the
/// road speed), coasting otherwise, and standing with the left foot down on the ground while the
/// bike stands; blends between them and sets the left foot's goal on the ground while standing.
/// </summary>
/// <remarks>
/// The bike stands as for the pedal sound: its speed as a whole number is 0 or less and the pedal
/// is not pressed. Runs in the IK pass after <see cref="EditorIK"/> (it comes later on the object).
/// </remarks>
public sealed class RiderPose : Behaviour
{
    /// <summary>Animator float parameter: weight of the pedalling loop.</summary>
    public const string PedalWeight = "Pedal";

    /// <summary>Animator float parameter: weight of the coasting pose.</summary>
    public const string CoastWeight = "Coast";

    /// <summary>Animator float parameter: weight of the standing pose.</summary>
    public const string StandWeight = "Stand";

    /// <summary>Animator float parameter: pedalling loops per second.</summary>
    public const string Cadence = "Cadence";

    /// <summary>The bike whose speed and pedal the rider follows.</summary>
    public VelnaRider? bike;

    /// <summary>Where the left foot stands on the ground while the bike stands.</summary>
    public Transform? standingFoot;

    /// <summary>Pedalling loops per second for each km/h of road speed.</summary>
    public float cadencePerKmh = 0.05f;

    /// <summary>Slowest and fastest pedalling loop, loops per second.</summary>
    public Vector2 cadenceRange = new(0.35f, 2.2f);

    /// <summary>How fast the poses blend into each other: the share of a whole blend per second.</summary>
    public float blendRate = 2.5f;

    /// <summary>How high the foot lifts on its way between pedal and ground, metres.</summary>
    public float footLift = 0.12f;

    private Animator? _animator;

    /// <summary>How far the standing pose is blended in, 0..1.</summary>
    public float Standing { get; private set; }

    /// <summary>How far pedalling is blended in against coasting, 0..1.</summary>
    public float Pedalling { get; private set; }

    /// <summary>Fetches the animator and starts in the pose the bike is in.</summary>
    protected override void OnCreate()
    {
        _animator = GetComponent<Animator>();
        Standing = Stands() ? 1 : 0;
        Apply(0);
    }

    private bool Stands() => bike == null || ((int)bike.Speed <= 0 && bike.motorInput <= 0);

    /// <summary>Moves the blend toward the bike's state and hands the weights and the cadence to the animator.</summary>
    protected override void OnFrame() => Apply(Time.DeltaTime);

    private void Apply(float dt)
    {
        var step = MathF.Max(dt, 0) * blendRate;
        Standing = Toward(Standing, Stands() ? 1 : 0, step);
        Pedalling = Toward(Pedalling, bike != null && bike.motorInput > 0 ? 1 : 0, step);
        var a = _animator;
        if (a == null) return;
        a.SetFloat(StandWeight, Standing);
        a.SetFloat(PedalWeight, (1 - Standing) * Pedalling);
        a.SetFloat(CoastWeight, (1 - Standing) * (1 - Pedalling));
        var speed = bike != null ? MathF.Abs(bike.Speed) : 0;
        a.SetFloat(Cadence, Math.Clamp(speed * cadencePerKmh, cadenceRange.X, cadenceRange.Y));
    }

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(value + step, target) : MathF.Max(value - step, target);

    /// <summary>While standing, carries the left foot's goal from its pedal down to the ground.</summary>
    protected override void OnIK(int layerIndex)
    {
        var a = _animator;
        if (a == null || standingFoot == null || Standing < 1e-3f) return;
        // Eased, so the foot leaves and lands gently.
        var s = Standing * Standing * (3 - 2 * Standing);
        var onPedal = a.GetIKPosition(IKGoal.LeftFoot);
        var goal = Vector3.Lerp(onPedal, standingFoot.Position, s) + standingFoot.Up * (footLift * MathF.Sin(MathF.PI * s));
        a.SetIKPosition(IKGoal.LeftFoot, goal);
        a.SetIKPositionWeight(IKGoal.LeftFoot, MathF.Max(a.GetIKPositionWeight(IKGoal.LeftFoot), s));
    }
}
