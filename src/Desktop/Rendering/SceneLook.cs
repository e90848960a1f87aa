using System.Numerics;
using Raylib_cs;
using Velna.Platform.Rendering;
using GameColor = Velna.Platform.Core.Color;

namespace Velna.Desktop.Rendering;

/// <summary>
/// The light and sky of a view, shared by the renderer and the drawn-frame benchmark's bare loop so
/// that both draw the same picture: it sets the lit shader's sun, hemisphere ambient, fog and sky
/// colours, picks the lamps that light the frame (the point lights nearest where the camera looks,
/// at most <see cref="LitShader.MaxPointLights"/>, each fading out before it drops off the list so
/// none pops), the spot light (a head lamp), and draws the sky behind the world.
/// </summary>
/// <remarks>Everything is kept in fields made once: a frame allocates nothing.</remarks>
internal sealed unsafe class SceneLook : IDisposable
{
    // A lamp this near the list's edge (metres) is already dimmed, so that it is dark when it leaves.
    private const float EdgeFade = 12f;
    // Where the camera looks, for choosing lamps: this far ahead of it, metres.
    private const float LookAhead = 14f;

    private readonly Shader _lit;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locGroundAmbient, _locCamera, _locFogColor, _locSkyColor;
    private readonly int _locFogRange, _locPointCount, _locPoints, _locPointColors, _locSpot, _locSpotDirection, _locSpotColor;
    private readonly Vector4[] _points = new Vector4[LitShader.MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[LitShader.MaxPointLights];
    private readonly float[] _near = new float[LitShader.MaxPointLights + 1];
    private readonly Light?[] _nearLights = new Light?[LitShader.MaxPointLights + 1];

    private Mesh _skyQuad;
    private Material _skyMaterial;
    private readonly Shader _sky;
    private readonly int _locSkyInverse, _locSkyFog, _locSkyZenith, _locSkyLightDir, _locSkyLightColor, _locSkyClouds, _locSkyStars, _locSkyDrift;
    private readonly Texture2D? _clouds;
    private bool _disposed;

    /// <summary>Reads the lit shader's light places and makes the sky's shader and square; the clouds' picture comes from <paramref name="textures"/>.</summary>
    public SceneLook(Shader lit, TextureCache textures)
    {
        _lit = lit;
        _locLightDir = Raylib.GetShaderLocation(lit, "lightDirection");
        _locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(lit, "ambientColor");
        _locGroundAmbient = Raylib.GetShaderLocation(lit, "groundAmbientColor");
        _locCamera = Raylib.GetShaderLocation(lit, "cameraPosition");
        _locFogColor = Raylib.GetShaderLocation(lit, "fogColor");
        _locSkyColor = Raylib.GetShaderLocation(lit, "skyColor");
        _locFogRange = Raylib.GetShaderLocation(lit, "fogRange");
        _locPointCount = Raylib.GetShaderLocation(lit, "pointCount");
        _locPoints = Raylib.GetShaderLocation(lit, "pointLights");
        _locPointColors = Raylib.GetShaderLocation(lit, "pointColors");
        _locSpot = Raylib.GetShaderLocation(lit, "spotLight");
        _locSpotDirection = Raylib.GetShaderLocation(lit, "spotDirection");
        _locSpotColor = Raylib.GetShaderLocation(lit, "spotColor");

        _sky = Raylib.LoadShaderFromMemory(LitShader.SkyVertex, LitShader.SkyFragment);
        _locSkyInverse = Raylib.GetShaderLocation(_sky, "inverseViewProjection");
        _locSkyFog = Raylib.GetShaderLocation(_sky, "fogColor");
        _locSkyZenith = Raylib.GetShaderLocation(_sky, "skyColor");
        _locSkyLightDir = Raylib.GetShaderLocation(_sky, "lightDirection");
        _locSkyLightColor = Raylib.GetShaderLocation(_sky, "lightColor");
        _locSkyClouds = Raylib.GetShaderLocation(_sky, "cloudCover");
        _locSkyStars = Raylib.GetShaderLocation(_sky, "starBrightness");
        _locSkyDrift = Raylib.GetShaderLocation(_sky, "drift");
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
        _clouds = textures.Get("clouds");
        if (_clouds is { } clouds) _skyMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = clouds;
        _skyQuad = new Mesh(4, 2);
        _skyQuad.AllocVertices();
        _skyQuad.AllocIndices();
        var corners = _skyQuad.VerticesAs<Vector3>();
        corners[0] = new Vector3(-1, -1, 0);
        corners[1] = new Vector3(1, -1, 0);
        corners[2] = new Vector3(1, 1, 0);
        corners[3] = new Vector3(-1, 1, 0);
        ReadOnlySpan<ushort> indices = [0, 1, 2, 0, 2, 3];
        indices.CopyTo(_skyQuad.IndicesAs<ushort>());
        Raylib.UploadMesh(ref _skyQuad, false);
    }

    /// <summary>Sets the lit shader's light, ambient, fog, sky and lamps for a camera at <paramref name="cameraPosition"/> looking along <paramref name="cameraForward"/>.</summary>
    public void SetLighting(RenderSystem render, Vector3 cameraPosition, Vector3 cameraForward)
    {
        var light = render.MainLight;
        var lightDir = light != null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vector3(0.3f, -1, 0.4f));
        var lightColor = light != null ? Rgb(light.color) * light.intensity : Vector3.Zero;
        var lighting = render.Lighting;
        var ambient = lighting != null ? Rgb(lighting.ambientColor) : (light == null ? Vector3.One : new Vector3(0.35f));
        var ground = lighting != null ? Rgb(lighting.groundAmbientColor) : ambient;
        var fogRange = lighting is { fog: true } ? new Vector2(lighting.fogStart, lighting.fogEnd) : Vector2.Zero;
        var fogColor = lighting != null ? Rgb(lighting.fogColor) : Vector3.Zero;
        var skyColor = lighting is { sky: true } ? Rgb(lighting.skyColor) : fogColor;
        Raylib.SetShaderValue(_lit, _locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locGroundAmbient, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locCamera, cameraPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locSkyColor, skyColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogRange, fogRange, ShaderUniformDataType.Vec2);

        var count = ChooseLamps(render.Lights, cameraPosition + cameraForward * LookAhead, _near, _nearLights, _points, _pointColors);
        Raylib.SetShaderValue(_lit, _locPointCount, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            fixed (Vector4* p = _points)
                Raylib.SetShaderValueV(_lit, _locPoints, p, ShaderUniformDataType.Vec4, count);
            fixed (Vector3* c = _pointColors)
                Raylib.SetShaderValueV(_lit, _locPointColors, c, ShaderUniformDataType.Vec3, count);
        }
        var spot = render.SpotLight;
        if (spot != null && spot.intensity > 0 && spot.range > 0)
        {
            var forward = Vector3.Normalize(spot.Direction);
            var cos = MathF.Cos(Math.Clamp(spot.spotAngle, 1f, 179f) * MathF.PI / 360f);
            Raylib.SetShaderValue(_lit, _locSpot, new Vector4(spot.Position, spot.range), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_lit, _locSpotDirection, new Vector4(forward, cos), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_lit, _locSpotColor, Rgb(spot.color) * spot.intensity, ShaderUniformDataType.Vec3);
        }
        else
        {
            Raylib.SetShaderValue(_lit, _locSpot, Vector4.Zero, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>
    /// Fills <paramref name="points"/> (position, range) and <paramref name="colours"/> with the point
    /// lights whose reach comes nearest <paramref name="centre"/>, as many as those arrays hold; the
    /// number chosen. Each is dimmed as it nears the distance of the first lamp left out, so a lamp
    /// fades away before another takes its place. <paramref name="near"/> and
    /// <paramref name="nearLights"/> are room to sort in, one longer than <paramref name="points"/>.
    /// </summary>
    internal static int ChooseLamps(IReadOnlyList<Light> lights, Vector3 centre, float[] near, Light?[] nearLights, Vector4[] points, Vector3[] colours)
    {
        var keep = near.Length;
        var count = 0;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type != LightType.Point || l.intensity <= 0 || l.range <= 0) continue;
            var d = Vector3.Distance(l.Position, centre) - l.range;
            if (count == keep && d >= near[count - 1]) continue;
            var at = count < keep ? count++ : count - 1;
            while (at > 0 && near[at - 1] > d)
            {
                near[at] = near[at - 1];
                nearLights[at] = nearLights[at - 1];
                at--;
            }
            near[at] = d;
            nearLights[at] = l;
        }
        var used = Math.Min(count, points.Length);
        var edge = count > points.Length ? near[points.Length] : float.PositiveInfinity;
        for (var i = 0; i < used; i++)
        {
            var l = nearLights[i]!;
            var fade = float.IsPositiveInfinity(edge) ? 1f : Math.Clamp((edge - near[i]) / EdgeFade, 0f, 1f);
            points[i] = new Vector4(l.Position, l.range);
            colours[i] = Rgb(l.color) * (l.intensity * fade);
        }
        Array.Clear(nearLights);
        return used;
    }

    /// <summary>True when the scene asks for a sky behind the world.</summary>
    public static bool HasSky(RenderSystem render) => render.Lighting is { sky: true };

    /// <summary>
    /// Draws the sky where nothing opaque is yet (after the opaque world, before what is see-through),
    /// for a view of <paramref name="viewProjection"/>; <paramref name="seconds"/> drifts the clouds.
    /// </summary>
    public void DrawSky(RenderSystem render, in Matrix4x4 viewProjection, double seconds)
    {
        var lighting = render.Lighting;
        if (lighting is not { sky: true } || !Matrix4x4.Invert(viewProjection, out var inverse)) return;
        var light = render.MainLight;
        var lightDir = light != null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vector3(0.3f, -1, 0.4f));
        var lightColor = light != null ? Rgb(light.color) * light.intensity : Vector3.Zero;
        Raylib.SetShaderValueMatrix(_sky, _locSkyInverse, DrawSpace.ToRaylib(inverse));
        Raylib.SetShaderValue(_sky, _locSkyFog, Rgb(lighting.fogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyZenith, Rgb(lighting.skyColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyClouds, _clouds != null ? Math.Clamp(lighting.clouds, 0f, 1f) : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_sky, _locSkyStars, Math.Clamp(lighting.stars, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_sky, _locSkyDrift, (float)(seconds * 0.004 % 1.0), ShaderUniformDataType.Float);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(_skyQuad, _skyMaterial, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static Vector3 Rgb(GameColor c) => new(c.R, c.G, c.B);

    /// <summary>Unloads the sky's square and shader (the clouds' picture belongs to the texture cache).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadMesh(_skyQuad);
        _skyMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        Raylib.UnloadMaterial(_skyMaterial);
    }
}
