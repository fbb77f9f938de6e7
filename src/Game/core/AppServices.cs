using System.Runtime.InteropServices;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Memory monitor (started after consent). Once analytics is up it measures the device's memory one time, writes
/// the figures into its crash-report lines and, when the system reports low memory, sends the low-memory event.
/// Checks fall due on game time, so none runs while the game is stopped.
/// </summary>
public class ManagerMemory : Singleton<ManagerMemory>, IManagerable, ICrashReportSection
{
    public const string SectionName = "Memory monitor";
    public const string TotalMemoryKey = "Total memory", AvailableMemoryKey = "Available memory",
        ThresholdKey = "Threshold (lm)", LowMemoryStatusKey = "Low memory status";
    public const string MemoryIsLow = "Memory is low", NoProblems = "No problems";

    public static readonly Dictionary<string, string> CrashReportData = CrashReportTables.Create();

    private bool coppaDependency;
    private bool _initialized;
    private bool paused;
    private float etLastCheck;
    public float timeBetweenChecks = 1f;
    private bool lowMemoryEventFired;

    public ManagerMemory() => coppaDependency = true;

    public bool CoppaDependency { get => coppaDependency; set => coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => ManagerAnalytics.instance is { initialized: true };

    public void Initialize(Action? onInitialize)
    {
        _initialized = true;
        onInitialize?.Invoke();
    }

    public void Restart() { }
    public void ApplicationPause() => paused = true;
    public void ApplicationResume() => paused = false;

    string ICrashReportSection.Name() => SectionName;
    Dictionary<string, string> ICrashReportSection.ReportLink() => CrashReportData;

    protected override void Update()
    {
        if (paused) return;
        etLastCheck += Time.deltaTime;
        if (etLastCheck < timeBetweenChecks) return;
        etLastCheck = 0f;
        CheckMemory();
    }

    private void CheckMemory()
    {
        if (lowMemoryEventFired || !PLTX.Singleton<ManagerAnalytics>.instanced) return;
        try
        {
            var analytics = ManagerAnalytics.instance;
            if (analytics is not { initialized: true }) return;
            lowMemoryEventFired = true;

            int totalMb = AndroidMemoryManagerAPI.ToMb(AndroidMemoryManagerAPI.GetTotalMemory());
            int freeMb = AndroidMemoryManagerAPI.ToMb(AndroidMemoryManagerAPI.GetAvailableMemory());
            int thresholdMb = AndroidMemoryManagerAPI.ToMb(AndroidMemoryManagerAPI.GetLowMemoryThreshold());
            int reservedMb = AndroidMemoryManagerAPI.ToMb(Profiler.GetTotalReservedMemoryLong());
            int usedMb = AndroidMemoryManagerAPI.ToMb(Profiler.GetTotalAllocatedMemoryLong());
            bool low = AndroidMemoryManagerAPI.GetLowMemory();

            CrashReportData[TotalMemoryKey] = totalMb.ToString(System.Globalization.CultureInfo.InvariantCulture);
            CrashReportData[AvailableMemoryKey] = freeMb.ToString(System.Globalization.CultureInfo.InvariantCulture);
            CrashReportData[ThresholdKey] = thresholdMb.ToString(System.Globalization.CultureInfo.InvariantCulture);
            CrashReportData[LowMemoryStatusKey] = low ? MemoryIsLow : NoProblems;

            if (low) analytics.FireLowMemory(LowMemoryContext(), freeMb, reservedMb, usedMb);
        }
        catch (Exception)
        {
            // a failed measurement must not disturb the game; the one check of this run is spent
        }
    }

    /// <summary>Where the game was when memory ran low: the current screen, or start-up while there is none.</summary>
    private static string LowMemoryContext()
        => UINavigationManager.instance?.currentScreen is { IsDestroyed: false } screen ? screen.GameObject.Name : "Initialization";
}

/// <summary>
/// Listens for the system's low-memory warning on devices with little memory (consent-independent start-up
/// manager) and passes each warning on through <see cref="onLowMemory"/>.
/// </summary>
public class ManagerLowMemory : PLTX.Singleton<ManagerLowMemory>, IManagerable
{
    private static bool _lowMemoryThrown;

    /// <summary>Raised on each low-memory warning.</summary>
    public static event Action? onLowMemory;

    static ManagerLowMemory() => EngineContext.RegisterStaticReset(() => { _lowMemoryThrown = false; onLowMemory = null; });

    /// <summary>The system has reported low memory during this run.</summary>
    public static bool lowMemoryThrown => _lowMemoryThrown;

    private bool coppaDependency;
    private bool _initialized;
    private Action? registeredHandler;

    /// <summary>Device memory in GB at or below which the manager listens for low-memory warnings.</summary>
    public int lowMemoryThreshold;

    /// <summary>The device's memory is at or below <see cref="lowMemoryThreshold"/>.</summary>
    public bool systemHasEqualOrLessThanLowMemoryThreshold;

