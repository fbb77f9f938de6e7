using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// A notice shown through the queued toast service: at most one per placement, the rest queued by priority.
/// A subclass starts the duration count with <see cref="StartTimer"/> once its entrance is done, plays its exit in
/// <see cref="Hide"/> and ends with <see cref="OnHideFinished"/>.
/// </summary>
public abstract class AdvancedToast : Behaviour
{
    /// <summary>A request to show a toast.</summary>
    public class ToastData
    {
        /// <summary>The toast class that shows it.</summary>
        public Type type;
        /// <summary>Seconds the toast stays once its timer starts.</summary>
        public float duration;
        public AdvancedToastsManager.ToastPriority priority;
        public AdvancedToastsManager.ToastPlacement placement;

        public ToastData(Type type, float duration, AdvancedToastsManager.ToastPriority priority, AdvancedToastsManager.ToastPlacement placement)
        {
            this.type = type;
            this.duration = duration;
            this.priority = priority;
            this.placement = placement;
        }

        public ToastData(Type type, float duration, AdvancedToastsManager.ToastPlacement placement)
            : this(type, duration, AdvancedToastsManager.ToastPriority.UnlockComplete, placement) { }

        public ToastData(Type type, AdvancedToastsManager.ToastPlacement placement)
            : this(type, 0f, AdvancedToastsManager.ToastPriority.UnlockComplete, placement) { }
    }

    /// <summary>Raised whenever any toast finishes.</summary>
    public static Action<ToastData>? onToastFinished;

    static AdvancedToast() => EngineContext.RegisterStaticReset(() => onToastFinished = null);

    public Canvas? canvas;
    public Behaviour[] layouts = Array.Empty<Behaviour>();
    public Behaviour[] raycasters = Array.Empty<Behaviour>();
    public ToastData? currentData;
    protected bool showing;
    public float etShowingToast;
    public bool timerRunning;

    /// <summary>True while the toast shows (until its exit has finished).</summary>
    public bool IsShowing => showing;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>();
        layouts = PanelParts.Layouts(GameObject, includeInactive: true);
        raycasters = GetComponentsInChildren<GraphicRaycaster>(true);
        PostAwake();
    }

    protected virtual void PostAwake() { }
    protected virtual void PreShow(ToastData data) { }
    protected virtual void PostShow(ToastData data) { }
    /// <summary>Plays the exit and ends with <see cref="OnHideFinished"/>.</summary>
    public abstract void Hide();

    /// <summary>Counts the duration once the timer runs; at its end the exit starts.</summary>
    protected override void Update()
    {
        if (!showing || !timerRunning || currentData is null) return;
        etShowingToast += Time.deltaTime;
        if (etShowingToast < currentData.duration) return;
        timerRunning = false;
        Hide();
    }

    /// <summary>Shows the toast for <paramref name="data"/> (the service calls it).</summary>
    public void Show(ToastData data)
    {
        PreShow(data);
        if (showing)
        {
            Log.Error("A Toast is already active!");
            return;
        }
        currentData = data;
        Activate();
        etShowingToast = 0f;
        timerRunning = false;
        showing = true;
        PostShow(data);
    }

    /// <summary>Starts the duration count.</summary>
    public void StartTimer()
    {
        etShowingToast = 0f;
        timerRunning = true;
    }

    /// <summary>Ends the show: everything off and the finish reported.</summary>
    public void OnHideFinished()
    {
        if (!showing) return;
        showing = false;
        timerRunning = false;
        Deactivate();
        var data = currentData;
        currentData = null;
        if (data is null || onToastFinished is null) return;
        try { onToastFinished(data); }
        catch (Exception e) { Log.Exception(e, "AdvancedToast.onToastFinished listener"); }
    }

    public void ForceHide() => OnHideFinished();

    /// <summary>A showing toast that is switched off finishes as if its exit had ended.</summary>
    protected override void OnDisable() => OnHideFinished();

    public void Activate()
    {
        ToggleCanvas(true);
        ToggleLayouts(true);
        ToggleRaycasters(true);
    }

    public void Deactivate()
    {
        ToggleCanvas(false);
        ToggleLayouts(false);
        ToggleRaycasters(false);
    }

    public void BlockUserInput()
    {
        if (showing) ToggleRaycasters(false);
    }

    public void UnlockUserInput()
    {
        if (showing) ToggleRaycasters(true);
    }

    public void ToggleCanvas(bool on)
    {
        if (canvas != null) canvas.Enabled = on;
    }

    public void ToggleLayouts(bool on)
    {
        foreach (var l in layouts) if (l != null && !l.IsDestroyed) l.Enabled = on;
    }

    public void ToggleRaycasters(bool on)
    {
        foreach (var r in raycasters) if (r != null && !r.IsDestroyed) r.Enabled = on;
    }
}

