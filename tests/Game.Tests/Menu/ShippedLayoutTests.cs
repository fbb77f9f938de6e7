using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Tests.Core;
using Zorq.Game.Tests.UI;
using Language = Zorq.Game.LocalizationManager.Language;

namespace Zorq.Game.Tests.Menu;

/// <summary>
/// The shipped game's screens as a player sees them, in each of the six languages and at four window shapes: the
/// terms, home, the garage on cars in every state, the game modes, the car presentation, the menu's pop-ups, the
/// workshop's tabs and questions, the HUD with each steering scheme and the pause, and the challenges' screens (the toast, intro, briefing, result, currency
/// and unlock pop-ups, the challenge's pause). Each finding names the screen, the language, the window and the label.
/// </summary>
[Collection("Game")]
public sealed class ShippedLayoutTests
{
    private static readonly (int W, int H)[] Windows = [(1024, 768), (1280, 720), (2560, 1080), (900, 1100)];
    private static readonly Language[] Languages = [Language.ES, Language.EN, Language.PT, Language.DE, Language.IT, Language.FR];

    private readonly List<string> _faults = new();
    private HeadlessHost _host = null!;
    private Language _language;

    /// <summary>Checks what shows now at every window shape; <paramref name="what"/> names it in the findings.</summary>
    private void Check(string what)
    {
        foreach (var (w, h) in Windows)
        {
            _host.Input.ScreenWidth = w;
            _host.Input.ScreenHeight = h;
            _host.Step(2);
            var found = LayoutCheck.Run(new Vector2(w, h), out int labels);
            foreach (var fault in found) _faults.Add($"{what} [{_language} {w}x{h}]: {fault}");
            Assert.True(labels > 0, $"{what} [{_language} {w}x{h}]: only {labels} texts show");
        }
        _host.Input.ScreenWidth = 1280;
        _host.Input.ScreenHeight = 720;
        _host.Step();
    }

    private void Speak(Language language)
    {
        _language = language;
        LocalizationManager.instance!.SetLanguage(language);
        _host.Step();
    }

    private UINavigationManager Nav => UINavigationManager.instance!;

    private bool Settled() => Nav.IsInputEnabled() && !Nav.IsChangingScreen;

    private static bool BannerUp() => Zorq.Game.Tests.Ads.AdManagerRig.Banner() != null && BannerVeil.instance is { IsUp: true };

    private void Screen<T>() where T : NavScreen
    {
        Nav.ShowScreen<T>();
        Assert.True(_host.StepUntil(() => Nav.currentScreen is T && Settled(), 900), typeof(T).Name + " did not open");
        _host.Step(40);
    }

    private T PopUp<T>(Action<T>? setUp = null) where T : NavPopUp
    {
        var popUp = Nav.GetPopUp<T>()!;
        Assert.NotNull(popUp);
        setUp?.Invoke(popUp);
        Nav.ShowPopUp(popUp);
        Assert.True(_host.StepUntil(() => popUp.IsShowed() && Settled(), 600), typeof(T).Name + " did not show");
        _host.Step(30);
        return popUp;
    }

    private void Close(NavPopUp popUp)
    {
        Nav.CloseLastPopUp();
        Assert.True(_host.StepUntil(() => !popUp.IsShowed() && Nav.currentPopUp != popUp && Settled(), 600), popUp.GetType().Name + " did not close");
        _host.Step(5);
    }

    /// <summary>The named button stands in the middle of <paramref name="box"/> (a row whose other buttons are hidden).</summary>
    private static void AssertCentred(string button, RectTransform box)
    {
        float x = MenuDriver.Find(button).GetScreenRect().center.X, middle = box.GetScreenRect().center.X;
        Assert.True(MathF.Abs(x - middle) < 1f, $"'{button}' stands at x {x:0}, the middle is at {middle:0}");
    }

    /// <summary>A fresh install up to its terms pop-up, shown and taking input.</summary>
    private (MenuDriver menu, CoppaManager terms) StartToTerms(HeadlessHost host)
    {
        _host = host;
        GameStart.RunToMenu(host);
        var menu = new MenuDriver(host);
        var coppa = EngineObject.FindFirstObjectOfType<CoppaManager>()!;
        Assert.True(host.StepUntil(() => coppa.IsShowed() && Nav.IsInputEnabled(), 300), "the terms pop-up did not show");
        host.Step(30);
        return (menu, coppa);
    }

    /// <summary>From the menu into a free drive of the first car, its HUD up and taking input.</summary>
    private void Drive(MenuDriver menu)
    {
        Screen<UIGarage>();
        Nav.GetScreen<UIGarage>()!.SelectCar(CarID.car_001);
        _host.Step(45);
        menu.Click("PlayButton");
        // a drive-start ad that shows on the way is closed as a player does
        Assert.True(_host.StepUntil(() => !Zorq.Game.Tests.Ads.AdManagerRig.TapCloseWhenItShows(_host)
            && ManagerScenes.instance!.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes
            && UINavigationManager.instance?.currentScreen is UIHUD && Settled(), 3000), "the drive did not start");
        _host.Step(60);
    }

