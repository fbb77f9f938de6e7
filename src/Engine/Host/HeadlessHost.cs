namespace Zorq.Engine;

/// <summary>
/// Runs the engine without a window: tests and benchmarks step frames with a chosen delta, feed input and
/// send pause and focus like a player's script ("press gas, step 50 frames, the car has moved").
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _ownedDataDir;

    public HeadlessHost(EngineOptions? options = null, float frameDelta = 1f / 60f)
    {
        if (options is null)
        {
            _ownedDataDir = Path.Combine(Path.GetTempPath(), "zorq-test-" + Guid.NewGuid().ToString("N"));
            options = new EngineOptions { PersistentDataPath = _ownedDataDir, SystemLanguage = "en" };
        }
        Context = new EngineContext(options);
        Context.MakeCurrent();
        FrameDelta = frameDelta;
    }

    public EngineContext Context { get; }
    public float FrameDelta { get; set; }
    public LogSink Log => Context.Log;
    public InputState Input => Context.Input;
    public TimeState Time => Context.TimeState;
    public string DataPath => Context.Options.PersistentDataPath;

    public void Step(int frames = 1)
    {
        EnsureCurrent();
        for (int i = 0; i < frames; i++) Context.Loop.Frame(FrameDelta);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        EnsureCurrent();
        double start = Context.TimeState.RealtimeSinceStartup;
        while (Context.TimeState.RealtimeSinceStartup - start < seconds - 1e-9) Context.Loop.Frame(FrameDelta);
    }

    /// <summary>Steps until the condition holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        EnsureCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Context.Loop.Frame(FrameDelta);
        }
        return condition();
    }

    public void SetTimeScale(float scale) => Context.TimeState.TimeScale = scale;

    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        EnsureCurrent();
        return Context.Scenes.LoadScene(name, mode);
    }

    public void SendPause(bool paused) { EnsureCurrent(); Context.Loop.SendPause(paused); }
    public void SendFocus(bool focused) { EnsureCurrent(); Context.Loop.SendFocus(focused); }

    /// <summary>The app goes to the background for <paramref name="seconds"/> of real time, then comes back.</summary>
    public void Background(double seconds)
    {
        SendFocus(false);
        SendPause(true);
        Context.TimeState.AdvanceRealTime(seconds);
        SendPause(false);
        SendFocus(true);
    }

    /// <summary>Moves the real-time clock without running frames (time spent elsewhere).</summary>
    public void AdvanceRealTime(double seconds) => Context.TimeState.AdvanceRealTime(seconds);

    public void Quit() { EnsureCurrent(); Context.Loop.Quit(); }

    private void EnsureCurrent()
    {
        if (!EngineContext.HasCurrent || EngineContext.Current != Context) EngineContext.Current = Context;
    }

    public void Dispose()
    {
        if (_ownedDataDir != null)
            try { if (Directory.Exists(_ownedDataDir)) Directory.Delete(_ownedDataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
