using System.Collections;
using System.Globalization;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>
/// The controller of a series run in "LV_03Series": it puts the action phase in challenge mode, spawns the run's car
/// (the truck for a transport stage, car_000 for a trial) at the stage's start, shows the intro, starts the run when
/// the car first moves, brakes the car at the finish and restarts the run.
/// </summary>
public sealed class ActionPhaseSerieLogic : SceneSingleton<ActionPhaseSerieLogic>
{
    public Series.SeriesChallenge serieChallengeType;
    public GameObject? spawnPoint;
    public SerieInfo? currentSerieInfo;
    public float carDragSaved;
    public bool flagResetting;

    private Routine? _waitForMove, _braking;

    protected override void Start()
    {
        if (ManagerScenes.instance is { } scenes) scenes.overrideSpawnPoint = false;
        var phase = ActionPhaseLogic.instance;
        if (phase != null)
        {
            phase.gameState = ActionPhaseLogic.GameState.ChallengeMode;
            phase.lastGameState = ActionPhaseLogic.GameState.ChallengeMode;
            if (spawnPoint != null) phase.CityPositionSpawnPoint = spawnPoint.Transform;
        }
        var series = ManagerSeries.instance;
        currentSerieInfo = series?.GetSerieByID(series.currentSerie);
        serieChallengeType = currentSerieInfo?.serie?.challengeType ?? Series.SeriesChallenge.TRIAL;
        if (serieChallengeType == Series.SeriesChallenge.TRANSPORTER) phase?.SpawnTransporterSecureCar();
        else phase?.SpawnPlayerSecureSelectedCar(CarID.car_000);
        UINavigationManager.instance?.ShowPopUp<UIChallengeIntro>()?.SetupIntroChallengeType(
            serieChallengeType == Series.SeriesChallenge.TRANSPORTER ? ChallengeType.serie_transporter : ChallengeType.serie_trial);
    }

    protected override void OnDisable()
    {
        if (!flagResetting && ManagerSeries.instance is { } series) series.currentSerie = -1;
    }

    /// <summary>The run's car is there: the run begins at its first move.</summary>
    public void CarInstantiated()
    {
        StopRoutine(_waitForMove);
        _waitForMove = StartRoutine(WaitForMove());
    }

    private IEnumerator WaitForMove()
    {
        var rb = EngineObject.FindFirstObjectOfType<ZORQ_CarInput>()?.GetComponent<Rigidbody>();
        if (rb != null)
        {
            // the car's drop onto the ground at its spawn is no first move
            yield return new WaitForSeconds(TransporterManager.SettleSeconds);
            float sq = rb.IsDestroyed ? float.MaxValue : rb.Velocity.LengthSquared();
            while (sq < ChallengeInGameManager.MoveSqrSpeed && !rb.IsDestroyed)
            {
                yield return null;
                if (rb.IsDestroyed) break;
                var v = rb.Velocity;
                sq = v.X * v.X + v.Z * v.Z;
            }
        }
        _waitForMove = null;
        if (serieChallengeType == Series.SeriesChallenge.TRIAL) SeriesTrialManager.instance?.StartChallenge();
        else SeriesTransporterManager.instance?.StartChallenge();
    }

    public void WayPointTriggered()
    {
        if (serieChallengeType == Series.SeriesChallenge.TRIAL) SeriesTrialManager.instance?.WayPointTriggered();
        else SeriesTransporterManager.instance?.WayPointTriggered();
    }

    /// <summary>
    /// The finish gate: the car brakes and the run of the stage's kind finishes. It counts only once every waypoint
    /// was passed while the run goes, and only once (a transport run that ended with its last item lost is over).
    /// </summary>
    public void FinishChallenge()
    {
        ISeriesRun? run = serieChallengeType == Series.SeriesChallenge.TRIAL ? SeriesTrialManager.instance : SeriesTransporterManager.instance;
        if (run is null || !run.Running || !run.AllWayPointsPassed) return;
        StopRoutine(_braking);
        _braking = StartRoutine(Braking());
        run.FinishChallenge();
    }

