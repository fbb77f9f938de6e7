using Zorq.Engine;
using Zorq.Packages.CloudServices;

namespace Zorq.Game;

/// <summary>
/// The after-consent manager that brings up the cloud services used for crash reporting. Its start runs the cloud
/// services' dependency check, whose answer comes on a worker thread and only sets flags; the frame update turns
/// them into the start-up completion and the ready event (<see cref="CloudServicesInitialized"/>, which the remote
/// parameters wait for), both held while the app is in the background. Start-up goes on whatever the check
/// answers.
/// </summary>
public class CrashReportingInit : Behaviour, IManagerable
{
    private const string Tag = "#CRASH_REPORTING# ";

    /// <summary>Raised once the cloud services are ready (from the frame update on the main thread).</summary>
    public static event Action? CloudServicesInitialized;

    // the worker thread writes these and the main thread reads them
    private static volatile bool _isCloudServicesInitialized;
    private static volatile bool initializing;
    private static volatile bool paused;
    private static volatile bool pendingCloudServicesInitialized;
    // which run of the game a check's answer belongs to: an answer for an earlier engine context is dropped
    private static int generation;

    private Action? initializeCallback;
    private bool initializedEventSent;
    private volatile bool _initialized;
    private bool _coppaDependency = true;

    static CrashReportingInit() => EngineContext.RegisterStaticReset(() =>
    {
        CloudServicesInitialized = null;
        _isCloudServicesInitialized = false;
        initializing = false;
        paused = false;
        pendingCloudServicesInitialized = false;
        Interlocked.Increment(ref generation);
    });

    /// <summary>The cloud services are ready. Setting a new value makes the ready event due (or no longer due).</summary>
    public static bool IsCloudServicesInitialized
    {
        get => _isCloudServicesInitialized;
        set
        {
            if (_isCloudServicesInitialized == value) return;
            _isCloudServicesInitialized = value;
            pendingCloudServicesInitialized = value;
        }
    }

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => !initializing;

    public void Initialize(Action? onInitialize)
    {
        if (initialized || initializing) return;
        initializing = true;
        if (ManagerDebug.IsDebugModuleActived(DebugFeatures.CloudServicesLog)) CloudServicesApp.LogLevel = CloudServicesLogLevel.Info;
        initializeCallback = onInitialize;
        int run = Volatile.Read(ref generation);
        Task<DependencyStatus> check;
        try { check = CloudServicesApp.CheckAndFixDependenciesAsync(); }
        catch (Exception e) { check = Task.FromException<DependencyStatus>(e); }
        check.ContinueWith(t => OnDependencyCheck(t, run), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    // on a worker thread: whatever happens in here, the flags are set, or the remote parameters would never be fetched
    private void OnDependencyCheck(Task<DependencyStatus> check, int run)
    {
        if (Volatile.Read(ref generation) != run) return;
        try
        {
            var status = check.GetAwaiter().GetResult();
            if (status == DependencyStatus.Available)
            {
                try { _ = CloudServicesApp.DefaultInstance; }
                catch (Exception e) { Log.Error(Tag + "The cloud services' app could not be fetched: " + e.Message); }
            }
            else Log.Warning(Tag + "The cloud services' dependencies are not there (" + status + "); crash reporting does not run.");
        }
        catch (Exception e)
        {
            Log.Error(Tag + "The cloud services' dependency check failed: " + e.Message);
        }
        finally
        {
            if (Volatile.Read(ref generation) == run)
            {
                IsCloudServicesInitialized = true;
                initialized = true;
                initializing = false;
            }
        }
    }

    public void Restart() { }
    public void ApplicationPause() => paused = true;
    public void ApplicationResume() => paused = false;

    protected override void Update()
    {
        if (paused) return;
        if (initialized && !initializedEventSent)
        {
            initializedEventSent = true;
            var callback = initializeCallback;
            initializeCallback = null;
            try { callback?.Invoke(); }
            catch (Exception e) { Log.Exception(e, Tag + "start-up callback"); }
        }
        if (pendingCloudServicesInitialized && _isCloudServicesInitialized)
        {
            pendingCloudServicesInitialized = false;
            try { CloudServicesInitialized?.Invoke(); }
            catch (Exception e) { Log.Exception(e, Tag + nameof(CloudServicesInitialized) + " listener"); }
        }
    }
}
