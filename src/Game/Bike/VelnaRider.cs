using System.Collections;
using System.Numerics;
using Velna.Platform.Animation;
using Velna.Platform.Scenes;

namespace Velna.Game.Bike;

/// <summary>
/// The ridden bike: its physics half. Once per physics step the drive pipeline reads the input,
/// steers the front wheel, drives the rear wheel through the gears, brakes both and shifts
/// (<see cref="OnFixedStep"/>); once per frame the visible bike follows its physics wheels.
/// </summary>
/// <remarks>
/// A motor-vehicle model under a pedal bicycle: a simulated motor speed from the wheel speeds and the
/// gear, a torque curve per gear over road speed, automatic gear changes that take half a second,
/// a top-speed cut and a slow reverse. Road speed in km/h, angles in degrees, wheel speed in rpm,
/// torques in N·m. The run-flow half of the component (start, counters, end of the run) lives in
/// the run folder.
/// </remarks>
public partial class VelnaRider : Behaviour, ISceneDataCheck
{
    private static readonly WaitSeconds GearChangeWait = new(0.5f);

    /// <summary>Road speed (km/h) up to which the slow reverse drives.</summary>
    internal const float ReverseTopSpeed = 10f;

    /// <summary>
    /// Road speed (km/h) backwards above which the held brake brakes again while reversing: a little
    /// over <see cref="ReverseTopSpeed"/>, which the reverse drive alone never passes on flat ground.
    /// </summary>
    internal const float ReverseHoldSpeed = 10.5f;

    /// <summary>Road speed (km/h) over <see cref="ReverseHoldSpeed"/> at which that brake is full.</summary>
    internal const float ReverseHoldBand = 2f;

    // ---- scene references ----

    /// <summary>Front physics wheel: steered and braked; its speed feeds the motor speed.</summary>
    public PhysicsWheel? FrontWheelCollider;

    /// <summary>Rear physics wheel: driven and braked; its speed feeds the motor speed and gates up-shifts.</summary>
    public PhysicsWheel? RearWheelCollider;

    /// <summary>Visible front wheel.</summary>
    public Transform? FrontWheelTransform;

    /// <summary>Visible rear wheel.</summary>
    public Transform? RearWheelTransform;

    /// <summary>Front fender (optional): sits on the front tyre and turns with the steering.</summary>
    public Transform? Fender;

    /// <summary>Handlebar (optional): turns with the steering.</summary>
    public Transform? SteeringHandlebar;

    /// <summary>Centre-of-mass marker, a child of the bike root.</summary>
    public Transform? COM;

    /// <summary>The visual body that leans.</summary>
    public SceneObject? chassis;

    /// <summary>Pedal crank (optional): turned by the road speed.</summary>
    public SceneObject? pedal;

    /// <summary>The bike root's own rigid body, taken at the start of the run.</summary>
    internal Rigidbody? rigid;

    // ---- drive settings ----

    /// <summary>Multiplier of the summed wheel speed in the motor-speed formula.</summary>
    public float gearShiftRate = 10.0f;

    /// <summary>Per gear index, the road speed (km/h) above which a down-shift may select that gear.</summary>
    [HiddenInEditor]
    public float[] gearSpeed = [];

    /// <summary>Number of gears; gear indices run 0 to totalGears − 1.</summary>
    public int totalGears = 6;

    /// <summary>Per gear index, the torque factor over road speed (km/h).</summary>
    [HiddenInEditor]
    public KeyedCurve[] engineTorqueCurve = [];

    /// <summary>Drive torque at factor 1 and full throttle.</summary>
    public float EngineTorque = 1500f;

    /// <summary>Upper clamp of the motor speed.</summary>
    public float MaxEngineRPM = 6000f;

    /// <summary>Lower clamp of the motor speed and its idle offset.</summary>
    public float MinEngineRPM = 1000f;

    /// <summary>Steering lock in degrees; overwritten every active step with the speed-dependent lock.</summary>
    public float SteerAngle = 40f;

