/*
 * Translates moments of play, purchases and advertising into named analytics events with key-value
 * parameters. A fire method decides which values go under older names, as enum names or as they
 * are, builds a table with NewTable and Add, and passes it to Fire, which notes the event before
 * FireEvent gets it. Some events depend on shared state: a pop-up click reports what the last
 * trigger stored in ManagerPopups, and series events read the current series as they fire.
 * FireRevenue calls the analytics controller directly, while FireAdPaidEvent runs on another
 * thread and writes to CloudEventLogger. Enum member names double as the reported texts, so
 * renaming one changes the reports.
 */
using System.Globalization;
using System.Numerics;
using Brontel.Ads;
using Zorq.Engine;
using Zorq.Packages.CloudServices;
using GameState = Zorq.Game.ActionPhaseLogic.GameState;
using Garage_ID = Zorq.Game.ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID;

namespace Zorq.Game;

/// <summary>How a car came to be unlocked: the unlock_type of car_unlocked.</summary>
public enum CarUnlockedBy_Original
{
    /// <summary>
    /// FireCarUnlocked sends the member name, not the number, so a rename here changes the
    /// unlock_type text in the reports.
    /// </summary>
    currency_pack = 0, km = 1, currency_car_from_pack = 2, km_and_blueprints = 3, currency_car = 4, daily_reward = 5,
    starter_pack = 6, challenges_Trial = 7, challenges_Crashable = 8, challenges_DEFAULT = 9, subscription = 10, series = 11,
}

/// <summary>The result texts of challenge_ends (by member name).</summary>
public enum ChallangeResult_Original { success = 0, fail = 1, pause_leave = 2, restart_leave = 3, car_unlocked_leave = 4 }

// The event catalogue: one fire operation per game event. Each fills its table in the order given and hands it to
// the dispatcher; the revenue report and the ad-revenue event go their own ways.
public partial class ManagerAnalytics
{
    /// <summary>The event names sent.</summary>
    public enum EventType
    {
        /// <summary>
        /// Fire turns the member into the event name with ToString, so each spelling, capitals
        /// included, is what the reports receive. admob_revenue does not pass through Fire:
        /// FireAdPaidEvent uses only its name.
        /// </summary>
        IAP_purchase, start_app, start_game, car_unlocked, blueprint_found, challenge_start, challenge_ends, back_to_menu, zone_changed,
        photo_mode, customization, retention_claim, revenue, rewarded_video, IAP_clicked, countryIP, spawn_button, out_of_level,
        ad_delayed, ad_shown, interstitial, cloud_conflict, cloud_loading_error, car_claimed, garage_action_phase, iap_error,
        pop_up_triggered, pop_up_clicked, iap_shop_access, enter_free_view, login_social_button, enter_customization,
        overturned_animation_spawn, overturned_animation_clicked, toast_triggered, toast_clicked, ad_debug_event, beacon_triggered,
        cinematic_triggered, start_game_loading, start_app_loading, config_loading, low_memory, enter_pause,
        enter_main_menu_from_pause, enter_garage_from_pause, enter_photo_mode_from_pause, enter_iap_shop_from_pause,
        enter_progress_bar, IDFApopup_showed, series_start, series_end, series_enter_menu, admob_revenue,
    }

    /// <summary>The parameter keys.</summary>
    public enum DataIds
    {
        /// <summary>
        /// Add finds the key text by using the member's number as an index into DataIdNames. The
        /// members must therefore stay numbered from 0 without gaps or shared values; an explicit
        /// number here could pick the wrong key or run past the array. New members can go anywhere,
        /// since only the names are sent.
        /// </summary>
        game_mode, car_id, unlock_type, blueprint_id, zone, jump_button, challenge_id, challenge_type, time, result, zone_to, zone_from,
        location, adplacement, currency_type, type, value, placement, network, item, server_result, server, time_for_event, ad_type,
        time_from_call, garage_id, iap_error_type, pop_up_id, user_session, trigger_type, daily_type, physical_garage, car_owned,
        customization_item, paint_finish, customization_id, price_value, start_challenge_loading, section, toast_id,
        progress_percentage, did_time_out, challenge, achievement_id, claim, claimed_type, warning, drag, context, free_memory_mb,
        reserved_memory_mb, used_memory_mb, ad_unit_key, event_type, adapter_name, response_id, from, to, beacon_active, accepted,
        ab_group, stars,
    }

