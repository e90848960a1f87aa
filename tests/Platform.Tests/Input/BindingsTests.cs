/*
 * Checks the binding table alone, then through the key-value store, then through an engine's
 * input. Table turns the bindings of all actions into one string, so that "nothing changed" and
 * "read back the same" are single comparisons. The store tests write or damage entries in a memory
 * store and load them into new bindings. The input tests change a fake source and must run at
 * least one frame before they read an axis or action, because the engine polls its devices there.
 * Their engines are isolated, so they do not become the current engine.
 */
using Velna.Platform.Input;
using Velna.Platform.Storage;

namespace Velna.Platform.Tests.Input;

/// <summary>
/// Key and button bindings: a key does one thing (pause and back may share), every action is kept
/// under its own store key and read back at the next start, a damaged entry keeps the defaults,
/// and the input follows what is bound.
/// </summary>
public sealed class BindingsTests
{
    /// <summary>
    /// Each row starts from the defaults, where throttle has Up in slot 0. Up is therefore refused
    /// for slot 1, with throttle itself named as holder, but accepted for slot 0, where it already
    /// is. The holder column is compared for AlreadyBound alone; in the other rows it just repeats
    /// the action.
    /// </summary>
    public static TheoryData<InputAction, BindingDevice, int, Key, BindingRefusal, InputAction> Binds() => new()
    {
        // action, device, slot, key, refusal, holder named
        { InputAction.Throttle, BindingDevice.Keyboard, 0, Key.I, BindingRefusal.None, InputAction.Throttle },
        { InputAction.Throttle, BindingDevice.Keyboard, 0, Key.S, BindingRefusal.AlreadyBound, InputAction.Brake },
        { InputAction.Throttle, BindingDevice.Keyboard, 1, Key.Up, BindingRefusal.AlreadyBound, InputAction.Throttle },
        { InputAction.Throttle, BindingDevice.Keyboard, 0, Key.Up, BindingRefusal.None, InputAction.Throttle },
        { InputAction.Restart, BindingDevice.Keyboard, 0, Key.Escape, BindingRefusal.AlreadyBound, InputAction.Pause },
        { InputAction.Confirm, BindingDevice.Keyboard, 1, Key.R, BindingRefusal.AlreadyBound, InputAction.Restart },
        { InputAction.Pause, BindingDevice.Keyboard, 1, Key.Backspace, BindingRefusal.None, InputAction.Pause },
        { InputAction.Throttle, BindingDevice.Keyboard, 0, Key.F11, BindingRefusal.Reserved, InputAction.Throttle },
        { InputAction.Throttle, BindingDevice.Keyboard, 0, Key.PadA, BindingRefusal.WrongDevice, InputAction.Throttle },
        { InputAction.Throttle, BindingDevice.Gamepad, 0, Key.W, BindingRefusal.WrongDevice, InputAction.Throttle },
        { InputAction.Throttle, BindingDevice.Gamepad, 0, Key.PadB, BindingRefusal.AlreadyBound, InputAction.Back },
        { InputAction.Throttle, BindingDevice.Gamepad, 0, Key.PadX, BindingRefusal.None, InputAction.Throttle },
    };

    [Theory]
    [MemberData(nameof(Binds))]
    public void A_key_bound_twice_is_refused_and_changes_nothing(InputAction action, BindingDevice device, int slot, Key key, BindingRefusal refusal, InputAction holder)
    {
        var bindings = new Bindings();
        var before = Table(bindings);
        Assert.Equal(refusal, bindings.TryBind(action, device, slot, key, out var named));
        if (refusal == BindingRefusal.AlreadyBound) Assert.Equal(holder, named);
        // A refusal has to leave the whole table as it was, not just the action asked for. An
        // accepted key is looked up instead.
        if (refusal != BindingRefusal.None) Assert.Equal(before, Table(bindings));
        else Assert.True(bindings.Has(action, key));
    }

