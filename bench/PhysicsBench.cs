using System.Diagnostics;
using System.Numerics;

namespace Velna.Bench;

/// <summary>
/// Physics figures of the test ride with the bike riding on its wheels (gravity on, the wheels'
/// ray casts, contacts with the ground): our fixed step against a bare Jitter2 world doing the same
/// work in the same run, against a bare world with plain wheels, the same ride with 1,000 extra
/// static props, and the bytes allocated per steady step. Prints <c>name value unit</c> lines.
/// </summary>
/// <remarks>
/// The bare worlds hold copies of the same bodies and shapes with the same gravity, damping and mass,
/// and at the start of each of our steps every moving body is put where ours is (pose, velocities,
/// awake or not), so all step the same state: the same bodies awake, the same contacts, the same rays.
/// They take turns with ours to step first after the game's frame code (<see cref="BareWorldSync"/>).
/// The fair one's wheels run our wheels' own arithmetic (<see cref="WheelModel"/>) on numbers read
/// from its Jitter bodies, so the ratio to it is what our engine adds around Jitter2 and the wheel
/// model (components, transforms, cast filters, state syncing, hooks); the plain one's wheels do a
/// third of that arithmetic. The bench checks that the scene loaded, that the bike rode on its
/// wheels, that nothing fell out of the world, that all worlds had the same number of awake bodies
/// in every step and that the fair one's wheels gave the impulses ours gave; otherwise it prints no
/// figure and fails.
/// </remarks>
public static class PhysicsBench
{
    private const int Samples = 3000;

    /// <summary>The scaling case: this many static props beside the ride.</summary>
    public const int ExtraStatics = 1000;

    /// <summary>Runs the physics figures and prints them.</summary>
    public static void Run()
    {
        using var plain = RideCase.Open("TestRide", 0, withPlainWheels: true);
        using var crowded = RideCase.Open("TestRide", ExtraStatics, withPlainWheels: false);

        // Warm up for a while of wall time, so that the JIT has finished optimising the hot paths
        // (tiered compilation) before anything is measured.
        var warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 2;
        for (var i = 0; i < 400 || Stopwatch.GetTimestamp() < warmUntil; i++)
        {
            plain.StepOurs();
            plain.StepBare();
            plain.StepPlain();
            crowded.StepOurs();
            crowded.StepBare();
        }
        plain.StartCounting();
        crowded.StartCounting();

        // Interleaved, so that all four see the same machine state; each list kept apart.
        var ours = new double[Samples];
        var bare = new double[Samples];
        var plainWheels = new double[Samples];
        var oursCrowded = new double[Samples];
        var bareCrowded = new double[Samples];
        for (var i = 0; i < Samples; i++)
        {
            ours[i] = plain.StepOurs();
            bare[i] = plain.StepBare();
            plainWheels[i] = plain.StepPlain();
            oursCrowded[i] = crowded.StepOurs();
            bareCrowded[i] = crowded.StepBare();
        }
        plain.CheckRide();
        crowded.CheckRide();

        const int allocSteps = 2000;
        var allocated = plain.AllocatedPerStep(allocSteps);

        var oursMedian = Measure.Median(ours);
        var bareMedian = Measure.Median(bare);
        var plainMedian = Measure.Median(plainWheels);
        var crowdedMedian = Measure.Median(oursCrowded);
        Measure.Print("physics_step_us", oursMedian, "us");
        Measure.Print("physics_bare_jitter_step_us", bareMedian, "us");
        Measure.Print("physics_overhead_ratio", oursMedian / bareMedian, "ratio");
        // Tiny by design (zero when both do the same arithmetic on the same numbers): not rounded away.
        Console.WriteLine(FormattableString.Invariant($"physics_wheel_difference {plain.WheelDifference:G3} ratio"));
        Measure.Print("physics_plain_wheel_step_us", plainMedian, "us");
        Measure.Print("physics_plain_wheel_ratio", oursMedian / plainMedian, "ratio");
        Measure.Print("physics_awake_bodies", plain.AwakeBodies, "bodies");
        Measure.Print("physics_ride_speed_mps", plain.MeanSpeed, "m/s");
        Measure.Print("physics_bike_contact_pairs", plain.MeanContacts, "pairs");
        Measure.Print("physics_step_1000_statics_us", crowdedMedian, "us");
        Measure.Print("physics_bare_jitter_step_1000_statics_us", Measure.Median(bareCrowded), "us");
        Measure.Print("physics_statics_step_ratio", crowdedMedian / oursMedian, "ratio");
        Measure.Print("alloc_bytes_per_step", allocated, "bytes");
    }
}

