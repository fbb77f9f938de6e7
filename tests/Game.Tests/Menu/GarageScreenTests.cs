/*
 * Runs the garage screen against a MenuWorld built for each test, usually from the shared Cars
 * table, and reads back button kinds, requirement rows, events and navigation state. GarageOn
 * opens the screen on one car; later choices go through SelectCar, ShowCarInGarage or a click.
 * Player state is changed through m.W, and tests step frames where a result needs time to appear.
 * Expected prices, distances and row counts follow from the Cars rows, so editing a row changes
 * what the tests using that car must expect.
 */
using Zorq.Engine;
using Zorq.Game.Tests.EconomyRules;
using Eco = Zorq.Game.Tests.EconomyRules.Economy;

namespace Zorq.Game.Tests.Menu;

/// <summary>What the garage offers for the car on show, and how its buy, claim and selection behave.</summary>
[Collection("Game")]
public sealed class GarageScreenTests
{
    // cars outside the packaged bundles, so a buy goes through at once
    private static readonly string Cars = Eco.WithCars(
        Eco.CarRow("car_003", 1, "meters", "currency", meters: 10000, currency: 5000),
        Eco.CarRow("car_005", 2, "challenge", challenge: "radar_1,destruction_1"),
        Eco.CarRow("car_006", 3, "challenge", "challenge", challenge: "radar_1,destruction_1"),
        Eco.CarRow("car_015", 4, "meters,blueprint", meters: 2000, blueprint: 2),
        Eco.CarRow("car_002", 5),
        Eco.CarRow("car_010", 6, "meters,blueprint,series", "meters,blueprint,challenge", meters: 1000, blueprint: 3, stars: 4, challenge: "trial_1"),
        Eco.CarRow("car_011", 7, "currency", currency: 900));

    /// <summary>
    /// A null reference counts as not shown, so a False assertion also passes when the object is
    /// missing. Activity is read through the hierarchy, so a child left on under a switched-off
    /// parent is hidden too.
    /// </summary>
    private static bool Shown(GameObject? o) => o != null && o.ActiveInHierarchy;

    [Fact]
    public void An_owned_car_offers_only_its_drive_and_a_locked_one_its_distance_row_and_its_price()
    {
        using var m = new MenuWorld(Cars);
        var garage = m.GarageOn(CarID.car_001);
        Assert.True(Shown(garage.playBtn!.GameObject));
        Assert.Equal(GarageButtonInteraction.Drive, garage.playBtn.kind);
        Assert.False(Shown(garage.interactionBtn!.GameObject));
        Assert.False(Shown(garage.requirementsPanel));
        Assert.False(Shown(garage.bundleBtn));
        // an owned car can be customised in the workshop
        Assert.True(Shown(garage.btnCustomization!.GameObject));

        garage.SelectCar(CarID.car_003);
        // The buttons and panel are read only after these frames, because the selection has to
        // settle on the screen first.
        m.Host.Step(40);
        Assert.False(Shown(garage.playBtn.GameObject));
        Assert.True(Shown(garage.interactionBtn.GameObject));
        Assert.Equal(GarageButtonInteraction.Buy, garage.interactionBtn.kind);
        Assert.Equal("<sprite=\"SpriteAtlas\" index=3> 5,000", garage.interactionBtn.lbButton!.Text);
        Assert.True(Shown(garage.requirementsPanel));
        // currentIndex is the number of rows filled. The row of car_003 has two groups, meters and
        // currency, but only the distance takes a list row; the 5000 price goes on the buy button.
        Assert.Equal(1, garage.requirements!.currentIndex);
        Assert.Equal(RequirementType.distance, garage.requirements.requirements[0].requirement!.requirementType);
        Assert.Equal($"{m.W.Cars.GetNumOfCarsUnlockeds()}/{m.W.Cars.GetTotalNumOfFreeRoamCars()}", garage.lbCarCollection!.Text);
    }

    [Theory]
    [InlineData(CarID.car_005, 1)] // two challenges in one group: the first is listed
    [InlineData(CarID.car_006, 2)] // the same two in two groups: one row per group
    public void Only_the_first_challenge_of_a_group_gets_a_row(CarID car, int rows)
    {
        using var m = new MenuWorld(Cars);
        var garage = m.GarageOn(car);
        Assert.Equal(rows, garage.requirements!.currentIndex);
        // Both groups of car_006 start with radar_1, so its two rows show the same challenge. A
        // row for destruction_1 would mean the first-of-group rule had been lost.
        Assert.All(garage.requirements.requirements.Take(rows), r => Assert.Equal(ChallengeID.radar_1, ((ChallengeReq)r.requirement!).id));
    }

