using Zorq.Engine;
using Zorq.Packages.GamesService;

namespace Zorq.Game.Tests.Cloud;

/// <summary>
/// One install of the game in a headless engine: its own data directory, a saved-games folder that other
/// installs may share, the games service's player, and connectivity. Runs the real start-up (start scene,
/// menu, consent) with a navigator in the menu that holds the conflict pop-up.
/// </summary>
public sealed class CloudWorld : IDisposable
{
    public const string PlayerOne = "player_one";
    private readonly string _playerId;

    public CloudWorld(string dataDir, string savedGamesDir, string playerId = PlayerOne, bool signedIn = true, bool connected = true)
    {
        DataDir = dataDir;
        SavedGamesDir = savedGamesDir;
        _playerId = playerId;
        Directory.CreateDirectory(dataDir);
        Host = new HeadlessHost(new EngineOptions { PersistentDataPath = dataDir, SystemLanguage = "en", Version = "2.3.4" });
        GameContent.RegisterAll();
        PersistenceSettings.Current = PersistenceSettings.Defaults;
        GamesServicePlatform.Settings = new GamesServiceSettings { SavedGamesDirectory = savedGamesDir, SignedIn = signedIn, PlayerId = playerId };

        var services = new GameObject("TestServices");
        EngineObject.DontDestroyOnLoad(services);
        Time = services.AddComponent<TestTimeManager>();
        Time.internetTimeUtiliy = services.AddComponent<InternetTimeUtility>();
        Time.internetTimeUtiliy.SetTimeFromInternet(DateTime.Now); // the test decides connectivity from here on
        Time.internetTimeUtiliy.currentInternetState = connected;
        Analytics = services.AddComponent<ManagerAnalytics>();
        CloudManager.UserCloudChecked += () => UserCloudChecked++;
    }

    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public string SavedGamesDir { get; }
    public TestTimeManager Time { get; }
    public ManagerAnalytics Analytics { get; }
    public int UserCloudChecked { get; private set; }

    public CloudManager Cloud => CloudManager.instance!;
    public ManagerSaveGame Save => ManagerSaveGame.instance!;
    public PlayerInfo_DAO Player => ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!;
    public InitializationController Controller => EngineObject.FindFirstObjectOfType<InitializationController>()!;

    /// <summary>The conflict pop-up when it is the one shown on top, else null.</summary>
    public CloudConflictPanel? ShownPanel => UINavigationManager.instance?.currentPopUp as CloudConflictPanel;

    public string[] CloudEvents => Analytics.firedEvents.Where(e => e.StartsWith("cloud", StringComparison.Ordinal)).ToArray();

    // ---- what was there before the run ---------------------------------------------------------------------------

    /// <summary>The account of the last cloud check, as an earlier run stored it.</summary>
    public void SetLastCheckedAccount(string account)
    {
        Prefs.SetString(CloudManager.CLOUD_TOKEN_ID_KEY, account);
        Prefs.Save();
    }

    /// <summary>A local player record file with this distance, as an earlier run wrote it.</summary>
    public void PutLocalPlayer(float meters)
        => File.WriteAllBytes(Path.Combine(DataDir, "PlayerInfo_DAO_.txt"), Data_Persistent.EncodeRecord(new PlayerInfo_DAO { totalMetersDriven = meters, totalCurrency = 11 }));

    /// <summary>Stores <paramref name="data"/> as the player's saved game, through a client of its own.</summary>
    public void PutCloud(byte[] data, string? playerId = null)
    {
        var client = NewClient(playerId);
        SavedGameStatus? done = null;
        client.SavedGames!.Open(SavedGameName, SavedGameSource.NetworkOnly, SavedGameConflictPolicy.KeepOriginal, (s, h) =>
        {
            Assert.Equal(SavedGameStatus.Success, s);
            client.SavedGames.CommitUpdate(h!, new SavedGameUpdate(), data, (s2, _) => done = s2);
        });
        client.DispatchPending();
        client.DispatchPending();
        Assert.Equal(SavedGameStatus.Success, done);
    }

    /// <summary>The player's saved game as the shared folder holds it (null when there is none or it can't be read).</summary>
    public byte[]? ReadCloud(string? playerId = null)
    {
        var client = NewClient(playerId);
        byte[]? data = null;
        client.SavedGames!.Open(SavedGameName, SavedGameSource.NetworkOnly, SavedGameConflictPolicy.KeepOriginal, (s, h) =>
        {
            if (s == SavedGameStatus.Success) client.SavedGames.ReadBinaryData(h!, (s2, d) => data = s2 == SavedGameStatus.Success ? d : null);
        });
        client.DispatchPending();
        client.DispatchPending();
        return data is { Length: 0 } ? null : data;
    }

