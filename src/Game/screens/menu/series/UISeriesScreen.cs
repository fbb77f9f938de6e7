using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The series screen: the fifteen series with their stars and locks, the player's star total, and the next reward
/// for a star total with its claim. A series starts through the drive-start interstitial.
/// </summary>
public class UISeriesScreen : NavScreen
{
    public const string TitleKey = "SERIES_";
    public const string TotalStarsKey = "str_series_total_stars";

    public GameObject? rewardBody;
    public GameObject? allCompleted;
    public TextLabel? lbNextRewardStars;
    public TextLabel? lbTotalStars;
    public GameObject? currencyReward;
    public TextLabel? lbNextRewardInfo;
    public GameObject? carReward;
    public RawImage? spCar;
    public GameObject? freeModeReward;
    public GameObject? claimAvailable;
    public GameObject? claimNot;
    public GameObject? fadeClaim;
    public GameObject? firstFade;
    public GameObject? fstLevel;
    public ManagerSeries.SerieStarReward? nextSerieReward;
    public CarInfo? thisCarInfo;

    private static int TotalStars => ManagerSeries.instance?.GetTotalStars() ?? 0;

    public override void ConfigureTopBars()
        => UITopbar.Configure(UIStore.Placement.top_bar_main, UITopbar.TopLeftButtonState.BACK, true, true, TitleKey, topBarSequenceType);

    public override void ConfigurePreShow(Action<NavScreen>? callback)
    {
        base.ConfigurePreShow(callback);
        UISeriesItem.ClearLoadRequest();
        // the entries read their series again (the menu may have been built before the series were loaded)
        foreach (var item in GetComponentsInChildren<UISeriesItem>(true)) item.Configure();
        SetupRewardButton();
        int total = TotalStars;
        firstFade?.SetActive(total <= 0);
        fstLevel?.SetActive(total <= 0);
        if (lbTotalStars != null) lbTotalStars.Text = string.Format(UIText.Localized(TotalStarsKey), total);
        ManagerAnalytics.instance?.FireOpenSeriesScreen();
    }

    /// <summary>The next reward: what it gives, the stars it needs and whether it can be claimed now.</summary>
    public void SetupRewardButton()
    {
        nextSerieReward = ManagerSeries.instance?.GetNextReward();
        if (nextSerieReward is not { } reward)
        {
            allCompleted?.SetActive(true);
            rewardBody?.SetActive(false);
            fadeClaim?.SetActive(false);
            backButtonAllowed = true;
            return;
        }
        allCompleted?.SetActive(false);
        rewardBody?.SetActive(true);
        int total = TotalStars;
        bool claimable = total >= reward.starsRequired;
        claimAvailable?.SetActive(claimable);
        claimNot?.SetActive(!claimable);
        bool freeModeWaits = reward.rewardType == ManagerSeries.SerieRewardType.freeMode && claimable;
        fadeClaim?.SetActive(freeModeWaits);
        backButtonAllowed = !freeModeWaits;
        if (lbNextRewardStars != null) lbNextRewardStars.Text = total + "/" + reward.starsRequired;
        currencyReward?.SetActive(reward.rewardType == ManagerSeries.SerieRewardType.currency);
        if (lbNextRewardInfo != null) lbNextRewardInfo.Text = "<sprite=\"SpriteAtlas\" index=3>" + Conversor.GetNumericFormat(reward.rewardIdOrAmount);
        carReward?.SetActive(reward.rewardType == ManagerSeries.SerieRewardType.car);
        if (reward.rewardType == ManagerSeries.SerieRewardType.car)
        {
            thisCarInfo = ManagerCarInfo.instance?.GetCarInfoByCarID((CarID)reward.rewardIdOrAmount);
            spCar?.SetPicture(thisCarInfo?.GetSpriteRenderTexture());
        }
        freeModeReward?.SetActive(reward.rewardType == ManagerSeries.SerieRewardType.freeMode);
    }

    /// <summary>
    /// The claim button: the reward (a car to claim in the garage, currency, or free mode), then the next one. What
    /// it gives and the claim are saved together at once, so a stop right after loses neither.
    /// </summary>
    public void ClaimReward()
    {
        if (nextSerieReward is not { } reward || TotalStars < reward.starsRequired) return;
        var nav = UINavigationManager.instance;
        switch (reward.rewardType)
        {
            case ManagerSeries.SerieRewardType.car:
                var car = ManagerCarInfo.instance?.GetCarInfoByCarID((CarID)reward.rewardIdOrAmount);
                car?.carPersistentData?.SetReadyToClaim(true, CarInfo_DAO.UnlockReason.ConditionsCompleted);
                if (nav?.ShowScreen<UIGarage>() is { } garage) garage.SelectCar((CarID)reward.rewardIdOrAmount);
                break;
            case ManagerSeries.SerieRewardType.currency:
                // shown before the credit, so the counter runs from the old total to the new one
                nav?.ShowPopUp<UIBonification>()?.Setup(reward.rewardIdOrAmount, UIBonification.BonificationTrigger.none);
                ManagerPlayerData.instance?.profilePlayerInfo.AddCurrency(reward.rewardIdOrAmount);
                break;
            case ManagerSeries.SerieRewardType.freeMode:
                if (ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData is { } player) player.freeModeUnlocked = true;
                nav?.ShowScreen<UIMainMenu>()?.FreeModeUnlocked();
                break;
        }
        // the records first: a stop between the two writes gives the reward once more rather than not at all
        ManagerSaveGame.instance?.WriteDirtyRecordsNow();
        Prefs.SetInt(ManagerSeries.RewardPreferenceKey, reward.starsRequired);
        Prefs.Save();
        SetupRewardButton();
    }
}

