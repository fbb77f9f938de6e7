using System.Collections;
using Zorq.Engine;
using Telemetry = Zorq.Game.ManagerPerformanceTelemetry;

namespace Zorq.Game;

/// <summary>
/// The one navigator of a scene, on an object under the scene's root UI canvas: the only way panels are shown
/// and hidden. It keeps a registry of panels looked up by exact type, shows screens through a fixed configure,
/// pre-hide, pre-show and post-show pipeline with a back history, runs the back action (the back key and back
/// buttons), blocks all UI input while transitions run and records the shown screen for crash reports and
/// telemetry. Pop-ups, toasts and top bars are in the other half of the class.
/// </summary>
public partial class UINavigationManager : SceneSingleton<UINavigationManager>, ICrashReportSection
{
    // ---- registry ----------------------------------------------------------------------------------------
    public NavScreen[] screens = Array.Empty<NavScreen>();
    public NavPopUp[] popUps = Array.Empty<NavPopUp>();
    public NavToast[] toasts = Array.Empty<NavToast>();
    public NavTopBar[] topBars = Array.Empty<NavTopBar>();

    // ---- state -------------------------------------------------------------------------------------------
    /// <summary>The outside input switch (loading, ads, scene changes); false until the navigator starts.</summary>
    public bool userInputEnabled;
    /// <summary>The transition counter: 0 when no transition runs; input is blocked whenever it is not 0.</summary>
    public int internal_userInputEnabled;
    /// <summary>The running screen change is a back move.</summary>
    public bool fromBackScreen;
    /// <summary>The last screen asked about or given to a show.</summary>
    public NavScreen? wantedScreenToShow { get; set; }
    private NavScreen? _nextScreenToShow;
    private NavTopBar?[]? wantedTopBars;
    public NavScreen? previousScreen;
    public NavScreen? currentScreen;
    /// <summary>The back history; the top is the screen a back move returns to.</summary>
    public Stack<NavScreen> stackedScreens = new();
    public Canvas? canvas;
    public CanvasGroup? canvasGroup;
    public Camera? canvasCamera;
    public Transform? safeArea;
    public ZorqSequence? inSequenceToPlay;
    /// <summary>
    /// A screen show has lowered the counter and not yet raised it again (at most one at a time). It is raised when
    /// the new screen's entrance has finished (its post-show stage), so a tap during the entrance, on buttons still
    /// moving in, does nothing.
    /// </summary>
    private bool screenShowBlocking;
    /// <summary>The screen of the running change once its pre-show stage has enabled it (its entrance then plays).</summary>
    private NavScreen? _enabledScreen;
    /// <summary>Counts the screen shows that took or kept the block.</summary>
    private int _blockingShows;
    /// <summary>The new screen's post-show hook is being called from its pre-show stage (nothing to wait for).</summary>
    private bool _inPostShowCall;
    /// <summary>The entrance has finished: the block goes once the frame that finished it has been drawn.</summary>
    private bool _releaseOnceDrawn;
    private int _entranceEndFrame;

    // ---- static callbacks --------------------------------------------------------------------------------
    public static Action<NavScreen>? ScreenShowed;
    public static Action<NavScreen>? ScreenHidden;
    public static Action<NavPopUp>? PopUpShowed;
    public static Action<NavPopUp>? PopUpHidden;
    public static Action<NavTopBar>? TobBarShowed;
    public static Action<NavTopBar>? TobBarHidden;
    public static Action<NavToast>? ToastShowed;
    public static Action<NavToast>? ToastHidden;
    /// <summary>Raised at the end of a navigator's wake: panels that woke before it register then.</summary>
    public static event Action? Started;

    public const string CurrentScreen = "Current screen";
    public const string PreviousScreen = "Previous screen";
    public const string ScreenState = "Screen state";
    public const string NoScreen = "None";
    public static readonly Dictionary<string, string> CrashReportData = CrashReportTables.Create();

    static UINavigationManager() => EngineContext.RegisterStaticReset(() =>
    {
        ScreenShowed = null; ScreenHidden = null; PopUpShowed = null; PopUpHidden = null;
        TobBarShowed = null; TobBarHidden = null; ToastShowed = null; ToastHidden = null; Started = null;
    });

