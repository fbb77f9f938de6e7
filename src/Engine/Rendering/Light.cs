namespace Zorq.Engine;

public enum LightType { Directional }

/// <summary>A light; a directional light shines along its transform's forward (+Z). The renderer uses the first enabled one.</summary>
public sealed class Light : Behaviour
{
    [field: SerializeField] public LightType Type { get; set; } = LightType.Directional;
    [field: SerializeField] public Color Color { get; set; } = Color.white;
    [field: SerializeField] public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => EngineContext.Current.Rendering.Add(this);
    protected override void OnDisable() => EngineContext.Current.Rendering.Remove(this);
}
