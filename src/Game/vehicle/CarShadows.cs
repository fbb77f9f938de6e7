using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Vehicle;

/// <summary>
/// A projector of the world that feeds the world's shaders: kind A (orthographic) the shadow picture
/// "_ProjTex_Shadow" with "ProjMatrix_A", kind B (perspective) the light picture "_ProjTex_Light_B" with
/// "ProjMatrix_B", kind C nothing; all share "ProjAttenuation".
/// </summary>
public sealed class ZORQ_Projector : Behaviour
{
    public enum ProjectorIndex { Projector_A_Ortho = 0, Projector_B_Persp = 1, Projector_C_Persp = 2 }

    public const string ShadowTexture = "_ProjTex_Shadow", LightTextureB = "_ProjTex_Light_B", LightTextureC = "_ProjTex_Light_C",
        MatrixA = "ProjMatrix_A", MatrixB = "ProjMatrix_B", Attenuation = "ProjAttenuation";

    public static ZORQ_Projector? shadow_instance, lightB_instance;
    /// <summary>Shared by every projector: x kind A's attenuation, y kind B's, z kind B's light intensity.</summary>
    public static Vector4 ProjAttenuation;

    static ZORQ_Projector() => EngineContext.RegisterStaticReset(() => { shadow_instance = lightB_instance = null; ProjAttenuation = Vector4.Zero; });

    public ProjectorIndex projector;
    public float fov = 60f, aspect = 1f, orthoSize = 5f, distance = 0.9f, light_intensity = 1f;
    public Texture? proj_Tex;
    public float far = 1000f, near = 0.3f;
    private bool orthographic;
    private Matrix4x4 projectionMatrix, m;

    /// <summary>True for the orthographic kind A after its set-up.</summary>
    public bool IsOrthographic => orthographic;
    private int ProjMatrix_A_ID, ProjMatrix_B_ID;

    /// <summary>The matrix last handed to the shaders (projection times world-to-local).</summary>
    public Matrix4x4 LastMatrix => m;

    protected override void Awake()
    {
        ProjMatrix_A_ID = ShaderAsset.PropertyToID(MatrixA);
        ProjMatrix_B_ID = ShaderAsset.PropertyToID(MatrixB);
        if (projector == ProjectorIndex.Projector_A_Ortho) shadow_instance = this;
        else if (projector == ProjectorIndex.Projector_B_Persp) lightB_instance = this;
    }

    protected override void OnEnable()
    {
        SetUp();
        Step();
    }

    private void SetUp()
    {
        if (projector == ProjectorIndex.Projector_A_Ortho) ShaderGlobals.SetGlobalTexture(ShadowTexture, proj_Tex);
        else if (projector == ProjectorIndex.Projector_B_Persp) ShaderGlobals.SetGlobalTexture(LightTextureB, proj_Tex);
        orthographic = projector == ProjectorIndex.Projector_A_Ortho;
        if (orthographic)
        {
            float h = 2f * orthoSize;
            projectionMatrix = Ortho(-aspect * h, aspect * h, -h, h, near, far);
        }
        else projectionMatrix = Camera.Perspective(fov, 2f * aspect, near, far);
        if (projector == ProjectorIndex.Projector_A_Ortho) ProjAttenuation.X = 1f - distance;
        else if (projector == ProjectorIndex.Projector_B_Persp) { ProjAttenuation.Y = 1f - distance; ProjAttenuation.Z = light_intensity; }
        ShaderGlobals.SetGlobalVector(Attenuation, ProjAttenuation);
    }

    /// <summary>A left-handed orthographic projection (row vectors, depth -1..1).</summary>
    private static Matrix4x4 Ortho(float left, float right, float bottom, float top, float n, float f)
    {
        float w = right - left, h = top - bottom, d = f - n;
        return new Matrix4x4(
            2f / w, 0, 0, 0,
            0, 2f / h, 0, 0,
            0, 0, 2f / d, 0,
            -(right + left) / w, -(top + bottom) / h, -(f + n) / d, 1);
    }

    protected override void Update() => Step();

    private void Step()
    {
        // row vectors: world to local first, then the projection
        m = Transform.WorldToLocalMatrix * projectionMatrix;
        if (projector == ProjectorIndex.Projector_A_Ortho) ShaderGlobals.SetGlobalMatrix(ShaderAsset.PropertyName(ProjMatrix_A_ID), m);
        else if (projector == ProjectorIndex.Projector_B_Persp) ShaderGlobals.SetGlobalMatrix(ShaderAsset.PropertyName(ProjMatrix_B_ID), m);
    }

    protected override void OnDisable()
    {
        if (projector == ProjectorIndex.Projector_A_Ortho)
        {
            ShaderGlobals.SetGlobalTexture(ShadowTexture, Texture2D.whiteTexture);
            ShaderGlobals.SetGlobalMatrix(MatrixA, Matrix4x4.Identity);
        }
        else if (projector == ProjectorIndex.Projector_B_Persp)
        {
            ShaderGlobals.SetGlobalTexture(LightTextureB, Texture2D.blackTexture);
            ShaderGlobals.SetGlobalMatrix(MatrixB, Matrix4x4.Identity);
        }
        ShaderGlobals.SetGlobalTexture(LightTextureC, Texture2D.blackTexture);
    }

