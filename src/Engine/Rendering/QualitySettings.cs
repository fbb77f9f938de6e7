namespace Zorq.Engine;

/// <summary>Which lights cast real-time shadows.</summary>
public enum ShadowQuality { Disable = 0, HardOnly = 1, All = 2 }

/// <summary>How baked shadows mix with real-time ones beyond the shadow distance.</summary>
public enum ShadowmaskMode { Shadowmask = 0, DistanceShadowmask = 1 }

/// <summary>Size of the sun's shadow map (see <see cref="QualitySettingsState.ShadowMapSize"/>).</summary>
public enum ShadowResolution { Low = 0, Medium = 1, High = 2, VeryHigh = 3 }

/// <summary>Anisotropic texture filtering: off, on for textures that ask for it, or on for every texture.</summary>
public enum AnisotropicFiltering { Disable = 0, Enable = 1, ForceEnable = 2 }

/// <summary>
/// The renderer's quality knobs of one engine context. The game's quality profiles write them; the backend reads
/// them every frame and honours what it can. Values are kept in range on write.
/// </summary>
public sealed class QualitySettingsState
{
    private int _antiAliasing = 1;
    private float _renderScale = 1f, _particleBudget = 1f, _lodBias = 1f, _shadowDistance = 150f;
    private int _masterTextureLimit;

    /// <summary>Multisample count: 1 draws without multisampling; otherwise 2, 4 or 8 (other values round down to one of these).</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set => _antiAliasing = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 1;
    }

    /// <summary>Fraction of the window's pixels the 3D view is drawn at (0.1..1); the picture is scaled up to the window.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.1f, 1f);
    }

    /// <summary>Fraction (0..1) of each particle system's authored maximum that may be alive at once.</summary>
    public float ParticleBudget
    {
        get => _particleBudget;
        set => _particleBudget = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Level-of-detail bias: above 1 keeps detailed models farther away, below 1 switches to simpler ones sooner.</summary>
    public float LodBias
    {
        get => _lodBias;
        set => _lodBias = float.IsNaN(value) || value <= 0f ? 0.01f : value;
    }

    /// <summary>Highest shader detail level drawn; shaders above it fall back to a simpler form.</summary>
    public int MaximumShaderLOD { get; set; } = int.MaxValue;

    public ShadowQuality Shadows { get; set; } = ShadowQuality.All;
    public ShadowmaskMode ShadowmaskMode { get; set; } = ShadowmaskMode.Shadowmask;
    public ShadowResolution ShadowResolution { get; set; } = ShadowResolution.Medium;

    /// <summary>Distance from the camera (metres) up to which real-time shadows are drawn.</summary>
    public float ShadowDistance
    {
        get => _shadowDistance;
        set => _shadowDistance = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    /// <summary>Edge length in pixels of the sun's shadow map for <see cref="ShadowResolution"/>.</summary>
    public int ShadowMapSize => ShadowResolution switch
    {
        ShadowResolution.Low => 512,
        ShadowResolution.Medium => 1024,
        ShadowResolution.High => 2048,
        _ => 4096,
    };

    /// <summary>How many of the largest mip levels of every texture are skipped (0 full size .. 3 an eighth).</summary>
    public int MasterTextureLimit
    {
        get => _masterTextureLimit;
        set => _masterTextureLimit = Math.Clamp(value, 0, 3);
    }

    public AnisotropicFiltering AnisotropicFiltering { get; set; } = AnisotropicFiltering.Enable;
}

/// <summary>Static view of the current context's quality settings.</summary>
public static class QualitySettings
{
    private static QualitySettingsState S => EngineContext.Current.Rendering.Quality;

    public static int antiAliasing { get => S.AntiAliasing; set => S.AntiAliasing = value; }
    public static float renderScale { get => S.RenderScale; set => S.RenderScale = value; }
    public static float particleBudget { get => S.ParticleBudget; set => S.ParticleBudget = value; }
    public static float lodBias { get => S.LodBias; set => S.LodBias = value; }
    public static int maximumShaderLOD { get => S.MaximumShaderLOD; set => S.MaximumShaderLOD = value; }
    public static ShadowQuality shadows { get => S.Shadows; set => S.Shadows = value; }
    public static ShadowmaskMode shadowmaskMode { get => S.ShadowmaskMode; set => S.ShadowmaskMode = value; }
    public static ShadowResolution shadowResolution { get => S.ShadowResolution; set => S.ShadowResolution = value; }
    public static float shadowDistance { get => S.ShadowDistance; set => S.ShadowDistance = value; }
    public static int masterTextureLimit { get => S.MasterTextureLimit; set => S.MasterTextureLimit = value; }
    public static AnisotropicFiltering anisotropicFiltering { get => S.AnisotropicFiltering; set => S.AnisotropicFiltering = value; }
}
