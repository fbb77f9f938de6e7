/*
 * Builds a running game economy without a display, for tests to act on and inspect. The
 * constructor creates the host and the managers, parses the economy, fills the challenge, car and
 * bundle lists by hand, and then initializes the managers in a fixed order, with a hook between
 * reading the save and binding the records. Tests go on through the manager properties and the
 * short helpers for currency, cars, events and log messages. Dispose ends pending writes before
 * the host and the directory go. The Economy class makes the documents to start from, by replacing
 * one table of the packaged economy.
 */
using Zorq.Engine;
using Zorq.Packages.Store;

namespace Zorq.Game.Tests.EconomyRules;

/// <summary>
/// A headless engine with the start-up object of the economy: game data (the packaged economy or a given
/// document), save, player, challenges, series, blueprints, car catalogue, bundles, rewards, store and the
/// neighbouring stand-ins, started in the order of the start-up sequence.
/// </summary>
public sealed class EconomyWorld : IDisposable
{
    public EconomyWorld(string? economyJson = null, bool network = true, DateTime? networkTime = null,
        SandboxStoreSettings? store = null, Action<EconomyWorld>? beforeStart = null, string? dataDir = null)
    {
        GameContent.RegisterAll();
        // A new directory for each world keeps saves and purchases of different tests apart. A
        // caller that passes dataDir shares it between worlds and has to remove it itself.
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "zorq-economy-" + Guid.NewGuid().ToString("N"));
        _ownsDir = dataDir is null;
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(new EngineOptions { PersistentDataPath = DataDir, SystemLanguage = "en" });
        PersistenceSettings.Current = PersistenceSettings.Defaults;
        // The given settings are copied with the purchases file moved into the data directory, so
        // a PurchasesFile set by the caller is replaced.
        PurchasingService.Settings = (store ?? new SandboxStoreSettings()) with { PurchasesFile = Path.Combine(DataDir, "store.json") };

        Root = new GameObject("PreStartPersistent");
        Data = Child<ManagerData>("ManagerData");
        Save = Child<ManagerSaveGame>("ManagerSaveGame");
        Player = Child<ManagerPlayerData>("ManagerPlayerData");
        Challenges = Child<ManagerChallengeData>("ManagerChallengeData");
        Series = Child<ManagerSeries>("ManagerSeries");
        Blueprints = Child<ManagerBlueprint>("ManagerBlueprint");
        Cars = Child<ManagerCarInfo>("ManagerCarInfo");
        Bundles = Child<ManagerBundlesData>("ManagerBundlesData");
        Rewards = Child<ManagerRewards>("ManagerRewards");
        Store = Child<InAppsManager>("InAppsManager");
        Analytics = Child<ManagerAnalytics>("ManagerAnalytics");
        Ads = Child<ManagerAds>("ManagerAds");
        Debug = Child<ManagerDebug>("ManagerDebug");
        Clock = Child<TestTimeManager>("TimeManager");
        Clock.internetTimeUtiliy = Clock.GameObject.AddComponent<InternetTimeUtility>();
        Clock.internetTimeUtiliy.currentInternetState = network;
        // Without a networkTime the clock starts at the same fixed noon in each run, not at the
        // machine's time.
        Clock.internetTimeUtiliy.SetTimeFromInternet(networkTime ?? new DateTime(2026, 3, 10, 12, 0, 0));

        var ui = new GameObject("UINavigationManager");
        Navigator = ui.AddComponent<UINavigationManager>();
        Bonification = ui.AddComponent<UIBonification>();
        Garage = ui.AddComponent<UIGarage>();
        ui.AddComponent<UILoadingProcess>();

        // The tables must be parsed before CreateQuerys, and the lists below are filled from those
        // queries.
        if (economyJson is null) Data.ParseJson();
        else Data.ParseJson(economyJson);
        Data.CreateQuerys();
        Data.initialized = true;

