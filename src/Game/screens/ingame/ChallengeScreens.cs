using System.Collections;
using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The title card of a challenge (or the transport mission, or a series stage): the name and the kind's picture for
/// 2.5 s of game time, then the briefing. Banner ads are off while it shows.
/// </summary>
public class UIChallengeIntro : NavPopUp
{
    public const float ShowSeconds = 2.5f;

    public Image? spChallenge;
    public TextLabel? challengeName;
    public Sprite? radarSprite, destructionSprite, trialSprite, transporterSprite;
    private ChallengeType type = ChallengeType.none;
    private Routine? _closeTimer;

    public override void ConfigurePreShow(Action<NavPopUp>? callback)
    {
        if (ManagerAds.instance is { } ads) ads.DeactivateBanner(ManagerAds.BannerAdUnit.Common);
        StopRoutine(_closeTimer);
        _closeTimer = IsActiveAndEnabled ? StartRoutine(CloseLater()) : null;
        callback?.Invoke(this);
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(ShowSeconds);
        _closeTimer = null;
        CloseIntro();
    }

    /// <summary>Keeps the kind (the briefing is filled for it) and fills the card.</summary>
    public void SetupIntroChallengeType(ChallengeType challengeType)
    {
        type = challengeType;
        SetupIntro(challengeType);
    }

    /// <summary>The transport mission and the series trial by their titles; anything else as the running challenge.</summary>
    public void SetupIntro(ChallengeType challengeType)
    {
        switch (challengeType)
        {
            case ChallengeType.transporter or ChallengeType.serie_transporter:
                SetName("TRANSPORTER");
                SetPicture(transporterSprite);
                break;
            case ChallengeType.serie_trial:
                SetName("TRIAL");
                SetPicture(trialSprite);
                break;
            default:
                if (ChallengeInGameManager.instance is not { } run) break;
                var key = ManagerChallengeData.instance?.GetChallengeByID(run.challengeID)?.challengeNameKey ?? "";
                SetName(UIText.Localized(key));
                switch (run.GetChallengeType())
                {
                    case ChallengeType.trial: SetPicture(trialSprite); break;
                    case ChallengeType.destruction: SetPicture(destructionSprite); break;
                    case ChallengeType.radar: SetPicture(radarSprite); break;
                }
                break;
        }
    }

    private void SetName(string text)
    {
        if (challengeName != null) challengeName.Text = text;
    }

    private void SetPicture(Sprite? sprite)
    {
        if (spChallenge != null && sprite != null) spChallenge.Sprite = sprite;
    }

    /// <summary>Ends the card: the briefing shows for the kept kind and the banner comes back.</summary>
    public void CloseIntro()
    {
        StopRoutine(_closeTimer);
        _closeTimer = null;
        var nav = UINavigationManager.instance;
        nav?.CloseLastPopUp();
        nav?.ShowPopUp<UIPreChallenge>()?.FillInfo(type);
        if (ManagerAds.instance is { } ads)
        {
            ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
            ads.ShowBanner(ManagerAds.BannerAdUnit.Common);
        }
    }
}

/// <summary>
/// The briefing before a run: the record title and record, a description and the kind's icon. Its start button
/// starts the run (once per showing). While it shows the HUD is see-through.
/// </summary>
public class UIPreChallenge : NavPopUp
{
    public const string DestructionInfoKey = "str_challenge_destruction_description", RadarInfoKey = "str_challenge_radar_description",
        TrialInfoKey = "str_challenge_trial_description", TransporterInfoKey = "str_transporter_info",
        SerieTransporterScoreKey = "str_serie_transporter_score", SerieTransporterInfoKey = "str_serie_transporter_info";

    public TextLabel? lbRecordTitle;
    public TextLabel? lbRecord;
    public Image? challengeIcon;
    public TextLabel? lbInfo;
    public Sprite? radarSprite, destructionSprite, trialSprite, transporterSprite;
    private bool started;

    /// <summary>True once the start button was pressed during this showing.</summary>
    public bool Started => started;

    public override void ConfigurePreShow(Action<NavPopUp>? callback)
    {
        started = false;
        SetbackButtonAllowed(false);
        callback?.Invoke(this);
        UINavigationManager.instance?.GetScreen<UIHUD>()?.TryHideScreen();
        ManagerData.loadingTimer?.EndChallengeTimer();
    }

    public override void ConfigurePostHide(Action<NavPopUp>? callback) => base.ConfigurePostHide(callback);

