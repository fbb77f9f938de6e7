/*
 * Binds each authored car to its price and saved state, then answers garage, purchase and
 * distance-progress questions from that list. Initialize has to run first, once the player data
 * and save managers are ready: it loads the records, grants the starter car, then derives the
 * distance list and, from that, the milestones. Both rest on the cached garage line-up. Purchases
 * and miniature changes alter state at once, while their events pass through held events that
 * Update delivers around app pauses. Later changes in a car's ready state arrive through
 * OnCarReadyToUnlock, which adjusts the milestones.
 */
using Zorq.Engine;
using Zorq.Engine.Imaging;

namespace Zorq.Game;

/// <summary>
/// The car catalogue: the authored car list bound to price and save records at start-up, the garage line-up,
/// the distance list and milestones, purchases with currency and the catalogue's events.
/// </summary>
public class ManagerCarInfo : PLTX.Singleton<ManagerCarInfo>, IManagerable
{
    /// <summary>The previous version's car numbers, by car name.</summary>
    public enum CarID_conversion
    {
        /// <summary>
        /// The conversion methods match these members to CarID by name, so a member's spelling
        /// matters as much as its number.
        /// </summary>
        none = -1, car_000 = 0, car_001 = 7, car_002 = 8, car_003 = 54, car_004 = 53, car_005 = 26, car_006 = 39,
        car_007 = 42, car_008 = 44, car_009 = 63, car_010 = 50, car_011 = 58, car_012 = 41, car_013 = 49,
        car_014 = 51, car_015 = 24, car_016 = 56, car_017 = 55, car_018 = 43, car_019 = 52, car_020 = 57,
        car_021 = 40, car_extra = 999,
    }

    /// <summary>The previous version's car names, by car value.</summary>
    public enum CarID_Original
    {
        /// <summary>
        /// The values run without a gap from 0 to 21, which CarId_VUZ_to_Original_Enum relies on
        /// when it casts a car's number straight to a member.
        /// </summary>
        none = -1, CocheChallange = 0, Coche7 = 1, Coche8 = 2, Coche54 = 3, Coche53 = 4, Coche26 = 5, Coche39 = 6,
        Coche42 = 7, Coche44 = 8, Coche63 = 9, Coche50 = 10, Coche58 = 11, Coche41 = 12, Coche49 = 13, Coche51 = 14,
        Coche24 = 15, Coche56 = 16, Coche55 = 17, Coche43 = 18, Coche52 = 19, Coche57 = 20, Coche40 = 21,
    }

    /// <summary>A distance on the player's total at which a locked car's progress toast is due.</summary>
    public class DistanceMilestone
    {
        public CarID carID;
        public int meters;
        /// <summary>
        /// A fraction of the car's target, not a figure out of 100: 0.25 is a quarter of the way
        /// and 1 is the full distance.
        /// </summary>
        public float percentage;

        public DistanceMilestone(CarID carID, int meters, float percentage)
        {
            this.carID = carID;
            this.meters = meters;
            this.percentage = percentage;
        }
    }

    /// <summary>Every car of the catalogue, in authored order (editor data).</summary>
    public List<CarInfo> carInfoList = new();

    /// <summary>
    /// Sorted by metres to unlock, ascending; GetNextCarToUnlockByDistance depends on that order.
    /// </summary>
    public List<CarInfo> carInfoListDistance = new();
    /// <summary>
    /// Sorted by metres across all cars, so the entries of different cars are interleaved.
    /// </summary>
    public List<DistanceMilestone> distanceMilestonesList = new();

    /// <summary>
    /// Raise it through pendingOnCarPurchased; invoking it directly would skip the hold during a
    /// pause.
    /// </summary>
    public static event Action<CarID>? OnCarPurchased;
    /// <summary>The purchase event held back while the app is paused.</summary>
    public static readonly HeldEvent<CarID> pendingOnCarPurchased = new(CarInfo.LogTag + nameof(OnCarPurchased), c => OnCarPurchased?.Invoke(c));

    public static event Action<CarID, PixelImage?>? RenderTextureChanged;
    /// <summary>The miniature event held back while the app is paused.</summary>
    public static readonly HeldEvent<CarID, PixelImage?> pendingRenderTextureChanged
        = new(CarInfo.LogTag + nameof(RenderTextureChanged), (c, t) => RenderTextureChanged?.Invoke(c, t));

