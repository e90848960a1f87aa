namespace Velna.Desktop.Rendering;

/// <summary>The world's one shader: a flat colour lit by one directional light and ambient light, faded by distance fog.</summary>
internal static class LitShader
{
    /// <summary>Vertex stage: world position and normal for the fragment stage.</summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPosition;
        out vec3 worldNormal;
        void main()
        {
            worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            worldNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lighting happens in the game's own world frame: positions, normals, the light's direction
    // and the camera position are all given in it, so the mirror of the view never enters here.
    /// <summary>Fragment stage: colour, light, ambient and fog.</summary>
    public const string Fragment = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(worldNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 lit = colDiffuse.rgb * (ambientColor + lightColor * diffuse);
            float fog = 0.0;
            if (fogRange.y > fogRange.x)
            {
                float d = length(cameraPosition - worldPosition);
                fog = clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            }
            finalColor = vec4(mix(lit, fogColor, fog), colDiffuse.a);
        }
        """;
}
