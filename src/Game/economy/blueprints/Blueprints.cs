using Zorq.Engine;

namespace Zorq.Game;

/// <summary>The blueprints: ten for each of three cars; the first seven characters name the car.</summary>
public enum BlueprintID
{
    car_010_00 = 0, car_010_01, car_010_02, car_010_03, car_010_04, car_010_05, car_010_06, car_010_07, car_010_08, car_010_09,
    car_015_00 = 10, car_015_01, car_015_02, car_015_03, car_015_04, car_015_05, car_015_06, car_015_07, car_015_08, car_015_09,
    car_005_00 = 20, car_005_01, car_005_02, car_005_03, car_005_04, car_005_05, car_005_06, car_005_07, car_005_08, car_005_09,
}

/// <summary>One blueprint with its car and save record.</summary>
public class BlueprintInfo
{
    public Blueprint_DAO? persistentData;
    public BlueprintID blueprint;
    public CarID carID;

    public BlueprintInfo(BlueprintID blueprint, CarID carID)
    {
        this.blueprint = blueprint;
        this.carID = carID;
    }

    /// <summary>Binds the save record, creating it when missing; migrates the legacy owned flag when due.</summary>
    public void GetSavedGame()
    {
        var save = ManagerSaveGame.instance;
        var record = save?.GetPersistentByID<Blueprint_Persistent>((int)blueprint);
        if (record?.DAO is null)
        {
            record = new Blueprint_Persistent((int)blueprint);
            save?.Add_PersistentData(record);
        }
        var dao = record.DAO!;
        string fileId = ((Blueprint_Persistent.BlueprintID_Save)(int)blueprint).ToString();
        // The owned flag comes from the previous version's table only into a record that no file gave (newer progress wins).
        if (!ZORQ_LegacyPrefs.ShouldMigrateInto<Blueprint_DAO>(record, fileId))
        {
            persistentData = dao;
            return;
        }
        dao.owned = ManagerBlueprint.instance?.BluePrintsOriginal.IsOwned_Blueprint(blueprint) ?? false;
        if (dao.owned) ManagerSaveGame.Post_SaveGameSystemReady += SetDirty_LoadFromLegacy;
        persistentData = dao;
    }

    public void SetDirty_LoadFromLegacy()
    {
        ManagerSaveGame.Post_SaveGameSystemReady -= SetDirty_LoadFromLegacy;
        if (persistentData != null) persistentData.dirty = true;
    }
}

/// <summary>The previous version's collectables table: blueprint indices by legacy type.</summary>
public class ManagerBluePrint_Original
{
    public enum BluePrintType_Original { None = 0, Maletillas = 1, Traptor = 2, Rubito = 3 }

    public enum BlueprintID_Original
    {
        car_010_00 = 0, car_010_01, car_010_02, car_010_03, car_010_04, car_010_05, car_010_06, car_010_07, car_010_08, car_010_09, car_010_10,
        car_015_00 = 0, car_015_01, car_015_02, car_015_03, car_015_04, car_015_05, car_015_06, car_015_07, car_015_08, car_015_09, car_015_10,
        car_005_00 = 0, car_005_01, car_005_02, car_005_03, car_005_04, car_005_05, car_005_06, car_005_07, car_005_08, car_005_09, car_005_10,
    }

    public const char KEY_VALUE_SEPARATOR = '>';
    public const char LIST_ELEMENTS_SEPARATOR = ',';
    public const char DICTIONARY_ENTRIES_SEPARATOR = ';';
    public const string LegacyKey = "collectables_status";

    public Dictionary<BluePrintType_Original, List<int>> collectables = new();

    /// <summary>Reads the legacy table from the legacy preferences, when they hold it.</summary>
    public void Load()
    {
        if (ZORQ_LegacyPrefs.HasKey(LegacyKey))
            collectables = DeSerializeBlueprints_Original(ZORQ_LegacyPrefs.GetString(LegacyKey, true));
    }

    /// <summary>The legacy key is never written.</summary>
    public void OnPreSaveGame() { }

    public bool IsOwned_Blueprint(BlueprintID blueprint)
        => collectables.TryGetValue(GetBluePrintType_Original(blueprint), out var list) && list.Contains(GetBluePrintID_Original(blueprint));

    public void AddBlueprint(BlueprintID blueprint)
    {
        var type = GetBluePrintType_Original(blueprint);
        if (!collectables.TryGetValue(type, out var list)) collectables[type] = list = new List<int>();
        int index = GetBluePrintID_Original(blueprint);
        if (!list.Contains(index)) list.Add(index);
    }

    public static BluePrintType_Original GetBluePrintType_Original(BlueprintID blueprint)
    {
        var name = blueprint.ToString();
        if (name.Contains("car_010_", StringComparison.Ordinal)) return BluePrintType_Original.Maletillas;
        if (name.Contains("car_015_", StringComparison.Ordinal)) return BluePrintType_Original.Traptor;
        if (name.Contains("car_005_", StringComparison.Ordinal)) return BluePrintType_Original.Rubito;
        return BluePrintType_Original.None;
    }

