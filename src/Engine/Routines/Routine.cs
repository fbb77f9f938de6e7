using System.Collections;

namespace Zorq.Engine;

/// <summary>A running routine owned by a component; it stops with its owner (disable or destroy).</summary>
public sealed class Routine
{
    /// <summary>The body running now; the bodies it was nested in wait in <see cref="Outer"/> (made at the first nesting).</summary>
    internal IEnumerator? Top;
    internal Stack<IEnumerator>? Outer;
    internal Behaviour Owner;
    internal WaitKind Wait;
    internal int YieldFrame;
    internal int ResumeFrame;
    internal double ResumeAt;
    internal Func<bool>? Until;
    internal bool UntilFalse; // a WaitWhile: resume once the condition turns false
    internal AsyncOperation? Operation;
    internal Routine? Inner;
    internal RoutineScheduler? Scheduler;

    internal Routine(Behaviour owner, IEnumerator body) { Owner = owner; Top = body; }

    internal void Clear()
    {
        Top = null;
        Outer?.Clear();
    }

    public bool IsRunning { get; internal set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Clear();
        Owner.OwnedRoutines.Remove(this);
        Scheduler?.NoteFinished();
    }
}

internal enum WaitKind { None, NextFrame, Frames, ScaledSeconds, RealSeconds, Until, Operation, Routine, EndOfFrame, FixedStep }

/// <summary>Waits the given number of frames (1 = the next frame).</summary>
public sealed class WaitFrames(int frames) { public int Frames { get; } = Math.Max(1, frames); }
/// <summary>Waits scaled game seconds (stands still at time scale 0).</summary>
public sealed class WaitForSeconds(float seconds) { public float Seconds { get; } = seconds; }
/// <summary>Waits real seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) { public float Seconds { get; } = seconds; }
public sealed class WaitUntil(Func<bool> predicate) { public Func<bool> Predicate { get; } = predicate; }
public sealed class WaitWhile(Func<bool> predicate) { public Func<bool> Predicate { get; } = predicate; }
/// <summary>Resumes after rendering, at the end of the current frame.</summary>
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }
/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate { public static readonly WaitForFixedUpdate Instance = new(); }

internal sealed class RoutineScheduler
{
    private readonly EngineContext _ctx;
    private readonly List<Routine> _all = new();

    // the phases' tests, made once: a lambda made at each call would allocate every frame
    private readonly Func<Routine, bool> _frameDue, _endOfFrameDue, _fixedDue;
    private static readonly Predicate<Routine> Finished = static r => !r.IsRunning;
    // phases with nothing to do are skipped without walking every routine
    private bool _anyFinished, _endOfFrameWaiting, _fixedStepWaiting;

    public RoutineScheduler(EngineContext ctx)
    {
        _ctx = ctx;
        _frameDue = FrameDue;
        _endOfFrameDue = static r => r.Wait == WaitKind.EndOfFrame;
        _fixedDue = static r => r.Wait == WaitKind.FixedStep;
    }

