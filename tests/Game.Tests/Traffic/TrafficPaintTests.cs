/*
 * Follows a paint from the pool to the car. The pool holds one material list per body type and
 * draws from it at random, and a car asks the pool in its scene for a new paint when it is
 * enabled, keeping its current one if it gets none. The tests build a pool by hand, instantiate a
 * car, step once, and then switch the car off and on to trigger the repaint. Car and pool are
 * never handed to each other, so which pools exist at that moment decides the result.
 */
using Zorq.Engine;
using Zorq.Game.Content;

namespace Zorq.Game.Tests.Traffic;

/// <summary>The paint pool and a traffic car's paint: a new random paint of its type at each enable, and no crash without paints.</summary>
[Collection("Game")]
public class TrafficPaintTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TrafficPaintTests() => GameContent.RegisterAll();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The name carries the list it came from, such as berlina0 to berlina4, so a test can tell
    /// from a drawn paint which list was used.
    /// </summary>
    private static Material[] Paints(string prefix, int n) => Enumerable.Range(0, n).Select(i => new Material { Name = $"{prefix}{i}" }).ToArray();

    private static TrafficCarPaintsPool Pool(string name = "Sector")
    {
        var pool = new GameObject(name).AddComponent<TrafficCarPaintsPool>();
        pool.berlinaCarMaterials = Paints("berlina", 5);
        pool.pickupCarMaterials = Paints("pickup", 3);
        pool.banCarMaterials = Paints("ban", 3);
        pool.suvCarMaterials = Paints("suv", 3);
        pool.truckCarMaterials = Paints("truck", 3);
        pool.busCarMaterials = Paints("bus", 2);
        return pool;
    }

    /// <summary>
    /// Returns the car with its first painted renderer and the model's default paint, which is what
    /// the renderer must still show when no pool paint applies.
    /// </summary>
    private static (GameObject car, MeshRenderer body, Material template) Car(TrafficCarType type)
    {
        var car = EngineObject.Instantiate(Resources.LoadTemplate(TrafficTemplates.CarPath(type))!);
        var body = (MeshRenderer)car.GetComponent<PaintTrafficCar>()!.carRenderer[0];
        return (car, body, Zorq.Game.Cars.TrafficCarModels.Get(type).DefaultPaint);
    }

    [Theory]
    [InlineData(TrafficCarType.berlina, "berlina")]
    [InlineData(TrafficCarType.pickup, "pickup")]
    [InlineData(TrafficCarType.ban, "ban")]
    [InlineData(TrafficCarType.suv, "suv")]
    [InlineData(TrafficCarType.truck, "truck")]
    [InlineData(TrafficCarType.bus, "bus")]
    public void The_pool_picks_from_the_list_of_the_body_type(TrafficCarType type, string prefix)
    {
        var pool = Pool();
        // The pick is random, so it is drawn twenty times; a single draw could hide a stray entry.
        for (int i = 0; i < 20; i++) Assert.StartsWith(prefix, pool.GetRandomTrafficCarPaint(type)!.Name);
    }

    /// <summary>
    /// The value 9 is cast past the enum's members; the pool has to answer null and not throw, as
    /// it does for an empty list.
    /// </summary>
    [Fact]
    public void A_type_outside_the_six_gets_no_paint()
        => Assert.Null(Pool().GetRandomTrafficCarPaint((TrafficCarType)9));

    [Fact]
    public void A_car_enabled_again_wears_a_new_random_paint_of_its_type()
    {
        var pool = Pool();
        var (car, body, _) = Car(TrafficCarType.berlina);
        _host.Step(1);
        var seen = new HashSet<Material>();
        // Repeats may occur, so three different paints are asked for, not all five. If the five
        // are equally likely, 30 draws give fewer than three about once in a hundred billion runs.
        for (int i = 0; i < 30; i++)
        {
            // Off and on again stands for a pooled car being reused; the switch to active is what
            // draws the new paint.
            car.SetActive(false);
            car.SetActive(true);
            Assert.Contains(body.SharedMaterial, pool.berlinaCarMaterials);
            seen.Add(body.SharedMaterial!);
        }
        Assert.True(seen.Count >= 3, $"only {seen.Count} paints in 30 enables");
        // disabling changes nothing
        var now = body.SharedMaterial;
        car.SetActive(false);
        Assert.Same(now, body.SharedMaterial);
    }

    [Fact]
    public void An_empty_paint_list_keeps_the_templates_paint()
    {
        var pool = Pool();
        // Emptied before the car is made, so that it never gets a pool paint and the template's
        // own is still there to compare with.
        pool.truckCarMaterials = Array.Empty<Material>();
        Assert.Null(pool.GetRandomTrafficCarPaint(TrafficCarType.truck));
        var (car, body, template) = Car(TrafficCarType.truck);
        _host.Step(1);
        car.SetActive(false);
        car.SetActive(true);
        Assert.Same(template, body.SharedMaterial);
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_scene_without_a_paint_pool_keeps_the_templates_paint()
    {
        // No pool is built here, so the lookup finds none: the renderer keeps its paint, the
        // selection stays null and no error is logged.
        var (car, body, template) = Car(TrafficCarType.suv);
        _host.Step(1);
        car.SetActive(false);
        car.SetActive(true);
        Assert.Same(template, body.SharedMaterial);
        Assert.Null(car.GetComponent<PaintTrafficCar>()!.selectedMaterial);
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_pool_of_a_sector_that_went_is_replaced_by_the_one_loaded_next()
    {
        var old = Pool("OldSector");
        var (car, body, _) = Car(TrafficCarType.bus);
        _host.Step(1);
        Assert.Contains(body.SharedMaterial, old.busCarMaterials);
        EngineObject.Destroy(old.GameObject);
        // A step lets the destruction take effect before the next pool is made. The car must then
        // drop the pool it knew and look again.
        _host.Step(1);
        var next = Pool("NextSector");
        // New materials under another name, so a match can only come from the second pool.
        next.busCarMaterials = Paints("nextbus", 2);
        car.SetActive(false);
        car.SetActive(true);
        Assert.Contains(body.SharedMaterial, next.busCarMaterials);
    }

    [Theory]
    [InlineData(Zone.Forest)]
    [InlineData(Zone.Desert)]
    [InlineData(Zone.Mountain)]
    public void Each_sector_scene_carries_a_pool_with_paints_for_every_body_type(Zone zone)
    {
        var root = Zorq.Game.World.WorldScenes.BuildSector(zone);
        // Inactive children are searched too, since the sector is only built here and parts of it
        // may be switched off.
        var pool = root.GetComponentInChildren<TrafficCarPaintsPool>(includeInactive: true);
        Assert.NotNull(pool);
        foreach (var type in Enum.GetValues<TrafficCarType>())
        {
            var list = pool!.MaterialsOf(type)!;
            // A missing list fails as well as a short one. The materials must also allow
            // instancing, checked one by one below.
            Assert.True(list.Length >= 4, $"{zone} has {list.Length} paints for the {type}");
            Assert.All(list, m => Assert.True(m.EnableInstancing));
        }
    }
}
