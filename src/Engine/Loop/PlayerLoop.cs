namespace Zorq.Engine;

/// <summary>
/// One frame, always in this order:
/// 1. poll input, then the screen-space canvases are laid out for the screen;
/// 2. while a fixed step is due (at most <see cref="TimeState.MaxFixedStepsPerFrame"/>): physics-step hooks, the physics world step,
///    trigger and collision callbacks, routines waiting for the physics step;
/// 3. Start of components enabled since the last frame, frame updates, routines waiting a frame, seconds or a condition;
/// 4. late updates;
/// 5. render: renderers that came into or left the cameras' view are told so, changed UI layouts are rebuilt and
///    the UI geometry is built, then cameras draw, then
///    screen-space canvases, then post-render hooks;
/// 6. routines waiting for the end of the frame, screen captures, destruction of what was destroyed this frame,
///    then scene activations that became due.
/// </summary>
public sealed class PlayerLoop
{
    private readonly EngineContext _ctx;
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _running = new();
    // the started components that override each per-frame hook, in start order (empty hooks are not called)
    private readonly List<Behaviour> _fixedUpdates = new(), _updates = new(), _lateUpdates = new();
    private bool _runningDirty;

    internal PlayerLoop(EngineContext ctx) => _ctx = ctx;

    public IPlatformBackend Backend { get; set; } = NullBackend.Instance;
    /// <summary>The physics world stepped once per fixed step (the physics facade installs itself here).</summary>
    public IPhysicsStepper? Physics { get; set; }
    /// <summary>Hooks run after rendering, before end-of-frame routines.</summary>
    public event Action? PostRender;
    /// <summary>Hooks run at the end of the frame after routines (screen captures).</summary>
    public event Action? EndOfFrame;

    /// <summary>
    /// Finds ahead, on any thread, which per-frame hooks each component type of <paramref name="assembly"/>
    /// overrides: what the frames otherwise find out by reflection as each type first starts. Types that can't be
    /// loaded are left to that.
    /// </summary>
    public static void PrepareFrameHooks(System.Reflection.Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
            if (t is { IsAbstract: false, ContainsGenericParameters: false } && t.IsSubclassOf(typeof(Behaviour)))
                FrameHooks.Of(t);
    }

    public int RunningBehaviourCount => _running.Count;
    public int RoutineCount => _ctx.Routines.Count;

    internal void QueueStart(Behaviour b) => _startQueue.Add(b);

    /// <summary>A started component is being destroyed: drop it from the lists at the end of the frame.</summary>
    internal void NoteDestroyed(Behaviour b) { if (b.InUpdateList) _runningDirty = true; }

    /// <summary>Runs one whole frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(double realDelta)
    {
        var time = _ctx.TimeState;
        time.BeginFrame(realDelta);

        // 1. input
        _ctx.Input.BeginFrame();
        Backend.PollInput(_ctx.Input);
        _ctx.UI.BeginFrame();

        // 2. physics steps
        int steps = 0;
        float fixedDt = time.FixedDeltaTime;
        while (time.FixedAccumulator >= fixedDt - 1e-7 && steps < time.MaxFixedStepsPerFrame && fixedDt > 0)
        {
            time.FixedAccumulator -= fixedDt;
            time.FixedTime += fixedDt;
            time.InFixedStep = true;
            try
            {
                ForEachRunning(_fixedUpdates, Hook.FixedUpdate);
                Physics?.Step(fixedDt);
                _ctx.Routines.RunFixedPhase();
            }
            finally { time.InFixedStep = false; }
            steps++;
        }
        if (steps == time.MaxFixedStepsPerFrame && time.FixedAccumulator > fixedDt)
            time.FixedAccumulator = 0; // drop the backlog instead of spiralling
        Physics?.AfterSteps(fixedDt > 0 ? (float)(time.FixedAccumulator / fixedDt) : 0f);

        // 3. start, update, routines
        RunStarts();
        ForEachRunning(_updates, Hook.Update);
        _ctx.Routines.RunFramePhase();

        // 4. late update
        ForEachRunning(_lateUpdates, Hook.LateUpdate);

        // 5. render
        _ctx.Rendering.UpdateVisibility();
        _ctx.UI.PrepareRender();
        Backend.Render(_ctx);
        PostRender?.Invoke();

        // 6. end of frame
        _ctx.Routines.RunEndOfFramePhase();
        EndOfFrame?.Invoke();
        Backend.EndFrame(_ctx);
        _ctx.ProcessDestroyQueue();
        _ctx.Scenes.ProcessPending();
        _ctx.ProcessDestroyQueue();
        if (_runningDirty) Compact();
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var b in batch)
            {
                b.StartQueued = false;
                if (b.Started || b.IsDestroyed) continue;
                if (!b.IsActiveAndEnabled) continue; // started later, when enabled again
                b.Started = true;
                _ctx.Guard(b, "Start", b.CallStart);
                if (!b.InUpdateList)
                {
                    b.InUpdateList = true;
                    _running.Add(b);
                    var hooks = FrameHooks.Of(b.GetType());
                    if ((hooks & Hook.FixedUpdate) != 0) _fixedUpdates.Add(b);
                    if ((hooks & Hook.Update) != 0) _updates.Add(b);
                    if ((hooks & Hook.LateUpdate) != 0) _lateUpdates.Add(b);
                }
            }
        }
    }

    private void ForEachRunning(List<Behaviour> list, Hook hook)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            if (i + MemoryHint.Distance < n) MemoryHint.Prefetch(list[i + MemoryHint.Distance]);
            var b = list[i];
            if (b.IsDestroyed) { _runningDirty = true; continue; }
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                switch (hook)
                {
                    case Hook.FixedUpdate: b.CallFixedUpdate(); break;
                    case Hook.Update: b.CallUpdate(); break;
                    default: b.CallLateUpdate(); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name} on '{b.Name}'"); }
        }
    }

    private void Compact()
    {
        _running.RemoveAll(static b => b.IsDestroyed);
        _fixedUpdates.RemoveAll(static b => b.IsDestroyed);
        _updates.RemoveAll(static b => b.IsDestroyed);
        _lateUpdates.RemoveAll(static b => b.IsDestroyed);
        _runningDirty = false;
    }

    /// <summary>Sends the app's pause (background) state to every active component.</summary>
    public void SendPause(bool paused)
    {
        _ctx.App.IsPaused = paused;
        foreach (var b in _ctx.FindAll<Behaviour>(false))
            if (b.IsActiveAndEnabled) _ctx.Guard(b, "OnApplicationPause", () => b.CallPause(paused));
    }

    /// <summary>Sends the window focus state to every active component.</summary>
    public void SendFocus(bool focused)
    {
        _ctx.App.IsFocused = focused;
        foreach (var b in _ctx.FindAll<Behaviour>(false))
            if (b.IsActiveAndEnabled) _ctx.Guard(b, "OnApplicationFocus", () => b.CallFocus(focused));
        _ctx.App.RaiseFocusChanged(focused);
    }

    /// <summary>
    /// Quits: a focused app first loses focus (so work done on focus loss, such as saving, also runs on quit),
    /// then every component gets OnApplicationQuit and the quitting event is raised.
    /// </summary>
    public void Quit()
    {
        if (_ctx.App.HasQuit) return;
        if (_ctx.App.IsFocused) SendFocus(false);
        foreach (var b in _ctx.FindAll<Behaviour>(false))
            if (b.IsActiveAndEnabled) _ctx.Guard(b, "OnApplicationQuit", b.CallQuit);
        _ctx.App.MarkQuit();
    }
}

