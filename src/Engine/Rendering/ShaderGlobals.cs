using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// Values and keywords shared by every shader of one engine context (colour grading, vignette ...). They stay as
/// set until changed; a value never set reads as its type's empty value.
/// </summary>
public sealed class ShaderGlobalsState
{
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> EnabledKeywords => _keywords;

    public void EnableKeyword(string keyword) { ArgumentException.ThrowIfNullOrEmpty(keyword); _keywords.Add(keyword); }
    public void DisableKeyword(string keyword) { if (!string.IsNullOrEmpty(keyword)) _keywords.Remove(keyword); }
    public bool IsKeywordEnabled(string keyword) => !string.IsNullOrEmpty(keyword) && _keywords.Contains(keyword);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.clear;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetTexture(string name, Texture? value) => _textures[name] = value;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;

    public void SetMatrix(string name, Matrix4x4 value) => _matrices[name] = value;
    /// <summary>The matrix, or the identity when it was never set.</summary>
    public Matrix4x4 GetMatrix(string name) => _matrices.TryGetValue(name, out var v) ? v : Matrix4x4.Identity;

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);
    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);
    public bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);
    public bool TryGetTexture(string name, out Texture? value) => _textures.TryGetValue(name, out value);
}

/// <summary>Static view of the current context's global shader keywords and values (every shader reads them).</summary>
public static class ShaderGlobals
{
    /// <summary>
    /// While enabled, the scene shader lights the world and the cars from the day/night values ("_lerpDayNight",
    /// "_LightDirection", "_LightColor" and their night and car versions, "_AmbientColorCar") and blends
    /// lightmapped scenery to its night lightmap ("_NightLM" of the renderer's own values).
    /// </summary>
    public const string DayNightKeyword = "ZORQ_DAY_NIGHT";

    private static ShaderGlobalsState S => EngineContext.Current.Rendering.ShaderGlobals;

    public static void EnableKeyword(string keyword) => S.EnableKeyword(keyword);
    public static void DisableKeyword(string keyword) => S.DisableKeyword(keyword);
    public static bool IsKeywordEnabled(string keyword) => S.IsKeywordEnabled(keyword);
    public static void SetGlobalFloat(string name, float value) => S.SetFloat(name, value);
    public static float GetGlobalFloat(string name) => S.GetFloat(name);
    public static void SetGlobalColor(string name, Color value) => S.SetColor(name, value);
    public static Color GetGlobalColor(string name) => S.GetColor(name);
    public static void SetGlobalVector(string name, Vector4 value) => S.SetVector(name, value);
    public static Vector4 GetGlobalVector(string name) => S.GetVector(name);
    public static void SetGlobalTexture(string name, Texture? value) => S.SetTexture(name, value);
    public static Texture? GetGlobalTexture(string name) => S.GetTexture(name);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => S.SetMatrix(name, value);
    public static Matrix4x4 GetGlobalMatrix(string name) => S.GetMatrix(name);

    /// <summary>Highest shader detail level drawn (the quality settings' <see cref="QualitySettingsState.MaximumShaderLOD"/>).</summary>
    public static int globalMaximumLOD
    {
        get => EngineContext.Current.Rendering.Quality.MaximumShaderLOD;
        set => EngineContext.Current.Rendering.Quality.MaximumShaderLOD = value;
    }
}
