using System.Collections.Concurrent;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Registers everything an editor would have authored: scene builders, object templates, data assets and the
/// embedded JSON text assets. Called once by the executable and by tests before the first scene loads.
/// </summary>
public static class GameContent
{
    private static bool _registered;
    private static readonly object Gate = new();

    /// <summary>The scene the game starts in.</summary>
    public const string StartScene = "LV_00Start";

    public static void RegisterAll()
    {
        lock (Gate)
        {
            if (_registered) return;
            _registered = true;
            Resources.AddTextAssembly(typeof(GameContent).Assembly);
            ContentRegistry.RegisterScenes();
            ContentRegistry.RegisterTemplates();
            ContentRegistry.RegisterAssets();
        }
    }
}

/// <summary>
/// Start-up work done ahead on a worker thread while the window opens, where it touches no scene object: what the
/// first frames would otherwise build on the main thread. Each piece is kept once made, so the main thread takes
/// the finished result (or waits for the piece in progress) and builds nothing twice.
/// </summary>
public static class StartupPreparation
{
    /// <summary>
    /// The pieces, each on a thread of its own, all at once (<see cref="RunAlongside"/>): each stands alone, and one
    /// that fails is left for the main thread to meet and report where it always did. One after the other they came
    /// too late for the first frame: the performance table alone takes as long as all the others together, and the
    /// save manager's start waited for the last of them.
    /// </summary>
    internal static readonly (string what, Action run)[] Steps =
    [
        // read by the performance manager as the start-up object is built
        ("performance table", () => Resources.Load<PerformanceTable>(PerformanceTable.AssetPath)),
        // the economy tables, read and built for the data manager, the first manager to start
        ("economy tables", () => EconomyPreparation.Run()),
        // the cloud copy's key comparison (the culture data its first use loads), the save files' cipher and stream
        // code and the previous version's preferences reader, first used as the save manager starts
        ("cloud blob keys", CloudCustomData.WarmUp),
        ("record cipher", RecordCipher.WarmUp),
        ("legacy preferences", ZORQ_LegacyPrefs.WarmUp),
        ("record streams", StoredDataCodec.WarmUp),
        // the network clock's HTTP client, made as the start-up object is built
        ("time transport", NetworkTimeServices.WarmUp),
        // which frame hooks each of the game's component types has, looked up as each first starts
        ("frame hooks", () => PlayerLoop.PrepareFrameHooks(typeof(GameContent).Assembly)),
    ];

    /// <summary>The same for the menu's build, on a thread of its own beside the display cars (<see cref="PrepareCars"/>).</summary>
    internal static readonly (string what, Action run)[] MenuSteps =
    [
        // in the order the menu's build comes to them: the UI's icons, painted for the top bar, the garage stage's
        // backdrops, and the customization catalogue (with the paint presets it is made of), kept as the assets the
        // menu loads when it dresses its display car
        ("icons", UISprites.PaintAhead),
        ("garage backdrops", Menu.GarageStageContent.BuildSceneryAhead),
        ("customization catalogue", () => Resources.Load<CarInventory>(CarInventory.AssetPath)),
    ];

