using System.Numerics;

namespace Velna.Game.Tests.Bike;

/// <summary>
/// Drawn motion between physics steps: at any frame rate the drawn bike, its visible wheels and the
/// follow camera move on evenly, and the physics does not notice the smoothing.
/// </summary>
[Collection(PhysicsCollection.Name)]
public sealed class SmoothMotionTests
{
    private const string Camera = """
        { "name": "Cam", "components": [ { "type": "Camera" }, { "type": "FollowCamera", "target": "Level/Bike" } ] },
        """;

    private static BikeRide Cruise(bool smoothing)
    {
        // Gliding straight on at a constant 36 km/h with nothing to slow it: every frame of equal
        // length should move the drawn bike by the same amount.
        var ride = BikeRide.InTheAir(ground: Camera);
        ride.Body.Drag = 0;
        ride.Body.AngularDrag = 0;
        ride.Body.Velocity = new Vector3(0, 0, 10);
        ride.Engine.GetOrAddSystem<PhysicsWorld>().InterpolatePoses = smoothing;
        return ride;
    }

    private static float LargestOverSmallest(List<float> steps) => steps.Max() / steps.Min();

    [Theory]
    [InlineData(60)]
    [InlineData(144)] // frames with no physics step at all
    [InlineData(30)]  // frames with one or two steps
    public void The_drawn_bike_its_wheels_and_the_camera_advance_evenly_every_frame(int framesPerSecond)
    {
        using var ride = Cruise(smoothing: true);
        var dt = 1f / framesPerSecond;
        var camera = ride.Engine.FindActiveObject("Cam")!.Transform;
        var wheel = ride.Rider.FrontWheelTransform!;
        for (var i = 0; i < 2 * framesPerSecond; i++) ride.Engine.Frame(dt); // the camera settles behind

        var bikeSteps = new List<float>();
        var wheelSteps = new List<float>();
        var cameraSteps = new List<float>();
        var (bike0, wheel0, camera0) = (ride.Body.Transform.Position, wheel.Position, camera.Position);
        for (var i = 0; i < framesPerSecond; i++)
        {
            ride.Engine.Frame(dt);
            var (bike1, wheel1, camera1) = (ride.Body.Transform.Position, wheel.Position, camera.Position);
            bikeSteps.Add(Vector3.Distance(bike0, bike1));
            wheelSteps.Add(Vector3.Distance(wheel0, wheel1));
            cameraSteps.Add(Vector3.Distance(camera0, camera1));
            (bike0, wheel0, camera0) = (bike1, wheel1, camera1);
        }

        Assert.InRange(bikeSteps.Average(), 10 * dt * 0.99f, 10 * dt * 1.01f);
        Assert.True(LargestOverSmallest(bikeSteps) <= 1.1f, $"bike steps {bikeSteps.Min()}..{bikeSteps.Max()}");
        Assert.True(LargestOverSmallest(wheelSteps) <= 1.1f, $"wheel steps {wheelSteps.Min()}..{wheelSteps.Max()}");
        Assert.True(LargestOverSmallest(cameraSteps) <= 1.1f, $"camera steps {cameraSteps.Min()}..{cameraSteps.Max()}");
    }

    [Fact]
    public void Without_smoothing_the_raw_step_pose_stands_still_one_frame_in_six()
    {
        using var ride = Cruise(smoothing: false);
        for (var i = 0; i < 120; i++) ride.Engine.Frame(1f / 60);
        var steps = new List<float>();
        var before = ride.Body.Transform.Position;
        for (var i = 0; i < 60; i++)
        {
            ride.Engine.Frame(1f / 60);
            steps.Add(Vector3.Distance(before, ride.Body.Transform.Position));
            before = ride.Body.Transform.Position;
        }
        Assert.Equal(10, steps.Count(s => s < 1e-6f));
    }

    [Fact]
    public void A_recorded_ride_ends_in_the_same_physics_state_with_smoothing_on_and_off()
    {
        static (Vector3 Centre, Vector3 Velocity, Vector3 Turning, float Speed, int Gear, float Rpm) Ride(bool smoothing)
        {
            using var ride = new BikeRide(Camera + BikeRide.FlatGround, new Vector3(0, 0.05f, 0), seed: 9);
            ride.Engine.GetOrAddSystem<PhysicsWorld>().InterpolatePoses = smoothing;
            // (seconds, throttle, steer): away, weave, brake, reverse a little, away again; at 60 frames a second.
            (float, float, float)[] script = [(2, 1, 0), (1, 1, 0.6f), (1, 0.7f, -0.8f), (1.5f, -1, 0), (1, -0.6f, 0.3f), (2, 1, -0.2f)];
            foreach (var (seconds, throttle, steer) in script)
            {
                ride.Hold(throttle, steer);
                for (var i = 0; i < seconds * 60; i++) ride.Engine.Frame(1f / 60);
            }
            return (ride.Body.WorldCenterOfMass, ride.Body.Velocity, ride.Body.AngularVelocity, ride.Rider.Speed, ride.Rider.currentGear, ride.Rear.Rpm);
        }
        var on = Ride(smoothing: true);
        var off = Ride(smoothing: false);
        Assert.Equal(off, on);
        Assert.True(on.Centre.Length() > 10);
    }
}
