using System.Globalization;
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using Zorq.Packages.Tweening;

namespace Zorq.Game;

/// <summary>
/// The car-progress toast of a drive: how far a locked car is from its unlock. It comes from the left edge in up to
/// three phases: the milestone that moved (distance, blueprints or challenges) with a circular gauge and a counting
/// percentage; one row per unlock condition of the car with reached/required and a check mark for a met one; and,
/// when every condition is met, a claim panel whose button leaves the drive for the garage on that car. The phases
/// run on real time, so they go on while the drive stands still; how long the toast stays after them comes from the
/// economy's toast timers.
/// </summary>
public class UIProgressToast : AdvancedToast
{
    public enum MilestoneType { Distance = 0, Blueprint = 1, Challenge = 2 }

    /// <summary>A car-progress toast: the car, what moved, and the car's progress on each of its unlock conditions (-1: no such condition).</summary>
    public class ProgressToastData : ToastData
    {
        public CarID carID;
        public MilestoneType milestoneType;
        public int totalMeters = -1;
        public float metersProgress = -1f;
        public int totalBp = -1;
        public int bpProgress = -1;
        public ChallengeType challengeType;
        public int totalChallenges = -1;
        public int challengeProgress = -1;
        public bool missionComplete;

        /// <summary>
        /// The record of <paramref name="carID"/>'s progress. <paramref name="fixedDistancePercentage"/> is the fraction
        /// (0..1) of the car's distance condition to show, or -1 for the player's real total.
        /// </summary>
        public ProgressToastData(CarID carID, MilestoneType mt, float fixedDistancePercentage)
            : base(typeof(UIProgressToast), AdvancedToastsManager.ToastPlacement.CarProgress)
        {
            this.carID = carID;
            milestoneType = mt;
            var car = ManagerCarInfo.instance?.GetCarInfoByCarID(carID);
            var price = car?.carPrice;
            if (price != null)
            {
                int meters = price.GetMetersToUnlock();
                if (meters > 0)
                {
                    totalMeters = meters;
                    metersProgress = fixedDistancePercentage != -1f
                        ? totalMeters * fixedDistancePercentage
                        : ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.totalMetersDriven ?? 0f;
                }
                int blueprints = price.GetBluePrintsToUnlock();
                if (blueprints != -1)
                {
                    totalBp = blueprints;
                    bpProgress = car!.blueprintCounter;
                }
                foreach (var kind in Enum.GetValues<ChallengeType>())
                {
                    if (price.GetChallengeReq(kind) is null) continue;
                    challengeType = kind;
                    var list = price.challenge_list ?? [];
                    totalChallenges = list.Length;
                    var challenges = ManagerChallengeData.instance;
                    challengeProgress = list.Count(id => challenges?.GetChallengeByID(id)?.challengePersistentData is { completed: true });
                    break;
                }
            }
            // an absent condition counts as met (-1 >= -1)
            missionComplete = metersProgress >= totalMeters && bpProgress >= totalBp && challengeProgress >= totalChallenges;
            var timers = ManagerData.instance?.toastsQuery?.toasts;
            if (timers is { Length: > 0 })
                duration = missionComplete ? timers[0].progress_toast_duration_completed : timers[0].progress_toast_duration_not_completed;
            else
            {
                Log.Warning("The economy toast table has no row: the car-progress toast stays " + FallbackDuration + " s.");
                duration = FallbackDuration;
            }
            priority = missionComplete ? AdvancedToastsManager.ToastPriority.UnlockComplete : AdvancedToastsManager.ToastPriority.UnlockProgress;
        }

        /// <summary>Seconds a toast stays when the economy has no toast timers.</summary>
        public const float FallbackDuration = 3f;
    }

    /// <summary>Phase 1: the milestone that moved, its gauge and percentage.</summary>
    public class ComponentsPhase1
    {
        public CanvasGroup? cgMainPanel;
        public RectTransform? rtMainPanel;
        public Image? imgIconKm, imgIconBp, imgIconChallenge;
        public TextLabel? txtMilestone;
        public Image? imgCircleFill;
        public UINumberIncrementEffect? txtPercentage;
    }

