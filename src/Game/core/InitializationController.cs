using Zorq.Engine;
using Telemetry = Zorq.Game.ManagerPerformanceTelemetry;

namespace Zorq.Game;

/// <summary>
/// The start-up sequencer on the persistent start-up object. First every consent-independent manager is brought up
/// as soon as its dependencies allow, then the menu scenes are requested; once consent is stored or given
/// (<see cref="StartServices"/>), the after-consent managers start one at a time, each waiting for the previous one's
/// completion callback, and <see cref="Initialized"/> fires when the last has reported. It also forwards the app's
/// background and foreground transitions to the managers that are up, and prepares a re-run after a cloud restore.
/// </summary>
public class InitializationController : Behaviour, ICrashReportSection
{
    private const string Tag = "#INITIALIZATION# ";
    private const string LoadingState = "Loading state";
    private const string RunningState = "Running state";
    private const string BackgroundReason = "Background reason";
    private const string FailedManagers = "Failed managers";

    /// <summary>The consent-independent managers, in start-up order (filled by <see cref="OrderScripts"/>).</summary>
    public List<Component> coppaIndependent = new();
    /// <summary>The after-consent managers, in start-up order (filled by <see cref="OrderScripts"/>).</summary>
    public List<Component> executationOrderAfterCOPPA = new();

    private bool _hasStarted;
    private bool _reportedMissingEntry;

    /// <summary>Raised once per start-up, when the last after-consent manager has reported.</summary>
    public static event Action? Initialized;

    public static readonly Dictionary<string, string> CrashReportData = CrashReportTables.Create();

    private static bool _initialized;
    private static bool coppaIndependentInitialized;
    private static bool hasToStartServices;
    private static bool waitingNotify;
    private static bool notifiedFinished;
    private static List<Component>? allManagers;
    private static InitializationController? allManagersOwner;
    private static bool paused;
    private static readonly List<string> failedManagers = new();

    /// <summary>The after-consent managers whose start threw, by full type name; each was counted as up so start-up went on.</summary>
    public static IReadOnlyList<string> FailedManagerNames => failedManagers;

    static InitializationController() => EngineContext.RegisterStaticReset(() =>
    {
        failedManagers.Clear();
        Initialized = null;
        _initialized = false;
        coppaIndependentInitialized = false;
        hasToStartServices = false;
        waitingNotify = false;
        notifiedFinished = false;
        allManagers = null;
        allManagersOwner = null;
        paused = false;
    });

    /// <summary>Start-up finished. Setting it to true raises <see cref="Initialized"/>; setting it to false raises nothing.</summary>
    public static bool initialized
    {
        get => _initialized;
        set
        {
            _initialized = value;
            if (!value) return;
            try { Initialized?.Invoke(); }
            catch (Exception e) { Log.Exception(e, Tag + "Initialized listener"); }
        }
    }

    // Explicit: components already have a Name (their object's name).
    string ICrashReportSection.Name() => "Initialization";
    Dictionary<string, string> ICrashReportSection.ReportLink() => CrashReportData;

    protected override void Start()
    {
        CrashReportData[RunningState] = "On foreground";
        CrashReportData[BackgroundReason] = "Unexpected";
        _hasStarted = true;
    }

    /// <summary>Runs after every frame update of the frame.</summary>
    protected override void LateUpdate()
    {
        if (initialized) return;
        CoppaIndependentPass();
        AfterConsentStep();
    }

    private void CoppaIndependentPass()
    {
        if (coppaIndependentInitialized) return;
        CrashReportData[LoadingState] = "Pre-COPPA";
        // From here it means "every entry seen so far is up".
        coppaIndependentInitialized = true;
        Telemetry.UpdateAnnotation(Telemetry.LoadingState.Loading);

        foreach (var entry in coppaIndependent)
        {
            if (AsManager(entry) is not { } manager)
            {
                if (!_reportedMissingEntry)
                    Log.Error(Tag + "A consent-independent entry of " + GameObject.Name + " is missing or is not a manager; skipped.");
                _reportedMissingEntry = true;
                continue;
            }
            Log.Info(Tag + "Checking " + manager.GetType().FullName);
            bool wasUp = manager.initialized;
            if (coppaIndependentInitialized) coppaIndependentInitialized = wasUp;
            if (!wasUp && manager.CanInitialize()) StartManager(manager, null);
        }

        if (!coppaIndependentInitialized) return;
        CrashReportData[LoadingState] = "Pre-Services";
        ManagerScenes.RequestMenuScenes(Tag);
        Telemetry.UpdateAnnotation(Telemetry.LoadingState.NotLoading);
    }