        // the catalogue as its initialization leaves it: the authored lists by kind and the flat list, each row's
        // progress in a record of its own
        foreach (var c in Data.challengeQuery!.challenges)
        {
            // The kind comes from the id's text before the first underscore: radar_1 gives radar.
            // Whatever is neither radar nor trial is treated as a destruction challenge.
            ChallengeInfo info = c.challengeID.ToString().Split('_')[0] switch
            {
                "radar" => new ChallengeInfo_Radar(),
                "trial" => new ChallengeInfo_Trial(),
                _ => new ChallengeInfo_Destruction(),
            };
            info.challengeID = c.challengeID;
            info.challenge = c;
            info.challengePersistentData = new ChallengeInfo_DAO { challengeID = c.challengeID };
            // The same object goes into the list of its kind and into the flat list below, so a
            // change made through one is seen through the other.
            switch (info)
            {
                case ChallengeInfo_Radar r: Challenges.ChallengeRadarInfoList.Add(r); break;
                case ChallengeInfo_Trial t: Challenges.ChallengeTrialInfoList.Add(t); break;
                case ChallengeInfo_Destruction d: Challenges.ChallengeCrashableInfoList.Add(d); break;
            }
            Challenges.ChallengeInfo.Add(info);
        }
        Challenges.initialized = true;
        // car_000 goes in first, whether the table has such a row or not; the loop below skips it
        // so that it is not added twice.
        Cars.carInfoList.Add(new CarInfo { carID = CarID.car_000 });
        // The first Distinct removes repeated rows. car_001 is then appended and the second
        // Distinct drops it again if the table already had it, so the catalogue holds it exactly
        // once.
        foreach (var id in Data.carsQuery!.GetCarPricesIDs().Distinct().Append(CarID.car_001).Distinct())
            if (id != CarID.car_000) Cars.carInfoList.Add(new CarInfo { carID = id, defaultCarPaintColor = new Color(0.5f, 0.1f, 0.1f) });
        // Bundles come from the parsed rows, so a row rejected by the parser has no entry here and
        // cannot be bought.
        foreach (var bundle in Data.bundleQuery!.carBundles) Bundles.bunldesInfoList.Add(new BundlesInfo { bundleID = bundle.bundleID });

