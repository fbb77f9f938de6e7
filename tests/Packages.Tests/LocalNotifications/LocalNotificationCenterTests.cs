/*
 * Checks that a notification becomes due by comparing its FireTime with a replaceable clock, and
 * that cancelling empties the list and logs how many were dropped.
 */
using Zorq.Engine;
using Zorq.Packages.LocalNotifications;

namespace Zorq.Packages.Tests.LocalNotifications;

/// <summary>The desktop's local notifications: kept in a list, each call logged, due once the clock reaches them.</summary>
public class LocalNotificationCenterTests
{
    [Fact]
    public void A_notification_is_due_once_the_clock_reaches_it_and_cancelling_all_empties_the_list()
    {
        using var host = new HeadlessHost();
        var now = new DateTime(2025, 3, 1, 12, 0, 0);
        // The lambda captures the variable, not its value, so assigning now later moves the clock
        // without any waiting.
        LocalNotificationCenter.Clock = () => now;
        LocalNotificationCenter.RegisterNotificationChannel(new NotificationChannel("channel_id", "Default Channel", "Generic notifications", 4));
        LocalNotificationCenter.SendNotification(new LocalNotification { Title = "Ready", FireTime = now.AddHours(2) }, "channel_id");

        Assert.Empty(LocalNotificationCenter.Due());
        now = now.AddHours(2);
        // The clock stands exactly at FireTime, 12:00 plus two hours, so the boundary itself
        // counts as due.
        Assert.Equal("Ready", Assert.Single(LocalNotificationCenter.Due()).Notification.Title);
        LocalNotificationCenter.CancelAllScheduledNotifications();
        Assert.Empty(LocalNotificationCenter.Scheduled);
        Assert.True(host.Log.Contains("\"Ready\" scheduled for 2025-03-01 14:00:00 on \"channel_id\"", LogLevel.Info));
        // The count of 1 shows that Due only reads: the notification was still in the list after
        // being returned.
        Assert.True(host.Log.Contains("all scheduled notifications cancelled (1)", LogLevel.Info));
    }
}
