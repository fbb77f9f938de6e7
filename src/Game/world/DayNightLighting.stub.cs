using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Stand-ins for the driving scene's lighting switcher and camera finder until the world work brings them: the
/// day/night blend the car's shade reads, and the scene's gameplay camera the flares fade against.
/// </summary>
public sealed class LightMapGlobalSwitcher : Behaviour
{
    /// <summary>0 day .. 1 night.</summary>
    public float lerpDayNight;
    public static LightMapGlobalSwitcher? instance;

    static LightMapGlobalSwitcher() => EngineContext.RegisterStaticReset(() => instance = null);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>The scene's one place to reach its gameplay camera (on this object or among its children).</summary>
public sealed class ZORQ_FindCamera : SceneSingleton<ZORQ_FindCamera>
{
    public Camera? zorqCam;

    public Camera? GetCamera()
    {
        if (zorqCam is not { IsDestroyed: false }) zorqCam = GetComponentInChildren<Camera>(true);
        return zorqCam;
    }
}
