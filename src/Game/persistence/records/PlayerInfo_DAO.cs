/*
 * Holds the player's progress, settings and counters, and tracks whether they have changed. Values
 * live in internal backing fields, and the property setters add the side effects: raising the
 * inherited dirty flag, notifying subscribers or calling a manager. Nothing in this class clears
 * dirty. Setters differ in whether an unchanged value still raises the flag or the event, so check
 * the one you use.
 */
namespace Zorq.Game;

/// <summary>The player's stored data: currency and metres (each kept in two halves), selected car, settings, flags and counters.</summary>
public class PlayerInfo_DAO : DAO
{
    /// <summary>
    /// Assigning a backing field directly skips the dirty flag and the events; code that does so
    /// must handle both itself. The initial values on these fields are what a new player starts
    /// with.
    /// </summary>
    internal bool _freeModeUnlocked;
    internal bool _careerModeUnlocked;
    internal int _zonesVisitedMask;
    internal bool _hasBoughtSomething;
    internal float _totalMetersDriven_low;
    internal float _totalMetersDriven_high;
    internal int _totalCurrency_low;
    internal int _totalCurrency_high;
    internal CarID _selectedCar = CarID.car_001;
    /// <summary>
    /// NONE differs from any real language, so the first real choice gets past the equality check
    /// in currentLanguage and reaches the localization manager.
    /// </summary>
    internal LocalizationManager.Language _currentLanguage = LocalizationManager.Language.NONE;
    internal float _musicVolume = 0.65f;
    internal float _SfxVolume = 0.5f;
    internal float _UiSfxVolume = 0.5f;
    internal float _GraphicQualitySetting;
    internal UnitSystem _units = UnitSystem.Metric;
    internal ControlType _controlType = ControlType.Default_buttons;
    internal int _driftModeCount;
    internal ManagerSocial.LoginSocialStatus _logStatus = ManagerSocial.LoginSocialStatus.default_value;
    internal ManagerAnalytics.PhotoMode_Use _photoModeUse = ManagerAnalytics.PhotoMode_Use.not_used;
    internal ManagerAnalytics.Camera_Use _cameraUse = ManagerAnalytics.Camera_Use.default_exterior;
    internal bool _usedFlyFeature;
    internal bool _firstSession = true;
    internal bool _hasDrivenACar;
    internal bool _hasRemoveAds;
    internal bool _starterPackConsumed;
    internal bool _rateUsclicked;
    internal int _rateUsShowedTimes;
    internal int _playerSessions;
    internal int _offerRemoveAdshowed;
    internal string? _userIDAuthToken;

    /// <summary>
    /// Subscriptions belong to this instance, so they do not carry over if a load puts another
    /// object in its place.
    /// </summary>
    public event Action<int>? TotalCurrencyChanged;
    public event Action<float>? TotalDistanceChanged;
    public event Action<UnitSystem>? UnitSystemChanged;
    public event Action<float>? MusicVolumeChange;
    public event Action<float>? SfxVolumeChange;
    public event Action<float>? UiSfxVolumeChange;
    public event Action<float>? GraphicQualityChange;

    /// <summary>The balance: the sum of the halves; stored split (the larger half first for odd values).</summary>
    public int totalCurrency
    {
        get => _totalCurrency_low + _totalCurrency_high;
        set
        {
            // Compare before the halves are overwritten; afterwards the old total is gone.
            if (_totalCurrency_low + _totalCurrency_high != value) dirty = true;
            // The remainder goes to the low half, so the sum is exact: 7 is kept as 4 and 3, and
            // -7 as -4 and -3.
            _totalCurrency_low = value / 2 + value % 2;
            _totalCurrency_high = value / 2;
            // Raised after both halves are stored, so a handler reading totalCurrency sees the new
            // balance. It is also raised when the balance did not change.
            TotalCurrencyChanged?.Invoke(value);
        }
    }

    public float totalMetersDriven
    {
        get => _totalMetersDriven_low + _totalMetersDriven_high;
        set
        {
            SetMeters(value);
            // Both halves are equal, so twice the low one is the new total.
            TotalDistanceChanged?.Invoke(_totalMetersDriven_low * 2f);
        }
    }

    /// <summary>The total metres, set without the change callback.</summary>
    public float totalMetersDrivenDontCheck
    {
        get => _totalMetersDriven_low + _totalMetersDriven_high;
        set => SetMeters(value);
    }

    /// <summary>
    /// Shared by both metre properties, so they differ only in the event. 1234.5 is kept as 617.25
    /// twice, and the getters add the halves again.
    /// </summary>
    private void SetMeters(float value)
    {
        if (_totalMetersDriven_low + _totalMetersDriven_high != value) dirty = true;
        _totalMetersDriven_low = value * 0.5f;
        _totalMetersDriven_high = value * 0.5f;
    }

