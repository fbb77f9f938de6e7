using Brontel.Ads;
using Zorq.Engine;
using Zorq.Game;

namespace PLTX.Ads
{
    public enum AdLogicState { Inactive = 0, Loading = 1, Showing = 2, Paused = 3, Ready = 4 }

    /// <summary>
    /// One ad unit as the ad manager sees it: a small state machine that is activated, deactivated and asked to show,
    /// and that turns the notifications of its source into the ad manager's callbacks. Its identifier names its source
    /// and its native unit for the life of the process.
    /// </summary>
    public abstract class IAdLogic
    {
        private static readonly string[] StateNames = Enum.GetNames<AdLogicState>();
        private AdLogicState _state;
        private readonly string _crashLine;

        /// <summary>Setting it also writes the unit's crash-report line ("&lt;unit key&gt; state").</summary>
        public AdLogicState state
        {
            get => _state;
            set
            {
                _state = value;
                ManagerAds.CrashReportData[_crashLine] = StateNames[(int)value];
            }
        }

        public readonly string adNetworkKey;
        public readonly string adUnitKey;
        public readonly Guid guid;

        public event Action? ShowSuccess;
        /// <summary>A load or show request failed; the text is the unit key.</summary>
        public event Action<AdRequestFailReason, string>? RequestFailed;
        public event Action? Closed;
        /// <summary>An ad is loaded; the text is the unit key.</summary>
        public event Action<string>? Ready;

        public IAdSource? source;

        protected IAdLogic(string adNetworkKey, string adUnitKey)
        {
            this.adNetworkKey = adNetworkKey ?? "";
            this.adUnitKey = adUnitKey ?? "";
            guid = Guid.NewGuid();
            _crashLine = this.adUnitKey + " state";
            state = AdLogicState.Inactive;
        }

        public abstract IAdSource GetSource();
        public abstract void OnAdReadyStuff();
        public abstract void NotifyOnBackground();

        // ---- revenue, on the SDK's thread ---------------------------------------------------------------------

        private static readonly object paidGate = new();
        private static Action<(AdType type, AdValue value, AdResponseInfo? info)>? _handlePaidAdEvent;

        /// <summary>
        /// The SDK reported revenue for an ad of any unit. Raised on the SDK's thread: subscribing and unsubscribing
        /// (on the main thread) take a lock, and a raise reads the subscriber list once, so the two never meet halfway.
        /// </summary>
        public static event Action<(AdType type, AdValue value, AdResponseInfo? info)>? HandlePaidAdEvent
        {
            add { lock (paidGate) _handlePaidAdEvent += value; }
            remove { lock (paidGate) _handlePaidAdEvent -= value; }
        }

        static IAdLogic() => EngineContext.RegisterStaticReset(() => { lock (paidGate) _handlePaidAdEvent = null; });

        internal static void RaisePaid(AdType type, AdValue value, AdResponseInfo? info)
        {
            Action<(AdType, AdValue, AdResponseInfo?)>? subscribers;
            lock (paidGate) subscribers = _handlePaidAdEvent;
            if (subscribers is null) return;
            try { subscribers((type, value, info)); }
            catch (Exception e) { Log.Exception(e, "#ADS# paid notification"); }
        }

        // ---- operations -------------------------------------------------------------------------------------------

        /// <summary>Gets a source and starts loading; only from Inactive without a source.</summary>
        public void Activate()
        {
            if (state != AdLogicState.Inactive || source != null) return;
            source = GetSource();
            state = AdLogicState.Loading;
            var s = source;
            s.OnAdLoaded -= OnLoaded; s.OnAdLoaded += OnLoaded;
            s.OnAdFailed -= OnFailed; s.OnAdFailed += OnFailed;
            s.OnAdOpened -= OnOpened; s.OnAdOpened += OnOpened;
            s.OnAdClosed -= OnClosed; s.OnAdClosed += OnClosed;
            s.OnAdLeavingApplication -= OnLeavingApplication; s.OnAdLeavingApplication += OnLeavingApplication;
            s.OnAdBusy -= OnBusy; s.OnAdBusy += OnBusy;
            s.OnHandleAdPaidEvent -= OnPaid; s.OnHandleAdPaidEvent += OnPaid;
            s.Resume();
        }

