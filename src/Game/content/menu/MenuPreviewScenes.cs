using System.Collections;
using Zorq.Engine;

namespace Zorq.Game.Menu;

/// <summary>
/// Developer scenes that show one menu panel on the garage stage with the player's own data, without the terms and
/// without starting the services that wait for consent (the store shows the prices of the economy): "MenuHome",
/// "MenuGarage" (on a car that is still to be unlocked), "MenuGameModes", "MenuStore", "MenuSeries" and the pop-ups
/// "MenuDailyReward", "MenuStarterPack", "MenuBundle", "MenuNeedCredits", "MenuRateUs", "MenuBonification" and
/// "MenuPurchaseResult" (<see cref="MenuPreview.ResultVariable"/> picks which of the five), opened with --scene.
/// </summary>
internal static class MenuPreviewScenes
{
    public const string Home = "MenuHome", Garage = "MenuGarage", GameModes = "MenuGameModes";

    public static readonly (string name, MenuPreview.Shown shown)[] Scenes =
    [
        (Home, MenuPreview.Shown.Home), (Garage, MenuPreview.Shown.Garage), (GameModes, MenuPreview.Shown.GameModes),
        ("MenuStore", MenuPreview.Shown.Store), ("MenuSeries", MenuPreview.Shown.Series), ("MenuDailyReward", MenuPreview.Shown.DailyReward),
        ("MenuStarterPack", MenuPreview.Shown.StarterPack), ("MenuBundle", MenuPreview.Shown.Bundle), ("MenuNeedCredits", MenuPreview.Shown.NeedCredits),
        ("MenuRateUs", MenuPreview.Shown.RateUs), ("MenuBonification", MenuPreview.Shown.Bonification), ("MenuPurchaseResult", MenuPreview.Shown.PurchaseResult),
    ];

    public static void RegisterScenes()
    {
        foreach (var (name, shown) in Scenes) Register(name, shown);
        WorkshopScenes.RegisterScenes();
    }

    private static void Register(string name, MenuPreview.Shown shown) => SceneCatalog.Register(name, _ =>
    {
        MenuScenes.BuildUI(withConsent: false);
        GarageStageContent.BuildStage();
        new GameObject("MenuPreview").AddComponent<MenuPreview>().shown = shown;
    });
}

/// <summary>Shows the preview's panel once the scene has started (the garage on a car with requirements and a price).</summary>
public class MenuPreview : Behaviour
{
    public enum Shown { Home, Garage, GameModes, Store, Series, DailyReward, StarterPack, Bundle, NeedCredits, RateUs, Bonification, PurchaseResult }

    /// <summary>The result pop-up of "MenuPurchaseResult": Failed, SuccessText, Success, SuccessStarterPack or Restore (or 0-4).</summary>
    public const string ResultVariable = "ZORQ_PURCHASE_RESULT";
    public static readonly string[] Results = ["Failed", "SuccessText", "Success", "SuccessStarterPack", "Restore"];

    public Shown shown;
    public CarID garageCar = CarID.car_005;
    /// <summary>The result pop-up shown (an index of <see cref="Results"/>); read from <see cref="ResultVariable"/> when not set.</summary>
    public int? result;

    protected override void Start() => StartRoutine(ShowAfterSetUp());

    /// <summary>The index of a result name or number; 0 (and a warning) for anything else.</summary>
    public static int ParseResult(string? text)
    {
        var t = text?.Trim() ?? "";
        if (t.Length == 0) return 0;
        int i = Array.FindIndex(Results, r => r.Equals(t, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) return i;
        if (int.TryParse(t, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out i) && i >= 0 && i < Results.Length) return i;
        Log.Warning($"{ResultVariable}=\"{text}\" is not one of {string.Join(", ", Results)} (or 0-{Results.Length - 1}); the failure is shown.");
        return 0;
    }

    private IEnumerator ShowAfterSetUp()
    {
        yield return null;
        if (UINavigationManager.instance is not { } nav) yield break;
        switch (shown)
        {
            case Shown.Home:
                nav.ShowScreen<UIMainMenu>();
                break;
            case Shown.Garage:
                nav.ShowScreen<UIGarage>();
                nav.GetScreen<UIGarage>()?.SelectCar(garageCar);
                break;
            case Shown.GameModes:
                nav.ShowScreen<UIGameMode>();
                GarageCamera.instance?.TweenTo(GarageCamera.Placement.Garage, System.Numerics.Vector3.Zero, null);
                break;
            case Shown.Store:
                // without consent the store's start-up never finishes: its packs are filled here
                nav.GetScreen<UIStore>()?.Init();
                nav.ShowScreen<UIStore>()?.SetPlacement(UIStore.Placement.top_bar_main);
                break;
            case Shown.Series:
                nav.ShowScreen<UISeriesScreen>();
                break;
            case Shown.DailyReward:
                nav.ShowPopUp<UIDailyReward>();
                break;
            case Shown.StarterPack:
                nav.ShowPopUp<UIStarterPackPopUp>();
                break;
            case Shown.Bundle:
                nav.ShowScreen<UIGarage>();
                nav.GetScreen<UIGarage>()?.SelectCar(CarID.car_008);
                yield return new WaitForSecondsRealtime(1f);
                nav.GetPopUp<UIBundleScreen>()?.SetCurrentBundle(BundleID.bundle_001);
                nav.ShowPopUp<UIBundleScreen>();
                break;
            case Shown.NeedCredits:
                nav.ShowPopUp<NeedMoreCredits>()?.Setup((ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData?.totalCurrency ?? 0) + 45000);
                break;
            case Shown.RateUs:
                nav.ShowPopUp<UIRateUs>();
                yield return new WaitForSecondsRealtime(0.6f);
                nav.GetPopUp<UIRateUs>()?.Set4Star();
                break;
            case Shown.Bonification:
                nav.GetScreen<UIStore>();
                nav.ShowPopUp<UIBonification>()?.Setup(StoreItem.mediumpack, UIBonification.BonificationTrigger.IAP_Purchase);
                break;
            case Shown.PurchaseResult:
                ShowResult(nav, result ?? ParseResult(Environment.GetEnvironmentVariable(ResultVariable)));
                break;
        }
    }

    private static void ShowResult(UINavigationManager nav, int which)
    {
        switch (which)
        {
            case 1: nav.ShowPopUp<UIStoreSuccessText>()?.Setup(StoreItem.remove_ads); break;
            case 2: nav.ShowPopUp<UIStoreSuccess>()?.Setup(StoreItem.mediumpack); break;
            case 3: nav.ShowPopUp<UIStoreSuccessStarterPack>(); break;
            case 4: nav.ShowPopUp<UIRestorePurchaseNotification>()?.Initialize(true); break;
            default: nav.ShowPopUp<UIPurchaseFailed>()?.Setup(PurchaseFailureReasonCustom.PaymentDeclined); break;
        }
    }
}