    /// <summary>Phase 2: one row per unlock condition and the colours of met and unmet ones.</summary>
    public class ComponentsPhase2
    {
        public CanvasGroup? cgMainPanel;
        public RectTransform? rtMainPanel;
        public VerticalLayoutGroup? verticalLayout;
        public RowPhase2 rowDistance = new(), rowBlueprints = new(), rowChallenges = new();
        public Color colorCompleted, colorNotCompleted, colorGlowCompleted, colorGlowNotCompleted;
    }

    /// <summary>One condition's row: the row, its content that slides in, the progress text, the check mark and the icon.</summary>
    public class RowPhase2
    {
        public RectTransform? rtMainPanel, rtVisualContent;
        public TextLabel? txtProgress;
        public Image? imgBackground, imgGlow;
        public RectTransform? imgCheck;
        public CanvasGroup? cgCheck;
        public Image? icon;
    }

    /// <summary>Phase 3: the claim panel and the shine over its button.</summary>
    public class ComponentsPhase3
    {
        public CanvasGroup? cgMainPanel;
        public RectTransform? rtMainPanel, rtButtonShine;
    }

    public const string LOC_KEY_DISTANCE = "str_action_phase_toast_car_phase1_distance";
    public const string LOC_KEY_BLUEPRINT = "str_action_phase_toast_car_phase1_blueprints";
    public const string LOC_KEY_CHALLENGES = "str_action_phase_toast_car_phase1_challenges";

    private new ProgressToastData? currentData;
    public float durationPhase1 = 1.5f, durationPhase2 = 1.5f;
    public CanvasGroup? mainPanel;
    /// <summary>The thumbnail's card (it slides in from the left edge), the car picture on it and the car icon shown without a picture.</summary>
    public Image? imgCarThumbnail;
    public RawImage? imgCarPicture;
    public Image? imgCarIcon;
    private RectTransform? rtCarThumbnail;
    public ComponentsPhase1 cPhase1 = new();
    public ComponentsPhase2 cPhase2 = new();
    public ComponentsPhase3 cPhase3 = new();
    private Ease inEase = Ease.OutQuint, outEase = Ease.InQuint;
    private float currentProgress;
    private float updateDistanceInterval = 0.1f;
    private float etLastDistanceCheck;
    public Sprite? imgIconTrial, imgIconDestruction, imgIconRadar;

    /// <summary>The one sequence of the toast that runs (a phase or the exit), and the version it was handed out with.</summary>
    private Sequence? _sequence;
    private int _sequenceVersion;
    private Engine.Imaging.PixelImage? _shownPicture;
    /// <summary>The claim was pressed: it acts once.</summary>
    private bool _claimed;

    /// <summary>The record being shown; none before the first show or after a refused one.</summary>
    public ProgressToastData? ShownData => currentData;
    /// <summary>The current phase (1-3), 4 while the exit plays, 0 when hidden.</summary>
    public int Phase { get; private set; }

    protected override void PostAwake()
    {
        rtCarThumbnail = imgCarThumbnail?.RectTransform;
        foreach (var group in new[] { cPhase1.cgMainPanel, cPhase2.cgMainPanel, cPhase3.cgMainPanel })
            if (group != null && !group.GameObject.ActiveSelf) group.GameObject.SetActive(true);
    }

