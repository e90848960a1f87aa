using System.Diagnostics;
using System.Numerics;
using Velna.Platform.Animation;

namespace Velna.Bench;

/// <summary>The rider's animation and IK on the test ride, and a physics step with the ragdoll tumbling.</summary>
internal static class RiderBench
{
    /// <summary>Prints ik_pass_us, ik_alloc_bytes_per_frame and ragdoll_step_us.</summary>
    public static void Run()
    {
        IkPass();
        RagdollStep();
    }

    // A frame evaluates the rider's animator once, the animator system's evaluation (EditorIK asks
    // for no second one): the clips' pose, the IK hook of the components (EditorIK's goals and
    // weights, the standing foot) and the four limb solves.
    private static void IkPass()
    {
        using var engine = Measure.ContentEngine();
        engine.Scenes.LoadNow("TestRide");
        var ik = engine.FindFirst<EditorIK>();
        var animator = ik?.animator;
        Check.That(animator != null && animator.GetComponent<Humanoid>() != null, "scene loaded: 'TestRide' has no rider with an animator and a humanoid");
        var bike = engine.FindFirst<VelnaRider>()!.SceneObject.GetComponent<Rigidbody>()!;
        var pilot = CirclePilot.TestRideField();
        for (var i = 0; i < 300; i++)
        {
            pilot.Drive(engine.Input, bike);
            engine.Frame(0.02f);
        }
        var humanoid = animator!.GetComponent<Humanoid>()!;
        var foot = humanoid.Bone(HumanBone.RightFoot)!;
        var pedal = ik!.rightFootIKGoal!.Transform;
        Action pass = () => animator.Update(0.02f);
        var us = Measure.MedianMicroseconds(pass, 2000, 5000);
        var alloc = Measure.AllocatedBytesPerCall(pass, 100, 5000);
        Check.That(Vector3.Distance(foot.Position, pedal.Position) < 0.01f, $"the IK held: the right foot is {Vector3.Distance(foot.Position, pedal.Position):0.000} m from its pedal");
        Measure.Print("ik_pass_us", us, "us");
        Measure.Print("ik_alloc_bytes_per_frame", alloc, "bytes");
    }

    private const string RagdollScene = """
        { "format": 1, "objects": [
          { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [400, 1, 400] } ] },
          { "prefab": "adamragdoll", "name": "Ragdoll", "position": [0, 0.2, 0] }
        ] }
        """;

    // Each round loads the ragdoll anew, throws it forward at 50 km/h with a spin, and times the
    // physics steps of its first second (the tumble, before anything comes to rest).
    private static void RagdollStep()
    {
        const int rounds = 40, steps = 50;
        var times = new List<double>(rounds * steps);
        for (var round = 0; round < rounds + 5; round++)
        {
            using var engine = Measure.ContentEngine();
            engine.Scenes.LoadFromText("RagdollBench", "scenes/RagdollBench.json", RagdollScene);
            engine.Frame(0.02f);
            var ragdoll = engine.FindFirst<Ragdoll>();
            Check.That(ragdoll is { Bodies.Count: > 10 }, "scene loaded: the ragdoll has its bodies");
            foreach (var b in ragdoll!.Bodies)
            {
                b.Velocity = new Vector3(0.5f, 2, 13.9f);
                b.AngularVelocity = new Vector3(4, 1, 0);
            }
            var world = engine.GetSystem<PhysicsWorld>()!;
            for (var i = 0; i < steps; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                world.FixedStepForBench(0.02f);
                // The first rounds warm the JIT up and are not counted.
                if (round >= 5) times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
            var moving = ragdoll.Bodies.Max(b => b.Velocity.Length());
            Check.That(moving > 1 && ragdoll.Bodies.All(b => float.IsFinite(b.Position.Y)), $"the ragdoll tumbled: fastest limb {moving:0.0} m/s after one second");
        }
        Measure.Print("ragdoll_step_us", Measure.Median(times.ToArray()), "us");
    }
}
