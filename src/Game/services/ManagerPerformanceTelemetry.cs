using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Performance-telemetry start-up manager (started after consent). It keeps the game's loading state and hands
/// an annotation (loading state and current screen) to the telemetry plug-in whenever that state changes. The
/// desktop build carries no telemetry plug-in, so the hand-over is empty here.
/// </summary>
public partial class ManagerPerformanceTelemetry : Behaviour, IManagerable
{
    public enum LoadingState { NotLoading = 0, Loading = 1 }

    private static LoadingState _loadingState;

    static ManagerPerformanceTelemetry() => EngineContext.RegisterStaticReset(() => _loadingState = LoadingState.NotLoading);

    private bool coppaDependency;
    private bool _initialized;
    private bool starting;
    private bool paused;
    private Action? onInitialized;
    /// <summary>Start-up always completes from the next frame update.</summary>
    private readonly HeldEvent pendingOnInitialized;

    public ManagerPerformanceTelemetry()
    {
        coppaDependency = true;
        pendingOnInitialized = new("ManagerPerformanceTelemetry initialization callback", () =>
        {
            starting = false;
            var callback = onInitialized;
            onInitialized = null;
            callback?.Invoke();
        });
    }

    /// <summary>The loading state last reported by the start-up sequence, the scene manager or the loading overlay.</summary>
    public static LoadingState loadingState => _loadingState;

    /// <summary>Stores the loading state; when it changed and the manager is up, annotates the telemetry with it.</summary>
    public static void UpdateAnnotation(LoadingState state)
    {
        bool changed = state != _loadingState;
        _loadingState = state;
        if (!changed || !EngineContext.HasCurrent) return;
        var manager = EngineObject.FindFirstObjectOfType<ManagerPerformanceTelemetry>();
        if (manager is { initialized: true }) manager.SendAnnotation();
    }

    public bool CoppaDependency { get => coppaDependency; set => coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => !starting;

    public void Initialize(Action? onInitialize)
    {
        starting = true;
        StartTelemetry();
        _initialized = true;
        onInitialized = onInitialize;
        pendingOnInitialized.Raise(hold: true);
    }

    public void Restart() { }
    public void ApplicationPause() => paused = true;
    public void ApplicationResume() => paused = false;

    protected override void Update() => DeferredDelivery.Deliver(paused, pendingOnInitialized);

    // No telemetry plug-in on desktop: starting it and annotating it have nothing to call.
    private void StartTelemetry() { }
    private void SendAnnotation() { }
}
