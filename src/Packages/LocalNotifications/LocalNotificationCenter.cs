using System.Globalization;
using Zorq.Engine;

namespace Zorq.Packages.LocalNotifications;

/// <summary>A notification channel: scheduled notifications name the channel they go on.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>One notification to show at <see cref="FireTime"/> (the device's local clock).</summary>
public sealed record LocalNotification
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public string SmallIcon { get; init; } = "";
    public string LargeIcon { get; init; } = "";
    public DateTime FireTime { get; init; }
}

/// <summary>A notification that was scheduled, with the id the center gave it and its channel.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification);

/// <summary>
/// Stand-in for the platform's local notifications on the desktop: channels, scheduled notifications and "cancel
/// all" are kept in lists and each call is logged; nothing is shown. A notification counts as delivered once the
/// device's clock (<see cref="Clock"/>) has reached its fire time while it is still scheduled.
/// </summary>
public static class LocalNotificationCenter
{
    public const string Tag = "#NOTIFICATIONS# ";

    private static readonly List<NotificationChannel> _channels = new();
    private static readonly List<ScheduledNotification> _scheduled = new();
    private static int _nextId;

    static LocalNotificationCenter() => EngineContext.RegisterStaticReset(() =>
    {
        _channels.Clear();
        _scheduled.Clear();
        _nextId = 0;
        IsInitialized = false;
        Clock = () => DateTime.Now;
    });

    /// <summary>The device's local clock (tests move it).</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    public static bool IsInitialized { get; private set; }

    public static IReadOnlyList<NotificationChannel> Channels => _channels;

    /// <summary>What is scheduled now, in the order it was scheduled.</summary>
    public static IReadOnlyList<ScheduledNotification> Scheduled => _scheduled;

    public static void Initialize()
    {
        IsInitialized = true;
        Log.Info(Tag + "initialized");
    }

    /// <summary>Registers a channel (a channel of the same id is replaced).</summary>
    public static void RegisterNotificationChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        _channels.RemoveAll(c => c.Id == channel.Id);
        _channels.Add(channel);
        Log.Info($"{Tag}channel \"{channel.Id}\" ({channel.Name}) registered");
    }

    /// <summary>Schedules a notification on a channel; returns its id.</summary>
    public static int SendNotification(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (_channels.All(c => c.Id != channelId)) Log.Warning($"{Tag}channel \"{channelId}\" is not registered");
        int id = ++_nextId;
        _scheduled.Add(new ScheduledNotification(id, channelId, notification));
        Log.Info($"{Tag}notification {id} \"{notification.Title}\" scheduled for {notification.FireTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} on \"{channelId}\"");
        return id;
    }

    /// <summary>Cancels every scheduled notification.</summary>
    public static void CancelAllScheduledNotifications()
    {
        int count = _scheduled.Count;
        _scheduled.Clear();
        Log.Info($"{Tag}all scheduled notifications cancelled ({count.ToString(CultureInfo.InvariantCulture)})");
    }

    /// <summary>The scheduled notifications whose fire time the clock has reached.</summary>
    public static IReadOnlyList<ScheduledNotification> Due()
    {
        var now = Clock();
        return _scheduled.Where(s => s.Notification.FireTime <= now).ToArray();
    }
}