    /// <summary>The user-property keys.</summary>
    public enum UserProperty
    {
        /// <summary>
        /// The numbers run from 0 to 26 without a gap, which keeps each one equal to the position
        /// of its name in UserPropertyNames. Keep that when adding a member.
        /// </summary>
        kilometers = 0, ABI = 1, AppABI = 2, AppLanguage = 3, challenges_completed = 4, cars_unlocked = 5, days_played = 6,
        car_packs_unlocked = 7, control_config = 8, appstore = 9, spawn_button = 10, graphic_settings = 11, drift_count = 12,
        photo_mode = 13, jump_button = 14, camera = 15, firebase_read = 16, subscription_status = 17, user_type = 18,
        physics_user_group = 19, login_social_status = 20, hud_aspect_ratio = 21, custom_sessionID = 22, session_played = 23,
        total_memory = 24, memory_low_threshold = 25, user_group = 26,
    }

    /// <summary>Where a sign-in was asked for.</summary>
    public enum LoginSocialPlacement { settings_alert_off = 0, settings_alert_on = 1, pop_up = 2, entrypoint = 3, challenge_start = 4, challenge_end = 5 }

    /// <summary>How the player has used the photo mode (kept in the player record).</summary>
    public enum PhotoMode_Use { not_used = 0, used_pause = 1, used_workshop = 2, used_both = 3 }

    /// <summary>The last driving camera (kept in the player record).</summary>
    public enum Camera_Use { default_exterior = 0, exterior = 1, interior = 2, hood = 3, wheel = 4 }

    /// <summary>
    /// Enum.GetNames orders names by value, so with implicit numbering the index equals the
    /// member's number: game_mode is 0, car_id is 1, unlock_type is 2. Add relies on this match.
    /// </summary>
    private static readonly string[] DataIdNames = Enum.GetNames<DataIds>();
    /// <summary>
    /// Ordered by value as well, so kilometers is at index 0 and user_group at index 26.
    /// </summary>
    private static readonly string[] UserPropertyNames = Enum.GetNames<UserProperty>();

    /// <summary>
    /// Keys compare by exact character codes, so case matters and the culture of the machine plays
    /// no part. Each event gets a table of its own, so filling one cannot alter another.
    /// </summary>
    private static Dictionary<string, object?> NewTable() => new(StringComparer.Ordinal);

    /// <summary>
    /// Writes through the indexer, so a repeated key replaces the earlier value instead of
    /// throwing, and a null value still leaves its key in the table. Returning the same table lets
    /// an event with one parameter be built in a single expression.
    /// </summary>
    private static Dictionary<string, object?> Add(Dictionary<string, object?> table, DataIds key, object? value)
    {
        table[DataIdNames[(int)key]] = value;
        return table;
    }

    /// <summary>Notes the event and hands it to the dispatcher.</summary>
    private void Fire(EventType type, Dictionary<string, object?> table)
    {
        // Noting comes before dispatch, so the event is noted whatever FireEvent then does with
        // it, even if it throws.
        Note(type.ToString(), table);
        FireEvent(type, table);
    }

    /// <summary>
    /// Gives the car's older analytics name. Not every event uses it: car_unlocked,
    /// garage_action_phase and the series events put the CarID itself in the table, so check which
    /// form an event already uses before changing it.
    /// </summary>
    private static string LegacyCar(CarID carID) => ManagerCarInfo.CarId_VUZ_to_Original_Enum(carID);

    /// <summary>
    /// True for ChallengeMode alone; every other game state reports false.
    /// </summary>
    private static bool ChallengeFlag(GameState state) => state == GameState.ChallengeMode;

    /// <summary>A float rounded to the nearest integer, halves to even.</summary>
    private static int RoundedSeconds(float seconds) => (int)Math.Round(seconds, MidpointRounding.ToEven);

    /// <summary>
    /// Falls back to 0 when the manager, the profile or the persistent data is missing, so a 0 in a
    /// report can mean that no player record was available.
    /// </summary>
    private static int SessionCount => ManagerPlayerData.instance?.profilePlayerInfo?.playerPersistentData?.playerSessions ?? 0;

    // ---- menu and drive ---------------------------------------------------------------------------------------

    public void FireStartGame(CarID carID, string gameMode, bool physicalGarage, Garage_ID garageID)
    {
        var t = NewTable();
        Add(t, DataIds.game_mode, gameMode);
        Add(t, DataIds.car_id, LegacyCar(carID));
        Add(t, DataIds.physical_garage, physicalGarage);
        // Outside a physical garage the key is left out altogether, so the garageID argument is
        // ignored and no placeholder reaches the reports.
        if (physicalGarage) Add(t, DataIds.garage_id, garageID.ToString());
        Fire(EventType.start_game, t);
    }

