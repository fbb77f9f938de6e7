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

    public bool IsEmpty => _colors.Count == 0 && _floats.Count == 0 && _vectors.Count == 0;

    public void SetColor(string name, Color value) => _colors[name] = value;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    /// <summary>The colour, or transparent black when the block has none of that name.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.clear;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public bool HasColor(string name) => _colors.ContainsKey(name);
    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void Clear()
    {
        _colors.Clear();
        _floats.Clear();
        _vectors.Clear();
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        Clear();
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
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
        if (block is null) { _properties = null; return; }
        _properties ??= new MaterialPropertyBlock();
        _properties.CopyFrom(block);
    }

    /// <summary>The renderer's own values as the drawing reads them (none when empty).</summary>
    public MaterialPropertyBlock? PropertyBlock => _properties;
}