    [Fact]
    public void A_car_ready_to_claim_shows_its_rows_and_the_claim_and_its_panel_only_when_every_row_is_complete()
    {
        using var m = new MenuWorld(Cars);
        // The claim state is set on the record before the garage opens, so the first set-up of the
        // screen already sees it.
        m.W.CarRecord(CarID.car_015).SetReadyToClaim(true, CarInfo_DAO.UnlockReason.ConditionsCompleted);
        var garage = m.GarageOn(CarID.car_015);
        Assert.Equal(GarageButtonInteraction.Claim, garage.interactionBtn!.kind);
        Assert.True(Shown(garage.interactionBtn.GameObject));
        Assert.Equal(2, garage.requirements!.currentIndex);
        Assert.False(Shown(garage.requirementsPanel)); // 0 m of 2 km, 0 of 2 blueprints

        // 5000 m is well past the 2000 m needed. The average below must still be exactly 100, so
        // the distance row is capped: uncapped it would be 250, and the average with the complete
        // blueprint row 175.
        m.W.PlayerRecord.totalMetersDriven = 5000f;
        foreach (var b in ManagerBlueprint.instance!.GetBlueprintsInfoByCarID(CarID.car_015)) b.persistentData!.owned = true;
        // Recomputes the rows from the changed records and decides again whether the panel shows;
        // the assertions after it depend on this call.
        garage.UpdateCarRequirements();
        Assert.Equal(100f, garage.requirements.GetAverageCompletion(), 3);
        Assert.True(Shown(garage.requirementsPanel));
    }

    [Fact]
    public void A_car_without_requirements_inside_a_bundle_is_claimable_and_more_rows_than_the_list_has_do_not_break_it()
    {
        using var m = new MenuWorld(Cars);
        var garage = m.GarageOn(CarID.car_002); // packaged bundle_000
        Assert.Equal(GarageButtonInteraction.Claim, garage.interactionBtn!.kind);

        // car_010 names three requirements in each of its two groups, which is more than the list
        // can hold.
        garage.SelectCar(CarID.car_010);
        m.Host.Step(2);
        // Filling stops at the length of the row array, so the surplus is dropped with a warning
        // instead of indexing past the end.
        Assert.Equal(garage.requirements!.requirements.Length, garage.requirements.currentIndex);
        Assert.Contains(m.W.Warnings, w => w.Contains("more requirements than the list has rows", StringComparison.Ordinal));
        Assert.True(Shown(garage.requirementsPanel));
    }

    [Fact]
    public void Buying_pays_once_hides_the_buy_button_and_presents_the_car_and_a_shortfall_spends_nothing()
    {
        using var m = new MenuWorld(Cars);
        var garage = m.GarageOn(CarID.car_011);
        // 500 is below the 900 price, so the click must leave both the ownership and the balance
        // as they were.
        m.W.Currency = 500;
        m.Click(garage.interactionBtn!);
        Assert.False(m.W.Car(CarID.car_011).IsOwned());
        Assert.Equal(500, m.W.Currency);
        // the shortfall pop-up, with the price that could not be paid
        Assert.Equal(900, Assert.IsType<NeedMoreCredits>(m.Nav.currentPopUp).currencyNeeded);

        m.Nav.CloseLastPopUp();
        // The second click needs the pop-up gone and input back on, otherwise it would not reach
        // the button.
        Assert.True(m.StepUntilInput());
        m.W.Currency = 2000;
        m.Click(garage.interactionBtn!);
        Assert.True(m.W.Car(CarID.car_011).IsOwned());
        // 2000 less the price of 900 leaves 1100, the figure the repeated purchase must not
        // change.
        Assert.Equal(1100, m.W.Currency);
        Assert.Equal(CarID.car_011, m.W.PlayerRecord.selectedCar);
        Assert.False(Shown(garage.interactionBtn!.GameObject));
        // Called directly because the button is already hidden and cannot be clicked. The balance
        // and the single unlock event below show that the repeat neither charges nor reports
        // again.
        garage.interactionBtn.Buy(); // a second press of the same purchase
        Assert.Equal(1100, m.W.Currency);
        Assert.Single(m.Events, e => e == "car_unlocked car_011 currency_car");
        Assert.IsType<UICameraCarPurchase>(m.Nav.currentScreen);
    }

    [Fact]
    public void A_car_of_a_bundle_none_of_whose_cars_is_had_offers_the_bundle_first()
    {
        using var m = new MenuWorld(Eco.WithCars(Eco.CarRow("car_004", 1, "currency", currency: 100)));
        var garage = m.GarageOn(CarID.car_004); // packaged bundle_000
        // 1000 covers the price of 100, so a lack of credits cannot be why the car stays unowned:
        // the bundle offer has to come before the payment.
        m.W.Currency = 1000;
        m.Click(garage.interactionBtn!);
        m.Host.Step(2);
        Assert.IsType<UIGarageCarAlsoInBundle>(m.Nav.currentPopUp);
        Assert.False(m.W.Car(CarID.car_004).IsOwned());
        Assert.Equal(1000, m.W.Currency);
    }

