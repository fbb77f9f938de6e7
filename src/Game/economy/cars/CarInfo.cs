using System.Globalization;
using Zorq.Engine;
using Zorq.Engine.Imaging;

namespace Zorq.Game;

/// <summary>
/// One car of the catalogue: its authored look, its price record (unlock data) and its save record (owned,
/// ready to claim, metres, paint), plus the unlock check that its four progress events run.
/// </summary>
public class CarInfo
{
    public CarID carID;

    /// <summary>Metres driven with the car since the app started; never stored.</summary>
    public float distanceWithThisCarThisSession;

    public Color defaultCarPaintColor = Color.white;
    public Color defaultCarPaintColorB = Color.black;

    /// <summary>The car's save record; stays null for car_000.</summary>
    public CarInfo_DAO? carPersistentData;

    public CarPrice? carPrice;

    private PixelImage? spriteRenderTexture;
    private PixelImage? customSkinThumb;

    /// <summary>Authored pictures: the blueprint shown in toasts and the garage, and the car thumbnail.</summary>
    public PixelImage? blueprint;
    public PixelImage? thumbnail;

    /// <summary>The car wears a body colour of the previous version's paint system and no customization preset.</summary>
    public bool oldCustomization;

    /// <summary>Top speed in metres per second.</summary>
    public float topSpeed_MS = 80f;

    private readonly string thumbsFolder = "/CustomThumbs";

    private PlayerInfo? currentPlayerInfo;
    private ManagerChallengeData? managerChallengedata;
    private PlayerInfo_DAO? subscribedPlayerRecord;
    private CarInfo_DAO? subscribedCarRecord;
    private ManagerSeries? subscribedSeries;

    public const string LogTag = "#CARS# ";

    // ---- binding --------------------------------------------------------------------------------------------

    /// <summary>Binds the car's price record: the last row of the car query for this car, else an inactive default.</summary>
    public void GetCarPrice()
    {
        carPrice = new CarPrice();
        var prices = ManagerData.instance?.carsQuery?.carPrices;
        if (prices is null) return;
        foreach (var price in prices)
            if (price.car_id == carID) carPrice = price;
    }

    /// <summary>Binds the car's save record, creating it on the first run and migrating legacy values when due.</summary>
    public void GetSavedGame()
    {
        carPersistentData = null;
        var save = ManagerSaveGame.instance;
        var record = save?.GetPersistentByID<CarInfo_Persistent>((int)carID);
        // A car of the list whose price row was left out still has its file: read it rather than start it afresh.
        if (record is null && save != null && !save.IsErrorOnLoading<CarInfo_DAO>(carID.ToString()))
            record = save.LoadPersistentByID<CarInfo_Persistent>((int)carID);
        bool setToOwned = carPrice?.setToOwned ?? false;
        if (record?.carInfoDAO != null)
        {
            var c = record.carInfoDAO.carBodyColor;
            var unset = SerializableColor.DefaultValue().GetColor();
            float dr = c.r - unset.r, dg = c.g - unset.g, db = c.b - unset.b, da = c.a - unset.a;
            if (dr * dr + dg * dg + db * db + da * da < 9.9999994e-11f) record.carInfoDAO.carBodyColor = defaultCarPaintColor;
        }
        else
        {
            record = new CarInfo_Persistent((int)carID);
            record.carInfoDAO!.carBodyColor = defaultCarPaintColor;
            record.carInfoDAO.owned = setToOwned;
            save?.Add_PersistentData(record);
        }
        var dao = record.carInfoDAO!;

        if (ZORQ_LegacyPrefs.ShouldMigrateInto<CarInfo_DAO>(record, carID.ToString()))
            LoadLegacySavedData(dao);

        carPersistentData = dao;
        if (setToOwned && !dao.owned) dao.owned = true;

        if (string.IsNullOrEmpty(dao.fullBodyPaintID) && string.IsNullOrEmpty(dao.wheelPaintID)
            && string.IsNullOrEmpty(dao.wheelID) && string.IsNullOrEmpty(dao.skinID))
        {
            var c = dao.carBodyColor;
            if (c.r != defaultCarPaintColor.r || c.g != defaultCarPaintColor.g || c.b != defaultCarPaintColor.b || c.a != defaultCarPaintColor.a)
                oldCustomization = true;
        }
        else oldCustomization = false;
    }

