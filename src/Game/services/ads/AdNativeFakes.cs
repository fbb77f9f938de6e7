using System.Globalization;
using Zorq.Engine;

namespace Brontel.Ads;

/// <summary>
/// A simulated native unit: its load outcome is drawn at once and released by the bridge a little over a second
/// later, one in five fails on average, and it shows through the game's own full-screen panel or banner strip
/// (<see cref="FakeAdsManager"/>).
/// </summary>
public abstract class IAdNativeFake(Guid guid, string adNetworkKey) : IAdNative(guid, adNetworkKey)
{
    /// <summary>The unit's pending load outcome.</summary>
    public BridgeAds.DelayedFakeEventData cachedDelayedLoadedEvent;

    /// <summary>Chance that a simulated load, or a simulated rewarded show, fails (setting ZORQ_ADS_FAIL_PROBABILITY).</summary>
    public static float failProbability = FakeAdsSettings.DefaultFailProbability;

    static IAdNativeFake() => EngineContext.RegisterStaticReset(() => failProbability = FakeAdsSettings.FailProbability());

    public override string GetAdapterName() => "FAKE_ADAPTER_NAME";
    public override string GetResponseId() => "FAKE_RESPONSE_ID";

    protected override void NativeShow() => FakeAdsManager.ShowAd(this, false);

    protected override void NativeDestroy()
    {
        FakeAdsManager.DestroyAd(this);
        BridgeAds.RemoveDelayedFakeEvent(cachedDelayedLoadedEvent);
        cachedDelayedLoadedEvent = default;
    }

    /// <summary>
    /// The simulated load: the previous visual and outcome are dropped, the outcome is drawn (a load succeeds when
    /// the draw is greater than <see cref="failProbability"/>) and left with the bridge to be released later.
    /// </summary>
    protected void SimulatedLoad()
    {
        NativeDestroy();
        bool success = FakeAdsRandom.Draw() > failProbability;
        BridgeAds.AddDelayedFakeEvent(GenerateDelayedEvent(success));
    }

    /// <summary>Builds, caches and returns the unit's pending outcome, stamped with the ad clock's now.</summary>
    public BridgeAds.DelayedFakeEventData GenerateDelayedEvent(bool loadComplete)
    {
        QueuedEvent outcome = loadComplete
            ? new QueuedEventDouble<object?, EventArgs?>(OnFakeLoaded, null, null)
            : new QueuedEventDouble<object?, IAdSdkLoadError>(OnFakeLoadFailed, null, new FakeAdLoadErrorClient("Ad Loading failed"));
        cachedDelayedLoadedEvent = new BridgeAds.DelayedFakeEventData(AsyncAds.gameTime, outcome);
        return cachedDelayedLoadedEvent;
    }

    private void OnFakeLoaded(object? sender, EventArgs? args) => HandleAdLoaded();

    private void OnFakeLoadFailed(object? sender, IAdSdkLoadError error) => HandleAdFailedToLoad(error.GetMessage());
}

public sealed class InterstitialNativeFake(Guid guid, string adNetworkKey) : IAdNativeFake(guid, adNetworkKey)
{
    protected override void SetupAndLoad() => SimulatedLoad();
}

public sealed class RewardedNativeFake(Guid guid, string adNetworkKey) : IAdNativeFake(guid, adNetworkKey)
{
    protected override void SetupAndLoad() => SimulatedLoad();

    /// <summary>A simulated video fails to start now and then, as a real one may.</summary>
    protected override void NativeShow()
    {
        if (FakeAdsRandom.Draw() > failProbability) base.NativeShow();
        else HandleAdFailedToShow(new FakeAdErrorClient("Fake ad failed to show").GetMessage());
    }
}

public sealed class BannerNativeFake(Guid guid, string adNetworkKey) : IAdNativeFake(guid, adNetworkKey)
{
    protected override void SetupAndLoad() => SimulatedLoad();
}

/// <summary>The SDK error a simulated unit reports in place of the SDK's.</summary>
public sealed class FakeAdErrorClient(string errorMessage, string domain = "") : IAdSdkError
{
    public readonly string errorMessage = errorMessage;
    public readonly string domain = domain;

    public string GetMessage() => errorMessage;
    public string GetDomain() => domain;
    public int GetCode() => 0;
    public IAdSdkError? GetCause() => null;
}

/// <summary>The load error a simulated unit reports; it carries no response information.</summary>
public sealed class FakeAdLoadErrorClient(string errorMessage, string domain = "") : IAdSdkLoadError
{
    public readonly string errorMessage = errorMessage;
    public readonly string domain = domain;

    public string GetMessage() => errorMessage;
    public string GetDomain() => domain;
    public int GetCode() => 0;
    public IAdSdkError? GetCause() => null;
    public AdResponseInfo? GetResponseInfo() => throw new NotImplementedException("A simulated load error has no response information.");
}

/// <summary>
/// The draws of the simulated units (load outcomes, rewarded show failures, label colours): one generator, seeded
/// from ZORQ_ADS_SEED when it is set so a run can be repeated.
/// </summary>
public static class FakeAdsRandom
{
    private static Random _random = FakeAdsSettings.NewRandom();

    /// <summary>The next draw in [0, 1); tests may put a scripted source in its place.</summary>
    public static Func<float> Draw = NextFloat;

    static FakeAdsRandom() => EngineContext.RegisterStaticReset(() =>
    {
        _random = FakeAdsSettings.NewRandom();
        Draw = NextFloat;
    });

    private static float NextFloat() => (float)_random.NextDouble();

    /// <summary>Starts the generator again from <paramref name="seed"/>.</summary>
    public static void Seed(int seed)
    {
        _random = new Random(seed);
        Draw = NextFloat;
    }
}

/// <summary>Settings of the simulated ads, from the environment.</summary>
public static class FakeAdsSettings
{
    public const string FailProbabilityVariable = "ZORQ_ADS_FAIL_PROBABILITY";
    public const string SeedVariable = "ZORQ_ADS_SEED";
    public const float DefaultFailProbability = 0.2f;
    private const string Tag = "#ADS# ";

    /// <summary>ZORQ_ADS_FAIL_PROBABILITY as a number from 0 to 1, else 0.2.</summary>
    public static float FailProbability(Func<string, string?>? environment = null)
    {
        var text = (environment ?? Environment.GetEnvironmentVariable)(FailProbabilityVariable);
        if (string.IsNullOrWhiteSpace(text)) return DefaultFailProbability;
        if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && p >= 0f && p <= 1f) return p;
        Log.Warning($"{Tag}{FailProbabilityVariable}='{text}' is not a number from 0 to 1; {DefaultFailProbability.ToString(CultureInfo.InvariantCulture)} is used.");
        return DefaultFailProbability;
    }

    /// <summary>ZORQ_ADS_SEED as a whole number, or null (a different run each time).</summary>
    public static int? Seed(Func<string, string?>? environment = null)
    {
        var text = (environment ?? Environment.GetEnvironmentVariable)(SeedVariable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) return seed;
        Log.Warning($"{Tag}{SeedVariable}='{text}' is not a whole number; the simulated ads are not seeded.");
        return null;
    }

    internal static Random NewRandom() => Seed() is { } seed ? new Random(seed) : new Random();
}
