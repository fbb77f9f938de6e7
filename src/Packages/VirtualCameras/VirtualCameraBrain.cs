using Zorq.Engine;

namespace Zorq.Packages.VirtualCameras;

/// <summary>
/// The component that lets virtual cameras drive the engine camera on its object. Cameras that follow another
/// camera's view (a veil camera, for one) find the camera they follow by this component among their parents.
/// </summary>
public sealed class VirtualCameraBrain : Behaviour
{
    /// <summary>The engine camera the brain drives: the one on its own object.</summary>
    public Camera? OutputCamera => GetComponent<Camera>();
}
