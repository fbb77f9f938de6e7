namespace Zorq.Engine;

/// <summary>Clock state of one engine context.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;

    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Cap on one frame's delta (the game clock never jumps by more).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Cap on physics steps run in one frame.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double RealtimeSinceStartup { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    internal double FixedAccumulator;

    internal void BeginFrame(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        RealtimeSinceStartup += realDelta;
        float dt = (float)Math.Min(realDelta, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        DeltaTime = dt * _timeScale;
        Time += DeltaTime;
        FixedAccumulator += DeltaTime;
    }

    /// <summary>Time that passes while the app is in the background: only the real-time clock moves.</summary>
    internal void AdvanceRealTime(double seconds) => RealtimeSinceStartup += Math.Max(0, seconds);
}

/// <summary>Static view of the current context's clocks. Seconds throughout.</summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.TimeState;

    /// <summary>Scaled game time since start (the fixed time inside a physics step).</summary>
    public static float time => (float)(S.InFixedStep ? S.FixedTime : S.Time);
    public static double timeAsDouble => S.InFixedStep ? S.FixedTime : S.Time;
    public static float unscaledTime => (float)S.UnscaledTime;
    /// <summary>Real seconds since start; keeps counting while the app is in the background.</summary>
    public static float realtimeSinceStartup => (float)S.RealtimeSinceStartup;
    /// <summary>Scaled frame delta (the fixed step inside a physics step).</summary>
    public static float deltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float fixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float fixedTime => (float)S.FixedTime;
    public static float timeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static int frameCount => S.FrameCount;
    public static bool inFixedTimeStep => S.InFixedStep;
}
