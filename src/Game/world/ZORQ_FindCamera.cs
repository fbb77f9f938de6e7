using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The driving scene's one place to reach the gameplay camera (on this object or among its children): to read it,
/// and to switch it off and on while another camera renders (the challenge fly-over, photo mode).
/// </summary>
public sealed class ZORQ_FindCamera : SceneSingleton<ZORQ_FindCamera>
{
    public Camera? zorqCam;

    protected override void Start() => zorqCam = GetComponentInChildren<Camera>(true);

    /// <summary>The gameplay camera; looked up again when it is not known (or was destroyed).</summary>
    public Camera? GetCamera()
    {
        if (zorqCam is not { IsDestroyed: false }) zorqCam = GetComponentInChildren<Camera>(true);
        return zorqCam;
    }

    /// <summary>Switches the camera component on or off (its object stays active); nothing while no camera is known.</summary>
    public void ToggleCam(bool state)
    {
        if (zorqCam is { IsDestroyed: false } cam) cam.Enabled = state;
    }
}
