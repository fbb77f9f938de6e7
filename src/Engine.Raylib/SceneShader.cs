namespace Zorq.Engine.Raylib;

/// <summary>
/// The one shader every mesh is drawn with: base colour and texture, one directional light, ambient light, fog, a
/// night lightmap blended in by the day/night value and the light a surface gives off itself.
/// </summary>
internal static class SceneShader
{
    // raylib binds the attribute and matrix names below by itself (vertexPosition, mvp, matModel, matNormal, colDiffuse, texture0)
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The same for instanced draws: each copy brings its model matrix as a per-instance attribute, and "mvp" holds
    /// the view-projection alone.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;

        uniform mat4 mvp;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D nightTexture; // the night lightmap of lightmapped scenery
        uniform float nightBlend;       // 0 day .. 1 night; 0 for surfaces without a night lightmap
        uniform vec3 emission;          // light a surface gives off itself (lamps, car lights)

        uniform vec3 lightDirection;   // the way the light travels, world space
        uniform vec3 lightColor;       // colour times intensity; black when there is no light
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform int fogMode;           // 0 none, 1 linear, 2 exponential, 3 exponential squared
        uniform vec3 fogColor;
        uniform vec3 fogParams;        // start, end, density

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 lit = base.rgb * (ambientColor + lightColor * diffuse);
            if (nightBlend > 0.0) lit = mix(lit, texture(nightTexture, fragTexCoord).rgb * colDiffuse.rgb, nightBlend);
            lit += emission;

            float fog = 1.0;
            float d = length(viewPosition - fragPosition);
            if (fogMode == 1) fog = clamp((fogParams.y - d) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
            else if (fogMode == 2) fog = exp(-fogParams.z * d);
            else if (fogMode == 3) { float k = fogParams.z * d; fog = exp(-k * k); }

            finalColor = vec4(mix(fogColor, lit, fog), base.a);
        }
        """;
}