    /// <summary>
    /// The car goes in as the CarID value, unlike car_claimed, which sends the older name. The two
    /// events therefore do not share one spelling of a car.
    /// </summary>
    public void FireCarUnlocked(CarID carID, CarUnlockedBy_Original unlockType)
    {
        var t = NewTable();
        Add(t, DataIds.car_id, carID);
        Add(t, DataIds.unlock_type, unlockType.ToString());
        Fire(EventType.car_unlocked, t);
    }

    /// <summary>
    /// Sends an empty table; the event name carries all the information.
    /// </summary>
    public void FireOpenSeriesScreen() => Fire(EventType.series_enter_menu, NewTable());

    public void FireCarClaimed(CarID carID) => Fire(EventType.car_claimed, Add(NewTable(), DataIds.car_id, LegacyCar(carID)));

    /// <summary>
    /// Blueprint and car are converted to their older names here, so callers pass the current
    /// identifiers. Zone, mode and jump button go out exactly as the caller wrote them.
    /// </summary>
    public void FireBlueprintFound(BlueprintID blueprintID, CarID carID, string zone, string gameMode, string jumpButton)
    {
        var t = NewTable();
        Add(t, DataIds.blueprint_id, AnalyticsConversor.BlueprintIDToOriginalBlueprint(blueprintID));
        Add(t, DataIds.car_id, LegacyCar(carID));
        Add(t, DataIds.zone, zone);
        Add(t, DataIds.game_mode, gameMode);
        Add(t, DataIds.jump_button, jumpButton);
        Fire(EventType.blueprint_found, t);
    }

    /// <summary>
    /// Challenge id and kind are sent under their current member names, not through the conversions
    /// in AnalyticsConversor. The loading time stays an unrounded float, unlike the times in the
    /// load events below.
    /// </summary>
    public void FireStartChallenge(ChallengeID challengeID, ChallengeType challengeType, string zone, float loadingTime)
    {
        var t = NewTable();
        Add(t, DataIds.challenge_id, challengeID.ToString());
        Add(t, DataIds.challenge_type, challengeType.ToString());
        // A fixed text, whichever car is driven; FireEndsChallenge sends the same one, so the
        // start and the end of a challenge agree on car_id.
        Add(t, DataIds.car_id, "CocheChallange");
        Add(t, DataIds.zone, zone);
        Add(t, DataIds.start_challenge_loading, loadingTime);
        Fire(EventType.challenge_start, t);
    }

    /// <summary>challenge_ends; <paramref name="result"/> is a <see cref="ChallangeResult_Original"/> member name.</summary>
    public void FireEndsChallenge(ChallengeID challengeID, string time, ChallengeType challengeType, string zone, string result)
    {
        var t = NewTable();
        Add(t, DataIds.challenge_id, challengeID.ToString());
        // The time arrives as text already formatted by the caller and is passed on without
        // parsing or rounding.
        Add(t, DataIds.time, time);
        Add(t, DataIds.challenge_type, challengeType.ToString());
        Add(t, DataIds.car_id, "CocheChallange");
        Add(t, DataIds.zone, zone);
        Add(t, DataIds.result, result);
        Fire(EventType.challenge_ends, t);
    }

    /// <summary>
    /// Takes no arguments because SeriesTable reads the current series and the selected car at this
    /// moment, so ManagerSeries must already point at the series being started.
    /// </summary>
    public void FireStartSeries() => Fire(EventType.series_start, SeriesTable());

    /// <summary>
    /// Call it while ManagerSeries still points at the series that ended, since the id and kind are
    /// read again here and not remembered from the start event. The score is sent under the time
    /// key.
    /// </summary>
    public void FireEndSeries(bool result, string score, int stars, string placement)
    {
        var t = SeriesTable();
        // The same two texts as the success and fail members of ChallangeResult_Original, so
        // series and challenge results can be compared.
        Add(t, DataIds.result, result ? "success" : "fail");
        Add(t, DataIds.time, score);
        Add(t, DataIds.stars, stars);
        Add(t, DataIds.placement, placement);
        Fire(EventType.series_end, t);
    }