    /// <summary>Steering lock in degrees at and above <see cref="highSpeedSteerAngleAtSpeed"/>.</summary>
    [HiddenInEditor]
    public float highSpeedSteerAngle = 5f;

    /// <summary>Road speed (km/h) at which the lock reaches <see cref="highSpeedSteerAngle"/>.</summary>
    public float highSpeedSteerAngleAtSpeed = 80f;

    /// <summary>Road speed (km/h) above which no drive torque is applied.</summary>
    public float maxSpeed = 180f;

    /// <summary>Full brake torque.</summary>
    public float Brake = 2500f;

    // ---- run-time state ----

    /// <summary>Road speed in km/h (length of the body's velocity × 3.6), computed first in every physics step.</summary>
    public float Speed;

    /// <summary>Simulated motor speed.</summary>
    internal float EngineRPM;

    /// <summary>Throttle (positive) or brake/reverse (negative) as the input axis gives it.</summary>
    internal float motorInput;

    /// <summary>Steering demand: the buttons' axis value, or twice the accelerometer's x in tilt mode.</summary>
    [HiddenInEditor]
    public float steerInput;

    /// <summary><see cref="SteerAngle"/> as it was at the start of the run.</summary>
    internal float defsteerAngle;

    /// <summary>Current gear index, 0 = first gear.</summary>
    public int currentGear;

    /// <summary>A gear change is under way.</summary>
    public bool changingGear;

    /// <summary>The rider asks for reverse while the bike rolls backwards.</summary>
    internal bool reversing;

    /// <summary>The brakes are applied by input (a brake lamp reads it).</summary>
    [HiddenInEditor]
    public bool brakingNow;

    /// <summary>When true both inputs are forced to 0.</summary>
    [HiddenInEditor]
    public bool crashed;

    // The run flags read here (tilt, oyunaktif) belong to the run half.

    // ---- the physics step ----

    /// <summary>The drive pipeline, once per physics step, whether or not the run is active.</summary>
    protected override void OnFixedStep()
    {
        Inputs();
        Engine();
        Braking();
        ShiftGears();
        Smoke();
    }

    /// <summary>Reads speed and input; removes any roll of the root; decides whether the rider is reversing.</summary>
    private void Inputs()
    {
        var body = rigid!;
        Speed = body.Velocity.Length() * 3.6f;

        var angles = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(angles.X, angles.Y, 0);

        var engine = SceneObject.Engine;
        if (crashed)
        {
            motorInput = 0;
            steerInput = 0;
        }
        else
        {
            motorInput = TouchInput.GetAxis(engine, TouchInput.Vertical);
            // Throttle waits for the gear change; brake and reverse still pass.
            if (changingGear) motorInput = Math.Clamp(motorInput, -1f, 0f);
            steerInput = tilt == 1
                ? TouchInput.Acceleration(engine).X * 2f
                : TouchInput.GetAxis(engine, TouchInput.Horizontal);
        }

        // A bike the physics has settled exactly at rest counts as rolling backwards: otherwise the
        // brake held at a standstill would hold it there for ever (its wheels rest at exactly zero).
        var velocity = body.Velocity;
        reversing = motorInput < 0 && (Transform.InverseTransformDirection(velocity).Z < 0 || velocity == Vector3.Zero);
    }

    /// <summary>Steers the front wheel, updates the motor speed and sets the rear wheel's drive torque.</summary>
    private new void Engine()
    {
        if (!oyunaktif) return;
        var front = FrontWheelCollider!;
        var rear = RearWheelCollider!;

        var t = Clamp01(Speed / highSpeedSteerAngleAtSpeed);
        SteerAngle = defsteerAngle + (highSpeedSteerAngle - defsteerAngle) * t;
        front.SteerAngle = SteerAngle * steerInput;

        // The two wheel speeds are added before the absolute value is taken.
        EngineRPM = Clamp((MathF.Abs(front.Rpm + rear.Rpm) * gearShiftRate + MinEngineRPM) / (currentGear + 1), MinEngineRPM, MaxEngineRPM);

        if (Speed > maxSpeed)
        {
            rear.MotorTorque = 0;
        }
        else if (!reversing && !changingGear)
        {
            rear.MotorTorque = EngineTorque * Math.Clamp(motorInput, 0f, 1f) * engineTorqueCurve[currentGear].Evaluate(Speed);
        }
        // Otherwise (reversing, or changing gear) the drive torque stays as last set.

        if (reversing) rear.MotorTorque = Speed < ReverseTopSpeed ? EngineTorque * motorInput / 5f : 0f;
    }