    public static int GetBluePrintID_Original(BlueprintID blueprint) => (int)Enum.Parse<BlueprintID_Original>(blueprint.ToString());

    /// <summary>The analytics name of a blueprint: its legacy type, "_" and its legacy index (Traptor_7).</summary>
    public static string GetAnalyticsName(BlueprintID blueprint) => GetBluePrintType_Original(blueprint) + "_" + GetBluePrintID_Original(blueprint);

    /// <summary>
    /// The table of a legacy text ("Maletillas>0,3,7;Rubito>2"). An entry whose type or an index that does not
    /// parse is reported and left out (the bad index alone); a type named twice adds its indices to the first.
    /// </summary>
    public static Dictionary<BluePrintType_Original, List<int>> DeSerializeBlueprints_Original(string? text)
    {
        var result = new Dictionary<BluePrintType_Original, List<int>>();
        if (string.IsNullOrEmpty(text)) return result;
        foreach (var entry in text.Split(DICTIONARY_ENTRIES_SEPARATOR, StringSplitOptions.RemoveEmptyEntries))
        {
            var pieces = entry.Split(KEY_VALUE_SEPARATOR, StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length == 0) continue;
            if (!Enum.TryParse(pieces[0], out BluePrintType_Original type) || !Enum.IsDefined(type))
            {
                Log.Warning($"{ManagerBlueprint.LogTag}the legacy blueprint entry \"{entry}\" names no blueprint type; it is left out.");
                continue;
            }
            if (!result.TryGetValue(type, out var list)) result[type] = list = new List<int>();
            if (pieces.Length < 2) continue;
            foreach (var index in pieces[1].Split(LIST_ELEMENTS_SEPARATOR, StringSplitOptions.RemoveEmptyEntries))
            {
                if (int.TryParse(index, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i))
                {
                    if (!list.Contains(i)) list.Add(i);
                }
                else Log.Warning($"{ManagerBlueprint.LogTag}the legacy blueprint index \"{index}\" of {type} is not a number; it is left out.");
            }
        }
        return result;
    }
}

/// <summary>The blueprint catalogue: binds each blueprint to its save record, counts owned ones and raises the new-blueprint event.</summary>
public class ManagerBlueprint : PLTX.Singleton<ManagerBlueprint>, IManagerable
{
    public const string LogTag = "#BLUEPRINTS# ";

    public static event Action<BlueprintID>? OnNewBlueprint;

    static ManagerBlueprint() => EngineContext.RegisterStaticReset(() => OnNewBlueprint = null);

    private BlueprintInfo[] blueprints = [];
    private ManagerBluePrint_Original _original = new();
    private bool _coppaDependency;
    private bool _initialized;

    public ManagerBlueprint() => _coppaDependency = false;

    public ManagerBluePrint_Original BluePrintsOriginal => _original;

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => ManagerSaveGame.instance is { initialized: true };

    public void Initialize(Action? onInitialize)
    {
        blueprints = ManagerData.instance?.blueprintQuery?.GetBlueprintInfo() ?? [];
        _original = new ManagerBluePrint_Original();
        ZORQ_LegacyPrefs.PreSaveGame -= _original.OnPreSaveGame;
        ZORQ_LegacyPrefs.PreSaveGame += _original.OnPreSaveGame;
        _original.Load();
        foreach (var b in blueprints)
        {
            b.GetSavedGame();
            if (b.persistentData is { owned: true }) _original.AddBlueprint(b.blueprint);
        }
        _initialized = true;
        onInitialize?.Invoke();
    }

    public void Restart() { }
    public void ApplicationPause() { }
    public void ApplicationResume() { }

    public BlueprintInfo[] GetBlueprintsInfoByCarID(CarID carID) => blueprints.Where(b => b.carID == carID).ToArray();

    public BlueprintInfo? GetBlueprintInfoByID(BlueprintID id) => blueprints.FirstOrDefault(b => b.blueprint == id);

    public int GetBlueprintsAmountOwnedByCarID(CarID carID) => blueprints.Count(b => b.carID == carID && b.persistentData is { owned: true });

    public int GetBlueprintsAmountOwned() => blueprints.Count(b => b.persistentData is { owned: true });

    public int GetTotalBlueprintsAmount() => blueprints.Length;

    public void LaunchNewBlueprintEvent(BlueprintID blueprint) => OnNewBlueprint?.Invoke(blueprint);

    /// <summary>
    /// A blueprint has just become owned: its car's record announces the new count, so the car's unlock check runs
    /// at once (the tenth blueprint unlocks a car that needs ten). Nothing during start-up, which runs no check.
    /// </summary>
    internal void CountFoundBlueprint(BlueprintID blueprint)
    {
        if (!_initialized || GetBlueprintInfoByID(blueprint) is not { } info) return;
        ManagerCarInfo.instance?.GetCarInfoByCarID(info.carID)?.carPersistentData?.RaiseBlueprintCounterChanged(GetBlueprintsAmountOwnedByCarID(info.carID));
    }
}
