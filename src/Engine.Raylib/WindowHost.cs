using System.Diagnostics;

namespace Zorq.Engine.Raylib;

/// <summary>
/// Runs an engine context in the window: one frame per step with the real time that passed, no frames while the
/// window is minimised (only the real-time clock moves), and a clean stop when the window is closed or the game
/// quits: focus loss, quit messages, preferences saved, window closed.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly Stopwatch _clock = new();
    private double _last;
    private bool _closeRequested, _shutDown, _shownLoaded;

    public WindowHost(EngineContext context, RaylibBackend backend)
    {
        Context = context;
        Backend = backend;
        context.Loop.Backend = backend;
        context.App.UrlOpener = Raylib_cs.Raylib.OpenURL;
        context.App.ClipboardWriter = Raylib_cs.Raylib.SetClipboardText;
        // the quality profiles are chosen by hardware at the first frame (the window may have opened before the context was made)
        GraphicsMemoryProbe.Report(context.App.Device);
    }

    public EngineContext Context { get; }
    public RaylibBackend Backend { get; }
    public int FramesRun { get; private set; }
    public bool ShouldStop => _closeRequested || Context.App.QuitRequested;

    /// <summary>
    /// One turn of the window loop. <paramref name="beforeFrame"/> runs with the frame's index just before a frame
    /// is run (not while minimised). Returns false once the loop should stop.
    /// </summary>
    public bool Step(Action<int>? beforeFrame = null)
    {
        if (!EngineContext.HasCurrent || EngineContext.Current != Context) EngineContext.Current = Context; // no reset hooks mid-run
        if (Backend.CloseRequested) _closeRequested = true;
        if (ShouldStop) return false;

        if (!_clock.IsRunning) { _clock.Start(); _last = -1.0 / 60.0; }
        Backend.UpdateWindowState(Context);
        double now = _clock.Elapsed.TotalSeconds;
        double delta = now - _last;
        _last = now;

        if (Backend.IsPaused)
        {
            Context.TimeState.AdvanceRealTime(delta);
            Thread.Sleep(50);
            Backend.PollEventsOnly();
            return !ShouldStop;
        }

        if (FramesRun == 0 && !_shownLoaded)
        {
            // the first frame runs every start-up hook and can take a while: show what is loaded (the splash) first
            _shownLoaded = true;
            Backend.DrawLoaded(Context);
        }
        beforeFrame?.Invoke(FramesRun);
        Context.Loop.Frame(delta);
        FramesRun++;
        return !ShouldStop;
    }

    /// <summary>Steps until the loop should stop or <paramref name="frameLimit"/> frames have run.</summary>
    public void Run(int? frameLimit = null, Action<int>? beforeFrame = null)
    {
        while (frameLimit is null || FramesRun < frameLimit)
            if (!Step(beforeFrame)) break;
    }

    /// <summary>Quits the game (focus loss first), saves the preferences and closes the window.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        if (!EngineContext.HasCurrent || EngineContext.Current != Context) EngineContext.Current = Context; // no reset hooks mid-run
        try
        {
            Context.Loop.Quit();
            Context.Prefs.Save();
        }
        finally { Backend.Dispose(); }
    }

    public void Dispose() => Shutdown();
}
