using System.Collections;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Loads the driving scene's first map sector: the one the handed-over spawn point asks for, else its own.</summary>
public sealed class LoadAdditiveScene : Behaviour
{
    public Scenes _additiveScene = Scenes.LA_02_SceneFOREST;

    /// <summary>The sector this scene starts with.</summary>
    public Scenes FirstSector()
        => ManagerScenes.instance is { overrideSpawnPoint: true, spawnPoint: { loadMapSector: true } sp } ? sp.mapSector : _additiveScene;

    protected override void Start()
    {
        if (ManagerScenes.instance is not { } scenes)
        {
            Log.Warning("#SECTORS# No scene manager: the first map sector is not loaded.");
            return;
        }
        scenes.LoadAdditiveScene(FirstSector());
    }
}

/// <summary>
/// A volume at a sector border: when the player's car drives in and its sector is not loaded, the loaded sector
/// unloads and this one loads in the background; <see cref="NewMapSectorLoaded"/> follows. While a change is under
/// way the volume ignores the car.
/// </summary>
public sealed class LoadAdditiveSceneTrigger : Behaviour, ITriggerListener
{
    private const string Tag = "#SECTORS# ";

    public Scenes _sceneName;
    public Zone zone;
    public Scenes[] sectorScenes = { Scenes.LA_02_SceneDESERT, Scenes.LA_02_SceneMOUNTAIN, Scenes.LA_02_SceneFOREST };
    public bool unLoadOperationsPending;
    public bool loadOperationPending;

    /// <summary>Raised once a border's sector has loaded.</summary>
    public static event Action<Scenes>? NewMapSectorLoaded;

    static LoadAdditiveSceneTrigger() => EngineContext.RegisterStaticReset(() => NewMapSectorLoaded = null);

    private bool _unloadSubscribed, _loadSubscribed;

    protected override void Start() => PlayerCar.SetUpDetector(GameObject);

    /// <summary>True while this border is unloading the old sector or loading its own.</summary>
    public bool Busy => unLoadOperationsPending || loadOperationPending;

    public void OnTriggerEnter(Collider other)
    {
        if (Busy || !PlayerCar.Is(other) || ManagerScenes.instance is not { } scenes) return;
        if (TargetLoaded(scenes, _sceneName)) return;
        var from = ActionPhaseLogic.instance?.currentZone ?? Zone.None;
        ManagerAnalytics.instance?.FireZoneChanged(zone.ToString(), from.ToString());
        if (!AnySectorRecorded(scenes))
        {
            // nothing to unload, so no unload event would ever come: load straight away
            StartLoad(scenes);
            return;
        }
        unLoadOperationsPending = true;
        ManagerScenes.AdditiveSyncScenesUnloaded += OnScenesUnloaded;
        _unloadSubscribed = true;
        scenes.UnloadSectorScenes();
    }

    /// <summary>The sector counts as loaded when the scene manager records it or any loaded scene's name holds its name.</summary>
    public static bool TargetLoaded(ManagerScenes scenes, Scenes sector) => scenes.SceneIsLoaded(sector) || scenes.SceneIsLoaded(sector.ToString());

    private static bool AnySectorRecorded(ManagerScenes scenes)
    {
        foreach (var s in scenes._currentAdditiveScenes)
            if (s is Scenes.LA_02_SceneMOUNTAIN or Scenes.LA_02_SceneDESERT or Scenes.LA_02_SceneFOREST) return true;
        return false;
    }

    private void OnScenesUnloaded()
    {
        DropUnloadSubscription();
        unLoadOperationsPending = false;
        if (ManagerScenes.instance is { } scenes) StartLoad(scenes);
    }

    private void StartLoad(ManagerScenes scenes)
    {
        loadOperationPending = true;
        ManagerScenes.AdditiveSyncSceneLoaded += OnSceneLoaded;
        _loadSubscribed = true;
        try
        {
            scenes.LoadAdditiveSceneAsync(_sceneName);
        }
        catch (SceneLoadException e)
        {
            Log.Error(Tag + $"The sector {_sceneName} could not be loaded: {e.Message}");
            DropLoadSubscription();
            loadOperationPending = false;
        }
    }

