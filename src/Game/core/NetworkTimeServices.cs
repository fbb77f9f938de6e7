using System.Net.NetworkInformation;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// What the network clock runs on: its settings, the HTTP requests and the device's reachability. Read when the
/// clock component wakes; tests install their own before creating it.
/// </summary>
public sealed class NetworkTimeServices
{
    private static NetworkTimeServices? _current;

    static NetworkTimeServices() => EngineContext.RegisterStaticReset(() => _current = null);

    public required NetworkTimeSettings Settings { get; init; }
    public required INetworkTimeTransport Transport { get; init; }
    /// <summary>False only when the device has no network at all.</summary>
    public required Func<bool> IsNetworkReachable { get; init; }

    /// <summary>The services in use: by default the settings of the data directory over .NET's HTTP client.</summary>
    public static NetworkTimeServices Current
    {
        get => _current ??= CreateDefault();
        set => _current = value;
    }

    public static NetworkTimeServices CreateDefault()
    {
        var settings = NetworkTimeSettings.Load(EngineContext.HasCurrent ? Application.persistentDataPath : null);
        return new NetworkTimeServices
        {
            Settings = settings,
            Transport = new HttpNetworkTimeTransport(settings.RequestTimeout),
            IsNetworkReachable = DeviceNetworkReachable,
        };
    }

    /// <summary>
    /// Readies the HTTP client's code (its first construction loads and sets up the networking stack) by making and
    /// dropping a transport, without sending anything: start-up runs it on a worker while the window opens.
    /// </summary>
    public static void WarmUp()
    {
        using var transport = new HttpNetworkTimeTransport(TimeSpan.FromSeconds(NetworkTimeSettings.DefaultRequestTimeoutSeconds));
    }

    /// <summary>The operating system's view: some network interface is up. When it can't tell, the request decides.</summary>
    public static bool DeviceNetworkReachable()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return true; }
    }
}

/// <summary>The device's local clock ("now" on this machine); tests replace it with a fake.</summary>
public static class DeviceClock
{
    private static Func<DateTime>? _source;

    static DeviceClock() => EngineContext.RegisterStaticReset(() => _source = null);

    /// <summary>The device's local date and time.</summary>
    public static DateTime Now => _source?.Invoke() ?? DateTime.Now;

    /// <summary>Replaces the clock (null: the system clock again).</summary>
    public static void Use(Func<DateTime>? source) => _source = source;
}
