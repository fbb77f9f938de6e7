using System.Globalization;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using Zorq.Packages.Analytics;

namespace Zorq.Game;

/// <summary>
/// The settings screen, opened by the top bar's settings button: three tabs (game, graphics and sound, sync). Game:
/// the steering (on-screen arrows, wheel or tilt), the unit system and the language. Graphics and sound: the quality
/// profile (or the automatic choice), full screen or window, and the effects, music and interface volumes, heard as
/// their sliders move. Sync: the games-service sign-in, the player's user id, restoring purchases, the privacy and
/// terms pages, the privacy options and rating the game. Every choice goes straight to the player's saved settings;
/// each showing reads them all again.
/// </summary>
public class UISettings : NavScreen
{
    public const string LogTag = "#SETTINGS# ";
    public const string USER_ID_KEY = "str_settings_user_id";
    public const string USER_ID_FORMAT = "{0} {1}";
    /// <summary>Indexed by <see cref="UnitSystem"/>.</summary>
    public static readonly string[] UNITS_NAMES = ["KM/H", "MPH"];
    /// <summary>Indexed by <see cref="LocalizationManager.Language"/>: each language named in itself.</summary>
    public static readonly string[] LANGUAGE_NAMES = ["ESPAÑOL", "ENGLISH", "PORTUGUÊS", "DEUTSCH", "ITALIANO", "FRANÇAIS"];
    /// <summary>The quality list's last entry after the table's profiles: the game chooses by the frame rate.</summary>
    public const string QualityAutomaticKey = "str_settings_quality_auto";
    public const string QualityKeyPrefix = "str_settings_quality_";
    public const string SignedInKey = "str_settings_signed_in", SignedOutKey = "str_settings_signed_out";

    public TextLabel? userIdLabel;
    public Toggle? mainSettingsTab;
    public GameObject? gameSettingsScreen;
    public TextLabel? gameSettingsTitle;
    public GameObject? graphicsAndSoundSettingsScreen;
    public TextLabel? graphicsAndSoundSettingsTitle;
    public GameObject? syncSettingsScreen;
    public TextLabel? syncSettingsTitle;
    public Toggle? arrowsToggle, wheelToggle, gyroToggle;
    /// <summary>The keys that steer and drive with the chosen steering.</summary>
    public TextLabel? controlKeysLabel;
    public Dropdown? unitsDropdown, languageDropdown;
    public Slider? sfxVolumeSlider;
    public TextLabel? sfxVolumeValue;
    public Slider? musicVolumeSlider;
    public TextLabel? musicVolumeValue;
    public Slider? uiSfxVolumeSlider;
    public TextLabel? uiSfxVolumeValue;
    public GameObject? graphicsSection;
    public Dropdown? graphicsDropdown;
    public Toggle? fullScreenToggle, windowToggle;
    public Button? accountLoginButton, restorePurchasesButton, privacyCenterButton;
    public GameObject? rateUsButton;
    /// <summary>Whether the games service has a player signed in, beside the sign-in button.</summary>
    public TextLabel? accountStatusLabel;
    /// <summary>Where the last page asked for (privacy, terms, store) shows its address.</summary>
    public TextLabel? pageAddressLabel;
    public VeilActivation? veilBehaviour;
    public string userId = "";
    public VolumeConfiguration? volumeConfiguration;
    /// <summary>A sign-in attempt is running.</summary>
    public bool locked;

    public Color labelEnabledColor = new(4 / 255f, 17 / 255f, 25 / 255f, 1f);
    public Color labelDisabledColor = new(1f, 1f, 1f, 1f);

    private bool _localizing, _unlockSubscribed, _statusSubscribed, _metricSubscribed;
    /// <summary>While the screen fills its controls, their change events change nothing.</summary>
    private bool _filling;

    private static PlayerInfo_DAO? Record => ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData;

    // ---- screen hooks ----------------------------------------------------------------------------------------

