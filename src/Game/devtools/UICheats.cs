/*
 * Lets a developer edit the player's currency, distance, cars, blueprints and challenges, and
 * shift the debug clock, from one tabbed screen. The two scroll builders clone a template row per
 * car or challenge in their Start, and each row keeps the info object it displays. Edits write
 * straight into the persistent data objects held by the managers, and labels are then read back
 * from those objects through UpdateInfo. Switching tabs refreshes the ICheatsInfo components under
 * the screen, which is how rows pick up changes made on another tab.
 */
using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>What the cheats screen's tab switch refreshes.</summary>
public interface ICheatsInfo
{
    void UpdateInfo();
}

/// <summary>Marks the highlight image of one of the cheats screen's tab buttons.</summary>
public class UICheatsBtnImage : Behaviour
{
    public enum CheatsImage { Player = 0, BluePrints = 1, Challenges = 2 }

    public CheatsImage cheatsImageType;
}

/// <summary>
/// The developer cheats screen: currency, distance, the time offset and claims on its general tab, a row per car
/// for blueprints and a row per challenge for completion. Every change goes through the save records.
/// </summary>
public class UICheats : NavScreen, ICheatsInfo
{
    public const int MaxCurrency = 999999;
    /// <summary>
    /// In metres, whereas AddDistance takes kilometres.
    /// </summary>
    public const float MaxMeters = 999999f;

    public event Action<Canvas>? NewTabShowed;
    public Canvas? bluePrintCanvas, challengeCanvas, generalCanvas;
    public Image? playerBtnImage, bluePrintBtnImage, challengeBtnImage;
    public readonly List<Canvas> tabs = new();
    public TextLabel? currencyText, kilometersText, hoursOffsetText;
    public bool bannerActive;

    protected override void Start()
    {
        base.Start();
        FillTabs();
    }

    private void FillTabs()
    {
        // Both Start and ShowTab call this, so whichever comes first fills the list and the guard
        // keeps the other from adding the canvases twice.
        if (tabs.Count > 0) return;
        foreach (var c in new[] { bluePrintCanvas, challengeCanvas, generalCanvas }) if (c != null) tabs.Add(c);
    }

    public override void ConfigureTopBars()
        => UITopbar.Configure(UIStore.Placement.undefined, UITopbar.TopLeftButtonState.BACK, true, true, "CHETOS", topBarSequenceType);

    public override void ConfigurePostShow(Action<NavScreen>? callback)
    {
        UpdateInfo();
        GeneralTab();
        base.ConfigurePostShow(callback);
        ManagerAds.instance?.DeactivateBanner(ManagerAds.BannerAdUnit.Common);
    }

    public override void ConfigurePreHide(Action<NavScreen>? callback) => base.ConfigurePreHide(callback);

    public void GeneralTab() => ShowTab(UICheatsBtnImage.CheatsImage.Player, generalCanvas);
    public void BluePrintTab() => ShowTab(UICheatsBtnImage.CheatsImage.BluePrints, bluePrintCanvas);
    public void ChallengeTab() => ShowTab(UICheatsBtnImage.CheatsImage.Challenges, challengeCanvas);

    private void ShowTab(UICheatsBtnImage.CheatsImage kind, Canvas? canvas)
    {
        FillTabs();
        foreach (var marker in GetComponentsInChildren<UICheatsBtnImage>())
            if (marker.GetComponent<Image>() is { } img) img.Enabled = marker.cheatsImageType == kind;
        // All tabs go off before the chosen one goes on, so at most one is visible. The raycaster
        // is switched along with its canvas so that a hidden tab doesn't take clicks meant for the
        // visible one.
        foreach (var t in tabs)
        {
            t.Enabled = false;
            if (t.GetComponent<GraphicRaycaster>() is { } r) r.Enabled = false;
        }
        // Without a canvas the tabs stay hidden, and neither the event nor the refresh below
        // happens.
        if (canvas is null) return;
        canvas.Enabled = true;
        if (canvas.GetComponent<GraphicRaycaster>() is { } raycaster) raycaster.Enabled = true;
        NewTabShowed?.Invoke(canvas);
        // The search includes inactive objects, so it also reaches the hidden template rows; their
        // UpdateInfo returns early because they have no car or challenge set.
        foreach (var c in GetComponentsInChildren<Component>(true))
            if (c is ICheatsInfo info) info.UpdateInfo();
    }

    private static PlayerInfo_DAO? Player => ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData;

