/*
 * Plays the settings screen with the pointer and the Escape key on a headless host, and checks
 * that a choice reaches the running game, the player record or Prefs, and the texts. Open does the
 * whole start-up and has to come first, because Host, Nav and Record have nothing behind them
 * before it. Click, Choose and Along turn names, options and fractions into screen points. Volumes
 * are heard at once but reach the record only when the screen goes. Tests that need a second
 * showing go back to home and reopen the screen from the top bar.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using Zorq.Packages.GamesService;

namespace Zorq.Game.Tests.Menu;

/// <summary>
/// The settings screen as its developer scene opens it (start-up as usual, home, then the top bar's settings button),
/// from a fresh data directory on a machine in the given language, played with the pointer.
/// </summary>
[Collection("Game")]
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives a case its own folder and
    /// no saved choice leaks in from another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorq-settings-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    public void Dispose()
    {
        // The host goes first, since it works in the folder that is deleted next. A folder that is
        // missing or still in use is left alone, so that it doesn't fail the test.
        _host?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private HeadlessHost Host => _host!;
    private static UINavigationManager Nav => UINavigationManager.instance!;
    private static PlayerInfo_DAO Record => ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!;

    /// <summary>The settings screen, shown and taking input; <paramref name="beforeStart"/> runs once the player record is loaded.</summary>
    private UISettings Open(string machineLanguage = "en", Action? beforeShow = null)
    {
        _host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dir, SystemLanguage = machineLanguage });
        GameContent.RegisterAll();
        // Names the scene the start-up should go on to, so it is set before LoadScene; the wait
        // below then ends on the settings and not on home.
        DeveloperStartScene.Name = Zorq.Game.Menu.SettingsContent.SceneName;
        if (beforeShow != null)
        {
            // beforeShow runs when home is shown, which comes before the settings open and read
            // the record. The flag keeps it to that first time, since going back to home later in
            // a test shows that screen again.
            bool ran = false;
            UINavigationManager.ScreenShowed += s =>
            {
                if (ran || s is not UIMainMenu) return;
                ran = true;
                beforeShow();
            };
        }
        Host.LoadScene(GameContent.StartScene);
        // The limit is as high as 3000 steps because the whole start-up runs here. Input is
        // awaited too, since the tests click straight away.
        Assert.True(Host.StepUntil(() => UINavigationManager.instance is { currentScreen: UISettings } nav && nav.IsInputEnabled(), 3000), "the settings did not open");
        return Nav.GetScreen<UISettings>()!;
    }

    private void Click(string name)
    {
        Host.Click(MenuDriver.Find(name).GetScreenRect().center);
        Host.Step(2);
    }

    /// <summary>
    /// Opens the list with one click and picks with a second. An entry is found by the end of its
    /// object's name, a colon, a space and the option, and inactive objects are passed over. The
    /// list has to be open after the first click and closed after the second, so a missed click
    /// fails here and not in a later check.
    /// </summary>
    private void Choose(Dropdown list, string option)
    {
        Host.Click(((RectTransform)list.Transform).GetScreenRect().center);
        Host.Step(2);
        Assert.True(list.IsExpanded, list.Name + " did not open");
        var item = EngineObject.FindObjectsOfType<RectTransform>().First(r => r.Name.EndsWith(": " + option, StringComparison.Ordinal) && r.GameObject.ActiveInHierarchy);
        Host.Click(item.GetScreenRect().center);
        Host.Step(2);
        Assert.False(list.IsExpanded);
    }

    /// <summary>A point at <paramref name="fraction"/> along a slider's track.</summary>
    private static Vector2 Along(Slider slider, float fraction)
    {
        // The fill's parent is taken as the track: with x = 100 and a width of 200, a fraction of
        // 0.3 gives 160, at mid-height.
        var r = ((RectTransform)slider.FillRect!.Parent!).GetScreenRect();
        return new Vector2(r.x + r.width * fraction, r.center.Y);
    }

    /// <summary>
    /// NONE means nothing was saved, so the machine's language decides; a saved language wins over
    /// it, as with a German machine and PT saved.
    /// </summary>
    [Theory]
    [InlineData("en", LocalizationManager.Language.NONE, "ENGLISH")]
    [InlineData("pt", LocalizationManager.Language.NONE, "PORTUGUÊS")]
    // a German machine starts in English, so that is the language in effect
    [InlineData("de", LocalizationManager.Language.NONE, "ENGLISH")]
    [InlineData("de", LocalizationManager.Language.DE, "DEUTSCH")]
    [InlineData("en", LocalizationManager.Language.IT, "ITALIANO")]
    [InlineData("en", LocalizationManager.Language.FR, "FRANÇAIS")]
    [InlineData("de", LocalizationManager.Language.PT, "PORTUGUÊS")]
    public void The_language_list_names_all_six_in_themselves_and_shows_the_saved_one_or_the_one_in_effect(string machine, LocalizationManager.Language saved, string shown)
    {
        var settings = Open(machine, () => Record._currentLanguage = saved);
        Assert.Equal(UISettings.LANGUAGE_NAMES, settings.languageDropdown!.Options.Select(o => o.Text));
        Assert.Equal(shown, settings.languageDropdown.CaptionText!.Text);
    }

    /// <summary>
    /// 0.125 is 12.5 percent and goes down to 12, while 0.375 is 37.5 and goes up to 38; rounding
    /// halves upwards would give 13 for the first.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    public void A_volume_reads_in_whole_percent_with_halves_to_even(float value, string text)
        => Assert.Equal(text, UISettings.VolumeText(value));

    [Fact]
    public void A_new_profile_shows_the_arrows_and_each_steering_choice_is_stored_with_its_keys_listed()
    {
        var settings = Open();
        // A new profile holds Default_buttons, not Buttons, yet shows the arrows too; Buttons is
        // stored only once Arrows is clicked, at the end of the test.
        Assert.Equal(ControlType.Default_buttons, Record.controlType);
        Assert.True(settings.arrowsToggle!.IsOn);
        Assert.Contains("A D steer", settings.controlKeysLabel!.Text);
        Click("Wheel");
        Assert.Equal(ControlType.Wheel, Record.controlType);
        Assert.Contains("turn the wheel", settings.controlKeysLabel.Text);
        Click("Tilt");
        Assert.Equal(ControlType.Accelerometer, Record.controlType);
        Assert.Contains("tilt the device", settings.controlKeysLabel.Text);
        Click("Arrows");
        Assert.Equal(ControlType.Buttons, Record.controlType);
        Assert.False(settings.wheelToggle!.IsOn || settings.gyroToggle!.IsOn);
    }

    [Fact]
    public void The_tabs_show_one_page_at_a_time_with_the_shown_tabs_title_dark()
    {
        var settings = Open();
        Assert.True(settings.gameSettingsScreen!.ActiveSelf);
        Assert.False(settings.graphicsAndSoundSettingsScreen!.ActiveSelf || settings.syncSettingsScreen!.ActiveSelf);
        Click("TabSync");
        Assert.True(settings.syncSettingsScreen!.ActiveSelf);
        Assert.False(settings.gameSettingsScreen.ActiveSelf || settings.graphicsAndSoundSettingsScreen.ActiveSelf);
        Assert.Equal(settings.labelEnabledColor, settings.syncSettingsTitle!.Color);
        Assert.Equal(settings.labelDisabledColor, settings.gameSettingsTitle!.Color);
        // every showing starts on the game tab
        MenuPressBack();
        Assert.True(Host.StepUntil(() => Nav.currentScreen is UIMainMenu && Nav.IsInputEnabled(), 600));
        // The checks after this use the UISettings object from the first showing, so the sync tab
        // opened above would still be up if a new showing did not reset the tabs.
        Nav.GetTopBar<UITopbar>()!.TopLeftButtonAction();
        Assert.True(Host.StepUntil(() => Nav.currentScreen is UISettings && Nav.IsInputEnabled(), 600));
        Assert.True(settings.gameSettingsScreen.ActiveSelf);
        Assert.False(settings.syncSettingsScreen.ActiveSelf);
    }

    /// <summary>
    /// Press and release get a step of their own, so the game sees the key down in one frame and up
    /// in the next.
    /// </summary>
    private void MenuPressBack()
    {
        Host.Pointer.HoldKey(KeyCode.Escape);
        Host.Step();
        Host.Pointer.ReleaseKey(KeyCode.Escape);
        Host.Step();
    }

    [Fact]
    public void A_volume_slider_is_heard_as_it_moves_by_taps_and_drags_and_is_saved_when_the_screen_goes()
    {
        var settings = Open();
        Click("TabGraphics");
        // live holds the volumes the audio is using and Record the saved ones; the test keeps them
        // apart to prove that moving a slider changes only the first until the screen goes.
        var live = ZORQAudioProxy.instance!.managerAudioInstance!.volumeConfiguration;
        var music = settings.musicVolumeSlider!;
        Host.Click(Along(music, 0.3f));
        Host.Step();
        // The click lands on a point of the screen, so the value only comes near 0.3; the live
        // volume is then compared with the slider's own value.
        Assert.Equal(0.3f, music.Value, 0.01f);
        Assert.Equal(music.Value, live.Music_Volume);
        Assert.Equal(UISettings.VolumeText(music.Value), settings.musicVolumeValue!.Text);
        Assert.NotEqual(music.Value, Record.musicVolume); // written when the screen goes

        // a held drag along the effects slider: every step is heard at once, on all three effect channels
        var effects = settings.sfxVolumeSlider!;
        // The press at 0.9 comes before the moves, so the three later points belong to one drag,
        // with no release in between.
        Host.Pointer.MoveTo(Along(effects, 0.9f));
        Host.Pointer.Press();
        Host.Step();
        foreach (var f in new[] { 0.7f, 0.5f, 0.2f })
        {
            Host.Pointer.MoveTo(Along(effects, f));
            Host.Step();
            Assert.Equal(f, live.Player_Car_FX_Volume, 0.01f);
            Assert.Equal((live.Player_Car_FX_Volume, live.Player_Car_FX_Volume), (live.Ambient_FX_Volume, live.Gameplay_FX_Volume));
            Assert.Equal(UISettings.VolumeText(effects.Value), settings.sfxVolumeValue!.Text);
        }
        Host.Pointer.Release();
        Host.Step();

        MenuPressBack();
        Assert.True(Host.StepUntil(() => Nav.currentScreen is UIMainMenu, 600));
        Assert.Equal((music.Value, effects.Value), (Record.musicVolume, Record.SfxVolume));
    }

    [Fact]
    public void A_quality_profile_applies_at_once_and_is_kept_and_automatic_hands_the_choice_back()
    {
        var settings = Open();
        Click("TabGraphics");
        var manager = Singleton<PerformanceManager>.instance!;
        Assert.Equal(["Low", "Medium", "High", "Automatic"], settings.graphicsDropdown!.Options.Select(o => o.Text));
        Assert.Equal("Automatic", settings.graphicsDropdown.CaptionText!.Text);
        int changes = 0;
        PerformanceManager.OnPerformanceProfileChanged += () => changes++;
        Choose(settings.graphicsDropdown, "Low");
        Assert.Equal((PerfomanceMode.Manual, 0, "low"), (manager.GetState(), manager.actualProfileIndex, manager.actualProfile!.nameId));
        Assert.Equal("low", Prefs.GetString(PerformanceManager.ManualProfileKey));
        Assert.True(changes > 0);
        Choose(settings.graphicsDropdown, "Automatic");
        Assert.Equal(PerfomanceMode.Automatic, manager.GetState());
        // Automatic is kept by removing the key, not by storing a name for it.
        Assert.False(Prefs.HasKey(PerformanceManager.ManualProfileKey));
    }

    [Fact]
    public void Full_screen_or_window_goes_to_the_window_at_once_and_is_kept()
    {
        var settings = Open();
        Click("TabGraphics");
        Assert.True(settings.windowToggle!.IsOn);
        Click("FullScreen");
        Assert.True(Screen.fullScreenWindow);
        Assert.Equal(1, Prefs.GetInt(DisplayModeSetting.PrefsKey));
        Click("Window");
        Assert.False(Screen.fullScreenWindow);
        Assert.Equal(0, Prefs.GetInt(DisplayModeSetting.PrefsKey));
    }

    [Fact]
    public void Units_and_language_change_the_record_and_the_texts_at_once()
    {
        var settings = Open();
        Choose(settings.unitsDropdown!, "MPH");
        Assert.Equal(UnitSystem.Imperial, Record.units);
        Choose(settings.languageDropdown!, "DEUTSCH");
        Assert.Equal(LocalizationManager.Language.DE, Record.currentLanguage);
        // The screen is not reopened after the choice, so the labels checked next have to be
        // rewritten by the change of language itself.
        Assert.Equal("Einstellungen", UIText.Localized("str_settings"));
        Assert.StartsWith("Tasten:", settings.controlKeysLabel!.Text);
        Assert.StartsWith("Benutzer-ID: ", settings.userIdLabel!.Text);
        MenuPressBack();
        Assert.True(Host.StepUntil(() => Nav.currentScreen is UIMainMenu && Nav.IsInputEnabled(), 600));
        Assert.EndsWith(" MI", Nav.GetTopBar<UITopbar>()!.distanceLabel!.Text);
    }

    [Fact]
    public void The_user_id_is_the_analytics_device_id_kept_across_showings_and_rate_us_goes_after_a_click()
    {
        var settings = Open();
        Click("TabSync");
        string id = settings.userId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal("User ID: " + id, settings.userIdLabel!.Text);
        // The id on the screen is the one in the data folder's file, and the second showing at the
        // end must give the same one, not a new one.
        Assert.Equal(id, File.ReadAllText(Path.Combine(_dir, "analytics", "device_id")));

        Click("PrivacyPage");
        Assert.Equal(Constants.URL_PRIVACY, settings.pageAddressLabel!.Text);
        Assert.Contains(Host.Log.Entries, e => e.Message.Contains(Constants.URL_PRIVACY, StringComparison.Ordinal));

        Assert.True(settings.rateUsButton!.ActiveSelf);
        Click("RateUs");
        Assert.True(Record.rateUsclicked);
        Assert.False(settings.rateUsButton.ActiveSelf);
        Assert.Equal(Constants.URL_STORE_PAGE, settings.pageAddressLabel.Text);
        MenuPressBack();
        Assert.True(Host.StepUntil(() => Nav.currentScreen is UIMainMenu && Nav.IsInputEnabled(), 600));
        Nav.GetTopBar<UITopbar>()!.TopLeftButtonAction();
        Assert.True(Host.StepUntil(() => Nav.currentScreen is UISettings && Nav.IsInputEnabled(), 600));
        Assert.False(settings.rateUsButton.ActiveSelf);
        Assert.Equal(id, settings.userId);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sign_in_press_never_stays_locked(bool signedIn)
    {
        var settings = Open();
        // Set before Init, which is called again after the start-up so that the service is brought
        // up with these settings.
        GamesServicePlatform.Settings = new GamesServiceSettings { SavedGamesDirectory = Path.Combine(_dir, "saved-games"), SignedIn = signedIn };
        ManagerSocial.instance!.Init();
        Host.Step(2);
        Assert.Equal(signedIn, ManagerSocial.instance.IsUserAuthenticated());
        // Both outcomes add to one counter, since the point is that a press which asks gets
        // exactly one answer, whichever it is.
        int answers = 0;
        ManagerSocial.OnUserAuthenticated += () => answers++;
        ManagerSocial.OnUserAuthenticationFailed += () => answers++;
        Click("TabSync");
        Click("SignIn");
        if (signedIn)
        {
            // already signed in: nothing is asked and the button stays usable
            Assert.False(settings.locked);
            Assert.Equal(0, answers);
            Assert.Equal("Signed in: local_player", settings.accountStatusLabel!.Text);
        }
        else
        {
            // The press locks the screen's sign-in until an answer comes; here that is a failure,
            // and the lock has to go with it, or the second press below would get no answer.
            Assert.True(Host.StepUntil(() => !settings.locked, 60), "the sign-in was never answered");
            Assert.Equal(1, answers);
            Assert.Equal("Not signed in", settings.accountStatusLabel!.Text);
            // a second press is answered again
            Click("SignIn");
            Assert.True(Host.StepUntil(() => !settings.locked, 60));
            Assert.Equal(2, answers);
        }
    }
}
