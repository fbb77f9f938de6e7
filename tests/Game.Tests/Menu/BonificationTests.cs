/*
 * Opens the currency pop-up in a full menu world and follows it from Setup to its close. Close
 * counts the wallet label up to the new total, records the figures in countedValues and then
 * closes; the back key closes without starting that count. Setup takes either an amount, shown
 * over a wallet not yet credited, or a store item, shown over a wallet that already holds the
 * purchase. The pop-up and its count advance with the steps of the host, so a test steps on before
 * it reads the end state.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Menu;

/// <summary>The currency-obtained pop-up: what it shows for each way of gaining currency and how the wallet counts up.</summary>
[Collection("Game")]
public sealed class BonificationTests
{
    /// <summary>
    /// The set-up runs between opening and the first step, so the pop-up appears with its final
    /// content. The wait covers input as well as the pop-up, so a caller can press a key straight
    /// after.
    /// </summary>
    private static UIBonification Shown(MenuWorld m, Action<UIBonification> setUp)
    {
        var popUp = m.Nav.ShowPopUp<UIBonification>()!;
        setUp(popUp);
        Assert.True(m.Host.StepUntil(() => popUp.IsShowed() && m.Nav.IsInputEnabled(), 300), "the currency pop-up did not show");
        return popUp;
    }

    private static string Wallet(UIBonification p) => p.lbCreditCountText!.Text;

    [Theory]
    [InlineData(0, 1)]      // nothing gained: the exact total at once
    [InlineData(7, 9)]      // one unit per step, no jitter: T-7 .. T, then T
    [InlineData(2500, 12)]  // eleven steps 250 apart, then T
    public void Collecting_counts_the_wallet_up_in_equal_steps_with_a_small_jitter_and_ends_on_the_exact_total(int gain, int values)
    {
        using var m = new MenuWorld();
        m.W.Currency = 100_000;
        int closes = 0;
        UIBonification.OnCloseBonificationPopUp += () => closes++;
        var popUp = Shown(m, p =>
        {
            // A fixed seed makes the jitter the same on every run; it is in place before Close
            // starts the count.
            p.random = new Random(17);
            p.Setup(gain, UIBonification.BonificationTrigger.Distance_Reward);
        });
        // shown before the credit: the old total; the credit follows
        Assert.Equal(StoreContentText.Coin + " 100,000", Wallet(popUp));
        m.W.Profile.AddCurrency(gain);
        popUp.Close();
        popUp.Close(); // a second press starts nothing more
        Assert.True(m.Host.StepUntil(() => !popUp.IsShowed(), 300), "the pop-up did not close");
        // Runs on after the close so that a second count or a second close event would show in the
        // checks below.
        m.Host.Step(30);

        int total = 100_000 + gain;
        Assert.Equal(values, popUp.countedValues.Count);
        Assert.Equal(total, popUp.countedValues[^1]);
        // Math.Max keeps n at 1 for a gain of 0, which avoids a division by zero. A gain of 2500
        // gives n 10 and step 250; a gain of 7 gives n 7 and step 1.
        int n = Math.Min(Math.Max(gain, 1), 10), step = gain / n;
        for (int i = 0; i < values - 1; i++)
        {
            // For 2500 the total is 102,500: i 0 gives 100,000 and i 10 gives 102,500. The last
            // figure but one therefore aims at the total yet may be off by the jitter, and the
            // figure after it has to be exact.
            int exact = total - (n - i) * step;
            // Step 250 allows 125 below to 124 above. Step 1 halves to 0 in integer division, and
            // Math.Max lifts the upper offset from -1 to 0, so no jitter is accepted.
            Assert.InRange(popUp.countedValues[i], exact - step / 2, exact + Math.Max(0, step / 2 - 1));
        }
        if (gain == 7) Assert.Equal([total - 7, total - 6, total - 5, total - 4, total - 3, total - 2, total - 1, total, total], popUp.countedValues);
        Assert.Equal(StoreContentText.Coin + " " + Conversor.GetNumericFormat(total), Wallet(popUp));
        Assert.Equal(1, closes);
    }

    [Fact]
    public void The_back_key_closes_it_at_once_without_counting_and_the_close_is_told_once()
    {
        using var m = new MenuWorld();
        m.W.Currency = 5000;
        int closes = 0;
        UIBonification.OnCloseBonificationPopUp += () => closes++;
        var popUp = Shown(m, p => p.Setup(2500, UIBonification.BonificationTrigger.Daily_Reward));
        m.PressBack();
        Assert.True(m.Host.StepUntil(() => !popUp.IsShowed(), 300));
        m.Host.Step(30);
        Assert.Empty(popUp.countedValues);
        Assert.Equal(1, closes);
        Assert.Null(m.Nav.currentPopUp);
    }

    [Fact]
    public void Closed_by_the_back_key_while_counting_the_count_stops_and_closes_nothing_else()
    {
        using var m = new MenuWorld();
        m.W.Currency = 50_000;
        // Opened first so that it lies under the currency pop-up: an end of the count that closed
        // whatever pop-up is current would hit this one.
        var below = m.Nav.ShowPopUp<UIRateUs>()!;
        Assert.True(m.Host.StepUntil(() => below.IsShowed() && m.Nav.IsInputEnabled(), 300));
        var popUp = Shown(m, p => p.Setup(2500, UIBonification.BonificationTrigger.Video_Reward));
        popUp.Close();
        // Two steps let the count begin, so the back key lands in the middle of it. The 1.5
        // seconds then give a count still running time to reach its end.
        m.Host.Step(2);
        m.PressBack();
        m.Host.StepSeconds(1.5);
        Assert.False(popUp.IsShowed());
        Assert.Same(below, m.Nav.currentPopUp);
        Assert.True(below.IsShowed(), "the count-up's end closed the pop-up under it");
    }

    /// <summary>
    /// The cast 42 is an unknown reason and gets the general title, like none. Both VIP triggers
    /// share one title key and are the rows that switch the decoration on.
    /// </summary>
    public static TheoryData<UIBonification.BonificationTrigger, string, bool> Triggers => new()
    {
        { UIBonification.BonificationTrigger.none, "str_bonification_title", false },
        { UIBonification.BonificationTrigger.Distance_Reward, "str_currency_obtained_km_reward", false },
        { UIBonification.BonificationTrigger.Daily_Reward, "str_currency_obtained_daily_reward", false },
        { UIBonification.BonificationTrigger.IAP_Purchase, "str_currency_obtained_iap", false },
        { UIBonification.BonificationTrigger.Video_Reward, "str_currency_obtained_video_reward", false },
        { UIBonification.BonificationTrigger.Challenge_Reward, "str_currency_obtained_challenge", false },
        { UIBonification.BonificationTrigger.VIP_daily_Reward, "str_currency_obtained_vip_daily", true },
        { UIBonification.BonificationTrigger.VIP_Subscription, "str_currency_obtained_vip_daily", true },
        { UIBonification.BonificationTrigger.Starter_Pack, "str_currency_obtained_starter_pack", false },
        { (UIBonification.BonificationTrigger)42, "str_bonification_title", false },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void Each_reason_has_its_title_and_the_vip_ones_their_decoration(UIBonification.BonificationTrigger trigger, string titleKey, bool vip)
    {
        using var m = new MenuWorld();
        var popUp = Shown(m, p => p.Setup(300, trigger));
        Assert.Equal(UIText.Localized(titleKey), popUp.lbTitle!.Text);
        Assert.Equal(vip, popUp.vipLabel!.ActiveSelf);
        Assert.Equal(vip, popUp.vipText!.ActiveSelf);
        Assert.Equal("+300", popUp.lbBonificationText!.Text);
    }

    /// <summary>
    /// Each row gives the amount the pop-up looks up for the item and the index of its picture in
    /// the store's packImages. The -1 marks an item without a picture there, which falls back to
    /// the currency icon.
    /// </summary>
    [Theory]
    [InlineData(StoreItem.mediumpack, 70_000, 2)]
    [InlineData(StoreItem.starter_pack, 25_000, 7)]
    [InlineData(StoreItem.vip_subscription, 105_000, 6)]
    [InlineData(StoreItem.remove_ads, 0, -1)]
    public void A_purchase_shows_its_amount_and_its_picture_over_the_total_before_it(StoreItem item, int gain, int picture)
    {
        using var m = new MenuWorld();
        m.W.Currency = 200_000; // credited already
        var store = m.Nav.GetScreen<UIStore>()!;
        var popUp = Shown(m, p => p.Setup(item, UIBonification.BonificationTrigger.IAP_Purchase));
        Assert.Equal(gain, popUp.currencyGain);
        Assert.Equal("+" + Conversor.GetNumericFormat(gain), popUp.lbBonificationText!.Text);
        // The label shows the total without the purchase: mediumpack gives 200,000 - 70,000 =
        // 130,000, and remove_ads, with a gain of 0, leaves 200,000.
        Assert.Equal(StoreContentText.Coin + " " + Conversor.GetNumericFormat(200_000 - gain), Wallet(popUp));
        if (picture >= 0) Assert.Same(store.packImages[picture], popUp.spCreditImage!.Sprite);
        else Assert.Same(UISprites.Icon(UISprites.Currency), popUp.spCreditImage!.Sprite);
        // Holds for vip_subscription too: the decoration follows the trigger, here IAP_Purchase,
        // and not the item.
        Assert.False(popUp.vipLabel!.ActiveSelf);
    }
}

/// <summary>The texts the menu's content writes around amounts.</summary>
internal static class StoreContentText
{
    public const string Coin = "<sprite=\"SpriteAtlas\" index=3>";
}
