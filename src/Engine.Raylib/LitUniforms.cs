using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorq.Engine.Raylib;

/// <summary>
/// What every lit program of one camera shares: the sun's shadow map, the colour grading and vignette of the
/// global keywords, the sky for reflections. Worked out once per camera, then set on each program that asks.
/// </summary>
internal sealed class FrameLighting
{
    // units 0 and 1 are the scene drawer's (base texture, night lightmap)
    public const int ShadowUnit = 4, TintUnit = 5, LutUnit = 6;

    public bool ShadowOn;
    /// <summary>Filtered taps per shadow lookup: 1 (hard edges) or 4 (soft).</summary>
    public int ShadowTaps = 1;
    public uint ShadowTexture;
    /// <summary>Raylib world space to the sun's clip space, in GL layout.</summary>
    public Matrix4x4 LightVP;
    public Vector4 ShadowParams, ShadowFade;
    public int GradeFlags;
    public uint LutTexture;
    public Vector2 Vignette;
    public Vector3 VignetteColor;
    public Vector2 Viewport;
    public Vector3 SkyZenith;
    public float NightBlend;

    /// <summary>Takes the global keywords and values the shaders read (grading, vignette, day/night blend).</summary>
    public void ReadGlobals(RenderState rs, GpuCache gpu)
    {
        var g = rs.ShaderGlobals;
        GradeFlags = 0;
        LutTexture = 0;
        if (g.IsKeywordEnabled("ZORQ_LUT") && gpu.GetTexture(g.GetTexture("_LUT")) is { } lut)
        {
            GradeFlags |= 1;
            LutTexture = lut.Id;
        }
        if (g.IsKeywordEnabled("ZORQ_VIG")) GradeFlags |= 2;
        Vignette = new Vector2(g.TryGetFloat("_VigInt", out var vi) ? vi : 15f, g.TryGetFloat("_VigSurface", out var vs) ? vs : 0.2f);
        var vc = g.TryGetColor("_VigColor", out var c) ? c : new Color(0.5f, 0.5f, 0.5f);
        VignetteColor = new Vector3(vc.r, vc.g, vc.b);
        var z = rs.Settings.SkyZenithColor;
        SkyZenith = new Vector3(z.r, z.g, z.b);
        NightBlend = g.TryGetFloat("_lerpDayNight", out var n) ? n : 0f;
        Viewport = new Vector2(Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
    }
}

/// <summary>Where one program keeps the shared uniforms of <see cref="FrameLighting"/> (absent ones are -1 and skipped).</summary>
internal sealed unsafe class LitUniforms
{
    private readonly int _shadowOn, _shadowMap, _lightVP, _shadowParams, _shadowFade, _gradeFlags, _lut, _vignette, _vigColor, _viewport,
        _zenith, _night, _tintMask;

    public LitUniforms(Shader shader)
    {
        int L(string n) => RL.GetShaderLocation(shader, n);
        _shadowOn = L("shadowOn"); _shadowMap = L("shadowMap"); _lightVP = L("lightVP"); _shadowParams = L("shadowParams");
        _shadowFade = L("shadowFade"); _gradeFlags = L("gradeFlags"); _lut = L("lutTex"); _vignette = L("vignette");
        _vigColor = L("vigColor"); _viewport = L("viewportSize"); _zenith = L("skyZenith"); _night = L("skyNight");
        _tintMask = L("tintMask");
    }

    /// <summary>Sets the shared values on the bound program.</summary>
    public void Set(FrameLighting f)
    {
        SetInt(_shadowOn, f.ShadowOn ? f.ShadowTaps : 0);
        SetInt(_shadowMap, FrameLighting.ShadowUnit);
        SetInt(_tintMask, FrameLighting.TintUnit);
        SetInt(_lut, FrameLighting.LutUnit);
        if (_lightVP >= 0) Rlgl.SetUniformMatrix(_lightVP, f.LightVP);
        SetVec(_shadowParams, f.ShadowParams, ShaderUniformDataType.Vec4);
        SetVec(_shadowFade, f.ShadowFade, ShaderUniformDataType.Vec4);
        SetInt(_gradeFlags, f.GradeFlags);
        var v2 = new Vector4(f.Vignette, 0, 0);
        SetVec(_vignette, v2, ShaderUniformDataType.Vec2);
        SetVec(_vigColor, new Vector4(f.VignetteColor, 0), ShaderUniformDataType.Vec3);
        SetVec(_viewport, new Vector4(f.Viewport, 0, 0), ShaderUniformDataType.Vec2);
        SetVec(_zenith, new Vector4(f.SkyZenith, 0), ShaderUniformDataType.Vec3);
        if (_night >= 0) { float n = f.NightBlend; Rlgl.SetUniform(_night, &n, (int)ShaderUniformDataType.Float, 1); }
    }

    /// <summary>Binds the shadow map and the grading strip to their texture units (the base texture stays on unit 0).</summary>
    public static void BindTextures(FrameLighting f)
    {
        if (f.ShadowOn) Bind(FrameLighting.ShadowUnit, f.ShadowTexture);
        if (f.LutTexture != 0) Bind(FrameLighting.LutUnit, f.LutTexture);
        Rlgl.ActiveTextureSlot(0);
    }

    public static void Bind(int unit, uint texture)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(texture);
        Rlgl.ActiveTextureSlot(0);
    }

    private static void SetInt(int loc, int value) { if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Int, 1); }
    private static void SetVec(int loc, Vector4 v, ShaderUniformDataType type) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)type, 1); }
}
