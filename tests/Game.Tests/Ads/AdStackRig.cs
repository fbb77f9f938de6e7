using Brontel.Ads;
using PLTX.Ads;
using Zorq.Engine;

namespace Zorq.Game.Tests.Ads;

/// <summary>Runs an action on a thread of its own and waits for it: a callback from an SDK thread.</summary>
internal static class OnWorker
{
    public static void Run(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() => { try { action(); } catch (Exception e) { failure = e; } });
        thread.Start();
        thread.Join();
        if (failure != null) throw new InvalidOperationException("The worker failed.", failure);
    }

    /// <summary>Starts <paramref name="action"/> on a thread of its own without waiting.</summary>
    public static Thread Start(Action action)
    {
        var thread = new Thread(() => action()) { IsBackground = true };
        thread.Start();
        return thread;
    }
}

/// <summary>Runs the ad stack each frame as the ad manager does: not while the app is in the background, with the real clock.</summary>
public sealed class AdStackDriver : Behaviour
{
    public bool online = true;
    public bool paused;

    protected override void Update()
    {
        if (!paused) LogicAds.Update(Time.realtimeSinceStartup, Time.deltaTime, online);
    }

    protected override void OnApplicationPause(bool p) => paused = p;
}

/// <summary>
/// A headless engine with the ad stack started over the simulated units (or over an SDK double), its callbacks written
/// down as "what key" lines with the real time they came at.
/// </summary>
internal sealed class AdStackRig : IDisposable
{
    public static readonly string Interstitial = ManagerAds.AdUnitKey(ManagerAds.InterstitialAdUnit.Common);
    public static readonly string Countdown = ManagerAds.AdUnitKey(ManagerAds.InterstitialAdUnit.Countdown);
    public static readonly string Rewarded = ManagerAds.AdUnitKey(ManagerAds.RewardedAdUnit.Common);
    public static readonly string Banner = ManagerAds.AdUnitKey(ManagerAds.BannerAdUnit.Common);

    public readonly HeadlessHost Host;
    public readonly AdStackDriver Driver;
    public readonly AdSdkDouble? Sdk;
    public readonly List<(string what, float at)> Events = new();

    /// <param name="sdk">null: the simulated units (fake mode); else the SDK double and the real units.</param>
    public AdStackRig(AdSdkDouble? sdk = null, float timeOut = 5f, bool init = true, params float[] draws)
    {
        GameContent.RegisterAll();
        Host = new HeadlessHost();
        Sdk = sdk;
        BridgeAds.sdk = sdk;
        // every simulated load succeeds unless a test scripts its draws
        var script = new Queue<float>(draws);
        FakeAdsRandom.Draw = () => script.Count > 0 ? script.Dequeue() : 0.9f;
        Driver = new GameObject("AdStack").AddComponent<AdStackDriver>();
        TimeOut = timeOut;
        if (init) Init();
    }

    public float TimeOut { get; }

    public void Init()
    {
        ManagerAds.FillAdNetworkIDs();
        LogicAds.Init(
            new LogicAds.InterstitialCallbacks(() => Add("interstitial shown"), (r, k) => Add($"failed {r} {k}"), () => Add("interstitial closed"), k => Add("ready " + k)),
            new LogicAds.RewardedCallbacks(() => Add("rewarded shown"), (r, k) => Add($"failed {r} {k}"), () => Add("rewarded closed"), k => Add("ready " + k), () => Add("reward")),
            new LogicAds.BannerCallbacks(() => Add("banner shown"), (r, k) => Add($"failed {r} {k}")),
            ok => Add("finished " + ok), debugMode: Debug, fakeMode: Sdk is null, TimeOut);
    }

    public bool Debug { get; set; }

    private void Add(string what) => Events.Add((what, Time.realtimeSinceStartup));

    public string[] Names => Events.Select(e => e.what).ToArray();

    /// <summary>Steps until the ad stack has started.</summary>
    public void Start()
    {
        Assert.True(Host.StepUntil(() => Names.Contains("finished True"), 60), "the ad stack did not start");
    }

    public IAdLogic Logic(string key) => LogicAds.resources[key];

    public IAdSource Source(string key) => Logic(key).source!;

    /// <summary>Steps until the unit is Ready (at most <paramref name="seconds"/> of real time).</summary>
    public void UntilReady(string key, float seconds = 30f)
        => Assert.True(Host.StepUntil(() => LogicAds.GetAdState(key) == AdLogicState.Ready, (int)(seconds * 60) + 1), key + " did not become ready");

    public void Clear() => Events.Clear();

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// A scripted ad SDK: its start answers early (inside the call), late (when the test says), off-thread or never, and
/// so do its loads; its ads raise their notifications when the test says, from the calling thread or a worker.
/// </summary>
public sealed class AdSdkDouble : IAdSdk
{
    public enum Answer { Early, Late, OffThread, Never }

    public Answer StartAnswer = Answer.Late;
    public Answer LoadAnswer = Answer.Late;
    /// <summary>Loads answer with an error.</summary>
    public bool LoadsFail;

    public readonly List<string> Calls = new();
    public AdRequestConfiguration? Configuration;
    public readonly List<Load> Loads = new();
    public readonly List<BannerDouble> Banners = new();

    public sealed class Load
    {
        public required string Kind, UnitId;
        public required AdRequest Request;
        public required float At;
        public Action<bool>? Complete;
        public FullScreenDouble? Ad;
    }

