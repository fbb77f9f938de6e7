using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Stand-in for the crash-reporting start-up manager until the services area provides it: the desktop's
/// dependency check succeeds at once; the frame update then completes start-up and raises the ready event.
/// </summary>
public class CrashReportingInit : Behaviour, IManagerable
{
    private static bool _isCloudServicesInitialized;
    private static bool initializing;
    private static bool paused;
    private static bool pendingCloudServicesInitialized;
    private Action? initializeCallback;
    private bool initializedEventSent;
    private bool _coppaDependency = true;

    static CrashReportingInit() => EngineContext.RegisterStaticReset(() =>
    {
        CloudServicesInitialized = null;
        _isCloudServicesInitialized = false;
        initializing = false;
        paused = false;
        pendingCloudServicesInitialized = false;
    });

    public static event Action? CloudServicesInitialized;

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
    public bool initialized { get; set; }

    public bool CanInitialize() => !initializing;

    public void Initialize(Action? onInitialize)
    {
        if (initialized || initializing) return;
        initializing = true;
        initializeCallback = onInitialize;
        IsCloudServicesInitialized = true;
        initialized = true;
        initializing = false;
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
            initializeCallback?.Invoke();
        }
        if (pendingCloudServicesInitialized && _isCloudServicesInitialized)
        {
            pendingCloudServicesInitialized = false;
            CloudServicesInitialized?.Invoke();
        }
    }
}
