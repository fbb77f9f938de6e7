using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Tweening;

namespace Zorq.Game;

/// <summary>What a sequence step animates. Stored in authored data: the numbers are fixed.</summary>
public enum AnimType
{
    None = 0, Move = 1, Rotate = 2, Scale = 3, Fade = 4, Color = 5, Fill = 6, Width = 7, Height = 8, MaterialFloat = 20,
}

/// <summary>One authored animation step of a <see cref="ZorqSequence"/>.</summary>
[Serializable]
public class ZorqSequenceStep
{
    /// <summary>The object to animate; a step without one produces nothing.</summary>
    public GameObject? target;
    public AnimType animationType;
    public float duration;
    /// <summary>Seconds the step waits after its place in the sequence before it moves.</summary>
    public float delay;
    /// <summary>How many times the step's own tween runs; -1 without end.</summary>
    public int loopCount = 1;
    public LoopType loopType;
    public Ease ease;
    /// <summary>When set, <see cref="customEaseCurve"/> is used instead of <see cref="ease"/>.</summary>
    public bool customEase;
    /// <summary>Normalised time (0..1) to progress.</summary>
    public AnimationCurve? customEaseCurve;
    /// <summary>Overshoot of the back curves, amplitude of the elastic curves.</summary>
    public float overshoot = EaseFunctions.DefaultOvershoot;
    /// <summary>Animates from the target value to the value the property had when the sequence was built.</summary>
    public bool from;
    /// <summary>Anchored position of a UI rect.</summary>
    public Vector2 targetVector2;
    /// <summary>World position, Euler angles in degrees, local scale.</summary>
    public Vector3 targetVector3;
    /// <summary>Alpha, fill amount, width, height, material value.</summary>
    public float targetFloat;
    public Color targetColor = Color.white;
    /// <summary>The material property of a <see cref="AnimType.MaterialFloat"/> step.</summary>
    public string targetProperty = "";
    /// <summary>The target value is an offset from the current value.</summary>
    public bool relative;
    /// <summary>Seconds of empty time appended after the step.</summary>
    public float postDelay;
    /// <summary>The step starts together with the element added before it.</summary>
    public bool join;
    public DesignerEvent onPreTween = new();
    public DesignerEvent onPostTween = new();
}

/// <summary>
/// An authored list of animation steps turned once into one tween sequence, then played, replayed, reversed,
/// finished or rewound. While sequences are switched off (<see cref="ZorqSequenceManager.IsSystemEnabled"/>),
/// nothing is built or played and no event is raised: users of sequences then take their end state at once.
/// </summary>
public class ZorqSequence : Behaviour
{
    public List<ZorqSequenceStep> sequenceSteps = new();
    /// <summary>How many times the whole sequence runs; -1 without end.</summary>
    public int loops = 1;
    public LoopType loopType;
    /// <summary>False: the owning panel builds the sequence when it starts. True: built at its first play.</summary>
    public bool lateSetup;

    public DesignerEvent OnSequenceStart = new();
    public DesignerEvent OnSequenceComplete = new();

    private Sequence? sequence;
    private int sequenceVersion;
    private bool firstCompletion;
    private Action? completeHandler;

    /// <summary>True once a build succeeded.</summary>
    public bool sequenceSetup { get; private set; }

    /// <summary>The built sequence while it lives (killed sequences are dropped: the tweens recycle them).</summary>
    private Sequence? Live => sequence is { IsActive: true } s && s.Version == sequenceVersion ? s : null;

    /// <summary>True while the built sequence plays.</summary>
    public bool isPlaying => Live?.IsPlaying ?? false;

    /// <summary>Total duration in seconds, all loops included (positive infinity for endless loops).</summary>
    public float seqDuration
    {
        get
        {
            if (lateSetup && !sequenceSetup)
            {
                // built for the measurement only
                var probe = Build();
                if (probe is null) return 0f;
                float d = probe.Duration(true);
                probe.SetRecyclable(true);
                probe.Kill();
                return d;
            }
            return Live?.Duration(true) ?? 0f;
        }
    }

    // ---- operations ----------------------------------------------------------------------------------------

    /// <summary>Builds the sequence once, only while sequences are enabled.</summary>
    public void SetupSequence()
    {
        if (!ZorqSequenceManager.IsSystemEnabled() || sequenceSetup) return;
        sequenceSetup = InternalSequenceSetup();
    }

    /// <summary>Plays from the beginning; an interrupted earlier run reports its completion first.</summary>
    public void PlaySequence()
    {
        if (!ZorqSequenceManager.IsSystemEnabled()) return;
        if (!sequenceSetup) SetupSequence();
        if (Live is not { } s) return;
        if (s.IsBackwards) s.Flip();
        if (!s.IsComplete)
        {
            s.Complete();
            firstCompletion = true;
            OnSequenceStart.Invoke();
        }
        else if (firstCompletion) OnSequenceStart.Invoke();
        Live?.Restart();
    }

