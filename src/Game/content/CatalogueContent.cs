using System.Text.Json;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The authored lists of the car catalogue and of the car bundles, as the editor would have filled them from the
/// economy asset: one catalogue entry per car of its price table (car_000 first, car_001 always present) and one
/// bundle entry per row of its bundle table. A name that is not a car or a bundle is left out here; the tables
/// themselves report it when the game data is read.
/// </summary>
internal static class CatalogueContent
{
    private const string EconomyAsset = ManagerData.EconomyAsset;

    /// <summary>The catalogue's cars, in price-table order, with car_000 first.</summary>
    public static List<CarInfo> Cars() => Cars(Resources.LoadText(EconomyAsset));

    /// <summary>The catalogue's cars of the economy text <paramref name="json"/> (null: no asset).</summary>
    internal static List<CarInfo> Cars(string? json)
    {
        var names = SharedTables(json) is { } tables ? tables.car_prices.Select(r => r.car_id) : Names(json, "car_prices", "car_id");
        var ids = new List<CarID> { CarID.car_000 };
        foreach (var name in names)
            if (EconomyText.TryParseName(name, out CarID id) && id >= CarID.car_000 && id != CarID.car_extra && !ids.Contains(id)) ids.Add(id);
        if (!ids.Contains(CarID.car_001)) ids.Insert(1, CarID.car_001);
        return ids.Select(id => new CarInfo { carID = id, topSpeed_MS = DialTopSpeed(id) }).ToList();
    }

    /// <summary>
    /// The speed (as the car input reports it, m/s) that the car's speedometer needle reaches at its end: where its
    /// engine's push runs out, so the needle stands near the end at the car's top speed.
    /// </summary>
    private static float DialTopSpeed(CarID id)
        => Zorq.Game.Cars.CarDesigns.Get(id) is { } design ? 2f * Content.CarTuning.For(design).MaxSpeedForward : 80f;

    /// <summary>The bundle entries, in bundle-table order.</summary>
    public static List<BundlesInfo> Bundles() => Bundles(Resources.LoadText(EconomyAsset));

    /// <summary>The bundle entries of the economy text <paramref name="json"/> (null: no asset).</summary>
    internal static List<BundlesInfo> Bundles(string? json)
    {
        var names = SharedTables(json) is { } tables ? tables.car_bundles.Select(r => r.bundle_id) : Names(json, "car_bundles", "bundle_id");
        var list = new List<BundlesInfo>();
        foreach (var name in names)
            if (EconomyText.TryParseName(name, out BundleID id) && id != BundleID.bundle_none && list.All(b => b.bundleID != id))
                list.Add(new BundlesInfo { bundleID = id });
        return list;
    }

    /// <summary>
    /// The economy tables start-up has already read for the data manager, when they were read from this very
    /// <paramref name="json"/> and without a problem; otherwise null, and the lists read the text themselves. (A row
    /// the tables skipped for a bad value elsewhere in it would still name its car or bundle here.)
    /// </summary>
    internal static EconomyData? SharedTables(string? json)
        => json is not null && EconomyPreparation.Pending is { } prepared && prepared.ReadErrors.Count == 0 && prepared.IsFrom(EconomyAsset, json)
            ? prepared.Data : null;

    /// <summary>The text of <paramref name="field"/> in every row of <paramref name="table"/>; nothing when the asset can't be read.</summary>
    private static IEnumerable<string> Names(string? json, string table, string field)
    {
        if (json is null) return [];
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(table, out var rows) || rows.ValueKind != JsonValueKind.Array)
                return [];
            var names = new List<string>();
            foreach (var row in rows.EnumerateArray())
                if (row.ValueKind == JsonValueKind.Object && row.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String)
                    names.Add(v.GetString()!);
            return names;
        }
        catch (JsonException) { return []; }
    }
}