    private List<CarInfo>? orderedAciveCarList;
    /// <summary>
    /// Key is the car the player owns, value is the car granted along with it; the link does not
    /// work in reverse.
    /// </summary>
    private readonly Dictionary<CarID, CarID> carSurrogates = new() { [CarID.car_002] = CarID.car_030 };

    private bool _coppaDependency;
    private bool _initialized;
    private bool paused;
    private readonly HeldCallback onInitialized = new(CarInfo.LogTag + "initialization callback");
    /// <summary>
    /// True between Initialize and OnDisable, so cars are detached from their events only after
    /// they were attached.
    /// </summary>
    private bool subscribed;

    /// <summary>
    /// Static events and held events outlive the singleton, so a reset drops both the subscribers
    /// and anything still waiting for delivery.
    /// </summary>
    static ManagerCarInfo() => EngineContext.RegisterStaticReset(() =>
    {
        OnCarPurchased = null;
        pendingOnCarPurchased.Clear();
        RenderTextureChanged = null;
        pendingRenderTextureChanged.Clear();
    });

    public ManagerCarInfo() => _coppaDependency = false;

    // ---- manager contract -----------------------------------------------------------------------------------

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => ManagerPlayerData.instance is { initialized: true } && ManagerSaveGame.instance is { initialized: true };

    public void Initialize(Action? onInitialize)
    {
        foreach (var car in carInfoList)
        {
            car.GetCarPrice();
            // car_000 gets a price record but no saved state and no event subscriptions.
            if (car.carID == CarID.car_000) continue;
            car.GetSavedGame();
            car.InitializeEvents();
        }
        subscribed = true;

        var starter = GetCarInfoByCarID(CarID.car_001);
        // Ownership is set before the lists below are built, because owned cars get no milestones.
        if (starter?.carPersistentData != null) starter.carPersistentData.owned = true;

        FillcarInfoListDistance();
        FillDistanceMilestonesList();

        // Removing the handler first keeps it subscribed once even if Initialize runs again.
        CarInfo_DAO.CarReadyToUnlockChanged -= OnCarReadyToUnlock;
        CarInfo_DAO.CarReadyToUnlockChanged += OnCarReadyToUnlock;

        // Set before the callback completes, so code run by the callback already sees the manager
        // as initialised.
        _initialized = true;
        onInitialized.Complete(onInitialize, hold: paused);
    }

    public void Restart() { }
    public void ApplicationPause() => paused = true;
    public void ApplicationResume() => paused = false;

    protected override void Update() => DeferredDelivery.Deliver(paused, onInitialized, pendingOnCarPurchased, pendingRenderTextureChanged);

    protected override void OnDisable()
    {
        if (subscribed)
        {
            // The first entry is car_000, which never subscribed.
            for (int i = 1; i < carInfoList.Count; i++) carInfoList[i].DeInitializeEvents();
            subscribed = false;
        }
        CarInfo_DAO.CarReadyToUnlockChanged -= OnCarReadyToUnlock;
    }

    // ---- queries --------------------------------------------------------------------------------------------

    public CarInfo? GetCarInfoByCarID(CarID carID)
    {
        foreach (var car in carInfoList) if (car.carID == carID) return car;
        return null;
    }

    /// <summary>The garage line-up: active cars with a garage order, sorted by it.</summary>
    public List<CarInfo> GetOrderedActivesCarInfoList()
    {
        // Only a line-up with cars in it is reused. An empty one is built again on the next call,
        // so asking before prices are bound does not fix an empty garage. Callers receive the
        // cached list itself and must not modify it; later changes to isActive or garageOrder do
        // not show in it.
        if (orderedAciveCarList is { Count: > 0 }) return orderedAciveCarList;
        orderedAciveCarList = carInfoList
            .Where(c => c.carPrice is { isActive: true } p && p.garageOrder != -1)
            .OrderBy(c => c.carPrice!.garageOrder)
            .ToList();
        return orderedAciveCarList;
    }

    public bool HasCarsToClaim() => GetOrderedActivesCarInfoList().Any(c => c.IsReadyToClaim());
    public int GetNumOfCarsUnlockeds() => GetOrderedActivesCarInfoList().Count(c => c.IsOwned());
    public int GetTotalNumOfFreeRoamCars() => GetOrderedActivesCarInfoList().Count;

    /// <summary>
    /// When several cars list the challenge, the one earliest in garage order wins.
    /// </summary>
    public CarInfo? GetCarUnlockedByChallenge(ChallengeID challengeID)
        => GetOrderedActivesCarInfoList().FirstOrDefault(c => c.carPrice?.challenge_list is { } list && Array.IndexOf(list, challengeID) >= 0);

