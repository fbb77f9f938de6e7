using System.Collections;
using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

// Small panels and widgets kept from the previous version of the game: screens and a pop-up with next to no behaviour
// of their own, a button to the publisher's other games, and a line that tells how far the player is from a car.

/// <summary>The store screen of the previous version: the pause's store operation shows it.</summary>
public class UIStoreScreen : NavScreen
{
    public UIStoreScreen() => backButtonAllowed = true;
    public override void ConfigureTopBars() { }
    public void GoBack() => UINavigationManager.instance?.Back();
}

/// <summary>The garage screen of the previous version.</summary>
public class UIGarageScreen : NavScreen
{
    public UIGarageScreen() => backButtonAllowed = true;
    public override void ConfigureTopBars() { }
}

/// <summary>The game-mode screen of the previous version: it comes in under a short black fade.</summary>
public class UIGameModesScreen : NavScreen
{
    public const float FadeSeconds = 0.2f;

    public UIGameModesScreen() => backButtonAllowed = true;
    public override void ConfigureTopBars() { }

    /// <summary>Fades to black, waits 0.2 s of real time, goes on with the show and fades back in.</summary>
    public override void ConfigurePreShow(Action<NavScreen>? callback)
    {
        if (!IsActiveAndEnabled)
        {
            base.ConfigurePreShow(callback);
            return;
        }
        StartRoutine(FadeIn(callback));
    }

    private IEnumerator FadeIn(Action<NavScreen>? callback)
    {
        ZORQ_Fade.Start(new Color(0, 0, 0, 0), 0f);
        ZORQ_Fade.Start(new Color(0, 0, 0, 1), FadeSeconds);
        yield return new WaitForSecondsRealtime(FadeSeconds);
        base.ConfigurePreShow(callback);
        ZORQ_Fade.Start(new Color(0, 0, 0, 1), 0f);
        ZORQ_Fade.Start(new Color(0, 0, 0, 0), FadeSeconds);
    }
}

/// <summary>The exit pop-up of the previous version.</summary>
public class UIExitPopUp : NavPopUp
{
    public UIExitPopUp() => backButtonAllowed = true;
}

/// <summary>The VIP corner of the previous version's pause: no behaviour.</summary>
public class UIPauseVipAccess : Behaviour { }

/// <summary>A language and its flag; nothing reads it.</summary>
public class UILanguage
{
    public Sprite? spFlag;
    public LocalizationManager.Language language;
}

/// <summary>Opens the store's search for the publisher's other games (on the desktop the address is only logged).</summary>
public class UIMoreGamesBtn : Behaviour, IPointerClickHandler
{
    public const string MoreGamesLog = "#MORE GAMES# The publisher's games: ";

    public void OnPointerClick(PointerEventData e) => OpenMoreGames();

    public static void OpenMoreGames()
    {
        InitializationController.ReportExpectedBackground();
        Log.Info(MoreGamesLog + Constants.URL_STORE);
    }
}

/// <summary>One line of what a car still needs: the distance left to drive, or the blueprints left to find.</summary>
public class UIToUnlockRequirement : Behaviour
{
    public const string DistanceLeftKey = "str_general_distanceleft", CollectablesLeftKey = "str_collectablesleft";

    public Image? spCheckbox;
    public RawImage? spBlueprint;
    public TextLabel? lbRequirement;
    public GameObject? fbParent;
    public Sprite? spCheckboxPass;
    public Sprite? spCheckboxUnpass;
    public CarInfo? carInfo;
    public RequirementType requirement;

    private bool _localizing;

    protected override void OnEnable()
    {
        if (_localizing) return;
        _localizing = true;
        LocalizationManager.OnLocalized += OnLocalized;
    }

    protected override void OnDisable()
    {
        if (!_localizing) return;
        _localizing = false;
        LocalizationManager.OnLocalized -= OnLocalized;
    }

    public void Init(CarInfo carInfo, RequirementType type)
    {
        this.carInfo = carInfo;
        requirement = type;
        Show();
    }

    /// <summary>The language changed: the line is written again.</summary>
    public void OnLocalized() => Show();

    private void Show()
    {
        if (requirement == RequirementType.distance) ShowDistance();
        else if (requirement == RequirementType.blueprints) ShowBlueprints();
    }

    private void ShowDistance()
    {
        if (carInfo?.carPrice is not { } price) return;
        var player = ManagerPlayerData.instance?.profilePlayerInfo;
        float remaining = price.GetDistanceToUnlock() - (player?.GetPlayerDistanceDrivenFormatted() ?? 0f);
        if (remaining <= 0f) remaining = 0f;
        var units = player?.playerPersistentData?.units ?? UnitSystem.Metric;
        if (lbRequirement != null)
            lbRequirement.Text = remaining.ToString("0.00", CultureInfo.InvariantCulture) + " " + Conversor.GetDistanceUnitBySystem(units) + " " + UIText.Localized(DistanceLeftKey);
        if (spCheckbox != null) spCheckbox.Sprite = remaining == 0f ? spCheckboxPass : spCheckboxUnpass;
        requirement = RequirementType.distance;
    }

    private void ShowBlueprints()
    {
        if (carInfo?.carPrice is not { } price) return;
        spBlueprint?.SetPicture(carInfo.blueprint);
        if (lbRequirement != null)
            lbRequirement.Text = (price.GetBluePrintsToUnlock() - carInfo.blueprintCounter).ToString(CultureInfo.InvariantCulture) + " " + UIText.Localized(CollectablesLeftKey);
        requirement = RequirementType.blueprints;
    }
}
