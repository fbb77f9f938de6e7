using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Colour grading by a look-up texture and a vignette, drawn by the game's shaders through global keywords and
/// values. Follows the post-processing module of the current quality profile.
/// </summary>
public class ZORQ_LUT : Behaviour
{
    public const string LutTextureProperty = "_LUT", VignetteIntensityProperty = "_VigInt",
        VignetteSurfaceProperty = "_VigSurface", VignetteColorProperty = "_VigColor";

    public Texture2D? lutTexture;
    public bool LUT_Enabled;
    public float intenstiy = 15f;
    public float surface = 0.2f;
    public Color vigColor = new(0.5f, 0.5f, 0.5f, 1f);
    public bool Vignette_Enabled;

    /// <summary>True when some grading component is active and enabled in the loaded scenes.</summary>
    internal static bool AnyActive()
    {
        foreach (var lut in EngineObject.FindObjectsOfType<ZORQ_LUT>())
            if (lut.IsActiveAndEnabled) return true;
        return false;
    }

    protected override void OnEnable() => PerformanceManager.OnPerformanceProfileChanged += OnPerformanceProfileChanged;
    protected override void OnDisable() => PerformanceManager.OnPerformanceProfileChanged -= OnPerformanceProfileChanged;
    protected override void Start() => OnPerformanceProfileChanged();

    /// <summary>Takes both flags from the current profile (off without a post-processing module) and sets the shaders up.</summary>
    public void OnPerformanceProfileChanged()
    {
        var manager = PerformanceManager.instance;
        if (manager is null) return;
        var module = manager.GetModule<PostProcessModule>();
        LUT_Enabled = module?.ZORQ_LUT_Enabled ?? false;
        Vignette_Enabled = module?.ZORQ_Vignette_Enabled ?? false;
        SetupLUT();
    }

    public void SetupLUT()
    {
        if (LUT_Enabled && lutTexture != null)
        {
            ShaderGlobals.EnableKeyword(PostProcessModule.LutKeyword);
            ShaderGlobals.SetGlobalTexture(LutTextureProperty, lutTexture);
            SetVignetteValues();
        }
        else ShaderGlobals.DisableKeyword(PostProcessModule.LutKeyword);

        if (Vignette_Enabled)
        {
            ShaderGlobals.EnableKeyword(PostProcessModule.VignetteKeyword);
            SetVignetteValues();
        }
        else ShaderGlobals.DisableKeyword(PostProcessModule.VignetteKeyword);
    }

    private void SetVignetteValues()
    {
        ShaderGlobals.SetGlobalFloat(VignetteIntensityProperty, intenstiy);
        ShaderGlobals.SetGlobalFloat(VignetteSurfaceProperty, surface);
        ShaderGlobals.SetGlobalColor(VignetteColorProperty, vigColor);
    }
}

/// <summary>A device class for the classifier: its name, tier and the least hardware it needs (MB, MB, MHz).</summary>
public sealed class QualitySettingsTier
{
    public string name = "";
    public int qualityTier;
    public int minimumSystemMemory;
    public int minimumgraphicsMemoriSize;
    public int minimumprocessorFrecuency;
}

/// <summary>Classifies the device into one of its authored tiers (nothing else in the game reads the result).</summary>
public class GraphicQualitySetting : Behaviour
{
    /// <summary>Detail levels of the game's shaders.</summary>
    public enum ShaderLOD { ONLY_AMB = 100, AMB_AND_DIFF = 125, NO_SPECULAR = 150, FULL = 175 }

    public enum GraphicsQuality { unknown = 0, ultra_low = 1, low = 2, medium = 3, high = 4, ultra_high = 5 }

    private static GraphicsQuality _graphicsQuality;

    static GraphicQualitySetting() => EngineContext.RegisterStaticReset(() => _graphicsQuality = GraphicsQuality.unknown);

    public static GraphicsQuality graphicsQuality { get => _graphicsQuality; set => _graphicsQuality = value; }

    public int graphicsMemoriSize, processorFrecuency, systemMemorySize;
    public float screenHeight, screenWidth;
    public QualitySettingsTier?[] Settings = new QualitySettingsTier?[3];
    public QualitySettingsTier? currentGraphicSettings;