        /// <summary>A source in its retry wait is suspended and kept; any other is released with its ad.</summary>
        public void Deactivate()
        {
            if (state == AdLogicState.Inactive) return;
            state = AdLogicState.Inactive;
            if (source is { } s)
            {
                if (s.state == AdSourceState.Cooldown) s.Suspend();
                else AsyncAds.FreeSource(guid);
            }
            source = null;
        }

        /// <summary>Shows the loaded ad; one that cannot show is answered with <see cref="RequestFailed"/> before this returns.</summary>
        public void Show()
        {
            if (source is null) Activate();
            NotifyOnBackground();
            source?.Show();
        }

        // ---- the source's notifications -----------------------------------------------------------------------

        private void OnLoaded()
        {
            if (state == AdLogicState.Inactive) return;
            state = AdLogicState.Ready;
            // any unit's load is a moment to fit the banner veil (it comes up only while a banner is wanted)
            try { ManagerAds.instance?.GetBannerVeil()?.SetBannerVeilHeight(); }
            catch (Exception e) { Log.Exception(e, "#ADS# banner veil"); }
            OnAdReadyStuff();
            Ready?.Invoke(adUnitKey);
        }

        private void OnFailed()
        {
            if (state == AdLogicState.Inactive) return;
            state = AdLogicState.Loading;
            RequestFailed?.Invoke(AdRequestFailReason.LoadFailed, adUnitKey);
        }

        private void OnOpened()
        {
            if (state == AdLogicState.Inactive)
            {
                NotifyOnBackground();
                return;
            }
            state = AdLogicState.Showing;
            ShowSuccess?.Invoke();
            NotifyOnBackground();
        }

        private void OnClosed()
        {
            if (state == AdLogicState.Inactive) return;
            state = AdLogicState.Loading;
            Closed?.Invoke();
        }

        private void OnLeavingApplication()
        {
            if (state == AdLogicState.Inactive) return;
            state = AdLogicState.Paused;
        }

        private void OnBusy(AdRequestFailReason reason)
        {
            if (state == AdLogicState.Inactive) return;
            RequestFailed?.Invoke(reason, adUnitKey);
        }

        private static void OnPaid(AdType type, AdValue value, AdResponseInfo? info) => RaisePaid(type, value, info);
    }

    public sealed class InterstitialLogic(string adNetworkKey, string adUnitKey) : IAdLogic(adNetworkKey, adUnitKey)
    {
        public override IAdSource GetSource() => AsyncAds.GetInterstitialSource(guid, adNetworkKey);
        public override void OnAdReadyStuff() { }
        public override void NotifyOnBackground() => LogicAds.NotifyOnBackground();
    }

    public sealed class RewardedLogic(string adNetworkKey, string adUnitKey) : IAdLogic(adNetworkKey, adUnitKey)
    {
        public override IAdSource GetSource() => AsyncAds.GetRewardedSource(guid, adNetworkKey);
        public override void OnAdReadyStuff() { }
        public override void NotifyOnBackground() => LogicAds.NotifyOnBackground();
    }

    /// <summary>A banner shows itself once its ad has loaded.</summary>
    public sealed class BannerLogic(string adNetworkKey, string adUnitKey) : IAdLogic(adNetworkKey, adUnitKey)
    {
        public override IAdSource GetSource() => AsyncAds.GetBannerSource(guid, adNetworkKey);
        public override void OnAdReadyStuff() => Show();
        public override void NotifyOnBackground() { }
    }

