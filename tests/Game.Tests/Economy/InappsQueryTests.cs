/*
 * Builds InappsQuery from handmade rows, mostly through Rows.Inapps, and checks the products,
 * recommendations, shop order, starter pack and vanity price it derives. Names are parsed into
 * StoreItem or CarID values; a text that is no member is reported through Errors and left out,
 * while the rest of the table is kept. Lookups then search the built lists from the front, so the
 * row order of a table decides which duplicate wins. What a lookup gives when nothing matches
 * differs: null, an empty array, -1 or a default item.
 */
namespace Zorq.Game.Tests.Economy;

/// <summary>The store catalogue: products by kind, the store order, recommendations and the starter pack.</summary>
[Collection("Game")]
public sealed class InappsQueryTests : EconomyTestBase
{
    /// <summary>
    /// The recommendation tests share this catalogue. It must go on lacking megapack, since one of
    /// them needs a valid product name that is not on sale.
    /// </summary>
    private static readonly IapIF[] Packs =
        [Rows.Iap("minipack", 1000), Rows.Iap("smallpack", 2500), Rows.Iap("bigpack", 9000), Rows.Iap("remove_ads", type: "NonConsumable")];

    private static IapRecommendationIF Rec(int needed, string? first, string? second)
        => new() { currency_needed = needed, recommended_pack = first, recommended_pack_2 = second };

    /// <summary>
    /// With rows for 1000 and 5000, a shortfall of exactly 1000 still fits the first, 1000.5 moves
    /// on to the second, and 6000 is beyond both and gives an empty array, not the largest pack.
    /// </summary>
    public static TheoryData<float, StoreItem[]> Shortfalls => new()
    {
        { 0f, [StoreItem.minipack] },
        { 1000f, [StoreItem.minipack] },
        { 1000.5f, [StoreItem.smallpack, StoreItem.bigpack] },
        { 5000f, [StoreItem.smallpack, StoreItem.bigpack] },
        { 6000f, [] },
    };

    [Theory, MemberData(nameof(Shortfalls))]
    public void A_shortfall_takes_the_packs_of_the_first_recommendation_that_covers_it(float shortfall, StoreItem[] expected)
    {
        var query = Rows.Inapps(Packs, recommendations: [Rec(1000, "minipack", ""), Rec(5000, "smallpack", "bigpack")]);

        var packs = query.GetRecommendedPurchases(shortfall);

        Assert.Equal(expected, packs.Select(p => p!.item));
        // The packs handed out are the catalogue's own objects, so a change made to one is seen
        // through the other.
        Assert.All(packs, p => Assert.Same(query.inapps.First(i => i.item == p!.item), p));
    }

    [Fact]
    public void Recommendations_are_taken_in_table_order_not_by_amount()
    {
        // Both rows cover 500, and the 5000 row wins because it stands first. The table therefore
        // has to list its amounts from low to high if the smallest fitting offer is wanted.
        var query = Rows.Inapps(Packs, recommendations: [Rec(5000, "bigpack", null), Rec(1000, "minipack", null)]);

        Assert.Equal(StoreItem.bigpack, Assert.Single(query.GetRecommendedPurchases(500f))!.item);
    }

    [Fact]
    public void A_recommended_pack_that_is_not_a_product_name_is_dropped_and_the_other_kept()
    {
        // "megapak" is no StoreItem, so it is dropped while the query is built and leaves no gap:
        // the row ends up with one pack instead of two.
        var query = Rows.Inapps(Packs, recommendations: [Rec(1000, "megapak", "smallpack"), Rec(2000, "", "bigpack")]);

        Assert.Equal([StoreItem.smallpack], query.iapRecommendations[0].packs);
        Assert.Equal([StoreItem.bigpack], query.iapRecommendations[1].packs);
        var error = Assert.Single(Errors); // the empty text is no pack and no error
        Assert.Contains("\"iap_recommendation\" row 1", error);
        Assert.Contains("\"megapak\"", error);
    }

