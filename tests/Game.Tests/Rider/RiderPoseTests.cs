/*
 * Covers three rider behaviours: hanging the hands on the handlebar, switching the pedal sound,
 * and turning the player once at creation. Most tests build a few objects in code, add the
 * component and read the resulting transforms or audio source. The hand tests go through
 * HandIkManager, which finds the hands and bar by name and puts a SetHandIk on each hand. When a
 * component acts as soon as it becomes active, the test sets its fields first.
 */
using System.Numerics;
using Velna.Platform.Audio;
using Velna.Platform.Scenes;

namespace Velna.Game.Tests.Rider;

public sealed class HandIkTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so engine and log start fresh every
    /// time.
    /// </summary>
    private readonly TestEngine _test = TestEngine.Builder().Build();

    private Engine _engine => _test.Engine;

    private MemoryLogSink _log => _test.Log;

    private (SceneObject Rider, Transform Left, Transform Right, Transform Bar) Rider()
    {
        var rider = _engine.CreateObject("Rider");
        // Away from the origin, so that mixing up local and world positions would show. The hands
        // start as children of the rider, beside the bar, and have to be reparented.
        rider.Transform.Position = new Vector3(3, 0, 7);
        var left = _engine.CreateObject("hand_left", rider.Transform).Transform;
        var right = _engine.CreateObject("hand_right", rider.Transform).Transform;
        var bar = _engine.CreateObject("direkston", rider.Transform).Transform;
        left.LocalPosition = new Vector3(-0.3f, 1, 0.2f);
        right.LocalPosition = new Vector3(0.3f, 1, 0.2f);
        bar.LocalPosition = new Vector3(0, 0.2f, 0.6f);
        bar.LocalRotation = Euler.ToQuaternion(new Vector3(0, 20, 0));
        return (rider, left, right, bar);
    }

    /// <summary>
    /// Compares in the bar's space, to five decimals. The rotation test takes the absolute dot
    /// product because q and -q are the same rotation.
    /// </summary>
    private static void AssertPlacement(Transform hand, Transform bar, Vector3 position, Vector3 rotation)
    {
        Assert.Same(bar, hand.Parent);
        Assert.Equal(position.X, hand.LocalPosition.X, 5);
        Assert.Equal(position.Y, hand.LocalPosition.Y, 5);
        Assert.Equal(position.Z, hand.LocalPosition.Z, 5);
        var expected = Euler.ToQuaternion(rotation);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, hand.LocalRotation)) > 0.99999f, $"local rotation {hand.LocalEulerAngles}");
    }

    [Fact]
    public void Enabling_hangs_both_hands_on_the_handlebar_and_they_turn_with_it()
    {
        var (rider, left, right, bar) = Rider();
        var manager = rider.AddComponent<HandIkManager>();
        Assert.Same(left, manager.HandLeft);
        Assert.Same(right, manager.HandRight);
        Assert.Same(bar, manager.direkston);
        AssertPlacement(right, bar, new Vector3(0.30f, 0.02f, 0.02f), new Vector3(25f, 0f, 0f));
        AssertPlacement(left, bar, new Vector3(-0.30f, 0.02f, 0.02f), new Vector3(25f, 0f, 0f));

        var before = right.Position;
        // The bar swings from 20 to -25 degrees. A hand about 0.3 from its axis moves roughly
        // 0.23, so NotEqual is not decided by rounding.
        bar.LocalRotation = Euler.ToQuaternion(new Vector3(0, -25, 0));
        var turned = bar.TransformPoint(right.LocalPosition);
        Assert.NotEqual(before, right.Position);
        Assert.Equal(turned, right.Position);
    }

    [Fact]
    public void Each_enabling_adds_one_placement_to_each_hand_and_a_second_one_keeps_the_hands_where_they_are()
    {
        var (rider, left, right, bar) = Rider();
        var manager = rider.AddComponent<HandIkManager>();
        var placed = right.LocalPosition;
        // Adding the component was the first enabling, and this off and on makes the second, hence
        // two SetHandIk on each hand.
        manager.Enabled = false;
        manager.Enabled = true;
        var list = new List<SetHandIk>();
        right.SceneObject.GetComponents(list);
        Assert.Equal(2, list.Count);
        list.Clear();
        left.SceneObject.GetComponents(list);
        Assert.Equal(2, list.Count);
        Assert.Same(bar, right.Parent);
        // Exact equality shows that the placement is set and not added to the previous one.
        Assert.Equal(placed, right.LocalPosition);
        Assert.Equal(0, _engine.CallbackErrors);
    }

    [Fact]
    public void A_rider_without_its_hands_is_logged_and_left_alone()
    {
        var rider = _engine.CreateObject("Rider");
        var bar = _engine.CreateObject("direkston", rider.Transform).Transform;
        // Only the left hand is missing. The right one exists but must keep its parent and
        // position, so the manager places both hands or neither.
        var right = _engine.CreateObject("hand_right", rider.Transform).Transform;
        right.LocalPosition = new Vector3(0.3f, 1, 0.2f);
        rider.AddComponent<HandIkManager>();
        Assert.Contains(_log.Messages, m => m.Contains("hand_left") && m.Contains("Rider"));
        Assert.Same(rider.Transform, right.Parent);
        Assert.Equal(new Vector3(0.3f, 1, 0.2f), right.LocalPosition);
        Assert.Null(right.SceneObject.GetComponent<SetHandIk>());
        Assert.Empty(bar.Children);
    }
}