    protected override void OnDestroy()
    {
        if (shadow_instance == this) shadow_instance = null;
        if (lightB_instance == this) lightB_instance = null;
    }
}

/// <summary>
/// The blob shadow under a driven car: a projector looking straight down from above the car, turned with the car's
/// heading; it fades ("_Light_rt") as the car noses up or down and narrows as the car rolls onto its side. On
/// display cars (<see cref="IsDummyShadow"/>) it stays as placed.
/// </summary>
public sealed class ShadowProjector : Behaviour
{
    public const string LightProperty = "_Light_rt";

    public bool IsDummyShadow;
    private Projector? projector;
    private Material? projMat;
    private Transform? _parent;
    private float maxAspectRatio;
    private int _Light_rtID;

    protected override void Start()
    {
        projector = GetComponent<Projector>();
        if (projector?.material is { } source)
        {
            projMat = new Material(source) { Name = source.Name.Contains("(Instance)", StringComparison.Ordinal) ? source.Name : source.Name + " (Instance)" };
            projector.material = projMat;
        }
        if (projector != null)
        {
            Transform.LocalPosition = new Vector3(0f, 0.5f, Transform.LocalPosition.Z);
            projector.nearClipPlane = 0f;
            projector.farClipPlane = 5f;
            maxAspectRatio = projector.aspectRatio;
        }
        _parent = Transform.Parent;
        if (!IsDummyShadow && _parent != null && _parent.GetComponent<ZORQ_CarShadow>() is null) _parent.GameObject.AddComponent<ZORQ_CarShadow>();
        _Light_rtID = ShaderAsset.PropertyToID(LightProperty);
    }

    /// <summary>The shadow's strength for a car whose forward axis makes <paramref name="forwardDotUp"/> with world up: about 1.087 level, 0 pointing straight up or down.</summary>
    public static float LightFor(float forwardDotUp) => 1f - (MathF.Abs(forwardDotUp) - 0.08f) / 0.92f;

    /// <summary>The share of the full width the shadow keeps for a car whose right axis makes <paramref name="rightDotUp"/> with world up.</summary>
    public static float WidthFor(float rightDotUp)
    {
        float w = Math.Clamp(1f - MathF.Abs(rightDotUp), 0.35f, 1f);
        return w > 0.75f ? 1f : w;
    }

    protected override void Update()
    {
        if (IsDummyShadow || projector is null || _parent is null) return;
        var forward = _parent.Forward;
        projMat?.SetFloat(ShaderAsset.PropertyName(_Light_rtID), LightFor(Vector3.Dot(forward, Vector3.UnitY)));
        float target = WidthFor(Vector3.Dot(_parent.Right, Vector3.UnitY)) * maxAspectRatio;
        projector.aspectRatio += (target - projector.aspectRatio) * Math.Clamp(10f * Time.deltaTime, 0f, 1f);
        var heading = new Vector3(forward.X, 0f, forward.Z);
        if (heading.LengthSquared() < 1e-8f) heading = Vector3.UnitZ;
        Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.Normalize(heading));
    }
}

/// <summary>
/// The ground shadow of a display car: once the car's body finds the showroom floor (layer 10) under it, the shadow
/// is laid on the floor, turned with the car, and left there on its own; without a floor it waits at <see cref="y"/>.
/// </summary>
public sealed class ForceShadowPos : Behaviour
{
    /// <summary>The physics layer of the showroom floor.</summary>
    public const int FloorLayer = 10;

    private Rigidbody? _rigidbody;
    /// <summary>The height used while no floor is found.</summary>
    public float y = 998f;
    private Vector3 localPos;
    private Quaternion localrot;
    /// <summary>Its local position when it left the car.</summary>
    public Vector3 relativeDummyPos;
    private bool _started;

    protected override void Start()
    {
        _rigidbody = GetComponentInParent<Rigidbody>(true);
        localPos = Transform.LocalPosition;
        localrot = Transform.LocalRotation;
        _started = true;
        Place();
    }

    protected override void LateUpdate()
    {
        if (_started) Place();
    }

    /// <summary>Lays the shadow on the floor under the body (once found, the shadow leaves the car and stays).</summary>
    public void Place()
    {
        if (Transform.Parent is null) return;
        if (_rigidbody is null) return;
        if (_rigidbody.IsKinematic)
        {
            Transform.LocalPosition = localPos;
            Transform.LocalRotation = localrot;
            return;
        }
        var body = _rigidbody.Transform.Position;
        float height = y;
        if (Physics.Raycast(body + Vector3.UnitY, -Vector3.UnitY, out var hit, 10f, 1 << FloorLayer, QueryTriggerInteraction.Ignore))
        {
            height = hit.Point.Y + 0.001f;
            GetComponentInParent<CarDummyPhysics>(true)?.SetCarShadow(this);
            relativeDummyPos = Transform.LocalPosition;
            Transform.SetParent(null, true);
        }
        var f = _rigidbody.Transform.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        if (flat.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        Transform.Position = new Vector3(body.X, height, body.Z);
    }

    public void CarStatusOnEnable() => GameObject.SetActive(true);
    public void CarStatusOnDisable() => GameObject.SetActive(false);
}
