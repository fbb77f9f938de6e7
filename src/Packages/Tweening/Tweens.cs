using System.Numerics;
using Zorq.Engine;

namespace Zorq.Packages.Tweening;

/// <summary>
/// The tweens of the running game: set-up, creation, the once-per-frame advance and the global controls.
/// A hidden object kept across scene loads advances every playing tween in its frame update, on the main
/// thread; a playing tween allocates nothing as it runs. Killed tweens marked recyclable go back to a pool at
/// the end of that advance and are handed out again by later creations. Everything is cleared when a new
/// engine context starts.
/// </summary>
public static class Tweens
{
    private static List<Tween> _active = new();
    private static List<Tween> _recycle = new();
    private static Dictionary<Type, Stack<Tween>> _pools = new();
    private static bool _dirty;
    private static int _callbackDepth;
    private static TweenRunner? _runner;

    static Tweens() => EngineContext.RegisterStaticReset(Reset);

    // ---- set-up --------------------------------------------------------------------------------------------

    /// <summary>True drops a tween quietly when its target is destroyed, and catches errors of tweens and callbacks.</summary>
    public static bool SafeMode { get; set; } = true;
    /// <summary>Whether new tweens play at once (otherwise they wait for <see cref="Tween.Play"/>).</summary>
    public static bool DefaultAutoPlay { get; set; } = true;
    /// <summary>Whether new tweens are killed when they complete.</summary>
    public static bool DefaultAutoKill { get; set; } = true;
    /// <summary>Whether new tweens go back to the pool once killed.</summary>
    public static bool DefaultRecyclable { get; set; }
    /// <summary>Whether new tweens run on real frame time (through a time scale of 0) rather than scaled time.</summary>
    public static bool DefaultUnscaledTime { get; set; }
    /// <summary>The ease of new tweens, and of <see cref="Ease.Unset"/>.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;
    /// <summary>Warnings about misuse and failed tweens go to the log at this level or above.</summary>
    public static LogLevel LogLevel { get; set; } = LogLevel.Warning;

    /// <summary>True once <see cref="Init"/> ran in this engine context.</summary>
    public static bool Initialized { get; private set; }

    /// <summary>Sets the tweens up: recycling of new tweens, safe mode and the log level.</summary>
    public static void Init(bool recycleAllByDefault = false, bool safeMode = true, LogLevel logLevel = LogLevel.Warning)
    {
        DefaultRecyclable = recycleAllByDefault;
        SafeMode = safeMode;
        LogLevel = logLevel;
        Initialized = true;
        EnsureRunner();
    }

    /// <summary>Reserves room for this many live tweens and sequences, so reaching them allocates no storage.</summary>
    public static void SetCapacity(int tweeners, int sequences)
    {
        int total = Math.Max(0, tweeners) + Math.Max(0, sequences);
        if (_active.Capacity < total) _active.Capacity = total;
        if (_recycle.Capacity < total) _recycle.Capacity = total;
    }

    // ---- creation ------------------------------------------------------------------------------------------

    /// <summary>A float reached through a getter and a setter, to <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    public static Tweener<float, FloatMath> To(Func<float> getter, Action<float> setter, float end, float duration)
        => Make<float, FloatMath>(getter, setter, end, duration);

    public static Tweener<Vector2, Vector2Math> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => Make<Vector2, Vector2Math>(getter, setter, end, duration);

    public static Tweener<Vector3, Vector3Math> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => Make<Vector3, Vector3Math>(getter, setter, end, duration);

    public static Tweener<Color, ColorMath> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => Make<Color, ColorMath>(getter, setter, end, duration);

    /// <summary>A rotation to the Euler angles <paramref name="endEuler"/> (degrees), the shortest way.</summary>
    public static RotationTweener Rotate(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent<RotationTweener>();
        t.Setup(getter, setter, endEuler, duration);
        return t;
    }

    /// <summary>A new empty sequence.</summary>
    public static Sequence Sequence() => Rent<Sequence>();

