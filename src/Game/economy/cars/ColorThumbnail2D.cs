using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// A small 2-D paint swatch: one set of tinted layers for metallic and solid paints, another for matte paints,
/// and a selection frame. Only one set shows at a time; the swatch starts in the metallic/solid state.
/// </summary>
public class ColorThumbnail2D : Behaviour
{
    public SpriteRenderer?[] layersMetallicSolid = Array.Empty<SpriteRenderer?>();
    public SpriteRenderer?[] layersMatte = Array.Empty<SpriteRenderer?>();
    public GameObject? selector;
    private bool isMatte;

    /// <summary>Shows the matte layers (and hides the metallic/solid ones) or the other way round; nothing when already so.</summary>
    public void SetIsMatteSprites(bool matte)
    {
        if (matte == isMatte) return;
        isMatte = matte;
        SetLayersActive(layersMetallicSolid, !matte);
        SetLayersActive(layersMatte, matte);
    }

    /// <summary>Tints one layer of the set in use; an index outside the set or an empty slot is ignored.</summary>
    public void SetLayerColor(int layer, Color color)
    {
        var set = isMatte ? layersMatte : layersMetallicSolid;
        if (set is null || layer < 0 || layer >= set.Length) return;
        var slot = set[layer];
        if (!EngineObject.Alive(slot)) return;
        slot!.Color = color;
    }

    public void SetPressed(bool pressed)
    {
        if (EngineObject.Alive(selector)) selector!.SetActive(pressed);
    }

    /// <summary>Whitens both sets (two matte layers, three metallic/solid ones), drops the selection and ends metallic/solid.</summary>
    public void ResetThumbnail()
    {
        SetIsMatteSprites(true);
        SetLayerColor(0, Color.white);
        SetLayerColor(1, Color.white);
        SetIsMatteSprites(false);
        SetLayerColor(0, Color.white);
        SetLayerColor(1, Color.white);
        SetLayerColor(2, Color.white);
        SetPressed(false);
    }

    private static void SetLayersActive(SpriteRenderer?[]? layers, bool active)
    {
        if (layers is null) return;
        foreach (var layer in layers)
            if (EngineObject.Alive(layer)) layer!.GameObject.SetActive(active);
    }
}
