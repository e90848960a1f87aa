using System.Numerics;
using Velna.Platform.Rendering;

namespace Velna.Desktop.Rendering;

/// <summary>What a draw pass gets: the engine and the camera the window shows this frame.</summary>
public readonly struct DrawContext
{
    internal DrawContext(Engine engine, Camera camera, Matrix4x4 view)
    {
        Engine = engine;
        Camera = camera;
        View = view;
    }

    /// <summary>The engine whose frame is drawn.</summary>
    public Engine Engine { get; }

    /// <summary>The main camera.</summary>
    public Camera Camera { get; }

    /// <summary>The camera's world position (game frame).</summary>
    public Vector3 CameraPosition => Camera.Transform.Position;

    /// <summary>The camera's right axis in the world (for camera-facing quads).</summary>
    public Vector3 CameraRight => Camera.Transform.Right;

    /// <summary>The camera's up axis in the world.</summary>
    public Vector3 CameraUp => Camera.Transform.Up;

    /// <summary>World to GL eye space, mirror included (System.Numerics layout; see <see cref="DrawSpace"/>).</summary>
    public Matrix4x4 View { get; }
}

/// <summary>
/// Something more drawn in the 3D view after the meshes (particles, skid marks). It runs inside
/// the 3D mode of the main camera: Raylib's 3D calls take world positions in the game's own frame
/// (the mirror is already in the view), depth testing is on and face culling is off.
/// </summary>
public interface IDrawPass
{
    /// <summary>Draws this pass's things for one frame.</summary>
    void Draw(in DrawContext context);
}

/// <summary>
/// A part of the desktop host that keeps step with the engine (sound output, banner): told once per
/// frame at the end of the engine's own frame (its after-frame step, through
/// <see cref="DesktopServices"/>) before the interface's last layout, disposed when the window
/// closes (before the audio device is closed).
/// </summary>
public interface IDesktopService : IDisposable
{
    /// <summary>Brings the device in line with the engine's state after a frame.</summary>
    void AfterFrame(Engine engine);
}