    [Fact]
    public void A_recommended_pack_missing_from_the_catalogue_gives_an_empty_slot()
    {
        // Here megapack is a valid StoreItem and passes the name check, but no product carries it.
        // Its slot stays as null and minipack keeps index 1, so callers have to test each entry.
        var query = Rows.Inapps(Packs, recommendations: [Rec(1000, "megapack", "minipack")]);

        var packs = query.GetRecommendedPurchases(800f);

        Assert.Equal(2, packs.Length);
        Assert.Null(packs[0]);
        Assert.Equal(StoreItem.minipack, packs[1]!.item);
    }

    [Fact]
    public void Products_are_built_by_kind_with_their_identifiers_cleaned_of_blanks()
    {
        // Blanks go from inside an identifier as well as from its ends: " com.game. megapack "
        // becomes "com.game.megapack", and the trailing tab of the other one is removed too.
        var rows = new[]
        {
            new IapIF { item = "megapack", currency = 350000, price_no_internet = "$19.99", product_id_android = " com.game. megapack ", product_id_ios = "ios.mega\t", product_type = "Consumable" },
            Rows.Iap("remove_ads_offer", 999, "NonConsumable"),
            Rows.Iap("starter_pack", 777, "NonConsumable"),
            Rows.Iap("vip_subscription", 150000, "Subscription"),
        };
        var query = Rows.Inapps(rows, starter: [new StarterPackIF { timer = 3600 }]);

        // IsType accepts the exact class alone, so these checks also show which class each product
        // name is built as; a subscription is an InAppCurrency with its own product type.
        var mega = Assert.IsType<InAppCurrency>(query.inapps[0]);
        Assert.Equal((StoreItem.megapack, 350000, "com.game.megapack", "ios.mega", "$19.99", ProductType.Consumable),
            (mega.item, mega.reward, mega.productIdAndroid, mega.productIdiOS, mega.priceNoInternet, mega.productType));
        Assert.IsType<InAppNoAds>(query.inapps[1]);
        // The 777 is ignored and the starter row names no items, so the sum is 0.
        Assert.Equal(0, Assert.IsType<InAppStarterPack>(query.inapps[2]).currency); // the iap row's currency is not the pack's
        Assert.Equal(150000, Assert.IsType<InAppCurrency>(query.inapps[3]).reward);
        Assert.Equal(ProductType.Subscription, query.inapps[3].productType);
    }

    /// <summary>
    /// Names have to match a member exactly, case included. "3" is refused too, although
    /// Enum.TryParse by itself would take a number as a value.
    /// </summary>
    [Theory]
    [InlineData("item", "mega_pack")]
    [InlineData("item", "Minipack")]
    [InlineData("item", "3")]
    [InlineData("product_type", "consumable")]
    public void A_product_with_an_unknown_name_or_kind_is_reported_and_skipped(string key, string text)
    {
        // The bad row goes second, so the test sees both that the good row before it survives and
        // that the message counts rows from one.
        var bad = key == "item" ? Rows.Iap(text) : Rows.Iap("bigpack", type: text);
        var query = Rows.Inapps([Rows.Iap("minipack", 1000), bad]);

        Assert.Equal([StoreItem.minipack], query.inapps.Select(p => p.item));
        var error = Assert.Single(Errors);
        Assert.Contains($"\"iap\" row 2: \"{key}\" is \"{text}\"", error);
    }

    /// <summary>
    /// Two currency items add up, 500 + 700 = 1200, whereas a second car is ignored. A type that
    /// contains neither word, such as "gems", adds nothing and is not reported.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, int, CarID> StarterPacks => new()
    {
        { "currency", "500", "car", "car_010", 500, CarID.car_010 },
        { "car", "car_003", "currency", "1500", 1500, CarID.car_003 },
        { "currency", "500", "currency", "700", 1200, CarID.none },
        { "car", "car_003", "car", "car_004", 0, CarID.car_003 },       // the first car item gives the car
        { "soft_currency", "250", "car_reward", "car_020", 250, CarID.car_020 }, // types are matched by what they contain
        { "gems", "5", null, null, 0, CarID.none },
    };

