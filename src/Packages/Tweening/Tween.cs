using Zorq.Engine;

namespace Zorq.Packages.Tweening;

/// <summary>
/// What tweens and sequences share: a timeline of <see cref="Delay"/> followed by <see cref="Loops"/> runs of
/// <see cref="Duration"/> seconds, a play direction, and the controls and queries. A tween is advanced once per
/// frame by <see cref="Tweens"/> while it plays; a tween inside a sequence is driven by that sequence and its own
/// controls do nothing. Killed tweens may be recycled: drop every reference to a tween once it is killed.
/// </summary>
public abstract class Tween
{
    // ---- settings ------------------------------------------------------------------------------------------
    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal float overshoot = EaseFunctions.DefaultOvershoot;
    internal float period;
    internal EaseCurve? curve;
    internal bool relative;
    internal bool autoKill;
    internal bool recyclable;
    internal bool unscaledTime;
    internal EngineObject? target;
    internal Action? onStart;
    internal Action? onComplete;
    internal Action? onKill;

    // ---- state ---------------------------------------------------------------------------------------------
    internal bool active;
    internal bool playing;
    internal bool backwards;
    internal bool complete;
    /// <summary>Where the tween stands on its whole timeline (delay and every loop), seconds.</summary>
    internal double position;
    internal Sequence? parent;
    internal bool recycleQueued;
    private int _version;

    /// <summary>Changes each time the tween is handed out (a recycled tween is a new tween under the same reference).</summary>
    public int Version => _version;

    /// <summary>True from creation until the tween is killed.</summary>
    public bool IsActive => active;
    /// <summary>True while the tween advances (for a tween inside a sequence: while the sequence plays).</summary>
    public bool IsPlaying => active && (parent is null ? playing : parent.IsPlaying);
    /// <summary>True while the tween stands at the end of its last loop.</summary>
    public bool IsComplete => active && complete;
    /// <summary>True while the tween runs (or would run) backwards.</summary>
    public bool IsBackwards => backwards;
    public float Delay => delay;
    /// <summary>Loop count; -1 loops without end.</summary>
    public int Loops => loops;
    /// <summary>The object whose destruction drops the tween quietly (safe mode), when it has one.</summary>
    public EngineObject? Target => target;

    /// <summary>One loop's length, or with <paramref name="includeLoops"/> all loops (positive infinity for endless loops); the delay is not counted.</summary>
    public float Duration(bool includeLoops = true)
    {
        if (!includeLoops) return duration;
        if (loops < 0) return float.PositiveInfinity;
        return duration * loops;
    }

