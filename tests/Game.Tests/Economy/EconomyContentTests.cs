/*
 * Loads the packaged economy document through a ManagerData component and checks the content that
 * the game would get from it. The constructor runs before each test and keeps two views: the query
 * objects on data, and the raw rows in their text form. Most tests read the queries, some compare
 * both views, and one parses the asset text itself to see keys that reading would drop. The tests
 * only read, so they need no order among themselves. A change to the economy asset that breaks one
 * of these rules fails here.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Zorq.Engine;

namespace Zorq.Game.Tests.Economy;

/// <summary>The packaged economy asset against the rules the rest of the game relies on.</summary>
[Collection("Game")]
public sealed class EconomyContentTests : EconomyTestBase
{
    private readonly ManagerData data;
    private readonly EconomyData rows;

    public EconomyContentTests()
    {
        // The base class has already created the headless host and registered the content by the
        // time this body runs. Errors logged while the tables are read and the queries built
        // therefore land in this test's own log.
        data = new GameObject("PreStartPersistent").AddComponent<ManagerData>();
        data.Initialize(null);
        rows = data.economyData!;
    }

    /// <summary>
    /// The words an unlock text may hold, in the exact lower-case spelling that CarsQuery matches.
    /// </summary>
    private static readonly string[] UnlockWords = ["meters", "blueprint", "currency", "series", "challenge"];

    /// <summary>
    /// Throws when the asset is absent, so the failure names the missing file instead of appearing
    /// later as a null argument to the JSON parser.
    /// </summary>
    private static string AssetText => Resources.LoadText("economy.json") ?? throw new InvalidOperationException("economy.json is not packaged");

    [Fact]
    public void The_asset_reads_and_builds_without_a_single_error()
    {
        // The constructor has already done the loading, so the log is complete at this point.
        // Warnings count as failures too, which Errors alone would not show.
        Assert.Empty(Errors);
        Assert.DoesNotContain(Host.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Every_table_is_present_and_every_row_key_is_a_field_of_its_row()
    {
        // The raw text is parsed again because a key without a matching field leaves no trace in
        // the loaded rows.
        using var doc = JsonDocument.Parse(AssetText);
        var root = doc.RootElement;
        foreach (var table in EconomyData.TableNames)
        {
            Assert.True(root.TryGetProperty(table, out var array), $"table {table} is missing");
            Assert.True(array.GetArrayLength() > 0, $"table {table} is empty");
            // The table name doubles as the name of an array field on EconomyData, and the array's
            // element type is the row class. A new table therefore needs a field of the same name,
            // or GetField returns null and this line throws.
            var rowType = typeof(EconomyData).GetField(table)!.FieldType.GetElementType()!;
            // Names are compared with case, so a key that differs from its field only in capitals
            // is reported as well.
            var fields = rowType.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToHashSet();
            foreach (var row in array.EnumerateArray())
                foreach (var key in row.EnumerateObject())
                    Assert.True(fields.Contains(key.Name), $"{table}: key \"{key.Name}\" is not a field of {rowType.Name} (a misspelt key is ignored when read)");
        }
        // The loop proves that no known table is missing. This comparison adds the other
        // direction: a table in the document that TableNames does not list makes the two sorted
        // sequences differ.
        Assert.Equal(EconomyData.TableNames.Order(), root.EnumerateObject().Select(p => p.Name).Order());
    }

    [Fact]
    public void Every_car_has_exactly_one_price_row_and_the_catalogue_s_fixed_cars_are_as_expected()
    {
        // Car ids run from 0 to 31. Comparing the whole sorted list catches a missing car, an
        // extra one and a car with two rows in one step.
        var cars = Enumerable.Range(0, 32).Select(i => (CarID)i).ToArray();
        Assert.Equal(cars, data.carsQuery!.GetCarPricesIDs().Order());

        var first = data.carsQuery.carPrices.Single(p => p.car_id == CarID.car_000);
        Assert.True(!first.isActive || first.garageOrder == -1, "car_000 must stay out of the garage line-up");
        var starter = data.carsQuery.carPrices.Single(p => p.car_id == CarID.car_001);
        Assert.True(starter.isActive && starter.setToOwned && starter.garageOrder == 0, "car_001 is the free starter car, first in the garage");
        // Flattening the groups accepts either no groups or groups without requirements; what
        // matters is that nothing stands between the player and this car.
        Assert.Empty(starter.requirements!.SelectMany(g => g));

        // A garageOrder of -1 keeps a car out of the line-up. The remaining orders must be
        // distinct, since a shared one would leave the sequence of the two cars undecided.
        var lineUp = data.carsQuery.carPrices.Where(p => p.isActive && p.garageOrder != -1).ToArray();
        Assert.Equal(lineUp.Length, lineUp.Select(p => p.garageOrder).Distinct().Count());
        // All 32 cars except car_000, so taking another car out of the garage means changing this
        // number too.
        Assert.Equal(31, lineUp.Length);
    }

    [Fact]
    public void Unlock_groups_use_known_words_and_currency_only_as_a_group_of_its_own()
    {
        foreach (var row in rows.car_prices)
            foreach (var text in new[] { row.unlock_1, row.unlock_2 })
            {
                if (string.IsNullOrEmpty(text)) continue;
                // The words are deliberately not trimmed: CarsQuery treats " blueprint" with its
                // blank as unknown, so such a text has to fail here as well.
                var words = text.Split(',');
                Assert.All(words, w => Assert.Contains(w, UnlockWords));
                Assert.Equal(words.Length, words.Distinct().Count());
                // The unlock check lets a currency requirement pass on the result before it: a price is only ever paid by purchase.
                Assert.True(!words.Contains("currency") || words.Length == 1, $"{row.car_id}: \"{text}\" mixes currency with other requirements");
            }
    }

    [Fact]
    public void Every_requirement_has_a_target_the_game_can_reach()
    {
        // A series gives at most three stars, so fifteen series allow 45; a higher star target
        // could not be met.
        int maxStars = 3 * rows.series_data.Length;
        // A blueprint name starts with its car's name, and the first seven characters, as in
        // "car_005", give the car. A BlueprintID name shorter than seven characters would make the
        // slice throw.
        var blueprintCars = Enum.GetNames<BlueprintID>().Select(n => n[..7]).ToHashSet();
        // Cars owned from the start are left out because they need no requirements, and the
        // NotEmpty checks below would reject them.
        foreach (var price in data.carsQuery!.carPrices.Where(p => p.isActive && !p.setToOwned))
        {
            var row = rows.car_prices.Single(r => r.car_id == price.car_id.ToString());
            Assert.NotEmpty(price.requirements!);
            // A group is empty when none of its words was understood, so this also catches an
            // unlock text that built without producing anything.
            Assert.All(price.requirements!, g => Assert.NotEmpty(g));
            foreach (var r in price.requirements!.SelectMany(g => g))
            {
                switch (r.requirementType)
                {
                    case RequirementType.distance: Assert.InRange(r.valueToFinish, 1000, 1_000_000); break;
                    case RequirementType.currency: Assert.InRange(r.valueToFinish, 1000, 1_000_000); break;
                    case RequirementType.series: Assert.InRange(r.valueToFinish, 1, maxStars); break;
                    case RequirementType.blueprints:
                        Assert.Contains(price.car_id.ToString(), blueprintCars);
                        Assert.InRange(r.valueToFinish, 1, 10);
                        // The raw row must name the car's own blueprint, since a different id
                        // would tie the requirement to another car's blueprints.
                        Assert.Equal(price.car_id.ToString(), row.blueprint_id);
                        break;
                    case RequirementType.challenge:
                        Assert.NotEqual(ChallengeID.none, ((ChallengeReq)r).id);
                        break;
                }
            }
        }
    }

    [Fact]
    public void Challenge_and_milestone_texts_parse_completely()
    {
        foreach (var row in rows.car_prices)
        {
            // Enum.IsDefined on a string wants the exact name, blanks included. The text "none"
            // passes because it is itself a ChallengeID name.
            Assert.All(row.challenge!.Split(','), c => Assert.True(Enum.IsDefined(typeof(ChallengeID), c), $"{row.car_id}: challenge \"{c}\""));
            bool listsChallenges = row.challenge != "none";
            bool usesChallenges = $"{row.unlock_1},{row.unlock_2}".Split(',').Contains("challenge");
            // Equality checks both directions: a list of challenges that no unlock word uses
            // fails, and so does the word "challenge" on a car whose list is "none".
            Assert.Equal(listsChallenges, usesChallenges);
            if (string.IsNullOrEmpty(row.milestone_meters)) continue;
            Assert.True(row.meters > 0, $"{row.car_id} has milestones but no distance");
            foreach (var part in row.milestone_meters.Split(','))
            {
                // The invariant culture keeps the decimal point a point on machines whose language
                // writes a comma, which here already separates the parts.
                Assert.True(float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var f), $"{row.car_id}: milestone \"{part}\"");
                Assert.InRange(f, 0.01f, 0.99f);
            }
        }
    }

    [Fact]
    public void The_line_up_progresses_every_kind_of_requirement_is_used_and_prices_grow_with_garage_order()
    {
        var lineUp = data.carsQuery!.carPrices.Where(p => p.isActive && p.garageOrder != -1).OrderBy(p => p.garageOrder).ToArray();
        // Counts distinct cars per kind, so a car that has the same kind in both of its groups
        // counts once towards the minimum of three.
        var kinds = lineUp.SelectMany(p => p.requirements!.SelectMany(g => g)).GroupBy(r => r.requirementType).ToDictionary(g => g.Key, g => g.Select(r => r.carID).Distinct().Count());
        foreach (var kind in new[] { RequirementType.distance, RequirementType.blueprints, RequirementType.currency, RequirementType.challenge, RequirementType.series })
            Assert.True(kinds.GetValueOrDefault(kind) >= 3, $"only {kinds.GetValueOrDefault(kind)} cars use {kind}");

        // Cars without a price return 0 here and are filtered out first. With 20000, 0, 60000
        // along the garage, only 20000 and 60000 are compared; the zero would otherwise read as a
        // drop.
        AssertGrowing(lineUp.Select(p => p.GetCurrencyToUnlock()).Where(v => v > 0), "currency price");
        AssertGrowing(lineUp.Select(p => p.GetMetersToUnlock()).Where(v => v > 0), "distance");
        AssertGrowing(lineUp.SelectMany(p => p.requirements!.SelectMany(g => g)).OfType<SeriesReq>().Select(r => r.valueToFinish), "series stars");
    }

    /// <summary>
    /// Growth is strict, so two equal neighbours fail too. A sequence of no or one value passes,
    /// which means callers that need values to exist must check that themselves.
    /// </summary>
    private static void AssertGrowing(IEnumerable<int> values, string what)
    {
        var list = values.ToList();
        for (int i = 1; i < list.Count; i++) Assert.True(list[i] > list[i - 1], $"{what} drops from {list[i - 1]} to {list[i]} along the garage");
    }

    [Fact]
    public void Challenges_are_the_twelve_each_tied_both_ways_to_the_car_it_unlocks()
    {
        // Builds the names radar_1 to trial_4, three kinds times four. Enum.Parse throws if one of
        // them is not in ChallengeID, and the sorted comparison then rejects missing, extra and
        // repeated challenges.
        var expected = new[] { "radar", "destruction", "trial" }.SelectMany(k => Enumerable.Range(1, 4).Select(i => Enum.Parse<ChallengeID>($"{k}_{i}")));
        Assert.Equal(expected.Order(), data.challengeQuery!.challenges.Select(c => c.challengeID).Order());

        var prices = data.carsQuery!.carPrices;
        foreach (var challenge in data.challengeQuery.challenges)
        {
            Assert.True(challenge.currency_reward > 0 && challenge.timer > 0 && challenge.target > 0, $"{challenge.challengeID}");
            // Looks from the challenge back to the cars: a challenge that rewards a car must be
            // listed by that car alone, and one without a car reward by no car.
            var listing = prices.Where(p => p.challenge_list!.Contains(challenge.challengeID)).Select(p => p.car_id).ToArray();
            if (challenge.car_reward == CarID.none) Assert.Empty(listing);
            else Assert.Equal([challenge.car_reward], listing);
        }
    }

    [Fact]
    public void Bundles_hold_three_distinct_buyable_cars_for_less_than_their_sum()
    {
        var bundles = data.bundleQuery!.carBundles;
        Assert.Equal(rows.car_bundles.Length, bundles.Length);
        Assert.Equal(bundles.Length, bundles.Select(b => b.bundleID).Distinct().Count());
        // Distinct cars over all bundles can reach three per bundle only if each bundle holds
        // three and none repeats, so one count covers both rules.
        Assert.Equal(bundles.Length * 3, bundles.SelectMany(b => b.cars).Distinct().Count()); // no car in two bundles
        foreach (var bundle in bundles)
        {
            var prices = bundle.cars.Select(c => data.carsQuery!.carPrices.Single(p => p.car_id == c)).ToArray();
            Assert.All(prices, p => Assert.True(p.isActive && p.garageOrder > 0 && p.GetCurrencyToUnlock() > 0, $"{bundle.bundleID}: {p.car_id} cannot be bought"));
            // A car of two bundles is marked with the later one, so this link back to the bundle
            // holds only while bundles do not overlap.
            Assert.All(prices, p => Assert.Equal(bundle.bundleID, p.bundleID));
            // The sum of the single prices is the reference for the discount. The bundle must cost
            // at least 1 less, or buying it would save nothing.
            int real = prices.Sum(p => p.GetCurrencyToUnlock());
            Assert.InRange(bundle.unlockPrice, 1, real - 1);
            Assert.True(int.TryParse(bundle.discount, NumberStyles.None, CultureInfo.InvariantCulture, out int discount), $"{bundle.bundleID}: discount \"{bundle.discount}\"");
            Assert.InRange(discount, 1, 99);
            // For single prices of 100000 and a bundle price of 70000 the real discount is 30, and
            // the whole numbers 29, 30 and 31 are accepted. The margin leaves room for rounding
            // the shown figure.
            Assert.InRange(100 - 100.0 * bundle.unlockPrice / real, discount - 1.5, discount + 1.5); // the shown discount is the real one
        }
    }

    [Fact]
    public void Every_store_product_is_listed_once_with_its_prices_and_identifiers()
    {
        var products = data.inappsQuery!.inapps;
        // Comparing the sorted items with the full enum means that a new StoreItem needs a product
        // row before this passes.
        Assert.Equal(Enum.GetValues<StoreItem>(), products.Select(p => p.item).Order());
        Assert.All(products, p => Assert.False(string.IsNullOrWhiteSpace(p.priceNoInternet), $"{p.item} has no offline price"));
        // Identifiers must be unique within each platform; the same text may serve on both.
        Assert.Equal(products.Length, products.Select(p => p.productIdAndroid).Distinct().Count());
        Assert.Equal(products.Length, products.Select(p => p.productIdiOS).Distinct().Count());
        Assert.All(products, p => Assert.True(p.productIdAndroid.Length > 0 && p.productIdiOS.Length > 0));
        Assert.All(products.OfType<InAppCurrency>(), p => Assert.True(p.reward > 0, $"{p.item} credits nothing"));
        Assert.All(products.Where(p => p.item is StoreItem.remove_ads or StoreItem.remove_ads_offer or StoreItem.starter_pack),
            p => Assert.Equal(ProductType.NonConsumable, p.productType));

        var packs = new[] { StoreItem.minipack, StoreItem.smallpack, StoreItem.mediumpack, StoreItem.bigpack, StoreItem.megapack, StoreItem.supermegapack };
        // The packs are listed from smallest to biggest by hand, because their growth is checked
        // in this order and not in the order of the rows.
        AssertGrowing(packs.Select(i => ((InAppCurrency)products.Single(p => p.item == i)).reward), "pack currency");
        Assert.NotNull(data.inappsQuery.GetNoAds());
    }

    /// <summary>
    /// Turns the price shown without a connection into a number: "$0.99" becomes 0.99. Only a
    /// leading dollar sign is removed, so a price with another currency sign makes the parse throw.
    /// </summary>
    private static decimal OfflinePrice(InApp product)
        => decimal.Parse(product.priceNoInternet!.TrimStart('$'), NumberStyles.Number, CultureInfo.InvariantCulture);

    [Fact]
    public void Dearer_currency_products_give_more_per_unit_price_and_none_beats_the_biggest_pack()
    {
        // At an equal price the smaller reward comes first, so the rate can only rise between the
        // two and the row order does not decide the result.
        var products = data.inappsQuery!.inapps.OfType<InAppCurrency>().OrderBy(OfflinePrice).ThenBy(p => p.reward).ToArray();
        var packs = new[] { StoreItem.minipack, StoreItem.smallpack, StoreItem.mediumpack, StoreItem.bigpack, StoreItem.megapack, StoreItem.supermegapack };
        decimal PerPrice(InAppCurrency p) => p.reward / OfflinePrice(p);

        // Equal rates are allowed between neighbours here, as the list also holds currency
        // products that are not among the six packs.
        for (int i = 1; i < products.Length; i++)
            Assert.True(PerPrice(products[i]) >= PerPrice(products[i - 1]),
                $"{products[i].item} ({products[i].priceNoInternet}) gives less per unit price than {products[i - 1].item} ({products[i - 1].priceNoInternet})");
        var packRates = packs.Select(i => PerPrice(products.Single(p => p.item == i))).ToArray();
        // The rates being already sorted permits ties, and the distinct count below rules them
        // out; together they demand that each pack beats the smaller one.
        Assert.Equal(packRates.Order(), packRates);
        Assert.Equal(packRates.Length, packRates.Distinct().Count());
        // MaxBy returns the first of equal maxima, so a cheaper product that merely matches the
        // biggest pack's rate also fails.
        Assert.Equal(StoreItem.supermegapack, products.MaxBy(PerPrice)!.item);
    }

    [Fact]
    public void The_starter_packs_undiscounted_price_is_dearer_and_buys_no_more_than_the_pack_holds()
    {
        var starter = data.inappsQuery!.GetStarterPack()!;
        var reference = (InAppCurrency)data.inappsQuery.inapps.Single(p => p.item == StoreItem.starter_no_discount);
        // The pack's car is valued at its normal currency price, which makes its contents
        // comparable with a product that holds only currency.
        int carPrice = data.carsQuery!.carPrices.Single(p => p.car_id == starter.carID).GetCurrencyToUnlock();

        Assert.True(OfflinePrice(reference) > OfflinePrice(starter), "the starter pack shows no discount");
        Assert.True(carPrice > 0);
        // With 5000 currency and a car worth 20000 in the pack, the reference product may credit
        // at most 25000. More would make the undiscounted offer hold more value than the pack.
        Assert.InRange(reference.reward, 1, starter.currency + carPrice);
    }

    [Fact]
    public void A_surrogate_car_is_worth_about_as_much_as_the_car_it_stands_for()
    {
        // The catalogue's one surrogate pair: owning car_002 makes car_030 owned.
        int original = data.carsQuery!.carPrices.Single(p => p.car_id == CarID.car_002).GetCurrencyToUnlock();
        // The surrogate comes along with the original, so its own price may lie between half and
        // double. For an original of 20000 that is 10000 to 40000, both ends included.
        int surrogate = data.carsQuery.carPrices.Single(p => p.car_id == CarID.car_030).GetCurrencyToUnlock();
        Assert.InRange(surrogate, original / 2, original * 2);
    }

    [Fact]
    public void The_starter_pack_holds_currency_and_an_existing_car_for_a_limited_time()
    {
        var pack = data.inappsQuery!.GetStarterPack()!;
        Assert.NotNull(pack);
        Assert.True(pack.timer > 0 && pack.currency > 0);
        // A car that is inactive or owned from the start would add nothing to the pack for the
        // buyer.
        var car = data.carsQuery!.carPrices.Single(p => p.car_id == pack.carID);
        Assert.True(car.isActive && !car.setToOwned);
        Assert.Single(rows.starter_pack);
    }

    [Fact]
    public void Recommendations_grow_name_currency_packs_and_cover_every_price_of_the_game()
    {
        var recommendations = data.inappsQuery!.iapRecommendations;
        AssertGrowing(recommendations.Select(r => r.currencyNeeded), "recommendation");
        foreach (var r in recommendations)
        {
            Assert.NotEmpty(r.packs);
            // Asks for the exact amount of each step, where a boundary mistake would show, and a
            // null entry would mean a recommended pack that matches no product.
            Assert.All(data.inappsQuery.GetRecommendedPurchases(r.currencyNeeded), p => Assert.NotNull(p));
        }
        // The largest sum the player can be short of is the dearest car or bundle. Checking this
        // and the amount 1 covers both ends of the range.
        int dearest = Math.Max(data.carsQuery!.carPrices.Max(p => p.GetCurrencyToUnlock()), data.bundleQuery!.carBundles.Max(b => b.unlockPrice));
        Assert.NotEmpty(data.inappsQuery.GetRecommendedPurchases(dearest));
        Assert.NotEmpty(data.inappsQuery.GetRecommendedPurchases(1));
    }

    [Fact]
    public void The_store_order_fills_its_slots_from_zero_with_distinct_products()
    {
        var order = data.inappsQuery!.storeOrder;
        // Positions are compared in sequence, so the entry at index n must itself hold position n;
        // gaps, repeats and unsorted entries fail.
        Assert.Equal(Enumerable.Range(0, order.Length), order.Select(o => o.position));
        Assert.Equal(order.Length, order.Select(o => o.item).Distinct().Count());
        // The first six slots must resolve to products that credit currency, so another kind of
        // product can only be placed from slot 6 on.
        for (int slot = 0; slot < 6; slot++)
            Assert.IsType<InAppCurrency>(data.inappsQuery.inapps.Single(p => p.item == data.inappsQuery.GetStoreItemByOrder(slot)));
    }

    [Fact]
    public void Rewards_hold_one_time_and_one_distance_reward_and_a_week_of_days_with_a_car_on_day_five()
    {
        var rewards = data.rewardsQuery!.GetRewardInfo();
        var time = Assert.Single(rewards.OfType<TimeRewardInfo>());
        var distance = Assert.Single(rewards.OfType<DistanceRewardInfo>());
        Assert.True(time.time > 0 && time.reward > 0 && distance.totalDistance > 0 && distance.reward > 0);

        var days = rewards.OfType<DailyRewardInfo>().ToArray();
        Assert.InRange(days.Length, 7, 31);
        // Days must run 1, 2, 3 without a gap and in order, which is what lets days[4] below stand
        // for day five.
        Assert.Equal(Enumerable.Range(1, days.Length), days.Select(d => d.day));
        // The saved ids share one number space across time, distance and daily rewards, so a daily
        // reward must not reuse the id of either of the others.
        Assert.Equal(rewards.Length, data.rewardsQuery.GetIDs_Int().Distinct().Count());

        var fifth = days[4];
        Assert.Equal(DailyReward_OptionType.Car, fifth.option1.type);
        Assert.Contains(data.carsQuery!.carPrices, p => p.car_id == fifth.option1.carID && p.isActive && !p.setToOwned);
        Assert.Equal(DailyReward_OptionType.Currency, fifth.option2.type); // given instead when the car is already the player's
        Assert.All(days.Where(d => d.day != 5), d => Assert.Equal(DailyReward_OptionType.Currency, d.option1.type));
    }

    [Fact]
    public void Each_game_mode_has_one_row_and_its_own_menu_position()
    {
        var modes = Enum.GetValues<GameMode>();
        Assert.Equal(modes.Length, rows.game_modes_order.Length);
        // Distinct positions together with the range check below make the positions a full set
        // from 0 to the number of modes less one, without gaps.
        Assert.Equal(modes.Length, modes.Select(m => data.gameModesQuery!.GetGameModePosition(m)).Distinct().Count());
        Assert.All(modes, m => Assert.InRange(data.gameModesQuery!.GetGameModePosition(m), 0, modes.Length - 1));
        Assert.Equal(0, data.gameModesQuery!.GetGameModeMetersToUnlock(GameMode.Traffic)); // the home screen's drive button plays traffic
    }

    [Fact]
    public void Every_price_tier_has_one_row_and_only_the_default_tier_is_free()
    {
        var prices = data.customizationQuery!.prices;
        // Neither side is sorted, so row order must equal enum order. That is why prices[0] can be
        // taken as the default tier and the rest skipped with Skip(1).
        Assert.Equal(Enum.GetValues<Customization.Tier>(), prices.Select(p => p.tier));
        Assert.Equal((Customization.Query.Type.by_default, 0), (prices[0].type, prices[0].currencyAmount));
        Assert.All(prices.Skip(1), p => Assert.True(p.currencyAmount > 0 && p.type != Customization.Query.Type.by_default, $"{p.tier}"));
        AssertGrowing(prices.Skip(1).Select(p => p.currencyAmount), "tier price");
        Assert.True(data.inappsQuery!.GetVanity().paint_price > 0);
    }

    [Fact]
    public void Pop_up_rules_cover_the_three_scheduled_pop_ups_with_placements_and_timers()
    {
        var rules = data.popupsQuery!.popupBehaviours;
        Assert.Equal(rows.pop_ups.Length, rules.Length);
        // Each of these types needs exactly one rule with at least one screen and a session limit
        // above zero; otherwise the pop-up could never be shown.
        foreach (var type in new[] { PopupsQuery.PopupType.rate_us, PopupsQuery.PopupType.starter_pack, PopupsQuery.PopupType.daily_reward })
        {
            var rule = Assert.Single(rules, r => r.popupType == type);
            Assert.NotEmpty(rule.availableScreens);
            Assert.True(rule.timesPerSession > 0);
        }
        Assert.True(rules[0].firstTimer > 0 && rules[0].firstSessionTimer > 0 && rules[0].regularTimer > 0);
        // Priorities must differ so that two pop-ups due together have a clear order.
        Assert.Equal(rules.Length, rules.Select(r => r.priority).Distinct().Count());
    }

    [Fact]
    public void Toast_timers_are_positive()
    {
        var toast = Assert.Single(data.toastsQuery!.toasts);
        Assert.True(toast.progress_toast_duration_completed > 0 && toast.progress_toast_duration_not_completed > 0 && toast.progress_toast_wait_interval > 0);
    }

    [Fact]
    public void The_fifteen_series_follow_their_terrains_with_star_limits_in_the_right_order()
    {
        var series = data.seriesQuery!.series;
        Assert.Equal(Enumerable.Range(1, 15), series.Select(s => s.serie_id));
        foreach (var s in series)
        {
            // Terrains change after every fifth series: 5 is still forest, 6 is mountain and 11 is
            // desert.
            var terrain = s.serie_id <= 5 ? Series.SeriesTerrain.FOREST : s.serie_id <= 10 ? Series.SeriesTerrain.MOUNTAIN : Series.SeriesTerrain.DESERT;
            Assert.Equal(terrain, s.terrainType);
            Assert.True(s.reward > 0);
            // For a time trial less is better, so the three-star limit is the smallest, as in 40,
            // 50, 60 seconds. For cargo more is better and the order turns round.
            if (s.challengeType == Series.SeriesChallenge.TRIAL)
                Assert.True(0 < s.three_starsTime && s.three_starsTime < s.two_starsTime && s.two_starsTime < s.one_starsTime, $"series {s.serie_id}: times");
            else // cargo counts out of the nine barrels of a run
                Assert.True(0 < s.one_starsTime && s.one_starsTime < s.two_starsTime && s.two_starsTime < s.three_starsTime && s.three_starsTime <= 9, $"series {s.serie_id}: cargo");
        }
        Assert.Contains(series, s => s.challengeType == Series.SeriesChallenge.TRANSPORTER);
    }

    [Fact]
    public void Subscription_cars_exist()
    {
        // A row without a car list counts as an empty one, and each listed name must be an exact
        // CarID name.
        Assert.All(rows.subscription.SelectMany(s => s.car_id ?? []), c => Assert.True(Enum.IsDefined(typeof(CarID), c), c));
    }
}
