using Brontel.Ads;
using PLTX.Ads;
using Zorq.Engine;
using Zorq.Game.Tests.EconomyRules;

namespace Zorq.Game.Tests.Ads;

/// <summary>Remote parameters of the ad policy for one case: short values, every placement on, unless the case says otherwise.</summary>
internal static class AdParams
{
    public static RemoteParamsIF Short(float firstTime = 0f, float generic = 0f, float pauseTimes = 1f, float startGame = 0f, float countdown = 150f,
        float failNumber = 1f, float videoCooldown = 0f, float initTimeOut = 8f, bool on = true, bool amplitude = false)
        => new()
        {
            interstitial_first_time = firstTime,
            interstitial_generic_timer = generic,
            interstitial_pause_times = pauseTimes,
            interstitial_in_game_start_timer = startGame,
            interstitial_in_game_countdown_timer = countdown,
            interstitial_fail_number = failNumber,
            video_reward_cooldown = videoCooldown,
            ads_init_time_out = initTimeOut,
            interstitial_amplitude = amplitude,
            pltx_i_pause = on,
            pltx_i_garage = on,
            pltx_i_challenge_start = on,
            pltx_i_challenge_end = on,
            pltx_i_challenge_fail_retry = on,
            pltx_i_in_game_start = on,
            pltx_i_in_game_countdown = on,
        };
}

/// <summary>
/// The real ad manager added to a test world, with what it needs beside it: the debug switchboard, the remote
/// parameters of the case and the time service online. Over the simulated ads every load succeeds unless the test
/// scripts its draws; with an SDK double the real units run over it.
/// </summary>
internal static class AdManagerRig
{
    /// <summary>Adds (or takes) the ad manager under <paramref name="root"/> and its neighbours; nothing is started.</summary>
    public static ManagerAds Attach(GameObject root, RemoteParamsIF p, AdSdkDouble? sdk = null, params float[] draws)
    {
        BridgeAds.sdk = sdk;
        var script = new Queue<float>(draws);
        FakeAdsRandom.Draw = () => script.Count > 0 ? script.Dequeue() : 0.9f;
        if (ManagerDebug.instance is not { } debug) debug = Child<ManagerDebug>(root, "ManagerDebug");
        if (!debug.initialized) debug.Initialize(null);
        if (TimeManager.instance is null)
        {
            var clock = Child<TestTimeManager>(root, "TimeManager");
            clock.internetTimeUtiliy = clock.GameObject.AddComponent<InternetTimeUtility>();
            clock.internetTimeUtiliy.currentInternetState = true;
        }
        var remote = RemoteConfig.instance ?? RemoteConfig.AddTo(Child(root, "RemoteConfig"));
        remote.LoadData(new RemoteData(p, []));
        return ManagerAds.instance ?? Child<ManagerAds>(root, "ManagerAds");
    }

    /// <summary>Starts the manager and steps until its stack is up and its countdowns are built.</summary>
    public static void Start(HeadlessHost host, ManagerAds ads, Action? completion = null)
    {
        ads.Initialize(completion);
        Assert.True(host.StepUntil(() => ads.initialized && ads.realInitialized && ads.incentivizedCountdown != null && !ads.ResetCountdowns, 600),
            "the ad manager did not come up");
    }

    /// <summary>Loads the interstitial unit and steps until it is ready and the first run's grace is over: the next trigger shows it.</summary>
    public static void InterstitialDue(HeadlessHost host, ManagerAds ads, ManagerAds.InterstitialAdUnit unit = ManagerAds.InterstitialAdUnit.Common)
    {
        ads.ActivateInterstitial(unit);
        var key = ManagerAds.AdUnitKey(unit);
        Assert.True(host.StepUntil(() => LogicAds.GetAdState(key) == AdLogicState.Ready && ads.interstitialFirstTimeCountdown is { over: true }, 900),
            key + " did not load or the grace did not end");
    }

    /// <summary>The remote parameters are read again (as a fetch would), with the values of <paramref name="p"/>.</summary>
    public static void ReadAgain(HeadlessHost host, RemoteParamsIF p)
    {
        RemoteConfig.instance!.LoadData(new RemoteData(p, []));
        host.Step(2);
    }

    public static void UntilReady(HeadlessHost host, string key, float seconds = 10f)
        => Assert.True(host.StepUntil(() => LogicAds.GetAdState(key) == AdLogicState.Ready, (int)(seconds * 60) + 1), key + " did not load");

