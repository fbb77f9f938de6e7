using Zorq.Engine;

namespace Zorq.Game;

// Stand-ins for the in-game screens that come with later work: the pause screens (they pause the drive and save
// when they are configured, go back to the HUD, which resumes it, and lead back to the menu; the player also
// chooses the steering scheme there), the countdown interstitial toast and the car-progress toast (it only holds
// what it was asked to show).

/// <summary>Stand-in for the pause screen of a free drive: back to the drive, or back to the menu.</summary>
public class UIPause : NavScreen
{
    /// <summary>Real time since start-up at which the screen finished showing.</summary>
    public float secondsSincePause;

    public override void ConfigureTopBars() { }

    /// <summary>Real-time seconds since the screen finished showing (the top bar's store button and the analytics report them).</summary>
    public int GetSecondsSincePause() => (int)(Time.realtimeSinceStartup - secondsSincePause);

    /// <summary>The drive stands still and the game is saved.</summary>
    public override void ConfigureScreen(Action<NavScreen, NavTopBar[]>? callback)
    {
        ActionPhaseLogic.instance?.PauseGame();
        ManagerSaveGame.instance?.SaveGame(false);
        base.ConfigureScreen(callback);
    }

    /// <summary>Shown: the banner comes with it.</summary>
    public override void ConfigurePostShow(Action<NavScreen>? callback)
    {
        secondsSincePause = Time.realtimeSinceStartup;
        base.ConfigurePostShow(callback);
        if (ManagerAds.instance is { } ads)
        {
            ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
            ads.ShowBanner(ManagerAds.BannerAdUnit.Common);
        }
    }

    /// <summary>Back to the drive: the HUD shows again and resumes it.</summary>
    public void GoToGame() => UINavigationManager.instance?.ShowScreen<UIHUD>();

    public override void NoScreensToShowOnBack() => GoToGame();

    /// <summary>Photo mode over the standing drive; back from it returns here.</summary>
    public void GoToPhotoMode() => UINavigationManager.instance?.ShowScreen<UIPhotoMode>();

    /// <summary>
    /// Back to the menu (its home screen, the selected car on the stage), through the loading screen. Acts once:
    /// the navigator's input stays off until the menu's own navigator takes over.
    /// </summary>
    public void GoToMainmenu()
    {
        var nav = UINavigationManager.instance;
        if (nav is null || !nav.userInputEnabled) return;
        nav.ToggleUserInput(false);
        var phase = ActionPhaseLogic.instance;
        ManagerAnalytics.instance?.FireBackToMenu((ManagerScenes.instance?.currentGameMode ?? GameMode.Free).ToString(),
            ManagerPlayerData.instance?.profilePlayerInfo.GetPlayerSelectedCar() ?? CarID.car_001,
            (phase?.currentZone ?? Zone.None).ToString(), phase?.lastGameState ?? ActionPhaseLogic.GameState.PlayMode, GetSecondsSincePause());
        if (!KeepsCountdownInterstitial) ManagerAds.instance?.DeactivateInterstitial(ManagerAds.InterstitialAdUnit.Countdown);
        ManagerScenes.instance?.LoadMultipleScenes(Scenes.LV_01Main, [Scenes.LA_01_GarageMenu_01]);
    }

    /// <summary>True when leaving for the menu leaves the countdown interstitial as it is.</summary>
    protected virtual bool KeepsCountdownInterstitial => false;
}

/// <summary>Stand-in for the pause screen of a challenge: back to the run, restart it, or leave it for the drive.</summary>
public class UIPauseChallenge : UIPause
{
    protected override bool KeepsCountdownInterstitial => true;

    /// <summary>Refuses a second click while a scene change it started is on its way (input is off then).</summary>
    private static bool IsUserTryingMultipleClick()
    {
        if (UINavigationManager.instance is not { } nav) return false;
        if (!nav.userInputEnabled) return true;
        nav.ToggleUserInput(false);
        return false;
    }

    /// <summary>Restarts the running challenge (it reloads behind the loading overlay), series stage or transport mission.</summary>
    public void ResetChallenge()
    {
        if (IsUserTryingMultipleClick()) return;
        if (ChallengeInGameManager.instance is { } challenge) challenge.ResetChallenge();
        else if (ActionPhaseSerieLogic.instance is { } serie) serie.ResetChallenge();
        else
        {
            UINavigationManager.instance?.ShowScreen<UIHUD>();
            TransporterManager.instance?.ResetChallenge();
            UINavigationManager.instance?.ToggleUserInput(true);
        }
    }

    /// <summary>Leaves the running challenge for a new drive from the way back.</summary>
    public void GoToActionPhase()
    {
        if (IsUserTryingMultipleClick()) return;
        if (ChallengeInGameManager.instance is { } challenge)
            ManagerAnalytics.instance?.FireEndsChallenge(challenge.challengeID, challenge.chronometer.GetElapsedTime().ToString(System.Globalization.CultureInfo.InvariantCulture),
                challenge.GetChallengeType(), (ActionPhaseLogic.instance?.currentZone ?? Zone.None).ToString(), nameof(ChallangeResult_Original.pause_leave));
        ManagerAds.instance?.ResetChallengeCounter();
        ManagerScenes.instance?.LoadActionPhase();
    }
}

/// <summary>Stand-in for the countdown interstitial toast.</summary>
public class UIAdToastGoogle_A : NavToast
{
    public override void OnScreenShowed() { }
    public override void OnScreenHidden() { }
}

/// <summary>Stand-in for the car-progress toast: a line of what progressed; it keeps what it was given and hides at once when asked.</summary>
public class UIProgressToast : AdvancedToast
{
    public enum MilestoneType { Distance = 0, Blueprint = 1, Challenge = 2 }

    /// <summary>A car-progress toast: the car, why it progressed and, for distance, the fraction of its requirement.</summary>
    public class ProgressToastData : ToastData
    {
        public const float StandInDuration = 3f;

        public CarID carID;
        public MilestoneType milestoneType;
        public float percentage;

        public ProgressToastData(CarID carID, MilestoneType milestoneType, float percentage)
            : base(typeof(UIProgressToast), StandInDuration, AdvancedToastsManager.ToastPriority.UnlockProgress, AdvancedToastsManager.ToastPlacement.CarProgress)
        {
            this.carID = carID;
            this.milestoneType = milestoneType;
            this.percentage = percentage;
        }
    }

    /// <summary>Everything this toast was asked to show, in order.</summary>
    public readonly List<ProgressToastData> shown = new();
    /// <summary>The line that says what progressed.</summary>
    public TextLabel? text;

    protected override void PreShow(ToastData data)
    {
        if (text is null || data is not ProgressToastData p) return;
        text.Text = p.milestoneType switch
        {
            MilestoneType.Distance => string.Format(System.Globalization.CultureInfo.InvariantCulture, UIText.Localized("str_toast_car_progress"), MathF.Round(p.percentage * 100f)),
            MilestoneType.Blueprint => UIText.Localized("str_toast_blueprint_found"),
            _ => UIText.Localized("str_toast_challenge_car"),
        };
    }

    protected override void PostShow(ToastData data)
    {
        if (data is ProgressToastData p) shown.Add(p);
        StartTimer();
    }

    public override void Hide() => OnHideFinished();
}
