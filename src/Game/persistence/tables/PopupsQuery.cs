namespace Zorq.Game;

/// <summary>The promotional pop-up rules, one per "pop_ups" row.</summary>
public sealed class PopupsQuery
{
    /// <summary>The promotional pop-ups; the names are sent to analytics.</summary>
    public enum PopupType
    {
        rate_us = 0, starter_pack = 1, suscription = 2, daily_reward = 3,
        bundle_000 = 4, bundle_001 = 5, bundle_002 = 6, bundle_003 = 7, none = 8,
    }

    /// <summary>
    /// Where a pop-up may show or was opened from: 1 to 7 are the placement switches of a rule, the rest label
    /// the buttons and screens that open pop-ups.
    /// </summary>
    public enum Placements
    {
        none = 0, garage = 1, main_menu = 2, iap_shop = 3, pause = 4, challenge_ends = 5, car_claimed = 6,
        game_modes_menu = 7, scroll_daily_button = 8, scroll_suscription_button = 9, scroll_starter_button = 10,
        starter_garage_button = 11, suscription_garage_button = 12, suscription_pause_button = 13,
        daily_garage_button = 14, rate_us_button_config = 15, customization_body = 16, customization_wheel = 17,
        customization_wheelColor = 18, customization_skin = 19,
    }

    public PopupBehaviour[] popupBehaviours;

    public PopupsQuery(PopupsIF[] rows)
    {
        var list = new List<PopupBehaviour>(rows.Length);
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (EconomyDiagnostics.TryBuild("pop_ups", i, "pop-up rule", () => new PopupBehaviour(row), out var rule)) list.Add(rule);
        }
        popupBehaviours = list.ToArray();
    }
}
