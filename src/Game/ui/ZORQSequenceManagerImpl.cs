namespace Zorq.Game;

/// <summary>The tween set-up as a start-up manager on the start-up object (consent-independent, starts at once).</summary>
public class ZORQSequenceManagerImpl : ZorqSequenceManager, IManagerable
{
    private bool coppaDependency;
    private bool _initialized;

    public bool CoppaDependency { get => coppaDependency; set => coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => true;

    public void Initialize(Action? onInitialize)
    {
        _initialized = true;
        onInitialize?.Invoke();
    }

    public void Restart() { }
    public void ApplicationPause() { }
    public void ApplicationResume() { }
}
