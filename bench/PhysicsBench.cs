using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velna.Bench;

/// <summary>
/// Physics figures: the cost of one fixed step of our world (a two-wheel body driving over ground
/// among 20 obstacles), the same bodies and shapes stepped in a bare Jitter2 world in the same run,
/// and the bytes allocated per steady step. Prints <c>name value unit</c> lines.
/// </summary>
public static class PhysicsBench
{
    private const int Warmup = 500;
    private const int Samples = 3000;
    private const float FixedStep = 0.02f;

    /// <summary>Runs the physics figures and prints them.</summary>
    public static void Run()
    {
        var testRide = Path.Combine(Measure.ContentRoot, "scenes", "TestRide.json");
        using var engine = Measure.ContentEngine();
        Vehicle? vehicle = null;
        if (File.Exists(testRide))
        {
            // The bike's test ride, as the game runs it: whole frames with the bike circling under
            // part throttle, the physics step timed inside.
            engine.Scenes.LoadNow("TestRide");
            engine.Input.OverrideAxis(Velna.Platform.Input.InputState.Vertical, 0.6f);
            engine.Input.OverrideAxis(Velna.Platform.Input.InputState.Horizontal, 0.5f);
            for (var i = 0; i < Warmup; i++) engine.Frame(FixedStep);
        }
        else
        {
            engine.GetOrAddSystem<PhysicsWorld>();
            vehicle = BuildScene(engine);
            for (var i = 0; i < Warmup; i++) StepOurs(engine, vehicle, i);
        }
        var world = engine.GetOrAddSystem<PhysicsWorld>();
        using var bare = new World();
        Mirror(world, bare);
        var h = FixedStep / world.StepsPerFixedStep;
        // Warm up both for a while of wall time, so that the JIT has finished optimising the hot
        // paths (tiered compilation) before anything is measured.
        var warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 2;
        for (var i = 0; i < Warmup || Stopwatch.GetTimestamp() < warmUntil; i++)
        {
            StepOurs(engine, vehicle, i);
            for (var k = 0; k < world.StepsPerFixedStep; k++) bare.Step(h, false);
        }

        // Alternate the two so that both see the same machine state; keep each list separate.
        var ours = new double[Samples];
        var theirs = new double[Samples];
        var ticksToUs = 1e6 / Stopwatch.Frequency;
        for (var i = 0; i < Samples; i++)
        {
            ours[i] = StepOurs(engine, vehicle, i) * ticksToUs;
            var t1 = Stopwatch.GetTimestamp();
            for (var k = 0; k < world.StepsPerFixedStep; k++) bare.Step(h, false);
            theirs[i] = (Stopwatch.GetTimestamp() - t1) * ticksToUs;
        }

        const int allocSteps = 2000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < allocSteps; i++)
        {
            if (vehicle != null) Drive(vehicle, i);
            world.FixedStepForBench(FixedStep);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        if (vehicle != null && (!vehicle.Front.IsGrounded || vehicle.Body.Transform.Position.Length() > 28))
            Console.Error.WriteLine($"physics bench: the vehicle left its circle ({vehicle.Body.Transform.Position}); figures are not comparable");
        var oursMedian = Measure.Median(ours);
        var bareMedian = Measure.Median(theirs);
        Measure.Print("physics_step_us", oursMedian, "us");
        Measure.Print("physics_bare_jitter_step_us", bareMedian, "us");
        Measure.Print("physics_overhead_ratio", oursMedian / bareMedian, "ratio");
        Measure.Print("alloc_bytes_per_step", (double)allocated / allocSteps, "bytes");
    }

