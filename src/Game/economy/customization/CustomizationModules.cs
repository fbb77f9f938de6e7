using System.Text.Json.Serialization;

namespace Zorq.Game.Customization;

/// <summary>
/// One option a car offers in a module: the preset it shows and its price tier. Presets are resolved from the
/// preset database by the stored id.
/// </summary>
public abstract class Item
{
    public Tier tier = Tier.TIER_0;
    /// <summary>Index of the item's preset in the list last built by <see cref="Module{T}.SelectableList"/>.</summary>
    [JsonIgnore] public int selectedPresetIndex;
    [JsonIgnore] public bool previewing;

    /// <summary>Display name of the item's preset.</summary>
    public abstract string PresetName { get; }
    public abstract string PresetID { get; set; }
    /// <summary>Points the item at the preset named <paramref name="presetName"/>.</summary>
    public abstract void UpdateItemReference(string presetName, PresetDatabase? database);
    /// <summary>Resolves the preset by the stored id.</summary>
    public abstract void UpdateContentsOnLoad(PresetDatabase? database);

    public override string ToString() => $"{GetType().Name}({PresetID}, {tier})";
}

/// <summary>A body paint option.</summary>
public sealed class CarColor : Item
{
    public string presetID = "";
    [JsonIgnore] public CarMaterialPreset? materialPreset;

    public override string PresetID { get => materialPreset?.ID ?? presetID; set => presetID = value; }
    public override string PresetName => materialPreset?.name ?? "";

    public override void UpdateContentsOnLoad(PresetDatabase? database)
    {
        if (database?.GetBodyColorByID(presetID) is not { } preset) return;
        materialPreset = preset;
        presetID = preset.ID;
    }

    public override void UpdateItemReference(string presetName, PresetDatabase? database)
    {
        if (database is null || string.IsNullOrEmpty(presetName) || presetName == materialPreset?.name) return;
        if (Array.Find(database.colorsFile.bodyColors, p => p.name == presetName) is not { } preset) return;
        materialPreset = preset;
        presetID = preset.ID;
    }
}

/// <summary>A wheel paint option.</summary>
public sealed class WheelColor : Item
{
    public string presetID = "";
    [JsonIgnore] public WheelMaterialPreset? materialPreset;

    public override string PresetID { get => materialPreset?.ID ?? presetID; set => presetID = value; }
    public override string PresetName => materialPreset?.name ?? "";

    public override void UpdateContentsOnLoad(PresetDatabase? database)
    {
        if (database?.GetWheelColorByID(presetID) is not { } preset) return;
        materialPreset = preset;
        presetID = preset.ID;
    }

    public override void UpdateItemReference(string presetName, PresetDatabase? database)
    {
        if (database is null || string.IsNullOrEmpty(presetName) || presetName == materialPreset?.name) return;
        if (Array.Find(database.colorsFile.wheelColors, p => p.name == presetName) is not { } preset) return;
        materialPreset = preset;
        presetID = preset.ID;
    }
}

/// <summary>A wheel model option, named by its <see cref="WheelID"/>.</summary>
public sealed class Wheel : Item
{
    public WheelID wheel = WheelID.WHEEL_000;

    /// <summary>The wheel's member name ("WHEEL_003"); it cannot be set (set <see cref="wheel"/> instead).</summary>
    public override string PresetID { get => wheel.ToString(); set { } }

    public override string PresetName
    {
        get
        {
            var names = CustomizationWheels.Names();
            int i = (int)wheel;
            return i >= 0 && i < names.Length ? names[i] : "";
        }
    }

    public override void UpdateContentsOnLoad(PresetDatabase? database) { }

    public override void UpdateItemReference(string presetName, PresetDatabase? database)
    {
        if (database is null || string.IsNullOrEmpty(presetName)) return;
        wheel = CustomizationWheels.IdOf(presetName);
    }
}

/// <summary>A skin option (a livery with its own body paint, wheel and wheel paint).</summary>
public sealed class Skin : Item
{
    public string presetID = "";
    [JsonIgnore] public SkinPreset? skinPreset;

    public override string PresetID { get => skinPreset?.ID ?? presetID; set => presetID = value; }
    public override string PresetName => skinPreset?.name ?? "";

    public override void UpdateContentsOnLoad(PresetDatabase? database)
    {
        if (database?.GetSkinByID(presetID) is not { } preset) return;
        skinPreset = preset;
        presetID = preset.ID;
    }

