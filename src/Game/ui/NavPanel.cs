using System.Collections;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>The transition a screen asks its top bar to play.</summary>
public enum TopbarSequenceType { None = 0, CrossFade = 1, FallDown = 2 }

/// <summary>
/// Base of every screen, pop-up, toast and top bar. The navigator shows and hides a panel by switching its
/// canvas, raycasters, tween effects and layout controllers on and off; the panel's object always stays active,
/// so the panel keeps its frame updates and events for the life of its scene.
/// </summary>
public abstract class NavPanel : Behaviour
{
    public enum NavPanelState { Disabled = 0, Showed = 4, HasPopUpOnTop = 5 }

    /// <summary>While false, the back action does nothing while this panel is the current screen or pop-up.</summary>
    public bool backButtonAllowed = true;
    /// <summary>The panel's canvas; when not set, the canvas on the panel's own object.</summary>
    public Canvas? canvas;
    public Behaviour[] raycasters = Array.Empty<Behaviour>();
    public Behaviour[] masks = Array.Empty<Behaviour>();
    public ZorqUIFX_Tween[] tweeners = Array.Empty<ZorqUIFX_Tween>();
    public Behaviour[] layouts = Array.Empty<Behaviour>();
    public NavPanelState navPanelState;
    /// <summary>Sequences that play with the panel.</summary>
    public List<ZorqSequence> childSequences = new();

    /// <summary>True once the panel woke (a panel of an object template never does).</summary>
    internal bool woke;

    public void SetbackButtonAllowed(bool allowed) => backButtonAllowed = allowed;
    public bool GetbackButtonAllowed() => backButtonAllowed;

    protected override void Awake()
    {
        woke = true;
        navPanelState = NavPanelState.Disabled;
        tweeners = GetComponentsInChildren<ZorqUIFX_Tween>(true);
        layouts = PanelParts.Layouts(GameObject);
        masks = PanelParts.Masks(GameObject);
        raycasters = PanelParts.Raycasters(GameObject);
        canvas ??= GetComponent<Canvas>();
        ToggleCanvas(false);
        ToggleMasks(false);
        ToggleRaycast(false);
        ToggleTweeners(false);
    }

    /// <summary>Toasts and top bars freeze their layout once it is built; screens and pop-ups keep it running.</summary>
    protected override void Start() => ToggleLayouts(false);

    public virtual bool IsShowed() => navPanelState > 0;

    public virtual void ToggleCanvas(bool on)
    {
        if (canvas != null) canvas.Enabled = on;
    }

    public void ToggleMasks(bool on) => Toggle(masks, on);
    public void ToggleRaycast(bool on) => Toggle(raycasters, on);
    public void ToggleLayouts(bool on) => Toggle(layouts, on);

    public void ToggleTweeners(bool on)
    {
        foreach (var t in tweeners) if (t != null && !t.IsDestroyed) t.Enabled = on;
    }

    private static void Toggle(Behaviour[] parts, bool on)
    {
        foreach (var b in parts) if (b != null && !b.IsDestroyed) b.Enabled = on;
    }

    /// <summary>Runs the layout controllers for two frames so the layout is rebuilt, then freezes it and calls back.</summary>
    public void ResetLayouts(Action? onLayoutReset)
    {
        if (!IsActiveAndEnabled)
        {
            ToggleLayouts(true);
            ToggleLayouts(false);
            onLayoutReset?.Invoke();
            return;
        }
        StartRoutine(ResetLayoutsRoutine(onLayoutReset));
    }

    private IEnumerator ResetLayoutsRoutine(Action? onLayoutReset)
    {
        yield return null;
        ToggleLayouts(true);
        yield return null;
        yield return null;
        ToggleLayouts(false);
        onLayoutReset?.Invoke();
    }

    /// <summary>Stops every child sequence at its end.</summary>
    public void PauseAllChildSequences()
    {
        foreach (var s in childSequences) if (s != null && !s.IsDestroyed) s.PauseSequence();
    }

    // ---- registration ------------------------------------------------------------------------------------

    private Action? _registerLater;