    /// <summary>
    /// The garage's display copy of every car, the one the menu shows first at the head: that one alone (which
    /// also readies the generator's code), then the others meanwhile on a third of the cores (the rest left to the
    /// main thread, the runtime's compiler and the save files' reading).
    /// </summary>
    internal static void PrepareCars()
    {
        Cars.CarLibraryContent.PrepareMeshes(CarID.car_001);
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 3) };
        // one car at a time, in catalogue order, to whichever worker is free
        Parallel.ForEach(Partitioner.Create(Cars.CarDesigns.Cars, EnumerablePartitionerOptions.NoBuffering), options, Cars.CarLibraryContent.PrepareMeshes);
    }

    /// <summary>Runs after <see cref="GameContent.RegisterAll"/>, on a worker thread.</summary>
    public static void Run()
    {
        // the collision code, compiled in a scratch world before the menu's first colliders: on a thread of its
        // own from the start, while the main thread is still opening the window
        _ = Task.Factory.StartNew(PhysicsWorld.Prewarm, TaskCreationOptions.LongRunning);
        // the display cars and the menu's pieces on threads of their own meanwhile: the menu's build comes soon after
        // the first frame
        var cars = Task.Factory.StartNew(PrepareCars, TaskCreationOptions.LongRunning);
        // a car that failed is built again, and its fault reported, when the garage asks for it
        cars.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        _ = Task.Factory.StartNew(() => RunSteps(MenuSteps), TaskCreationOptions.LongRunning);
        // the main thread builds a failed piece again in its own time and reports what goes wrong
        RunAlongside(Steps).ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    /// <summary>
    /// Starts each piece on a thread of its own at once; the task returned ends when all have, faulted with the
    /// failures of those that failed.
    /// </summary>
    internal static Task RunAlongside((string what, Action run)[] steps)
    {
        var running = new Task[steps.Length];
        for (int i = 0; i < steps.Length; i++)
            running[i] = Task.Factory.StartNew(steps[i].run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return Task.WhenAll(running);
    }

    private static void RunSteps((string what, Action run)[] steps)
    {
        foreach (var (_, run) in steps)
        {
            try { run(); }
            catch (Exception)
            {
                // the main thread builds it again in its own time and reports what goes wrong
            }
        }
    }
}

/// <summary>The lists of content builders; each area adds its own lines.</summary>
internal static partial class ContentRegistry
{
    internal static void RegisterScenes()
    {
        CoreScenes.RegisterScenes();
        CloudScenes.RegisterScenes();
        UIDemoScene.RegisterScenes();
        Cars.CarLineupScenes.RegisterScenes();
        Cars.CarLooksScene.RegisterScenes();
        Content.DriveTestScenes.RegisterScenes();
        World.WorldScenes.RegisterScenes();
        Content.DriveScene.RegisterScenes();
        UIGallery.RegisterScenes();
        Menu.MenuScenes.RegisterScenes();
        Menu.MenuPreviewScenes.RegisterScenes();
        Content.TrafficTestScene.RegisterScenes();
        Content.ChallengeContent.RegisterScenes();
        Content.SeriesContent.RegisterScenes();
        Content.PhotoContent.RegisterScenes();
        PauseDevStart.RegisterScenes();
        CountdownToastDevStart.RegisterScenes();
        LegacyScreensDevStart.RegisterScenes();
        ProgressToastDevStart.RegisterScenes();
        TestAdsScene.RegisterScenes();
        DevToolsContent.RegisterScenes();
        // Last: empty stand-ins for the scenes nothing above has built.
        CoreScenes.RegisterPlaceholderScenes();
    }

    internal static void RegisterTemplates()
    {
        StartupContent.RegisterTemplates();
        CoreScenes.RegisterTemplates();
        Cars.CarLibraryContent.RegisterTemplates();
        UIContent.RegisterTemplates();
        Content.LeaderboardContent.RegisterTemplates();
        UIDemoScene.RegisterTemplates();
        Content.VehicleTemplates.RegisterTemplates();
        World.WorldScenes.RegisterTemplates();
        Content.DriveScene.RegisterTemplates();
        Menu.MenuScenes.RegisterTemplates();
        Content.TrafficTemplates.RegisterTemplates();
        Effects.ParticlePresets.RegisterTemplates();
        Content.ChallengeContent.RegisterTemplates();
        FakeAdsContent.RegisterTemplates();
        DevToolsContent.RegisterTemplates();
    }

    internal static void RegisterAssets()
    {
        Audio.ManagerAudio.AudioContent.RegisterAssets();
        Cars.CarLibraryContent.RegisterAssets();
        PerformanceContent.RegisterAssets();
        CustomizationContent.RegisterAssets();
        UISprites.Register();
        Content.TrafficTemplates.RegisterAssets();
    }
}
