/*
 * Gives the game one object through which to read and change the player's record. GetSavedGame has
 * to run first: it sets playerPersistentData, and until then the value methods do nothing or
 * return a default. CheckStore then restores purchases, at once or when the store reports that it
 * is ready. Legacy values are copied in during GetSavedGame but marked for saving later, through a
 * save manager event. The analytics session counter stands apart: it is static, lives in the
 * engine preferences and works without a record.
 */
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>The player profile: the facade over the player record used to read and change the player's values.</summary>
public class PlayerInfo
{
    /// <summary>
    /// Changing this text would leave the stored count behind: the new key would be missing and
    /// counting would restart at 0.
    /// </summary>
    public const string AnalyticsSessionsKey = "amplitudeSessions";

    /// <summary>
    /// Null until GetSavedGame has run; it is the record's own data object, so changes made here
    /// are what the next save sees.
    /// </summary>
    public PlayerInfo_DAO? playerPersistentData;

    /// <summary>Times the fly feature was used in this run (not stored).</summary>
    public int flyFeatureUsedCounter;

    private static int _analyticsSessions = -1;
    private static bool _analyticsSessionsRead;

    /// <summary>
    /// Both cache fields are cleared together, so the next read goes back to the preferences.
    /// </summary>
    static PlayerInfo() => EngineContext.RegisterStaticReset(() => { _analyticsSessions = -1; _analyticsSessionsRead = false; });

    /// <summary>The analytics session counter, kept in the engine preferences under "amplitudeSessions".</summary>
    public static int analyticsSessions
    {
        get
        {
            if (_analyticsSessionsRead) return _analyticsSessions;
            int v = Prefs.HasKey(AnalyticsSessionsKey) ? Prefs.GetInt(AnalyticsSessionsKey, -1) : -1;
            // Either a missing key or a stored -1 means no count yet. 0 is then written at once,
            // so adding 1 on a fresh install writes 0 and then 1.
            if (v == -1)
            {
                v = 0;
                Prefs.SetInt(AnalyticsSessionsKey, 0);
                Prefs.Save();
            }
            _analyticsSessions = v;
            _analyticsSessionsRead = true;
            return v;
        }
        set
        {
            _analyticsSessions = value;
            _analyticsSessionsRead = true;
            Prefs.SetInt(AnalyticsSessionsKey, value);
            Prefs.Save();
        }
    }

    /// <summary>Fetches the player record from the save manager, or creates and registers it; migrates legacy values when due.</summary>
    public void GetSavedGame()
    {
        var save = ManagerSaveGame.instance;
        var record = save?.GetPersistent<PlayerInfo_Persistent>();
        if (record != null)
        {
            // A new record starts with playerSessions at 0, so this counts the loads after the one
            // that created it: the second load gives 1, the third 2.
            var d = record.playerInfoDAO;
            d.firstSession = false;
            d.playerSessions += 1;
            // Filled only while still at its default; a status recorded earlier is kept.
            if (d.logStatus == ManagerSocial.LoginSocialStatus.default_value) d.logStatus = CurrentSignInStatus();
        }
        else
        {
            record = new PlayerInfo_Persistent();
            var d = record.playerInfoDAO;
            d.currentLanguage = LocalizationManager.Language.NONE;
            d.hasBoughtSomething = false;
            d.selectedCar = CarID.car_001;
            d.totalCurrency = 0;
            d.starterPackConsumed = false;
            d.playerSessions = 0;
            d.rateUsShowedTimes = 0;
            d.driftModeCount = 0;
            d.logStatus = CurrentSignInStatus();
            d.controlType = ControlType.Default_buttons;
            d.photoModeUse = ManagerAnalytics.PhotoMode_Use.not_used;
            d.cameraUse = ManagerAnalytics.Camera_Use.default_exterior;
            d.firstSession = true;
            // Without a save manager the new record is still used in memory, but it is registered
            // nowhere.
            save?.Add_PersistentData(record);
        }
        // Has to come before the migration, because LoadLegacySavedData works on this field and
        // returns at once when it is null.
        playerPersistentData = record.playerInfoDAO;

        if (ZORQ_LegacyPrefs.ShouldMigrateInto<PlayerInfo_DAO>(record, ""))
            LoadLegacySavedData();
    }

    /// <summary>
    /// A null platform instance fails the pattern too and counts as not_logged_in.
    /// </summary>
    private static ManagerSocial.LoginSocialStatus CurrentSignInStatus()
        => Zorq.Packages.GamesService.GamesServicePlatform.Instance is { IsActivated: true, LocalUser.IsAuthenticated: true } ? ManagerSocial.LoginSocialStatus.logged_in : ManagerSocial.LoginSocialStatus.not_logged_in;