    /// <summary>Registers with the scene's navigator now, or when one starts.</summary>
    protected void RegisterWithNavigator()
    {
        if (UINavigationManager.instance is { } nav)
        {
            Register(nav);
            return;
        }
        _registerLater ??= RegisterWhenStarted;
        UINavigationManager.Started += _registerLater;
    }

    private void RegisterWhenStarted()
    {
        if (_registerLater != null) UINavigationManager.Started -= _registerLater;
        if (IsDestroyed || IsMarkedForDestroy) return;
        if (UINavigationManager.instance is { } nav) Register(nav);
    }

    private protected abstract void Register(UINavigationManager nav);

    /// <summary>A destroyed panel must not register with a later navigator.</summary>
    protected override void OnDestroy()
    {
        if (_registerLater != null) UINavigationManager.Started -= _registerLater;
    }
}

/// <summary>A full-screen panel shown through the navigator, with a back history.</summary>
public abstract class NavScreen : NavPanel
{
    public enum NavScreenlState { Disabled = 0, WantToShow = 1, SetUp = 2, PreShow = 3, Enabled = 4 }

    /// <summary>A sequence played for particular neighbouring screens.</summary>
    [Serializable]
    public class ScreenSequence
    {
        public ZorqSequence? sequence;
        public List<NavScreen> relatedScreens = new();
    }

    public TopbarSequenceType topBarSequenceType;
    /// <summary>The top bars to show with this screen.</summary>
    public NavTopBar[] topBars = Array.Empty<NavTopBar>();
    public NavScreenlState screenState;
    public List<ScreenSequence> inSequences = new();
    public List<ScreenSequence> outSequences = new();
    /// <summary>Played when this screen is the first one shown in its scene.</summary>
    public ZorqSequence? introSequence;
    /// <summary>Played when the screen comes in after another screen.</summary>
    public ZorqSequence? defaultInSequence;
    /// <summary>Played when the screen goes out for another screen.</summary>
    public ZorqSequence? defaultOutSequence;

    private Action<NavScreen>? postShow_callback;
    private ZorqSequence? enterSequence;
    private ZorqSequence? outSequence;
    private Action? _finishEnter;
    private Action? _finishOut;

    protected override void Awake()
    {
        base.Awake();
        screenState = NavScreenlState.Disabled;
        RegisterWithNavigator();
    }

    private protected override void Register(UINavigationManager nav) => nav.AddScreen(this);

    /// <summary>Builds the screen's sequences that are not built late.</summary>
    protected override void Start()
    {
        foreach (var s in inSequences) Setup(s.sequence);
        foreach (var s in outSequences) Setup(s.sequence);
        Setup(introSequence);
        Setup(defaultInSequence);
        Setup(defaultOutSequence);
    }

    private static void Setup(ZorqSequence? s)
    {
        if (s != null && !s.lateSetup) s.SetupSequence();
    }

    // ---- hooks -------------------------------------------------------------------------------------------

    /// <summary>The back action at the bottom of the history (screens open a pause or exit pop-up here).</summary>
    public virtual void NoScreensToShowOnBack() { }

    /// <summary>False refuses being replaced.</summary>
    public virtual bool CanCloseScreen() => true;

    /// <summary>Configures the screen's top bars; called just before <see cref="ConfigurePreShow"/>.</summary>
    public abstract void ConfigureTopBars();

    public virtual void ConfigureScreen(Action<NavScreen, NavTopBar[]>? callback) => callback?.Invoke(this, topBars);

    public virtual void ConfigurePreShow(Action<NavScreen>? callback) => callback?.Invoke(this);

    /// <summary>Waits for the enter sequence when one plays, else calls back at once.</summary>
    public virtual void ConfigurePostShow(Action<NavScreen>? callback)
    {
        if (callback is null) return;
        if (ZorqSequenceManager.IsSystemEnabled() && enterSequence != null)
        {
            if (enterSequence.isPlaying)
            {
                postShow_callback = callback;
                return;
            }
            if (_finishEnter != null) enterSequence.OnSequenceComplete.RemoveListener(_finishEnter);
        }
        callback(this);
    }