    /// <summary>
    /// The top of the ad stack, and the ad manager's only way into it: it starts the stack, creates the four ad units
    /// once the SDK has answered, and forwards the manager's requests to the unit of a unit key.
    /// </summary>
    public static class LogicAds
    {
        private const string Tag = "#ADS# ";

        public record struct InterstitialCallbacks(Action? onShowSuccess, Action<AdRequestFailReason, string>? onRequestFailed, Action? onAdClosed, Action<string>? onInterstitialReady);

        public record struct RewardedCallbacks(Action? onShowSuccess, Action<AdRequestFailReason, string>? onRequestFailed, Action? onAdClosed, Action<string>? onRewardedReady, Action? onRewardEarned);

        public record struct BannerCallbacks(Action? onShowSuccess, Action<AdRequestFailReason, string>? onRequestFailed);

        public static readonly Dictionary<string, IAdLogic> resources = new(StringComparer.Ordinal);
        public static Action<bool>? OnFinishedInitialization;
        private static bool pendingOnFinishedInitialization;
        public static bool initializationSucceeded { get; private set; }
        public static InterstitialCallbacks interstitialCallbacks;
        public static RewardedCallbacks rewardedCallbacks;
        public static BannerCallbacks bannerCallbacks;
        /// <summary>The SDK has given its first answer (units were created, or creation was skipped after a failure).</summary>
        public static bool initialized;

        static LogicAds() => EngineContext.RegisterStaticReset(() =>
        {
            resources.Clear();
            OnFinishedInitialization = null;
            pendingOnFinishedInitialization = false;
            initializationSucceeded = false;
            interstitialCallbacks = default;
            rewardedCallbacks = default;
            bannerCallbacks = default;
            initialized = false;
        });

        /// <summary>
        /// Starts the stack. Called again once it has started, it reports success only when the SDK has answered; after
        /// a start that timed out it reports failure, and the SDK's late answer still creates the units and reports
        /// success.
        /// </summary>
        public static void Init(InterstitialCallbacks newInterstitialCallbacks, RewardedCallbacks newRewardedCallbacks, BannerCallbacks newBannerCallbacks,
            Action<bool>? notifyFinishedInitialization, bool debugMode, bool fakeMode, float timeOutLapse)
        {
            OnFinishedInitialization = notifyFinishedInitialization;
            if (initialized)
            {
                if (BridgeAds.initializationSuccess) CreateAdUnits(true);
                else
                {
                    // the first start timed out and the SDK has not answered yet: there is nothing to report but that
                    initializationSucceeded = false;
                    pendingOnFinishedInitialization = true;
                }
                return;
            }
            // the first start is still on its way: its outcome reaches the new callback
            if (BridgeAds.initializationInProccess) return;

            interstitialCallbacks = newInterstitialCallbacks;
            rewardedCallbacks = newRewardedCallbacks;
            bannerCallbacks = newBannerCallbacks;
            BridgeAds.debugMode = debugMode;
            BridgeAds.fakeMode = fakeMode;
            BridgeAds.notifyUserEarnedReward -= rewardedCallbacks.onRewardEarned;
            BridgeAds.notifyUserEarnedReward += rewardedCallbacks.onRewardEarned;
            BridgeAds.InitPlugin(CreateAdUnits, timeOutLapse);
        }

        /// <summary>The bridge's answer to the SDK start (main thread): on success the four units are created once.</summary>
        public static void CreateAdUnits(bool initializationSuccess)
        {
            initializationSucceeded = initializationSuccess;
            if (initializationSuccess)
            {
                foreach (var unit in Enum.GetValues<ManagerAds.InterstitialAdUnit>())
                    Register(ManagerAds.AdUnitKey(unit), key => new InterstitialLogic(ManagerAds.GetAdNetworkID(key), key), interstitial: true);
                foreach (var unit in Enum.GetValues<ManagerAds.RewardedAdUnit>())
                    Register(ManagerAds.AdUnitKey(unit), key => new RewardedLogic(ManagerAds.GetAdNetworkID(key), key), rewarded: true);
                foreach (var unit in Enum.GetValues<ManagerAds.BannerAdUnit>())
                    Register(ManagerAds.AdUnitKey(unit), key => new BannerLogic(ManagerAds.GetAdNetworkID(key), key));
                ManagerAds.CrashReportData[ManagerAds.SdkInitializationPhaseKey] = "9) Logic units created";
            }
            initialized = true;
            pendingOnFinishedInitialization = true;
        }

