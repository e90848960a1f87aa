using System.Numerics;

namespace Velna.Platform.Input;

/// <summary>Keys the game and the desktop host read.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None,

    /// <summary>The letter key W.</summary>
    W,

    /// <summary>The letter key A.</summary>
    A,

    /// <summary>The letter key S.</summary>
    S,

    /// <summary>The letter key D.</summary>
    D,

    /// <summary>The letter key Q.</summary>
    Q,

    /// <summary>The letter key E.</summary>
    E,

    /// <summary>The letter key R.</summary>
    R,

    /// <summary>The letter key T.</summary>
    T,

    /// <summary>The letter key F.</summary>
    F,

    /// <summary>The letter key G.</summary>
    G,

    /// <summary>The letter key P.</summary>
    P,

    /// <summary>The letter key M.</summary>
    M,

    /// <summary>The up arrow key.</summary>
    Up,

    /// <summary>The down arrow key.</summary>
    Down,

    /// <summary>The left arrow key.</summary>
    Left,

    /// <summary>The right arrow key.</summary>
    Right,

    /// <summary>The space bar.</summary>
    Space,

    /// <summary>The Enter (return) key.</summary>
    Enter,

    /// <summary>The Escape key.</summary>
    Escape,

    /// <summary>The Backspace key.</summary>
    Backspace,

    /// <summary>The Tab key.</summary>
    Tab,

    /// <summary>The function key F1.</summary>
    F1,

    /// <summary>The function key F2.</summary>
    F2,

    /// <summary>The function key F3.</summary>
    F3,

    /// <summary>The function key F12.</summary>
    F12,

    /// <summary>The gamepad's lower face button (A on most pads): presses the focused button.</summary>
    PadA,

    /// <summary>The gamepad's right face button (B on most pads): goes back.</summary>
    PadB,

    /// <summary>The gamepad's D-pad up.</summary>
    PadUp,

    /// <summary>The gamepad's D-pad down.</summary>
    PadDown,

    /// <summary>The gamepad's D-pad left.</summary>
    PadLeft,

    /// <summary>The gamepad's D-pad right.</summary>
    PadRight,

    /// <summary>The gamepad's Start button (the right one of the middle pair): pauses a ride.</summary>
    PadStart,

    // The keys below came with rebinding; those above keep their numbers.

    /// <summary>The B key.</summary>
    B,

    /// <summary>The C key.</summary>
    C,

    /// <summary>The H key.</summary>
    H,

    /// <summary>The I key.</summary>
    I,

    /// <summary>The J key.</summary>
    J,

    /// <summary>The K key.</summary>
    K,

    /// <summary>The L key.</summary>
    L,

    /// <summary>The N key.</summary>
    N,

    /// <summary>The O key.</summary>
    O,

    /// <summary>The U key.</summary>
    U,

    /// <summary>The V key.</summary>
    V,

    /// <summary>The X key.</summary>
    X,

    /// <summary>The Y key.</summary>
    Y,

    /// <summary>The Z key.</summary>
    Z,

    /// <summary>The 0 key of the main rows.</summary>
    Digit0,

    /// <summary>The 1 key of the main rows.</summary>
    Digit1,

    /// <summary>The 2 key of the main rows.</summary>
    Digit2,

    /// <summary>The 3 key of the main rows.</summary>
    Digit3,

    /// <summary>The 4 key of the main rows.</summary>
    Digit4,

    /// <summary>The 5 key of the main rows.</summary>
    Digit5,

    /// <summary>The 6 key of the main rows.</summary>
    Digit6,

    /// <summary>The 7 key of the main rows.</summary>
    Digit7,

    /// <summary>The 8 key of the main rows.</summary>
    Digit8,

    /// <summary>The 9 key of the main rows.</summary>
    Digit9,

    /// <summary>The F4 key.</summary>
    F4,

    /// <summary>The F5 key.</summary>
    F5,

    /// <summary>The F6 key.</summary>
    F6,

    /// <summary>The F7 key.</summary>
    F7,

    /// <summary>The F8 key.</summary>
    F8,

    /// <summary>The F9 key.</summary>
    F9,

    /// <summary>The F10 key.</summary>
    F10,

    /// <summary>The F11 key.</summary>
    F11,

    /// <summary>The left Shift key.</summary>
    LeftShift,

    /// <summary>The right Shift key.</summary>
    RightShift,

    /// <summary>The left Ctrl key.</summary>
    LeftControl,

    /// <summary>The right Ctrl key.</summary>
    RightControl,

    /// <summary>The left Alt key.</summary>
    LeftAlt,

    /// <summary>The right Alt key (AltGr).</summary>
    RightAlt,

    /// <summary>The Insert key.</summary>
    Insert,

    /// <summary>The Delete key.</summary>
    Delete,

    /// <summary>The Home key.</summary>
    Home,

    /// <summary>The End key.</summary>
    End,

    /// <summary>The Page Up key.</summary>
    PageUp,

    /// <summary>The Page Down key.</summary>
    PageDown,

    /// <summary>The comma key.</summary>
    Comma,

    /// <summary>The full-stop key.</summary>
    Period,

    /// <summary>The slash key.</summary>
    Slash,

    /// <summary>The semicolon key.</summary>
    Semicolon,

    /// <summary>The apostrophe key.</summary>
    Apostrophe,

    /// <summary>The minus key.</summary>
    Minus,

    /// <summary>The equals key.</summary>
    Equal,

    /// <summary>The left bracket key.</summary>
    LeftBracket,

    /// <summary>The right bracket key.</summary>
    RightBracket,

    /// <summary>The backslash key.</summary>
    Backslash,

    /// <summary>The grave accent key (left of 1).</summary>
    Grave,

    /// <summary>The Caps Lock key.</summary>
    CapsLock,

    /// <summary>The keypad's 0.</summary>
    Keypad0,

    /// <summary>The keypad's 1.</summary>
    Keypad1,

    /// <summary>The keypad's 2.</summary>
    Keypad2,

    /// <summary>The keypad's 3.</summary>
    Keypad3,

    /// <summary>The keypad's 4.</summary>
    Keypad4,

    /// <summary>The keypad's 5.</summary>
    Keypad5,

    /// <summary>The keypad's 6.</summary>
    Keypad6,

    /// <summary>The keypad's 7.</summary>
    Keypad7,

    /// <summary>The keypad's 8.</summary>
    Keypad8,

    /// <summary>The keypad's 9.</summary>
    Keypad9,

    /// <summary>The keypad's Enter.</summary>
    KeypadEnter,

    /// <summary>The keypad's +.</summary>
    KeypadAdd,

    /// <summary>The keypad's −.</summary>
    KeypadSubtract,

    /// <summary>The keypad's ×.</summary>
    KeypadMultiply,

    /// <summary>The keypad's ÷.</summary>
    KeypadDivide,

    /// <summary>The keypad's decimal point.</summary>
    KeypadDecimal,

    /// <summary>The gamepad's left face button (X on an Xbox pad).</summary>
    PadX,

    /// <summary>The gamepad's top face button (Y on an Xbox pad).</summary>
    PadY,

    /// <summary>The gamepad's left shoulder button.</summary>
    PadLB,

    /// <summary>The gamepad's right shoulder button.</summary>
    PadRB,

    /// <summary>The gamepad's left trigger, pressed past half way (its analog travel brakes when brake is bound to it).</summary>
    PadLT,

    /// <summary>The gamepad's right trigger, pressed past half way (its analog travel pedals when throttle is bound to it).</summary>
    PadRT,

    /// <summary>The gamepad's Back (Select) button, the left one of the middle pair.</summary>
    PadBack,

    /// <summary>The gamepad's left stick pressed in.</summary>
    PadLeftStick,

    /// <summary>The gamepad's right stick pressed in.</summary>
    PadRightStick,
}

