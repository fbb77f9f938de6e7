using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;

namespace Zorq.Game;

/// <summary>
/// The persistent start-up object: a root kept across scene loads carrying <see cref="InitializationController"/>,
/// with one child per manager. The controller's two lists are filled from the children, in child order, as the
/// editor's "order scripts" step would.
/// </summary>
internal static class StartupContent
{
    /// <summary>Template path of the persistent start-up object (the bootstrap of the start scene instantiates it).</summary>
    public const string PersistentTemplatePath = "Startup/PreStartPersistent";

    // =====================================================================================================
    // THE MANAGERS OF THE START-UP OBJECT: one line per manager, one child each, in this order.
    // Each manager's CoppaDependency puts it on the consent-independent or the after-consent list; within each
    // list this order is the start order. After consent, CrashReportingInit must come before RemoteConfig.
    // =====================================================================================================
    private static readonly StartupManager[] Managers =
    {
        Manager<ManagerDebug>(m => m.so = new BuildCreatorProperties { debugFeaturesActives = Array.Empty<DebugFeatures>() }),
        Manager<ManagerData>(),
        Manager<ManagerSaveGame>(),
        Manager<ManagerPlayerData>(),
        // after the save manager: it reads the application record the save manager has loaded
        Built(go =>
        {
            go.AddComponent<InternetTimeUtility>();
            return go.AddComponent<TimeManagerImpl>();
        }),
        Manager<ManagerScenes>(),
        Manager<SceneLoaderConditional>(m => m.loadConditional = false),
        Manager<LocalizationManagerImpl>(),
        Built(go => AudioContent.BuildManagerAudio(go)),
        Manager<ManagerCarInfo>(m => m.carInfoList = CatalogueContent.Cars()),
        Manager<ManagerCustomization>(),
        Manager<ManagerBlueprint>(),
        Manager<ManagerBundlesData>(m => m.bunldesInfoList = CatalogueContent.Bundles()),
        Manager<ManagerRewards>(),
        Manager<ManagerSeries>(m => m.serieRewardsList = Menu.SeriesContent.StarRewards()),
        Manager<ManagerPopups>(),
        Built(go => PerformanceContent.BuildManager(go)),
        Manager<VsyncCount>(),
        Manager<ManagerLowMemory>(m => m.lowMemoryThreshold = 3),
        Manager<ZORQSequenceManagerImpl>(),
        Manager<ManagerNotifications>(),
        Manager<ManagerPerformanceTelemetry>(),
        // after consent
        Manager<CrashReportingInit>(),
        Manager<RemoteConfig>(m =>
        {
            m.remoteConfigFetcher = m.GameObject.AddComponent<RemoteConfigFetcher>();
            m.defaultDataJson = Resources.LoadText(RemoteConfig.DefaultAssetPath);
        }),
        // after the remote parameters: its countdowns and switches come from them
        Manager<ManagerAds>(),
        Manager<ManagerSocialImpl>(),
        // after the remote parameters (and the ad manager): its start waits for the country lookup
        Manager<ManagerAnalytics>(),
        Manager<ManagerChallengeData>(Content.ChallengeContent.Catalogue),
        Manager<CloudManager>(),
        Manager<InAppsManager>(),
        Manager<ManagerPushMessaging>(),
    };
    // =====================================================================================================

    /// <summary>One child of the start-up object: its manager component and the fields the editor would set.</summary>
    internal sealed record StartupManager(Type Type, Action<Component>? Configure, Func<GameObject, Component>? Build = null);

    private static StartupManager Manager<T>(Action<T>? configure = null) where T : Component
        => new(typeof(T), configure is null ? null : c => configure((T)c));

    /// <summary>A manager whose child is put together by its own builder (the manager and its helper objects).</summary>
    private static StartupManager Built<T>(Func<GameObject, T> build) where T : Component
        => new(typeof(T), null, go => build(go));

    internal static IReadOnlyList<Type> ManagerTypes => Array.ConvertAll(Managers, m => m.Type);

    public static void RegisterTemplates() => Resources.RegisterTemplate(PersistentTemplatePath, BuildPersistent);

    private static void BuildPersistent(GameObject root)
    {
        root.AddComponent<Persistent>();
        var controller = root.AddComponent<InitializationController>();
        foreach (var m in Managers)
        {
            var child = new GameObject(m.Type.Name);
            child.Transform.SetParent(root.Transform, false);
            var component = m.Build is { } build ? build(child) : child.AddComponent(m.Type);
            m.Configure?.Invoke(component);
        }
        controller.OrderScripts();
    }
}
