/*
 * Builds a small economy world from hand-written car rows, moves the player's progress in it, and
 * checks what the game then says about each car. Most tests follow the same path: Economy.CarRow
 * describes the conditions and price, EconomyWorld starts the managers on those rows, the test
 * sets distance, stars, blueprints, challenges or currency, and the result is read back from the
 * car record and the raised events. A car passes through two separate states, ready to claim and
 * owned, and the tests assert both because meeting the conditions sets only the first. The worlds
 * are disposed at the end of each test, and the class belongs to the "Game" collection because the
 * purchase event is static.
 */
namespace Zorq.Game.Tests.EconomyRules;

/// <summary>The unlock check of locked cars, the distance milestones and buying a car with currency.</summary>
[Collection("Game")]
public sealed class UnlockRulesTests
{
    /// <summary>
    /// One row of the group test. Unlock1 and Unlock2 are comma-separated condition lists, one per
    /// group, and an empty string stands for no second group. Event is the ending expected after
    /// "car_unlocked car_010 "; null means that no event may be raised, even when Ready is true.
    /// </summary>
    public sealed record GroupCase(string Name, string Unlock1, string Unlock2, float Meters, int Blueprints, bool TrialDone, int Stars,
        bool Ready, string? Event)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The names matter to the outcome: a name containing "blueprint" makes the test ask for 8000 m
    /// instead of 5000. So 9000 m with 4 of 10 blueprints meets the distance but fails its group,
    /// the challenge group then unlocks the car, and the event still says "km" from the earlier
    /// distance result.
    /// </summary>
    public static TheoryData<GroupCase> GroupCases => new()
    {
        new("distance met before the currency group", "meters", "currency", 5000, 0, false, 0, true, "km"),
        new("one metre short; the currency group alone never unlocks", "meters", "currency", 4999, 0, false, 0, false, null),
        new("a group starting with currency is never met", "currency,meters", "", 1_000_000, 0, false, 0, false, null),
        new("currency after a met distance does not stop the group", "meters,currency", "", 5000, 0, false, 0, true, "km"),
        new("blueprints short, challenge group met: the last distance result names the type", "meters,blueprint", "challenge", 9000, 4, true, 0, true, "km"),
        new("distance and blueprints met", "meters,blueprint", "challenge", 9000, 10, false, 0, true, "km_and_blueprints"),
        new("series stars reached", "series", "currency", 0, 0, false, 5, true, "series"),
        new("challenge group alone unlocks without an event", "challenge", "currency", 0, 0, true, 0, true, null),
        new("a first group of currency only is never met", "currency", "", 1_000_000, 10, true, 50, false, null),
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void Requirement_groups_are_met_with_the_running_result_carried_over(GroupCase c)
    {
        using var w = new EconomyWorld(Economy.WithCars(
            Economy.CarRow("car_010", 1, c.Unlock1, c.Unlock2, meters: c.Name.Contains("blueprint") ? 8000 : 5000, blueprint: 10,
                currency: 20000, stars: 5, challenge: "trial_1")));

        // Owned blueprints are set before the distance, so a check that follows the distance
        // change already counts them. That is what "km_and_blueprints" needs: 9000 m against 8000,
        // and 10 blueprints against 10.
        foreach (var b in w.Blueprints.GetBlueprintsInfoByCarID(CarID.car_010).Take(c.Blueprints)) b.persistentData!.owned = true;
        if (c.Stars > 0) w.Series.SetTotalStars(c.Stars);
        w.PlayerRecord.totalMetersDriven = c.Meters;
        if (c.TrialDone) w.CompleteChallenge(ChallengeID.trial_1);

        var car = w.CarRecord(CarID.car_010);
        Assert.Equal(c.Ready, car.readyToClaim);
        if (c.Ready) Assert.Equal(CarInfo_DAO.UnlockReason.ConditionsCompleted, car.unlockReason);
        // Comparing the whole list also fixes the number of events: one for a named type, none for
        // a challenge unlock or a car that stays locked.
        Assert.Equal(c.Event is null ? [] : ["car_unlocked car_010 " + c.Event], w.CarUnlockedEvents);
        // Meeting the conditions only offers the car; ownership needs a claim or a purchase.
        Assert.False(car.owned);
    }

    [Fact]
    public void A_found_blueprint_runs_the_check_at_once_and_a_ready_car_is_not_checked_again()
    {
        using var w = new EconomyWorld(Economy.WithCars(Economy.CarRow("car_005", 1, "blueprint", blueprint: 10)));
        var found = w.Blueprints.GetBlueprintsInfoByCarID(CarID.car_005);
        // Nine of the ten required blueprints, one below the limit, so the car must still be
        // locked.
        foreach (var b in found.Take(9)) b.persistentData!.owned = true;
        Assert.False(w.CarRecord(CarID.car_005).readyToClaim);
        found[9].persistentData!.owned = true; // the tenth
        Assert.Equal(10, w.Car(CarID.car_005).blueprintCounter);
        Assert.True(w.CarRecord(CarID.car_005).readyToClaim);

        // Once the car is ready, further distance and stars must neither withdraw the flag nor
        // raise a late unlock event.
        w.PlayerRecord.totalMetersDriven = 1000;
        Assert.True(w.CarRecord(CarID.car_005).readyToClaim);

        w.PlayerRecord.totalMetersDriven = 2000;
        w.Series.SetTotalStars(3);
        Assert.True(w.CarRecord(CarID.car_005).readyToClaim);
        Assert.Empty(w.CarUnlockedEvents); // a blueprint group is neither distance nor series
    }

    [Fact]
    public void A_challenge_the_challenge_manager_lacks_and_a_car_without_price_row_do_not_fail_the_check()
    {
        using var w = new EconomyWorld(Economy.WithCars(Economy.CarRow("car_003", 1, "challenge", challenge: "radar_1")));
        // Emptying the manager's list leaves the row's challenge with no entry to look up. The
        // check must read that as not met instead of throwing.
        w.Challenges.ChallengeInfo.Clear();
        w.PlayerRecord.totalMetersDriven = 100;
        Assert.False(w.CarRecord(CarID.car_003).readyToClaim);
        // A bare CarInfo holds nothing but its ID, so the check has no conditions to read and has
        // to answer false.
        Assert.False(new CarInfo { carID = CarID.car_009 }.CheckUnlockingCondition());
    }

    [Fact]
    public void Claiming_a_ready_car_makes_it_owned_and_claiming_a_locked_one_does_nothing()
    {
        using var w = new EconomyWorld(Economy.WithCars(Economy.CarRow("car_002", 1, "meters", "currency", meters: 5000, currency: 12000)));
        var car = w.Car(CarID.car_002);
        // With no distance driven the car is not ready, so this claim must leave it unowned.
        car.UnlockCar();
        Assert.False(car.IsOwned());

        w.PlayerRecord.totalMetersDriven = 5000;
        car.UnlockCar();
        Assert.True(car.IsOwned());
        // The claim uses up the ready flag, so a car is not left both owned and waiting to be
        // claimed.
        Assert.False(car.IsReadyToClaim());
    }

    /// <summary>
    /// Each milestone is a fraction of the row's distance: 0.2 of 10000 gives 2000. An empty text
    /// falls back to quarters, an unreadable part such as "word" is dropped, and a missing final 1
    /// is added, so "0.25,word,0.75" over 8000 gives 2000, 6000 and 8000. A distance of zero yields
    /// no milestones.
    /// </summary>
    public static TheoryData<string, int, int[], float[]> MilestoneCases => new()
    {
        { "0.2,0.5,1", 10000, [2000, 5000, 10000], [0.2f, 0.5f, 1f] },
        { "", 10000, [2500, 5000, 7500, 10000], [0.25f, 0.5f, 0.75f, 1f] },
        { "0.25,word,0.75", 8000, [2000, 6000, 8000], [0.25f, 0.75f, 1f] },
        { "", 0, [], [] },
    };

    [Theory]
    [MemberData(nameof(MilestoneCases))]
    public void Distance_milestones_follow_the_fractions_of_the_row_or_the_quarters(string fractions, int meters, int[] expectedMeters, float[] expectedShares)
    {
        using var w = new EconomyWorld(Economy.WithCars(
            Economy.CarRow("car_004", 1, "meters", "currency", meters: meters, currency: 100, milestones: fractions)));
        var milestones = w.Cars.distanceMilestonesList.Where(m => m.carID == CarID.car_004).ToArray();
        Assert.Equal(expectedMeters, milestones.Select(m => m.meters));
        Assert.Equal(expectedShares, milestones.Select(m => m.percentage));
    }

    [Fact]
    public void The_first_car_of_the_line_up_is_never_in_the_distance_list()
    {
        // The list runs by distance, not by line-up order: car_008 needs 1000 m and comes before
        // car_004 with 3000 m, although its row has the later order number.
        using var w = new EconomyWorld(Economy.WithCars(
            Economy.CarRow("car_004", 1, "meters", meters: 3000),
            Economy.CarRow("car_008", 2, "meters", "meters", meters: 1000)));
        // car_001 (order 0) leads the line-up; a distance in both groups lists the car twice.
        Assert.Equal([CarID.car_008, CarID.car_008, CarID.car_004], w.Cars.carInfoListDistance.Select(c => c.carID));
        Assert.Equal(CarID.car_008, w.Cars.GetNextCarToUnlockByDistance()!.carID);
    }

    /// <summary>
    /// The two balances sit on either side of the price of 30000: one unit short must change
    /// nothing, and the exact amount must be enough and leave 0.
    /// </summary>
    [Theory]
    [InlineData(29999, false)]
    [InlineData(30000, true)]
    public void Buying_a_car_takes_its_price_and_owns_it_with_its_blueprints_or_changes_nothing(int balance, bool bought)
    {
        using var w = new EconomyWorld(Economy.WithCars(
            Economy.CarRow("car_005", 1, "meters,blueprint", "currency", meters: 20000, blueprint: 10, currency: 30000)));
        int purchased = 0;
        ManagerCarInfo.OnCarPurchased += _ => purchased++;
        w.Currency = balance;

        Assert.Equal(bought, w.Cars.PurchaseCar(CarID.car_005));

        var car = w.CarRecord(CarID.car_005);
        Assert.Equal(bought ? 0 : balance, w.Currency);
        Assert.Equal(bought, car.owned);
        // Buying goes straight to owned without passing through the ready state.
        Assert.False(car.readyToClaim);
        // The purchase also hands over all ten blueprints, though none had been found.
        Assert.Equal(bought ? 10 : 0, w.Blueprints.GetBlueprintsAmountOwnedByCarID(CarID.car_005));
        Assert.Equal(bought ? 1 : 0, purchased);
        // The purchase takes the car's milestones away and puts them back in its step before the car is owned.
        Assert.Equal(4, w.Cars.distanceMilestonesList.Count(m => m.carID == CarID.car_005));
    }

    [Fact]
    public void A_car_bought_while_the_app_is_paused_is_announced_after_the_resume()
    {
        using var w = new EconomyWorld(Economy.WithCars(Economy.CarRow("car_017", 1, "currency", currency: 100)));
        var seen = new List<CarID>();
        ManagerCarInfo.OnCarPurchased += seen.Add;
        w.Currency = 100;
        // Only the announcement waits for the resume; the purchase itself succeeds during the
        // pause. The three steps before the resume show that passing frames do not release the
        // event.
        w.Cars.ApplicationPause();
        Assert.True(w.Cars.PurchaseCar(CarID.car_017));
        w.Host.Step(3);
        Assert.Empty(seen);
        w.Cars.ApplicationResume();
        w.Host.Step(3);
        Assert.Equal([CarID.car_017], seen);
    }

    [Fact]
    public void A_car_without_a_currency_price_cannot_be_bought()
    {
        using var w = new EconomyWorld(Economy.WithCars(Economy.CarRow("car_004", 1, "meters", meters: 3000)));
        w.Currency = 5000;
        // A price of -1 means the row has none. The purchase must refuse it rather than use it as
        // an amount, which is why the balance is checked to be still 5000.
        Assert.Equal(-1, w.Cars.GetCarCurrencyPrice(w.Car(CarID.car_004).carPrice));
        Assert.False(w.Cars.PurchaseCar(CarID.car_004));
        Assert.Equal(5000, w.Currency);
        Assert.False(w.CarRecord(CarID.car_004).owned);
        Assert.False(w.Cars.PurchaseCar(CarID.car_031)); // not in the catalogue
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_surrogate_of_car_002_is_owned_with_it(bool owned, bool surrogateOwned)
    {
        using var w = new EconomyWorld(Economy.WithCars(Economy.CarRow("car_002", 1, "currency", currency: 10), Economy.CarRow("car_030", 2, "currency", currency: 10)));
        // Ownership is written straight to the record, so the explicit call below is what carries
        // it over to car_030. With car_002 unowned, car_030 stays unowned too.
        w.CarRecord(CarID.car_002).owned = owned;
        w.Cars.SetSurrogateOwnership();
        Assert.Equal(surrogateOwned, w.CarRecord(CarID.car_030).owned);
    }
}