    // cached pipeline steps, so a screen change allocates no delegates
    private Action<NavScreen, NavTopBar[]>? _onScreenSetUp;
    private Action<NavScreen>? _onScreenPreHide, _onScreenPreShow, _onScreenPostShow;

    // ---- life --------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        base.Awake();
        internal_userInputEnabled = 0;
        canvas = GetComponentInParent<Canvas>(true);
        canvasCamera = canvas?.GetComponentInChildren<Camera>(true);
        safeArea = canvas?.GetComponentInChildren<IphoneSafeArea>(true)?.Transform ?? canvas?.Transform ?? Transform;
        canvasGroup = canvas != null ? canvas.GetComponent<CanvasGroup>() ?? canvas.GameObject.AddComponent<CanvasGroup>() : null;
        _onScreenSetUp = OnScreenSetUp;
        _onScreenPreHide = OnScreenPreHide;
        _onScreenPreShow = OnScreenPreShow;
        _onScreenPostShow = OnScreenPostShow;
        InitPopUpSteps();
        try { Started?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "UINavigationManager.Started listener"); }
    }

    protected override void Start()
    {
        userInputEnabled = true;
        CheckUserInput();
    }

    protected override void Update()
    {
        if (screenShowBlocking && (_releaseOnceDrawn ? Time.frameCount > _entranceEndFrame + 1 : ScreenChangeStalled())) ReleaseScreenShowBlock();
        if (Input.GetKeyDown(KeyCode.Escape) && IsInputEnabled()) _Back();
    }

    /// <summary>
    /// The screen change's block outlived its change: the change was ended by force, or the new screen is enabled and
    /// nothing of its entrance plays any more (a sequence stopped on the way), yet its post-show stage never came.
    /// </summary>
    private bool ScreenChangeStalled()
        => _nextScreenToShow is not { } showing
           || showing.IsDestroyed
           || (showing == _enabledScreen && !showing.IsEntering);

    /// <summary>A navigator that goes (its scene unloads) stops every running tween of the game.</summary>
    protected override void OnDisable() => ZorqSequenceManager.KillAllSequences();

    // ---- registry ----------------------------------------------------------------------------------------

    public void AddScreen(NavScreen screen) => screens = AddtoArray(screens, screen);
    public void AddPopUp(NavPopUp popUp) => popUps = AddtoArray(popUps, popUp);
    public void AddToast(NavToast toast) => toasts = AddtoArray(toasts, toast);
    public void AddTopBar(NavTopBar bar) => topBars = AddtoArray(topBars, bar);

    /// <summary>The array one element longer, unless it already holds the item.</summary>
    public static T[] AddtoArray<T>(T[] array, T item) where T : class
    {
        if (Array.IndexOf(array, item) >= 0) return array;
        var longer = new T[array.Length + 1];
        array.CopyTo(longer, 0);
        longer[^1] = item;
        return longer;
    }

    public NavScreen? GetScreen(Type type) => Lookup(ref screens, type, loadTemplate: true);
    public NavPopUp? GetPopUp(Type type) => Lookup(ref popUps, type, loadTemplate: true);
    public NavToast? GetToast(Type type) => Lookup(ref toasts, type, loadTemplate: true);
    /// <summary>The registered top bar of exactly that type (top bars are never loaded from the resources).</summary>
    public NavTopBar? GetTopBar(Type type) => Lookup(ref topBars, type, loadTemplate: false);

    public T? GetScreen<T>() where T : NavScreen => GetScreen(typeof(T)) as T;
    public T? GetPopUp<T>() where T : NavPopUp => GetPopUp(typeof(T)) as T;
    public T? GetTopBar<T>() where T : NavTopBar => GetTopBar(typeof(T)) as T;
    public T? GetToast<T>() where T : NavToast => GetToast(typeof(T)) as T;

    /// <summary>The registered top bar of the given one's type; else an instance of it when it is a template; else none.</summary>
    public NavTopBar? GetOrAddTopBars(NavTopBar? bar)
    {
        if (bar is null || bar.IsDestroyed) return null;
        var registered = GetTopBar(bar.GetType());
        if (registered != null) return registered;
        if (!IsTemplate(bar)) return null;
        var instance = InstantiatePanel(bar);
        if (instance != null) AddTopBar(instance);
        return instance;
    }

    /// <summary>
    /// The first registry entry of exactly <paramref name="type"/> (an entry that is an object template is
    /// replaced by an instance of it); without one, an instance of the template "P_UI_" + class name.
    /// </summary>
    private T? Lookup<T>(ref T[] registry, Type type, bool loadTemplate) where T : NavPanel
    {
        try
        {
            for (int i = 0; i < registry.Length; i++)
            {
                var entry = registry[i];
                if (entry is null || entry.IsDestroyed || entry.GetType() != type) continue;
                if (!IsTemplate(entry)) return entry;
                var instance = InstantiatePanel(entry);
                if (instance is null) return null;
                registry[i] = instance;
                return instance;
            }
            if (!loadTemplate) return null;
            var template = Resources.LoadTemplate(TemplatePath(type));
            if (template is null) return null;
            var go = EngineObject.Instantiate(template, PanelParent);
            return FindComponent(go, type) as T;
        }
        catch (Exception e)
        {
            Log.Exception(e, "UINavigationManager: the panel " + type.Name + " could not be made");
            return null;
        }
    }

    /// <summary>The template path of a panel class: "P_UI_" followed by its class name.</summary>
    public static string TemplatePath(Type type) => "P_UI_" + type.Name;

    /// <summary>A panel whose object is an object template (it sits in an inactive holder and never woke).</summary>
    private static bool IsTemplate(NavPanel panel) => !panel.woke && !panel.GameObject.ActiveInHierarchy;

    private T? InstantiatePanel<T>(T template) where T : NavPanel
    {
        var copy = EngineObject.Instantiate(template.GameObject, PanelParent);
        copy.SetActive(true);
        return FindComponent(copy, template.GetType()) as T;
    }

    private Transform? PanelParent => safeArea != null && !safeArea.IsDestroyed ? safeArea : Transform;

    private static Component? FindComponent(GameObject root, Type type)
    {
        foreach (var c in root.GetComponentsInChildren<Component>(true))
            if (c.GetType() == type) return c;
        return null;
    }

    // ---- screens -----------------------------------------------------------------------------------------

    public void ShowScreen(Type type)
    {
        var screen = GetScreen(type);
        if (CanShowScreen(screen)) _ShowScreen(screen!, false);
    }

    /// <summary>Shows the screen of type <typeparamref name="T"/> when it can be shown; returns it either way (none when it can't be had).</summary>
    public T? ShowScreen<T>() where T : NavScreen
    {
        var screen = GetScreen<T>();
        if (CanShowScreen(screen)) _ShowScreen(screen!, false);
        return screen;
    }

    /// <summary>Shows the screen with <paramref name="previous"/> pushed on the history below the screen it replaces.</summary>
    public T? ShowScreenWithPrevious<T>(NavScreen[] previous) where T : NavScreen
    {
        var screen = GetScreen<T>();
        if (!CanShowScreen(screen)) return null;
        foreach (var p in previous) if (p != null) stackedScreens.Push(p);
        _ShowScreen(screen!, false);
        return screen;
    }

    public bool CanShowScreen(NavScreen? screen)
    {
        wantedScreenToShow = screen;
        if (screen is null || screen.IsDestroyed) return false;
        if (screen.defaultOutSequence is { isPlaying: true }) return false;
        if (currentScreen != null && !currentScreen.CanCloseScreen()) return false;
        if (screen.IsShowed()) return false;
        if (screen == currentScreen) return false;
        return true;
    }

    /// <summary>The screen show pipeline; each stage runs from the previous stage's callback.</summary>
    public void _ShowScreen(NavScreen screen, bool fromBack)
    {
        wantedScreenToShow = screen;
        // one block per screen change: a show that replaces one still under way reuses its block
        if (!screenShowBlocking)
        {
            screenShowBlocking = true;
            internal_userInputEnabled--;
        }
        _blockingShows++;
        _releaseOnceDrawn = false;
        _enabledScreen = null;
        CheckUserInput();
        if (screen.defaultInSequence is { isPlaying: true }) ForceShowScreen(screen);
        screen.screenState = NavScreen.NavScreenlState.WantToShow;
        UpdateScreenState(nameof(NavScreen.NavScreenlState.WantToShow));
        _nextScreenToShow = screen;
        fromBackScreen = fromBack;
        screen.screenState = NavScreen.NavScreenlState.SetUp;
        UpdateScreenState(nameof(NavScreen.NavScreenlState.SetUp));
        screen.ConfigureScreen(_onScreenSetUp);
    }

    private void OnScreenSetUp(NavScreen screen, NavTopBar[]? bars)
    {
        if (bars is { Length: > 0 })
        {
            var resolved = new NavTopBar?[bars.Length];
            for (int i = 0; i < bars.Length; i++) resolved[i] = GetOrAddTopBars(bars[i]);
            wantedTopBars = resolved;
        }
        if (currentScreen != null)
        {
            currentScreen.ConfigurePreHide(_onScreenPreHide);
            UpdateScreenState(currentScreen != null ? currentScreen.screenState.ToString() : NoScreen);
        }
        else OnScreenPreHide(null);
    }

    private void OnScreenPreHide(NavScreen? closingScreen)
    {
        if (closingScreen != currentScreen || _nextScreenToShow is null) return;
        var screenToShow = _nextScreenToShow;
        if (currentScreen != null)
        {
            CloseScreen(currentScreen, false);
            UpdateScreenState(nameof(NavScreen.NavScreenlState.Disabled));
            CloseAllTopBarsExcept(wantedTopBars);
            if (!fromBackScreen) stackedScreens.Push(currentScreen);
        }
        SetUpSequences(screenToShow);
        previousScreen = currentScreen;
        currentScreen = screenToShow;
        UpdatePreviousScreen(previousScreen != null ? previousScreen.GetType().Name : NoScreen);
        UpdateCurrentScreen(currentScreen.GetType().Name);
        screenToShow.screenState = NavScreen.NavScreenlState.PreShow;
        UpdateScreenState(nameof(NavScreen.NavScreenlState.PreShow));
        screenToShow.ConfigureTopBars();
        screenToShow.ConfigurePreShow(_onScreenPreShow);
        UpdateScreenState(currentScreen != null ? currentScreen.screenState.ToString() : NoScreen);
    }

    private void SetUpSequences(NavScreen screenToShow)
    {
        if (currentScreen is null)
        {
            // the first screen of the scene: its intro plays; no enter sequence, so its post-show passes at once
            screenToShow.introSequence?.PlaySequence();
        }
        else
        {
            var outSeq = currentScreen.defaultOutSequence;
            var inSeq = screenToShow.defaultInSequence;
            if (outSeq != null && !outSeq.isPlaying) outSeq.PlaySequence();
            inSequenceToPlay = inSeq;
            currentScreen.SetOutSequence(outSeq);
            ZorqSequence? enter = inSeq != null && outSeq != null
                ? (inSeq.seqDuration > outSeq.seqDuration ? inSeq : outSeq)
                : inSeq ?? outSeq;
            if (enter != null) screenToShow.SetEnterSequence(enter);
            currentScreen.PauseAllChildSequences();
        }
        foreach (var child in screenToShow.childSequences) if (child != null && !child.IsDestroyed) child.PlaySequence();
    }

    private void OnScreenPreShow(NavScreen screen)
    {
        if (screen != _nextScreenToShow) return;
        screen.Transform.SetAsFirstSibling();
        EnablePanel(screen);
        if (inSequenceToPlay != null) screen.TryHideScreen();
        if (wantedTopBars != null)
            foreach (var bar in wantedTopBars) if (bar != null) _ShowTopBar(bar);
        if (currentScreen != null) currentScreen.navPanelState = NavPanel.NavPanelState.Showed;
        if (previousScreen != null) previousScreen.navPanelState = NavPanel.NavPanelState.Disabled;
        wantedTopBars = null;
        screen.screenState = NavScreen.NavScreenlState.Enabled;
        _enabledScreen = screen;
        Raise(ScreenShowed, screen);
        if (inSequenceToPlay != null)
        {
            screen.TryShowScreen();
            inSequenceToPlay.PlaySequence();
            inSequenceToPlay = null;
        }
        // the input stays blocked while the entrance plays: released at the post-show stage
        _inPostShowCall = true;
        try { screen.ConfigurePostShow(_onScreenPostShow); }
        finally { _inPostShowCall = false; }
    }

    private void ReleaseScreenShowBlock()
    {
        _releaseOnceDrawn = false;
        if (screenShowBlocking)
        {
            screenShowBlocking = false;
            internal_userInputEnabled++;
        }
        CheckUserInput();
    }

    private void OnScreenPostShow(NavScreen screen)
    {
        // the late post-show of a screen whose show was replaced must not end the newer one
        if (_nextScreenToShow != null && screen != _nextScreenToShow) return;
        _nextScreenToShow = null;
        if (_inPostShowCall || !screenShowBlocking || !IsActiveAndEnabled) ReleaseScreenShowBlock();
        else if (!_releaseOnceDrawn)
        {
            // the entrance ended during this frame, perhaps after the UI took this frame's taps, perhaps before: the
            // taps count from the next frame, once the settled screen has been drawn (on a slow machine a single
            // frame can run the whole entrance, and a tap made during it must not land)
            _releaseOnceDrawn = true;
            _entranceEndFrame = Time.frameCount;
            StartRoutine(ReleaseOnceDrawn(_blockingShows));
        }
        ShowWaitingPopUp();
    }

    private IEnumerator ReleaseOnceDrawn(int show)
    {
        yield return WaitForEndOfFrame.Instance;
        if (show != _blockingShows) yield break; // a newer show holds the block now
        ReleaseScreenShowBlock();
    }

    /// <summary>Closes a screen: disabled, its panel off (its canvas too when asked), <see cref="ScreenHidden"/> raised.</summary>
    public void CloseScreen(NavScreen screen, bool disableCanvas)
    {
        screen.screenState = NavScreen.NavScreenlState.Disabled;
        DisablePanel(screen, disableCanvas);
        Raise(ScreenHidden, screen);
    }

    /// <summary>Ends the screen change at once: the screen's pending enter listeners are dropped and a waiting pop-up shows.</summary>
    public void ForceShowScreen(NavScreen screen)
    {
        screen.ForceFinishEnterSequence();
        _nextScreenToShow = null;
        ShowWaitingPopUp();
    }

    public void ForceHideScreen(NavScreen screen)
    {
        screen.ForceFinishOutSequence();
        OnScreenPreHide(screen);
    }

    /// <summary>Takes a screen out of the history or off the display.</summary>
    public void ForceUnstackScreen(NavScreen? screen)
    {
        if (screen is null) return;
        if (screen == currentScreen)
        {
            NavScreen? top = stackedScreens.Count > 0 ? stackedScreens.Pop() : null;
            if (top is null)
            {
                CloseScreen(screen, true);
                currentScreen = null;
            }
            else if (CanShowScreen(top)) _ShowScreen(top, false);
            if (stackedScreens.Count > 0) DeleteMid(stackedScreens, screen);
        }
        else if (screen == previousScreen)
        {
            if (stackedScreens.Count > 0 && stackedScreens.Peek() == screen) stackedScreens.Pop();
            previousScreen = stackedScreens.Count > 0 ? stackedScreens.Peek() : null;
        }
        else if (stackedScreens.Count > 0) DeleteMid(stackedScreens, screen);
    }

    public T? ForceUnstackScreen<T>() where T : NavScreen
    {
        foreach (var s in screens)
            if (s != null && !s.IsDestroyed && s.GetType() == typeof(T))
            {
                var screen = GetScreen<T>();
                ForceUnstackScreen(screen);
                return screen;
            }
        return null;
    }

    public NavScreen? GetCurrentScreen() => currentScreen;
    /// <summary>The top of the back history, or none.</summary>
    public NavScreen? GetPreviousScreen() => stackedScreens.Count > 0 ? stackedScreens.Peek() : null;
    public Type? PreviousScreenType => previousScreen?.GetType();

    // ---- panels ------------------------------------------------------------------------------------------

    public void EnablePanel(NavPanel panel)
    {
        panel.ToggleTweeners(true);
        panel.ToggleLayouts(true);
        panel.ToggleMasks(true);
        panel.ToggleRaycast(true);
        panel.ToggleCanvas(true);
        panel.navPanelState = NavPanel.NavPanelState.Showed;
    }

    /// <summary>Only for a shown panel: raycasters off, canvas off when asked, tween effects and layouts off. Masks stay.</summary>
    public void DisablePanel(NavPanel panel, bool closeCanvas)
    {
        if (!panel.IsShowed()) return;
        panel.ToggleRaycast(false);
        if (closeCanvas) panel.ToggleCanvas(false);
        panel.ToggleTweeners(false);
        panel.ToggleLayouts(false);
        panel.navPanelState = NavPanel.NavPanelState.Disabled;
    }

    // ---- back --------------------------------------------------------------------------------------------

    /// <summary>The back action, while input is enabled.</summary>
    public void Back()
    {
        if (IsInputEnabled()) _Back();
    }

    /// <summary>The back action without the input test.</summary>
    public void _Back()
    {
        if (currentPopUp != null)
        {
            if (currentPopUp.backButtonAllowed) _CloseCurrentPopUp();
            return;
        }
        if (stackedScreens.Count == 0)
        {
            if (currentScreen != null && currentScreen.backButtonAllowed) currentScreen.NoScreensToShowOnBack();
            return;
        }
        if (currentScreen != null && currentScreen.backButtonAllowed && CanShowScreen(stackedScreens.Peek()))
            _ShowScreen(stackedScreens.Pop(), true);
    }

    // ---- input and canvas --------------------------------------------------------------------------------

    public void ToggleUserInput(bool toggle)
    {
        userInputEnabled = toggle;
        CheckUserInput();
    }

    /// <summary>Raises (true) or lowers (false) the transition counter by one.</summary>
    public void Internal_ToggleUserInput(bool toggle)
    {
        internal_userInputEnabled += toggle ? 1 : -1;
        CheckUserInput();
    }

    public bool IsInputEnabled() => userInputEnabled && internal_userInputEnabled == 0;

    /// <summary>The UI receives input exactly while the outside switch is on and no transition runs.</summary>
    public void CheckUserInput()
    {
        if (canvasGroup != null && !canvasGroup.IsDestroyed) canvasGroup.BlocksRaycasts = IsInputEnabled();
    }

    /// <summary>Clears a stuck UI selection: the event system goes off for one frame. Nothing without a live event system or selection.</summary>
    public void ResetInput()
    {
        if (EventSystem.current is not { currentSelectedGameObject: not null } events || !IsActiveAndEnabled) return;
        StartRoutine(ResetInputRoutine(events));
    }

    private static IEnumerator ResetInputRoutine(EventSystem events)
    {
        events.Enabled = false;
        yield return null;
        if (!events.IsDestroyed) events.Enabled = true;
    }

    public void ToggleCanvas(bool on)
    {
        if (canvas != null) canvas.Enabled = on;
    }

    public Canvas? GetCanvas() => canvas;
    public Transform? GetCanvasRoot() => safeArea;
    public Camera? GetCanvasCamera() => canvasCamera;

    // ---- crash-report lines ------------------------------------------------------------------------------

    string ICrashReportSection.Name() => "Screen";
    Dictionary<string, string> ICrashReportSection.ReportLink() => CrashReportData;

    public static void UpdateCurrentScreen(string screen)
    {
        CrashReportData[CurrentScreen] = screen;
        if (Enum.TryParse<Telemetry.GameScreen>(screen, ignoreCase: true, out var value) && Enum.IsDefined(value))
            Telemetry.UpdateAnnotation(value);
    }

    public static void UpdatePreviousScreen(string screen) => CrashReportData[PreviousScreen] = screen;
    public static void UpdateScreenState(string state) => CrashReportData[ScreenState] = state;

    // ---- helpers -----------------------------------------------------------------------------------------

    /// <summary>Removes the topmost occurrence of <paramref name="item"/>; the other elements keep their order.</summary>
    public static Stack<T> DeleteMid<T>(Stack<T> stack, T item)
    {
        if (stack.Count == 0 || !stack.Contains(item)) return stack;
        var above = new List<T>();
        while (stack.Count > 0)
        {
            var top = stack.Pop();
            if (EqualityComparer<T>.Default.Equals(top, item)) break;
            above.Add(top);
        }
        for (int i = above.Count - 1; i >= 0; i--) stack.Push(above[i]);
        return stack;
    }

    private static void Raise<T>(Action<T>? callback, T arg)
    {
        if (callback is null) return;
        try { callback(arg); }
        catch (Exception e) { Log.Exception(e, "UINavigationManager callback"); }
    }
}
