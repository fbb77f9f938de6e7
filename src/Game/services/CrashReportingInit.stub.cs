/*
 * Completes start-up inside Initialize, which sets the flags before it returns and leaves the
 * caller's callback and the static ready event held. Update passes both to DeferredDelivery with
 * the pause flag. Readiness and pause are static, while initialized and the held callback belong
 * to one instance.
 */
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
    /// <summary>
    /// The lambda reads the event when it runs, so a listener added between raise and delivery is
    /// called too.
    /// </summary>
    private static readonly HeldEvent pendingCloudServicesInitialized
        = new("CrashReportingInit." + nameof(CloudServicesInitialized), () => CloudServicesInitialized?.Invoke());
    private readonly HeldCallback initializeCallback = new("CrashReportingInit initialization callback");
    private bool _coppaDependency = true;

    static CrashReportingInit() => EngineContext.RegisterStaticReset(() =>
    {
        CloudServicesInitialized = null;
        _isCloudServicesInitialized = false;
        initializing = false;
        paused = false;
        // Without this, a raise held before the reset could reach listeners of the next run.
        pendingCloudServicesInitialized.Clear();
    });

    public static event Action? CloudServicesInitialized;

    public static bool IsCloudServicesInitialized
    {
        get => _isCloudServicesInitialized;
        set
        {
            // Setting true twice raises once; after a change to false, true raises again.
            if (_isCloudServicesInitialized == value) return;
            _isCloudServicesInitialized = value;
            if (value) pendingCloudServicesInitialized.Raise(hold: true);
            else pendingCloudServicesInitialized.Clear();
        }
    }

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get; set; }

    public bool CanInitialize() => !initializing;

    public void Initialize(Action? onInitialize)
    {
        // A repeat call ends here, its callback neither kept nor called.
        if (initialized || initializing) return;
        initializing = true;
        // Set through the property, because writing the field alone would raise no ready event.
        IsCloudServicesInitialized = true;
        initialized = true;
        initializing = false;
        initializeCallback.Complete(onInitialize, hold: true);
    }

    public void Restart() { }
    public void ApplicationPause() => paused = true;
    public void ApplicationResume() => paused = false;

    protected override void Update() => DeferredDelivery.Deliver(paused, initializeCallback, pendingCloudServicesInitialized);
}
