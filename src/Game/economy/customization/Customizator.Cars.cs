using System.Runtime.CompilerServices;
using Zorq.Engine;
using Zorq.Game.Customization;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>
/// The operations that change a car model: body paint on the body material, a skin's stickers, wheel and calliper
/// models swapped per slot, wheel paint on wheels and callipers. Each paint goes on a material of the car's own,
/// copied from the library's; the car keeps that copy from one paint to the next (repainting writes into it again),
/// so previewing item after item does not pile up materials.
/// </summary>
public static partial class Customizator
{
    private sealed class CopyInfo(CarStatus car, Material source)
    {
        public readonly WeakReference<CarStatus> Car = new(car);
        public readonly Material Source = source;
    }

    // which car a paint copy belongs to and which library material it was copied from (forgotten with the copy)
    private static readonly ConditionalWeakTable<Material, CopyInfo> Copies = new();

    /// <summary>
    /// The car's own copy of <paramref name="source"/>: <paramref name="current"/> again when it already is this car's
    /// copy of that material (its values reset to the source's) or is itself the car's copy handed in as the source
    /// (wheel paint starts from the wheels' current material); else a new copy, and the old one is no longer held.
    /// </summary>
    private static Material CopyFor(CarStatus car, Material source, Material? current)
    {
        if (current != null && Copies.TryGetValue(current, out var info) && info.Car.TryGetTarget(out var owner) && owner == car)
        {
            if (ReferenceEquals(info.Source, source))
            {
                current.CopyPropertiesFromMaterial(source);
                return current;
            }
            if (ReferenceEquals(current, source)) return current;
        }
        var copy = new Material(source) { Name = source.Name.Contains("(Instance)", StringComparison.Ordinal) ? source.Name : source.Name + " (Instance)" };
        Copies.AddOrUpdate(copy, new CopyInfo(car, source));
        return copy;
    }

    private static Material? SharedOf(Renderer? r) => (r as MeshRenderer)?.SharedMaterial;

    private static void Assign(Renderer r, Material m)
    {
        if (r is MeshRenderer mr) mr.SharedMaterial = m;
    }

    // ---- body paint -----------------------------------------------------------------------------------------

    /// <summary>Body paint on the whole body: one material copied from the car library's standard body material, shared by every body renderer.</summary>
    public static void ApplyCarPresetToMaterial(CarMaterialPreset? preset, CarStatus car)
    {
        if (preset is null) return;
        var library = PrefabLibraryManager.CarLibrary?.GetCarStandardMaterial(car.carID);
        if (library is null)
        {
            Log.Warning($"{CustomizationLog.Tag}{car.carID} has no standard body material; its paint is left as it is.");
            return;
        }
        var body = car.references.body;
        if (body.Length == 0) return;
        var material = CopyFor(car, library, SharedOf(body[0]));
        foreach (var r in body) ApplyBodyColorMaterial(material, preset, r);
    }

    /// <summary>Writes a body paint into <paramref name="material"/> (the renderer's own material when none is given) and gives it to the renderer.</summary>
    internal static void ApplyBodyColorMaterial(Material? material, CarMaterialPreset preset, Renderer? bodyRenderer)
    {
        if (bodyRenderer is null) return;
        material ??= (bodyRenderer as MeshRenderer)?.Material;
        if (material is null) return;
        WriteBodyPaint(material, preset);
        Assign(bodyRenderer, material);
    }

    /// <summary>A skin's sticker texture (none when the skin names none), colour and cut-out; a texture that can't be loaded leaves "_MainTex" as it is.</summary>
    internal static void ApplyStickersToBodyMaterial(Material material, SkinPreset.BodyColor skin)
    {
        if (string.IsNullOrEmpty(skin.stickersTextureGuid)) material.SetTexture(MainTex, null);
        else if (Resources.Load<Texture2D>(skin.stickersTexturePath) is { } texture) material.SetTexture(MainTex, texture);
        else Log.Warning($"{CustomizationLog.Tag}The sticker texture \"{skin.stickersTexturePath}\" is not there; the car keeps its paint without stickers.");
        material.SetColor(ColorSticker, skin.stickersColor);
        material.SetFloat(StickerCutout, skin.stickersCutout);
    }

    // ---- skins ----------------------------------------------------------------------------------------------

