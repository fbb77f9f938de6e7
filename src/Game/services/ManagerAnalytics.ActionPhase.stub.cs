/*
 * Turns moments of the driving scene, such as pausing, overturning and challenges, into one text
 * entry each in firedEvents. Every method hands its event name and arguments, in a fixed order, to
 * Note, which drops nulls and joins the rest with spaces. Floats and vectors are turned into text
 * first with the invariant culture, so entries don't vary with the device's locale. Nothing is
 * de-duplicated: a repeated call adds another entry.
 */
namespace Zorq.Game;

// Stand-ins for the analytics events of the driving scene: noted by name and parameters, sent nowhere.

public partial class ManagerAnalytics
{
    /// <summary>
    /// Only whether the state is ChallengeMode is kept, so the entry reads "enter_pause True" or
    /// "enter_pause False".
    /// </summary>
    public void FireEnterPauseMenu(ActionPhaseLogic.GameState state) => Note("enter_pause", state == ActionPhaseLogic.GameState.ChallengeMode);

    public void FireBackToMenu(string gameMode, CarID carID, string zone, ActionPhaseLogic.GameState lastState, int secondsSincePause)
        => Note("back_to_menu", gameMode, carID, zone, lastState, secondsSincePause);

    public void FireCarOverturned(CarID carID, Zone zone, GameMode mode, System.Numerics.Vector3 position, System.Numerics.Vector3 section, ChallengeType type)
        => Note("overturned_animation_spawn", carID, zone, mode, Vec(position), Vec(section), type);

    public void FireSpawnOverturned(CarID carID, Zone zone, GameMode mode, System.Numerics.Vector3 position, System.Numerics.Vector3 section, ChallengeType type, float clickTime)
        => Note("overturned_animation_clicked", carID, zone, mode, Vec(position), Vec(section), type, clickTime.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// A null string leaves no gap in the entry, so the values after it move one place left.
    /// </summary>
    public void FireBlueprintFound(BlueprintID id, CarID carID, string zone, string gameMode, string jumpButton)
        => Note("blueprint_found", id, carID, zone, gameMode, jumpButton);

    public void FireTriggerOutOfLevel(CarID carID, string zone, string gameMode) => Note("out_of_level", carID, zone, gameMode);

    public void FireGarageActionPhase(CarID carID, ZORQ_ExteriorPaintGarage_SceneTrigger.Garage_ID garageID) => Note("garage_action_phase", carID, garageID);

    public void FireZoneChanged(string zoneTo, string zoneFrom) => Note("zone_changed", zoneTo, zoneFrom);

    /// <summary>
    /// A loading time of 3.456 is noted as "3.46", and 3 as "3".
    /// </summary>
    public void FireStartChallenge(ChallengeID id, ChallengeType type, string zone, float loadingTime)
        => Note("challenge_start", id, type, zone, loadingTime.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>"challenge_ends"; <paramref name="result"/> is a <see cref="ChallangeResult_Original"/> member name.</summary>
    public void FireEndsChallenge(ChallengeID id, string time, ChallengeType type, string zone, string result)
        => Note("challenge_ends", id, time, type, zone, result);

    public void FireStartSeries() => Note("series_start");

    /// <summary>
    /// Holds no spaces, so a vector stays one word in the space-joined entry: (1.5, 0, -2.254)
    /// gives "(1.5,0,-2.25)". A culture with decimal commas would blur the separators.
    /// </summary>
    private static string Vec(System.Numerics.Vector3 v)
        => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:0.##},{v.Y:0.##},{v.Z:0.##})");
}

/// <summary>The result of the challenge_ends event.</summary>
public enum ChallangeResult_Original { success = 0, fail = 1, pause_leave = 2, restart_leave = 3, car_unlocked_leave = 4 }
