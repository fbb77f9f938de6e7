using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Developer features a build can switch on. Membership in the build's list is tested by equality.</summary>
public enum DebugFeatures
{
    FPS = 1,
    Ads = 2,
    Coordinates = 8,
    DayNight = 16,
    Coches = 32,
    Daily = 64,
    CloudServicesLog = 128,
    PerformanceProfiles = 256,
    Analytics = 512,
    FAKE_321 = 1024,
    Log = 2048,
    OffRoadSpawn = 8192,
    AirportSpawn = 16384,
    NetworkTestAds = 32768,
    TestDrive = 65536,
    DebugFlipCarFTUE = 131072,
    MemoryDiag = 262144,
    PerformanceTests = 524288,
    ErrorGenerator = 1048576,
    DebugCrashReport = 2097152,
    ManualTestAds = 4194304,
}

/// <summary>The build's properties: the developer features active in this build.</summary>
public partial class BuildCreatorProperties
{
    public DebugFeatures[]? debugFeaturesActives = Array.Empty<DebugFeatures>();

    /// <summary>True when the list holds an element equal to <paramref name="debugModule"/>.</summary>
    public bool IsDebugModuleActived(DebugFeatures debugModule)
    {
        if (debugFeaturesActives is null) return false;
        foreach (var f in debugFeaturesActives)
            if (f == debugModule) return (int)f > 0;
        return false;
    }
}

/// <summary>
/// The switchboard of developer features (consent-independent start-up manager). With an empty list every
/// feature test is false.
/// </summary>
public partial class ManagerDebug : PLTX.Singleton<ManagerDebug>, IManagerable
{
    private static BuildCreatorProperties? debugFeatures;

    static ManagerDebug() => EngineContext.RegisterStaticReset(() => debugFeatures = null);

    /// <summary>The build's properties asset (set in the start-up object's template).</summary>
    public BuildCreatorProperties? so;

    /// <summary>The developer's time shift of the daily rewards and the starter-pack end; zero at launch, never stored.</summary>
    public TimeSpan DebugOffsetTime;

    private bool coppaDependency;
    private bool _initialized;

    /// <summary>True when <paramref name="feature"/> is in the installed list; false before set-up and for an empty list.</summary>
    public static bool IsDebugModuleActived(DebugFeatures feature) => debugFeatures?.IsDebugModuleActived(feature) ?? false;

    public bool CoppaDependency { get => coppaDependency; set => coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => true;

    public void Initialize(Action? onInitialize)
    {
        debugFeatures = so;
        SpawnListedOverlays();
        _initialized = true;
        onInitialize?.Invoke();
    }

    public void Restart() { }
    public void ApplicationPause() { }
    public void ApplicationResume() { }
}