/// <summary>
/// The queued toast service of a scene: one toast per placement; further requests wait in queues by priority
/// (lower first, then in request order). After a toast finishes its placement stays held for the wait interval of
/// the economy toast table, on game time, before the next request shows.
/// </summary>
public class AdvancedToastsManager : SceneSingleton<AdvancedToastsManager>
{
    public enum ToastPlacement { CarProgress = 0 }
    public enum ToastPriority { UnlockComplete = 0, UnlockProgress = 1 }

    public Canvas? canvas;
    public List<AdvancedToast> toasts = new();
    public Dictionary<ToastPlacement, Dictionary<ToastPriority, CustomQueue<AdvancedToast.ToastData>>> pendingToasts = new();
    public Dictionary<ToastPlacement, AdvancedToast.ToastData?> currentToastsByPlacement = new();
    public Dictionary<ToastPlacement, (bool started, float finishTime)> delayTimers = new();
    private Canvas? topCanvas;
    private bool warnedNoTimers;
    private readonly List<ToastPlacement> dueScratch = new();

    public const string TopCanvasTemplate = "P_UI_TopCanvas";

    protected override void Awake()
    {
        base.Awake();
        if (UINavigationManager.instance != null) Initialize();
        else UINavigationManager.Started += Initialize;
    }

    protected override void OnSingletonDestroy() => UINavigationManager.Started -= Initialize;

    protected override void OnEnable() => AdvancedToast.onToastFinished += OnToastFinished;
    protected override void OnDisable() => AdvancedToast.onToastFinished -= OnToastFinished;

    public void Initialize()
    {
        UINavigationManager.Started -= Initialize;
        canvas = UINavigationManager.instance?.canvas;
        toasts = new List<AdvancedToast>();
        pendingToasts = new Dictionary<ToastPlacement, Dictionary<ToastPriority, CustomQueue<AdvancedToast.ToastData>>>();
        delayTimers = new Dictionary<ToastPlacement, (bool, float)>();
        currentToastsByPlacement = new Dictionary<ToastPlacement, AdvancedToast.ToastData?>();
        foreach (var p in Enum.GetValues<ToastPlacement>()) currentToastsByPlacement[p] = null;
    }

    /// <summary>Shows the toast now, or queues the request while its placement is held. A parent of none means the navigator's safe area.</summary>
    public void ShowToast(AdvancedToast.ToastData data, Transform? parent)
    {
        var toast = GetToast(data.type, parent);
        if (toast is null) return;
        if (currentToastsByPlacement.TryGetValue(data.placement, out var held) && held != null)
        {
            if (!pendingToasts.TryGetValue(data.placement, out var byPriority))
                pendingToasts[data.placement] = byPriority = new Dictionary<ToastPriority, CustomQueue<AdvancedToast.ToastData>>();
            if (!byPriority.TryGetValue(data.priority, out var queue)) byPriority[data.priority] = queue = new CustomQueue<AdvancedToast.ToastData>();
            queue.Enqueue(data);
            return;
        }
        currentToastsByPlacement[data.placement] = data;
        toast.Show(data);
    }

    /// <summary>Shows the toast on the top canvas, above the whole UI (fails, unqueued, without the top canvas).</summary>
    public void ShowToastOnTop(AdvancedToast.ToastData data)
    {
        var top = GetTopCanvas();
        if (top is null) return;
        ShowToast(data, top.Transform);
    }

