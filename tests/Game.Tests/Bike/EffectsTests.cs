/*
 * Checks the bike's effects and its load-time validation by building small scenes around the
 * shipped bike, driving them through frames and reading the rider's state. The effects tests start
 * a ride, set throttle or velocity, step the engine and then look at emitters, audio sources and
 * parent links. The scene-data tests override fields of the bike and expect the load to throw with
 * a list of problems. Both classes belong to one xUnit collection, so their tests do not run in
 * parallel with each other.
 */
using System.Numerics;
using Velna.Platform.Audio;
using Velna.Platform.Particles;
using Velna.Platform.Scenes;

namespace Velna.Game.Tests.Bike;

/// <summary>The bike's crash sound, wheel-slip puffs and exhaust switches.</summary>
[Collection(PhysicsCollection.Name)]
public sealed class EffectsTests
{
    /// <summary>
    /// The limits are exclusive and apply to the size of the slip, whatever its sign: 0.25 sideways
    /// is still quiet, 0.2501 puffs. Exceeding one limit is enough, since the puffing rows leave
    /// the other slip at 0.
    /// </summary>
    public static TheoryData<float, float, bool> Slips => new()
    {
        // sideways slip, forward slip, puffing
        { 0.25f, 0.5f, false },
        { -0.25f, -0.5f, false },
        { 0.2501f, 0, true },
        { 0, 0.5001f, true },
        { -0.3f, 0, true },
        { 0, -0.6f, true },
        { 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Slips))]
    public void A_tyre_puffs_only_beyond_its_slip_thresholds(float sideways, float forward, bool puffing) =>
        Assert.Equal(puffing, VelnaRider.Slipping(new WheelHit { SidewaysSlip = sideways, ForwardSlip = forward }));

    /// <summary>
    /// Puts one emitter on each of count new objects, so a test can replace the rider's exhaust
    /// arrays with emitters it can read back.
    /// </summary>
    private static ParticleEmitter[] Emitters(BikeRide ride, string name, int count)
    {
        var list = new ParticleEmitter[count];
        for (var i = 0; i < count; i++) list[i] = ride.Engine.CreateObject($"{name}{i}").AddComponent<ParticleEmitter>();
        return list;
    }

    /// <summary>
    /// Light exhaust needs a speed below 20 km/h whatever the throttle; heavy exhaust also needs
    /// throttle above 0.5. So 19.9 km/h at exactly 0.5 gives light alone, and 5 km/h at 0.51 gives
    /// both.
    /// </summary>
    public static TheoryData<float, float, bool, bool> Exhausts => new()
    {
        // road speed, throttle, light exhaust, heavy exhaust
        { 20, 1, false, false },
        { 19.9f, 1, true, true },
        { 19.9f, 0.5f, true, false },
        { 5, 0.51f, true, true },
        { 0, 0, true, false },
        { 30, 0, false, false },
    };

    [Theory]
    [MemberData(nameof(Exhausts))]
    public void Exhaust_by_speed_and_throttle_with_or_without_wheel_puffs(float kmh, float throttle, bool light, bool heavy)
    {
        // The exhaust result must not depend on wheel puffs, so each row runs again with the slip
        // template null, where WheelParticles stays empty.
        foreach (var template in new[] { true, false })
        {
            using var ride = BikeRide.InTheAir(template ? "" : "\"WheelSlipTemplate\": null");
            var r = ride.Rider;
            Assert.Equal(template ? 2 : 0, r.WheelParticles.Count);
            // The arrays are swapped before the step, because the step is what switches the
            // emitters checked below.
            r.normalExhaustGas = Emitters(ride, "light", 2);
            r.heavyExhaustGas = Emitters(ride, "heavy", 2);
            ride.Hold(throttle);
            // Rows are in km/h and the body moves in m/s, hence the division by 3.6: 19.9 becomes
            // about 5.53. The row at exactly 20 sits on the threshold, where a rounding error
            // would decide the result, so it takes its speed from ForwardFor.
            ride.StepAt(new Vector3(0, 0, kmh == 20 ? BikeRide.ForwardFor(20) : kmh / 3.6f));
            Assert.All(r.normalExhaustGas, e => Assert.Equal(light, e.emit));
            Assert.All(r.heavyExhaustGas, e => Assert.Equal(heavy, e.emit));
        }
    }

    [Fact]
    public void Wheel_slip_puffs_hang_on_the_physics_wheels()
    {
        using var ride = new BikeRide(BikeRide.FlatGround, new Vector3(0, 0.05f, 0));
        var r = ride.Rider;
        Assert.Equal(2, r.WheelParticles.Count);
        Assert.All(r.WheelParticles, o => Assert.Equal("WheelSlip(Clone)", o.Name));
        Assert.All(r.WheelParticles, o => Assert.NotNull(o.GetComponent<ParticleEmitter>()));
        // The order matters: index 0 belongs to the front wheel and index 1 to the rear, and other
        // tests here read the rear puff by index 1.
        Assert.Same(ride.Front.Transform, r.WheelParticles[0].Transform.Parent);
        Assert.Same(ride.Rear.Transform, r.WheelParticles[1].Transform.Parent);
        Assert.Equal(Vector3.Zero, r.WheelParticles[0].Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, r.WheelParticles[1].Transform.LocalPosition);
    }

    [Fact]
    public void A_stranger_of_the_same_name_joins_the_puffs_in_the_order_of_the_listing()
    {
        // The copies are found again by name: an object of the scene named like a copy comes first
        // in the listing, takes the front wheel's place and pushes the first copy to the rear wheel.
        using var ride = new BikeRide(BikeRide.FlatGround + """{ "name": "WheelSlip(Clone)" },""", new Vector3(0, 0.05f, 0));
        var r = ride.Rider;
        // The stranger plus the two copies.
        Assert.Equal(3, r.WheelParticles.Count);
        Assert.Null(r.WheelParticles[0].GetComponent<ParticleEmitter>());
        Assert.NotNull(r.WheelParticles[1].GetComponent<ParticleEmitter>());
        Assert.NotNull(r.WheelParticles[2].GetComponent<ParticleEmitter>());
        Assert.Same(ride.Front.Transform, r.WheelParticles[0].Transform.Parent);
        Assert.Same(ride.Rear.Transform, r.WheelParticles[1].Transform.Parent);
        // Two wheels take the first two entries, so the third is left without a parent.
        Assert.Null(r.WheelParticles[2].Transform.Parent);

        // The stranger has no emitter to switch: the steps go on, the rear puff still follows its tyre.
        ride.Hold(1);
        // Guards the premise: if the bike had not passed 30 km/h, the braking below would prove
        // nothing about a skid.
        Assert.NotNull(ride.RideUntil(() => r.Speed > 30, 6));
        ride.Hold(-1);
        ride.Seconds(0.3f);
        Assert.True(r.WheelParticles[1].GetComponent<ParticleEmitter>()!.emit);
        // This copy hangs on no wheel, so the skid must leave it switched off.
        Assert.False(r.WheelParticles[2].GetComponent<ParticleEmitter>()!.emit);
    }

    [Fact]
    public void A_locked_skidding_rear_wheel_puffs_on_real_ground()
    {
        using var ride = new BikeRide(BikeRide.FlatGround, new Vector3(0, 0.05f, 0));
        var r = ride.Rider;
        ride.Hold(1);
        Assert.NotNull(ride.RideUntil(() => r.Speed > 30, 6));
        ride.Hold(-1);
        ride.Seconds(0.3f);
        Assert.True(r.WheelParticles[1].GetComponent<ParticleEmitter>()!.emit, "rear wheel locked under full brake");
        // The emit switch alone would not show that particles really appeared, so the count is
        // checked too.
        Assert.True(r.WheelParticles[1].GetComponent<ParticleEmitter>()!.ParticleCount > 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    public void The_crash_sound_plays_once_on_the_bike_and_removes_itself(int seed)
    {
        using var ride = new BikeRide(BikeRide.FlatGround, new Vector3(0, 0.05f, 0), seed: seed);
        var r = ride.Rider;
        ride.Seconds(0.5f);
        r.PlayCrashSound();
        // The source and its object are kept in locals now, because the object is destroyed later
        // and the test must still ask it about that.
        var source = r.crashAudio!;
        var o = source.SceneObject;
        Assert.Equal("crashSound", o.Name);
        Assert.Same(r.Transform, o.Transform.Parent);
        Assert.Equal(r.Transform.Position, o.Transform.Position);
        // Repeats the clip choice with a fresh generator of the same seed. This matches while the
        // crash clip is the first number the ride draws; an earlier draw would shift the sequence.
        var expected = r.crashClips[new Random(seed).Next(0, r.crashClips.Length)];
        Assert.Same(expected, source.clip);
        Assert.True(source.IsPlaying);
        Assert.Equal(5, source.minDistance);
        Assert.Equal(1, source.volume);
        Assert.Equal(1, source.spatialBlend);
        Assert.False(source.loop);

        // Stops at least one frame short of the clip's end. With frames of 0.02 s, a 1.01 s clip
        // gives 50 - 1 = 49 frames, or 0.98 s, and the object still exists; three more reach 1.04
        // s and it is gone.
        var frames = (int)MathF.Floor(expected.Length / BikeRide.Frame) - 1;
        ride.Step(frames);
        Assert.False(o.IsDestroyed);
        ride.Step(3);
        Assert.True(o.IsDestroyed);
    }

    /// <summary>
    /// The last two rows show that removal follows the clip's length and not playback: a looping
    /// source goes, and so does one that was not started.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    public void Audio_sources_made_for_the_bike_take_the_settings_given(bool loop, bool playNow, bool destroyAfterFinished)
    {
        using var ride = BikeRide.InTheAir();
        var r = ride.Rider;
        // 1000 samples at 1000 a second make a clip of one second.
        var clip = new AudioClip("x", new short[1000], 1000);
        var s = r.CreateAudioSource("loopy", 2, 0.4f, clip, loop, playNow, destroyAfterFinished);
        var o = s.SceneObject;
        Assert.Equal("loopy", o.Name);
        Assert.Same(r.Transform, o.Transform.Parent);
        Assert.Equal(r.Transform.Position, o.Transform.Position);
        // A quaternion and its negative are the same rotation, so the dot product is compared by
        // size, with a little room for rounding.
        Assert.True(MathF.Abs(Quaternion.Dot(r.Transform.Rotation, o.Transform.Rotation)) > 0.99999f);
        Assert.Equal(2, s.minDistance);
        Assert.Equal(0.4f, s.volume);
        Assert.Same(clip, s.clip);
        Assert.Equal(loop, s.loop);
        Assert.Equal(1, s.spatialBlend);
        Assert.Equal(playNow, s.IsPlaying);
        ride.Step(48); // 0.96 s of the 1 s clip
        Assert.False(o.IsDestroyed);
        // 51 steps in total are 1.02 s, just past the clip's end.
        ride.Step(3);
        Assert.Equal(destroyAfterFinished, o.IsDestroyed);
    }
}

/// <summary>A bike whose scene data breaks what the pipeline relies on is refused at load, naming the object and field.</summary>
[Collection(PhysicsCollection.Name)]
public sealed class BikeSceneDataTests
{
    /// <summary>
    /// Pairs of an override for the bike's data and a piece of the expected message. The pieces
    /// start inside the quoted field name, so the quote closes without opening. The shipped bike
    /// has 6 gears, so 1 curve or 7 speeds do not fit, and a current gear of 6 is refused. In the
    /// curve row the second key lies at 1, before the first at 5, and is reported as key 1.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "\"engineTorqueCurve\": [ { \"keys\": [[0, 1, 0, 0]] } ]", "VelnaRider.engineTorqueCurve': holds 1 torque curves, but the bike has 6 gears" },
        { "\"totalGears\": 7", "VelnaRider.engineTorqueCurve': holds 6 torque curves, but the bike has 7 gears" },
        { "\"gearSpeed\": [0, 10, 20, 30, 40, 50, 60]", "VelnaRider.gearSpeed': holds 7 entries, but the bike has 6 gears" },
        { "\"currentGear\": 6", "VelnaRider.currentGear': is 6" },
        { "\"FrontWheelCollider\": null", "VelnaRider.FrontWheelCollider': the front physics wheel is missing" },
        { "\"RearWheelCollider\": null", "VelnaRider.RearWheelCollider'" },
        { "\"COM\": null", "VelnaRider.COM': the centre-of-mass marker is missing" },
        { "\"FrontWheelTransform\": null", "VelnaRider.FrontWheelTransform'" },
        { "\"engineTorqueCurve\": [ { \"keys\": [[5, 1, 0, 0], [1, 0, 0, 0]] }, {}, {}, {}, {}, {} ]", "VelnaRider.engineTorqueCurve[0]': key 1" },
        { "\"crashClips\": [\"sounds/crash1.wav\", null]", "VelnaRider.crashClips[1]': is missing" },
        { "\"crashClips\": null", "VelnaRider.crashClips': is missing" },
        { "\"normalExhaustGas\": null", "VelnaRider.normalExhaustGas': is missing" },
        { "\"heavyExhaustGas\": [null]", "VelnaRider.heavyExhaustGas[0]': is missing" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_bikes_are_reported_at_load(string overrides, string problem)
    {
        var ex = Assert.Throws<SceneLoadException>(() => new BikeRide(BikeRide.FlatGround, Vector3.Zero, bikeOverrides: overrides));
        // Object and field must stand in the same problem; a match spread over two entries would
        // not tell where to look.
        Assert.Contains(ex.Problems, p => p.Contains("object 'Level/Bike'") && p.Contains(problem));
    }

    [Fact]
    public void A_bike_without_a_rigid_body_is_reported_at_load()
    {
        // Built without BikeRide, since the scene here holds a bare rider and no bike.
        using var engine = TestEngine.Builder().ShippedContent().LogErrors().Build().Engine;
        var ex = Assert.Throws<SceneLoadException>(() => engine.Scenes.LoadFromText("X", "scenes/X.json", """
            { "format": 1, "objects": [ { "name": "Bare", "components": [ { "type": "VelnaRider" } ] } ] }
            """));
        Assert.Contains(ex.Problems, p => p.Contains("object 'Bare', field 'VelnaRider.rigid'") && p.Contains("no Rigidbody"));
        // Expecting a second problem from the same load shows that checking goes on after the
        // missing body, so one attempt reports both.
        Assert.Contains(ex.Problems, p => p.Contains("VelnaRider.engineTorqueCurve"));
    }

    [Fact]
    public void The_shipped_bike_is_sound()
    {
        using var ride = new BikeRide(BikeRide.FlatGround, new Vector3(0, 0.05f, 0));
        Assert.Equal(6, ride.Rider.engineTorqueCurve.Length);
        // A log entry of a level other than Info, such as a warning, fails the test even though
        // the load succeeded.
        Assert.DoesNotContain(ride.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
