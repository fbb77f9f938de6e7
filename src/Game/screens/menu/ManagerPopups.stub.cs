namespace Zorq.Game;

/// <summary>
/// Stand-in for the promotional pop-up scheduler until the pop-ups work brings it: it is not on the start-up list
/// and it always answers that there is nothing to show (a one-shot suppression asked for is used up by the next
/// request, as the real scheduler does).
/// </summary>
public class ManagerPopups : PLTX.Singleton<ManagerPopups>
{
    /// <summary>How a pop-up was opened.</summary>
    public enum TriggerType { none = 0, active = 1, passive = 2, no_pop_up = 3 }

    /// <summary>Placement and trigger of the last promotional pop-up (also written by its analytics event).</summary>
    public PopupsQuery.Placements lastPlacement;
    public TriggerType lastTriggerType;

    /// <summary>The next request shows nothing.</summary>
    public bool dontShowNow;
    /// <summary>Editor flag: the garage's leaving goes through a blank screen.</summary>
    public bool blankScreen;

    /// <summary>Nothing to show.</summary>
    public void ShowPopupIfNeeded(PopupsQuery.Placements placement) => dontShowNow = false;

    public PopupBehaviour? GetPopup(PopupsQuery.PopupType type) => null;

    /// <summary>The rate-us pop-up is never due.</summary>
    public bool CheckRateUsConditions(PopupBehaviour? popup) => false;

    /// <summary>Asks the scene's scheduler, when there is one, for a pop-up at <paramref name="placement"/>.</summary>
    public static void Request(PopupsQuery.Placements placement) => instance?.ShowPopupIfNeeded(placement);

    /// <summary>The scheduler's next request shows nothing (when there is a scheduler).</summary>
    public static void SuppressNext()
    {
        if (instance is { } popups) popups.dontShowNow = true;
    }

    public const string RateUsLog = "#POPUPS# Rate us: the store page ";

    /// <summary>The game's store page: a desktop has no store app to open it in, so its address is logged.</summary>
    public static void RateUsClick() => Zorq.Engine.Log.Info(RateUsLog + Constants.URL_STORE_PAGE);

    /// <summary>Whether the rate-us pop-up may show now.</summary>
    public static bool RateUsDue() => instance is { } popups && popups.CheckRateUsConditions(popups.GetPopup(PopupsQuery.PopupType.rate_us));
}
