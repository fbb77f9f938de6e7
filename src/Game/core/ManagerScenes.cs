using System.Collections;
using Zorq.Engine;
using Telemetry = Zorq.Game.ManagerPerformanceTelemetry;

namespace Zorq.Game;

/// <summary>
/// The one way scenes change during play: the loading-screen transition between the menu and the action phase,
/// additive loads and unloads of map sectors and challenge scenes, and single-scene loads. Scene events are raised
/// from the manager's next frame update (never from inside the engine's load callbacks, never while the app is in
/// the background), and the hand-over values carry what one scene set leaves for the next.
/// </summary>
public class ManagerScenes : PLTX.Singleton<ManagerScenes>, IManagerable, ICrashReportSection
{
    /// <summary>The object template of the loading-screen panel shown when a scene change starts.</summary>
    public const string LoadingScreenTemplate = "P_UI_UILoadingScreen";
    private const string Tag = "#SCENES# ";

    /// <summary>One background load or unload and its scene.</summary>
    public struct AsyncSceneOperation
    {
        public AsyncOperation asyncOperation;
        public Scenes scene;

        public AsyncSceneOperation(AsyncOperation asyncOperation, Scenes scene)
        {
            this.asyncOperation = asyncOperation;
            this.scene = scene;
        }
    }

    // ---- hand-over values (set and read by the scenes on both sides of a load) ----------------------------
    public GameMode currentGameMode;
    public bool overrideSpawnPoint;
    public ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID garageID;
    public CarSpawnPoint? spawnPoint;
    public bool comesFrom2GameWorkshop;
    public bool fromSeries;

    // ---- manager state ---------------------------------------------------------------------------------
    private bool coppaDependency;
    private bool _initialized;
    private readonly HeldCallback onInitialized = new(Tag + "initialization callback");
    private bool paused;

    /// <summary>The current main scene.</summary>
    public Scenes _currentScene;
    /// <summary>The additive scenes recorded as loaded, in load order.</summary>
    public List<Scenes> _currentAdditiveScenes = new();

    private readonly List<AsyncSceneOperation> loadingScenes = new();
    private readonly List<AsyncSceneOperation> unLoadingScenes = new();
    private int currentLoadedScenes;
    private AsyncSceneOperation mainSceneaAsyncOp;
    private AsyncSceneOperation[]? additiveScenesAsyncOp;
    private bool ownsRunningTransition;

    /// <summary>Holds a loading-screen transition before it starts its loads, while set (developer setting).</summary>
    public bool debugPause;

    // ---- static state ----------------------------------------------------------------------------------
    public static readonly Dictionary<string, string> CrashReportData = CrashReportTables.Create();

    /// <summary>A loading-screen transition is in progress.</summary>
    public static bool isLoadingScenes;

    public static event Action<Scenes>? AdditiveSyncSceneLoaded;
    public static event Action<Scenes>? AdditiveSyncSceneUnloaded;
    public static event Action<Scenes>? MainSceneLoaded;
    public static event Action<Zone>? OnZoneLoaded;
    public static event Action<Scenes>? LoadMultipleScenesFinished;
    public static event Action? AdditiveSyncScenesUnloaded;

    // Every scene event waits for the next frame update (the pending slots of the events above).
    private static readonly HeldEvent<Scenes> pendingAdditiveSyncSceneLoaded = new(Tag + nameof(AdditiveSyncSceneLoaded),
        s => { ReportLoaded(s.ToString()); AdditiveSyncSceneLoaded?.Invoke(s); });
    private static readonly HeldEvent<Scenes> pendingAdditiveSyncSceneUnloaded = new(Tag + nameof(AdditiveSyncSceneUnloaded),
        s => AdditiveSyncSceneUnloaded?.Invoke(s));
    private static readonly HeldEvent<Scenes> pendingMainSceneLoaded = new(Tag + nameof(MainSceneLoaded),
        s => { ReportLoaded(s.ToString()); MainSceneLoaded?.Invoke(s); });
    private static readonly HeldEvent<Zone> pendingOnZoneLoaded = new(Tag + nameof(OnZoneLoaded),
        z => { ReportLoaded(z.ToString()); OnZoneLoaded?.Invoke(z); });
    private static readonly HeldEvent<Scenes> pendingLoadMultipleScenesFinished = new(Tag + nameof(LoadMultipleScenesFinished),
        s => { ReportLoaded(s.ToString()); LoadMultipleScenesFinished?.Invoke(s); });
    private static readonly HeldEvent pendingAdditiveSyncScenesUnloaded = new(Tag + nameof(AdditiveSyncScenesUnloaded),
        () => AdditiveSyncScenesUnloaded?.Invoke());

