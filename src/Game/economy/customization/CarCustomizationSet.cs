using Zorq.Engine;
using Zorq.Game.Customization;

namespace Zorq.Game;

/// <summary>The four preset ids of one car's customization, by module.</summary>
public sealed class CarCustomizationSet
{
    /// <summary>Body paint id, <see cref="WheelID"/> member name, wheel paint id, skin id ("CUSTOM_SKIN" for none).</summary>
    public readonly Dictionary<CustomizationModule, string?> ids = new();

    public CarCustomizationSet()
    {
        foreach (var module in Enum.GetValues<CustomizationModule>()) ids[module] = "";
    }

    public string? this[CustomizationModule module]
    {
        get => GetValue(module);
        set => SetValue(module, value);
    }

    /// <summary>A set of the four ids.</summary>
    public static CarCustomizationSet Of(string? bodyPaint, string? wheel, string? wheelPaint, string? skin)
    {
        var set = new CarCustomizationSet();
        set[CustomizationModule.BODY_COLOR] = bodyPaint;
        set[CustomizationModule.WHEEL] = wheel;
        set[CustomizationModule.WHEEL_COLOR] = wheelPaint;
        set[CustomizationModule.SKIN] = skin;
        return set;
    }

    public string? GetValue(CustomizationModule module) => ids.TryGetValue(module, out var id) ? id : null;
    public void SetValue(CustomizationModule module, string? id) => ids[module] = id;

    /// <summary>True when every id is empty.</summary>
    public bool IsEmpty() => ids.Values.All(string.IsNullOrEmpty);

    public override string ToString() => string.Join(", ", ids.Select(kv => $"{kv.Key}={kv.Value}"));
}

/// <summary>
/// What a customization set puts on a car, with its presets looked up: a real skin brings its own body paint,
/// wheel and wheel paint and the other three ids are not used; otherwise the body paint, wheel and wheel paint of
/// the set. A paint or skin id the database does not know leaves that part unchanged (null here); a wheel id that
/// names no wheel gives <see cref="WheelID.WHEEL_000"/>.
/// </summary>
public sealed record CustomizationLook(CarMaterialPreset? BodyPaint, WheelID Wheel, WheelMaterialPreset? WheelPaint, SkinPreset? Skin, bool SkinApplied)
{
    /// <summary>The skin id that means "no skin": the car shows its own paint and wheels.</summary>
    public const string CUSTOM_SKIN_ID = "CUSTOM_SKIN";

    public static CustomizationLook Of(CarCustomizationSet set, PresetDatabase? database)
    {
        string? skinId = set[CustomizationModule.SKIN];
        if (!string.Equals(skinId, CUSTOM_SKIN_ID, StringComparison.Ordinal))
        {
            var skin = database?.GetSkinByID(skinId);
            return new CustomizationLook(skin?.bodyColor, skin?.wheel ?? WheelID.WHEEL_000, skin?.wheelColor, skin, SkinApplied: true);
        }
        return new CustomizationLook(
            database?.GetBodyColorByID(set[CustomizationModule.BODY_COLOR]),
            Customizator.ConvertWheelID(set[CustomizationModule.WHEEL]),
            database?.GetWheelColorByID(set[CustomizationModule.WHEEL_COLOR]),
            null,
            SkinApplied: false);
    }
}

/// <summary>The car-paint operations that work on materials and slots alone.</summary>
public static partial class Customizator
{
    public const string OcclusionIntensity = "_OcclusionIntensity", ColorA = "_ColorA", AutoColorB = "_Auto_ColorB", ColorB = "_ColorB",
        ColorLerp = "_ColorLerp", AmbientInt = "_AmbientInt", SpecShininess = "_SpecShininess", SpecSmoothnes = "_SpecSmoothnes",
        FresnelS = "_Fresnel_S", FresnelI = "_Fresnel_I", MetallicAmount = "_MetallicAmount", MetallicIntensity = "_MetallicIntensity",
        WheelTintR = "_ColorR", WheelTintG = "_ColorG", WheelTintB = "_ColorB", MainTex = "_MainTex", ColorSticker = "_ColorSticker",
        StickerCutout = "_StickerCutout";

    /// <summary>The second paint colour derived from the first: (|1 - r|, |1 - g|, |1 - b|) x 0.4, opaque.</summary>
    public static Color GetComplementaryColor(Color color)
        => new(MathF.Abs(1f - color.r) * 0.4f, MathF.Abs(1f - color.g) * 0.4f, MathF.Abs(1f - color.b) * 0.4f, 1f);