    public override void UpdateItemReference(string presetName, PresetDatabase? database)
    {
        if (database is null || string.IsNullOrEmpty(presetName) || presetName == skinPreset?.name) return;
        if (Array.Find(database.colorsFile.skins, p => p.name == presetName) is not { } preset) return;
        skinPreset = preset;
        presetID = preset.ID;
    }
}

/// <summary>The wheel models customization offers: the names of the wheel library, in its order.</summary>
public static class CustomizationWheels
{
    /// <summary>Where the names come from; every <see cref="WheelID"/> in value order unless the wheel library is set here.</summary>
    public static Func<string[]> Source = () => Enum.GetNames<WheelID>();

    public static string[] Names() => Source() ?? Array.Empty<string>();

    /// <summary>The wheel at the name's index in <see cref="Names"/>; <see cref="WheelID.WHEEL_000"/> when the name is not there.</summary>
    public static WheelID IdOf(string presetName) => (WheelID)Math.Max(0, Array.IndexOf(Names(), presetName));
}

/// <summary>What every customization module answers, whatever its item kind.</summary>
public interface IModule
{
    int Count();
    bool IsEmpty();
    List<Item> GetItems(PresetDatabase? database);
    void Clear();
    string Name();
    bool RemoveItem(string presetName);
    void SwapItems(PresetDatabase? database, int firstIndex, int secondIndex);
    string[] SelectableList(PresetDatabase? database, Item? refItem);
    void AddDefaultItem(PresetDatabase? database);
    void SaveChanges();
    int SavedCount();
    List<string> GetItemIDs();
    List<Item> GetSavedItems();
}

/// <summary>
/// The options a car offers in one module: the saved items in display order, and a working copy that the
/// authoring operations change and store back into the saved items.
/// </summary>
public abstract class Module<T> : IModule where T : Item
{
    public T[]? savedItems;
    [JsonIgnore] public bool initialized;
    [JsonIgnore] public List<T>? items;

    /// <summary>Number of working items; 0 before the module is initialised.</summary>
    public virtual int Count() => items?.Count ?? 0;
    public virtual bool IsEmpty() => Count() == 0;

    public virtual List<T> GetItems(PresetDatabase? database)
    {
        Init(database);
        return new List<T>(items!);
    }

    public virtual void Clear()
    {
        Init(null);
        items!.Clear();
        StoreItemsAsset();
    }

    public abstract string Name();

    /// <summary>Removes the first working item showing the preset named <paramref name="presetName"/>; stores only when one went.</summary>
    public virtual bool RemoveItem(string presetName)
    {
        Init(null);
        int i = items!.FindIndex(it => it.PresetName == presetName);
        if (i < 0) return false;
        items.RemoveAt(i);
        StoreItemsAsset();
        return true;
    }

    /// <summary>Moves the item at <paramref name="firstIndex"/> to <paramref name="secondIndex"/> (those between shift by one); stores.</summary>
    public virtual void SwapItems(PresetDatabase? database, int firstIndex, int secondIndex)
    {
        Init(database);
        int n = Count();
        if (firstIndex >= 0 && firstIndex < n && secondIndex >= 0 && secondIndex < n && firstIndex != secondIndex)
        {
            var item = items![firstIndex];
            items.RemoveAt(firstIndex);
            items.Insert(secondIndex, item);
        }
        StoreItemsAsset();
    }

    /// <summary>The preset names still free for <paramref name="refItem"/> (its own stays listed); sets its index in the list.</summary>
    public virtual string[] SelectableList(PresetDatabase? database, T? refItem)
    {
        var names = AvailablePresets(database);
        if (names.Count > 0 && items != null)
        {
            string refName = refItem?.PresetName ?? "";
            foreach (var item in items)
                if (item.PresetName != refName) names.Remove(item.PresetName);
        }
        if (refItem != null) refItem.selectedPresetIndex = names.IndexOf(refItem.PresetName);
        return names.ToArray();
    }

    /// <summary>Adds the first preset no working item shows yet.</summary>
    public virtual void AddDefaultItem(PresetDatabase? database)
    {
        Init(database);
        var names = AvailablePresets(database);
        foreach (var item in items!) names.Remove(item.PresetName);
        if (names.Count == 0) return;
        var added = GetFirstAvailableItem(names[0], database);
        if (added is null || items.Contains(added)) return;
        items.Add(added);
        StoreItemsAsset();
    }