    /// <summary>The briefing of the running challenge (or, by its kind, the transport mission or a series stage).</summary>
    public void FillInfo(ChallengeType type)
    {
        switch (type)
        {
            case ChallengeType.serie_transporter: FillInfoSerieTransporter(); return;
            case ChallengeType.serie_trial: FillInfoSerieTrial(); return;
            case ChallengeType.transporter: FillInfoChallengeTransporter(); return;
        }
        var run = ChallengeInGameManager.instance;
        var info = run is null ? null : ManagerChallengeData.instance?.GetChallengeByID(run.challengeID);
        float score = info?.challengePersistentData?.score ?? -1f;
        bool completed = info?.challengePersistentData?.completed ?? false;
        var units = ChallengeTexts.PlayerUnits;
        switch (run?.GetChallengeType() ?? ChallengeType.none)
        {
            case ChallengeType.destruction:
                Set(lbRecordTitle, UIText.Localized(UIChallengeToast.BestScoreKey));
                Set(lbInfo, UIText.Localized(DestructionInfoKey));
                SetIcon(destructionSprite);
                Set(lbRecord, (score >= 0f ? ChallengeTexts.Count(score) : "0") + "/" + MinCrashables(run).ToString(CultureInfo.InvariantCulture));
                break;
            case ChallengeType.radar:
                Set(lbRecordTitle, UIText.Localized(UIChallengeToast.BestSpeedKey));
                Set(lbInfo, UIText.Localized(RadarInfoKey));
                SetIcon(radarSprite);
                Set(lbRecord, ChallengeTexts.Speed(completed ? score : 0f, units));
                break;
            case ChallengeType.trial:
                Set(lbRecordTitle, UIText.Localized(UIChallengeToast.BestTimeKey));
                Set(lbInfo, UIText.Localized(TrialInfoKey));
                SetIcon(trialSprite);
                Set(lbRecord, completed ? Conversor.GetTimerMinutesSecondsMilisecondsFormat(score) : UIChallengeToast.NoTime);
                break;
            default:
                Set(lbInfo, "");
                Set(lbRecord, completed ? score.ToString(CultureInfo.InvariantCulture) : UIChallengeToast.NoResult);
                break;
        }
    }

    /// <summary>The least count of a destruction run (its own; the challenge's target for any other run).</summary>
    internal static int MinCrashables(ChallengeInGameManager? run)
        => run is CrashableInGameManager d ? d.minCrashables
            : (run is null ? null : ManagerChallengeData.instance?.GetChallengeByID(run.challengeID)?.challenge?.target) ?? 0;

    public void FillInfoChallengeTransporter()
    {
        Set(lbRecordTitle, UIChallengeToast.TransporterTitle);
        Set(lbRecord, "");
        Set(lbInfo, UIText.Localized(TransporterInfoKey));
        SetIcon(transporterSprite);
    }

    public void FillInfoSerieTrial()
    {
        Set(lbRecordTitle, UIText.Localized(UIChallengeToast.BestTimeKey));
        Set(lbInfo, UIText.Localized(TrialInfoKey));
        float best = CurrentSerieBest() ?? 0f;
        Set(lbRecord, Conversor.GetTimerMinutesSecondsMilisecondsFormat(MathF.Max(best, 0f)));
        SetIcon(trialSprite);
    }

    public void FillInfoSerieTransporter()
    {
        Set(lbRecordTitle, UIText.Localized(SerieTransporterScoreKey));
        Set(lbInfo, UIText.Localized(SerieTransporterInfoKey));
        float best = CurrentSerieBest() ?? 0f;
        Set(lbRecord, best > 0f ? best.ToString(CultureInfo.InvariantCulture) : "0");
        SetIcon(transporterSprite);
    }

    private static float? CurrentSerieBest()
        => ManagerSeries.instance is { } series ? series.GetSerieByID(series.currentSerie)?.seriePersistentData?.bestScore : null;

    /// <summary>The start button: the run starts once; the HUD is opaque again.</summary>
    public void StartClick()
    {
        if (started) return;
        started = true;
        var nav = UINavigationManager.instance;
        nav?.CloseLastPopUp();
        if (ChallengeInGameManager.instance is { } run) run.InitClick();
        else if (TransporterManager.instance != null)
            ManagerAnalytics.instance?.FireStartChallenge(ChallengeID.transporter_1, ChallengeType.transporter, (ActionPhaseLogic.instance?.currentZone ?? Zone.None).ToString(), 0f);
        else if (ActionPhaseSerieLogic.instance != null) ManagerAnalytics.instance?.FireStartSeries();
        nav?.GetScreen<UIHUD>()?.TryShowScreen();
    }