    public virtual void ConfigurePreHide(Action<NavScreen>? callback) => callback?.Invoke(this);

    /// <summary>The sequence this screen's show waits for is playing (the screen is still coming in).</summary>
    public bool IsEntering => enterSequence is { isPlaying: true } && ZorqSequenceManager.IsSystemEnabled();

    public virtual void FinishEnterSequence()
    {
        var cb = postShow_callback;
        postShow_callback = null;
        if (enterSequence != null && _finishEnter != null) enterSequence.OnSequenceComplete.RemoveListener(_finishEnter);
        enterSequence = null;
        cb?.Invoke(this);
    }

    // ---- sequences during a screen change --------------------------------------------------------------

    public void SetEnterSequence(ZorqSequence? seq)
    {
        enterSequence = seq;
        if (!ZorqSequenceManager.IsSystemEnabled() || seq is null)
        {
            FinishEnterSequence();
            return;
        }
        _finishEnter ??= FinishEnterSequence;
        seq.OnSequenceComplete.AddListener(_finishEnter);
    }

    public void SetOutSequence(ZorqSequence? seq)
    {
        outSequence = seq;
        if (!ZorqSequenceManager.IsSystemEnabled() || seq is null)
        {
            FinishOutSequence();
            return;
        }
        _finishOut ??= FinishOutSequence;
        seq.OnSequenceComplete.AddListener(_finishOut);
    }

    /// <summary>What finally hides a screen that went out: its canvas and masks off, its out sequence rewound.</summary>
    public void FinishOutSequence()
    {
        ToggleCanvas(false);
        ToggleMasks(false);
        if (outSequence != null)
        {
            outSequence.ForceInit();
            if (_finishOut != null) outSequence.OnSequenceComplete.RemoveListener(_finishOut);
        }
        outSequence = null;
    }

    /// <summary>Drops the run-time completion listeners of the playing default in (else intro) sequence.</summary>
    public void ForceFinishEnterSequence()
    {
        if (defaultInSequence is { isPlaying: true }) defaultInSequence.OnSequenceComplete.RemoveAllListeners();
        else if (introSequence is { isPlaying: true }) introSequence.OnSequenceComplete.RemoveAllListeners();
    }

    /// <summary>Drops the run-time completion listeners of the playing default out sequence (else of the current out sequence).</summary>
    public void ForceFinishOutSequence()
    {
        if (defaultOutSequence is { isPlaying: true }) defaultOutSequence.OnSequenceComplete.RemoveAllListeners();
        else outSequence?.OnSequenceComplete.RemoveAllListeners();
    }

    public ZorqSequence? GetInSequenceForScreen(NavScreen screen) => SequenceFor(inSequences, screen);
    public ZorqSequence? GetOutSequenceForScreen(NavScreen screen) => SequenceFor(outSequences, screen);

    private static ZorqSequence? SequenceFor(List<ScreenSequence> list, NavScreen screen)
    {
        foreach (var entry in list)
            foreach (var related in entry.relatedScreens)
                if (related != null && related.GetType() == screen.GetType()) return entry.sequence;
        return null;
    }

    /// <summary>Alpha 0 on the screen's own canvas group.</summary>
    public void TryHideScreen()
    {
        if (GetComponent<CanvasGroup>() is { } g) g.Alpha = 0f;
    }

    /// <summary>Alpha 1 on the screen's own canvas group.</summary>
    public void TryShowScreen()
    {
        if (GetComponent<CanvasGroup>() is { } g) g.Alpha = 1f;
    }

    public void LastScreen() => NoScreensToShowOnBack();
    public bool HasClosePermission() => CanCloseScreen();
    public void SetUp(Action<NavScreen, NavTopBar[]>? cb) => ConfigureScreen(cb);
    public void PreShow(Action<NavScreen>? cb) { ConfigureTopBars(); ConfigurePreShow(cb); }
    public void PostShow(Action<NavScreen>? cb) => ConfigurePostShow(cb);
    public void PreHide(Action<NavScreen>? cb) => ConfigurePreHide(cb);
}

