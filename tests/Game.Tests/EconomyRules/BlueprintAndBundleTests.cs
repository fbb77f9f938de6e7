/*
 * Checks how owned blueprints get from the legacy text into the blueprint records, and what buying
 * a bundle of cars may change. The world tests build an EconomyWorld, set the currency directly,
 * call a manager and then compare currency, car records, analytics and raised events. Most bundle
 * tests pass the table from BundleEconomy, one bundle of three cars for 50000, so their amounts do
 * not depend on the packaged economy; the real-price test reads the packaged one. The managers
 * raise static events and the world sets static settings, so the shared xUnit collection matters:
 * it keeps these tests from running in parallel with others in it.
 */
namespace Zorq.Game.Tests.EconomyRules;

/// <summary>Blueprints (counts, legacy table, analytics names) and car bundles.</summary>
[Collection("Game")]
public sealed class BlueprintAndBundleTests
{
    /// <summary>
    /// Writes the table back in the form of the legacy text, so input and result can be compared as
    /// strings. The order of types and indexes counts in that comparison.
    /// </summary>
    private static string Show(Dictionary<ManagerBluePrint_Original.BluePrintType_Original, List<int>> table)
        => string.Join(";", table.Select(e => e.Key + ">" + string.Join(",", e.Value)));

    /// <summary>
    /// The parser drops the smallest part it cannot read. In "Rubito&gt;x,3" just the x goes and 3
    /// stays, while an unknown type name loses its whole entry. A number is accepted as a type, so
    /// "2&gt;4" reads as Traptor with index 4. A repeated type is merged without duplicates:
    /// "Rubito&gt;1;Rubito&gt;2,1" gives 1,2. Null and empty text both give an empty table.
    /// </summary>
    [Theory]
    [InlineData("Maletillas>0,3,7;Rubito>2", "Maletillas>0,3,7;Rubito>2")]
    [InlineData(";;Traptor>1,,2;", "Traptor>1,2")]
    [InlineData("2>4", "Traptor>4")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("Nothing>1;Rubito>x,3", "Rubito>3")]
    [InlineData("Rubito>1;Rubito>2,1", "Rubito>1,2")]
    public void Legacy_blueprint_texts_are_read_leaving_out_what_does_not_parse(string? text, string expected)
        => Assert.Equal(expected, Show(ManagerBluePrint_Original.DeSerializeBlueprints_Original(text)));

    [Fact]
    public void Blueprints_are_named_by_their_legacy_type_and_index()
    {
        // The three calls split one id: car_015 gives the type Traptor, the suffix 07 gives the
        // number 7, and the analytics name joins both without the leading zero.
        Assert.Equal(ManagerBluePrint_Original.BluePrintType_Original.Traptor, ManagerBluePrint_Original.GetBluePrintType_Original(BlueprintID.car_015_07));
        Assert.Equal(7, ManagerBluePrint_Original.GetBluePrintID_Original(BlueprintID.car_015_07));
        Assert.Equal("Traptor_7", ManagerBluePrint_Original.GetAnalyticsName(BlueprintID.car_015_07));
    }

    [Fact]
    public void The_migration_run_takes_owned_blueprints_from_the_legacy_table()
    {
        // The legacy text has to be set in beforeStart, which runs after the save manager is
        // initialized and before the blueprint manager binds its records. Set later, it would miss
        // that step.
        using var w = new EconomyWorld(beforeStart: _ => ZORQ_LegacyPrefs.SetString("collectables_status", "Maletillas>0,3,7;Rubito>2", true));
        Assert.Equal(4, w.Blueprints.GetBlueprintsAmountOwned());
        // Maletillas maps to car_010 and Rubito to car_005, so the four owned blueprints split
        // into three (0, 3, 7) and one (2).
        Assert.Equal(3, w.Blueprints.GetBlueprintsAmountOwnedByCarID(CarID.car_010));
        Assert.True(w.Blueprints.GetBlueprintInfoByID(BlueprintID.car_005_02)!.persistentData!.owned);
        // Index 1 is not in the list 0,3,7, so the record exists but stays unowned.
        Assert.False(w.Blueprints.GetBlueprintInfoByID(BlueprintID.car_010_01)!.persistentData!.owned);
        // A car without blueprints gives an empty list and a count of zero, not null or an
        // exception.
        Assert.Empty(w.Blueprints.GetBlueprintsInfoByCarID(CarID.car_001));
        Assert.Equal(0, w.Blueprints.GetBlueprintsAmountOwnedByCarID(CarID.car_001));
        Assert.Equal(30, w.Blueprints.GetTotalBlueprintsAmount());
    }

