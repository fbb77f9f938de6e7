using Zorq.Engine;
using Zorq.Packages.GamesService;

namespace Zorq.Game;

/// <summary>The platform's games-service controller: set-up, the signed-in state and the sign-in request.</summary>
public abstract class AbstractSocialController : Behaviour
{
    public event Action? OnUserLoggedSuccess;
    public event Action? OnUserLoggedFailed;

    /// <summary>Configures the service (with saved games) and activates it.</summary>
    public abstract void Init();

    /// <summary>The service's local-user "authenticated" flag at the moment of the call.</summary>
    public virtual bool IsAuthenticated() => false;

    /// <summary>The service's local-user id.</summary>
    public virtual string GetUserID() => "";

    /// <summary>Asks the service to sign the local user in; the answer raises one of the two events.</summary>
    public abstract void Authenticate();

    public void FireOnUserLoggedSuccessEvent() => OnUserLoggedSuccess?.Invoke();

    public void FireOnUserLoggedFailedEvent() => OnUserLoggedFailed?.Invoke();
}

/// <summary>The controller over the desktop's local games service (<see cref="GamesServicePlatform"/>).</summary>
public class GamesServiceSocialController : AbstractSocialController
{
    public override void Init()
    {
        // A restart after a cloud restore finds the service already set up and keeps it (and its saved games).
        if (GamesServicePlatform.Instance is not { SavedGames: not null })
            GamesServicePlatform.Initialize(new GamesServiceConfiguration.Builder().EnableSavedGames().Build());
        if (ManagerDebug.IsDebugModuleActived(DebugFeatures.Log)) GamesServicePlatform.DebugLogEnabled = true;
        GamesServicePlatform.Activate();
    }

    public override bool IsAuthenticated() => GamesServicePlatform.Instance is { IsActivated: true, LocalUser.IsAuthenticated: true };

    public override string GetUserID() => GamesServicePlatform.Instance?.LocalUser.Id ?? "";

    /// <summary>The service answers with its next dispatch (on the main thread).</summary>
    public override void Authenticate()
    {
        if (GamesServicePlatform.Instance is not { } client)
        {
            Fail();
            return;
        }
        client.Authenticate(ok =>
        {
            if (ok) FireOnUserLoggedSuccessEvent();
            else Fail();
        });
    }

    private void Fail()
    {
        bool online = TimeManager.instance?.isInternetAvailable ?? false;
        Log.Warning($"{ManagerSocial.LogTag}Authentication failed; internet available: {online}.");
        FireOnUserLoggedFailedEvent();
    }
}