/// <summary>
/// One ride of the bike in a scene, in our engine, with its bare Jitter2 mirrors (one with our wheel
/// model, and if asked one with plain wheels). The bike circles the open field at a steady speed,
/// steered through the input axes.
/// </summary>
internal sealed class RideCase : IDisposable
{
    private const float FixedStep = 0.02f;
    private readonly string _name;
    private readonly Engine _engine;
    private readonly PhysicsWorld _world;
    private readonly Rigidbody _bike;
    private readonly PhysicsWheel[] _wheels;
    private readonly BareWorld _bare;
    private readonly BareWorld? _plain;
    private readonly BareWorldSync _sync;
    private readonly float _floor;
    private readonly CirclePilot _pilot;

    private bool _counting;
    private int _steps, _groundedSteps, _awakeMismatches;
    private double _wheelDifference, _wheelSize;
    private string? _firstMismatch;
    private double _distance;
    private long _contacts;
    private Vector3 _last;

    private RideCase(string name, Engine engine, PhysicsWorld world, Rigidbody bike, PhysicsWheel[] wheels, float floor, CirclePilot pilot,
        bool withPlainWheels)
    {
        _pilot = pilot;
        _name = name;
        _engine = engine;
        _world = world;
        _bike = bike;
        _wheels = wheels;
        _floor = floor;
        _bare = new BareWorld(world, wheels, BareWheels.Model);
        _plain = withPlainWheels ? new BareWorld(world, wheels, BareWheels.Plain) : null;
        _sync = engine.AddSystem(_plain == null ? new BareWorldSync(world, _bare) : new BareWorldSync(world, _bare, _plain));
        _last = bike.Position;
    }

    /// <summary>Awake moving bodies in our world at the end of the run.</summary>
    public int AwakeBodies => BareWorld.CountAwake(_world.Jitter);

    /// <summary>Mean number of shape pairs in contact with the bike's body per counted step.</summary>
    public double MeanContacts => _steps == 0 ? 0 : (double)_contacts / _steps;

    /// <summary>
    /// How far the fair bare world's wheel impulses, wheel spin and body velocities lay from ours over
    /// the counted steps: summed differences over the summed sizes of ours.
    /// </summary>
    public double WheelDifference => _wheelSize > 0 ? _wheelDifference / _wheelSize : double.NaN;

    /// <summary>The bike's mean speed over the counted steps, m/s.</summary>
    public double MeanSpeed => _steps == 0 ? 0 : _distance / (_steps * FixedStep);

    /// <summary>
    /// Loads <paramref name="scene"/> with <paramref name="extraStatics"/> static props beside the ride
    /// and puts the bike on its way; <paramref name="withPlainWheels"/> adds the plain-wheel mirror.
    /// </summary>
    public static RideCase Open(string scene, int extraStatics, bool withPlainWheels)
    {
        var name = extraStatics == 0 ? scene : $"{scene} with {extraStatics} extra statics";
        var engine = Measure.ContentEngine();
        try
        {
            engine.Scenes.LoadNow(scene);
        }
        catch (Velna.Platform.Scenes.SceneLoadException ex)
        {
            engine.Dispose();
            throw new BenchCheckFailed($"scene loaded: '{scene}' failed to load ({string.Join("; ", ex.Problems)})");
        }
        var rider = engine.FindFirst<VelnaRider>();
        var bike = rider?.SceneObject.GetComponent<Rigidbody>();
        var wheels = engine.FindAll<PhysicsWheel>().ToArray();
        Check.That(bike is { IsRegistered: true } && wheels.Length >= 2,
            $"scene loaded: '{scene}' has no bike with a rigid body in the world and two physics wheels");
        var world = engine.GetOrAddSystem<PhysicsWorld>();
        AddProps(engine, extraStatics);

        // The lowest point of the static world: a body below it has fallen out.
        var floor = float.MaxValue;
        foreach (var b in world.Jitter.RigidBodies)
        {
            if (b == world.Jitter.NullBody || b.MotionType != Jitter2.Dynamics.MotionType.Static || b.Shapes.Count == 0) continue;
            foreach (var s in b.Shapes) floor = MathF.Min(floor, s.WorldBoundingBox.Min.Y);
        }
        var pilot = CirclePilot.TestRideField();
        // Ride onto the circle, through the gear changes (each starts one step routine).
        for (var i = 0; i < 1500; i++)
        {
            pilot.Drive(engine.Input, bike!);
            engine.Frame(FixedStep);
        }
        return new RideCase(name, engine, world, bike!, wheels, floor - 1, pilot, withPlainWheels);
    }

