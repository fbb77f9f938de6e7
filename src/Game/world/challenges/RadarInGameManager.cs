using System.Globalization;
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>
/// A radar challenge: speed traps in a fixed order, then a finish that shows after the last. Each trap measures the
/// car's speed; the result is their sum (higher is better). Every run succeeds and pays. The course may cross map
/// sectors: the way back takes the sector the streaming loaded last.
/// </summary>
public class RadarInGameManager : ChallengeInGameManager
{
    public const string RadarNameKey = "str_challenge_radar_radar";

    /// <summary>Sum of the measured speeds so far (m/s).</summary>
    public float TotalVelocity { get; private set; }
    /// <summary>The last measured speed (m/s).</summary>
    public float LastRadarVelocity { get; private set; }
    /// <summary>The last trap's name: "Radar" and its number.</summary>
    public string LastRadarName { get; private set; } = "";
    /// <summary>The traps in course order.</summary>
    public RadarTrigger[] radars = Array.Empty<RadarTrigger>();
    public RadarTrigger? currentRadar;
    public int currentRadarIndex = -1;
    /// <summary>The finish, hidden until every trap has been passed.</summary>
    public ZORQ_WaypointFinal? finalTrigger;
    public Transform? playerCar;

    /// <summary>Raised after each trap: the total, the trap's speed and its name.</summary>
    public event Action<float, float, string>? NewRadarTriggered;
    /// <summary>Raised with the next target: a trap, or the finish.</summary>
    public event Action<Transform?>? CurrentRadarChanged;

    private bool _listening;

    protected override void Start()
    {
        base.Start();
        SetUpRadars();
        UINavigationManager.ScreenShowed += OnScreenShowed;
        LoadAdditiveSceneTrigger.NewMapSectorLoaded += OnNewMapSectorLoaded;
        _listening = true;
        TotalVelocity = 0f;
        LastRadarVelocity = 0f;
        LastRadarName = UIText.Localized(RadarNameKey);
    }

    protected override void OnDisable()
    {
        foreach (var r in radars)
            if (r != null) r.RadarTriggered -= OnRadarTriggered;
        if (_listening)
        {
            UINavigationManager.ScreenShowed -= OnScreenShowed;
            LoadAdditiveSceneTrigger.NewMapSectorLoaded -= OnNewMapSectorLoaded;
            _listening = false;
        }
        base.OnDisable();
    }

    /// <summary>The traps as the run starts them: the finish hidden, every trap off, the first one on.</summary>
    private void SetUpRadars()
    {
        finalTrigger?.ToggleWayPointFinal(false);
        foreach (var r in radars) r?.ToggleRadar(false);
        currentRadarIndex = -1;
        NextRadar();
    }

    private void NextRadar()
    {
        currentRadarIndex++;
        if (currentRadarIndex >= radars.Length)
        {
            currentRadar = null;
            finalTrigger?.ToggleWayPointFinal(true);
            CurrentRadarChanged?.Invoke(finalTrigger?.Transform);
            return;
        }
        currentRadar = radars[currentRadarIndex];
        CurrentRadarChanged?.Invoke(currentRadar.Transform);
        currentRadar.ToggleRadar(true);
        currentRadar.RadarTriggered += OnRadarTriggered;
    }

    public RadarTrigger? GetCurentRadar() => currentRadar;

    private void OnRadarTriggered(RadarTrigger radar, float speed)
    {
        string name = UIText.Localized(RadarNameKey);
        radar.RadarTriggered -= OnRadarTriggered;
        radar.ToggleRadar(false);
        TotalVelocity += speed;
        LastRadarVelocity = speed;
        LastRadarName = name + " " + (currentRadarIndex + 1).ToString(CultureInfo.InvariantCulture);
        NewRadarTriggered?.Invoke(TotalVelocity, LastRadarVelocity, LastRadarName);
        NextRadar();
    }

    /// <summary>The start press: a waypoint manager left in the scenes goes, so the respawn button lifts the car.</summary>
    public override void PreStartChallenge()
    {
        if (ZORQ_WayPointManager.instance != null) ZORQ_WayPointManager.RemoveInstance();
        playerCar = EngineObject.FindFirstObjectOfType<ZORQ_CarInput>()?.Transform;
    }

    private void OnNewMapSectorLoaded(Scenes scene)
    {
        if (managerScenes?.spawnPoint is { } sp) sp.mapSector = scene;
    }

    private void OnScreenShowed(NavScreen screen)
    {
        if (screen is UIPause) MoveReturnPointToCar();
    }

    public override void CarStationary() => MoveReturnPointToCar();

    private void MoveReturnPointToCar()
    {
        if (challengeState < ChallengeState.Playing || managerScenes?.spawnPoint is not { } sp) return;
        var car = playerCar is { IsDestroyed: false } t ? t : actionPhaseLogic?.currentCarInput?.Transform;
        if (car is null) return;
        sp.globalPosition = car.Position + Vector3.UnitY * 0.3f;
        sp.globalRotation = car.Rotation;
    }

    public override void FinishChallenge(out bool success, out bool rewardWithCurrency)
    {
        base.FinishChallenge(out success, out rewardWithCurrency);
        var info = ManagerChallengeData.instance?.GetChallengeByID(challengeID);
        if (info?.challengePersistentData is { } saved)
        {
            if (saved.score < 0f || saved.score < TotalVelocity)
            {
                saved.score = TotalVelocity;
                info.challenge?.leaderboard.UploadScore(Conversor.FromMSToKmH(TotalVelocity), false);
                IsRecord = true;
            }
            if (!saved.completed) saved.completed = true;
        }
        instanceCompleted = true;
        ManagerPlayerData.instance?.profilePlayerInfo.AddCurrency(ChallengeRow()?.currency_reward ?? 0);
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
/// One speed trap: a volume across the road. The player's car passing it is measured (its speed as the game reads it,
/// always positive), the screen flashes white and the trap beeps. Its lamp and ground arrows show while it is the trap
/// to pass.
/// </summary>
public class RadarTrigger : Behaviour, ITriggerListener
{
    public static readonly Color FlashWhite = Color.white, FlashClear = new(1f, 1f, 1f, 0f);
    public const float FlashFadeSeconds = 0.2f;

    public int playerLayer = GameLayers.PlayerLayer;
    /// <summary>What shows while this trap is the one to pass.</summary>
    public GameObject[] toggleGroup = Array.Empty<GameObject>();
    public event Action<RadarTrigger, float>? RadarTriggered;
    public GameplayFX_AudioEvent? audioFX;

    protected override void Start()
    {
        int layer = LayerMask.NameToLayer(GameLayers.Player);
        if (layer >= 0) playerLayer = layer;
        audioFX = GetComponent<GameplayFX_AudioEvent>();
        GameObject.Layer = ActionPhaseLogic.detectPlayerLayer;
    }

    public void ToggleRadar(bool state)
    {
        foreach (var g in toggleGroup) g?.SetActive(state);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != playerLayer || PlayerCar.InputOf(other) is not { } input) return;
        float speed = MathF.Abs(input.Get_CurrentSpeed());
        RadarTriggered?.Invoke(this, speed);
        ZORQ_Fade.Start(FlashWhite, 0f);
        ZORQ_Fade.Start(FlashClear, FlashFadeSeconds);
        audioFX?.ReproduceGameplayFXSoundEffect();
    }
}
