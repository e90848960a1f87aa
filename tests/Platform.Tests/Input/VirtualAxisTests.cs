using System.Numerics;
using Velna.Platform.Input;

namespace Velna.Platform.Tests.Input;

/// <summary>Keys, stick and held buttons as a test sets them; read by the engine each frame.</summary>
internal sealed class FakeDevices : IInputSource
{
    public readonly HashSet<Key> Keys = new();
    public Vector2 Stick;
    public float Triggers;

    public void Poll(InputFrame frame)
    {
        frame.Clear();
        frame.KeysHeld.UnionWith(Keys);
        frame.GamepadStick = Stick;
        frame.GamepadTriggers = Triggers;
    }
}

public sealed class VirtualAxisTests
{
    private static readonly AxisRamp Ramp = new() { RiseRate = 4, FallRate = 8, DeadZone = 0.2f };

    [Theory]
    // current, target, seconds, expected
    [InlineData(0f, 1f, 0.1f, 0.4f)]     // climbs at the rise rate
    [InlineData(0.9f, 1f, 0.1f, 1f)]     // never past the target
    [InlineData(1f, 0f, 0.05f, 0.6f)]    // sinks at the fall rate once let go
    [InlineData(0.3f, 0f, 0.1f, 0f)]     // and stops at 0
    [InlineData(0.8f, -1f, 0.1f, -0.4f)] // the other way: snaps to 0 and climbs from there
    [InlineData(-0.5f, 1f, 0.05f, 0.2f)]
    [InlineData(1f, 0.5f, 0.05f, 0.6f)]  // a half-way button: down toward it at the fall rate
    [InlineData(0.4f, 1f, 0f, 0.4f)]     // no time, no change
    [InlineData(0.4f, 1f, float.NaN, 0.4f)]
    public void The_ramp_climbs_sinks_and_snaps_through_zero(float current, float target, float seconds, float expected)
    {
        Assert.Equal(expected, Ramp.Step(current, target, seconds), 5);
    }

    [Fact]
    public void A_rate_of_zero_means_at_once()
    {
        var instant = new AxisRamp { RiseRate = 0, FallRate = 0 };
        Assert.Equal(1f, instant.Step(0, 1, 0.02f));
        Assert.Equal(0f, instant.Step(1, 0, 0.02f));
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]   // the live range is stretched back to 0..1
    [InlineData(-1f, -1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_dead_zone_takes_out_rest_noise_and_keeps_full_travel(float raw, float expected)
    {
        Assert.Equal(expected, Ramp.ApplyDeadZone(raw), 5);
    }

    [Fact]
    public void A_held_key_ramps_its_axis_and_every_step_of_the_frame_reads_the_same_value()
    {
        var devices = new FakeDevices();
        using var engine = TestEngine.Builder().Configure(o => o.InputSource = devices).Build().Engine;
        var rise = engine.Input.Settings.Horizontal.RiseRate;
        var fall = engine.Input.Settings.Horizontal.FallRate;

        devices.Keys.Add(Key.Right);
        engine.Frame(0.05f);
        Assert.Equal(rise * 0.05f, engine.Input.GetAxis(InputState.Horizontal), 5);
        for (var i = 0; i < 30; i++) engine.Frame(0.05f);
        Assert.Equal(1f, engine.Input.GetAxis(InputState.Horizontal));

        devices.Keys.Clear();
        engine.Frame(0.05f);
        Assert.Equal(1 - fall * 0.05f, engine.Input.GetAxis(InputState.Horizontal), 5);

        // Reversal: straight through 0, then up the other side at the rise rate.
        devices.Keys.Add(Key.A);
        engine.Frame(0.05f);
        Assert.Equal(-rise * 0.05f, engine.Input.GetAxis(InputState.Horizontal), 5);

        // Both directions held: they cancel and the axis falls back.
        devices.Keys.Add(Key.D);
        for (var i = 0; i < 30; i++) engine.Frame(0.05f);
        Assert.Equal(0f, engine.Input.GetAxis(InputState.Horizontal));
    }

    [Fact]
    public void A_held_on_screen_button_ramps_like_a_key()
    {
        using var engine = TestEngine.Create();
        var rise = engine.Input.Settings.Vertical.RiseRate;
        engine.Input.SetVirtualAxis(InputState.Vertical, -1);
        engine.Frame(0.02f);
        Assert.Equal(-rise * 0.02f, engine.Input.GetAxis(InputState.Vertical), 5);
        for (var i = 0; i < 50; i++) engine.Frame(0.02f);
        Assert.Equal(-1f, engine.Input.GetAxis(InputState.Vertical));
        engine.Input.SetVirtualAxis(InputState.Vertical, 0);
        for (var i = 0; i < 50; i++) engine.Frame(0.02f);
        Assert.Equal(0f, engine.Input.GetAxis(InputState.Vertical));
    }

    [Fact]
    public void The_stick_and_triggers_pass_at_once_past_the_dead_zone_and_the_stronger_source_wins()
    {
        var devices = new FakeDevices();
        using var engine = TestEngine.Builder().Configure(o => o.InputSource = devices).Build().Engine;
        var dead = engine.Input.Settings.Horizontal.DeadZone;

        devices.Stick = new Vector2(dead / 2, 0);
        engine.Frame(0.02f);
        Assert.Equal(0f, engine.Input.GetAxis(InputState.Horizontal));

        devices.Stick = new Vector2(-1, 0);
        engine.Frame(0.02f);
        Assert.Equal(-1f, engine.Input.GetAxis(InputState.Horizontal));

        // A key just pressed is weaker than the stick until its ramp overtakes it.
        devices.Stick = new Vector2(0.6f, 0);
        devices.Keys.Add(Key.Right);
        engine.Frame(0.02f);
        Assert.Equal(engine.Input.Settings.Horizontal.ApplyDeadZone(0.6f), engine.Input.GetAxis(InputState.Horizontal), 5);
        for (var i = 0; i < 50; i++) engine.Frame(0.02f);
        Assert.Equal(1f, engine.Input.GetAxis(InputState.Horizontal));

        // Triggers outweigh the stick's up/down when they are pressed harder.
        devices.Keys.Clear();
        devices.Stick = new Vector2(0, 0.5f);
        devices.Triggers = -1;
        engine.Frame(0.02f);
        Assert.Equal(-1f, engine.Input.GetAxis(InputState.Vertical));
    }

    [Fact]
    public void An_override_wins_over_every_device_and_its_release_hands_back_to_them()
    {
        var devices = new FakeDevices();
        using var engine = TestEngine.Builder().Configure(o => o.InputSource = devices).Build().Engine;
        devices.Keys.Add(Key.Up);
        for (var i = 0; i < 50; i++) engine.Frame(0.02f);
        engine.Input.OverrideAxis(InputState.Vertical, -0.25f);
        Assert.Equal(-0.25f, engine.Input.GetAxis(InputState.Vertical));
        engine.Input.OverrideAxis(InputState.Vertical, null);
        Assert.Equal(1f, engine.Input.GetAxis(InputState.Vertical));
    }
}
