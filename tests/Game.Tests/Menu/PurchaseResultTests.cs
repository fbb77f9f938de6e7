/*
 * Checks what the store's result pop-ups say after a purchase or a restore, and that a restore
 * result frees the restore button. The tests start a MenuWorld, open a pop-up through Shown, which
 * fills it and steps the host until it is up, and then read its labels. Where several pop-ups
 * share a world, the last one is closed and input awaited before the next opens.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Menu;

/// <summary>The pop-ups that tell a purchase's or a restore's outcome.</summary>
[Collection("Game")]
public sealed class PurchaseResultTests
{
    /// <summary>
    /// The set-up runs after ShowPopUp but before the host steps, so the pop-up is already filled
    /// while it opens. If it isn't up with input on within 300 steps, the test fails with the
    /// type's name.
    /// </summary>
    private static T Shown<T>(MenuWorld m, Action<T> setUp) where T : NavPopUp
    {
        var popUp = m.Nav.ShowPopUp<T>()!;
        setUp(popUp);
        Assert.True(m.Host.StepUntil(() => popUp.IsShowed() && m.Nav.IsInputEnabled(), 300), typeof(T).Name + " did not show");
        return popUp;
    }

    /// <summary>
    /// Unknown and the cast 99, a number standing for no reason named here, both expect the default
    /// text, so an unexpected value must still get a message instead of an exception.
    /// </summary>
    public static TheoryData<PurchaseFailureReasonCustom, string> Reasons => new()
    {
        { PurchaseFailureReasonCustom.PurchasingUnavailable, "str_iap_shop_purchase_unavailable" },
        { PurchaseFailureReasonCustom.ExistingPurchasePending, "str_iap_shop_existing_purchase_pending" },
        { PurchaseFailureReasonCustom.ProductUnavailable, "str_iap_shop_product_unavailable" },
        { PurchaseFailureReasonCustom.SignatureInvalid, "str_iap_shop_signature_invalid" },
        { PurchaseFailureReasonCustom.UserCancelled, "str_iap_shop_user_cancelled" },
        { PurchaseFailureReasonCustom.PaymentDeclined, "str_iap_shop_payment_declined" },
        { PurchaseFailureReasonCustom.DuplicateTransaction, "str_iap_shop_duplicate_transaction" },
        { PurchaseFailureReasonCustom.Unknown, "str_iap_shop_default_purchase_fail" },
        { PurchaseFailureReasonCustom.ConnectionError, "str_iap_shop_connection_failed" },
        { (PurchaseFailureReasonCustom)99, "str_iap_shop_default_purchase_fail" },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void A_failed_purchase_says_why_and_an_unknown_reason_gets_the_general_text(PurchaseFailureReasonCustom reason, string key)
    {
        using var m = new MenuWorld();
        var popUp = Shown<UIPurchaseFailed>(m, p => p.Setup(reason));
        Assert.Equal(UIText.Localized(key), popUp.lbFailReasonText!.Text);
        Assert.Equal(UIText.Localized("str_iap_shop_purchase_failed_title").ToUpperInvariant(), popUp.lbTitle!.Text.ToUpperInvariant());
    }

    [Fact]
    public void The_ad_removal_is_told_in_words_and_the_starter_pack_in_plain_digits_where_the_currency_pop_up_groups_them()
    {
        using var m = new MenuWorld();
        var text = Shown<UIStoreSuccessText>(m, p => p.Setup(StoreItem.remove_ads));
        Assert.Equal(UIText.Localized("str_starter_pack_no_ads"), text.lbAmount!.Text);
        m.Nav.CloseLastPopUp();
        Assert.True(m.StepUntilInput());

        var starter = Shown<UIStoreSuccessStarterPack>(m, _ => { });
        Assert.Equal("25000", starter.lbAmount!.Text);
        m.Nav.CloseLastPopUp();
        Assert.True(m.StepUntilInput());
        // The balance differs from the pack's 25,000 on purpose: a label built from the balance
        // would read +30,000.
        m.W.Currency = 30_000;
        var coins = Shown<UIBonification>(m, p => p.Setup(StoreItem.starter_pack, UIBonification.BonificationTrigger.Starter_Pack));
        Assert.Equal("+25,000", coins.lbBonificationText!.Text);
        m.Nav.CloseLastPopUp();
        Assert.True(m.StepUntilInput());

        var vip = Shown<UIStoreSuccess>(m, p => p.Setup(StoreItem.vip_subscription));
        Assert.Equal("subscription_success", vip.lbAmount!.Text);
        Assert.False(vip.moneySprite!.ActiveSelf);
        // The open pop-up is filled a second time, going from the subscription, which hides the
        // money sprite, to a pack with an amount. Setup therefore has to switch the sprite on as
        // well as off.
        vip.Setup(StoreItem.bigpack);
        Assert.Equal("160,000", vip.lbAmount.Text);
        Assert.True(vip.moneySprite.ActiveSelf);
    }

    [Theory]
    [InlineData(true, "str_home_iap_shop_billing_purchases_restored")]
    [InlineData(false, "str_home_iap_shop_billing_could_not_restore")]
    public void A_restore_result_says_whether_it_worked_and_puts_a_loading_restore_button_back_to_idle(bool success, string key)
    {
        using var m = new MenuWorld();
        var store = m.Nav.GetScreen<UIStore>()!;
        var button = store.GetComponentInChildren<RestorePurchasesButton>(true)!;
        button.ToggleRestorePurchaseButton();
        Assert.True(button.isLoading);
        Assert.False(button.restorePurchaseButton!.Interactable);
        Assert.Equal(UIText.Localized("str_loading"), button.restorePurchaseText!.Text);

        var popUp = Shown<UIRestorePurchaseNotification>(m, p => p.Initialize(success));
        Assert.Equal(UIText.Localized(key), popUp.lbNotificationText!.Text);
        Assert.False(button.isLoading);
        Assert.True(button.restorePurchaseButton.Interactable);
        Assert.Equal(UIText.Localized("str_home_iap_shop_billing_restore_purchases"), button.restorePurchaseText.Text);

        // a result with the button idle leaves it idle
        popUp.Initialize(success);
        // From idle, ToggleRestorePurchaseButton leads to loading, as at the start of the test, so
        // a result that called it without looking at isLoading would fail here.
        Assert.False(button.isLoading);
    }
}
