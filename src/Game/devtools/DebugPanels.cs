/*
 * Shows the game's log, the ad state and the car's position on screen, with a few small test
 * helpers. A log entry travels from the engine's sink into ZORQ_IngameLog, which splits and stores
 * it on the logging thread and raises NewLog; UI_ZORQ_IngameLog only queues it there and builds
 * the labels later in its own Update. The stored lists and that queue share one lock, Gate.
 * DebugAds and ShowCarCoordinates take no part in this: they read their sources each frame,
 * DebugAds once start-up has finished and ShowCarCoordinates while its feature is listed.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>The kinds of log message the in-game log tells apart.</summary>
public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>
/// Collects every message of the game's log (from any thread) with its stack trace: errors and exceptions in one
/// list, the rest in another, and raises <see cref="NewLog"/> for each.
/// </summary>
public partial class ZORQ_IngameLog : Behaviour
{
    /// <summary>
    /// Raised on whichever thread wrote the message, so a handler should hand the work over instead
    /// of touching scene objects, as OnNewLog does.
    /// </summary>
    public static event Action<string, LogType>? NewLog;

    /// <summary>
    /// A static event outlives the components that listen to it; the registered reset drops
    /// leftover handlers when the engine resets its static state.
    /// </summary>
    static ZORQ_IngameLog() => EngineContext.RegisterStaticReset(() => NewLog = null);

    /// <summary>The one lock over the lists, the error count and the window's pending lines.</summary>
    public static readonly object Gate = new();

    /// <summary>
    /// Paired by index with error_output_stack: entry i of one belongs to entry i of the other, so
    /// both must be changed together and under Gate.
    /// </summary>
    public readonly List<string> error_output = new();
    public readonly List<string> error_output_stack = new();
    public readonly List<string> output = new();
    /// <summary>
    /// The trace of the latest message of any kind, overwritten each time and empty when that
    /// message had none.
    /// </summary>
    public string stack = "";
    /// <summary>
    /// The sink that was subscribed to, remembered so OnDisable detaches from that very one even if
    /// the current context has changed since.
    /// </summary>
    private LogSink? sink;

    /// <summary>
    /// Looks for ": SomethingException: " within the first line, as in "Loader: IOException: disk
    /// full". Since \w does not match a dot, a name with its namespace directly after the colon,
    /// such as ": System.IO.IOException: ", is not recognised.
    /// </summary>
    [GeneratedRegex(@"^[^\n]*: \w*Exception: ", RegexOptions.CultureInvariant)]
    private static partial Regex ExceptionLine();

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void OnEnable()
    {
        sink = EngineContext.HasCurrent ? EngineContext.Current.Log : null;
        if (sink != null) sink.Written += OnWritten;
    }

    protected override void OnDisable()
    {
        if (sink != null) sink.Written -= OnWritten;
        sink = null;
    }

    private void OnWritten(LogEntry e)
    {
        // the message's first line is the message, what follows its stack trace
        int nl = e.Message.IndexOf('\n');
        // For "a\nb\nc" the message is "a" and the trace "b\nc"; without a line break the whole
        // text is the message and the trace is empty.
        string message = nl < 0 ? e.Message : e.Message[..nl];
        string trace = nl < 0 ? "" : e.Message[(nl + 1)..];
        // Exceptions arrive at error level and are told apart by their text alone. Levels other
        // than error and warning become Log, and Assert is not produced here.
        var type = e.Level switch
        {
            LogLevel.Error => ExceptionLine().IsMatch(e.Message) ? LogType.Exception : LogType.Error,
            LogLevel.Warning => LogType.Warning,
            _ => LogType.Log,
        };
        HandleLog(message, trace, type);
    }

    /// <summary>
    /// Files one message and announces it. Errors and exceptions are announced with their trace
    /// appended on a new line, while other kinds pass on the message alone and leave their trace in
    /// the stack field.
    /// </summary>
    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        string text;
        lock (Gate)
        {
            if (type is LogType.Error or LogType.Exception)
            {
                error_output.Add(logString);
                error_output_stack.Add(stackTrace);
                text = logString + "\n" + stackTrace;
            }
            else
            {
                output.Add(logString);
                text = logString;
            }
            stack = stackTrace;
        }
        // Raised after the lock is released, so handlers do not run while other logging threads
        // wait for Gate. The text was built in a local, so later messages cannot change it.
        NewLog?.Invoke(text, type);
    }

    /// <summary>
    /// Counts the stored errors, not the labels on the page, so the badge can show more than
    /// MaxLinesPerPage.
    /// </summary>
    public int GetNumErrors()
    {
        lock (Gate) return error_output.Count;
    }
}

/// <summary>
/// The in-game log window: a badge with the error count, and three pages (errors, log, all) of coloured lines;
/// each page keeps its last <see cref="MaxLinesPerPage"/> lines.
/// </summary>
public class UI_ZORQ_IngameLog : Behaviour
{
    public enum UI_LogTypes { Log = 0, Error = 1, All = 2 }

    public struct InfoLog
    {
        public string text;
        public LogType type;
    }

    /// <summary>Lines kept on each page; older ones go.</summary>
    public const int MaxLinesPerPage = 1000;

    public ZORQ_IngameLog? inGameLog;
    public Color originalColor = Color.white;
    public bool opened;
    public UI_LogTypes currentLogType = UI_LogTypes.Error;
    public GameObject? errorTab, logTab, allTab;
    public Image? error_selectedTab, tab_selectedTab, all_selectedTab;
    public RectTransform? openCloseButton;
    public TextLabel? logText, errorText, allText;
    public GameObject? window;
    public Image? errorAlert;
    public TextLabel? errorAlertText;
    /// <summary>
    /// Messages waiting for the next Update. Logging threads add to it, so access goes through
    /// Gate.
    /// </summary>
    public readonly List<InfoLog> cachedLogs = new();

    /// <summary>
    /// The labels of each page, oldest at the front, so trimming takes from the front.
    /// </summary>
    private readonly Queue<GameObject> errorLines = new(), logLines = new(), allLines = new();

    protected override void Start()
    {
        currentLogType = UI_LogTypes.Error;
        // The collector has to sit on the same object; without it the error count reads as 0.
        inGameLog = GetComponent<ZORQ_IngameLog>();
        window?.SetActive(opened);
        // The three labels serve as templates for the lines, so they are hidden and only their
        // copies are shown.
        logText?.GameObject.SetActive(false);
        errorText?.GameObject.SetActive(false);
        allText?.GameObject.SetActive(false);
        // Must be read before the first Repaint, which may turn the badge red; the saved colour is
        // what it returns to.
        if (errorAlert != null) originalColor = errorAlert.Color;
        Repaint();
    }

    protected override void OnEnable() => ZORQ_IngameLog.NewLog += OnNewLog;
    protected override void OnDisable() => ZORQ_IngameLog.NewLog -= OnNewLog;

    private void OnNewLog(string text, LogType type)
    {
        lock (ZORQ_IngameLog.Gate) cachedLogs.Add(new InfoLog { text = text, type = type });
    }

    /// <summary>
    /// Holds the batch being turned into labels. Only Update uses it, so it needs no lock, and
    /// reusing it avoids a new list per batch.
    /// </summary>
    private readonly List<InfoLog> taking = new();

    protected override void Update()
    {
        // Only the hand-over happens under the lock. Building labels outside it keeps logging
        // threads from waiting, and a message logged meanwhile lands in cachedLogs for the next
        // frame instead of changing the list being walked.
        lock (ZORQ_IngameLog.Gate)
        {
            if (cachedLogs.Count == 0) return;
            taking.AddRange(cachedLogs);
            cachedLogs.Clear();
        }
        foreach (var entry in taking) AddLines(entry);
        taking.Clear();
        Repaint();
    }

    /// <summary>The line's header: the type's colour, its name and closing text.</summary>
    public static string Header(LogType type) => type switch
    {
        LogType.Error => "<color=#ff0000ff>Error</color>\t\t\t",
        LogType.Assert => "<color=#add8e6ff>Assert</color>\t\t\t",
        LogType.Warning => "<color=#ffff00ff>Warning</color>\t",
        LogType.Log => "<color=#add8e6ff>Log</color>\t\t\t",
        LogType.Exception => "<color=#ff0000ff>Exception</color>\t\t\t",
        _ => "<color=#add8e6ff>" + type + "</color>\t\t\t",
    };

    /// <summary>
    /// Each page gets its own copy of the line, so an error creates two labels: one under "all" and
    /// one under "errors". Warnings and asserts appear under "all" only.
    /// </summary>
    private void AddLines(InfoLog entry)
    {
        string line = Header(entry.type) + entry.text;
        AddLine(allText, allLines, line);
        if (entry.type is LogType.Error or LogType.Exception) AddLine(errorText, errorLines, line);
        else if (entry.type == LogType.Log) AddLine(logText, logLines, line);
    }

    private static void AddLine(TextLabel? template, Queue<GameObject> lines, string line)
    {
        // A page without a template simply keeps no lines.
        if (template is null) return;
        var copy = EngineObject.Instantiate(template.GameObject, template.Transform.Parent);
        copy.GetComponent<TextLabel>()!.Text = line;
        // The copy inherits the template's hidden state and has to be switched on.
        copy.SetActive(true);
        lines.Enqueue(copy);
        while (lines.Count > MaxLinesPerPage) EngineObject.Destroy(lines.Dequeue());
    }

    /// <summary>The lines on a page, oldest first.</summary>
    public IReadOnlyCollection<GameObject> Lines(UI_LogTypes page) => page switch { UI_LogTypes.Log => logLines, UI_LogTypes.Error => errorLines, _ => allLines };

    /// <summary>
    /// Derives tabs, badge and markers from currentLogType, opened and the error count, so call it
    /// after changing any of these. The badge reads "close" while the window is open; when closed,
    /// three errors show a red "3" and none shows "Log".
    /// </summary>
    public void Repaint()
    {
        logTab?.SetActive(currentLogType == UI_LogTypes.Log);
        errorTab?.SetActive(currentLogType == UI_LogTypes.Error);
        allTab?.SetActive(currentLogType == UI_LogTypes.All);
        int errors = inGameLog?.GetNumErrors() ?? 0;
        if (errorAlert != null && errorAlertText != null)
        {
            if (opened) { errorAlert.Color = originalColor; errorAlertText.Text = "close"; }
            else if (errors > 0) { errorAlert.Color = new Color(1f, 0f, 0f, 1f); errorAlertText.Text = errors.ToString(CultureInfo.InvariantCulture); }
            else { errorAlert.Color = originalColor; errorAlertText.Text = "Log"; }
        }
        if (tab_selectedTab != null) tab_selectedTab.Enabled = currentLogType == UI_LogTypes.Log;
        if (error_selectedTab != null) error_selectedTab.Enabled = currentLogType == UI_LogTypes.Error;
        if (all_selectedTab != null) all_selectedTab.Enabled = currentLogType == UI_LogTypes.All;
    }

    public void ToggleWindow()
    {
        opened = !opened;
        window?.SetActive(opened);
        // The button moves between x = 215 for the open window and -215 for the closed one,
        // keeping its height.
        if (openCloseButton != null) openCloseButton.AnchoredPosition = new System.Numerics.Vector2(opened ? 215f : -215f, openCloseButton.AnchoredPosition.Y);
        Repaint();
    }

    public void ErrorsTabClick() => Tab(UI_LogTypes.Error, errorText);
    public void LogsTabClick() => Tab(UI_LogTypes.Log, logText);
    public void AllTabClick() => Tab(UI_LogTypes.All, allText);

    private void Tab(UI_LogTypes type, TextLabel? template)
    {
        currentLogType = type;
        // The scroll area is found through the page's template, which shares its parent with the
        // lines. A page outside a scroll area skips this step.
        if (template?.GetComponentInParent<ScrollRect>() is { } scroll) scroll.VerticalNormalizedPosition = 0f;
        Repaint();
    }
}

/// <summary>The ad panel: the remote ad switches and the live ad countdowns, from the end of start-up on.</summary>
public class DebugAds : Behaviour
{
    public GameObject? content;
    public TextLabel? lb_version, lb_intersitial_analytics, lb_intersitial_first_timer, lb_intersitial_generic_timer, lb_intersitial_pause_times,
        lb_intersitial_ingame_start_timer, lb_intersitial_ingame_countdown_timer, lb_intersitial_fail_number, lb_intersitial_in_game_start,
        lb_intersitial_in_garage, lb_intersitial_challenge_fail_retry, lb_intersitial_challenge_start, lb_intersitial_challenge_end,
        lb_intersitial_pause, lb_intersitial_in_gameCountdown, lb_max_videos_per_hour, lb_video_reward_cooldown, lb_curency_reward,
        lb_time_servers, lb_r_home, lb_popups_timer;
    public bool initted;
    /// <summary>
    /// True only while waiting for the end of start-up, so OnDisable knows whether a handler is
    /// still attached.
    /// </summary>
    private bool subscribed;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        StartRoutine(ResetLayoutRoutine());
        // Start-up may already be over when the panel is spawned; waiting for the event alone
        // would then leave the labels unfilled.
        if (InitializationController.initialized) initted = true;
        else { InitializationController.Initialized += OnInitialized; subscribed = true; }
    }

    /// <summary>
    /// Serves once: it detaches itself, then lets Update begin filling the labels.
    /// </summary>
    private void OnInitialized()
    {
        InitializationController.Initialized -= OnInitialized;
        subscribed = false;
        initted = true;
    }

    protected override void OnDisable()
    {
        if (subscribed) InitializationController.Initialized -= OnInitialized;
        subscribed = false;
    }

    public void ShowHidePanel() => content?.SetActive(!content.ActiveSelf);

    public void ResetLayouts() => StartRoutine(ResetLayoutRoutine());

    /// <summary>
    /// Waits a frame, switches the layout groups on, gives them one frame to arrange the labels and
    /// switches them off again. Label changes after that no longer go through these groups;
    /// ResetLayouts repeats the pass.
    /// </summary>
    private System.Collections.IEnumerator ResetLayoutRoutine()
    {
        yield return null;
        foreach (var g in GetComponentsInChildren<LayoutGroup>(true)) g.Enabled = true;
        yield return null;
        foreach (var g in GetComponentsInChildren<LayoutGroup>(true)) g.Enabled = false;
    }

    public void TestSuiteButton() { }

    private static string B(bool v) => v ? "True" : "False";
    private static string N(float v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Update calls this each frame, so the label is written only when its text really differs.
    /// </summary>
    private static void Set(TextLabel? l, string text) { if (l != null && l.Text != text) l.Text = text; }
    /// <summary>
    /// A missing countdown leaves the label's last text in place.
    /// </summary>
    private static void Set(TextLabel? l, AdCountdown? c) { if (c != null) Set(l, c.GetDebugTimer()); }

    /// <summary>" - a - b" for the servers a and b.</summary>
    public static string TimeServersText(IEnumerable<string> servers)
    {
        var sb = new StringBuilder();
        foreach (var s in servers) sb.Append(" - ").Append(s);
        return sb.ToString();
    }

    /// <summary>
    /// The ad manager, the remote settings and the time servers are looked up independently, so one
    /// that is missing leaves only its own labels unchanged.
    /// </summary>
    protected override void Update()
    {
        if (!initted) return;
        if (ManagerAds.instance is { } ads)
        {
            Set(lb_intersitial_first_timer, ads.interstitialFirstTimeCountdown);
            Set(lb_intersitial_generic_timer, ads.interstitialGenericTimerCountdown);
            Set(lb_intersitial_ingame_start_timer, ads.interstitialStartGameCountdown);
            Set(lb_intersitial_ingame_countdown_timer, ads.interstitial321Countdown);
            Set(lb_video_reward_cooldown, ads.incentivizedCountdown);
            Set(lb_intersitial_pause_times, ads.pauseTimes.ToString(CultureInfo.InvariantCulture));
            Set(lb_intersitial_fail_number, ads.failChallengeTimes.ToString(CultureInfo.InvariantCulture));
        }
        if (RemoteConfig.instance?.remoteData?.remoteParams is { } p)
        {
            Set(lb_version, p.version.ToString(CultureInfo.InvariantCulture));
            Set(lb_intersitial_analytics, B(p.interstitial_amplitude));
            Set(lb_intersitial_in_game_start, B(p.pltx_i_in_game_start));
            Set(lb_intersitial_in_garage, B(p.pltx_i_garage));
            Set(lb_intersitial_challenge_fail_retry, B(p.pltx_i_challenge_fail_retry));
            Set(lb_intersitial_challenge_start, B(p.pltx_i_challenge_start));
            Set(lb_intersitial_challenge_end, B(p.pltx_i_challenge_end));
            Set(lb_intersitial_pause, B(p.pltx_i_pause));
            Set(lb_intersitial_in_gameCountdown, B(p.pltx_i_in_game_countdown));
            Set(lb_max_videos_per_hour, N(p.max_videos_per_hour));
            Set(lb_r_home, B(p.rewarded_home_activation));
            Set(lb_curency_reward, N(p.currency_reward));
        }
        if (EngineObject.FindFirstObjectOfType<InternetTimeUtility>() is { } time && lb_time_servers != null)
        {
            var servers = time.serverList;
            // On the first pass shownServers is null, so the length comparison is already true and
            // SequenceEqual is not called with null. Later the text is rebuilt only when the
            // servers or their order differ.
            if (servers.Length != shownServers?.Length || !servers.SequenceEqual(shownServers))
            {
                shownServers = servers;
                lb_time_servers.Text = TimeServersText(servers);
            }
        }
    }

    private string[]? shownServers;
}

/// <summary>Kept for the whole run; its buttons raise nothing (their errors were the point on a phone).</summary>
public class DebugErrorGenerator : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(GameObject);
    public void Pressed_LaunchNULL() { }
    public void Pressed_DelayedLaunchNULL() => _ = Task.Delay(2500);
}

/// <summary>The driven car's world position, shown only while the coordinates feature is listed.</summary>
public class ShowCarCoordinates : Behaviour
{
    public TextLabel? mText;
    public ZORQ_CarInput? _carInput;

    protected override void Awake()
    {
        // The feature is checked once, here; when it is not listed the object switches itself off
        // and the label is never fetched.
        bool shown = ManagerDebug.IsDebugModuleActived(DebugFeatures.Coordinates);
        GameObject.SetActive(shown);
        if (shown) mText = GetComponent<TextLabel>();
    }

    /// <summary>
    /// The phase logic subscribed to, kept so OnDisable detaches from the same object even if the
    /// shared instance has changed.
    /// </summary>
    private ActionPhaseLogic? phase;

    protected override void OnEnable()
    {
        phase = ActionPhaseLogic.instance;
        if (phase is null) return;
        // Takes the car already being driven, since NewCarInput is only relied on for later
        // changes.
        _carInput = phase.currentCarInput;
        phase.NewCarInput += OnNewCar;
    }

    protected override void OnDisable()
    {
        if (phase is { IsDestroyed: false }) phase.NewCarInput -= OnNewCar;
        phase = null;
    }

    private void OnNewCar(ZORQ_CarInput input) => _carInput = input;

    /// <summary>
    /// One decimal and a point in any culture: (12.34, 0, -5.67) gives "(12.3, 0.0, -5.7)".
    /// </summary>
    public static string Format(System.Numerics.Vector3 p)
        => "(" + p.X.ToString("0.0", CultureInfo.InvariantCulture) + ", " + p.Y.ToString("0.0", CultureInfo.InvariantCulture) + ", " + p.Z.ToString("0.0", CultureInfo.InvariantCulture) + ")";

    protected override void Update()
    {
        // A car can be destroyed before the next one is announced; until then the last position
        // stays on screen.
        if (_carInput is null || _carInput.IsDestroyed || mText is null) return;
        mText.Text = Format(_carInput.Transform.Position);
    }
}

/// <summary>Raises a test error on its first frame and then on every 61st.</summary>
public class CrashReportTester : Behaviour
{
    public int updatesBeforeException;

    protected override void Start() => updatesBeforeException = 0;

    protected override void Update()
    {
        if (updatesBeforeException <= 0)
        {
            // The next 60 frames only count down, so errors come on frames 1, 62, 123 and so on.
            updatesBeforeException = 60;
            // Nothing is thrown; the error is only logged. Its wording has the shape ExceptionLine
            // looks for, a colon followed by a name ending in "Exception", so the in-game log can
            // file it as an exception.
            Log.Error("CrashReportTester: InvalidOperationException: test exception please ignore");
            return;
        }
        updatesBeforeException--;
    }
}

/// <summary>The ad network's test suite belongs to a phone SDK; here the button only notes the press.</summary>
public class ShowTestSuite : Behaviour
{
    public void ShowMediationTestSuite() => Log.Info("ShowMediationTestSuite");
}
