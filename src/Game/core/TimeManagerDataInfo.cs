using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The time manager's stored data: the application-data record (last date, played days, application version,
/// first-opened date) and the starter-pack offer timing read from it.
/// </summary>
public class TimeDataInfo
{
    /// <summary>Legacy key of the first-opened date (a packed date as decimal text).</summary>
    public const string LegacyFirstOpenedKey = "starterlocaltime";

    public DAO_ApplicationData? persistentData;

    /// <summary>Starter-pack offer duration in seconds, from the store table's starter pack.</summary>
    private int seconds;

    private ApplicationData_Persistent? _legacyRecord;

    /// <summary>Loads the application-data record, or creates and registers it on a first run.</summary>
    public void GetSavedGame()
    {
        var saveGame = ManagerSaveGame.instance;
        var record = saveGame?.GetPersistent<ApplicationData_Persistent>();
        if (record is null)
        {
            record = new ApplicationData_Persistent();
            record.DAO.firstOpenedDate = DeviceClock.Now;
            record.DAO.playedDays = 1;
            record.DAO.applicationVersion = Application.version;
            saveGame?.Add_PersistentData(record);
        }
        else if (record.DAO.applicationVersion == DAO_ApplicationData.DefaultVersionValue)
        {
            record.DAO.applicationVersion = Application.version;
        }

        if (ZORQ_LegacyPrefs.ShouldMigrateInto<DAO_ApplicationData>(record, ""))
            LoadLegacySavedData(record);

        persistentData = record.DAO;
        seconds = ManagerData.instance?.inappsQuery?.GetStarterPack()?.timer ?? 0;
    }

    /// <summary>Copies the legacy first-opened date into the record; the record is marked dirty once the save system is ready.</summary>
    public void LoadLegacySavedData(ApplicationData_Persistent record)
    {
        if (!ZORQ_LegacyPrefs.HasKey(LegacyFirstOpenedKey)) return;
        string text = ZORQ_LegacyPrefs.GetString(LegacyFirstOpenedKey, false);
        DateTime date;
        try
        {
            // Ticks in the low 62 bits, the kind in the top two; a local date comes back as local time.
            date = DateTime.FromBinary(long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            Log.Warning($"#TIME MANAGER# The legacy first-opened date \"{text}\" could not be read: {e.Message}");
            return;
        }
        record.DAO.firstOpenedDate = date;
        _legacyRecord = record;
        ManagerSaveGame.Post_SaveGameSystemReady -= SetDirty_LoadFromLegacy;
        ManagerSaveGame.Post_SaveGameSystemReady += SetDirty_LoadFromLegacy;
    }

    /// <summary>Marks the migrated record dirty so that the next save writes it (runs once).</summary>
    public void SetDirty_LoadFromLegacy()
    {
        ManagerSaveGame.Post_SaveGameSystemReady -= SetDirty_LoadFromLegacy;
        var dao = _legacyRecord?.DAO ?? persistentData;
        if (dao != null) dao.dirty = true;
    }

    /// <summary>Time left of the starter-pack offer (zero once it has ended).</summary>
    public TimeSpan RemainingStarterPackTime()
    {
        if (persistentData is null) return TimeSpan.Zero;
        var end = OfferEnd(persistentData);
        if (ManagerDebug.IsDebugModuleActived(DebugFeatures.Daily))
            end -= ManagerDebug.instance?.DebugOffsetTime ?? TimeSpan.Zero;
        var now = DeviceClock.Now;
        return end > now ? end - now : TimeSpan.Zero;
    }

    public int GetOfferSecons() => seconds;

    /// <summary>True while the offer runs and the player has not consumed the starter pack.</summary>
    public bool IsStartPackActive()
    {
        var player = ManagerPlayerData.instance?.profilePlayerInfo?.playerPersistentData;
        if (player is null || player.starterPackConsumed || persistentData is null) return false;
        return OfferEnd(persistentData) > DeviceClock.Now;
    }

    private DateTime OfferEnd(DAO_ApplicationData data)
    {
        var first = data.firstOpenedDate;
        try { return first.AddSeconds(seconds); }
        catch (ArgumentOutOfRangeException) { return seconds > 0 ? DateTime.MaxValue : DateTime.MinValue; }
    }
}
