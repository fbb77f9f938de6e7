/*
 * Opens the menu's offer and reward pop-ups in a `MenuWorld` and checks their texts, buttons,
 * payments and closing. Most tests go through `Shown`, which prepares a pop-up, shows it and waits
 * until it takes input; the test then presses its buttons and reads the economy's state, the fired
 * events and the navigator's current pop-up. Several tests replace one economy table to get small,
 * exact numbers or missing rows. Ownership, currency and internet state are set directly on the
 * economy's managers, in most cases before the pop-up opens, because it reads them while being set
 * up or shown.
 */
using System.Text;
using Zorq.Engine;

namespace Zorq.Game.Tests.Menu;

/// <summary>The starter pack's counter, the car bundle offer and the credits shortfall, the home's offer cards and the daily reward.</summary>
[Collection("Game")]
public sealed class OfferPopUpsTests
{
    /// <summary>
    /// Runs `setUp` on the navigator's own instance before showing it, so a placement or bundle is
    /// already set when the pop-up opens. It returns only once the pop-up is shown and input is
    /// back, and fails after 300 frames.
    /// </summary>
    private static T Shown<T>(MenuWorld m, Action<T>? setUp = null) where T : NavPopUp
    {
        var popUp = m.Nav.GetPopUp<T>()!;
        setUp?.Invoke(popUp);
        m.Nav.ShowPopUp(popUp);
        Assert.True(m.Host.StepUntil(() => popUp.IsShowed() && m.Nav.IsInputEnabled(), 300), typeof(T).Name + " did not show");
        return popUp;
    }

    /// <summary>
    /// Days are folded into the hours: 1 day and 2 hours give 26h. 90061 seconds are 25 × 3600 + 60
    /// + 1, so 25h 1m 1s. A negative span reads as zero.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 4, "<b>26</b>h <b>3</b>m <b>4</b>s ")]
    [InlineData(0, 0, 0, 90061, "<b>25</b>h <b>1</b>m <b>1</b>s ")]
    [InlineData(0, 0, 0, 0, "<b>0</b>h <b>0</b>m <b>0</b>s ")]
    [InlineData(0, 0, 0, -5, "<b>0</b>h <b>0</b>m <b>0</b>s ")]
    public void The_offer_counter_shows_whole_hours_then_minutes_and_seconds(int days, int hours, int minutes, int seconds, string text)
    {
        // The builder starts with old text to prove that it is emptied before use; the result is
        // both returned and left in it.
        var into = new StringBuilder("left over");
        Assert.Equal(text, UIStarterPackPopUp.TimerText(new TimeSpan(days, hours, minutes, seconds), into));
        Assert.Equal(text, into.ToString());
    }

    [Theory]
    [InlineData(InAppsManager.Placements_Purchase.garage)]
    [InlineData(InAppsManager.Placements_Purchase.popup_pasive)]
    public void The_starter_pack_pop_up_shows_its_currency_and_both_prices_and_buys_where_it_was_opened(InAppsManager.Placements_Purchase placement)
    {
        using var m = new MenuWorld();
        m.W.Store.Initialize(null);
        // The prices checked below come from the store, so the pop-up is opened only after the
        // store reports ready.
        Assert.True(m.Host.StepUntil(() => InAppsManager.IsReady, 300));
        var popUp = Shown<UIStarterPackPopUp>(m, p => p.placement = placement);
        Assert.Equal(" <sprite=\"SpriteAtlas\" index=4> 25,000", popUp.lbCurrency!.Text);
        // the store sells at the listed prices
        Assert.Equal("$2.99", popUp.lbPrice!.Text);
        Assert.Equal("$5.99", popUp.lbPriceOld!.Text);
        // The placement given at set-up must arrive in the store unchanged, which is why the
        // theory runs with two of them.
        popUp.PurchasePack();
        Assert.Equal(placement, m.W.Store.IAP_Placement);
        Assert.Equal(StoreItem.starter_pack, m.W.Store.IAP_StoreItem);
        Assert.Contains(m.Events, e => e.StartsWith("pop_up_clicked starter_pack ", StringComparison.Ordinal));
    }

    // ---- bundles ---------------------------------------------------------------------------------------------

