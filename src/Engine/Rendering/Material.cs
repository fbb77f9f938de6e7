namespace Zorq.Engine;

/// <summary>
/// How a surface looks: a shader name and named colour, float and texture properties. The standard shader reads
/// "_Color" (base colour; alpha below 1 draws the surface see-through) and "_MainTex" (base texture).
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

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
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._textureScales) _textureScales[kv.Key] = kv.Value;
    }

    public string Name { get; set; } = "Material";
    public string ShaderName { get; set; }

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
