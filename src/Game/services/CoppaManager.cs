using System.Collections;
using Zorq.Engine;
using Zorq.Packages.ProtectedPrefs;

namespace Zorq.Game;

/// <summary>
/// The terms-consent gate of the menu scene. Once the garage stage exists it checks whether consent is stored: if
/// so it asks start-up to start the services that wait for consent; if not it shows the terms pop-up (with the first
/// car on the stage), and accepting stores consent and starts them. In both cases a loading veil stays over the
/// menu until start-up has finished; 0.5 s of real time after the veil goes, <see cref="CoppaLoadingDisabled"/> is
/// raised and the player gets the input back.
/// </summary>
public class CoppaManager : NavPopUp
{
    private const string Tag = "#COPPA# ";
    public const string ConsentKey = "COPPA_KEY";
    /// <summary>Left by an earlier version of the game: its presence alone counts as consent.</summary>
    public const string AlreadyShowedKey = "COPPA_ALREADY_SHOWED";

    /// <summary>Raised once the loading veil is gone (the garage camera then leaves the consent view).</summary>
    public static event Action? CoppaLoadingDisabled;
    public static bool isCoppaLoadingDisabled;

    static CoppaManager() => EngineContext.RegisterStaticReset(() =>
    {
        CoppaLoadingDisabled = null;
        isCoppaLoadingDisabled = false;
    });

    /// <summary>The terms pop-up's visuals.</summary>
    public GameObject? CoppaUI;
    /// <summary>Menu objects kept hidden until the veil goes.</summary>
    public GameObject[] initDisabledObjects = Array.Empty<GameObject>();
    /// <summary>The loading veil shown while the services start.</summary>
    public GameObject? loadingCoppa;
    public InitializationController? persistent;
    public bool disablingLoading;
    /// <summary>The accept step runs: the buttons do nothing.</summary>
    public bool loading;
    /// <summary>The privacy and terms pages (the desktop build opens no browser for them: it shows their address).</summary>
    public string privacyUrl = "";
    public string termsUrl = "";
    /// <summary>Where the address of the page asked for is shown.</summary>
    public TextLabel? pageAddressLabel;
    public const string PageAddressKey = "str_coppa_page_address";

    private bool _listeningToStage;
    private bool _stageHandled;
    private bool _started;
    private bool _waitingForStartup;
    private bool _waitingForGameReady;

    /// <summary>
    /// True when the protected preferences hold "COPPA_KEY" = true, or when "COPPA_ALREADY_SHOWED" was left (in them
    /// or in the previous version's preferences). The player record's own copy of "COPPA_KEY" in the previous
    /// version's preferences is not read: the record writes it on every save, consent or not.
    /// </summary>
    public static bool CheckCoppaStatus()
        => ObscuredPrefs.GetBool(ConsentKey) || ObscuredPrefs.HasKey(AlreadyShowedKey) || ZORQ_LegacyPrefs.HasKey(AlreadyShowedKey);

    protected override void Awake()
    {
        base.Awake();
        CoppaUI?.SetActive(false);
        foreach (var o in initDisabledObjects) o?.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (_listeningToStage) return;
        _listeningToStage = true;
        GarageDummiesReferences.GarageDummiesReferencesReady += OnGarageDummiesReady;
    }

    protected override void OnDisable()
    {
        if (_listeningToStage)
        {
            _listeningToStage = false;
            GarageDummiesReferences.GarageDummiesReferencesReady -= OnGarageDummiesReady;
        }
        StopWaitingForStartup();
        StopWaitingForGameReady();
    }

    protected override void Start()
    {
        base.Start();
        _started = true;
        // The stage may have woken before this pop-up: then its ready event has gone by, so look it up.
        if (EngineObject.FindFirstObjectOfType<GarageDummiesReferences>() is { poolReady: true }) OnGarageDummiesReady();
    }

    /// <summary>
    /// The stage exists: start the services (consent stored) or ask for consent. Once per scene visit, and not before
    /// this pop-up has started (its entrance must be set up before it can show).
    /// </summary>
    public void OnGarageDummiesReady()
    {
        if (_stageHandled || !_started) return;
        _stageHandled = true;
        if (CheckCoppaStatus())
        {
            persistent ??= EngineObject.FindFirstObjectOfType<InitializationController>();
            if (InitializationController.initialized)
            {
                TryDisableLoading();
                return;
            }
            if (!_waitingForStartup)
            {
                _waitingForStartup = true;
                InitializationController.Initialized += TryDisableLoading;
            }
            loadingCoppa?.SetActive(true);
            UIMainMenu.isFirstTimeApp = false;
            isCoppaLoadingDisabled = true;
            StartServices();
            return;
        }
        UINavigationManager.instance?.GetScreen<UIGarage>()?.ShowCarInGarage(CarID.car_001, false);
        ShowCoppa();
        UIMainMenu.isFirstTimeApp = true;
    }

