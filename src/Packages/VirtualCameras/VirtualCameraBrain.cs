using Zorq.Engine;

namespace Zorq.Packages.VirtualCameras;

/// <summary>
/// The component that lets virtual cameras drive the engine camera on its object. Cameras that follow another
/// camera's view (a veil camera, for one) find the camera they follow by this component among their parents.
/// While <see cref="Live"/> is set, the engine camera takes that virtual camera's pose and lens after every frame
/// update.
/// </summary>
public sealed class VirtualCameraBrain : Behaviour
{
    /// <summary>The engine camera the brain drives: the one on its own object.</summary>
    public Camera? OutputCamera => GetComponent<Camera>();

    /// <summary>The virtual camera shown now, or none (then the brain leaves its camera alone).</summary>
    public VirtualCamera? Live;

    protected override void LateUpdate() => Apply();

    /// <summary>Copies the live virtual camera onto the engine camera now.</summary>
    public void Apply()
    {
        if (Live is null || Live.IsDestroyed) return;
        Transform.SetPositionAndRotation(Live.Transform.Position, Live.Transform.Rotation);
        if (OutputCamera is { } camera) camera.FieldOfView = Live.FieldOfView;
    }
}
