/*
 * Starts the packaged economy unchanged and checks the content itself, so a failure here usually
 * means that the data has to change, not the code. It walks from the car prices through bundles
 * and rewards to the store products, and first asserts that start-up logged no errors. Changes to
 * the packaged tables must keep to these rules.
 */
namespace Zorq.Game.Tests.EconomyRules;

/// <summary>The packaged economy against the rules the catalogue, bundles, store and rewards rely on.</summary>
[Collection("Game")]
public sealed class EconomyContentRulesTests
{
    [Fact]
    public void The_packaged_economy_starts_without_errors_and_fits_the_rules()
    {
        using var w = new EconomyWorld();
        Assert.Empty(w.Errors);

        var prices = w.Data.carsQuery!.carPrices;
        foreach (var price in prices)
        {
            // A currency requirement after another one would pass on that one's result.
            foreach (var group in price.requirements!)
                Assert.True(group.Skip(1).All(r => r.requirementType != RequirementType.currency), $"{price.car_id}: currency after another requirement");
            Assert.All(price.requirements, g => Assert.NotEmpty(g));
            // A car that is active and has a garage place needs at least one requirement group.
            // car_001 is exempt because start-up gives it to the player.
            if (price.isActive && price.garageOrder >= 0 && price.car_id != CarID.car_001)
                Assert.True(price.requirements.Count > 0, $"{price.car_id} can never be unlocked");
        }
        Assert.Equal(CarID.car_001, w.Cars.GetOrderedActivesCarInfoList()[0].carID);
        Assert.True(w.CarRecord(CarID.car_001).owned);

        foreach (var bundle in w.Data.bundleQuery!.carBundles)
        {
            Assert.All(bundle.cars, c => Assert.NotNull(w.Cars.GetCarInfoByCarID(c)));
            // A bundle must cost strictly less than its cars bought one by one; an equal price
            // fails as well.
            Assert.True(bundle.unlockPrice < bundle.GetRealPrice(), $"{bundle.bundleID} costs more than its cars");
        }

        Assert.True(w.Rewards.dailyRewardInfos.Length >= 5);
        // Index 4 is day 5, since the days must run from 1 without gaps, as checked below.
        Assert.Equal(DailyReward_OptionType.Car, w.Rewards.dailyRewardInfos[4].option1.type);
        Assert.Equal(DailyReward_OptionType.Currency, w.Rewards.dailyRewardInfos[4].option2.type);
        Assert.Equal(Enumerable.Range(1, w.Rewards.dailyRewardInfos.Length), w.Rewards.dailyRewardInfos.Select(d => d.day));
        Assert.NotNull(w.Rewards.timeRewardInfo);
        Assert.NotNull(w.Rewards.distanceRewardInfo);

        var starter = w.Data.inappsQuery!.GetStarterPack()!;
        Assert.NotNull(w.Cars.GetCarInfoByCarID(starter.carID));
        // Comparing both sides sorted catches a missing store item as well as one listed twice.
        Assert.Equal(Enum.GetValues<StoreItem>().Order(), w.Data.inappsQuery.inapps.Select(p => p.item).Order());
        Assert.All(w.Data.inappsQuery.inapps.Where(p => p is InAppNoAds or InAppStarterPack), p => Assert.Equal(ProductType.NonConsumable, p.productType));
    }
}