    /// <summary>The series being played: its number, its kind (TRIAL or TRANSPORTER) and the selected car.</summary>
    private static Dictionary<string, object?> SeriesTable()
    {
        // Without a series manager the number is -1, and that value is both looked up and reported
        // as challenge_id "-1".
        int serie = ManagerSeries.instance?.currentSerie ?? -1;
        var row = ManagerData.instance?.seriesQuery?.GetChallenge(serie);
        var t = NewTable();
        Add(t, DataIds.challenge_id, serie.ToString(CultureInfo.InvariantCulture));
        // When no row is found the key is still present, with a null value.
        Add(t, DataIds.challenge_type, row?.challengeType.ToString());
        // The CarID value itself, not the older name; CarID.none stands in when there is no player
        // record.
        Add(t, DataIds.car_id, ManagerPlayerData.instance?.profilePlayerInfo?.playerPersistentData?.selectedCar ?? CarID.none);
        return t;
    }

    public void FireBackToMenu(string gameMode, CarID carID, string zone, GameState lastGameState, float waitSeconds)
    {
        var t = NewTable();
        Add(t, DataIds.game_mode, gameMode);
        Add(t, DataIds.car_id, LegacyCar(carID));
        Add(t, DataIds.zone, zone);
        // Tells whether the player left from a challenge, judged by the state the caller passes as
        // the last one, not by the state at the time of sending.
        Add(t, DataIds.challenge, ChallengeFlag(lastGameState));
        // Whole seconds, with halves going to the even neighbour: 12.5 is sent as 12 and 13.5 as
        // 14.
        Add(t, DataIds.time, RoundedSeconds(waitSeconds));
        Fire(EventType.back_to_menu, t);
    }

    /// <summary>
    /// The destination comes first in the argument list although zone_from is filled first. Both
    /// are strings, so swapped arguments would still compile. A null zone stays in the table as
    /// null.
    /// </summary>
    public void FireZoneChanged(string? zoneTo, string? zoneFrom)
    {
        var t = NewTable();
        Add(t, DataIds.zone_from, zoneFrom);
        Add(t, DataIds.zone_to, zoneTo);
        Fire(EventType.zone_changed, t);
    }

    /// <summary>
    /// The short form, for callers that know only the car and the currency text; the overload below
    /// sends the same event name with the details of the item, so the parameters of customization
    /// vary from one event to another.
    /// </summary>
    public void FireCustomization(CarID carID, string currencyType)
    {
        var t = NewTable();
        Add(t, DataIds.car_id, LegacyCar(carID));
        Add(t, DataIds.currency_type, currencyType);
        Fire(EventType.customization, t);
    }

    public void FireCustomization(Customization.PurchaseItem info)
    {
        var t = NewTable();
        Add(t, DataIds.car_id, LegacyCar(info.carID));
        Add(t, DataIds.currency_type, info.currencyType.ToString());
        Add(t, DataIds.customization_item, info.customizationItem.ToString());
        Add(t, DataIds.customization_id, info.itemID);
        // An item without a finish sends no paint_finish key, rather than the text "none".
        if (info.paintFinish != Customization.PaintFinish.none) Add(t, DataIds.paint_finish, info.paintFinish.ToString());
        // The price is sent only for purchases in the game currency. A negative amount leaves the
        // key out, while 0 counts as a real price and is sent.
        if (info.currencyType == InAppsManager.CurrencyType.currency && info.currency >= 0) Add(t, DataIds.price_value, info.currency);
        Fire(EventType.customization, t);
    }

    public void FireCustomizationEnter(CarID carID, Customization.CustomizationPlacement placement)
    {
        var t = NewTable();
        Add(t, DataIds.car_id, LegacyCar(carID));
        Add(t, DataIds.placement, placement.ToString());
        Fire(EventType.enter_customization, t);
    }

    /// <summary>
    /// Null means "not applicable" and drops the key for value and daily_type; an empty string is
    /// kept and sent.
    /// </summary>
    public void FireRetentionClaim(string type, string? value, string? userTrigger)
    {
        var t = NewTable();
        Add(t, DataIds.type, type);
        if (value != null) Add(t, DataIds.value, value);
        if (userTrigger != null) Add(t, DataIds.daily_type, userTrigger);
        Fire(EventType.retention_claim, t);
    }

    public void FireRewardedVideo(string adplacement) => Fire(EventType.rewarded_video, Add(NewTable(), DataIds.adplacement, adplacement));

    /// <summary>spawn_button, at most once per run.</summary>
    public void FireFlyFeature(CarID carID, string zone, string gamemode)
    {
        if (!canSendFlyMetric) return;
        // Cleared before the table is built and sent, so neither an exception further on nor a
        // call made during sending can lead to a second event.
        canSendFlyMetric = false;
        var t = NewTable();
        Add(t, DataIds.car_id, LegacyCar(carID));
        Add(t, DataIds.zone, zone);
        Add(t, DataIds.game_mode, gamemode);
        Fire(EventType.spawn_button, t);
    }

