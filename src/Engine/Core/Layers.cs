/*
 * Keeps one shared table of layer names, indexed by layer number, through which names, numbers and
 * bit masks are converted.
 */
namespace Zorq.Engine;

/// <summary>The 32 named layers. Unnamed layers have the empty name.</summary>
public static class LayerMask
{
    private static readonly string[] Names = new string[32];

    static LayerMask()
    {
        Names[0] = "Default"; Names[1] = "TransparentFX"; Names[2] = "Ignore Raycast"; Names[4] = "Water"; Names[5] = "UI";
        // Slots not named above are still null here; filling them lets LayerToName return an empty
        // string instead.
        for (int i = 0; i < 32; i++) Names[i] ??= "";
    }

    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name;
    }

    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? Names[layer] : "";
    /// <summary>The layer index of a name, or -1.</summary>
    public static int NameToLayer(string name) => string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(Names, name);

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        // Unknown or empty names add no bit; with the initial names, "Water" and "UI" give 16 | 32
        // = 48.
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }
}
