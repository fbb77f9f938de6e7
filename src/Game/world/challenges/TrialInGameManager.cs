using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>
/// A trial challenge: through a chain of checkpoints, one shown at a time, to the finish against the clock. The
/// result is the time (lower is better); every finished run succeeds. The finish counts only once every checkpoint
/// has been passed.
/// </summary>
public class TrialInGameManager : ChallengeInGameManager
{
    /// <summary>Seconds of game time in <see cref="ChallengeState.Playing"/> so far: the result.</summary>
    public float TotalSeconds { get; set; }
    /// <summary>The checkpoints in course order.</summary>
    public ZORQ_WaypointElement[] wayPointList = Array.Empty<ZORQ_WaypointElement>();
    /// <summary>Index of the checkpoint to pass next.</summary>
    public int currentWayPoint;

    /// <summary>True once the last checkpoint has been passed: the finish may end the run.</summary>
    public bool AllWayPointsPassed => currentWayPoint >= wayPointList.Length;

    /// <summary>The car has moved: the clock runs and the first checkpoint shows.</summary>
    public override void StartChallenge()
    {
        base.StartChallenge();
        if (wayPointList.Length == 0) wayPointList = EngineObject.FindObjectsOfType<ZORQ_WaypointElement>(true);
        foreach (var w in wayPointList) w.ToggleWaypoint(false);
        if (wayPointList.Length > 0) wayPointList[0].ToggleWaypoint(true);
    }

    protected override void Update()
    {
        if (challengeState == ChallengeState.Playing) TotalSeconds += Time.deltaTime;
    }

    /// <summary>A checkpoint was passed: the next one shows.</summary>
    public void WayPointTriggered()
    {
        currentWayPoint++;
        if (currentWayPoint < wayPointList.Length) wayPointList[currentWayPoint].ToggleWaypoint(true);
    }

    public override void FinishChallenge(out bool success, out bool rewardWithCurrency)
    {
        base.FinishChallenge(out success, out rewardWithCurrency);
        var car = ManagerCarInfo.instance?.GetCarUnlockedByChallenge(challengeID);
        bool carReady = car != null && (car.IsOwned() || car.IsReadyToClaim());
        var info = ManagerChallengeData.instance?.GetChallengeByID(challengeID);
        int reward = ChallengeRow()?.currency_reward ?? 0;
        if (info?.challengePersistentData is { } saved)
        {
            if (saved.score < 0f || saved.score > TotalSeconds)
            {
                saved.score = TotalSeconds;
                info.challenge?.leaderboard.UploadScore(TotalSeconds, true);
                IsRecord = true;
            }
            if (saved.completed)
            {
                instanceCompleted = true;
                rewardWithCurrency = ManagerPlayerData.instance?.profilePlayerInfo.AddCurrency(reward) == true;
            }
            else
            {
                saved.completed = true;
                instanceCompleted = true;
                if (carReady) rewardWithCurrency = ManagerPlayerData.instance?.profilePlayerInfo.AddCurrency(reward) == true;
                else if (car?.carPrice?.challenge_list is { } list && CrashableInGameManager.AllCompleted(list))
                    ManagerAnalytics.instance?.FireCarUnlocked(car.carID, CarUnlockedBy_Original.challenges_Trial);
            }
        }
        ManagerSaveGame.instance?.SaveGame(false);
        FireEnds(nameof(ChallangeResult_Original.success));
        success = true;
    }

    /// <summary>Retry: the run is left as "restart_leave", then the way back is the start.</summary>
    public override void ConfigureSpawnPoint_ResetChallenge()
    {
        FireEnds(nameof(ChallangeResult_Original.restart_leave));
        base.ConfigureSpawnPoint_ResetChallenge();
    }

    private void FireEnds(string result)
        => ManagerAnalytics.instance?.FireEndsChallenge(challengeID, chronometer.GetElapsedTime().ToString(CultureInfo.InvariantCulture), challengeType,
            (actionPhaseLogic?.currentZone ?? Zone.None).ToString(), result);
}

/// <summary>
/// A checkpoint's trigger; its parent is the checkpoint that shows and hides. Passed by the player's car, it tells the
/// trial (or the series stage), becomes the place a respawn returns to, hides, and plays its sound.
/// </summary>
public class ZORQ_WaypointElement : Behaviour, ITriggerListener
{
    public bool series;
    /// <summary>The pose a respawn returns to; its own transform unless set.</summary>
    public Transform? targetPosition;
    public int playerLayer = GameLayers.PlayerLayer;
    public GameplayFX_AudioEvent? audio_fx;

    protected override void Start()
    {
        int layer = LayerMask.NameToLayer(GameLayers.Player);
        if (layer >= 0) playerLayer = layer;
        audio_fx = GetComponent<GameplayFX_AudioEvent>();
        GameObject.Layer = ActionPhaseLogic.detectPlayerLayer;
        if (targetPosition is not { IsDestroyed: false }) targetPosition = Transform;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != playerLayer || PlayerCar.InputOf(other) is null) return;
        if (series) ActionPhaseSerieLogic.instance?.WayPointTriggered();
        else if (ChallengeInGameManager.instance is TrialInGameManager trial) trial.WayPointTriggered();
        ZORQ_WayPointManager.instance?.SetLastCheckPoint(this);
        ToggleWaypoint(false);
        audio_fx?.ReproduceGameplayFXSoundEffect();
    }

    /// <summary>Shows or hides the checkpoint (the trigger's parent).</summary>
    public void ToggleWaypoint(bool state) => (Transform.Parent?.GameObject ?? GameObject).SetActive(state);
}

