using System.Globalization;
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The pause screen of a free drive. Its show stops the drive and saves; it shows the player's progress (cars,
/// challenges and blueprints owned of all, the distance driven), the distance reward (what is left to it, or its claim
/// when it is ready) and the next car the distance unlocks with its requirements. From here the player goes back to
/// the drive, takes photos, looks at the next car in the garage (after a confirmation), goes back to the menu or rates
/// the game; the top bar above it has the currency, the title and (when the game has those screens) store and settings.
/// </summary>
public class UIPause : NavScreen
{
    public const string TitleKey = "str_pause_title";
    public const string KmReachedKey = "str_pause_km_reachead", DistanceLeftKey = "str_pause_distance_left", WinCreditsKey = "str_pause_win_credits";

    public UIGarageRequirements? uiGarageRequirements;
    public RawImage? spCarToUnlock;
    public TextLabel? blueprintsInfo;
    public TextLabel? challengesInfo;
    public TextLabel? carCollectionInfo;
    public TextLabel? distanceInfo;
    public TextLabel? distanceRewardCurrent;
    public TextLabel? distanceRewardTotal;
    public TextLabel? distanceRewardCredits;
    public GameObject? distanceRewardClaimButton;
    public GameObject? distanceRewardGO;
    public GameObject? rightPanel;
    /// <summary>Real time since start-up at which the screen finished showing.</summary>
    public float secondsSincePause;
    /// <summary>The next car to unlock by distance, or none.</summary>
    public CarInfo? carToUnlock;
    /// <summary>The photo button: shown while the game has a photo-mode screen to open.</summary>
    public GameObject? photoButton;
    /// <summary>The button column; its code does not use it (the template stacks it).</summary>
    public UIPauseButtonsAdjustement? buttonsAdjustement;

    /// <summary>
    /// The screen the photo button opens: photo mode over the standing drive (with none the button is not shown).
    /// </summary>
    public static Type? photoModeScreen = typeof(UIPhotoMode);

    static UIPause() => EngineContext.RegisterStaticReset(() => photoModeScreen = typeof(UIPhotoMode));

    // ---- the navigator's hooks -----------------------------------------------------------------------------

    /// <summary>The scene's top bar: the currency, the title and settings on the left, no progress bar.</summary>
    public override void ConfigureTopBars()
        => UITopbar.Configure(UIStore.Placement.top_bar_action_phase, UITopbar.TopLeftButtonState.SETTINGS, false, true, TitleKey, topBarSequenceType);

    /// <summary>Stops the drive, fills the progress, the reward and the next car, and saves.</summary>
    public override void ConfigureScreen(Action<NavScreen, NavTopBar[]>? callback)
    {
        ActionPhaseLogic.instance?.PauseGame();
        FillTexts();
        FillNextCar();
        RefreshRewardState();
        ManagerSaveGame.instance?.SaveGame(false);
        if (UINavigationManager.instance?.GetTopBar<UITopbar>() is { } bar) topBars = [bar];
        ShowButtonRow(photoButton, photoModeScreen != null);
        buttonsAdjustement?.RelocateButtons();
        base.ConfigureScreen(callback);
    }

    public override void ConfigurePostShow(Action<NavScreen>? callback)
    {
        secondsSincePause = Time.realtimeSinceStartup;
        base.ConfigurePostShow(callback);
        if (ManagerAds.instance is { } ads)
        {
            ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
            ads.ShowBanner(ManagerAds.BannerAdUnit.Common);
        }
        ManagerPopups.instance?.ShowPopupIfNeeded(PopupsQuery.Placements.pause);
    }

    /// <summary>A row of the button column shown or put aside (a row without width is not stacked).</summary>
    private void ShowButtonRow(GameObject? row, bool on)
    {
        if (row is null) return;
        row.SetActive(on);
        if (row.Transform is RectTransform rt && buttonsAdjustement != null)
            rt.SizeDelta = new Vector2(on ? buttonsAdjustement.panelSize.X : 0f, rt.SizeDelta.Y);
    }

    // ---- the blocks ----------------------------------------------------------------------------------------

    private static UnitSystem Units => ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.units ?? UnitSystem.Metric;
    private static string UnitLabel => ManagerPlayerData.instance?.GetPlayerDistanceFormat() ?? Conversor.GetDistanceUnitBySystem(Units);

    /// <summary>A distance in the player's unit with two decimals and the unit label right after it ("123.40KM").</summary>
    public static string DistanceText(float distance) => distance.ToString("0.00", CultureInfo.InvariantCulture) + UnitLabel;

