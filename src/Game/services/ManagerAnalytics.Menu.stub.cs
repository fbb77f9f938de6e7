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

    public void FirePopUpTriggered(PopupsQuery.PopupType popup, PopupsQuery.Placements placement, PopUpTrigger trigger)
        => Note("pop_up_triggered", popup, placement, trigger);

    public void FireEnterShopFromPause(ActionPhaseLogic.GameState state, int seconds) => Note("enter_shop_from_pause", state, seconds);

    /// <summary>The "iap_shop_access" event: where the store was opened from.</summary>
    public void FireOpenStore(UIStore.Placement placement) => Note("iap_shop_access", placement);

    /// <summary>The "rewarded_video" event: the placement of the button that asked for the video.</summary>
    public void FireRewardedVideo(string placement) => Note("rewarded_video", placement);

    public void FireOpenSeriesScreen() => Note("open_series_screen");
}

public static partial class AnalyticsConversor
{
    /// <summary>The pop-up type that names a bundle's offer: bundle_000 .. bundle_003 by name, any other none.</summary>
    public static PopupsQuery.PopupType BundleId_To_PopUpID(BundleID bundle) => bundle switch
    {
        BundleID.bundle_000 => PopupsQuery.PopupType.bundle_000,
        BundleID.bundle_001 => PopupsQuery.PopupType.bundle_001,
        BundleID.bundle_002 => PopupsQuery.PopupType.bundle_002,
        BundleID.bundle_003 => PopupsQuery.PopupType.bundle_003,
        _ => PopupsQuery.PopupType.none,
    };
}
