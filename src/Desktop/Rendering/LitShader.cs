namespace Velna.Desktop.Rendering;

/// <summary>The world's shaders: a surface picture tinted by a colour, lit by the sun (with its shadows) and ambient light, faded by distance fog; and the sun's depth pass.</summary>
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

    // Lighting happens in the game's own world frame: positions, normals, the light's direction
    // and the camera position are all given in it, so the mirror of the view never enters here.
    // The surface picture (texture0, tinted by the colour) is laid on by world position from the
    // three axes, weighted by the normal, so any box of any size gets it at the same scale with no
    // texture coordinates of its own. The sun's light is dimmed where the shadow map (texture1)
    // has something nearer the sun, softened over 2 × 2 texels.
    /// <summary>Fragment stage: picture, colour, light with shadow, ambient, emission and fog.</summary>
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
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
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
            vec2 texel = 1.0 / vec2(textureSize(texture1, 0));
            float lit = 0.0;
            for (int x = 0; x < 2; x++)
                for (int y = 0; y < 2; y++)
                    lit += s.z - bias > texture(texture1, s.xy + (vec2(x, y) - 0.5) * texel).r ? 0.0 : 1.0;
            return lit * 0.25;
        }

        void main()
        {
            vec3 n = normalize(worldNormal);
            float facing = max(dot(n, -lightDirection), 0.0);
            float diffuse = facing > 0.0 ? facing * sunlit(n, facing) : 0.0;
            vec3 albedo = colDiffuse.rgb * vertexTint.rgb * surface(n);
            vec3 lit = albedo * (ambientColor + lightColor * diffuse) + emission;
            float fog = 0.0;
            if (fogRange.y > fogRange.x)
            {
                float d = length(cameraPosition - worldPosition);
                fog = clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            }
            finalColor = vec4(mix(lit, fogColor, fog), colDiffuse.a * vertexTint.a);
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
