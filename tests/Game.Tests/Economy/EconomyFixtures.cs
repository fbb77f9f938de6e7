/*
 * Gives the economy tests a fresh engine host and short builders for table rows. A test class
 * derives from EconomyTestBase, whose host collects log entries that Errors filters, and Dispose
 * ends the host after the test. Rows makes single rows for tests that call a query directly, and
 * Document makes a whole JSON text for tests that go through the reading code.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Economy;

/// <summary>A headless engine per test, so logged errors can be read back.</summary>
public abstract class EconomyTestBase : IDisposable
{
    /// <summary>
    /// xUnit creates a new test object for each test, so each one starts with its own host and log.
    /// As a field initialiser this runs before the constructor body, and the host exists when the
    /// content is registered.
    /// </summary>
    protected readonly HeadlessHost Host = new();

    protected EconomyTestBase() => GameContent.RegisterAll();

    /// <summary>
    /// Evaluated anew at each enumeration, so it includes errors logged after the property was
    /// first read. Warnings are left out and must be looked up in the log itself.
    /// </summary>
    protected IEnumerable<string> Errors => Host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Small row and document builders for the economy tests.</summary>
internal static class Rows
{
    /// <summary>
    /// The defaults describe an active car without unlock words, so it has no requirements and
    /// tests name only what they are about. The challenge default is the word "none", not an empty
    /// text.
    /// </summary>
    public static CarPricesIF Car(string id, string unlock1 = "", string unlock2 = "", int meters = 0, int blueprint = 0,
        int currency = 0, int stars = 0, string challenge = "none", string blueprintId = "")
        => new()
        {
            car_id = id, is_active = true, garage_order = 1, unlock_1 = unlock1, unlock_2 = unlock2, meters = meters,
            blueprint = blueprint, currency = currency, stars = stars, challenge = challenge, blueprint_id = blueprintId,
        };

    /// <summary>
    /// Ids are plain text, so a test can pass names that match no car or bundle. The discount is
    /// fixed and not worked out from the price.
    /// </summary>
    public static CarBundlesIF Bundle(string id, string a, string b, string c, int price = 1000)
        => new() { bundle_id = id, item_1 = a, item_2 = b, item_3 = c, unlock_pack_price = price, discount = "30" };

    /// <summary>
    /// Both product ids are derived from the item name, for example "a.minipack" and "i.minipack",
    /// so they differ whenever the items do.
    /// </summary>
    public static IapIF Iap(string item, int currency = 0, string type = "Consumable")
        => new() { item = item, currency = currency, product_type = type, price_no_internet = "$1", product_id_android = "a." + item, product_id_ios = "i." + item };

    /// <summary>
    /// Tables left out become empty arrays, apart from the vanity table, which gets one row with a
    /// paint price of 100.
    /// </summary>
    public static InappsQuery Inapps(IapIF[]? iap = null, StoreOrderIF[]? order = null, IapRecommendationIF[]? recommendations = null,
        StarterPackIF[]? starter = null)
        => new(iap ?? [], order ?? [], [new VanityIF { paint_price = 100 }], recommendations ?? [], starter ?? [], []);

    /// <summary>A whole economy document with one small row per table; <paramref name="replace"/> swaps tables by name.</summary>
    public static string Document(params (string table, string? json)[] replace)
    {
        // The base tables hold small rows, so a test replaces only the table it is about and
        // leaves the others readable.
        var tables = new Dictionary<string, string?>
        {
            ["car_prices"] = """[{"car_id": "car_001", "is_active": true, "garage_order": 0, "challenge": "none", "is_owned": true}]""",
            ["car_bundles"] = """[{"bundle_id": "bundle_000", "item_1": "car_002", "item_2": "car_003", "item_3": "car_004", "unlock_pack_price": 5000, "discount": "30"}]""",
            ["starter_pack"] = """[{"timer": 3600, "item_1_type": "currency", "item_1_value": "500", "item_2_type": "car", "item_2_value": "car_010"}]""",
            ["subscription"] = """[{"daily_currency": 100, "car_id": ["car_005"]}]""",
            ["iap"] = """[{"item": "minipack", "currency": 1000, "price_no_internet": "$0.99", "product_id_android": "p.mini", "product_id_ios": "i.mini", "product_type": "Consumable"}, {"item": "starter_pack", "price_no_internet": "$2.99", "product_id_android": "p.sp", "product_id_ios": "i.sp", "product_type": "NonConsumable"}]""",
            ["iap_recommendation"] = """[{"currency_needed": 1000, "recommended_pack": "minipack", "recommended_pack_2": ""}]""",
            ["retention_reward"] = """[{"reward_type": "time", "condition_value": 600, "reward": 100, "save_reward_id": 100}]""",
            ["daily_reward"] = """[{"day": 1, "reward_type_1": "currency", "reward_value_1": "500", "save_reward_id": 1}]""",
            ["shop_order"] = """[{"item": "minipack", "position": 0}]""",
            ["game_modes_order"] = """[{"game_mode_button": "traffic_button", "order": 0, "meters_to_unlock": 0}]""",
            ["vanity"] = """[{"paint_price": 250}]""",
            ["personalization"] = """[{"tier": "TIER_0", "price_type": "by_default", "price": 0}]""",
            ["challenges"] = """[{"challenge_id": "radar_1", "car_reward": "none", "currency_reward": 300, "target": 100, "timer": 60, "leaderboard_id": "lb"}]""",
            ["pop_ups"] = """[{"first_timer": 60, "first_pop_up_session_timer": 30, "timer_between_pop_ups": 120, "pop_up_id": "rate_us", "times_per_session": 1, "priority": 1, "sessions": 2, "main_menu": true}]""",
            ["toast_timers"] = """[{"progress_toast_duration_not_completed": 2, "progress_toast_duration_completed": 3, "progress_toast_wait_interval": 1}]""",
            ["series_data"] = """[{"serie_id": 1, "terrainType": "FOREST", "challengeType": "TRIAL", "three_starsTime": 40, "two_starsTime": 50, "one_starsTime": 60, "reward": 500}]""",
        };
        // A null text removes the table in the step below, an unknown name adds one, and the last
        // entry wins if a table is given twice.
        foreach (var (table, json) in replace) tables[table] = json;
        // The table texts are joined as they are, without parsing, so a test can also pass rows
        // with values of the wrong kind. Two tables give {"a": [...], "b": [...]} with a line
        // break after the comma.
        return "{" + string.Join(",\n", tables.Where(t => t.Value != null).Select(t => "\"" + t.Key + "\": " + t.Value)) + "}";
    }
}
