namespace Velna.Desktop.Rendering;

/// <summary>The world's shaders: a surface picture tinted by a colour, lit by the sun (with its shadows), the sky's and ground's ambient light and the nearest lamps, faded by distance fog into the sky; the sky itself; and the sun's depth pass.</summary>
internal static class LitShader
{
    /// <summary>Vertex stage: world position, normal and vertex colour for the fragment stage.</summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec4 vertexTint;
        void main()
        {
            // A merged batch carries each part's colour in its vertices; a single mesh has none and
            // reads white here (its colour is the material's).
            vertexTint = vertexColor;
            worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            worldNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Most lamps (point lights) that light the world at once: the nearest to where the camera looks.</summary>
    public const int MaxPointLights = 8;

    // Lighting happens in the game's own world frame: positions, normals, the light's direction
    // and the camera position are all given in it, so the mirror of the view never enters here.
    // The surface picture (texture0, tinted by the colour) is laid on by world position from the
    // three axes, weighted by the normal, so any box of any size gets it at the same scale with no
    // texture coordinates of its own. The sun's light is dimmed where the shadow map (texture1)
    // has something nearer the sun: nine texels compared and weighted by where the point falls
    // between them, so a shadow's edge is a soft ramp rather than a staircase. Ambient light comes
    // from a hemisphere: the sky's colour from above, the ground's from below. Lamps add their
    // light (point lights fading out by their range, a spot light in its cone), and the fog takes
    // the sky's own colour in the direction looked, so far things melt into the sky behind them.
    /// <summary>Fragment stage: picture, colour, sun with shadow, hemisphere ambient, lamps, emission and fog.</summary>
    public const string Fragment = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec4 vertexTint;
        uniform vec4 colDiffuse;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform float textureScale;
        uniform vec3 emission;
        uniform mat4 lightViewProjection;
        uniform float shadowsOn;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 groundAmbientColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec3 skyColor;
        uniform vec2 fogRange;
        uniform int pointCount;
        uniform vec4 pointLights[8];
        uniform vec3 pointColors[8];
        uniform vec4 spotLight;
        uniform vec4 spotDirection;
        uniform vec3 spotColor;
        out vec4 finalColor;

        vec3 surface(vec3 n)
        {
            vec3 w = pow(abs(n), vec3(4.0));
            w /= (w.x + w.y + w.z);
            vec3 p = worldPosition * textureScale;
            // Only the projections that show: a flat ground reads its picture once, not three times.
            vec3 c = vec3(0.0);
            if (w.x > 0.02) c += texture(texture0, p.zy).rgb * w.x;
            if (w.y > 0.02) c += texture(texture0, p.xz).rgb * w.y;
            if (w.z > 0.02) c += texture(texture0, p.xy).rgb * w.z;
            return c / max(w.x * step(0.02, w.x) + w.y * step(0.02, w.y) + w.z * step(0.02, w.z), 1e-4);
        }

        float sunlit(vec3 n, float facing)
        {
            if (shadowsOn < 0.5) return 1.0;
            vec4 clip = lightViewProjection * vec4(worldPosition + n * 0.04, 1.0);
            vec3 s = clip.xyz / clip.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            float bias = 0.0004 + 0.0012 * (1.0 - facing);
            vec2 size = vec2(textureSize(texture1, 0));
            vec2 t = s.xy * size - 0.5;
            vec2 base = floor(t);
            vec2 f = t - base;
            float lit = 0.0;
            for (int y = 0; y < 3; y++)
            {
                float wy = y == 0 ? 1.0 - f.y : (y == 2 ? f.y : 1.0);
                for (int x = 0; x < 3; x++)
                {
                    float wx = x == 0 ? 1.0 - f.x : (x == 2 ? f.x : 1.0);
                    float depth = texture(texture1, (base + vec2(x, y) + 0.5) / size).r;
                    lit += (s.z - bias > depth ? 0.0 : 1.0) * wx * wy;
                }
            }
            return lit * 0.25;
        }

        vec3 lamps(vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointLights[i].xyz - worldPosition;
                float r2 = pointLights[i].w * pointLights[i].w;
                float q = dot(d, d);
                if (q >= r2) continue;
                float fade = 1.0 - q / r2;
                sum += pointColors[i] * (fade * fade * max(dot(n, d * inversesqrt(q)), 0.0));
            }
            if (spotLight.w > 0.0)
            {
                vec3 d = spotLight.xyz - worldPosition;
                float q = dot(d, d);
                vec3 l = d * inversesqrt(max(q, 1e-6));
                float cone = smoothstep(spotDirection.w, mix(spotDirection.w, 1.0, 0.45), dot(-l, spotDirection.xyz));
                float fade = max(1.0 - q / (spotLight.w * spotLight.w), 0.0);
                sum += spotColor * (cone * fade * fade * max(dot(n, l), 0.0));
            }
            return sum;
        }

