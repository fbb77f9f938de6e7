using System.Diagnostics;
using System.Text.Json;
using Zorq.Engine;
using Zorq.Game;
using Zorq.Packages.Store;

namespace Zorq.Bench.PersistenceKill;

/// <summary>
/// The game as the crash runs start it: the shipped start-up headless on a data directory (start scene, menu,
/// terms accepted, every service up, the sandbox store ready), then one of the player's actions, with the file
/// operations of the save files counted from the action on, and the process killed (SIGKILL) at a chosen one.
/// </summary>
internal static class GameUnderTest
{
    /// <summary>The pack the purchases buy, and what it grants.</summary>
    public const string Pack = "minipack";
    public const int PackCurrency = 10000;
    /// <summary>The car bought with currency through the garage, and the car claimed in the garage.</summary>
    public const CarID BoughtCar = CarID.car_005;
    public const CarID ClaimedCar = CarID.car_004;
    /// <summary>The cars the repeated run buys, in order, as soon as the currency allows.</summary>
    public static readonly CarID[] LoopCars = [CarID.car_002, CarID.car_004, CarID.car_005, CarID.car_008, CarID.car_010, CarID.car_012];

    private static int _operations;
    private static int _killAt;
    private static readonly List<string> OperationLog = new();

    /// <summary>Counts every save-file operation from now on; the one numbered <paramref name="killAt"/> (from 1) is never run: the process is killed just before.</summary>
    public static void Arm(int killAt)
    {
        _killAt = killAt;
        Interlocked.Exchange(ref _operations, 0);
        FileOperations.Starting = (op, path) =>
        {
            int n = Interlocked.Increment(ref _operations);
            lock (OperationLog) OperationLog.Add($"OP {n} {op} {Path.GetFileName(path)}");
            if (n == _killAt) KillNow();
        };
    }

    public static int Operations => Volatile.Read(ref _operations);

    /// <summary>SIGKILL to this very process: nothing after it runs, no finally block, no flush, no quit.</summary>
    public static void KillNow()
    {
        Process.GetCurrentProcess().Kill();
        Thread.Sleep(Timeout.Infinite);
    }

    // ---- start-up ---------------------------------------------------------------------------------------------

    public static HeadlessHost Start(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var host = new HeadlessHost(new EngineOptions { PersistentDataPath = dataDir, SystemLanguage = "en" });
        GameContent.RegisterAll();
        PurchasingService.Settings = SandboxStoreSettings.FromEnvironment() with { Delay = 0.05 };
        host.LoadScene(GameContent.StartScene);
        Require(host.StepUntil(() => ManagerScenes.instance is { } m && m.GetCurrentScene() == Scenes.LV_01Main && !ManagerScenes.isLoadingScenes, 2000), "the menu");
        host.Step(3);
        // The terms: accepted by the player on a first start, stored afterwards.
        if (!InitializationController.initialized && EngineObject.FindFirstObjectOfType<CoppaManager>() is { } terms && !CoppaManager.CheckCoppaStatus())
            terms.AcceptCoppa();
        Require(host.StepUntil(() => InitializationController.initialized && InAppsManager.IsReady, 2000), "the services and the store");
        Settle(host, 0.1);
        return host;
    }

    /// <summary>Runs frames until the store, the delayed save and its files have nothing left to do.</summary>
    public static void Settle(HeadlessHost host, double seconds = 0.5)
    {
        host.StepSeconds(seconds);
        host.StepUntil(() => ManagerSaveGame.instance is not { } s || (!s.executeSaveGame && !s.HasPendingWrites), 600);
    }

    private static void Require(bool reached, string what)
    {
        if (reached) return;
        Console.Error.WriteLine("the game did not reach " + what);
        Environment.Exit(3);
    }

    // ---- set-ups ----------------------------------------------------------------------------------------------