    private IEnumerator Braking()
    {
        var status = ActionPhaseLogic.instance?.currentActionPhaseCarStatus;
        var rb = status?.carRigidbody;
        var input = status?.carInput;
        if (rb is { IsDestroyed: false })
        {
            carDragSaved = rb.Drag;
            rb.Drag = ChallengeInGameManager.BrakeStartDrag;
        }
        if (input is { IsDestroyed: false }) input.isActive = false;
        while (rb is { IsDestroyed: false } && rb.Drag < ChallengeInGameManager.BrakeEndDrag)
        {
            yield return null;
            if (rb.IsDestroyed) break;
            rb.Drag += ChallengeInGameManager.BrakeDragPerSecond * Time.deltaTime;
        }
        _braking = null;
    }

    /// <summary>Loads the stage again (terrain and stage scene), keeping the played series.</summary>
    public void ResetChallenge()
    {
        flagResetting = true;
        if (ManagerSeries.instance is not { } series || currentSerieInfo?.serie is not { } row) return;
        if (StageScenes(row.terrainType, series.currentSerie) is not var (terrain, stage)) return;
        ManagerScenes.instance?.LoadSeries(terrain, stage);
    }

    /// <summary>The terrain scene and stage scene of a series; null for a terrain or number without scenes.</summary>
    public static (Scenes terrain, Scenes stage)? StageScenes(Series.SeriesTerrain terrain, int serieID)
    {
        var (scene, prefix) = terrain switch
        {
            Series.SeriesTerrain.FOREST => (Scenes.LA_02_SceneSerieForest, "LA_FOR_Serie_"),
            Series.SeriesTerrain.MOUNTAIN => (Scenes.LA_02_SceneSerieMountain, "LA_MON_Serie_"),
            Series.SeriesTerrain.DESERT => (Scenes.LA_02_SceneSerieDesert, "LA_DES_Serie_"),
            _ => (Scenes.None, ""),
        };
        if (scene == Scenes.None || !EconomyText.TryParseName<Scenes>(prefix + serieID.ToString(CultureInfo.InvariantCulture), out var stage)) return null;
        return (scene, stage);
    }

    /// <summary>The current score: the trial's time or the cargo still carried; 0 for another kind.</summary>
    public float GetScore() => serieChallengeType switch
    {
        Series.SeriesChallenge.TRIAL => SeriesTrialManager.instance?.TotalSeconds ?? 0f,
        Series.SeriesChallenge.TRANSPORTER => SeriesTransporterManager.instance?.TotalChargo ?? 0f,
        _ => 0f,
    };
}

/// <summary>What the series controller asks of the run of either kind.</summary>
public interface ISeriesRun
{
    bool Running { get; }
    bool AllWayPointsPassed { get; }
    void FinishChallenge();
}

/// <summary>The shared route of both kinds of series run: the waypoints in order, one shown at a time.</summary>
public static class SeriesRoute
{
    public static ZORQ_WaypointElement[] Begin(ZORQ_WaypointElement[] list)
    {
        if (list.Length == 0) list = EngineObject.FindObjectsOfType<ZORQ_WaypointElement>(true);
        foreach (var w in list) w.ToggleWaypoint(false);
        if (list.Length > 0) list[0].ToggleWaypoint(true);
        return list;
    }

    public static void Next(ZORQ_WaypointElement[] list, ref int current)
    {
        current++;
        if (current < list.Length) list[current].ToggleWaypoint(true);
    }

    /// <summary>Reports the end of a run and shows its result.</summary>
    public static void ShowResult(bool success, float score, int stars)
        => UINavigationManager.instance?.ShowPopUp<UIPostChallenge>()?.ConfigurePostChallengeSeries(success, score, stars);
}

/// <summary>A timed series stage: the clock runs from the car's first move to the finish; 1 to 3 stars by the row's times.</summary>
public sealed class SeriesTrialManager : SceneSingleton<SeriesTrialManager>, ISeriesRun
{
    public const string NoTime = "--:--:--";