    /// <summary>The counters, the distance driven and the distance reward's texts.</summary>
    public void FillTexts()
    {
        if (ManagerCarInfo.instance is { } cars && carCollectionInfo != null)
            carCollectionInfo.Text = cars.GetNumOfCarsUnlockeds() + "/" + cars.GetTotalNumOfFreeRoamCars();
        if (ManagerChallengeData.instance is { } challenges && challengesInfo != null)
            challengesInfo.Text = challenges.GetNumOfChallengesCompleted() + "/" + challenges.GetTotalNumOfChallenges();
        if (ManagerBlueprint.instance is { } blueprints && blueprintsInfo != null)
            blueprintsInfo.Text = blueprints.GetBlueprintsAmountOwned() + "/" + blueprints.GetTotalBlueprintsAmount();
        if (distanceInfo != null)
            distanceInfo.Text = DistanceText(ManagerPlayerData.instance?.profilePlayerInfo.GetPlayerDistanceDrivenFormatted() ?? 0f);
        if (ManagerRewards.instance?.distanceRewardInfo is { } reward)
        {
            if (distanceRewardTotal != null)
                distanceRewardTotal.Text = Format(KmReachedKey, DistanceText(Conversor.FromMettersTotUnit(Units, reward.totalDistance)));
            if (distanceRewardCredits != null)
                distanceRewardCredits.Text = Format(WinCreditsKey, reward.reward.ToString(CultureInfo.InvariantCulture));
        }
        FillDistanceLeft();
    }

    private void FillDistanceLeft()
    {
        if (distanceRewardCurrent != null && ManagerRewards.instance is { } rewards)
            distanceRewardCurrent.Text = Format(DistanceLeftKey, DistanceText(rewards.GetDistanceFormatted()));
    }

    private static string Format(string key, string argument)
    {
        var text = UIText.Localized(key);
        try { return string.Format(CultureInfo.InvariantCulture, text, argument); }
        catch (FormatException) { return text + " " + argument; }
    }

    /// <summary>The next car by distance with its first requirement group's first one or two requirements; no car hides the panel.</summary>
    public void FillNextCar()
    {
        carToUnlock = ManagerCarInfo.instance?.GetNextCarToUnlockByDistance();
        if (carToUnlock is not { } car)
        {
            rightPanel?.SetActive(false);
            return;
        }
        spCarToUnlock?.SetPicture(car.GetSpriteRenderTexture());
        if (uiGarageRequirements is not { } rows) return;
        rows.ClearRequirementList();
        var player = ManagerPlayerData.instance?.profilePlayerInfo;
        if (car.carPrice?.requirements is { Count: > 0 } groups && groups[0] is { Length: > 0 } first)
        {
            rows.AddRequirement(first[0], car, player);
            if (first.Length > 1) rows.AddRequirement(first[1], car, player);
        }
        rows.UpdateUnlockStatus();
    }

    /// <summary>The claim button while the distance reward is ready, the progress block while it is not.</summary>
    public void RefreshRewardState()
    {
        bool ready = ManagerRewards.instance?.distanceRewardInfo?.Record is { readyToClaim: true };
        distanceRewardClaimButton?.SetActive(ready);
        distanceRewardGO?.SetActive(!ready);
    }

    // ---- the buttons ---------------------------------------------------------------------------------------

    /// <summary>Real-time seconds since the screen finished showing.</summary>
    public float GetSecondsSincePause() => Time.realtimeSinceStartup - secondsSincePause;

    private static ActionPhaseLogic.GameState LastState => ActionPhaseLogic.instance?.lastGameState ?? ActionPhaseLogic.GameState.PlayMode;
    private static string ZoneName => (ActionPhaseLogic.instance?.currentZone ?? Zone.None).ToString();

    /// <summary>Back to the drive: the HUD shows again and resumes it.</summary>
    public void GoToGame() => UINavigationManager.instance?.ShowScreen<UIHUD>();

    /// <summary>The back key at the bottom of the history: back to the drive.</summary>
    public override void NoScreensToShowOnBack() => GoToGame();

    /// <summary>The store screen over the pause.</summary>
    public virtual void GoToStore() => UINavigationManager.instance?.ShowScreen<UIStoreScreen>();

    /// <summary>Photo mode over the standing drive.</summary>
    public void GoToPhotoMode()
    {
        ManagerAnalytics.instance?.FireEnterPhotoModeFromPause(LastState, GetSecondsSincePause());
        if (photoModeScreen != null) UINavigationManager.instance?.ShowScreen(photoModeScreen);
        ManagerPlayerData.instance?.profilePlayerInfo.SetUsedPhotoModeFrom(ManagerAnalytics.PhotoMode_Use.used_pause);
    }