    private void OnSceneLoaded(Scenes scene)
    {
        if (scene != _sceneName) return;
        DropLoadSubscription();
        loadOperationPending = false;
        NewMapSectorLoaded?.Invoke(_sceneName);
    }

    private void DropUnloadSubscription()
    {
        if (!_unloadSubscribed) return;
        ManagerScenes.AdditiveSyncScenesUnloaded -= OnScenesUnloaded;
        _unloadSubscribed = false;
    }

    private void DropLoadSubscription()
    {
        if (!_loadSubscribed) return;
        ManagerScenes.AdditiveSyncSceneLoaded -= OnSceneLoaded;
        _loadSubscribed = false;
    }

    protected override void OnDisable()
    {
        DropUnloadSubscription();
        DropLoadSubscription();
    }
}

/// <summary>
/// A second volume past a border: when the player's car gets there before the border's sector has loaded, the game
/// clock stands still until it has. The wait ends at the sector's load event, or after <see cref="maxWaitSeconds"/>
/// of real time with a logged error (the car drives on over the border's strip of ground); the time scale then goes
/// back to what it was, or to what a pause, an ad or photo mode set meanwhile.
/// </summary>
public sealed class SecurityLoadAdditiveSceneTrigger : Behaviour, ITriggerListener
{
    private const string Tag = "#SECTORS# ";

    public Scenes _sceneName;
    /// <summary>Real seconds the clock may stand still for the sector before the wait is given up.</summary>
    public float maxWaitSeconds = 10f;

    private bool _waiting;
    private bool _settingScale;
    private float _scaleToRestore = 1f;
    private Routine? _timeout;

    /// <summary>True while the clock stands still for the sector.</summary>
    public bool Waiting => _waiting;

    protected override void Start() => PlayerCar.SetUpDetector(GameObject);

    public void OnTriggerEnter(Collider other)
    {
        if (_waiting || !PlayerCar.Is(other) || ManagerScenes.instance is not { } scenes) return;
        if (scenes.SceneIsLoaded(_sceneName)) return;
        _waiting = true;
        _scaleToRestore = Time.timeScale;
        ManagerScenes.AdditiveSyncSceneLoaded += OnSceneLoaded;
        TimeManager.OnTimeScaleChanged += OnTimeScaleChanged;
        Freeze();
        if (IsActiveAndEnabled) _timeout = StartRoutine(GiveUpLater());
    }

    private void Freeze()
    {
        _settingScale = true;
        try { ActionPhaseLogic.SetTimeScale(0f); }
        finally { _settingScale = false; }
    }

    /// <summary>Someone else set the time scale while the clock stands still: remember it for the release, and keep still.</summary>
    private void OnTimeScaleChanged(float scale)
    {
        if (_settingScale || !_waiting) return;
        _scaleToRestore = scale;
        if (scale != 0f) Freeze();
    }

    private IEnumerator GiveUpLater()
    {
        yield return new WaitForSecondsRealtime(maxWaitSeconds);
        _timeout = null;
        if (!_waiting) yield break;
        Log.Error(Tag + $"The sector {_sceneName} did not load within {maxWaitSeconds:0.#} s; the game goes on without waiting for it.");
        Release();
    }

    private void OnSceneLoaded(Scenes scene)
    {
        if (scene == _sceneName) Release();
    }

    private void Release()
    {
        if (!_waiting) return;
        Drop();
        _settingScale = true;
        try { ActionPhaseLogic.SetTimeScale(_scaleToRestore); }
        finally { _settingScale = false; }
    }

    private void Drop()
    {
        _waiting = false;
        ManagerScenes.AdditiveSyncSceneLoaded -= OnSceneLoaded;
        TimeManager.OnTimeScaleChanged -= OnTimeScaleChanged;
        if (_timeout != null) { StopRoutine(_timeout); _timeout = null; }
    }

    /// <summary>A volume that goes while the clock stands still gives the clock back.</summary>
    protected override void OnDisable()
    {
        if (_waiting) Release();
    }
}