/// <summary>A panel stacked over the current screen.</summary>
public abstract class NavPopUp : NavPanel
{
    public ZorqSequence? inSequence;
    public ZorqSequence? outSequence;
    /// <summary>Used for whichever of the authored sequences is missing.</summary>
    public DefaultSequencesNavPopUp? defaultSequences;
    /// <summary>Raised when the pop-up's hide stage runs.</summary>
    public Action? OnCloseCallback;

    private Action<NavPopUp>? postShowCallback;
    private Action<NavPopUp>? postHideCallback;
    private Action? _finishIn;
    private Action? _finishOut;

    protected override void Awake()
    {
        base.Awake();
        RegisterWithNavigator();
    }

    private protected override void Register(UINavigationManager nav) => nav.AddPopUp(this);

    protected override void Start() => ReconfigureSequence();

    /// <summary>Builds the authored sequences and listens to the end of the entrance and the exit.</summary>
    public virtual void ReconfigureSequence()
    {
        _finishIn ??= FinishInSequence;
        _finishOut ??= FinishOutSequence;
        if (inSequence != null)
        {
            inSequence.SetupSequence();
            inSequence.OnSequenceComplete.AddListener(_finishIn);
        }
        else defaultSequences?.SetDefaultInComplete(_finishIn);
        if (outSequence != null)
        {
            outSequence.SetupSequence();
            outSequence.OnSequenceComplete.AddListener(_finishOut);
        }
        else defaultSequences?.SetDefaultOutComplete(_finishOut);
    }

    public virtual void ConfigurePopUp(Action<NavPopUp>? callback) => callback?.Invoke(this);

    public virtual void ConfigurePreShow(Action<NavPopUp>? callback) => callback?.Invoke(this);

    /// <summary>Waits for the entrance when it plays, else calls back at once.</summary>
    public virtual void ConfigurePostShow(Action<NavPopUp>? callback)
    {
        if (callback is null) return;
        if (ZorqSequenceManager.IsSystemEnabled() && EntrancePlaying)
        {
            postShowCallback = callback;
            return;
        }
        callback(this);
    }

    public virtual void FinishInSequence()
    {
        var cb = postShowCallback;
        postShowCallback = null;
        cb?.Invoke(this);
    }

    public virtual void ConfigurePreHide(Action<NavPopUp>? callback) => callback?.Invoke(this);

    /// <summary>Waits for the exit when it plays, else calls back at once; then raises <see cref="OnCloseCallback"/>.</summary>
    public virtual void ConfigurePostHide(Action<NavPopUp>? callback)
    {
        if (callback != null)
        {
            if (ZorqSequenceManager.IsSystemEnabled() && ExitPlaying) postHideCallback = callback;
            else callback(this);
        }
        OnCloseCallback?.Invoke();
    }

    public virtual void FinishOutSequence()
    {
        var cb = postHideCallback;
        postHideCallback = null;
        cb?.Invoke(this);
    }

    /// <summary>Asks the navigator to close its current pop-up (this one whenever it is on top).</summary>
    public virtual void ClosePopup() => UINavigationManager.instance?.CloseLastPopUp();

    private bool EntrancePlaying => inSequence != null ? inSequence.isPlaying : defaultSequences != null && defaultSequences.IsInSequencePlaying();
    private bool ExitPlaying => outSequence != null ? outSequence.isPlaying : defaultSequences != null && defaultSequences.IsOutSequencePlaying();

    public void SetUp(Action<NavPopUp>? cb) => ConfigurePopUp(cb);
    public void PreShow(Action<NavPopUp>? cb) => ConfigurePreShow(cb);
    public void PostShow(Action<NavPopUp>? cb) => ConfigurePostShow(cb);
    public void PreHide(Action<NavPopUp>? cb) => ConfigurePreHide(cb);
    public void PostHide(Action<NavPopUp>? cb) => ConfigurePostHide(cb);
}

