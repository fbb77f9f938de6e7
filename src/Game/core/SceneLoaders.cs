using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Consent-independent start-up manager: once the save manager is up it switches the save system on and requests
/// the menu scenes (only from the listed start scenes when <see cref="loadConditional"/> is set).
/// </summary>
public class SceneLoaderConditional : Behaviour, IManagerable
{
    /// <summary>Kept with the authored data; no operation reads it.</summary>
    public Scenes scene;
    /// <summary>When set, the menu scenes are requested only when the current main scene is one of <see cref="loadFromScenes"/>.</summary>
    public bool loadConditional;
    public Scenes[]? loadFromScenes = Array.Empty<Scenes>();

    private bool coppaDependency;
    private bool _initialized;
    private readonly HeldCallback onInitialized = new("#SCENELOADER# initialization callback");
    private bool paused;

    public bool CoppaDependency { get => coppaDependency; set => coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => ManagerSaveGame.instance is { initialized: true };

    public void Initialize(Action? onInitialize)
    {
        ManagerSaveGame.instance?.EnableSaveGameSystem();
        if (!loadConditional) ManagerScenes.RequestMenuScenes("#SCENELOADER# ");
        else if (ManagerScenes.instance is { } scenes && loadFromScenes is not null && Array.IndexOf(loadFromScenes, scenes.GetCurrentScene()) >= 0)
            ManagerScenes.RequestMenuScenes("#SCENELOADER# ");

        _initialized = true;
        onInitialized.Complete(onInitialize, hold: paused);
    }

    public void Restart() { }
    public void ApplicationPause() => paused = true;
    public void ApplicationResume() => paused = false;

    protected override void Update() => DeferredDelivery.Deliver(paused, onInitialized);
}

/// <summary>Replaces everything with <see cref="scene"/> as soon as it is created.</summary>
public class SceneLoader : Behaviour
{
    public Scenes scene;

    // Loads run at once here, so the load waits for the scene that holds this component to finish waking.
    protected override void Start()
    {
        if (ManagerScenes.instance is { } manager) manager.LoadSingleScene(scene);
        else Log.Error("#SCENELOADER# No scene manager to load " + scene + ".");
    }
}

/// <summary>
/// Makes <see cref="scene"/> the active scene once it is loaded. Disabled while it waits, it looks again when it
/// is enabled (the scene may have come meanwhile) and otherwise goes on waiting.
/// </summary>
public class LoadAndSetActiveScene : Behaviour
{
    public Scenes scene;
    private bool subscribed;
    private bool started;
    private bool done;

    protected override void Start()
    {
        started = true;
        Watch();
    }

    protected override void OnEnable()
    {
        if (started && !done) Watch();
    }

    private void Watch()
    {
        if (ManagerScenes.instance is { } manager && manager.SceneIsLoaded(scene))
        {
            MakeActive();
            return;
        }
        if (subscribed) return;
        ManagerScenes.AdditiveSyncSceneLoaded += OnAdditiveSyncSceneLoaded;
        subscribed = true;
    }

    private void OnAdditiveSyncSceneLoaded(Scenes loaded)
    {
        if (loaded != scene) return;
        MakeActive();
        Unsubscribe();
    }

    protected override void OnDisable() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!subscribed) return;
        ManagerScenes.AdditiveSyncSceneLoaded -= OnAdditiveSyncSceneLoaded;
        subscribed = false;
    }

    private void MakeActive()
    {
        done = true;
        var s = SceneManager.GetSceneByName(scene.ToString());
        if (s != null) SceneManager.SetActiveScene(s);
    }
}
