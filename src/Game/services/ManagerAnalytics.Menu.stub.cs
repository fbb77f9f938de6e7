namespace Zorq.Game;

// Stand-ins for the analytics calls of the menu: noted like the others, nothing is sent.

public partial class ManagerAnalytics
{
    public enum PopUpTrigger { none = 0, active = 1, passive = 2 }

    /// <summary>The app-load time event, once per run, when the home screen first opens.</summary>
    public void FireStartAppLoadedTime() => Note("start_app_loading");

    /// <summary>The "start_game" event: car, game mode name, whether a physical garage set the start, which garage.</summary>
    public void FireStartGame(CarID car, string gameMode, bool fromPhysicalGarage, ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID garage)
        => Note("start_game", car, gameMode, fromPhysicalGarage, garage);

    public void FireCarClaimed(CarID car) => Note("car_claimed", car);

    public void FireCustomizationEnter(CarID car, Customization.CustomizationPlacement placement) => Note("enter_customization", car, placement);

    /// <summary>A workshop item bought or applied: car, item kind and id, how it was paid, the price.</summary>
    public void FireCustomization(PurchaseItem item)
        => Note("customization", item.carID, item.customizationItem, item.itemID, item.currencyType, item.currency, item.paintFinish);

    public void FirePopUpTriggered(PopupsQuery.PopupType popup, PopupsQuery.Placements placement, PopUpTrigger trigger)
        => Note("pop_up_triggered", popup, placement, trigger);

    public void FireEnterShopFromPause(ActionPhaseLogic.GameState state, int seconds) => Note("enter_shop_from_pause", state, seconds);
}
