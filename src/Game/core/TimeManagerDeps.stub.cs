// Stand-ins for what the time manager uses of other areas (save records, save manager, legacy preferences, game
// data, player profile, developer features, stored dates). Only the members the clock calls; the real classes
// replace this file.
using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

// ---- stored date ---------------------------------------------------------------------------------------------------

[Serializable]
public class ZORQDateTime
{
    /// <summary>
    /// Result of the latest read or write; dateTimeString is the source, since GetDateTime
    /// overwrites this field on each call.
    /// </summary>
    private DateTime dateTime;
    public string dateTimeString = "";

    /// <summary>
    /// Derives the date from the text on each call. Empty text means no date was ever stored, so
    /// the time manager's current date is used; on a first run the last date then equals the
    /// current one and no time away is announced. Text that neither culture can parse gives the
    /// device's present time.
    /// </summary>
    public DateTime GetDateTime()
    {
        if (string.IsNullOrEmpty(dateTimeString))
            dateTime = TimeManager.instance?.currentDateTime ?? DateTime.MinValue;
        else
            dateTime = TryParse(dateTimeString, out var parsed) ? parsed : DateTime.Now;
        return dateTime;
    }

    public void SetDateTime(DateTime lastDateTime)
    {
        // The "G" format carries whole seconds only: 10:15:30.750 is stored as 10:15:30. The
        // fraction and the DateTime kind are lost.
        dateTimeString = lastDateTime.ToString("G", CultureInfo.CurrentCulture);
        // Parsing the text back keeps the field equal to what a later read will give; the date
        // passed in serves only if its own text can't be parsed.
        dateTime = TryParse(dateTimeString, out var parsed) ? parsed : lastDateTime;
    }

    // A text written under another culture is tried in the invariant culture before it is given up.
    private static bool TryParse(string text, out DateTime value)
        => DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out value)
           || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
}

// ---- save records --------------------------------------------------------------------------------------------------

public abstract class DAO
{
    private bool _dirty;
    public bool dirty { get => _dirty; set => _dirty = value; }
}

public class DAO_ApplicationData : DAO
{
    /// <summary>
    /// Marks a record not yet stamped with a real version: TimeDataInfo.GetSavedGame compares
    /// against it and replaces it with the running application's version.
    /// </summary>
    public const string DefaultVersionValue = "1.0";

    public ZORQDateTime? lastDateTime = new();
    public int playedDays = 1;
    public string? applicationVersion = DefaultVersionValue;
    internal string? _firstOpenedDate = "";

