/*
 * Runs the game's real start-up in a headless CloudWorld and checks when a save ends up in the
 * player's saved-game file. A typical test prepares local or cloud data, calls Start, asks for a
 * save and then inspects the file, the decoded blob or the CloudManager flags. Start brings the
 * game to the end of start-up and, unless told otherwise, steps the frames in which the cloud
 * check completes. CloudManager, Prefs and the other managers are reached through static members,
 * so the class sits in the "Game" collection, whose tests xUnit does not run in parallel with one
 * another.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Cloud;

/// <summary>When the cloud blob is uploaded, and when it is not.</summary>
[Collection("Game")]
public sealed class CloudUploadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so the install and the shared folder
    /// start empty each time. A test's world is disposed at the end of its method, before this
    /// field, so pending writes are finished when the folders are deleted.
    /// </summary>
    private readonly CloudFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    [Fact]
    public void Nothing_is_uploaded_before_this_runs_account_check_has_completed()
    {
        using var w = new CloudWorld(_folders.Install("a"), _folders.SavedGames);
        w.PutLocalPlayer(10f);
        // Stops before the frames in which the sign-in answer and the check arrive, so the save
        // below falls in that gap.
        w.Start(runCheck: false);
        Assert.True(ManagerSocial.instance!.IsUserAuthenticated()); // signed in from the start
        Assert.NotNull(w.Cloud.CloudController);

        w.Save.SaveGameIngame(false); // a full save between the cloud's start and its check
        w.Host.Step(6);
        Assert.False(File.Exists(w.SavedGameFile()));
        Assert.Equal(CloudWorld.PlayerOne, Prefs.GetString(CloudManager.CLOUD_TOKEN_ID_KEY, "")); // the check has run meanwhile

        w.SaveNow();
        var blob = CloudBlobCodec.Decode(w.ReadCloud()!);
        // Sequence equality also compares the order of the keys, not just which ones are present.
        Assert.Equal(w.Save.currentCloudData.cloudCustomDictionary.Select(p => p.key), blob.cloudCustomDictionary.Select(p => p.key));
        // The lower-case key must find the entry that other tests ask for as "PlayerInfo_DAO_", so
        // the lookup has to ignore case.
        Assert.Equal(File.ReadAllBytes(Path.Combine(w.DataDir, "PlayerInfo_DAO_.txt")), blob.GetValueFromKey("playerinfo_dao_"));
        Assert.Equal("Active", CloudManager.CrashReportData["State"]);
    }

    [Fact]
    public void A_failed_cloud_read_is_reported_and_does_not_count_as_a_check()
    {
        using var w = new CloudWorld(_folders.Install("a"), _folders.SavedGames);
        w.PutLocalPlayer(10f);
        // The file is written by hand because PutCloud would store a valid saved game; its player
        // folder does not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(w.SavedGameFile())!);
        File.WriteAllText(w.SavedGameFile(), "{ this is no saved game");
        w.Start();

        Assert.Equal(["cloud_loading_error"], w.CloudEvents);
        Assert.Equal(1, w.UserCloudChecked); // the leaderboards waiting on the check go on
        Assert.Equal("", Prefs.GetString(CloudManager.CLOUD_TOKEN_ID_KEY, ""));
        Assert.False(w.Cloud.canSave);
        w.SaveNow();
        // The unchanged text shows that the refused save did not overwrite a copy the game was
        // unable to read.
        Assert.Equal("{ this is no saved game", File.ReadAllText(w.SavedGameFile()));
    }

    [Fact]
    public void Without_connectivity_nothing_is_uploaded_and_the_next_save_after_it_returns_uploads()
    {
        using var w = new CloudWorld(_folders.Install("a"), _folders.SavedGames, connected: false);
        w.Start();
        w.Time.internetTimeUtiliy!.SetInternetState(true); // runs the check for the signed-in player
        w.Host.Step(4);
        w.Time.internetTimeUtiliy.SetInternetState(false);
        w.SaveNow();
        Assert.False(File.Exists(w.SavedGameFile()));
        // Proves that an upload was asked for, so the missing file comes from the lost connection
        // and not from a save that never reached the cloud code.
        Assert.True(w.Cloud.uploadRequests > 0);

        // Sets the state directly instead of calling SetInternetState, which ran the check above,
        // so that SaveNow is what triggers the upload.
        w.Time.internetTimeUtiliy.currentInternetState = true;
        w.SaveNow();
        Assert.NotNull(w.ReadCloud());
    }

    [Fact]
    public void A_request_during_an_upload_starts_no_second_one_at_once_and_runs_as_the_pending_upload_after_the_commit()
    {
        using var w = new CloudWorld(_folders.Install("a"), _folders.SavedGames);
        w.Start();
        var actions = new List<string>();
        // No frame is stepped between the three requests, so the first is still uploading when the
        // others arrive: "dropped" takes the pending slot and "pending" replaces it.
        w.Cloud.LaunchOnSave(() => actions.Add("first"));
        Assert.True(w.Cloud.saving);
        w.Cloud.LaunchOnSave(() => actions.Add("dropped"));
        w.Cloud.LaunchOnSave(() => actions.Add("pending"));
        Assert.True(w.Cloud.needReSave);
        w.Player.totalCurrency = 4242; // a change that reaches the blob while the first upload runs
        w.Save.SaveGame_PersistentInfo(w.Save.persistent_PlayerInfo!, false);
        Assert.Empty(actions);

        // Both flags have to clear, because the end of the first upload alone would leave the
        // pending one still to run.
        Assert.True(w.Host.StepUntil(() => !w.Cloud.saving && !w.Cloud.needReSave, 40));

        Assert.Equal(["first", "pending"], actions); // each upload runs the action asked for with it; the pending slot keeps the last ask
        var blob = CloudBlobCodec.Decode(w.ReadCloud()!);
        Assert.Equal(4242, w.Save.GetPlayerInfoDaoFromByteArray(blob.GetValueFromKey("PlayerInfo_DAO_"))!.totalCurrency);
        // Extra frames would reveal a third upload started by mistake after the pending one.
        w.Host.Step(4);
        Assert.False(w.Cloud.saving);
    }

    [Fact]
    public void Losing_focus_uploads_what_the_focus_loss_save_wrote()
    {
        using var w = new CloudWorld(_folders.Install("a"), _folders.SavedGames);
        w.Start();
        // Puts an older blob in the cloud first. The currency changed next is not saved by the
        // test itself, so 9876 can only get there through the focus loss.
        w.SaveNow();
        w.Player.totalCurrency = 9876;

        w.Host.SendFocus(false);
        w.Host.Step(4);

        var blob = CloudBlobCodec.Decode(w.ReadCloud()!);
        Assert.Equal(9876, w.Save.GetPlayerInfoDaoFromByteArray(blob.GetValueFromKey("PlayerInfo_DAO_"))!.totalCurrency);
    }

    [Fact]
    public void Cloud_saving_switched_off_by_the_remote_parameters_never_reads_or_uploads()
    {
        using var w = new CloudWorld(_folders.Install("a"), _folders.SavedGames);
        // Subscribed before Start, so the switch is already off when start-up goes on after
        // reading the configuration. The lambda looks up the instance only when the event fires,
        // as there is none yet at this point.
        RemoteConfig.RemoteConfigReaded += () => RemoteConfig.instance!.remoteData!.remoteParams!.cloud_enabled = false;
        // 99999 is far ahead of a fresh player's 0, so a read would bring up the conflict panel
        // and an upload would replace the number.
        w.PutCloud(CloudBlobCodec.Encode(CloudBlobs.WithPlayer(99999f)));
        w.Start();
        w.SaveNow();

        Assert.Null(w.Cloud.CloudController);
        Assert.Null(w.ShownPanel);
        Assert.Equal(99999f, w.Save.GetPlayerInfoDaoFromByteArray(CloudBlobCodec.Decode(w.ReadCloud()!).GetValueFromKey("PlayerInfo_DAO_"))!.totalMetersDriven);
    }

    [Fact]
    public void While_the_app_is_in_the_background_the_check_event_waits_for_the_return()
    {
        using var w = new CloudWorld(_folders.Install("a"), _folders.SavedGames);
        w.PutCloud(CloudBlobCodec.Encode(CloudBlobs.WithPlayer(0f)));
        w.Start(runCheck: false);
        // The pause comes after start-up but before the check's frames, so the check finishes in
        // the background and its event is held in pendingUserCloudChecked.
        w.Host.SendPause(true);
        w.Host.Step(6);
        Assert.Equal(0, w.UserCloudChecked);
        Assert.True(CloudManager.pendingUserCloudChecked);
        w.Host.SendPause(false);
        w.Host.Step();
        Assert.Equal(1, w.UserCloudChecked);
    }
}
