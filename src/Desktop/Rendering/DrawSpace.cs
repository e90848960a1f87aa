using System.Numerics;

namespace Velna.Desktop.Rendering;

/// <summary>
/// The one place where the game's world meets the screen. The game simulates in a left-handed
/// frame (X right, Y up, Z forward); OpenGL's eye space is right-handed and looks along −Z. The
/// view matrix therefore ends with a mirror of Z, which turns the camera's forward into −Z and
/// keeps right on the right. The mirror also reverses the winding of every triangle on screen,
/// so the renderer culls the faces GL calls front faces (<see cref="FrontFacesWindClockwise"/>).
/// </summary>
/// <remarks>
/// Matrices here follow System.Numerics (row vectors: v × M). Raylib's <c>Matrix4x4</c> holds the
/// transpose; <see cref="ToRaylib"/> converts at the call.
/// </remarks>
internal static class DrawSpace
{
    /// <summary>The mirror of Z between the game's frame and GL's.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// True: triangles whose corners run outward-counter-clockwise in the game's meshes reach the
    /// screen clockwise, so the renderer culls GL's front faces while drawing the world.
    /// </summary>
    public const bool FrontFacesWindClockwise = true;

    /// <summary>World (game frame) to GL eye space for a camera placed at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return worldToCamera * MirrorZ;
    }

    /// <summary>GL's perspective projection (depth −1..1) for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>A System.Numerics matrix in the layout Raylib's functions take.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Where a world point lands in normalised device coordinates (x right, y up, −1..1).</summary>
    public static Vector3 ToDevice(Vector3 world, Matrix4x4 view, Matrix4x4 projection)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), view * projection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}
