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
internal sealed class DesktopInput : IInputSource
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

    /// <summary>Reads the keys, the pointer or first touch, the right-button tilt and the first gamepad into <paramref name="frame"/>.</summary>
    public void Poll(InputFrame frame)
    {
        frame.Clear();
        foreach (var (key, rl) in Keys)
        {
            if (Raylib.IsKeyDown(rl)) frame.KeysHeld.Add(key);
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
        }
        var now = _clock.Elapsed.TotalSeconds;
        var seconds = (float)(now - _lastPoll);
        _lastPoll = now;
        var held = frame.KeysHeld;
        var tilt = _tilt.Update(seconds, Raylib.IsMouseButtonDown(MouseButton.Right), TiltFromPointer(Raylib.GetMousePosition().X, width),
            held.Contains(Key.Left) || held.Contains(Key.A), held.Contains(Key.Right) || held.Contains(Key.D), stickX);
        frame.Acceleration = new Vector3(tilt, 0, 0);
    }

    /// <summary>The accelerometer x for a pointer at <paramref name="x"/> in a window <paramref name="width"/> pixels wide.</summary>
    internal static float TiltFromPointer(float x, int width) => Math.Clamp(x / width * 2 - 1, -1f, 1f);
}
