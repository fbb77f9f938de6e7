/*
 * Holds GLSL source as constant strings, to be paired into vertex and fragment programs.
 * PaintFragment and FlareFragment carry a __CHUNKS__ marker and must go through WithChunks before
 * they are compiled, which puts the fog, shadow, grading and plane cut functions in front of main;
 * without that step the marker and the calls to those functions would not compile. In the paint
 * shader control runs from the plane cut, which may discard the pixel, through the sun light
 * scaled by SunShadow, then gloss and reflections, then fog, with grading last. The projector and
 * depth shaders have no marker and compile as they stand.
 */
namespace Zorq.Engine.Raylib;

/// <summary>
/// The GLSL of the game's own surface shaders: car paint and wheels (one program), unlit additive flares, the
/// projected blob shadow and the sun's depth pass; and the pieces every lit program shares (sun shadow, colour
/// grading and vignette, the moving cut plane of the skin transition).
/// </summary>
internal static class EffectShaders
{
    /// <summary>The sun's shadow map (texture unit 4), laid over raylib world space.</summary>
    public const string ShadowChunk = """
        uniform int shadowOn;          // 0 off, 1 one filtered tap (hard), 4 four filtered taps (soft)
        uniform sampler2DShadow shadowMap;
        uniform mat4 lightVP;
        uniform vec4 shadowParams;     // texel (uv), depth bias, strength, normal offset (world units)
        uniform vec4 shadowFade;       // centre (raylib world space), distance

        float SunShadow(vec3 p, vec3 n)
        {
            if (shadowOn == 0) return 1.0;
            vec4 lp = lightVP * vec4(p + n * shadowParams.w, 1.0);
            vec3 c = lp.xyz / lp.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float z = c.z - shadowParams.y, lit;
            if (shadowOn == 1) lit = texture(shadowMap, vec3(c.xy, z));
            else
            {
                // each tap compares and blends four texels: a soft edge three texels wide
                float t = shadowParams.x * 0.75;
                lit = 0.25 * (texture(shadowMap, vec3(c.xy + vec2(-t, -t), z)) + texture(shadowMap, vec3(c.xy + vec2(t, -t), z))
                            + texture(shadowMap, vec3(c.xy + vec2(-t, t), z)) + texture(shadowMap, vec3(c.xy + vec2(t, t), z)));
            }
            float fade = clamp((length(p - shadowFade.xyz) / max(shadowFade.w, 0.001) - 0.8) * 5.0, 0.0, 1.0);
            return mix(1.0 - shadowParams.z * (1.0 - lit), 1.0, fade);
        }
        """;

    /// <summary>Colour grading by a look-up strip (texture unit 6, 16 slices of 16 x 16) and the vignette, from the global keywords.</summary>
    public const string GradeChunk = """
        uniform int gradeFlags;        // 1 grading, 2 vignette
        uniform sampler2D lutTex;
        uniform vec2 vignette;         // intensity, surface
        uniform vec3 vigColor;
        uniform vec2 viewportSize;

        vec3 Grade(vec3 c)
        {
            if ((gradeFlags & 1) != 0)
            {
                c = clamp(c, 0.0, 1.0);
                float b = c.b * 15.0, s0 = floor(b), s1 = min(s0 + 1.0, 15.0);
                float y = (c.g * 15.0 + 0.5) / 16.0;
                vec3 a0 = texture(lutTex, vec2((s0 * 16.0 + c.r * 15.0 + 0.5) / 256.0, y)).rgb;
                vec3 a1 = texture(lutTex, vec2((s1 * 16.0 + c.r * 15.0 + 0.5) / 256.0, y)).rgb;
                c = mix(a0, a1, b - s0);
            }
            if ((gradeFlags & 2) != 0)
            {
                vec2 q = gl_FragCoord.xy / max(viewportSize, vec2(1.0));
                float v = 16.0 * q.x * q.y * (1.0 - q.x) * (1.0 - q.y);
                v = clamp(pow(max(v * vignette.x, 0.0), max(vignette.y, 0.01)), 0.0, 1.0);
                c = mix(c * vigColor, c, v);
            }
            return c;
        }
        """;

    /// <summary>The cut plane of the skin transition (raylib world space): the far side is not drawn, a band at the cut glows.</summary>
    public const string PlaneCutChunk = """
        uniform int planeCut;
        uniform vec3 planePos;
        uniform vec3 planeDir;
        uniform float planeThick;
        uniform vec4 planeCol;

        vec4 PlaneCut(vec3 p)
        {
            if (planeCut == 0) return vec4(0.0);
            float d = dot(p - planePos, planeDir);
            if (d < 0.0) discard;
            return d < planeThick ? vec4(planeCol.rgb, 1.0) : vec4(0.0);
        }
        """;

