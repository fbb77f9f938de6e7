using Zorq.Engine;
using Zorq.Packages.LocalNotifications;

namespace Zorq.Game;

/// <summary>The thin wrapper over the platform's local notifications: one channel, schedule and cancel-all.</summary>
public static class ZorqLocalNotification
{
    public const string ChannelId = "channel_id";

    /// <summary>Cancels what is scheduled, registers the channel and starts the notification service.</summary>
    public static void Init()
    {
        LocalNotificationCenter.CancelAllScheduledNotifications();
        LocalNotificationCenter.RegisterNotificationChannel(new NotificationChannel(ChannelId, "Default Channel", "Generic notifications", 4));
        LocalNotificationCenter.Initialize();
    }

    /// <summary>Schedules one notification <paramref name="secondsToAdd"/> seconds from now on the channel.</summary>
    public static void SetupNotification(string localizedTitle, string localizedBody, string smallIcon, string largeIcon, double secondsToAdd)
        => LocalNotificationCenter.SendNotification(new LocalNotification
        {
            Title = localizedTitle,
            Text = localizedBody,
            SmallIcon = smallIcon,
            LargeIcon = largeIcon,
            FireTime = LocalNotificationCenter.Clock().AddSeconds(secondsToAdd),
        }, ChannelId);

    public static void CancelAllNotifications() => LocalNotificationCenter.CancelAllScheduledNotifications();

    public static void SetupExpandableNotification(int id, string title, string body, string smallIcon, string largeIcon, double delay) { }

    public static void CancelNotification(int id) { }

    public static void HideAllNotifications() { }
}

/// <summary>
/// The reward-ready reminder (consent-independent start-up manager): each move to the background schedules one
/// notification three days ahead (5 s ahead in a development build), each return cancels it, so it fires only when
/// the game stays away for the whole delay.
/// </summary>
public class ManagerNotifications : PLTX.Singleton<ManagerNotifications>, IManagerable
{
    public enum Notifications_id { Reward_ready = 0 }

    public const string RewardReadyTitleKey = "str_notification_reward_ready_title";
    public const int RewardReadySeconds = 259200;
    public const int ShortSeconds = 5;

    private bool _coppaDependency;
    private bool _initialized;

    public ManagerNotifications() => _coppaDependency = false;

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => true;

    public void Initialize(Action? onInitialize)
    {
        ZorqLocalNotification.Init();
        _initialized = true;
        onInitialize?.Invoke();
    }

    public void Restart() { }

    /// <summary>Replaces what is scheduled with the reward-ready reminder.</summary>
    public void ApplicationPause()
    {
        ZorqLocalNotification.CancelAllNotifications();
        ZorqLocalNotification.SetupNotification(Localized(RewardReadyTitleKey), "", "ic_small", "ic_large", GetNotificationTimer(Notifications_id.Reward_ready));
    }

    public void ApplicationResume() => ZorqLocalNotification.CancelAllNotifications();

    /// <summary>Whole seconds: three days for the reward-ready reminder, 5 for anything else and for everything in a development build.</summary>
    public static int GetNotificationTimer(Notifications_id id)
    {
        if (Application.isDevelopmentBuild) return ShortSeconds;
        return id == Notifications_id.Reward_ready ? RewardReadySeconds : ShortSeconds;
    }

    private static string Localized(string key) => LocalizationManager.instance is { } l ? l.GetLocalizedText(key) : key;
}
