using Zorq.Engine;
using Zorq.Engine.Imaging;

namespace Zorq.Game;

public enum BundleID { bundle_none = -1, bundle_000 = 0, bundle_001 = 1, bundle_002 = 2, bundle_003 = 3, bundle_004 = 4, bundle_extra = 999 }

/// <summary>An offer of three cars for one soft-currency price, built from one "car_bundles" row.</summary>
public class CarBundle
{
    public BundleID bundleID;
    public CarID[] cars;
    public int unlockPrice;
    public string? discount;

    /// <summary>Throws when the row names no bundle or an item that is no car (the bundle query then leaves the row out).</summary>
    public CarBundle(CarBundlesIF row)
    {
        if (!EconomyText.TryParseName(row.bundle_id, out bundleID))
            throw new FormatException($"\"bundle_id\" is \"{row.bundle_id}\", which is not a bundle");
        cars = new CarID[3];
        var items = new[] { ("item_1", row.item_1), ("item_2", row.item_2), ("item_3", row.item_3) };
        for (int i = 0; i < items.Length; i++)
        {
            if (!EconomyText.TryParseName(items[i].Item2, out cars[i]))
                throw new FormatException($"\"{items[i].Item1}\" is \"{items[i].Item2}\", which is not a car");
        }
        unlockPrice = row.unlock_pack_price;
        discount = row.discount;
    }

    public CarBundle(BundleID bundleID, CarID[] cars, int unlockPrice, string? discount = null)
    {
        this.bundleID = bundleID;
        this.cars = cars;
        this.unlockPrice = unlockPrice;
        this.discount = discount;
    }

    private static IEnumerable<CarInfo?> Cars(CarID[] cars) => cars.Select(c => ManagerCarInfo.instance?.GetCarInfoByCarID(c));

    private static bool OwnedOrReady(CarInfo? car) => car != null && (car.IsOwned() || car.IsReadyToClaim());

    /// <summary>True when every car of the bundle is owned or ready to claim.</summary>
    public bool GetCarBundleOwned() => Cars(cars).All(OwnedOrReady);

    public bool IsAnyCarOwnedInBundle() => Cars(cars).Any(OwnedOrReady);

    /// <summary>The price of the three cars bought one by one (a car without a currency price counts -1).</summary>
    public int GetRealPrice() => Cars(cars).Sum(c => c?.carPrice?.GetCurrencyToUnlock() ?? -1);
}

/// <summary>One authored bundle entry and its row.</summary>
public class BundlesInfo
{
    public BundleID bundleID;
    public CarBundle? carBundle;
    public PixelImage? sprite;

    public void GetCarBundle()
    {
        carBundle = null;
        foreach (var b in ManagerData.instance?.bundleQuery?.carBundles ?? [])
            if (b.bundleID == bundleID) carBundle = b;
    }

    public bool GetCarBundleOwned() => carBundle?.GetCarBundleOwned() ?? false;
}

/// <summary>The car bundles: the authored entries bound to their rows, and their purchase with soft currency.</summary>
public class ManagerBundlesData : PLTX.Singleton<ManagerBundlesData>, IManagerable
{
    public const string LogTag = "#BUNDLES# ";

    public List<BundlesInfo> bunldesInfoList = new();

    public static event Action<BundleID>? OnBundlePurchased;

    static ManagerBundlesData() => EngineContext.RegisterStaticReset(() => OnBundlePurchased = null);

    private bool _coppaDependency;
    private bool _initialized;
    private bool paused;
    /// <summary>The purchase event held back while the app is paused.</summary>
    public readonly HeldEvent<BundleID> pendingOnBundlePurchased = new(LogTag + nameof(OnBundlePurchased), b => OnBundlePurchased?.Invoke(b));

    public ManagerBundlesData() => _coppaDependency = false;

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => ManagerPlayerData.instance is { initialized: true };

    public void Initialize(Action? onInitialize)
    {
        foreach (var entry in bunldesInfoList) entry.GetCarBundle();
        _initialized = true;
        onInitialize?.Invoke();
    }

    public void Restart() { }
    public void ApplicationPause() => paused = true;
    public void ApplicationResume() => paused = false;

    public BundlesInfo? GetBundleInfo(BundleID bundleID) => bunldesInfoList.FirstOrDefault(b => b.bundleID == bundleID);

    public int GetNumOfBundlesOwned() => bunldesInfoList.Count(b => b.GetCarBundleOwned());

    /// <summary>
    /// Buys the bundle: takes its price and makes each of its cars ready to claim. False, with nothing changed,
    /// when the balance is too low, when the bundle or one of its cars is not in the catalogue, or when every car
    /// of it is owned or ready to claim already (it would give nothing).
    /// </summary>
    public bool PurchaseBundle(BundleID bundleID)
    {
        var bundle = GetBundleInfo(bundleID)?.carBundle;
        if (bundle is null)
        {
            Log.Warning($"{LogTag}{bundleID} is not a bundle of the catalogue; it cannot be bought.");
            return false;
        }
        var cars = bundle.cars.Select(c => ManagerCarInfo.instance?.GetCarInfoByCarID(c)).ToArray();
        for (int i = 0; i < cars.Length; i++)
        {
            if (cars[i]?.carPersistentData is null)
            {
                Log.Warning($"{LogTag}{bundleID} holds {bundle.cars[i]}, which is not a car of the catalogue; the bundle cannot be bought.");
                return false;
            }
        }

        if (bundle.GetCarBundleOwned())
        {
            Log.Warning($"{LogTag}every car of {bundleID} is owned or ready to claim already; the bundle is not bought.");
            return false;
        }

        var player = ManagerPlayerData.instance?.profilePlayerInfo;
        if (player is null || !player.RemoveCurrency(bundle.unlockPrice)) return false;

        foreach (var car in cars)
        {
            if (!car!.IsOwned() && !car.IsReadyToClaim())
                ManagerAnalytics.instance?.FireCarUnlocked(car.carID, CarUnlockedBy_Original.currency_pack);
            car.carPersistentData!.SetReadyToClaim(true, CarInfo_DAO.UnlockReason.Bundle);
        }
        ManagerSaveGame.instance?.SaveGame(false);

        pendingOnBundlePurchased.Raise(bundleID, hold: paused);
        return true;
    }

    protected override void Update() => DeferredDelivery.Deliver(paused, pendingOnBundlePurchased);
}
