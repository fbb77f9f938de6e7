using System.Collections;
using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The home screen: the garage card, the drive card (a traffic-mode drive at once), the offer carousel, the lock of
/// free mode and the distance that unlocks it, and the way to the series screen.
/// </summary>
public class UIMainMenu : NavScreen
{
    public UIEconomyScroll? economyScroll;
    public UIGarageCard? garageCard;
    public UIDriveCard? driveCard;
    public UIGameMode? uiGameMode;
    public GameObject? starterPackButton;
    public GameObject? freeModeLocked;
    public GameObject? freeModeUnlocked;
    public TextLabel? lbDistanceUnlock;
    /// <summary>The total distance, in metres, at which free mode unlocks.</summary>
    public float seriesModeDistanceToUnlock = 2000f;
    /// <summary>The series button: only there while the series screen can be shown.</summary>
    public GameObject? seriesButton;

    /// <summary>The terms were asked for in this run (set by the consent gate).</summary>
    public static bool isFirstTimeApp = true;
    /// <summary>How many times the home screen has finished showing in this run.</summary>
    public static int numMainMenuOpened;

    static UIMainMenu() => EngineContext.RegisterStaticReset(() =>
    {
        isFirstTimeApp = true;
        numMainMenuOpened = 0;
    });

    private bool _waitingForGarageAd;

    public override void ConfigureTopBars()
        => UITopbar.Configure(UIStore.Placement.top_bar_main, UITopbar.TopLeftButtonState.SETTINGS, true, true, "str_home_menu_title", topBarSequenceType);

    public override void ConfigureScreen(Action<NavScreen, NavTopBar[]>? callback)
    {
        garageCard?.Setup();
        driveCard?.Setup();
        var record = ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData;
        float total = record?.totalMetersDriven ?? 0f;
        freeModeLocked?.SetActive(total < seriesModeDistanceToUnlock);
        if (lbDistanceUnlock != null) lbDistanceUnlock.Text = UnlockDistanceText(seriesModeDistanceToUnlock, record?.units ?? UnitSystem.Metric);
        bool justUnlocked = record is { freeModeUnlocked: false } && total >= seriesModeDistanceToUnlock && seriesModeDistanceToUnlock > 0f;
        if (justUnlocked) record!.freeModeUnlocked = true;
        freeModeUnlocked?.SetActive(justUnlocked);
        starterPackButton?.SetActive(TimeManagerImpl.instance?.timeDataInfo?.IsStartPackActive() ?? false);
        seriesButton?.SetActive(MenuPanels.CanMakeScreen<UISeriesScreen>());
        if (economyScroll != null) economyScroll.Enabled = false;
        GarageCamera.instance?.TweenTo(GarageCamera.Placement.Main, System.Numerics.Vector3.Zero, null);
        base.ConfigureScreen(callback);
    }

    /// <summary>The unlock distance in the player's unit, to one decimal (halves to even), as "5 KM" or "3.1 MI".</summary>
    public static string UnlockDistanceText(float metres, UnitSystem units) => units switch
    {
        UnitSystem.Imperial => string.Format(CultureInfo.InvariantCulture, "{0} MI", Math.Round(metres * 0.621371 / 1000.0, 1, MidpointRounding.ToEven)),
        UnitSystem.Metric => string.Format(CultureInfo.InvariantCulture, "{0} KM", Math.Round(metres / 1000.0, 1, MidpointRounding.ToEven)),
        _ => "0 KM",
    };

    public override void ConfigurePreShow(Action<NavScreen>? callback)
    {
        ManagerPopups.Request(PopupsQuery.Placements.main_menu);
        if (ManagerAds.instance is { } ads)
        {
            ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
            ads.ShowBanner(ManagerAds.BannerAdUnit.Common);
        }
        base.ConfigurePreShow(callback);
    }

