using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Holds the place of push messaging among the after-consent managers: it is up from the start and does nothing.</summary>
public class ManagerPushMessaging : Behaviour, IManagerable
{
    private bool _coppaDependency = true;

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get; set; } = true;

    public bool CanInitialize() => true;

    public void Initialize(Action? onInitialize) => onInitialize?.Invoke();

    public void Restart() { }
    public void ApplicationPause() { }
    public void ApplicationResume() { }
}
