using Zorq.Engine;

namespace Zorq.Game.ResourcesLibrary;

/// <summary>Marker interfaces of the libraries' variance.</summary>
public interface ICovariant<out T>;

public interface IContravariant<in T>;

/// <summary>An editable list of library entries.</summary>
public interface ILibrary<T> : ICovariant<T>, IContravariant<T>
{
    List<T> Objects { get; }
    void AddNew();
    void Remove(int index);
}

/// <summary>A data asset holding a list of entries; the editing operations serve authoring tools, the game only reads.</summary>
public abstract class Library<T> : ILibrary<T> where T : new()
{
    public List<T> objects = new();

    public List<T> Objects { get => objects; set => objects = value; }

    public void AddNew() => objects.Add(new T());

    public void Remove(int index) => objects.RemoveAt(index);

    /// <summary>The first entry, in list order, that matches.</summary>
    protected T? First(Predicate<T> match)
    {
        foreach (var item in objects)
            if (item != null && match(item)) return item;
        return default;
    }
}

/// <summary>An entry of a library, identified by the game's identifier of what it describes.</summary>
[Serializable]
public abstract class LibraryItem
{
    /// <summary>True when <paramref name="other"/> denotes the same identifier.</summary>
    public abstract bool Compare(LibraryItem other);
}

/// <summary>The path of an asset in the packaged resources.</summary>
[Serializable]
public sealed class PrefabDictionaryItem
{
    public string path = "";

    public PrefabDictionaryItem() { }
    public PrefabDictionaryItem(string path) => this.path = path;
}

/// <summary>A car's four assets: the drivable car, its display copy and the two body materials.</summary>
[Serializable]
public sealed class CarItem : LibraryItem
{
    public CarID carID;
    public PrefabDictionaryItem mainPrefab = new();
    public PrefabDictionaryItem dummyPrefab = new();
    public PrefabDictionaryItem standardMaterial = new();
    public PrefabDictionaryItem skinMaterial = new();

    public override bool Compare(LibraryItem other) => other is CarItem c && c.carID == carID;
}

/// <summary>A wheel's four assets: the drivable car's wheel, the display car's wheel, its brake calliper and its icon.</summary>
[Serializable]
public sealed class WheelItem : LibraryItem
{
    public WheelID wheelID;
    public PrefabDictionaryItem mainPrefab = new();
    public PrefabDictionaryItem dummyPrefab = new();
    public PrefabDictionaryItem calliperPrefab = new();
    public PrefabDictionaryItem thumbnailSprite = new();

    public override bool Compare(LibraryItem other) => other is WheelItem w && w.wheelID == wheelID;
}

/// <summary>
/// The car library: maps a car to its assets. Each lookup takes the first entry of the car, in list order, and
/// loads the asset at its path (the resources hand back the asset they already loaded); null when the car has
/// no entry or the path names no asset of that kind.
/// </summary>
public sealed class CarPrefabLibrary : Library<CarItem>
{
    public ObjectTemplate? GetCarPrefab(CarID carID) => Find(carID) is { } e ? Resources.LoadTemplate(e.mainPrefab.path) : null;

    public ObjectTemplate? GetCarPrefabDummy(CarID carID) => Find(carID) is { } e ? Resources.LoadTemplate(e.dummyPrefab.path) : null;

    public Material? GetCarStandardMaterial(CarID carID) => Find(carID) is { } e ? Resources.Load<Material>(e.standardMaterial.path) : null;

    public Material? GetCarSkinMaterial(CarID carID) => Find(carID) is { } e ? Resources.Load<Material>(e.skinMaterial.path) : null;

    private CarItem? Find(CarID carID) => First(e => e.carID == carID);
}

/// <summary>The wheel library: maps a wheel to its assets, looked up like the car library's.</summary>
public sealed class WheelPrefabLibrary : Library<WheelItem>
{
    public ObjectTemplate? GetWheelPrefab(WheelID wheelID) => Find(wheelID) is { } e ? Resources.LoadTemplate(e.mainPrefab.path) : null;

    public ObjectTemplate? GetWheelPrefabDummy(WheelID wheelID) => Find(wheelID) is { } e ? Resources.LoadTemplate(e.dummyPrefab.path) : null;

    /// <summary>The workshop's icon of the wheel.</summary>
    public Texture2D? GetWheelThumbnailSprite(WheelID wheelID) => Find(wheelID) is { } e ? Resources.Load<Texture2D>(e.thumbnailSprite.path) : null;

    public ObjectTemplate? GetCalliperPrefab(WheelID wheelID) => Find(wheelID) is { } e ? Resources.LoadTemplate(e.calliperPrefab.path) : null;

    /// <summary>The wheel name ("WHEEL_003") of every entry, in library order, repeats included.</summary>
    public string[] GetWheelNames()
    {
        var names = new string[objects.Count];
        for (int i = 0; i < names.Length; i++) names[i] = objects[i]?.wheelID.ToString() ?? "";
        return names;
    }

    private WheelItem? Find(WheelID wheelID) => First(e => e.wheelID == wheelID);
}