    public override void ConfigurePostShow(Action<NavScreen>? callback)
    {
        numMainMenuOpened++;
        base.ConfigurePostShow(callback);
        if (ManagerAds.instance is { } ads)
        {
            ads.ActivateInterstitial(ManagerAds.InterstitialAdUnit.Common);
            ads.ActivateRewarded(ManagerAds.RewardedAdUnit.Common);
        }
        if (ManagerScenes.instance is { fromSeries: true } && IsActiveAndEnabled) StartRoutine(ReturnToSeries());
    }

    private IEnumerator ReturnToSeries()
    {
        yield return new WaitForSecondsRealtime(0.25f);
        if (ManagerScenes.instance is { } scenes) scenes.fromSeries = false;
        UINavigationManager.instance?.ShowScreen<UISeriesScreen>();
    }

    public override void ConfigurePreHide(Action<NavScreen>? callback)
    {
        DropGarageHandOff();
        if (economyScroll != null) economyScroll.Enabled = false;
        base.ConfigurePreHide(callback);
    }

    protected override void OnDisable() => DropGarageHandOff();

    /// <summary>The garage button: the garage opens once the garage interstitial has closed or could not show.</summary>
    public void GoToGarage()
    {
        if (!_waitingForGarageAd)
        {
            _waitingForGarageAd = true;
            ManagerAds.OnInterstitialClosed += GoToGarageCallback;
            ManagerAds.OnInterstitialRequestFailed += InterstitialRequestFailedCallback;
        }
        if (ManagerAds.instance is { } ads) ads.TriggerGarageInterstitial();
        // without an ad manager no interstitial can be shown
        else GoToGarageCallback();
    }

    public void InterstitialRequestFailedCallback(ManagerAds.InterstitialAdUnit adUnit)
    {
        if (adUnit == ManagerAds.InterstitialAdUnit.Common) GoToGarageCallback();
    }

    public void GoToGarageCallback()
    {
        DropGarageHandOff();
        UINavigationManager.instance?.ShowScreen<UIGarage>();
    }

    private void DropGarageHandOff()
    {
        if (!_waitingForGarageAd) return;
        _waitingForGarageAd = false;
        ManagerAds.OnInterstitialClosed -= GoToGarageCallback;
        ManagerAds.OnInterstitialRequestFailed -= InterstitialRequestFailedCallback;
    }

    /// <summary>The drive button: a traffic-mode drive through the game-mode screen, which is not shown.</summary>
    public void GoToGameModes() => uiGameMode?.GoToTrafficMode();

    public void GoToSeries() => UINavigationManager.instance?.ShowScreen<UISeriesScreen>();

    /// <summary>The series screen's free-mode reward was claimed: the badge shows and back is not allowed here.</summary>
    public void FreeModeUnlocked()
    {
        freeModeUnlocked?.SetActive(true);
        backButtonAllowed = false;
    }
}

/// <summary>Asks whether to quit the game.</summary>
public class UIExit : NavPopUp
{
    /// <summary>Quits the game (saved first).</summary>
    public void AcceptButton()
    {
        ManagerSaveGame.instance?.SaveGameLastOportunity();
        Prefs.Save();
        Application.Quit();
    }
}

/// <summary>The next car that distance unlocks, with its first requirements.</summary>
public class UIProgressPopup : NavPopUp
{
    public RawImage? unlockCarRaw;
    public UIGarageRequirements? unlockRequirements;
    public CarInfo? carToUnlock;

    public override void ConfigurePreShow(Action<NavPopUp>? callback)
    {
        if (ManagerCarInfo.instance?.GetNextCarToUnlockByDistance() is { } car)
        {
            carToUnlock = car;
            unlockCarRaw?.SetPicture(car.GetSpriteRenderTexture());
            if (unlockRequirements != null)
            {
                unlockRequirements.ClearRequirementList();
                var player = ManagerPlayerData.instance?.profilePlayerInfo;
                if (car.carPrice?.requirements is { Count: > 0 } groups && groups[0] is { Length: > 0 } first)
                {
                    unlockRequirements.AddRequirement(first[0], car, player);
                    if (first.Length > 1) unlockRequirements.AddRequirement(first[1], car, player);
                }
                unlockRequirements.UpdateUnlockStatus();
            }
        }
        base.ConfigurePreShow(callback);
    }
}
