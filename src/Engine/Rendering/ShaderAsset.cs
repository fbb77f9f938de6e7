namespace Zorq.Engine;

/// <summary>
/// A shader the renderers know by name. <see cref="Find"/> answers only for shaders that exist; materials name their
/// shader by <see cref="Name"/>. Property names can be turned into identifiers once and used from then on.
/// </summary>
public sealed class ShaderAsset
{
    /// <summary>A flat colour over the whole image: property "fadeColor", blended by its alpha; the quad's corners are clip-space positions.</summary>
    public const string FadeShader = "ZORQ/ZORQ_Fade";

    private static readonly Dictionary<string, ShaderAsset> Known = new(StringComparer.Ordinal)
    {
        ["Standard"] = new ShaderAsset("Standard"),
        [FadeShader] = new ShaderAsset(FadeShader),
    };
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