    public void UpdateInfo()
    {
        if (Player is not { } p) return;
        if (currencyText != null) currencyText.Text = p.totalCurrency.ToString(CultureInfo.InvariantCulture);
        if (kilometersText != null) kilometersText.Text = KilometresText(p.totalMetersDriven);
    }

    /// <summary>The metres as kilometres, a plain decimal number (999999 m read "999.999").</summary>
    public static string KilometresText(float metres) => ((decimal)metres / 1000m).ToString(CultureInfo.InvariantCulture);

    /// <summary>The standard time-span text: 26 hours read "1.02:00:00".</summary>
    public static string OffsetText(TimeSpan offset) => offset.ToString("c", CultureInfo.InvariantCulture);

    public void AddCurrency(int amount)
    {
        if (Player is not { } p) return;
        // The sum is made in long so that a large amount can't overflow int before the clamp. For
        // example, 999000 + 5000 = 1004000 is stored as 999999, and a negative amount stops at 0.
        p.totalCurrency = (int)Math.Clamp((long)p.totalCurrency + amount, 0, MaxCurrency);
        UpdateInfo();
    }

    public void AddDistance(int amount)
    {
        if (Player is not { } p) return;
        // The amount is in kilometres and may be negative: adding 5 to 2000 m gives 7000 m. The
        // result is held between 0 and MaxMeters.
        p.totalMetersDriven = (float)Math.Clamp((double)p.totalMetersDriven + amount * 1000.0, 0, MaxMeters);
        UpdateInfo();
    }

    public void AddTimeOffset(int hours)
    {
        if (ManagerDebug.instance is not { } debug) return;
        // Offsets accumulate, so 24 followed by 2 gives 26 hours, and negative hours move back.
        // The value lives in ManagerDebug and not in the player's record, so it works without
        // player data.
        debug.DebugOffsetTime += TimeSpan.FromHours(hours);
        if (hoursOffsetText != null) hoursOffsetText.Text = OffsetText(debug.DebugOffsetTime);
    }

    public void AddBluePrint(int carID)
    {
        // Takes the first blueprint whose record exists and is not owned, so each call grants one;
        // when none is left, nothing changes.
        var first = ManagerBlueprint.instance?.GetBlueprintsInfoByCarID((CarID)carID).FirstOrDefault(b => b.persistentData is { owned: false });
        if (first?.persistentData is { } dao) dao.owned = true;
    }

    public void ClaimCar(int car)
    {
        // A car without info or a record is skipped, which lets UnlockAndClaimAll pass every index
        // without checking it first.
        if (ManagerCarInfo.instance?.GetCarInfoByCarID((CarID)car)?.carPersistentData is not { } dao) return;
        dao.SetReadyToClaim(false, CarInfo_DAO.UnlockReason.ConditionsCompleted);
        dao.owned = true;
    }

    public void UnlockAllBluePritns()
    {
        int count = Enum.GetValues<CarID>().Length;
        // Cars are reached by casting the index, so this relies on CarID values running from 0
        // without gaps. The empty fallback covers a missing manager.
        for (int i = 0; i < count; i++)
            foreach (var b in ManagerBlueprint.instance?.GetBlueprintsInfoByCarID((CarID)i) ?? [])
                if (b.persistentData is { owned: false } dao) dao.owned = true;
        UpdateInfo();
    }

    public void UnlockAndClaimAll()
    {
        // 1000 km is 1000000 m, above MaxMeters, so from any total of zero or more the distance
        // ends at the 999999 m cap.
        AddDistance(1000);
        UnlockAllBluePritns();
        int count = Enum.GetValues<CarID>().Length;
        for (int i = 0; i < count; i++) ClaimCar(i);
        AddCurrency(10000);
    }
}

/// <summary>A button that opens the cheats screen.</summary>
public class DebugCarCheats : Behaviour
{
    protected override void Start()
        => GetComponent<Button>()?.OnClick.AddListener(() => UINavigationManager.instance?.ShowScreen<UICheats>());
}

/// <summary>Builds the cheats screen's blueprint list: a row per listed car, in garage order.</summary>
public class UICheatScrollBluePrint : Behaviour
{
    public UICheatBluePrintScrollItem[] items = [];
    public UICheatBluePrintScrollItem? template;

