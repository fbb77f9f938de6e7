/*
 * Pins the fixed tables that turn the game's ids, distances and kinds into the older analytics
 * values, with border cases beside ordinary ones. The conversion tests call static methods and
 * need no engine; the adapter test creates a HeadlessHost because it reads the event back from the
 * log.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Analytics;

/// <summary>The older analytics names, the reference prices and the unused second adapter.</summary>
[Collection("Game")]
public sealed class AnalyticsConversorTests
{
    /// <summary>
    /// The id is matched case by case: the upper-case copy of a known id gives 0, as null does.
    /// Prices are compared without a tolerance.
    /// </summary>
    [Theory]
    [InlineData("com.zorq.racing.starterpack", 2.99)]
    [InlineData("COM.ZORQ.RACING.STARTERPACK", 0)]
    [InlineData("vuvidarave_remove_ads", 1.99)]
    [InlineData("com.zorq.racing.supermegapack", 99.99)]
    [InlineData(null, 0)]
    public void A_product_id_gives_its_reference_price_exactly(string? id, double price)
        => Assert.Equal(price, AnalyticsConversor.GetPriceReferenceFromProductID(id));

    /// <summary>
    /// 5000 m is not above the 5 km milestone and gives 0, while 5000.5 m gives 5. The result is in
    /// kilometres and is the milestone passed, not the distance: 250,000 m gives 100.
    /// </summary>
    [Theory]
    [InlineData(5000f, 0)]
    [InlineData(5000.5f, 5)]
    [InlineData(5001f, 5)]
    [InlineData(250_000f, 100)]
    [InlineData(1_000_001f, 1000)]
    public void Distances_give_the_milestone_they_are_strictly_above(float meters, int milestone)
        => Assert.Equal(milestone, AnalyticsConversor.ConvertMetersToPLTXMilestones(meters));

    /// <summary>
    /// The car part becomes a name and the last number loses its leading zero, so 03 ends as 3.
    /// </summary>
    [Theory]
    [InlineData(BlueprintID.car_010_03, "Maletillas_3")]
    [InlineData(BlueprintID.car_005_09, "Rubito_9")]
    public void A_blueprint_has_its_older_name(BlueprintID id, string name) => Assert.Equal(name, AnalyticsConversor.BlueprintIDToOriginalBlueprint(id));

    /// <summary>
    /// Here the number keeps two digits, and a transporter challenge gets the same "def" as no
    /// challenge.
    /// </summary>
    [Theory]
    [InlineData(ChallengeID.trial_4, "04")]
    [InlineData(ChallengeID.radar_1, "01")]
    [InlineData(ChallengeID.destruction_3, "03")]
    [InlineData(ChallengeID.transporter_1, "def")]
    [InlineData(ChallengeID.none, "def")]
    public void A_challenge_has_its_number_within_its_kind(ChallengeID id, string text) => Assert.Equal(text, AnalyticsConversor.ChallengeIDToOriginalChallengeID(id));

    [Fact]
    public void Rewards_bundles_and_kinds_map_to_their_older_values()
    {
        Assert.Equal(Rewards_Original.hourly, AnalyticsConversor.GetRewardsOriginal(RewardType.time));
        Assert.Equal(Rewards_Original.km, AnalyticsConversor.GetRewardsOriginal(RewardType.distance));
        Assert.Equal(PopupsQuery.PopupType.bundle_002, AnalyticsConversor.BundleId_To_PopUpID(BundleID.bundle_002));
        // A bundle without an older popup gives none instead of failing.
        Assert.Equal(PopupsQuery.PopupType.none, AnalyticsConversor.BundleId_To_PopUpID(BundleID.bundle_004));
        Assert.Equal(ChallengeType_Original.Crashable, AnalyticsConversor.ChallengeTypeToOriginal(ChallengeType.destruction));
        Assert.Equal(ChallengeType_Original.Trial, AnalyticsConversor.ChallengeTypeToOriginal(ChallengeType.serie_trial));
    }

    [Fact]
    public void The_second_adapter_names_its_design_event_by_the_first_four_values()
    {
        using var host = new HeadlessHost();
        // The fifth entry is there to be left out. The name is built from the values in the order
        // they were added, not from the keys.
        var table = new Dictionary<string, object?> { ["1"] = "a", ["2"] = "b", ["3"] = "c", ["4"] = "d", ["5"] = "e" };
        new SecondaryAnalyticsController().LogEvent("x", table);
        Assert.True(host.Log.Contains("design event x:a:b:c:d = 1", LogLevel.Info));
        // A null value leaves its place empty, hence the two colons, and a table of two values
        // adds no further colons.
        Assert.Equal("y::2", SecondaryAnalyticsController.DesignEventName("y", new Dictionary<string, object?> { ["a"] = null, ["b"] = 2 }));
    }
}
