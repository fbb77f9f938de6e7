using Zorq.Engine;

namespace Zorq.Game.Tests.Persistence;

/// <summary>
/// A headless engine with the persistent start-up object of the save system: the game-data manager (with the
/// identifier lists of the record tables), the save manager and, on request, the player manager and the
/// neighbouring managers the records talk to. Steps start-up the way the sequencer does.
/// </summary>
public sealed class PersistenceWorld : IDisposable
{
    public static readonly CarID[] DefaultCars = Enumerable.Range(0, 32).Select(i => (CarID)i).ToArray(); // the packaged economy lists car_000..car_031
    public static readonly ChallengeID[] DefaultChallenges = Enumerable.Range(1, 12).Select(i => (ChallengeID)i).ToArray();
    public static readonly int[] DefaultSeries = Enumerable.Range(1, 15).ToArray();
    public static readonly int[] DefaultDailyRewards = Enumerable.Range(1, 7).ToArray();

    private readonly bool _ownsDir;

    public PersistenceWorld(string? dataDir = null, bool withNeighbours = true)
    {
        _ownsDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "zorq-records-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(new EngineOptions { PersistentDataPath = DataDir, SystemLanguage = "en", Version = "2.3.4" });
        PersistenceSettings.Current = PersistenceSettings.Defaults;

        Root = new GameObject("PreStartPersistent");
        Data = Child<ManagerData>("ManagerData");
        GameContent.RegisterAll(); // the packaged economy asset gives the record tables
        Save = Child<ManagerSaveGame>("ManagerSaveGame");
        if (withNeighbours)
        {
            Cars = Child<ManagerCarInfo>("ManagerCarInfo");
            Challenges = Child<ManagerChallengeData>("ManagerChallengeData");
            Blueprints = Child<ManagerBlueprint>("ManagerBlueprint");
            Rewards = Child<ManagerRewards>("ManagerRewards");
            Cloud = Child<CloudManager>("CloudManager");
        }
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public GameObject Root { get; }
    public ManagerData Data { get; }
    public ManagerSaveGame Save { get; }
    public ManagerCarInfo? Cars { get; }
    public ManagerChallengeData? Challenges { get; }
    public ManagerBlueprint? Blueprints { get; }
    public ManagerRewards? Rewards { get; }
    public CloudManager? Cloud { get; }
    public ManagerPlayerData? Player { get; private set; }

    public T Child<T>(string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Root.Transform, false);
        return go.AddComponent<T>();
    }

    /// <summary>Brings up the game data and the save manager (which loads every record file).</summary>
    public PersistenceWorld StartSave()
    {
        Data.Initialize(null);
        Assert.True(Save.CanInitialize());
        Save.Initialize(null);
        return this;
    }

    /// <summary>Also brings up the player manager, then enables the save system as the start-up loader does.</summary>
    public PersistenceWorld StartPlayer(bool enableSaveSystem = true)
    {
        if (!Save.initialized) StartSave();
        Player = Child<ManagerPlayerData>("ManagerPlayerData");
        Assert.True(Player.CanInitialize());
        Player.Initialize(null);
        if (enableSaveSystem) Save.EnableSaveGameSystem();
        return this;
    }

    public PlayerInfo_DAO PlayerData => Player!.profilePlayerInfo.playerPersistentData!;

    public string RecordPath(string fileName) => Path.Combine(DataDir, fileName);

    /// <summary>The files of the data directory, without the engine preferences (once the save's background writes are done).</summary>
    public string[] RecordFiles()
    {
        Save.WaitForPendingWrites();
        return Directory.GetFiles(DataDir).Select(Path.GetFileName).OfType<string>().Where(f => f != "prefs.json").Order(StringComparer.Ordinal).ToArray();
    }

    public void Dispose()
    {
        Save.WaitForPendingWrites(); // nothing writes into the directory once it is removed
        PersistenceSettings.Reset();
        Host.Dispose();
        if (_ownsDir)
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