    public int Count => _all.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body) { Scheduler = this };
        owner.OwnedRoutines.Add(r);
        _all.Add(r);
        Step(r);
        return r;
    }

    /// <summary>Runs the routine until its next yield, handling nested routines.</summary>
    private void Step(Routine r)
    {
        int frame = _ctx.TimeState.FrameCount;
        while (r.IsRunning)
        {
            var top = r.Top;
            if (top is null) { Finish(r); return; }
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine of {r.Owner}");
                Finish(r);
                return;
            }
            if (!r.IsRunning) return;
            if (!more) { r.Top = r.Outer is { Count: > 0 } outer ? outer.Pop() : null; continue; }
            r.YieldFrame = frame;
            switch (top.Current)
            {
                case null: r.Wait = WaitKind.NextFrame; return;
                case IEnumerator nested: (r.Outer ??= new Stack<IEnumerator>()).Push(top); r.Top = nested; continue;
                case Routine inner:
                    if (!inner.IsRunning) continue;
                    r.Wait = WaitKind.Routine; r.Inner = inner; return;
                case WaitFrames wf: r.Wait = WaitKind.Frames; r.ResumeFrame = frame + wf.Frames; return;
                case WaitForSeconds ws: r.Wait = WaitKind.ScaledSeconds; r.ResumeAt = _ctx.TimeState.Time + ws.Seconds; return;
                case WaitForSecondsRealtime wr: r.Wait = WaitKind.RealSeconds; r.ResumeAt = _ctx.TimeState.RealtimeSinceStartup + wr.Seconds; return;
                case WaitUntil wu: r.Wait = WaitKind.Until; r.Until = wu.Predicate; r.UntilFalse = false; return;
                case WaitWhile ww: r.Wait = WaitKind.Until; r.Until = ww.Predicate; r.UntilFalse = true; return;
                case AsyncOperation op:
                    if (op.IsDone) continue;
                    r.Wait = WaitKind.Operation; r.Operation = op; return;
                case WaitForEndOfFrame: r.Wait = WaitKind.EndOfFrame; _endOfFrameWaiting = true; return;
                case WaitForFixedUpdate: r.Wait = WaitKind.FixedStep; _fixedStepWaiting = true; return;
                default: r.Wait = WaitKind.NextFrame; return;
            }
        }
    }

    internal void NoteFinished() => _anyFinished = true;

    private void Finish(Routine r)
    {
        _anyFinished = true;
        r.IsRunning = false;
        r.Clear();
        r.Owner.OwnedRoutines.Remove(r);
    }

    /// <summary>Frame-phase waits: next frame, frames, seconds, conditions, operations and other routines.</summary>
    public void RunFramePhase() => Run(_frameDue);

    private bool FrameDue(Routine r)
    {
        int frame = _ctx.TimeState.FrameCount;
        if (frame <= r.YieldFrame) return false;
        return r.Wait switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Frames => frame >= r.ResumeFrame,
            WaitKind.ScaledSeconds => _ctx.TimeState.Time >= r.ResumeAt - 1e-5,
            WaitKind.RealSeconds => _ctx.TimeState.RealtimeSinceStartup >= r.ResumeAt - 1e-5,
            WaitKind.Until => SafeTest(r),
            WaitKind.Operation => r.Operation!.IsDone,
            WaitKind.Routine => !r.Inner!.IsRunning,
            _ => false,
        };
    }

    public void RunEndOfFramePhase()
    {
        if (!_endOfFrameWaiting) return;
        _endOfFrameWaiting = false;
        Run(_endOfFrameDue);
    }

    public void RunFixedPhase()
    {
        if (!_fixedStepWaiting) return;
        _fixedStepWaiting = false;
        Run(_fixedDue);
    }

    private static bool SafeTest(Routine r)
    {
        try { return r.Until!() != r.UntilFalse; }
        catch (Exception e) { Log.Exception(e, $"Routine condition of {r.Owner}"); r.Stop(); return false; }
    }

    private void Run(Func<Routine, bool> due)
    {
        if (_all.Count == 0) return;
        int n = _all.Count;
        for (int i = 0; i < n && i < _all.Count; i++)
        {
            // the routine a few ahead, and the body of one already on its way
            if (i + MemoryHint.Distance < _all.Count) MemoryHint.Prefetch(_all[i + MemoryHint.Distance]);
            if (i + MemoryHint.Distance / 2 < _all.Count) MemoryHint.Prefetch(_all[i + MemoryHint.Distance / 2].Top);
            var r = _all[i];
            if (!r.IsRunning || r.Wait == WaitKind.None) continue;
            if (!due(r) || !r.IsRunning) continue;
            r.Wait = WaitKind.None;
            Step(r);
        }
        if (!_anyFinished) return;
        _anyFinished = false;
        _all.RemoveAll(Finished);
    }
}
