using Zorq.Engine;

namespace Zorq.Game.Tests.Cloud;

/// <summary>Two installs (two data directories) of one player sharing one saved-games folder, run one after the other.</summary>
[Collection("Game")]
public sealed class SharedSavedGamesTests : IDisposable
{
    private readonly CloudFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    private CloudWorld Run(string install, string player = CloudWorld.PlayerOne) => new(_folders.Install(install), _folders.SavedGames, player);

    [Fact]
    public void Progress_travels_between_two_installs_through_the_shared_saved_game()
    {
        // The first install: nothing in the cloud yet; its progress is uploaded.
        using (var a = Run("install-a"))
        {
            a.Start();
            Assert.Null(a.ShownPanel);
            a.Player.totalMetersDriven = 5000f;
            a.Player.totalCurrency = 1200;
            a.SaveNow();
        }

        // The second install starts fresh: the cloud copy has driven further, so it is offered and taken.
        using (var b = Run("install-b"))
        {
            b.Start();
            Assert.False(b.ShownPanel!.userChangedDetected);
            Assert.Equal(0f, b.Player.totalMetersDriven);
            b.ShownPanel.DoButtonAction();
            b.RunReload();
            Assert.Equal(5000f, b.Player.totalMetersDriven);
            Assert.Equal(1200, b.Player.totalCurrency);
            Assert.Null(b.ShownPanel);

            b.Player.totalMetersDriven = 7500f;
            b.SaveNow();
        }

        // Back on the first install: the cloud copy is now ahead of it; keeping the local progress uploads it.
        using (var a = Run("install-a"))
        {
            a.Start();
            Assert.Equal(5000f, a.Player.totalMetersDriven);
            Assert.False(a.ShownPanel!.userChangedDetected);
            Assert.Equal(["cloud_conflict old_savegame"], a.CloudEvents);
            a.ShownPanel.DoCloseAction();
            a.SaveNow();
        }

        using (var b = Run("install-b"))
        {
            b.Start();
            Assert.Null(b.ShownPanel); // the cloud (5000) is behind this install (7500): nothing to offer
            Assert.Equal(7500f, b.Player.totalMetersDriven);
            Assert.Equal(1, b.UserCloudChecked);
        }
    }

    [Fact]
    public void Another_player_on_the_same_install_is_offered_their_own_cloud_copy_whatever_the_distances()
    {
        using (var other = Run("elsewhere", "player_two"))
        {
            other.Start();
            other.Player.totalMetersDriven = 10f;
            other.SaveNow();
        }
        using (var a = Run("install-a"))
        {
            a.Start();
            a.Player.totalMetersDriven = 900f;
            a.SaveNow();
        }

        using (var a = Run("install-a", "player_two"))
        {
            a.Start();
            Assert.True(a.ShownPanel!.userChangedDetected);
            Assert.Equal(["cloud_conflict user_changed"], a.CloudEvents);
            a.SaveNow();
            a.ShownPanel.DoButtonAction();
            a.RunReload();
            Assert.Equal(10f, a.Player.totalMetersDriven);
            Assert.Null(a.ShownPanel);
        }

        // The first player's own cloud copy was never touched by the second player's run.
        using var first = Run("install-c");
        first.Start();
        Assert.Equal(900f, first.Save.GetPlayerInfoDaoFromByteArray(CloudBlobCodec.Decode(first.ReadCloud()!).GetValueFromKey("PlayerInfo_DAO_"))!.totalMetersDriven);
    }
}
