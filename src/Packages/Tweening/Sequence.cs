namespace Zorq.Packages.Tweening;

/// <summary>
/// Tweens, callbacks and empty intervals laid out on one timeline. <see cref="Append"/> places a tween after
/// everything so far, <see cref="Join"/> starts it together with the element added last (tween, callback or
/// interval). A tween's own delay and loops are part of its place on the timeline. The sequence drives its
/// tweens: while it moves forwards they are shown in the order they were added, backwards in reverse order, so
/// where two of them animate the same value, the one added later wins. Callbacks run when the sequence passes
/// them playing forwards (a callback at the very start runs at the first advance); jumps and rewinds run none.
/// A tween whose target was destroyed is skipped and the rest goes on. Incremental loops restart a sequence.
/// </summary>
public sealed class Sequence : Tween
{
    private enum Kind : byte { Tween, Callback, Interval }

    private struct Element
    {
        public Kind Kind;
        public double Start;
        public double Span;
        public Tweener? Tween;
        public Action? Callback;
    }

    private readonly List<Element> _elements = new();
    private double _lastStart;
    /// <summary>Callbacks at child time 0 of the current loop have run.</summary>
    private bool _zeroFired;
    /// <summary>Where the children were last shown, in child time (0..one loop).</summary>
    private double _childTime;

    /// <summary>Number of tweens, callbacks and intervals.</summary>
    public int ElementCount => _elements.Count;

    /// <summary>Adds <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tweener tween) => Add(Kind.Tween, Length, tween, null, 0);

