using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The game-mode screen: free, checkpoint and traffic mode in the order of the economy table, the player's
/// collection counters, and the drive start: the chosen mode goes to the scene manager, the drive-start
/// interstitial is asked for and, once it has closed or was not shown, the driving scene loads. The home and
/// garage drive buttons use its traffic-mode start without showing it.
/// </summary>
public class UIGameMode : NavScreen
{
    private const string Tag = "#GAMEMODES# ";
    public const string countFormat = "{0}/{1}";

    public TextLabel? carCollectionCountText;
    public TextLabel? challengesCountText;
    public TextLabel? blueprintsCountText;
    public GameObject? freeMode, checkpointMode, trafficMode;
    public VeilActivation? veilBehaviour;
    public UIGameModeButton[] gameModeButtons = Array.Empty<UIGameModeButton>();
    /// <summary>A drive has started loading from this screen.</summary>
    public bool isLoadingGame;

    private bool _waitingForAd;

    public override void ConfigureTopBars()
        => UITopbar.Configure(UIStore.Placement.top_bar_modes, UITopbar.TopLeftButtonState.BACK, true, true, "str_game_modes", topBarSequenceType);

    public override void ConfigureScreen(Action<NavScreen, NavTopBar[]>? callback)
    {
        if (ManagerData.instance?.gameModesQuery is { } modes)
        {
            Order(freeMode, modes.GetGameModePosition(GameMode.Free));
            Order(checkpointMode, modes.GetGameModePosition(GameMode.Checkpoint));
            Order(trafficMode, modes.GetGameModePosition(GameMode.Traffic));
        }
        foreach (var button in gameModeButtons) button?.Setup();
        if (ManagerCarInfo.instance is { } cars && carCollectionCountText != null)
            carCollectionCountText.Text = string.Format(countFormat, cars.GetNumOfCarsUnlockeds(), cars.GetTotalNumOfFreeRoamCars());
        if (challengesCountText != null)
        {
            var (done, all) = ManagerChallengeData.Counts();
            challengesCountText.Text = string.Format(countFormat, done, all);
        }
        if (ManagerBlueprint.instance is { } blueprints && blueprintsCountText != null)
            blueprintsCountText.Text = string.Format(countFormat, blueprints.GetBlueprintsAmountOwned(), blueprints.GetTotalBlueprintsAmount());
        base.ConfigureScreen(callback);
    }

    private static void Order(GameObject? button, int position)
    {
        if (button != null && position >= 0) button.Transform.SetSiblingIndex(position);
    }

    public override void ConfigurePreShow(Action<NavScreen>? callback)
    {
        veilBehaviour?.SetUpFrontVeil();
        veilBehaviour?.AnimateFrontVeilTransparency(true, null);
        ManagerPopups.Request(PopupsQuery.Placements.game_modes_menu);
        base.ConfigurePreShow(callback);
    }

    public override void ConfigurePostShow(Action<NavScreen>? callback)
    {
        base.ConfigurePostShow(callback);
        if (ManagerAds.instance is { } ads)
        {
            ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
            ads.ShowBanner(ManagerAds.BannerAdUnit.Common);
        }
    }

    public override void ConfigurePreHide(Action<NavScreen>? callback)
    {
        StopWaitingForAd();
        if (veilBehaviour is { } veil) veil.AnimateFrontVeilTransparency(false, veil.ResetFrontVeil);
        base.ConfigurePreHide(callback);
    }

    protected override void OnDisable() => StopWaitingForAd();

    // ---- drive start -------------------------------------------------------------------------------------

    public void GoToFreeMode() => StartDrive(GameMode.Free);
    public void GoToCheckpointMode() => StartDrive(GameMode.Checkpoint);
    public void GoToTrafficMode() => StartDrive(GameMode.Traffic);
    public void GoToSeriesMode() => StartDrive(GameMode.Series);

    /// <summary>Replays the last chosen game mode (series runs start from the series screen).</summary>
    public void BackToGame()
    {
        switch (ManagerScenes.instance?.currentGameMode)
        {
            case GameMode.Free: GoToFreeMode(); break;
            case GameMode.Checkpoint: GoToCheckpointMode(); break;
            case GameMode.Traffic: GoToTrafficMode(); break;
        }
    }

    private void StartDrive(GameMode mode)
    {
        var nav = UINavigationManager.instance;
        // a second press while the first one's start runs is ignored
        if (nav is { userInputEnabled: false }) return;
        nav?.ToggleUserInput(false);
        DayNightManager.ResetState();
        if (ManagerScenes.instance is { } scenes) scenes.currentGameMode = mode;
        if (mode == GameMode.Checkpoint) SetDefaultSpawnPoint();
        if (!_waitingForAd)
        {
            _waitingForAd = true;
            ManagerAds.OnInterstitialClosed += LoadGame;
            ManagerAds.OnInterstitialRequestFailed += InterstitialRequestFailedCallback;
        }
        if (ManagerAds.instance is { } ads) ads.TriggerStartActionPhaseInterstitial();
        // without an ad manager no interstitial can be shown
        else LoadGame();
    }

    /// <summary>The driving scene starts at its default place.</summary>
    private static void SetDefaultSpawnPoint()
    {
        if (ManagerScenes.instance is not { } scenes) return;
        scenes.garageID = ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.no_assigned;
        scenes.overrideSpawnPoint = false;
        scenes.spawnPoint = null;
    }

    public void InterstitialRequestFailedCallback(ManagerAds.InterstitialAdUnit adUnit)
    {
        if (adUnit == ManagerAds.InterstitialAdUnit.Common) LoadGame();
    }

    /// <summary>Loads the driving scene, once per screen.</summary>
    public void LoadGame()
    {
        if (isLoadingGame) return;
        isLoadingGame = true;
        var scenes = ManagerScenes.instance;
        var car = ManagerPlayerData.instance?.profilePlayerInfo.GetPlayerSelectedCar() ?? CarID.car_001;
        var mode = scenes?.currentGameMode ?? GameMode.Traffic;
        ManagerAnalytics.instance?.FireStartGame(car, mode.ToString(), scenes?.overrideSpawnPoint ?? false,
            scenes?.garageID ?? ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID.no_assigned);
        if (scenes is { overrideSpawnPoint: false }) SetDefaultSpawnPoint();
        PauseAllChildSequences();
        StopWaitingForAd();
        if (scenes is null)
        {
            // nothing can load the drive: the menu stays usable
            Log.Error(Tag + "There is no scene manager to load the drive.");
            isLoadingGame = false;
            UINavigationManager.instance?.ToggleUserInput(true);
            return;
        }
        ManagerData.loadingTimer?.StartActionPhaseTimer();
        scenes.LoadActionPhase();
    }

    private void StopWaitingForAd()
    {
        if (!_waitingForAd) return;
        _waitingForAd = false;
        ManagerAds.OnInterstitialClosed -= LoadGame;
        ManagerAds.OnInterstitialRequestFailed -= InterstitialRequestFailedCallback;
    }
}
