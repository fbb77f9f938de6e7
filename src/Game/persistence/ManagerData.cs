using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The economy data manager: parses the economy text asset once at start-up and builds the query objects
/// through which the rest of the game reads prices, rewards, store products, challenges and series.
/// Consent-independent; depends on no other manager.
/// </summary>
public sealed partial class ManagerData : PLTX.Singleton<ManagerData>, IManagerable
{
    /// <summary>Path of the economy text asset among the packaged text assets.</summary>
    public string jsonEconomy = "economy.json";

    public EconomyData? economyData;

    public CarsQuery? carsQuery;
    public ChallengeQuery? challengeQuery;
    public BundleQuery? bundleQuery;
    public InappsQuery? inappsQuery;
    public Customization.Query? customizationQuery;
    public RewardsQuery? rewardsQuery;
    public BlueprintQuery? blueprintQuery;
    public GameModesQuery? gameModesQuery;
    public PopupsQuery? popupsQuery;
    public ToastsQuery? toastsQuery;
    public SeriesQuery? seriesQuery;

    /// <summary>The load-time stopwatches, created when the manager initializes.</summary>
    public static LoadingTimeStruct? loadingTimer;

    private readonly bool coppaDependency;
    private bool _initialized;

    static ManagerData() => EngineContext.RegisterStaticReset(() => loadingTimer = null);

    public ManagerData() => coppaDependency = false;

    public bool CoppaDependency { get => coppaDependency; set { } }

    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => true;

    public void Initialize(Action? onInitialize)
    {
        ParseJson();
        CreateQuerys();
        loadingTimer = new LoadingTimeStruct();
        ManagerScenes.LoadMultipleScenesFinished -= StopCountingLoadingTimer;
        ManagerScenes.LoadMultipleScenesFinished += StopCountingLoadingTimer;
        initialized = true;
        onInitialize?.Invoke();
    }

    public void Restart() { }

    public void ApplicationPause() { }

    public void ApplicationResume() { }

    /// <summary>Reads the economy asset named by <see cref="jsonEconomy"/> into a new <see cref="economyData"/>.</summary>
    public void ParseJson() => ParseJson(Resources.LoadText(jsonEconomy));

    /// <summary>
    /// Reads economy text into a new <see cref="economyData"/>. Problems are logged with the asset's name;
    /// what cannot be read is left empty so start-up goes on.
    /// </summary>
    public void ParseJson(string? json) => economyData = EconomyJson.Read(json, jsonEconomy);

    /// <summary>Builds every query from the parsed rows.</summary>
    public void CreateQuerys()
    {
        var data = economyData ??= new EconomyData();
        int errorsBefore = EconomyDiagnostics.ErrorCount;
        carsQuery = new CarsQuery(data.car_prices, data.car_bundles);
        bundleQuery = new BundleQuery(data.car_bundles);
        rewardsQuery = new RewardsQuery(data.retention_reward, data.daily_reward);
        inappsQuery = new InappsQuery(data.iap, data.shop_order, data.vanity, data.iap_recommendation, data.starter_pack, data.subscription);
        customizationQuery = BuildCustomizationQuery(data.personalization);
        blueprintQuery = new BlueprintQuery();
        challengeQuery = new ChallengeQuery(data.challenges);
        gameModesQuery = new GameModesQuery(data.game_modes_order);
        popupsQuery = new PopupsQuery(data.pop_ups);
        toastsQuery = new ToastsQuery(data.toast_timers);
        seriesQuery = new SeriesQuery(data.series_data);

        int problems = EconomyDiagnostics.ErrorCount - errorsBefore;
        if (problems > 0)
            Log.Error($"{EconomyDiagnostics.Tag}Economy asset \"{jsonEconomy}\": {problems} row problem(s) found while building the tables (see the errors above); the rows concerned are left out.");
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

    /// <summary>True once the store query exists (the time manager waits for it).</summary>
    public bool IsInApssQueryReady() => inappsQuery != null;

    /// <summary>Ends the driving-scene load stopwatch when the driving scene has finished loading, once.</summary>
    public void StopCountingLoadingTimer(Scenes currentScene)
    {
        if (currentScene != Scenes.LV_02Game || loadingTimer is null) return;
        if (!loadingTimer.EndActionPhaseTimer()) ManagerAnalytics.instance?.FireStartGameLoadedTime();
    }

    protected override void OnDisable() => ManagerScenes.LoadMultipleScenesFinished -= StopCountingLoadingTimer;
}
