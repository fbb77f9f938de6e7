/*
 * Builds one pop-up's timers, limits and allowed screens from its table row. The row's separate
 * screen flags become a list of placements, so a screen is allowed when the list contains it. The
 * count of times shown does not come from the row and starts at 0.
 */
namespace Zorq.Game;

/// <summary>Stand-in for the promotional pop-up rule; replaced by the pop-up manager's own class at merge.</summary>
public class PopupBehaviour
{
    public float regularTimer;
    public float firstTimer;
    public float firstSessionTimer;
    public PopupsQuery.PopupType popupType;
    public List<PopupsQuery.Placements> availableScreens = new();
    public int priority;
    public int sessions;
    public int timesPerSession;
    public int timesShowed;

    public PopupBehaviour(PopupsIF row)
    {
        regularTimer = row.timer_between_pop_ups;
        firstTimer = row.first_timer;
        firstSessionTimer = row.first_pop_up_session_timer;
        // A missing or unknown identifier throws here, so no rule is built from such a row.
        popupType = Enum.Parse<PopupsQuery.PopupType>(row.pop_up_id ?? "");
        // Placements are added in this fixed order; a row with no flag set leaves the list empty,
        // not null.
        if (row.main_menu) availableScreens.Add(PopupsQuery.Placements.main_menu);
        if (row.game_modes_menu) availableScreens.Add(PopupsQuery.Placements.game_modes_menu);
        if (row.garage) availableScreens.Add(PopupsQuery.Placements.garage);
        if (row.iap_shop) availableScreens.Add(PopupsQuery.Placements.iap_shop);
        if (row.pause) availableScreens.Add(PopupsQuery.Placements.pause);
        if (row.challenge_ends) availableScreens.Add(PopupsQuery.Placements.challenge_ends);
        if (row.car_claimed) availableScreens.Add(PopupsQuery.Placements.car_claimed);
        priority = row.priority;
        sessions = row.sessions;
        timesPerSession = row.times_per_session;
    }
}