    public ChallengeReq? GetFirstChallengeReq(ChallengeType type)
    {
        foreach (var car in GetOrderedActivesCarInfoList())
            if (car.carPrice?.GetChallengeReq(type) is { } req) return req;
        return null;
    }

    /// <summary>The target of the first currency requirement; -1 without a price record or currency requirement.</summary>
    public int GetCarCurrencyPrice(CarPrice? price)
    {
        if (price?.requirements is null) return -1;
        foreach (var group in price.requirements)
            foreach (var r in group)
                if (r.requirementType == RequirementType.currency) return r.valueToFinish;
        return -1;
    }

    public void SetSpriteRenderTexture(CarID carID, PixelImage? texture)
    {
        GetCarInfoByCarID(carID)?.SetSpriteRenderTexture(texture);
        // The event is raised even when the catalogue has no such car.
        pendingRenderTextureChanged.Raise(carID, texture, hold: paused);
    }

    /// <summary>Authoring step: colour B of every car from its colour A.</summary>
    public void GenerateColorB()
    {
        foreach (var car in carInfoList)
        {
            var a = car.defaultCarPaintColor;
            // Each channel is inverted and dimmed to 40%: a channel of 0.25 becomes 0.75 x 0.4 =
            // 0.3. Customizator.GetComplementaryColor uses the same formula, so change both
            // together.
            car.defaultCarPaintColorB = new Color(Math.Abs(1f - a.r) * 0.4f, Math.Abs(1f - a.g) * 0.4f, Math.Abs(1f - a.b) * 0.4f, 1f);
        }
    }

    // ---- purchase and unlock --------------------------------------------------------------------------------

    /// <summary>
    /// Buys the car with soft currency at its first currency requirement. False, with nothing changed, when the
    /// balance is too low, the car has no currency price or it is owned already.
    /// </summary>
    public bool PurchaseCar(CarID carID)
    {
        var car = GetCarInfoByCarID(carID);
        var dao = car?.carPersistentData;
        if (car is null || dao is null)
        {
            Log.Warning($"{CarInfo.LogTag}{carID} is not a car of the catalogue; it cannot be bought.");
            return false;
        }
        if (dao.owned)
        {
            Log.Warning($"{CarInfo.LogTag}{carID} is owned already; it is not bought again.");
            return false;
        }
        int price = GetCarCurrencyPrice(car.carPrice);
        // Only the -1 result is refused; a price of 0 goes on to the payment step.
        if (price < 0)
        {
            Log.Warning($"{CarInfo.LogTag}{carID} has no currency price; it cannot be bought.");
            return false;
        }
        var player = ManagerPlayerData.instance?.profilePlayerInfo;
        // Payment comes after every other check, so a refused purchase has not cost anything.
        if (player is null || !player.RemoveCurrency(price)) return false;

        dao.SetReadyToClaim(true, CarInfo_DAO.UnlockReason.Currency);
        dao.SetReadyToClaim(false, CarInfo_DAO.UnlockReason.ConditionsCompleted);
        dao.owned = true;
        // Without a blueprint manager the loop has nothing to visit and the purchase still
        // succeeds.
        foreach (var blueprint in ManagerBlueprint.instance?.GetBlueprintsInfoByCarID(carID) ?? [])
            if (blueprint.persistentData != null) blueprint.persistentData.owned = true;

        // Raised last, so listeners find the car and its blueprints already owned.
        pendingOnCarPurchased.Raise(carID, hold: paused);
        return true;
    }

    /// <summary>The first car of the distance list still to unlock by driving further.</summary>
    public CarInfo? GetNextCarToUnlockByDistance()
    {
        // Missing player data counts as nothing driven.
        float meters = ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.totalMetersDriven ?? 0f;
        foreach (var car in carInfoListDistance)
        {
            if (car.carPrice is not { isActive: true } price || price.garageOrder == -1) continue;
            if (car.IsReadyToClaim() || car.IsOwned()) continue;
            // The first match is the nearest target because the list is ascending. With 5000 m
            // driven and targets of 3000 and 8000, the 8000 m car is returned. A target equal to
            // the total is passed over, as MetersReq counts it as met.
            if (price.GetMetersToUnlock() > meters) return car;
        }
        return null;
    }

