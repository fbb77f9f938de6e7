using Zorq.Engine;

namespace Zorq.Packages.Analytics;

/// <summary>
/// Stand-in for a second analytics SDK (design events, business events, custom dimensions). The game carries an
/// adapter for it that nothing creates; on the desktop each call is only logged, and nothing is sent or written.
/// </summary>
public static class SecondaryAnalyticsSdk
{
    public const string Tag = "#ANALYTICS2# ";

    public static bool IsInitialized { get; private set; }

    static SecondaryAnalyticsSdk() => EngineContext.RegisterStaticReset(() => IsInitialized = false);

    public static void Initialize()
    {
        IsInitialized = true;
        Log.Info(Tag + "started");
    }

    public static void DesignEvent(string eventName, float value) => Log.Info($"{Tag}design event {eventName} = {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

    public static void BusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string? receipt, string? signature)
        => Log.Info($"{Tag}business event {itemType} {itemId} {amount} {currency} ({cartType})");

    public static void SetCustomDimension01(string value) => Log.Info(Tag + "custom dimension 1 = " + value);

    public static void SetCustomDimension02(string value) => Log.Info(Tag + "custom dimension 2 = " + value);
}
