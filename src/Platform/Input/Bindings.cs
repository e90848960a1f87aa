using System.Text;
using Velna.Platform.Storage;

namespace Velna.Platform.Input;

/// <summary>What the player does with a key or a gamepad button; each is bound in the settings.</summary>
public enum InputAction
{
    /// <summary>Steer to the left (and tilt the phone left in tilt mode).</summary>
    SteerLeft,
    /// <summary>Steer to the right.</summary>
    SteerRight,
    /// <summary>Pedal (the throttle).</summary>
    Throttle,
    /// <summary>Brake, and back up slowly from a stop.</summary>
    Brake,
    /// <summary>Pause a ride, and go on again.</summary>
    Pause,
    /// <summary>Start the ride again from its beginning.</summary>
    Restart,
    /// <summary>Back a screen (on the first screen: quit).</summary>
    Back,
    /// <summary>Press the focused button.</summary>
    Confirm,
}

/// <summary>The device a binding belongs to.</summary>
public enum BindingDevice
{
    /// <summary>The keyboard: two keys an action.</summary>
    Keyboard,
    /// <summary>The gamepad: one button an action.</summary>
    Gamepad,
}

/// <summary>Why a key could not be bound.</summary>
public enum BindingRefusal
{
    /// <summary>It was bound.</summary>
    None,
    /// <summary>Another action (or this action's other slot) holds the key already.</summary>
    AlreadyBound,
    /// <summary>The key belongs to the other device (a gamepad button for a keyboard slot, or the reverse).</summary>
    WrongDevice,
    /// <summary>The key is the game's own (F11 switches full screen).</summary>
    Reserved,
}

/// <summary>
/// Which keys and gamepad buttons do what: per action two keyboard keys (the second may be none)
/// and one gamepad button. Each action's bindings are kept in the store under their own keys
/// ("bind.key.throttle" = "Up W", "bind.pad.throttle" = "PadRT"); a missing or broken entry is
/// the action's default. No key does two things, with one exception: pause and back may share a
/// key (Esc), since a ride's pause and a menu's back never meet.
/// </summary>
public sealed class Bindings
{
    /// <summary>Keyboard keys an action can have.</summary>
    public const int KeySlots = 2;

    /// <summary>Every action, in the order the settings screen lists them.</summary>
    public static readonly InputAction[] Actions = Enum.GetValues<InputAction>();

    private static readonly (Key[] Keys, Key Pad)[] Defaults =
    [
        ([Key.Left, Key.A], Key.PadLeft),
        ([Key.Right, Key.D], Key.PadRight),
        ([Key.Up, Key.W], Key.PadRT),
        ([Key.Down, Key.S], Key.PadLT),
        ([Key.Escape, Key.None], Key.PadStart),
        ([Key.R, Key.None], Key.PadY),
        ([Key.Escape, Key.Backspace], Key.PadB),
        ([Key.Enter, Key.Space], Key.PadA),
    ];

    private readonly Key[,] _keys = new Key[Actions.Length, KeySlots];
    private readonly Key[] _pad = new Key[Actions.Length];

    /// <summary>Bindings at their defaults.</summary>
    public Bindings() => Reset();

    /// <summary>Counts every change, so that a screen showing the bindings knows when to redraw.</summary>
    public int Version { get; private set; }

    /// <summary>The keyboard key of <paramref name="action"/> in <paramref name="slot"/> (0 or 1; <see cref="Key.None"/> when empty).</summary>
    public Key KeyOf(InputAction action, int slot) => _keys[(int)action, slot];

    /// <summary>The gamepad button of <paramref name="action"/>.</summary>
    public Key PadOf(InputAction action) => _pad[(int)action];

    /// <summary>The default keyboard key of <paramref name="action"/> in <paramref name="slot"/>.</summary>
    public static Key DefaultKey(InputAction action, int slot) => Defaults[(int)action].Keys[slot];

    /// <summary>The default gamepad button of <paramref name="action"/>.</summary>
    public static Key DefaultPad(InputAction action) => Defaults[(int)action].Pad;

    /// <summary>Whether <paramref name="key"/> (a keyboard key or a gamepad button) is bound to <paramref name="action"/>.</summary>
    public bool Has(InputAction action, Key key)
    {
        if (key == Key.None) return false;
        var a = (int)action;
        return _pad[a] == key || _keys[a, 0] == key || _keys[a, 1] == key;
    }

    /// <summary>Every action back to its default keys and button.</summary>
    public void Reset()
    {
        for (var a = 0; a < Actions.Length; a++)
        {
            for (var s = 0; s < KeySlots; s++) _keys[a, s] = Defaults[a].Keys[s];
            _pad[a] = Defaults[a].Pad;
        }
        Version++;
    }

    /// <summary>Whether <paramref name="key"/> is a gamepad button (otherwise a keyboard key).</summary>
    public static bool IsPad(Key key) => key.ToString().StartsWith("Pad", StringComparison.Ordinal);