    protected override void PreShow(ToastData data)
    {
        if (data.GetType() != typeof(ProgressToastData))
        {
            Log.Error("Wrong ToastData type");
            currentData = null;
            return;
        }
        StopSequence();
        var record = (ProgressToastData)data;
        currentData = record;
        _claimed = false;
        var car = ManagerCarInfo.instance?.GetCarInfoByCarID(record.carID);
        ShowThumbnail(car);
        SetAlpha(cPhase1.cgMainPanel, 0f);
        SetAlpha(cPhase2.cgMainPanel, 0f);
        SetAlpha(cPhase3.cgMainPanel, 0f);
        SetActive(cPhase1.imgIconKm, false);
        SetActive(cPhase1.imgIconBp, false);
        SetActive(cPhase1.imgIconChallenge, false);

        float progress;
        switch (record.milestoneType)
        {
            case MilestoneType.Challenge:
                SetActive(cPhase1.imgIconChallenge, true);
                if (cPhase1.imgIconChallenge != null) cPhase1.imgIconChallenge.Sprite = KindIcon(record.challengeType);
                SetText(cPhase1.txtMilestone, UIText.Localized(LOC_KEY_CHALLENGES));
                progress = Fraction(record.challengeProgress, record.totalChallenges);
                break;
            case MilestoneType.Blueprint:
                SetActive(cPhase1.imgIconBp, true);
                SetText(cPhase1.txtMilestone, UIText.Localized(LOC_KEY_BLUEPRINT));
                progress = Fraction(record.bpProgress, record.totalBp);
                break;
            default:
                SetActive(cPhase1.imgIconKm, true);
                SetText(cPhase1.txtMilestone, UIText.Localized(LOC_KEY_DISTANCE));
                progress = Math.Clamp(Fraction(record.metersProgress, record.totalMeters), 0f, 1f);
                break;
        }
        if (cPhase1.imgCircleFill != null) cPhase1.imgCircleFill.FillAmount = progress;
        currentProgress = progress;

        var rows = cPhase2;
        if (record.totalMeters == -1) SetActive(rows.rowDistance, false);
        else
        {
            SetActive(rows.rowDistance, true);
            WriteDistance(record.metersProgress);
        }
        FillCountRow(rows.rowBlueprints, record.bpProgress, record.totalBp, null);
        FillCountRow(rows.rowChallenges, record.challengeProgress, record.totalChallenges, KindIcon(record.challengeType));
        SetEntryPositions();
    }

    protected override void PostShow(ToastData data)
    {
        etLastDistanceCheck = 0f;
        // a refused record fills nothing: the toast ends at once rather than hold its place with nothing to show
        if (currentData is null || !ReferenceEquals(currentData, data))
        {
            ForceHide();
            return;
        }
        StartPhase1();
    }

    public override void Hide()
    {
        StopSequence();
        Phase = 4;
        var s = NewSequence();
        if (cPhase2.rtMainPanel is { } p2) s.Append(Slide(p2, new Vector2(-Width(p2), 0f), 0.5f, outEase));
        if (cPhase3.rtMainPanel is { } p3) s.Join(Slide(p3, new Vector2(-100f - Width(p3), 0f), 0.5f, outEase));
        if (rtCarThumbnail is { } thumb) s.Append(Slide(thumb, new Vector2(-Width(thumb), 0f), 0.5f, outEase));
        s.OnComplete(Finished);
        LaunchSound(3);
        Play(s);
    }

    private void Finished()
    {
        Phase = 0;
        OnHideFinished();
    }

    protected override void Update()
    {
        base.Update();
        if (!showing || currentData is not { totalMeters: not -1 } record) return;
        etLastDistanceCheck += Time.deltaTime;
        if (etLastDistanceCheck < updateDistanceInterval) return;
        float live = ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.totalMetersDriven ?? 0f;
        WriteDistance(Math.Clamp(live, 0f, record.totalMeters));
        etLastDistanceCheck = 0f;
    }

    protected override void OnDisable()
    {
        StopSequence();
        Phase = 0;
        base.OnDisable();
    }

    protected override void OnDestroy() => StopSequence();

    // ---- the phases ---------------------------------------------------------------------------------------

    private void StartPhase1()
    {
        Phase = 1;
        SetAlpha(cPhase1.cgMainPanel, 1f);
        var s = NewSequence();
        if (rtCarThumbnail is { } thumb) s.Append(Slide(thumb, Vector2.Zero, 0.5f, inEase));
        if (cPhase1.rtMainPanel is { } panel)
            s.Append(Slide(panel, new Vector2(-354.8f, 0f), 0.5f, inEase).OnComplete(() =>
            {
                cPhase1.txtPercentage?.StartEffect(0.5f);
                LaunchSound(1);
            }));
        if (cPhase1.imgCircleFill is { } circle)
        {
            var color = circle.Color;
            s.Append(circle.TweenFill(currentProgress, 0.5f).SetEase(inEase).SetTarget(circle));
            s.Join(circle.TweenColor(Color.white, 0.3f).SetDelay(0.2f).SetTarget(circle));
            s.Append(circle.TweenColor(color, 0.3f).SetTarget(circle));
        }
        if (cPhase1.rtMainPanel is { } back) s.Append(Slide(back, Vector2.Zero, 0.5f, inEase));
        s.OnComplete(StartPhase2);
        LaunchSound(2);
        Play(s);
    }