    /// <summary>
    /// Start of the starter-pack offer period, held as round-trip text so that ticks and kind
    /// survive. The setter leaves the dirty flag alone; the legacy migration sets that flag
    /// separately, once the save system is ready.
    /// </summary>
    public DateTime firstOpenedDate
    {
        get
        {
            // The first read of an empty date fixes it to the present and marks the record dirty,
            // so later reads return the same moment instead of a moving one.
            if (string.IsNullOrEmpty(_firstOpenedDate))
            {
                _firstOpenedDate = DateTime.Now.ToString("O", CultureInfo.InvariantCulture);
                dirty = true;
            }
            return DateTime.TryParse(_firstOpenedDate, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d) ? d : DateTime.Now;
        }
        set => _firstOpenedDate = value.ToString("O", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reached through TimeManagerImpl.Save, so it runs on each one-second tick while online. It
    /// marks the record dirty even when the date is unchanged and overwrites the stored version
    /// with the running one.
    /// </summary>
    public void SetLastTime(DateTime date)
    {
        dirty = true;
        applicationVersion = Application.version;
        lastDateTime ??= new ZORQDateTime();
        lastDateTime.SetDateTime(date);
    }
}

public abstract class Data_Persistent
{
    public int enum_intValue = -1;
    public DAO? genericDAO;
}

public class ApplicationData_Persistent : Data_Persistent
{
    public DAO_ApplicationData DAO;

    public ApplicationData_Persistent()
    {
        DAO = new DAO_ApplicationData();
        // Both fields refer to one object, so a dirty flag set through either is seen through the
        // other. Replacing DAO alone would break that link.
        genericDAO = DAO;
    }
}

public class ManagerSaveGame : PLTX.Singleton<ManagerSaveGame>, IManagerable
{
    public static event Action? Post_SaveGameSystemReady;

    static ManagerSaveGame() => EngineContext.RegisterStaticReset(() => Post_SaveGameSystemReady = null);

    public Data_Persistent? persistent_ApplicationData;
    public readonly List<string> errorsLoadingSaveData = new();
    private bool _initialized;

    public bool CoppaDependency { get; set; }
    public bool initialized { get => _initialized; set => _initialized = value; }
    public bool CanInitialize() => true;
    public void Initialize(Action? onInitialize) { _initialized = true; onInitialize?.Invoke(); }
    public void Restart() { }
    public void ApplicationPause() { }
    public void ApplicationResume() { }

    /// <summary>
    /// Handlers run synchronously, and only those subscribed by now; TimeDataInfo's handler removes
    /// itself on its first run.
    /// </summary>
    public void EnableSaveGameSystem() => Post_SaveGameSystemReady?.Invoke();

    public void Add_PersistentData<T>(T record) where T : Data_Persistent
    {
        // Only the application-data record has a slot here; a record of another type is dropped
        // silently, and a second one replaces the first.
        if (record is ApplicationData_Persistent) persistent_ApplicationData = record;
    }

    /// <summary>
    /// Null when the slot is empty or holds another type. GetSavedGame takes null as a first run
    /// and creates the record.
    /// </summary>
    public T? GetPersistent<T>() where T : Data_Persistent => persistent_ApplicationData as T;

    public void RegisterError<T>(string optionalString) where T : DAO => errorsLoadingSaveData.Add(typeof(T).Name + "_" + optionalString);

    public bool IsErrorOnLoading<T>(string optionalString) where T : DAO => errorsLoadingSaveData.Contains(typeof(T).Name + "_" + optionalString);
}

public static class ZORQ_LegacyPrefs
{
    public const string RetroDataLoadedKey = "RetroDataLoaded";
    private static readonly Dictionary<string, string> Keys = new(StringComparer.Ordinal);
    private static int _shouldLoad = -1;

    static ZORQ_LegacyPrefs() => EngineContext.RegisterStaticReset(() => { Keys.Clear(); _shouldLoad = -1; });

    public static bool HasKey(string key) => Keys.ContainsKey(key);
    public static string GetString(string key, bool encrypt) => Keys.TryGetValue(key, out var v) ? v : "";
    public static void SetString(string key, string value, bool encrypt) => Keys[key] = value;

    /// <summary>
    /// The first read without the stored marker writes it and raises the counter from -1 to 0, so
    /// this and later reads in the session return true. When the marker already exists at the first
    /// read, the counter stays at -1 and the answer is false.
    /// </summary>
    public static bool ShouldLoadFromLegacy
    {
        get
        {
            if (!Prefs.HasKey(RetroDataLoadedKey))
            {
                Prefs.SetFloat(RetroDataLoadedKey, -1f);
                _shouldLoad++;
            }
            return _shouldLoad >= 0;
        }
    }
}

// ---- game data -----------------------------------------------------------------------------------------------------

public class InAppStarterPack
{
    public int timer;
}

public class InappsQuery(InAppStarterPack? starterPack)
{
    public InAppStarterPack? GetStarterPack() => starterPack;
}

public sealed class ManagerData : PLTX.Singleton<ManagerData>, IManagerable
{
    public InappsQuery? inappsQuery;
    private bool _initialized;

    public bool CoppaDependency { get; set; }
    public bool initialized { get => _initialized; set => _initialized = value; }
    public bool CanInitialize() => true;

    public void Initialize(Action? onInitialize)
    {
        // The timer is in seconds: 172800 / 3600 = 48 hours, so a game first opened on 1 March at
        // 10:00 has its offer end on 3 March at 10:00. The query must be set before the callback,
        // because TimeManagerImpl.CanInitialize requires both it and the initialized flag.
        inappsQuery = new InappsQuery(new InAppStarterPack { timer = 172800 });
        _initialized = true;
        onInitialize?.Invoke();
    }

    public void Restart() { }
    public void ApplicationPause() { }
    public void ApplicationResume() { }
    public bool IsInApssQueryReady() => inappsQuery != null;
}

// ---- player profile ------------------------------------------------------------------------------------------------

public class PlayerInfo_DAO : DAO
{
    internal bool _starterPackConsumed;
    /// <summary>
    /// The setter marks the profile dirty on every assignment; writing the backing field directly
    /// skips that.
    /// </summary>
    public bool starterPackConsumed { get => _starterPackConsumed; set { _starterPackConsumed = value; dirty = true; } }
}

public class PlayerInfo
{
    public PlayerInfo_DAO? playerPersistentData;
}

public class ManagerPlayerData : PLTX.Singleton<ManagerPlayerData>
{
    public PlayerInfo profilePlayerInfo = new();
}

// ---- developer features --------------------------------------------------------------------------------------------

public enum DebugFeatures
{
    Daily = 64,
}

public partial class BuildCreatorProperties
{
    public DebugFeatures[]? debugFeaturesActives = Array.Empty<DebugFeatures>();

    /// <summary>
    /// A null list means nothing is active. A listed feature counts only if its numeric value is
    /// above 0, as Daily with 64 is.
    /// </summary>
    public bool IsDebugModuleActived(DebugFeatures debugModule)
    {
        if (debugFeaturesActives is null) return false;
        foreach (var f in debugFeaturesActives)
            if (f == debugModule) return (int)f > 0;
        return false;
    }
}

public partial class ManagerDebug : PLTX.Singleton<ManagerDebug>, IManagerable
{
    private static BuildCreatorProperties? debugFeatures;

    static ManagerDebug() => EngineContext.RegisterStaticReset(() => debugFeatures = null);

    public BuildCreatorProperties? so;
    /// <summary>
    /// Subtracted from the offer's end in RemainingStarterPackTime while the Daily feature is
    /// active, so a positive value shortens the time left.
    /// </summary>
    public TimeSpan DebugOffsetTime;
    private bool _initialized;

    /// <summary>
    /// Answers from the static copy that Initialize takes from so; until then every feature reads
    /// as inactive.
    /// </summary>
    public static bool IsDebugModuleActived(DebugFeatures feature) => debugFeatures?.IsDebugModuleActived(feature) ?? false;

    public bool CoppaDependency { get; set; }
    public bool initialized { get => _initialized; set => _initialized = value; }
    public bool CanInitialize() => true;

    public void Initialize(Action? onInitialize)
    {
        debugFeatures = so;
        _initialized = true;
        onInitialize?.Invoke();
    }

    public void Restart() { }
    public void ApplicationPause() { }
    public void ApplicationResume() { }
}
