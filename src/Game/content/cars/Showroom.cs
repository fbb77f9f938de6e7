using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Cars;

/// <summary>
/// Puts a display car on show: the floor it stands on (the showroom floor layer its ground shadow looks for), the
/// sun's real-time shadows, and the close-up camera that orbits it under the player's finger.
/// </summary>
public static class Showroom
{
    /// <summary>Makes <paramref name="floor"/> a showroom floor: a collider on the floor layer the display cars settle on.</summary>
    public static void MakeFloor(GameObject floor, Vector3 size, Vector3 centre = default)
    {
        floor.Layer = ForceShadowPos.FloorLayer;
        // a flat floor takes shadows but casts none (in the sun's shadow map it would only cost)
        if (floor.GetComponent<MeshRenderer>() is { } r) r.CastShadows = false;
        var box = floor.GetComponent<BoxCollider>() ?? floor.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
    }

    /// <summary>
    /// The orbit camera of a showroom: a full-screen touch surface behind the screens (a canvas of
    /// <paramref name="sortOrder"/>), still switched off, that glides back when let go. It keeps the camera above
    /// <paramref name="ground"/> (the garage's ground when none is given); the view that uses it configures it.
    /// </summary>
    public static CameraOrbiter AddOrbitSurface(BoxCollider? ground, int sortOrder = 1)
    {
        var canvas = ContentKit.Canvas("ShowroomTouch", sortOrder);
        var surface = ContentKit.Fill("OrbitSurface", canvas.Transform);
        surface.AddComponent<Image>().Color = Color.clear;
        var orbiter = surface.AddComponent<CameraOrbiter>();
        orbiter.ground = ground;
        orbiter.restoreCameraAutomatically = true;
        return orbiter;
    }

    /// <summary>
    /// An orbit camera of a turntable (<see cref="AddOrbitSurface"/>) that, at its first frame, takes the scene's main
    /// camera and orbits <paramref name="target"/> within the given limits.
    /// </summary>
    public static CameraOrbiter AddOrbitCamera(Vector3 target, BoxCollider? ground, CameraOrbiter.AngleConstraints limits, int sortOrder = 1)
    {
        var orbiter = AddOrbitSurface(ground, sortOrder);
        var setup = orbiter.GameObject.AddComponent<OrbitSetup>();
        setup.target = target;
        setup.limits = limits;
        return orbiter;
    }

    /// <summary>Hands the orbit camera the scene's main camera and its start pose once the scenes are loaded.</summary>
    public sealed class OrbitSetup : Behaviour
    {
        public Vector3 target;
        public CameraOrbiter.AngleConstraints limits = new();
        private bool _done;

        // the menu's camera may come with a scene loaded after this one: tried each frame until it is there
        protected override void Update()
        {
            if (_done) return;
            var orbiter = GetComponent<CameraOrbiter>();
            if (orbiter is null || Camera.main is not { } cam) return;
            var pos = cam.Transform.Position;
            orbiter.Configure(cam, limits, null, null, true, target, target - pos, pos);
            _done = true;
        }
    }
}