    /// <summary>
    /// Gives the share of the surface's own colour that survives the fog: 1 is clear, 0 is all fog.
    /// Linear fog from 50 to 250 at distance 100 gives (250 - 100) / 200 = 0.75, and the 0.0001
    /// floor prevents a division by zero when start equals end. With density 0.01, both exponential
    /// modes give about 0.37 at distance 100, but at 200 mode 2 gives 0.14 and mode 3 only 0.02.
    /// The paint shader mixes toward fogColor by this factor, while the additive flare multiplies
    /// by it and so fades to nothing. PaintFragment also reads viewPosition and fogColor, relying
    /// on their declaration here.
    /// </summary>
    public const string FogChunk = """
        uniform vec3 viewPosition;
        uniform int fogMode;           // 0 none, 1 linear, 2 exponential, 3 exponential squared
        uniform vec3 fogColor;
        uniform vec3 fogParams;        // start, end, density

        float FogFactor(vec3 p)
        {
            float d = length(viewPosition - p);
            if (fogMode == 1) return clamp((fogParams.y - d) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
            if (fogMode == 2) return exp(-fogParams.z * d);
            if (fogMode == 3) { float k = fogParams.z * d; return exp(-k * k); }
            return 1.0;
        }
        """;

    /// <summary>Mesh vertices with their object-space position and normal kept for the car paint's sticker mapping.</summary>
    public const string PaintVertex = """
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
        out vec3 objPosition;
        out vec3 objNormal;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            objPosition = vertexPosition;
            objNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Car paint (mode 0), wheels (mode 1) and standard surfaces cut by the skin transition (mode 2). Detail levels: 3 everything, 2 no specular, 1 ambient and sun,
    /// 0 ambient only.
    /// </summary>
    public const string PaintFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 objPosition;
        in vec3 objNormal;

        uniform sampler2D texture0;
        uniform sampler2D tintMask;
        uniform int paintMode;         // 0 body paint, 1 wheel
        uniform int hasTexture;
        uniform int detail;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 skyZenith;
        uniform float skyNight;       // the sky seen in the paint: 0 day .. 1 night

        uniform vec4 colorA;
        uniform vec4 colorB;
        uniform float colorLerp;
        uniform vec4 tintR;
        uniform vec4 tintG;
        uniform vec4 tintB;
        uniform float specShininess;
        uniform float specSmooth;
        uniform float fresnelS;
        uniform float fresnelI;
        uniform float metallicAmount;
        uniform float metallicIntensity;
        uniform float ambientInt;
        uniform float occlusion;
        uniform float shade;
        uniform vec4 stickerColor;
        uniform float stickerCutout;
        uniform vec3 stickerMin;
        uniform vec3 stickerMax;
        uniform vec3 emission;

        out vec4 finalColor;

        __CHUNKS__

        void main()
        {
            vec4 cut = PlaneCut(fragPosition);
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPosition - fragPosition);
            vec3 l = -lightDirection;
            float ndv = clamp(dot(n, v), 0.0, 1.0);

            vec3 paint;
            float occ = 1.0, alpha = 1.0;
            if (paintMode == 2)
            {
                // a standard surface (cut by the transition plane): base colour and texture, no gloss
                vec4 base = texture(texture0, fragTexCoord) * colorA;
                paint = base.rgb;
                alpha = base.a;
            }
            else if (paintMode == 0)
            {
                // two-tone paint: the second colour comes in toward the edges of what is seen
                paint = mix(colorA.rgb, colorB.rgb, clamp(colorLerp, 0.0, 1.0) * (1.0 - ndv));
                vec3 size = max(stickerMax - stickerMin, vec3(0.001));
                vec3 q = clamp((objPosition - stickerMin) / size, 0.0, 1.0);
                if (hasTexture == 1)
                {
                    // stickers laid on from the sides (along the length and up) and from above (along the length and across)
                    vec3 an = abs(normalize(objNormal));
                    vec4 side = texture(texture0, vec2(q.z, q.y));
                    vec4 top = texture(texture0, vec2(q.z, q.x));
                    vec4 s = mix(side, top, smoothstep(0.55, 0.85, an.y));
                    float edge = fwidth(s.a) + 0.001;
                    float keep = smoothstep(stickerCutout - edge, stickerCutout + edge, s.a);
                    paint = mix(paint, s.rgb * stickerColor.rgb, keep);
                }
                // darker low down and under the body
                float low = mix(0.55, 1.0, smoothstep(0.0, 0.45, q.y)) * mix(0.6, 1.0, clamp(n.y * 0.5 + 0.7, 0.0, 1.0));
                occ = mix(1.0, low, clamp(occlusion, 0.0, 1.0));
            }
            else
            {
                vec4 base = texture(texture0, fragTexCoord);
                vec3 m = texture(tintMask, fragTexCoord).rgb;
                float rest = clamp(1.0 - m.r - m.g - m.b, 0.0, 1.0);
                paint = base.rgb * rest + tintR.rgb * m.r + tintG.rgb * m.g + tintB.rgb * m.b;
                occ = mix(1.0, 0.75, clamp(occlusion, 0.0, 1.0) * (1.0 - m.r - m.g - m.b));
            }

            float sun = detail >= 1 ? max(dot(n, l), 0.0) * SunShadow(fragPosition, n) : 0.0;
            vec3 lit = paint * (ambientColor * ambientInt * occ + lightColor * sun);
            // the car's shade: positive is darker (in the shadow of the world), negative brighter (under street lights)
            lit *= clamp(1.0 - shade * 0.3, 0.35, 1.25);

            if (detail >= 3 && paintMode != 2)
            {
                vec3 h = normalize(l + v);
                float e = exp2(1.0 + clamp(specShininess, 0.0, 1.0) * 9.0);
                float spec = pow(max(dot(n, h), 0.0), e) * specSmooth * (e + 8.0) / 48.0;
                lit += lightColor * spec * sun / max(max(dot(n, l), 0.0), 0.05) * step(0.0, dot(n, l));
            }
            if (detail >= 2 && paintMode != 2)
            {
                // the sky and the ground seen in the paint: at grazing angles (fresnel) and by the metal flake
                vec3 r = reflect(-v, n);
                vec3 day = mix(fogColor, skyZenith, clamp(r.y * 1.5, 0.0, 1.0));
                vec3 sky = mix(day, vec3(0.05, 0.07, 0.15), clamp(skyNight, 0.0, 1.0));
                sky = r.y < 0.0 ? mix(sky, ambientColor * 0.6, clamp(-r.y * 3.0, 0.0, 1.0)) : sky;
                float fres = pow(1.0 - ndv, mix(5.0, 2.0, clamp(fresnelS, 0.0, 1.0))) * fresnelI;
                float metal = metallicAmount * metallicIntensity;
                vec3 tinted = mix(vec3(1.0), paint * 1.6, clamp(metallicAmount, 0.0, 1.0));
                lit = mix(lit, sky * tinted * occ, clamp(fres + metal * 0.45, 0.0, 0.85));
            }
            lit += emission;
            lit = mix(lit, cut.rgb, cut.a);
            vec3 c = mix(fogColor, lit, FogFactor(fragPosition));
            finalColor = vec4(Grade(c), alpha);
        }
        """;

