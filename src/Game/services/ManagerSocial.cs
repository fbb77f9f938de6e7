using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The social service over the platform's games service: whether the local player is signed in and who, and the
/// player record's sign-in status. <see cref="Init"/> brings the service up (its controller activates it, and the
/// service signs the player in by itself when it can); <see cref="Login"/> asks the service for a sign-in and reports
/// the answer through <see cref="OnUserAuthenticated"/> or <see cref="OnUserAuthenticationFailed"/>. The signed-in
/// state is never cached: every query asks the service; before <see cref="Init"/> nobody is signed in.
/// </summary>
public partial class ManagerSocial : Singleton<ManagerSocial>
{
    public enum LoginSocialStatus { default_value = 0, not_logged_in = 1, logged_in = 2, logged_out = 3, logged_in_recurring = 4 }

    public const string LogTag = "#SOCIAL# ";

    static ManagerSocial() => EngineContext.RegisterStaticReset(() =>
    {
        OnUserAuthenticated = null;
        OnUserAuthenticationFailed = null;
    });

    /// <summary>The platform controller, added by <see cref="Init"/>.</summary>
    public AbstractSocialController? socialController;
    protected bool initted;
    /// <summary>Start-up has finished.</summary>
    protected bool gameLoaded;
    private bool _internetSubscribed;

    /// <summary>Raised after the service reported a successful sign-in.</summary>
    public static event Action? OnUserAuthenticated;

    /// <summary>Raised after the service reported a failed sign-in.</summary>
    public static event Action? OnUserAuthenticationFailed;

    /// <summary>The social service is up (set by the start-up manager).</summary>
    public bool initialized { get; set; }

    /// <summary>True while the games service reports a signed-in player; false before <see cref="Init"/>.</summary>
    public bool IsUserAuthenticated() => EngineObject.Alive(socialController) && socialController!.IsAuthenticated();

    /// <summary>The signed-in player's identifier; empty when nobody is signed in or before <see cref="Init"/>.</summary>
    public string GetUserID() => EngineObject.Alive(socialController) ? socialController!.GetUserID() : "";

    /// <summary>
    /// Asks the service to sign the player in; the answer comes as <see cref="OnUserAuthenticated"/> or
    /// <see cref="OnUserAuthenticationFailed"/> (at once the failure while the service is not up).
    /// </summary>
    public void Login()
    {
        if (!EngineObject.Alive(socialController))
        {
            Log.Info(LogTag + "A sign-in was asked for before the games service is up; nobody is signed in.");
            OnUserLoggedFailed();
            return;
        }
        CloudManager.RegisterUserLoggingIn();
        socialController!.Authenticate();
    }

    /// <summary>Signed in: logged_in or logged_in_recurring.</summary>
    public static bool IsLoggedInSocial(LoginSocialStatus state) => state is LoginSocialStatus.logged_in or LoginSocialStatus.logged_in_recurring;

    /// <summary>
    /// Brings the games service up once: its controller is added to this object and activates it, and the service's
    /// leaderboards (<see cref="ManagerLeaderboard"/>) come beside it.
    /// </summary>
    public void Init()
    {
        if (initted) return;
        initted = true;
        if (GetComponent<ManagerLeaderboard>() is null) GameObject.AddComponent<ManagerLeaderboard>();
        socialController = GameObject.AddComponent<GamesServiceSocialController>();
        socialController.OnUserLoggedSuccess += OnUserLoggedSuccess;
        socialController.OnUserLoggedFailed += OnUserLoggedFailed;
        socialController.Init();
    }

    protected void OnUserLoggedSuccess()
    {
        InitializationController.ReportFinishExpectedBackground();
        CheckLogInStatus();
        RaiseAuthenticated();
    }

    protected void OnUserLoggedFailed()
    {
        InitializationController.ReportFinishExpectedBackground();
        CheckLogInStatus();
        RaiseAuthenticationFailed();
    }

    /// <summary>Brings the stored sign-in status in line with the service's; a change marks the player record dirty.</summary>
    public void CheckLogInStatus()
    {
        var record = ManagerPlayerData.instance?.profilePlayerInfo?.playerPersistentData;
        if (record is null) return;
        record.logStatus = NextStatus(record.logStatus, IsUserAuthenticated());
    }

    /// <summary>The stored status after the service answered <paramref name="signedIn"/>.</summary>
    public static LoginSocialStatus NextStatus(LoginSocialStatus stored, bool signedIn)
    {
        bool storedIn = IsLoggedInSocial(stored);
        if (storedIn == signedIn) return stored;
        if (storedIn) return LoginSocialStatus.logged_out;
        return stored == LoginSocialStatus.not_logged_in ? LoginSocialStatus.logged_in : LoginSocialStatus.logged_in_recurring;
    }

    /// <summary>Start-up has finished.</summary>
    public virtual void LoginAfterLoadComplete() => gameLoaded = true;

    /// <summary>Connectivity came back after start-up: the start-up hook runs again.</summary>
    public void InternetStateChanged(bool state)
    {
        if (state && gameLoaded) LoginAfterLoadComplete();
    }

    protected override void OnEnable()
    {
        if (_internetSubscribed) return;
        InternetTimeUtility.InternetAvailable += InternetStateChanged;
        _internetSubscribed = true;
    }

    protected override void OnDisable()
    {
        if (_internetSubscribed)
        {
            InternetTimeUtility.InternetAvailable -= InternetStateChanged;
            _internetSubscribed = false;
        }
        if (socialController != null)
        {
            socialController.OnUserLoggedSuccess -= OnUserLoggedSuccess;
            socialController.OnUserLoggedFailed -= OnUserLoggedFailed;
        }
    }

    protected static void RaiseAuthenticated() => Raise(OnUserAuthenticated, nameof(OnUserAuthenticated));

    protected static void RaiseAuthenticationFailed() => Raise(OnUserAuthenticationFailed, nameof(OnUserAuthenticationFailed));

    private static void Raise(Action? handlers, string name)
    {
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e, LogTag + name + " listener"); }
        }
    }
}
