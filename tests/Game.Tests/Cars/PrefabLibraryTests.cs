/*
 * Tests the car and wheel prefab libraries and the static manager that loads both from one asset.
 * The lookup tests register small assets under a tag, build entries whose paths carry it, and
 * recognise the winning entry by the tag in the returned path or name. Registrations are made
 * through static calls and outlast a test, so lookup tests use tags of their own, and the two
 * manager tests put the normal builder back in a finally block. xUnit runs classes of the same
 * collection one after another, so tests in "Game" do not change this state under each other.
 */
using Zorq.Engine;
using Zorq.Game.Cars;
using Zorq.Game.ResourcesLibrary;

namespace Zorq.Game.Tests.Cars;

/// <summary>The car and wheel libraries: lookups by identifier, first entry wins, null for what is not there, one lazy load.</summary>
[Collection("Game")]
public class PrefabLibraryTests
{
    private static CarItem Car(CarID id, string tag) => new()
    {
        carID = id,
        mainPrefab = new PrefabDictionaryItem($"Tests/Lib/{tag}/Main"),
        dummyPrefab = new PrefabDictionaryItem($"Tests/Lib/{tag}/Dummy"),
        standardMaterial = new PrefabDictionaryItem($"Tests/Lib/{tag}/Standard"),
        skinMaterial = new PrefabDictionaryItem($"Tests/Lib/{tag}/Skin"),
    };

    private static WheelItem Wheel(WheelID id, string tag) => new()
    {
        wheelID = id,
        mainPrefab = new PrefabDictionaryItem($"Tests/Lib/{tag}/Main"),
        dummyPrefab = new PrefabDictionaryItem($"Tests/Lib/{tag}/Dummy"),
        calliperPrefab = new PrefabDictionaryItem($"Tests/Lib/{tag}/Calliper"),
        thumbnailSprite = new PrefabDictionaryItem($"Tests/Lib/{tag}/Thumb"),
    };

    /// <summary>Registers the four assets of an entry tagged <paramref name="tag"/>, each telling which entry it came from.</summary>
    private static void RegisterAssets(string tag, bool wheel)
    {
        // The callbacks build nothing, as the tests look at a template's path or presence and not
        // at its contents.
        foreach (var t in new[] { "Main", "Dummy", "Calliper" }) Resources.RegisterTemplate($"Tests/Lib/{tag}/{t}", _ => { });
        Resources.RegisterAsset($"Tests/Lib/{tag}/Standard", () => new Material { Name = tag + " standard" });
        Resources.RegisterAsset($"Tests/Lib/{tag}/Skin", () => new Material { Name = tag + " skin" });
        if (wheel) Resources.RegisterAsset($"Tests/Lib/{tag}/Thumb", () => new Texture2D(2, 2) { Name = tag + " thumb" });
    }

    [Fact]
    public void With_two_entries_for_a_car_every_lookup_takes_the_first()
    {
        RegisterAssets("first", wheel: false);
        RegisterAssets("second", wheel: false);
        var lib = new CarPrefabLibrary();
        // The car_002 entry stands in front with an unregistered tag, so a lookup that took the
        // first entry without comparing identifiers would fail. "first" precedes "second" for
        // car_005, so list order decides between them.
        lib.objects.AddRange([Car(CarID.car_002, "other"), Car(CarID.car_005, "first"), Car(CarID.car_005, "second")]);

        Assert.Equal("Tests/Lib/first/Main", lib.GetCarPrefab(CarID.car_005)!.Path);
        Assert.Equal("Tests/Lib/first/Dummy", lib.GetCarPrefabDummy(CarID.car_005)!.Path);
        Assert.Equal("first standard", lib.GetCarStandardMaterial(CarID.car_005)!.Name);
        Assert.Equal("first skin", lib.GetCarSkinMaterial(CarID.car_005)!.Name);
        // no cache of its own, but the resources hand back the asset they loaded
        Assert.Same(lib.GetCarStandardMaterial(CarID.car_005), lib.GetCarStandardMaterial(CarID.car_005));
    }

    [Fact]
    public void With_two_entries_for_a_wheel_lookups_take_the_first_and_the_names_list_both()
    {
        RegisterAssets("w-first", wheel: true);
        RegisterAssets("w-second", wheel: true);
        var lib = new WheelPrefabLibrary();
        lib.objects.AddRange([Wheel(WheelID.WHEEL_003, "w-first"), Wheel(WheelID.WHEEL_001, "w-other"), Wheel(WheelID.WHEEL_003, "w-second")]);

        Assert.Equal("Tests/Lib/w-first/Main", lib.GetWheelPrefab(WheelID.WHEEL_003)!.Path);
        Assert.Equal("Tests/Lib/w-first/Dummy", lib.GetWheelPrefabDummy(WheelID.WHEEL_003)!.Path);
        Assert.Equal("Tests/Lib/w-first/Calliper", lib.GetCalliperPrefab(WheelID.WHEEL_003)!.Path);
        Assert.Equal("w-first thumb", lib.GetWheelThumbnailSprite(WheelID.WHEEL_003)!.Name);
        // Names come one per entry in list order, neither merged nor sorted: three entries give
        // three names, with WHEEL_001 still between the two WHEEL_003.
        Assert.Equal(["WHEEL_003", "WHEEL_001", "WHEEL_003"], lib.GetWheelNames());
    }