    /// <summary>The data directory a scenario starts from: a first start with the terms accepted and the scenario's starting progress, saved.</summary>
    public static void Setup(string scenario, string dataDir, string? cloudSource)
    {
        var host = Start(dataDir);
        var player = ManagerPlayerData.instance!.profilePlayerInfo;
        var cars = ManagerCarInfo.instance!;
        switch (scenario)
        {
            case "car":
                player.AddCurrency(cars.GetCarCurrencyPrice(cars.GetCarInfoByCarID(BoughtCar)!.carPrice) + 5000);
                break;
            case "claim":
                cars.GetCarInfoByCarID(ClaimedCar)!.carPersistentData!.SetReadyToClaim(true, CarInfo_DAO.UnlockReason.ConditionsCompleted);
                break;
            case "reward":
                ManagerRewards.instance!.dailyRewardInfos[0].SetAsUnlockable(true);
                break;
            case "cloud":
                // The local progress: a little currency and distance. The cloud copy (written by another install into the
                // shared saved-games folder) has driven further, owns a car and has more currency.
                player.AddCurrency(1234);
                player.playerPersistentData!.totalMetersDriven = 100f;
                break;
            case "cloud-source":
                player.AddCurrency(77000);
                player.playerPersistentData!.totalMetersDriven = 9000f;
                cars.PurchaseCar(CarID.car_030);
                player.AddCurrency(13000);
                break;
        }
        ManagerSaveGame.instance!.SaveGame(false);
        Settle(host, 1.0);
        host.Quit();
    }

    // ---- the actions --------------------------------------------------------------------------------------------

    /// <summary>Runs one action with the operations counted (and the kill armed); prints the count when it was not killed.</summary>
    public static void Act(string scenario, string dataDir, int killAt)
    {
        var host = Start(dataDir);
        Arm(killAt);
        if (scenario != "loop")
        {
            Console.WriteLine("READY"); // a kill at a random moment counts from here
            Console.Out.Flush();
        }
        switch (scenario)
        {
            case "pack":
                BuyPack(host);
                break;
            case "car":
                Require(GaragePurchases.Buy(ManagerCarInfo.instance!.GetCarInfoByCarID(BoughtCar)!), "a car bought in the garage");
                break;
            case "claim":
                var garage = UINavigationManager.instance!.GetScreen<UIGarage>()!;
                garage.ShowCarInGarage(ClaimedCar, true);
                host.Step(2);
                garage.ClaimCar();
                Require(ManagerCarInfo.instance!.GetCarInfoByCarID(ClaimedCar)!.IsOwned(), "a car claimed in the garage");
                break;
            case "reward":
                var day = ManagerRewards.instance!.dailyRewardInfos[0];
                day.InitializeCurrentRewardPrice();
                day.Claim(false);
                ManagerSaveGame.instance!.SaveGame(false);
                break;
            case "cloud":
                var cloud = CloudManager.instance!;
                Require(host.StepUntil(() => cloud.IsConflictPending, 600), "the cloud copy offered");
                cloud.ApplyCloudDataButton();
                // The game restarts on the cloud's files: through the reload to the menu and the store again.
                host.Step(5);
                Require(host.StepUntil(() => ManagerScenes.instance is { } m && m.GetCurrentScene() == Scenes.LV_01Main && !ManagerScenes.isLoadingScenes
                                            && InitializationController.initialized && InAppsManager.IsReady, 3000), "the restart on the cloud copy");
                break;
            case "loop":
                Settle(host, 0.5);
                Console.WriteLine("STATE " + dataDir + "\t" + JsonSerializer.Serialize(Read(dataDir)));
                Arm(0);
                Console.WriteLine("READY");
                Console.Out.Flush();
                Loop(host);
                return;
            default:
                Console.Error.WriteLine("unknown scenario " + scenario);
                Environment.Exit(64);
                break;
        }
        Settle(host, 1.0);
        Console.WriteLine("QUIT " + Operations);
        host.Quit();
        lock (OperationLog) foreach (var line in OperationLog) Console.WriteLine(line);
        Console.WriteLine("OPS " + Operations);
    }

    private static void BuyPack(HeadlessHost host)
    {
        bool done = false;
        void OnDone(StoreItem item, bool ok) => done |= ok;
        InAppsManager.PurchaseDone += OnDone;
        InAppsManager.instance!.BuyProduct(InAppsManager.Placements_Purchase.IAP_shop, StoreItem.minipack);
        Require(host.StepUntil(() => done, 600), "the pack's purchase done");
        InAppsManager.PurchaseDone -= OnDone;
        Settle(host, 0.1);
    }