    /// <summary>Adds <paramref name="tween"/> starting together with the element added last.</summary>
    public Sequence Join(Tweener tween) => Add(Kind.Tween, _lastStart, tween, null, 0);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tweener tween) => Add(Kind.Tween, Math.Max(0f, atPosition), tween, null, 0);

    /// <summary>Adds a callback after everything added so far.</summary>
    public Sequence AppendCallback(Action callback) => Add(Kind.Callback, Length, null, callback, 0);

    /// <summary>Adds an empty stretch of <paramref name="seconds"/> after everything added so far.</summary>
    public Sequence AppendInterval(float seconds) => Add(Kind.Interval, Length, null, null, Math.Max(0f, seconds));

    private double Length => duration;

    private Sequence Add(Kind kind, double start, Tweener? tween, Action? callback, double span)
    {
        if (!Editable || !active) return this;
        if (tween != null)
        {
            if (!tween.active || tween.parent != null || tween.playing && tween.position > 0)
            {
                Zorq.Engine.Log.Warning("Tweens: only a new tween of its own can go into a sequence; it was left out.");
                return this;
            }
            tween.parent = this;
            tween.playing = false;
            span = tween.FullLength;
            Tweens.NoteParented();
        }
        _elements.Add(new Element { Kind = kind, Start = start, Span = span, Tween = tween, Callback = callback });
        _lastStart = start;
        double end = start + span;
        if (end > duration) duration = (float)Math.Min(end, float.MaxValue);
        if (double.IsPositiveInfinity(end)) duration = float.PositiveInfinity;
        return this;
    }

    // ---- rendering -----------------------------------------------------------------------------------------

    internal override void Render(double to, bool fireCallbacks)
    {
        double from = position;
        position = to;
        double cycle = duration;
        if (_elements.Count == 0) return;

        Locate(from, cycle, out int fromLoop, out double fromCp, out bool fromBefore);
        Locate(to, cycle, out int toLoop, out double toCp, out bool toBefore);
        if (to >= from)
        {
            if (toBefore) return; // still waiting out the delay
            if (fromBefore) fromLoop = 0;
            if (toLoop > fromLoop)
            {
                // the rest of the loop we were in, then the last loop from its beginning (loops between are skipped)
                MoveTo(ChildTime(fromLoop, cycle), fireCallbacks && Forwards(fromLoop));
                EnterLoop(ChildTime(toLoop, 0));
            }
            MoveTo(ChildTime(toLoop, toCp), fireCallbacks && Forwards(toLoop));
        }
        else
        {
            if (toBefore) { toLoop = 0; toCp = 0; }
            if (fromLoop > toLoop)
            {
                MoveTo(ChildTime(fromLoop, 0), false);
                EnterLoop(ChildTime(toLoop, cycle));
            }
            MoveTo(ChildTime(toLoop, toCp), false);
        }
    }

    /// <summary>Loop index and place in the loop of a timeline position; <paramref name="before"/> while in the delay.</summary>
    private void Locate(double pos, double cycle, out int loop, out double cp, out bool before)
    {
        double t = pos - delay;
        before = t < 0;
        if (before || cycle <= 0 || double.IsInfinity(cycle)) { loop = 0; cp = before ? 0 : Math.Min(Math.Max(t, 0), cycle <= 0 ? 0 : cycle); return; }
        loop = (int)Math.Min(Math.Floor(t / cycle), int.MaxValue - 1);
        cp = t - loop * cycle;
        if (loops > 0 && loop >= loops) { loop = loops - 1; cp = cycle; }
    }

    private bool Forwards(int loop) => loopType != LoopType.Yoyo || (loop & 1) == 0;

    private double ChildTime(int loop, double cp) => Forwards(loop) ? cp : duration - cp;

    /// <summary>A new loop begins: the children jump to its entry point and its start callbacks may run again.</summary>
    private void EnterLoop(double entryChildTime)
    {
        MoveTo(entryChildTime, false);
        _zeroFired = false;
    }

    private void MoveTo(double childTo, bool fireCallbacks) => MoveTo(_childTime, childTo, fireCallbacks);

    /// <summary>Shows the children at <paramref name="b"/> coming from <paramref name="a"/> (child time).</summary>
    private void MoveTo(double a, double b, bool fireCallbacks)
    {
        _childTime = b;
        if (b >= a)
        {
            bool includeStart = a <= 0 && !_zeroFired;
            for (int i = 0; i < _elements.Count && active; i++)
            {
                var e = _elements[i];
                switch (e.Kind)
                {
                    case Kind.Callback:
                        if (fireCallbacks && (includeStart ? e.Start >= a : e.Start > a) && e.Start <= b) Tweens.Invoke(e.Callback);
                        break;
                    case Kind.Tween:
                        double local = b - e.Start;
                        if (local < 0) break;
                        ShowChild(e, Math.Min(local, e.Span), fireCallbacks);
                        break;
                }
            }
            if (fireCallbacks && a <= 0) _zeroFired = true;
        }
        else
        {
            for (int i = _elements.Count - 1; i >= 0 && active; i--)
            {
                var e = _elements[i];
                if (e.Kind != Kind.Tween || e.Tween is not { startedUp: true }) continue;
                ShowChild(e, Math.Clamp(b - e.Start, 0, e.Span), false);
            }
            if (b <= 0) _zeroFired = false;
        }
    }

    private static void ShowChild(in Element e, double local, bool fireCallbacks)
    {
        var tween = e.Tween!;
        if (!tween.active) return;
        if (local == tween.lastLocal) return;
        if (tween.TargetGone)
        {
            if (Tweens.SafeMode) { tween.active = false; return; }
        }
        double before = tween.lastLocal;
        tween.lastLocal = local;
        tween.position = local;
        tween.complete = local >= e.Span;
        try { tween.RenderLocal(local); }
        catch (Exception ex) when (Tweens.SafeMode)
        {
            Zorq.Engine.Log.Warning("Tweens: a tween of a sequence failed and was dropped: " + ex.Message);
            tween.active = false;
            return;
        }
        if (fireCallbacks && before < e.Span && local >= e.Span) Tweens.Invoke(tween.onComplete);
    }

    // ---- life ----------------------------------------------------------------------------------------------

    internal override void KillInternal()
    {
        if (!active) return;
        foreach (var e in _elements)
        {
            if (e.Tween is not { } t) continue;
            bool wasActive = t.active;
            t.active = false;
            t.playing = false;
            if (wasActive) Tweens.Invoke(t.onKill);
            Tweens.Release(t);
        }
        base.KillInternal();
    }

    internal override void ResetState()
    {
        base.ResetState();
        _elements.Clear();
        _lastStart = 0;
        _zeroFired = false;
        _childTime = 0;
    }
}