    /// <summary>cloud_conflict; <paramref name="conflict_type"/> is a <see cref="CloudManager.CloudConflictType"/> member name.</summary>
    public void FireCloudConflict(string conflict_type) => Fire(EventType.cloud_conflict, Add(NewTable(), DataIds.type, conflict_type));

    public void FireCloudLoadingError() => Fire(EventType.cloud_loading_error, NewTable());

    /// <summary>
    /// Sends the CarID value, whereas FireStartGame reports the older car name; only the garage
    /// goes out as text.
    /// </summary>
    public void FireGarageActionPhase(CarID carID, Garage_ID garageID)
    {
        var t = NewTable();
        Add(t, DataIds.car_id, carID);
        Add(t, DataIds.garage_id, garageID.ToString());
        Fire(EventType.garage_action_phase, t);
    }

    /// <summary>interstitial after a closed interstitial: its placement and the network that served it (empty when unknown).</summary>
    public void FireInterstitial(Network_Analytic_Placement placement, string? network)
    {
        var t = NewTable();
        Add(t, DataIds.placement, placement.ToString());
        // Null and empty both become an empty text, so the network key is present in every
        // interstitial event.
        Add(t, DataIds.network, string.IsNullOrEmpty(network) ? "" : network);
        Fire(EventType.interstitial, t);
    }

    public void FirePopUpTriggered(PopupsQuery.PopupType popupId, PopupsQuery.Placements placement, ManagerPopups.TriggerType triggerType)
    {
        if (ManagerPopups.instance is { } popups)
        {
            // Kept for FirePopUpClicked, which receives only the pop-up id and reads placement and
            // trigger type back from the manager. One pair is held, so each trigger replaces the
            // one before. Without a manager nothing is stored, but the event still goes out.
            popups.lastPlacement = placement;
            popups.lastTriggerType = triggerType;
        }
        var t = NewTable();
        Add(t, DataIds.pop_up_id, popupId.ToString());
        Add(t, DataIds.trigger_type, triggerType.ToString());
        Add(t, DataIds.placement, placement.ToString());
        Add(t, DataIds.user_session, SessionCount);
        Fire(EventType.pop_up_triggered, t);
    }

    public void FirePopUpClicked(PopupsQuery.PopupType popupId)
    {
        // Placement and trigger type come from the last FirePopUpTriggered, so that call has to
        // come first; with no manager both are reported as "none".
        var popups = ManagerPopups.instance;
        var t = NewTable();
        Add(t, DataIds.pop_up_id, popupId.ToString());
        Add(t, DataIds.trigger_type, (popups?.lastTriggerType ?? ManagerPopups.TriggerType.none).ToString());
        Add(t, DataIds.placement, (popups?.lastPlacement ?? PopupsQuery.Placements.none).ToString());
        Add(t, DataIds.user_session, SessionCount);
        Fire(EventType.pop_up_clicked, t);
    }

    public void FireOpenStore(UIStore.Placement placement) => Fire(EventType.iap_shop_access, Add(NewTable(), DataIds.placement, placement.ToString()));

    public void FireEnterFreeView(UIFreeCamMode.AccessPlacement placement, CarID carID, bool owned, string customizationID)
    {
        var t = NewTable();
        Add(t, DataIds.car_id, LegacyCar(carID));
        Add(t, DataIds.placement, placement.ToString());
        Add(t, DataIds.car_owned, owned);
        Add(t, DataIds.customization_id, customizationID);
        Fire(EventType.enter_free_view, t);
    }

    /// <summary>
    /// Shares OverturnTable with the click event below, so that the offer and its acceptance can be
    /// matched on the same keys.
    /// </summary>
    public void FireCarOverturned(CarID carID, Zone zone, GameMode gameMode, Vector3 carPosition, Vector3 mapSection, ChallengeType challengeType)
        => Fire(EventType.overturned_animation_spawn, OverturnTable(carID, zone, gameMode, carPosition, mapSection, challengeType));

    public void FireSpawnOverturned(CarID carID, Zone zone, GameMode gameMode, Vector3 carPosition, Vector3 mapSection, ChallengeType challengeType, float clickTime)
    {
        var t = OverturnTable(carID, zone, gameMode, carPosition, mapSection, challengeType);
        // Rounds to tenths of a second, halves to even: 0.25 becomes 2.5, then 2, and is sent as
        // 0.2. The final cast to float brings the double result back to the type of the argument.
        Add(t, DataIds.time, (float)(Math.Round(clickTime * 10f, MidpointRounding.ToEven) * 0.1f));
        Fire(EventType.overturned_animation_clicked, t);
    }

