using System.Collections;
using Zorq.Engine;

namespace Zorq.Game.Menu;

/// <summary>
/// Developer scenes that show one menu screen on the garage stage with the player's own data, without the terms and
/// without starting the services that wait for consent: "MenuHome", "MenuGarage" (on a car that is still to be
/// unlocked) and "MenuGameModes", opened with --scene.
/// </summary>
internal static class MenuPreviewScenes
{
    public const string Home = "MenuHome", Garage = "MenuGarage", GameModes = "MenuGameModes", PhotoMode = "MenuPhotoMode";

    public static void RegisterScenes()
    {
        Register(Home, MenuPreview.Shown.Home);
        Register(Garage, MenuPreview.Shown.Garage);
        Register(GameModes, MenuPreview.Shown.GameModes);
        Register(PhotoMode, MenuPreview.Shown.PhotoMode);
        WorkshopScenes.RegisterScenes();
    }

    private static void Register(string name, MenuPreview.Shown shown) => SceneCatalog.Register(name, _ =>
    {
        MenuScenes.BuildUI(withConsent: false);
        GarageStageContent.BuildStage();
        new GameObject("MenuPreview").AddComponent<MenuPreview>().shown = shown;
    });
}

/// <summary>Shows the preview's screen once the scene has started (the garage on a car with requirements and a price).</summary>
public class MenuPreview : Behaviour
{
    public enum Shown { Home, Garage, GameModes, PhotoMode }

    public Shown shown;
    public CarID garageCar = CarID.car_005;

    protected override void Start() => StartRoutine(ShowAfterSetUp());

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
            case Shown.PhotoMode:
                // the garage, then its free camera once the stage's car is there
                nav.ShowScreen<UIGarage>();
                yield return new WaitForSecondsRealtime(1.5f);
                nav.ShowScreen<UIFreeCamMode>();
                break;
        }
    }
}
