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
public sealed class MeshRenderer : Behaviour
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

    protected override void OnEnable() => EngineContext.Current.Rendering.Add(this);
    protected override void OnDisable() => EngineContext.Current.Rendering.Remove(this);
}