    [Fact]
    public void Each_action_is_kept_under_its_own_key_and_read_back_at_the_next_start()
    {
        var store = new MemoryKeyValueStore();
        var engine = new Engine(new EngineOptions { Store = store, Isolated = true });
        var b = engine.Input.Bindings;
        Assert.Equal(BindingRefusal.None, b.TryBind(InputAction.Throttle, BindingDevice.Keyboard, 0, Key.I, out _));
        Assert.Equal(BindingRefusal.None, b.TryBind(InputAction.Throttle, BindingDevice.Keyboard, 1, Key.K, out _));
        Assert.Equal(BindingRefusal.None, b.TryBind(InputAction.Pause, BindingDevice.Gamepad, 0, Key.PadBack, out _));
        // Leaves confirm with one key, so its entry is the single name "Enter" with nothing after
        // it.
        b.ClearSecond(InputAction.Confirm);
        b.Save(store);
        Assert.Equal("I K", store.GetString("bind.key.throttle"));
        Assert.Equal("PadBack", store.GetString("bind.pad.pause"));
        Assert.Equal("Enter", store.GetString("bind.key.confirm"));
        // Steer-left was never changed, yet it has an entry: Save writes actions that still have
        // their defaults too.
        Assert.Equal("Left A", store.GetString("bind.key.steer-left"));

        // Nothing here calls Load: an engine given a store reads the bindings from it while it is
        // being built.
        var next = new Engine(new EngineOptions { Store = store, Isolated = true }).Input.Bindings;
        Assert.Equal(Table(b), Table(next));
        // The defaults that were replaced or cleared must not creep back in beside the stored
        // keys.
        Assert.False(next.Has(InputAction.Throttle, Key.Up));
        Assert.False(next.Has(InputAction.Confirm, Key.Space));

        // Brings back keys and gamepad buttons alike, the cleared second slot included.
        next.Reset();
        Assert.True(next.Has(InputAction.Throttle, Key.Up) && next.Has(InputAction.Confirm, Key.Space) && next.Has(InputAction.Pause, Key.PadStart));
    }