    static ManagerScenes()
    {
        ClearStatics();
        EngineContext.RegisterStaticReset(ClearStatics);
    }

    private static void ClearStatics()
    {
        isLoadingScenes = false;
        AdditiveSyncSceneLoaded = null;
        AdditiveSyncSceneUnloaded = null;
        MainSceneLoaded = null;
        OnZoneLoaded = null;
        LoadMultipleScenesFinished = null;
        AdditiveSyncScenesUnloaded = null;
        pendingAdditiveSyncSceneLoaded?.Clear();
        pendingAdditiveSyncSceneUnloaded?.Clear();
        pendingMainSceneLoaded?.Clear();
        pendingOnZoneLoaded?.Clear();
        pendingLoadMultipleScenesFinished?.Clear();
        pendingAdditiveSyncScenesUnloaded?.Clear();
    }

    // ---- manager contract ------------------------------------------------------------------------------
    public bool CoppaDependency { get => coppaDependency; set => coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => true;

    public void Initialize(Action? onInitialize)
    {
        var activeName = SceneManager.GetActiveScene().Name;
        if (!TryParseScene(activeName, out _currentScene))
        {
            Log.Warning(Tag + "Start-up began in '" + activeName + "', which is not a game scene.");
            _currentScene = Scenes.None;
        }
        spawnPoint = null;
        _initialized = true;
        // The completion is always delivered from the next frame update.
        onInitialized.Complete(onInitialize, hold: true);
    }

    public void Restart() { }
    public void ApplicationPause() => paused = true;
    public void ApplicationResume() => paused = false;

    // Explicit: components already have a Name (their object's name).
    string ICrashReportSection.Name() => "Scene";
    Dictionary<string, string> ICrashReportSection.ReportLink() => CrashReportData;

    protected override void OnSingletonDestroy()
    {
        // A transition that dies with its manager (cloud-restore reload) must not block the next start-up's.
        if (ownsRunningTransition) isLoadingScenes = false;
        ownsRunningTransition = false;
    }

    // ---- frame update: held deliveries in a fixed order ------------------------------------------------
    protected override void Update()
        => DeferredDelivery.Deliver(paused, onInitialized, pendingAdditiveSyncSceneLoaded, pendingAdditiveSyncSceneUnloaded,
            pendingMainSceneLoaded, pendingOnZoneLoaded, pendingLoadMultipleScenesFinished, pendingAdditiveSyncScenesUnloaded);

    private static void ReportLoaded(string sceneName)
    {
        Telemetry.UpdateAnnotation(Telemetry.LoadingState.NotLoading);
        WriteState(sceneName, "Loaded");
    }

    private static void WriteState(string sceneName, string state)
    {
        CrashReportData["Current scene"] = sceneName;
        CrashReportData["Current state"] = state;
    }

    private static void ReportLoading(string sceneName)
    {
        WriteState(sceneName, "Loading");
        Telemetry.UpdateAnnotation(Telemetry.LoadingState.Loading);
    }

    private static void QueueMainSceneLoaded(Scenes s) => pendingMainSceneLoaded.Raise(s, hold: true);
    private static void QueueAdditiveSyncSceneLoaded(Scenes s) => pendingAdditiveSyncSceneLoaded.Raise(s, hold: true);
    private static void QueueAdditiveSyncSceneUnloaded(Scenes s) => pendingAdditiveSyncSceneUnloaded.Raise(s, hold: true);
    private static void QueueOnZoneLoaded(Zone z) => pendingOnZoneLoaded.Raise(z, hold: true);
    private static void QueueLoadMultipleScenesFinished(Scenes s) => pendingLoadMultipleScenesFinished.Raise(s, hold: true);

    // ---- loading-screen transition ---------------------------------------------------------------------

    /// <summary>
    /// Replaces every scene with the loading scene, then loads <paramref name="mainScene"/> and the additive scenes
    /// in the background and activates them together. A request made while a transition is running is ignored.
    /// Throws <see cref="SceneLoadException"/>, before changing anything, when a scene is not in the build.
    /// </summary>
    public void LoadMultipleScenes(Scenes mainScene, Scenes[]? additiveScenes)
    {
        additiveScenes ??= Array.Empty<Scenes>();
        if (isLoadingScenes)
        {
            Log.Info(Tag + "A scene change to " + mainScene + " was requested while another is running; ignored.");
            return;
        }
        EnsureInBuild(Scenes.LV_Loading);
        EnsureInBuild(mainScene);
        foreach (var s in additiveScenes) EnsureInBuild(s);

        var shown = additiveScenes.Length > 0 ? additiveScenes[^1] : mainScene;
        WriteState(shown.ToString(), "Loading");
        isLoadingScenes = true;
        ownsRunningTransition = true;
        Telemetry.UpdateAnnotation(Telemetry.LoadingState.Loading);
        PerformanceManager.instance?.PausePerformanceChecker(true);

        if (_currentScene != Scenes.LV_00Start) InstantiateLoadingScreen();

        // Everything but the objects kept across loads goes; the loading scene opens with its overlay shown.
        SceneManager.LoadScene(Scenes.LV_Loading.ToString(), LoadSceneMode.Single);
        StartRoutine(LoadingRoutine(mainScene, additiveScenes));
    }

    private IEnumerator LoadingRoutine(Scenes mainScene, Scenes[] additiveScenes)
    {
        ReportLoading((additiveScenes.Length > 0 ? additiveScenes[^1] : mainScene).ToString());
        currentLoadedScenes = 0;
        yield return null;

        while (debugPause) yield return null;

        if (!StartTransitionLoads(mainScene, additiveScenes)) yield break;

        // A held load stops at 0.9.
        while (!TransitionLoadsReady()) yield return null;

        mainSceneaAsyncOp.asyncOperation.AllowSceneActivation = true;
        foreach (var op in additiveScenesAsyncOp!) op.asyncOperation.AllowSceneActivation = true;
    }

    private bool StartTransitionLoads(Scenes mainScene, Scenes[] additiveScenes)
    {
        try
        {
            var mainOp = SceneManager.LoadSceneAsync(mainScene.ToString(), LoadSceneMode.Additive);
            mainOp.AllowSceneActivation = false;
            mainOp.Completed += OnTransitionLoadCompleted;
            mainSceneaAsyncOp = new AsyncSceneOperation(mainOp, mainScene);

            additiveScenesAsyncOp = new AsyncSceneOperation[additiveScenes.Length];
            for (int i = 0; i < additiveScenes.Length; i++)
            {
                var op = SceneManager.LoadSceneAsync(additiveScenes[i].ToString(), LoadSceneMode.Additive);
                op.AllowSceneActivation = false;
                op.Completed += OnTransitionLoadCompleted;
                additiveScenesAsyncOp[i] = new AsyncSceneOperation(op, additiveScenes[i]);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error(Tag + "Loading " + mainScene + " failed: " + e.Message);
            additiveScenesAsyncOp = null;
            isLoadingScenes = false;
            ownsRunningTransition = false;
            return false;
        }
    }

    private bool TransitionLoadsReady()
    {
        if (mainSceneaAsyncOp.asyncOperation.Progress < 0.89f) return false;
        foreach (var op in additiveScenesAsyncOp!)
            if (op.asyncOperation.Progress < 0.89f) return false;
        return true;
    }

    private void OnTransitionLoadCompleted(AsyncOperation op)
    {
        currentLoadedScenes++;
        op.Completed -= OnTransitionLoadCompleted;
        if (op == mainSceneaAsyncOp.asyncOperation) SetActive(mainSceneaAsyncOp.scene);

        if (additiveScenesAsyncOp is null || currentLoadedScenes != additiveScenesAsyncOp.Length + 1) return;

        var mainScene = mainSceneaAsyncOp.scene;
        _currentScene = mainScene;
        _currentAdditiveScenes.Clear();
        SetActive(mainScene);
        TimeManager.instance?.SetTimeScale(1f);
        currentLoadedScenes = 0;
        QueueMainSceneLoaded(mainScene);
        foreach (var entry in additiveScenesAsyncOp)
        {
            if (!_currentAdditiveScenes.Contains(entry.scene)) _currentAdditiveScenes.Add(entry.scene);
            MapZoneCheck(entry.scene);
        }
        var entries = additiveScenesAsyncOp;
        StartRoutine(NotificationRoutine(entries, mainScene));
        LV_LoadingManager.instance?.ToggleLoading(false);
        additiveScenesAsyncOp = null;
    }

    private IEnumerator NotificationRoutine(AsyncSceneOperation[] entries, Scenes mainScene)
    {
        ReportLoading(mainScene.ToString());
        foreach (var entry in entries) yield return OneSceneNotification(entry.scene);
        isLoadingScenes = false;
        ownsRunningTransition = false;
        QueueLoadMultipleScenesFinished(mainScene);
    }

    private static IEnumerator OneSceneNotification(Scenes scene)
    {
        yield return null;
        QueueAdditiveSyncSceneLoaded(scene);
    }

    private static void MapZoneCheck(Scenes scene)
    {
        switch (scene)
        {
            case Scenes.LA_02_SceneFOREST: QueueOnZoneLoaded(Zone.Forest); break;
            case Scenes.LA_02_SceneDESERT: QueueOnZoneLoaded(Zone.Desert); break;
            case Scenes.LA_02_SceneMOUNTAIN: QueueOnZoneLoaded(Zone.Mountain); break;
        }
    }

    // ---- scene sets ------------------------------------------------------------------------------------

    /// <summary>Starts a drive in the open world (at the hand-over spawn point's sector when it asks for one).</summary>
    public void LoadActionPhase()
    {
        try
        {
            PrepareSceneChange();
            ArmCountdownInterstitial();
            LoadMultipleScenes(Scenes.LV_02Game, new[] { ActionPhaseSector() });
        }
        catch (Exception e)
        {
            SceneChangeFailed("The drive", e);
        }
    }

    /// <summary>Starts a drive with extra additive scenes before the map sector, without the interstitial.</summary>
    public void LoadActionPhase(Scenes[] otherScenes)
    {
        try
        {
            PrepareSceneChange();
            var scenes = new List<Scenes>(otherScenes ?? Array.Empty<Scenes>()) { ActionPhaseSector() };
            LoadMultipleScenes(Scenes.LV_02Game, scenes.ToArray());
        }
        catch (Exception e)
        {
            SceneChangeFailed("The drive", e);
        }
    }

    /// <summary>Starts a series run: the series terrain and its stage added to LV_03Series.</summary>
    public void LoadSeries(Scenes mainScene, Scenes serieScene)
    {
        currentGameMode = GameMode.Series;
        try
        {
            PrepareSceneChange();
            LoadMultipleScenes(Scenes.LV_03Series, new[] { mainScene, serieScene });
        }
        catch (Exception e)
        {
            SceneChangeFailed("The series run", e);
        }
    }

    private Scenes ActionPhaseSector()
        => overrideSpawnPoint && spawnPoint is { loadMapSector: true } ? spawnPoint.mapSector : Scenes.LA_02_SceneFOREST;

    private static void PrepareSceneChange()
    {
        Telemetry.UpdateAnnotation(Telemetry.LoadingState.Loading);
        UINavigationManager.instance?.ToggleUserInput(false);
        ManagerSaveGame.instance?.SaveGame(false);
    }

    /// <summary>The drive's countdown interstitial starts loading.</summary>
    private static void ArmCountdownInterstitial() => ManagerAds.instance?.ActivateInterstitial(ManagerAds.InterstitialAdUnit.Countdown);

    /// <summary>A scene change that could not start leaves the current scene usable: the player gets input back.</summary>
    private static void SceneChangeFailed(string what, Exception e)
    {
        Log.Error(Tag + what + " could not be loaded: " + e.Message);
        UINavigationManager.instance?.ToggleUserInput(true);
    }

    /// <summary>Replaces everything with one scene at once.</summary>
    public void LoadSingleScene(Scenes scene)
    {
        ReportLoading(scene.ToString());
        var navigator = UINavigationManager.instance;
        navigator?.ToggleUserInput(false);
        try
        {
            EnsureInBuild(scene);
        }
        catch (Exception e)
        {
            SceneChangeFailed(scene.ToString(), e);
            return;
        }
        PerformanceManager.instance?.PausePerformanceChecker(true);
        ManagerSaveGame.instance?.SaveGame(false);
        InstantiateLoadingScreen();
        SceneManager.LoadScene(scene.ToString(), LoadSceneMode.Single);
        _currentScene = scene;
        _currentAdditiveScenes.Clear();
        QueueMainSceneLoaded(scene);
        if (TimeManager.instance is { } timeManager) timeManager.SetTimeScale(1f);
        else Time.timeScale = 1f;
    }

    // ---- additive scenes -------------------------------------------------------------------------------

    /// <summary>Adds one scene at once; an already recorded scene is not loaded again but is announced again.</summary>
    public void LoadAdditiveScene(Scenes scene)
    {
        ReportLoading(scene.ToString());
        if (IsInRunningTransition(scene)) return;
        if (!_currentAdditiveScenes.Contains(scene))
        {
            SceneManager.LoadScene(scene.ToString(), LoadSceneMode.Additive);
            _currentAdditiveScenes.Add(scene);
        }
        MapZoneCheck(scene);
        StartRoutine(OneSceneNotification(scene));
    }

    /// <summary>Adds one scene in the background; a recorded scene is left alone.</summary>
    public void LoadAdditiveSceneAsync(Scenes scene)
    {
        ReportLoading(scene.ToString());
        if (IsInRunningTransition(scene)) return;
        if (_currentAdditiveScenes.Contains(scene)) return;
        var op = SceneManager.LoadSceneAsync(scene.ToString(), LoadSceneMode.Additive);
        loadingScenes.Add(new AsyncSceneOperation(op, scene));
        op.Completed += OnAdditiveLoadCompleted;
    }

    private void OnAdditiveLoadCompleted(AsyncOperation op)
    {
        int index = loadingScenes.FindIndex(e => e.asyncOperation == op);
        if (index < 0) return;
        op.Completed -= OnAdditiveLoadCompleted;
        var scene = loadingScenes[index].scene;
        if (!_currentAdditiveScenes.Contains(scene)) _currentAdditiveScenes.Add(scene);
        MapZoneCheck(scene);
        loadingScenes.RemoveAt(index);
        StartRoutine(OneSceneNotification(scene));
    }

    private bool IsInRunningTransition(Scenes scene)
    {
        if (additiveScenesAsyncOp is null) return false;
        foreach (var e in additiveScenesAsyncOp)
            if (e.scene == scene) return true;
        return false;
    }

    /// <summary>Removes one recorded additive scene in the background.</summary>
    public void UnLoadAdditiveScene(Scenes scene)
    {
        if (_currentAdditiveScenes.Count == 0 || !_currentAdditiveScenes.Contains(scene)) return;
        StartUnload(scene);
    }

    /// <summary>Removes every recorded additive scene in the background.</summary>
    public void UnloadAdditiveScenes()
    {
        foreach (var scene in _currentAdditiveScenes.ToArray()) StartUnload(scene);
    }

    /// <summary>Removes the recorded additive scenes that are open-world map sectors.</summary>
    public void UnloadSectorScenes()
    {
        foreach (var scene in _currentAdditiveScenes.ToArray())
            if (scene is Scenes.LA_02_SceneMOUNTAIN or Scenes.LA_02_SceneDESERT or Scenes.LA_02_SceneFOREST)
                StartUnload(scene);
    }

    private void StartUnload(Scenes scene)
    {
        AsyncOperation op;
        try
        {
            op = SceneManager.UnloadSceneAsync(scene.ToString());
        }
        catch (SceneLoadException e)
        {
            Log.Error(Tag + "Unloading " + scene + " failed: " + e.Message);
            return;
        }
        unLoadingScenes.Add(new AsyncSceneOperation(op, scene));
        op.Completed += OnUnloadCompleted;
    }

    private void OnUnloadCompleted(AsyncOperation op)
    {
        if (unLoadingScenes.Count == 0) return;
        int index = unLoadingScenes.FindIndex(e => e.asyncOperation == op);
        if (index < 0) return;
        op.Completed -= OnUnloadCompleted;
        var scene = unLoadingScenes[index].scene;
        _currentAdditiveScenes.Remove(scene);
        unLoadingScenes.RemoveAt(index);
        QueueAdditiveSyncSceneUnloaded(scene);
        if (unLoadingScenes.Count == 0) pendingAdditiveSyncScenesUnloaded.Raise(hold: true);
    }

    // ---- queries ---------------------------------------------------------------------------------------

    public Scenes GetCurrentScene() => _currentScene;

    /// <summary>True for the current main scene and for a recorded additive scene.</summary>
    public bool SceneIsLoaded(Scenes scene) => _currentScene == scene || _currentAdditiveScenes.Contains(scene);

    /// <summary>True when the name of any loaded scene contains <paramref name="sceneName"/>.</summary>
    public bool SceneIsLoaded(string sceneName)
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
            if (SceneManager.GetSceneAt(i).Name.Contains(sceneName, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>True when <paramref name="scene"/> is one of the loaded scenes.</summary>
    public bool SceneIsLoaded(Scene scene)
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
            if (SceneManager.GetSceneAt(i) == scene) return true;
        return false;
    }

    /// <summary>The scene a challenge is played in.</summary>
    public static Scenes GetChallengeSceneToLoad(ChallengeID challengeID) => challengeID switch
    {
        ChallengeID.radar_1 => Scenes.LA_05_Challenge_RADAR_01,
        ChallengeID.radar_2 => Scenes.LA_05_Challenge_RADAR_02,
        ChallengeID.radar_3 => Scenes.LA_05_Challenge_RADAR_03,
        ChallengeID.radar_4 => Scenes.LA_05_Challenge_RADAR_04,
        ChallengeID.destruction_1 => Scenes.LA_05_Challenge_CRASHABLE_01,
        ChallengeID.destruction_2 => Scenes.LA_05_Challenge_CRASHABLE_02,
        ChallengeID.destruction_3 => Scenes.LA_05_Challenge_CRASHABLE_03,
        ChallengeID.destruction_4 => Scenes.LA_05_Challenge_CRASHABLE_04,
        ChallengeID.trial_1 => Scenes.LA_05_Challenge_TRIAL_01,
        ChallengeID.trial_2 => Scenes.LA_05_Challenge_TRIAL_02,
        ChallengeID.trial_3 => Scenes.LA_05_Challenge_TRIAL_03,
        ChallengeID.trial_4 => Scenes.LA_05_Challenge_TRIAL_04,
        _ => Scenes.LA_05_Challenge_TRIAL_01,
    };

    // ---- start-up ----------------------------------------------------------------------------------------

    /// <summary>Asks the scene manager for the menu (LV_01Main with the garage); logs when that is not possible.</summary>
    internal static void RequestMenuScenes(string requester)
    {
        var manager = instance;
        if (manager is null)
        {
            Log.Error(requester + "No scene manager to load the menu scenes.");
            return;
        }
        try
        {
            if (DeveloperStartScene.TryOpenInsteadOfMenu(manager, requester)) return;
            manager.LoadMultipleScenes(Scenes.LV_01Main, new[] { Scenes.LA_01_GarageMenu_01 });
        }
        catch (Exception e)
        {
            Log.Error(requester + "The menu scenes could not be loaded: " + e.Message);
        }
    }

    // ---- helpers ---------------------------------------------------------------------------------------

    internal static bool TryParseScene(string name, out Scenes scene)
    {
        foreach (var s in Enum.GetValues<Scenes>())
            if (s.ToString() == name) { scene = s; return true; }
        scene = Scenes.None;
        return false;
    }

    private static void EnsureInBuild(Scenes scene)
    {
        if (scene == Scenes.None || !SceneCatalog.Contains(scene.ToString()))
            throw new SceneLoadException($"Scene '{scene}' is not in the build.");
    }

    private static void SetActive(Scenes scene)
    {
        var s = SceneManager.GetSceneByName(scene.ToString());
        if (s != null) SceneManager.SetActiveScene(s);
    }

    private static void InstantiateLoadingScreen()
    {
        var template = Resources.LoadTemplate(LoadingScreenTemplate);
        if (template is null)
        {
            Log.Warning(Tag + "The loading-screen template '" + LoadingScreenTemplate + "' is missing.");
            return;
        }
        EngineObject.Instantiate(template);
    }
}