    /// <summary>The confirmation before leaving for the garage; its yes opens the next car there.</summary>
    public void ShowWarning()
    {
        if (UINavigationManager.instance?.ShowPopUp<UIReturnHomeWarningPopup>() is { } popUp) popUp.SetUpYesButtonCallBack(ViewCarInGarage);
    }

    /// <summary>
    /// Refuses a click while a scene change started by an earlier one is on its way (input is off then, or the scene's
    /// navigator has already gone with its scene); else switches input off.
    /// </summary>
    protected static bool IsUserTryingMultipleClick()
    {
        if (UINavigationManager.instance is not { } nav) return true;
        if (!nav.userInputEnabled) return true;
        nav.ToggleUserInput(false);
        return false;
    }

    /// <summary>Leaves the drive for the menu's garage with the next car presented. Acts once.</summary>
    public void ViewCarInGarage()
    {
        if (IsUserTryingMultipleClick()) return;
        UIShowVehicleToUnlock.Create(carToUnlock?.carID ?? CarID.none, false);
        if (ManagerScenes.instance is { } scenes) scenes.overrideSpawnPoint = false;
        SendLeaveMetric(ChallangeResult_Original.car_unlocked_leave);
        ManagerAnalytics.instance?.FireEnterGarageFromPause(LastState, GetSecondsSincePause());
        ManagerAds.instance?.DeactivateInterstitial(ManagerAds.InterstitialAdUnit.Countdown);
        ManagerScenes.instance?.LoadMultipleScenes(Scenes.LV_01Main, [Scenes.LA_01_GarageMenu_01]);
    }

    /// <summary>Back to the menu's home screen through the loading screen. Acts once.</summary>
    public void GoToMainmenu()
    {
        if (IsUserTryingMultipleClick()) return;
        ManagerAnalytics.instance?.FireBackToMenu((ManagerScenes.instance?.currentGameMode ?? GameMode.Free).ToString(),
            ManagerPlayerData.instance?.profilePlayerInfo.GetPlayerSelectedCar() ?? CarID.car_001, ZoneName, LastState, GetSecondsSincePause());
        if (!KeepsCountdownInterstitial) ManagerAds.instance?.DeactivateInterstitial(ManagerAds.InterstitialAdUnit.Countdown);
        ManagerScenes.instance?.LoadMultipleScenes(Scenes.LV_01Main, [Scenes.LA_01_GarageMenu_01]);
    }

    /// <summary>True when leaving for the menu leaves the countdown interstitial as it is.</summary>
    protected virtual bool KeepsCountdownInterstitial => false;

    /// <summary>Claims the distance reward: the currency pop-up shows it, the progress block comes back with the new distance left.</summary>
    public void ClaimDistanceReward()
    {
        if (ManagerRewards.instance?.distanceRewardInfo is not { Record.readyToClaim: true } reward) return;
        UINavigationManager.instance?.ShowPopUp<UIBonification>()?.Setup(reward.reward, UIBonification.BonificationTrigger.Distance_Reward);
        reward.Claim(false);
        RefreshRewardState();
        FillDistanceLeft();
    }

    /// <summary>The store page of the game.</summary>
    public void RateUs() => ManagerPopups.instance?.RateUsClick();

    /// <summary>Leaves the running challenge for a new drive; outside a challenge a new drive starts too. Acts once.</summary>
    public virtual void GoToActionPhase()
    {
        if (IsUserTryingMultipleClick()) return;
        if (ChallengeInGameManager.instance is { } challenge) FireChallengeEnd(challenge, ChallangeResult_Original.pause_leave);
        ManagerAds.instance?.ResetChallengeCounter();
        ManagerScenes.instance?.LoadActionPhase();
    }

    /// <summary>Restarts the running challenge; nothing outside one.</summary>
    public virtual void ResetChallenge() => ChallengeInGameManager.instance?.ResetChallenge();

    /// <summary>The end event of what runs when the player leaves it from here (only a challenge, in a free drive's pause).</summary>
    protected virtual void SendLeaveMetric(ChallangeResult_Original result)
    {
        if (ChallengeInGameManager.instance is { } challenge) FireChallengeEnd(challenge, result);
    }

    protected static void FireChallengeEnd(ChallengeInGameManager challenge, ChallangeResult_Original result)
        => ManagerAnalytics.instance?.FireEndsChallenge(challenge.challengeID, challenge.chronometer.GetElapsedTime().ToString(CultureInfo.InvariantCulture),
            challenge.GetChallengeType(), ZoneName, result.ToString());
}

/// <summary>
/// The pause screen of a challenge, the transport mission or a series stage: as the free drive's, with restart and
/// leave of what runs in place of rate-us.
/// </summary>
public class UIPauseChallenge : UIPause
{
    protected override bool KeepsCountdownInterstitial => true;

