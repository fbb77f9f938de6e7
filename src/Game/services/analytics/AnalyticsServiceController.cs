using System.Text.Json;
using Zorq.Packages.Analytics;
using Zorq.Packages.CloudServices;

namespace Zorq.Game;

/// <summary>
/// The thin adapter over the analytics service: it starts the service with the project key and hands it events,
/// user properties and purchase revenue. On the desktop the service writes them to the local analytics file, and the
/// cloud services' event logger (the ad revenue) is pointed at the same file.
/// </summary>
public class AnalyticsServiceController
{
    public const string CloudEventKind = "cloud_event";

    private readonly AnalyticsSdk instance;

    /// <param name="key">The project key: handed to the service's start, kept nowhere.</param>
    /// <param name="debug">The service's own logging.</param>
    public AnalyticsServiceController(string key, bool debug)
    {
        instance = AnalyticsSdk.Instance;
        instance.Logging = debug;
        instance.Initialize(key);
        CloudEventLogger.Writer = WriteCloudEvent;
    }

    public virtual void LogEvent(string eventId, Dictionary<string, object?> paramsEvents) => instance.LogEvent(eventId, paramsEvents);

    /// <summary>One purchase: the product, quantity 1, its price, the store receipt and its signature, revenue type "purchase".</summary>
    public virtual void LogRevenue(string productId, double price, string receipt, string receiptSignature, Dictionary<string, object?> paramsEvents)
        => instance.LogRevenue(productId, 1, price, receipt, receiptSignature, "purchase", paramsEvents);

    public void SetUserProperties(Dictionary<string, object?> userProperties) => instance.SetUserProperties(userProperties);

    /// <summary>One user property, by the value's type: text, 32-bit integer, float, double or a table; others are not forwarded.</summary>
    public void SetUserProperty(string eventId, object? value)
    {
        if (IsForwarded(value)) instance.SetUserProperty(eventId, value);
    }

    /// <summary>As <see cref="SetUserProperty"/>, only when the user has no property of that name yet.</summary>
    public void SetOnceUserProperty(string eventId, object? value)
    {
        if (IsForwarded(value)) instance.SetUserProperty(eventId, value, once: true);
    }

    private static bool IsForwarded(object? value) => value is string or int or float or double or IDictionary<string, object?>;

    // any thread: the ad revenue arrives on the ad SDK's
    private static void WriteCloudEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
        => AnalyticsSdk.Instance.Write(CloudEventKind, name, w =>
        {
            w.WriteStartObject();
            foreach (var (key, value) in parameters)
            {
                w.WritePropertyName(key);
                AnalyticsEventFile.WriteValue(w, value);
            }
            w.WriteEndObject();
        });

    /// <summary>The cloud services' events go back to the log (a new run starts without analytics).</summary>
    internal static void ReleaseCloudEventLogger()
    {
        Action<string, IReadOnlyList<KeyValuePair<string, object>>> ours = WriteCloudEvent;
        if (CloudEventLogger.Writer == ours) CloudEventLogger.Writer = null;
    }
}

/// <summary>
/// The adapter over a second analytics SDK (design events, business events, custom dimensions). Nothing in the game
/// creates it; the event types meant for it were start_app, blueprint_found, rewarded_video, interstitial and low_memory.
/// </summary>
public class SecondaryAnalyticsController
{
    public SecondaryAnalyticsController() => SecondaryAnalyticsSdk.Initialize();

    /// <summary>A design event of value 1 named by the event and the first four values of the table ("x:a:b:c:d").</summary>
    public virtual void LogEvent(string eventId, Dictionary<string, object?> paramsEvents)
        => SecondaryAnalyticsSdk.DesignEvent(DesignEventName(eventId, paramsEvents), 1f);

    public virtual void LogRevenue(string productId, double price, string receipt, string receiptSignature, Dictionary<string, object?> paramsEvents) { }

    /// <summary>A store business event: the amount in hundredths, "pack" for the starter pack and "currency" for the rest.</summary>
    public void LogRevenue(string currency, string productId, double price, string receipt, string receiptSignature)
        => SecondaryAnalyticsSdk.BusinessEvent(currency, (int)(price * 100), productId == "com.zorq.racing.starterpack" ? "pack" : "currency",
            productId, "cartType", receipt, receiptSignature);

    /// <summary>Dimension 1 the "ABI" entry when there is one; dimension 2 the memory block, "more_than_4096" above 4096 MB.</summary>
    public void SetUserDimmensions(Dictionary<string, object?> userProperties)
    {
        if (userProperties.TryGetValue(nameof(ManagerAnalytics.UserProperty.ABI), out var abi)) SecondaryAnalyticsSdk.SetCustomDimension01(abi?.ToString() ?? "");
        int memory = PerformanceManager.GetSystemMemoryBlock();
        SecondaryAnalyticsSdk.SetCustomDimension02(memory <= 4096 ? memory.ToString(System.Globalization.CultureInfo.InvariantCulture) : "more_than_4096");
    }

    public static string DesignEventName(string eventId, Dictionary<string, object?> paramsEvents)
    {
        var name = new System.Text.StringBuilder(eventId);
        foreach (var value in paramsEvents.Values.Take(4))
        {
            name.Append(':');
            if (value != null) name.Append(value is IFormattable f ? f.ToString(null, System.Globalization.CultureInfo.InvariantCulture) : value.ToString());
        }
        return name.ToString();
    }
}