    private void StartServices()
    {
        if (persistent is null)
        {
            Log.Error(Tag + "There is no start-up object, so the services that wait for consent cannot start.");
            return;
        }
        persistent.StartServices();
    }

    public void ShowCoppa()
    {
        persistent ??= EngineObject.FindFirstObjectOfType<InitializationController>();
        CoppaUI?.SetActive(true);
        UINavigationManager.instance?.ShowPopUp(this);
        ManagerData.loadingTimer?.StartCoppaTimer();
    }

    /// <summary>The back key never closes the terms.</summary>
    public override void ConfigurePreShow(Action<NavPopUp>? callback)
    {
        backButtonAllowed = false;
        base.ConfigurePreShow(callback);
    }

    public void AcceptCoppa()
    {
        if (loading) return;
        loading = true;
        if (UINavigationManager.instance is { } nav)
        {
            nav.ToggleUserInput(false);
            nav.CloseLastPopUp();
        }
        if (!_waitingForGameReady)
        {
            _waitingForGameReady = true;
            InitializationController.Initialized += GameReady;
        }
        loadingCoppa?.SetActive(true);
        if (IsActiveAndEnabled) StartRoutine(AcceptWait());
        else StoreConsentAndStart();
    }

    /// <summary>The platform's advertising-identifier answer: starts the accept wait on its own.</summary>
    public void IDFALoaded()
    {
        if (IsActiveAndEnabled) StartRoutine(AcceptWait());
    }

    public void CheckIDFALoading() { }

    private IEnumerator AcceptWait()
    {
        yield return null;
        StoreConsentAndStart();
    }

    private void StoreConsentAndStart()
    {
        ObscuredPrefs.SetBool(ConsentKey, true);
        ObscuredPrefs.Save();
        StartServices();
        ManagerData.loadingTimer?.EndCoppaTimer();
        // Start-up already over (nothing waited for consent): the veil must still go.
        if (InitializationController.initialized) GameReady();
    }

    private void GameReady()
    {
        StopWaitingForGameReady();
        TryDisableLoading();
    }

    private void StopWaitingForStartup()
    {
        if (!_waitingForStartup) return;
        _waitingForStartup = false;
        InitializationController.Initialized -= TryDisableLoading;
    }

    private void StopWaitingForGameReady()
    {
        if (!_waitingForGameReady) return;
        _waitingForGameReady = false;
        InitializationController.Initialized -= GameReady;
    }

    /// <summary>Once start-up has finished: the veil goes (once), then the consent view ends and input comes back.</summary>
    public void TryDisableLoading()
    {
        if (!InitializationController.initialized || disablingLoading) return;
        StopWaitingForStartup();
        disablingLoading = true;
        if (IsActiveAndEnabled) StartRoutine(DisableLoading());
        else
        {
            RemoveVeil();
            EndConsentView();
        }
    }

    private IEnumerator DisableLoading()
    {
        RemoveVeil();
        // real time: the veil must also go while the game's time stands still
        yield return new WaitForSecondsRealtime(0.5f);
        EndConsentView();
    }

    private void RemoveVeil()
    {
        if (loadingCoppa != null && !loadingCoppa.IsDestroyed) EngineObject.Destroy(loadingCoppa);
        loadingCoppa = null;
        isCoppaLoadingDisabled = true;
        foreach (var o in initDisabledObjects) o?.SetActive(true);
    }

    private static void EndConsentView()
    {
        try { CoppaLoadingDisabled?.Invoke(); }
        catch (Exception e) { Log.Exception(e, Tag + "CoppaLoadingDisabled listener"); }
        UINavigationManager.instance?.ToggleUserInput(true);
    }

    /// <summary>Quits the game (saved first), unless the accept step runs.</summary>
    public void CloseAppClick()
    {
        if (loading) return;
        ManagerSaveGame.instance?.SaveGameLastOportunity();
        Prefs.Save();
        Application.Quit();
    }

    public void PrivacyClick() => OpenPage(privacyUrl, "privacy", "str_coppa_privacy");

    public void TermsClick() => OpenPage(termsUrl, "terms", "str_coppa_terms");

    /// <summary>The desktop build opens no browser: the page's address is shown under the buttons (and logged).</summary>
    private void OpenPage(string url, string what, string nameKey)
    {
        if (loading) return;
        InitializationController.ReportExpectedBackground();
        Log.Info(Tag + "The " + what + " page is " + (string.IsNullOrEmpty(url) ? "not set" : url) + "; the desktop build opens no browser for it.");
        if (pageAddressLabel != null && !string.IsNullOrEmpty(url))
            pageAddressLabel.Text = string.Format(UIText.Localized(PageAddressKey), UIText.Localized(nameKey), url);
    }
}
