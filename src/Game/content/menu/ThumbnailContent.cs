using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Customization;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Menu;

/// <summary>
/// What the garage stage carries for the pictures the menu makes of its cars and for the workshop's camera: the
/// photographer with its three capture cameras (miniatures, skins, the own paint job), which see only the cars in
/// front of a soft backdrop, and the workshop's camera controller with each tab's orbit limits.
/// </summary>
internal static class ThumbnailContent
{
    /// <summary>The layer of the stage's floor and backdrops, which the capture cameras do not draw.</summary>
    public const int StageLayer = 24;
    public const string StageLayerName = "GarageStage";
    /// <summary>The soft backdrop of every car picture.</summary>
    public static readonly Color Backdrop = new(0.30f, 0.35f, 0.43f);

    /// <summary>Puts <paramref name="go"/> and everything under it on the stage layer.</summary>
    public static void OnStageLayer(GameObject go)
    {
        LayerMask.SetLayerName(StageLayer, StageLayerName);
        foreach (var t in go.GetComponentsInChildren<Transform>(true)) t.GameObject.Layer = StageLayer;
    }

    /// <summary>The photographer on the stage's display cars, with its three capture cameras.</summary>
    public static CustomThumbnails AddPhotographer(GameObject stage)
    {
        var rig = new GameObject("ThumbnailCameras");
        rig.Transform.SetParent(stage.Transform, false);
        var photographer = stage.AddComponent<CustomThumbnails>();
        // miniatures from a window-wide view: a quarter of it, softened once
        photographer.garageThumbCam = CaptureCamera(rig.Transform, "MiniatureCamera", 26f, baseDownSample: 2, passes: 1, offset: 0.6f);
        photographer.skinsThumbCam = CaptureCamera(rig.Transform, "SkinsCamera", 24f, baseDownSample: 1, passes: 1, offset: 0.5f);
        photographer.customSkinThumbCam = CaptureCamera(rig.Transform, "CustomSkinCamera", 24f, baseDownSample: 1, passes: 1, offset: 0.5f);
        return photographer;
    }

    private static ZORQ_TakeThumbnail CaptureCamera(Transform parent, string name, float fov, int baseDownSample, int passes, float offset)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var camera = go.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Backdrop;
        camera.FieldOfView = fov;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 40f;
        camera.CullingMask = ~((1 << StageLayer) | (1 << ForceShadowPos.FloorLayer) | (1 << 5));
        camera.Depth = -10f;
        camera.Enabled = false;
        var capture = go.AddComponent<ZORQ_TakeThumbnail>();
        capture.BlurShader = ShaderAsset.Find(ShaderAsset.BlurShader);
        capture.BaseDownSample = baseDownSample;
        capture.NumPasses = passes;
        capture.Offset = offset;
        return capture;
    }

    /// <summary>The workshop's camera controller on the stage's orbit camera, with each tab's limits (degrees, metres).</summary>
    public static CustomizationCameraController AddCustomizationCamera(CameraOrbiter orbiter)
    {
        var controller = orbiter.GameObject.AddComponent<CustomizationCameraController>();
        controller.cameraOrbiter = orbiter;
        controller.anglesConstraints =
        [
            Limits(CustomizationModule.BODY_COLOR, -70f, 70f, -8f, 28f, 1.4f, -1.6f),
            Limits(CustomizationModule.WHEEL, -40f, 40f, -6f, 16f, 0.8f, -0.8f),
            Limits(CustomizationModule.WHEEL_COLOR, -40f, 40f, -6f, 16f, 0.8f, -0.8f),
            Limits(CustomizationModule.SKIN, -80f, 80f, -8f, 28f, 1.4f, -1.6f),
        ];
        return controller;
    }

    private static CustomizationCameraController.CustomizationCameraConstraints Limits(CustomizationModule module, float xMin, float xMax, float yMin, float yMax,
        float zoomMax, float zoomMin) => new()
    {
        category = module,
        angleConstraints = new CameraOrbiter.AngleConstraints(xMin, xMax, yMin, yMax) { zoomMax = zoomMax, zoomMin = zoomMin },
    };
}
