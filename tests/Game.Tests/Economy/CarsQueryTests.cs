/*
 * Builds CarsQuery from hand-made car and bundle rows and checks the price list that its
 * constructor produces. The tests on unlock texts pass one row through Single and flatten the
 * resulting groups with Describe, so that order and targets compare as plain text. The bundle
 * tests pass several rows at once and read prices back by index, which relies on prices keeping
 * row order. Bad bundle rows show up as logged errors, read through the base class's Errors.
 */
namespace Zorq.Game.Tests.Economy;

/// <summary>Car prices: requirement groups built from the unlock texts, bundle membership and the car lists.</summary>
[Collection("Game")]
public sealed class CarsQueryTests : EconomyTestBase
{
    /// <summary>
    /// Assert.Single also proves that one row yields exactly one price, so a dropped or doubled row
    /// fails here before a test looks at the details.
    /// </summary>
    private static CarPrice Single(CarPricesIF row, params CarBundlesIF[] bundles)
        => Assert.Single(new CarsQuery([row], bundles).carPrices);

    /// <summary>A group written as "kind:target" items, for comparing groups at a glance.</summary>
    private static string Describe(Requirement[] group)
        => string.Join(",", group.Select(r => r switch
        {
            ChallengeReq c => $"challenge:{c.id}",
            _ => $"{r.requirementType}:{r.valueToFinish}",
        }));

    /// <summary>
    /// An empty text adds no group, while a text made only of unknown words adds a group with
    /// nothing in it, which Describe turns into "". So "speed,wheels" with "currency" expects two
    /// entries, the first blank. An empty word between two commas is skipped, and a repeated word
    /// gives a repeated requirement.
    /// </summary>
    public static TheoryData<string, string, string[]> Groups => new()
    {
        // unlock_1, unlock_2, expected groups
        { "meters,blueprint", "", ["distance:8000,blueprints:10"] },
        { "meters", "currency", ["distance:8000", "currency:20000"] },
        { "", "", [] },
        { "", "currency", ["currency:20000"] },
        { "series", "meters,series", ["series:12", "distance:8000,series:12"] },
        { "meters, blueprint", "", ["distance:8000"] },   // the blank makes " blueprint" an unknown word
        { "Meters", "", [""] },                            // words are matched exactly: a group of unknown words is empty
        { "speed,wheels", "currency", ["", "currency:20000"] },
        { "blueprint,,meters", "", ["blueprints:10,distance:8000"] },
        { "currency,currency", "", ["currency:20000,currency:20000"] },
    };

    [Theory, MemberData(nameof(Groups))]
    public void Unlock_texts_give_one_group_each_with_requirements_in_word_order(string unlock1, string unlock2, string[] expected)
    {
        // The targets are the same for each case and differ from one another, so a requirement
        // that took its number from the wrong column would show in the text.
        var price = Single(Rows.Car("car_005", unlock1, unlock2, meters: 8000, blueprint: 10, currency: 20000, stars: 12, blueprintId: "car_005"));

        Assert.Equal(expected, price.requirements!.Select(Describe));
    }

    [Fact]
    public void Requirements_take_their_targets_car_and_blueprint_text_from_the_row()
    {
        var price = Single(Rows.Car("car_010", "meters,blueprint,series", "currency", meters: 45000, blueprint: 10, currency: 60000, stars: 7, blueprintId: "car_010"));

        // Groups follow the unlock columns: index 0 comes from unlock_1 with its three words in
        // order, and index 1 from unlock_2 with the single currency word.
        var group = price.requirements![0];
        Assert.All(group, r => Assert.Equal(CarID.car_010, r.carID));
        Assert.IsType<MetersReq>(group[0]);
        Assert.Equal("car_010", Assert.IsType<BlueprintReq>(group[1]).blueprint_id);
        Assert.IsType<SeriesReq>(group[2]);
        Assert.Equal(60000, Assert.IsType<CurrencyReq>(Assert.Single(price.requirements[1])).valueToFinish);
    }

