using System.Numerics;
using Raylib_cs;
using Velna.Platform.Input;

namespace Velna.Desktop;

/// <summary>
/// Keyboard, mouse and the first gamepad as the game's input. The left mouse button is the touch.
/// The accelerometer that tilt steering reads is the <see cref="TiltStandIn"/>: the right mouse
/// button held (the pointer's x across the window, −1 at the left edge to +1 at the right), or the
/// left/right keys tilting the virtual phone gradually, or the gamepad's left stick.
/// </summary>
/// <remarks>
/// A key tapped quicker than a frame still counts as pressed (the window library queues key
/// presses). A left-button tap quicker than a frame is caught, on X11, from the X server's raw
/// button events (<see cref="X11PointerTaps"/>): the window library would report the button up
/// both before and after it. The gamepad's A, B and D-pad are reported as keys.
/// </remarks>
internal sealed class DesktopInput : IInputSource, IDisposable
{
    private readonly TiltStandIn _tilt = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastPoll;

    // Every key the game knows (and the settings can bind) and the window library's name of it.
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.A, KeyboardKey.A), (Key.B, KeyboardKey.B), (Key.C, KeyboardKey.C), (Key.D, KeyboardKey.D),
        (Key.E, KeyboardKey.E), (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G), (Key.H, KeyboardKey.H),
        (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J), (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L),
        (Key.M, KeyboardKey.M), (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O), (Key.P, KeyboardKey.P),
        (Key.Q, KeyboardKey.Q), (Key.R, KeyboardKey.R), (Key.S, KeyboardKey.S), (Key.T, KeyboardKey.T),
        (Key.U, KeyboardKey.U), (Key.V, KeyboardKey.V), (Key.W, KeyboardKey.W), (Key.X, KeyboardKey.X),
        (Key.Y, KeyboardKey.Y), (Key.Z, KeyboardKey.Z), (Key.Digit0, KeyboardKey.Zero), (Key.Digit1, KeyboardKey.One),
        (Key.Digit2, KeyboardKey.Two), (Key.Digit3, KeyboardKey.Three), (Key.Digit4, KeyboardKey.Four), (Key.Digit5, KeyboardKey.Five),
        (Key.Digit6, KeyboardKey.Six), (Key.Digit7, KeyboardKey.Seven), (Key.Digit8, KeyboardKey.Eight), (Key.Digit9, KeyboardKey.Nine),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Backspace, KeyboardKey.Backspace),
        (Key.Tab, KeyboardKey.Tab), (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3),
        (Key.F4, KeyboardKey.F4), (Key.F5, KeyboardKey.F5), (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7),
        (Key.F8, KeyboardKey.F8), (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10), (Key.F11, KeyboardKey.F11),
        (Key.F12, KeyboardKey.F12), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.RightControl, KeyboardKey.RightControl), (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt), (Key.Insert, KeyboardKey.Insert),
        (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp),
        (Key.PageDown, KeyboardKey.PageDown), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal),
        (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        (Key.CapsLock, KeyboardKey.CapsLock), (Key.Keypad0, KeyboardKey.Kp0), (Key.Keypad1, KeyboardKey.Kp1), (Key.Keypad2, KeyboardKey.Kp2),
        (Key.Keypad3, KeyboardKey.Kp3), (Key.Keypad4, KeyboardKey.Kp4), (Key.Keypad5, KeyboardKey.Kp5), (Key.Keypad6, KeyboardKey.Kp6),
        (Key.Keypad7, KeyboardKey.Kp7), (Key.Keypad8, KeyboardKey.Kp8), (Key.Keypad9, KeyboardKey.Kp9), (Key.KeypadEnter, KeyboardKey.KpEnter),
        (Key.KeypadAdd, KeyboardKey.KpAdd), (Key.KeypadSubtract, KeyboardKey.KpSubtract), (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadDivide, KeyboardKey.KpDivide),
        (Key.KeypadDecimal, KeyboardKey.KpDecimal),
    ];

    private static readonly (Key Key, GamepadButton Raylib)[] PadButtons =
    [
        (Key.PadA, GamepadButton.RightFaceDown), (Key.PadB, GamepadButton.RightFaceRight),
        (Key.PadUp, GamepadButton.LeftFaceUp), (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadLeft, GamepadButton.LeftFaceLeft), (Key.PadRight, GamepadButton.LeftFaceRight),
        (Key.PadStart, GamepadButton.MiddleRight),
        (Key.PadX, GamepadButton.RightFaceLeft), (Key.PadY, GamepadButton.RightFaceUp),
        (Key.PadLB, GamepadButton.LeftTrigger1), (Key.PadRB, GamepadButton.RightTrigger1),
        (Key.PadBack, GamepadButton.MiddleLeft),
        (Key.PadLeftStick, GamepadButton.LeftThumb), (Key.PadRightStick, GamepadButton.RightThumb),
    ];

    // A trigger pressed past this travel counts as its button held (PadLT, PadRT).
    private const float TriggerPressed = 0.5f;

    /// <summary>The bindings the tilt stand-in reads its steering keys from (the engine's, once it is built).</summary>
    public Bindings? Bindings { get; set; }

    private readonly Log _log;
    private readonly QuickTaps _quickTaps = new();
    private readonly BlindPresses _blind = new();
    private Task<X11PointerTaps?>? _opening;
    private X11PointerTaps? _taps;

    /// <summary>Input from Raylib's devices; on X11 also a listener for quick taps once <see cref="ListenForTaps"/> is called.</summary>
    public DesktopInput(Log log) => _log = log;

    /// <summary>
    /// Starts opening the listener for quick taps (on X11; its own connection to the X server, opened
    /// after the window library's). A start does this as soon as the window is open, on a worker
    /// thread: the first frame does not wait for it, and a tap on the first screen while the game is
    /// still starting counts from the moment the listener is up (the frame after it is read).
    /// </summary>
    public void ListenForTaps() => _opening ??= Task.Run(() => X11PointerTaps.TryOpen(_log));

    /// <summary>Reads the keys, the pointer or first touch, the right-button tilt and the first gamepad into <paramref name="frame"/>.</summary>
    public void Poll(InputFrame frame)
    {
        frame.Clear();
        foreach (var (key, rl) in Keys)
        {
            if (Raylib.IsKeyDown(rl)) frame.KeysHeld.Add(key);
        }
        int pressedKey;
        while ((pressedKey = Raylib.GetKeyPressed()) != 0)
        {
            foreach (var (key, rl) in Keys)
            {
                if ((int)rl == pressedKey) frame.KeysPressed.Add(key);
            }
        }
        if (Raylib.GetTouchPointCount() > 0)
        {
            frame.PointerPosition = Raylib.GetTouchPosition(0);
            frame.PointerHeld = true;
        }
        else
        {
            frame.PointerPosition = Raylib.GetMousePosition();
            frame.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
            frame.ScrollWheel = Raylib.GetMouseWheelMove();
        }
        frame.PointerTaps = QuickTaps(frame);
        if (!_blind.Counts(frame.PointerHeld))
        {
            frame.PointerHeld = false;
            frame.PointerTaps = 0;
            _quickTaps.Forget();
        }
        var width = Math.Max(1, Raylib.GetScreenWidth());
        var stickX = 0f;
        if (Raylib.IsGamepadAvailable(0))
        {
            var x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            stickX = x;
            var y = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            // The stick's dead zone is the input's own setting (InputState.Settings), not the host's.
            frame.GamepadStick = new Vector2(x, y);
            // Raylib reports a trigger from −1 (released) to 1 (fully pressed); what each one does
            // is the bindings' (throttle and brake at first), read by the input state.
            frame.RightTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1) / 2, 0f, 1f);
            frame.LeftTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1) / 2, 0f, 1f);
            if (frame.RightTrigger > TriggerPressed) frame.KeysHeld.Add(Key.PadRT);
            if (frame.LeftTrigger > TriggerPressed) frame.KeysHeld.Add(Key.PadLT);
            foreach (var (key, rl) in PadButtons)
            {
                if (Raylib.IsGamepadButtonDown(0, rl)) frame.KeysHeld.Add(key);
            }
        }
        var now = _clock.Elapsed.TotalSeconds;
        var seconds = (float)(now - _lastPoll);
        _lastPoll = now;
        var tilt = _tilt.Update(seconds, Raylib.IsMouseButtonDown(MouseButton.Right), TiltFromPointer(Raylib.GetMousePosition().X, width),
            Holds(frame.KeysHeld, InputAction.SteerLeft), Holds(frame.KeysHeld, InputAction.SteerRight), stickX);
        frame.Acceleration = new Vector3(tilt, 0, 0);
    }

    // Whether a key or button of action is among held (the default steering keys before the engine is built).
    private bool Holds(HashSet<Key> held, InputAction action)
    {
        var bindings = Bindings ?? DefaultBindings;
        foreach (var key in held)
        {
            if (bindings.Has(action, key)) return true;
        }
        return false;
    }

    private static readonly Bindings DefaultBindings = new();

    /// <summary>
    /// The first picture is on screen (just after it was swapped in): presses read or made before it
    /// press nothing (<see cref="BlindPresses"/>), and a press held now counts once it is let go.
    /// </summary>
    public void PictureShown()
    {
        var held = Raylib.GetTouchPointCount() > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Listener() is { } listener)
        {
            listener.Drain(_quickTaps);
            _quickTaps.Forget();
        }
        _blind.PictureShown(held);
    }

    /// <summary>The quick-tap listener once it has opened; null while it is opening or when it could not open.</summary>
    private X11PointerTaps? Listener()
    {
        if (_taps != null || _opening is not { IsCompleted: true }) return _taps;
        if (_opening.Exception is { } failed) _log.Warning($"Quick taps are read from the window library only: the listener did not open ({failed.GetBaseException().Message}).");
        _taps = _opening.IsCompletedSuccessfully ? _opening.Result : null;
        _opening = null;
        return _taps;
    }

    /// <summary>
    /// The taps the X server saw while the window library saw the button up all along (a press and
    /// release inside one frame, over the window). A frame with a tap has the pointer where the tap was.
    /// </summary>
    private int QuickTaps(InputFrame frame)
    {
        if (Listener() is not { } listener) return 0;
        listener.Drain(_quickTaps);
        // The window library's pointer may not have seen the move to the tap yet: the tap has its own.
        var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Where the window is asks the X server: only in a frame with a tap.
        var origin = _quickTaps.TapsWaiting ? Raylib.GetWindowPosition() : Vector2.Zero;
        var taps = _quickTaps.EndFrame(frame.PointerHeld, origin, window, out var at);
        if (taps > 0) frame.PointerPosition = at;
        return taps;
    }

    /// <summary>Closes the tap listener (once it is open, if it is still opening).</summary>
    public void Dispose()
    {
        if (_taps == null && _opening is { } opening)
        {
            // Never read: closed once it is open (one that failed to open has nothing to close).
            ((IAsyncResult)opening).AsyncWaitHandle.WaitOne();
            if (opening.IsCompletedSuccessfully) opening.Result?.Dispose();
            return;
        }
        _taps?.Dispose();
    }

    /// <summary>The accelerometer x for a pointer at <paramref name="x"/> in a window <paramref name="width"/> pixels wide.</summary>
    internal static float TiltFromPointer(float x, int width) => Math.Clamp(x / width * 2 - 1, -1f, 1f);
}
