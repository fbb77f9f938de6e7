/*
 * Turns the economy text into an EconomyData whose tables are arrays of typed rows. Read parses
 * the whole text, then has ReadTable look up each table under the root object and convert its
 * elements one by one through the shared RowReader. Failures are contained at the level where they
 * occur: bad text or a bad root leaves all tables as EconomyData creates them, a bad table becomes
 * an empty array, and a bad row is dropped. Problems go to EconomyDiagnostics, which
 * EconomyPreparation can hold while this runs on a worker, so the manager can report them later.
 */
using System.Text.Json;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Reads the economy text asset table by table and row by row. A missing or malformed asset, a missing table
/// or a row with values of the wrong kind is logged with the asset's name and what failed; what cannot be read
/// stays empty and everything else is kept, so the game still starts.
/// </summary>
internal static class EconomyJson
{
    // keys name the rows' fields exactly; keys a row class does not know are skipped
    private static readonly JsonFieldReader RowReader = new();

    public static EconomyData Read(string? json, string assetName)
    {
        var data = new EconomyData();
        if (json is null)
        {
            EconomyDiagnostics.Error($"Economy asset \"{assetName}\" was not found; the game starts with empty economy tables.");
            return data;
        }

        // Parsing is strict by default: a single trailing comma or a comment in the text throws
        // here, and then no table is read at all.
        JsonDocument document;
        try { document = JsonDocument.Parse(json); }
        catch (JsonException e)
        {
            EconomyDiagnostics.Error($"Economy asset \"{assetName}\" is not valid JSON ({e.Message}); the game starts with empty economy tables.");
            return data;
        }

        // The elements are views into the document's pooled memory, so every row must be turned
        // into its own object before the document is disposed.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                EconomyDiagnostics.Error($"Economy asset \"{assetName}\" must be one JSON object holding the tables, not {JsonFieldReader.Describe(root.ValueKind)}; the game starts with empty economy tables.");
                return data;
            }

            // The order of these reads is the order in which table and row problems are reported.
            data.car_prices = ReadTable<CarPricesIF>(root, "car_prices", assetName);
            data.car_bundles = ReadTable<CarBundlesIF>(root, "car_bundles", assetName);
            data.starter_pack = ReadTable<StarterPackIF>(root, "starter_pack", assetName);
            data.subscription = ReadTable<SubscriptionIF>(root, "subscription", assetName);
            data.iap = ReadTable<IapIF>(root, "iap", assetName);
            data.iap_recommendation = ReadTable<IapRecommendationIF>(root, "iap_recommendation", assetName);
            data.retention_reward = ReadTable<MissionsIF>(root, "retention_reward", assetName);
            data.daily_reward = ReadTable<Daily_RewardIF>(root, "daily_reward", assetName);
            data.shop_order = ReadTable<StoreOrderIF>(root, "shop_order", assetName);
            data.game_modes_order = ReadTable<GameModesConfigIF>(root, "game_modes_order", assetName);
            data.vanity = ReadTable<VanityIF>(root, "vanity", assetName);
            data.personalization = ReadTable<PersonalizationIF>(root, "personalization", assetName);
            data.challenges = ReadTable<ChallengesIF>(root, "challenges", assetName);
            data.pop_ups = ReadTable<PopupsIF>(root, "pop_ups", assetName);
            data.toast_timers = ReadTable<ToastsIF>(root, "toast_timers", assetName);
            data.series_data = ReadTable<SeriesIF>(root, "series_data", assetName);
        }
        return data;
    }

    /// <summary>
    /// Returns the readable rows in file order, and an empty array rather than null when the table
    /// is missing or not an array. A table given as JSON null counts as not an array.
    /// </summary>
    private static T[] ReadTable<T>(JsonElement root, string table, string assetName) where T : class
    {
        if (!root.TryGetProperty(table, out var array))
        {
            EconomyDiagnostics.Error($"Economy asset \"{assetName}\" has no table \"{table}\"; it is read as empty.");
            return [];
        }
        if (array.ValueKind != JsonValueKind.Array)
        {
            EconomyDiagnostics.Error($"Economy asset \"{assetName}\": table \"{table}\" must be an array of rows, not {JsonFieldReader.Describe(array.ValueKind)}; it is read as empty.");
            return [];
        }

        var rows = new List<T>(array.GetArrayLength());
        int index = 0;
        foreach (var element in array.EnumerateArray())
        {
            // Counted before any check, so messages number rows from 1 and skipped rows still
            // count: a bad third element is reported as row 3.
            index++;
            if (element.ValueKind != JsonValueKind.Object)
            {
                EconomyDiagnostics.Error($"Economy asset \"{assetName}\": table \"{table}\" row {index} must be an object, not {JsonFieldReader.Describe(element.ValueKind)}; the row is skipped.");
                continue;
            }
            try
            {
                var row = (T?)RowReader.Read(element, typeof(T));
                // A null result is left out without a message.
                if (row != null) rows.Add(row);
            }
            catch (JsonException e)
            {
                // FieldOf turns a path such as "$.meters" into a prefix naming the key "meters",
                // and adds nothing when the path is empty or only "$".
                EconomyDiagnostics.Error($"Economy asset \"{assetName}\": table \"{table}\" row {index} has a value of the wrong kind ({FieldOf(e)}{e.Message}); the row is skipped.");
            }
        }
        // Skipped rows leave no gap: if row 2 is dropped, row 3 ends up at index 1, so positions
        // seen by the query builders can differ from those in the asset.
        return rows.ToArray();
    }

    /// <summary>The key that failed, read from the error's path ("$.meters").</summary>
    private static string FieldOf(JsonException e)
        => string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $"key \"{e.Path.TrimStart('$', '.')}\": ";

}
