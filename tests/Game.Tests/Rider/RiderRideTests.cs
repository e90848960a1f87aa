using System.Numerics;
using Velna.Game.Tests.Bike;
using Velna.Platform.Animation;

namespace Velna.Game.Tests.Rider;

/// <summary>The shipped rider on a real headless ride: feet on the pedals and hands on the grips every frame.</summary>
[Collection(PhysicsCollection.Name)]
public sealed class RiderRideTests
{
    private sealed class Figure(BikeRide ride)
    {
        private readonly Transform _rider = ride.Rider.Transform.FindPath("chassis/Rider")!;

        public Humanoid Humanoid => _rider.SceneObject.GetComponent<Humanoid>()!;

        public RiderPose Pose => _rider.SceneObject.GetComponent<RiderPose>()!;

        public Transform PedalL => ride.Rider.Transform.FindPath("chassis/crank/pedalEndL")!;

        public Transform PedalR => ride.Rider.Transform.FindPath("chassis/crank/pedalEndR")!;

        public Transform GripL => ride.Rider.Transform.FindPath("chassis/Rider/direkston/gripL")!;

        public Transform GripR => ride.Rider.Transform.FindPath("chassis/Rider/direkston/gripR")!;

        public Transform StandingFoot => _rider.Find("standingFoot")!;

        public float Foot(HumanBone foot, Transform goal) => Vector3.Distance(Humanoid.Bone(foot)!.Position, goal.Position);

        /// <summary>The worst foot, hand distances this frame (the left foot skipped while it stands on the ground).</summary>
        public (float Feet, float Hands) Gaps(bool leftFootDown)
        {
            var feet = Foot(HumanBone.RightFoot, PedalR);
            if (!leftFootDown) feet = MathF.Max(feet, Foot(HumanBone.LeftFoot, PedalL));
            var hands = MathF.Max(Vector3.Distance(Humanoid.Bone(HumanBone.LeftHand)!.Position, GripL.Position),
                Vector3.Distance(Humanoid.Bone(HumanBone.RightHand)!.Position, GripR.Position));
            return (feet, hands);
        }
    }

    private static void RideChecking(BikeRide ride, Figure f, float seconds, Func<bool> leftFootDown, ref float worstFeet, ref float worstHands)
    {
        for (var t = 0f; t < seconds; t += BikeRide.Frame)
        {
            ride.Step();
            var (feet, hands) = f.Gaps(leftFootDown());
            worstFeet = MathF.Max(worstFeet, feet);
            worstHands = MathF.Max(worstHands, hands);
        }
    }

