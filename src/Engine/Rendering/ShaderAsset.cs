namespace Zorq.Engine;

/// <summary>
/// A shader the renderers know by name. <see cref="Find"/> answers only for shaders that exist; materials name their
/// shader by <see cref="Name"/>. Property names can be turned into identifiers once and used from then on.
/// </summary>
public sealed class ShaderAsset
{
    /// <summary>A flat colour over the whole image: property "fadeColor", blended by its alpha; the quad's corners are clip-space positions.</summary>
    public const string FadeShader = "ZORQ/ZORQ_Fade";
    /// <summary>The standard lit surface: "_Color", "_MainTex", "_EmissionColor".</summary>
    public const string StandardShader = "Standard";
    /// <summary>
    /// Car paint: two colours "_ColorA" and "_ColorB" mixed by "_ColorLerp" toward grazing angles, specular
    /// "_SpecShininess" and "_SpecSmoothnes", a sky reflection by "_MetallicAmount", "_MetallicIntensity", "_Fresnel_S"
    /// and "_Fresnel_I", "_AmbientInt", "_OcclusionIntensity" (darker underneath), stickers from "_MainTex" in
    /// "_ColorSticker" where the texture's alpha passes "_StickerCutout" (laid on the body from the sides and from
    /// above over the box "_StickerBoxMin" .. "_StickerBoxMax"), and the shade "_ShadowIntensity".
    /// </summary>
    public const string CarPaintShader = "ZORQ/CarPaint";
    /// <summary>Wheels and callipers: "_MainTex" tinted where the mask "_TintMask" says by "_ColorR", "_ColorG" and "_ColorB", with the paint's shading values.</summary>
    public const string WheelShader = "ZORQ/Wheel";
    /// <summary>Unlit and added to what is behind: "_Color" times "_MainTex" times the colour's alpha (flares, glows).</summary>
    public const string FlareShader = "ZORQ/Flare";
    /// <summary>Camera-facing particles: "_MainTex" times each particle's colour, blended by the material's blend mode.</summary>
    public const string ParticleShader = "ZORQ/Particle";
    /// <summary>A projected picture darkening what it falls on: "_ShadowTex"'s alpha times "_Color"'s alpha.</summary>
    public const string ProjectorShadowShader = "ZORQ/ProjectorShadow";

    /// <summary>
    /// The two-pass blur of captured pictures, used through <see cref="Graphics.Blit"/>: pass 0 on the way down a chain
    /// of smaller pictures, pass 1 on the way up; "_Offset" is the spread of its taps in source pixels.
    /// </summary>
    public const string BlurShader = "ZORQ/Blur";
    /// <summary>The blur's spread (see <see cref="BlurShader"/>).</summary>
    public const string BlurOffset = "_Offset";

    /// <summary>
    /// Shaders named with "Transition/" after the last "/" draw their surface cut by a moving plane: only the side
    /// that "_PlaneDir" points to from "_PlanePos" is drawn, with a band "_PlaneThick" wide of "_PlaneCol" at the cut.
    /// </summary>
    public const string TransitionSegment = "Transition/";

    private static readonly Dictionary<string, ShaderAsset> Known = Build(
        StandardShader, FadeShader, CarPaintShader, WheelShader, FlareShader, ParticleShader, ProjectorShadowShader, BlurShader,
        TransitionSegment + StandardShader, "ZORQ/" + TransitionSegment + "CarPaint", "ZORQ/" + TransitionSegment + "Wheel");

    private static Dictionary<string, ShaderAsset> Build(params string[] names)
    {
        var d = new Dictionary<string, ShaderAsset>(StringComparer.Ordinal);
        foreach (var n in names) d[n] = new ShaderAsset(n);
        return d;
    }

    /// <summary>True for a shader that cuts its surface by a plane (see <see cref="TransitionSegment"/>).</summary>
    public static bool IsTransition(string? shaderName) => shaderName != null && shaderName.Contains(TransitionSegment, StringComparison.Ordinal);

    /// <summary>The shader without its "Transition/" part ("ZORQ/Transition/CarPaint" gives "ZORQ/CarPaint").</summary>
    public static string WithoutTransition(string shaderName)
    {
        int i = shaderName.IndexOf(TransitionSegment, StringComparison.Ordinal);
        return i < 0 ? shaderName : shaderName.Remove(i, TransitionSegment.Length);
    }
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();
    private static readonly object Gate = new();

    private ShaderAsset(string name) => Name = name;

    public string Name { get; }

    /// <summary>The shader of that name, or null when no renderer has it.</summary>
    public static ShaderAsset? Find(string name)
    {
        lock (Gate) return Known.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>A stable identifier for a property name.</summary>
    public static int PropertyToID(string name)
    {
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    /// <summary>The property name of an identifier from <see cref="PropertyToID"/>.</summary>
    public static string PropertyName(int id)
    {
        lock (Gate) return id >= 0 && id < Names.Count ? Names[id] : "";
    }

    public override string ToString() => $"ShaderAsset({Name})";
}