    /// <summary>Copies the previous version's bought flag, metres and body colour of the car into its record.</summary>
    public void LoadLegacySavedData(CarInfo_DAO dao)
    {
        // Cars added after the previous version have no legacy number and nothing to migrate.
        if (!LegacyCarNumbers.TryGet(carID, out int number)) return;
        string n = number.ToString(CultureInfo.InvariantCulture);
        bool any = false;

        string boughtKey = "keyCar" + n + "keyCarBought";
        if (ZORQ_LegacyPrefs.HasKey(boughtKey))
        {
            dao.owned = ZORQ_LegacyPrefs.GetInt(boughtKey, true) == 1;
            any = true;
        }
        string metersKey = n + "keyDistanceDroveByCar";
        if (ZORQ_LegacyPrefs.HasKey(metersKey))
        {
            dao.metersDrivenWithThisCar = ZORQ_LegacyPrefs.GetInt(metersKey, true);
            any = true;
        }
        string colorKey = "Car" + n + "Color";
        if (ZORQ_LegacyPrefs.HasKey(colorKey))
        {
            any = true;
            var text = ZORQ_LegacyPrefs.GetString(colorKey, true);
            var parts = text.Split(';');
            var rgba = new float[4];
            if (parts.Length < 4) Log.Warning($"{LogTag}the colour \"{text}\" of {carID} has {parts.Length} parts instead of 4; it is not taken.");
            else if (!Enumerable.Range(0, 4).All(i => PersistenceText.TryParseStoredFloat(parts[i], out rgba[i])))
                Log.Warning($"{LogTag}the colour \"{text}\" of {carID} is not four numbers; it is not taken.");
            else dao.carBodyColor = new Color(rgba[0], rgba[1], rgba[2], rgba[3]);
        }
        if (any) ManagerSaveGame.Post_SaveGameSystemReady += SetDirty_LoadFromLegacy;
    }

    public void SetDirty_LoadFromLegacy()
    {
        ManagerSaveGame.Post_SaveGameSystemReady -= SetDirty_LoadFromLegacy;
        if (carPersistentData != null) carPersistentData.dirty = true;
    }

    // ---- state ----------------------------------------------------------------------------------------------

    public bool IsOwned() => carPersistentData?.owned ?? false;
    public bool IsReadyToClaim() => carPersistentData?.readyToClaim ?? false;

    /// <summary>The number of owned blueprints of the car.</summary>
    public int blueprintCounter
    {
        get => ManagerBlueprint.instance?.GetBlueprintsAmountOwnedByCarID(carID) ?? 0;
        set { }
    }

    public void BuySkin(string skinID)
    {
        if (carPersistentData is null || IsSkinPurchased(skinID)) return;
        var skins = carPersistentData.purchasedSkins ?? Array.Empty<string?>();
        carPersistentData.purchasedSkins = [.. skins, skinID];
    }

    public bool IsSkinPurchased(string skinID)
        => carPersistentData?.purchasedSkins is { } skins && skins.Any(s => string.Equals(s, skinID, StringComparison.Ordinal));

    // ---- pictures -------------------------------------------------------------------------------------------

    public void SetSpriteRenderTexture(PixelImage? texture)
    {
        if (spriteRenderTexture != null) TemporaryImages.ReleaseTemporary(spriteRenderTexture);
        spriteRenderTexture = texture;
    }

    public PixelImage? GetSpriteRenderTexture() => spriteRenderTexture;

    /// <summary>The folder of the custom-skin thumbnails under the data directory.</summary>
    public string thumbsDirectory => Application.persistentDataPath + thumbsFolder;

    public string thumbsPath => thumbsDirectory + "/" + carID + "_CUSTOM_SKIN.png";

    /// <summary>
    /// The custom-skin thumbnail at half the stored size; null when the file is missing, empty or not a readable
    /// picture (then the thumbnail is shot again).
    /// </summary>
    public PixelImage? GetCustomSkinThumb()
        => customSkinThumb ??= ThumbnailFiles.ReadHalfSize(thumbsPath, LogTag, $"the custom skin thumbnail of {carID}");

    /// <summary>
    /// Keeps <paramref name="texture"/> as the custom-skin thumbnail and writes it as a PNG file. When the file
    /// cannot be written, only that file is removed, so no half-written picture stays behind.
    /// </summary>
    public void SetCustomSkinThumb(PixelImage texture)
    {
        customSkinThumb = texture;
        ThumbnailFiles.Write(texture, thumbsPath, LogTag, $"the custom skin thumbnail of {carID}");
    }

    // ---- unlock events --------------------------------------------------------------------------------------