    private static Dictionary<string, object?> OverturnTable(CarID carID, Zone zone, GameMode gameMode, Vector3 carPosition, Vector3 mapSection, ChallengeType challengeType)
    {
        // Zone, mode, challenge kind and both vectors are stored as they are, not as text, so how
        // they appear in a report depends on whatever later writes the table. Other events turn
        // their enums into names here.
        var t = NewTable();
        Add(t, DataIds.car_id, LegacyCar(carID));
        Add(t, DataIds.zone, zone);
        Add(t, DataIds.game_mode, gameMode);
        Add(t, DataIds.location, carPosition);
        Add(t, DataIds.section, mapSection);
        Add(t, DataIds.challenge_type, challengeType);
        return t;
    }

    public void FireUnlockProgressToastTriggered(CarID carID, Zone zone, float percentage)
    {
        var t = NewTable();
        Add(t, DataIds.toast_id, "unlock_progress_car");
        Add(t, DataIds.zone, zone.ToString());
        Add(t, DataIds.car_id, LegacyCar(carID));
        // The argument is a fraction and the report a percentage: 0.375 is sent as 37.5. Values
        // outside the range are held at the ends, so 1.2 gives 100 and -0.1 gives 0.
        Add(t, DataIds.progress_percentage, Math.Clamp(percentage * 100f, 0f, 100f));
        Fire(EventType.toast_triggered, t);
    }

    public void FireUnlockprogressToastClicked(CarID carID, Zone zone)
    {
        var t = NewTable();
        // Must stay equal to the toast_id of the triggered event, otherwise clicks can no longer
        // be set against the toasts shown. The click carries no progress value.
        Add(t, DataIds.toast_id, "unlock_progress_car");
        Add(t, DataIds.zone, zone.ToString());
        Add(t, DataIds.car_id, LegacyCar(carID));
        Fire(EventType.toast_clicked, t);
    }

    public void FireAdEvent(string adUnit, string adEventType, string adapterName, string responseID)
    {
        var t = NewTable();
        Add(t, DataIds.ad_unit_key, adUnit);
        Add(t, DataIds.event_type, adEventType);
        Add(t, DataIds.adapter_name, adapterName);
        Add(t, DataIds.response_id, responseID);
        Fire(EventType.ad_debug_event, t);
    }

    /// <summary>
    /// Shares the from and to keys with the cinematic event below, which adds whether the beacon
    /// was active.
    /// </summary>
    public void FireBeaconTriggered(string from, string to)
    {
        var t = NewTable();
        Add(t, DataIds.from, from);
        Add(t, DataIds.to, to);
        Fire(EventType.beacon_triggered, t);
    }

    public void FireCinematicTriggered(string from, string to, bool beaconActive)
    {
        var t = NewTable();
        Add(t, DataIds.from, from);
        Add(t, DataIds.to, to);
        Add(t, DataIds.beacon_active, beaconActive);
        Fire(EventType.cinematic_triggered, t);
    }

    // ---- load times -------------------------------------------------------------------------------------------

    public void FireStartGameLoadedTime()
        => Fire(EventType.start_game_loading, Add(NewTable(), DataIds.time, RoundedSeconds(ManagerData.loadingTimer?.GetActionPhaseTimer() ?? 0f)));

    /// <summary>
    /// A missing loading timer is reported as 0 seconds, the same as a load that rounds down to
    /// nothing. The other two load events behave alike.
    /// </summary>
    public void FireRemoteConfigReadedTime()
        => Fire(EventType.config_loading, Add(NewTable(), DataIds.time, RoundedSeconds(ManagerData.loadingTimer?.GetConfigTimer() ?? 0f)));

    public void FireStartAppLoadedTime()
    {
        var t = NewTable();
        Add(t, DataIds.time, RoundedSeconds(ManagerData.loadingTimer?.GetLoadTimer() ?? 0f));
        // Read from the ad logic as the event fires, so the event must be sent after the wait for
        // ads has ended for the flag to describe that wait.
        Add(t, DataIds.did_time_out, PLTX.Ads.LogicAds.DidTimeOut());
        Fire(EventType.start_app_loading, t);
    }

    // ---- pause ------------------------------------------------------------------------------------------------

    public void FireEnterPauseMenu(GameState currentGameState) => Fire(EventType.enter_pause, Add(NewTable(), DataIds.challenge, ChallengeFlag(currentGameState)));