    public void Initialize(Action<AdInitializationStatus> onComplete)
    {
        Calls.Add("Initialize");
        var status = new AdInitializationStatus(new Dictionary<string, AdapterStatus>
        {
            ["first"] = new(AdapterState.Ready, ""), ["second"] = new(AdapterState.NotReady, "timeout"),
        });
        switch (StartAnswer)
        {
            case Answer.Early: onComplete(status); break;
            case Answer.OffThread: OnWorker.Run(() => onComplete(status)); break;
            case Answer.Late: PendingStartStatus = status; PendingCallback = onComplete; break;
        }
    }

    private AdInitializationStatus? PendingStartStatus;
    private Action<AdInitializationStatus>? PendingCallback;

    /// <summary>The late start answers now, from a worker thread as the SDK's would.</summary>
    public void AnswerStart() => OnWorker.Run(() => PendingCallback!(PendingStartStatus!));

    public void SetRequestConfiguration(AdRequestConfiguration configuration)
    {
        Calls.Add("SetRequestConfiguration");
        Configuration = configuration;
    }

    public void SetFirstNetworkConsent(string key, bool value) => Calls.Add($"FirstNetworkConsent {key}={value}");
    public void SetSecondNetworkDoNotSell(bool doNotSell) => Calls.Add($"SecondNetworkDoNotSell {doNotSell}");
    public void SetSecondNetworkHasUserConsent(bool hasConsent) => Calls.Add($"SecondNetworkHasUserConsent {hasConsent}");

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IAdSdkInterstitial?, IAdSdkLoadError?> completion)
        => AddLoad("interstitial", adUnitId, request, ok =>
        {
            var ad = ok ? new FullScreenDouble() : null;
            LastLoad(adUnitId).Ad = ad;
            completion(ad, ok ? null : new FakeAdLoadErrorClient("no fill"));
        });

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IAdSdkRewarded?, IAdSdkLoadError?> completion)
        => AddLoad("rewarded", adUnitId, request, ok =>
        {
            var ad = ok ? new FullScreenDouble() : null;
            LastLoad(adUnitId).Ad = ad;
            completion(ad, ok ? null : new FakeAdLoadErrorClient("no fill"));
        });

    private Load LastLoad(string unitId) => Loads.Last(l => l.UnitId == unitId);

    public IAdSdkBanner CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new BannerDouble(this, adUnitId);
        Banners.Add(banner);
        return banner;
    }

    public void AddLoad(string kind, string unitId, AdRequest request, Action<bool> complete)
    {
        var load = new Load { Kind = kind, UnitId = unitId, Request = request, At = Time.realtimeSinceStartup, Complete = complete };
        Loads.Add(load);
        Calls.Add("Load " + kind);
        switch (LoadAnswer)
        {
            case Answer.Early: complete(!LoadsFail); load.Complete = null; break;
            case Answer.OffThread: OnWorker.Run(() => complete(!LoadsFail)); load.Complete = null; break;
        }
    }

    /// <summary>The oldest load not answered yet answers now (on a worker thread when asked).</summary>
    public void AnswerLoad(bool success = true, bool offThread = false)
    {
        var load = Loads.First(l => l.Complete != null);
        var complete = load.Complete!;
        load.Complete = null;
        if (offThread) OnWorker.Run(() => complete(success));
        else complete(success);
    }

    public sealed class FullScreenDouble : IAdSdkInterstitial, IAdSdkRewarded
    {
        public event Action? FullScreenContentOpened;
        public event Action? FullScreenContentClosed;
        public event Action<IAdSdkError>? FullScreenContentFailed;
        public event Action? ImpressionRecorded;
        public event Action<AdValue>? Paid;
        public int Shows;
        public bool Destroyed;

        public AdResponseInfo? GetResponseInfo() => new("DoubleAdapter", "response-1");
        public void Destroy() => Destroyed = true;
        public void Show() => Shows++;
        public void Show(Action<AdReward> onUserEarnedReward) => Shows++;

        public void Opened() => FullScreenContentOpened?.Invoke();
        public void Closed() => FullScreenContentClosed?.Invoke();
        public void Failed(string message) => FullScreenContentFailed?.Invoke(new FakeAdErrorClient(message));
        public void Impression() => ImpressionRecorded?.Invoke();
        public void Pay(long micros) => Paid?.Invoke(new AdValue(micros, "EUR", 1));
    }

    public sealed class BannerDouble(AdSdkDouble sdk, string unitId) : IAdSdkBanner
    {
        public event Action? AdLoaded;
        public event Action<IAdSdkLoadError>? AdLoadFailed;
        public event Action? FullScreenContentOpened;
        public event Action? FullScreenContentClosed;
        public event Action<AdValue>? Paid;
        public int Shows;
        public bool Destroyed;

        public void LoadAd(AdRequest request) => sdk.AddLoad("banner", unitId, request, ok =>
        {
            if (ok) AdLoaded?.Invoke();
            else AdLoadFailed?.Invoke(new FakeAdLoadErrorClient("no fill"));
        });

        public void Show() => Shows++;
        public void Destroy() => Destroyed = true;
        public AdResponseInfo? GetResponseInfo() => new("DoubleAdapter", "banner-1");
        public void Opened() => FullScreenContentOpened?.Invoke();
        public void Closed() => FullScreenContentClosed?.Invoke();
        public void Pay(long micros) => Paid?.Invoke(new AdValue(micros, "EUR", 1));
    }
}
