using System.Text;
using Zorq.Engine;
using Zorq.Packages.Telemetry;

namespace Zorq.Game;

/// <summary>
/// Performance-telemetry start-up manager (after consent). The scene loader, the start-up sequence and the navigator
/// keep the annotation current through the static <see cref="UpdateAnnotation(LoadingState)"/> calls: whether a scene
/// is loading and which screen is open. Until the manager has started the values are only kept; from then on each
/// change is handed to the telemetry tuner at once. The desktop's tuner measures nothing and logs each annotation.
/// </summary>
public class ManagerPerformanceTelemetry : Behaviour, IManagerable
{
    public enum LoadingState { Invalid = 0, NotLoading = 1, Loading = 2 }

    public enum GameScene
    {
        Invalid = 0, Lv00Start = 1, Lv01Main = 2, Lv02Game = 3, La01Garagemenu01 = 4, La02Scenecity = 5, La02Persistent = 6,
        La02Sceneairport = 7, La02Sceneoffroad = 8, Lv000Prestart = 9, La03Garagepaint = 10,
        La05ChallengeTrial01 = 11, La05ChallengeTrial02 = 12, La05ChallengeTrial03 = 13, La05ChallengeTrial04 = 14,
        La05ChallengeCrashable01 = 15, La05ChallengeCrashable02 = 16, La05ChallengeCrashable03 = 17, La05ChallengeCrashable04 = 18,
        La05ChallengeRadar01 = 19, La05ChallengeRadar02 = 20, La05ChallengeRadar03 = 21, La05ChallengeRadar04 = 22,
        LvLoading = 23, Testads = 24,
    }

    /// <summary>The screens the annotation names: screen class names with only the first letter upper-case.</summary>
    public enum GameScreen
    {
        Invalid = 0, Cinematiccanvas = 1, Uicheats = 2, Uifreecammode = 3, Uigamemode = 4, Uigarage = 5, Uimainmenu = 6,
        Uisettings = 7, Uipause = 8, Uipausechallenge = 9, Uiphotomode = 10, Uiphotopreview = 11, Uihud = 12,
        Uigamemodesscreen = 13, Uigaragescreen = 14, Uistorescreen = 15, Uiblankscreen = 16, Uiworkshopnew = 17,
        Uistore = 18, Uicameracarpurchase = 19, Examplescreen = 20,
    }

    /// <summary>The annotation values of the run (one record for the whole run).</summary>
    public sealed class TunerState
    {
        public LoadingState loadingState;
        public GameScene scene;
        public GameScreen screen;
    }

    /// <summary>The annotation message: loading state (field 1), scene (2) and screen (3).</summary>
    public readonly record struct Annotation(LoadingState loading_state, GameScene game_scene, GameScreen game_screen) : ITelemetryMessage
    {
        public string Describe()
            => $"loading_state={WireName(loading_state)} game_scene={WireName(game_scene)} game_screen={WireName(game_screen)}";
    }

    /// <summary>The fidelity message: the quality level (field 1).</summary>
    public readonly record struct FidelityParams(int level) : ITelemetryMessage
    {
        public string Describe() => "level=" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static PerformanceTuner<FidelityParams, Annotation>? tuner;
    private static ManagerPerformanceTelemetry? instance;
    private static TunerState lastState = new();

    static ManagerPerformanceTelemetry() => EngineContext.RegisterStaticReset(() =>
    {
        tuner = null;
        instance = null;
        lastState = new TunerState();
    });

    private bool coppaDependency;
    private bool _initialized;
    private bool initializing;
    private bool paused;
    private bool pendingOnInitialize;
    private Action? onInitializeCallback;

    public ManagerPerformanceTelemetry() => coppaDependency = true;

    /// <summary>The loading state last reported.</summary>
    public static LoadingState loadingState => lastState.loadingState;

    /// <summary>The screen last reported.</summary>
    public static GameScreen screen => lastState.screen;

    /// <summary>The desktop's tuner, once the manager has started (what it was last handed, for the checks).</summary>
    public static PerformanceTuner<FidelityParams, Annotation>? Tuner => tuner;

    /// <summary>Keeps the loading state; when it changed, the annotation is pushed.</summary>
    public static void UpdateAnnotation(LoadingState state)
    {
        if (state == lastState.loadingState) return;
        lastState.loadingState = state;
        PushAnnotation();
    }

    /// <summary>Keeps the current screen; when it changed, the annotation is pushed.</summary>
    public static void UpdateAnnotation(GameScreen newScreen)
    {
        if (newScreen == lastState.screen) return;
        lastState.screen = newScreen;
        PushAnnotation();
    }

    /// <summary>The scene is not recorded: the annotation's scene stays <see cref="GameScene.Invalid"/>.</summary>
    public static void UpdateAnnotation(GameScene scene) { }

    /// <summary>Hands the fidelity parameters to the tuner once the manager has started.</summary>
    public static void SetFidelityParameters(FidelityParams parameters)
    {
        if (instance is { initialized: true }) tuner?.SetFidelityParameters(parameters);
    }

    private static void PushAnnotation()
    {
        if (instance is not { initialized: true } || tuner is null) return;
        tuner.SetCurrentAnnotation(new Annotation(lastState.loadingState, lastState.scene, lastState.screen));
    }

    public bool CoppaDependency { get => coppaDependency; set => coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => !initializing;

    public void Initialize(Action? onInitialize)
    {
        if (initializing) return;
        initializing = true;
        if (instance is null || instance.IsDestroyed) instance = this;
        onInitializeCallback = onInitialize;
        tuner = new PerformanceTuner<FidelityParams, Annotation>();
        tuner.Start();
        pendingOnInitialize = true;
        _initialized = true;
        initializing = false;
        PushAnnotation();
    }

    public void Restart() { }
    public void ApplicationPause() => paused = true;
    public void ApplicationResume() => paused = false;

    protected override void Update()
    {
        if (paused || !pendingOnInitialize) return;
        pendingOnInitialize = false;
        var callback = onInitializeCallback;
        onInitializeCallback = null;
        try { callback?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "ManagerPerformanceTelemetry initialization callback"); }
    }

    /// <summary>An enumeration value as the wire names it: the enumeration's name and the member's words in capitals (GAMESCREEN_UIGARAGE).</summary>
    public static string WireName<T>(T value) where T : struct, Enum
    {
        var member = value.ToString();
        var text = new StringBuilder(typeof(T).Name.ToUpperInvariant()).Append('_');
        for (int i = 0; i < member.Length; i++)
        {
            char c = member[i];
            if (i > 0 && char.IsUpper(c)) text.Append('_');
            text.Append(char.ToUpperInvariant(c));
        }
        return text.ToString();
    }
}