    public override void ConfigureTopBars()
        => UITopbar.Configure(UIStore.Placement.undefined, UITopbar.TopLeftButtonState.BACK, false, false, "str_settings", topBarSequenceType);

    public override void ConfigureScreen(Action<NavScreen, NavTopBar[]>? callback)
    {
        _filling = true;
        try
        {
            if (mainSettingsTab != null) mainSettingsTab.IsOn = true;
            SetGameSettings(true);
            SetGraphicsAndSoundSettings(false);
            SetSyncSettings(false);
            FillLists();
            volumeConfiguration = ZORQAudioProxy.instance is { } proxy ? proxy.managerAudioInstance?.volumeConfiguration ?? proxy.volume : null;
            var record = Record;

            var control = record?.controlType ?? ControlType.Default_buttons;
            var shown = control switch
            {
                ControlType.Wheel => wheelToggle,
                ControlType.Accelerometer => gyroToggle,
                _ => arrowsToggle,
            };
            if (shown != null) shown.IsOn = true;
            ShowControlKeys(control);

            unitsDropdown?.SetValueWithoutNotify((int)(record?.units ?? UnitSystem.Metric));
            languageDropdown?.SetValueWithoutNotify(LanguageIndex(record?.currentLanguage ?? LocalizationManager.Language.NONE));

            if (volumeConfiguration is { } volume)
            {
                volume.Ambient_FX_Volume = volume.Player_Car_FX_Volume;
                volume.Gameplay_FX_Volume = volume.Player_Car_FX_Volume;
                ShowVolume(sfxVolumeSlider, sfxVolumeValue, volume.Player_Car_FX_Volume);
                ShowVolume(musicVolumeSlider, musicVolumeValue, volume.Music_Volume);
                ShowVolume(uiSfxVolumeSlider, uiSfxVolumeValue, volume.UI_FX_Volume);
            }

            if (graphicsDropdown != null && QualityIndex() is int quality) graphicsDropdown.SetValueWithoutNotify(quality);
            var mode = Screen.fullScreenWindow ? fullScreenToggle : windowToggle;
            if (mode != null) mode.IsOn = true;

            UpdateUserId();
            SetAccountStatus();
            if (pageAddressLabel != null) pageAddressLabel.Text = "";
        }
        finally { _filling = false; }
        base.ConfigureScreen(callback);
        rateUsButton?.SetActive(Record is not { rateUsclicked: true });
    }

    public override void ConfigurePreShow(Action<NavScreen>? callback)
    {
        if (!_localizing)
        {
            _localizing = true;
            LocalizationManager.OnLocalized += OnLocalized;
        }
        veilBehaviour?.SetUpFrontVeil();
        veilBehaviour?.AnimateFrontVeilTransparency(true, null);
        base.ConfigurePreShow(callback);
    }

    public override void ConfigurePostShow(Action<NavScreen>? callback)
    {
        base.ConfigurePostShow(callback);
        if (ManagerAds.instance is { } ads)
        {
            ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
            ads.ShowBanner(ManagerAds.BannerAdUnit.Common);
        }
    }

    public override void ConfigurePreHide(Action<NavScreen>? callback)
    {
        SaveAudioSettings();
        StopLocalizing();
        unitsDropdown?.Hide();
        languageDropdown?.Hide();
        graphicsDropdown?.Hide();
        if (veilBehaviour is { } veil) veil.AnimateFrontVeilTransparency(false, veil.ResetFrontVeil);
        base.ConfigurePreHide(callback);
    }

    protected override void OnDisable()
    {
        if (_statusSubscribed)
        {
            _statusSubscribed = false;
            ManagerSocial.OnUserAuthenticated -= SetAccountStatus;
            ManagerSocial.OnUserAuthenticationFailed -= SetAccountStatus;
        }
        StopLocalizing();
    }

    private void StopLocalizing()
    {
        if (!_localizing) return;
        _localizing = false;
        LocalizationManager.OnLocalized -= OnLocalized;
    }