    private static void Set(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private void SetIcon(Sprite? sprite)
    {
        if (challengeIcon != null && sprite != null) challengeIcon.Sprite = sprite;
    }
}

/// <summary>
/// The result of a run: the challenge's name with completed or not, the victory or fail icon, the record title and
/// record. Its buttons retry, continue (the drive reloads at the way back) or go to the garage with the car the
/// challenge unlocks.
/// </summary>
public class UIPostChallenge : NavPopUp
{
    public const string COMPLETED_FORMAT = "{0} {1}";
    public const string NewRecordKey = "str_challenge_new_record", CompletedKey = "str_challenge_completed", NotCompletedKey = "str_challenge_not_completed";

    public TransporterSuccess? transporterSuccess;
    public TextLabel? lbRecordTitle;
    public TextLabel? lbRecord;
    public GameObject? victoryIcon;
    public GameObject? failIcon;
    public TextLabel? lbChallengeCompleted;
    public SeriesPostChallenge? seriePostChallenge;
    /// <summary>The "see unlocked car" button: shown only for a challenge that unlocks a car.</summary>
    public GameObject? carUnlockedButton;
    private CarID _unlockedCarID = CarID.none;

    /// <summary>The car the "see unlocked car" button presents (none: the button is hidden).</summary>
    public CarID UnlockedCar => _unlockedCarID;

    public override void ConfigurePreShow(Action<NavPopUp>? callback)
    {
        SetbackButtonAllowed(false);
        transporterSuccess?.GameObject.SetActive(false);
        callback?.Invoke(this);
    }

    /// <summary>The running challenge's result, from its saved best (already updated by the run).</summary>
    public void ConfigurePostChallenge(bool success)
    {
        var run = ChallengeInGameManager.instance;
        var info = run is null ? null : ManagerChallengeData.instance?.GetChallengeByID(run.challengeID);
        bool record = run?.IsRecord ?? false;
        if (record) Set(lbRecordTitle, UIText.Localized(NewRecordKey));
        victoryIcon?.SetActive(success);
        failIcon?.SetActive(!success);
        Set(lbChallengeCompleted, string.Format(CultureInfo.InvariantCulture, COMPLETED_FORMAT,
            UIText.Localized(info?.challengeNameKey ?? ""), UIText.Localized(success ? CompletedKey : NotCompletedKey)));
        float score = info?.challengePersistentData?.score ?? 0f;
        switch (run?.GetChallengeType() ?? ChallengeType.none)
        {
            // a run that stored no best (-1) shows none
            case ChallengeType.destruction:
                Set(lbRecord, ChallengeTexts.Count(MathF.Max(score, 0f)) + "/" + UIPreChallenge.MinCrashables(run).ToString(CultureInfo.InvariantCulture));
                if (!record) Set(lbRecordTitle, UIText.Localized(UIChallengeToast.BestScoreKey));
                break;
            case ChallengeType.radar:
                if (!record) Set(lbRecordTitle, UIText.Localized(UIChallengeToast.BestSpeedKey));
                Set(lbRecord, ChallengeTexts.Speed(MathF.Max(score, 0f), ChallengeTexts.PlayerUnits));
                break;
            case ChallengeType.trial:
                Set(lbRecord, Conversor.GetTimerMinutesSecondsMilisecondsFormat(score));
                if (!record) Set(lbRecordTitle, UIText.Localized(UIChallengeToast.BestTimeKey));
                break;
        }
        SetUnlockedCar(run is null or { challengeID: ChallengeID.none } ? null : ManagerCarInfo.instance?.GetCarUnlockedByChallenge(run.challengeID));
    }

    /// <summary>The transport mission's result (its reward panel on success).</summary>
    public void CoinfigurePostChallengeTransporter(bool success)
    {
        if (success && transporterSuccess != null)
        {
            transporterSuccess.GameObject.SetActive(true);
            transporterSuccess.Init();
        }
        Set(lbRecordTitle, "");
        Set(lbRecord, "");
        victoryIcon?.SetActive(success);
        failIcon?.SetActive(!success);
        Set(lbChallengeCompleted, "Transporter " + UIText.Localized(success ? CompletedKey : NotCompletedKey));
        SetUnlockedCar(null);
    }