[Flags]
internal enum Hook { None = 0, FixedUpdate = 1, Update = 2, LateUpdate = 4 }

/// <summary>Which per-frame hooks a component type overrides (found once per type).</summary>
internal static class FrameHooks
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hook> Cache = new();

    internal static bool IsKnown(Type type) => Cache.ContainsKey(type);

    public static Hook Of(Type type) => Cache.GetOrAdd(type, static t =>
        (Overrides(t, "FixedUpdate") ? Hook.FixedUpdate : Hook.None)
        | (Overrides(t, "Update") ? Hook.Update : Hook.None)
        | (Overrides(t, "LateUpdate") ? Hook.LateUpdate : Hook.None));

    private static bool Overrides(Type type, string name)
    {
        const System.Reflection.BindingFlags Flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, Flags, Type.EmptyTypes);
            if (m != null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}

/// <summary>A physics world stepped by the frame loop.</summary>
public interface IPhysicsStepper
{
    void Step(float dt);
    /// <summary>Once per frame after its fixed steps; <paramref name="alpha"/> is how far the frame is into the next step (0..1).</summary>
    void AfterSteps(float alpha) { }
}

/// <summary>What a platform gives the frame loop: input, drawing and end-of-frame work (captures, buffer swap).</summary>
public interface IPlatformBackend
{
    void PollInput(InputState input);
    void Render(EngineContext ctx);
    void EndFrame(EngineContext ctx);
}

/// <summary>
/// Headless backend: no input and no window; the cameras' image effects and post-render handlers still run, and what
/// the game reads back is drawn in software (see <see cref="SoftwareRenderer"/>).
/// </summary>
public sealed class NullBackend : IPlatformBackend
{
    public static readonly NullBackend Instance = new();
    public void PollInput(InputState input) { }
    public void Render(EngineContext ctx) => RunPostRender(ctx);
    public void EndFrame(EngineContext ctx) => AnswerReadbacks(ctx);

    /// <summary>Without a window the screen reads as a plain grey picture of the screen's size.</summary>
    public static void AnswerReadbacks(EngineContext ctx)
    {
        var requests = ctx.Rendering.TakeReadbackRequests();
        if (requests.Length == 0) return;
        var image = new Imaging.PixelImage(Math.Max(1, ctx.Input.ScreenWidth), Math.Max(1, ctx.Input.ScreenHeight));
        Array.Fill(image.Rgba, (byte)128);
        RenderState.CompleteReadbacks(requests, image);
    }

    /// <summary>Every enabled camera, by depth, "renders": its image effects and its post-render handlers run.</summary>
    public static void RunPostRender(EngineContext ctx) => SoftwareRenderer.RunFrame(ctx);
}
