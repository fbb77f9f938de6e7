using Zorq.Engine;
using Zorq.Packages.GamesService;

namespace Zorq.Game;

/// <summary>
/// The social manager on the start-up object (after consent). Starting it sets the games service up with saved
/// games and activates it; once the whole start-up has finished it takes the outcome of the service's own
/// sign-in and raises <see cref="ManagerSocial.OnUserAuthenticated"/> or
/// <see cref="ManagerSocial.OnUserAuthenticationFailed"/>, when every manager that follows them is listening.
/// </summary>
public class ManagerSocialImpl : ManagerSocial, IManagerable
{
    /// <summary>Legacy key: a player was signed in on some earlier run.</summary>
    public const string PlayerLoggedAnytimeKey = "PlayerLogedAnytime";

    private bool _coppaDependency;
    private bool paused;
    private readonly HeldCallback onInitialized = new("ManagerSocialImpl initialization callback");
    private bool subscribedToStartup;
    private bool signInAsked;

    /// <summary>The legacy "a player was signed in on some earlier run" flag, read at start.</summary>
    public bool playerLoggedAnytime;

    public ManagerSocialImpl() => _coppaDependency = true;

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }

    /// <summary>Needs the player record and, once it is on the start-up object, the time manager.</summary>
    public bool CanInitialize() => ManagerPlayerData.instance is { initialized: true } && TimeManagerReady();

    // The network-time manager is not on the start-up object in every build; only a listed one is waited for.
    private static bool TimeManagerReady() => TimeManager.instance is not IManagerable time || time.initialized;

    public void Initialize(Action? onInitialize)
    {
        if (initialized) return;
        StartSocialService();
        playerLoggedAnytime = ZORQ_LegacyPrefs.GetBool(PlayerLoggedAnytimeKey, true);
        initialized = true;
        if (InitializationController.initialized) AskSignInOutcome();
        else
        {
            InitializationController.Initialized += OnStartupFinished;
            subscribedToStartup = true;
        }
        onInitialized.Complete(onInitialize, hold: paused);
    }

    public void Restart() { }
    public void ApplicationPause() => paused = true;
    public void ApplicationResume() => paused = false;

    protected override void Update() => DeferredDelivery.Deliver(paused, onInitialized);

    protected override void OnDestroy() => Unsubscribe();

    private static void StartSocialService()
    {
        // A restart after a cloud restore finds the service already set up and keeps it.
        if (GamesServicePlatform.Instance is not { SavedGames: not null })
            GamesServicePlatform.Initialize(new GamesServiceConfiguration.Builder().EnableSavedGames().Build());
        GamesServicePlatform.Activate();
        SocialPlatform.localUserAuthenticated = GamesServicePlatform.Instance?.LocalUser.IsAuthenticated == true;
    }

    private void OnStartupFinished()
    {
        Unsubscribe();
        AskSignInOutcome();
    }

    /// <summary>Takes the outcome of the service's sign-in; the answer comes with the service's next dispatch.</summary>
    private void AskSignInOutcome()
    {
        if (signInAsked) return;
        signInAsked = true;
        var client = GamesServicePlatform.Instance;
        if (client is null)
        {
            Log.Warning(LogTag + "The games service is not set up; nobody is signed in.");
            RaiseAuthenticationFailed();
            return;
        }
        CloudManager.RegisterUserLoggingIn();
        client.Authenticate(OnSignInAnswer);
    }

    private void OnSignInAnswer(bool signedIn)
    {
        SocialPlatform.localUserAuthenticated = signedIn;
        InitializationController.ReportFinishExpectedBackground();
        if (signedIn) RaiseAuthenticated();
        else
        {
            Log.Info(LogTag + "No player is signed in to the games service.");
            RaiseAuthenticationFailed();
        }
    }

    private void Unsubscribe()
    {
        if (!subscribedToStartup) return;
        InitializationController.Initialized -= OnStartupFinished;
        subscribedToStartup = false;
    }
}