    [Theory]
    [InlineData("radar_1,trial_2", "challenge:radar_1,challenge:trial_2")]
    [InlineData("trial_2,radar_1", "challenge:trial_2,challenge:radar_1")]
    [InlineData("destruction_3", "challenge:destruction_3")]
    public void A_challenge_word_stands_for_every_challenge_of_the_car_in_list_order(string challenges, string expected)
    {
        // The word "challenge" appears once in the unlock text, yet the group grows to one
        // requirement per listed id, in the order of the list and not of the enum.
        var price = Single(Rows.Car("car_011", "challenge", challenge: challenges));

        Assert.Equal(expected, Describe(Assert.Single(price.requirements!)));
        Assert.All(price.requirements![0], r => Assert.Equal(CarID.car_011, r.carID));
    }

    [Fact]
    public void A_car_of_a_bundle_is_marked_with_it_and_a_car_of_two_bundles_keeps_the_later()
    {
        // car_003 stands in the first and the third bundle, car_006 only in the second and car_020
        // in none, which covers the three outcomes with three rows.
        var bundles = new[]
        {
            Rows.Bundle("bundle_000", "car_002", "car_003", "car_004"),
            Rows.Bundle("bundle_001", "car_005", "car_006", "car_007"),
            Rows.Bundle("bundle_002", "car_008", "car_003", "car_009"),
        };
        var query = new CarsQuery([Rows.Car("car_003"), Rows.Car("car_006"), Rows.Car("car_020")], bundles);

        var (twice, once, none) = (query.carPrices[0], query.carPrices[1], query.carPrices[2]);
        Assert.True(twice.insideBundle);
        Assert.Equal(BundleID.bundle_002, twice.bundleID);
        Assert.True(once.insideBundle);
        Assert.Equal(BundleID.bundle_001, once.bundleID);
        Assert.False(none.insideBundle);
        Assert.Equal(BundleID.bundle_none, none.bundleID);
    }

    [Fact]
    public void A_bundle_item_that_names_no_car_is_reported_and_the_other_items_still_count()
    {
        // The two bad values act differently. "car_3" costs only that item, so car_004 after it
        // still joins bundle_000. "bundle_9" is no bundle id and marks nothing; had it counted,
        // car_004 would not have kept bundle_000, because a later bundle wins.
        var query = new CarsQuery([Rows.Car("car_003"), Rows.Car("car_004")],
            [Rows.Bundle("bundle_000", "car_003", "car_3", "car_004"), Rows.Bundle("bundle_9", "car_004", "car_005", "car_006")]);

        Assert.Equal(BundleID.bundle_000, query.carPrices[0].bundleID);
        Assert.Equal(BundleID.bundle_000, query.carPrices[1].bundleID);
        Assert.Equal(2, Errors.Count());
        Assert.Contains(Errors, e => e.Contains("\"car_bundles\" row 1") && e.Contains("\"item_2\" is \"car_3\""));
        Assert.Contains(Errors, e => e.Contains("\"car_bundles\" row 2") && e.Contains("\"bundle_9\""));
    }

    [Fact]
    public void Car_lists_follow_table_order()
    {
        // The second car_012 row is deliberate: the lists neither sort nor remove duplicates, and
        // the integer list mirrors the id list entry for entry.
        var query = new CarsQuery([Rows.Car("car_012"), Rows.Car("car_001"), Rows.Car("car_031"), Rows.Car("car_012")], []);

        Assert.Equal([CarID.car_012, CarID.car_001, CarID.car_031, CarID.car_012], query.GetCarPricesIDs());
        Assert.Equal([12, 1, 31, 12], query.GetIDs_Int());
    }

    [Fact]
    public void No_rows_give_no_prices()
    {
        // A bundle alone creates no prices for the cars it names; only car rows do.
        var query = new CarsQuery([], [Rows.Bundle("bundle_000", "car_002", "car_003", "car_004")]);
        Assert.Empty(query.carPrices);
        Assert.Empty(query.GetIDs_Int());
    }
}