    /// <summary>Plays backwards from where the sequence stands, when it isn't playing.</summary>
    public void PlayReverse()
    {
        if (Live is { IsPlaying: false } s) s.PlayBackwards();
    }

    /// <summary>Stops the sequence at its end.</summary>
    public void PauseSequence()
    {
        if (Live is not { } s) return;
        s.Pause();
        s.Complete();
    }

    /// <summary>Jumps to the end.</summary>
    public void ForceFinish() => Live?.Complete();

    /// <summary>Jumps to the end only while the sequence plays.</summary>
    public void ForceCompletion()
    {
        if (Live is { IsPlaying: true } s) s.Complete();
    }

    /// <summary>Rewinds to the start, delays included: every target takes its start value and nothing plays.</summary>
    public void ForceInit() => Live?.Rewind(true);

    /// <summary>Discards the built sequence and builds it again from the current steps.</summary>
    public void ForceSetup()
    {
        if (Live is { } old)
        {
            old.SetRecyclable(true);
            old.Kill();
        }
        sequence = null;
        sequenceSetup = InternalSequenceSetup();
    }

    public void TriggerOnSequenceStart()
    {
        if (firstCompletion) OnSequenceStart.Invoke();
    }

    /// <summary>The built sequence's completion handler.</summary>
    public void TriggerOnSequenceComplete()
    {
        if (firstCompletion) OnSequenceComplete.Invoke();
    }

    protected override void OnDestroy()
    {
        if (Live is { } s) s.Kill();
        sequence = null;
    }

    // ---- building ------------------------------------------------------------------------------------------

    private bool InternalSequenceSetup()
    {
        var built = Build();
        if (built is null) return false;
        completeHandler ??= TriggerOnSequenceComplete;
        built.OnComplete(completeHandler);
        sequence = built;
        sequenceVersion = built.Version;
        return true;
    }

    /// <summary>A new paused sequence of the steps, or null without steps.</summary>
    private Sequence? Build()
    {
        if (sequenceSteps.Count == 0) return null;
        // replayed, not rebuilt: never killed at its end, always on real time
        var s = Tweens.Sequence().SetAutoKill(false).SetUpdate(true);
        s.Pause();
        foreach (var step in sequenceSteps) AddTween(s, step);
        s.SetLoops(loops, loopType);
        return s;
    }

    private static void AddTween(Sequence s, ZorqSequenceStep step)
    {
        var tween = GetTweener(step);
        if (tween is null) return;
        // only listeners bound in the editor make a step raise its events
        if (step.onPreTween.PersistentListenerCount > 0) s.AppendCallback(step.onPreTween.Invoke);
        if (step.join) s.Join(tween);
        else s.Append(tween);
        if (step.postDelay > 0f) s.AppendInterval(step.postDelay);
    }

    /// <summary>The step's tween, or null when the step produces none.</summary>
    internal static Tweener? GetTweener(ZorqSequenceStep step)
    {
        var target = step.target;
        if (target is null || target.IsDestroyed) return null;
        var rect = target.Transform as RectTransform;
        Tweener? t = step.animationType switch
        {
            AnimType.Move when rect != null => Vector2Step(step, rect, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, step.targetVector2),
            AnimType.Move => Vector3Step(step, target.Transform, () => target.Transform.Position, v => target.Transform.Position = v, step.targetVector3),
            AnimType.Rotate => RotateStep(step, target.Transform),
            AnimType.Scale => Vector3Step(step, target.Transform, () => target.Transform.LocalScale, v => target.Transform.LocalScale = v, step.targetVector3),
            AnimType.Fade => target.GetComponent<CanvasGroup>() is { } g
                ? FloatStep(step, g, () => g.Alpha, v => g.Alpha = v, step.targetFloat) : null,
            AnimType.Color => target.GetComponent<Image>() is { } img
                ? ColorStep(step, img, () => img.Color, v => img.Color = v, step.targetColor) : null,
            AnimType.Fill => target.GetComponent<Image>() is { } fillImage
                ? FloatStep(step, fillImage, () => fillImage.FillAmount, v => fillImage.FillAmount = v, step.targetFloat) : null,
            AnimType.Width when rect != null => SizeStep(step, rect, widthStep: true),
            AnimType.Height when rect != null => SizeStep(step, rect, widthStep: false),
            AnimType.MaterialFloat => MaterialOf(target) is { } mat
                ? FloatStep(step, null, () => mat.GetFloat(step.targetProperty), v => mat.SetFloat(step.targetProperty, v), step.targetFloat) : null,
            _ => null,
        };
        if (t is null) return null;
        t.SetLoops(step.loopCount, step.loopType).SetDelay(step.delay);
        if (step.customEase && step.customEaseCurve is { } curve) t.SetEase(curve.Evaluate);
        else t.SetEase(step.ease, step.overshoot);
        if (step.relative && !step.from) t.SetRelative();
        if (step.onPostTween.PersistentListenerCount > 0) t.OnComplete(step.onPostTween.Invoke);
        return t;
    }

