namespace Zorq.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [field: SerializeField] public Mesh? Mesh { get; set; }
}

/// <summary>
/// Draws the object's <see cref="MeshFilter"/> mesh with a material, placed by the object's transform.
/// <see cref="SharedMaterial"/> may be shared by many renderers; reading <see cref="Material"/> gives this renderer its own copy.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    internal int RegistryIndex = -1;
    [SerializeField] private Material? _sharedMaterial;
    private bool _ownsMaterial; // not copied: a copy of the object shares the material until it asks for its own

    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: the first read copies the shared one (a default material when there is none).</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _sharedMaterial is null)
            {
                _sharedMaterial = _sharedMaterial is null ? new Material() : new Material(_sharedMaterial);
                _ownsMaterial = true;
            }
            return _sharedMaterial;
        }
        set { _sharedMaterial = value; _ownsMaterial = true; }
    }

    /// <summary>The mesh of the object's filter (the filter is looked up again only when it goes).</summary>
    internal Mesh? DrawnMesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed || _filter.Owner != Owner) _filter = GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    private MeshFilter? _filter;

    /// <summary>The static batch this renderer was merged into, and its place there (see <see cref="StaticBatching"/>).</summary>
    internal StaticBatch? Batch;
    internal int BatchSlot;

    /// <summary>The bounds of the filter's mesh; nothing to draw without a mesh with vertices.</summary>
    internal override bool TryGetLocalBounds(out System.Numerics.Vector3 min, out System.Numerics.Vector3 max)
    {
        var mesh = DrawnMesh;
        if (mesh is null || mesh.VertexCount == 0) { min = max = default; return false; }
        if (!ReferenceEquals(mesh, _boundsMesh) || mesh.Version != _boundsVersion)
        {
            _bounds = mesh.GetBounds(); // a scan of the vertices: only again when the mesh changes
            _boundsMesh = mesh;
            _boundsVersion = mesh.Version;
        }
        (min, max) = _bounds;
        return true;
    }

    private Mesh? _boundsMesh;
    private int _boundsVersion;
    private (System.Numerics.Vector3 min, System.Numerics.Vector3 max) _bounds;
}