    public virtual void SaveChanges() => StoreItemsAsset();
    public virtual int SavedCount() => savedItems?.Length ?? 0;

    /// <summary>The preset id of every saved item, in order (presets not resolved first).</summary>
    public virtual List<string> GetItemIDs() => savedItems?.Select(i => i.PresetID).ToList() ?? new List<string>();

    public virtual List<T> GetSavedItems() => savedItems?.ToList() ?? new List<T>();

    /// <summary>The names of the presets this module can offer (a fresh list).</summary>
    public abstract List<string> AvailablePresets(PresetDatabase? database);

    /// <summary>A new item (tier 0) for the preset named <paramref name="presetName"/>.</summary>
    public abstract T? GetFirstAvailableItem(string presetName, PresetDatabase? database);

    public void AddItem(PresetDatabase? database, T item)
    {
        Init(database);
        if (!items!.Contains(item)) items.Add(item);
        StoreItemsAsset();
    }

    public void RemoveItem(T item)
    {
        Init(null);
        items!.Remove(item);
        StoreItemsAsset();
    }

    public void SaveItems(List<T> newItems)
    {
        Init(null);
        items!.Clear();
        items = newItems;
        StoreItemsAsset();
    }

    /// <summary>The first saved item of tier 0; null when none (presets are not resolved first).</summary>
    public T? GetDefaultItem() => savedItems is null ? null : Array.Find(savedItems, i => i.tier == Tier.TIER_0);

    /// <summary>
    /// Once: the working list becomes a copy of the saved items, each resolved by the database first when one is
    /// given. A module first initialised without a database keeps its presets unresolved.
    /// </summary>
    protected void Init(PresetDatabase? database)
    {
        if (initialized) return;
        if (items is null)
        {
            if (savedItems != null)
            {
                if (database != null) foreach (var item in savedItems) item.UpdateContentsOnLoad(database);
                items = new List<T>(savedItems);
            }
            else items = new List<T>();
        }
        initialized = true;
    }

    private void StoreItemsAsset() => savedItems = items?.ToArray() ?? Array.Empty<T>();

    List<Item> IModule.GetItems(PresetDatabase? database) => GetItems(database).Cast<Item>().ToList();
    string[] IModule.SelectableList(PresetDatabase? database, Item? refItem) => SelectableList(database, refItem as T);
    List<Item> IModule.GetSavedItems() => GetSavedItems().Cast<Item>().ToList();
}

public sealed class BodyModule : Module<CarColor>
{
    public override string Name() => "FullBody";
    public override List<string> AvailablePresets(PresetDatabase? database) => database?.GetBodyColorNames().ToList() ?? new List<string>();

    public override CarColor? GetFirstAvailableItem(string presetName, PresetDatabase? database)
    {
        Init(database);
        if (database is null || Array.Find(database.colorsFile.bodyColors, p => p.name == presetName) is not { } preset) return null;
        return new CarColor { materialPreset = preset, presetID = preset.ID };
    }
}

public sealed class WheelColorModule : Module<WheelColor>
{
    public override string Name() => "WheelColor";
    public override List<string> AvailablePresets(PresetDatabase? database) => database?.GetWheelColorNames().ToList() ?? new List<string>();

    public override WheelColor? GetFirstAvailableItem(string presetName, PresetDatabase? database)
    {
        Init(database);
        if (database is null || Array.Find(database.colorsFile.wheelColors, p => p.name == presetName) is not { } preset) return null;
        return new WheelColor { materialPreset = preset, presetID = preset.ID };
    }
}

public sealed class WheelModule : Module<Wheel>
{
    public override string Name() => "Wheel";
    public override List<string> AvailablePresets(PresetDatabase? database) => CustomizationWheels.Names().ToList();

    public override Wheel GetFirstAvailableItem(string presetName, PresetDatabase? database)
    {
        Init(database);
        return new Wheel { wheel = CustomizationWheels.IdOf(presetName) };
    }
}

public sealed class SkinModule : Module<Skin>
{
    public override string Name() => "Skin";
    public override List<string> AvailablePresets(PresetDatabase? database) => database?.GetSkinNames().ToList() ?? new List<string>();

    public override Skin? GetFirstAvailableItem(string presetName, PresetDatabase? database)
    {
        Init(database);
        if (database is null || Array.Find(database.colorsFile.skins, p => p.name == presetName) is not { } preset) return null;
        return new Skin { skinPreset = preset, presetID = preset.ID };
    }
}