    /// <summary>Keys the game keeps for itself: F11 switches full screen.</summary>
    public static bool IsReserved(Key key) => key == Key.F11;

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> on <paramref name="device"/> (slot 0
    /// or 1 of the keyboard; the gamepad has one). Refused, with nothing changed, when the key is of
    /// the other device, reserved, or held by another action already (<paramref name="holder"/> then
    /// names it); binding a key to the slot that has it already changes nothing and is no refusal.
    /// </summary>
    public BindingRefusal TryBind(InputAction action, BindingDevice device, int slot, Key key, out InputAction holder)
    {
        holder = action;
        if (key == Key.None || IsPad(key) != (device == BindingDevice.Gamepad)) return BindingRefusal.WrongDevice;
        if (IsReserved(key)) return BindingRefusal.Reserved;
        if (device == BindingDevice.Keyboard && (uint)slot >= KeySlots) throw new ArgumentOutOfRangeException(nameof(slot), slot, "the keyboard has slots 0 and 1");
        var current = device == BindingDevice.Gamepad ? _pad[(int)action] : _keys[(int)action, slot];
        if (current == key) return BindingRefusal.None;
        foreach (var other in Actions)
        {
            if (!Has(other, key) || MayShare(action, other) && other != action) continue;
            holder = other;
            return BindingRefusal.AlreadyBound;
        }
        if (device == BindingDevice.Gamepad) _pad[(int)action] = key;
        else _keys[(int)action, slot] = key;
        Version++;
        return BindingRefusal.None;
    }

    /// <summary>Empties keyboard slot 1 of <paramref name="action"/> (slot 0 always holds a key).</summary>
    public void ClearSecond(InputAction action)
    {
        if (_keys[(int)action, 1] == Key.None) return;
        _keys[(int)action, 1] = Key.None;
        Version++;
    }

    /// <summary>Pause and back may share a key: the ride pauses on it, the menus go back on it.</summary>
    public static bool MayShare(InputAction a, InputAction b) =>
        (a, b) is (InputAction.Pause, InputAction.Back) or (InputAction.Back, InputAction.Pause);

    /// <summary>The store key of <paramref name="action"/>'s bindings on <paramref name="device"/>.</summary>
    public static string StoreKey(InputAction action, BindingDevice device) =>
        (device == BindingDevice.Keyboard ? "bind.key." : "bind.pad.") + NameOf(action);

    /// <summary>The action's name in the store and the docs ("steer-left", "throttle"...).</summary>
    public static string NameOf(InputAction action)
    {
        var name = action.ToString();
        var b = new StringBuilder(name.Length + 2);
        for (var i = 0; i < name.Length; i++)
        {
            if (char.IsUpper(name[i]) && i > 0) b.Append('-');
            b.Append(char.ToLowerInvariant(name[i]));
        }
        return b.ToString();
    }

    /// <summary>Writes every action's bindings to <paramref name="store"/>, each under its own key.</summary>
    public void Save(IKeyValueStore store)
    {
        foreach (var action in Actions)
        {
            var first = KeyOf(action, 0);
            var second = KeyOf(action, 1);
            store.SetString(StoreKey(action, BindingDevice.Keyboard), second == Key.None ? first.ToString() : $"{first} {second}");
            store.SetString(StoreKey(action, BindingDevice.Gamepad), PadOf(action).ToString());
        }
    }

    /// <summary>
    /// Reads the bindings from <paramref name="store"/>: an action without stored bindings has its
    /// default. A stored entry that cannot be used (an unknown key, a key of the other device, more
    /// than two keys) keeps the action's default, and a table in which a key ends up doing two
    /// things is put back to the defaults of that device; each with one line in <paramref name="log"/>.
    /// </summary>
    public void Load(IKeyValueStore store, Core.Log? log = null)
    {
        Reset();
        foreach (var action in Actions)
        {
            var a = (int)action;
            var keyEntry = StoreKey(action, BindingDevice.Keyboard);
            if (store.HasKey(keyEntry))
            {
                var text = store.GetString(keyEntry);
                var keys = text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse).ToArray();
                if (keys.Length is < 1 or > KeySlots || keys.Any(k => k is not { } v || IsPad(v) || IsReserved(v)) || (keys.Length == 2 && keys[0] == keys[1]))
                {
                    log?.Warning($"Settings: the keys stored for {NameOf(action)} ('{text}') cannot be used; it keeps its default keys.");
                }
                else
                {
                    _keys[a, 0] = keys[0]!.Value;
                    _keys[a, 1] = keys.Length > 1 ? keys[1]!.Value : Key.None;
                }
            }
            var padEntry = StoreKey(action, BindingDevice.Gamepad);
            if (store.HasKey(padEntry))
            {
                var text = store.GetString(padEntry);
                if (Parse(text) is { } pad && IsPad(pad)) _pad[a] = pad;
                else log?.Warning($"Settings: the gamepad button stored for {NameOf(action)} ('{text}') cannot be used; it keeps its default button.");
            }
        }
        foreach (var device in (ReadOnlySpan<BindingDevice>)[BindingDevice.Keyboard, BindingDevice.Gamepad])
        {
            if (Clash(device) is not { } clash) continue;
            log?.Warning($"Settings: the stored {(device == BindingDevice.Keyboard ? "keys" : "gamepad buttons")} bind {clash} twice; they are back to their defaults.");
            for (var a = 0; a < Actions.Length; a++)
            {
                if (device == BindingDevice.Gamepad) _pad[a] = Defaults[a].Pad;
                else for (var s = 0; s < KeySlots; s++) _keys[a, s] = Defaults[a].Keys[s];
            }
        }
        Version++;
    }

    // A key of the device that two actions hold (pause and back aside), or null.
    private Key? Clash(BindingDevice device)
    {
        foreach (var action in Actions)
        {
            var keys = device == BindingDevice.Gamepad ? [_pad[(int)action]] : new[] { _keys[(int)action, 0], _keys[(int)action, 1] };
            foreach (var key in keys)
            {
                if (key == Key.None) continue;
                if (Actions.Any(other => other > action && !MayShare(action, other) && Has(other, key))) return key;
            }
        }
        return null;
    }

    private static Key? Parse(string name) =>
        Enum.TryParse<Key>(name, ignoreCase: false, out var key) && key != Key.None && Enum.IsDefined(key) ? key : null;
}
