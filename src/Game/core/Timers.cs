using System.Collections;
using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// A stopwatch on the scaled game clock (stands still at time scale 0) or the unscaled clock; a countdown variant
/// counts down from a start value and is not clamped at 0.
/// </summary>
public class Chronometer
{
    /// <summary>Seconds elapsed (remaining, for a countdown) as of the last update.</summary>
    public float elapsedTime;
    private float lastTime;
    private float timer;
    private bool running;
    private bool backwards;
    /// <summary>Uses the unscaled clock instead of the scaled game clock.</summary>
    public bool unscaledTime;

    /// <summary>Counts up on the scaled game clock.</summary>
    public Chronometer() { }

    /// <summary>Counts up on the chosen clock.</summary>
    public Chronometer(bool unscaledTime) => this.unscaledTime = unscaledTime;

    /// <summary>Counts down from <paramref name="timer"/> on the scaled game clock.</summary>
    public Chronometer(float timer)
    {
        this.timer = timer;
        backwards = true;
    }

    public bool IsRunning => running;

    private float Clock => unscaledTime ? Time.unscaledTime : Time.time;

    public virtual void Start()
    {
        elapsedTime = backwards ? timer : 0f;
        lastTime = Clock;
        running = true;
    }

    public void Stop()
    {
        Refresh();
        running = false;
    }

    public float GetElapsedTime()
    {
        Refresh();
        return elapsedTime;
    }

    /// <summary>Adds to the stored value as it stands, running or not.</summary>
    public void AddTime(float time) => elapsedTime += time;

    private void Refresh()
    {
        if (!running) return;
        float now = Clock;
        float delta = now - lastTime;
        elapsedTime += backwards ? -delta : delta;
        lastTime = now;
    }
}

/// <summary>A one-shot timer on the unscaled clock, polled by its owner; it fires its action once.</summary>
public class Countdown
{
    protected Action? action;
    protected float time;
    protected float timeToAction;
    protected float pausedTime;
    protected bool paused;
    public bool over;

    /// <summary>Starts counting at once; <paramref name="action"/> runs at the first check after <paramref name="time"/> seconds.</summary>
    public Countdown(float time, Action? action)
    {
        this.time = time;
        this.action = action;
        timeToAction = Time.unscaledTime + time;
    }

    /// <summary>Fires the action once, at the first check strictly after the deadline (not while paused).</summary>
    public virtual void CheckTime()
    {
        if (over || paused) return;
        if (Time.unscaledTime <= timeToAction) return;
        over = true;
        action?.Invoke();
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        pausedTime = Time.unscaledTime;
    }

    /// <summary>Moves the deadline later by the time spent paused.</summary>
    public void Resume()
    {
        if (!paused) return;
        paused = false;
        timeToAction += Time.unscaledTime - pausedTime;
    }

    /// <summary>Arms the countdown again for its whole duration.</summary>
    public virtual void Restart()
    {
        paused = false;
        over = false;
        timeToAction = Time.unscaledTime + time;
    }

    /// <summary>"paused", "over", or the whole seconds left (never below 0).</summary>
    public string GetDebugTimer()
    {
        if (paused) return "paused";
        if (over) return "over";
        double left = Math.Floor(timeToAction - Time.unscaledTime);
        return Math.Max(0, (int)left).ToString(CultureInfo.InvariantCulture);
    }
}

public static class CoroutineUtil
{
    /// <summary>
    /// Waits inside a routine for <paramref name="time"/> seconds of real time (counting time spent in the
    /// background, unaffected by the time scale); ends at once for 0 or less.
    /// </summary>
    public static IEnumerator WaitForUnscaledSeconds(float time)
    {
        float start = Time.realtimeSinceStartup;
        while (Time.realtimeSinceStartup < start + time) yield return null;
    }
}