/// <summary>A short-lived notice bound to one screen type; it closes itself after <see cref="timeToClose"/> seconds of game time.</summary>
public abstract class NavToast : NavPanel
{
    private Routine? WaitToClose_Routine;
    private WaitForSeconds? waitForSeconds;
    /// <summary>Seconds of scaled game time the toast stays; 0 or less keeps it until code closes it.</summary>
    public float timeToClose = 4f;
    /// <summary>The class name of the screen the toast belongs to.</summary>
    public string screenType_readOnly = "";
    /// <summary>The canvas was switched off because the toast's screen was not shown, and comes back with it.</summary>
    protected bool restore_canvasState;

    protected override void Awake()
    {
        base.Awake();
        RegisterWithNavigator();
        waitForSeconds = new WaitForSeconds(timeToClose);
    }

    private protected override void Register(UINavigationManager nav) => nav.AddToast(this);

    protected override void OnEnable()
    {
        UINavigationManager.ScreenShowed += OnScreenShowed;
        UINavigationManager.ScreenHidden += OnScreenHide;
    }

    protected override void OnDisable()
    {
        UINavigationManager.ScreenShowed -= OnScreenShowed;
        UINavigationManager.ScreenHidden -= OnScreenHide;
    }

    public abstract void OnScreenShowed();
    public abstract void OnScreenHidden();

    public virtual void ConfigurePreShow() { }
    public virtual void ConfigurePostShow() => StartTimeToClose();

    public virtual void ConfigurePreHide()
    {
        StopRoutine(WaitToClose_Routine);
        WaitToClose_Routine = null;
    }

    /// <summary>Switching on while the current screen is not the toast's screen keeps the canvas off until that screen shows.</summary>
    public override void ToggleCanvas(bool on)
    {
        if (on && !OnItsScreen())
        {
            restore_canvasState = true;
            base.ToggleCanvas(false);
            return;
        }
        base.ToggleCanvas(on);
    }

    private bool OnItsScreen()
    {
        var type = PanelTypes.ScreenType(screenType_readOnly);
        return type != null && UINavigationManager.instance?.currentScreen is { } current && current.GetType() == type;
    }

    public void OnScreenShowed(NavScreen screen)
    {
        if (screen.GetType() != PanelTypes.ScreenType(screenType_readOnly)) return;
        if (restore_canvasState)
        {
            restore_canvasState = false;
            ToggleCanvas(true);
        }
        OnScreenShowed();
    }

    public void OnScreenHide(NavScreen screen)
    {
        if (screen.GetType() != PanelTypes.ScreenType(screenType_readOnly)) return;
        if (canvas is { Enabled: true })
        {
            restore_canvasState = true;
            base.ToggleCanvas(false);
        }
        OnScreenHidden();
    }

    /// <summary>Starts the close timer again.</summary>
    public void StartTimeToClose()
    {
        StopRoutine(WaitToClose_Routine);
        WaitToClose_Routine = IsActiveAndEnabled ? StartRoutine(WaitToClose()) : null;
    }

    public IEnumerator WaitToClose()
    {
        yield return waitForSeconds;
        if (timeToClose > 0f) UINavigationManager.instance?.CloseToast(this);
        WaitToClose_Routine = null;
    }

    /// <summary>Whether the close timer runs.</summary>
    public bool IsClosing => WaitToClose_Routine is { IsRunning: true };

    internal void ClearRestoreCanvasState() => restore_canvasState = false;

    public void PreShow() => ConfigurePreShow();
    public void PostShow() => ConfigurePostShow();

    public void PreHide()
    {
        restore_canvasState = false;
        ConfigurePreHide();
    }
}

/// <summary>A bar shown together with the screens that ask for it.</summary>
public abstract class NavTopBar : NavPanel
{
    protected override void Awake()
    {
        base.Awake();
        RegisterWithNavigator();
    }

    private protected override void Register(UINavigationManager nav) => nav.AddTopBar(this);

    public virtual void ConfigurePreShow() { }
    public virtual void ConfigurePostShow() { }
    public virtual void ConfigurePreHide() { }

    public void PreShow() => ConfigurePreShow();
    public void PostShow() => ConfigurePostShow();
    public void PreHide() => ConfigurePreHide();
}

/// <summary>A second kind of top bar; the navigator tells top bars apart by exact type.</summary>
public class UITobBarFloatingScreen : NavTopBar { }