    public float TotalSeconds { get; set; }
    public ZORQ_WaypointElement[] wayPointList = Array.Empty<ZORQ_WaypointElement>();
    public int currentWayPoint;
    public UIHudSeries? uiHudSeries;
    public bool trialStarted;
    public SerieInfo? currentSerieInfo;
    public int stars;
    public int terrainType;
    private bool _finished;

    public bool Running => trialStarted && !_finished;
    public bool AllWayPointsPassed => currentWayPoint >= wayPointList.Length;

    protected override void Awake()
    {
        base.Awake();
        uiHudSeries = EngineObject.FindFirstObjectOfType<UIHudSeries>(true);
        if (uiHudSeries?.canvas is { } canvas) canvas.Enabled = true;
    }

    public void StartChallenge()
    {
        wayPointList = SeriesRoute.Begin(wayPointList);
        trialStarted = true;
    }

    public void WayPointTriggered() => SeriesRoute.Next(wayPointList, ref currentWayPoint);

    protected override void Update()
    {
        if (!trialStarted) return;
        TotalSeconds += Time.deltaTime;
        uiHudSeries?.SetText(TotalSeconds > 0f ? Conversor.GetTimerMinutesSecondsMilisecondsFormat(TotalSeconds) : NoTime);
    }

    /// <summary>1, plus one within the three-star time, plus one within the two-star time.</summary>
    public int GetStars()
    {
        var row = currentSerieInfo?.serie;
        if (row is null) return 1;
        return 1 + (TotalSeconds <= row.three_starsTime ? 1 : 0) + (TotalSeconds <= row.two_starsTime ? 1 : 0);
    }

    public void FinishChallenge()
    {
        if (_finished) return;
        _finished = true;
        var series = ManagerSeries.instance;
        currentSerieInfo = series?.GetSerieByID(series.currentSerie);
        currentSerieInfo?.SetCompleted();
        stars = GetStars();
        if (currentSerieInfo?.seriePersistentData is { } saved && (saved.bestScore < 0f || saved.bestScore > TotalSeconds))
            currentSerieInfo.SetBestScore(TotalSeconds, stars);
        trialStarted = false;
        ManagerAnalytics.instance?.FireEndSeries(stars > 0, TotalSeconds.ToString(CultureInfo.InvariantCulture), stars, "finish_challenge");
        SeriesRoute.ShowResult(stars > 0, TotalSeconds, stars);
    }
}

/// <summary>
/// A cargo series stage: the truck carries its load along the route; every item lost counts down; 0 to 3 stars by
/// the cargo left at the finish. Losing the last item ends the run at once (once: the finish and later losses then
/// do nothing). The result waits for the challenge-end interstitial, at most <see cref="InterstitialWaitSeconds"/>
/// of real time.
/// </summary>
public sealed class SeriesTransporterManager : SceneSingleton<SeriesTransporterManager>, ISeriesRun
{
    public const string StartCount = "9";
    public const float InterstitialWaitSeconds = 5f;

    public float TotalChargo;
    public ZORQ_WaypointElement[] wayPointList = Array.Empty<ZORQ_WaypointElement>();
    public int currentWayPoint;
    public UIHudSeries? uiHudSeries;
    public bool transporterStarted;
    public SerieInfo? currentSerieInfo;
    public int stars;
    public int terrainType;

    private bool _finished, _resultShown, _listening;
    private Routine? _fallback;

    public bool Running => transporterStarted && !_finished;
    public bool AllWayPointsPassed => currentWayPoint >= wayPointList.Length;
    public bool Finished => _finished;

    protected override void Awake()
    {
        base.Awake();
        uiHudSeries = EngineObject.FindFirstObjectOfType<UIHudSeries>(true);
        if (uiHudSeries is null) return;
        if (uiHudSeries.canvas is { } canvas) canvas.Enabled = true;
        uiHudSeries.SetText("0");
        if (uiHudSeries.lbTimer is { } label)
        {
            label.Alignment = TextAnchor.MiddleCenter;
            label.FontSize += 10f;
        }
    }

