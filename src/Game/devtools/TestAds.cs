using System.Globalization;
using System.Text;
using Brontel.Ads;
using PLTX.Ads;
using Zorq.Engine;

namespace Zorq.Game.DevTools;

/// <summary>
/// The "TestAds" developer scene's driver: it starts the ad stack over the simulated ad network, as the ad manager
/// does, and gives each of the four ad units a row with its activate, show and deactivate controls and its state
/// lines. ZORQ_TESTADS_SHOW (interstitial, countdown, rewarded or banner) activates one unit at start and shows it
/// once it is ready.
/// </summary>
public class TestAds : Behaviour
{
    public const string ShowVariable = "ZORQ_TESTADS_SHOW";
    private const string Tag = "#ADS# ";

    /// <summary>One unit's row: its key, its labels and what happened to it.</summary>
    public sealed class Row
    {
        public string key = "";
        public string title = "";
        public TextLabel? stateLine;
        public TextLabel? detailLine;
        public int showRequests, answeredShows, opened, closed, failed, readied, rewards;
        /// <summary>A show request is waiting for its answer (opened or failed).</summary>
        public bool awaitingAnswer;
        public string last = "-";

        internal void Answer()
        {
            if (!awaitingAnswer) return;
            awaitingAnswer = false;
            answeredShows++;
        }
    }

    public Row[] rows = Array.Empty<Row>();
    public TextLabel? statusLine;
    /// <summary>Seconds the SDK start may take (the shipped default of "ads_init_time_out").</summary>
    public float timeOutLapse = 8f;
    /// <summary>The unit shown at start (from <see cref="ShowVariable"/>), or null.</summary>
    public string? showAtStart;

    private static TestAds? current;
    private bool _paused;
    private bool _stackReady;
    private bool _shownAtStart;
    private float _nextRefresh;
    private readonly StringBuilder _text = new();

    /// <summary>Every show request so far was answered (opened or failed).</summary>
    public bool AllShowRequestsAnswered => rows.All(r => r.showRequests == r.answeredShows);

    public bool StackReady => _stackReady;

    /// <summary>The unit key named by a ZORQ_TESTADS_SHOW value, or null.</summary>
    public static string? UnitKeyFor(string? kind) => kind?.Trim().ToLowerInvariant() switch
    {
        "interstitial" => ManagerAds.AdUnitKey(ManagerAds.InterstitialAdUnit.Common),
        "countdown" => ManagerAds.AdUnitKey(ManagerAds.InterstitialAdUnit.Countdown),
        "rewarded" => ManagerAds.AdUnitKey(ManagerAds.RewardedAdUnit.Common),
        "banner" => ManagerAds.AdUnitKey(ManagerAds.BannerAdUnit.Common),
        _ => null,
    };

    static TestAds() => EngineContext.RegisterStaticReset(() => current = null);

    protected override void Start()
    {
        current = this;
        var kind = Environment.GetEnvironmentVariable(ShowVariable);
        if (!string.IsNullOrWhiteSpace(kind))
        {
            showAtStart = UnitKeyFor(kind);
            if (showAtStart is null) Log.Warning($"{Tag}{ShowVariable}='{kind}' is not interstitial, countdown, rewarded or banner; nothing is shown at start.");
        }
        ManagerAds.FillAdNetworkIDs();
        LogicAds.Init(
            new LogicAds.InterstitialCallbacks(null, null, null, null),
            // the stack keeps the callbacks of its first start: the reward reaches whichever scene is open
            new LogicAds.RewardedCallbacks(null, null, null, null, static () => current?.OnRewardEarned()),
            new LogicAds.BannerCallbacks(null, null),
            OnStackStarted, ManagerDebug.IsDebugModuleActived(DebugFeatures.Ads), fakeMode: true, timeOutLapse);
    }