    private void StartPhase2()
    {
        if (currentData is not { } record) return;
        var s = NewSequence().SetDelay(durationPhase1);
        if (cPhase1.rtMainPanel is { } panel)
            s.Append(Slide(panel, new Vector2(-100f - Width(panel), 0f), 0.3f, outEase).OnComplete(() =>
            {
                Phase = 2;
                SetAlpha(cPhase1.cgMainPanel, 0f);
                SetAlpha(cPhase2.cgMainPanel, 1f);
            }));
        bool first = true;
        foreach (var (row, progress, total) in PresentRows(record))
        {
            if (row.rtVisualContent is { } content)
                s.Join(Slide(content, Vector2.Zero, 0.5f, inEase).SetDelay(first ? 0.3f : 0.15f).OnStart(() => LaunchSound(3)));
            first = false;
            if (progress < total) continue;
            if (row.imgCheck is { } check) s.Append(check.TweenScale(Vector3.One, 0.6f).SetEase(Ease.InCirc).SetTarget(check));
            if (row.cgCheck is { } checkGroup) s.Join(checkGroup.TweenAlpha(1f, 0.5f).SetTarget(checkGroup));
            if (row.imgBackground is { } background) s.Join(background.TweenColor(cPhase2.colorCompleted, 0.5f).SetTarget(background));
            if (row.imgGlow is { } glow) s.Join(glow.TweenColor(cPhase2.colorGlowCompleted, 0.5f).SetTarget(glow));
        }
        s.OnComplete(StartPhase3);
        Play(s);
    }

    private void StartPhase3()
    {
        if (currentData is not { } record) return;
        if (!record.missionComplete)
        {
            StartTimer();
            return;
        }
        var s = NewSequence().SetDelay(durationPhase2);
        var panel = cPhase3.rtMainPanel;
        if (panel != null) s.Append(Slide(panel, new Vector2(-Width(panel), 0f), 0f, inEase));
        bool first = true;
        foreach (var (row, _, _) in PresentRows(record))
        {
            if (row.rtVisualContent is { } content)
                s.Join(Slide(content, new Vector2(-Width(content), 0f), 0.5f, outEase).SetDelay(first ? 0.3f : 0.15f));
            first = false;
        }
        if (panel != null)
            s.Append(Slide(panel, Vector2.Zero, 0.5f, inEase).OnStart(() =>
            {
                Phase = 3;
                SetAlpha(cPhase2.cgMainPanel, 0f);
                SetAlpha(cPhase3.cgMainPanel, 1f);
                LaunchSound(0);
            }));
        if (cPhase3.rtButtonShine is { } shine) s.Append(Slide(shine, new Vector2(-45.17f, 0f), 0.5f, inEase).SetDelay(0.2f));
        s.OnComplete(StartTimer);
        Play(s);
    }

    /// <summary>The rows of the conditions the car has, in the order distance, blueprints, challenges.</summary>
    private IEnumerable<(RowPhase2 row, float progress, float total)> PresentRows(ProgressToastData record)
    {
        if (record.totalMeters != -1) yield return (cPhase2.rowDistance, record.metersProgress, record.totalMeters);
        if (record.totalBp != -1) yield return (cPhase2.rowBlueprints, record.bpProgress, record.totalBp);
        if (record.totalChallenges != -1) yield return (cPhase2.rowChallenges, record.challengeProgress, record.totalChallenges);
    }

    // ---- the claim ------------------------------------------------------------------------------------------

