using System.Numerics;

namespace Velna.Platform.Tests.Rendering;

/// <summary>Views the draw-list tests look through.</summary>
internal static class TestViews
{
    /// <summary>A camera at the origin looking along +Z, 90° wide, 1000 m deep.</summary>
    public static Matrix4x4 LookingForward()
    {
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        const float near = 0.1f, far = 1000f;
        var projection = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, (far + near) / (near - far), -1, 0, 0, 2 * far * near / (near - far), 0);
        return mirror * projection;
    }
}
