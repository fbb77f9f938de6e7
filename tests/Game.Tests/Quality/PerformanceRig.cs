using Zorq.Engine;

namespace Zorq.Game.Tests.Quality;

/// <summary>A module that notes every apply under its profile's name.</summary>
public sealed class NotingModule : ProfileModule
{
    public static readonly List<string> Applied = new();
    public string tag = "";
    public override void Apply() => Applied.Add(tag);
}

public sealed class TestPerformanceManager : PerformanceManager;

/// <summary>
/// A headless engine with a performance manager over a small table: profiles "p0", "p1", ... each with a
/// frame-rate band of 30..40, a noting module (selected), a sequencer module (selected) and an anti-aliasing
/// module (not selected).
/// </summary>
internal sealed class PerformanceRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly PerformanceManager Manager;
    public readonly FPSMeasurement? Sampler;
    public int ProfileEvents;

    public PerformanceRig(int profiles = 3, bool sampler = false, Action<PerformanceManager>? configure = null, EngineOptions? options = null,
        PerformanceTable? table = null)
    {
        Host = new HeadlessHost(options);
        NotingModule.Applied.Clear();
        var go = new GameObject("performance");
        using (EngineContext.Current.SuspendActivation())
        {
            if (sampler) Sampler = go.AddComponent<FPSMeasurement>();
            Manager = go.AddComponent<TestPerformanceManager>();
            Manager.performanceTable = table ?? Table(profiles);
            configure?.Invoke(Manager);
        }
        PerformanceManager.OnPerformanceProfileChanged += () => ProfileEvents++;
        Host.Step(); // first frame: the first profile is applied
    }

    public static PerformanceTable Table(int count, int minFPS = 30, int maxFPS = 40)
    {
        var table = new PerformanceTable();
        table.moduleSetup.fullModuleConfiguration!.AddRange(new[]
        {
            new ModuleSetup.ModuleConf { moduleType = new SerializableType(typeof(NotingModule)), selected = true },
            new ModuleSetup.ModuleConf { moduleType = new SerializableType(typeof(ZorqSequencerModule)), selected = true },
            new ModuleSetup.ModuleConf { moduleType = new SerializableType(typeof(AAModule)), selected = false },
        });
        for (int i = 0; i < count; i++)
            table.profiles!.Add(new Profile
            {
                nameId = "p" + i,
                minFPS = minFPS,
                maxFPS = maxFPS,
                hardwareParams = new ProfileHardwareParams { ram = 1000 * i, vRam = 500 * i, processorFrequency = 1000 * i },
                modules = { new NotingModule { tag = "p" + i }, new ZorqSequencerModule { sequencesEnabled = i > 0 }, new AAModule { antialiasingEnabled = true, aaFilter = AAModule.AAFilter.x8 } },
            });
        return table;
    }

    /// <summary>A sample of the average frame time for a frame rate.</summary>
    public void Sample(float fps) => Manager.CheckFPSRange(1f / fps);

    /// <summary>Lets a change settle (the stabilisation wait plus a margin).</summary>
    public void Settle() => Host.StepSeconds(Manager.profileStabilizationTime + 0.1);

    public void Dispose() => Host.Dispose();
}