    /// <summary>One fixed step of ours; returns its duration in stopwatch ticks.</summary>
    private static long StepOurs(Engine engine, Vehicle? vehicle, int i)
    {
        var world = engine.GetOrAddSystem<PhysicsWorld>();
        if (vehicle == null)
        {
            engine.Frame(FixedStep);
            return world.LastStepTicks;
        }
        Drive(vehicle, i);
        var t0 = Stopwatch.GetTimestamp();
        world.FixedStepForBench(FixedStep);
        return Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>
    /// The same bodies and shapes as our world, in a bare Jitter2 world stepped the same way. Moving
    /// bodies keep their velocities and float without gravity so that they stay awake, as ours are.
    /// </summary>
    private static void Mirror(PhysicsWorld ours, World bare)
    {
        bare.SolveMode = SolveMode.Deterministic;
        bare.SubstepCount = ours.Substeps;
        bare.Gravity = new JVector(0, -9.81f, 0);
        foreach (var src in ours.Jitter.RigidBodies)
        {
            if (src == ours.Jitter.NullBody) continue;
            var b = bare.CreateRigidBody();
            if (src.MotionType != MotionType.Dynamic) b.MotionType = src.MotionType;
            b.Position = src.Position;
            b.Orientation = src.Orientation;
            var shapes = new List<RigidBodyShape>();
            foreach (var s in src.Shapes)
            {
                var copy = Copy(s);
                if (copy != null) shapes.Add(copy);
            }
            if (shapes.Count > 0) b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            if (src.MotionType == MotionType.Dynamic)
            {
                b.SetMassInertia(src.InverseInertia, 1f / src.Mass, setAsInverse: true);
                b.AffectedByGravity = false;
                b.Velocity = src.Velocity.LengthSquared() > 0.01f ? src.Velocity : new JVector(0, 0, 3);
                b.AngularVelocity = src.AngularVelocity;
            }
        }
    }

    private static RigidBodyShape? Copy(RigidBodyShape s) => s switch
    {
        TransformedShape t => Copy(t.OriginalShape) is { } inner ? new TransformedShape(inner, t.Translation, t.Transformation) : null,
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        TriangleShape tr => new TriangleShape(tr.Mesh, tr.Index),
        _ => null,
    };

    private sealed class Vehicle
    {
        public required PhysicsWheel Front, Rear;
        public required Rigidbody Body;
    }

    private static void Drive(Vehicle v, int step)
    {
        // Round and round at about 8 m/s on a circle of some 10 m, so the body stays awake and on
        // the ground among the obstacles.
        var speed = v.Body.Velocity.Length();
        v.Rear.MotorTorque = Math.Clamp((8 - speed) * 60, 0, 150);
        v.Front.SteerAngle = 7 + MathF.Sin(step * 0.01f);
        // What the bike does every step: remove roll through the placement, restate the centre of mass.
        var t = v.Body.Transform;
        var e = t.EulerAngles;
        t.EulerAngles = new Vector3(e.X, e.Y, 0);
        v.Body.CenterOfMass = new Vector3(0, -0.1f, 0);
    }

    private static Vehicle BuildScene(Engine engine)
    {
        var ground = engine.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        for (var i = 0; i < 20; i++)
        {
            var o = engine.CreateObject("Obstacle" + i);
            o.Transform.Position = ObstaclePosition(i);
            o.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        }

        var root = engine.CreateObject("Vehicle");
        root.Transform.Position = new Vector3(0, 0.45f, 0);
        root.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 1.6f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 150;
        rb.Constraints = RigidbodyConstraints.FreezeRotationZ;
        return new Vehicle { Front = Wheel(engine, root, 0.6f), Rear = Wheel(engine, root, -0.6f), Body = rb };
    }

    private static PhysicsWheel Wheel(Engine engine, SceneObject root, float z)
    {
        var o = engine.CreateObject("wheel", root.Transform);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        var w = o.AddComponent<PhysicsWheel>();
        w.Radius = 0.35f;
        w.SuspensionDistance = 0.2f;
        w.Spring = 20000;
        w.Damper = 2500;
        w.Mass = 15;
        return w;
    }

    // Obstacles on a ring around the vehicle's circle, so the step cost stays steady.
    private static Vector3 ObstaclePosition(int i)
    {
        var a = i * MathF.Tau / 20;
        return new Vector3(MathF.Cos(a) * 30, 1, MathF.Sin(a) * 30);
    }
}
