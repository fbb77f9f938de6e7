namespace Zorq.Engine;

public enum LightType { Directional }

/// <summary>Whether a light casts real-time shadows (when the quality settings allow them): none, hard-edged or softened.</summary>
public enum LightShadows { None, Hard, Soft }

/// <summary>A light; a directional light shines along its transform's forward (+Z). The renderer uses the first enabled one.</summary>
public sealed class Light : Behaviour
{
    [field: SerializeField] public LightType Type { get; set; } = LightType.Directional;
    [field: SerializeField] public Color Color { get; set; } = Color.white;
    [field: SerializeField] public float Intensity { get; set; } = 1f;
    /// <summary>Real-time shadows of the sun, drawn when the quality settings' shadows allow them.</summary>
    [field: SerializeField] public LightShadows Shadows { get; set; }
    /// <summary>The layers this light lights (a bit per layer); every layer by default.</summary>
    [field: SerializeField] public int CullingMask { get; set; } = -1;
    /// <summary>How dark its shadows are (0 none .. 1 only ambient light left).</summary>
    [field: SerializeField] public float ShadowStrength { get; set; } = 1f;
    [field: SerializeField] public float ShadowBias { get; set; } = 0.05f;
    [field: SerializeField] public float ShadowNormalBias { get; set; } = 0.4f;
    [field: SerializeField] public float ShadowNearPlane { get; set; } = 0.2f;

    /// <summary>The direction the light travels, in world space.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => EngineContext.Current.Rendering.Add(this);
    protected override void OnDisable() => EngineContext.Current.Rendering.Remove(this);
}