    /// <summary>Repeated purchases until killed: a pack, then each car of <see cref="LoopCars"/> as soon as the currency pays for it.</summary>
    private static void Loop(HeadlessHost host)
    {
        var cars = ManagerCarInfo.instance!;
        var player = ManagerPlayerData.instance!.profilePlayerInfo;
        while (true)
        {
            BuyPack(host);
            host.Step(3);
            foreach (var id in LoopCars)
            {
                var car = cars.GetCarInfoByCarID(id)!;
                if (car.IsOwned()) continue;
                if (player.playerPersistentData!.totalCurrency >= cars.GetCarCurrencyPrice(car.carPrice)) GaragePurchases.Buy(car);
                break;
            }
            host.Step(3);
        }
    }

    // ---- the state after a restart ------------------------------------------------------------------------------

    /// <summary>Starts the game again on the directory, lets the store deliver what it holds, and prints the progress found.</summary>
    public static void Check(string dataDir)
    {
        var host = Start(dataDir);
        Settle(host, 0.5);
        var state = Read(dataDir);
        host.Quit();
        host.Dispose();
        Console.WriteLine("STATE " + dataDir + "\t" + JsonSerializer.Serialize(state));
    }

    private static GameState Read(string dataDir)
    {
        var player = ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!;
        var cars = ManagerCarInfo.instance!;
        var blueprints = ManagerBlueprint.instance!;
        var owned = cars.carInfoList.Where(c => c.carID != CarID.car_000 && c.IsOwned()).Select(c => c.carID.ToString()).ToArray();
        var ready = cars.carInfoList.Where(c => c.carID != CarID.car_000 && c.IsReadyToClaim()).Select(c => c.carID.ToString()).ToArray();
        var blueprintCounts = cars.carInfoList.Where(c => c.carID != CarID.car_000)
            .Select(c => (c.carID, n: blueprints.GetBlueprintsAmountOwnedByCarID(c.carID)))
            .Where(b => b.n > 0).ToDictionary(b => b.carID.ToString(), b => b.n);
        var daily = ManagerRewards.instance!.dailyRewardInfos[0].Record;
        var prices = LoopCars.Select(c => cars.GetCarInfoByCarID(c)!).ToDictionary(c => c.carID.ToString(), c => cars.GetCarCurrencyPrice(c.carPrice));
        var totals = LoopCars.ToDictionary(c => c.ToString(), c => blueprints.GetBlueprintsInfoByCarID(c).Length);
        var journal = InAppsManager.instance!.journal?.Entries.Select(e => new JournalEntry(e.Transaction, e.Product, e.State.ToString(), e.Ahead)).ToArray();
        return new GameState(player.totalCurrency, player.totalMetersDriven, owned, ready, blueprintCounts,
            daily?.dailyRewardStatus.ToString() ?? "", StoreLedger(dataDir), journal,
            ManagerSaveGame.instance!.errorsLoadingSaveData.ToArray(), prices, totals);
    }

    private static StoreTransaction[] StoreLedger(string dataDir)
    {
        var file = Path.Combine(dataDir, SandboxStoreSettings.DefaultPurchasesFileName);
        if (!File.Exists(file)) return [];
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        if (doc.RootElement.ValueKind == JsonValueKind.Object) // the store's earlier form: the last transaction of each product
            return doc.RootElement.EnumerateObject()
                .Select(p => new StoreTransaction(p.Value.GetProperty("id").GetString()!, p.Name, p.Value.GetProperty("confirmed").GetBoolean())).ToArray();
        return doc.RootElement.EnumerateArray()
            .Select(t => new StoreTransaction(t.GetProperty("id").GetString()!, t.GetProperty("product").GetString()!, t.GetProperty("confirmed").GetBoolean()))
            .ToArray();
    }
}

public sealed record StoreTransaction(string Id, string Product, bool Confirmed);

public sealed record JournalEntry(string Id, string Product, string State, bool Ahead);

/// <summary>The progress a restarted game holds, and what the store knows.</summary>
public sealed record GameState(int Currency, float Meters, string[] Owned, string[] Ready, Dictionary<string, int> Blueprints, string FirstDay,
    StoreTransaction[] Store, JournalEntry[]? Journal, string[] LoadErrors, Dictionary<string, int> Prices, Dictionary<string, int> BlueprintTotals);