    /// <summary>
    /// Leaves the drive for the menu's garage with the car presented. The UI's input goes off first, so it acts once: a
    /// second tap, or one while the UI takes no input, is refused.
    /// </summary>
    public void Pressed_Claim()
    {
        if (_claimed || currentData is not { } record) return;
        var nav = UINavigationManager.instance;
        if (nav != null)
        {
            if (!nav.userInputEnabled) return;
            nav.ToggleUserInput(false);
        }
        _claimed = true;
        // the toast may stand on the top canvas, outside the navigator's input switch
        BlockUserInput();

        var phase = ActionPhaseLogic.instance;
        string zone = (phase?.currentZone ?? Zone.None).ToString();
        if (phase != null && phase.gameState == ActionPhaseLogic.GameState.ChallengeMode)
        {
            const string result = nameof(ChallangeResult_Original.car_unlocked_leave);
            bool inRun = true;
            if (ChallengeInGameManager.instance is { } challenge)
                ManagerAnalytics.instance?.FireEndsChallenge(challenge.challengeID, challenge.chronometer.GetElapsedTime().ToString(CultureInfo.InvariantCulture),
                    challenge.GetChallengeType(), zone, result);
            else if (TransporterManager.instance is { } transporter)
                ManagerAnalytics.instance?.FireEndsChallenge(ChallengeID.transporter_1, transporter.chronometer.GetElapsedTime().ToString(CultureInfo.InvariantCulture),
                    ChallengeType.transporter, zone, result);
            else if (ActionPhaseSerieLogic.instance is { } serie)
                ManagerAnalytics.instance?.FireEndSeries(false, serie.GetScore().ToString(CultureInfo.InvariantCulture), 0, "leave_claim_car");
            else inRun = false;
            // the next drive starts where the menu puts it, not at the run's return point
            if (inRun && ManagerScenes.instance is { } scenes) scenes.overrideSpawnPoint = false;
        }
        ManagerAnalytics.instance?.FireUnlockprogressToastClicked(record.carID, phase?.currentZone ?? Zone.None);
        UIShowVehicleToUnlock.Create(record.carID, false);
        ManagerScenes.instance?.LoadMultipleScenes(Scenes.LV_01Main, [Scenes.LA_01_GarageMenu_01]);
    }

    /// <summary>Plays one of the toast's sounds: 0 in, 1 the count, 2 the long in, 3 out; other values nothing.</summary>
    public void LaunchSound(int sound) => PlaySound(sound);

    /// <summary>The toast's sound <paramref name="sound"/> (0-3) on the UI's sound channel.</summary>
    public static void PlaySound(int sound)
    {
        var type = sound switch
        {
            0 => UI_SOUND_TYPE.SFX_Notification_Progress_IN,
            1 => UI_SOUND_TYPE.SFX_Notification_Progress_Roll,
            2 => UI_SOUND_TYPE.SFX_Notification_Progress_IN_EXTENDED,
            3 => UI_SOUND_TYPE.SFX_Cancel_2,
            _ => UI_SOUND_TYPE.none,
        };
        if (type == UI_SOUND_TYPE.none) return;
        ZORQAudioProxy.instance?.managerAudioInstance?.ui_AudioControllerManager?.PlayUISoundEffect(type);
    }

    // ---- filling ------------------------------------------------------------------------------------------

    private void SetEntryPositions()
    {
        if (rtCarThumbnail is { } thumb) thumb.AnchoredPosition = new Vector2(-Width(thumb), 0f);
        if (cPhase1.rtMainPanel is { } p1) p1.AnchoredPosition = new Vector2(-100f - Width(p1), 0f);
        if (cPhase1.imgCircleFill is { } circle) circle.FillAmount = Math.Clamp(currentProgress - 0.25f, 0f, 1f);
        int final = (int)(currentProgress * 100f);
        cPhase1.txtPercentage?.Setup(Math.Max(0, Math.Min(final - 25, 100)), final);
        if (cPhase2.rtMainPanel is { } p2) p2.AnchoredPosition = Vector2.Zero;
        foreach (var row in new[] { cPhase2.rowDistance, cPhase2.rowBlueprints, cPhase2.rowChallenges })
        {
            if (row.rtVisualContent is { } content) content.AnchoredPosition = new Vector2(-Width(content), 0f);
            if (row.imgCheck is { } check) check.LocalScale = new Vector3(3f, 3f, 0f);
            SetAlpha(row.cgCheck, 0f);
            if (row.imgBackground != null) row.imgBackground.Color = cPhase2.colorNotCompleted;
            if (row.imgGlow != null) row.imgGlow.Color = cPhase2.colorGlowNotCompleted;
        }
        if (cPhase3.rtMainPanel is { } p3) p3.AnchoredPosition = new Vector2(-100f - Width(p3), 0f);
        if (cPhase3.rtButtonShine is { } shine) shine.AnchoredPosition = new Vector2(130f, 0f);
    }