    public void StartChallenge()
    {
        wayPointList = SeriesRoute.Begin(wayPointList);
        transporterStarted = true;
        uiHudSeries?.SetText(StartCount);
    }

    public void WayPointTriggered() => SeriesRoute.Next(wayPointList, ref currentWayPoint);

    /// <summary>An item fell off; the last one ends the run.</summary>
    public void LoseThings()
    {
        if (_finished) return;
        TotalChargo -= 1f;
        uiHudSeries?.SetText(TotalChargo.ToString(CultureInfo.InvariantCulture));
        if (TotalChargo <= 0f) FinishChallenge();
    }

    /// <summary>One star at each threshold the cargo left reaches; 0 is a failed run.</summary>
    public int GetStars()
    {
        var row = currentSerieInfo?.serie;
        if (row is null) return 0;
        return (TotalChargo >= row.one_starsTime ? 1 : 0) + (TotalChargo >= row.two_starsTime ? 1 : 0) + (TotalChargo >= row.three_starsTime ? 1 : 0);
    }

    public void FinishChallenge()
    {
        if (_finished) return;
        _finished = true;
        var series = ManagerSeries.instance;
        currentSerieInfo = series?.GetSerieByID(series.currentSerie);
        currentSerieInfo?.SetCompleted();
        stars = GetStars();
        if (currentSerieInfo?.seriePersistentData is { } saved && (saved.bestScore < 0f || saved.bestScore < TotalChargo))
            currentSerieInfo.SetBestScore(TotalChargo, stars);
        transporterStarted = false;
        _listening = true;
        ManagerAds.OnInterstitialClosed += EndChallengeCallback;
        ManagerAds.OnInterstitialRequestFailed += InterstitialRequestFailed;
        _fallback = IsActiveAndEnabled ? StartRoutine(Fallback()) : null;
        ManagerAnalytics.instance?.FireEndSeries(stars > 0, TotalChargo.ToString(CultureInfo.InvariantCulture), stars, "finish_challenge");
        if (ManagerAds.instance is { } ads) ads.TriggerChallengeEndInterstitial();
        // without an ad manager no interstitial can be shown
        else EndChallengeCallback();
    }

    private IEnumerator Fallback()
    {
        yield return new WaitForSecondsRealtime(InterstitialWaitSeconds);
        _fallback = null;
        if (!_resultShown) Log.Warning(ManagerSeries.LogTag + $"The challenge-end interstitial did not answer within {InterstitialWaitSeconds} s; the result shows without it.");
        EndChallengeCallback();
    }

    /// <summary>The interstitial closed (or could not show, or did not answer in time): the result shows, once.</summary>
    public void EndChallengeCallback()
    {
        StopListening();
        if (_resultShown) return;
        _resultShown = true;
        SeriesRoute.ShowResult(stars > 0, TotalChargo, stars);
    }

    public void InterstitialRequestFailed(ManagerAds.InterstitialAdUnit unit)
    {
        if (unit == ManagerAds.InterstitialAdUnit.Common) EndChallengeCallback();
    }

    private void StopListening()
    {
        if (_fallback != null)
        {
            StopRoutine(_fallback);
            _fallback = null;
        }
        if (!_listening) return;
        _listening = false;
        ManagerAds.OnInterstitialClosed -= EndChallengeCallback;
        ManagerAds.OnInterstitialRequestFailed -= InterstitialRequestFailed;
    }

    protected override void OnDisable() => StopListening();
}

/// <summary>The series run's counter: the trial's clock or the cargo count.</summary>
public sealed class UIHudSeries : Behaviour
{
    public Canvas? canvas;
    public TextLabel? lbTimer;

    public void SetText(string text)
    {
        if (lbTimer != null) lbTimer.Text = text;
    }
}