    /// <summary>
    /// A whole skin: its body paint (with stickers on the car's skin material when it uses them), its wheel model
    /// (the display model on a display car) and its wheel paint.
    /// </summary>
    public static void ApplySkinToMaterial(SkinPreset? skin, CarStatus car, bool dummyCar)
    {
        if (skin is null) return;
        bool stickers = skin.bodyColor.useStickers;
        var library = PrefabLibraryManager.CarLibrary;
        var source = stickers ? library?.GetCarSkinMaterial(car.carID) : library?.GetCarStandardMaterial(car.carID);
        var body = car.references.body;
        var current = body.Length > 0 ? SharedOf(body[0]) : null;
        source ??= current;
        if (source != null)
        {
            var material = CopyFor(car, source, current);
            if (stickers) ApplyStickersToBodyMaterial(material, skin.bodyColor);
            foreach (var r in body) ApplyBodyColorMaterial(material, skin.bodyColor, r);
        }
        if (dummyCar) ApplyWheelsOnDummyCar(skin.wheel, car);
        else ApplyWheelsOnCar(skin.wheel, car);
        ApplyWheelPresetToMaterial(skin.wheelColor, car);
    }

    // ---- wheels ---------------------------------------------------------------------------------------------

    /// <summary>The wheel named by <paramref name="wheelID"/> (<see cref="WheelID.WHEEL_000"/> when it names none): the display model with <paramref name="dummyCar"/>, else the driving one.</summary>
    public static void ApplyWheelsOnCar(string? wheelID, CarStatus car, bool dummyCar)
    {
        var id = ConvertWheelID(wheelID);
        if (dummyCar) ApplyWheelsOnDummyCar(id, car);
        else ApplyWheelsOnCar(id, car);
    }

    /// <summary>The driving wheel model of <paramref name="wheelID"/> on every wheel slot.</summary>
    public static void ApplyWheelsOnCar(WheelID wheelID, CarStatus car)
        => InstantiateWheelPrefab(PrefabLibraryManager.WheelLibrary?.GetWheelPrefab(wheelID), wheelID, car);

    /// <summary>The display wheel model of <paramref name="wheelID"/> on every wheel slot.</summary>
    public static void ApplyWheelsOnDummyCar(WheelID wheelID, CarStatus car)
        => InstantiateWheelPrefab(PrefabLibraryManager.WheelLibrary?.GetWheelPrefabDummy(wheelID), wheelID, car);

    /// <summary>Swaps the model of every wheel slot and the calliper of every calliper slot for those of <paramref name="wheelID"/>.</summary>
    internal static void InstantiateWheelPrefab(ObjectTemplate? wheelTemplate, WheelID wheelID, CarStatus car)
    {
        var calliper = PrefabLibraryManager.WheelLibrary?.GetCalliperPrefab(wheelID);
        var wheels = Array.ConvertAll(car.references.wheels, w => w?.Transform);
        var callipers = Array.ConvertAll(car.references.callipers, c => c?.Transform);
        SwapWheelModels(wheels, callipers, wheelTemplate, calliper);
    }

    /// <summary>Wheel paint on every wheel and calliper: one material copied from the first wheel's, with the paint's tints and shading.</summary>
    public static void ApplyWheelPresetToMaterial(WheelMaterialPreset? preset, CarStatus car)
    {
        if (preset is null) return;
        var refs = car.references;
        if (refs is null || refs.wheels.Length == 0 || refs.callipers.Length == 0 || refs.wheels[0] is null)
        {
            Log.Error($"There is no correct wheels/callipers reference for: {car.carID} car ({car.GameObject.Name})");
            return;
        }
        var first = refs.wheels[0].GetComponentInChildren<MeshRenderer>(true);
        if (first?.SharedMaterial is not { } source) return;
        var material = CopyFor(car, source, source);
        WriteWheelPaint(material, preset);
        for (int i = 0; i < refs.wheels.Length; i++)
        {
            if (refs.wheels[i] is { } slot) foreach (var r in slot.GetComponentsInChildren<MeshRenderer>(true)) r.SharedMaterial = material;
            if (i < refs.callipers.Length && refs.callipers[i] is { } cs)
                foreach (var r in cs.GetComponentsInChildren<MeshRenderer>(true)) r.SharedMaterial = material;
        }
    }
}
