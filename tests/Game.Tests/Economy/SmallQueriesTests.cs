/*
 * Checks six small queries, each built straight from an array of rows, except for blueprints,
 * which need none. Where rows carry names, a row with an unknown one is reported through Errors
 * with its number, counted from one, and skipped whole. Lookups return the first row that matches,
 * while later duplicates stay in the underlying lists. A missing entry gives null, or -1 and 0 for
 * game modes, so callers have to allow for it.
 */
namespace Zorq.Game.Tests.Economy;

/// <summary>The game-mode, challenge, series, bundle, blueprint and toast queries.</summary>
[Collection("Game")]
public sealed class SmallQueriesTests : EconomyTestBase
{
    [Theory]
    [InlineData("free_button", GameMode.Free)]
    [InlineData("FREE_button", GameMode.Free)]
    [InlineData("fReE_x", GameMode.Free)]
    [InlineData("free_", GameMode.Free)]
    [InlineData("checkpoint_mode_button", GameMode.Checkpoint)]
    [InlineData("Traffic_2", GameMode.Traffic)]
    [InlineData("series_mode_button", GameMode.Series)]
    public void A_game_mode_text_is_the_name_before_the_first_underscore_in_any_case(string text, GameMode mode)
    {
        // The order 4 and the 2500 meters differ from the -1 and 0 of a missing mode, so they
        // prove that the row was found. For "checkpoint_mode_button" the text is cut to
        // "checkpoint"; what follows the first underscore does not matter and may be empty.
        var query = new GameModesQuery([new GameModesConfigIF { game_mode_button = text, order = 4, meters_to_unlock = 2500 }]);

        Assert.Equal(4, query.GetGameModePosition(mode));
        Assert.Equal(2500, query.GetGameModeMetersToUnlock(mode));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// "freemode_button" is cut to "freemode", which is no mode, and "_free" to nothing. "2_button"
    /// shows that a number is not taken for a mode, and "free" fails for want of an underscore.
    /// </summary>
    [Theory]
    [InlineData("free")]
    [InlineData("Free")]
    [InlineData("freemode_button")]
    [InlineData("_free")]
    [InlineData("2_button")]
    [InlineData("")]
    [InlineData(null)]
    public void A_game_mode_text_without_a_name_and_an_underscore_does_not_parse(string? text)
    {
        var query = new GameModesQuery([new GameModesConfigIF { game_mode_button = text, order = 4 }]);

        Assert.Contains("\"game_modes_order\" row 1", Assert.Single(Errors));
        Assert.Equal(-1, query.GetGameModePosition(GameMode.Free));
    }

    [Fact]
    public void Game_mode_lookups_take_the_first_row_of_the_mode_and_a_missing_mode_is_unlocked_without_position()
    {
        // "FREE_again" is a valid second row for Free, and its 7 and 99 must lose to the earlier 1
        // and 2000.
        var query = new GameModesQuery(
        [
            new GameModesConfigIF { game_mode_button = "traffic_button", order = 0, meters_to_unlock = 0 },
            new GameModesConfigIF { game_mode_button = "free_button", order = 1, meters_to_unlock = 2000 },
            new GameModesConfigIF { game_mode_button = "FREE_again", order = 7, meters_to_unlock = 99 },
        ]);

        Assert.Equal((1, 2000), (query.GetGameModePosition(GameMode.Free), query.GetGameModeMetersToUnlock(GameMode.Free)));
        // Zero meters is also what the traffic row has, so the position of -1 is what marks a mode
        // as missing.
        Assert.Equal((-1, 0), (query.GetGameModePosition(GameMode.Checkpoint), query.GetGameModeMetersToUnlock(GameMode.Checkpoint)));
    }

    private static ChallengesIF ChallengeRow(string id, int reward, string car = "none")
        => new() { challenge_id = id, car_reward = car, currency_reward = reward, target = 10, timer = 60 };

    [Fact]
    public void Challenges_are_found_by_identifier_with_the_first_row_winning()
    {
        // The third row repeats trial_2 with a reward of 1, so 2000 shows that the first was
        // taken.
        var query = new ChallengeQuery([ChallengeRow("trial_2", 2000, "car_014"), ChallengeRow("radar_1", 400), ChallengeRow("trial_2", 1)]);

        var trial = query.GetChallenge(ChallengeID.trial_2)!;
        Assert.Equal((2000, CarID.car_014), (trial.currency_reward, trial.car_reward));
        Assert.Null(query.GetChallenge(ChallengeID.destruction_4));
        // The numbers are those of the ChallengeID members, 10 for trial_2 and 1 for radar_1. The
        // repeated row is still listed, so identifiers can occur twice.
        Assert.Equal([10, 1, 10], query.GetIDs_Int());
    }

    [Theory]
    [InlineData("radar_5", "none")]
    [InlineData("trial_1", "car_32")]
    public void A_challenge_row_with_unknown_names_is_reported_and_skipped(string id, string car)
    {
        // One unknown name, be it the challenge or the car, is enough to drop the whole row.
        var query = new ChallengeQuery([ChallengeRow("radar_1", 400), ChallengeRow(id, 100, car)]);

        Assert.Single(query.challenges);
        Assert.Contains("\"challenges\" row 2", Assert.Single(Errors));
    }

    private static SeriesIF SeriesRow(int id, int reward, string terrain = "FOREST", string kind = "TRIAL")
        => new() { serie_id = id, terrainType = terrain, challengeType = kind, three_starsTime = 40, two_starsTime = 50, one_starsTime = 60, reward = reward };

    [Fact]
    public void Series_are_found_by_number_with_the_first_row_winning_and_bad_rows_skipped()
    {
        // "forest" fails on its case, so number 4 is skipped, while the second row with number 3
        // is valid and merely hidden from the lookup.
        var query = new SeriesQuery([SeriesRow(3, 700), SeriesRow(1, 500), SeriesRow(3, 1), SeriesRow(4, 800, "forest")]);

        Assert.Equal(700, query.GetChallenge(3)!.reward);
        Assert.Null(query.GetChallenge(15));
        Assert.Equal([3, 1, 3], query.GetIDs_Int());
        Assert.Contains("\"series_data\" row 4", Assert.Single(Errors));
    }

    /// <summary>
    /// Enum.TryParse would by itself accept "1", "0", a comma-separated list and a leading blank.
    /// Each is refused here, so a parser that relies on it alone would let these rows through.
    /// </summary>
    [Theory]
    [InlineData("1", "TRIAL")]
    [InlineData("FOREST, DESERT", "TRIAL")]
    [InlineData(" FOREST", "TRIAL")]
    [InlineData("", "TRIAL")]
    [InlineData(null, "TRIAL")]
    [InlineData("DESERT", "0")]
    [InlineData("DESERT", "trial")]
    [InlineData("DESERT", "TRIAL,TRANSPORTER")]
    public void A_series_terrain_or_kind_that_is_no_member_name_skips_its_row_with_an_error(string? terrain, string kind)
    {
        // The bad row sits between two good ones, to show that reading goes on after it.
        var query = new SeriesQuery([SeriesRow(1, 500), new SeriesIF { serie_id = 2, terrainType = terrain, challengeType = kind, reward = 9 }, SeriesRow(3, 700, "DESERT", "TRANSPORTER")]);

        Assert.Null(query.GetChallenge(2));
        Assert.Equal([1, 3], query.GetIDs_Int());
        Assert.Equal((Series.SeriesTerrain.DESERT, Series.SeriesChallenge.TRANSPORTER), (query.GetChallenge(3)!.terrainType, query.GetChallenge(3)!.challengeType));
        Assert.Contains("\"series_data\" row 2", Assert.Single(Errors));
    }

    [Fact]
    public void Bundles_are_found_by_identifier_with_the_first_row_winning_and_bad_rows_skipped()
    {
        // A single bad car, "car_x", drops bundle_002 although its other two cars are valid; a
        // bundle is never built with fewer cars.
        var query = new BundleQuery(
        [
            Rows.Bundle("bundle_001", "car_008", "car_012", "car_013", 135000),
            Rows.Bundle("bundle_002", "car_016", "car_x", "car_020"),
            Rows.Bundle("bundle_001", "car_002", "car_003", "car_004", 1),
        ]);

        var bundle = query.GetCarBundle(BundleID.bundle_001)!;
        Assert.Equal(135000, bundle.unlockPrice);
        Assert.Equal([CarID.car_008, CarID.car_012, CarID.car_013], bundle.cars);
        Assert.Null(query.GetCarBundle(BundleID.bundle_002));
        // The duplicate of bundle_001 stays in the array, so code that walks carBundles meets it.
        Assert.Equal(2, query.carBundles.Length);
        Assert.Contains("\"car_bundles\" row 2", Assert.Single(Errors));
    }

    [Fact]
    public void Blueprints_are_the_thirty_members_in_order_each_tied_to_the_car_of_its_name()
    {
        // There are no rows to pass: the list comes from the BlueprintID members, so adding a
        // member changes the counts below.
        var query = new BlueprintQuery();

        var blueprints = query.GetBlueprintInfo();
        Assert.Equal(30, blueprints.Length);
        Assert.Equal(Enumerable.Range(0, 30), query.GetIDs_Int());
        // The car is the member's name without its last part: car_010_03 belongs to car_010.
        Assert.Equal(CarID.car_010, blueprints.Single(b => b.blueprint == BlueprintID.car_010_03).carID);
        Assert.Equal(CarID.car_015, blueprints.Single(b => b.blueprint == BlueprintID.car_015_09).carID);
        Assert.Equal(CarID.car_005, blueprints.Single(b => b.blueprint == BlueprintID.car_005_00).carID);
        Assert.Equal(10, blueprints.Count(b => b.carID == CarID.car_005));
    }

    [Fact]
    public void Toast_timers_are_the_rows_and_an_empty_table_is_reported()
    {
        var rows = new[] { new ToastsIF { progress_toast_wait_interval = 1.5f } };
        // The query keeps the very array it was given, so a later change to a row shows through
        // it.
        Assert.Same(rows, new ToastsQuery(rows).toasts);
        Assert.Empty(Errors);

        Assert.Empty(new ToastsQuery([]).toasts);
        Assert.Contains("\"toast_timers\" has no row", Assert.Single(Errors));
    }
}
