using System.Collections.Concurrent;
using Zorq.Engine;
using Zorq.Game.Cars;

namespace Zorq.Game.Content;

/// <summary>
/// The traffic's paints, one pool per map sector: the everyday colours of each body type, leaning to the
/// sector's mood (the forest's greens and browns, the desert's sun-bleached pastels, the mountain city's darker
/// metallics). Each sector scene carries its pool.
/// </summary>
public static class TrafficPaints
{
    private static readonly ConcurrentDictionary<(Zone, TrafficCarType), Material[]> Cache = new();

    /// <summary>Adds the sector's paint pool to its scene root.</summary>
    public static TrafficCarPaintsPool AddPaintPool(GameObject sectorRoot, Zone zone)
    {
        var go = new GameObject("TrafficCarPaintsPool");
        go.Transform.SetParent(sectorRoot.Transform, false);
        var pool = go.AddComponent<TrafficCarPaintsPool>();
        pool.berlinaCarMaterials = Materials(zone, TrafficCarType.berlina);
        pool.banCarMaterials = Materials(zone, TrafficCarType.ban);
        pool.suvCarMaterials = Materials(zone, TrafficCarType.suv);
        pool.pickupCarMaterials = Materials(zone, TrafficCarType.pickup);
        pool.truckCarMaterials = Materials(zone, TrafficCarType.truck);
        pool.busCarMaterials = Materials(zone, TrafficCarType.bus);
        return pool;
    }

    /// <summary>The materials of one type in one sector (made once, shared by every load of the sector).</summary>
    public static Material[] Materials(Zone zone, TrafficCarType type) => Cache.GetOrAdd((zone, type), k => Make(k.Item1, k.Item2));

    private static Material[] Make(Zone zone, TrafficCarType type)
    {
        var design = TrafficCarModels.Design(type);
        return Colours(zone, type).Select((c, i) =>
        {
            var m = CarMaterials.Paint(design with { DefaultPaint = c });
            m.Name = $"TrafficPaint_{zone}_{type}_{i}";
            m.EnableInstancing = true;
            return m;
        }).ToArray();
    }

    private static readonly Color White = new(0.93f, 0.93f, 0.91f), Silver = new(0.70f, 0.72f, 0.75f), Graphite = new(0.26f, 0.27f, 0.29f),
        Black = new(0.07f, 0.07f, 0.08f);

    /// <summary>The colours of a body type in a sector: the everyday ones everywhere, then the sector's own.</summary>
    public static Color[] Colours(Zone zone, TrafficCarType type)
    {
        Color[] local = zone switch
        {
            Zone.Forest => [new(0.20f, 0.36f, 0.24f), new(0.45f, 0.32f, 0.20f), new(0.16f, 0.26f, 0.48f), new(0.62f, 0.14f, 0.12f)],
            Zone.Desert => [new(0.86f, 0.78f, 0.60f), new(0.56f, 0.74f, 0.84f), new(0.78f, 0.40f, 0.24f), new(0.90f, 0.80f, 0.36f)],
            Zone.Mountain => [new(0.12f, 0.16f, 0.30f), new(0.48f, 0.08f, 0.10f), new(0.36f, 0.38f, 0.42f), new(0.20f, 0.30f, 0.34f)],
            _ => [],
        };
        return type switch
        {
            // buses wear a fleet's colours: a few, bright
            TrafficCarType.bus => [new(0.95f, 0.72f, 0.12f), White, local.Length > 0 ? local[0] : new Color(0.20f, 0.45f, 0.80f), new(0.80f, 0.16f, 0.14f)],
            // lorries: bold cabs
            TrafficCarType.truck => [new(0.80f, 0.18f, 0.14f), new(0.16f, 0.32f, 0.62f), White, new(0.94f, 0.50f, 0.10f), .. local.Take(2)],
            // vans work: mostly white and silver
            TrafficCarType.ban => [White, White, Silver, new(0.95f, 0.82f, 0.22f), .. local.Take(2)],
            _ => [White, Silver, Graphite, Black, .. local],
        };
    }
}