    /// <summary>Seconds run since the delay ended (all loops), or within the current loop.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        double t = Math.Max(0, position - delay);
        if (includeLoops || duration <= 0f) return (float)t;
        int loop = CompletedLoops();
        return (float)(t - loop * (double)duration);
    }

    /// <summary>Loops run to their end so far.</summary>
    public int CompletedLoops()
    {
        if (duration <= 0f) return complete ? Math.Max(1, loops) : 0;
        double t = Math.Max(0, position - delay);
        int n = (int)Math.Floor(t / duration);
        return loops > 0 ? Math.Min(n, loops) : n;
    }

    internal double FullLength => loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    // ---- controls ------------------------------------------------------------------------------------------

    /// <summary>Starts or resumes in the current direction; nothing when already at the end of that direction.</summary>
    public void Play()
    {
        if (!Controllable) return;
        if (!backwards && complete) return;
        if (backwards && position <= 0) return;
        playing = true;
    }

    public void Pause()
    {
        if (!Controllable) return;
        playing = false;
    }

    /// <summary>Turns forwards and plays.</summary>
    public void PlayForward()
    {
        if (!Controllable) return;
        backwards = false;
        Play();
    }

    /// <summary>Turns backwards and plays from where the tween stands.</summary>
    public void PlayBackwards()
    {
        if (!Controllable) return;
        backwards = true;
        Play();
    }

    /// <summary>Reverses the direction, keeping the playing state.</summary>
    public void Flip()
    {
        if (!Controllable) return;
        backwards = !backwards;
    }

    /// <summary>Back to the beginning (with the delay unless <paramref name="includeDelay"/> is false) and plays.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Controllable) return;
        complete = false;
        GoTo(includeDelay ? 0 : delay, false);
        if (!active) return;
        playing = true;
    }

    /// <summary>Back to the beginning (with the delay unless <paramref name="includeDelay"/> is false), paused; every target takes its start value.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!Controllable) return;
        playing = false;
        complete = false;
        GoTo(includeDelay ? 0 : delay, false);
    }

    /// <summary>
    /// Jumps to the end and runs the completion callback (unless <paramref name="withCallback"/> is false); the
    /// callback is also skipped when the jump is asked for from inside a callback the tweens are running. Nothing
    /// for endless loops or a tween already at its end.
    /// </summary>
    public void Complete(bool withCallback = true)
    {
        if (!Controllable || loops < 0 || complete) return;
        withCallback &= !Tweens.InCallback;
        GoTo(FullLength, false);
        if (!active) return;
        Finish(withCallback);
    }

    /// <summary>Stops the tween for good (without completing it unless asked); the kill callback runs.</summary>
    public void Kill(bool complete = false)
    {
        if (!active) return;
        if (parent != null) return; // a sequence kills its tweens with itself
        if (complete) Complete();
        KillInternal();
    }

    private bool Controllable => active && parent is null;

    // ---- timeline ------------------------------------------------------------------------------------------

    /// <summary>Moves to <paramref name="to"/> on the whole timeline and shows the targets there.</summary>
    internal void GoTo(double to, bool fireCallbacks)
    {
        double full = FullLength;
        if (to > full) to = full;
        if (to < 0) to = 0;
        if (to < full) complete = false;
        Render(to, fireCallbacks);
    }

    /// <summary>Shows the targets at <paramref name="to"/> (whole timeline) and records it as the position.</summary>
    internal abstract void Render(double to, bool fireCallbacks);

    /// <summary>One frame's advance of a top-level tween.</summary>
    internal void Advance(float dt)
    {
        if (!playing || !active) return;
        double to = backwards ? position - dt : position + dt;
        double full = FullLength;
        if (to >= full) to = full;
        if (to <= 0) to = 0;
        GoTo(to, true);
        if (!active) return;
        if (!backwards && to >= full) Finish(true);
        else if (backwards && to <= 0) playing = false;
    }

    private void Finish(bool withCallback)
    {
        complete = true;
        playing = false;
        if (withCallback) Tweens.Invoke(onComplete);
        if (active && complete && autoKill) KillInternal();
    }

    internal virtual void KillInternal()
    {
        if (!active) return;
        active = false;
        playing = false;
        Tweens.Invoke(onKill);
        Tweens.Release(this);
    }

    /// <summary>Progress on the ease of this tween at normalised time <paramref name="t"/>.</summary>
    internal float EaseAt(float t) => curve != null ? curve(t) : EaseFunctions.Evaluate(ease, t, overshoot, period);

    /// <summary>Back to the defaults, before the tween is handed out again.</summary>
    internal virtual void ResetState()
    {
        _version++;
        duration = 0f; delay = 0f; loops = 1; loopType = LoopType.Restart;
        ease = Tweens.DefaultEase; overshoot = EaseFunctions.DefaultOvershoot; period = 0f; curve = null;
        relative = false; autoKill = Tweens.DefaultAutoKill; recyclable = Tweens.DefaultRecyclable;
        unscaledTime = Tweens.DefaultUnscaledTime; target = null; onStart = null; onComplete = null; onKill = null;
        active = true; playing = false; backwards = false; complete = false; position = 0; parent = null;
        recycleQueued = false;
    }

    /// <summary>True when the tween's target (or, for a sequence, nothing) was destroyed.</summary>
    internal bool TargetGone => target is { IsDestroyed: true };

    /// <summary>Settings can change only while the tween is on its own (a sequence fixes the layout of its tweens).</summary>
    internal bool Editable
    {
        get
        {
            if (parent == null) return true;
            Log.Warning("Tweens: a tween inside a sequence can't be changed; the change was ignored.");
            return false;
        }
    }
}

/// <summary>Fluent settings of tweens and sequences; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    /// <summary>Loop count (-1 without end) and loop type.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (!t.Editable) return t;
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = loopType;
        return t;
    }

    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t.Editable) t.delay = Math.Max(0f, delay);
        return t;
    }

    /// <summary>A named ease; <paramref name="overshoot"/> is the back overshoot, elastic amplitude or flash count.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot = EaseFunctions.DefaultOvershoot, float period = 0f) where T : Tween
    {
        if (!t.Editable) return t;
        t.ease = ease;
        t.overshoot = overshoot;
        t.period = period;
        t.curve = null;
        return t;
    }

    /// <summary>A custom ease from normalised time to progress.</summary>
    public static T SetEase<T>(this T t, EaseCurve curve) where T : Tween
    {
        if (t.Editable) t.curve = curve;
        return t;
    }

    /// <summary>The end value becomes an offset from the value the tween starts from.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        if (t.Editable) t.relative = relative;
        return t;
    }

    /// <summary>Whether the tween is killed once it completes.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t.autoKill = autoKill;
        return t;
    }

    /// <summary>Whether the tween goes back to the pool once killed.</summary>
    public static T SetRecyclable<T>(this T t, bool recyclable = true) where T : Tween
    {
        t.recyclable = recyclable;
        return t;
    }

    /// <summary>True advances the tween by real frame time (it runs on while the time scale is 0); false by scaled time.</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween
    {
        t.unscaledTime = unscaledTime;
        return t;
    }

    /// <summary>The object whose destruction drops the tween quietly.</summary>
    public static T SetTarget<T>(this T t, EngineObject? target) where T : Tween
    {
        t.target = target;
        return t;
    }

    /// <summary>
    /// A tween of one value: runs once, when it first starts moving (after its delay, inside a sequence when the
    /// sequence reaches it). Nothing for a sequence.
    /// </summary>
    public static T OnStart<T>(this T t, Action? callback) where T : Tweener
    {
        t.onStart = callback;
        return t;
    }

    public static T OnComplete<T>(this T t, Action? callback) where T : Tween
    {
        t.onComplete = callback;
        return t;
    }

    public static T OnKill<T>(this T t, Action? callback) where T : Tween
    {
        t.onKill = callback;
        return t;
    }
}
