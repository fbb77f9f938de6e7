/*
 * Checks ManagerSocial and Leaderboard against the local games service, without going through the
 * game's screens. With the service up, a sign-in request is answered only as the host steps, so
 * the tests make a request, step, and then read _answers, _screens, the player record or the
 * board's locked flag. Social chooses the sign-in outcome and brings the service up, so it comes
 * first where a test uses it. The last test puts LateSignIn in the manager's place, whose answer
 * comes only when the test calls for it.
 */
using Zorq.Engine;
using Zorq.Game.Tests.Persistence;
using Zorq.Packages.GamesService;
using Status = Zorq.Game.ManagerSocial.LoginSocialStatus;

namespace Zorq.Game.Tests.Analytics;

/// <summary>The games-service sign-in and the challenges' leaderboards over the desktop's local games service.</summary>
[Collection("Game")]
public sealed class SocialAndLeaderboardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts with its own
    /// world and empty lists.
    /// </summary>
    private readonly PersistenceWorld _w = new PersistenceWorld().StartPlayer();
    private readonly List<string> _answers = new();
    private readonly List<string?> _screens = new();

    public SocialAndLeaderboardTests()
    {
        ManagerSocial.OnUserAuthenticated += () => _answers.Add("signed in");
        ManagerSocial.OnUserAuthenticationFailed += () => _answers.Add("failed");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>The social manager up over a games service that signs the player in or not.</summary>
    private ManagerSocial Social(bool signedIn)
    {
        // Init brings the service up, so the settings must be in place before it. ScreenRequested
        // is hooked last because it belongs to the running instance.
        GamesServicePlatform.Settings = new GamesServiceSettings { SignedIn = signedIn };
        var social = _w.Child<ManagerSocial>("ManagerSocial");
        social.Init();
        GamesServicePlatform.Instance!.Leaderboards.ScreenRequested += _screens.Add;
        return social;
    }

    [Theory]
    [InlineData(Status.not_logged_in, true, Status.logged_in)]
    [InlineData(Status.logged_out, true, Status.logged_in_recurring)]
    [InlineData(Status.default_value, true, Status.logged_in_recurring)]
    [InlineData(Status.logged_in, false, Status.logged_out)]
    [InlineData(Status.logged_in_recurring, false, Status.logged_out)]
    [InlineData(Status.logged_in, true, Status.logged_in)]
    [InlineData(Status.not_logged_in, false, Status.not_logged_in)]
    public void A_sign_in_answer_brings_the_stored_status_in_line(Status stored, bool signedIn, Status after)
    {
        var social = Social(signedIn);
        _w.PlayerData.logStatus = stored;
        // The status is stored after Init and the flag cleared after that, so a dirty record at
        // the end can come only from the sign-in.
        _w.PlayerData.dirty = false;
        social.Login();
        _w.Host.Step(2);

        Assert.Equal([signedIn ? "signed in" : "failed"], _answers);
        // A successful answer turns not_logged_in into logged_in, but logged_out and default_value
        // into logged_in_recurring. Where the stored status already agrees with the answer, as
        // logged_in does with a signed-in player, it is left alone and the record stays clean, so
        // nothing needs saving.
        Assert.Equal(after, _w.PlayerData.logStatus);
        Assert.Equal(after != stored, _w.PlayerData.dirty);
    }

    [Fact]
    public void Before_the_service_is_up_nobody_is_signed_in_and_a_sign_in_is_answered_at_once()
    {
        var social = _w.Child<ManagerSocial>("ManagerSocial");
        Assert.False(social.IsUserAuthenticated());
        Assert.Equal("", social.GetUserID());
        // No step follows: without a service the failure is reported inside Login itself, so a
        // caller waiting for an answer is not left hanging.
        social.Login();
        Assert.Equal(["failed"], _answers);
        social.Init();
        // Init is repeated on purpose; the second call must not add another controller component.
        social.Init();
        Assert.Single(social.GetComponents<AbstractSocialController>());
        Assert.True(social.IsUserAuthenticated());
        Assert.Equal(GamesServiceSettings.DefaultPlayerId, social.GetUserID());
    }

    [Theory]
    [InlineData(12.3456f, true, 12346L)]
    [InlineData(0.8f, true, null)]
    [InlineData(2.5f, false, 2L)]
    [InlineData(3.5f, false, 4L)]
    [InlineData(0f, false, null)]
    [InlineData(1f, false, 1L)]
    public void A_result_is_uploaded_from_1_times_in_milliseconds_and_halves_to_even(float score, bool isTime, long? sent)
    {
        Social(signedIn: true);
        // The lower limit applies to the score as passed, before any conversion: a time of 0.8 s
        // would be 800 ms but is not sent, while a plain 1 is. Times are multiplied by 1000 and
        // then rounded, so 12.3456 s becomes 12345.6 and is sent as 12346. Halves go to the even
        // neighbour: 2.5 gives 2 and 3.5 gives 4.
        new Leaderboard("board").UploadScore(score, isTime);
        _w.Host.Step(2);
        var reported = GamesServicePlatform.Instance!.Leaderboards.ReportedScores;
        if (sent is null) Assert.Empty(reported);
        else Assert.Equal([new ReportedScore("board", sent.Value)], reported);
    }

    [Fact]
    public void Signed_in_a_board_opens_at_once_and_stays_free()
    {
        Social(signedIn: true);
        var board = new Leaderboard(ManagerLeaderboard.LEADERBOARDID_TRIAL_2);
        // The host is not stepped afterwards, so the screen has to be requested within this call.
        board.ShowLeaderboard(Leaderboard.LeaderboardPlacement.challenge_end);
        Assert.Equal([ManagerLeaderboard.LEADERBOARDID_TRIAL_2], _screens);
        Assert.False(board.locked);
        Assert.Empty(_answers);
    }

    [Fact]
    public void Signed_out_a_request_asks_for_a_sign_in_ignores_a_second_tap_and_the_answer_frees_the_board()
    {
        Social(signedIn: false);
        var client = GamesServicePlatform.Instance!;
        var board = new Leaderboard(ManagerLeaderboard.LEADERBOARDID_RADAR_1);
        board.ShowLeaderboard(Leaderboard.LeaderboardPlacement.challenge_toast);
        Assert.True(board.locked);
        Assert.Equal(1, client.PendingCount);
        // While the board is locked, a further tap neither queues a second request nor overwrites
        // the placement, so showPlacement still names the tap that asked for the sign-in.
        board.ShowLeaderboard(Leaderboard.LeaderboardPlacement.challenge_start);
        Assert.Equal(1, client.PendingCount);
        Assert.Equal(Leaderboard.LeaderboardPlacement.challenge_toast, board.showPlacement);

        _w.Host.Step(2);
        Assert.Equal(["failed"], _answers);
        Assert.False(board.locked);
        Assert.Empty(_screens);
        // The failed answer ended the first request, so this tap is taken as a new one and locks
        // the board again.
        board.ShowLeaderboard(Leaderboard.LeaderboardPlacement.challenge_start);
        Assert.True(board.locked);
    }

    [Fact]
    public void A_sign_in_while_waiting_reports_where_it_was_asked_and_the_board_opens_after_the_cloud_check()
    {
        // the boards of the games service, and a social manager whose player is signed in only when asked
        GamesServicePlatform.Initialize(GamesServiceConfiguration.Default);
        // The service is started directly here, because Social would add a plain ManagerSocial
        // beside LateSignIn.
        GamesServicePlatform.Activate();
        GamesServicePlatform.Instance!.Leaderboards.ScreenRequested += _screens.Add;
        _w.Child<ManagerLeaderboard>("ManagerLeaderboard");
        var social = _w.Child<LateSignIn>("LateSocial");
        var analytics = _w.Child<ManagerAnalytics>("ManagerAnalytics");
        var board = new Leaderboard(ManagerLeaderboard.LEADERBOARDID_CRASHABLE_4);
        board.ShowLeaderboard(Leaderboard.LeaderboardPlacement.challenge_toast);
        Assert.True(board.locked);
        Assert.Empty(_screens);

        social.Answer();
        Assert.Equal(["signed in"], _answers);
        Assert.False(board.locked);
        // The expected text ends with the session count read from the record, so the test does not
        // depend on what that count starts at.
        Assert.Equal(["login_social_button entrypoint " + _w.PlayerData.playerSessions], analytics.firedEvents);
        Assert.Empty(_screens);
        // The sign-in alone opened nothing; the board waits for the cloud check. The event is
        // raised twice but one screen is expected, so the first raise must use up the waiting
        // request.
        CloudManager.pendingUserCloudChecked.Raise(hold: false);
        CloudManager.pendingUserCloudChecked.Raise(hold: false);
        Assert.Equal([ManagerLeaderboard.LEADERBOARDID_CRASHABLE_4], _screens);
    }

    /// <summary>The social manager over a service whose player is signed in only once a sign-in request is answered.</summary>
    private sealed class LateSignIn : ManagerSocial
    {
        /// <summary>
        /// Authenticate only notes that it was asked and raises no event, which keeps the request
        /// open until the test calls Answer.
        /// </summary>
        private sealed class Controller : AbstractSocialController
        {
            public bool signedIn, asked;
            public override void Init() { }
            public override bool IsAuthenticated() => signedIn;
            public override void Authenticate() => asked = true;
        }

        private Controller _controller = null!;

        /// <summary>
        /// The base Awake is not called, so the controller, its success handler and initted are all
        /// set here. Without the subscription, the event fired by Answer would not reach the
        /// manager.
        /// </summary>
        protected override void Awake()
        {
            _controller = GameObject.AddComponent<Controller>();
            socialController = _controller;
            _controller.OnUserLoggedSuccess += OnUserLoggedSuccess;
            initted = true;
        }

        public void Answer()
        {
            Assert.True(_controller.asked);
            // The flag is set before the event is fired, so a handler that asks IsAuthenticated
            // already gets true.
            _controller.signedIn = true;
            _controller.FireOnUserLoggedSuccessEvent();
        }
    }
}
