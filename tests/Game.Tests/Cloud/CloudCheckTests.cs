using Zorq.Engine;

namespace Zorq.Game.Tests.Cloud;

/// <summary>The account check and the conflict decision, run by the real start-up against the desktop games service.</summary>
[Collection("Game")]
public sealed class CloudCheckTests : IDisposable
{
    private readonly CloudFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    private CloudWorld NewWorld(string install = "device", string player = CloudWorld.PlayerOne)
        => new(_folders.Install(install), _folders.SavedGames, player);

    /// <summary>
    /// lastAccount: the account of the last check ("" = never checked). cloud: "none", "garbage", "no-player" or the
    /// cloud copy's distance. popup: "none", "advanced" or "user". uploads: whether the next full save reaches the cloud.
    /// </summary>
    [Theory]
    [InlineData("", "none", 100f, "none", false, "", true)]                              // first sign-in, no cloud copy yet
    [InlineData("", "500", 100f, "advanced", false, "cloud_conflict old_savegame", false)] // first sign-in: no account conflict, distance decides
    [InlineData("player_one", "100", 100f, "none", true, "", true)]                      // equal distance
    [InlineData("player_one", "99.5", 100f, "none", true, "", true)]                     // cloud behind
    [InlineData("player_one", "100.5", 100f, "advanced", false, "cloud_conflict old_savegame", false)]
    [InlineData("someone_else", "50", 100f, "user", false, "cloud_conflict user_changed", false)] // changed account: whatever the distances
    [InlineData("someone_else", "none", 100f, "user", false, "cloud_conflict user_changed", false)]
    [InlineData("player_one", "no-player", 100f, "none", true, "", true)]                // a blob without a player record
    [InlineData("player_one", "garbage", 100f, "none", false, "", true)]                 // undecodable: ignored, local kept
    [InlineData("someone_else", "garbage", 100f, "none", false, "cloud_conflict user_changed", true)]
    public void The_check_offers_the_cloud_copy_only_on_a_changed_account_or_more_distance(
        string lastAccount, string cloud, float localMeters, string popup, bool checkedRaised, string events, bool uploads)
    {
        using var w = NewWorld();
        if (lastAccount.Length > 0) w.SetLastCheckedAccount(lastAccount);
        w.PutLocalPlayer(localMeters);
        byte[]? cloudBytes = cloud switch
        {
            "none" => null,
            "garbage" => RandomBytes(300),
            "no-player" => CloudBlobCodec.Encode(WithoutPlayer()),
            _ => CloudBlobCodec.Encode(CloudBlobs.WithPlayer(float.Parse(cloud, System.Globalization.CultureInfo.InvariantCulture))),
        };
        if (cloudBytes != null) w.PutCloud(cloudBytes);

        w.Start();

        var panel = w.ShownPanel;
        Assert.Equal(popup, panel is null ? "none" : panel.userChangedDetected ? "user" : "advanced");
        Assert.Equal(popup != "none", w.Cloud.IsConflictPending);
        Assert.Equal(checkedRaised ? 1 : 0, w.UserCloudChecked);
        Assert.Equal(events.Length == 0 ? [] : events.Split(';'), w.CloudEvents);
        Assert.Equal(localMeters, w.Player.totalMetersDriven);
        if (cloud == "garbage") Assert.True(w.Host.Log.Contains("The cloud save could not be read", LogLevel.Error));
        if (panel != null)
            Assert.Equal(LocalizationManager.instance!.GetLocalizedText(popup == "user" ? "str_cloud_new_user" : "str_cloud_advanced_game_detected"), panel.lbInfo!.Text);

        // The next full save reaches the cloud only once the check is complete and nothing waits for an answer.
        w.Player.totalCurrency = 4242;
        w.SaveNow();
        var after = w.ReadCloud();
        Assert.Equal(uploads, after != null && !after.SequenceEqual(cloudBytes ?? []));
        // The account counts as checked only when the check completed.
        Assert.Equal(uploads ? CloudWorld.PlayerOne : lastAccount, Prefs.GetString(CloudManager.CLOUD_TOKEN_ID_KEY, ""));
    }

    [Fact]
    public void Keeping_the_local_progress_lets_the_next_save_replace_the_cloud_copy()
    {
        using var w = NewWorld();
        w.PutLocalPlayer(100f);
        var cloud = CloudBlobCodec.Encode(CloudBlobs.WithPlayer(9000f));
        w.PutCloud(cloud);
        w.Start();
        Assert.NotNull(w.ShownPanel);

        w.SaveNow();
        Assert.Equal(cloud, w.ReadCloud()); // nothing is uploaded while the player has not answered

        w.ShownPanel!.DoCloseAction();
        Assert.Null(w.ShownPanel);
        Assert.Equal(1, w.UserCloudChecked);
        w.SaveNow();
        var uploaded = CloudBlobCodec.Decode(w.ReadCloud()!);
        Assert.Equal(100f, w.Save.GetPlayerInfoDaoFromByteArray(uploaded.GetValueFromKey("PlayerInfo_DAO_"))!.totalMetersDriven);
        Assert.Equal(CloudWorld.PlayerOne, Prefs.GetString(CloudManager.CLOUD_TOKEN_ID_KEY, ""));
    }

    [Fact]
    public void A_conflict_found_without_a_navigator_is_shown_once_one_exists()
    {
        using var w = NewWorld();
        w.PutLocalPlayer(10f);
        w.PutCloud(CloudBlobCodec.Encode(CloudBlobs.WithPlayer(20f)));
        w.Start();
        var panel = w.ShownPanel!;
        panel.ClosePopup();
        var navObject = UINavigationManager.instance!.GameObject;
        EngineObject.Destroy(panel.GameObject);
        foreach (var nav in EngineObject.FindObjectsOfType<UINavigationManager>(true)) EngineObject.Destroy(nav);
        w.Host.Step();

        w.Cloud.ShowConflictPanel(false); // as when the check ends while the loading scene is shown
        w.Host.StepSeconds(1.5);
        Assert.Null(UINavigationManager.instance);
        var again = navObject.AddComponent<UINavigationManager>();
        w.Host.StepSeconds(1.0);
        // the new scene's navigator has no conflict pop-up of its own: it makes one from its template
        var shown = Assert.IsType<CloudConflictPanel>(again.currentPopUp);
        Assert.NotSame(panel, shown);
        Assert.False(shown.backButtonAllowed);
        Assert.False(shown.userChangedDetected);
    }

    [Fact]
    public void Connectivity_coming_back_runs_the_check_for_the_signed_in_player()
    {
        using var w = NewWorld();
        w.PutLocalPlayer(10f);
        w.Start();
        Assert.Equal(0, w.UserCloudChecked); // no cloud copy: nothing conflicts, nothing is raised

        w.PutCloud(CloudBlobCodec.Encode(CloudBlobs.WithPlayer(10f)));
        w.Time.internetTimeUtiliy!.SetInternetState(false);
        w.Time.internetTimeUtiliy.SetInternetState(true);
        w.Host.Step(4);
        Assert.Equal(1, w.UserCloudChecked);
        Assert.Null(w.ShownPanel);
    }

    private static CloudCustomData WithoutPlayer()
    {
        var blob = CloudBlobs.WithPlayer(1f);
        blob.cloudCustomDictionary.RemoveAll(p => p.key == CloudManager.PlayerCloudKey);
        return blob;
    }

    internal static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        new Random(17).NextBytes(bytes);
        return bytes;
    }
}