    [Fact]
    public void An_identifier_without_an_entry_gets_null_from_every_lookup_without_a_log()
    {
        using var host = new HeadlessHost();
        // One registration serves both libraries, since car and wheel entries with the same tag
        // share the Main and Dummy paths. The assets exist, so a null below comes from the missing
        // identifier and not from a missing asset.
        RegisterAssets("only", wheel: true);
        var cars = new CarPrefabLibrary();
        cars.objects.Add(Car(CarID.car_001, "only"));
        var wheels = new WheelPrefabLibrary();
        wheels.objects.Add(Wheel(WheelID.WHEEL_000, "only"));

        Assert.Null(cars.GetCarPrefab(CarID.car_002));
        Assert.Null(cars.GetCarPrefabDummy(CarID.car_002));
        Assert.Null(cars.GetCarStandardMaterial(CarID.car_002));
        Assert.Null(cars.GetCarSkinMaterial(CarID.car_002));
        Assert.Null(wheels.GetWheelPrefab(WheelID.WHEEL_016));
        Assert.Null(wheels.GetWheelPrefabDummy(WheelID.WHEEL_016));
        Assert.Null(wheels.GetCalliperPrefab(WheelID.WHEEL_016));
        Assert.Null(wheels.GetWheelThumbnailSprite(WheelID.WHEEL_016));
        // An empty library yields an empty sequence and not null, which Assert.Empty would reject.
        Assert.Empty(new WheelPrefabLibrary().GetWheelNames());
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void A_path_that_names_no_asset_of_the_asked_kind_gives_null()
    {
        RegisterAssets("kinds", wheel: true);
        var item = Car(CarID.car_001, "kinds");
        // a material path naming a texture, a template path naming a material, a path naming nothing
        item.standardMaterial.path = "Tests/Lib/kinds/Thumb";
        item.dummyPrefab.path = "Tests/Lib/kinds/Standard";
        item.skinMaterial.path = "Tests/Lib/kinds/Nothing";
        var lib = new CarPrefabLibrary();
        lib.objects.Add(item);
        Assert.Null(lib.GetCarStandardMaterial(CarID.car_001));
        Assert.Null(lib.GetCarPrefabDummy(CarID.car_001));
        Assert.Null(lib.GetCarSkinMaterial(CarID.car_001));
        // The untouched main path still resolves, which shows that the entry was found and that
        // the nulls above come from the changed paths.
        Assert.NotNull(lib.GetCarPrefab(CarID.car_001));
    }

    [Fact]
    public void The_library_editing_operations_append_a_default_entry_and_remove_by_index()
    {
        var lib = new WheelPrefabLibrary();
        lib.AddNew();
        lib.AddNew();
        // Marks the second entry, so after Remove(0) the surviving name tells which one went:
        // [default, WHEEL_009] becomes [WHEEL_009].
        lib.Objects[1].wheelID = WheelID.WHEEL_009;
        lib.Remove(0);
        Assert.Equal(["WHEEL_009"], lib.GetWheelNames());
        // Compare goes by identifier, so a separate instance with the same wheelID matches, while
        // an entry of the other kind does not.
        Assert.True(lib.Objects[0].Compare(new WheelItem { wheelID = WheelID.WHEEL_009 }));
        Assert.False(lib.Objects[0].Compare(new CarItem { carID = (CarID)9 }));
        Assert.False(new CarItem { carID = CarID.car_003 }.Compare(new CarItem { carID = CarID.car_004 }));
    }

    [Fact]
    public void The_first_access_to_the_wheel_library_loads_the_asset_and_the_car_library_does_not_load_it_again()
    {
        using var host = new HeadlessHost();
        int loads = 0;
        try
        {
            Resources.RegisterAsset(PrefabLibraryManager.AssetPath, () => { loads++; return CarLibraryContent.BuildLibraries(); });
            // Precondition: with a manager already in place, the access below would not load and
            // the count would stay 0.
            Assert.Null(PrefabLibraryManager.instance);

            var wheels = PrefabLibraryManager.WheelLibrary;
            Assert.Equal(1, loads);
            var loaded = PrefabLibraryManager.instance;
            Assert.NotNull(loaded);
            // even with the resources' own copy dropped, the car library uses the asset already loaded
            Resources.ClearAssetCache();
            Assert.Same(loaded!.carLibrary, PrefabLibraryManager.CarLibrary);
            Assert.Same(wheels, PrefabLibraryManager.WheelLibrary);
            Assert.Equal(1, loads);

            // once unloaded, the next use loads it again
            PrefabLibraryManager.instance = null;
            // Both the static reference and the resources' copy are gone by now, so the builder
            // has to run again and loads goes from 1 to 2.
            Assert.NotNull(PrefabLibraryManager.CarLibrary);
            Assert.Equal(2, loads);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise later tests would load through the
            // counting builder.
            Resources.RegisterAsset(PrefabLibraryManager.AssetPath, CarLibraryContent.BuildLibraries);
        }
    }

    [Fact]
    public void Without_the_library_asset_both_libraries_are_null_and_the_missing_asset_is_reported()
    {
        using var host = new HeadlessHost();
        try
        {
            // A builder that returns null plays the part of a missing asset. The type argument is
            // spelled out because null gives the compiler nothing to infer it from.
            Resources.RegisterAsset<PrefabLibraryManager>(PrefabLibraryManager.AssetPath, () => null!);
            Assert.Null(PrefabLibraryManager.CarLibrary);
            Assert.Null(PrefabLibraryManager.WheelLibrary);
            Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"PrefabLibraryManager\""));
            // a car model built meanwhile still gets its body, with empty wheel slots
            var visual = CarModelFactory.BuildVisual(CarID.car_001, new GameObject("car"), CarModelKind.Display)!;
            Assert.NotNull(visual.Body[0].SharedMaterial);
            Assert.All(visual.Wheels, w => Assert.Equal(0, w.Transform.ChildCount));
        }
        finally
        {
            Resources.RegisterAsset(PrefabLibraryManager.AssetPath, CarLibraryContent.BuildLibraries);
        }
    }
}
