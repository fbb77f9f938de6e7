using System.Text.Json;
using Zorq.Engine;
using Zorq.Game.Tests.Persistence;

namespace Zorq.Game.Tests.Analytics;

/// <summary>
/// The analytics manager over the save system with the player, the debug switchboard and the remote parameters read
/// (the packaged ones), in a fresh headless engine; the lookup is off unless given. Reads back the analytics file.
/// </summary>
internal sealed class AnalyticsRig : IDisposable
{
    public readonly PersistenceWorld W;
    public readonly RemoteConfig Remote;
    public readonly ManagerAnalytics Analytics;
    public int completions;

    public AnalyticsRig(bool debugFeature = false, IPLocationSettings? lookup = null, string[]? countries = null)
    {
        W = new PersistenceWorld().StartPlayer();
        var debug = W.Child<ManagerDebug>("ManagerDebug");
        debug.so = new BuildCreatorProperties { debugFeaturesActives = debugFeature ? [DebugFeatures.Analytics] : [] };
        debug.Initialize(null);

        var crash = W.Root.AddComponent<CrashReportingInit>();
        Remote = RemoteConfig.AddTo(W.Root);
        crash.Initialize(null);
        Assert.True(SpinWait.SpinUntil(() => CrashReportingInit.IsCloudServicesInitialized, 5000), "the cloud services' check did not answer");
        Remote.Initialize(null);
        Assert.True(Host.StepUntil(() => Remote.isRemoteConfigReaded, 60), "the remote parameters were not read");
        if (countries != null) Remote.remoteData!.remoteParams!.amplitude_countries = countries;

        IPLocationSettings.Current = lookup ?? new IPLocationSettings();
        Analytics = W.Child<ManagerAnalytics>("ManagerAnalytics");
    }

    public HeadlessHost Host => W.Host;

    public PlayerInfo_DAO Player => W.PlayerData;

    /// <summary>Starts the manager; the completion callback counts into <see cref="completions"/>.</summary>
    public void Start()
    {
        Assert.True(Analytics.CanInitialize());
        Analytics.Initialize(() => completions++);
    }

    /// <summary>Starts and steps until start-up has completed (the lookup answers in real time).</summary>
    public void StartUp()
    {
        Start();
        Assert.True(Host.StepUntil(() => Analytics.initialized, TimeSpan.FromSeconds(10)), "analytics did not start");
        Host.Step();
    }

    public string FilePath => Path.Combine(W.DataDir, "analytics", "events.jsonl");

    /// <summary>The lines of the analytics file: kind, name and data.</summary>
    public (string kind, string name, JsonElement data)[] Lines()
    {
        if (!File.Exists(FilePath)) return [];
        return File.ReadAllLines(FilePath).Select(l =>
        {
            var root = JsonDocument.Parse(l).RootElement;
            return (root.GetProperty("kind").GetString()!, root.GetProperty("name").GetString()!, root.GetProperty("data").Clone());
        }).ToArray();
    }

    /// <summary>The names of the events written, in order.</summary>
    public string[] Sent() => Lines().Where(l => l.kind == "event").Select(l => l.name).ToArray();

    public JsonElement Event(string name) => Lines().Last(l => l.kind == "event" && l.name == name).data;

    public void Dispose() => W.Dispose();
}
