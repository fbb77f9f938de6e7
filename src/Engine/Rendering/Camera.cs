using System.Numerics;

namespace Zorq.Engine;

public enum CameraClearFlags
{
    /// <summary>Fill the screen with the background colour and clear depth.</summary>
    SolidColor,
    /// <summary>Keep what earlier cameras drew, clear depth only (overlays such as a car view on top of the world).</summary>
    Depth,
    /// <summary>Clear nothing.</summary>
    Nothing,
    /// <summary>Fill the screen with the sky (a gradient from <see cref="RenderSettings.skyZenithColor"/> overhead to the fog colour at the horizon) and clear depth.</summary>
    Sky,
}

/// <summary>
/// Draws the scene as seen from its object: it looks along the transform's forward (+Z) with the transform's up.
/// Cameras draw by ascending <see cref="Depth"/>. Screen positions are pixels with the origin at the bottom left.
/// The view space is left-handed like the world: X right, Y up, Z into the screen.
/// </summary>
public sealed class Camera : Behaviour
{
    [field: SerializeField] public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    [field: SerializeField] public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);
    /// <summary>Vertical field of view, degrees.</summary>
    [field: SerializeField] public float FieldOfView { get; set; } = 60f;
    [field: SerializeField] public float NearClipPlane { get; set; } = 0.3f;
    [field: SerializeField] public float FarClipPlane { get; set; } = 1000f;
    [field: SerializeField] public float Depth { get; set; }
    /// <summary>Layers this camera draws (bit per layer).</summary>
    [field: SerializeField] public int CullingMask { get; set; } = -1;

    /// <summary>This camera's bit in <see cref="Renderer.SeenBy"/> at the last visibility pass (0: not in that pass).</summary>
    internal ulong VisibilityBit;

    /// <summary>Draws into this picture instead of the screen (none: the screen).</summary>
    public RenderTexture? TargetTexture { get; set; }

    public int PixelWidth => TargetTexture is { IsReleased: false } t ? t.Width : Math.Max(1, EngineContext.Current.Input.ScreenWidth);
    public int PixelHeight => TargetTexture is { IsReleased: false } t ? t.Height : Math.Max(1, EngineContext.Current.Input.ScreenHeight);
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? main
    {
        get
        {
            // indexed: a foreach over the list's interface would box its enumerator, and this is asked every frame
            var cams = EngineContext.Current.Rendering.Cameras;
            for (int i = 0; i < cams.Count; i++) if (cams[i].GameObject.Tag == "MainCamera") return cams[i];
            return cams.Count > 0 ? cams[0] : null;
        }
    }

    /// <summary>Enabled cameras by ascending depth.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var list = new List<Camera>();
            EngineContext.Current.Rendering.GetCamerasByDepth(list);
            return list.ToArray();
        }
    }

    protected override void OnEnable() => EngineContext.Current.Rendering.Add(this);
    protected override void OnDisable()
    {
        VisibilityBit = 0;
        EngineContext.Current.Rendering.Remove(this);
    }

    /// <summary>World to view space (row vectors: view = world * ViewMatrix); scale of the transform is ignored.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>View to clip space for <see cref="Aspect"/> (row vectors); depth maps near..far to -1..1.</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>A left-handed perspective projection (row vectors, view space looking along +Z, clip depth -1..1).</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad * 0.5f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <summary>Viewport position (0..1 from the bottom left); z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    /// <summary>Screen position in pixels from the bottom left; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The world point at the screen position (pixels) and at <c>screen.Z</c> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = ViewDirection(screen.X / PixelWidth, screen.Y / PixelHeight);
        return Transform.Position + Transform.TransformDirection(dir * screen.Z);
    }

    /// <summary>A ray from the near plane through the screen position (pixels from the bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var dir = ViewDirection(viewport.X, viewport.Y);
        var origin = Transform.Position + Transform.TransformDirection(dir * NearClipPlane);
        return new Ray(origin, Transform.TransformDirection(dir));
    }

    /// <summary>View-space direction through a viewport point, scaled so its z is 1.</summary>
    private Vector3 ViewDirection(float vx, float vy)
    {
        float tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        return new Vector3((vx * 2f - 1f) * tan * Aspect, (vy * 2f - 1f) * tan, 1f);
    }
}
