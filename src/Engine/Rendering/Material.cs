namespace Zorq.Engine;

/// <summary>
/// How a surface looks: a shader name and named colour, float and texture properties. The standard shader reads
/// "_Color" (base colour; alpha below 1 draws the surface see-through) and "_MainTex" (base texture).
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private static int _nextSortId;
    /// <summary>Groups draws of the same material next to each other (see <see cref="DrawList"/>).</summary>
    internal readonly int SortId = Interlocked.Increment(ref _nextSortId);

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, System.Numerics.Vector2> _textureScales = new(StringComparer.Ordinal);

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
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._textureScales) _textureScales[kv.Key] = kv.Value;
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

    /// <summary>True when the base colour's alpha makes the surface see-through (drawn after the solid world, back to front).</summary>
    public bool IsTransparent => Color.a < 0.999f;

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public Texture? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetColor(string name, Color value) => _colors[name] = value;
    /// <summary>The colour property, or transparent black when it was never set.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.clear;

    public void SetFloat(string name, float value) => _floats[name] = value;
    /// <summary>The float property, or 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetInt(string name, int value) => _floats[name] = value;
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetTexture(string name, Texture? value) => _textures[name] = value;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>How often the named texture repeats across the surface (1, 1 unless set).</summary>
    public void SetTextureScale(string name, System.Numerics.Vector2 scale) => _textureScales[name] = scale;
    public System.Numerics.Vector2 GetTextureScale(string name) => _textureScales.TryGetValue(name, out var s) ? s : System.Numerics.Vector2.One;

    public override string ToString() => $"Material({Name}, {ShaderName})";
}
