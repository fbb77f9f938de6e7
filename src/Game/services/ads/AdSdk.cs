namespace Brontel.Ads;

// The calls and notifications the ad stack uses of an ad mediation SDK, and nothing more. The desktop build has no
// implementation: it always runs the simulated units, so the bridge never touches an SDK. A platform build hands one
// to BridgeAds.sdk before the ad manager starts. Every callback may arrive on a thread of the SDK's own.

/// <summary>The ad mediation SDK as the bridge uses it.</summary>
public interface IAdSdk
{
    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs once, on any thread, when it has started.</summary>
    void Initialize(Action<AdInitializationStatus> onComplete);

    void SetRequestConfiguration(AdRequestConfiguration configuration);

    /// <summary>Consent metadata of the first mediation network (a key and a yes/no value).</summary>
    void SetFirstNetworkConsent(string key, bool value);

    /// <summary>The second mediation network's do-not-sell flag.</summary>
    void SetSecondNetworkDoNotSell(bool doNotSell);

    /// <summary>The second mediation network's user-consent flag.</summary>
    void SetSecondNetworkHasUserConsent(bool hasConsent);

    /// <summary>Loads an interstitial; <paramref name="completion"/> gets the ad or an error, on any thread.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IAdSdkInterstitial?, IAdSdkLoadError?> completion);

    /// <summary>Loads a rewarded ad; <paramref name="completion"/> gets the ad or an error, on any thread.</summary>
    void LoadRewarded(string adUnitId, AdRequest request, Action<IAdSdkRewarded?, IAdSdkLoadError?> completion);

    /// <summary>A banner view for the unit, of that size at that place on the screen; it loads when asked to.</summary>
    IAdSdkBanner CreateBanner(string adUnitId, AdSize size, AdPosition position);
}

/// <summary>An error the SDK reports; only its message is read.</summary>
public interface IAdSdkError
{
    string GetMessage();
    string GetDomain();
    int GetCode();
    IAdSdkError? GetCause();
}

/// <summary>A load error: an error that may also carry the response information of the failed request.</summary>
public interface IAdSdkLoadError : IAdSdkError
{
    AdResponseInfo? GetResponseInfo();
}

/// <summary>
/// What the SDK tells about the ad it served: the mediation adapter that served it and the response id, with the
/// response information of the adapter that loaded it and the response's extras when the SDK has them.
/// </summary>
public sealed record AdResponseInfo(string MediationAdapterClassName, string ResponseId)
{
    public AdapterResponseInfo? LoadedAdapterResponseInfo { get; init; }
    public IReadOnlyDictionary<string, string>? ResponseExtras { get; init; }
}

/// <summary>The response information of the mediation adapter that loaded an ad.</summary>
public sealed record AdapterResponseInfo(string AdSourceId, string AdSourceInstanceId, string AdSourceInstanceName, string AdSourceName,
    string AdapterClassName, long LatencyMillis);

/// <summary>Revenue of one ad: its value in millionths of the currency, the currency and how exact the value is.</summary>
public readonly record struct AdValue(long ValueMicros, string CurrencyCode, int Precision);

/// <summary>What a rewarded ad grants.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>A load request; banners carry the extra "npa" = "0", the other kinds none.</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
}

/// <summary>The request configuration: the devices that get test ads (nothing else is configured).</summary>
public sealed class AdRequestConfiguration
{
    public List<string> TestDeviceIds { get; } = new();
}

public enum AdapterState { NotReady = 0, Ready = 1 }

public sealed record AdapterStatus(AdapterState InitializationState, string Description);

/// <summary>The SDK's answer to its start: the state of each mediation adapter, by adapter name.</summary>
public sealed class AdInitializationStatus(IReadOnlyDictionary<string, AdapterStatus> adapters)
{
    public IReadOnlyDictionary<string, AdapterStatus> AdapterStatusMap { get; } = adapters;
}

/// <summary>An anchored adaptive banner size at the current orientation.</summary>
public readonly record struct AdSize(int Width, bool Adaptive)
{
    public static AdSize AnchoredAdaptive(int width) => new(width, true);
}

public enum AdPosition { Top = 0, Bottom = 1 }

/// <summary>What every full-screen ad reports.</summary>
public interface IAdSdkFullScreenAd
{
    event Action? FullScreenContentOpened;
    event Action? FullScreenContentClosed;
    event Action<IAdSdkError>? FullScreenContentFailed;
    event Action? ImpressionRecorded;
    event Action<AdValue>? Paid;
    AdResponseInfo? GetResponseInfo();
    void Destroy();
}

public interface IAdSdkInterstitial : IAdSdkFullScreenAd
{
    void Show();
}

public interface IAdSdkRewarded : IAdSdkFullScreenAd
{
    void Show(Action<AdReward> onUserEarnedReward);
}

public interface IAdSdkBanner
{
    event Action? AdLoaded;
    event Action<IAdSdkLoadError>? AdLoadFailed;
    event Action? FullScreenContentOpened;
    event Action? FullScreenContentClosed;
    event Action<AdValue>? Paid;
    void LoadAd(AdRequest request);
    void Show();
    void Destroy();
    AdResponseInfo? GetResponseInfo();
}