    public void InitializeEvents()
    {
        currentPlayerInfo = ManagerPlayerData.instance?.profilePlayerInfo;
        managerChallengedata = ManagerChallengeData.instance;

        subscribedPlayerRecord = currentPlayerInfo?.playerPersistentData;
        if (subscribedPlayerRecord != null) subscribedPlayerRecord.TotalDistanceChanged += OnDistanceUpdated;
        subscribedCarRecord = carPersistentData;
        if (subscribedCarRecord != null) subscribedCarRecord.BlueprintCounterChanged += OnBlueprintsUpdated;
        if (managerChallengedata != null) managerChallengedata.ChallengeCompleted += OnChallengeUpdated;
        subscribedSeries = ManagerSeries.instance;
        if (subscribedSeries != null) subscribedSeries.TotalStarsChanged += OnSeriesUpdated;
    }

    public void DeInitializeEvents()
    {
        if (subscribedPlayerRecord != null) subscribedPlayerRecord.TotalDistanceChanged -= OnDistanceUpdated;
        if (subscribedCarRecord != null) subscribedCarRecord.BlueprintCounterChanged -= OnBlueprintsUpdated;
        if (managerChallengedata != null) managerChallengedata.ChallengeCompleted -= OnChallengeUpdated;
        if (subscribedSeries != null) subscribedSeries.TotalStarsChanged -= OnSeriesUpdated;
        subscribedPlayerRecord = null;
        subscribedCarRecord = null;
        subscribedSeries = null;
    }

    public void OnDistanceUpdated(float _) => CheckIfDue();
    public void OnBlueprintsUpdated(int _) => CheckIfDue();
    public void OnChallengeUpdated(ChallengeID _) => CheckIfDue();
    public void OnSeriesUpdated(int _) => CheckIfDue();

    private void CheckIfDue()
    {
        if (!IsReadyToClaim() && carPrice is { isActive: true }) CheckUnlockingCondition();
    }

    /// <summary>
    /// The unlock check: true when the car is ready or owned, or when one requirement group is met (the car is
    /// then made ready to claim). The running result carries from one requirement to the next, across groups:
    /// a currency requirement passes on the result of the requirement before it.
    /// </summary>
    public bool CheckUnlockingCondition()
    {
        var dao = carPersistentData;
        if (dao is null) return false;
        if (dao.readyToClaim || dao.owned) return true;

        var groups = carPrice?.requirements ?? new List<Requirement[]>();
        var met = new bool[groups.Count];
        bool r = false, d = false, b = false, s = false;
        float meters = currentPlayerInfo?.playerPersistentData?.totalMetersDriven
                       ?? ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.totalMetersDriven ?? 0f;

        for (int g = 0; g < groups.Count; g++)
        {
            foreach (var requirement in groups[g])
            {
                switch (requirement.requirementType)
                {
                    case RequirementType.distance:
                        r = d = requirement.CheckIfConditionIsFinished(meters);
                        break;
                    case RequirementType.blueprints:
                        r = b = requirement.CheckIfConditionIsFinished(blueprintCounter);
                        break;
                    case RequirementType.challenge:
                        var id = (requirement as ChallengeReq)?.id ?? ChallengeID.none;
                        r = (managerChallengedata ?? ManagerChallengeData.instance)?.GetChallengeByID(id)?.challengePersistentData?.completed ?? false;
                        break;
                    case RequirementType.series:
                        r = s = requirement.CheckIfConditionIsFinished(ManagerSeries.instance?.GetTotalStars() ?? 0);
                        break;
                    case RequirementType.currency:
                        break;
                    default:
                        Log.Error("CASO NO CONTEMPLADO");
                        break;
                }
                met[g] = r;
                if (!r) break;
            }
        }

        if (met.Any(m => m))
        {
            if (d && b) ManagerAnalytics.instance?.FireCarUnlocked(carID, CarUnlockedBy_Original.km_and_blueprints);
            else if (d) ManagerAnalytics.instance?.FireCarUnlocked(carID, CarUnlockedBy_Original.km);
            else if (s) ManagerAnalytics.instance?.FireCarUnlocked(carID, CarUnlockedBy_Original.series);
            dao.SetReadyToClaim(true, CarInfo_DAO.UnlockReason.ConditionsCompleted);
            return true;
        }
        dao.SetReadyToClaim(false, CarInfo_DAO.UnlockReason.ConditionsCompleted);
        return false;
    }

    /// <summary>The claim of a car that is ready: it stops being ready and becomes owned.</summary>
    public void UnlockCar()
    {
        var dao = carPersistentData;
        if (dao is null || !dao.readyToClaim) return;
        dao.SetReadyToClaim(false, CarInfo_DAO.UnlockReason.ConditionsCompleted);
        dao.owned = true;
    }
}
