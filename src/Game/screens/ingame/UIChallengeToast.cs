using System.Collections;
using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Tweening;

namespace Zorq.Game;

/// <summary>
/// The invitation to a challenge (or the transport mission) on the HUD, in place of the dashboard while the car
/// stands in an entry point: the challenge's name, icon, best result and a completed header, and the start button.
/// It slides itself in and out (it is no navigator panel). The start button asks for the challenge-start
/// interstitial; when the ad closes or fails, or after 5 s of real time, the challenge starts: the car's pose is kept
/// as the way back and the challenge scene is added to the drive.
/// </summary>
public sealed class UIChallengeToast : Behaviour
{
    public const float FallbackSeconds = 5f, SlideSeconds = 0.4f, SlideInFrom = 150f, SlideOutTo = 250f;
    public const string BestScoreKey = "str_challenge_best_score", BestSpeedKey = "str_challenge_best_speed", BestTimeKey = "str_challenge_best_time";
    public const string NoTime = "--:--:--", NoResult = "---", TransporterTitle = "Transporter";

    public Canvas? canvas;
    public GraphicRaycaster? graphicRaycaster;
    public Image? challengeIcon;
    /// <summary>The challenge's name.</summary>
    public TextLabel? lbTrial;
    /// <summary>The record line: best score, best speed or best time.</summary>
    public TextLabel? lbTrialTime;
    public Sprite? radarSprite, destructionSprite, trialSprite, transporterSprite;
    public GameObject? recordContainer;
    /// <summary>The completed header, shown when the challenge was completed before.</summary>
    public GameObject? header;

    /// <summary>True from <see cref="Show"/> until the slide-out has ended.</summary>
    public bool showed { get; private set; }

    private ChallengeID _currentChallengeID;
    private ChallengeType _currentChallengeTYpe;
    private RectTransform? rectTransform;
    private Vector2 startPosition;
    private bool flagChallenge;

    private Tween? _slide;
    private bool _slidingOut;
    private bool _subscribed;
    private bool _startPending;
    private Routine? _fallback;

    public ChallengeID CurrentChallenge => _currentChallengeID;
    /// <summary>True from a start press until its start flow has run.</summary>
    public bool StartPending => _startPending;