    [Fact]
    public void The_buy_label_without_a_price_is_the_coin_and_a_dash()
    {
        using var m = new MenuWorld(Cars);
        var garage = m.GarageOn(CarID.car_003);
        // The table gives car_003 a price, so the null is passed to Init directly to reach the
        // label's no-price case.
        garage.interactionBtn!.Init(GarageButtonInteraction.Buy, null);
        Assert.Equal("<sprite=\"SpriteAtlas\" index=3> -", garage.interactionBtn.lbButton!.Text);
    }

    [Fact]
    public void A_selection_asked_for_while_the_garage_is_hidden_is_made_when_it_shows_again_and_only_the_last_one()
    {
        using var m = new MenuWorld(Cars);
        var garage = m.GarageOn(CarID.car_001);
        m.Show<UIMainMenu>();
        Assert.False(garage.garageReady);
        // Two requests are made while garageReady is false. They are held rather than queued: the
        // later one replaces the earlier, and car_003 is put on show when the garage returns.
        garage.SelectCar(CarID.car_005);
        garage.SelectCar(CarID.car_003);
        Assert.NotEqual(CarID.car_003, garage.currentSelectedCar!.carID);
        m.Show<UIGarage>();
        Assert.Equal(CarID.car_003, garage.currentSelectedCar!.carID);
        // Single also requires that the list holds exactly one item for the car, and the highlight
        // must follow the delayed selection.
        Assert.True(m.List.items.Single(i => i.carInfo!.carID == CarID.car_003).selectedBG!.ActiveSelf);
    }

    [Fact]
    public void A_daily_table_without_a_fifth_day_has_no_daily_car()
    {
        // The table has only day 1, so the search for the fifth day's car finds no row and must
        // give CarID.none.
        var economy = Eco.WithTable("daily_reward", """[{"day": 1, "reward_type_1": "currency", "reward_value_1": "500", "save_reward_id": 1}]""");
        using var m = new MenuWorld(economy);
        Assert.Equal(CarID.none, UIGarage.DailyRewardCar());
        var garage = m.GarageOn(CarID.car_014);
        Assert.False(Shown(garage.btnDailyReward));
        // Looks for an exception that was logged during the screen's set-up instead of reaching
        // the test.
        Assert.DoesNotContain(m.W.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void The_fifth_day_car_shows_no_requirement_panel_while_it_is_not_ready()
    {
        using var m = new MenuWorld();
        Assert.Equal(CarID.car_014, UIGarage.DailyRewardCar());
        var garage = m.GarageOn(CarID.car_014);
        Assert.False(Shown(garage.requirementsPanel));
        // The rows are filled although the panel is off, so the panel is hidden by the daily-car
        // rule and not because the list is empty.
        Assert.True(garage.requirements!.currentIndex > 0);
    }

    [Fact]
    public void Claiming_presents_the_car_and_the_later_choice_reports_the_claim_once()
    {
        using var m = new MenuWorld(Cars);
        m.W.CarRecord(CarID.car_015).SetReadyToClaim(true, CarInfo_DAO.UnlockReason.ConditionsCompleted);
        var garage = m.GarageOn(CarID.car_015);
        m.Click(garage.interactionBtn!);
        Assert.True(m.W.Car(CarID.car_015).IsOwned());
        var purchase = m.Nav.GetScreen<UICameraCarPurchase>()!;
        // The presentation runs over many frames. Later can be pressed only once the customisation
        // entry is showing and input is enabled.
        Assert.True(m.Host.StepUntil(() => purchase.customizationEntry!.ActiveSelf && m.Nav.IsInputEnabled(), 900));
        m.Click("Later");
        Assert.True(m.Host.StepUntil(() => m.Nav.currentScreen is UIGarage && m.Nav.IsInputEnabled(), 300));
        // The claim event is counted after the choice, so it must have been reported once over the
        // whole path from claim to garage.
        Assert.Single(m.Events, e => e == "car_claimed " + ManagerCarInfo.CarId_VUZ_to_Original_Enum(CarID.car_015));
        Assert.Equal(CarID.car_015, garage.currentSelectedCar!.carID);
        Assert.Equal(GarageButtonInteraction.Drive, garage.playBtn!.kind);
    }

    [Fact]
    public void Showing_the_car_already_shown_changes_nothing_unless_forced()
    {
        using var m = new MenuWorld(Cars);
        var garage = m.GarageOn(CarID.car_003);
        var car = garage.currentSelectedCar!;
        // Lifts the car 2 units off its resting height of 0.16, to 2.16, as a mark that shows
        // whether the next calls place it again.
        car.Transform.Position += new System.Numerics.Vector3(0, 2, 0);
        garage.ShowCarInGarage(CarID.car_003, false);
        Assert.Equal(2.16f, car.Transform.Position.Y, 3);
        garage.ShowCarInGarage(CarID.car_003, true);
        // Forcing puts the same car object back on its pose rather than making a new one, so
        // references to the car stay valid.
        Assert.Same(car, garage.currentSelectedCar);
        Assert.Equal(0.16f, car.Transform.Position.Y, 3);
        Assert.True(car.GameObject.ActiveSelf);
    }
}
