using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The economy data manager: parses the economy text asset once at start-up and builds the query objects
/// through which the rest of the game reads prices, rewards, store products, challenges and series.
/// Consent-independent; depends on no other manager.
/// </summary>
public sealed partial class ManagerData : PLTX.Singleton<ManagerData>, IManagerable
{
    /// <summary>The economy text asset the game ships.</summary>
    public const string EconomyAsset = "economy.json";

    /// <summary>Path of the economy text asset among the packaged text assets.</summary>
    public string jsonEconomy = EconomyAsset;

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
        ReadEconomy(Resources.LoadText(jsonEconomy));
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

    /// <summary>
    /// Reads the economy text (of the asset named by <see cref="jsonEconomy"/>) and builds every query, or takes what
    /// start-up read and built ahead from the same text.
    /// </summary>
    internal void ReadEconomy(string? json)
    {
        if (EconomyPreparation.Take(jsonEconomy, json) is { } prepared)
        {
            Use(prepared);
            return;
        }
        ParseJson(json);
        CreateQuerys();
    }

    /// <summary>Builds every query from the parsed rows.</summary>
    public void CreateQuerys()
    {
        var data = economyData ??= new EconomyData();
        int errorsBefore = EconomyDiagnostics.ErrorCount;
        Use(EconomyQueries.Build(data));
        ReportTableProblems(EconomyDiagnostics.ErrorCount - errorsBefore);
    }

    /// <summary>
    /// Takes the economy read and built ahead from the same asset text: its problems are reported here, in the order
    /// and with the summary the manager's own read gives.
    /// </summary>
    private void Use(EconomyPreparation.Prepared prepared)
    {
        EconomyDiagnostics.Report(prepared.ReadErrors);
        economyData = prepared.Data;
        int errorsBefore = EconomyDiagnostics.ErrorCount;
        EconomyDiagnostics.Report(prepared.TableErrors);
        Use(prepared.Queries);
        ReportTableProblems(EconomyDiagnostics.ErrorCount - errorsBefore);
    }

    private void Use(EconomyQueries q)
    {
        carsQuery = q.Cars;
        bundleQuery = q.Bundles;
        rewardsQuery = q.Rewards;
        inappsQuery = q.Inapps;
        customizationQuery = q.Customization;
        blueprintQuery = q.Blueprints;
        challengeQuery = q.Challenges;
        gameModesQuery = q.GameModes;
        popupsQuery = q.Popups;
        toastsQuery = q.Toasts;
        seriesQuery = q.Series;
    }

    private void ReportTableProblems(int problems)
    {
        if (problems > 0)
            Log.Error($"{EconomyDiagnostics.Tag}Economy asset \"{jsonEconomy}\": {problems} row problem(s) found while building the tables (see the errors above); the rows concerned are left out.");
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