        private static void Register(string key, Func<string, IAdLogic> create, bool interstitial = false, bool rewarded = false)
        {
            if (resources.ContainsKey(key)) return;
            var logic = create(key);
            if (interstitial)
            {
                logic.ShowSuccess += interstitialCallbacks.onShowSuccess;
                logic.RequestFailed += interstitialCallbacks.onRequestFailed;
                logic.Closed += interstitialCallbacks.onAdClosed;
                logic.Ready += interstitialCallbacks.onInterstitialReady;
            }
            else if (rewarded)
            {
                logic.ShowSuccess += rewardedCallbacks.onShowSuccess;
                logic.RequestFailed += rewardedCallbacks.onRequestFailed;
                logic.Closed += rewardedCallbacks.onAdClosed;
                logic.Ready += rewardedCallbacks.onRewardedReady;
            }
            else
            {
                // a banner's closed and ready reach no callback
                logic.ShowSuccess += bannerCallbacks.onShowSuccess;
                logic.RequestFailed += bannerCallbacks.onRequestFailed;
            }
            resources[key] = logic;
        }

        public static void ActivateAd(string lookUpKey)
        {
            if (resources.TryGetValue(lookUpKey, out var logic)) logic.Activate();
        }

        public static void DeactivateAd(string lookUpKey)
        {
            if (resources.TryGetValue(lookUpKey, out var logic)) logic.Deactivate();
        }

        public static void Show(string lookUpKey)
        {
            if (resources.TryGetValue(lookUpKey, out var logic)) logic.Show();
        }

        /// <summary>The unit's state; Inactive for an unknown key.</summary>
        public static AdLogicState GetAdState(string lookUpKey) => resources.TryGetValue(lookUpKey, out var logic) ? logic.state : AdLogicState.Inactive;

        /// <summary>Deactivates every unit and forgets them all.</summary>
        public static void ClearAll()
        {
            foreach (var logic in resources.Values) logic.Deactivate();
            resources.Clear();
        }

        /// <summary>
        /// Per frame from the ad manager (not while it is paused): the real time since start-up, the frame's delta time
        /// and the connectivity flag. The start's completion callback comes in the same frame as the SDK's outcome.
        /// </summary>
        public static void Update(float time, float deltaTime, bool hasInternet)
        {
            AsyncAds.Update(time, deltaTime, hasInternet);
            if (!pendingOnFinishedInitialization) return;
            pendingOnFinishedInitialization = false;
            try { OnFinishedInitialization?.Invoke(initializationSucceeded); }
            catch (Exception e) { Log.Exception(e, Tag + "ad stack start result"); }
        }

        public static string GetAdapterName(string adUnitKey) => resources.TryGetValue(adUnitKey, out var logic) ? BridgeAds.GetAdapterName(logic.guid) : "";

        public static string GetResponseID(string adUnitKey) => resources.TryGetValue(adUnitKey, out var logic) ? BridgeAds.GetResponseID(logic.guid) : "";

        public static bool DidTimeOut() => BridgeAds.didTimeOut;

        /// <summary>The coming move to the background is the ad's: marked expected in the crash-report lines.</summary>
        public static void NotifyOnBackground() => InitializationController.ReportExpectedBackground();
    }
}

namespace PLTX.Idfa
{
    /// <summary>Placeholder components without fields or behaviour.</summary>
    public class IDFATracking : Behaviour;

    public class IDFALoader : Behaviour;

    public class UIGdprPopup : Behaviour;
}
