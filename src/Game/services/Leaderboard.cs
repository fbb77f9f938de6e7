using Zorq.Engine;
using Zorq.Packages.GamesService;

namespace Zorq.Game;

/// <summary>
/// One challenge's leaderboard on the games service: it uploads the player's results and opens the board's screen.
/// A show request while nobody is signed in asks for a sign-in and waits for its answer; the answer, either way,
/// frees the board again, and the screen opens once the cloud save has checked the signed-in player.
/// </summary>
public class Leaderboard
{
    public enum LeaderboardPlacement { challenge_toast = 0, challenge_start = 1, challenge_end = 2 }

    /// <summary>A show request is under way.</summary>
    public bool locked;
    /// <summary>Where the last show request came from.</summary>
    public LeaderboardPlacement showPlacement;
    /// <summary>The board's identifier.</summary>
    public string key;

    public Leaderboard(string leaderboardID) => key = leaderboardID ?? "";

    /// <summary>The board's identifier (as <see cref="key"/>).</summary>
    public string leaderboardID => key;

    /// <summary>The value the board is sent: a time in whole milliseconds, anything else as it is, the nearest whole number (halves to even).</summary>
    public static long BoardValue(float score, bool scoreIsTime) => AbstractLeaderboardController.ToBoardValue(scoreIsTime ? score * 1000f : score);

    /// <summary>Uploads a result; a score below 1 (no result) is not uploaded, a time goes in milliseconds.</summary>
    public void UploadScore(float score, bool scoreIsTime)
    {
        if (!(score >= 1f)) return;
        UploadScore(scoreIsTime ? score * 1000f : score);
    }

    /// <summary>Hands the score to the leaderboard manager's controller; nothing without one.</summary>
    public void UploadScore(float score) => ManagerLeaderboard.instance?.leaderboardController?.UploadScore(score, key);

    /// <summary>Opens this board's screen: at once when signed in, else once a sign-in has gone through the cloud check.</summary>
    public void ShowLeaderboard(LeaderboardPlacement placement)
    {
        if (locked) return;
        locked = true;
        showPlacement = placement;
        var social = ManagerSocial.instance;
        if (social?.IsUserAuthenticated() == true)
        {
            OnUserLogged();
            UnlockExecution();
            return;
        }
        CloudManager.UserCloudChecked -= OnUserSafeLogin;
        CloudManager.UserCloudChecked += OnUserSafeLogin;
        ManagerSocial.OnUserAuthenticated += UnlockExecution;
        ManagerSocial.OnUserAuthenticationFailed += UnlockExecution;
        ManagerSocial.OnUserAuthenticated += SendMetrics;
        if (social != null) social.Login();
        else UnlockExecution(); // no social manager: nobody can answer, so nothing is waited for
    }

    private void OnUserSafeLogin()
    {
        CloudManager.UserCloudChecked -= OnUserSafeLogin;
        OnUserLogged();
    }

    private void OnUserLogged() => ManagerLeaderboard.instance?.leaderboardController?.ShowLeaderboad(key);

    private void UnlockExecution()
    {
        ManagerSocial.OnUserAuthenticated -= UnlockExecution;
        ManagerSocial.OnUserAuthenticationFailed -= UnlockExecution;
        locked = false;
    }

    private void SendMetrics()
    {
        ManagerSocial.OnUserAuthenticated -= SendMetrics;
        ManagerAnalytics.instance?.FireLogInSocial(LoginPlacement(showPlacement));
    }

    public static ManagerAnalytics.LoginSocialPlacement LoginPlacement(LeaderboardPlacement placement) => placement switch
    {
        LeaderboardPlacement.challenge_start => ManagerAnalytics.LoginSocialPlacement.challenge_start,
        LeaderboardPlacement.challenge_end => ManagerAnalytics.LoginSocialPlacement.challenge_end,
        _ => ManagerAnalytics.LoginSocialPlacement.entrypoint,
    };
}

/// <summary>The platform's leaderboards: score uploads and the board screens.</summary>
public abstract class AbstractLeaderboardController
{
    public bool locked;
    public Leaderboard.LeaderboardPlacement showPlacement;

    public abstract void UploadScore(float score, string key);
    public abstract void PlatformSpecificShowLeaderboards();
    public abstract void ShowLeaderboad(string key);