    protected override void Start()
    {
        template = GetComponentsInChildren<UICheatBluePrintScrollItem>().FirstOrDefault();
        if (template is null) return;
        // The template is only a pattern and is hidden. Its clones copy that inactive state, so
        // each row has to be switched on below.
        template.GameObject.SetActive(false);
        var rows = new List<UICheatBluePrintScrollItem>();
        foreach (var car in ManagerCarInfo.instance?.GetOrderedActivesCarInfoList() ?? [])
        {
            var row = EngineObject.Instantiate(template.GameObject, template.Transform.Parent).GetComponent<UICheatBluePrintScrollItem>()!;
            row.GameObject.SetActive(true);
            row.Fill(car);
            rows.Add(row);
        }
        items = rows.ToArray();
        // The layout group is enabled once the rows exist, so that it arranges the complete list.
        if (GetComponentInParent<VerticalLayoutGroup>() is { } layout) layout.Enabled = true;
    }
}

/// <summary>One car's row: its identifier and miniature, how many of its blueprints are owned, and buttons to add or remove some.</summary>
public class UICheatBluePrintScrollItem : Behaviour, ICheatsInfo
{
    public CarInfo? _carInfo;
    public TextLabel? carIDText;
    public RawImage? spriteRaw;
    public TextLabel? totalBluePrintsText;

    public void Fill(CarInfo car)
    {
        // Must be set before UpdateInfo, which returns at once while there is no car.
        _carInfo = car;
        if (carIDText != null) carIDText.Text = car.carID.ToString();
        spriteRaw?.SetPicture(car.GetSpriteRenderTexture());
        UpdateInfo();
    }

    /// <summary>
    /// Asks the manager again on each use, and gives an empty array when the car or the manager is
    /// missing.
    /// </summary>
    private BlueprintInfo[] Blueprints => _carInfo is null ? [] : ManagerBlueprint.instance?.GetBlueprintsInfoByCarID(_carInfo.carID) ?? [];

    public void UpdateInfo()
    {
        if (_carInfo is null || totalBluePrintsText is null) return;
        totalBluePrintsText.Text = Blueprints.Count(b => b.persistentData is { owned: true }).ToString(CultureInfo.InvariantCulture);
    }

    public void AddBluePrint(int amount)
    {
        int left = Math.Abs(amount);
        foreach (var b in Blueprints)
        {
            if (left == 0) break;
            // The sign of amount picks the target state, and blueprints already in it are skipped
            // without being counted. With -2 and owned flags true, false, true, true, the first
            // and third are cleared and the fourth stays owned. Zero changes nothing, and the loop
            // also ends early if too few blueprints qualify.
            if (b.persistentData is not { } dao || dao.owned == amount > 0) continue;
            dao.owned = amount > 0;
            left--;
        }
        UpdateInfo();
    }
}

/// <summary>Builds the cheats screen's challenge list: a row per challenge, in catalogue order.</summary>
public class UICheatScrollChallenge : Behaviour
{
    public UICheatChallengeScrollItem[] items = [];
    public UICheatChallengeScrollItem? template;

    protected override void Start()
    {
        template = GetComponentsInChildren<UICheatChallengeScrollItem>().FirstOrDefault();
        if (template is null) return;
        template.GameObject.SetActive(false);
        var rows = new List<UICheatChallengeScrollItem>();
        foreach (var challenge in ManagerChallengeData.instance?.ChallengeInfo ?? [])
        {
            var row = EngineObject.Instantiate(template.GameObject, template.Transform.Parent).GetComponent<UICheatChallengeScrollItem>()!;
            row.GameObject.SetActive(true);
            // The challenge is assigned before UpdateInfo, which would otherwise return without
            // filling the labels.
            row._challengeInfo = challenge;
            row.UpdateInfo();
            rows.Add(row);
        }
        items = rows.ToArray();
        if (GetComponentInParent<VerticalLayoutGroup>() is { } layout) layout.Enabled = true;
    }
}

/// <summary>One challenge's row: its name key and whether it is completed (TRUE in green, FALSE in red).</summary>
public class UICheatChallengeScrollItem : Behaviour, ICheatsInfo
{
    public ChallengeInfo? _challengeInfo;
    public TextLabel? challengeNameKey, completedKey;

    public void UpdateInfo()
    {
        if (_challengeInfo is null) return;
        if (challengeNameKey != null) challengeNameKey.Text = _challengeInfo.challengeNameKey;
        if (completedKey is null) return;
        bool done = _challengeInfo.challengePersistentData.completed;
        completedKey.Text = done ? "TRUE" : "FALSE";
        completedKey.Color = done ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 0f, 0f, 1f);
    }

    public void CompleteChallenge(bool isCompleted)
    {
        if (_challengeInfo is null) return;
        // Writes only the completed flag, in either direction, then redraws this row from the
        // record.
        _challengeInfo.challengePersistentData.completed = isCompleted;
        UpdateInfo();
    }
}