    // ---- bundles ------------------------------------------------------------------------------------------

    private static string BundleEconomy(string items = """ "item_1": "car_002", "item_2": "car_004", "item_3": "car_007" """)
        => Economy.WithTable("car_bundles", "[{\"bundle_id\": \"bundle_000\", " + items + ", \"unlock_pack_price\": 50000, \"discount\": \"30\"}]");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Buying_a_bundle_with_the_exact_price_makes_its_three_cars_ready(bool oneAlreadyReady)
    {
        using var w = new EconomyWorld(BundleEconomy());
        // Puts one car in the ready state with another reason beforehand, so the test can tell a
        // first unlock from a repeated one.
        if (oneAlreadyReady) w.CarRecord(CarID.car_004).SetReadyToClaim(true, CarInfo_DAO.UnlockReason.ConditionsCompleted);
        var bought = new List<BundleID>();
        ManagerBundlesData.OnBundlePurchased += bought.Add;
        // Exactly the price, so the comparison must accept equality and leave 0.
        w.Currency = 50000;

        Assert.True(w.Bundles.PurchaseBundle(BundleID.bundle_000));

        Assert.Equal(0, w.Currency);
        foreach (var car in new[] { CarID.car_002, CarID.car_004, CarID.car_007 })
        {
            Assert.True(w.CarRecord(car).readyToClaim);
            // The reason becomes Bundle even for the car that was ready before with
            // ConditionsCompleted.
            Assert.Equal(CarInfo_DAO.UnlockReason.Bundle, w.CarRecord(car).unlockReason);
            // A car that was already ready keeps its place in the milestones; the others leave them.
            if (!(oneAlreadyReady && car == CarID.car_004)) Assert.DoesNotContain(w.Cars.distanceMilestonesList, m => m.carID == car);
        }
        // One analytics event is due per newly ready car, in the order of the bundle's items. With
        // car_004 ready beforehand, the events are car_002 and car_007 alone.
        var expected = new[] { "car_002", "car_004", "car_007" }.Where(c => !(oneAlreadyReady && c == "car_004")).Select(c => $"car_unlocked {c} currency_pack");
        Assert.Equal(expected, w.CarUnlockedEvents);
        Assert.Equal([BundleID.bundle_000], bought);
        Assert.True(w.Bundles.GetBundleInfo(BundleID.bundle_000)!.GetCarBundleOwned());
        Assert.Equal(1, w.Bundles.GetNumOfBundlesOwned());
    }

    [Fact]
    public void A_bundle_is_not_bought_with_too_little_currency()
    {
        using var w = new EconomyWorld(BundleEconomy());
        // One below the price of 50000, the nearest amount that must be refused.
        w.Currency = 49999;
        Assert.False(w.Bundles.PurchaseBundle(BundleID.bundle_000));
        Assert.Equal(49999, w.Currency);
        Assert.False(w.CarRecord(CarID.car_002).readyToClaim);
        Assert.False(w.Bundles.GetBundleInfo(BundleID.bundle_000)!.carBundle!.IsAnyCarOwnedInBundle());
    }