    /// <summary>Sets both wheels' brake torques: idle drag, braking by input, or released.</summary>
    public void Braking()
    {
        var front = FrontWheelCollider!;
        var rear = RearWheelCollider!;
        if (MathF.Abs(motorInput) <= 0.05f)
        {
            brakingNow = false;
            front.BrakeTorque = Brake / 25f;
            rear.BrakeTorque = Brake / 25f;
        }
        else if (motorInput < 0 && !reversing)
        {
            brakingNow = true;
            front.BrakeTorque = Brake * MathF.Abs(motorInput) / 5f;
            rear.BrakeTorque = Brake * MathF.Abs(motorInput);
        }
        else if (reversing && Speed > ReverseHoldSpeed)
        {
            // Rolling backwards faster than the slow reverse goes: down a hill the brake was held on,
            // facing up it. The brakes hold the speed instead of letting the bike run away, growing
            // with the excess so that they hold it smoothly rather than locking the wheel.
            var hold = Clamp01((Speed - ReverseHoldSpeed) / ReverseHoldBand) * MathF.Abs(motorInput);
            brakingNow = true;
            front.BrakeTorque = Brake * hold / 5f;
            rear.BrakeTorque = Brake * hold;
        }
        else
        {
            brakingNow = false;
            front.BrakeTorque = 0;
            rear.BrakeTorque = 0;
        }
    }

    /// <summary>Starts an up-shift when the motor speed nears its top, or a down-shift walk when it nears idle.</summary>
    public void ShiftGears()
    {
        if (currentGear < totalGears - 1 && !changingGear && EngineRPM > MaxEngineRPM - 500f && RearWheelCollider!.Rpm >= 0)
        {
            StartRoutine(nameof(ChangingGear), currentGear + 1);
        }

        if (currentGear >= 1 && EngineRPM < MinEngineRPM + 500f && !changingGear)
        {
            // Every entry below the speed starts a change; they all end together after the wait and
            // in the order started, so the highest such index is the gear that remains.
            for (var i = 0; i < gearSpeed.Length; i++)
            {
                if (Speed > gearSpeed[i]) StartRoutine(nameof(ChangingGear), i);
            }
        }
    }

    /// <summary>Step routine of a gear change: half a second without throttle, then the new gear.</summary>
    private IEnumerator ChangingGear(int gear)
    {
        changingGear = true;
        yield return GearChangeWait;
        changingGear = false;
        currentGear = gear;
    }

    // ---- body set-up, shared with the run's start ----

    /// <summary>Takes the bike root's own rigid body into <see cref="rigid"/>.</summary>
    internal void TakeRigidBody() => rigid = GetComponent<Rigidbody>();

    /// <summary>
    /// The body set-up of a run's start: roll locked, centre of mass from the marker (scaled by the
    /// root's scale), at most 2 rad/s of turning, gravity on, the steering lock remembered.
    /// </summary>
    internal void SetUpBody()
    {
        var body = rigid!;
        body.Constraints = RigidbodyConstraints.FreezeRotationZ;
        body.CenterOfMass = COM!.LocalPosition * Transform.LocalScale;
        body.MaxAngularVelocity = 2f;
        body.UseGravity = true;
        defsteerAngle = SteerAngle;
    }

    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    private static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : float.IsNaN(v) ? 0 : v;
}