    // the resting place is taken as the toast wakes: an entry point may fill and show it before its first frame
    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        if (rectTransform != null) startPosition = rectTransform.AnchoredPosition;
        showed = false;
    }

    protected override void Start() => Unsubscribe();

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => _slide?.Kill();

    // ---- showing -------------------------------------------------------------------------------------------------

    /// <summary>Slides the toast in; a toast sliding out comes back instead of ending hidden.</summary>
    public void Show()
    {
        if (_slidingOut)
        {
            _slidingOut = false;
            _slide?.Kill();
            SlideTo(startPosition, fromNow: true);
            return;
        }
        if (showed) return;
        showed = true;
        Toggle(true);
        if (ZorqSequenceManager.IsSystemEnabled()) SlideTo(startPosition, fromNow: false);
        else if (rectTransform != null) rectTransform.AnchoredPosition = startPosition;
    }

    /// <summary>Slides the toast out and stops listening to the ads at once.</summary>
    public void Hide()
    {
        if (!showed) return;
        if (!_slidingOut)
        {
            if (ZorqSequenceManager.IsSystemEnabled() && rectTransform != null)
            {
                _slidingOut = true;
                _slide?.Kill();
                _slide = Slide(startPosition + new Vector2(0, SlideOutTo)).OnComplete(FinishHide);
                _slide.Play();
            }
            else FinishHide();
        }
        Unsubscribe();
    }

    private void SlideTo(Vector2 end, bool fromNow)
    {
        if (rectTransform is null) return;
        _slide?.Kill();
        var tween = Slide(end).OnComplete(() => _slide = null);
        if (!fromNow) tween.From(startPosition + new Vector2(0, SlideInFrom), applyNow: true);
        _slide = tween;
        tween.Play();
    }

    /// <summary>A slide of the toast on the unscaled clock that frees itself when done (never handed to another tween, so it may be held).</summary>
    private Tweener<Vector2, Vector2Math> Slide(Vector2 end)
        => rectTransform!.TweenAnchoredPosition(end, SlideSeconds).SetEase(Ease.OutQuad).SetUpdate(true).SetAutoKill(true).SetRecyclable(false).SetTarget(this);

    private void FinishHide()
    {
        _slidingOut = false;
        _slide = null;
        showed = false;
        Toggle(false);
        if (rectTransform != null) rectTransform.AnchoredPosition = startPosition;
    }

    private void Toggle(bool on)
    {
        if (canvas != null) canvas.Enabled = on;
        if (graphicRaycaster != null) graphicRaycaster.Enabled = on;
    }

    // ---- filling -------------------------------------------------------------------------------------------------

    /// <summary>Name, icon, completed header and record line of a trial, radar or destruction challenge.</summary>
    public void FillInfo(ChallengeID challengeID)
    {
        _currentChallengeID = challengeID;
        var info = ManagerChallengeData.instance?.GetChallengeByID(challengeID);
        if (lbTrial != null) lbTrial.Text = info is null ? "" : UIText.Localized(info.challengeNameKey);
        _currentChallengeTYpe = ChallengeType.none;
        var kind = info?.challengeType ?? ChallengeType.none;
        float score = info?.challengePersistentData?.score ?? 0f;
        bool completed = info?.challengePersistentData?.completed ?? false;
        if (header != null && header.ActiveSelf != completed) header.SetActive(completed);
        switch (kind)
        {
            case ChallengeType.destruction:
                SetIcon(destructionSprite);
                SetRecord(RecordLine(BestScoreKey, score >= 0f ? ChallengeTexts.Count(score) : null, "0"));
                break;
            case ChallengeType.radar:
            {
                var units = ChallengeTexts.PlayerUnits;
                SetRecord(RecordLine(BestSpeedKey, completed ? ChallengeTexts.Speed(score, units) : null, ChallengeTexts.Speed(0f, units)));
                SetIcon(radarSprite);
                break;
            }
            case ChallengeType.trial:
                SetIcon(trialSprite);
                SetRecord(RecordLine(BestTimeKey, completed ? Conversor.GetTimerMinutesSecondsMilisecondsFormat(score) : null, NoTime));
                break;
            default:
                if (lbTrialTime != null)
                    lbTrialTime.Text = completed ? lbTrialTime.Text + score.ToString(System.Globalization.CultureInfo.InvariantCulture) : NoResult;
                break;
        }
    }

    /// <summary>"label: value" when there is a result, else the placeholder alone.</summary>
    private static string RecordLine(string labelKey, string? value, string placeholder)
        => value is null ? placeholder : UIText.Localized(labelKey) + ": " + value;

    private void SetIcon(Sprite? sprite)
    {
        if (challengeIcon != null && sprite != null) challengeIcon.Sprite = sprite;
    }

    private void SetRecord(string text)
    {
        if (lbTrialTime != null) lbTrialTime.Text = text;
    }

    /// <summary>The transport mission's toast: its title and icon; no header and no record line.</summary>
    public void FillTransporterChallenge()
    {
        _currentChallengeTYpe = ChallengeType.transporter;
        SetIcon(transporterSprite);
        if (lbTrial != null) lbTrial.Text = TransporterTitle;
        if (header != null && header.ActiveSelf) header.SetActive(false);
        // the mission has no best: the line a challenge toast left must not stay
        SetRecord("");
    }

    // ---- the start button ----------------------------------------------------------------------------------------

    /// <summary>
    /// Asks for the challenge-start interstitial and starts the challenge when it closes or fails, or after
    /// <see cref="FallbackSeconds"/> of real time. A press while a start is pending is refused: one ad request, one
    /// way back.
    /// </summary>
    public void ClickEntryButton()
    {
        if (_startPending) return;
        _startPending = true;
        flagChallenge = false;
        try
        {
            ManagerAds.instance?.DeactivateInterstitial(ManagerAds.InterstitialAdUnit.Countdown);
            Subscribe();
            StopRoutine(_fallback);
            _fallback = IsActiveAndEnabled ? StartRoutine(Fallback()) : null;
            if (ManagerAds.instance is { } ads) ads.TriggerChallengeStartInterstitial();
            // without an ad manager no interstitial can be shown
            else ClickEntryCallback();
        }
        catch (Exception e)
        {
            Log.Warning("ClickEntryButton fail!! " + e.StackTrace);
            ClickEntryCallback();
        }
    }

    private IEnumerator Fallback()
    {
        yield return new WaitForSecondsRealtime(FallbackSeconds);
        _fallback = null;
        ClickEntryCallback();
    }

    public void InterstitialRequestFailedCallback(ManagerAds.InterstitialAdUnit adUnit)
    {
        if (adUnit == ManagerAds.InterstitialAdUnit.Common) ClickEntryCallback();
    }

    /// <summary>
    /// The start flow, run once per press (its fallback is stopped with it): the transport mission starts in place;
    /// a challenge starts only from free driving, with the car's pose kept as the way back.
    /// </summary>
    public void ClickEntryCallback()
    {
        if (flagChallenge) return;
        flagChallenge = true;
        _startPending = false;
        Unsubscribe();
        if (_fallback != null)
        {
            StopRoutine(_fallback);
            _fallback = null;
        }

        if (_currentChallengeTYpe == ChallengeType.transporter)
        {
            Hide();
            // the mission is driven in this scene: its truck needs the dashboard the lay-by hid as much as a challenge's car
            ShowDashboard();
            TransporterManager.instance?.Init();
            UINavigationManager.instance?.ShowPopUp<UIChallengeIntro>()?.SetupIntroChallengeType(ChallengeType.transporter);
            return;
        }
        var phase = ActionPhaseLogic.instance;
        if (phase is not { gameState: ActionPhaseLogic.GameState.PlayMode } || _currentChallengeID == ChallengeID.none) return;
        Hide();

        var scenes = ManagerScenes.instance;
        if (phase.PlayerCar is { IsDestroyed: false } car && scenes != null)
        {
            var t = car.Transform;
            scenes.spawnPoint = new CarSpawnPoint
            {
                loadMapSector = false, cameFrom = CarSpawnPointType.ActionPhase,
                globalPosition = t.Position + Vector3.UnitY * 0.3f, globalRotation = t.Rotation,
            };
            scenes.overrideSpawnPoint = true;
        }
        if (UINavigationManager.instance is { } nav)
        {
            nav.CloseAllToasts();
            ShowDashboard();
        }
        ManagerData.loadingTimer?.StarChallengeTimer();
        scenes?.LoadAdditiveScene(ManagerScenes.GetChallengeSceneToLoad(_currentChallengeID));
    }

    /// <summary>The HUD's dashboard back on (the lay-by hides it while this toast shows).</summary>
    internal static void ShowDashboard()
    {
        if (UINavigationManager.instance?.GetScreen<UIHUD>()?.carDashboard is { IsDestroyed: false } dashboard) dashboard.GameObject.SetActive(true);
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        ManagerAds.OnInterstitialClosed += ClickEntryCallback;
        ManagerAds.OnInterstitialRequestFailed += InterstitialRequestFailedCallback;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        ManagerAds.OnInterstitialClosed -= ClickEntryCallback;
        ManagerAds.OnInterstitialRequestFailed -= InterstitialRequestFailedCallback;
    }
}

/// <summary>The texts of challenge results in the player's units.</summary>
public static class ChallengeTexts
{
    /// <summary>The player's unit system (metric without a player record).</summary>
    public static UnitSystem PlayerUnits => ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.units ?? UnitSystem.Metric;

    /// <summary>A speed given in m/s as whole km/h or mph (rounded down) with its unit: "99 KM/H", "61 MPH".</summary>
    public static string Speed(float metresPerSecond, UnitSystem units)
    {
        float v = units == UnitSystem.Metric ? Conversor.FromMSToKmH(metresPerSecond) : Conversor.FromMSToMPH(metresPerSecond);
        return ((long)MathF.Floor(v)).ToString(System.Globalization.CultureInfo.InvariantCulture) + (units == UnitSystem.Metric ? " KM/H" : " MPH");
    }

    /// <summary>A count rounded to the nearest whole number, halves to even.</summary>
    public static string Count(float value)
        => ((long)Math.Round(value, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
