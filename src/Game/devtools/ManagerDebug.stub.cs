using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Developer features a build can switch on.</summary>
public enum DebugFeatures
{
    FPS = 1, Ads = 2, Coordinates = 8, DayNight = 16, Coches = 32, Daily = 64, CloudServicesLog = 128,
    PerformanceProfiles = 256, Analytics = 512, FAKE_321 = 1024, Log = 2048, OffRoadSpawn = 8192, AirportSpawn = 16384,
    NetworkTestAds = 32768, TestDrive = 65536, DebugFlipCarFTUE = 131072, MemoryDiag = 262144, PerformanceTests = 524288,
    ErrorGenerator = 1048576, DebugCrashReport = 2097152, ManualTestAds = 4194304,
}

/// <summary>Stand-in for the developer switchboard: the feature test and the daily rewards' time shift.</summary>
public class ManagerDebug : PLTX.Singleton<ManagerDebug>
{
    /// <summary>The features active in this build (stand-in state; empty in a release build).</summary>
    public static readonly List<DebugFeatures> activeFeatures = new();

    static ManagerDebug() => EngineContext.RegisterStaticReset(() => activeFeatures.Clear());

    /// <summary>The developer's time shift of the daily rewards.</summary>
    public TimeSpan DebugOffsetTime;

    public static bool IsDebugModuleActived(DebugFeatures feature) => activeFeatures.Contains(feature);
}
