using System.Reflection;
using Zorq.Engine;

namespace Zorq.Game.Tests.Economy;

/// <summary>
/// The economy read and built ahead on a worker: the data manager that takes it ends up exactly as one that reads
/// the asset itself, reports the same problems in the same order, and reads for itself whenever what was made ahead
/// does not fit or is not there.
/// </summary>
[Collection("Game")]
public sealed class EconomyPreparationTests : EconomyTestBase
{
    private const string Fixture = "economy_fixture.json";

    private static string BadRows() => Rows.Document(
        ("iap", """[{"item": "minipack", "currency": 1000, "product_type": "Consumable"}, {"item": "gigapack", "product_type": "Consumable"}]"""),
        ("challenges", """[{"challenge_id": "radar_1", "car_reward": "none"}, {"challenge_id": "radar_1", "car_reward": "car_001", "timer": "long"}]"""),
        ("personalization", """[{"tier": "nonsense", "price_type": "currency", "price": 5}]"""),
        ("series_data", "{}"));

    private static ManagerData NewManager(string asset)
    {
        var manager = new GameObject("PreStartPersistent").AddComponent<ManagerData>();
        manager.jsonEconomy = asset;
        return manager;
    }

    /// <summary>Reads <paramref name="text"/> into a new manager; returns it with what it logged and counted as errors.</summary>
    private (ManagerData manager, string[] log, int errors) Read(string asset, string? text)
    {
        int entries = Host.Log.Entries.Count, errors = EconomyDiagnostics.ErrorCount;
        var manager = NewManager(asset);
        manager.ReadEconomy(text);
        return (manager, LogSince(entries), EconomyDiagnostics.ErrorCount - errors);
    }

    private string[] LogSince(int entries) => Host.Log.Entries.Skip(entries).Select(e => $"{e.Level}: {e.Message}").ToArray();

    private void PrepareOnWorker(string asset, string text)
    {
        int entries = Host.Log.Entries.Count, errors = EconomyDiagnostics.ErrorCount;
        var worker = new Thread(() => EconomyPreparation.Prepare(asset, text));
        worker.Start();
        worker.Join();
        // the problems are held for the manager, not reported from the worker
        Assert.Empty(LogSince(entries));
        Assert.Equal(errors, EconomyDiagnostics.ErrorCount);
        Assert.NotNull(EconomyPreparation.Pending);
    }

    private static string Text(string asset) => asset == ManagerData.EconomyAsset ? Resources.LoadText(asset)! : BadRows();

    [Theory]
    [InlineData(ManagerData.EconomyAsset)] // the shipped tables, read without a problem
    [InlineData(Fixture)]                  // bad rows, a table of the wrong kind and rows the tables leave out
    public void A_manager_that_takes_the_prepared_economy_equals_one_that_reads_it(string asset)
    {
        string text = Text(asset);
        var own = Read(asset, text);

        PrepareOnWorker(asset, text);
        var made = EconomyPreparation.Pending!;
        var taken = Read(asset, text);

        Assert.Same(made.Data, taken.manager.economyData);
        Assert.Null(EconomyPreparation.Pending); // handed out once
        Assert.Equal(own.log, taken.log);
        Assert.Equal(own.errors, taken.errors);
        Assert.Equal(11, QueryFields.Length); // every query of the manager is compared
        AssertSameTables(own.manager, taken.manager);
        if (asset == Fixture) Assert.Contains(taken.log, e => e.Contains("row problem(s)"));
        else Assert.Empty(taken.log);
    }

    [Theory]
    [InlineData("nothing prepared")] // late, or failed
    [InlineData("other text")]
    [InlineData("other asset")]
    public void Without_a_fitting_preparation_the_manager_reads_the_text_itself(string misfit)
    {
        string text = BadRows();
        var own = Read(Fixture, text);
        if (misfit == "other text") PrepareOnWorker(Fixture, Rows.Document());
        if (misfit == "other asset") PrepareOnWorker("economy_other.json", text);
        var made = EconomyPreparation.Pending;

        var read = Read(Fixture, text);

        if (made is not null) Assert.NotSame(made.Data, read.manager.economyData);
        Assert.Null(EconomyPreparation.Pending); // what did not fit is dropped, not kept for a later read
        Assert.Equal(own.log, read.log);
        AssertSameTables(own.manager, read.manager);
    }

    [Fact]
    public void A_missing_asset_prepares_nothing_and_the_manager_reports_it_as_before()
    {
        EconomyPreparation.Run("economy_missing.json");
        Assert.Null(EconomyPreparation.Pending);

        var manager = NewManager("economy_missing.json");
        manager.Initialize(null);

        Assert.Contains(Errors, e => e.Contains("Economy asset \"economy_missing.json\" was not found"));
        Assert.Empty(manager.carsQuery!.carPrices);
    }

    [Fact]
    public void A_new_context_drops_what_an_earlier_one_prepared()
    {
        EconomyPreparation.Prepare(Fixture, BadRows());
        using var next = new HeadlessHost();
        Assert.Null(EconomyPreparation.Pending);
    }

    /// <summary>The parsed rows and every query of the two managers hold the same values.</summary>
    private static void AssertSameTables(ManagerData expected, ManagerData actual)
    {
        SameState.Assert(expected.economyData, actual.economyData, "economyData");
        foreach (var field in QueryFields)
            SameState.Assert(field.GetValue(expected), field.GetValue(actual), field.Name);
    }

    private static readonly FieldInfo[] QueryFields = typeof(ManagerData)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.Name.EndsWith("Query", StringComparison.Ordinal))
        .ToArray();
}