/// <summary>What the host read from its devices for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>Keys held during this frame.</summary>
    public HashSet<Key> KeysHeld { get; } = new();

    /// <summary>
    /// Keys that went down since the last frame, also those already released again: a tap quicker
    /// than a frame is still a press.
    /// </summary>
    public HashSet<Key> KeysPressed { get; } = new();

    /// <summary>
    /// Presses of the pointer that were released again before the frame was read (a quick tap):
    /// each still counts as a press and a release at <see cref="PointerPosition"/>.
    /// </summary>
    public int PointerTaps { get; set; }

    /// <summary>Pointer (mouse or touch) position in window pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>True while the primary button or a touch is held.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>Gamepad left stick (x right, y up) in −1..1; zero without a gamepad.</summary>
    public Vector2 GamepadStick { get; set; }

    /// <summary>Gamepad throttle minus brake trigger in −1..1.</summary>
    public float GamepadTriggers { get; set; }

    /// <summary>The gamepad's left trigger, 0 released to 1 fully pressed.</summary>
    public float LeftTrigger { get; set; }

    /// <summary>The gamepad's right trigger, 0 released to 1 fully pressed.</summary>
    public float RightTrigger { get; set; }

    /// <summary>The device's accelerometer in g (x to the right edge of the screen).</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>Mouse wheel notches turned this frame (positive away from the player, towards the top of a page).</summary>
    public float ScrollWheel { get; set; }

    /// <summary>Empties the frame before the host fills it.</summary>
    public void Clear()
    {
        KeysHeld.Clear();
        KeysPressed.Clear();
        PointerTaps = 0;
        PointerHeld = false;
        ScrollWheel = 0;
        GamepadStick = Vector2.Zero;
        GamepadTriggers = 0;
        LeftTrigger = 0;
        RightTrigger = 0;
    }
}

