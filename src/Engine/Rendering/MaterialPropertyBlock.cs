using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// Shader values for one renderer that override those of its shared material without changing the material
/// (two objects with the same material can look different).
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public bool IsEmpty => _colors.Count == 0 && _floats.Count == 0 && _vectors.Count == 0 && _textures.Count == 0;

    public void SetColor(string name, Color value) => _colors[name] = value;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    /// <summary>The colour, or transparent black when the block has none of that name.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.clear;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public bool HasColor(string name) => _colors.ContainsKey(name);
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    /// <summary>The texture, or null when the block has none of that name.</summary>
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public bool HasTexture(string name) => _textures.ContainsKey(name);

    /// <summary>True when both blocks hold the same names with the same values (textures by identity).</summary>
    public bool SameValues(MaterialPropertyBlock? other)
    {
        if (other is null) return IsEmpty;
        if (ReferenceEquals(this, other)) return true;
        return Same(_colors, other._colors, static (a, b) => a.Equals(b)) && Same(_floats, other._floats, static (a, b) => a.Equals(b))
            && Same(_vectors, other._vectors, static (a, b) => a.Equals(b)) && Same(_textures, other._textures, static (a, b) => ReferenceEquals(a, b));
    }

    private static bool Same<T>(Dictionary<string, T> a, Dictionary<string, T> b, Func<T, T, bool> equal)
    {
        if (a.Count != b.Count) return false;
        foreach (var (k, v) in a)
            if (!b.TryGetValue(k, out var w) || !equal(v, w)) return false;
        return true;
    }

    public void Clear()
    {
        _colors.Clear();
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        Clear();
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
    }
}

public abstract partial class Renderer
{
    private MaterialPropertyBlock? _properties;

    /// <summary>True when the renderer has per-renderer shader values.</summary>
    public bool HasPropertyBlock => _properties is { IsEmpty: false };

    /// <summary>Copies the renderer's per-renderer values into <paramref name="into"/> (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        if (_properties is null) into.Clear();
        else into.CopyFrom(_properties);
    }

    /// <summary>Gives the renderer a copy of <paramref name="block"/>'s values (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null) _properties = null;
        else
        {
            _properties ??= new MaterialPropertyBlock();
            _properties.CopyFrom(block);
        }
        PropertyBlockVersion++;
        if (this is MeshRenderer { Batch: { } batch }) batch.MemberValuesChanged();
    }

    /// <summary>Counts the changes of the renderer's own values (a merged batch notices them).</summary>
    internal int PropertyBlockVersion;

    /// <summary>The renderer's own values as the drawing reads them (none when empty).</summary>
    public MaterialPropertyBlock? PropertyBlock => _properties;
}
