using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velna.Platform;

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
        using var engine = new Engine(new EngineOptions());
        var world = engine.GetOrAddSystem<PhysicsWorld>();
        var vehicle = BuildScene(engine);

        using var bare = new World();
        BuildBare(bare, world);

        // Alternate the two so that both see the same machine state; keep each list separate.
        var ours = new double[Samples];
        var theirs = new double[Samples];
        var h = FixedStep / world.StepsPerFixedStep;
        for (var i = 0; i < Warmup; i++)
        {
            Drive(vehicle, i);
            world.FixedStepForBench(FixedStep);
            for (var k = 0; k < world.StepsPerFixedStep; k++) bare.Step(h, false);
        }
        var ticksToUs = 1e6 / Stopwatch.Frequency;
        for (var i = 0; i < Samples; i++)
        {
            Drive(vehicle, i);
            var t0 = Stopwatch.GetTimestamp();
            world.FixedStepForBench(FixedStep);
            var t1 = Stopwatch.GetTimestamp();
            for (var k = 0; k < world.StepsPerFixedStep; k++) bare.Step(h, false);
            var t2 = Stopwatch.GetTimestamp();
            ours[i] = (t1 - t0) * ticksToUs;
            theirs[i] = (t2 - t1) * ticksToUs;
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        const int allocSteps = 2000;
        for (var i = 0; i < allocSteps; i++)
        {
            Drive(vehicle, i);
            world.FixedStepForBench(FixedStep);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var oursMedian = Median(ours);
        var bareMedian = Median(theirs);
        Console.WriteLine($"physics_step_us {oursMedian:F1} us");
        Console.WriteLine($"physics_bare_jitter_step_us {bareMedian:F1} us");
        Console.WriteLine($"physics_overhead_ratio {oursMedian / bareMedian:F2} ratio");
        Console.WriteLine($"alloc_bytes_per_step {allocated / allocSteps} bytes");
    }

    private sealed class Vehicle
    {
        public required PhysicsWheel Front, Rear;
    }

    private static void Drive(Vehicle v, int step)
    {
        // Round and round: throttle with a gentle steady turn, so the body stays awake and moving.
        v.Rear.MotorTorque = 120;
        v.Front.SteerAngle = 8 + 4 * MathF.Sin(step * 0.01f);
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
        return new Vehicle { Front = Wheel(engine, root, 0.6f), Rear = Wheel(engine, root, -0.6f) };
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

    // Obstacles on a wide ring, outside the vehicle's circle, so the step cost stays steady.
    private static Vector3 ObstaclePosition(int i)
    {
        var a = i * MathF.Tau / 20;
        return new Vector3(MathF.Cos(a) * 60, 1, MathF.Sin(a) * 60);
    }

    /// <summary>The same bodies and shapes in a bare Jitter2 world, stepped the same way.</summary>
    private static void BuildBare(World bare, PhysicsWorld ours)
    {
        bare.SolveMode = SolveMode.Deterministic;
        bare.SubstepCount = ours.Substeps;
        bare.Gravity = new JVector(0, -9.81f, 0);

        var ground = bare.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.Position = new JVector(0, -0.5f, 0);
        ground.AddShape(new BoxShape(400, 1, 400), MassInertiaUpdateMode.Preserve);
        for (var i = 0; i < 20; i++)
        {
            var o = bare.CreateRigidBody();
            o.MotionType = MotionType.Static;
            var p = ObstaclePosition(i);
            o.Position = new JVector(p.X, p.Y, p.Z);
            o.AddShape(new BoxShape(1, 2, 1), MassInertiaUpdateMode.Preserve);
        }
        // The body glides just above the ground without gravity so it stays awake, as ours does.
        var body = bare.CreateRigidBody();
        body.Position = new JVector(0, 0.45f, 0);
        body.AddShape(new TransformedShape(new BoxShape(0.4f, 0.4f, 1.6f), JVector.Zero), MassInertiaUpdateMode.Update);
        body.SetMassInertia(150);
        body.AffectedByGravity = false;
        body.Velocity = new JVector(0, 0, 3);
        body.AngularVelocity = new JVector(0, 0.1f, 0);
    }

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }
}