    private void OnStackStarted(bool success)
    {
        Log.Info(Tag + "The ad stack started: " + success);
        if (!success || _stackReady) return;
        _stackReady = true;
        foreach (var row in rows)
        {
            if (!LogicAds.resources.TryGetValue(row.key, out var logic)) continue;
            var r = row;
            logic.ShowSuccess += () => { r.opened++; r.last = "shown"; r.Answer(); };
            logic.Closed += () => { r.closed++; r.last = "closed"; };
            logic.RequestFailed += (reason, _) => OnRequestFailed(r, reason);
            logic.Ready += _ => OnReady(r);
        }
        if (showAtStart != null) LogicAds.ActivateAd(showAtStart);
    }

    private void OnReady(Row row)
    {
        row.readied++;
        // a banner is already on screen when its ready is told
        if (LogicAds.GetAdState(row.key) == AdLogicState.Ready) row.last = "ready";
        if (_shownAtStart || row.key != showAtStart) return;
        _shownAtStart = true;
        // a banner shows itself
        if (row.key != ManagerAds.AdUnitKey(ManagerAds.BannerAdUnit.Common)) Show(row.key);
    }

    private void OnRequestFailed(Row row, AdRequestFailReason reason)
    {
        row.failed++;
        row.last = reason.ToString();
        row.Answer();
    }

    private void OnRewardEarned()
    {
        var row = rows.FirstOrDefault(r => r.key == ManagerAds.AdUnitKey(ManagerAds.RewardedAdUnit.Common));
        if (row is null) return;
        row.rewards++;
        row.last = "reward earned";
    }

    public void Activate(string key) => LogicAds.ActivateAd(key);

    public void Deactivate(string key) => LogicAds.DeactivateAd(key);

    /// <summary>Asks the unit to show; the answer (opened or failed) is counted against the request.</summary>
    public void Show(string key)
    {
        var row = rows.FirstOrDefault(r => r.key == key);
        if (row != null)
        {
            row.showRequests++;
            row.awaitingAnswer = true;
        }
        LogicAds.Show(key);
    }

    protected override void Update()
    {
        if (!_paused) LogicAds.Update(Time.realtimeSinceStartup, Time.deltaTime, TimeManager.instance?.isInternetAvailable ?? true);
        if (Time.realtimeSinceStartup < _nextRefresh) return;
        _nextRefresh = Time.realtimeSinceStartup + 0.1f;
        Refresh();
    }

    protected override void OnApplicationPause(bool paused) => _paused = paused;

    protected override void OnDestroy()
    {
        if (current == this) current = null;
        LogicAds.ClearAll();
    }

    private void Refresh()
    {
        var ads = ManagerAds.CrashReportData;
        if (statusLine != null)
        {
            ads.TryGetValue(ManagerAds.SdkInitializationPhaseKey, out var phase);
            statusLine.Text = "Start: " + (phase ?? "-") + "   ·   failing loads " + IAdNativeFake.failProbability.ToString("P0", CultureInfo.InvariantCulture);
        }
        foreach (var row in rows)
        {
            string stateKey = row.key + " state";
            ads.TryGetValue(stateKey, out var state);
            if (row.stateLine != null) row.stateLine.Text = stateKey + ": " + (state ?? "-");
            if (row.detailLine is null) continue;
            _text.Clear();
            _text.Append("source ").Append(SourceText(row.key));
            _text.Append("  ·  shown ").Append(row.opened).Append(", closed ").Append(row.closed).Append(", failed ").Append(row.failed);
            if (row.key == ManagerAds.AdUnitKey(ManagerAds.RewardedAdUnit.Common)) _text.Append(", rewards ").Append(row.rewards);
            _text.Append("  ·  last: ").Append(row.last);
            row.detailLine.Text = _text.ToString();
        }
    }

    private static string SourceText(string key)
    {
        if (!LogicAds.resources.TryGetValue(key, out var logic) || logic.source is not { } source) return "none";
        if (source.state is AdSourceState.Cooldown or AdSourceState.Suspended)
        {
            float left = Math.Max(0f, source.waitForRetryTime - (AsyncAds.gameTime - source.failedLoadInstant));
            return source.state + ", retry in " + left.ToString("0.0", CultureInfo.InvariantCulture) + " s";
        }
        return source.state.ToString();
    }
}