    [Fact]
    public void Paging_skips_bundles_the_player_has_a_car_of_and_a_lone_bundle_has_no_arrows()
    {
        using var m = new MenuWorld();
        // One owned car is enough to rule out its whole bundle.
        m.W.CarRecord(CarID.car_004).owned = true; // a car of bundle_000
        var popUp = Shown<UIBundleScreen>(m, p => p.SetCurrentBundle(BundleID.bundle_004));
        Assert.True(popUp.btnLeft!.GameObject.ActiveSelf && popUp.btnRight!.GameObject.ActiveSelf);
        // From bundle_004 the next one wraps to the start, skips bundle_000 and lands on
        // bundle_001. Going back skips it again and wraps to bundle_004.
        popUp.SelectNextBundle();
        Assert.Equal(BundleID.bundle_001, popUp.currentBundleID);
        popUp.SelectPreviousBundle();
        Assert.Equal(BundleID.bundle_004, popUp.currentBundleID);
        Assert.Equal(4, UIBundleScreen.GetEligibleBundles());

        // every bundle but one has a car of the player's: no arrows
        foreach (var car in new[] { CarID.car_008, CarID.car_016, CarID.car_022 }) m.W.CarRecord(car).owned = true;
        // The bundle is set again because ownership changed while the pop-up was open, and the
        // arrows are worked out anew here. car_008 rules out bundle_001 and car_016 rules out
        // bundle_002, leaving bundle_004 alone.
        popUp.SetCurrentBundle(BundleID.bundle_004);
        Assert.False(popUp.btnLeft.GameObject.ActiveSelf || popUp.btnRight.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_bundle_shows_its_name_its_price_and_what_its_cars_cost_one_by_one()
    {
        using var m = new MenuWorld();
        var popUp = Shown<UIBundleScreen>(m, p => p.SetCurrentBundle(BundleID.bundle_002));
        Assert.Equal("str_car_packs_pack_name_2_hd", popUp.lbPackTitle!.Text);
        var bundle = m.W.Data.bundleQuery!.GetCarBundle(BundleID.bundle_002)!;
        // The real price is the sum of the single cars, 345,000 here, against the bundle's own
        // price of 240,000 on the buy button.
        int real = bundle.GetRealPrice();
        Assert.Equal(95_000 + 120_000 + 130_000, real); // car_016, car_019, car_020 from the packaged prices
        Assert.Equal(string.Format(UIText.Localized(UIBundleScreen.PACK_VALUE), Conversor.GetNumericFormat(real)), popUp.lbPackValue!.Text);
        Assert.DoesNotContain("10500", popUp.lbPackValue.Text);
        Assert.Equal("<sprite=\"SpriteAtlas\" index=3> 240,000", popUp.btnBuy!.priceLabel!.Text);
        // Compares as a sequence, so the buttons must match the bundle's cars in number and in
        // order.
        Assert.Equal(bundle.cars, popUp.carButtons.Select(c => c.currentCarID));
        Assert.Contains(m.Events, e => e.StartsWith("pop_up_triggered bundle_002 active garage ", StringComparison.Ordinal));
    }

    [Fact]
    public void Buying_a_bundle_pays_once_closes_the_offer_and_a_second_press_pays_nothing_more()
    {
        using var m = new MenuWorld();
        m.W.Currency = 300_000;
        var popUp = Shown<UIBundleScreen>(m, p => p.SetCurrentBundle(BundleID.bundle_001));
        m.Nav.ToggleUserInput(false); // input off (a transition): the offer still closes
        // Two presses with no frame between them. After the first, 165,000 is left, which would
        // still cover another 135,000, so the balance below proves the second press was turned
        // away and did not merely lack funds.
        popUp.btnBuy!.ClickBuyBundle();
        popUp.btnBuy.ClickBuyBundle();
        m.Nav.ToggleUserInput(true);
        Assert.Equal(300_000 - 135_000, m.W.Currency);
        // A bought car is marked as ready to claim.
        Assert.All(new[] { CarID.car_008, CarID.car_012, CarID.car_013 }, c => Assert.True(m.W.CarRecord(c).readyToClaim));
        Assert.True(m.Host.StepUntil(() => !popUp.IsShowed() && m.Nav.currentPopUp is UIGenericPopup && m.Nav.IsInputEnabled(), 300));
        var notice = (UIGenericPopup)m.Nav.currentPopUp!;
        Assert.Equal("str_garage_bundle_purchased", notice.contentTextKey);
        Assert.True(notice.uniqueOption);
        Assert.False(notice.showCloseButton);
        Assert.Equal(UIGenericPopup.GenericOptions.CONTINUE, notice.goodOption);
        // Gives null both when the shortfall pop-up does not exist and when it exists but is
        // hidden; only a showing one fails.
        Assert.Null(m.Nav.GetPopUp<NeedMoreCredits>() is { } s && s.IsShowed() ? s : null);
    }

    [Fact]
    public void Too_little_currency_opens_the_shortfall_with_what_is_missing_and_the_packs_that_cover_it()
    {
        // A single bundle at 12,000 replaces the packaged ones, so the missing amount can be
        // worked out by hand.
        using var m = new MenuWorld(EconomyRules.Economy.WithTable("car_bundles",
            """[{"bundle_id": "bundle_000", "item_1": "car_002", "item_2": "car_004", "item_3": "car_007", "unlock_pack_price": 12000, "discount": "30"}]"""));
        m.W.Currency = 9500;
        var popUp = Shown<UIBundleScreen>(m, p => p.SetCurrentBundle(BundleID.bundle_000));
        popUp.btnBuy!.ClickBuyBundle();
        // A refused purchase takes nothing, not even part of the price.
        Assert.Equal(9500, m.W.Currency);
        Assert.True(m.Host.StepUntil(() => m.Nav.currentPopUp is NeedMoreCredits && m.Nav.IsInputEnabled(), 300));
        var shortfall = (NeedMoreCredits)m.Nav.currentPopUp!;
        // 12,000 − 9,500 = 2,500; the text below shows it without a thousands separator.
        Assert.Equal(2500, shortfall.missing);
        Assert.Equal(string.Format(UIText.Localized("str_iap_recommended_need_credits_hd"), "2500"), shortfall.lbRecommendationText!.Text);
        // the first row that covers 2500: minipack and smallpack
        Assert.Equal(StoreItem.minipack, shortfall.firstRecommendedPack!.inAppItem!.item);
        Assert.Equal(StoreItem.smallpack, shortfall.secondRecommendedPack!.inAppItem!.item);
        Assert.True(shortfall.firstRecommendedPack.GameObject.ActiveSelf && shortfall.secondRecommendedPack.GameObject.ActiveSelf);
        Assert.Equal("$0.99", shortfall.firstRecommendedPack.packPriceText!.Text);

        // more than any row covers: no pack; one pack when the row names one
        shortfall.Setup(9500 + 2_000_000);
        Assert.False(shortfall.firstRecommendedPack.GameObject.ActiveSelf || shortfall.secondRecommendedPack.GameObject.ActiveSelf);
        // `Setup` takes the full price and subtracts the player's currency itself. With 9,500 in
        // hand, this price leaves 900,000 missing.
        shortfall.Setup(9500 + 900_000);
        Assert.True(shortfall.firstRecommendedPack.GameObject.ActiveSelf);
        Assert.False(shortfall.secondRecommendedPack.GameObject.ActiveSelf);

        // a completed purchase takes it away
        InAppsManager.instance!.pendingPurchaseDone.Raise(StoreItem.minipack, hold: false);
        // The event is raised directly, without a real purchase, so the pop-up must close by
        // listening to it.
        Assert.True(m.Host.StepUntil(() => !shortfall.IsShowed(), 300));
    }

    // ---- the home's offer cards --------------------------------------------------------------------------------

    [Fact]
    public void The_daily_card_without_a_fifth_day_and_a_card_kind_without_a_remote_row_do_not_break()
    {
        // The table holds two days only, so the card finds no fifth day to describe.
        using var m = new MenuWorld(EconomyRules.Economy.WithTable("daily_reward",
            """[{"day": 1, "reward_type_1": "currency", "reward_value_1": "500", "save_reward_id": 1}, {"day": 2, "reward_type_1": "currency", "reward_value_1": "700", "save_reward_id": 2}]"""));
        var card = EngineObject.FindFirstObjectOfType<UIDailyCard>()!;
        card.UpdateCardState();
        Assert.Equal("", card.coinsAmount!.Text);
        Assert.True(card.carComponents!.ActiveSelf);
        // no remote parameters read: no row for either kind, and both cards stand aside
        card.Setup();
        Assert.False(card.GameObject.ActiveSelf);
        // The search includes inactive objects, since this card may already have hidden itself.
        var offer = EngineObject.FindObjectsOfType<UIPackCarOfferCard>(true).First();
        offer.Setup();
        Assert.False(offer.GameObject.ActiveSelf);
    }

    // ---- the daily reward ---------------------------------------------------------------------------------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_day_to_claim_is_marked_and_its_buttons_show_and_offline_nothing_can_be_claimed(bool online)
    {
        using var m = new MenuWorld();
        // Set before the pop-up opens, because the day to claim is picked with the internet state
        // known.
        m.W.Clock.internetTimeUtiliy!.currentInternetState = online;
        var popUp = Shown<UIDailyReward>(m);
        Assert.Equal(7, popUp.dailyRewardItems.Length);
        var first = popUp.dailyRewardItems[0];
        // Offline there is no current day at all, and the claim buttons stay hidden with it.
        Assert.Equal(online ? first : null, popUp.currentDailyReward);
        Assert.Equal(online, first.readyToClaimElement!.ActiveSelf);
        Assert.Equal(online, popUp.claimButton!.ActiveSelf);
        Assert.Equal(online, popUp.claimButtonX2!.ActiveSelf);
        Assert.False(popUp.claimCarButton!.ActiveSelf);
        // Exactly one way on is offered: online the player must claim and cannot leave, offline
        // the player can only leave.
        Assert.Equal(!online, popUp.closeButton!.ActiveSelf);
        Assert.Equal(!online, popUp.backButtonAllowed);
        Assert.Equal("1000", first.lbReward!.Text);
        Assert.True(popUp.dailyRewardItems[4].isCarReward && popUp.dailyRewardItems[4].rewardCarImage!.GameObject.ActiveSelf);
        m.PressBack();
        m.Host.Step(30);
        // The back key must agree with `backButtonAllowed`: the pop-up stays online and closes
        // offline.
        Assert.Equal(!online, !popUp.IsShowed());
    }

    [Fact]
    public void Claiming_a_day_shows_its_coins_and_the_daily_reward_closes_with_them_and_the_video_button_without_a_video_says_so()
    {
        using var m = new MenuWorld();
        var popUp = Shown<UIDailyReward>(m);
        var x2 = popUp.claimButtonX2!.GetComponent<UIRewardButtonDailyX2>()!;
        // With no video available, the doubled claim ends in a toast and pays nothing, so the day
        // is still open for the plain claim below.
        x2.ClickAction();
        Assert.True(m.Host.StepUntil(() => m.Nav.currentPopUp is UIToastMessage, 60));
        Assert.Equal("str_pop_up_no_video_available", ((UIToastMessage)m.Nav.currentPopUp!).lbMessage!.Text);
        Assert.Equal(0, m.W.Currency);
        // Leaves time for the toast to go before the next pop-up is expected.
        m.Host.StepSeconds(4);

        // The plain claim pays the first day's 1,000 once, undoubled.
        popUp.ClaimReward(false);
        Assert.Equal(1000, m.W.Currency);
        Assert.True(m.Host.StepUntil(() => m.Nav.currentPopUp is UIBonification b && b.IsShowed() && m.Nav.IsInputEnabled(), 300));
        var coins = (UIBonification)m.Nav.currentPopUp!;
        Assert.Equal("+1,000", coins.lbBonificationText!.Text);
        // Once the day is claimed, the way out that was shut while online opens again.
        Assert.True(popUp.closeButton!.ActiveSelf && popUp.backButtonAllowed);
        // Only the coins pop-up is closed here; the daily reward beneath must follow by itself.
        coins.Close();
        Assert.True(m.Host.StepUntil(() => !coins.IsShowed() && !popUp.IsShowed() && m.Nav.IsInputEnabled(), 300), "the daily reward did not close with its coins");
    }

    [Fact]
    public void Claiming_the_car_day_opens_the_garage_on_the_car_at_once()
    {
        using var m = new MenuWorld();
        var rewards = m.W.Rewards;
        // the fifth day is the one to claim
        for (int i = 0; i < 4; i++) rewards.dailyRewardInfos[i].Record!.dailyRewardStatus = DailyRewardStatus.AlreadyClaimed;
        // The first day starts out as the current one. Its mark has to go, and both the fifth
        // day's state and the next index have to be set, so that the records agree on one day.
        rewards.dailyRewardInfos[0].Record!.currentDailyReward = false;
        var big = rewards.dailyRewardInfos[4];
        big.SetAsUnlockable(true);
        rewards.nextDailyRewardIndex = 4;
        // Starting from the home screen makes sure that the garage seen later was opened by the
        // claim.
        Assert.IsType<UIMainMenu>(m.Nav.currentScreen);
        var popUp = Shown<UIDailyReward>(m);
        Assert.True(popUp.claimCarButton!.ActiveSelf);
        popUp.ClaimReward(false);
        Assert.True(m.W.CarRecord(CarID.car_014).readyToClaim);
        // The limit is 120 frames instead of the usual 300, which holds the garage to opening
        // promptly.
        Assert.True(m.Host.StepUntil(() => m.Nav.currentScreen is UIGarage && m.Nav.IsInputEnabled() && !popUp.IsShowed(), 120), "the garage did not open");
        Assert.Equal(CarID.car_014, m.Garage.currentSelectedCar!.carID);
        // A car day brings no coins pop-up over the garage.
        Assert.Null(m.Nav.currentPopUp);
    }
}