    public override void GoToStore()
    {
        if (IsUserTryingMultipleClick()) return;
        base.GoToStore();
    }

    /// <summary>
    /// Leaves what runs: the end event, then a new drive, or the menu (which opens the series screen) after a series
    /// stage. Acts once.
    /// </summary>
    public override void GoToActionPhase()
    {
        if (IsUserTryingMultipleClick()) return;
        SendEndsChallengeMetric(ChallangeResult_Original.pause_leave);
        ManagerAds.instance?.ResetChallengeCounter();
        if ((ManagerSeries.instance?.currentSerie ?? -1) <= 0) ManagerScenes.instance?.LoadActionPhase();
        else
        {
            ManagerScenes.instance?.LoadMultipleScenes(Scenes.LV_01Main, [Scenes.LA_01_GarageMenu_01]);
            if (ManagerScenes.instance is { } scenes) scenes.fromSeries = true;
        }
    }

    /// <summary>Restarts the running challenge, series stage or transport mission. Acts once.</summary>
    public override void ResetChallenge()
    {
        if (IsUserTryingMultipleClick()) return;
        if (ChallengeInGameManager.instance is { } challenge) challenge.ResetChallenge();
        else if (ActionPhaseSerieLogic.instance is { } serie)
        {
            FireSeriesEnd(serie, "restart_pause");
            serie.ResetChallenge();
        }
        else
        {
            UINavigationManager.instance?.ShowScreen<UIHUD>();
            TransporterManager.instance?.ResetChallenge();
            UINavigationManager.instance?.ToggleUserInput(true);
        }
    }

    protected override void SendLeaveMetric(ChallangeResult_Original result) => SendEndsChallengeMetric(result);

    /// <summary>The end event of what runs, first match: a challenge with the result, the transport mission (always as left from the pause), a series stage.</summary>
    public void SendEndsChallengeMetric(ChallangeResult_Original result)
    {
        if (ChallengeInGameManager.instance is { } challenge) FireChallengeEnd(challenge, result);
        else if (TransporterManager.instance is { } transporter) transporter.SendAnalyticsEnd(ChallangeResult_Original.pause_leave);
        else if (ActionPhaseSerieLogic.instance is { } serie) FireSeriesEnd(serie, "leave_pause");
    }

    private static void FireSeriesEnd(ActionPhaseSerieLogic serie, string placement)
        => ManagerAnalytics.instance?.FireEndSeries(false, serie.GetScore().ToString(CultureInfo.InvariantCulture), 0, placement);
}

/// <summary>The confirmation before the pause leaves for the garage: yes closes it, then runs what it was given.</summary>
public class UIReturnHomeWarningPopup : NavPopUp
{
    /// <summary>What a confirmation runs; kept until it is set again.</summary>
    public Action? action;

    public void SetUpYesButtonCallBack(Action callback) => action = callback;

    public void YesButton()
    {
        UINavigationManager.instance?.CloseLastPopUp();
        action?.Invoke();
    }
}

/// <summary>
/// Stacks the visible children of a column of pause buttons from the top right: each row takes an equal share of
/// the column's height and is a little wider than the one above it; hidden children (no width) are put aside.
/// </summary>
public class UIPauseButtonsAdjustement : Behaviour
{
    /// <summary>Extra width per row.</summary>
    public float widthIndexOffset = 23.2f;
    /// <summary>The column's own size, taken when it wakes.</summary>
    public Vector2 panelSize;
    public int activeButtons;

    protected override void Awake()
    {
        if (Transform is RectTransform rt) panelSize = rt.SizeDelta;
    }

    /// <summary>The children whose width is above 0.</summary>
    public int CheckActiveButtonsCount()
    {
        activeButtons = 0;
        foreach (var child in Transform.Children)
            if (child is RectTransform rt && rt.SizeDelta.X > 0f) activeButtons++;
        return activeButtons;
    }

    public void RelocateButtons()
    {
        int n = CheckActiveButtonsCount();
        if (n == 0) return;
        float rowHeight = panelSize.Y / n;
        int k = 0;
        foreach (var child in Transform.Children)
        {
            if (child is not RectTransform rt) continue;
            rt.AnchorMin = Vector2.One;
            rt.AnchorMax = Vector2.One;
            if (rt.SizeDelta.X > 0f)
            {
                rt.SizeDelta = new Vector2(panelSize.X + widthIndexOffset * k, rowHeight);
                rt.AnchoredPosition = new Vector2(0f, -rowHeight * k);
                k++;
            }
            else
            {
                rt.SizeDelta = new Vector2(-1f, -1f);
                rt.AnchoredPosition = new Vector2(-1f, -1f);
            }
        }
    }
}