public sealed class PedalSoundTests
{
    private readonly Engine _engine = new(new EngineOptions { RethrowCallbackErrors = true });
    /// <summary>
    /// The name given here is what the cases below compare with the source's clip name.
    /// </summary>
    private readonly AudioClip _pedal = new("sounds/pedal.wav", new short[2000], 1000);
    private readonly AudioClip _coast = new("sounds/coast.wav", new short[2000], 1000);

    private (pedalkontrol Pedals, AudioSource Source) Make()
    {
        var o = _engine.CreateObject("ses");
        // The source is added before pedalkontrol, which picks it up from the same object as its
        // ses field.
        var source = o.AddComponent<AudioSource>();
        source.loop = true;
        var p = o.AddComponent<pedalkontrol>();
        p.pedal = _pedal;
        p.bosta = _coast;
        return (p, source);
    }

    /// <summary>
    /// Calling pedalda twice starts the clip twice. Stopping keeps the last clip but returns the
    /// volume to 1, so "pedalda duruyor" ends with the pedal clip, silent, at volume 1 and started
    /// once.
    /// </summary>
    public static TheoryData<string, string?, float, bool, int> Sequences => new()
    {
        // calls, clip afterwards, volume, playing, times started
        { "pedalda", "sounds/pedal.wav", 0.55f, true, 1 },
        { "pedalda pedalda", "sounds/pedal.wav", 0.55f, true, 2 },
        { "pedalda pedalsizgidiyor", "sounds/coast.wav", 1f, true, 2 },
        { "pedalda duruyor", "sounds/pedal.wav", 1f, false, 1 },
        { "pedalsizgidiyor duruyor duruyor", "sounds/coast.wav", 1f, false, 1 },
        { "duruyor", null, 1f, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Three_states_pedalling_coasting_silent(string calls, string? clip, float volume, bool playing, int started)
    {
        var (p, source) = Make();
        Assert.Same(source, p.ses);
        foreach (var call in calls.Split(' '))
        {
            // Lets a playing sound advance before each call, so a time of 0 at the end shows that
            // the last call reset it.
            _engine.Frame(0.3f);
            // The method is looked up by name, so it must stay public and parameterless. Renaming
            // it fails only at run time.
            typeof(pedalkontrol).GetMethod(call)!.Invoke(p, null);
        }
        Assert.Equal(clip, source.clip?.Name);
        Assert.Equal(volume, source.volume);
        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(started, source.PlayCount);
        Assert.Equal(0, source.Time); // each switch plays from the start
    }

    [Fact]
    public void A_pedal_sound_without_an_audio_source_is_reported_at_load()
    {
        // The object has no AudioSource, so the load must fail with a problem naming the object
        // and field.
        var ex = Assert.Throws<SceneLoadException>(() => _engine.Scenes.LoadFromText("X", "scenes/X.json", """
            { "format": 1, "objects": [ { "name": "ses", "components": [ { "type": "pedalkontrol" } ] } ] }
            """));
        Assert.Contains(ex.Problems, p => p.Contains("object 'ses', field 'pedalkontrol.ses'") && p.Contains("AudioSource"));
    }
}

public sealed class PlayerRotateTests
{
    public static TheoryData<float, float, float> Cases => new()
    {
        // starting pitch, Ydeger, expected pitch after (the quaternion's x used as degrees)
        { 0, 90, 0 },
        { 30, 90, 0.258819f },  // sin(15°): the x component of a 30° pitch
        { 0, -45, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Turns_about_the_vertical_axis_once_at_creation(float pitch, float ydeger, float expectedPitch)
    {
        using var engine = TestEngine.Create();
        var o = engine.CreateObject("Player");
        o.Transform.LocalRotation = Euler.ToQuaternion(new Vector3(pitch, 0, 0));
        // Ydeger has to be set before the component runs, and it turns the object once on
        // activation.
        o.SetActive(false);
        o.AddComponent<PlayerRotate>().Ydeger = ydeger;
        o.SetActive(true);
        var e = o.Transform.LocalEulerAngles;
        // Angles read back from 0 to 360, so -45 is expected as 315.
        Assert.Equal(Euler.Wrap360(ydeger), e.Y, 3);
        Assert.Equal(expectedPitch, e.X, 3);
        Assert.Equal(0, e.Z, 3);
    }

    [Fact]
    public void Zero_leaves_the_rotation_untouched()
    {
        using var engine = TestEngine.Create();
        var o = engine.CreateObject("Player");
        // Pitch and roll are not zero, so a turn that rebuilt the rotation would change them and
        // break the exact comparison.
        var start = Euler.ToQuaternion(new Vector3(10, 33, 5));
        o.Transform.LocalRotation = start;
        o.AddComponent<PlayerRotate>();
        Assert.Equal(start, o.Transform.LocalRotation);
    }
}
