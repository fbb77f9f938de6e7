using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The "TransportMission" developer scene: a drive at the transport lay-by with the mission started at once (its
/// intro and briefing, the truck at the start) and every pack shown.
/// </summary>
public sealed class TransportMissionStart : Behaviour
{
    private bool _loading;

    protected override void Start()
    {
        if (ManagerScenes.instance is not { } scenes)
        {
            Log.Error("TransportMission: no scene manager to start the drive with.");
            return;
        }
        // the player's car in the lay-by, as when the toast is accepted (the truck then comes at the mission's start)
        var start = World.WorldCache.World.Layout.EntryPoint(ChallengeID.transporter_1).Volume.Pose;
        scenes.currentGameMode = GameMode.Free;
        scenes.spawnPoint = new CarSpawnPoint
        {
            loadMapSector = true, cameFrom = CarSpawnPointType.Default, mapSector = World.WorldSectors.Get(Zone.Desert).Scene,
            globalPosition = start.Position - Vector3.UnitY * 1.7f, globalRotation = start.Rotation,
        };
        scenes.overrideSpawnPoint = true;
        // this object is kept over the load: it starts the mission in the drive it loads
        EngineObject.DontDestroyOnLoad(GameObject);
        _loading = true;
        scenes.LoadActionPhase();
    }

    protected override void Update()
    {
        if (!_loading || ManagerScenes.isLoadingScenes || UINavigationManager.instance?.GetCurrentScreen() is not UIHUD) return;
        if (ActionPhaseLogic.instance?.PlayerCar is null || TransporterManager.instance is not { } mission) return;
        _loading = false;
        var entry = EngineObject.FindObjectsOfType<ChallengeEntryPointTrigger>(true).FirstOrDefault(e => e.challenge == ChallengeID.transporter_1);
        mission.startPoint = entry?.startPoint;
        mission.finishPoint = entry?.finishPoint;
        TransporterPackController.draw = () => 0;
        UIChallengeToast.ShowDashboard(); // as the lay-by's toast does when its start is taken
        mission.Init();
        TransporterPackController.draw = null;
        _load = LoadRequested();
        // a loaded start goes straight to the drive, without the intro and the briefing
        if (_load is null) UINavigationManager.instance?.ShowPopUp<UIChallengeIntro>()?.SetupIntroChallengeType(ChallengeType.transporter);
        if (_load is null) EngineObject.Destroy(GameObject);
    }

    /// <summary>Developer setting: the truck starts loaded with this pack's cargo (a <see cref="TransporterManager.transporterPack"/> name).</summary>
    public const string LoadVariable = "ZORQ_TRANSPORT_LOAD";

    private TransporterManager.transporterPack? _load;

    private static TransporterManager.transporterPack? LoadRequested()
    {
        var text = Environment.GetEnvironmentVariable(LoadVariable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (EconomyText.TryParseName<TransporterManager.transporterPack>(text.Trim(), out var kind) && kind != TransporterManager.transporterPack.BarrelSerie) return kind;
        Log.Warning($"{LoadVariable}=\"{text}\" is no pack kind (LogSmall, LogBig, BarrelSmall, BarrelBig, BoxSmall, BoxBig); the truck starts empty.");
        return null;
    }

    protected override void LateUpdate()
    {
        if (_load is not { } kind || TransporterManager.instance is not { } mission || mission.CurrentTruck() is null) return;
        // loaded once the briefing was started, as a player would have driven to a pallet
        if (ActionPhaseLogic.instance?.currentActionPhaseCarStatus?.GetGroundedWheels() != 4 || UINavigationManager.instance?.currentPopUp != null) return;
        _load = null;
        var pack = mission.packController?.packs.Select(p => p.GetComponent<TransporterPack>()).FirstOrDefault(p => p != null && p.packType == kind);
        if (pack != null) mission.PickUp(pack);
        EngineObject.Destroy(GameObject);
    }
}

/// <summary>
/// The "ResultPanels" developer scene: a drive with the result pop-up showing the transport reward panel and the
/// series result panel through their cases, with sample figures that are never saved. Tab steps;
/// ZORQ_RESULT_PANEL picks one by name or number.
/// </summary>
public sealed class ResultPanelsPreview : Behaviour
{
    public enum Step { TransportReward = 0, TransportFail = 1, SeriesTrial = 2, SeriesCargo = 3, SeriesFail = 4 }

    public const string Variable = "ZORQ_RESULT_PANEL";

    private Step _step;
    private bool _started;
    private float _startedAt = -1f;

    public Step Current => _step;

    public static Step Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Step.TransportReward;
        if (int.TryParse(text, out int n) && Enum.IsDefined((Step)n)) return (Step)n;
        if (Enum.TryParse<Step>(text.Trim(), true, out var s) && Enum.IsDefined(s)) return s;
        Log.Warning($"{Variable}: \"{text}\" is no step ({string.Join(", ", Enum.GetNames<Step>())} or 0-4); the transport reward shows.");
        return Step.TransportReward;
    }

    protected override void Start() => _step = Parse(Environment.GetEnvironmentVariable(Variable));

    protected override void Update()
    {
        if (!_started)
        {
            if (UINavigationManager.instance?.GetCurrentScreen() is not UIHUD) return;
            if (_startedAt < 0f) _startedAt = Time.unscaledTime;
            if (Time.unscaledTime - _startedAt < 1f) return;
            _started = true;
            Show(_step);
            return;
        }
        if (Input.GetKeyDown(KeyCode.Tab)) Show((Step)(((int)_step + 1) % Enum.GetValues<Step>().Length));
    }

    /// <summary>The result pop-up for a step, its panel filled from sample figures.</summary>
    public void Show(Step step)
    {
        _step = step;
        var nav = UINavigationManager.instance;
        if (nav is null) return;
        nav.ForceUnstackAllPopups();
        var post = nav.ShowPopUp<UIPostChallenge>();
        if (post is null) return;
        post.seriePostChallenge?.GameObject.SetActive(false);
        switch (step)
        {
            case Step.TransportReward or Step.TransportFail:
                if (TransporterManager.instance is { } m)
                {
                    (m.logQuantity, m.boxQuantity, m.barrelQuantity) = (8, 10, 8);
                    (m.logBonnusQuantity, m.boxBonusQuantity, m.barrelBonnusQuantity) = (0, 6, 0);
                }
                post.CoinfigurePostChallengeTransporter(step == Step.TransportReward);
                break;
            default:
                var series = ManagerSeries.instance;
                float sample = step switch { Step.SeriesTrial => 47.25f, Step.SeriesCargo => 5f, _ => 0f };
                if (series != null)
                {
                    series.currentSerie = step == Step.SeriesCargo ? 2 : 1;
                    // a sample best in a record of its own: nothing of it is saved
                    if (series.GetCurrentSerieInfo() is { } info)
                        info.seriePersistentData = new Series_DAO { serieID = info.serieID, _bestScore = step == Step.SeriesFail ? 52.5f : sample, _stars = 2, _completed = true };
                }
                post.ConfigurePostChallengeSeries(step != Step.SeriesFail, step switch { Step.SeriesTrial => 47.25f, Step.SeriesCargo => 5f, _ => 0f },
                    step switch { Step.SeriesTrial => 2, Step.SeriesCargo => 2, _ => 0 });
                break;
        }
    }
}

/// <summary>The "ResultPanels" scene's start: a free drive at the transport lay-by, with the preview that shows the panels.</summary>
public sealed class PanelsDriveStart : Behaviour
{
    protected override void Start()
    {
        if (ManagerScenes.instance is not { } scenes)
        {
            Log.Error("ResultPanels: no scene manager to start the drive with.");
            return;
        }
        var entry = World.WorldCache.World.Layout.EntryPoint(ChallengeID.transporter_1);
        var pose = entry.StartPoint ?? entry.Volume.Pose;
        scenes.currentGameMode = GameMode.Free;
        scenes.spawnPoint = new CarSpawnPoint
        {
            loadMapSector = true, cameFrom = CarSpawnPointType.Default, mapSector = World.WorldSectors.Get(Zone.Desert).Scene,
            globalPosition = pose.Position + Vector3.UnitY * 0.3f, globalRotation = pose.Rotation,
        };
        scenes.overrideSpawnPoint = true;
        var preview = new GameObject("ResultPanelsPreview");
        preview.AddComponent<ResultPanelsPreview>();
        EngineObject.DontDestroyOnLoad(preview);
        scenes.LoadActionPhase();
    }
}