    /// <summary>
    /// Rounds the wait to a whole number before PauseTable sees it; the photo mode event does the
    /// same, but the shop event passes text.
    /// </summary>
    public void FireEnterGarageFromPause(GameState lastGameState, float waitSeconds) => Fire(EventType.enter_garage_from_pause, PauseTable(lastGameState, RoundedSeconds(waitSeconds)));

    public void FireEnterPhotoModeFromPause(GameState gameState, float waitSeconds) => Fire(EventType.enter_photo_mode_from_pause, PauseTable(gameState, RoundedSeconds(waitSeconds)));

    /// <summary>enter_iap_shop_from_pause: the wait goes as text, not rounded.</summary>
    public void FireEnterShopFromPause(GameState gameState, float waitSeconds)
        => Fire(EventType.enter_iap_shop_from_pause, PauseTable(gameState, waitSeconds.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// The time is typed as object because callers pass either an integer or a text; it is stored
    /// as received, so the choice of format belongs to the caller.
    /// </summary>
    private static Dictionary<string, object?> PauseTable(GameState state, object time)
    {
        var t = NewTable();
        Add(t, DataIds.challenge, ChallengeFlag(state));
        Add(t, DataIds.time, time);
        return t;
    }

    /// <summary>
    /// The challenge flag is worked out from the state given; the other arguments are stored
    /// unchanged, so claimed_type is sent even when claim is false.
    /// </summary>
    public void FireEnterProgressBar(GameState gameState, string achievementID, bool claim, string claimed_type, bool warning, bool drag)
    {
        var t = NewTable();
        Add(t, DataIds.challenge, ChallengeFlag(gameState));
        Add(t, DataIds.achievement_id, achievementID);
        Add(t, DataIds.claim, claim);
        Add(t, DataIds.claimed_type, claimed_type);
        Add(t, DataIds.warning, warning);
        Add(t, DataIds.drag, drag);
        Fire(EventType.enter_progress_bar, t);
    }

    // ---- services ---------------------------------------------------------------------------------------------

    public void FireLogInSocial(LoginSocialPlacement placement)
    {
        var t = NewTable();
        Add(t, DataIds.placement, placement.ToString());
        // Read as the event fires, with the same fallback to 0 as in the pop-up events.
        Add(t, DataIds.user_session, SessionCount);
        Fire(EventType.login_social_button, t);
    }

    public void FireTriggerOutOfLevel(CarID carID, string zone, string gamemode)
    {
        var t = NewTable();
        Add(t, DataIds.car_id, LegacyCar(carID));
        Add(t, DataIds.zone, zone);
        Add(t, DataIds.game_mode, gamemode);
        Fire(EventType.out_of_level, t);
    }

    /// <summary>
    /// The caller measures and converts: the three figures are expected in whole megabytes, as the
    /// keys say, and no check or conversion happens here.
    /// </summary>
    public void FireLowMemory(string context, int freeMb, int reservedMb, int usedMb)
    {
        var t = NewTable();
        Add(t, DataIds.context, context);
        Add(t, DataIds.free_memory_mb, freeMb);
        Add(t, DataIds.reserved_memory_mb, reservedMb);
        Add(t, DataIds.used_memory_mb, usedMb);
        Fire(EventType.low_memory, t);
    }

    public void FirePurchaseError(PurchaseFailureReasonCustom failureReason, InAppsManager.Placements_Purchase purchase_Placement, StoreItem storeItem)
    {
        // Returns before Fire, so in this mode the error is not even noted. FireRevenue differs:
        // it records the purchase first and only then leaves.
        if (IsEditorRunMode) return;
        var t = NewTable();
        Add(t, DataIds.iap_error_type, failureReason.ToString());
        Add(t, DataIds.item, storeItem.ToString());
        Add(t, DataIds.placement, purchase_Placement.ToString());
        Fire(EventType.iap_error, t);
    }

    /// <summary>
    /// A purchase the store started itself: reported at once as revenue (quantity 1, revenue type "purchase"), outside
    /// the hold, the filter and the gate. <paramref name="currency"/> is not used.
    /// </summary>
    public void FireRevenue(string currency, string productID, double realPrice, string receipt, string receiptSignature)
    {
        // Recorded by hand because this path bypasses Fire, and before the editor check, so the
        // record exists in that mode too. The invariant culture keeps the decimal point: product
        // com.zorq.racing.smallpack at 4.99 gives "revenue com.zorq.racing.smallpack 4.99".
        firedEvents.Add("revenue " + productID + " " + realPrice.ToString(CultureInfo.InvariantCulture));
        if (IsEditorRunMode) return;
        // Comes before the report so that the user properties are brought up to date before the
        // purchase is logged.
        RefreshUserProperties();
        // With no controller the purchase stays only in firedEvents. The empty table means that no
        // extra parameters accompany it.
        analyticsController?.LogRevenue(productID, realPrice, receipt, receiptSignature, NewTable());
    }

    /// <summary>Names of <see cref="AdValue.Precision"/>.</summary>
    public enum AdValuePrecision { UNKNOWN = 0, ESTIMATED = 1, PUBLISHER_PROVIDED = 2, PRECISE = 3 }

    /// <summary>
    /// The ad stack's paid-ad event: "admob_revenue" to the cloud services' event logger, with 14 parameters and no
    /// hold, filter or gate. Runs on the ad SDK's thread and touches no state of the manager; the value in micros and
    /// the latency stay 64-bit, so no value is lost to a narrower conversion.
    /// </summary>
    public void FireAdPaidEvent((AdType type, AdValue value, AdResponseInfo? info) paid)
    {
        // Everything but the type and the value comes from the response info, so without it the
        // payment is logged as an error and no event is written.
        if (paid.info is null)
        {
            Log.Error("FireHandleAdPaidEvent: ResponseInfo Null");
            return;
        }
        // Any failure while reading the ad's data, converting a value or writing the event ends in
        // the log instead of travelling back into the ad SDK's callback. The event is then dropped
        // as a whole, never sent in part.
        try
        {
            // May be null; the adapter texts then become empty and the latency 0, and the event is
            // still sent.
            var adapter = paid.info.LoadedAdapterResponseInfo;
            var extras = paid.info.ResponseExtras;
            // A known number is sent by name and an unknown one as digits: 3 gives "PRECISE", 7
            // gives "7". A level added by the SDK therefore still reaches the reports.
            var precision = Enum.IsDefined((AdValuePrecision)paid.value.Precision)
                ? ((AdValuePrecision)paid.value.Precision).ToString()
                : paid.value.Precision.ToString(CultureInfo.InvariantCulture);
            // These keys are written out here and are not DataIds members. An array keeps their
            // order, and a missing value still takes its place, so the set of keys is the same in
            // every event.
            var table = new (string key, object? value)[]
            {
                ("adType", paid.type),
                ("valueMicros", paid.value.ValueMicros),
                ("currencyCode", paid.value.CurrencyCode),
                ("precision", precision),
                ("responseId", paid.info.ResponseId),
                ("adSourceId", adapter?.AdSourceId),
                ("adSourceInstanceId", adapter?.AdSourceInstanceId),
                ("adSourceInstanceName", adapter?.AdSourceInstanceName),
                ("adSourceName", adapter?.AdSourceName),
                ("adapterClassName", adapter?.AdapterClassName),
                ("latencyMillis", adapter?.LatencyMillis ?? 0L),
                ("mediationGroupName", Extra(extras, "mediation_group_name")),
                ("mediationABTestName", Extra(extras, "mediation_ab_test_name")),
                ("mediationABTestVariant", Extra(extras, "mediation_ab_test_variant")),
            };
            var parameters = new KeyValuePair<string, object>[table.Length];
            // LoggerValue turns null into an empty text and narrows the rest to a few types, so
            // the logger receives no null and no enum value.
            for (int i = 0; i < table.Length; i++) parameters[i] = new(table[i].key, LoggerValue(table[i].value));
            // Checked last, so in editor run mode the table is still built and a conversion
            // failure still shows in the log, but nothing is written.
            if (!IsEditorRunMode) CloudEventLogger.LogEvent(EventType.admob_revenue.ToString(), parameters);
        }
        catch (Exception e)
        {
            Log.Error("FireAdPaidEvent: Error HandleAdPaidEvent " + e.Message);
        }
    }

    /// <summary>
    /// A missing dictionary and a missing key both give null, which LoggerValue later turns into an
    /// empty text, so ads without mediation data need no special case.
    /// </summary>
    private static string? Extra(IReadOnlyDictionary<string, string>? extras, string key)
        => extras != null && extras.TryGetValue(key, out var v) ? v : null;

    /// <summary>A logger parameter: enumeration values as names, integers as 64-bit, fractions as doubles, the rest as text.</summary>
    private static object LoggerValue(object? value) => value switch
    {
        null => "",
        Enum e => e.ToString(),
        int i => (long)i,
        long l => l,
        uint u => (long)u,
        ulong ul => checked((long)ul),
        float f => (double)f,
        double d => d,
        decimal m => (double)m,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