    /// <summary>A new language: the user id line and the quality names are written again.</summary>
    private void OnLocalized()
    {
        ShowControlKeys(Record?.controlType ?? ControlType.Default_buttons);
        UpdateUserId();
        SetAccountStatus();
        FillQualityList();
    }

    // ---- lists --------------------------------------------------------------------------------------------

    /// <summary>Units and languages in their enumeration order (a list index is the value), and the quality profiles.</summary>
    private void FillLists()
    {
        if (unitsDropdown != null)
        {
            unitsDropdown.ClearOptions();
            unitsDropdown.AddOptions(UNITS_NAMES);
        }
        if (languageDropdown != null)
        {
            languageDropdown.ClearOptions();
            languageDropdown.AddOptions(LANGUAGE_NAMES);
        }
        FillQualityList();
    }

    private void FillQualityList()
    {
        if (graphicsDropdown is null) return;
        int chosen = graphicsDropdown.Value;
        graphicsDropdown.ClearOptions();
        graphicsDropdown.AddOptions(QualityNames());
        graphicsDropdown.SetValueWithoutNotify(chosen);
    }

    /// <summary>The table's profiles by their localized names, then the automatic choice; none without a table.</summary>
    public static List<string> QualityNames()
    {
        var names = new List<string>();
        if (Singleton<PerformanceManager>.instance?.performanceTable?.profiles is not { Count: > 0 } profiles) return names;
        foreach (var p in profiles) names.Add(UIText.Localized(QualityKeyPrefix + p.nameId));
        names.Add(UIText.Localized(QualityAutomaticKey));
        return names;
    }

    /// <summary>The quality list's entry for the profile in effect: the automatic entry unless the player chose one.</summary>
    public static int? QualityIndex()
    {
        var manager = Singleton<PerformanceManager>.instance;
        if (manager?.performanceTable?.profiles is not { Count: > 0 } profiles) return null;
        return manager.GetState() == PerfomanceMode.Manual ? manager.actualProfileIndex : profiles.Count;
    }

    /// <summary>The language list's entry for a saved language: the device's when none was chosen.</summary>
    public static int LanguageIndex(LocalizationManager.Language saved)
    {
        var language = saved;
        if (language == LocalizationManager.Language.NONE)
            language = LocalizationManager.instance?.GetSystemLanguage() ?? LocalizationManager.Language.EN;
        return language == LocalizationManager.Language.NONE ? (int)LocalizationManager.Language.EN : (int)language;
    }

