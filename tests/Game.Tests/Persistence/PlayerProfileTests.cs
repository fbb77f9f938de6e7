/*
 * Checks how PlayerInfo_DAO stores, announces and marks changes, and how the profile and save
 * system use that record from start-up on. The setter tests work on a bare record. The start-up
 * tests first put files, legacy preferences or a signed-in games service in place, then call
 * StartPlayer, because the player data is loaded and initialised there. What they prepare must
 * therefore come before that call, while changes to the running profile come after it. PlayerData
 * is the live record in both kinds of start, so assertions on it see what the profile and save
 * manager did.
 */
using Zorq.Engine;
using Zorq.Packages.GamesService;

namespace Zorq.Game.Tests.Persistence;

/// <summary>The player record's setters and the profile over it.</summary>
[Collection("Game")]
public class PlayerProfileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every InlineData row gets
    /// its own engine host and temporary data directory, and no record file passes from one case to
    /// the next.
    /// </summary>
    private readonly PersistenceWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// An odd amount leaves its extra unit, with its sign, in the low half: 7 gives 4 and 3, -7
    /// gives -4 and -3. The int.MaxValue row shows that the split and the sum survive the top of
    /// the range: 1073741824 + 1073741823 = 2147483647.
    /// </summary>
    [Theory]
    [InlineData(7, 4, 3)]
    [InlineData(-7, -4, -3)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(100000, 50000, 50000)]
    [InlineData(int.MaxValue, 1073741824, 1073741823)]
    public void The_currency_is_stored_in_two_halves_and_read_as_their_sum(int value, int low, int high)
    {
        var d = new PlayerInfo_DAO();
        // A start value that no row uses, so the zero row proves the event is raised even when the
        // amount is unchanged and the record stays clean.
        int raised = int.MinValue;
        d.TotalCurrencyChanged += v => raised = v;
        d.totalCurrency = value;
        Assert.Equal((low, high), (d._totalCurrency_low, d._totalCurrency_high));
        Assert.Equal(value, d.totalCurrency);
        Assert.Equal(value, raised);
        Assert.Equal(value != 0, d.dirty);
    }

    [Fact]
    public void The_metres_are_stored_in_two_equal_halves_and_the_quiet_setter_raises_nothing()
    {
        var d = new PlayerInfo_DAO();
        var raised = new List<float>();
        d.TotalDistanceChanged += raised.Add;
        d.totalMetersDriven = 1001f;
        // 1001 / 2 = 500.5 is exact in a float, so the halves can be compared without a tolerance.
        Assert.Equal((500.5f, 500.5f), (d._totalMetersDriven_low, d._totalMetersDriven_high));
        d.totalMetersDrivenDontCheck = 3000f;
        Assert.Equal(3000f, d.totalMetersDriven);
        // Only the first assignment is in the list: totalMetersDrivenDontCheck stored 3000 without
        // raising the event.
        Assert.Equal([1001f], raised);
    }

    /// <summary>
    /// Each case starts from a new record, so "unchanged" means equal to the field's default, such
    /// as 0.65 for the music volume or car_001 for the car. Most setters compare first and stay
    /// clean on an equal value. The starter pack, session and rate-us setters mark the record dirty
    /// even then. A changed default needs its case changed too.
    /// </summary>
    public static TheoryData<string, Action<PlayerInfo_DAO>, bool> SetterCases => new()
    {
        { "music volume unchanged", d => d.musicVolume = 0.65f, false },
        { "music volume changed", d => d.musicVolume = 0.1f, true },
        { "units unchanged", d => d.units = UnitSystem.Metric, false },
        { "selected car unchanged", d => d.selectedCar = CarID.car_001, false },
        { "selected car changed", d => d.selectedCar = CarID.car_009, true },
        { "language unchanged", d => d.currentLanguage = LocalizationManager.Language.NONE, false },
        { "starter pack, same value", d => d.starterPackConsumed = false, true },
        { "sessions, same value", d => d.playerSessions = 0, true },
        { "rate-us shown, same value", d => d.rateUsShowedTimes = 0, true },
        { "currency unchanged", d => d.totalCurrency = 0, false },
        { "first session unchanged", d => d.firstSession = true, false },
    };

    [Theory]
    [MemberData(nameof(SetterCases))]
    public void Setters_mark_the_record_dirty_by_their_own_rule(string what, Action<PlayerInfo_DAO> set, bool dirty)
    {
        var d = new PlayerInfo_DAO();
        set(d);
        // Assert.True is used for its message, which names the failing setter.
        Assert.True(d.dirty == dirty, what);
    }

    [Fact]
    public void Setting_the_music_volume_to_its_value_raises_the_callback_but_leaves_the_record_clean()
    {
        var d = new PlayerInfo_DAO();
        int raised = 0;
        d.MusicVolumeChange += _ => raised++;
        d.musicVolume = d.musicVolume;
        Assert.Equal(1, raised);
        Assert.False(d.dirty);
    }

    [Fact]
    public void A_new_language_switches_the_localization_manager_and_an_equal_one_does_nothing()
    {
        GameContent.RegisterAll();
        _w.Child<LocalizationManagerImpl>("LocalizationManager");
        int switches = 0;
        LocalizationManager.OnLocalized += () => switches++;
        var d = new PlayerInfo_DAO();
        // NONE is already the value of a new record, so this assignment must not reach the
        // localization manager.
        d.currentLanguage = LocalizationManager.Language.NONE;
        Assert.Equal(0, switches);
        d.currentLanguage = LocalizationManager.Language.FR;
        Assert.Equal(1, switches);
        Assert.Equal("Récupérer", LocalizationManager.instance!.GetLocalizedText("str_general_claim"));
    }

    [Fact]
    public void Owning_the_no_ads_option_tells_the_ads_manager_before_it_is_stored()
    {
        // an ad manager that is up, with the banner and the interstitial waiting for the ad stack
        var ads = _w.Child<ManagerAds>("ManagerAds");
        // The flag is set by hand instead of running the manager's start-up, so the two requests
        // below are queued in pendingActivations.
        ads.initialized = true;
        ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
        ads.ActivateInterstitial(ManagerAds.InterstitialAdUnit.Common);
        Assert.Equal(2, ads.pendingActivations.Count);
        // The object initializer runs the setter, and that alone empties the queue of the ads
        // manager. Setting the option back to false further down must leave a newly queued banner
        // in place.
        var d = new PlayerInfo_DAO { hasRemoveAds = true };
        Assert.Empty(ads.pendingActivations);
        Assert.Empty(ManagerAds.activeBanners);
        ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
        d.hasRemoveAds = false;
        Assert.Single(ads.pendingActivations);
    }

    /// <summary>
    /// The sign of an amount is ignored: AddCurrency(-50) adds 50, and removing -20 from that
    /// leaves 30. Removing 100 from 99 is refused and changes nothing, while 100 from 100 is
    /// allowed and ends at 0. Removing 0 counts as a success.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 0, true, 50)]
    [InlineData(0, 50, -20, true, 30)]
    [InlineData(99, 0, 100, false, 99)]
    [InlineData(100, 0, 100, true, 0)]
    [InlineData(100, 0, -30, true, 70)]
    public void Currency_is_added_and_removed_by_absolute_value_and_never_goes_negative(int start, int add, int remove, bool removed, int end)
    {
        _w.StartPlayer();
        var profile = _w.Player!.GetDefaultPlayerInfo();
        _w.PlayerData.totalCurrency = start;
        if (add != 0) Assert.True(profile.AddCurrency(-add));
        Assert.Equal(removed, profile.RemoveCurrency(remove));
        Assert.Equal(end, _w.PlayerData.totalCurrency);
    }

    [Fact]
    public void A_first_run_creates_the_player_record_with_its_defaults()
    {
        // the games service has signed the player in
        GamesServicePlatform.Settings = new GamesServiceSettings { SignedIn = true };
        GamesServicePlatform.Initialize(new GamesServiceConfiguration.Builder().Build());
        GamesServicePlatform.Activate();
        _w.StartPlayer();
        var d = _w.PlayerData;
        // The profile works on the very object the save manager holds, not on a copy, so a change
        // made through the profile is what gets saved.
        Assert.Same(d, _w.Save.GetPersistent<PlayerInfo_Persistent>()!.playerInfoDAO);
        Assert.True(d.firstSession);
        Assert.Equal(0, d.playerSessions);
        Assert.Equal(CarID.car_001, d.selectedCar);
        Assert.Equal(LocalizationManager.Language.NONE, d.currentLanguage);
        Assert.Equal(ManagerSocial.LoginSocialStatus.logged_in, d.logStatus);
        Assert.Equal(ControlType.Default_buttons, d.controlType);
        Assert.Equal(0.65f, d.musicVolume);
    }

    [Fact]
    public void A_later_run_counts_a_session_and_the_record_is_no_longer_the_first()
    {
        // Writing a record before start-up is what makes this a later run. Loading it raises the 4
        // stored sessions to 5 and clears firstSession, whereas a first run stays at 0 sessions.
        var stored = new PlayerInfo_Persistent();
        stored.playerInfoDAO.playerSessions = 4;
        stored.playerInfoDAO.firstSession = true;
        stored.SetDataToFileAndCloud();

        _w.StartPlayer();

        Assert.False(_w.PlayerData.firstSession);
        Assert.Equal(5, _w.PlayerData.playerSessions);
        Assert.Equal(ManagerSocial.LoginSocialStatus.not_logged_in, _w.PlayerData.logStatus);
    }

    [Fact]
    public void A_first_run_migrates_the_legacy_metres_and_marks_the_record_dirty_when_the_save_system_is_enabled()
    {
        ZORQ_LegacyPrefs.LegacyLoadGame();
        ZORQ_LegacyPrefs.SetInt("keyMetersDrove", 1500, true);
        ZORQ_LegacyPrefs.SetInt(PlayerInfo_Persistent.LegacyCurrencyKey, 250, true);
        // Legacy car numbers differ from CarID values: 54 stands for car_003 here, and the mirror
        // test below writes car_015 as 24.
        ZORQ_LegacyPrefs.SetInt("keyCurrentCarSelectedId", 54, true);
        ZORQ_LegacyPrefs.LegacySaveGame();
        // Emptying the keys in memory after saving forces start-up to read the legacy values back
        // from storage.
        ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.Clear();

        _w.StartPlayer(enableSaveSystem: false);
        // Start-up stops short of enabling the save system so the flag can be cleared in between;
        // the dirty flag asserted at the end can then only come from EnableSaveGameSystem.
        _w.PlayerData.dirty = false;
        _w.Save.EnableSaveGameSystem();

        Assert.Equal(1500f, _w.PlayerData.totalMetersDriven);
        Assert.Equal(250, _w.PlayerData.totalCurrency);
        Assert.Equal(CarID.car_003, _w.PlayerData.selectedCar);
        Assert.True(_w.PlayerData.dirty);
    }

    [Fact]
    public void A_later_run_with_a_readable_record_does_not_migrate()
    {
        Prefs.SetFloat(ZORQ_LegacyPrefs.RetroDataLoadedKey, -1f);
        ZORQ_LegacyPrefs.SetInt("keyMetersDrove", 1500, true);
        // Saved before the record is written, because SetDataToFileAndCloud puts the record's own
        // metres under the same legacy key. The record's 20 must win over the legacy 1500.
        ZORQ_LegacyPrefs.LegacySaveGame();
        var stored = new PlayerInfo_Persistent();
        stored.playerInfoDAO.totalMetersDriven = 20f;
        stored.SetDataToFileAndCloud();
        ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.Clear();

        _w.StartPlayer();

        Assert.Equal(20f, _w.PlayerData.totalMetersDriven);
    }

    [Fact]
    public void An_inactive_or_unknown_selected_car_is_replaced_by_car_001()
    {
        _w.StartPlayer();
        // The entries are added after start-up, and car_030 gets none, which makes it the unknown
        // car. Only car_006, listed and active, is returned as selected.
        _w.Cars!.carInfoList.Add(new CarInfo { carID = CarID.car_004, carPrice = new CarPrice { isActive = false } });
        _w.Cars.carInfoList.Add(new CarInfo { carID = CarID.car_006, carPrice = new CarPrice { isActive = true } });
        var profile = _w.Player!.profilePlayerInfo;

        _w.PlayerData.selectedCar = CarID.car_006;
        Assert.Equal(CarID.car_006, profile.GetPlayerSelectedCar());
        _w.PlayerData.selectedCar = CarID.car_004;
        Assert.Equal(CarID.car_001, profile.GetPlayerSelectedCar());
        _w.PlayerData.selectedCar = CarID.car_030;
        Assert.Equal(CarID.car_001, profile.GetPlayerSelectedCar());
    }

    /// <summary>
    /// The limit is exclusive: exactly 300 s away continues the session, 301 s starts a new one.
    /// The host's clock is moved forward, so the test does not wait.
    /// </summary>
    [Theory]
    [InlineData(300, 0)]
    [InlineData(301, 1)]
    public void Only_a_return_after_more_than_300_s_counts_a_new_analytics_session(double seconds, int added)
    {
        _w.StartPlayer();
        // The counter is static and may already hold a value from start-up or other tests, so only
        // the difference is checked.
        int before = PlayerInfo.analyticsSessions;
        _w.Player!.ApplicationPause();
        _w.Host.AdvanceRealTime(seconds);
        _w.Player.ApplicationResume();
        Assert.Equal(before + added, PlayerInfo.analyticsSessions);
        Assert.Equal(before + added, Prefs.GetInt(PlayerInfo.AnalyticsSessionsKey));
    }

    /// <summary>
    /// 2500 m / 1000 = 2.5 km, and 1609.344 m is one mile. The comparison is to three decimals
    /// because the result is a converted float.
    /// </summary>
    [Theory]
    [InlineData(UnitSystem.Metric, 2500f, 2.5f, "KM")]
    [InlineData(UnitSystem.Imperial, 1609.344f, 1f, "MI")]
    public void Distance_is_shown_in_the_players_units(UnitSystem units, float metres, float shown, string label)
    {
        _w.StartPlayer();
        _w.PlayerData.units = units;
        _w.PlayerData.totalMetersDriven = metres;
        Assert.Equal(shown, _w.Player!.profilePlayerInfo.GetPlayerDistanceDrivenFormatted(), 3);
        Assert.Equal(label, _w.Player.GetPlayerDistanceFormat());
    }

    [Fact]
    public void The_player_mirror_writes_metres_currency_car_and_consent_in_obscured_form()
    {
        var r = new PlayerInfo_Persistent();
        r.playerInfoDAO.totalMetersDriven = 1234.9f;
        r.playerInfoDAO.totalCurrency = 77;
        r.playerInfoDAO.selectedCar = CarID.car_015;
        r.SetDataToFileAndCloud();
        // The fraction is cut off, not rounded: 1234.9 becomes 1234.
        Assert.Equal(1234, ZORQ_LegacyPrefs.GetInt("keyMetersDrove", true));
        Assert.Equal(77, ZORQ_LegacyPrefs.GetInt(PlayerInfo_Persistent.LegacyCurrencyKey, true));
        Assert.Equal(24, ZORQ_LegacyPrefs.GetInt("keyCurrentCarSelectedId", true));
        Assert.True(ZORQ_LegacyPrefs.GetBool("COPPA_KEY", true));

        // Without this the 24 from the first write would still be there, and HasKey could not show
        // that the second write left the car key out.
        ZORQ_LegacyPrefs.LegacyPlayerPrefKeys.Clear();
        r.playerInfoDAO.selectedCar = CarID.car_027; // no legacy number: only that key is left out
        r.SetDataToFileAndCloud();
        Assert.False(ZORQ_LegacyPrefs.HasKey("keyCurrentCarSelectedId"));
        Assert.True(ZORQ_LegacyPrefs.HasKey("keyMetersDrove"));
        // The setters above marked the record dirty; writing it clears the flag, even when one key
        // had to be left out.
        Assert.False(r.playerInfoDAO.dirty);
    }
}