    [Theory, MemberData(nameof(StarterPacks))]
    public void The_starter_pack_sums_its_currency_items_and_takes_its_first_car_item(string? t1, string? v1, string? t2, string? v2, int currency, CarID car)
    {
        // The second starter row, with timer 1, must have no effect: the pack is filled from the
        // first row and keeps 7200.
        var query = Rows.Inapps([Rows.Iap("starter_pack", type: "NonConsumable")],
            starter: [new StarterPackIF { timer = 7200, item_1_type = t1, item_1_value = v1, item_2_type = t2, item_2_value = v2 }, new StarterPackIF { timer = 1 }]);

        var pack = query.GetStarterPack()!;
        Assert.Equal((7200, currency, car), (pack.timer, pack.currency, pack.carID));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Starter_pack_items_that_do_not_parse_are_reported_and_add_nothing()
    {
        // Each item is parsed on its own, so there is one error for "lots" and one for "car_99",
        // and the pack still exists with nothing in it.
        var query = Rows.Inapps([Rows.Iap("starter_pack")],
            starter: [new StarterPackIF { item_1_type = "currency", item_1_value = "lots", item_2_type = "car", item_2_value = "car_99" }]);

        var pack = query.GetStarterPack()!;
        Assert.Equal((0, CarID.none), (pack.currency, pack.carID));
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void Product_lookups_return_the_first_match_or_nothing()
    {
        // The list holds two products that remove ads and two starter packs, so the results show
        // that the earlier one is returned.
        var query = Rows.Inapps([Rows.Iap("minipack"), Rows.Iap("remove_ads_offer"), Rows.Iap("remove_ads"), Rows.Iap("starter_pack"), Rows.Iap("starter_pack")]);

        Assert.Equal(StoreItem.remove_ads_offer, query.GetNoAds()!.item);
        Assert.Same(query.inapps[3], query.GetStarterPack());
        Assert.Null(Rows.Inapps([Rows.Iap("minipack")]).GetNoAds());
        Assert.Null(Rows.Inapps([Rows.Iap("minipack")]).GetStarterPack());
    }

    [Fact]
    public void The_store_order_answers_by_position_and_by_product_with_first_matches()
    {
        // Positions are unsorted and 2 occurs twice. After "mini" is skipped, the list is bigpack,
        // smallpack, megapack, smallpack, and the answers below follow from that.
        var order = new[]
        {
            new StoreOrderIF { item = "bigpack", position = 2 },
            new StoreOrderIF { item = "smallpack", position = 0 },
            new StoreOrderIF { item = "megapack", position = 2 },
            new StoreOrderIF { item = "smallpack", position = 5 },
            new StoreOrderIF { item = "mini", position = 1 },
        };
        var query = Rows.Inapps(order: order);

        Assert.Equal(StoreItem.bigpack, query.GetStoreItemByOrder(2));
        Assert.Equal(StoreItem.smallpack, query.GetStoreItemByOrder(0));
        Assert.Equal(StoreItem.minipack, query.GetStoreItemByOrder(1)); // the row naming no product was skipped
        // Minipack is the fallback for a position without a row, so the result alone does not tell
        // a caller whether the position exists.
        Assert.Equal(StoreItem.minipack, query.GetStoreItemByOrder(9));
        // The natural position is the index of the product's first row, not its position column:
        // smallpack has position 0 but stands at index 1.
        Assert.Equal(1, query.GetStoreItemNaturalPosition(StoreItem.smallpack));
        Assert.Equal(2, query.GetStoreItemNaturalPosition(StoreItem.megapack));
        Assert.Equal(-1, query.GetStoreItemNaturalPosition(StoreItem.starter_pack));
        Assert.Contains("\"shop_order\" row 5", Assert.Single(Errors));
    }

    [Fact]
    public void Vanity_comes_from_the_first_row_and_an_empty_table_is_reported()
    {
        var query = new InappsQuery([], [], [new VanityIF { paint_price = 2500 }, new VanityIF { paint_price = 1 }], [], [], []);
        Assert.Equal(2500, query.GetVanity().paint_price);
        Assert.Empty(Errors);

        // Without a row GetVanity still returns an object, priced 0, so callers need no null
        // check. The error count starts from none, as asserted just above.
        var empty = new InappsQuery([], [], [], [], [], []);
        Assert.Equal(0, empty.GetVanity().paint_price);
        Assert.Contains("\"vanity\" has no row", Assert.Single(Errors));
    }
}