    /// <summary>
    /// The volume is stored as given, without a range check, and the event is raised even for an
    /// equal value; only dirty depends on a real change.
    /// </summary>
    public float musicVolume
    {
        get => _musicVolume;
        set { if (_musicVolume != value) dirty = true; _musicVolume = value; MusicVolumeChange?.Invoke(value); }
    }

    public float SfxVolume
    {
        get => _SfxVolume;
        set { if (_SfxVolume != value) dirty = true; _SfxVolume = value; SfxVolumeChange?.Invoke(value); }
    }

    public float UiSfxVolume
    {
        get => _UiSfxVolume;
        set { if (_UiSfxVolume != value) dirty = true; _UiSfxVolume = value; UiSfxVolumeChange?.Invoke(value); }
    }

    public float GraphicQualitySetting
    {
        get => _GraphicQualitySetting;
        set { if (_GraphicQualitySetting != value) dirty = true; _GraphicQualitySetting = value; GraphicQualityChange?.Invoke(value); }
    }

    public UnitSystem units
    {
        get => _units;
        set { if (_units != value) dirty = true; _units = value; UnitSystemChanged?.Invoke(value); }
    }

    public LocalizationManager.Language currentLanguage
    {
        get => _currentLanguage;
        set
        {
            // Unlike the setters above, an equal value stops here, so the language is not applied
            // again. The field is assigned before SetLanguage, so a call from there that sets the
            // same language returns at once.
            if (_currentLanguage == value) return;
            dirty = true;
            _currentLanguage = value;
            LocalizationManager.instance?.SetLanguage(value);
        }
    }

    /// <summary>
    /// The properties in this group raise no event; code that shows their values has to read them
    /// again.
    /// </summary>
    public bool freeModeUnlocked { get => _freeModeUnlocked; set => Set(ref _freeModeUnlocked, value); }
    public bool careerModeUnlocked { get => _careerModeUnlocked; set => Set(ref _careerModeUnlocked, value); }
    public int zonesVisitedMask { get => _zonesVisitedMask; set => Set(ref _zonesVisitedMask, value); }
    public bool hasBoughtSomething { get => _hasBoughtSomething; set => Set(ref _hasBoughtSomething, value); }
    public CarID selectedCar { get => _selectedCar; set => Set(ref _selectedCar, value); }
    public ControlType controlType { get => _controlType; set => Set(ref _controlType, value); }
    public int driftModeCount { get => _driftModeCount; set => Set(ref _driftModeCount, value); }
    public ManagerSocial.LoginSocialStatus logStatus { get => _logStatus; set => Set(ref _logStatus, value); }
    public ManagerAnalytics.PhotoMode_Use photoModeUse { get => _photoModeUse; set => Set(ref _photoModeUse, value); }
    public ManagerAnalytics.Camera_Use cameraUse { get => _cameraUse; set => Set(ref _cameraUse, value); }
    public bool usedFlyFeature { get => _usedFlyFeature; set => Set(ref _usedFlyFeature, value); }
    public bool firstSession { get => _firstSession; set => Set(ref _firstSession, value); }
    public bool hasDrivenACar { get => _hasDrivenACar; set => Set(ref _hasDrivenACar, value); }

    public bool hasRemoveAds
    {
        get => _hasRemoveAds;
        set
        {
            if (_hasRemoveAds != value) dirty = true;
            // The ads manager is told before the field changes, so code running inside that call
            // still reads the old value here. Setting true again notifies it again; setting false
            // does not.
            if (value && ManagerAds.instance is { } ads) ads.NotifyHasRemovedAds();
            _hasRemoveAds = value;
        }
    }

    /// <summary>
    /// These four setters mark the record dirty even when the value is the same, so avoid calling
    /// them repeatedly without need.
    /// </summary>
    public bool starterPackConsumed { get => _starterPackConsumed; set { _starterPackConsumed = value; dirty = true; } }
    public bool rateUsclicked { get => _rateUsclicked; set { _rateUsclicked = value; dirty = true; } }
    public int rateUsShowedTimes { get => _rateUsShowedTimes; set { _rateUsShowedTimes = value; dirty = true; } }
    public int playerSessions { get => _playerSessions; set { _playerSessions = value; dirty = true; } }

    /// <summary>
    /// No public setter: the value changes only through the internal backing field, which does not
    /// raise dirty.
    /// </summary>
    public int offerRemoveAdshowed => _offerRemoveAdshowed;
    public string? userIDAuthToken => _userIDAuthToken;

    /// <summary>
    /// Takes the field by ref so one method serves bools, ints and enums. Dirty is only ever
    /// raised: setting an equal value leaves an earlier change still marked.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value)) dirty = true;
        field = value;
    }
}
