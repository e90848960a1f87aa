using System.Numerics;
using Velna.Desktop.Rendering;
using Velna.Platform.Rendering;

namespace Velna.Desktop.Tests;

/// <summary>The mirror at the draw boundary: the left-handed game world reaches the screen unmirrored.</summary>
public class DrawSpaceTests
{
    private static readonly Matrix4x4 Projection = DrawSpace.Projection(60, 16f / 9, 0.1f, 500);

    // Camera placement (position, Euler degrees), a world point, and where it must land on screen:
    // x sign (+1 right), y sign (+1 up). Every point is in front of the camera.
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 3, 1, 10, 1, 1)]
    [InlineData(0, 0, 0, 0, 0, 0, -3, -1, 10, -1, -1)]
    [InlineData(0, 2, -5, 0, 90, 0, 10, 2, -8, 1, 0)]
    [InlineData(0, 2, -5, 0, 90, 0, 10, 2, -2, -1, 0)]
    [InlineData(0, 0, 0, 0, 180, 0, -2, 0, -10, 1, 0)]
    [InlineData(0, 5, 0, 30, 0, 0, 0, 0, 8.66025, 0, 0)]
    [InlineData(0, 5, 0, 30, 0, 0, 0, 0, 20, 0, 1)]
    [InlineData(0, 5, 0, 30, 0, 0, 0, 0, 4, 0, -1)]
    public void Right_stays_right_and_up_stays_up(float cx, float cy, float cz, float pitch, float yaw, float roll,
        float px, float py, float pz, int xSign, int ySign)
    {
        var view = DrawSpace.View(new Vector3(cx, cy, cz), Euler.ToQuaternion(new Vector3(pitch, yaw, roll)));
        var eye = Vector3.Transform(new Vector3(px, py, pz), view);
        Assert.True(eye.Z < 0, "GL looks along −Z: a point in front of the camera has a negative eye z");
        var device = DrawSpace.ToDevice(new Vector3(px, py, pz), view, Projection);
        Assert.InRange(device.Z, -1, 1);
        Assert.Equal(xSign, MathF.Abs(device.X) < 1e-3f ? 0 : Math.Sign(device.X));
        Assert.Equal(ySign, MathF.Abs(device.Y) < 1e-3f ? 0 : Math.Sign(device.Y));
    }

    [Fact]
    public void The_view_is_the_game_camera_frame_followed_by_one_mirror()
    {
        var position = new Vector3(1, 2, 3);
        var rotation = Euler.ToQuaternion(new Vector3(15, 40, 5));
        var view = DrawSpace.View(position, rotation);
        Assert.True(view.GetDeterminant() < 0, "exactly one mirror: the determinant is negative");

        // The camera's own axes: forward goes to −Z, right to +X, up to +Y, the camera to the origin.
        Assert.Equal(Vector3.Zero, Round(Vector3.Transform(position, view)));
        Assert.Equal(-Vector3.UnitZ, Round(Vector3.TransformNormal(Vector3.Transform(Vector3.UnitZ, rotation), view)));
        Assert.Equal(Vector3.UnitX, Round(Vector3.TransformNormal(Vector3.Transform(Vector3.UnitX, rotation), view)));
        Assert.Equal(Vector3.UnitY, Round(Vector3.TransformNormal(Vector3.Transform(Vector3.UnitY, rotation), view)));
    }

    [Fact]
    public void A_face_turned_to_the_camera_reaches_the_screen_clockwise_so_front_faces_are_culled()
    {
        // The box's −Z face looks at a camera standing behind it on −Z, facing +Z.
        var box = PrimitiveMeshData.Build(PrimitiveMesh.Box);
        var view = DrawSpace.View(new Vector3(0, 0, -5), Quaternion.Identity);
        var seen = 0;
        for (var t = 0; t < box.Indices.Length; t += 3)
        {
            if (box.Normals[box.Indices[t]] != -Vector3.UnitZ) continue;
            var a = DrawSpace.ToDevice(box.Positions[box.Indices[t]], view, Projection);
            var b = DrawSpace.ToDevice(box.Positions[box.Indices[t + 1]], view, Projection);
            var c = DrawSpace.ToDevice(box.Positions[box.Indices[t + 2]], view, Projection);
            var signedArea = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            Assert.Equal(DrawSpace.FrontFacesWindClockwise, signedArea < 0);
            seen++;
        }
        Assert.Equal(2, seen);
    }

    [Fact]
    public void Raylib_takes_the_transposed_layout()
    {
        var m = Matrix4x4.CreateTranslation(1, 2, 3);
        var r = DrawSpace.ToRaylib(m);
        Assert.Equal((1f, 2f, 3f), (r.M14, r.M24, r.M34));
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4) + 0f, MathF.Round(v.Y, 4) + 0f, MathF.Round(v.Z, 4) + 0f);
}
