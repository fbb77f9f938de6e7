/*
 * Draws the developer overlays for frame rate, quality profile and memory, and supplies desktop
 * memory figures from the garbage collector. The rate and profile overlays are driven by static
 * events of FPSMeasurement and PerformanceManager, whose handlers turn an average frame time into
 * text through RateText or repaint after a profile change. The memory panel is split: DebugMemory
 * reads the numbers on a timer and pushes them into UI_DebugMemory, which formats and places them
 * and reports its close button back through an event. Static events keep their handlers alive, so
 * each handler added to one is removed again in OnDisable.
 */
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The desktop's memory watcher: the machine's memory as the runtime sees it (its total, what is left, the load
/// at which the collector works harder as the low-memory line). -1 where the runtime does not know.
/// </summary>
public sealed class DesktopMemoryWatcher : IMemoryWatcher
{
    public long GetTotalMemory() => Positive(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes);

    /// <summary>
    /// Total minus the load the collector reports, held at 0 if the load exceeds the total. The
    /// figures describe the state at the last collection, so they move when the collector runs and
    /// not continuously.
    /// </summary>
    public long GetAvailableMemory()
    {
        var info = GC.GetGCMemoryInfo();
        return info.TotalAvailableMemoryBytes > 0 ? Math.Max(0, info.TotalAvailableMemoryBytes - info.MemoryLoadBytes) : -1;
    }

    /// <summary>
    /// Turns the collector's high-load mark into an amount of memory left, so it can be compared
    /// with GetAvailableMemory: with a total of 16 GB and a mark at 14 GB, the line is 2 GB left.
    /// Both inputs must be known, otherwise the result is -1.
    /// </summary>
    public long GetLowMemoryThreshold()
    {
        var info = GC.GetGCMemoryInfo();
        return info.TotalAvailableMemoryBytes > 0 && info.HighMemoryLoadThresholdBytes > 0
            ? Math.Max(0, info.TotalAvailableMemoryBytes - info.HighMemoryLoadThresholdBytes) : -1;
    }

    /// <summary>
    /// Compares load with load, which needs no total. An unknown mark (0) gives false; without that
    /// test a load of 0 would already count as low.
    /// </summary>
    public bool GetLowMemory()
    {
        var info = GC.GetGCMemoryInfo();
        return info.HighMemoryLoadThresholdBytes > 0 && info.MemoryLoadBytes >= info.HighMemoryLoadThresholdBytes;
    }

    private static long Positive(long v) => v > 0 ? v : -1;
}

/// <summary>Frame rates as two-digit texts taken from a fixed table, so showing one allocates nothing.</summary>
public static class RateText
{
    public static readonly string[] stringsFrom00To99 = Enumerable.Range(0, 100).Select(i => i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>1 / average frame time, rounded half to even, clamped to 0 .. 99; no time at all shows "00".</summary>
    public static string For(float averageFrameTime)
    {
        // NaN needs its own test because it fails the <= comparison and would otherwise reach the
        // integer conversion below.
        if (averageFrameTime <= 0f || float.IsNaN(averageFrameTime)) return stringsFrom00To99[0];
        float rate = 1f / averageFrameTime;
        // Very short times can make the division overflow to infinity, so large rates are answered
        // before the cast to int.
        if (float.IsInfinity(rate) || rate >= 100f) return stringsFrom00To99[99];
        // A time of 0.4 s gives 2.5, which rounds to the even 2 and shows "02"; 0.0167 s gives
        // about 59.9 and shows "60".
        int r = (int)MathF.Round(rate, MidpointRounding.ToEven);
        // The clamp still matters after the test for 100: a rate of 99.6 passes that test but
        // rounds to 100, one past the table's last index.
        return stringsFrom00To99[Math.Clamp(r, 0, 99)];
    }
}

/// <summary>The frame counter: the rate of the last frames and, between two presses of its button, the measured average.</summary>
public class FPSDrawer : Behaviour
{
    public static string[] stringsFrom00To99 => RateText.stringsFrom00To99;

    public FPSMeasurement? fpsMeasurement;
    public TextLabel? lbCurrentFPS, lbAverageFPS, lbAverageButton;
    /// <summary>
    /// Selects the label for the next press: true means the press switches the button to "Finish",
    /// false that it switches back to "Start".
    /// </summary>
    public bool measuringFPS = true;
    /// <summary>
    /// Set once both handlers are attached, so OnDisable removes them only when Start got that far.
    /// </summary>
    private bool subscribed;

    protected override void Start()
    {
        // Only a root object is kept across scene loads here; a counter spawned under a parent
        // lives and goes with that parent.
        if (Transform.Parent is null) DontDestroyOnLoad(GameObject);
        if (lbAverageButton != null) lbAverageButton.Text = "Start";
        // A measurement assigned beforehand wins over the shared instance. With neither, the
        // counter attaches no handlers and AverageClick does nothing.
        fpsMeasurement ??= FPSMeasurement.instance;
        if (fpsMeasurement is null) return;
        FPSMeasurement.OnFPSSample_fast += ShowCurrent;
        FPSMeasurement.OnFPSMeasuredSample += ShowAverage;
        subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        FPSMeasurement.OnFPSSample_fast -= ShowCurrent;
        FPSMeasurement.OnFPSMeasuredSample -= ShowAverage;
        subscribed = false;
    }

    private void ShowCurrent(float average) { if (lbCurrentFPS != null) lbCurrentFPS.Text = RateText.For(average); }
    private void ShowAverage(float average) { if (lbAverageFPS != null) lbAverageFPS.Text = RateText.For(average); }

    public void AverageClick()
    {
        if (fpsMeasurement is null) return;
        // The label is chosen from the old flag value, so this must run before the flip: the first
        // press reads true, shows "Finish" and leaves false; the second shows "Start" and leaves
        // true.
        if (lbAverageButton != null) lbAverageButton.Text = measuringFPS ? "Finish" : "Start";
        measuringFPS = !measuringFPS;
        fpsMeasurement.AverageClick();
    }
}

/// <summary>The quality-profile overlay: the active profile with how it was chosen, the frame rate, a button per profile and "Auto".</summary>
public class PerformanceProfileDebug : Behaviour
{
    public static string[] stringsFrom00To99 => RateText.stringsFrom00To99;

    public PerformanceProfileButtonDebug? buttonTemplate;
    public TextLabel? currentProfile, currentFPS, currentTotalFPS;
    public Transform? buttonContainer;

    public static readonly Color FinalColor = new(0f, 0.3f, 0f, 1f), AutoColor = new(0.75f, 0.4f, 0f, 1f), ManualColor = new(0.75f, 0f, 0.4f, 1f);

    protected override void Start()
    {
        if (currentProfile != null) currentProfile.Text = "";
        DontDestroyOnLoad(GameObject);
        var manager = PerformanceManager.instance;
        // Without a manager or a template no buttons are made, and the label stays blank until a
        // profile change calls ShowProfile.
        if (manager is null || buttonTemplate is null) return;
        // The copies become siblings of the template, so whatever container holds the template
        // also holds them.
        buttonContainer = buttonTemplate.Transform.Parent;
        // A missing table or profile list counts as empty, which leaves just the "Auto" button
        // made after the loop.
        foreach (var profile in manager.performanceTable?.profiles ?? [])
        {
            var copy = EngineObject.Instantiate(buttonTemplate.GameObject, buttonContainer).GetComponent<PerformanceProfileButtonDebug>()!;
            copy.Initialize(profile);
            // Activated explicitly, after its text and listener are set, so the template itself
            // can stay hidden.
            copy.GameObject.SetActive(true);
        }
        var auto = EngineObject.Instantiate(buttonTemplate.GameObject, buttonContainer).GetComponent<PerformanceProfileButtonDebug>()!;
        auto.InitializeAuto();
        auto.GameObject.SetActive(true);
        ShowProfile();
    }

    protected override void OnEnable()
    {
        PerformanceManager.OnPerformanceProfileChanged += ShowProfile;
        FPSMeasurement.OnFPSSample_fast += ShowRate;
    }

    protected override void OnDisable()
    {
        PerformanceManager.OnPerformanceProfileChanged -= ShowProfile;
        FPSMeasurement.OnFPSSample_fast -= ShowRate;
    }

    private void ShowRate(float average) { if (currentFPS != null) currentFPS.Text = RateText.For(average); }

    private void ShowProfile()
    {
        if (currentProfile is null || PerformanceManager.instance is not { } manager) return;
        string prefix = "";
        // The prefix and colour tell how the profile was chosen. A state outside these three
        // leaves the prefix empty and the colour as it was.
        switch (manager.GetState())
        {
            case PerfomanceMode.Automatic_Final: prefix = "Final: "; currentProfile.Color = FinalColor; break;
            case PerfomanceMode.Automatic: prefix = "Auto: "; currentProfile.Color = AutoColor; break;
            case PerfomanceMode.Manual: prefix = "Manual: "; currentProfile.Color = ManualColor; break;
        }
        // With no active profile the prefix stands alone, for example "Auto: ".
        currentProfile.Text = manager.actualProfile is { } p ? prefix + p.nameId : prefix;
    }
}

/// <summary>One button of the profile overlay: a profile to force, or "Auto" for the automatic choice; green while in effect.</summary>
public class PerformanceProfileButtonDebug : Behaviour
{
    public Button? profileButton;
    public Image? background;
    public TextLabel? profileName;
    public Profile? profile;
    private bool isAuto, subscribed;

    /// <summary>
    /// Turns a fresh copy into the button of one profile. A null profile leaves it untouched: no
    /// text, no listener and no repainting. Call this or InitializeAuto once per copy, since each
    /// call adds another click listener.
    /// </summary>
    public void Initialize(Profile? p)
    {
        if (p is null) return;
        profile = p;
        if (profileName != null) profileName.Text = p.nameId;
        // The click reads the profile field at the moment of the press, not the argument. It stops
        // the running measurement first and then forces the profile.
        profileButton?.OnClick.AddListener(() =>
        {
            PerformanceManager.instance?.StopMeasurement();
            PerformanceManager.instance?.SetManualProfile(profile);
        });
        Subscribe();
    }

    public void InitializeAuto()
    {
        isAuto = true;
        profile = null;
        if (profileName != null) profileName.Text = "Auto";
        profileButton?.OnClick.AddListener(() => PerformanceManager.instance?.ResetMeasurement());
        Subscribe();
    }

    /// <summary>
    /// Attaches Paint at most once, then paints immediately so the colour is right before the first
    /// profile change.
    /// </summary>
    private void Subscribe()
    {
        if (!subscribed) PerformanceManager.OnPerformanceProfileChanged += Paint;
        subscribed = true;
        Paint();
    }

    /// <summary>True when this button's choice is the one in effect.</summary>
    public bool IsInEffect
    {
        get
        {
            if (PerformanceManager.instance is not { } m) return false;
            var state = m.GetState();
            // In either automatic state only "Auto" is in effect, even though some profile is
            // active: if the automatic choice lands on a profile, that profile's button stays
            // white. It turns green once the same profile is forced manually.
            return isAuto ? state is PerfomanceMode.Automatic or PerfomanceMode.Automatic_Final
                : state == PerfomanceMode.Manual && profile != null && m.actualProfile == profile;
        }
    }

    /// <summary>
    /// Runs on each subscribed button after a profile change, which is how the previously green one
    /// goes back to white.
    /// </summary>
    private void Paint()
    {
        if (background != null) background.Color = IsInEffect ? new Color(0f, 1f, 0f, 1f) : Color.white;
    }

    protected override void OnDisable()
    {
        if (subscribed) PerformanceManager.OnPerformanceProfileChanged -= Paint;
        subscribed = false;
    }
}

/// <summary>The memory panel's controller: opened by its small button, refreshed every <see cref="refreshInverval"/> seconds while open.</summary>
public class DebugMemory : Behaviour
{
    public UI_DebugMemory? ui;
    public GameObject? mainButton;
    public float refreshInverval = 1f;
    public bool showingPanel;
    /// <summary>
    /// Seconds gathered while the panel is open. Closing does not clear them, so a reopened panel
    /// continues the count towards its next refresh.
    /// </summary>
    public float etLastRefresh;
    /// <summary>
    /// Read once in Start; the total is the divisor for the shares Refresh computes later.
    /// </summary>
    public long totalMem, lowMemThreshold;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        if (ui is null) return;
        ui.OnPressedClose += Close;
        ui.HidePanel();
        mainButton?.SetActive(true);
        totalMem = AndroidMemoryManagerAPI.GetTotalMemory();
        lowMemThreshold = AndroidMemoryManagerAPI.GetLowMemoryThreshold();
        ui.SetDeviceMemory(AndroidMemoryManagerAPI.ToMb(totalMem));
        // The cast comes before the division because long by long would drop the fraction: 2 GB of
        // 8 GB would give 0 instead of 0.25.
        ui.SetLowMemoryThreshold(AndroidMemoryManagerAPI.ToMb(lowMemThreshold), (float)lowMemThreshold / totalMem);
        // A size that is not positive is passed on as -1, the same mark for "unknown" that the
        // desktop watcher uses.
        ui.SetGraphicsMemory(SystemInfo.graphicsMemorySize > 0 ? SystemInfo.graphicsMemorySize : -1);
    }

    public void Pressed_ShowMemoryDiag()
    {
        ui?.ShowPanel();
        mainButton?.SetActive(false);
        showingPanel = true;
    }

    private void Close()
    {
        ui?.HidePanel();
        mainButton?.SetActive(true);
        showingPanel = false;
    }

    protected override void Update()
    {
        if (!showingPanel) return;
        etLastRefresh += Time.deltaTime;
        // Fires on the first frame at or past the interval and restarts from 0, so any overshoot
        // is dropped and the real period is slightly longer than the interval.
        if (etLastRefresh < refreshInverval) return;
        etLastRefresh = 0;
        Refresh();
    }

    public void Refresh()
    {
        if (ui is null) return;
        long available = AndroidMemoryManagerAPI.GetAvailableMemory();
        long reserved = Profiler.GetTotalReservedMemoryLong(), allocated = Profiler.GetTotalAllocatedMemoryLong();
        ui.SetAvailableMemory(AndroidMemoryManagerAPI.ToMb(available), (float)available / totalMem, AndroidMemoryManagerAPI.GetLowMemory());
        ui.SetReservedMemory(AndroidMemoryManagerAPI.ToMb(reserved), (float)reserved / totalMem);
        ui.SetAllocatedMemory(AndroidMemoryManagerAPI.ToMb(allocated), (float)allocated / totalMem);
    }
}

/// <summary>The memory panel's view: megabytes and shares of the device's total, placed left, centre or right at the top.</summary>
public class UI_DebugMemory : Behaviour
{
    /// <summary>
    /// The numeric order matters: Pressed_Move adds 1 to step to the next place.
    /// </summary>
    public enum Position { Left = 0, Center = 1, Right = 2 }

    public event Action? OnPressedClose;
    public RectTransform? mainPanel;
    public GameObject? aditionalPanel;
    public TextLabel? txtAvailableMem, txtReservedMem, txtAllocatedMem, txtDeviceMem, txtLowMemoryThreshold, txtGraphicsMem;
    public bool expanded;
    public Position currentPos = Position.Center;

    /// <summary>"512 MB (25%)": the megabytes and the share, truncated toward zero.</summary>
    public static string MbAndShare(int mb, float perc) => mb + " MB (" + (int)(perc * 100f) + "%)";

    public void SetDeviceMemory(int mb) { if (txtDeviceMem != null) txtDeviceMem.Text = mb + " MB"; }
    public void SetGraphicsMemory(int mb) { if (txtGraphicsMem != null) txtGraphicsMem.Text = mb + " MB"; }
    public void SetLowMemoryThreshold(int mb, float perc) { if (txtLowMemoryThreshold != null) txtLowMemoryThreshold.Text = MbAndShare(mb, perc); }

    public void SetAvailableMemory(int mb, float perc, bool lowMem)
    {
        if (txtAvailableMem is null) return;
        txtAvailableMem.Text = MbAndShare(mb, perc);
        // Red or green follows the low-memory flag alone, not the share shown in the text.
        txtAvailableMem.Color = lowMem ? new Color(1f, 0f, 0f, 1f) : new Color(0f, 1f, 0f, 1f);
    }

    public void SetReservedMemory(int mb, float perc) { if (txtReservedMem != null) txtReservedMem.Text = MbAndShare(mb, perc); }
    public void SetAllocatedMemory(int mb, float perc) { if (txtAllocatedMem != null) txtAllocatedMem.Text = MbAndShare(mb, perc); }

    /// <summary>
    /// Opens in the same state each time: collapsed and centred, whatever was chosen before
    /// closing.
    /// </summary>
    public void ShowPanel()
    {
        mainPanel?.GameObject.SetActive(true);
        expanded = false;
        aditionalPanel?.SetActive(false);
        SetPosition(Position.Center);
    }

    public void HidePanel() => mainPanel?.GameObject.SetActive(false);

    public void SetPosition(Position pos)
    {
        currentPos = pos;
        if (mainPanel is null) return;
        float x = pos switch { Position.Left => 0f, Position.Right => 1f, _ => 0.5f };
        // Y is 1 in each case, so the panel stays at the top. Pivot and both anchors get the same
        // point, which pins the matching spot of the panel to that spot of its parent: for Right,
        // top-right corner to top-right corner.
        var v = new System.Numerics.Vector2(x, 1f);
        mainPanel.Pivot = v;
        mainPanel.AnchoredPosition = v;
        mainPanel.AnchorMax = v;
        mainPanel.AnchorMin = v;
    }

    /// <summary>
    /// Cycles Left, Center, Right and back to Left; the wrap is needed because Right + 1 is not a
    /// defined position.
    /// </summary>
    public void Pressed_Move() => SetPosition(currentPos == Position.Right ? Position.Left : currentPos + 1);

    public void Pressed_Expand()
    {
        expanded = !expanded;
        aditionalPanel?.SetActive(expanded);
    }

    /// <summary>
    /// Hides nothing by itself. DebugMemory listens, hides the panel and brings its small button
    /// back.
    /// </summary>
    public void Pressed_Close() => OnPressedClose?.Invoke();
}
