/*
 * Holds what the engine tests share: a behaviour that logs its hooks and a base class that gives
 * each test its own host. xUnit creates the test class anew for each test, so EngineTest's
 * constructor and Dispose bracket every one.
 */
using Zorq.Engine;

namespace Zorq.Engine.Tests;

/// <summary>The engine context is process-wide state: engine tests run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;

/// <summary>Records every hook it receives, prefixed with its tag.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Shared by all probes, so the log shows the order across objects; EngineTest empties it
    /// before each test.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string tag = "p";
    /// <summary>
    /// -1 until Awake runs, then value as it stood at that moment.
    /// </summary>
    public int valueSeenInAwake = -1;
    public int value;

    protected override void Awake() { valueSeenInAwake = value; Calls.Add(tag + ":Awake"); }
    protected override void OnEnable() => Calls.Add(tag + ":OnEnable");
    protected override void Start() => Calls.Add(tag + ":Start");
    protected override void FixedUpdate() => Calls.Add(tag + ":FixedUpdate");
    protected override void Update() => Calls.Add(tag + ":Update");
    protected override void LateUpdate() => Calls.Add(tag + ":LateUpdate");
    protected override void OnDisable() => Calls.Add(tag + ":OnDisable");
    protected override void OnDestroy() => Calls.Add(tag + ":OnDestroy");
    protected override void OnApplicationFocus(bool focused) => Calls.Add(tag + ":Focus:" + focused);
    protected override void OnApplicationPause(bool paused) => Calls.Add(tag + ":Pause:" + paused);
    protected override void OnApplicationQuit() => Calls.Add(tag + ":Quit");
}

public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host = new(frameDelta: 0.02f);

    /// <summary>
    /// The Host initializer runs before this body, so the log is emptied after the host is made.
    /// </summary>
    protected EngineTest() => Probe.Calls.Clear();

    public void Dispose() => Host.Dispose();
}
