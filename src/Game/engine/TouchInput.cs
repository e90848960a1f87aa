using System.Numerics;
using Velna.Platform;
using Velna.Platform.Input;

namespace Velna.Game;

/// <summary>How a player without an accelerometer drives the tilt steering.</summary>
public enum TiltSource
{
    /// <summary>The device's accelerometer as the platform reports it (a phone; zero headless).</summary>
    Accelerometer,

    /// <summary>
    /// The pointer's horizontal position across the window: the left edge reads as an
    /// accelerometer x of −1 (the phone on its left side), the middle 0, the right edge +1.
    /// </summary>
    PointerAcrossWindow,
}

/// <summary>
/// The touch and gamepad input layer the game reads: the axes "Horizontal" and "Vertical" (arrow
/// keys and A/D, W/S; the gamepad stick and triggers; held on-screen buttons), key down and up of
/// W, and the accelerometer. A thin layer over the platform's <see cref="InputState"/>.
/// </summary>
/// <remarks>
/// Tilt steering on a desktop: the host picks <see cref="TiltSource.PointerAcrossWindow"/>, so the
/// mouse's horizontal position stands in for the accelerometer's x component (the bike steers
/// with twice that value, so the outer quarters of the window are beyond full lock, as a phone
/// tilted past 30°). Headless runs keep the accelerometer, which reads zero unless a test sets it.
/// </remarks>
public static class TouchInput
{
    /// <summary>Name of the steering axis.</summary>
    public const string Horizontal = InputState.Horizontal;

    /// <summary>Name of the throttle and brake axis.</summary>
    public const string Vertical = InputState.Vertical;

    /// <summary>Where the accelerometer reading comes from; the desktop host sets it once at start.</summary>
    public static TiltSource TiltSource { get; set; } = TiltSource.Accelerometer;

    /// <summary>The named axis in −1..1.</summary>
    public static float GetAxis(Engine engine, string axis) => engine.Input.GetAxis(axis);

    /// <summary>True in the frame <paramref name="key"/> went down.</summary>
    public static bool GetKeyDown(Engine engine, Key key) => engine.Input.GetKeyDown(key);

    /// <summary>True in the frame <paramref name="key"/> was released.</summary>
    public static bool GetKeyUp(Engine engine, Key key) => engine.Input.GetKeyUp(key);

    /// <summary>The accelerometer in g; on a desktop its x follows the pointer (see <see cref="TiltSource"/>).</summary>
    public static Vector3 Acceleration(Engine engine)
    {
        var input = engine.Input;
        if (TiltSource == TiltSource.PointerAcrossWindow)
        {
            var width = engine.ScreenSize.X;
            var x = width > 0 ? Math.Clamp(input.PointerPosition.X / width * 2f - 1f, -1f, 1f) : 0f;
            return new Vector3(x, -1f, 0f);
        }
        return input.Acceleration;
    }

    /// <summary>An on-screen button pressed: it holds <paramref name="axis"/> at <paramref name="value"/>.</summary>
    public static void PressAxisButton(Engine engine, string axis, float value) => engine.Input.SetVirtualAxis(axis, value);

    /// <summary>An on-screen button released: its axis falls back to the other sources.</summary>
    public static void ReleaseAxisButton(Engine engine, string axis) => engine.Input.SetVirtualAxis(axis, 0f);
}
