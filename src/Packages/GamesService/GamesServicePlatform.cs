using Zorq.Engine;

namespace Zorq.Packages.GamesService;

/// <summary>
/// The games service of the running game: initialise it with a client configuration, activate it, then
/// reach the client through <see cref="Instance"/>. Its answers are delivered on the main thread by a
/// dispatcher object kept across scene loads, once per frame.
/// </summary>
public static class GamesServicePlatform
{
    private static GamesServiceSettings? _settings;

    static GamesServicePlatform() => EngineContext.RegisterStaticReset(Reset);

    /// <summary>The settings used by the next <see cref="Initialize"/>; read from the environment unless set.</summary>
    public static GamesServiceSettings Settings
    {
        get => _settings ??= GamesServiceSettings.FromEnvironment();
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The plug-in's debug logging switch.</summary>
    public static bool DebugLogEnabled
    {
        get => _debugLog;
        set
        {
            _debugLog = value;
            if (Instance != null) Instance.DebugLogEnabled = value;
        }
    }
    private static bool _debugLog;

    /// <summary>The client set up by <see cref="Initialize"/>, or null before it.</summary>
    public static GamesServiceClient? Instance { get; private set; }

    public static bool IsActivated => Instance?.IsActivated == true;

    /// <summary>Sets the service up with <paramref name="configuration"/> for the running game's data directory.</summary>
    public static GamesServiceClient Initialize(GamesServiceConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        Instance = new GamesServiceClient(configuration, Settings, Application.persistentDataPath) { DebugLogEnabled = _debugLog };
        return Instance;
    }

    /// <summary>Activates the service set up by <see cref="Initialize"/>; logs an error when there is none.</summary>
    public static void Activate()
    {
        if (Instance is null)
        {
            Log.Error(GamesServiceLog.Tag + "Activate was called before Initialize; the games service stays off.");
            return;
        }
        Instance.Activate();
        EnsureDispatcher();
    }

    private static void EnsureDispatcher()
    {
        if (EngineObject.FindFirstObjectOfType<GamesServiceDispatcher>() != null) return;
        var go = new GameObject("GamesServiceDispatcher");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<GamesServiceDispatcher>();
    }

    private static void Reset()
    {
        Instance = null;
        _settings = null;
        _debugLog = false;
    }
}

/// <summary>Delivers the games service's answers from the frame update.</summary>
public sealed class GamesServiceDispatcher : Behaviour
{
    protected override void Update() => GamesServicePlatform.Instance?.DispatchPending();
}