    /// <summary>The toast instance of exactly <paramref name="toastType"/>, made from its template when needed and placed under the parent.</summary>
    public AdvancedToast? GetToast(Type toastType, Transform? parent)
    {
        var nav = UINavigationManager.instance;
        canvas ??= nav?.canvas;
        parent ??= nav?.safeArea;
        AdvancedToast? toast = null;
        for (int i = toasts.Count - 1; i >= 0; i--)
            if (toasts[i] is { IsDestroyed: false } t && t.GetType() == toastType) { toast = t; break; }
        if (toast is null)
        {
            var template = Resources.LoadTemplate(UINavigationManager.TemplatePath(toastType));
            if (template is null)
            {
                Log.Warning($"No template {UINavigationManager.TemplatePath(toastType)} for the toast {toastType.Name}; it can't be shown.");
                return null;
            }
            var go = EngineObject.Instantiate(template, parent);
            toast = go.GetComponentsInChildren<AdvancedToast>(true).FirstOrDefault(t => t.GetType() == toastType);
            if (toast is null) return null;
            toasts.Add(toast);
        }
        // a toast fills the parent it moves to: kept where it stood, one made under a smaller area (the panels'
        // area above the banner) would sit shifted on the top canvas
        if (parent != null && toast.Transform.Parent != parent) toast.Transform.SetParent(parent, false);
        toast.Transform.LocalScale = System.Numerics.Vector3.One;
        return toast;
    }

    /// <summary>The canvas drawn above the whole UI, made from "P_UI_TopCanvas" on first use; none without that template.</summary>
    public Canvas? GetTopCanvas()
    {
        if (topCanvas is { IsDestroyed: false }) return topCanvas;
        var template = Resources.LoadTemplate(TopCanvasTemplate);
        if (template is null)
        {
            Log.Error("P_UI_TopCanvas prefab not found in a Resources folder!");
            return null;
        }
        var go = EngineObject.Instantiate(template);
        topCanvas = go.GetComponentInChildren<Canvas>(true);
        if (topCanvas is null) return null;
        var navCanvas = UINavigationManager.instance?.canvas ?? canvas;
        if (navCanvas != null)
        {
            topCanvas.WorldCamera = navCanvas.WorldCamera ?? UINavigationManager.instance?.canvasCamera;
            topCanvas.SortOrder = navCanvas.SortOrder + 1;
        }
        return topCanvas;
    }

    public void BlockAllToastsInput()
    {
        foreach (var t in toasts) if (t is { IsDestroyed: false }) t.BlockUserInput();
    }

    public void UnlockAllToastsInput()
    {
        foreach (var t in toasts) if (t is { IsDestroyed: false }) t.UnlockUserInput();
    }

    /// <summary>A toast finished: its placement waits out the interval (only for the request that holds it).</summary>
    public void OnToastFinished(AdvancedToast.ToastData data)
    {
        if (!currentToastsByPlacement.TryGetValue(data.placement, out var held) || held is null || held != data)
        {
            Log.Error("Finished toast is not the current toast?!");
            return;
        }
        delayTimers[data.placement] = (true, Time.time);
    }

    protected override void Update()
    {
        if (delayTimers.Count == 0) return;
        float interval = WaitInterval();
        float now = Time.time;
        dueScratch.Clear();
        foreach (var (placement, timer) in delayTimers)
            if (timer.started && now - timer.finishTime > interval) dueScratch.Add(placement);
        foreach (var p in dueScratch) delayTimers.Remove(p);
        foreach (var p in dueScratch) OnAfterToastFinishedDelay(p);
    }

    /// <summary>
    /// Seconds a placement stays held after its toast finished: the first row of the economy toast table. Without a
    /// row there is no wait, so the next toast still comes.
    /// </summary>
    private float WaitInterval()
    {
        var rows = ManagerData.instance?.toastsQuery?.toasts;
        if (rows is { Length: > 0 }) return rows[0].progress_toast_wait_interval;
        if (!warnedNoTimers)
        {
            warnedNoTimers = true;
            Log.Warning("The economy toast table has no row: queued toasts follow each other without a wait.");
        }
        return 0f;
    }

    public void OnAfterToastFinishedDelay(ToastPlacement placement)
    {
        currentToastsByPlacement[placement] = null;
        var next = GetNextToastByPriority(placement);
        if (next != null) ShowToast(next, null);
    }

    /// <summary>The oldest request of the most urgent priority waiting for the placement, taken off its queue; none when none waits.</summary>
    public AdvancedToast.ToastData? GetNextToastByPriority(ToastPlacement placement)
    {
        if (!pendingToasts.TryGetValue(placement, out var byPriority)) return null;
        foreach (var priority in Enum.GetValues<ToastPriority>())
            if (byPriority.TryGetValue(priority, out var queue) && queue.Count > 0) return queue.Dequeue();
        return null;
    }
}
