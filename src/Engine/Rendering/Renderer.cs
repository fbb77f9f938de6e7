using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// Something drawn in the world. Each frame, before drawing, the engine tests its world bounds against the view of
/// every enabled camera that draws its layer (and against <see cref="DrawDistance"/>); only the cameras that pass
/// draw it, and when the answer changes the enabled behaviours on its object get OnBecameVisible or
/// OnBecameInvisible. A renderer starts invisible, and becomes invisible when it is disabled, its object is
/// deactivated or no camera sees it.
/// </summary>
public abstract partial class Renderer : Behaviour
{
    private protected Renderer() { }

    /// <summary>True while some enabled camera had it in view at the last visibility pass.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Which of its scene's lightmaps this renderer uses (0..255), or -1 for none.</summary>
    [field: SerializeField] public int LightmapIndex { get; set; } = -1;

    /// <summary>Where in its lightmap the renderer's lightmap coordinates fall: scale (x, y) and offset (z, w).</summary>
    [field: SerializeField] public System.Numerics.Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>
    /// Beyond this distance from a camera (to the nearest point of its bounds) it is neither drawn by that camera nor
    /// seen by it. 0 (the default) draws it as far as the camera's far plane.
    /// </summary>
    [field: SerializeField] public float DrawDistance { get; set; }

    /// <summary>Whether it casts a shadow from the sun when real-time shadows are on (the default).</summary>
    [field: SerializeField] public bool CastShadows { get; set; } = true;
    /// <summary>Whether the sun's real-time shadows darken it (the default).</summary>
    [field: SerializeField] public bool ReceiveShadows { get; set; } = true;

    internal bool InRegistry;

    /// <summary>The cameras that drew it at the last visibility pass, one bit per camera (<see cref="Camera.VisibilityBit"/>).</summary>
    internal ulong SeenBy;

    // world bounds, kept while neither the transform nor the local bounds change
    private Vector3 _localMin, _localMax, _worldMin, _worldMax;
    private int _boundsWorldVersion = -1;

    /// <summary>The drawn extent in the object's local space; false when there is nothing to draw.</summary>
    internal abstract bool TryGetLocalBounds(out Vector3 min, out Vector3 max);

    /// <summary>The centre of the drawn extent in the world, or false when there is nothing to draw.</summary>
    public bool TryGetBoundsCenter(out Vector3 center)
    {
        bool ok = TryGetWorldBounds(out var lo, out var hi);
        center = (lo + hi) * 0.5f;
        return ok;
    }

    /// <summary>The axis-aligned box around the local bounds placed in the world.</summary>
    internal bool TryGetWorldBounds(out Vector3 min, out Vector3 max)
    {
        if (!TryGetLocalBounds(out var lo, out var hi)) { min = max = Vector3.Zero; return false; }
        var t = Transform;
        int version = t.WorldVersion;
        if (version != _boundsWorldVersion || lo != _localMin || hi != _localMax)
        {
            (_worldMin, _worldMax) = TransformBounds(lo, hi, t.LocalToWorldMatrix);
            _localMin = lo;
            _localMax = hi;
            _boundsWorldVersion = version;
        }
        min = _worldMin;
        max = _worldMax;
        return true;
    }

    /// <summary>The axis-aligned box around a local box placed by <paramref name="m"/>.</summary>
    internal static (Vector3 min, Vector3 max) TransformBounds(Vector3 lo, Vector3 hi, in Matrix4x4 m)
    {
        // centre and extent: |M| times the half size gives the placed box's half size along each axis
        var centre = Vector3.Transform((lo + hi) * 0.5f, m);
        var half = (hi - lo) * 0.5f;
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return (centre - extent, centre + extent);
    }

    /// <summary>True when the camera with this bit drew it at the last visibility pass.</summary>
    internal bool IsSeenBy(Camera camera) => (SeenBy & camera.VisibilityBit) != 0;

    protected sealed override void OnEnable() => EngineContext.Current.Rendering.Add(this);
    protected sealed override void OnDisable() => EngineContext.Current.Rendering.Remove(this);
}