/// <summary>One series of the series screen: its name, its stars, its lock, and its start.</summary>
public class UISeriesItem : Behaviour
{
    public const string UnavailableKey = "str_series_stage_unavailable";

    public int serieID = 1;
    public int earnedStars;
    public float bestTime;
    public bool completed;
    public float oneStar, twoStars, threeStars;
    public Series.SeriesTerrain terrainType;
    public Series.SeriesChallenge challengeType;
    public UISeriesScreen? screen;
    public TextLabel? lbTitle;
    public GameObject[] stars = Array.Empty<GameObject>();
    public GameObject? locked;
    public bool isLocked;
    public SerieInfo? serieInfo;

    /// <summary>A series start is on its way (a second press, of this entry or another, does nothing).</summary>
    private static bool _loadRequested;

    static UISeriesItem() => EngineContext.RegisterStaticReset(() => _loadRequested = false);

    private bool _waitingForAd;

    protected override void Awake() => Configure();

    /// <summary>Reads the series' saved progress and table row; locked while the series before is not completed.</summary>
    public void Configure()
    {
        serieInfo = ManagerSeries.instance?.GetSerieByID(serieID);
        if (serieInfo is { } info)
        {
            earnedStars = info.seriePersistentData.stars;
            bestTime = info.seriePersistentData.bestScore;
            completed = info.seriePersistentData.completed;
            if (info.serie is { } row)
            {
                oneStar = row.one_starsTime;
                twoStars = row.two_starsTime;
                threeStars = row.three_starsTime;
                terrainType = row.terrainType;
                challengeType = row.challengeType;
            }
        }
        isLocked = serieID >= 2 && !(ManagerSeries.instance?.GetSerieByID(serieID - 1)?.seriePersistentData.completed ?? false);
        locked?.SetActive(isLocked);
        for (int k = 0; k < stars.Length; k++) stars[k]?.SetActive(earnedStars >= k + 1);
        if (lbTitle != null) lbTitle.Text = challengeType + " " + serieID;
    }

    /// <summary>The screen is shown again: a press may start a series.</summary>
    public static void ClearLoadRequest() => _loadRequested = false;

    /// <summary>The entry's button: the series starts after the drive-start interstitial.</summary>
    public void LoadLevel()
    {
        if (isLocked && locked != null) return;
        if (_loadRequested) return;
        if (!ManagerSeries.HasStageScenes(serieID, terrainType))
        {
            UINavigationManager.instance?.ShowPopUp<UIToastMessage>()?.Setup(UnavailableKey, 3f);
            return;
        }
        _loadRequested = true;
        if (ManagerSeries.instance is { } series) series.currentSerie = series.lastSerie = serieID;
        if (!_waitingForAd)
        {
            _waitingForAd = true;
            ManagerAds.OnInterstitialClosed += LoadAfterVideo;
            ManagerAds.OnInterstitialRequestFailed += InterstitialRequestFailedCallback;
        }
        if (ManagerAds.instance is { } ads) ads.TriggerStartActionPhaseInterstitial();
        // without an ad manager no interstitial can be shown
        else LoadAfterVideo();
    }

    public void InterstitialRequestFailedCallback(ManagerAds.InterstitialAdUnit adUnit)
    {
        if (adUnit == ManagerAds.InterstitialAdUnit.Common) LoadAfterVideo();
    }

    public void LoadAfterVideo()
    {
        StopWaitingForAd();
        if (ManagerSeries.StageScenes(serieID, terrainType) is not { } scenes) return;
        ManagerScenes.instance?.LoadSeries(scenes.main, scenes.stage);
    }

    protected override void OnDisable()
    {
        if (_waitingForAd) _loadRequested = false;
        StopWaitingForAd();
    }

    private void StopWaitingForAd()
    {
        if (!_waitingForAd) return;
        _waitingForAd = false;
        ManagerAds.OnInterstitialClosed -= LoadAfterVideo;
        ManagerAds.OnInterstitialRequestFailed -= InterstitialRequestFailedCallback;
    }
}
