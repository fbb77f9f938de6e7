using Zorq.Engine;

namespace Zorq.Game;

// Stand-in for the save manager: it comes up at once and saves nothing. Only the members the start-up
// loader and the scene manager call.
public class ManagerSaveGame : PLTX.Singleton<ManagerSaveGame>, IManagerable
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

    /// <summary>Requests a save of every changed record.</summary>
    public void SaveGame(bool force) { }

    /// <summary>Switches the save system on once start-up has the save manager.</summary>
    public void EnableSaveGameSystem() { }
}
