/*
 * Runs the daily reward pop-up and its day cells. Before showing, the pop-up pairs its child cells
 * with the manager's days by index; each cell fills in its visuals and returns its status, and a
 * claimable cell becomes the selection that decides which buttons show and whether the back key
 * works. A status change makes it query the cells again, and a claim passes through the selected
 * cell to its day's info. Two static events are watched for different spans: the status event
 * until hiding begins, the bonification event until that pop-up closes or hiding ends.
 */
using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The daily reward: one cell per day of the cycle with its reward (currency or the big day's car), the days
/// already claimed, and the day that can be claimed now with its buttons: claim, claim twice after a video, or
/// claim the car. While a reward waits the back key does not close it; offline nothing can be claimed.
/// </summary>
public class UIDailyReward : NavPopUp
{
    public GameObject? closeButton;
    public GameObject? claimButton;
    public GameObject? claimButtonX2;
    public GameObject? claimCarButton;
    public UIDailyRewardElement[] dailyRewardItems = Array.Empty<UIDailyRewardElement>();

    private UIDailyRewardElement? _currentDailyReward;
    /// <summary>
    /// Each flag mirrors one static event subscription, so repeated showings add the handler once
    /// and the stop methods remove it once.
    /// </summary>
    private bool _watchingStatus, _watchingBonification;

    /// <summary>The cell that can be claimed now; setting it refreshes the buttons and the back permission.</summary>
    public UIDailyRewardElement? currentDailyReward
    {
        get => _currentDailyReward;
        set
        {
            // The field is written first because UpdateClaimButtons reads it rather than the
            // incoming value.
            _currentDailyReward = value;
            UpdateClaimButtons();
            backButtonAllowed = value is null;
        }
    }

    public override void ConfigurePreShow(Action<NavPopUp>? callback)
    {
        if (!_watchingStatus)
        {
            _watchingStatus = true;
            DailyRewardInfo_DAO.OnDailyRewardStatusChange += CheckDailyRewards;
        }
        InitializeDailyRewardItems();
        if (!_watchingBonification)
        {
            _watchingBonification = true;
            UIBonification.OnCloseBonificationPopUp += OnBonificationPopUpClosed;
        }
        // InitializeDailyRewardItems writes the backing field and bypasses the setter, so the back
        // permission and the buttons are brought in line here.
        backButtonAllowed = _currentDailyReward is null;
        UpdateClaimButtons();
        base.ConfigurePreShow(callback);
    }

    public override void ConfigurePostShow(Action<NavPopUp>? callback)
    {
        ManagerPopups.CountShowing(PopupsQuery.PopupType.daily_reward);
        base.ConfigurePostShow(callback);
    }

    public override void ConfigurePreHide(Action<NavPopUp>? callback)
    {
        ManagerPopups.instance?.RestartChrono();
        StopWatchingStatus();
        base.ConfigurePreHide(callback);
    }

    public override void ConfigurePostHide(Action<NavPopUp>? callback)
    {
        base.ConfigurePostHide(callback);
        StopWatchingBonification();
    }

    /// <summary>
    /// Covers a pop-up disabled without passing through the hide hooks. After a normal hide both
    /// flags are already false and the calls do nothing.
    /// </summary>
    protected override void OnDisable()
    {
        StopWatchingStatus();
        StopWatchingBonification();
    }

    private void StopWatchingStatus()
    {
        if (!_watchingStatus) return;
        _watchingStatus = false;
        DailyRewardInfo_DAO.OnDailyRewardStatusChange -= CheckDailyRewards;
    }

    private void StopWatchingBonification()
    {
        if (!_watchingBonification) return;
        _watchingBonification = false;
        UIBonification.OnCloseBonificationPopUp -= OnBonificationPopUpClosed;
    }

    /// <summary>The cells, in order, take the days of the cycle; the one that can be claimed now is selected.</summary>
    public void InitializeDailyRewardItems()
    {
        dailyRewardItems = GetComponentsInChildren<UIDailyRewardElement>(true);
        var days = ManagerRewards.instance?.dailyRewardInfos ?? [];
        UIDailyRewardElement? ready = null;
        // The shorter list sets the limit: with 7 cells and 5 days, cells 5 and 6 are not
        // initialized here. If several days were claimable, the last would be selected.
        for (int i = 0; i < dailyRewardItems.Length && i < days.Length; i++)
            if (dailyRewardItems[i].InitializeDailyRewardItem(days[i]) == DailyRewardStatus.ReadyToClaim) ready = dailyRewardItems[i];
        _currentDailyReward = ready;
    }

    public void UpdateClaimButtons()
    {
        // Null when no cell is selected or its day has no price; then the claim buttons are hidden
        // and the close button is shown.
        var type = _currentDailyReward?.dailyRewardInfo?.currentRewardPrice?.type;
        bool currency = type == DailyReward_OptionType.Currency;
        // A type other than Currency counts as a car here, while null matches neither kind.
        bool car = type is { } t && t != DailyReward_OptionType.Currency;
        claimButton?.SetActive(currency);
        claimButtonX2?.SetActive(currency);
        claimCarButton?.SetActive(car);
        closeButton?.SetActive(type is null);
    }

    /// <summary>Claims the selected day (doubled after a video).</summary>
    public void ClaimReward(bool doubleReward)
    {
        if (_currentDailyReward is not { } cell) return;
        cell.ClaimThisReward(doubleReward);
        // Going through the setter hides the claim buttons, shows the close button and allows back
        // again; a second press then finds no cell and returns.
        currentDailyReward = null;
    }

    /// <summary>The claim button.</summary>
    public void ClaimReward() => ClaimReward(false);

    /// <summary>
    /// Besides finding the selection, querying a cell rewrites its marks. The search stops at the
    /// first claimable cell, and the setter refreshes the buttons on both exits.
    /// </summary>
    public void CheckDailyRewards()
    {
        _currentDailyReward = null;
        foreach (var cell in dailyRewardItems)
            if (cell.GetCurrentRewardState() == DailyRewardStatus.ReadyToClaim)
            {
                currentDailyReward = cell;
                return;
            }
        currentDailyReward = null;
    }

    /// <summary>The coins of a claimed day have been counted: the daily reward closes too.</summary>
    public void OnBonificationPopUpClosed()
    {
        // Unsubscribed before closing, so a bonification closing during or after this step cannot
        // close a second pop-up from here.
        StopWatchingBonification();
        UINavigationManager.instance?.CloseLastPopUp();
    }

    public void Setup() => TopbarTitle.UpdateTitle(UIText.Localized("str_daily_reward_menu_title"));
}

/// <summary>One day of the daily reward: its number, its reward, and whether it is claimed, claimable or to come.</summary>
public class UIDailyRewardElement : Behaviour
{
    public DailyRewardInfo? dailyRewardInfo;
    public GameObject? readyToClaimElement;
    public GameObject? claimedElements;
    public TextLabel? lbReward;
    public GameObject? rewardMoneyImage;
    public TextLabel? lbDay;
    public TextLabel? lbDayReadyToClaim;
    /// <summary>The big day's cell (its car).</summary>
    public bool isCarReward;
    public RawImage? rewardCarImage;
    public TextLabel? daysRemainingTextPro;
    /// <summary>
    /// Lets clicks through to the cell's content only while its day is claimable.
    /// </summary>
    public CanvasGroup? canvasGroup;
    public bool isInited;
    public DailyRewardStatus rewardStatus;
    public ManagerRewards? managerRewards;

    protected override void Awake() => managerRewards ??= ManagerRewards.instance;

    public DailyRewardStatus InitializeDailyRewardItem(DailyRewardInfo info)
    {
        // Repeated from Awake so the cell also works when it is initialized before Awake has run,
        // or when no manager existed at that time.
        managerRewards ??= ManagerRewards.instance;
        dailyRewardInfo = info;
        // Must run before currentRewardPrice is read below, as it prepares that price.
        info.InitializeCurrentRewardPrice();
        string dayText = string.Format(UIText.Localized("str_daily_reward_day"), info.day);
        if (lbDay != null) lbDay.Text = dayText;
        if (lbDayReadyToClaim != null) lbDayReadyToClaim.Text = dayText;
        if (isCarReward) UpdateDaysLeft();
        var option = info.currentRewardPrice;
        // With no price, or a type not listed, the reward visuals stay as they were.
        switch (option?.type)
        {
            case DailyReward_OptionType.Car:
                if (lbReward != null)
                {
                    lbReward.GameObject.SetActive(true);
                    lbReward.Text = "";
                }
                if (rewardCarImage != null)
                {
                    rewardCarImage.GameObject.SetActive(true);
                    rewardCarImage.SetPicture(ManagerCarInfo.instance?.GetCarInfoByCarID(option.carID)?.GetSpriteRenderTexture());
                }
                rewardMoneyImage?.SetActive(false);
                break;
            case DailyReward_OptionType.Currency:
                if (lbReward != null)
                {
                    lbReward.GameObject.SetActive(true);
                    // Plain digits in every locale: 2500 is written "2500", without a group
                    // separator.
                    lbReward.Text = option.currency.ToString(CultureInfo.InvariantCulture);
                }
                rewardCarImage?.GameObject.SetActive(false);
                rewardMoneyImage?.SetActive(true);
                break;
        }
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = false;
        // Set before the status is read, because GetCurrentRewardState returns Blocked for an
        // uninitialized cell without touching its marks.
        isInited = true;
        return GetCurrentRewardState();
    }

    private void UpdateDaysLeft()
    {
        if (daysRemainingTextPro != null)
            daysRemainingTextPro.Text = string.Format(UIText.Localized("str_daily_reward_come_every_day"), managerRewards?.GetDaysBeforeBigReward() ?? 0);
    }

    /// <summary>The day's saved status, blocked offline; the marks follow it.</summary>
    public DailyRewardStatus GetCurrentRewardState()
    {
        if (!isInited || dailyRewardInfo is null) return DailyRewardStatus.Blocked;
        rewardStatus = dailyRewardInfo.Record?.dailyRewardStatus ?? DailyRewardStatus.Blocked;
        // Overrides the cell's copy only; the saved record keeps its status. Offline, a day saved
        // as AlreadyClaimed therefore reads Blocked and its claimed mark is off, until a later
        // query made online.
        if (!(TimeManager.instance?.isInternetAvailable ?? false)) rewardStatus = DailyRewardStatus.Blocked;
        if (isCarReward)
        {
            UpdateDaysLeft();
            daysRemainingTextPro?.GameObject.SetActive(true);
        }
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = false;
        // The claimable look is switched off first and restored below for ReadyToClaim alone, so a
        // cell that has just been claimed loses it.
        readyToClaimElement?.SetActive(false);
        claimedElements?.SetActive(rewardStatus == DailyRewardStatus.AlreadyClaimed);
        if (rewardStatus == DailyRewardStatus.ReadyToClaim)
        {
            if (canvasGroup != null) canvasGroup.BlocksRaycasts = true;
            readyToClaimElement?.SetActive(true);
            // On the day the car can be claimed, the countdown enabled above gives way to the
            // claimable mark.
            if (isCarReward) daysRemainingTextPro?.GameObject.SetActive(false);
        }
        return rewardStatus;
    }

    public void ClaimThisReward(bool doubleReward) => dailyRewardInfo?.Claim(doubleReward);
}
