using Zorq.Engine;

namespace Zorq.Game.Tests.Remote;

/// <summary>
/// The persistent start-up object with the remote-parameter manager, its fetcher and the crash-reporting
/// start-up, in a fresh headless engine; records the manager's callback and events with their frame.
/// </summary>
internal sealed class RemoteRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameObject Persistent;
    public readonly RemoteConfig Remote;
    public readonly CrashReportingInit CrashReporting;
    public readonly List<(string what, int frame)> Delivered = new();

    /// <param name="json">The default-parameters text; the packaged asset when not given.</param>
    public RemoteRig(string? json = null, bool useAsset = true)
    {
        GameContent.RegisterAll();
        Host = new HeadlessHost();
        Persistent = new GameObject("PreStartPersistent");
        Remote = RemoteConfig.AddTo(Persistent);
        if (!useAsset) Remote.defaultDataJson = json;
        CrashReporting = Persistent.AddComponent<CrashReportingInit>();
        RemoteConfig.RemoteConfigInitialized += () => Delivered.Add(("initialized", Time.frameCount));
        RemoteConfig.RemoteConfigReaded += () => Delivered.Add(("readed", Time.frameCount));
    }

    public static RemoteRig WithJson(string? json) => new(json, useAsset: false);

    public void Initialize() => Remote.Initialize(() => Delivered.Add(("callback", Time.frameCount)));

    /// <summary>The cloud services report ready (the crash-reporting start-up runs its check, answered on a worker thread).</summary>
    public void CloudServicesReady()
    {
        CrashReporting.Initialize(null);
        Assert.True(SpinWait.SpinUntil(() => CrashReportingInit.IsCloudServicesInitialized, 5000), "the cloud services' check did not answer");
    }

    /// <summary>Starts the manager with the cloud services ready and runs frames until both events came.</summary>
    public void StartUp()
    {
        CloudServicesReady();
        Initialize();
        Assert.True(Host.StepUntil(() => Delivered.Any(d => d.what == "readed"), 20), "start-up did not complete");
    }

    public string? State => RemoteConfig.CrashReportData.GetValueOrDefault("State");

    public RemoteParamsIF Params => Remote.remoteData!.remoteParams!;

    public IReadOnlyList<string> Errors => Host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    public void Dispose() => Host.Dispose();
}