    /// <summary>Copies the previous version's metres, currency and selected car into the record.</summary>
    public void LoadLegacySavedData()
    {
        var d = playerPersistentData;
        if (d is null) return;
        bool any = false;
        if (ZORQ_LegacyPrefs.HasKey("keyMetersDrove"))
        {
            d.totalMetersDriven = ZORQ_LegacyPrefs.GetInt("keyMetersDrove", true, 0);
            any = true;
        }
        if (ZORQ_LegacyPrefs.HasKey(PlayerInfo_Persistent.LegacyCurrencyKey))
        {
            d.totalCurrency = ZORQ_LegacyPrefs.GetInt(PlayerInfo_Persistent.LegacyCurrencyKey, true, 0);
            any = true;
        }
        if (ZORQ_LegacyPrefs.HasKey("keyCurrentCarSelectedId"))
        {
            int n = ZORQ_LegacyPrefs.GetInt("keyCurrentCarSelectedId", true, 0);
            // An unknown number leaves the record's present car in place, yet the migration still
            // counts as having found something.
            if (Enum.IsDefined(typeof(ManagerCarInfo.CarID_conversion), n)) d.selectedCar = ManagerCarInfo.CarId_Original_to_VUZ(n);
            else Log.Warning($"ZORQ: the legacy selected car {n} is not a known car; it is not migrated");
            any = true;
        }
        // ResetDirty clears the flag of each initialised record when SaveGameSystemReady is
        // raised. A mark set here could be lost to that, and the copied values would not be
        // written, so it waits for the later event.
        if (any) ManagerSaveGame.Post_SaveGameSystemReady += SetDirty_LoadFromLegacy;
    }

    public void SetDirty_LoadFromLegacy()
    {
        // Unsubscribing first makes this a one-time handler.
        ManagerSaveGame.Post_SaveGameSystemReady -= SetDirty_LoadFromLegacy;
        if (playerPersistentData != null) playerPersistentData.dirty = true;
    }

    /// <summary>Restores non-consumable purchases once the store is ready.</summary>
    public void CheckStore()
    {
        // Removing the handler first, which does nothing if it is absent, keeps repeated calls
        // from stacking subscriptions and ends the wait once the event has called back.
        InAppsManager.InAppsAreReady -= CheckStore;
        var store = InAppsManager.instance;
        if (store != null && InAppsManager.IsReady) store.CheckNonConsumablePurchases(this);
        else InAppsManager.InAppsAreReady += CheckStore;
    }

    public void InitializePlayerData() => CheckStore();

    /// <summary>
    /// The sign is ignored, so 50 and -50 both add 50. False means that there is no record yet.
    /// </summary>
    public bool AddCurrency(int quantity)
    {
        if (playerPersistentData is null) return false;
        playerPersistentData.totalCurrency += Math.Abs(quantity);
        return true;
    }

    /// <summary>
    /// The sign is ignored here too. With a balance of 100, removing 120 would give -20, so it is
    /// refused and nothing changes; removing 100 leaves 0 and succeeds.
    /// </summary>
    public bool RemoveCurrency(int quantity)
    {
        if (playerPersistentData is null) return false;
        int result = playerPersistentData.totalCurrency - Math.Abs(quantity);
        if (result < 0) return false;
        playerPersistentData.totalCurrency = result;
        return true;
    }

    /// <summary>The total distance in kilometres (metric) or miles (imperial).</summary>
    public float GetPlayerDistanceDrivenFormatted()
    {
        if (playerPersistentData is null) return 0f;
        float m = playerPersistentData.totalMetersDriven;
        // 5000 metres give 5 in metric and about 3.107 otherwise.
        return playerPersistentData.units == UnitSystem.Metric ? m * 0.001f : m * 0.000621371f;
    }

    /// <summary>The selected car; one the catalogue lacks or does not offer is first replaced by car_001.</summary>
    public CarID GetPlayerSelectedCar()
    {
        var d = playerPersistentData;
        if (d is null) return CarID.car_001;
        // Without a catalogue the stored car is returned unchecked.
        if (ManagerCarInfo.instance is { } catalogue)
        {
            var info = catalogue.GetCarInfoByCarID(d.selectedCar);
            // The replacement is written into the record, not just returned. A car with no price
            // entry counts as not offered.
            if (info is null || info.carPrice is not { isActive: true }) d.selectedCar = CarID.car_001;
        }
        return d.selectedCar;
    }

    public void SetUsedPhotoModeFrom(ManagerAnalytics.PhotoMode_Use use)
    {
        if (playerPersistentData is null) return;
        playerPersistentData.photoModeUse = use == ManagerAnalytics.PhotoMode_Use.not_used
            ? ManagerAnalytics.PhotoMode_Use.not_used
            : ManagerAnalytics.PhotoMode_Use.used_both;
    }
}
