namespace Zorq.Engine;

/// <summary>How a surface is put over what is behind it.</summary>
public enum MaterialBlend
{
    /// <summary>Solid, or see-through by the base colour's alpha.</summary>
    Normal,
    /// <summary>Added to what is behind (glows, flares, sparks): drawn after the solid world, never darkens.</summary>
    Additive,
}

/// <summary>
/// How a surface looks: a shader name and named colour, float, vector and texture properties. The standard shader
/// reads "_Color" (base colour; alpha below 1 draws the surface see-through), "_MainTex" (base texture) and
/// "_EmissionColor" (light of its own, added whatever lights it). A property the shader does not know is ignored;
/// one the material lacks is taken from the global shader values, else the shader's default.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string EmissionColorProperty = "_EmissionColor";
    /// <summary>Render queue of surfaces drawn with the solid world (the default).</summary>
    public const int GeometryQueue = 2000;
    /// <summary>The queue of see-through and additive surfaces.</summary>
    public const int TransparentQueue = 3000;

    private static int _nextSortId;
    /// <summary>Groups draws of the same material next to each other (see <see cref="DrawList"/>).</summary>
    internal readonly int SortId = Interlocked.Increment(ref _nextSortId);

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, System.Numerics.Vector2> _textureScales = new(StringComparer.Ordinal);
    private readonly Dictionary<string, System.Numerics.Vector4> _vectors = new(StringComparer.Ordinal);

    public Material(string shaderName = "Standard")
    {
        ShaderName = shaderName;
        _colors[ColorProperty] = Color.white;
    }

    /// <summary>A copy with the same shader and property values (textures are shared, not copied).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        Name = source.Name;
        EnableInstancing = source.EnableInstancing;
        Blend = source.Blend;
        _renderQueue = source._renderQueue;
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>Takes every named property of <paramref name="source"/> (values it lacks stay as they are); shader, name and queue stay.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._textureScales) _textureScales[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
    }

    public string Name { get; set; } = "Material";
    public string ShaderName { get; set; }

    /// <summary>
    /// Asks for instanced drawing: every renderer drawing the same mesh with this material (trees, lamps, cones, ...)
    /// is drawn by one call per camera with all the copies in view, moving or not. For repeated meshes only; a
    /// see-through material (colour alpha below 1) is drawn copy by copy, back to front, whatever this says.
    /// Instanced renderers are not merged by <see cref="StaticBatching"/>.
    /// </summary>
    public bool EnableInstancing { get; set; }

    public MaterialBlend Blend { get; set; }

    private int? _renderQueue;

    /// <summary>
    /// The drawing-order group the material asks for: the geometry queue, or the transparent one for an additive or
    /// see-through material, unless set. (What is drawn after the solid world follows from the blend and the
    /// colour's alpha; the queue is kept for the effects that sort by it.)
    /// </summary>
    public int RenderQueue
    {
        get => _renderQueue ?? (Blend != MaterialBlend.Normal || Color.a < 0.999f ? TransparentQueue : GeometryQueue);
        set => _renderQueue = value;
    }

    /// <summary>True when the surface is drawn after the solid world, back to front (see-through colour or additive blend).</summary>
    public bool IsTransparent => Color.a < 0.999f || Blend != MaterialBlend.Normal;

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public Texture? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }

    public bool HasProperty(string name)
        => _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name) || _vectors.ContainsKey(name);

    public bool HasColor(string name) => _colors.ContainsKey(name);
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public bool HasTexture(string name) => _textures.ContainsKey(name);
    public bool HasVector(string name) => _vectors.ContainsKey(name);

    /// <summary>Light of the surface's own (black: none).</summary>
    public Color EmissionColor { get => GetColor(EmissionColorProperty); set => SetColor(EmissionColorProperty, value); }

    public void SetColor(string name, Color value) => _colors[name] = value;
    /// <summary>The colour property, or transparent black when it was never set.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.clear;

    public void SetFloat(string name, float value) => _floats[name] = value;
    /// <summary>The float property, or 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetInt(string name, int value) => _floats[name] = value;
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, System.Numerics.Vector4 value) => _vectors[name] = value;
    /// <summary>The vector property, or zero when it was never set.</summary>
    public System.Numerics.Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : System.Numerics.Vector4.Zero;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>How often the named texture repeats across the surface (1, 1 unless set).</summary>
    public void SetTextureScale(string name, System.Numerics.Vector2 scale) => _textureScales[name] = scale;
    public System.Numerics.Vector2 GetTextureScale(string name) => _textureScales.TryGetValue(name, out var s) ? s : System.Numerics.Vector2.One;

    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);
    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);
    public bool TryGetVector(string name, out System.Numerics.Vector4 value) => _vectors.TryGetValue(name, out value);
    public bool TryGetTexture(string name, out Texture? value) => _textures.TryGetValue(name, out value);

    public override string ToString() => $"Material({Name}, {ShaderName})";
}