    private void AfterConsentStep()
    {
        if (notifiedFinished)
        {
            notifiedFinished = false;
            waitingNotify = false;
        }
        if (!hasToStartServices || waitingNotify) return;

        CrashReportData[LoadingState] = "Pre-Services";
        hasToStartServices = false;
        Telemetry.UpdateAnnotation(Telemetry.LoadingState.Loading);

        foreach (var entry in executationOrderAfterCOPPA)
        {
            if (!EngineObject.Alive(entry)) continue;
            var manager = entry as IManagerable;
            bool up = manager?.initialized ?? false;
            if (!hasToStartServices && (manager is null || !up)) hasToStartServices = true;
            if (manager is null || up || !manager.CanInitialize()) continue;
            waitingNotify = true;
            if (!StartManager(manager, NotifyFinished)) CountFailedAsUp(manager);
            break;
        }

        if (waitingNotify || hasToStartServices) return;
        CrashReportData[LoadingState] = "Finished";
        initialized = true;
        Telemetry.UpdateAnnotation(Telemetry.LoadingState.NotLoading);
    }

    // One manager failing in its start must not keep the others in the pass from starting.
    private static bool StartManager(IManagerable manager, Action? onInitialize)
    {
        try
        {
            manager.Initialize(onInitialize);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, Tag + "Initialize of " + manager.GetType().FullName);
            return false;
        }
    }

    /// <summary>
    /// An after-consent manager whose start threw will never call back: it is counted as up (so what depends on it
    /// can start and start-up finishes), its failure is recorded, and the next step goes on with the list.
    /// </summary>
    private static void CountFailedAsUp(IManagerable manager)
    {
        string name = manager.GetType().FullName ?? manager.GetType().Name;
        Log.Error(Tag + name + " failed to start; it is counted as started so start-up goes on without it.");
        if (!failedManagers.Contains(name)) failedManagers.Add(name);
        CrashReportData[FailedManagers] = string.Join(", ", failedManagers);
        try { manager.initialized = true; }
        catch (Exception e) { Log.Exception(e, Tag + "initialized of " + name); }
        if (!notifiedFinished) waitingNotify = false;
    }

    private static void NotifyFinished() => notifiedFinished = true;

    private static IManagerable? AsManager(Component? entry) => EngineObject.Alive(entry) ? entry as IManagerable : null;

    /// <summary>Asks for the after-consent stage (harmless when called again; no effect once start-up has finished).</summary>
    public void StartServices()
    {
        if (!initialized) hasToStartServices = true;
    }

    /// <summary>Prepares a re-run of start-up after a cloud restore; the caller then destroys this object and loads the start scene.</summary>
    public void RestartInitialization()
    {
        coppaIndependentInitialized = false;
        hasToStartServices = false;
        _initialized = false;
        foreach (var entry in coppaIndependent) RestartManager(entry);
        foreach (var entry in executationOrderAfterCOPPA) RestartManager(entry);
    }

    private static void RestartManager(Component? entry)
    {
        if (AsManager(entry) is not { } manager) return;
        try { manager.Restart(); }
        catch (Exception e) { Log.Exception(e, Tag + "Restart of " + manager.GetType().FullName); }
    }

    // ---- background and foreground -----------------------------------------------------------------------

    protected override void OnApplicationPause(bool pause)
    {
        if (pause && !_hasStarted) return;
        paused = pause;
        if (allManagersOwner != this || allManagers is null)
        {
            allManagers = new List<Component>(coppaIndependent);
            allManagers.AddRange(executationOrderAfterCOPPA);
            allManagersOwner = this;
        }
        foreach (var entry in allManagers)
        {
            if (AsManager(entry) is not { initialized: true } manager) continue;
            try
            {
                if (pause) manager.ApplicationPause();
                else manager.ApplicationResume();
            }
            catch (Exception e) { Log.Exception(e, Tag + (pause ? "ApplicationPause" : "ApplicationResume") + " of " + manager.GetType().FullName); }
        }
        CrashReportData[RunningState] = pause ? "On background" : "On foreground";
        if (!pause) CrashReportData[BackgroundReason] = "Unexpected";
    }

    /// <summary>Called just before the game itself sends the app to the background (store page, link, share, ad, purchase).</summary>
    public static void ReportExpectedBackground()
    {
        if (!paused) CrashReportData[BackgroundReason] = "Expected";
    }

    /// <summary>Called when a purchase has been processed or a sign-in has answered.</summary>
    public static void ReportFinishExpectedBackground()
    {
        if (!paused) CrashReportData[BackgroundReason] = "Unexpected";
    }

    /// <summary>Focus changes and quitting need nothing from start-up.</summary>
    public static void ForcePause(bool pause) { }

    // ---- authoring -----------------------------------------------------------------------------------------

    /// <summary>
    /// Rebuilds both lists from this object's direct children, in child order: each child's first manager component
    /// goes to the after-consent list when its <see cref="IManagerable.CoppaDependency"/> is set, else to the
    /// consent-independent list. Children without a manager are skipped.
    /// </summary>
    public void OrderScripts()
    {
        coppaIndependent = new List<Component>();
        executationOrderAfterCOPPA = new List<Component>();
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.GetComponent<IManagerable>() is not Component component) continue;
            if (((IManagerable)component).CoppaDependency) executationOrderAfterCOPPA.Add(component);
            else coppaIndependent.Add(component);
        }
    }
}