        // The save comes first because the managers below bind their records from it. A change
        // made in beforeStart is therefore seen by all of them, while one made after the
        // constructor is not part of start-up.
        Save.Initialize(null);
        // After the record files and the legacy file are read, before the managers bind their records.
        beforeStart?.Invoke(this);
        Player.Initialize(null);
        Blueprints.Initialize(null);
        Cars.Initialize(null);
        Bundles.Initialize(null);
        Rewards.Initialize(null);
        // Saving is switched on last, after the managers above have been initialized.
        Save.EnableSaveGameSystem();
    }

    /// <summary>
    /// True when the constructor chose the directory itself; Dispose deletes it in that case alone.
    /// </summary>
    private readonly bool _ownsDir;
    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public GameObject Root { get; }
    public ManagerData Data { get; }
    public ManagerSaveGame Save { get; }
    public ManagerPlayerData Player { get; }
    public ManagerChallengeData Challenges { get; }
    public ManagerSeries Series { get; }
    public ManagerBlueprint Blueprints { get; }
    public ManagerCarInfo Cars { get; }
    public ManagerBundlesData Bundles { get; }
    public ManagerRewards Rewards { get; }
    public InAppsManager Store { get; }
    public ManagerAnalytics Analytics { get; }
    public ManagerAds Ads { get; }
    public ManagerDebug Debug { get; }
    public TestTimeManager Clock { get; }
    public UINavigationManager Navigator { get; }

    /// <summary>The navigator's pop-ups on display: the current one, then the ones it covers.</summary>
    public NavPopUp[] ShownPopUps => Navigator.currentPopUp is { } top ? [top, .. Navigator.stackedPopUps] : [];
    public UIBonification Bonification { get; }
    public UIGarage Garage { get; }

    public PlayerInfo Profile => Player.profilePlayerInfo;
    public PlayerInfo_DAO PlayerRecord => Profile.playerPersistentData!;

    public int Currency
    {
        // Reads and writes the player record directly, so setting it goes through no purchase or
        // reward.
        get => PlayerRecord.totalCurrency;
        set => PlayerRecord.totalCurrency = value;
    }

    /// <summary>
    /// The id must be in the catalogue, as null is not handled here; CarRecord also needs a car
    /// with a persistent record, which car_000 lacks.
    /// </summary>
    public CarInfo Car(CarID id) => Cars.GetCarInfoByCarID(id)!;
    public CarInfo_DAO CarRecord(CarID id) => Car(id).carPersistentData!;

    public void CompleteChallenge(ChallengeID id)
    {
        var info = Challenges.GetChallengeByID(id)!;
        // The record is marked before the notification, so whoever reacts to it finds the
        // challenge completed.
        info.challengePersistentData.completed = true;
        Challenges.NotifyChallengeCompleted(id);
    }

    /// <summary>
    /// Events in the order they were fired, as text such as "car_unlocked car_002 currency_pack".
    /// </summary>
    public string[] CarUnlockedEvents => Analytics.firedEvents.Where(e => e.StartsWith("car_unlocked", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Reads the host's log, which includes start-up, so a test can check for messages logged while
    /// the world was being built.
    /// </summary>
    public IEnumerable<string> Errors => Host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
    public IEnumerable<string> Warnings => Host.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    public T Child<T>(string name) where T : Component, new()
    {
        var go = new GameObject(name);
        // The object is placed under Root before the component is added, so the component has its
        // parent from the moment it is attached.
        go.Transform.SetParent(Root.Transform, false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The order matters: pending writes end first, then the persistence settings are reset and the
    /// host is disposed, and the directory is deleted last.
    /// </summary>
    public void Dispose()
    {
        ManagerSaveGame.instance?.WaitForPendingWrites(); // nothing writes into the directory once the test is over
        PersistenceSettings.Reset();
        Host.Dispose();
        // A directory passed in by the caller stays, so its files can be used by a later world.
        // Failing to delete for an I/O or access reason is ignored, so that clean-up does not fail
        // a test.
        if (_ownsDir)
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Economy documents for the rule tests.</summary>
internal static class Economy
{
    /// <summary>
    /// A car row as the table writes it: <paramref name="unlock1"/> and <paramref name="unlock2"/> are the word lists
    /// ("meters,blueprint", "currency").
    /// </summary>
    public static string CarRow(string id, int order, string unlock1 = "", string unlock2 = "", int meters = 0, int blueprint = 0,
        int currency = 0, int stars = 0, string challenge = "none", string milestones = "", bool owned = false, bool active = true)
        => $$"""{"car_id": "{{id}}", "is_active": {{(active ? "true" : "false")}}, "garage_order": {{order}}, "unlock_1": "{{unlock1}}", "unlock_2": "{{unlock2}}", "meters": {{meters}}, "blueprint": {{blueprint}}, "currency": {{currency}}, "stars": {{stars}}, "challenge": "{{challenge}}", "milestone_meters": "{{milestones}}", "is_owned": {{(owned ? "true" : "false")}}}""";

    /// <summary>The packaged economy with its car rows replaced by car_001 (owned) and <paramref name="rows"/>.</summary>
    public static string WithCars(params string[] rows)
    {
        // Callers build the document as an argument to the EconomyWorld constructor, so this runs
        // before the constructor's own registration, and the economy text is needed here already.
        GameContent.RegisterAll();
        var json = System.Text.Json.Nodes.JsonNode.Parse(Resources.LoadText("economy.json")!)!.AsObject();
        // car_001 leads with garage order 0 and is owned; the given rows follow in their order.
        // The other tables stay as packaged and may name cars that now have no price row.
        var all = new[] { CarRow("car_001", 0, owned: true) }.Concat(rows);
        json["car_prices"] = System.Text.Json.Nodes.JsonNode.Parse("[" + string.Join(",", all) + "]");
        return json.ToJsonString();
    }

    /// <summary>The packaged economy with one table replaced.</summary>
    public static string WithTable(string table, string rowsJson)
    {
        GameContent.RegisterAll();
        var json = System.Text.Json.Nodes.JsonNode.Parse(Resources.LoadText("economy.json")!)!.AsObject();
        // The rows must be valid JSON, or parsing throws here and not at start-up. A table name
        // the document lacks is added as a new one.
        json[table] = System.Text.Json.Nodes.JsonNode.Parse(rowsJson);
        return json.ToJsonString();
    }
}