/// <summary>The host's devices: fills an <see cref="InputFrame"/> once per frame.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with what the devices report now.</summary>
    void Poll(InputFrame frame);
}

/// <summary>No devices: nothing held (headless runs and benchmarks).</summary>
public sealed class NullInputSource : IInputSource
{
    /// <summary>Reports nothing.</summary>
    public void Poll(InputFrame frame) => frame.Clear();
}

/// <summary>
/// The input of the current frame: keys with their down and up edges, the pointer, the accelerometer
/// and the named axes "Horizontal" and "Vertical".
/// </summary>
/// <remarks>
/// An axis is the stronger of two kinds of source. On/off sources (arrow keys and A/D or W/S, and
/// on-screen buttons held by the player through <see cref="SetVirtualAxis"/>) do not set it at once:
/// the strongest of them is a target the axis ramps toward at the rates of <see cref="Settings"/>,
/// once per frame when the frame's input is taken, and the physics steps of that frame all read
/// the same value. Analog sources (the gamepad stick and triggers) pass through with a dead zone.
/// </remarks>
public sealed class InputState
{
    /// <summary>Name of the steering axis (left −1, right +1).</summary>
    public const string Horizontal = "Horizontal";
    /// <summary>Name of the throttle axis (back −1, forward +1).</summary>
    public const string Vertical = "Vertical";

    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _previous = new();
    private readonly HashSet<Key> _taken = new();
    private readonly HashSet<Key> _tapped = new();
    private readonly Dictionary<string, float> _virtualAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _overrides = new(StringComparer.Ordinal);
    private bool _pointerPrevious;
    private int _pointerTaps;
    private Vector2 _stick;
    private float _triggers;
    private float _leftTrigger;
    private float _rightTrigger;
    private float _rampedHorizontal;
    private float _rampedVertical;

    /// <summary>Rise and fall rates and dead zones of the axes.</summary>
    public AxisSettings Settings { get; } = new();

    /// <summary>Which keys and gamepad buttons do what (the settings screen changes them; the engine reads them from the store at its start).</summary>
    public Bindings Bindings { get; } = new();

    /// <summary>
    /// True while the settings screen waits for a key to bind: no action reads as pressed and the
    /// menus' focus does not move, so the key goes to the binding only.
    /// </summary>
    public bool Capturing { get; set; }

    /// <summary>The keys and gamepad buttons that went down this frame.</summary>
    public IEnumerable<Key> KeysDown
    {
        get
        {
            foreach (var k in _held)
            {
                if (!_previous.Contains(k)) yield return k;
            }
            foreach (var k in _tapped) yield return k;
        }
    }