    /// <summary>The value in percent as a volume label shows it: rounded to the nearest whole number, halves to even.</summary>
    public static string VolumeText(float value)
        => Math.Round(value * 100.0, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";

    private static void ShowVolume(Slider? slider, TextLabel? label, float value)
    {
        slider?.SetValueWithoutNotify(value);
        if (label != null) label.Text = VolumeText(value);
    }

    // ---- tabs ---------------------------------------------------------------------------------------------

    public void SetGameSettings(bool enable) => ShowTab(gameSettingsScreen, gameSettingsTitle, enable);
    public void SetGraphicsAndSoundSettings(bool enable) => ShowTab(graphicsAndSoundSettingsScreen, graphicsAndSoundSettingsTitle, enable);
    public void SetSyncSettings(bool enable) => ShowTab(syncSettingsScreen, syncSettingsTitle, enable);

    private void ShowTab(GameObject? content, TextLabel? title, bool enable)
    {
        content?.SetActive(enable);
        if (title != null) title.Color = enable ? labelEnabledColor : labelDisabledColor;
    }

    // ---- game ---------------------------------------------------------------------------------------------

    public void SetControlArrows(bool enable) => SetControl(enable, ControlType.Buttons);
    public void SetControlWheel(bool enable) => SetControl(enable, ControlType.Wheel);
    public void SetControlGyro(bool enable) => SetControl(enable, ControlType.Accelerometer);

    private void SetControl(bool enable, ControlType control)
    {
        if (!enable) return;
        ShowControlKeys(control);
        if (_filling) return;
        if (Record is { } record) record.controlType = control;
    }

    /// <summary>The localized key list of a steering (the arrow buttons for a new profile's default).</summary>
    public static string ControlKeysKey(ControlType control) => control switch
    {
        ControlType.Wheel => "str_settings_keys_wheel",
        ControlType.Accelerometer => "str_settings_keys_tilt",
        _ => "str_settings_keys_arrows",
    };

    private void ShowControlKeys(ControlType control)
    {
        if (controlKeysLabel != null) controlKeysLabel.Text = UIText.Localized(ControlKeysKey(control));
    }

    public void SetUnits(int value)
    {
        if (_filling || Record is not { } record) return;
        record.units = (UnitSystem)value;
    }

    public void SetLanguage(int value)
    {
        if (_filling || Record is not { } record) return;
        record.currentLanguage = (LocalizationManager.Language)value;
        ManagerSaveGame.instance?.SaveGame(false);
    }

    // ---- graphics and sound ----------------------------------------------------------------------------------

    public void SetGameplaySfxVolume(float value)
    {
        if (volumeConfiguration is { } volume)
        {
            volume.Ambient_FX_Volume = value;
            volume.Gameplay_FX_Volume = value;
            volume.Player_Car_FX_Volume = value;
            ApplyVolumes(volume);
        }
        if (sfxVolumeValue != null) sfxVolumeValue.Text = VolumeText(value);
    }

    public void SetMusicVolume(float value)
    {
        if (volumeConfiguration is { } volume)
        {
            volume.Music_Volume = value;
            ApplyVolumes(volume);
        }
        if (musicVolumeValue != null) musicVolumeValue.Text = VolumeText(value);
    }

    public void SetUiSfxVolume(float value)
    {
        if (volumeConfiguration is { } volume)
        {
            volume.UI_FX_Volume = value;
            ApplyVolumes(volume);
        }
        if (uiSfxVolumeValue != null) uiSfxVolumeValue.Text = VolumeText(value);
    }

    private void ApplyVolumes(VolumeConfiguration volume)
    {
        if (_filling) return;
        ZORQAudioProxy.instance?.SetVolumeValues(volume);
    }

    /// <summary>A profile of the table, applied at once and kept; the entry after them goes back to the automatic choice.</summary>
    public void SetGraphics(int value)
    {
        if (_filling) return;
        var manager = Singleton<PerformanceManager>.instance;
        if (manager?.performanceTable?.profiles is not { Count: > 0 } profiles) return;
        if (value >= 0 && value < profiles.Count) manager.SetManualProfile(value);
        else if (value == profiles.Count) manager.ResetMeasurement();
    }

    public void SetFullScreen(bool enable)
    {
        if (!enable || _filling) return;
        DisplayModeSetting.Choose(fullScreen: true);
    }

    public void SetWindowed(bool enable)
    {
        if (!enable || _filling) return;
        DisplayModeSetting.Choose(fullScreen: false);
    }

    /// <summary>The volumes go into the player record (written with the next save).</summary>
    public void SaveAudioSettings()
    {
        if (volumeConfiguration is not { } volume || Record is not { } record) return;
        record.musicVolume = volume.Music_Volume;
        volume.Ambient_FX_Volume = volume.Player_Car_FX_Volume;
        volume.Gameplay_FX_Volume = volume.Player_Car_FX_Volume;
        record.SfxVolume = volume.Player_Car_FX_Volume;
        record.UiSfxVolume = volume.UI_FX_Volume;
    }

    // ---- sync ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Asks the games service for a sign-in; presses while one is running are ignored. The service always answers, so
    /// the lock goes with its answer.
    /// </summary>
    public void TryLogin()
    {
        if (locked) return;
        locked = true;
        var social = ManagerSocial.instance;
        if (social is null || social.IsUserAuthenticated())
        {
            SetAccountStatus();
            UnlockExecution();
            return;
        }
        if (!_unlockSubscribed)
        {
            _unlockSubscribed = true;
            ManagerSocial.OnUserAuthenticated += UnlockExecution;
            ManagerSocial.OnUserAuthenticationFailed += UnlockExecution;
        }
        if (!_statusSubscribed)
        {
            _statusSubscribed = true;
            ManagerSocial.OnUserAuthenticated += SetAccountStatus;
            ManagerSocial.OnUserAuthenticationFailed += SetAccountStatus;
        }
        if (!_metricSubscribed)
        {
            _metricSubscribed = true;
            ManagerSocial.OnUserAuthenticated += SendMetric;
        }
        social.Login();
    }

    public void UnlockExecution()
    {
        if (_unlockSubscribed)
        {
            _unlockSubscribed = false;
            ManagerSocial.OnUserAuthenticated -= UnlockExecution;
            ManagerSocial.OnUserAuthenticationFailed -= UnlockExecution;
        }
        locked = false;
    }

    private void SendMetric()
    {
        _metricSubscribed = false;
        ManagerSocial.OnUserAuthenticated -= SendMetric;
        ManagerAnalytics.instance?.FireLogInSocial(ManagerAnalytics.LoginSocialPlacement.settings_alert_off);
    }

    /// <summary>Whether the games service has a player signed in, and who.</summary>
    public void SetAccountStatus()
    {
        if (accountStatusLabel is null) return;
        var social = ManagerSocial.instance;
        bool signedIn = social?.IsUserAuthenticated() ?? false;
        accountStatusLabel.Text = signedIn
            ? string.Format(CultureInfo.InvariantCulture, UIText.Localized(SignedInKey), social!.GetUserID())
            : UIText.Localized(SignedOutKey);
        accountStatusLabel.Color = signedIn ? UIStyle.Positive : UIStyle.TextMuted;
    }

    /// <summary>The analytics service's device identifier ("-" when it has none) after the localized label.</summary>
    public void UpdateUserId()
    {
        string id;
        try { id = AnalyticsSdk.Instance.GetDeviceId(); }
        catch (Exception e)
        {
            Log.Error(LogTag + "The user id could not be read: " + e.Message);
            return;
        }
        userId = string.IsNullOrEmpty(id) ? "-" : id;
        if (userIdLabel != null) userIdLabel.Text = string.Format(CultureInfo.InvariantCulture, USER_ID_FORMAT, UIText.Localized(USER_ID_KEY), userId);
    }

    /// <summary>The store is asked for the products bought earlier; its answer opens the restore result.</summary>
    public void RestorePurchases() => InAppsManager.instance?.RestorePurchases();

    public void ShowPrivacy() => OpenPage(Constants.URL_PRIVACY);
    public void ShowTerms() => OpenPage(Constants.URL_TERMS);

    /// <summary>The desktop build opens no browser: the page's address shows under the buttons and in the log.</summary>
    private void OpenPage(string address)
    {
        InitializationController.ReportExpectedBackground();
        Log.Info(LogTag + "page: " + address);
        if (pageAddressLabel != null) pageAddressLabel.Text = address;
    }

    /// <summary>The privacy options: the consent step again.</summary>
    public void ShowCMP() => ManagerAds.instance?.ShowCMPScreen();

    /// <summary>Rating the game: marked as done (the button goes, here and for the rate-us pop-up) and the store page asked for.</summary>
    public void RateUs()
    {
        if (ManagerPopups.instance is { } popups)
        {
            popups.lastPlacement = PopupsQuery.Placements.rate_us_button_config;
            popups.lastTriggerType = ManagerPopups.TriggerType.no_pop_up;
            popups.RateUsClick();
        }
        else
        {
            // no scheduler in this scene: the settings screen marks it itself
            if (Record is { } record) record.rateUsclicked = true;
            ManagerAnalytics.instance?.FirePopUpClicked(PopupsQuery.PopupType.rate_us);
            InitializationController.ReportExpectedBackground();
        }
        OpenPage(Constants.URL_STORE_PAGE);
        rateUsButton?.SetActive(false);
    }
}