    private static Tweener<T, TMath> Make<T, TMath>(Func<T> getter, Action<T> setter, T end, float duration)
        where T : struct where TMath : struct, ITweenMath<T>
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent<Tweener<T, TMath>>();
        t.Setup(getter, setter, end, duration);
        return t;
    }

    private static T Rent<T>() where T : Tween, new()
    {
        EnsureRunner();
        T t = _pools.TryGetValue(typeof(T), out var pool) && pool.Count > 0 ? (T)pool.Pop() : new T();
        t.ResetState();
        t.playing = DefaultAutoPlay;
        _active.Add(t);
        return t;
    }

    // ---- global controls and queries ---------------------------------------------------------------------

    /// <summary>Kills every tween and sequence (without completing them unless asked); returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.active || t.parent != null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Live tweens and sequences that are not inside a sequence.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (t.active && t.parent is null) n++;
            return n;
        }
    }

    /// <summary>Of those, the ones playing.</summary>
    public static int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (t.active && t.parent is null && t.playing) n++;
            return n;
        }
    }

    /// <summary>Killed tweens waiting in the pools to be handed out again.</summary>
    public static int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var p in _pools.Values) n += p.Count;
            return n;
        }
    }

    // ---- the per-frame advance -----------------------------------------------------------------------------

    /// <summary>Advances every playing tween by its clock's frame time. The hidden runner calls it once per frame.</summary>
    public static void Update(float scaledDelta, float unscaledDelta)
    {
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _active[i];
            if (!t.active || t.parent != null || !t.playing) continue;
            if (SafeMode && t.TargetGone)
            {
                t.KillInternal();
                continue;
            }
            try { t.Advance(t.unscaledTime ? unscaledDelta : scaledDelta); }
            catch (Exception e) when (SafeMode)
            {
                Warn("a tween failed and was killed: " + e.Message);
                t.KillInternal();
            }
        }
        if (_dirty) Compact();
    }

    /// <summary>True while a callback run by the tweens is on the stack.</summary>
    internal static bool InCallback => _callbackDepth > 0;

    internal static void Invoke(Action? callback)
    {
        if (callback is null) return;
        _callbackDepth++;
        try { callback(); }
        catch (Exception e) when (SafeMode) { Log.Exception(e, "Tweens: a tween callback"); }
        finally { _callbackDepth--; }
    }

    internal static void Warn(string message)
    {
        if (LogLevel <= LogLevel.Warning) Log.Warning("Tweens: " + message);
    }

    /// <summary>A killed tween leaves the active list at the end of the next advance (and goes to its pool when recyclable).</summary>
    internal static void Release(Tween t)
    {
        if (t.recycleQueued) return;
        t.recycleQueued = true;
        _recycle.Add(t);
        _dirty = true;
    }

    /// <summary>A tween went into a sequence: it leaves the active list at the end of the next advance.</summary>
    internal static void NoteParented() => _dirty = true;

    private static void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (!t.active || t.parent != null) continue;
            _active[w++] = t;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
        foreach (var t in _recycle)
        {
            if (t.active || !t.recyclable) continue;
            var type = t.GetType();
            if (!_pools.TryGetValue(type, out var pool)) _pools[type] = pool = new Stack<Tween>();
            pool.Push(t);
        }
        _recycle.Clear();
        _dirty = false;
    }

    private static void EnsureRunner()
    {
        if (_runner is { IsDestroyed: false } || !EngineContext.HasCurrent) return;
        var go = new GameObject("[Tweens]");
        _runner = go.AddComponent<TweenRunner>();
        EngineObject.DontDestroyOnLoad(go);
    }

    private static void Reset()
    {
        _active = new List<Tween>();
        _recycle = new List<Tween>();
        _pools = new Dictionary<Type, Stack<Tween>>();
        _dirty = false;
        _callbackDepth = 0;
        _runner = null;
        SafeMode = true;
        DefaultAutoPlay = true;
        DefaultAutoKill = true;
        DefaultRecyclable = false;
        DefaultUnscaledTime = false;
        DefaultEase = Ease.OutQuad;
        LogLevel = LogLevel.Warning;
        Initialized = false;
    }
}

/// <summary>The hidden component that advances the tweens once per frame.</summary>
public sealed class TweenRunner : Behaviour
{
    protected override void Update() => Tweens.Update(Time.deltaTime, Time.unscaledDeltaTime);
}