    /// <summary>The screen of all boards, by the same steps as a board's own (with the social controller's signed-in state).</summary>
    public virtual void ShowLeaderboards(Leaderboard.LeaderboardPlacement placement)
    {
        if (locked) return;
        locked = true;
        showPlacement = placement;
        var social = ManagerSocial.instance;
        if (social?.socialController is { } controller && controller.IsAuthenticated())
        {
            PlatformSpecificShowLeaderboards();
            UnlockExecution();
            return;
        }
        CloudManager.UserCloudChecked -= CloudChecked;
        CloudManager.UserCloudChecked += CloudChecked;
        ManagerSocial.OnUserAuthenticated += UnlockExecution;
        ManagerSocial.OnUserAuthenticationFailed += UnlockExecution;
        ManagerSocial.OnUserAuthenticated += SendMetrics;
        if (social != null) social.Login();
        else UnlockExecution();
    }

    private void CloudChecked()
    {
        CloudManager.UserCloudChecked -= CloudChecked;
        PlatformSpecificShowLeaderboards();
    }

    private void UnlockExecution()
    {
        ManagerSocial.OnUserAuthenticated -= UnlockExecution;
        ManagerSocial.OnUserAuthenticationFailed -= UnlockExecution;
        locked = false;
    }

    private void SendMetrics()
    {
        ManagerSocial.OnUserAuthenticated -= SendMetrics;
        ManagerAnalytics.instance?.FireLogInSocial(Leaderboard.LoginPlacement(showPlacement));
    }

    /// <summary>A score as the platform takes it: a 64-bit integer, the nearest (halves to even).</summary>
    public static long ToBoardValue(float score) => (long)Math.Round((double)score, MidpointRounding.ToEven);
}

/// <summary>
/// The leaderboards of the desktop's local games service: scores go to its boards, which keep each player's best
/// across runs, and its board screens are the game's board panel (<see cref="UILeaderboards"/>).
/// </summary>
public sealed class GamesServiceLeaderboardController : AbstractLeaderboardController
{
    private GamesServiceClient? hooked;

    public override void UploadScore(float score, string key)
    {
        if (Boards() is not { } boards) return;
        boards.ReportScore(ToBoardValue(score), key, null);
    }

    public override void ShowLeaderboad(string key) => Boards()?.ShowLeaderboard(key);

    public override void PlatformSpecificShowLeaderboards() => Boards()?.ShowAllLeaderboards();

    /// <summary>The service's boards, with the game's board panel as their screen and the trials' boards kept lowest-first.</summary>
    private Leaderboards? Boards()
    {
        if (GamesServicePlatform.Instance is not { } client) return null;
        if (hooked != client)
        {
            hooked = client;
            foreach (var id in ManagerLeaderboard.TrialBoards) client.Leaderboards.Define(id, LeaderboardOrder.SmallerIsBetter);
            client.Leaderboards.ScreenRequested += UILeaderboards.Open;
        }
        return client.Leaderboards;
    }
}

/// <summary>The leaderboard controller and the twelve challenge boards' identifiers (settings of the games-service project).</summary>
public class ManagerLeaderboard : Singleton<ManagerLeaderboard>
{
    public static string LEADERBOARDID_TRIAL_1 = "leaderboard_trial_1", LEADERBOARDID_TRIAL_2 = "leaderboard_trial_2",
        LEADERBOARDID_TRIAL_3 = "leaderboard_trial_3", LEADERBOARDID_TRIAL_4 = "leaderboard_trial_4";
    public static string LEADERBOARDID_RADAR_1 = "leaderboard_radar_1", LEADERBOARDID_RADAR_2 = "leaderboard_radar_2",
        LEADERBOARDID_RADAR_3 = "leaderboard_radar_3", LEADERBOARDID_RADAR_4 = "leaderboard_radar_4";
    public static string LEADERBOARDID_CRASHABLE_1 = "leaderboard_destruction_1", LEADERBOARDID_CRASHABLE_2 = "leaderboard_destruction_2",
        LEADERBOARDID_CRASHABLE_3 = "leaderboard_destruction_3", LEADERBOARDID_CRASHABLE_4 = "leaderboard_destruction_4";

    internal static IEnumerable<string> TrialBoards => [LEADERBOARDID_TRIAL_1, LEADERBOARDID_TRIAL_2, LEADERBOARDID_TRIAL_3, LEADERBOARDID_TRIAL_4];

    public AbstractLeaderboardController? leaderboardController;

    /// <summary>The signed-in player's best on a board, as the games service keeps it; null when there is none.</summary>
    public static long? BestOf(string boardId) => GamesServicePlatform.Instance?.Leaderboards.Best(boardId);

    protected override void Awake() => leaderboardController = new GamesServiceLeaderboardController();
}
