using Zorq.Engine;
using Zorq.Packages.LocalNotifications;

namespace Zorq.Game.Tests.Analytics;

/// <summary>The reward-ready reminder: scheduled on each move to the background, cancelled on each return.</summary>
[Collection("Game")]
public sealed class RewardReminderTests
{
    [Theory]
    [InlineData(false, 3600.0, false, 0)]        // back after an hour: nothing is ever due
    [InlineData(false, 259_199.0, true, 0)]      // away a second short of three days
    [InlineData(false, 259_200.0, true, 1)]      // away three days: one reminder
    [InlineData(true, 5.0, true, 1)]             // a development build: 5 s
    public void Going_to_the_background_schedules_one_reminder_that_fires_only_when_the_game_stays_away(bool development, double away, bool stillAway, int due)
    {
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.GetTempPath(), SystemLanguage = "en", IsDevelopmentBuild = development });
        GameContent.RegisterAll();
        new GameObject("Localization").AddComponent<LocalizationManagerImpl>().SetLanguage(LocalizationManager.Language.EN);
        var now = new DateTime(2025, 5, 1, 10, 0, 0);
        LocalNotificationCenter.Clock = () => now;
        var manager = new GameObject("ManagerNotifications").AddComponent<ManagerNotifications>();
        Assert.False(manager.CoppaDependency);
        manager.Initialize(null);
        Assert.Equal(ZorqLocalNotification.ChannelId, Assert.Single(LocalNotificationCenter.Channels).Id);

        manager.ApplicationPause();
        manager.ApplicationPause(); // a second move to the background replaces the reminder
        now = now.AddSeconds(away);
        if (!stillAway)
        {
            manager.ApplicationResume();
            now = now.AddDays(30);
        }

        var fired = LocalNotificationCenter.Due();
        Assert.Equal(due, fired.Count);
        foreach (var n in fired)
        {
            Assert.Equal("Your reward is ready!", n.Notification.Title);
            Assert.Equal("", n.Notification.Text);
            Assert.Equal(("ic_small", "ic_large", "channel_id"), (n.Notification.SmallIcon, n.Notification.LargeIcon, n.ChannelId));
        }
        Assert.True(LocalNotificationCenter.Scheduled.Count <= 1);
    }
}