        void main()
        {
            vec3 n = normalize(worldNormal);
            float facing = max(dot(n, -lightDirection), 0.0);
            float diffuse = facing > 0.0 ? facing * sunlit(n, facing) : 0.0;
            vec3 albedo = colDiffuse.rgb * vertexTint.rgb * surface(n);
            vec3 ambient = mix(groundAmbientColor, ambientColor, n.y * 0.5 + 0.5);
            vec3 lit = albedo * (ambient + lightColor * diffuse + lamps(n)) + emission;
            float fog = 0.0;
            vec3 toward = worldPosition - cameraPosition;
            float d = length(toward);
            if (fogRange.y > fogRange.x) fog = clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            vec3 haze = mix(fogColor, skyColor, pow(clamp(toward.y / max(d, 1e-4), 0.0, 1.0), 0.6));
            finalColor = vec4(mix(lit, haze, fog), colDiffuse.a * vertexTint.a);
        }
        """;

    /// <summary>Vertex stage of the sky: a square over the whole screen, at the far end of the depth range.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 screen;
        void main()
        {
            screen = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    // The sky is drawn after the opaque world, only where nothing is: each pixel's direction from
    // the camera (through the inverse of the view and projection, in the game's frame) picks its
    // colour, from the fog's at the horizon to the sky's overhead; the sun is a disc with a glow;
    // clouds are a picture (texture0) laid on a far flat ceiling, so they thin out and shrink
    // toward the horizon; at night a few stars twinkle through them.
    /// <summary>Fragment stage of the sky: gradient, sun, clouds and stars.</summary>
    public const string SkyFragment = """
        #version 330
        in vec2 screen;
        uniform sampler2D texture0;
        uniform mat4 inverseViewProjection;
        uniform vec3 fogColor;
        uniform vec3 skyColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform float cloudCover;
        uniform float starBrightness;
        uniform float drift;
        out vec4 finalColor;

        void main()
        {
            vec4 a = inverseViewProjection * vec4(screen, -1.0, 1.0);
            vec4 b = inverseViewProjection * vec4(screen, 1.0, 1.0);
            vec3 dir = normalize(b.xyz / b.w - a.xyz / a.w);
            float up = clamp(dir.y, 0.0, 1.0);
            vec3 colour = mix(fogColor, skyColor, pow(up, 0.6));
            float toSun = max(dot(dir, -lightDirection), 0.0);
            vec3 sun = lightColor * (pow(toSun, 12.0) * 0.18 + pow(toSun, 90.0) * 0.35);
            sun += lightColor * smoothstep(0.9994, 0.9997, toSun) * 1.2;
            if (starBrightness > 0.0 && dir.y > 0.02)
            {
                vec3 cell = floor(dir * 260.0);
                float h = fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
                colour += vec3(smoothstep(0.9965, 1.0, h) * starBrightness * smoothstep(0.02, 0.2, dir.y));
            }
            if (cloudCover > 0.0 && dir.y > 0.0)
            {
                vec2 at = dir.xz / (dir.y + 0.06) * 0.09 + vec2(drift, drift * 0.3);
                float c = texture(texture0, at).r;
                float cover = smoothstep(1.0 - cloudCover, 1.15 - cloudCover * 0.6, c) * smoothstep(0.0, 0.22, dir.y);
                vec3 lit = min(fogColor * 0.55 + lightColor * 0.55, vec3(1.0));
                vec3 cloud = mix(lit * 0.72, lit, smoothstep(0.4, 0.9, c));
                colour = mix(colour, cloud, cover * 0.92);
                sun *= 1.0 - cover * 0.8;
            }
            finalColor = vec4(colour + sun, 1.0);
        }
        """;

    /// <summary>Vertex stage of the sun's depth pass: only the position.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Fragment stage of the sun's depth pass: depth is all it keeps.</summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
