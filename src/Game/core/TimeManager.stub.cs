using Zorq.Engine;

namespace Zorq.Game;

// Stand-in for the time manager: only what the scene manager and the save-record dates use.
public abstract class TimeManager : Singleton<TimeManager>
{
    /// <summary>The network date; the minimum date until one is known.</summary>
    public DateTime currentDateTime { get; private set; } = DateTime.MinValue;

    /// <summary>Sets the engine's time scale.</summary>
    public void SetTimeScale(float newTimeScale) => Time.timeScale = newTimeScale;
}
