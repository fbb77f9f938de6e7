using System.Globalization;
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>
/// A destruction challenge: a countdown from <see cref="maxTime"/> to knock over as many heaps of props as possible;
/// <see cref="minCrashables"/> of them complete it. The best is the highest count; the way back follows the car
/// while the run is paused or over, so leaving or continuing puts the car where it stood.
/// </summary>
public class CrashableInGameManager : ChallengeInGameManager
{
    /// <summary>Heaps needed for success.</summary>
    public int minCrashables = 30;
    /// <summary>The time limit in seconds: the countdown starts here, and the panel shows it before the countdown runs.</summary>
    public int maxTime = 60;
    /// <summary>Seconds left in the run.</summary>
    public float TotalSeconds;
    /// <summary>Heaps knocked over in this run.</summary>
    public int TotalCrashed;
    /// <summary>Raised with the new count after each heap.</summary>
    public event Action<int>? TotalCrashedChanged;
    /// <summary>The driven car, taken at the start press.</summary>
    public Transform? playerCar;

    private bool _counting, _screens;

    protected override void Start()
    {
        base.Start();
        UINavigationManager.ScreenShowed += OnScreenShowed;
        _screens = true;
    }

    protected override void OnDisable()
    {
        StopCounting();
        if (_screens) UINavigationManager.ScreenShowed -= OnScreenShowed;
        _screens = false;
        base.OnDisable();
    }

    public override void PreStartChallenge() => playerCar = EngineObject.FindFirstObjectOfType<ZORQ_CarInput>()?.Transform;

    /// <summary>The car has moved: the countdown runs from the limit and every heap hit from now on counts.</summary>
    public override void StartChallenge()
    {
        base.StartChallenge();
        TotalSeconds = maxTime;
        TotalCrashed = 0;
        if (!_counting)
        {
            ZORQ_CrashableObject_ConnectedParent.CrashableTriggered += OnCrashableTriggered;
            _counting = true;
        }
    }

    private void StopCounting()
    {
        if (!_counting) return;
        ZORQ_CrashableObject_ConnectedParent.CrashableTriggered -= OnCrashableTriggered;
        _counting = false;
    }

    protected override void Update()
    {
        if (challengeState != ChallengeState.Playing) return;
        TotalSeconds -= Time.deltaTime;
        if (TotalSeconds < 0f) EndChallenge();
    }

    private void OnCrashableTriggered(ZORQ_CrashableObject_ConnectedParent heap)
    {
        TotalCrashed++;
        TotalCrashedChanged?.Invoke(TotalCrashed);
    }

    // ---- the way back --------------------------------------------------------------------------------------------

    private void OnScreenShowed(NavScreen screen)
    {
        if (screen is UIPause) MoveReturnPointToCar();
    }

    public override void CarStationary() => MoveReturnPointToCar();

    /// <summary>Once the run is under way, the way back is the car's pose, 0.3 m higher.</summary>
    private void MoveReturnPointToCar()
    {
        if (challengeState < ChallengeState.Playing || managerScenes?.spawnPoint is not { } sp) return;
        var car = playerCar is { IsDestroyed: false } t ? t : actionPhaseLogic?.currentCarInput?.Transform;
        if (car is null) return;
        sp.globalPosition = car.Position + Vector3.UnitY * 0.3f;
        sp.globalRotation = car.Rotation;
    }

    // ---- the result ----------------------------------------------------------------------------------------------

    public override void FinishChallenge(out bool success, out bool rewardWithCurrency)
    {
        base.FinishChallenge(out success, out rewardWithCurrency);
        var car = ManagerCarInfo.instance?.GetCarUnlockedByChallenge(challengeID);
        bool carReady = car != null && (car.IsOwned() || car.IsReadyToClaim());
        StopCounting();
        var info = ManagerChallengeData.instance?.GetChallengeByID(challengeID);
        bool reached = TotalCrashed >= minCrashables;
        bool credit;
        if (info?.challengePersistentData is { } saved)
        {
            if (saved.score < 0f || saved.score < TotalCrashed)
            {
                saved.score = TotalCrashed;
                info.challenge?.leaderboard.UploadScore(TotalCrashed, false);
                IsRecord = true;
            }
            if (saved.completed)
            {
                instanceCompleted = reached;
                credit = reached || carReady;
            }
            else
            {
                instanceCompleted = reached;
                if (reached) saved.completed = true;
                credit = carReady;
            }
        }
        else
        {
            instanceCompleted = reached;
            credit = carReady;
        }
        if (credit) credit = ManagerPlayerData.instance?.profilePlayerInfo.AddCurrency(ChallengeRow()?.currency_reward ?? 0) == true;
        success = reached;
        if (!credit && car?.carPrice?.challenge_list is { } list && AllCompleted(list))
            ManagerAnalytics.instance?.FireCarUnlocked(car.carID, CarUnlockedBy_Original.challenges_Crashable);
        ManagerSaveGame.instance?.SaveGame(false);
        ManagerAnalytics.instance?.FireEndsChallenge(challengeID, chronometer.GetElapsedTime().ToString(CultureInfo.InvariantCulture), challengeType,
            (actionPhaseLogic?.currentZone ?? Zone.None).ToString(), reached ? nameof(ChallangeResult_Original.success) : nameof(ChallangeResult_Original.fail));
        rewardWithCurrency = credit;
    }

    /// <summary>True when every challenge of the list is completed now.</summary>
    internal static bool AllCompleted(ChallengeID[] list)
        => ManagerChallengeData.instance is { } data && list.All(id => data.GetChallengeByID(id)?.challengePersistentData is { completed: true });
}
