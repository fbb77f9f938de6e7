using Zorq.Engine;
using Zorq.Packages.GamesService;

namespace Zorq.Game;

/// <summary>
/// The social service over the platform's games service: whether a player is signed in, who, and the events of a
/// sign-in's outcome. The game never asks for a sign-in itself; the service signs the player in on its own and
/// the social manager passes the outcome on.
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

    /// <summary>Raised after a sign-in succeeded.</summary>
    public static event Action? OnUserAuthenticated;

    /// <summary>Raised after a sign-in failed.</summary>
    public static event Action? OnUserAuthenticationFailed;

    /// <summary>The social service is up (set by the start-up manager).</summary>
    public bool initialized { get; set; }

    /// <summary>True while the games service reports a signed-in player.</summary>
    public bool IsUserAuthenticated() => GamesServicePlatform.Instance is { IsActivated: true, LocalUser.IsAuthenticated: true };

    /// <summary>The signed-in player's identifier; empty when nobody is signed in.</summary>
    public string GetUserID() => IsUserAuthenticated() ? GamesServicePlatform.Instance!.LocalUser.Id : "";

    /// <summary>The game issues no sign-in request of its own.</summary>
    public void Login() { }

    protected static void RaiseAuthenticated() => OnUserAuthenticated?.Invoke();

    protected static void RaiseAuthenticationFailed() => OnUserAuthenticationFailed?.Invoke();
}