    /// <summary>
    /// In turn: an unknown name, three keys for two slots, a gamepad button among keys, an empty
    /// entry, a key as gamepad button, and a valid key that brake holds by default. The last shows
    /// up only when actions are compared with each other, hence its different message.
    /// </summary>
    [Theory]
    [InlineData("bind.key.throttle", "Up Banana", "keys stored for throttle")]
    [InlineData("bind.key.throttle", "Up W S", "keys stored for throttle")]
    [InlineData("bind.key.throttle", "PadA", "keys stored for throttle")]
    [InlineData("bind.key.throttle", "", "keys stored for throttle")]
    [InlineData("bind.pad.brake", "W", "gamepad button stored for brake")]
    [InlineData("bind.key.throttle", "S", "bind S twice")]
    public void A_damaged_entry_keeps_the_defaults_with_a_line(string key, string value, string line)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(key, value);
        var sink = new MemoryLogSink();
        var bindings = new Bindings();
        bindings.Load(store, new Log(sink));
        // The entry is dropped whole. With "Up Banana" the readable Up is not taken alone, which
        // would cost throttle its second key.
        Assert.Equal(Table(new Bindings()), Table(bindings));
        Assert.Contains(sink.Messages, m => m.Contains(line, StringComparison.Ordinal));
    }

    /// <summary>
    /// Taken alone, the throttle entry collides with brake, which has S by default. The two entries
    /// fit only together, so duplicates have to be judged once all entries are read, not one by
    /// one.
    /// </summary>
    [Fact]
    public void Swapped_keys_are_read_back_whole()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("bind.key.throttle", "Down S");
        store.SetString("bind.key.brake", "Up W");
        var bindings = new Bindings();
        bindings.Load(store);
        Assert.True(bindings.Has(InputAction.Throttle, Key.S) && bindings.Has(InputAction.Brake, Key.W));
    }

    [Fact]
    public void The_axes_and_actions_follow_the_bindings()
    {
        var devices = new FakeDevices();
        var engine = new Engine(new EngineOptions { InputSource = devices, Isolated = true });
        var input = engine.Input;
        input.Bindings.TryBind(InputAction.Throttle, BindingDevice.Keyboard, 0, Key.I, out _);
        input.Bindings.TryBind(InputAction.Throttle, BindingDevice.Keyboard, 1, Key.K, out _);
        // Slot 1 of steer-left held A, so J takes its place while Left stays in slot 0.
        input.Bindings.TryBind(InputAction.SteerLeft, BindingDevice.Keyboard, 1, Key.J, out _);

        // Holds a key for 30 frames, half a second, so that an axis that moves gradually gets to
        // its end value, and reads it before letting go. The 30 frames after the release bring it
        // back to rest, so one call does not colour the next.
        float Hold(Key key, string axis)
        {
            devices.Keys.Add(key);
            engine.Run(30, 1 / 60f);
            var value = input.GetAxis(axis);
            devices.Keys.Remove(key);
            engine.Run(30, 1 / 60f);
            return value;
        }
        Assert.Equal(1f, Hold(Key.I, InputState.Vertical));
        // Up and W were the keys throttle had before, and they must no longer move the axis.
        Assert.Equal(0f, Hold(Key.Up, InputState.Vertical));
        Assert.Equal(0f, Hold(Key.W, InputState.Vertical));
        Assert.Equal(-1f, Hold(Key.J, InputState.Horizontal));
        Assert.Equal(0f, Hold(Key.A, InputState.Horizontal));
        // The D-pad steers as bound.
        Assert.Equal(1f, Hold(Key.PadRight, InputState.Horizontal));

        // The right trigger pedals while throttle is bound to it, and brakes once brake is.
        var frame = new TriggerSource { Right = 0.6f };
        // A second engine, because the first one takes its input from the fake devices and not
        // from the trigger.
        var pad = new Engine(new EngineOptions { InputSource = frame, Isolated = true });
        pad.Run(1, 1 / 60f);
        Assert.True(pad.Input.GetAxis(InputState.Vertical) > 0.4f);
        // Throttle has to give up the right trigger first: while it holds it, binding it to brake
        // would be refused as already bound. The trigger stays at 0.6 throughout, so only the
        // binding can turn the sign of the axis.
        pad.Input.Bindings.TryBind(InputAction.Throttle, BindingDevice.Gamepad, 0, Key.PadX, out _);
        pad.Input.Bindings.TryBind(InputAction.Brake, BindingDevice.Gamepad, 0, Key.PadRT, out _);
        pad.Run(1, 1 / 60f);
        Assert.True(pad.Input.GetAxis(InputState.Vertical) < -0.4f);

        // While the settings wait for a key, no action reads as pressed.
        devices.Keys.Add(Key.Enter);
        // Set before the frame that first sees Enter, so that its press falls within the capture.
        // KeysDown still lists the key, which is how a settings screen can learn what was pressed.
        input.Capturing = true;
        engine.Run(1, 1 / 60f);
        Assert.False(input.GetActionDown(InputAction.Confirm));
        Assert.Contains(Key.Enter, input.KeysDown);
        input.Capturing = false;
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void Alt_and_Enter_switch_full_screen_and_press_nothing(bool altHeld, bool confirms, bool switches)
    {
        var devices = new FakeDevices();
        var engine = new Engine(new EngineOptions { InputSource = devices, Isolated = true });
        // Alt goes down one frame ahead, so Enter is a new press in the second frame, with Alt
        // already held. Without Alt the same press confirms and switches nothing.
        if (altHeld) devices.Keys.Add(Key.LeftAlt);
        engine.Run(1, 1 / 60f);
        devices.Keys.Add(Key.Enter);
        engine.Run(1, 1 / 60f);
        Assert.Equal(confirms, engine.Input.GetActionDown(InputAction.Confirm));
        Assert.Equal(switches, engine.Input.FullScreenSwitch);
    }

    /// <summary>
    /// Gives each frame a right trigger value and nothing else. Clear comes first, because it would
    /// wipe the trigger if it came after.
    /// </summary>
    private sealed class TriggerSource : IInputSource
    {
        public float Right;

        public void Poll(InputFrame frame)
        {
            frame.Clear();
            frame.RightTrigger = Right;
        }
    }

    /// <summary>
    /// Lists both key slots and the gamepad button of each action, in the fixed order of
    /// Bindings.Actions, so a key that merely changes slot also makes the strings differ.
    /// </summary>
    private static string Table(Bindings b) => string.Join(";", Bindings.Actions.Select(a => $"{a}={b.KeyOf(a, 0)},{b.KeyOf(a, 1)},{b.PadOf(a)}"));
}
