using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// A series stage's result in the result pop-up: up to three stars, the thresholds, the score and the saved best,
/// the reward; claim it (or twice it with a video) and go to the menu's series screen, or restart the stage. The
/// reward is paid once; a plain claim is followed by the challenge-end interstitial, a video claim is not.
/// </summary>
public class SeriesPostChallenge : Behaviour
{
    public const string Coin = "<sprite=\"SpriteAtlas\" index=3>";
    public const string TrialCompletedKey = "str_serie_trial_completed", BestScoreKey = "str_challenge_best_score";

    public GameObject[] stars = Array.Empty<GameObject>();
    public TextLabel? lbStar_one, lbStar_two, lbStar_three;
    public TextLabel? lbTitle, lbScore, lbBestScore, lbReward;
    public GameObject? successButtons, failButtons;
    public GameObject[] barrels = Array.Empty<GameObject>();
    public SerieInfo? currentSerieInfo;
    public bool doubleRewardRequested;
    public UIRewardButtonTransporter? buttonVideoReward;
    /// <summary>The video button of the success row (hidden while no video can show).</summary>
    public GameObject? videoButton;

    private bool _claimed, _listening, _adListening, _continued;

    /// <summary>True once the reward was credited.</summary>
    public bool Claimed => _claimed;

    protected override void OnEnable()
    {
        if (_listening) return;
        _listening = true;
        UIBonification.OnCloseBonificationPopUp += OnBonificationPopUpClosed;
    }

    protected override void OnDisable()
    {
        if (_listening)
        {
            _listening = false;
            UIBonification.OnCloseBonificationPopUp -= OnBonificationPopUpClosed;
        }
        StopAdListening();
    }

    public void SetupPanel(bool success, int stars, float score)
    {
        _claimed = false;
        _continued = false;
        doubleRewardRequested = false;
        var series = ManagerSeries.instance;
        currentSerieInfo = series?.GetSerieByID(series.currentSerie);
        var row = currentSerieInfo?.serie;
        Set(lbTitle, UIText.Localized(success ? UIPostChallenge.CompletedKey : UIPostChallenge.NotCompletedKey));
        for (int i = 0; i < this.stars.Length; i++) this.stars[i]?.SetActive(stars > i);
        successButtons?.SetActive(success);
        failButtons?.SetActive(!success);
        videoButton?.SetActive(success && UIRewardButton.VideoAvailable());
        float best = currentSerieInfo?.seriePersistentData?.bestScore ?? score;
        if (row?.challengeType == Series.SeriesChallenge.TRANSPORTER)
        {
            Set(lbStar_one, Num(row.one_starsTime));
            Set(lbStar_two, Num(row.two_starsTime));
            Set(lbStar_three, Num(row.three_starsTime));
            Set(lbScore, Num(score));
            foreach (var b in barrels) b?.SetActive(true);
            Set(lbBestScore, UIText.Localized(BestScoreKey) + "   " + Num(best));
        }
        else
        {
            Set(lbStar_one, UIText.Localized(TrialCompletedKey));
            Set(lbStar_two, Conversor.GetTimerMinutesSecondsFormat(row?.two_starsTime ?? 0f));
            Set(lbStar_three, Conversor.GetTimerMinutesSecondsFormat(row?.three_starsTime ?? 0f));
            Set(lbScore, Conversor.GetTimerMinutesSecondsMilisecondsFormat(score));
            foreach (var b in barrels) b?.SetActive(false);
            Set(lbBestScore, UIText.Localized(BestScoreKey) + "   " + Conversor.GetTimerMinutesSecondsMilisecondsFormat(best));
        }
        Set(lbReward, Coin + (success ? (row?.reward ?? 0).ToString(CultureInfo.InvariantCulture) : "0"));
    }

    /// <summary>Pays the stage's reward (twice it after a video) once and shows it; the menu follows when the currency pop-up closes.</summary>
    public void ClaimButton(bool doubleReward)
    {
        if (_claimed) return;
        _claimed = true;
        int amount = currentSerieInfo?.serie?.reward ?? 0;
        if (doubleReward)
        {
            amount *= 2;
            doubleRewardRequested = true;
        }
        videoButton?.SetActive(false);
        ManagerPlayerData.instance?.profilePlayerInfo.AddCurrency(amount);
        ManagerSaveGame.instance?.SaveGame(false);
        UINavigationManager.instance?.ShowPopUp<UIBonification>()?.Setup(amount, UIBonification.BonificationTrigger.Challenge_Reward);
        if (!_adListening)
        {
            _adListening = true;
            ManagerAds.OnInterstitialClosed += Continue;
            ManagerAds.OnInterstitialRequestFailed += InterstitialRequestFailed;
        }
    }

    /// <summary>The plain claim button.</summary>
    public void ClaimPlain() => ClaimButton(false);

    /// <summary>The currency pop-up closed: the interstitial after a plain claim, the menu at once after a video.</summary>
    public void OnBonificationPopUpClosed()
    {
        if (!_claimed || _continued) return;
        if (!doubleRewardRequested)
        {
            if (ManagerAds.instance is { } ads) ads.TriggerChallengeEndInterstitial();
            // without an ad manager no interstitial can be shown
            else Continue();
            return;
        }
        doubleRewardRequested = false;
        Continue();
    }

    /// <summary>To the menu, which opens its series screen.</summary>
    public void Continue()
    {
        StopAdListening();
        if (_continued) return;
        _continued = true;
        if (ManagerScenes.instance is not { } scenes) return;
        UINavigationManager.instance?.ToggleUserInput(false);
        scenes.fromSeries = true;
        scenes.LoadMultipleScenes(Scenes.LV_01Main, [Scenes.LA_01_GarageMenu_01]);
    }

    public void InterstitialRequestFailed(ManagerAds.InterstitialAdUnit unit)
    {
        if (unit == ManagerAds.InterstitialAdUnit.Common) Continue();
    }

    /// <summary>The video button: the doubled reward once the video was watched; without a video (or offline) a notice.</summary>
    public void ClaimVideoReward()
    {
        if (_claimed || buttonVideoReward is { IsWaitingForReward: true }) return;
        bool online = TimeManager.instance is not { } time || time.isInternetAvailable;
        if (online && UIRewardButton.VideoAvailable() && buttonVideoReward != null)
        {
            buttonVideoReward.onVideoRewardFinished = OnVideoRewardDone;
            buttonVideoReward.onVideoClosedUnearned = null;
            buttonVideoReward.ConsumeIncentivized();
            return;
        }
        UINavigationManager.instance?.ShowPopUp<UIToastMessage>()?.Setup(online ? TransporterSuccess.NoVideoKey : TransporterSuccess.NoInternetKey, 3f);
    }

    public void OnVideoRewardDone() => ClaimButton(true);

    public void Restart()
    {
        if (UINavigationManager.instance is { userInputEnabled: false }) return;
        ActionPhaseSerieLogic.instance?.ResetChallenge();
    }

    private void StopAdListening()
    {
        if (!_adListening) return;
        _adListening = false;
        ManagerAds.OnInterstitialClosed -= Continue;
        ManagerAds.OnInterstitialRequestFailed -= InterstitialRequestFailed;
    }

    private static string Num(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Set(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