    /// <summary>Whether a key or button of <paramref name="action"/> is held (none while <see cref="Capturing"/>).</summary>
    public bool GetAction(InputAction action)
    {
        if (Capturing) return false;
        foreach (var k in _held)
        {
            if (Bindings.Has(action, k)) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a key or button of <paramref name="action"/> went down this frame and no one took it
    /// yet (<see cref="TakeKeyDown"/>); <paramref name="key"/> says which. Never while <see cref="Capturing"/>.
    /// </summary>
    public bool GetActionDown(InputAction action, out Key key, BindingDevice? device = null)
    {
        key = Key.None;
        if (Capturing) return false;
        for (var slot = 0; slot <= Bindings.KeySlots; slot++)
        {
            var k = slot < Bindings.KeySlots ? Bindings.KeyOf(action, slot) : Bindings.PadOf(action);
            if (k == Key.None || (device == BindingDevice.Keyboard && slot == Bindings.KeySlots) || (device == BindingDevice.Gamepad && slot < Bindings.KeySlots)) continue;
            if (!GetKeyDown(k) || _taken.Contains(k)) continue;
            // Alt+Enter belongs to the window (full screen), not to the game.
            if (k is Key.Enter or Key.KeypadEnter && AltDown) continue;
            key = k;
            return true;
        }
        return false;
    }

    /// <summary>An Alt key is held, or was tapped this frame (a quick Alt+Enter can press and let go of both within one frame).</summary>
    public bool AltDown => GetKey(Key.LeftAlt) || GetKey(Key.RightAlt) || GetKeyDown(Key.LeftAlt) || GetKeyDown(Key.RightAlt);

    /// <summary>F11, or Enter with Alt: the window's switch between full screen and a window (no binding takes these).</summary>
    public bool FullScreenSwitch => GetKeyDown(Key.F11) || ((GetKeyDown(Key.Enter) || GetKeyDown(Key.KeypadEnter)) && AltDown);

    /// <summary>Whether a key or button of <paramref name="action"/> went down this frame, not taken yet.</summary>
    public bool GetActionDown(InputAction action) => GetActionDown(action, out _);

    /// <summary>Pointer position in window pixels (y down).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True while the pointer (mouse button or touch) is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>True in the frame the pointer went down (a tap within the frame included).</summary>
    public bool PointerPressed => (PointerHeld && !_pointerPrevious) || PointerTapped;

    /// <summary>True in the frame the pointer was released (a tap within the frame included).</summary>
    public bool PointerReleased => (!PointerHeld && _pointerPrevious) || PointerTapped;

    /// <summary>True when the pointer went down and up again within this frame while it was up before and after.</summary>
    public bool PointerTapped => _pointerTaps > 0 && !PointerHeld && !_pointerPrevious;

    /// <summary>The gamepad's left stick this frame (x right, y up), −1..1.</summary>
    public Vector2 GamepadStick => _stick;

    /// <summary>The accelerometer reading (x tilts the bike's steering in tilt mode).</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>
    /// Takes the host's reading for a new frame that follows <paramref name="seconds"/> of real time,
    /// and moves the ramped axes on by that time.
    /// </summary>
    public void BeginFrame(InputFrame frame, float seconds)
    {
        _previous.Clear();
        _previous.UnionWith(_held);
        _taken.Clear();
        _held.Clear();
        _held.UnionWith(frame.KeysHeld);
        _tapped.Clear();
        foreach (var k in frame.KeysPressed)
        {
            // A key that went down and up within the frame: a press now and a release now.
            if (!_held.Contains(k) && !_previous.Contains(k)) _tapped.Add(k);
        }
        _pointerTaps = frame.PointerTaps;
        _pointerPrevious = PointerHeld;
        PointerHeld = frame.PointerHeld;
        PointerPosition = frame.PointerPosition;
        _stick = frame.GamepadStick;
        _triggers = frame.GamepadTriggers;
        _leftTrigger = frame.LeftTrigger;
        _rightTrigger = frame.RightTrigger;
        Acceleration = frame.Acceleration;
        ScrollWheel = frame.ScrollWheel;
        _rampedHorizontal = Settings.Horizontal.Step(_rampedHorizontal, OnOffTarget(Horizontal), seconds);
        _rampedVertical = Settings.Vertical.Step(_rampedVertical, OnOffTarget(Vertical), seconds);
    }

    /// <summary>Mouse wheel notches turned this frame (positive towards the top of a page).</summary>
    public float ScrollWheel { get; private set; }

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool GetKey(Key key) => _held.Contains(key);

    /// <summary>True in the frame <paramref name="key"/> went down (also when it was released again within the frame).</summary>
    public bool GetKeyDown(Key key) => (_held.Contains(key) && !_previous.Contains(key)) || _tapped.Contains(key);

    /// <summary>True in the frame <paramref name="key"/> was released (also when it went down within the same frame).</summary>
    public bool GetKeyUp(Key key) => (!_held.Contains(key) && _previous.Contains(key)) || _tapped.Contains(key);

    /// <summary>Says that the game acted on this frame's press of <paramref name="key"/> (the host then leaves it alone: Esc that paused a run does not quit).</summary>
    public void TakeKeyDown(Key key) => _taken.Add(key);

    /// <summary>True when the game acted on this frame's press of <paramref name="key"/>.</summary>
    public bool IsKeyDownTaken(Key key) => _taken.Contains(key);

    /// <summary>Sets the value a held on-screen button gives an axis (0 when released).</summary>
    public void SetVirtualAxis(string axis, float value) => _virtualAxes[axis] = value;

    /// <summary>Forces an axis to a value whatever the devices say (tests and the autopilot); null clears.</summary>
    public void OverrideAxis(string axis, float? value)
    {
        if (value is { } v) _overrides[axis] = v;
        else _overrides.Remove(axis);
    }

    /// <summary>The named axis in −1..1.</summary>
    public float GetAxis(string axis)
    {
        if (_overrides.TryGetValue(axis, out var forced)) return forced;
        float ramped, pad;
        if (axis == Horizontal)
        {
            ramped = _rampedHorizontal;
            pad = Settings.Horizontal.ApplyDeadZone(_stick.X);
        }
        else if (axis == Vertical)
        {
            ramped = _rampedVertical;
            var ramp = Settings.Vertical;
            // The triggers' travel counts for the actions bound to them (throttle and brake by default).
            var bound = TriggerOf(InputAction.Throttle) - TriggerOf(InputAction.Brake);
            var triggers = ramp.ApplyDeadZone(MathF.Abs(bound) > MathF.Abs(_triggers) ? bound : _triggers);
            var stick = ramp.ApplyDeadZone(_stick.Y);
            pad = MathF.Abs(triggers) > MathF.Abs(stick) ? triggers : stick;
        }
        else
        {
            // An axis the game does not ramp: a held button's value as it is.
            _virtualAxes.TryGetValue(axis, out var touch);
            return Math.Clamp(touch, -1f, 1f);
        }
        var best = MathF.Abs(pad) > MathF.Abs(ramped) ? pad : ramped;
        return Math.Clamp(best, -1f, 1f);
    }

    // How far the trigger bound to action is pressed (0 when a button is bound to it instead).
    private float TriggerOf(InputAction action)
    {
        if (Capturing) return 0;
        var pad = Bindings.PadOf(action);
        var value = pad == Key.PadRT ? _rightTrigger : pad == Key.PadLT ? _leftTrigger : 0;
        return float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0;
    }

    /// <summary>The value the on/off sources of <paramref name="axis"/> ask for now: the bound keys and buttons, or a held on-screen button.</summary>
    private float OnOffTarget(string axis)
    {
        float keys = axis == Horizontal
            ? (GetAction(InputAction.SteerRight) ? 1 : 0) - (GetAction(InputAction.SteerLeft) ? 1 : 0)
            : (GetAction(InputAction.Throttle) ? 1 : 0) - (GetAction(InputAction.Brake) ? 1 : 0);
        _virtualAxes.TryGetValue(axis, out var touch);
        if (!float.IsFinite(touch)) touch = 0;
        var best = MathF.Abs(touch) > MathF.Abs(keys) ? touch : keys;
        return Math.Clamp(best, -1f, 1f);
    }
}