    [Theory]
    [InlineData("car owned", "car")]
    [InlineData("every car of the bundle owned or ready", "bundle")]
    public void Buying_what_the_player_has_already_is_refused_and_takes_no_currency(string scenario, string what)
    {
        using var w = new EconomyWorld(BundleEconomy());
        int bought = 0;
        ManagerCarInfo.OnCarPurchased += _ => bought++;
        ManagerBundlesData.OnBundlePurchased += _ => bought++;
        // One owned car is enough to refuse buying that car. The bundle is refused here after its
        // other two cars are owned or ready as well.
        w.CarRecord(CarID.car_002).owned = true;
        if (what == "bundle")
        {
            w.CarRecord(CarID.car_004).owned = true;
            w.CarRecord(CarID.car_007).SetReadyToClaim(true, CarInfo_DAO.UnlockReason.ConditionsCompleted);
        }
        // Twice the bundle price, so a refusal of the bundle cannot come from a lack of currency.
        w.Currency = 100000;

        bool result = what == "car" ? w.Cars.PurchaseCar(CarID.car_002) : w.Bundles.PurchaseBundle(BundleID.bundle_000);

        Assert.False(result, scenario);
        Assert.Equal(100000, w.Currency);
        Assert.Equal(0, bought);
        Assert.Empty(w.CarUnlockedEvents);
        // The test did not set this reason. It must still hold its value from start-up, which
        // shows that the refused purchase wrote nothing to the record.
        Assert.Equal(CarInfo_DAO.UnlockReason.ConditionsCompleted, w.CarRecord(CarID.car_002).unlockReason);
    }

    [Fact]
    public void A_bundle_holding_a_car_outside_the_catalogue_is_refused_before_the_currency_is_taken()
    {
        using var w = new EconomyWorld(BundleEconomy());
        // The car is removed after start-up, so the bundle still lists car_007 while the catalogue
        // can no longer find it. The currency of 60000 covers the price and leaves the missing car
        // as the ground for refusal.
        w.Cars.carInfoList.RemoveAll(c => c.carID == CarID.car_007);
        w.Currency = 60000;
        Assert.False(w.Bundles.PurchaseBundle(BundleID.bundle_000));
        Assert.Equal(60000, w.Currency);
        Assert.False(w.CarRecord(CarID.car_002).readyToClaim);
        Assert.Empty(w.CarUnlockedEvents);
    }

    [Fact]
    public void A_bundle_row_with_an_item_that_is_not_a_car_is_reported_and_skipped()
    {
        // One bad item drops the whole row, not just that item. The world then registers no bundle
        // at all, and buying the id returns false although the currency would be enough.
        using var w = new EconomyWorld(BundleEconomy(""" "item_1": "car_002", "item_2": "wheel_3", "item_3": "car_007" """));
        Assert.Empty(w.Data.bundleQuery!.carBundles);
        // The message counts rows from one: the table has a single row and it is called row 1.
        Assert.Contains(w.Errors, e => e.Contains("\"car_bundles\" row 1", StringComparison.Ordinal));
        w.Currency = 50000;
        Assert.False(w.Bundles.PurchaseBundle(BundleID.bundle_000));
        Assert.Equal(50000, w.Currency);
    }

    [Fact]
    public void A_bundle_bought_while_paused_is_announced_after_the_resume()
    {
        using var w = new EconomyWorld(BundleEconomy());
        var bought = new List<BundleID>();
        ManagerBundlesData.OnBundlePurchased += bought.Add;
        w.Currency = 50000;
        // The purchase itself still succeeds while paused; the event alone is held back. Two steps
        // pass without it, and the first step after the resume delivers it once.
        w.Bundles.ApplicationPause();
        Assert.True(w.Bundles.PurchaseBundle(BundleID.bundle_000));
        w.Host.Step(2);
        Assert.Empty(bought);
        w.Bundles.ApplicationResume();
        w.Host.Step(1);
        Assert.Equal([BundleID.bundle_000], bought);
    }

    [Fact]
    public void The_real_price_of_a_bundle_is_the_sum_of_its_cars()
    {
        using var w = new EconomyWorld();
        // The packaged car prices are written out here, 72000 in total, so changing one of them in
        // the economy means changing this line too.
        Assert.Equal(12000 + 20000 + 40000, w.Bundles.GetBundleInfo(BundleID.bundle_000)!.carBundle!.GetRealPrice());
    }
}