    /// <summary>Unlit, added to what is behind: the colour and texture times the colour's alpha, faded by the fog.</summary>
    public const string FlareFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        out vec4 finalColor;

        __CHUNKS__

        void main()
        {
            vec4 t = texture(texture0, fragTexCoord) * colDiffuse;
            float a = clamp(t.a, 0.0, 1.0) * FogFactor(fragPosition);
            finalColor = vec4(t.rgb * a, a);
        }
        """;

    /// <summary>A surface again, darkened where the projector's picture falls on it (raylib world space).</summary>
    public const string ProjectorVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            gl_Position.z -= 0.0004 * gl_Position.w; // over the surface it lies on
        }
        """;

    /// <summary>
    /// Takes the world position from ProjectorVertex into the projector's clip space and keeps only
    /// what lies inside its volume. The test on p.w drops points behind a perspective projector,
    /// which could otherwise land inside the -1..1 range after the division. A kept c.x of -0.5
    /// reads the picture at 0.25. Only the picture's alpha is used; the colour comes from
    /// colDiffuse, so the output alpha is the strength of the mark and needs alpha blending to show
    /// as such. The fade is full up to c.z = 0.5, half at 0.75 and zero at 1. Alpha of 0.003 or
    /// less is under one step of an 8-bit channel, so it is dropped.
    /// </summary>
    public const string ProjectorFragment = """
        #version 330
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform mat4 projVP;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        void main()
        {
            vec4 p = projVP * vec4(fragPosition, 1.0);
            vec3 c = p.xyz / p.w;
            if (p.w <= 0.0 || abs(c.x) > 1.0 || abs(c.y) > 1.0 || abs(c.z) > 1.0) discard;
            float a = texture(texture0, c.xy * 0.5 + 0.5).a * colDiffuse.a;
            // fades out toward the far end of the projector
            a *= clamp((1.0 - c.z) * 2.0, 0.0, 1.0);
            if (a <= 0.003) discard;
            finalColor = vec4(colDiffuse.rgb, a);
        }
        """;

    /// <summary>The sun's depth pass: positions only.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The constant colour carries no information: the depth that SunShadow later compares against
    /// is written by the rasteriser from DepthVertex's gl_Position. For that comparison to line up,
    /// the mvp used in this pass has to be the same light matrix as lightVP, combined with the
    /// mesh's model matrix. No texture is read and nothing is discarded, so a surface with
    /// transparent texels casts the shadow of its whole triangles; testing alpha here would also
    /// need texture coordinates passed on by DepthVertex.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>A fragment shader with the shared pieces put in.</summary>
    public static string WithChunks(string fragment) => fragment.Replace("__CHUNKS__", FogChunk + "\n" + ShadowChunk + "\n" + GradeChunk + "\n" + PlaneCutChunk);
}
