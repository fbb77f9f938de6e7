using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The social manager on the start-up object (after consent): starting it brings the games service up. Once the whole
/// start-up has finished it asks the service for the player's sign-in once, so that the managers that follow the
/// sign-in events (the cloud save, the challenges' leaderboards) hear how it went.
/// </summary>
public class ManagerSocialImpl : ManagerSocial, IManagerable
{
    /// <summary>Legacy key: a player was signed in on some earlier run.</summary>
    public const string PlayerLoggedAnytimeKey = "PlayerLogedAnytime";

    private bool _coppaDependency;
    private bool pause;
    private readonly HeldCallback pendingOnInitialize = new("ManagerSocialImpl initialization callback");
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
        Init();
        playerLoggedAnytime = ZORQ_LegacyPrefs.GetBool(PlayerLoggedAnytimeKey, true);
        initialized = true;
        if (InitializationController.initialized) LoginAfterLoadComplete();
        pendingOnInitialize.Complete(onInitialize, hold: pause);
    }

    public void Restart() { }
    public void ApplicationPause() => pause = true;
    public void ApplicationResume() => pause = false;

    protected override void Update() => DeferredDelivery.Deliver(pause, pendingOnInitialize);

    // the start-up's end, not connectivity changes
    protected override void OnEnable()
    {
        if (subscribedToStartup) return;
        InitializationController.Initialized += LoginAfterLoadComplete;
        subscribedToStartup = true;
    }

    protected override void OnDisable()
    {
        if (!subscribedToStartup) return;
        InitializationController.Initialized -= LoginAfterLoadComplete;
        subscribedToStartup = false;
    }

    /// <summary>Start-up has finished: the service's sign-in is asked for, once per run.</summary>
    public override void LoginAfterLoadComplete()
    {
        base.LoginAfterLoadComplete();
        if (!initialized || signInAsked) return;
        signInAsked = true;
        Login();
    }
}