    /// <summary>Static props on a grid across the far field, out of the bike's way, as a level's scenery would be.</summary>
    private static void AddProps(Engine engine, int count)
    {
        if (count == 0) return;
        var parent = engine.CreateObject("Props");
        const int across = 40;
        for (var i = 0; i < count; i++)
        {
            var o = engine.CreateObject("Prop" + i, parent.Transform);
            o.Transform.Position = new Vector3(-78 + (i % across) * 4f, 0.5f, 180 + (i / across) * 6f);
            o.Transform.EulerAngles = new Vector3(0, i * 17 % 90, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        }
    }

    /// <summary>From now on the ride is counted for the checks.</summary>
    public void StartCounting()
    {
        _counting = true;
        _steps = _groundedSteps = _awakeMismatches = 0;
        _contacts = 0;
        _distance = 0;
        _last = _bike.Position;
    }

    /// <summary>One frame with exactly one fixed step; returns our physics step's time in microseconds.</summary>
    public double StepOurs()
    {
        var before = _world.FixedStepCount;
        _pilot.Drive(_engine.Input, _bike);
        _engine.Frame(FixedStep);
        while (_world.FixedStepCount == before) _engine.Frame(FixedStep);
        Check.That(_world.FixedStepCount == before + 1, $"one step a frame: {_name} ran {_world.FixedStepCount - before} physics steps in one frame");
        var us = _world.LastStepTicks * 1e6 / Stopwatch.Frequency;
        if (_counting)
        {
            _steps++;
            var grounded = true;
            foreach (var w in _wheels) grounded &= w.IsGrounded;
            if (grounded) _groundedSteps++;
            _contacts += _bike.Host!.Body.Contacts.Count;
            var p = _bike.Position;
            _distance += Vector3.Distance(p, _last);
            _last = p;
        }
        return us;
    }

    /// <summary>
    /// The bare world with our wheel model, from the state our last step started from: stepped now,
    /// or already before ours (every other step); returns its step's time in microseconds. Counted,
    /// its wheels' impulses are compared with ours.
    /// </summary>
    public double StepBare()
    {
        var us = StepMirror(_bare);
        CheckAwake(_bare, "the bare world");
        if (_counting) _bare.CompareWheels(ref _wheelDifference, ref _wheelSize);
        return us;
    }

    /// <summary>The bare world with plain wheels, as <see cref="StepBare"/>; returns its step's time in microseconds.</summary>
    public double StepPlain()
    {
        var plain = _plain ?? throw new InvalidOperationException($"{_name} has no plain-wheel world");
        var us = StepMirror(plain);
        CheckAwake(plain, "the plain-wheel world");
        return us;
    }

    private double StepMirror(BareWorld mirror)
    {
        if (_sync.SteppedBeforeOurs) return mirror.StepTimeUs;
        mirror.TakeWheelSpecs();
        return mirror.Step(FixedStep, _world.StepsPerFixedStep);
    }

    private void CheckAwake(BareWorld bare, string what)
    {
        var ours = BareWorld.CountAwake(_world.Jitter);
        var theirs = bare.Awake;
        if (_counting && ours != theirs)
        {
            _awakeMismatches++;
            _firstMismatch ??= $"{ours} awake in ours, {theirs} in {what}";
        }
    }

    /// <summary>Fails unless the counted ride was a ride: on the wheels, moving, in the world, the same awake bodies in both worlds.</summary>
    public void CheckRide()
    {
        Check.That(_steps > 0, $"ride counted: {_name} counted no step");
        Check.That(_awakeMismatches == 0, $"same awake bodies: {_name} differed in {_awakeMismatches} of {_steps} steps (first: {_firstMismatch})");
        Check.That(AwakeBodies >= 1, $"bike awake: {_name} ended with no awake body");
        Check.That(MeanSpeed >= 3, $"bike rode: {_name} moved at {MeanSpeed:0.00} m/s on average, below 3 m/s");
        // Our wheel model fed from bare Jitter bodies gave what our wheels gave: the same work.
        Check.That(WheelDifference <= 1e-6, $"same wheel work: {_name}'s bare wheels differed from ours by {WheelDifference:G3} of their size over the ride");
        Check.That(_groundedSteps >= _steps * 0.9, $"bike on its wheels: {_name} had every wheel on the ground in only {_groundedSteps} of {_steps} steps");
        foreach (var b in _world.Jitter.RigidBodies)
        {
            if (b.MotionType != Jitter2.Dynamics.MotionType.Dynamic) continue;
            var y = b.Position.Y;
            Check.That(float.IsFinite(y) && y >= _floor, $"nothing fell out of the world: {_name} has a body at height {y:0.0} m, below the lowest ground ({_floor + 1:0.0} m)");
        }
    }

    /// <summary>Managed bytes allocated per steady physics step of the ride, over <paramref name="steps"/> steps.</summary>
    public double AllocatedPerStep(int steps)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++) _world.FixedStepForBench(FixedStep);
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / steps;
    }

    /// <summary>Releases the worlds.</summary>
    public void Dispose()
    {
        _bare.Dispose();
        _plain?.Dispose();
        _engine.Dispose();
    }
}
