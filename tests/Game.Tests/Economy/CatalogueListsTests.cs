using Zorq.Engine;

namespace Zorq.Game.Tests.Economy;

/// <summary>
/// The start-up object's car and bundle lists take the economy tables start-up read ahead when they come from the
/// same asset text, and are then exactly the lists read from the text; anything else is read as before.
/// </summary>
[Collection("Game")]
public sealed class CatalogueListsTests : EconomyTestBase
{
    private const string Asset = ManagerData.EconomyAsset;

    // duplicates, names that are no car or bundle, car_extra, bundle_none, a null name, and no car_001
    private static string Clean() => Rows.Document(
        ("car_prices", """[{"car_id": "car_005"}, {"car_id": "car_extra"}, {"car_id": "car_003"}, {"car_id": "car_005"}, {"car_id": "nonsense"}, {"car_id": null}, {"is_active": true}, {"car_id": "car_000"}]"""),
        ("car_bundles", """[{"bundle_id": "bundle_002"}, {"bundle_id": "bundle_none"}, {"bundle_id": "bundle_000"}, {"bundle_id": "bundle_002"}, {"bundle_id": "nope"}]"""));

    // rows the tables skip for a value of the wrong kind beside their name: the lists still hold car_007 and bundle_001
    private static string BadRows() => Rows.Document(
        ("car_prices", """[{"car_id": "car_002"}, {"car_id": "car_007", "garage_order": "first"}, {"car_id": "car_004"}]"""),
        ("car_bundles", """[{"bundle_id": "bundle_001", "unlock_pack_price": "a lot"}, {"bundle_id": "bundle_000"}]"""));

    private static string Text(string which) => which switch
    {
        "shipped" => Resources.LoadText(Asset)!,
        "clean fixture" => Clean(),
        _ => BadRows(),
    };

    private static (CarID[] cars, BundleID[] bundles) Lists(string? json)
        => (CatalogueContent.Cars(json).Select(c => c.carID).ToArray(), CatalogueContent.Bundles(json).Select(b => b.bundleID).ToArray());

    [Theory]
    [InlineData("shipped", true)]
    [InlineData("clean fixture", true)]
    [InlineData("rows skipped by the tables", false)]
    public void Lists_from_the_tables_read_ahead_equal_the_lists_read_from_the_text(string which, bool shared)
    {
        string text = Text(which);
        var read = Lists(text);
        Assert.Null(EconomyPreparation.Pending);

        EconomyPreparation.Prepare(Asset, text);

        if (shared) Assert.Same(EconomyPreparation.Pending!.Data, CatalogueContent.SharedTables(text));
        else Assert.Null(CatalogueContent.SharedTables(text));
        var fromTables = Lists(text);
        Assert.Equal(read.cars, fromTables.cars);
        Assert.Equal(read.bundles, fromTables.bundles);
        Assert.NotNull(EconomyPreparation.Pending); // still there for the data manager
        if (which == "clean fixture")
        {
            Assert.Equal([CarID.car_000, CarID.car_001, CarID.car_005, CarID.car_003], fromTables.cars);
            Assert.Equal([BundleID.bundle_002, BundleID.bundle_000], fromTables.bundles);
        }
        if (!shared) Assert.Contains(CarID.car_007, fromTables.cars);
    }

    [Theory]
    [InlineData("missing asset")]
    [InlineData("other text")]
    [InlineData("other asset")]
    public void Without_fitting_tables_the_lists_are_read_from_the_text(string misfit)
    {
        string? text = misfit == "missing asset" ? null : Clean().Replace("car_003", "car_009");
        var read = Lists(text);
        if (misfit == "other asset") EconomyPreparation.Prepare("economy_other.json", text!);
        else EconomyPreparation.Prepare(Asset, Clean());

        Assert.Null(CatalogueContent.SharedTables(text));
        var lists = Lists(text);
        Assert.Equal(read.cars, lists.cars);
        Assert.Equal(read.bundles, lists.bundles);
        if (text is null) Assert.Equal([CarID.car_000, CarID.car_001], lists.cars);
        else Assert.Contains(CarID.car_009, lists.cars);
    }
}