    public bool CoppaDependency { get => coppaDependency; set => coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    /// <summary>True while a handler is registered with the engine's low-memory warning.</summary>
    public bool IsListening => registeredHandler != null;

    public bool CanInitialize() => true;

    public void Initialize(Action? onInitialize)
    {
        systemHasEqualOrLessThanLowMemoryThreshold = lowMemoryThreshold >= Utils.SystemRamInGB();
        if (systemHasEqualOrLessThanLowMemoryThreshold && registeredHandler is null)
        {
            registeredHandler = () =>
            {
                Log.Info("RPC### Low Memory Thrown - NATIVE -");
                LowMemoryStep();
            };
            Application.lowMemory += registeredHandler;
        }
        _initialized = true;
        onInitialize?.Invoke();
    }

    public void Restart() => Unregister();
    public void ApplicationPause() { }
    public void ApplicationResume() { }

    /// <summary>Reports low memory as if the system had (no caller in the game).</summary>
    public static void FireLowMemory()
    {
        Log.Info("RPC### Low Memory Thrown - TOPBAR -");
        var manager = instance;
        if (manager != null) LowMemoryStep();
    }

    private static void LowMemoryStep()
    {
        _lowMemoryThrown = true;
        onLowMemory?.Invoke();
    }

    private void Unregister()
    {
        if (registeredHandler is null) return;
        Application.lowMemory -= registeredHandler;
        registeredHandler = null;
    }

    protected override void OnSingletonDestroy() => Unregister();
}

/// <summary>Applies the display settings at start-up (consent-independent): the screen stays awake, no vertical sync, 60 frames a second.</summary>
public class VsyncCount : Behaviour, IManagerable
{
    public const int TargetFrameRate = 60, EditorTargetFrameRate = 600;

    private bool coppaDependency;
    private bool _initialized;

    public bool CoppaDependency { get => coppaDependency; set => coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => true;

    public void Initialize(Action? onInitialize)
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Application.vSyncCount = 0;
        Application.targetFrameRate = Application.isEditor ? EditorTargetFrameRate : TargetFrameRate;
        _initialized = true;
        onInitialize?.Invoke();
    }

    public void Restart() { }
    public void ApplicationPause() { }
    public void ApplicationResume() { }
}

/// <summary>Of several objects carrying this component, the registered one survives and each other is destroyed as it wakes.</summary>
public class Unique : Singleton<Unique>
{
    protected override void Awake()
    {
        if (instance != this) EngineObject.DestroyImmediate(GameObject);
    }
}

/// <summary>Counts the seconds the game has been running (nothing else reads it).</summary>
public class StateAppManager : Singleton<StateAppManager>
{
    public sealed class Data
    {
        public float playTime;
        public void Load(bool readFromCloud) { }
        public void Save() { }
        public void AddPlayTime(float elapsedTime) { }
    }

    public Data data = new();
    public float gameTime;
    public string TAG = "";
    public string localTag = "STATE-APP-MANAGER";
    private DiscardingLogger? logger;
    private bool subscribed;

    public void Init()
    {
        gameTime = 0f;
        logger = new DiscardingLogger();
        if (!subscribed)
        {
            TimeManager.OnElapsedTime += OnElapsedTime;
            subscribed = true;
        }
    }

    public void LoadData(bool loadCloudData) => data = new Data { playTime = 0f };

    public void SaveData() => logger?.Log(localTag, "Tiempo de partida que voy a guardar: " + data.playTime);

    public void OnElapsedTime(float elapsedTime) => gameTime += elapsedTime;

    public float GetPlayTime() => data.playTime;
    public float GetGameTime() => gameTime;

    protected override void OnDisable()
    {
        if (!subscribed) return;
        TimeManager.OnElapsedTime -= OnElapsedTime;
        subscribed = false;
    }

    /// <summary>A logger that drops every message and exception.</summary>
    private sealed class DiscardingLogger
    {
        public void Log(string tag, string message) { }
    }
}

/// <summary>The processor architecture the game was built for, recorded by the build.</summary>
public class ABIPrebuildTask : BuildCreator_BuildTask
{
    /// <summary>Resources path of the build's record.</summary>
    public const string AssetPath = "ABIPrebuildTask";

    public string? applicationABI;

    /// <summary><see cref="applicationABI"/>, or "missing" when the build did not record one.</summary>
    public string AppABI
    {
        get => string.IsNullOrEmpty(applicationABI) ? "missing" : applicationABI;
        set { }
    }

    public override void PerformTask(BuildCreatorProperties buildProperties) => base.PerformTask(buildProperties);

    public void BuildStartHandler(BuildCreatorProperties buildProperties) { }

    /// <summary>The record this desktop build carries: the architecture of the running build.</summary>
    internal static ABIPrebuildTask ForThisBuild()
        => new() { applicationABI = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant() };
}
