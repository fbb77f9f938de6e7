using Zorq.Engine;
using Zorq.Game.Customization;
using Zorq.Game.Vehicle;
using static Zorq.Game.UIWorkshopBuyButtons.ButtonType;

namespace Zorq.Game.Tests.Workshop;

/// <summary>
/// The workshop's purchase panel on the shipped car_001 (white paint, WHEEL_001 and DEFAULT_01 by default; tier 1 is
/// 500 currency or a video, tier 7 currency only): which buttons an item offers, its price, and what paying does.
/// </summary>
[Collection("Game")]
public sealed class WorkshopPurchaseTests
{
    /// <summary>Tier 0 priced in currency and tier 7 made a VIP price, so both rules can be seen.</summary>
    private static readonly string Economy = WorkshopWorld.EconomyWith(("TIER_0", "currency", 300), ("TIER_7", "vip", 0));

    public static TheoryData<string, CustomizationModule, string, UIWorkshopBuyButtons.ButtonType[]> Buttons => new()
    {
        // the applied item offers nothing
        { "applied", CustomizationModule.BODY_COLOR, "SOLID_01_WHITE", [] },
        // a skin the car has bought is put on for nothing, whatever its tier
        { "bought skin", CustomizationModule.SKIN, "SKIN_01_FLAMES", [ApplyFree] },
        // tier 0 is free even where its price row asks for currency
        { "tier 0", CustomizationModule.WHEEL, "WHEEL_001", [ApplyFree] },
        { "currency or video", CustomizationModule.BODY_COLOR, "SOLID_05_GREEN", [Currency, VideoReward] },
        { "currency", CustomizationModule.SKIN, "SKIN_02_STRIPES", [Currency] },
        // nothing holds a VIP subscription: a VIP item is never bought with currency, only the VIP button shows
        { "vip", CustomizationModule.BODY_COLOR, "MATTE_03_OLIVE", [VIP] },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_item_offers_the_buttons_of_its_price_whatever_the_item_before_it_showed(string why, CustomizationModule module, string itemID,
        UIWorkshopBuyButtons.ButtonType[] expected)
    {
        // car_001 wears WHEEL_000, so its tier-0 wheel is not the applied one; it has bought the flames
        using var w = new WorkshopWorld(Economy, record: r =>
        {
            r.wheelID = "WHEEL_000";
            r.purchasedSkins = ["SKIN_01_FLAMES"];
        });
        w.Tab(module);
        // first an item with the currency and video buttons, so a price that leaves buttons alone is seen
        string before = module switch
        {
            CustomizationModule.BODY_COLOR => "SOLID_02_BLACK",
            CustomizationModule.WHEEL => "WHEEL_005",
            CustomizationModule.WHEEL_COLOR => "CHROME_02",
            _ => "SKIN_01_FLAMES",
        };
        w.Pick(before);
        Assert.NotEmpty(w.ShownButtons());
        w.Pick(itemID);
        Assert.True(expected.SequenceEqual(w.ShownButtons()), why + ": " + string.Join(",", w.ShownButtons()));
    }

    [Fact]
    public void The_price_label_holds_the_currency_icon_one_blank_and_the_amount_and_the_caption_names_the_kind_of_item()
    {
        using var w = new WorkshopWorld();
        w.Pick("SOLID_02_BLACK");
        Assert.Equal("<sprite=\"SpriteAtlas\" index=3> 500", w.Buy.textCurrency!.Text);
        Assert.Equal(UIText.Localized("str_workshop_apply_paint_job"), w.Buy.textCurrencyApply!.Text);
        Assert.Equal(PaintFinish.solid, w.Buy.currentPurchaseData.paintFinish);
        w.Tab(CustomizationModule.SKIN);
        w.Pick("SKIN_03_CAMO");
        Assert.Equal("<sprite=\"SpriteAtlas\" index=3> 9000", w.Buy.textCurrency.Text);
        Assert.Equal(UIText.Localized("str_workshop_purchase_megaskin"), w.Buy.textCurrencyApply.Text);
        Assert.Equal(PaintFinish.none, w.Buy.currentPurchaseData.paintFinish);
    }

    [Fact]
    public void Paying_for_the_previewed_paint_lowers_the_balance_saves_the_id_empties_the_preview_and_announces_the_look_once()
    {
        using var w = new WorkshopWorld();
        w.Menu.W.Currency = 20_000;
        int announced = 0;
        void Count(CarID car) { if (car == CarID.car_001) announced++; }
        ManagerCustomization.OnCustomizationSet += Count;
        try
        {
            w.Pick("METALLIC_02_GRAPHITE"); // tier 4: 2000
            Assert.Equal("METALLIC_02_GRAPHITE", UIWorkshopCustomization.currentCarCustomizationPreview[CustomizationModule.BODY_COLOR]);
            Assert.True(string.IsNullOrEmpty(w.Record.fullBodyPaintID));
            w.Buy.OnClickCurrency();
            w.Host.Step(5);
            Assert.Equal(18_000, w.Menu.W.Currency);
            Assert.Equal("METALLIC_02_GRAPHITE", w.Record.fullBodyPaintID);
            Assert.Equal("METALLIC_02_GRAPHITE", UIWorkshopCustomization.GetCurrentAppliedCustomizationID(CustomizationModule.BODY_COLOR));
            Assert.Equal("", UIWorkshopCustomization.currentCarCustomizationPreview[CustomizationModule.BODY_COLOR]);
            Assert.Equal(1, announced);
            Assert.Empty(w.ShownButtons());
            Assert.Contains("customization Coche7 currency body METALLIC_02_GRAPHITE metallic 2000", w.Events);
            // the applied mark moved to the bought paint
            var marked = w.Tabs.currentItems.Where(i => i.owned!.ActiveSelf).Select(i => i.itemID);
            Assert.Equal(["METALLIC_02_GRAPHITE"], marked);
        }
        finally { ManagerCustomization.OnCustomizationSet -= Count; }
    }

    [Fact]
    public void Short_of_currency_balance_record_and_preview_stay_and_the_shortfall_pop_up_opens_where_the_menu_has_one()
    {
        using var w = new WorkshopWorld();
        w.Menu.W.Currency = 400;
        w.Pick("SOLID_02_BLACK"); // 500
        w.Buy.OnClickCurrency();
        w.Host.Step(20);
        Assert.Equal(400, w.Menu.W.Currency);
        Assert.True(string.IsNullOrEmpty(w.Record.fullBodyPaintID));
        Assert.Equal("SOLID_02_BLACK", UIWorkshopCustomization.currentCarCustomizationPreview[CustomizationModule.BODY_COLOR]);
        if (w.Nav.GetPopUp<NeedMoreCredits>() is { } shortfall)
        {
            Assert.Same(shortfall, w.Nav.currentPopUp);
            Assert.Equal(500, shortfall.currencyNeeded);
        }
        Assert.DoesNotContain(w.Events, e => e.StartsWith("customization ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bought_wheel_model_keeps_the_applied_wheel_paint()
    {
        using var w = new WorkshopWorld(record: r => r.wheelPaintID = "GOLD_04");
        w.Menu.W.Currency = 20_000;
        var gold = PresetDatabase.presetDatabase!.GetWheelColorByID("GOLD_04")!;
        w.Tab(CustomizationModule.WHEEL);
        w.Pick("WHEEL_002");
        Assert.Equal(gold.tintR, WheelMaterial(w.Car).GetColor("_ColorR"));
        w.Buy.OnClickCurrency();
        w.Host.Step(5);
        Assert.Equal("WHEEL_002", w.Record.wheelID);
        Assert.Equal("GOLD_04", w.Record.wheelPaintID);
        Assert.Contains("WHEEL_002", WheelModel(w.Car).GetComponent<MeshFilter>()!.Mesh!.Name);
        Assert.Equal(gold.tintR, WheelMaterial(w.Car).GetColor("_ColorR"));
    }

    [Fact]
    public void Without_a_ready_video_or_offline_the_video_button_says_why_for_three_seconds_and_nothing_changes()
    {
        using var w = new WorkshopWorld();
        w.Pick("SOLID_02_BLACK");
        w.Buy.OnClickRewarded();
        w.Host.Step(2);
        var toast = Assert.IsType<UIToastMessage>(w.Nav.currentPopUp);
        Assert.Equal(UIText.Localized("str_pop_up_no_video_available"), toast.lbMessage!.Text);
        Assert.Equal(3f, toast.timeToDissapear);
        Assert.True(string.IsNullOrEmpty(w.Record.fullBodyPaintID));
        Assert.Null(w.Buy.onVideoRewardFinished);
    }

    /// <summary>Raises one of the ad manager's rewarded events, as its queue does on the main thread.</summary>
    private static void RaiseAdEvent(string name)
        => (typeof(ManagerAds).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null) as Delegate)?.DynamicInvoke();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_watched_to_its_end_applies_the_item_once_and_one_closed_early_applies_nothing(bool earned)
    {
        using var w = new WorkshopWorld();
        UIRewardButton.availability = () => true;
        w.Pick("SOLID_02_BLACK");
        int currency = ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!.totalCurrency;
        w.Buy.OnClickRewarded();
        Assert.Same(w.Buy.VideoButton, UIRewardButton.requester);
        if (earned) RaiseAdEvent("OnRewardedEarned");
        RaiseAdEvent("OnRewardedClosed");
        w.Host.Step(5);
        // a second reward (another button's video) pays nothing here
        RaiseAdEvent("OnRewardedEarned");
        w.Host.Step(5);
        Assert.Equal(earned ? "SOLID_02_BLACK" : "", w.Record.fullBodyPaintID ?? "");
        Assert.Equal(currency, ManagerPlayerData.instance.profilePlayerInfo.playerPersistentData!.totalCurrency);
        if (earned) Assert.Null(w.Buy.VideoButton!.onVideoRewardFinished);
    }

    private static Transform WheelModel(CarStatus car) => car.references.wheels[0].Transform.GetChild(0);
    private static Material WheelMaterial(CarStatus car) => WheelModel(car).GetComponent<MeshRenderer>()!.SharedMaterial!;
}
