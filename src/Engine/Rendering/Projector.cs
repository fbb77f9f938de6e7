using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// Casts its material's picture onto what lies in its view volume, like a slide projector: it looks along its
/// object's forward axis (+Z) with the object's up, orthographic (a box <see cref="orthographicSize"/> high and
/// <see cref="aspectRatio"/> times as wide, each way from the centre) or in perspective. The "ZORQ/ProjectorShadow"
/// material darkens the surfaces it reaches by the alpha of its "_ShadowTex" (a blob shadow under a car).
/// Surfaces on <see cref="ignoreLayers"/> are left alone.
/// </summary>
public sealed class Projector : Behaviour
{
    public const string ShadowTextureProperty = "_ShadowTex";

    [field: SerializeField] public float nearClipPlane { get; set; } = 0.1f;
    [field: SerializeField] public float farClipPlane { get; set; } = 100f;
    /// <summary>Vertical view angle in degrees (perspective projectors).</summary>
    [field: SerializeField] public float fieldOfView { get; set; } = 60f;
    /// <summary>Width over height.</summary>
    [field: SerializeField] public float aspectRatio { get; set; } = 1f;
    [field: SerializeField] public bool orthographic { get; set; }
    /// <summary>Half the height of an orthographic projector's box.</summary>
    [field: SerializeField] public float orthographicSize { get; set; } = 10f;
    [field: SerializeField] public Material? material { get; set; }
    /// <summary>Layers (bit per layer) the projection does not fall on.</summary>
    [field: SerializeField] public int ignoreLayers { get; set; }

    /// <summary>World to the projector's own space (row vectors), looking along +Z.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>Projector space to clip space (row vectors, depth -1..1 from near to far).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = MathF.Max(nearClipPlane, 0f), far = MathF.Max(farClipPlane, near + 1e-3f);
            if (!orthographic) return Camera.Perspective(Math.Clamp(fieldOfView, 0.1f, 179f), MathF.Max(aspectRatio, 1e-3f), MathF.Max(near, 1e-3f), far);
            float h = MathF.Max(orthographicSize, 1e-4f), w = h * MathF.Max(aspectRatio, 1e-3f), range = far - near;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / range, 0,
                0, 0, -(far + near) / range, 1);
        }
    }

    /// <summary>World to the projector's clip space.</summary>
    public Matrix4x4 WorldToClip => ViewMatrix * ProjectionMatrix;

    /// <summary>The axis-aligned box round its view volume in the world.</summary>
    public (Vector3 min, Vector3 max) WorldBounds()
    {
        if (!Matrix4x4.Invert(WorldToClip, out var toWorld)) { var p = Transform.Position; return (p, p); }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector4((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1, 1);
            var w = Vector4.Transform(c, toWorld);
            var corner = new Vector3(w.X, w.Y, w.Z) / (MathF.Abs(w.W) < 1e-12f ? 1e-12f : w.W);
            min = Vector3.Min(min, corner);
            max = Vector3.Max(max, corner);
        }
        return (min, max);
    }

    protected override void OnEnable() => EngineContext.Current.Rendering.Add(this);
    protected override void OnDisable() => EngineContext.Current.Rendering.Remove(this);
}