/// <summary>
/// The finish's trigger; its parent is the finish that shows and hides. The player's car ends the run there (a trial
/// only once every checkpoint has been passed) and the finish hides.
/// </summary>
public class ZORQ_WaypointFinal : Behaviour, ITriggerListener
{
    public int playerLayer = GameLayers.PlayerLayer;
    public bool series;

    protected override void Start()
    {
        int layer = LayerMask.NameToLayer(GameLayers.Player);
        if (layer >= 0) playerLayer = layer;
        GameObject.Layer = ActionPhaseLogic.detectPlayerLayer;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != playerLayer || PlayerCar.InputOf(other) is null) return;
        if (series) ActionPhaseSerieLogic.instance?.FinishChallenge();
        else if (ChallengeInGameManager.instance is { } run)
        {
            // a short cut past checkpoints is no finish
            if (run is TrialInGameManager { AllWayPointsPassed: false }) return;
            run.EndChallenge();
        }
        ToggleWayPointFinal(false);
    }

    /// <summary>Shows or hides the finish (the trigger's parent).</summary>
    public void ToggleWayPointFinal(bool state) => (Transform.Parent?.GameObject ?? GameObject).SetActive(state);
}

/// <summary>
/// The trial's memory of the last checkpoint passed, and the way back there: a respawn asks for the retry
/// interstitial and, once it closed or could not show (or after <see cref="FallbackSeconds"/> of real time without
/// an answer), puts the car at that checkpoint, or at the course's start before the first. One restore waits at a
/// time; asking again meanwhile does nothing.
/// </summary>
public sealed class ZORQ_WayPointManager : SceneSingleton<ZORQ_WayPointManager>
{
    public const float FallbackSeconds = 5f;

    public ZORQ_WaypointElement? lastWayPoint;
    public Vector3 last_checkPointPosition;
    public Quaternion last_checkPointRotation = Quaternion.Identity;
    public ActionPhaseLogic? actionPhaseLogic;

    private bool _pending;
    private Routine? _fallback;

    /// <summary>True while a restore waits for the interstitial.</summary>
    public bool RestorePending => _pending;

    public void SetLastCheckPoint(ZORQ_WaypointElement waypoint)
    {
        lastWayPoint = waypoint;
        var t = waypoint.targetPosition is { IsDestroyed: false } target ? target : waypoint.Transform;
        last_checkPointPosition = t.Position;
        last_checkPointRotation = t.Rotation;
    }

    /// <summary>Asks for the retry interstitial, then puts the car back (see the class).</summary>
    public void RestoreCarLastCheckPoint()
    {
        if (_pending) return;
        _pending = true;
        ManagerAds.OnInterstitialRequestFailed += OnInterstitialRequestFailed;
        ManagerAds.OnInterstitialClosed += OnInterstitialClosed;
        if (IsActiveAndEnabled) _fallback = StartRoutine(Fallback());
        if (ManagerAds.instance is { } ads) ads.TriggerRetryTrialInterstitial();
        else Restore(); // no ad manager in this run: nothing will answer
    }

    private void OnInterstitialClosed() => Restore();

    private void OnInterstitialRequestFailed(ManagerAds.InterstitialAdUnit unit)
    {
        if (unit == ManagerAds.InterstitialAdUnit.Common) Restore();
    }

    private IEnumerator Fallback()
    {
        yield return new WaitForSecondsRealtime(FallbackSeconds);
        _fallback = null;
        if (_pending) Log.Warning(ChallengeInGameManager.Tag + $"The retry interstitial did not answer within {FallbackSeconds} s; the car goes back without it.");
        Restore();
    }

    private void Restore()
    {
        if (!_pending) return;
        DropWait();
        actionPhaseLogic ??= ActionPhaseLogic.instance;
        if (actionPhaseLogic is not { IsDestroyed: false } phase) return;
        if (lastWayPoint != null) phase.RespawnCar(last_checkPointPosition, last_checkPointRotation);
        else if (EngineObject.FindFirstObjectOfType<ZORQ_WayPointInitSpawn>() is { } start) phase.RespawnCar(start.Transform.Position, start.Transform.Rotation);
    }

    private void DropWait()
    {
        _pending = false;
        ManagerAds.OnInterstitialRequestFailed -= OnInterstitialRequestFailed;
        ManagerAds.OnInterstitialClosed -= OnInterstitialClosed;
        if (_fallback != null) StopRoutine(_fallback);
        _fallback = null;
    }

    protected override void OnDisable() => DropWait();
}

/// <summary>Where a respawn puts the car before any checkpoint was passed.</summary>
public sealed class ZORQ_WayPointInitSpawn : Behaviour { }

/// <summary>A button that puts the car back at the last checkpoint.</summary>
public sealed class ZORQ_WaypontElement_UI : Behaviour
{
    public void OnClick() => ZORQ_WayPointManager.instance?.RestoreCarLastCheckPoint();
}

/// <summary>A volume beside or below a trial's course: a car that falls into it is put back at the last checkpoint.</summary>
public sealed class ZORQ_TrialSpawnSensor : Behaviour, ITriggerListener
{
    public int playerLayer = GameLayers.PlayerLayer;
    /// <summary>The car input it last sent back.</summary>
    public ZORQ_CarInput? carInput;

    protected override void Start()
    {
        int layer = LayerMask.NameToLayer(GameLayers.Player);
        if (layer >= 0) playerLayer = layer;
        GameObject.Layer = ActionPhaseLogic.detectPlayerLayer;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != playerLayer) return;
        if (ChallengeInGameManager.instance is { } run)
        {
            if (run.GetState() != ChallengeState.Playing || run.RespawningPlayer) return;
            run.RespawningPlayer = true;
        }
        if (PlayerCar.InputOf(other) is not { } input) return;
        carInput = input;
        input.RespawnBehaviour();
    }
}
