using System.Numerics;
using Velna.Platform.Rendering;

namespace Velna.Game.Tests.Bike;

/// <summary>
/// What the ride shows beyond the bike itself, headless: skid marks from a locked or sliding tyre,
/// the brake lamp, the follow camera's view over the rider, and the test ride's solid hills.
/// </summary>
[Collection(PhysicsCollection.Name)]
public sealed class RideLookTests
{
    // The level kit's own player camera, placed by the follow camera's figures.
    private const string PlayerCam = "PlayerCam";

    private static BikeRide AtSpeed(float kmh, string extra = "")
    {
        var ride = new BikeRide(extra + BikeRide.FlatGround, new Vector3(0, 0.05f, 0));
        ride.Seconds(0.5f);
        ride.Hold(1);
        Assert.NotNull(ride.RideUntil(() => ride.Rider.Speed >= kmh, 8));
        return ride;
    }

    private static SkidMarks Marks(PhysicsWheel wheel) => wheel.GetComponent<SkidMarks>()!;

    [Fact]
    public void A_locked_rear_tyre_leaves_marks_that_fade_and_a_rolling_one_leaves_none()
    {
        using var ride = AtSpeed(30);
        ride.Seconds(2);
        Assert.Equal(0, Marks(ride.Rear).SegmentCount);
        Assert.Equal(0, Marks(ride.Front).SegmentCount);

        ride.Hold(-1); // full brake: the rear locks and drags
        ride.Seconds(1);
        var rear = Marks(ride.Rear);
        Assert.True(rear.SegmentCount > 5, $"{rear.SegmentCount} stretches");
        foreach (var s in rear.Segments)
        {
            Assert.InRange(s.A.Y, 0.005f, 0.03f); // on the road, just above it
            Assert.InRange(Vector3.Distance(s.A, s.B), rear.width * 0.99f, rear.width * 1.01f);
        }
        var now = ride.Engine.Time.Time;
        var newest = rear.Segments.ToArray().Max(s => s.Laid);
        Assert.True(rear.Fade(new SkidSegment { Laid = newest }, now) > 0.9f);
        Assert.Equal(0f, rear.Fade(new SkidSegment { Laid = newest }, newest + rear.lifetime));
    }

    [Fact]
    public void A_long_slide_keeps_no_more_marks_than_its_bound()
    {
        using var ride = AtSpeed(20);
        var rear = Marks(ride.Rear);
        rear.Transform.SceneObject.SetActive(false); // fresh ring of a small size
        rear.maxSegments = 8;
        rear.Transform.SceneObject.SetActive(true);
        ride.Hold(-1);
        ride.Seconds(2);
        Assert.InRange(rear.SegmentCount, 1, rear.maxSegments);
    }

    [Fact]
    public void The_brake_lamp_glows_while_the_rider_brakes_and_is_dark_otherwise()
    {
        using var ride = AtSpeed(20);
        var lamp = ride.Engine.FindAll<BrakeLamp>().Single(l => l.SceneObject.ActiveInHierarchy);
        var mesh = lamp.GetComponent<MeshRenderer>()!;
        Assert.False(lamp.IsLit);
        Assert.Equal(Color.Black, mesh.Emission);
        ride.Hold(-1);
        ride.Step(3);
        Assert.True(ride.Rider.brakingNow && lamp.IsLit);
        Assert.Equal(lamp.litColor, mesh.Color);
        Assert.NotEqual(Color.Black, mesh.Emission);
        ride.Hold(0);
        ride.Step(2);
        Assert.False(lamp.IsLit);
    }

    [Fact]
    public void The_follow_camera_looks_over_the_rider_at_the_road_20_m_ahead()
    {
        using var ride = AtSpeed(20);
        ride.Seconds(2);
        var cam = ride.Engine.FindActiveObject(PlayerCam)!;
        var fov = cam.GetComponent<Camera>()!.fieldOfView;
        var t = cam.Transform;
        var bike = ride.Body.Transform;

        // Angle above the view's centre line of a world point, degrees.
        float Elevation(Vector3 p)
        {
            var local = t.InverseTransformPoint(p);
            return MathF.Atan2(local.Y, local.Z) * 180 / MathF.PI;
        }
        var ahead = Elevation(bike.Position + bike.Forward * 20);
        var helmet = Elevation(bike.TransformPoint(new Vector3(0, 1.9f, 0)));
        Assert.InRange(ahead, -fov / 2, fov / 2);
        Assert.True(ahead > helmet + 1, $"road ahead at {ahead:F1} deg, helmet at {helmet:F1} deg");
        Assert.True(t.Position.Y - bike.Position.Y > 2.5f);
    }

    [Fact]
    public void The_follow_camera_stays_out_of_a_wall_behind_the_bike()
    {
        // A wall across the road 3 m behind the bike's start: the camera's place is beyond it.
        const string wall = """
            { "name": "Wall", "position": [0, 2, -3], "components": [ { "type": "BoxCollider", "Size": [20, 4, 0.5] } ] },
            """;
        using var ride = new BikeRide(wall + BikeRide.FlatGround, new Vector3(0, 0.05f, 0));
        ride.Seconds(1);
        var cam = ride.Engine.FindActiveObject(PlayerCam)!.Transform;
        Assert.True(cam.Position.Z > -2.75f, $"camera at z {cam.Position.Z:F2}, inside or behind the wall");
        Assert.True(cam.Position.Y > 2.3f, $"camera {cam.Position.Y:F2} m up, not above the rider's head");
    }

    [Fact]
    public void The_follow_camera_looks_over_a_crate_just_behind_the_bike()
    {
        // Backed up against a crate: the camera keeps its place behind and above, not in the rider.
        const string crate = """
            { "name": "Crate", "position": [0, 0.6, -1.3], "components": [ { "type": "BoxCollider", "Size": [1.2, 1.2, 1.2] } ] },
            """;
        using var ride = new BikeRide(crate + BikeRide.FlatGround, new Vector3(0, 0.05f, 0));
        ride.Seconds(1);
        var cam = ride.Engine.FindActiveObject(PlayerCam)!.Transform;
        Assert.True(cam.Position.Z < -5.5f && cam.Position.Y > 2.5f, $"camera at {cam.Position}");
    }

    [Fact]
    public void The_test_rides_ramp_and_hill_are_solid_down_to_the_ground()
    {
        using var t = TestEngine.Builder().ShippedContent().Build();
        t.Engine.Scenes.LoadNow("TestRide");
        foreach (var name in new[] { "Ramp", "SlopeUp", "Plateau", "SlopeDown" })
        {
            var o = t.Engine.FindActiveObject(name)!.Transform;
            // Every corner of the box's top face lies on the riding surface (at or above the
            // ground), and every corner of its bottom face lies below the ground: no sky beneath.
            for (var x = -1; x <= 1; x += 2)
            {
                for (var z = -1; z <= 1; z += 2)
                {
                    Assert.True(o.TransformPoint(new Vector3(x * 0.5f, 0.5f, z * 0.5f)).Y > -0.01f, $"{name} top");
                    Assert.True(o.TransformPoint(new Vector3(x * 0.5f, -0.5f, z * 0.5f)).Y < 0, $"{name} bottom");
                }
            }
        }
    }
}