    [Fact]
    public void Feet_stay_on_the_pedals_and_hands_on_the_grips_at_rest_at_30_kmh_and_in_a_full_steer_turn()
    {
        using var ride = new BikeRide(BikeRide.FlatGround, new Vector3(0, 0.1f, 0));
        var f = new Figure(ride);
        float feet = 0, hands = 0;

        // At rest the rider stands with the left foot down: the right foot stays on its pedal.
        RideChecking(ride, f, 2, () => true, ref feet, ref hands);
        // Standing with the bar turned to full lock either way (the widest turn there is).
        ride.Hold(0, 1);
        RideChecking(ride, f, 1, () => true, ref feet, ref hands);
        var standingLock = MathF.Abs(ride.Front.SteerAngle);
        ride.Hold(0, -1);
        RideChecking(ride, f, 1, () => true, ref feet, ref hands);
        ride.Hold(0, 0);
        RideChecking(ride, f, 1, () => true, ref feet, ref hands);
        Assert.True(f.Pose.Standing > 0.999f, $"standing {f.Pose.Standing}");
        Assert.True(f.Foot(HumanBone.LeftFoot, f.StandingFoot) < 0.01f, $"left foot {f.Foot(HumanBone.LeftFoot, f.StandingFoot):F4} m from its place on the ground");
        Assert.True(feet < 0.01f && hands < 0.02f, $"at rest: feet {feet:F4} m, hands {hands:F4} m (lock {standingLock:F1}°)");
        Assert.True(standingLock > 10, $"the bar turned {standingLock:F1}° at rest");

        // Up to 30 km/h; once the foot is back on its pedal every frame counts.
        ride.Hold(1);
        var up = ride.RideUntil(() => ride.Rider.Speed >= 30, 20);
        Assert.NotNull(up);
        Assert.True(f.Pose.Standing == 0);
        // Pedalling under throttle, the loop's cadence from the road speed (0.05 a second per km/h).
        var anim = f.Humanoid.GetComponent<Animator>()!;
        Assert.Equal(1, anim.GetFloat(RiderPose.PedalWeight));
        Assert.Equal(0, anim.GetFloat(RiderPose.CoastWeight));
        Assert.Equal(ride.Rider.Speed * 0.05f, anim.GetFloat(RiderPose.Cadence), 3);
        feet = hands = 0;
        RideChecking(ride, f, 3, () => false, ref feet, ref hands);
        Assert.True(feet < 0.01f && hands < 0.02f, $"at 30 km/h: feet {feet:F4} m, hands {hands:F4} m");

        // Full steer while pedalling.
        ride.Hold(1, 1);
        RideChecking(ride, f, 4, () => false, ref feet, ref hands);
        ride.Hold(0.3f, -1);
        RideChecking(ride, f, 4, () => false, ref feet, ref hands);
        // Coasting straight down to a slow roll, then with the bar turned fully the other way: the
        // largest steer angle while moving (the lock narrows with speed).
        ride.Hold(0, 0);
        for (var t = 0f; ride.Rider.Speed >= 20; t += 0.1f)
        {
            Assert.True(t < 12, $"still at {ride.Rider.Speed:F1} km/h after 12 s of coasting");
            RideChecking(ride, f, 0.1f, () => false, ref feet, ref hands);
        }
        ride.Hold(0, 1);
        RideChecking(ride, f, 1, () => f.Pose.Standing > 0, ref feet, ref hands);
        Assert.True(ride.Rider.Speed > 5, $"stopped: {ride.Rider.Speed:F1} km/h");
        Assert.Equal(1, anim.GetFloat(RiderPose.CoastWeight) + anim.GetFloat(RiderPose.StandWeight), 4);
        Assert.Equal(0, anim.GetFloat(RiderPose.PedalWeight));
        // The bar at the full lock for this speed (a bicycle's lock: about 15 degrees at 11 km/h).
        Assert.True(MathF.Abs(ride.Front.SteerAngle) > 0.99f * ride.Rider.SteerAngle && ride.Rider.SteerAngle > 10,
            $"steer {ride.Front.SteerAngle}, lock {ride.Rider.SteerAngle} at {ride.Rider.Speed:F1} km/h");
        Assert.True(feet < 0.01f && hands < 0.02f, $"turning: feet {feet:F4} m, hands {hands:F4} m");
    }

    [Fact]
    public void The_shipped_rider_pins_its_feet_to_the_pedal_ends_and_its_hands_to_the_grips_on_every_bike_model()
    {
        using var ride = new BikeRide(BikeRide.FlatGround, new Vector3(0, 0.1f, 0));
        var bike = ride.Rider.Transform;
        var rider = bike.FindPath("chassis/Rider")!.SceneObject;
        var ik = rider.GetComponent<EditorIK>()!;
        Assert.True(ik.enabledIK);
        Assert.Same(bike.FindPath("chassis/crank/pedalEndL")!.SceneObject, ik.leftFootIKGoal);
        Assert.Same(bike.FindPath("chassis/crank/pedalEndR")!.SceneObject, ik.rightFootIKGoal);
        Assert.Same(rider.Transform.FindPath("direkston/hand_left")!.SceneObject, ik.leftHandIKGoal);
        Assert.Same(rider.Transform.FindPath("direkston/hand_right")!.SceneObject, ik.rightHandIKGoal);
        Assert.Equal([1f, 1f, 1f, 1f], new[] { ik.leftFootPositionWeight, ik.rightFootPositionWeight, ik.leftHandPositionWeight, ik.rightHandPositionWeight });
        Assert.Same(ik.leftHandIKGoal!.Transform, rider.GetComponent<handcontroller>()!.LefthandTarget);
        Assert.Same(rider.GetComponent<Animator>(), ik.animator);
        // No sphere was made: every goal comes from the scene.
        Assert.DoesNotContain(ride.Engine.AllObjects, o => o.Name.EndsWith("Goal", StringComparison.Ordinal));
        // One rider for the four models: it sits under the chassis beside them, not inside one.
        var models = new[] { "bike1", "bike2", "bike3", "bike4" }.Select(m => bike.FindPath("chassis/" + m)).ToList();
        Assert.All(models, m => Assert.NotNull(m));
        Assert.Same(bike.FindPath("chassis"), rider.Transform.Parent);
        // Every model's saddle is where the rider sits.
        Assert.All(models, m => Assert.Equal(1.02f, m!.Find("seat")!.LocalPosition.Y, 3));
    }
}
