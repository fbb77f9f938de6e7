using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The transport mission's reward panel in the result pop-up: the items delivered by kind with their values, the
/// mission reward, the bonus and the total; claim it, or double it with a video. Restart and continue show once it
/// was paid. The claim stays until a credit happened: a video that can't show or closes without its reward leaves
/// the claim button, and the reward is paid once.
/// </summary>
public class TransporterSuccess : Behaviour
{
    public const string NoVideoKey = "str_pop_up_no_video_available", NoInternetKey = "str_pop_up_no_internet";
    public const string BonusFormat = "BONUS <color=#9EEE56>{0}<color=#6CCF1F>/{1}";
    public const string Coin = "<sprite=\"SpriteAtlas\" index=3>";

    public TextLabel? lbLogAmount, lbLogPointValue, lbLogTotal;
    public TextLabel? lbBoxAmount, lbBoxPointValue, lbBoxReward;
    public TextLabel? lbBarrelAmount, lbBarrelPointValue, lbBarrelReward;
    public TextLabel? lbMissionReward, lbBonus, lbBonusReward, lbTotal;
    public GameObject? continueBt, restartBt, claimBt, videorewardBt;
    public int totalReward;
    public UIRewardButtonTransporter? buttonVideoReward;

    private bool _paid;

    /// <summary>True once the reward was credited.</summary>
    public bool Paid => _paid;

    /// <summary>Fills the panel from the mission's counts: claim (and the video, when one can show); restart and continue wait for the claim.</summary>
    public void Init()
    {
        _paid = false;
        videorewardBt?.SetActive(UIRewardButton.VideoAvailable());
        continueBt?.SetActive(false);
        restartBt?.SetActive(false);
        claimBt?.SetActive(true);
        var m = TransporterManager.instance;
        int logs = (m?.logQuantity ?? 0) + (m?.logBonnusQuantity ?? 0);
        int boxes = (m?.boxQuantity ?? 0) + (m?.boxBonusQuantity ?? 0);
        int barrels = (m?.barrelQuantity ?? 0) + (m?.barrelBonnusQuantity ?? 0);
        int logValue = m?.logValue ?? 0, boxValue = m?.BoxValue ?? 0, barrelValue = m?.BarrelValue ?? 0;
        Set(lbLogAmount, N(logs));
        Set(lbLogPointValue, N(logValue));
        Set(lbLogTotal, N(logs * logValue));
        Set(lbBoxAmount, N(boxes));
        Set(lbBoxPointValue, N(boxValue));
        Set(lbBoxReward, N(boxes * boxValue));
        Set(lbBarrelAmount, N(barrels));
        Set(lbBarrelPointValue, N(barrelValue));
        Set(lbBarrelReward, N(barrels * barrelValue));
        int mission = (m?.logQuantity ?? 0) * logValue + (m?.boxQuantity ?? 0) * boxValue + (m?.barrelQuantity ?? 0) * barrelValue;
        int bonus = (m?.logBonnusQuantity ?? 0) * logValue + (m?.boxBonusQuantity ?? 0) * boxValue + (m?.barrelBonnusQuantity ?? 0) * barrelValue;
        Set(lbMissionReward, N(mission));
        Set(lbBonusReward, N(bonus));
        Set(lbBonus, string.Format(CultureInfo.InvariantCulture, BonusFormat, N(logs + boxes + barrels), N(m?.amountToComplete ?? 0)));
        totalReward = mission + bonus;
        Set(lbTotal, Coin + N(totalReward));
    }

    /// <summary>Pays the reward (twice it after a video) once, shows it in the currency pop-up, and offers restart and continue.</summary>
    public void Claim(bool doubleReward)
    {
        if (_paid) return;
        _paid = true;
        claimBt?.SetActive(false);
        videorewardBt?.SetActive(false);
        restartBt?.SetActive(true);
        continueBt?.SetActive(true);
        int amount = doubleReward ? totalReward * 2 : totalReward;
        ManagerPlayerData.instance?.profilePlayerInfo.AddCurrency(amount);
        ManagerSaveGame.instance?.SaveGame(false);
        UINavigationManager.instance?.ShowPopUp<UIBonification>()?.Setup(amount, UIBonification.BonificationTrigger.Challenge_Reward);
    }

    /// <summary>The claim button: the reward as it is.</summary>
    public void ClaimPlain() => Claim(false);

    /// <summary>The video button: the doubled reward once the video was watched; without a video (or offline) a notice, and the claim stays.</summary>
    public void ClaimVideoReward()
    {
        if (_paid || buttonVideoReward is { IsWaitingForReward: true }) return;
        claimBt?.SetActive(false);
        videorewardBt?.SetActive(false);
        bool online = TimeManager.instance is not { } time || time.isInternetAvailable;
        if (online && UIRewardButton.VideoAvailable() && buttonVideoReward != null)
        {
            buttonVideoReward.onVideoRewardFinished = () => Claim(true);
            buttonVideoReward.onVideoClosedUnearned = OfferClaimAgain;
            buttonVideoReward.ConsumeIncentivized();
            return;
        }
        UINavigationManager.instance?.ShowPopUp<UIToastMessage>()?.Setup(online ? NoVideoKey : NoInternetKey, 3f);
        OfferClaimAgain();
    }

    /// <summary>Nothing was paid: the claim (and the video, when one can show) come back.</summary>
    private void OfferClaimAgain()
    {
        if (_paid) return;
        claimBt?.SetActive(true);
        videorewardBt?.SetActive(UIRewardButton.VideoAvailable());
    }

    /// <summary>Back to the drive at the mission's finish point.</summary>
    public void ContinueBt()
    {
        var nav = UINavigationManager.instance;
        if (nav is { userInputEnabled: false }) return;
        nav?.ToggleUserInput(false);
        TransporterManager.instance?.UnbrakeCar();
        ManagerScenes.instance?.LoadActionPhase();
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void Set(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
