using Zorq.Engine;
using Zorq.Game.Customization;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>A flat paint swatch of the customization previews: up to three tinted layers, one set for solid and metallic paints, one for matte.</summary>
public class VerifyColorThumbnail2D : Behaviour
{
    public Image?[] layersMetallicSolid = Array.Empty<Image?>();
    public Image?[] layersMatte = Array.Empty<Image?>();
    public bool isMatte;

    /// <summary>Only a change of finish switches the layer sets (their objects on or off).</summary>
    public void SetIsMatteSprites(bool matte)
    {
        if (matte == isMatte) return;
        isMatte = matte;
        foreach (var img in layersMetallicSolid) img?.GameObject.SetActive(!matte);
        foreach (var img in layersMatte) img?.GameObject.SetActive(matte);
    }

    public void SetLayerColor(int layer, Color color)
    {
        var set = isMatte ? layersMatte : layersMetallicSolid;
        if (layer < 0 || layer >= set.Length || set[layer] is not { } img) return;
        img.Color = color;
    }

    public void ResetThumbnail()
    {
        SetIsMatteSprites(true);
        SetLayerColor(0, Color.white);
        SetLayerColor(1, Color.white);
        SetIsMatteSprites(false);
        SetLayerColor(0, Color.white);
        SetLayerColor(1, Color.white);
        SetLayerColor(2, Color.white);
    }
}

/// <summary>Marks where a skin picture's camera stands (placed by hand; no behaviour of its own).</summary>
public class SkinDummyCameraPos : Behaviour;

/// <summary>Reads one module's saved item of a car and puts a preset on a car (the customization previews).</summary>
public abstract class PresetLoader
{
    public abstract string GetSavedItemID(CarInventoryItem carSheet, CarStatus car);
    public abstract void ApplyPreset(string presetID, CarStatus car, PresetDatabase presetDatabase);

    private protected static CarInfo_DAO? Record(CarStatus car) => ManagerCarInfo.instance?.GetCarInfoByCarID(car.carID)?.carPersistentData;
}

public sealed class BodyColorLoader : PresetLoader
{
    public override string GetSavedItemID(CarInventoryItem carSheet, CarStatus car)
        => Record(car)?.fullBodyPaintID is { Length: > 0 } id ? id : carSheet.bodyModule.GetDefaultItem()?.PresetID ?? "";

    public override void ApplyPreset(string presetID, CarStatus car, PresetDatabase presetDatabase)
        => Customizator.ApplyCarPresetToMaterial(presetDatabase.GetBodyColorByID(presetID), car);
}

public sealed class WheelLoader : PresetLoader
{
    public override string GetSavedItemID(CarInventoryItem carSheet, CarStatus car)
        => Record(car)?.wheelID is { Length: > 0 } id ? id : carSheet.wheelModule.GetDefaultItem()?.PresetID ?? "";

    public override void ApplyPreset(string presetID, CarStatus car, PresetDatabase presetDatabase)
        => Customizator.ApplyWheelsOnCar(presetID, car, true);
}

public sealed class WheelColorLoader : PresetLoader
{
    public override string GetSavedItemID(CarInventoryItem carSheet, CarStatus car)
        => Record(car)?.wheelPaintID is { Length: > 0 } id ? id : carSheet.wheelColorModule.GetDefaultItem()?.PresetID ?? "";

    public override void ApplyPreset(string presetID, CarStatus car, PresetDatabase presetDatabase)
        => Customizator.ApplyWheelPresetToMaterial(presetDatabase.GetWheelColorByID(presetID), car);
}

public sealed class SkinLoader : PresetLoader
{
    public override string GetSavedItemID(CarInventoryItem carSheet, CarStatus car) => "";

    public override void ApplyPreset(string presetID, CarStatus car, PresetDatabase presetDatabase) { }
}
