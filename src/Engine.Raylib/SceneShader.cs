namespace Zorq.Engine.Raylib;

/// <summary>
/// The standard shader meshes are drawn with: base colour and texture, one directional light with its real-time
/// shadows, ambient light, fog, a night lightmap blended in by the day/night value and the light a surface gives off
/// itself (the game's own surfaces have their programs in <see cref="MaterialPrograms"/>).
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

        out vec4 finalColor;

        __CHUNKS__

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            if (diffuse > 0.0) diffuse *= SunShadow(fragPosition, n);
            vec3 lit = base.rgb * (ambientColor + lightColor * diffuse);
            if (nightBlend > 0.0) lit = mix(lit, texture(nightTexture, fragTexCoord).rgb * colDiffuse.rgb, nightBlend);
            lit += emission;
            finalColor = vec4(Grade(mix(fogColor, lit, FogFactor(fragPosition))), base.a);
        }
        """;
}