    /// <summary>A fresh install past its terms, on the home screen.</summary>
    private MenuDriver StartToHome(HeadlessHost host)
    {
        var (menu, _) = StartToTerms(host);
        menu.Click("Accept");
        Assert.True(menu.WaitFor<UIMainMenu>(1800), "the home screen did not open");
        return menu;
    }

    [Fact]
    public void The_terms_pages_open_no_browser_and_show_their_address_instead()
    {
        using var host = GameStart.NewHost();
        var (menu, coppa) = StartToTerms(host);

        // the terms' pages open no browser: their address shows under the buttons
        var address = coppa.pageAddressLabel!;
        Assert.Equal("", address.Text);
        menu.Click("Privacy");
        Assert.Equal("Privacy policy: " + MenuSettings.PrivacyPageUrl, address.Text);
        menu.Click("Terms");
        Assert.Equal("Terms of use: " + MenuSettings.TermsPageUrl, address.Text);
        Assert.True(address.GameObject.ActiveInHierarchy && coppa.IsShowed());
        // in the player's language
        Speak(Language.FR);
        menu.Click("Privacy");
        Assert.Equal("Confidentialité : " + MenuSettings.PrivacyPageUrl, address.Text);
    }

    [Fact]
    public void The_top_bar_shows_the_settings_and_store_buttons_and_a_radar_row_shows_no_empty_icon_frame()
    {
        using var host = GameStart.NewHost();
        StartToHome(host);
        // the settings button and the store's button beside the currency both show
        var bar = Nav.GetTopBar<UITopbar>()!;
        Assert.True(bar.btBack!.GameObject.ActiveInHierarchy, "the settings button is missing on the home screen");
        Assert.Contains(bar.StoreBarGroup!.GetComponentsInChildren<Button>(), b => b.IsActiveAndEnabled && b.Name == "StoreButton");
        Assert.True(bar.currencyLabel!.GameObject.ActiveInHierarchy);
        Screen<UIGarage>();
        Assert.True(bar.btBack.GameObject.ActiveInHierarchy, "the garage's home button is missing");

        // a radar requirement has no icon, so its row shows no empty frame; a distance row keeps its icon in its frame
        var garage = Nav.GetScreen<UIGarage>()!;
        garage.SelectCar(CarID.car_003);
        host.Step(45);
        var radar = garage.requirements!.requirements[0];
        Assert.Equal(UIText.Localized(UIGarageRequirement.RADAR_CHALLENGE_REQ_KEY), radar.lbConditionType!.Text);
        Assert.False(radar.spConditionFrame!.ActiveInHierarchy, "the radar row shows an empty icon frame");
        garage.SelectCar(CarID.car_002);
        host.Step(45);
        var distance = garage.requirements.requirements[0];
        Assert.True(distance.spConditionFrame!.ActiveInHierarchy && distance.spCondition!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_button_row_centres_the_buttons_it_shows()
    {
        using var host = GameStart.NewHost();
        var menu = StartToHome(host);
        Screen<UIGarage>();
        var garage = Nav.GetScreen<UIGarage>()!;

        // a car that is also in a bundle: "see bundle" and "buy car" side by side, the pair in the middle
        garage.SelectCar(CarID.car_008);
        host.Step(45);
        menu.Click("InteractionButton");
        Assert.True(host.StepUntil(() => Nav.currentPopUp is UIGarageCarAlsoInBundle && Settled(), 600), "the bundle question did not show");
        host.Step(30);
        var question = (UIGarageCarAlsoInBundle)Nav.currentPopUp!;
        Assert.True(question.btnBundle!.ActiveSelf);
        float pair = (MenuDriver.Find("SeeBundle").GetScreenRect().center.X + MenuDriver.Find("BuyCar").GetScreenRect().center.X) / 2;
        Assert.True(MathF.Abs(pair - ((RectTransform)question.Transform.Find("Box")!).GetScreenRect().center.X) < 1f, "the two buttons are not centred");
        Close(question);

        // after a purchase "customise" and "later" stand side by side in the middle
        ManagerPlayerData.instance!.profilePlayerInfo.AddCurrency(20_000);
        garage.SelectCar(CarID.car_030);
        host.Step(45);
        menu.Click("InteractionButton");
        Assert.True(menu.WaitFor<UICameraCarPurchase>(), "the presentation did not open");
        var purchase = Nav.GetScreen<UICameraCarPurchase>()!;
        menu.Click("Skip");
        Assert.True(host.StepUntil(() => purchase.customizationEntry!.ActiveSelf && Settled(), 600));
        host.Step(30);
        Assert.True(purchase.customizeButton!.ActiveSelf);
        float both = (MenuDriver.Find("Customise").GetScreenRect().x + MenuDriver.Find("Later").GetScreenRect().xMax) / 2f;
        Assert.True(MathF.Abs(both - ((RectTransform)purchase.Transform).GetScreenRect().center.X) < 1f, "customise and later are not centred");
        menu.Click("Later");
        Assert.True(menu.WaitFor<UIGarage>());

        // the shared pop-up with one option: it stands alone in the middle
        var notice = PopUp<UIGenericPopup>(p =>
        {
            p.contentTextKey = "str_pop_up_no_video_available";
            p.goodOption = UIGenericPopup.GenericOptions.CONTINUE;
            p.uniqueOption = true;
        });
        Assert.False(notice.btnBadOption!.ActiveSelf);
        AssertCentred("GoodOption", (RectTransform)notice.Transform.Find("Box")!);
        Assert.Equal(UIText.Localized("str_general_continue"), notice.txtGoodOption!.Text);
        Close(notice);
    }

    /// <summary>The panels made from templates that the layout check shows, and those that draw nothing of their own.</summary>
    private static readonly Type[] Checked =
    [
        typeof(UIExit), typeof(UIProgressPopup), typeof(UIGarageCarAlsoInBundle), typeof(UIGarageCarAdded), typeof(UIGenericPopup),
        typeof(UINoInternet), typeof(CloudConflictPanel), typeof(UILoadingProcess), typeof(UIToastMessage),
        typeof(UIHUD), typeof(UIPause), typeof(UIPauseChallenge), typeof(UIReturnHomeWarningPopup), typeof(UIStoreScreen), typeof(UIProgressToast), typeof(UIAdToastGoogle_A),
        typeof(UIUnlockProgressToast), typeof(UINewCarToast), typeof(UIBlueprintToast),
        typeof(UIChallengeIntro), typeof(UIPreChallenge), typeof(UIPostChallenge), typeof(UIBonification), typeof(UIChallengeUnlockReward),
        typeof(UIWorkshopExitPopup), typeof(UIWorkshopRestorePopup),
        typeof(UIStore), typeof(UIPurchaseFailed), typeof(UIStoreSuccessText), typeof(UIStoreSuccess), typeof(UIStoreSuccessStarterPack),
        typeof(UIRestorePurchaseNotification), typeof(UIDailyReward), typeof(UIStarterPackPopUp), typeof(UIBundleScreen), typeof(NeedMoreCredits), typeof(UIRateUs),
        typeof(UILeaderboards),
        typeof(UIPhotoMode), typeof(UIPhotoPreview), typeof(UIFreeCamMode), typeof(CinematicCanvas),
    ];
    private static readonly string[] Blank = [UINavigationManager.TemplatePath(typeof(UIBlankScreen)), UINavigationManager.TemplatePath(typeof(UIInvisibleToast)), ManagerScenes.LoadingScreenTemplate, AdvancedToastsManager.TopCanvasTemplate, UIDemoScene.ToastTemplate];

    [Fact]
    public void The_layout_check_shows_every_panel_the_game_makes_from_a_template()
    {
        GameContent.RegisterAll();
        var known = Checked.Select(UINavigationManager.TemplatePath).Concat(Blank).ToHashSet();
        var missing = Resources.TemplatePaths.Where(p => p.StartsWith("P_UI_", StringComparison.Ordinal) && !known.Contains(p)).Order().ToArray();
        Assert.True(missing.Length == 0, "show these panels in the layout check below: " + string.Join(", ", missing));
    }

    /// <summary>The challenge's pop-ups over the HUD, with the sample results of the challenge-screens scene.</summary>
    [Fact]
    public void The_challenge_pop_ups_fit_in_each_language_at_every_window_shape()
    {
        using var host = GameStart.NewHost();
        _host = host;
        DeveloperStartScene.Name = Zorq.Game.Content.ChallengeContent.ScreensScene;
        host.LoadScene(GameContent.StartScene);
        Assert.True(host.StepUntil(() => EngineObject.FindFirstObjectOfType<ChallengeScreensPreview>() != null && Nav is { currentScreen: UIHUD }, 1200));
        var preview = EngineObject.FindFirstObjectOfType<ChallengeScreensPreview>()!;
        host.StepSeconds(1.5);
        ChallengeScreensPreview.Step[] steps =
        [
            ChallengeScreensPreview.Step.Intro, ChallengeScreensPreview.Step.Briefing, ChallengeScreensPreview.Step.Result,
            ChallengeScreensPreview.Step.Currency, ChallengeScreensPreview.Step.UnlockReward,
        ];
        foreach (var language in Languages)
        {
            Speak(language);
            foreach (var step in steps)
            {
                preview.Show(step);
                Assert.True(host.StepUntil(() => Nav.currentPopUp is { } p && p.IsShowed() && !Nav.IsChangingScreen, 300), step + " did not show");
                host.Step(40);
                Check($"the challenge's {step}");
            }
        }
        Assert.True(_faults.Count == 0, $"{_faults.Count} layout faults:\n" + string.Join("\n", _faults.Distinct()));
    }

    [Fact]
    public void Every_menu_screen_pop_up_and_the_hud_fits_in_each_language_at_every_window_shape()
    {
        using var host = GameStart.NewHost();
        _host = host;
        GameStart.RunToMenu(host);
        var menu = new MenuDriver(host);
        // the texts are measured in the shipped font (a missing font would lay every letter out as the same box)
        var probe = new GameObject("FontProbe", typeof(RectTransform)).AddComponent<TextLabel>();
        probe.Text = "WWWW";
        float wide = probe.PreferredWidth;
        probe.Text = "iiii";
        Assert.True(wide > 2.5f * probe.PreferredWidth, "the UI font is not the shipped one");
        EngineObject.Destroy(probe.GameObject);

        var coppa = EngineObject.FindFirstObjectOfType<CoppaManager>()!;
        Assert.True(host.StepUntil(() => coppa.IsShowed() && Nav.IsInputEnabled(), 300), "the terms pop-up did not show");
        host.Step(30);
        foreach (var language in Languages)
        {
            Speak(language);
            Check("the terms pop-up");
        }
        menu.Click("Accept");
        Assert.True(menu.WaitFor<UIMainMenu>(1800), "the home screen did not open");
        ManagerPopups.instance!.dontShowPopups = true; // the promotional pop-ups have a check of their own
        // the screens are checked with the banner on screen and its veil keeping them above it
        Assert.True(host.StepUntil(BannerUp, 1800), "the banner did not come on the home screen");

        var cars = ManagerCarInfo.instance!;
        var player = ManagerPlayerData.instance!.profilePlayerInfo;
        // one car of each state: owned, ready to claim with everything done, locked by distance and blueprints,
        // by radar, destruction and trial challenges, by series stars, for currency only, and in a bundle
        var claimable = cars.GetCarInfoByCarID(CarID.car_005)!;
        // (its ten blueprints make the game modes' counter read "10/30")
        foreach (var blueprint in ManagerBlueprint.instance!.GetBlueprintsInfoByCarID(CarID.car_005)) blueprint.persistentData!.owned = true;
        claimable.blueprintCounter = 10;
        claimable.carPersistentData!.readyToClaim = true;
        player.playerPersistentData!.totalMetersDriven = 21_000;
        CarID[] shown = [CarID.car_001, CarID.car_005, CarID.car_010, CarID.car_011, CarID.car_018, CarID.car_013, CarID.car_017, CarID.car_008];
        CarID[] bought = [CarID.car_030, CarID.car_023, CarID.car_003, CarID.car_006, CarID.car_009, CarID.car_024];
        var garage = Nav.GetScreen<UIGarage>()!;

        for (int l = 0; l < Languages.Length; l++)
        {
            Speak(Languages[l]);
            Screen<UIMainMenu>();
            Check("the home screen");
            var exit = PopUp<UIExit>();
            Check("the quit question");
            Close(exit);

            Screen<UIGameMode>();
            Check("the game-mode screen");

            Screen<UISettings>();
            foreach (var tab in new[] { "TabGame", "TabGraphics", "TabSync" })
            {
                menu.Click(tab);
                host.Step(10);
                Check("the settings' " + tab);
            }

            Screen<UIGarage>();
            foreach (var car in shown)
            {
                garage.SelectCar(car);
                host.Step(45);
                Check($"the garage on {car}");
            }
            var progress = PopUp<UIProgressPopup>();
            Check("the next-car pop-up");
            Close(progress);
            // (its simple layout is icons only: the hour's layout holds its text)
            Screen<UIFreeCamMode>();
            Nav.GetScreen<UIFreeCamMode>()!.ShowAdvanceClick();
            host.StepSeconds(0.5);
            Check("the menu's photo mode with the hour");
            Screen<UIGarage>();

            // the workshop on the first car: each tab with a priced item picked (currency and video, or currency),
            // its two questions and the question on leaving the skins
            garage.SelectCar(CarID.car_001);
            host.Step(45);
            menu.Click("CustomiseButton");
            Assert.True(menu.WaitFor<UIWorkshopNew>(), "the workshop did not open");
            host.Step(40);
            var tabs = Nav.GetScreen<UIWorkshopNew>()!.tabsController!;
            foreach (var module in Enum.GetValues<Customization.CustomizationModule>())
            {
                tabs.SetActiveTab(module, false);
                host.Step(40);
                tabs.OnItemClicked(tabs.currentItems.Count - 1);
                host.Step(20);
                Check($"the workshop's {module} tab");
            }
            var exitWorkshop = PopUp<UIWorkshopExitPopup>();
            Check("the workshop's leaving question");
            Close(exitWorkshop);
            var restore = PopUp<UIWorkshopRestorePopup>();
            Check("the workshop's factory-look question");
            Close(restore);
            var disclaimer = PopUp<UIGenericPopup>(p =>
            {
                p.contentTextKey = "str_workshop_pop_up_skin_disclaimer";
                p.goodOption = UIGenericPopup.GenericOptions.ACCEPT;
                p.badOption = UIGenericPopup.GenericOptions.CANCEL;
                p.uniqueOption = false;
            });
            Check("the question on leaving the skins");
            Close(disclaimer);
            Screen<UIGarage>();

            // a car that is also in a bundle asks first
            garage.SelectCar(CarID.car_008);
            host.Step(45);
            menu.Click("InteractionButton");
            Assert.True(host.StepUntil(() => Nav.currentPopUp is UIGarageCarAlsoInBundle && Settled(), 600), "the bundle question did not show");
            host.Step(30);
            Check("the bundle question");
            Close(Nav.currentPopUp!);

            // a purchase and its presentation, down to the customisation question
            player.AddCurrency(400_000);
            garage.SelectCar(bought[l]);
            host.Step(45);
            menu.Click("InteractionButton");
            Assert.True(menu.WaitFor<UICameraCarPurchase>(), $"the presentation did not open: {l} {bought[l]} {garage.interactionBtn!.kind} {garage.currentSelectedCar?.carID} {Nav.currentScreen} {Nav.currentPopUp} {player.playerPersistentData.totalCurrency}");
            var purchase = Nav.GetScreen<UICameraCarPurchase>()!;
            host.Step(30);
            Check("the car presentation");
            menu.Click("Skip");
            Assert.True(host.StepUntil(() => purchase.customizationEntry!.ActiveSelf && Settled(), 600));
            host.Step(30);
            Check("the car presentation's question");
            menu.Click("Later");
            Assert.True(menu.WaitFor<UIGarage>());

            var added = PopUp<UIGarageCarAdded>();
            Check("the car-added pop-up");
            Close(added);
            var single = PopUp<UIGenericPopup>(p =>
            {
                p.contentTextKey = "str_pop_up_no_video_available";
                p.goodOption = UIGenericPopup.GenericOptions.CONTINUE;
                p.uniqueOption = true;
            });
            Check("the shared pop-up with one option");
            Close(single);
            var question = PopUp<UIGenericPopup>(p =>
            {
                p.contentTextKey = "str_exit_question";
                p.goodOption = UIGenericPopup.GenericOptions.ACCEPT;
                p.badOption = UIGenericPopup.GenericOptions.CANCEL;
                p.uniqueOption = false;
            });
            Check("the shared pop-up with two options");
            Close(question);
            var noInternet = PopUp<UINoInternet>();
            Check("the no-internet pop-up");
            Close(noInternet);
            var conflict = PopUp<CloudConflictPanel>(p => p.Setup(false));
            Check("the cloud-copy pop-up");
            Close(conflict);
            var loading = PopUp<UILoadingProcess>();
            Check("the processing pop-up");
            Close(loading);
            var message = PopUp<UIToastMessage>(p => p.Setup("str_pop_up_no_video_available", 30f));
            Check("the message banner");
            Close(message);
        }

        // a drive: the HUD with each steering scheme, a progress toast over it, and the pause
        Drive(menu);
        Assert.True(host.StepUntil(BannerUp, 1800), "the banner did not come over the HUD");
        foreach (var language in Languages)
        {
            Speak(language);
            foreach (var scheme in new[] { ControlType.Buttons, ControlType.Wheel, ControlType.Accelerometer })
            {
                player.playerPersistentData.controlType = scheme;
                Screen<UIPause>();
                Check("the pause");
                Screen<UIPauseChallenge>();
                Check("the challenge's pause");
                var warning = PopUp<UIReturnHomeWarningPopup>();
                Check("the garage confirmation over the pause");
                Close(warning);
                Screen<UIStoreScreen>();
                Check("the store screen of the pause");
                Screen<UIHUD>();
                Check($"the HUD steering by {scheme}");
            }
            // a car-progress toast in each of its phases (a complete one comes to its claim)
            var progress = new UIProgressToast.ProgressToastData(CarID.car_008, UIProgressToast.MilestoneType.Distance, 1f);
            AdvancedToastsManager.instance!.ShowToast(progress, Nav.currentScreen!.Transform);
            var progressToast = AdvancedToastsManager.instance.toasts.OfType<UIProgressToast>().Single();
            foreach (int phase in new[] { 1, 2, 3 })
            {
                host.StepUntil(() => progressToast.Phase == phase, 900);
                host.StepSeconds(phase == 1 ? 2.0 : 1.6);
                Check($"the HUD with a progress toast in phase {phase}");
            }
            progressToast.ForceHide();
            foreach (var show in new Action[]
            {
                () => Nav.ShowToast<UIUnlockProgressToast>()!.ConfigureToastAndPlay(CarID.car_008, 1f),
                () => { Nav.GetToast<UINewCarToast>()!.carID = CarID.car_008; Nav.ShowToast<UINewCarToast>(); },
                () => Nav.ShowToast<UIBlueprintToast>()!.ConfigureToast((int)BlueprintID.car_010_01),
            })
            {
                show();
                host.StepSeconds(1.0);
                Check("the HUD with a car toast");
                Nav.CloseAllToasts();
                host.Step(5);
            }
            var countdown = Nav.ShowToast<UIAdToastGoogle_A>()!;
            host.StepSeconds(1.0);
            Check("the HUD with the countdown toast");
            Nav.CloseToast(countdown);
            host.Step(5);
            host.StepSeconds(4);
            Screen<UIPause>();
            Screen<UIPhotoMode>();
            Check("photo mode");
            Screen<UIPhotoPreview>();
            Nav.GetScreen<UIPhotoPreview>()!.ConfigurePreview(new Texture2D(16, 9), "");
            host.Step(5);
            Check("the photo preview");
            Nav.GetScreen<CinematicCanvas>()!.Setup(Zone.Forest);
            Screen<CinematicCanvas>();
            host.StepSeconds(1);
            Check("the cinematic's titles");
            Nav.ForceUnstackScreen<CinematicCanvas>();
            Screen<UIHUD>();
        }

        Assert.True(_faults.Count == 0, $"{_faults.Count} layout faults:\n" + string.Join("\n", _faults.Distinct()));
    }

    /// <summary>The in-challenge panel of each kind over the HUD, filled with long values, in each language at every window shape.</summary>
    [Fact]
    public void The_in_challenge_panel_of_each_kind_fits_in_each_language_at_every_window_shape()
    {
        var p = Challenges.ChallengePlayer.FreshInstall();
        using var host = p.Host;
        _host = host;
        foreach (var id in new[] { ChallengeID.trial_1, ChallengeID.radar_1, ChallengeID.destruction_1 })
        {
            p.DriveTo(id);
            p.DriveIntoLayBy();
            p.Click(p.Toast, "StartChallenge");
            p.Click(p.WaitForPopUp<UIPreChallenge>(), "Start");
            host.Input.SetKey(KeyCode.UpArrow, true);
            Assert.True(host.StepUntil(() => p.Run.GetState() == ChallengeState.Playing && Nav.currentScreen is UIHUD && Settled(), 600), $"{id} did not start");
            host.Input.SetKey(KeyCode.UpArrow, false);
            var panel = Nav.GetScreen<UIHUD>()!.GetComponentInChildren<UIActionPhaseChallenge>(true)!;
            Assert.True(panel.showed);
            foreach (var language in Languages)
            {
                Speak(language);
                switch (p.Run)
                {
                    case TrialInGameManager trial: trial.TotalSeconds = 599.999f; break;
                    case RadarInGameManager: panel.OnNewRadarTriggered(277.7f, 99.9f, "Radar 5"); break;
                    case CrashableInGameManager destruction:
                        destruction.TotalCrashed = 36;
                        panel.OnTotalCrashedChanged(36);
                        break;
                }
                Check($"the in-challenge panel of {id}");
            }
            p.Run.EndChallenge();
            host.Step(5);
        }
        Assert.True(_faults.Count == 0, $"{_faults.Count} layout faults:\n" + string.Join("\n", _faults.Distinct()));
    }

    private static readonly ChallengeType[] Kinds = [ChallengeType.radar, ChallengeType.trial, ChallengeType.destruction];

    /// <summary>The challenge of <paramref name="kind"/> whose name runs longest in the language shown, as its toast writes it.</summary>
    private static ChallengeInfo LongestNamed(ChallengeType kind, TextLabel probe)
        => ManagerChallengeData.instance!.ChallengeInfo.Where(c => c.challengeType == kind).MaxBy(c =>
        {
            probe.Text = UIText.Localized(c.challengeNameKey);
            return probe.PreferredWidth;
        })!;

    /// <summary>A best a player could have: the fastest radar, a slow trial of over ten minutes, a full destruction count.</summary>
    private static float Best(ChallengeInfo info) => info.challengeType switch
    {
        ChallengeType.radar => 88.9f,        // 320 KM/H
        ChallengeType.trial => 623.456f,     // 10:23:456
        _ => info.challenge?.target ?? 50,   // all of its props
    };

    [Fact]
    public void The_challenge_screens_fit_in_each_language_at_every_window_shape()
    {
        using var host = GameStart.NewHost();
        var menu = StartToHome(host);
        // the pause asks for a promotional pop-up at its placement: none comes over the pop-ups checked here
        ManagerPopups.instance!.dontShowPopups = true;
        Drive(menu);
        // nor does the countdown interstitial's toast, which holds the UI's input while it counts
        ManagerAds.instance?.DeactivateInterstitial(ManagerAds.InterstitialAdUnit.Countdown);
        // nor do the car-progress toasts that completed challenges bring (checked over the HUD): their place stays held
        AdvancedToastsManager.instance!.currentToastsByPlacement[AdvancedToastsManager.ToastPlacement.CarProgress] =
            new AdvancedToast.ToastData(typeof(UIProgressToast), AdvancedToastsManager.ToastPlacement.CarProgress);
        var hud = Nav.GetScreen<UIHUD>()!;
        var toast = hud.GetComponentInChildren<UIChallengeToast>(true)!;
        // a run that only holds what the pop-ups read: the challenge, its kind and whether it set a record
        var run = new GameObject("SampleRun").AddComponent<ChallengeScreensPreview.PreviewRun>();
        var probe = new GameObject("NameProbe", typeof(RectTransform)).AddComponent<TextLabel>();
        probe.FontSize = 30f;
        probe.FontStyle = FontStyle.Bold;
        probe.UpperCase = true;
        probe.WordWrap = false;
        var player = ManagerPlayerData.instance!.profilePlayerInfo;
        int biggestPack = ManagerData.instance!.inappsQuery!.inapps.OfType<InAppCurrency>().Max(p => p.reward);
        // the signed-in player's bests on the boards: the fastest radar, a trial of over ten minutes, every prop
        var service = Zorq.Packages.GamesService.GamesServicePlatform.Instance!;
        foreach (var c in UILeaderboards.Challenges)
            service.Leaderboards.ReportScore(c <= ChallengeID.radar_4 ? 320 : c <= ChallengeID.destruction_4 ? 50 : 623_456, Challenge.GetLeaderboardID(c), null);
        host.Step(2);

        foreach (var language in Languages)
        {
            Speak(language);
            foreach (var kind in Kinds)
            {
                var info = LongestNamed(kind, probe);
                var id = info.challengeID;
                var saved = info.challengePersistentData;
                run.Set(id, kind, false);
                foreach (bool completed in new[] { false, true })
                {
                    (saved.score, saved.completed) = completed ? (Best(info), true) : (-1f, false);
                    string state = completed ? $"{id} completed before" : $"{id} never completed";

                    // the lay-by's toast in place of the dashboard
                    toast.FillInfo(id);
                    hud.carDashboard!.GameObject.SetActive(false);
                    toast.Show();
                    host.Step(40);
                    Check($"the HUD with the toast of {state}");
                    toast.Hide();
                    host.Step(40);
                    hud.carDashboard.GameObject.SetActive(true);

                    // the intro (held, as it closes itself after its seconds), then the briefing it hands over to
                    var intro = PopUp<UIChallengeIntro>(p => p.SetupIntro(ChallengeType.none));
                    ActionPhaseLogic.SetTimeScale(0f);
                    Check($"the intro of {id}");
                    ActionPhaseLogic.SetTimeScale(1f);
                    intro.CloseIntro();
                    Assert.True(host.StepUntil(() => Nav.currentPopUp is UIPreChallenge { } b && b.IsShowed() && Settled(), 600), "the briefing did not show");
                    host.Step(30);
                    Check($"the briefing of {state}");
                    Close(Nav.currentPopUp!);
                    hud.TryShowScreen();
                }

                // the results: failed, completed with a new record (the currency over it), completed short of the best
                foreach (var (success, record) in new[] { (false, false), (true, true), (true, false) })
                {
                    (saved.score, saved.completed) = success ? (Best(info), true) : (-1f, false);
                    run.Set(id, kind, record);
                    var result = PopUp<UIPostChallenge>(p => p.ConfigurePostChallenge(success));
                    Assert.Equal(UIText.Localized(record ? UIPostChallenge.NewRecordKey : kind switch
                    {
                        ChallengeType.radar => UIChallengeToast.BestSpeedKey,
                        ChallengeType.trial => UIChallengeToast.BestTimeKey,
                        _ => UIChallengeToast.BestScoreKey,
                    }), result.lbRecordTitle!.Text);
                    Check($"the result of {id} {(success ? "completed" : "failed")}{(record ? " with a new record" : "")}");
                    if (record)
                    {
                        var currency = PopUp<UIBonification>(p => p.Setup(info.challenge!.currency_reward, UIBonification.BonificationTrigger.Challenge_Reward));
                        Check($"the currency of {id} over its result");
                        Close(currency);
                    }
                    Close(result);
                }

                // the car a challenge of this kind unlocks, its challenge still to do and done
                var car = ManagerCarInfo.instance!.GetOrderedActivesCarInfoList().First(c => c.carPrice?.GetChallengeReq(kind) is not null);
                var requirement = car.carPrice!.GetChallengeReq(kind)!;
                var unlocking = ManagerChallengeData.instance!.GetChallengeByID(requirement.id)!.challengePersistentData;
                foreach (bool done in new[] { false, true })
                {
                    bool before = unlocking.completed;
                    unlocking.completed = done;
                    var unlock = PopUp<UIChallengeUnlockReward>(p => p.SetupChallengeUnlock(requirement));
                    Check($"the unlock of {car.carID} by {requirement.id}{(done ? " done" : "")}");
                    Close(unlock);
                    unlocking.completed = before;
                }
                (saved.score, saved.completed) = (-1f, false);
            }

            // the board panel: all twelve boards with a best on each (the longest texts a player could see), then one board
            var boards = PopUp<UILeaderboards>(p => p.Setup(null));
            Check("the board panel of all boards");
            boards.Setup(Challenge.GetLeaderboardID(ChallengeID.trial_1));
            host.Step(5);
            Check("the board panel of one board");
            Close(boards);

            // the currency pop-up with the largest amount the game hands out (the biggest currency pack)
            var pack = PopUp<UIBonification>(p => p.Setup(biggestPack, UIBonification.BonificationTrigger.IAP_Purchase));
            Check("the currency pop-up with the biggest pack");
            Assert.True(Nav.currentPopUp == pack, $"over the pack's currency pop-up: {Nav.currentPopUp} (screen {Nav.currentScreen}, language {language})");
            Close(pack);

            // the challenge's pause during the run, with each steering scheme
            foreach (var scheme in new[] { ControlType.Buttons, ControlType.Wheel, ControlType.Accelerometer })
            {
                player.playerPersistentData!.controlType = scheme;
                Screen<UIPauseChallenge>();
                Check($"the challenge's pause steering by {scheme}");
            }
            Screen<UIHUD>();
        }

        Assert.True(_faults.Count == 0, $"{_faults.Count} layout faults:\n" + string.Join("\n", _faults.Distinct()));
    }

    [Fact]
    public void The_store_its_results_the_offers_the_rewards_and_the_series_fit_in_each_language_at_every_window_shape()
    {
        using var host = GameStart.NewHost();
        var menu = StartToHome(host);
        ManagerPopups.instance!.dontShowPopups = true;
        Assert.True(host.StepUntil(() => InAppsManager.IsReady, 600), "the sandbox store did not start");
        var player = ManagerPlayerData.instance!.profilePlayerInfo;
        player.AddCurrency(1_234_567);
        var snap = EngineObject.FindFirstObjectOfType<HorizontalScrollSnap>()!;

        foreach (var language in Languages)
        {
            Speak(language);
            // the home's second offer card
            Screen<UIMainMenu>();
            snap.ChangePage(1);
            _host.Step(40);
            Check("the home with the starter pack's card");
            snap.ChangePage(0);
            _host.Step(40);

            Screen<UIStore>();
            Check("the store");
            Close(PopUp<UIPurchaseFailed>(p => p.Setup(PurchaseFailureReasonCustom.ExistingPurchasePending)), "the failed purchase");
            Close(PopUp<UIStoreSuccessText>(p => p.Setup(StoreItem.remove_ads)), "the ad removal's result");
            Close(PopUp<UIStoreSuccess>(p => p.Setup(StoreItem.supermegapack)), "a purchase's result");
            Close(PopUp<UIStoreSuccessStarterPack>(), "the starter pack's result");
            Close(PopUp<UIRestorePurchaseNotification>(p => p.Initialize(false)), "the restore's result");
            Close(PopUp<UIBonification>(p => p.Setup(StoreItem.supermegapack, UIBonification.BonificationTrigger.IAP_Purchase)), "the currency pop-up after a purchase");
            Close(PopUp<UIBonification>(p => p.Setup(105_000, UIBonification.BonificationTrigger.VIP_daily_Reward)), "the currency pop-up of the VIP reward");
            Close(PopUp<UIStarterPackPopUp>(), "the starter pack");
            Close(PopUp<UIDailyReward>(), "the daily reward");
            Close(PopUp<UIRateUs>(), "the rating");
            var rate = PopUp<UIRateUs>();
            rate.Set4Star();
            Check("the rating with four stars");
            Close(rate);
            Close(PopUp<NeedMoreCredits>(p => p.Setup(player.playerPersistentData!.totalCurrency + 35_000)), "the credits shortfall");
            Screen<UIGarage>();
            Nav.GetScreen<UIGarage>()!.SelectCar(CarID.car_008);
            _host.Step(45);
            Check("the garage with its bundle and starter offers");
            Close(PopUp<UIBundleScreen>(p => p.SetCurrentBundle(BundleID.bundle_003)), "the bundle offer");
            Screen<UISeriesScreen>();
            Check("the series");
        }

        // the store over a drive, under its top bar
        Screen<UIMainMenu>();
        menu.Click("DriveCard");
        Assert.True(host.StepUntil(() => ManagerScenes.instance!.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes
            && UINavigationManager.instance?.currentScreen is UIHUD && Settled(), 3000), "the drive did not start");
        host.Step(60);
        foreach (var language in Languages)
        {
            Speak(language);
            Screen<UIStore>();
            Check("the store over a drive");
            Screen<UIHUD>();
        }

        Assert.True(_faults.Count == 0, $"{_faults.Count} layout faults:\n" + string.Join("\n", _faults.Distinct()));
    }

    /// <summary>Checks a pop-up that shows, then closes it.</summary>
    private void Close(NavPopUp popUp, string what)
    {
        Check(what);
        Close(popUp);
    }
}