    /// <summary>The <see cref="WheelID"/> whose member name is <paramref name="id"/>; <see cref="WheelID.WHEEL_000"/> when none.</summary>
    public static WheelID ConvertWheelID(string? id)
    {
        foreach (var w in Enum.GetValues<WheelID>())
            if (string.Equals(w.ToString(), id, StringComparison.Ordinal)) return w;
        return WheelID.WHEEL_000;
    }

    /// <summary>Writes a body paint into the car-paint material's named properties.</summary>
    public static void WriteBodyPaint(Material material, CarMaterialPreset preset)
    {
        material.SetColor(ColorA, preset.colorA);
        material.SetFloat(AutoColorB, preset.generateColorB ? 1f : 0f);
        material.SetColor(ColorB, preset.generateColorB ? GetComplementaryColor(preset.colorA) : preset.colorB);
        material.SetFloat(ColorLerp, preset.colorLerp);
        WriteShading(material, preset.occlusionIntensity, preset.ambientIntensity, preset.shininess, preset.specIntensity,
            preset.fresnelSurface, preset.fresnelIntensity, preset.metallicAmount, preset.metallicIntensity);
    }

    /// <summary>Writes a wheel paint into the wheel material's named properties (wheels and callipers share it).</summary>
    public static void WriteWheelPaint(Material material, WheelMaterialPreset preset)
    {
        material.SetColor(WheelTintR, preset.tintR);
        material.SetColor(WheelTintG, preset.tintG);
        material.SetColor(WheelTintB, preset.tintB);
        WriteShading(material, preset.occlusionIntensity, preset.ambientIntensity, preset.shininess, preset.specIntensity,
            preset.fresnelSurface, preset.fresnelIntensity, preset.metallicAmount, preset.metallicIntensity);
    }

    /// <summary>The shading values body and wheel paints share.</summary>
    private static void WriteShading(Material material, float occlusion, float ambient, float shininess, float specular,
        float fresnelSurface, float fresnelIntensity, float metallicAmount, float metallicIntensity)
    {
        material.SetFloat(OcclusionIntensity, occlusion);
        material.SetFloat(AmbientInt, ambient);
        material.SetFloat(SpecShininess, shininess);
        material.SetFloat(SpecSmoothnes, specular);
        material.SetFloat(FresnelS, fresnelSurface);
        material.SetFloat(FresnelI, fresnelIntensity);
        material.SetFloat(MetallicAmount, metallicAmount);
        material.SetFloat(MetallicIntensity, metallicIntensity);
    }

    /// <summary>
    /// Puts a new wheel model on every wheel slot and a new calliper on every calliper slot that has a wheel slot
    /// of the same index: each new model takes the world pose of the slot's current first child (the world origin
    /// without one), the old child leaves its slot at once and is destroyed at the end of the frame, and a calliper
    /// takes its slot's layer. Without a template that part is only removed. Returns the new models.
    /// </summary>
    public static (List<GameObject> wheels, List<GameObject> callipers) SwapWheelModels(
        IReadOnlyList<Transform?> wheelSlots, IReadOnlyList<Transform?> calliperSlots, ObjectTemplate? wheelTemplate, ObjectTemplate? calliperTemplate)
    {
        var wheels = new List<GameObject>();
        var callipers = new List<GameObject>();
        for (int i = 0; i < wheelSlots.Count; i++)
        {
            var wheelSlot = wheelSlots[i];
            var wheelPose = TakeOut(wheelSlot);
            var calliperSlot = i < calliperSlots.Count ? calliperSlots[i] : null;
            var calliperPose = TakeOut(calliperSlot);
            if (wheelTemplate != null && wheelSlot != null)
                wheels.Add(PlaceCopy(wheelTemplate, wheelSlot, wheelPose));
            if (calliperTemplate != null && calliperSlot != null)
            {
                var calliper = PlaceCopy(calliperTemplate, calliperSlot, calliperPose);
                calliper.Layer = calliperSlot.GameObject.Layer;
                callipers.Add(calliper);
            }
        }
        return (wheels, callipers);
    }

    /// <summary>The world pose of the slot's first child, which leaves the slot and goes; the origin when there is none.</summary>
    private static (System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) TakeOut(Transform? slot)
    {
        if (slot is null || slot.ChildCount == 0) return (System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var old = slot.GetChild(0);
        var pose = (old.Position, old.Rotation);
        old.SetParent(null, true);
        EngineObject.Destroy(old.GameObject);
        return pose;
    }

    /// <summary>A copy of the template under the slot at the given world pose; it keeps the template's own scale under the
    /// slot, so a slot sized to its car sizes the new model too.</summary>
    private static GameObject PlaceCopy(ObjectTemplate template, Transform slot, (System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) pose)
    {
        var copy = EngineObject.Instantiate(template, slot);
        copy.Transform.SetPositionAndRotation(pose.position, pose.rotation);
        return copy;
    }
}
