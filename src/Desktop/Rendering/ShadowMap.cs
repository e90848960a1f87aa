using System.Numerics;
using Raylib_cs;

namespace Velna.Desktop.Rendering;

/// <summary>
/// The sun's shadows: a depth picture of the world as the sun sees it, over a square of ground
/// around where the camera looks, which the lit shader compares each surface point against.
/// </summary>
/// <remarks>
/// The square follows the camera in whole texels of the depth picture, so the edges of shadows do
/// not crawl as the camera moves. When the graphics card refuses the depth target, there are no
/// shadows (logged once) and the world is drawn as before.
/// </remarks>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Texels along each side of the depth picture.</summary>
    public const int Size = 1536;

    /// <summary>Half the side of the shadowed square, metres.</summary>
    public const float HalfExtent = 24f;

    /// <summary>How far ahead of the camera the square is centred, metres.</summary>
    public const float LookAhead = 14f;

    private const float Back = 70f, Depth = 140f;

    private readonly uint _fbo;
    private readonly uint _depthTexture;
    private readonly uint _colourTexture;

    /// <summary>Makes the depth target; <see cref="Ready"/> tells whether the card took it.</summary>
    public ShadowMap(Log log)
    {
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0)
        {
            log.Warning("The graphics card gave no frame buffer for the sun's shadows; the world is drawn without them.");
            return;
        }
        unsafe
        {
            // A colour target as well: some drivers refuse a frame buffer with depth alone.
            _colourTexture = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedGrayscale, 1);
        }
        _depthTexture = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.FramebufferAttach(_fbo, _colourTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_fbo, _depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ready = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (!Ready) log.Warning("The graphics card refused the depth target for the sun's shadows; the world is drawn without them.");
    }

    /// <summary>True when shadows can be drawn.</summary>
    public bool Ready { get; }

    /// <summary>The depth picture as a texture for the lit shader's shadow slot.</summary>
    public Texture2D DepthTexture => new() { Id = _depthTexture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>World to the sun's view (GL eye space), for the frame being drawn.</summary>
    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;

    /// <summary>The sun's orthographic projection (depth −1..1).</summary>
    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Places the sun's view for a camera at <paramref name="cameraPosition"/> looking along <paramref name="cameraForward"/>.</summary>
    public void Aim(Vector3 lightDirection, Vector3 cameraPosition, Vector3 cameraForward)
    {
        var dir = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = Platform.Core.Transform.LookRotation(dir, up);
        var flat = new Vector3(cameraForward.X, 0, cameraForward.Z);
        var focus = cameraPosition + (flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero) * LookAhead;

        // In the sun's own axes, snap the centre to whole texels.
        var inverse = Quaternion.Inverse(rotation);
        var local = Vector3.Transform(focus, inverse);
        var texel = 2 * HalfExtent / Size;
        local.X = MathF.Round(local.X / texel) * texel;
        local.Y = MathF.Round(local.Y / texel) * texel;
        focus = Vector3.Transform(local, rotation);

        View = DrawSpace.View(focus - dir * Back, rotation);
        Projection = Orthographic(2 * HalfExtent, 2 * HalfExtent, 0.5f, Depth);
    }

    /// <summary>GL's orthographic projection (eye space looks along −Z; depth −1..1), row-vector layout.</summary>
    internal static Matrix4x4 Orthographic(float width, float height, float near, float far) => new(
        2 / width, 0, 0, 0,
        0, 2 / height, 0, 0,
        0, 0, -2 / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>Starts drawing into the depth picture, cleared unless <paramref name="clear"/> is false (to draw over what it holds).</summary>
    public void Begin(bool clear = true)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        if (!clear) return;
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
    }

    // OpenGL's names for the frame buffers a copy reads and writes, and for its depth.
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int DepthBufferBit = 0x100;

    /// <summary>Copies the depth picture of <paramref name="from"/> into <paramref name="to"/>; the window's frame buffer is bound after.</summary>
    public static void Copy(ShadowMap from, ShadowMap to)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from._fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, to._fbo);
        BlitFramebuffer(0, 0, Size, Size, 0, 0, Size, Size, DepthBufferBit);
        Rlgl.DisableFramebuffer();
    }

    // Raylib's rlBlitFramebuffer, declared here with its arguments (the binding's own declaration has none).
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Back to the window's own frame buffer of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static void End(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
    }

    /// <summary>Releases the frame buffer and its textures.</summary>
    public void Dispose()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_depthTexture != 0) Rlgl.UnloadTexture(_depthTexture);
        if (_colourTexture != 0) Rlgl.UnloadTexture(_colourTexture);
    }
}