    public void SetSurrogateOwnership()
    {
        foreach (var (car, surrogate) in carSurrogates)
        {
            if (GetCarInfoByCarID(car)?.IsOwned() != true) continue;
            var dao = GetCarInfoByCarID(surrogate)?.carPersistentData;
            if (dao != null) dao.owned = true;
        }
    }

    public void FillcarInfoListDistance()
    {
        var list = new List<CarInfo>();
        var lineUp = GetOrderedActivesCarInfoList();
        // Starts at 1, so the first car of the garage line-up is left out whatever its
        // requirements.
        for (int i = 1; i < lineUp.Count; i++)
        {
            var car = lineUp[i];
            // Groups are flattened: a distance requirement in any group puts the car on the list,
            // once for each such requirement.
            foreach (var group in car.carPrice?.requirements ?? [])
                foreach (var r in group)
                    if (r.requirementType == RequirementType.distance) list.Add(car);
        }
        carInfoListDistance = list.OrderBy(c => c.carPrice!.GetMetersToUnlock()).ToList();
    }

    public void FillDistanceMilestonesList()
    {
        // With no distance cars the current milestone list is left as it is.
        if (carInfoListDistance.Count == 0) return;
        var list = new List<DistanceMilestone>();
        foreach (var car in carInfoListDistance) UpdateCarUnlockMilestones(car, list);
        distanceMilestonesList = list.OrderBy(m => m.meters).ToList();
    }

    /// <summary>
    /// Appends without sorting, so callers reorder the list by metres afterwards.
    /// </summary>
    public void UpdateCarUnlockMilestones(CarInfo car, List<DistanceMilestone> list)
    {
        var price = car.carPrice;
        if (price is null || !price.isActive || price.garageOrder < 0) return;
        int meters = price.GetMetersToUnlock();
        if (meters <= 0 || car.IsReadyToClaim() || car.IsOwned()) return;

        // The full target is added here, which is why the fractions 0 and 1 are skipped below.
        list.Add(new DistanceMilestone(car.carID, meters, 1f));
        if (price.milestone_meters != null)
        {
            foreach (var f in price.milestone_meters)
                if (f != 0f && f != 1f) list.Add(new DistanceMilestone(car.carID, (int)(meters * f), f));
        }
        else
        {
            // Default quarters when the price record sets no fractions: a 10000 m target gives
            // 2500, 5000 and 7500 besides the full entry. The cast drops decimals, so a quarter of
            // 1001 m is 250. An empty authored list does not come here and leaves only the full
            // entry.
            foreach (var f in new[] { 0.25f, 0.5f, 0.75f }) list.Add(new DistanceMilestone(car.carID, (int)(meters * f), f));
        }
    }

    public void OnCarReadyToUnlock(CarID carID, CarInfo_DAO.UnlockReason reason, bool value)
    {
        // A car made ready by some other route, such as currency, needs no more distance toasts.
        // Ready through completed conditions matches neither branch, so its milestones stay.
        if (value && reason != CarInfo_DAO.UnlockReason.ConditionsCompleted)
        {
            // Runs backwards because RemoveAt shifts the later entries down.
            for (int i = distanceMilestonesList.Count - 1; i >= 0; i--)
                if (distanceMilestonesList[i].carID == carID) distanceMilestonesList.RemoveAt(i);
        }
        else if (!value)
        {
            var car = GetCarInfoByCarID(carID);
            if (car != null) UpdateCarUnlockMilestones(car, distanceMilestonesList);
            distanceMilestonesList = distanceMilestonesList.OrderBy(m => m.meters).ToList();
        }
    }

    // ---- legacy names ---------------------------------------------------------------------------------------

    public static int CarId_VUZ_to_Original_Int(CarID carID) => (int)Enum.Parse<CarID_conversion>(carID.ToString());

    /// <summary>
    /// The reverse route: 54 becomes car_003. A number without a member turns into its own digits,
    /// which parse back to the CarID of that same value.
    /// </summary>
    public static CarID CarId_Original_to_VUZ(int original) => Enum.Parse<CarID>(((CarID_conversion)original).ToString());

    public static string CarId_VUZ_to_Original_Enum(CarID carID)
    {
        int members = Enum.GetValues<CarID_Original>().Length;
        // The 23 members include none at -1, so values up to 21 are cast: value 3 gives Coche54.
        // From 22 on, the car keeps its own name.
        if ((int)carID < members - 1) return ((CarID_Original)(int)carID).ToString();
        return carID.ToString();
    }
}