    /// <summary>A series stage's result, in its own panel.</summary>
    public void ConfigurePostChallengeSeries(bool success, float score, int stars)
    {
        if (seriePostChallenge is null) return;
        seriePostChallenge.GameObject.SetActive(true);
        seriePostChallenge.SetupPanel(success, stars, score);
        SetUnlockedCar(null);
    }

    private void SetUnlockedCar(CarInfo? car)
    {
        _unlockedCarID = car?.carID ?? CarID.none;
        carUnlockedButton?.SetActive(_unlockedCarID != CarID.none);
    }

    /// <summary>Retry: the challenge, the series stage, or the transport mission in place.</summary>
    public void ResetChallenge()
    {
        if (ChallengeInGameManager.instance is { } run) run.ResetChallenge();
        else if (ActionPhaseSerieLogic.instance is { } serie) serie.ResetChallenge();
        else
        {
            UINavigationManager.instance?.ForceUnstackAllPopups();
            TransporterManager.instance?.ResetChallenge();
        }
    }

    /// <summary>Continue: the drive reloads, the car at the way back.</summary>
    public void StartClick() => ManagerScenes.instance?.LoadActionPhase();

    /// <summary>
    /// The garage with the car the challenge unlocks: a marker carries it over the load of the menu. Nothing when the
    /// challenge unlocks no car (the button is hidden then).
    /// </summary>
    public void CarUnlockedClicked()
    {
        if (_unlockedCarID == CarID.none) return;
        var nav = UINavigationManager.instance;
        if (nav is { userInputEnabled: false }) return;
        nav?.ToggleUserInput(false);
        UIShowVehicleToUnlock.Create(_unlockedCarID, false);
        ManagerSaveGame.instance?.SaveGame(false);
        ManagerScenes.instance?.LoadMultipleScenes(Scenes.LV_01Main, [Scenes.LA_01_GarageMenu_01]);
    }

    private static void Set(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }
}

/// <summary>A car unlocked by a challenge requirement: its picture and that one requirement row. Nothing shows it yet.</summary>
public class UIChallengeUnlockReward : NavPopUp
{
    public RawImage? spCarIconRaw;
    public UIGarageRequirements? requirements;

    /// <summary>Fills the pop-up for a challenge requirement; any other requirement leaves it as it was.</summary>
    public void SetupChallengeUnlock(Requirement requirement)
    {
        if (requirement.requirementType != RequirementType.challenge) return;
        var car = ManagerCarInfo.instance?.GetCarInfoByCarID(requirement.carID);
        if (car is null) return;
        spCarIconRaw?.SetPicture(car.GetSpriteRenderTexture());
        if (requirements is null) return;
        requirements.ClearRequirementList();
        requirements.AddRequirement(requirement, car, ManagerPlayerData.instance?.profilePlayerInfo);
        requirements.UpdateUnlockStatus();
    }
}

/// <summary>The button next to it opens the leaderboard of the challenge at hand, or all leaderboards.</summary>
public class UILeaderBoardButton : Behaviour
{
    public bool genericLeaderBoards;
    public Leaderboard.LeaderboardPlacement showPlacement;
    private ChallengeID currentChallengeID = ChallengeID.none;
    private bool _listening;

    public ChallengeID CurrentChallenge => currentChallengeID;

    protected override void Start() => GetComponent<Button>()?.OnClick.AddListener(LeaderBoardClick);

    protected override void OnEnable()
    {
        if (_listening) return;
        _listening = true;
        ChallengeEntryPointTrigger.InsideChallengeEntryPoint += OnEntryPoint;
        ChallengeInGameManager.ChallangeStateChanged += OnChallengeState;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        ChallengeEntryPointTrigger.InsideChallengeEntryPoint -= OnEntryPoint;
        ChallengeInGameManager.ChallangeStateChanged -= OnChallengeState;
    }

    private void OnEntryPoint(ChallengeEntryPointTrigger? entry)
    {
        if (entry != null) currentChallengeID = entry.challenge;
    }

    private void OnChallengeState(ChallengeID id, ChallengeState state)
    {
        if (id != ChallengeID.none) currentChallengeID = id;
    }

    public void LeaderBoardClick()
    {
        if (genericLeaderBoards || currentChallengeID == ChallengeID.none)
        {
            ManagerLeaderboard.instance?.leaderboardController?.ShowLeaderboards(showPlacement);
            return;
        }
        ManagerChallengeData.instance?.GetChallengeByID(currentChallengeID)?.challenge?.leaderboard.ShowLeaderboard(showPlacement);
    }
}
