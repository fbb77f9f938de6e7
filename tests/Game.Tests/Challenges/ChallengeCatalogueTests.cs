/*
 * Exercises the challenge catalogue against a save world that is built anew for each test, because
 * xUnit makes one instance of the class per test and disposes it afterwards. The constructor
 * starts the save, fills the challenge content and adds the leaderboard manager; the test then
 * calls Initialize, which builds the entries and binds them to their saved records. Tests change
 * those records directly and step the host, since completions, callbacks and uploads arrive on
 * later frames. The upload tests also need the games service set up in order: settings,
 * Initialize, then Activate.
 */
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Persistence;
using Zorq.Packages.GamesService;

namespace Zorq.Game.Tests.Challenges;

/// <summary>The challenge catalogue over the save system: its lists, saved bests, legacy migration, completions and sign-in uploads.</summary>
[Collection("Game")]
public sealed class ChallengeCatalogueTests : IDisposable
{
    /// <summary>
    /// Owned by the test: it holds the host, the save system and the data folder, and Dispose takes
    /// them all down together.
    /// </summary>
    private readonly PersistenceWorld _w;
    private ManagerChallengeData Catalogue => _w.Challenges!;

    public ChallengeCatalogueTests()
    {
        _w = new PersistenceWorld().StartSave();
        ChallengeContent.Catalogue(Catalogue);
        // the games service's leaderboards, as the social manager brings them up
        _w.Root.AddComponent<ManagerLeaderboard>();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Returns the live record and not a copy, so setting completed raises ChallengeCompleted and
    /// setting score changes what is uploaded. It needs Initialize to have run, because before that
    /// the lookup gives null.
    /// </summary>
    private ChallengeInfo_DAO Saved(ChallengeID id) => Catalogue.GetChallengeByID(id)!.challengePersistentData;

    [Fact]
    public void The_catalogue_lists_destruction_radar_then_trial_each_bound_to_its_row_and_a_fresh_record()
    {
        // Before Initialize the list is empty and a lookup answers null instead of throwing.
        Assert.Empty(Catalogue.ChallengeInfo);
        Assert.Null(Catalogue.GetChallengeByID(ChallengeID.radar_1));
        Catalogue.Initialize(null);

        string[] kinds = ["destruction", "radar", "trial"];
        // Builds the twelve expected names in order, destruction_1 to destruction_4, then radar,
        // then trial. The sequences are compared position by position, so a change of order fails
        // as well as a missing entry.
        Assert.Equal(kinds.SelectMany(k => Enumerable.Range(1, 4).Select(i => $"{k}_{i}")), Catalogue.ChallengeInfo.Select(c => c.challengeID.ToString()));
        Assert.All(Catalogue.ChallengeInfo, c =>
        {
            Assert.Equal(c.challengeID, c.challenge!.challengeID);
            // The entry and the save system must share one record object, found under the
            // challenge id cast to int; with two objects a new best would never reach the file.
            Assert.Same(c.challengePersistentData, _w.Save.GetPersistentByID<ChallengeInfo_Persistent>((int)c.challengeID)!.challengeInfoDAO);
            // A score of -1 marks a challenge without a result, which keeps a real result of 0
            // apart from it.
            Assert.Equal(-1f, c.challengePersistentData.score);
            Assert.False(c.challengePersistentData.completed);
        });
        Assert.Equal((0, 12), (Catalogue.GetNumOfChallengesCompleted(), Catalogue.GetTotalNumOfChallenges()));
        Assert.Equal(ManagerLeaderboard.LEADERBOARDID_TRIAL_3, Catalogue.GetChallengeByID(ChallengeID.trial_3)!.challenge!.leaderboard.leaderboardID);
    }

    [Theory]
    [InlineData(ChallengeType.transporter)]
    [InlineData(ChallengeType.serie_trial)]
    [InlineData(ChallengeType.serie_transporter)]
    [InlineData(ChallengeType.none)]
    public void Only_the_three_challenge_kinds_have_a_list(ChallengeType type)
    {
        Catalogue.Initialize(null);
        Assert.Null(Catalogue.GetChallengeListByType(type));
        var trials = Catalogue.GetChallengeListByType(ChallengeType.trial)!;
        Assert.Equal(4, trials.Length);
        trials[0] = null!; // a copy: the catalogue keeps its own
        Assert.NotNull(Catalogue.GetChallengeListByType(ChallengeType.trial)![0]);
    }

    [Fact]
    public void A_catalogue_that_already_holds_entries_is_not_rebuilt()
    {
        // One entry added by hand is enough for Initialize to leave the list alone: afterwards it
        // still holds this single object and none of the twelve.
        var own = new ChallengeInfo { challengeID = ChallengeID.radar_2, challengeType = ChallengeType.radar };
        Catalogue.ChallengeInfo.Add(own);
        Catalogue.Initialize(null);
        Assert.Same(own, Assert.Single(Catalogue.ChallengeInfo));
    }

    [Theory]
    [InlineData(ChallengeID.trial_1, "chgBest_Trial__2Game_Trial_01")]
    [InlineData(ChallengeID.radar_3, "chgBest_Radar__2Game_Radar_03")]
    [InlineData(ChallengeID.destruction_4, "chgBest_Crashable__2Game_Crashable_04")]
    public void The_legacy_key_names_the_kind_then_the_scene_index(ChallengeID id, string key)
    {
        Catalogue.Initialize(null);
        // The key does not use the enum's own words: destruction_4 becomes Crashable in both
        // places, and the index is padded to two digits, 04.
        Assert.Equal(key, ManagerChallengeData.LegacyKey(id));
    }

    /// <summary>A destruction count is completed at its target (destruction_2's is 30); a time or speed only above 1.</summary>
    [Theory]
    [InlineData(ChallengeID.destruction_2, "chgBest_Crashable__2Game_Crashable_02", 35f, true)]
    [InlineData(ChallengeID.destruction_2, "chgBest_Crashable__2Game_Crashable_02", 29f, false)]
    [InlineData(ChallengeID.trial_1, "chgBest_Trial__2Game_Trial_01", 0.5f, false)]
    [InlineData(ChallengeID.trial_1, "chgBest_Trial__2Game_Trial_01", 62.25f, true)]
    [InlineData(ChallengeID.radar_2, "chgBest_Radar__2Game_Radar_02", 31.5f, true)]
    public void The_first_run_migrates_the_previous_versions_best_and_writes_it(ChallengeID id, string key, float legacy, bool completed)
    {
        // Destruction bests are stored under an int key and the others under a float key, so the
        // set-up has to write the type that the migration reads. The cast loses nothing for 35 and
        // 29.
        if (id.ToString().StartsWith("destruction", StringComparison.Ordinal)) ZORQ_LegacyPrefs.SetInt(key, (int)legacy, true);
        else ZORQ_LegacyPrefs.SetFloat(key, legacy, true);
        Assert.True(ZORQ_LegacyPrefs.ShouldLoadFromLegacy);

        Catalogue.Initialize(null);
        Assert.Equal(legacy, Saved(id).score);
        // The score migrates whether or not it completes the challenge: a trial of 0.5 keeps its
        // 0.5 but stays open, and a destruction count of 29 against a target of 30 does the same.
        Assert.Equal(completed, Saved(id).completed);
        Assert.Equal(-1f, Saved(ChallengeID.trial_4).score); // no key: nothing migrated

        // written by the first save once the save system is ready
        _w.Save.EnableSaveGameSystem();
        // The save has to be enabled and stepped before SaveGame, and the pending writes waited
        // for before the file is read back, or the read could come before the write.
        _w.Host.Step(2);
        _w.Save.SaveGame(false);
        _w.Host.StepSeconds(0.3);
        _w.Save.WaitForPendingWrites();
        // A new record object that shares nothing with the catalogue, so its values can only have
        // come from the file.
        var again = new ChallengeInfo_Persistent((int)id);
        Assert.True(again.GetDataFromFile());
        Assert.Equal((legacy, completed), (again.challengeInfoDAO!.score, again.challengeInfoDAO.completed));
    }

    [Fact]
    public void Completions_raised_while_the_app_is_in_the_background_are_all_delivered_in_order_after_it_comes_back()
    {
        Catalogue.Initialize(null);
        var heard = new List<ChallengeID>();
        Catalogue.ChallengeCompleted += heard.Add;
        Catalogue.ApplicationPause();
        // radar_1 is set to true twice on purpose: each assignment of true counts as a completion,
        // even when the flag is already set, so three are expected.
        Saved(ChallengeID.radar_1).completed = true;
        Saved(ChallengeID.trial_2).completed = true;
        Saved(ChallengeID.radar_1).completed = true;
        // Frames that pass during the pause must deliver nothing; the completions stay queued.
        _w.Host.Step(3);
        Assert.Empty(heard);
        Catalogue.ApplicationResume();
        // A single frame after the resume delivers the whole queue, in the order in which it was
        // filled.
        _w.Host.Step();
        Assert.Equal([ChallengeID.radar_1, ChallengeID.trial_2, ChallengeID.radar_1], heard);
        // Further frames must not repeat a delivery, so the count stays at three.
        _w.Host.Step(3);
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void The_start_up_callback_of_a_start_in_the_background_waits_for_the_first_frame_after()
    {
        int called = 0;
        Catalogue.ApplicationPause();
        Catalogue.Initialize(() => called++);
        // The catalogue is ready at once, even in the background; only the callback is held back.
        Assert.True(Catalogue.initialized);
        _w.Host.Step(2);
        Assert.Equal(0, called);
        Catalogue.ApplicationResume();
        _w.Host.Step(2);
        Assert.Equal(1, called);
    }

    /// <summary>What a signed-in player's boards receive of each saved best: radar in km/h, trial times in milliseconds, no result nothing.</summary>
    [Theory]
    [InlineData(ChallengeID.radar_1, 30f, "leaderboard_radar_1", 108L)]
    [InlineData(ChallengeID.radar_2, -1f, null, 0L)]
    [InlineData(ChallengeID.trial_2, 12.5f, "leaderboard_trial_2", 12500L)]
    [InlineData(ChallengeID.destruction_3, 35f, "leaderboard_destruction_3", 35L)]
    [InlineData(ChallengeID.destruction_1, 0.6f, null, 0L)]
    public void Saved_bests_go_to_their_leaderboards_once_the_player_is_signed_in(ChallengeID id, float score, string? board, long value)
    {
        // The settings come before Initialize so that the service starts with them, and its saved
        // games go into this test's own data folder.
        GamesServicePlatform.Settings = new GamesServiceSettings { SavedGamesDirectory = Path.Combine(_w.DataDir, "saved-games"), SignedIn = true };
        GamesServicePlatform.Initialize(new GamesServiceConfiguration.Builder().Build());
        Catalogue.Initialize(null);
        // Set after Initialize, which creates the record, and before the sign-in, which reads it.
        Saved(id).score = score;
        // signing in after start-up: the event the social manager raises
        GamesServicePlatform.Activate();
        // No social manager exists in this world, so the test calls the handler of its event
        // itself.
        Catalogue.OnSocialLogged();
        _w.Host.Step(2);
        var sent = GamesServicePlatform.Instance!.Leaderboards.ReportedScores;
        // The radar best of 30 m/s times 3.6 is 108, and 12.5 s is 12500 ms. The other eleven
        // challenges still stand at -1 and add nothing, so at most one report is expected.
        if (board is null) Assert.Empty(sent);
        else Assert.Equal([new ReportedScore(board, value)], sent);
    }

    [Fact]
    public void A_catalogue_started_before_the_sign_in_uploads_when_the_player_signs_in_and_only_then()
    {
        GamesServicePlatform.Settings = new GamesServiceSettings { SavedGamesDirectory = Path.Combine(_w.DataDir, "saved-games"), SignedIn = true };
        GamesServicePlatform.Initialize(new GamesServiceConfiguration.Builder().Build());
        // Here the catalogue has to hear the sign-in through the social manager's event, as the
        // test never calls OnSocialLogged.
        _w.Root.AddComponent<TestSocial>().initialized = true;
        Catalogue.Initialize(null);
        Saved(ChallengeID.trial_1).score = 61f;
        GamesServicePlatform.Activate();
        // An active games service is not enough: until the event is raised, the saved 61 s must
        // stay unsent.
        _w.Host.Step(2);
        Assert.Empty(GamesServicePlatform.Instance!.Leaderboards.ReportedScores);
        TestSocial.SignIn();
        // The second sign-in must not upload again; the best of 61 s is expected once, as 61000.
        TestSocial.SignIn();
        _w.Host.Step(2);
        Assert.Equal([new ReportedScore(ManagerLeaderboard.LEADERBOARDID_TRIAL_1, 61000)], GamesServicePlatform.Instance.Leaderboards.ReportedScores);
    }

    [Theory]
    [InlineData(0.999f, false, null)]
    [InlineData(1f, false, 1L)]
    [InlineData(107.99999f, false, 108L)]
    [InlineData(12.5f, true, 12500L)]
    [InlineData(float.NaN, true, null)]
    public void A_leaderboard_takes_scores_from_1_times_in_milliseconds(float score, bool isTime, long? sent)
    {
        GamesServicePlatform.Settings = new GamesServiceSettings { SavedGamesDirectory = Path.Combine(_w.DataDir, "saved-games"), SignedIn = true };
        GamesServicePlatform.Initialize(new GamesServiceConfiguration.Builder().Build());
        GamesServicePlatform.Activate();
        // The limit is applied before rounding: 0.999 would round to 1 but is refused. 107.99999
        // is sent as 108, so the value is rounded and not cut off, and NaN is refused.
        new Leaderboard("board").UploadScore(score, isTime);
        _w.Host.Step(2);
        var reported = GamesServicePlatform.Instance!.Leaderboards.ReportedScores;
        if (sent is null) Assert.Empty(reported);
        else Assert.Equal([new ReportedScore("board", sent.Value)], reported);
    }

    /// <summary>The social manager as the catalogue sees it: initialized, and the sign-in event.</summary>
    private sealed class TestSocial : ManagerSocial
    {
        /// <summary>
        /// Raises the event through the subclass, so that a test can sign the player in without a
        /// real social service.
        /// </summary>
        public static void SignIn() => RaiseAuthenticated();
    }
}
