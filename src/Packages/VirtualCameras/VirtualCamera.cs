using Zorq.Engine;

namespace Zorq.Packages.VirtualCameras;

/// <summary>
/// A camera placement: the pose of its object and a lens (field of view), drawn by no camera of its own. A
/// <see cref="VirtualCameraBrain"/> whose live camera it is copies it onto the engine camera each frame; other
/// code (the garage camera) reads it and moves a real camera towards it.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 50f;
}
