using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using Zorq.Game.Cars;
using static Zorq.Game.ContentKit;
using static Zorq.Game.Menu.MenuKit;

namespace Zorq.Game.Menu;

/// <summary>
/// The menu: "LV_01Main" holds its UI (the navigator with the home, garage, game-mode and presentation screens, the
/// top bar, the terms pop-up and its loading veil) and its logic, "LA_01_GarageMenu_01" the garage stage and the
/// cameras; the pop-ups the menu opens are object templates.
/// </summary>
internal static class MenuScenes
{
    public static void RegisterScenes()
    {
        SceneCatalog.Register(nameof(Scenes.LV_01Main), BuildMain);
        SceneCatalog.Register(nameof(Scenes.LA_01_GarageMenu_01), GarageStageContent.Build);
    }

    public static void RegisterTemplates()
    {
        MenuPopUpsContent.RegisterTemplates();
        WorkshopContent.RegisterTemplates();
        StoreContent.RegisterTemplates();
        OffersContent.RegisterTemplates();
    }

    private static void BuildMain(Scene scene) => BuildUI(withConsent: true);

    /// <summary>The menu's UI and logic; without consent there is no terms pop-up and no first-screen choice (the previews).</summary>
    internal static void BuildUI(bool withConsent)
    {
        var canvas = Canvas("MenuCanvas", 10);
        var safe = UIContent.AddNavigator(canvas);
        UIContent.AddBannerVeil(canvas);

        var bar = MenuScreensContent.TopBar(safe);
        var home = MenuScreensContent.Home(safe, bar, out var brand);
        MenuScreensContent.Garage(safe, bar, CarPaints());
        home.uiGameMode = MenuScreensContent.GameModes(safe, bar);
        SeriesContent.Series(safe, bar);
        MenuScreensContent.CarPurchase(safe);
        WorkshopContent.Workshop(safe, bar);
        // the top bar stays above the screens
        bar.Transform.SetAsLastSibling();

        var logic = new GameObject("MenuLogic");
        logic.AddComponent<Music_AudioEvent>().music = MUSIC_ZONE.Menu;
        logic.AddComponent<UIMainLogic>();
        if (withConsent)
        {
            MenuScreensContent.Terms(safe, MenuScreensContent.LoadingVeil(), [brand]);
            logic.AddComponent<ShowInitialPanels>();
        }

        // The audio facade: the player record is loaded by now; a root singleton, so it stays for the whole run
        // (a later copy of the menu removes its own duplicate).
        if (EngineObject.FindFirstObjectOfType<ManagerAudio>() is { } audio)
            AudioContent.AddAudioProxy(new GameObject("AudioProxy"), audio, MUSIC_ZONE.Menu, autoRun: true);
    }

    /// <summary>Each car's paint, for its silhouette in the car list while it has no miniature.</summary>
    private static (CarID, Color)[] CarPaints()
        => CarDesigns.All.Select(d => (d.Id, d.DefaultPaint)).ToArray();
}
