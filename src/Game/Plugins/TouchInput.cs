using System.Numerics;
using Velna.Platform.Input;

namespace Velna.Game.Plugins;

/// <summary>
/// The touch and gamepad input layer the game reads: the axes "Horizontal" and "Vertical" (arrow
/// keys and A/D, W/S; the gamepad stick and triggers; held on-screen buttons), key down and up of
/// W, and the accelerometer. A thin layer over the platform's <see cref="InputState"/>.
/// </summary>
/// <remarks>
/// Tilt steering on a desktop: while the right mouse button is held, the desktop host reports the
/// pointer's horizontal position across the window as the accelerometer's x component (left edge
/// −1, middle 0, right edge +1; 0 when released). The bike steers with twice that value, so the
/// outer quarters of the window are beyond full lock, as a phone tilted past 30° is. Headless, the
/// accelerometer reads zero unless a test's input source sets it.
/// </remarks>
public static class TouchInput
{
    /// <summary>Name of the steering axis.</summary>
    public const string Horizontal = InputState.Horizontal;

    /// <summary>Name of the throttle and brake axis.</summary>
    public const string Vertical = InputState.Vertical;

    /// <summary>The named axis in −1..1.</summary>
    public static float GetAxis(Engine engine, string axis) => engine.Input.GetAxis(axis);

    /// <summary>True in the frame <paramref name="key"/> went down.</summary>
    public static bool GetKeyDown(Engine engine, Key key) => engine.Input.GetKeyDown(key);

    /// <summary>True in the frame <paramref name="key"/> was released.</summary>
    public static bool GetKeyUp(Engine engine, Key key) => engine.Input.GetKeyUp(key);

    /// <summary>The accelerometer in g (x toward the screen's right edge).</summary>
    public static Vector3 Acceleration(Engine engine) => engine.Input.Acceleration;

    /// <summary>An on-screen button pressed: it holds <paramref name="axis"/> at <paramref name="value"/>.</summary>
    public static void PressAxisButton(Engine engine, string axis, float value) => engine.Input.SetVirtualAxis(axis, value);

    /// <summary>An on-screen button released: its axis falls back to the other sources.</summary>
    public static void ReleaseAxisButton(Engine engine, string axis) => engine.Input.SetVirtualAxis(axis, 0f);
}
