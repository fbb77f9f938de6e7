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
        Pointer = new HeadlessInput();
        Context.Loop.Backend = Pointer;
    }

    /// <summary>The scripted mouse and keys, read by the frame loop at the start of each frame.</summary>
    public HeadlessInput Pointer { get; }

    /// <summary>A tap: the pointer goes to <paramref name="at"/>, presses for a frame and lifts in the next.</summary>
    public void Click(System.Numerics.Vector2 at)
    {
        Pointer.MoveTo(at); Pointer.Press(); Step();
        Pointer.Release(); Step();
    }

    /// <summary>
    /// A quick tap: the pointer goes to <paramref name="at"/> and is pressed and let go before the next frame (as a
    /// touchpad tap or a click shorter than a frame); the press counts in that frame, the release in the one after.
    /// </summary>
    public void Tap(System.Numerics.Vector2 at)
    {
        Pointer.MoveTo(at); Pointer.Tap(); Step(2);
    }

    /// <summary>A press at <paramref name="from"/>, a move to <paramref name="to"/> in <paramref name="steps"/> frames, and a release there.</summary>
    public void Drag(System.Numerics.Vector2 from, System.Numerics.Vector2 to, int steps = 10)
    {
        Pointer.MoveTo(from); Pointer.Press(); Step();
        for (int i = 1; i <= steps; i++) { Pointer.MoveTo(System.Numerics.Vector2.Lerp(from, to, i / (float)steps)); Step(); }
        Pointer.Release(); Step();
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

    /// <summary>
    /// Steps until the condition holds or <paramref name="realTimeLimit"/> of wall-clock time has passed, for a
    /// condition that waits on work off the main thread (a worker's answer comes in real time, however few or many
    /// frames a busy machine steps meanwhile); false when it still fails then.
    /// </summary>
    public bool StepUntil(Func<bool> condition, TimeSpan realTimeLimit)
    {
        EnsureCurrent();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > realTimeLimit) return condition();
            Context.Loop.Frame(FrameDelta);
            Thread.Yield();
        }
        return true;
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

/// <summary>
/// The headless host's input: a mouse (its left button is the finger) and keys that tests set, handed to the engine
/// when a frame polls its input, so presses and releases reach the frame as edges.
/// </summary>
public sealed class HeadlessInput : IPlatformBackend
{
    private System.Numerics.Vector2 _position, _scroll;
    private bool _held;
    private readonly HashSet<KeyCode> _keys = new();
    private bool _anyKeyHeld;
    private readonly List<InputEvent> _events = new();
    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    public System.Numerics.Vector2 Position => _position;
    public void MoveTo(System.Numerics.Vector2 position) => _position = position;
    public void Press() => _held = true;
    public void Release() => _held = false;
    /// <summary>Holds or lets go the right mouse button.</summary>
    public void HoldRight(bool held) => _rightHeld = held;
    private bool _rightHeld;
    /// <summary>Fingers on the screen from the next frame on (none: the mouse is the only finger again).</summary>
    public void SetFingers(params System.Numerics.Vector2[] positions) => _fingers = positions;
    private System.Numerics.Vector2[] _fingers = Array.Empty<System.Numerics.Vector2>();
    private System.Numerics.Vector2[] _lastFingers = Array.Empty<System.Numerics.Vector2>();
    /// <summary>Mouse-wheel movement delivered with the next frame.</summary>
    public void Scroll(System.Numerics.Vector2 delta) => _scroll += delta;
    public void HoldKey(KeyCode key) => _keys.Add(key);
    /// <summary>Text typed on the keyboard, delivered with the next frame.</summary>
    public void TypeText(string text) => _typed += text;
    private string _typed = "";
    public void ReleaseKey(KeyCode key) => _keys.Remove(key);

    /// <summary>The left button pressed and let go before the next frame polls (a tap shorter than a frame).</summary>
    public void Tap()
    {
        _events.Add(InputEvent.Mouse(0, true, _position));
        _events.Add(InputEvent.Mouse(0, false, _position));
    }

    /// <summary>A key pressed and let go before the next frame polls.</summary>
    public void TapKey(KeyCode key)
    {
        _events.Add(InputEvent.Key(key, true));
        _events.Add(InputEvent.Key(key, false));
    }

    public void PollInput(InputState input)
    {
        // as the window does: the presses and releases in the order they came, then the held state as it stands
        input.SetMousePosition(_position);
        if (_events.Count > 0)
        {
            input.ApplyEvents(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events));
            _events.Clear();
        }
        input.SetMouseButtons(_held, _rightHeld, false);
        if (_fingers.Length > 0 || _lastFingers.Length > 0)
        {
            var touches = new List<Touch>();
            for (int i = 0; i < _fingers.Length; i++)
            {
                bool had = i < _lastFingers.Length;
                var delta = had ? _fingers[i] - _lastFingers[i] : System.Numerics.Vector2.Zero;
                touches.Add(new Touch(i, _fingers[i], delta, !had ? TouchPhase.Began : delta == System.Numerics.Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            input.SetTouches(touches);
            _lastFingers = _fingers;
        }
        input.MouseScroll = _scroll;
        _scroll = default;
        if (_typed.Length > 0) { input.TypedText = _typed; _typed = ""; }
        if (_keys.Count == 0 && !_anyKeyHeld) return;
        foreach (var k in AllKeys) input.SetKey(k, _keys.Contains(k));
        _anyKeyHeld = _keys.Count > 0;
    }

    public void Render(EngineContext ctx) => NullBackend.RunPostRender(ctx);
    public void EndFrame(EngineContext ctx) => NullBackend.AnswerReadbacks(ctx);
}