    /// <summary>The distance row: reached and required in km or miles with one decimal, in bold, then the unit.</summary>
    private void WriteDistance(float reached)
    {
        if (currentData is not { } record || cPhase2.rowDistance.txtProgress is not { } label) return;
        bool metric = (ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.units ?? UnitSystem.Metric) == UnitSystem.Metric;
        float k = metric ? 0.001f : 0.000621371f;
        string text = "<b>" + (reached * k).ToString("0.0", CultureInfo.InvariantCulture) + "/" + (record.totalMeters * k).ToString("0.0", CultureInfo.InvariantCulture)
            + "</b>" + (metric ? " km" : " mi");
        if (label.Text != text) label.Text = text;
    }

    /// <summary>A count row (blueprints, challenges): hidden without its condition; complete only at exactly the total.</summary>
    private void FillCountRow(RowPhase2 row, int progress, int total, Sprite? icon)
    {
        if (total == -1)
        {
            SetActive(row, false);
            return;
        }
        SetActive(row, true);
        SetText(row.txtProgress, "<b>" + progress.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture) + "</b>");
        bool complete = progress == total;
        if (row.imgBackground != null) row.imgBackground.Color = complete ? cPhase2.colorCompleted : cPhase2.colorNotCompleted;
        if (row.imgGlow != null) row.imgGlow.Color = complete ? cPhase2.colorGlowCompleted : cPhase2.colorGlowNotCompleted;
        if (row.imgCheck != null) row.imgCheck.GameObject.SetActive(complete);
        if (icon != null && row.icon != null) row.icon.Sprite = icon;
    }

    /// <summary>The car's picture on the thumbnail (its own, else its rendered miniature), or the car icon without one.</summary>
    private void ShowThumbnail(CarInfo? car)
    {
        var picture = car?.thumbnail ?? car?.GetSpriteRenderTexture();
        if (imgCarPicture != null && !ReferenceEquals(picture, _shownPicture))
        {
            imgCarPicture.SetPicture(picture);
            _shownPicture = picture;
        }
        if (imgCarPicture != null) imgCarPicture.Enabled = picture != null;
        if (imgCarIcon != null) imgCarIcon.Enabled = picture is null;
    }

    private Sprite? KindIcon(ChallengeType type) => type switch
    {
        ChallengeType.trial => imgIconTrial,
        ChallengeType.radar => imgIconRadar,
        ChallengeType.destruction => imgIconDestruction,
        _ => null,
    };

    private static float Fraction(float progress, float total) => total == 0f ? 0f : progress / total;

    // ---- sequences ---------------------------------------------------------------------------------------

    private Sequence NewSequence()
    {
        StopSequence();
        var s = Tweens.Sequence().SetUpdate(true).SetAutoKill(true).SetRecyclable(true).SetTarget(this);
        s.Pause();
        _sequence = s;
        _sequenceVersion = s.Version;
        return s;
    }

    private static void Play(Sequence s) => s.Play();

    /// <summary>Stops the running sequence, unless it is the one finishing now (it frees itself).</summary>
    private void StopSequence()
    {
        if (_sequence is { IsActive: true } s && s.Version == _sequenceVersion && !s.IsComplete) s.Kill();
        _sequence = null;
    }

    private static Tweener<Vector2, Vector2Math> Slide(RectTransform rect, Vector2 to, float seconds, Ease ease)
        => rect.TweenAnchoredPosition(to, seconds).SetEase(ease).SetTarget(rect);

    private static float Width(RectTransform rect) => rect.Rect.width;

    private static void SetAlpha(CanvasGroup? group, float alpha)
    {
        if (group != null) group.Alpha = alpha;
    }

    private static void SetActive(Component? c, bool on)
    {
        if (c != null && c.GameObject.ActiveSelf != on) c.GameObject.SetActive(on);
    }

    private static void SetActive(RowPhase2 row, bool on) => SetActive(row.rtMainPanel, on);

    private static void SetText(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