    public string SavedGameFile(string? playerId = null)
        => Path.Combine(SavedGamesDir, playerId ?? _playerId, SavedGameName + ".savedgame");

    public static string SavedGameName => PersistenceSettings.Defaults.ApplicationId + "_saved_game";

    private GamesServiceClient NewClient(string? playerId)
    {
        var client = new GamesServiceClient(new GamesServiceConfiguration.Builder().EnableSavedGames().Build(),
            new GamesServiceSettings { SavedGamesDirectory = SavedGamesDir, PlayerId = playerId ?? _playerId }, DataDir);
        client.Activate();
        return client;
    }

    // ---- running -------------------------------------------------------------------------------------------------

    /// <summary>Start scene, menu, consent, the end of start-up and the cloud check that follows it.</summary>
    /// <param name="runCheck">false stops at the end of start-up, before the sign-in answer and the check.</param>
    public CloudWorld Start(bool runCheck = true)
    {
        Host.LoadScene(GameContent.StartScene);
        ReachMenuAndConsent(runCheck);
        return this;
    }

    private void ReachMenuAndConsent(bool runCheck = true)
    {
        Assert.True(Host.StepUntil(() => ManagerScenes.instance is { } m && m.GetCurrentScene() == Scenes.LV_01Main && !ManagerScenes.isLoadingScenes, 300),
            "the game did not reach the menu");
        AddNavigator();
        Controller.StartServices();
        Assert.True(Host.StepUntil(() => InitializationController.initialized, TimeSpan.FromSeconds(20)), "start-up did not finish");
        if (runCheck) Host.Step(6); // the sign-in answer, then the open and the read of the saved game
    }

    /// <summary>The menu's navigator with the conflict pop-up registered under it.</summary>
    private static void AddNavigator()
    {
        var canvas = ContentKit.Canvas("MenuCanvas");
        var nav = new GameObject("UINavigationManager");
        nav.Transform.SetParent(canvas.Transform, false);
        nav.AddComponent<UINavigationManager>();
        var panelObject = new GameObject("CloudConflictPanel");
        panelObject.Transform.SetParent(canvas.Transform, false);
        panelObject.AddComponent<Canvas>();
        var panel = panelObject.AddComponent<CloudConflictPanel>();
        panel.lbInfo = panelObject.AddComponent<TextLabel>();
    }

    /// <summary>After an accepted restore: the reload scene, the start scene, start-up again up to the cloud check.</summary>
    public void RunReload()
    {
        var old = Controller;
        Assert.True(Host.StepUntil(() => EngineObject.FindFirstObjectOfType<InitializationController>() is { } c && c != old, 300), "the game did not restart");
        ReachMenuAndConsent();
    }

    /// <summary>Requests a full save and runs frames until it and its upload have gone through.</summary>
    public void SaveNow()
    {
        Save.SaveGame(false);
        Host.StepSeconds(0.3);
        Host.Step(4);
        Save.WaitForPendingWrites();
    }

    public string[] RecordFiles() => RecordFilePaths().Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray();

    public Dictionary<string, byte[]> RecordBytes() => RecordFilePaths().ToDictionary(f => Path.GetFileName(f)!, File.ReadAllBytes);

    /// <summary>The record files on disk, once the save's background writes are done.</summary>
    private string[] RecordFilePaths()
    {
        ManagerSaveGame.instance?.WaitForPendingWrites();
        return Directory.GetFiles(DataDir, "*.txt");
    }

    public void Dispose()
    {
        ManagerSaveGame.instance?.WaitForPendingWrites(); // nothing writes into the install once the test is over
        PersistenceSettings.Reset();
        Host.Dispose();
    }
}

/// <summary>Temporary folders for one test: install directories and a shared saved-games folder.</summary>
public sealed class CloudFolders : IDisposable
{
    public CloudFolders() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "zorq-cloud-" + Guid.NewGuid().ToString("N"));
    public string Install(string name) => Path.Combine(Root, name);
    public string SavedGames => Path.Combine(Root, "shared-saved-games");

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Cloud blobs for the tests: a player record with a distance, and the other records of a save.</summary>
public static class CloudBlobs
{
    public static CloudCustomData WithPlayer(float meters, int currency = 777)
    {
        var blob = new CloudCustomData();
        blob.AddValue("DAO_ApplicationData_", Data_Persistent.EncodeRecord(new DAO_ApplicationData()));
        blob.AddValue(CloudManager.PlayerCloudKey, Data_Persistent.EncodeRecord(new PlayerInfo_DAO { totalMetersDriven = meters, totalCurrency = currency }));
        blob.AddValue("CarInfo_DAO_car_003", Data_Persistent.EncodeRecord(new CarInfo_DAO { carID = CarID.car_003, owned = true }));
        return blob;
    }
}
