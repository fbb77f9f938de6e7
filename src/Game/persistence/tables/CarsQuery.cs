namespace Zorq.Game;

/// <summary>
/// The car prices of the economy, one per "car_prices" row in table order, each with its bundle and its
/// requirement groups ("unlock_1", then "unlock_2").
/// </summary>
public sealed class CarsQuery
{
    private const string PricesTable = "car_prices";
    private const string BundlesTable = "car_bundles";

    public CarPrice[] carPrices;

    public CarsQuery(CarPricesIF[] carPricesRows, CarBundlesIF[] carBundlesRows)
    {
        var bundles = ReadBundleItems(carBundlesRows);
        var prices = new List<CarPrice>(carPricesRows.Length);
        for (int i = 0; i < carPricesRows.Length; i++)
        {
            var row = carPricesRows[i];
            if (!EconomyDiagnostics.TryBuild(PricesTable, i, "car price", () => new CarPrice(row), out var price)) continue;
            // A row that names no car would stand for car_000: it is left out.
            if (!EconomyText.TryParseName(row.car_id, out CarID _))
            {
                EconomyDiagnostics.RowError(PricesTable, i, $"\"car_id\" is \"{row.car_id}\", which is not a car; the row is skipped.");
                continue;
            }

            // A car listed by several bundles belongs to the last of them.
            foreach (var (bundle, cars) in bundles)
            {
                if (Array.IndexOf(cars, price.car_id) < 0) continue;
                price.insideBundle = true;
                price.bundleID = bundle;
            }

            price.requirements ??= new List<Requirement[]>();
            AddRequirementGroup(price, row, row.unlock_1);
            AddRequirementGroup(price, row, row.unlock_2);
            prices.Add(price);
        }
        carPrices = prices.ToArray();
    }

    /// <summary>The bundle rows' identifiers and cars; an item that names no car is reported and left out.</summary>
    private static List<(BundleID bundle, CarID[] cars)> ReadBundleItems(CarBundlesIF[] rows)
    {
        var result = new List<(BundleID, CarID[])>(rows.Length);
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (!EconomyText.TryParseName(row.bundle_id, out BundleID bundle))
            {
                EconomyDiagnostics.RowError(BundlesTable, i, $"\"bundle_id\" is \"{row.bundle_id}\", which is not a bundle; its cars are not marked.");
                continue;
            }
            var cars = new List<CarID>(3);
            foreach (var (key, text) in new[] { ("item_1", row.item_1), ("item_2", row.item_2), ("item_3", row.item_3) })
            {
                if (EconomyText.TryParseName(text, out CarID car)) cars.Add(car);
                else EconomyDiagnostics.RowError(BundlesTable, i, $"\"{key}\" is \"{text}\", which is not a car; the item is left out.");
            }
            result.Add((bundle, cars.ToArray()));
        }
        return result;
    }

    /// <summary>
    /// Appends the group named by <paramref name="groupText"/>: one requirement per recognised word, in word
    /// order; no group for an empty text, an empty group for a text of unknown words only.
    /// </summary>
    internal static void AddRequirementGroup(CarPrice price, CarPricesIF row, string? groupText)
    {
        if (string.IsNullOrEmpty(groupText)) return;
        string carName = price.car_id.ToString();
        var group = new List<Requirement>();
        foreach (var word in groupText.Split(','))
        {
            switch (word)
            {
                case "meters": group.Add(new MetersReq(row.meters, carName)); break;
                case "blueprint": group.Add(new BlueprintReq(row.blueprint, row.blueprint_id, carName)); break;
                case "currency": group.Add(new CurrencyReq(row.currency, carName)); break;
                case "series": group.Add(new SeriesReq(row.stars, carName)); break;
                case "challenge":
                    foreach (var challenge in price.challenge_list ?? [])
                        group.Add(new ChallengeReq(challenge, price.car_id));
                    break;
            }
        }
        price.requirements!.Add(group.ToArray());
    }

    /// <summary>The car of every row, in table order.</summary>
    public CarID[] GetCarPricesIDs() => carPrices.Select(p => p.car_id).ToArray();

    public int[] GetIDs_Int() => carPrices.Select(p => (int)p.car_id).ToArray();
}
