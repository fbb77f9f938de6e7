using Zorq.Engine;

namespace Zorq.Game;

/// <summary>The query objects built from the economy's parsed rows.</summary>
internal sealed record EconomyQueries(
    CarsQuery Cars,
    BundleQuery Bundles,
    RewardsQuery Rewards,
    InappsQuery Inapps,
    Customization.Query Customization,
    BlueprintQuery Blueprints,
    ChallengeQuery Challenges,
    GameModesQuery GameModes,
    PopupsQuery Popups,
    ToastsQuery Toasts,
    SeriesQuery Series)
{
    /// <summary>Builds every query from the parsed rows; row problems go to <see cref="EconomyDiagnostics"/>.</summary>
    public static EconomyQueries Build(EconomyData data)
    {
        // the order in which each table's problems are reported
        var cars = new CarsQuery(data.car_prices, data.car_bundles);
        var bundles = new BundleQuery(data.car_bundles);
        var rewards = new RewardsQuery(data.retention_reward, data.daily_reward);
        var inapps = new InappsQuery(data.iap, data.shop_order, data.vanity, data.iap_recommendation, data.starter_pack, data.subscription);
        var customization = BuildCustomizationQuery(data.personalization);
        var blueprints = new BlueprintQuery();
        var challenges = new ChallengeQuery(data.challenges);
        var gameModes = new GameModesQuery(data.game_modes_order);
        var popups = new PopupsQuery(data.pop_ups);
        var toasts = new ToastsQuery(data.toast_timers);
        var series = new SeriesQuery(data.series_data);
        return new EconomyQueries(cars, bundles, rewards, inapps, customization, blueprints, challenges, gameModes, popups, toasts, series);
    }

    /// <summary>The price table of the customization tiers; rows that name no tier or price type are left out.</summary>
    private static Customization.Query BuildCustomizationQuery(PersonalizationIF[] rows)
    {
        var valid = new List<PersonalizationIF>(rows.Length);
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (!EconomyText.TryParseName(row.tier, out Customization.Tier _))
                EconomyDiagnostics.RowError("personalization", i, $"\"tier\" is \"{row.tier}\", which is not a price tier; the row is skipped.");
            else if (!EconomyText.TryParseName(row.price_type, out Customization.Query.Type _))
                EconomyDiagnostics.RowError("personalization", i, $"\"price_type\" is \"{row.price_type}\", which is not a price type; the row is skipped.");
            else valid.Add(row);
        }
        return new Customization.Query(valid.ToArray());
    }
}

/// <summary>
/// The shipped economy asset read and its tables built on a worker while the window opens. The data manager takes
/// the result when it starts, provided it was made from the very text the manager would read; otherwise, or when
/// the work is not done yet or failed, the manager reads the asset itself. The problems found are held, not
/// logged, and the manager reports them as its own read would.
/// </summary>
internal static class EconomyPreparation
{
    internal sealed record Prepared(string AssetName, string Text, EconomyData Data, EconomyQueries Queries,
        IReadOnlyList<string> ReadErrors, IReadOnlyList<string> TableErrors)
    {
        /// <summary>True when this was made from the very <paramref name="text"/> of the asset <paramref name="assetName"/>.</summary>
        public bool IsFrom(string assetName, string? text)
            => AssetName == assetName && string.Equals(Text, text, StringComparison.Ordinal);
    }

    private static Prepared? _ready;

    static EconomyPreparation() => EngineContext.RegisterStaticReset(() => Volatile.Write(ref _ready, null));

    /// <summary>Reads and builds <paramref name="assetName"/> ahead (any thread). Nothing is kept when the asset is missing.</summary>
    public static void Run(string assetName = ManagerData.EconomyAsset)
    {
        if (Resources.LoadText(assetName) is { } text) Prepare(assetName, text);
    }

    /// <summary>Reads and builds <paramref name="text"/> as the asset <paramref name="assetName"/> (any thread).</summary>
    internal static void Prepare(string assetName, string text)
    {
        EconomyData data = null!;
        EconomyQueries queries = null!;
        var readErrors = EconomyDiagnostics.Hold(() => data = EconomyJson.Read(text, assetName));
        var tableErrors = EconomyDiagnostics.Hold(() => queries = EconomyQueries.Build(data));
        Volatile.Write(ref _ready, new Prepared(assetName, text, data, queries, readErrors, tableErrors));
    }

    /// <summary>The result waiting to be taken, if any.</summary>
    internal static Prepared? Pending => Volatile.Read(ref _ready);

    /// <summary>
    /// The result made ahead from <paramref name="text"/> of <paramref name="assetName"/>, or null. It is handed out
    /// once: a later start-up of the manager reads the asset again.
    /// </summary>
    public static Prepared? Take(string assetName, string? text)
    {
        var prepared = Interlocked.Exchange(ref _ready, null);
        return prepared is not null && prepared.IsFrom(assetName, text) ? prepared : null;
    }
}