    /// <summary>The simulated full-screen panel on screen, or none.</summary>
    public static VisualFakeAd? Panel()
        => FakeAdsManager.adsActive.Values.Where(go => go is { IsDestroyed: false, ActiveInHierarchy: true })
            .Select(go => go.GetComponent<VisualFakeAd>()).FirstOrDefault(v => v is { fullScreen: true });

    /// <summary>The simulated banner on screen, or none.</summary>
    public static VisualFakeAd? Banner()
        => FakeAdsManager.adsActive.Values.Where(go => go is { IsDestroyed: false, ActiveInHierarchy: true })
            .Select(go => go.GetComponent<VisualFakeAd>()).FirstOrDefault(v => v is { fullScreen: false });

    /// <summary>Taps the close control of the simulated ad on screen once it shows, as a player does; true when it tapped.</summary>
    public static bool TapCloseWhenItShows(HeadlessHost host)
    {
        if (Panel() is not { closeControl: { } close } || !close.GameObject.ActiveInHierarchy) return false;
        host.Click(((RectTransform)close.Transform).GetScreenRect().center);
        return true;
    }

    /// <summary>Closes the panel on screen as its close control would.</summary>
    public static void ClosePanel()
    {
        var panel = Panel();
        Assert.True(panel != null, "no simulated ad is on screen");
        panel!.CloseAd();
    }

    public static readonly string Common = ManagerAds.AdUnitKey(ManagerAds.InterstitialAdUnit.Common);
    public static readonly string CountdownKey = ManagerAds.AdUnitKey(ManagerAds.InterstitialAdUnit.Countdown);
    public static readonly string Rewarded = ManagerAds.AdUnitKey(ManagerAds.RewardedAdUnit.Common);
    public static readonly string BannerKey = ManagerAds.AdUnitKey(ManagerAds.BannerAdUnit.Common);

    private static GameObject Child(GameObject root, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        return go;
    }

    private static T Child<T>(GameObject root, string name) where T : Component, new() => Child(root, name).AddComponent<T>();
}

/// <summary>What the ad manager's static events told, in order, with the frame of each.</summary>
internal sealed class AdEventLog
{
    public readonly List<(int frame, string what)> Entries = new();

    public AdEventLog()
    {
        ManagerAds.OnInterstitialRequestFailed += u => Add("failed " + u);
        ManagerAds.OnInterstitialShowSuccess += () => Add("shown");
        ManagerAds.OnInterstitialClosed += () => Add("closed");
        ManagerAds.OnRewardedShowSuccess += () => Add("rewarded shown");
        ManagerAds.OnRewardedClosed += () => Add("rewarded closed");
        ManagerAds.OnRewardedEarned += () => Add("earned");
        ManagerAds.OnRewardedReady += u => Add("rewarded ready");
        ManagerAds.OnRewardedRequestFailed += u => Add("rewarded failed");
        ManagerAds.OnIncentivizedChangedState += a => Add("video " + (a ? "on" : "off"));
        ManagerAds.OnActionPhaseInterstitialReady += () => Add("countdown ready");
        ManagerAds.OnActionPhaseInterstitialCancelled += () => Add("countdown cancelled");
        ManagerAds.OnBannerShowSuccess += () => Add("banner shown");
    }

    private void Add(string what) => Entries.Add((Time.frameCount, what));

    public string[] Names => Entries.Select(e => e.what).ToArray();

    public int Count(string what) => Entries.Count(e => e.what == what);

    public void Clear() => Entries.Clear();
}

/// <summary>The economy's world with the real ad manager started over the simulated ads.</summary>
internal sealed class AdWorld : IDisposable
{
    public readonly EconomyWorld W;
    public readonly AdEventLog Events;
    public int Completions;

    public AdWorld(RemoteParamsIF? p = null, bool firstSession = true, bool adFree = false, bool network = true, bool start = true,
        AdSdkDouble? sdk = null, params float[] draws)
    {
        W = new EconomyWorld(network: network);
        W.PlayerRecord.firstSession = firstSession;
        W.PlayerRecord.hasRemoveAds = adFree;
        AdManagerRig.Attach(W.Root, p ?? AdParams.Short(), sdk, draws);
        Events = new AdEventLog();
        if (start) AdManagerRig.Start(Host, Ads, () => Completions++);
    }

    public HeadlessHost Host => W.Host;
    public ManagerAds Ads => W.Ads;

    public void Dispose() => W.Dispose();
}
