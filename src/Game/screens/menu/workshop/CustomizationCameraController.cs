using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Customization;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>
/// The garage camera while the workshop is open: each tab glides it to its own view, and once it has arrived the
/// player may orbit and zoom round the car within that tab's limits. While the player holds the camera the garage
/// camera stops steering it; when it is let go (and has glided back) the garage camera takes over again.
/// </summary>
public class CustomizationCameraController : Behaviour
{
    private const string Tag = "#WORKSHOP# ";

    /// <summary>The orbit and zoom limits of one tab.</summary>
    [Serializable]
    public sealed class CustomizationCameraConstraints
    {
        public CustomizationModule category;
        public CameraOrbiter.AngleConstraints angleConstraints = new();
    }

    public CameraOrbiter? cameraOrbiter;
    public CustomizationCameraConstraints[] anglesConstraints = Array.Empty<CustomizationCameraConstraints>();
    public GarageCamera.CameraMode savedMode = GarageCamera.CameraMode.Tween;

    private GarageCamera? Garage => GarageCamera.instance;

    /// <summary>The view of a tab: its placement and, for the wheel paint, the first wheel to look at.</summary>
    public static GarageCamera.Placement PlacementOf(CustomizationModule module, out bool lookAtWheel)
    {
        lookAtWheel = module == CustomizationModule.WHEEL_COLOR;
        switch (module)
        {
            case CustomizationModule.BODY_COLOR: return GarageCamera.Placement.Workshop_body;
            case CustomizationModule.WHEEL: return GarageCamera.Placement.Workshop_wheel;
            case CustomizationModule.WHEEL_COLOR: return GarageCamera.Placement.Workshop_wheelPaint;
            case CustomizationModule.SKIN: return GarageCamera.Placement.Workshop_skin;
            default:
                Log.Error("Could not find placement for module: " + module);
                return GarageCamera.Placement.Workshop_body;
        }
    }

    /// <summary>The camera glides to the tab's view; the player may take it once it is there.</summary>
    public void OnTabChanged(CustomizationModule module)
    {
        var placement = PlacementOf(module, out bool lookAtWheel);
        var target = lookAtWheel ? GetWheelCameraTarget() : Vector3.Zero;
        if (Garage is not { } garage) return;
        cameraOrbiter?.AllowInteraction(false);
        garage.TweenTo(placement, target, () => cameraOrbiter?.AllowInteraction(true));
        if (cameraOrbiter is null || garage.camera is null) return;
        var orbitTarget = garage.GetTarget();
        var from = garage.GetCameraByPlacement(placement)?.camera?.Transform.Position ?? garage.camera.Transform.Position;
        var look = orbitTarget - from;
        var direction = look.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(look);
        cameraOrbiter.Configure(garage.camera, GetCategoryConstraints(module), ConfigureCam, RestoreCam, false, orbitTarget, direction, from);
    }

    /// <summary>The first wheel of the garage's car, 0.2 m lower: what the wheel paint's view looks at.</summary>
    public Vector3 GetWheelCameraTarget()
    {
        var car = UINavigationManager.instance?.GetScreen<UIGarage>()?.currentSelectedCar ?? UIWorkshopCustomization.currentSelectedCar;
        var wheels = car?.references.wheels;
        if (wheels is not { Length: > 0 } || wheels[0] is null) return Vector3.Zero;
        return wheels[0].Transform.Position - new Vector3(0f, 0.2f, 0f);
    }

    /// <summary>The limits of the first entry for <paramref name="module"/>; none (all zero) without one.</summary>
    public CameraOrbiter.AngleConstraints GetCategoryConstraints(CustomizationModule module)
    {
        foreach (var entry in anglesConstraints)
            if (entry != null && entry.category == module) return entry.angleConstraints;
        return new CameraOrbiter.AngleConstraints();
    }

    /// <summary>The workshop closes: the garage camera steers again and the orbit is off.</summary>
    public void OnScreenClose()
    {
        RestoreCam();
        cameraOrbiter?.AllowInteraction(false);
    }

    /// <summary>The player took the camera: the garage camera stops steering it.</summary>
    public void ConfigureCam()
    {
        if (Garage is not { } garage) return;
        if (garage.mode != GarageCamera.CameraMode.None) savedMode = garage.mode;
        garage.mode = GarageCamera.CameraMode.None;
    }

    /// <summary>The camera is back: the garage camera steers it as before.</summary>
    public void RestoreCam()
    {
        if (Garage is { } garage && garage.mode == GarageCamera.CameraMode.None) garage.mode = savedMode;
    }
}

/// <summary>A turntable: turns its object about its own vertical axis at a speed a slider sets.</summary>
public class CamRotatorPreview : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed;
    public Slider? slider;

    protected override void Update() => Transform.Rotate(new Vector3(0f, speed * Time.deltaTime, 0f));

    public void OnSliderChanged()
    {
        if (slider != null) speed = slider.Value;
    }
}
