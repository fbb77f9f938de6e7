using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Multisample anti-aliasing.</summary>
public class AAModule : ProfileModule
{
    public enum AAFilter { x2 = 2, x4 = 4, x8 = 8 }

    public bool antialiasingEnabled;
    public AAFilter aaFilter = AAFilter.x2;

    public override void Apply() => QualitySettings.antiAliasing = antialiasingEnabled ? (int)aaFilter : 1;
}

/// <summary>Distance fog: on or off, its mode, and its distances (linear) or density (exponential).</summary>
public class FogModule : ProfileModule
{
    public bool fogEnabled;
    public FogMode fogMode = FogMode.Linear;
    public float fogStartDistance;
    public float fogEndDistance;
    public float fogDensity;

    public override void Apply()
    {
        RenderSettings.fog = fogEnabled;
        RenderSettings.fogMode = fogMode;
        if (RenderSettings.fogMode == FogMode.Linear)
        {
            RenderSettings.fogStartDistance = fogStartDistance;
            RenderSettings.fogEndDistance = fogEndDistance;
        }
        else RenderSettings.fogDensity = fogDensity;
    }
}

/// <summary>Level-of-detail bias of the models.</summary>
public class GeometryModule : ProfileModule
{
    public float lodBias;

    public override void Apply() => QualitySettings.lodBias = lodBias;
}

/// <summary>Colour grading and vignette; the grading component reads both flags itself when the profile changes.</summary>
public class PostProcessModule : ProfileModule
{
    public const string LutKeyword = "ZORQ_LUT", VignetteKeyword = "ZORQ_VIG";

    public bool ZORQ_LUT_Enabled;
    public bool ZORQ_Vignette_Enabled;

    public override void Apply()
    {
        if (ZORQ_LUT.AnyActive()) return;
        ShaderGlobals.DisableKeyword(LutKeyword);
        ShaderGlobals.DisableKeyword(VignetteKeyword);
    }
}

/// <summary>Drawing resolution: the screen's size at start-up times <see cref="renderScale"/>.</summary>
public class ScreenModule : ProfileModule
{
    public float renderScale = 1f;

    public override void Apply()
    {
        var manager = PerformanceManager.instance;
        if (manager is null) return;
        var initial = manager.initialResolution;
        Screen.SetResolution(Scaled(initial.width, renderScale), Scaled(initial.height, renderScale), true);
    }

    /// <summary>A screen size times the scale in single precision, rounded to the nearest whole pixel (halves to even).</summary>
    public static int Scaled(int size, float scale) => (int)MathF.Round(size * scale, MidpointRounding.ToEven);
}

/// <summary>Highest shader detail level (see <see cref="GraphicQualitySetting.ShaderLOD"/>).</summary>
public class ShaderModule : ProfileModule
{
    public int shaderLOD;

    public override void Apply() => ShaderGlobals.globalMaximumLOD = shaderLOD;
}

/// <summary>Real-time shadows: which lights, mask mode, map resolution and distance.</summary>
public class ShadowModule : ProfileModule
{
    public ShadowQuality shadows;
    public ShadowmaskMode shadowmaskMode;
    public ShadowResolution shadowResolution;
    public float shadowDistance;

    public override void Apply()
    {
        QualitySettings.shadows = shadows;
        QualitySettings.shadowmaskMode = shadowmaskMode;
        QualitySettings.shadowResolution = shadowResolution;
        QualitySettings.shadowDistance = shadowDistance;
    }
}

/// <summary>Texture size (top mip levels skipped) and anisotropic filtering.</summary>
public class TextureModule : ProfileModule
{
    public enum TextureQuality { FullRes = 0, HalfRes = 1, QuarterRes = 2, EighthRes = 3 }

    public TextureQuality textureQuality;
    public AnisotropicFiltering anisotropicSetup;

    public override void Apply()
    {
        QualitySettings.masterTextureLimit = (int)textureQuality;
        QualitySettings.anisotropicFiltering = anisotropicSetup;
    }
}

/// <summary>Whether UI tween sequences play; read by the sequence manager, applies nothing itself.</summary>
public class ZorqSequencerModule : ProfileModule
{
    public bool sequencesEnabled = true;
}

/// <summary>Particle effects: the fraction of each system's authored maximum that may be alive at once.</summary>
public class ParticleModule : ProfileModule
{
    public float particleBudget = 1f;

    public override void Apply() => QualitySettings.particleBudget = particleBudget;
}