    /// <summary>A renderer's shared material (every user of that material changes with it), else a UI graphic's material.</summary>
    private static Material? MaterialOf(GameObject target)
    {
        if (target.GetComponent<MeshRenderer>() is { SharedMaterial: { } shared }) return shared;
        return target.GetComponent<Graphic>()?.Material;
    }

    // From mode: the end is the value at build time; the start is the target value (plus the build-time value when relative).

    private static Tweener FloatStep(ZorqSequenceStep step, EngineObject? owner, Func<float> get, Action<float> set, float value)
    {
        if (!step.from) return Tweens.To(get, set, value, step.duration).SetTarget(owner);
        float now = get();
        return Tweens.To(get, set, now, step.duration).SetTarget(owner).From(step.relative ? now + value : value);
    }

    private static Tweener ColorStep(ZorqSequenceStep step, EngineObject owner, Func<Color> get, Action<Color> set, Color value)
    {
        if (!step.from) return Tweens.To(get, set, value, step.duration).SetTarget(owner);
        var now = get();
        var start = step.relative ? ColorMath.Add(now, value) : value;
        return Tweens.To(get, set, now, step.duration).SetTarget(owner).From(start);
    }

    private static Tweener Vector2Step(ZorqSequenceStep step, EngineObject owner, Func<Vector2> get, Action<Vector2> set, Vector2 value)
    {
        if (!step.from) return Tweens.To(get, set, value, step.duration).SetTarget(owner);
        var now = get();
        return Tweens.To(get, set, now, step.duration).SetTarget(owner).From(step.relative ? now + value : value);
    }

    private static Tweener Vector3Step(ZorqSequenceStep step, EngineObject owner, Func<Vector3> get, Action<Vector3> set, Vector3 value)
    {
        if (!step.from) return Tweens.To(get, set, value, step.duration).SetTarget(owner);
        var now = get();
        return Tweens.To(get, set, now, step.duration).SetTarget(owner).From(step.relative ? now + value : value);
    }

    private static Tweener RotateStep(ZorqSequenceStep step, Transform t)
    {
        if (!step.from) return Tweens.Rotate(() => t.Rotation, q => t.Rotation = q, step.targetVector3, step.duration).SetTarget(t);
        var now = Wrap360(t.EulerAngles);
        return Tweens.Rotate(() => t.Rotation, q => t.Rotation = q, now, step.duration).SetTarget(t)
            .From(step.relative ? now + step.targetVector3 : step.targetVector3);
    }

    /// <summary>A width or height step: only its own dimension moves (and, when relative, is offset).</summary>
    private static Tweener SizeStep(ZorqSequenceStep step, RectTransform rect, bool widthStep)
    {
        var size = rect.SizeDelta;
        Vector2 value = widthStep ? new Vector2(step.targetFloat, size.Y) : new Vector2(size.X, step.targetFloat);
        if (step.relative) value = widthStep ? new Vector2(step.targetFloat, 0f) : new Vector2(0f, step.targetFloat);
        if (!step.from) return Tweens.To(() => rect.SizeDelta, v => rect.SizeDelta = v, value, step.duration).SetTarget(rect);
        var start = widthStep
            ? new Vector2(step.relative ? size.X + step.targetFloat : step.targetFloat, size.Y)
            : new Vector2(size.X, step.relative ? size.Y + step.targetFloat : step.targetFloat);
        return Tweens.To(() => rect.SizeDelta, v => rect.SizeDelta = v, size, step.duration).SetTarget(rect).From(start);
    }

    private static Vector3 Wrap360(Vector3 e) => new(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
    private static float Wrap(float a) { a %= 360f; return a < 0f ? a + 360f : a; }
}

/// <summary>
/// Sets the tweens up once for the whole game (recycling, safe mode, capacities, paused, kept after completion,
/// real time) and tells whether UI sequences are in use: the current quality profile can switch them off.
/// </summary>
public class ZorqSequenceManager : Behaviour
{
    public int tweenerCapacity = 200;
    public int sequenceCapacity = 50;

    protected override void Awake() => SetupLibrary(tweenerCapacity, sequenceCapacity);

    /// <summary>The game's tween set-up.</summary>
    public static void SetupLibrary(int tweeners, int sequences)
    {
        Tweens.Init(recycleAllByDefault: true, safeMode: true);
        Tweens.SetCapacity(tweeners, sequences);
        Tweens.DefaultAutoPlay = false;
        Tweens.DefaultAutoKill = false;
        Tweens.DefaultUnscaledTime = true;
    }

    /// <summary>True unless the current quality profile's sequence module switches sequences off.</summary>
    public static bool IsSystemEnabled()
    {
        if (PerformanceManager.instance is not { } performance) return true;
        return performance.GetModule<ZorqSequencerModule>() is not { } module || module.sequencesEnabled;
    }

    /// <summary>Kills every tween and sequence without completing them.</summary>
    public static void KillAllSequences() => Tweens.KillAll();
}
