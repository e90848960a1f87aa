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

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Q, KeyboardKey.Q), (Key.E, KeyboardKey.E), (Key.R, KeyboardKey.R), (Key.T, KeyboardKey.T),
        (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G), (Key.P, KeyboardKey.P), (Key.M, KeyboardKey.M),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F12, KeyboardKey.F12),
    ];

    private static readonly (Key Key, GamepadButton Raylib)[] PadButtons =
    [
        (Key.PadA, GamepadButton.RightFaceDown), (Key.PadB, GamepadButton.RightFaceRight),
        (Key.PadUp, GamepadButton.LeftFaceUp), (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadLeft, GamepadButton.LeftFaceLeft), (Key.PadRight, GamepadButton.LeftFaceRight),
        (Key.PadStart, GamepadButton.MiddleRight),
    ];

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
            // Raylib reports a trigger from −1 (released) to 1 (fully pressed).
            var throttle = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1) / 2;
            var brake = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1) / 2;
            frame.GamepadTriggers = Math.Clamp(throttle - brake, -1f, 1f);
            foreach (var (key, rl) in PadButtons)
            {
                if (Raylib.IsGamepadButtonDown(0, rl)) frame.KeysHeld.Add(key);
            }
        }
        var now = _clock.Elapsed.TotalSeconds;
        var seconds = (float)(now - _lastPoll);
        _lastPoll = now;
        var held = frame.KeysHeld;
        var tilt = _tilt.Update(seconds, Raylib.IsMouseButtonDown(MouseButton.Right), TiltFromPointer(Raylib.GetMousePosition().X, width),
            held.Contains(Key.Left) || held.Contains(Key.A), held.Contains(Key.Right) || held.Contains(Key.D), stickX);
        frame.Acceleration = new Vector3(tilt, 0, 0);
    }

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
