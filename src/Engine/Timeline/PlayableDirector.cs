namespace Zorq.Engine;

/// <summary>What a timeline does when its play head reaches the end.</summary>
public enum DirectorWrapMode { Hold = 0, Loop = 1, None = 2 }

public enum PlayState { Paused = 0, Playing = 1 }

/// <summary>
/// One clip of a timeline: from <see cref="start"/> for <see cref="duration"/> seconds it is evaluated each frame
/// with its local time; <see cref="onEnter"/> runs when the play head comes into it.
/// </summary>
public sealed class TimelineClip
{
    public double start;
    public double duration;
    public Action? onEnter;
    /// <summary>Called with the clip's local time, 0 to <see cref="duration"/>.</summary>
    public Action<double>? evaluate;

    public double end => start + duration;
}

/// <summary>An authored timeline: its clips on one track, in start order.</summary>
public sealed class TimelineAsset
{
    public readonly List<TimelineClip> clips = new();

    /// <summary>The end of the last clip.</summary>
    public double duration
    {
        get
        {
            double d = 0;
            foreach (var c in clips) d = Math.Max(d, c.end);
            return d;
        }
    }
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/>: <see cref="Play"/> starts it from its beginning, each frame the play head
/// moves on (game time, or real time with <see cref="useUnscaledTime"/>) and the clip under it is evaluated; at
/// the end it holds the last frame, loops or stops, by <see cref="extrapolationMode"/>. <see cref="Stop"/> stops
/// it and puts the play head back to 0.
/// </summary>
public sealed class PlayableDirector : Behaviour
{
    public TimelineAsset? playableAsset;
    public bool playOnAwake = true;
    public DirectorWrapMode extrapolationMode = DirectorWrapMode.Hold;
    public bool useUnscaledTime;

    /// <summary>Seconds since the start of the timeline.</summary>
    public double time { get; private set; }
    public PlayState state { get; private set; }
    public double duration => playableAsset?.duration ?? 0;

    private TimelineClip? _current;

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        time = 0;
        _current = null;
        state = PlayState.Playing;
        Evaluate();
    }

    public void Stop()
    {
        state = PlayState.Paused;
        time = 0;
        _current = null;
    }

    protected override void Update()
    {
        if (state != PlayState.Playing || playableAsset is null) return;
        time += useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        double end = duration;
        if (time >= end)
        {
            switch (extrapolationMode)
            {
                case DirectorWrapMode.Hold: time = end; break;
                case DirectorWrapMode.Loop: time = end > 0 ? time % end : 0; _current = null; break;
                default:
                    Stop();
                    return;
            }
        }
        Evaluate();
    }

    /// <summary>Evaluates the clip under the play head (the last one that has started, so a held end shows the last frame).</summary>
    public void Evaluate()
    {
        if (playableAsset is null) return;
        TimelineClip? clip = null;
        foreach (var c in playableAsset.clips)
            if (time >= c.start && (time < c.end || c.end >= duration)) clip = c;
        if (clip is null) return;
        if (clip != _current)
        {
            _current = clip;
            clip.onEnter?.Invoke();
        }
        clip.evaluate?.Invoke(Math.Clamp(time - clip.start, 0, clip.duration));
    }
}
