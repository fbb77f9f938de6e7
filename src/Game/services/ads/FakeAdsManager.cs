using System.Numerics;
using Zorq.Engine;

namespace Brontel.Ads;

/// <summary>
/// The visible side of the simulated ads: one on-screen ad per simulated unit, made when the unit is made and shown
/// when it is asked to show. The ads draw on this manager's own canvas, above the game's UI, so they show and take
/// the mouse while the game's screens are hidden and their input blocked. The manager is made on first need and is
/// kept across scene loads.
/// </summary>
public class FakeAdsManager : Behaviour
{
    public const string InterstitialTemplatePath = "FakeAds/Interstitial";
    public const string RewardedTemplatePath = "FakeAds/Rewarded";
    public const string BannerTemplatePath = "FakeAds/Banner";
    /// <summary>Above the game's screens (10), their top bars and toasts, below the loading overlays (900 and up).</summary>
    public const int CanvasSortOrder = 500;
    private const string Tag = "#ADS# ";

    public ObjectTemplate? interstitialPrefrab;
    public ObjectTemplate? rewardedPrefrab;
    public ObjectTemplate? bannerPrefrab;

    public static FakeAdsManager? instance;
    /// <summary>The visual ad of each simulated unit, by unit identifier.</summary>
    public static readonly Dictionary<Guid, GameObject> adsActive = new();
    /// <summary>The manager is being destroyed: no new one is made.</summary>
    public static bool onDestroying;

    /// <summary>A full-screen simulated ad (interstitial or rewarded) came on screen.</summary>
    public static event Action? FullScreenPanelOpened;
    /// <summary>The full-screen simulated ad on screen went (closed, or removed with its unit).</summary>
    public static event Action? FullScreenPanelClosed;

    static FakeAdsManager() => EngineContext.RegisterStaticReset(() =>
    {
        instance = null;
        adsActive.Clear();
        onDestroying = false;
        FullScreenPanelOpened = null;
        FullScreenPanelClosed = null;
    });

    /// <summary>Makes the manager unless it exists or is being destroyed.</summary>
    public static void Init()
    {
        if (onDestroying || EngineObject.Alive(instance)) return;
        var go = new GameObject("FakeAdsManager", typeof(RectTransform)) { Layer = 5 };
        EngineObject.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = CanvasSortOrder;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        go.AddComponent<GraphicRaycaster>();
        instance = go.AddComponent<FakeAdsManager>();
    }

    protected override void Awake()
    {
        if (!EngineObject.Alive(instance)) instance = this;
        // a manager made at run time takes the game's own templates
        interstitialPrefrab ??= Resources.LoadTemplate(InterstitialTemplatePath);
        rewardedPrefrab ??= Resources.LoadTemplate(RewardedTemplatePath);
        bannerPrefrab ??= Resources.LoadTemplate(BannerTemplatePath);
    }

    protected override void OnDestroy()
    {
        onDestroying = true;
        if (instance == this) instance = null;
    }

    public static void CreateVisualInterstitial(IAdNativeFake unit) => Create(unit, m => m.interstitialPrefrab);
    public static void CreateVisualRewarded(IAdNativeFake unit) => Create(unit, m => m.rewardedPrefrab);
    public static void CreateVisualBanner(IAdNativeFake unit) => Create(unit, m => m.bannerPrefrab);

    private static void Create(IAdNativeFake unit, Func<FakeAdsManager, ObjectTemplate?> template)
    {
        Init();
        if (instance is not { } manager || template(manager) is not { } t || adsActive.ContainsKey(unit.guid)) return;
        var go = EngineObject.Instantiate(t, manager.Transform);
        adsActive[unit.guid] = go;
        if (go.GetComponentInChildren<VisualFakeAd>(true) is { } visual) visual.nativeRef = unit;
        // made hidden (its preview is already set up, so showing it later costs little)
        go.SetActive(false);
    }

    /// <summary>Shows the unit's visual ad (the game is not paused for it).</summary>
    public static void ShowAd(IAdNativeFake unit, bool pauseGame)
    {
        if (!adsActive.TryGetValue(unit.guid, out var go) || !EngineObject.Alive(go)) return;
        if (go.GetComponentInChildren<VisualFakeAd>(true) is not { } visual) return;
        // the controls need an event system, whatever scene is loaded
        if (EventSystem.current is null && EngineObject.Alive(instance)) instance!.GameObject.AddComponent<EventSystem>();
        // a full-screen ad covers everything, the banner strip included
        if (visual.fullScreen) go.Transform.SetAsLastSibling();
        visual.Show(false);
    }

    public static void DestroyAd(IAdNativeFake unit) => DestroyAd(unit.guid);

    /// <summary>Removes the unit's visual ad, if it has one.</summary>
    public static void DestroyAd(Guid guid)
    {
        Init();
        if (!adsActive.Remove(guid, out var go) || !EngineObject.Alive(go)) return;
        if (go.GetComponentInChildren<VisualFakeAd>(true) is { } visual) visual.nativeRef = null;
        go.SetActive(false);
        EngineObject.Destroy(go);
    }

    internal static void ReportFullScreen(bool opened)
    {
        Log.Info(Tag + (opened ? "full-screen panel opened" : "full-screen panel closed"));
        try
        {
            if (opened) FullScreenPanelOpened?.Invoke();
            else FullScreenPanelClosed?.Invoke();
        }
        catch (Exception e) { Log.Exception(e, Tag + "full-screen panel listener"); }
    }
}
