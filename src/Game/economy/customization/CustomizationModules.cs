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

/// <summary>How items find one kind of preset in the database: the list, the look-up by id, a preset's id and name.</summary>
public sealed class PresetKind<TPreset>(Func<PresetDatabase, TPreset[]> all, Func<PresetDatabase, string?, TPreset?> byId,
    Func<TPreset, string?> id, Func<TPreset, string?> name) where TPreset : class
{
    public TPreset[] All(PresetDatabase database) => all(database);
    public TPreset? ById(PresetDatabase database, string? presetId) => byId(database, presetId);
    public string? IdOf(TPreset preset) => id(preset);
    public string? NameOf(TPreset preset) => name(preset);
    public TPreset? ByName(PresetDatabase database, string presetName) => Array.Find(all(database), p => name(p) == presetName);
}

/// <summary>An item showing a preset of the database, stored by the preset's id and resolved from it.</summary>
public abstract class PresetItem<TPreset> : Item where TPreset : class
{
    public string presetID = "";
    [JsonIgnore] protected TPreset? preset;

    protected abstract PresetKind<TPreset> Kind { get; }

    /// <summary>The resolved preset's id when it has one, else the stored id; setting stores the id.</summary>
    public override string PresetID { get => preset is { } p ? Kind.IdOf(p) ?? presetID : presetID; set => presetID = value; }
    public override string PresetName => preset is { } p ? Kind.NameOf(p) ?? "" : "";

    /// <summary>Resolves the stored id; an id the database does not know changes nothing.</summary>
    public override void UpdateContentsOnLoad(PresetDatabase? database)
    {
        if (database is null || Kind.ById(database, presetID) is not { } found) return;
        Resolve(found);
    }

    /// <summary>Points the item at the first preset with that name (when it differs from the current one); an unknown name changes nothing.</summary>
    public override void UpdateItemReference(string presetName, PresetDatabase? database)
    {
        if (database is null || string.IsNullOrEmpty(presetName) || presetName == (preset is { } p ? Kind.NameOf(p) : null)) return;
        if (Kind.ByName(database, presetName) is { } found) Resolve(found);
    }

    internal void Resolve(TPreset found)
    {
        preset = found;
        presetID = Kind.IdOf(found) ?? "";
    }
}

/// <summary>A body paint option.</summary>
public sealed class CarColor : PresetItem<CarMaterialPreset>
{
    internal static readonly PresetKind<CarMaterialPreset> Presets = new(d => d.colorsFile.bodyColors, (d, id) => d.GetBodyColorByID(id), p => p.ID, p => p.name);
    protected override PresetKind<CarMaterialPreset> Kind => Presets;
    [JsonIgnore] public CarMaterialPreset? materialPreset { get => preset; set => preset = value; }
}

/// <summary>A wheel paint option.</summary>
public sealed class WheelColor : PresetItem<WheelMaterialPreset>
{
    internal static readonly PresetKind<WheelMaterialPreset> Presets = new(d => d.colorsFile.wheelColors, (d, id) => d.GetWheelColorByID(id), p => p.ID, p => p.name);
    protected override PresetKind<WheelMaterialPreset> Kind => Presets;
    [JsonIgnore] public WheelMaterialPreset? materialPreset { get => preset; set => preset = value; }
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
public sealed class Skin : PresetItem<SkinPreset>
{
    internal static readonly PresetKind<SkinPreset> Presets = new(d => d.colorsFile.skins, (d, id) => d.GetSkinByID(id), p => p.ID, p => p.name);
    protected override PresetKind<SkinPreset> Kind => Presets;
    [JsonIgnore] public SkinPreset? skinPreset { get => preset; set => preset = value; }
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

/// <summary>A module of items that show presets of the database (body paints, wheel paints, skins).</summary>
public abstract class PresetModule<TItem, TPreset> : Module<TItem> where TItem : PresetItem<TPreset>, new() where TPreset : class
{
    protected abstract PresetKind<TPreset> Kind { get; }

    /// <summary>Each preset's name ("Unnamed_" and its index for one without).</summary>
    public override List<string> AvailablePresets(PresetDatabase? database)
        => database is null ? new List<string>() : PresetDatabase.Labels(Kind.All(database), Kind.NameOf, "Unnamed_").ToList();

    /// <summary>A new item (tier 0) for the first preset named <paramref name="presetName"/>; null when none or without a database.</summary>
    public override TItem? GetFirstAvailableItem(string presetName, PresetDatabase? database)
    {
        Init(database);
        if (database is null || Kind.ByName(database, presetName) is not { } preset) return null;
        var item = new TItem();
        item.Resolve(preset);
        return item;
    }
}

public sealed class BodyModule : PresetModule<CarColor, CarMaterialPreset>
{
    public override string Name() => "FullBody";
    protected override PresetKind<CarMaterialPreset> Kind => CarColor.Presets;
}

public sealed class WheelColorModule : PresetModule<WheelColor, WheelMaterialPreset>
{
    public override string Name() => "WheelColor";
    protected override PresetKind<WheelMaterialPreset> Kind => WheelColor.Presets;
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

public sealed class SkinModule : PresetModule<Skin, SkinPreset>
{
    public override string Name() => "Skin";
    protected override PresetKind<SkinPreset> Kind => Skin.Presets;
}
