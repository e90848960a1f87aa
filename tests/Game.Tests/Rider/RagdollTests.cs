using System.Numerics;
using Velna.Game.Tests.Bike;
using Velna.Platform.Animation;
using Xunit.Abstractions;

namespace Velna.Game.Tests.Rider;

/// <summary>Holds the ragdoll template for a test scene, as a level's bike does.</summary>
public sealed class RagdollHolder : Behaviour
{
    /// <summary>The template.</summary>
    public SceneObject? adamragdoll;
}

[Collection(PhysicsCollection.Name)]
public sealed class RagdollTests(ITestOutputHelper output)
{
    private const string Holder = """
        { "name": "Holder", "components": [ { "type": "RagdollHolder", "adamragdoll": { "prefab": "adamragdoll" } } ] },
        """;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Rides at <paramref name="kmh"/>, then leaves the ragdoll where the bike is and freezes the bike, as a lost run does.</summary>
    private static (BikeRide Ride, Ragdoll Ragdoll) Crash(float kmh)
    {
        var ride = new BikeRide(BikeRide.FlatGround + Holder, new Vector3(0, 0.1f, 0));
        ride.Step(20);
        var forward = ride.Rider.Transform.Forward * (kmh / 3.6f);
        ride.Body.Velocity = forward;
        ride.Step();
        ride.Body.Velocity = forward;
        var template = ride.Engine.FindFirst<RagdollHolder>()!.adamragdoll!;
        var copy = ride.Engine.Instantiate(template, ride.Rider.Transform.Position, Quaternion.Identity);
        ride.Body.UseGravity = false;
        ride.Rider.chassis!.SetActive(false);
        ride.Body.Velocity = Vector3.Zero;
        return (ride, copy.GetComponent<Ragdoll>()!);
    }

    [Fact]
    public void After_a_crash_at_50_kmh_the_ragdoll_tumbles_on_holds_its_joints_and_comes_to_rest_within_5_s()
    {
        var (ride, ragdoll) = Crash(50);
        using var _ = ride;
        var joints = ragdoll.SceneObject.GetComponentsInChildren<Joint>();
        Assert.Equal(11, joints.Count);
        Assert.Equal(12, ride.Engine.FindAll<Rigidbody>().Count(r => r.Transform.Parent == ragdoll.Transform));
        Assert.Equal(50 / 3.6f, ragdoll.StartVelocity.Length(), 1);

        ride.Step();
        Assert.Equal(12, ragdoll.Bodies.Count);
        Assert.All(joints, j => Assert.True(j.IsJoined, j.Name));
        // It took the rider's pose: the hips where the rider's were, moving on at the bike's speed.
        var hips = ragdoll.Bodies.Single(b => b.Name == "Hips");
        Assert.True(hips.Velocity.Z > 10, $"hips moving at {hips.Velocity}");

        float worst = 0;
        float? restAt = null;
        for (var t = 0f; t < 6; t += BikeRide.Frame)
        {
            ride.Step();
            foreach (var j in joints)
            {
                worst = MathF.Max(worst, j.Separation);
                // Knees and elbows bend only their own way, from straight to the most bend (a few degrees of give).
                if (j is HingeJoint h) Assert.InRange(h.Angle, h.limits.X - 8, h.limits.Y + 8);
            }
            foreach (var b in ragdoll.Bodies)
            {
                Assert.True(Finite(b.Position) && Finite(b.Velocity) && Finite(b.AngularVelocity), $"{b.Name} went non-finite at {t:F2} s");
            }
            if (restAt == null && ragdoll.IsAtRest()) restAt = t;
            if (restAt != null && !ragdoll.IsAtRest(0.1f, 0.3f)) restAt = null;
        }
        output.WriteLine($"worst joint separation {worst * 1000:F1} mm, at rest from {restAt:F2} s");
        Assert.True(worst <= 0.02f, $"a joint separated by {worst:F4} m");
        Assert.True(restAt is < 5, $"at rest from {restAt?.ToString("F2") ?? "never"} s");
        // It lies on the ground, not under it and not left in the air.
        Assert.All(ragdoll.Bodies, b => Assert.InRange(b.Position.Y, -0.05f, 0.6f));
        Assert.True(hips.Position.Z > 2, $"it slid on from the crash: hips at {hips.Position}");
    }

    // When a tumbling ragdoll comes to rest is chaotic: moving the bike's start by a tenth of a
    // millimetre moves it by a second or more (seen from 2.3 to 6.3 s). So the crash is ridden from
    // a few starts, and every one must settle.
    [Theory]
    [InlineData(0f)]
    [InlineData(1e-4f)]
    [InlineData(-1e-4f)]
    [InlineData(1e-3f)]
    public void In_level_1_a_crash_into_a_crate_at_50_kmh_leaves_a_ragdoll_that_holds_together_and_settles(float dz)
    {
        using var run = new Velna.Game.Tests.Run.LevelRun("1", autopilot: false);
        var r = run.Rider;
        r.Transform.Position = new Vector3(1.6f, 0.05f, 45 + dz);
        var body = r.rigid!;
        var v = r.Transform.Forward * (50 / 3.6f);
        Assert.NotNull(run.Until(() =>
        {
            if (r.oyunaktif) body.Velocity = new Vector3(v.X, body.Velocity.Y, v.Z);
            return !r.oyunaktif;
        }, 5));
        run.Step();
        var ragdoll = run.Engine.FindActiveObject("adamragdoll(Clone)")!.GetComponent<Ragdoll>()!;
        // It left with the bike's speed at the crash (the crate took some of it).
        Assert.InRange(ragdoll.StartVelocity.Length(), 3, 15);
        var joints = ragdoll.SceneObject.GetComponentsInChildren<Joint>();
        float worst = 0;
        float? restAt = null;
        for (var t = 0f; t < 10; t += Velna.Game.Tests.Run.LevelRun.Frame)
        {
            run.Step();
            foreach (var j in joints) worst = MathF.Max(worst, j.Separation);
            Assert.All(ragdoll.Bodies, b => Assert.True(Finite(b.Position) && Finite(b.Velocity), $"{b.Name} went non-finite"));
            if (restAt == null && ragdoll.IsAtRest()) restAt = t;
            if (restAt != null && !ragdoll.IsAtRest(0.1f, 0.3f)) restAt = null;
        }
        output.WriteLine($"level 1: start {ragdoll.StartVelocity.Length():F1} m/s, worst joint separation {worst * 1000:F1} mm, at rest from {restAt:F2} s");
        Assert.True(worst <= 0.02f, $"a joint separated by {worst:F4} m");
        Assert.True(restAt is < 8, $"at rest from {restAt?.ToString("F2") ?? "never"} s");
    }
}
