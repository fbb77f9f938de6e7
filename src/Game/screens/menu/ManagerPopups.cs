using Zorq.Engine;

namespace Zorq.Game;

/// <summary>One rule of the promotional pop-ups, from a "pop_ups" row: which pop-up, where, how often and after how long.</summary>
public class PopupBehaviour
{
    public float regularTimer;
    public float firstTimer;
    public float firstSessionTimer;
    public PopupsQuery.PopupType popupType;
    public List<PopupsQuery.Placements> availableScreens = new();
    /// <summary>Lower is better.</summary>
    public int priority;
    /// <summary>The player sessions needed before it may show.</summary>
    public int sessions;
    public int timesPerSession;
    /// <summary>Showings in this run, however the pop-up was opened.</summary>
    public int timesShowed;

    /// <summary>Throws on a pop-up name that is not a pop-up type (the query then leaves the row out).</summary>
    public PopupBehaviour(PopupsIF row)
    {
        regularTimer = row.timer_between_pop_ups;
        firstTimer = row.first_timer;
        firstSessionTimer = row.first_pop_up_session_timer;
        popupType = Enum.Parse<PopupsQuery.PopupType>(row.pop_up_id ?? "");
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

/// <summary>
/// The promotional pop-ups (rate us, starter pack, daily reward) that open by themselves as the player reaches
/// certain screens, by the rules of the "pop_ups" table: a wait on the real-time clock (longer in the first session,
/// and after every promotional pop-up), a limit per run, a minimum of sessions, the pop-up's own condition, and never
/// the same pop-up twice in a row when another one is due. Screens report their placement once shown; at most one
/// pop-up opens per report. It also owns the rating's way to the store page.
/// </summary>
public class ManagerPopups : PLTX.Singleton<ManagerPopups>, IManagerable
{
    public const string LogTag = "#POPUPS# ";

    public enum TriggerType { none = 0, active = 1, passive = 2, no_pop_up = 3 }

    private bool _coppaDependency;
    public float popupTimer { get; set; }
    public float popupsRegularTimer;
    public float firstTimer;
    public float firstSessionTimer;
    /// <summary>Editor flag: the garage's leaving goes through a blank screen.</summary>
    public bool blankScreen;
    public PopupsQuery.PopupType lastPopup = PopupsQuery.PopupType.none;
    public PopupsQuery.Placements lastPlacement;
    public TriggerType lastTriggerType;
    /// <summary>The next request shows nothing (used up by it).</summary>
    public bool dontShowNow;
    /// <summary>Editor flag: no pop-up opens by itself.</summary>
    public bool dontShowPopups;
    public Chronometer? chrono { get; set; }
    private bool _initialized;
    public int res = -1, auxRes = -1;
    public PopupsQuery.PopupType typeToShow = PopupsQuery.PopupType.none, auxTypeToShow = PopupsQuery.PopupType.none;
    /// <summary>Editor flag: the wait counts as over.</summary>
    public bool forceShowPopups;

    public ManagerPopups() => _coppaDependency = false;

    // ---- manager contract -----------------------------------------------------------------------------------

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => ManagerData.instance is { initialized: true } && ManagerPlayerData.instance is { initialized: true };

    /// <summary>The waits come from the first rule; the stopwatch starts now.</summary>
    public void Initialize(Action? onInitialize)
    {
        var first = Rules.FirstOrDefault();
        if (first is null) Log.Warning(LogTag + "the economy has no \"pop_ups\" rule: no promotional pop-up opens by itself.");
        else
        {
            popupsRegularTimer = first.regularTimer;
            firstTimer = first.firstTimer;
            firstSessionTimer = first.firstSessionTimer;
        }
        popupTimer = Sessions <= 0 ? firstTimer : firstSessionTimer;
        chrono = new Chronometer(true);
        chrono.Start();
        _initialized = true;
        onInitialize?.Invoke();
    }

    public void Restart() { }
    public void ApplicationPause() { }
    public void ApplicationResume() { }

    private static PopupBehaviour[] Rules => ManagerData.instance?.popupsQuery?.popupBehaviours ?? [];

    private static PlayerInfo_DAO? Player => ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData;

    private static int Sessions => Player?.playerSessions ?? 0;

    // ---- the choice ---------------------------------------------------------------------------------------

    /// <summary>Opens the best pop-up due at <paramref name="placement"/>, if any; true when one opened.</summary>
    public bool ShowPopupIfNeeded(PopupsQuery.Placements placement)
    {
        if (dontShowNow)
        {
            dontShowNow = false;
            return false;
        }
        if (dontShowPopups) return false;
        if (CheckWasPreviousInterstitial(placement))
        {
            ManagerAds.instance?.ResetTriedInterstitial();
            return false;
        }
        res = auxRes = -1;
        typeToShow = auxTypeToShow = PopupsQuery.PopupType.none;
        if (!IsTimerOver()) return false;

        foreach (var rule in Rules)
        {
            if (!rule.availableScreens.Contains(placement) || !CheckConditions(rule)) continue;
            if (res < 0)
            {
                res = auxRes = rule.priority;
                typeToShow = auxTypeToShow = rule.popupType;
            }
            else if (rule.priority < res)
            {
                auxRes = res;
                auxTypeToShow = typeToShow;
                res = rule.priority;
                typeToShow = rule.popupType;
            }
            else if (rule.priority < auxRes || res == auxRes)
            {
                auxRes = rule.priority;
                auxTypeToShow = rule.popupType;
            }
        }

        if (typeToShow == lastPopup && auxTypeToShow != PopupsQuery.PopupType.none) lastPopup = auxTypeToShow;
        else
        {
            lastPopup = typeToShow;
            if (lastPopup == PopupsQuery.PopupType.none) return false;
        }
        ShowPopup(lastPopup);
        lastPlacement = placement;
        lastTriggerType = TriggerType.passive;
        ManagerAnalytics.instance?.FirePopUpTriggered(lastPopup, placement, ManagerPopups.TriggerType.passive);
        return true;
    }

    /// <summary>The wait before the next passive pop-up has passed.</summary>
    public bool IsTimerOver() => forceShowPopups || (chrono?.GetElapsedTime() ?? 0f) >= popupTimer;

    /// <summary>After a promotional pop-up: the next waits the regular time from now.</summary>
    public void RestartChrono()
    {
        popupTimer = popupsRegularTimer;
        chrono ??= new Chronometer(true);
        chrono.Start();
    }

    public PopupBehaviour? GetPopup(PopupsQuery.PopupType type) => Rules.FirstOrDefault(r => r.popupType == type);

    public bool CheckConditions(PopupBehaviour rule)
    {
        if (rule.timesShowed >= rule.timesPerSession) return false;
        return rule.popupType switch
        {
            PopupsQuery.PopupType.rate_us => CheckRateUsConditions(rule),
            PopupsQuery.PopupType.starter_pack => CheckStarterPackConditions(rule),
            PopupsQuery.PopupType.daily_reward => CheckDailyRewardConditions(rule),
            _ => false,
        };
    }

    /// <summary>Enough sessions, never rated and shown fewer than two times.</summary>
    public bool CheckRateUsConditions(PopupBehaviour? rule)
        => rule != null && Player is { } player && player.playerSessions >= rule.sessions && !player.rateUsclicked && player.rateUsShowedTimes < 2;

    public bool CheckStarterPackConditions(PopupBehaviour rule)
        => Sessions >= rule.sessions && (TimeManagerImpl.instance?.timeDataInfo?.IsStartPackActive() ?? false);

    public bool CheckDailyRewardConditions(PopupBehaviour rule)
        => Sessions >= rule.sessions && (ManagerRewards.instance?.IsDailyRewardReadyToBeClaimed() ?? false);

    public void ShowPopup(PopupsQuery.PopupType type)
    {
        var nav = UINavigationManager.instance;
        switch (type)
        {
            case PopupsQuery.PopupType.rate_us:
                nav?.ShowPopUp<UIRateUs>();
                if (Player is { } player) player.rateUsShowedTimes += 1;
                break;
            case PopupsQuery.PopupType.starter_pack:
                if (nav?.ShowPopUp<UIStarterPackPopUp>() is { } starter) starter.placement = InAppsManager.Placements_Purchase.popup_pasive;
                break;
            case PopupsQuery.PopupType.daily_reward:
                nav?.ShowPopUp<UIDailyReward>();
                break;
        }
    }

    /// <summary>An interstitial was just tried and shown at the placement that belongs to this one.</summary>
    public bool CheckWasPreviousInterstitial(PopupsQuery.Placements placement)
    {
        if (ManagerAds.instance is not { } ads || ads.GetTriedInsterstitial() == Network_Analytic_Placement.NONE) return false;
        var interstitial = placement switch
        {
            PopupsQuery.Placements.garage => Network_Analytic_Placement.i_garage,
            PopupsQuery.Placements.pause => Network_Analytic_Placement.i_pause,
            PopupsQuery.Placements.challenge_ends => Network_Analytic_Placement.i_challenge_end,
            _ => Network_Analytic_Placement.NONE,
        };
        return interstitial != Network_Analytic_Placement.NONE && ads.GetTriedInsterstitial() == interstitial && ads.GetLastShowedInstertitial() == interstitial;
    }

    /// <summary>
    /// The player rated the game well: rate-us never shows again and the store page is opened. The desktop build
    /// opens no browser: the page's address is logged.
    /// </summary>
    public void RateUsClick()
    {
        if (Player is { } player) player.rateUsclicked = true;
        ManagerAnalytics.instance?.FirePopUpClicked(PopupsQuery.PopupType.rate_us);
        InitializationController.ReportExpectedBackground();
        Log.Info(LogTag + "the store page to rate the game: " + Constants.URL_STORE_PAGE);
    }

    // ---- shortcuts of the screens --------------------------------------------------------------------------

    /// <summary>Asks the scheduler, when there is one, for a pop-up at <paramref name="placement"/>.</summary>
    public static void Request(PopupsQuery.Placements placement) => instance?.ShowPopupIfNeeded(placement);

    /// <summary>The scheduler's next request shows nothing (when there is a scheduler).</summary>
    public static void SuppressNext()
    {
        if (instance is { } popups) popups.dontShowNow = true;
    }

    /// <summary>Whether the rate-us pop-up may show now.</summary>
    public static bool RateUsDue() => instance is { } popups && popups.CheckRateUsConditions(popups.GetPopup(PopupsQuery.PopupType.rate_us));

    /// <summary>A pop-up of the scheduler's kinds has shown: its rule counts one showing.</summary>
    public static void CountShowing(PopupsQuery.PopupType type)
    {
        if (instance?.GetPopup(type) is { } rule) rule.timesShowed++;
    }
}