    public void Init() => DetecDeviceTier();

    /// <summary>Tier index 0..4 becomes ultra_low..ultra_high; anything else unknown.</summary>
    public void SetTierForAnalytics(int i) => _graphicsQuality = i is >= 0 and <= 4 ? (GraphicsQuality)(i + 1) : GraphicsQuality.unknown;

    private void DetecDeviceTier()
    {
        var res = Screen.currentResolution;
        screenWidth = res.width;
        screenHeight = res.height;
        graphicsMemoriSize = SystemInfo.graphicsMemorySize;
        processorFrecuency = SystemInfo.processorFrequency;
        systemMemorySize = SystemInfo.systemMemorySize;
        currentGraphicSettings = Settings.Length > 0 ? Settings[0] : null;
        if (graphicsMemoriSize < 50 || processorFrecuency < 50 || systemMemorySize < 50) _graphicsQuality = GraphicsQuality.unknown;
        for (int i = Settings.Length - 1; i >= 0; i--)
        {
            var tier = Settings[i];
            if (tier is null) continue;
            if (tier.minimumSystemMemory <= systemMemorySize && tier.minimumgraphicsMemoriSize <= graphicsMemoriSize
                && tier.minimumprocessorFrecuency <= processorFrecuency)
            {
                currentGraphicSettings = tier;
                SetTierForAnalytics(i);
                return;
            }
        }
    }
}

/// <summary>Marks the camera rig whose settings belong to the quality set-up (nothing looks it up).</summary>
public class CameraSettingsInstance : Behaviour;

/// <summary>The four questions the native memory watcher answers (bytes, and the system's low-memory flag).</summary>
public interface IMemoryWatcher
{
    long GetTotalMemory();
    long GetAvailableMemory();
    long GetLowMemoryThreshold();
    bool GetLowMemory();
}

/// <summary>
/// The device's memory figures from the native memory watcher. Without one (the desktop has none) every answer
/// is the neutral value: -1 bytes, and not low.
/// </summary>
public static class AndroidMemoryManagerAPI
{
    public const string WatcherClass = "com.zorq.memorymanagermodule.MemoryWatcher";

    public static bool initialized { get; private set; }
    private static IMemoryWatcher? bridge;

    static AndroidMemoryManagerAPI() => EngineContext.RegisterStaticReset(() => { initialized = false; bridge = null; });

    /// <summary>The platform's watcher, set by the executable before start-up (the desktop's own); none in a headless run.</summary>
    public static IMemoryWatcher? PlatformWatcher { get; set; }

    /// <summary>Connects to the platform's watcher once per run; without one every answer is neutral.</summary>
    public static void Initialize()
    {
        bridge = PlatformWatcher;
        initialized = true;
    }

    /// <summary>Answers with <paramref name="watcher"/> instead (a platform that has one, or a test).</summary>
    internal static void UseWatcher(IMemoryWatcher? watcher)
    {
        bridge = watcher;
        initialized = true;
    }

    public static long GetTotalMemory() => Ask(nameof(GetTotalMemory), w => w.GetTotalMemory(), -1L);
    public static long GetAvailableMemory() => Ask(nameof(GetAvailableMemory), w => w.GetAvailableMemory(), -1L);
    public static long GetLowMemoryThreshold() => Ask(nameof(GetLowMemoryThreshold), w => w.GetLowMemoryThreshold(), -1L);
    public static bool GetLowMemory() => Ask(nameof(GetLowMemory), w => w.GetLowMemory(), false);

    /// <summary>Whole MiB: the bytes shifted right by 20.</summary>
    public static int ToMb(long bytes) => (int)(bytes >> 20);

    private static T Ask<T>(string method, Func<IMemoryWatcher, T> call, T neutral)
    {
        if (!initialized) Initialize();
        if (bridge is null) return neutral;
        try { return call(bridge); }
        catch (Exception e)
        {
            Log.Error($"{WatcherClass}.{method} failed: {e.Message}");
            return neutral;
        }
    }
}
