using Zorq.Engine;
using Zorq.Game.Tests.Persistence;

namespace Zorq.Game.Tests.Cloud;

/// <summary>A cloud restore stopped halfway (the game killed while it wrote the cloud files) loses nothing at the next start.</summary>
[Collection("Game")]
public sealed class InterruptedRestoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorq-interrupted-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Backup => Path.Combine(_dir, CloudRestoreBackup.FolderName);

    /// <summary>A local save with 77 coins, copied as the restore does, then the restore's first steps.</summary>
    private void LocalSaveThenRestoreStoppedHalfway(bool copyComplete)
    {
        using (var w = new PersistenceWorld(_dir))
        {
            w.StartPlayer();
            w.PlayerData.totalCurrency = 77;
            w.Save.SaveGameIngame(false);
            Assert.True(File.Exists(Path.Combine(_dir, "PlayerInfo_DAO_.txt")));
            Assert.NotNull(CloudRestoreBackup.TryCreate(_dir, null));
        }
        if (!copyComplete)
        {
            File.Delete(Path.Combine(Backup, "copy_complete"));
            return; // stopped while copying: the originals were not touched yet
        }
        // The restore deleted the local files and had written one cloud file when the game was stopped.
        File.Delete(Path.Combine(_dir, "PlayerInfo_DAO_.txt"));
        File.WriteAllBytes(Path.Combine(_dir, "CarInfo_DAO_3.txt"), new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_next_start_has_the_local_save_as_it_was_before_the_restore(bool copyComplete)
    {
        LocalSaveThenRestoreStoppedHalfway(copyComplete);

        using var w = new PersistenceWorld(_dir);
        w.StartPlayer();
        Assert.Equal(77, w.PlayerData.totalCurrency);
        Assert.False(File.Exists(Path.Combine(_dir, "CarInfo_DAO_3.txt")));
        Assert.False(Directory.Exists(Backup));
        Assert.Equal(copyComplete, w.Host.Log.Contains("did not finish", LogLevel.Warning));
    }
}
