using Zorq.Engine;
using Zorq.Game.Customization;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>
/// The look of the car in the workshop: the applied set (what its save record holds) and the preview set (what the
/// player is trying on; an empty id means no preview in that module). Previews are painted on the car at once and
/// never reach the record; a bought or applied item is committed and the whole set saved.
/// </summary>
public static class UIWorkshopCustomization
{
    public static CarStatus? currentSelectedCar;
    public static CarCustomizationSet currentCarCustomization = new();
    public static CarCustomizationSet currentCarCustomizationPreview = new();

    static UIWorkshopCustomization() => EngineContext.RegisterStaticReset(() =>
    {
        currentSelectedCar = null;
        currentCarCustomization = new CarCustomizationSet();
        currentCarCustomizationPreview = new CarCustomizationSet();
    });

    /// <summary>Takes the car: its saved set becomes the applied set, the preview is empty.</summary>
    public static void SetCurrentCar(CarStatus carStatus)
    {
        currentSelectedCar = carStatus;
        currentCarCustomization = ManagerCustomization.instance?.GetSavedData(carStatus) ?? ManagerCustomization.SavedSetOf(carStatus);
        currentCarCustomizationPreview = new CarCustomizationSet();
    }

    public static CarCustomizationSet GetCurrentAppliedCustomizationIDs() => currentCarCustomization;
    public static string GetCurrentAppliedCustomizationID(CustomizationModule module) => currentCarCustomization[module] ?? "";

    /// <summary>A new set of what shows in each module: the preview where there is one, else the applied item.</summary>
    public static CarCustomizationSet GetCurrentVisibleCustomizationIDs()
    {
        var set = new CarCustomizationSet();
        foreach (var module in Enum.GetValues<CustomizationModule>()) set[module] = GetCurrentVisibleCustomizationID(module);
        return set;
    }

    public static string GetCurrentVisibleCustomizationID(CustomizationModule module)
    {
        var preview = currentCarCustomizationPreview[module];
        return string.IsNullOrEmpty(preview) ? GetCurrentAppliedCustomizationID(module) : preview;
    }

    public static bool IsItemApplied(CustomizationModule module, string? itemID)
        => string.Equals(GetCurrentAppliedCustomizationID(module), itemID, StringComparison.Ordinal);

    public static bool IsItemTheCurrentVisible(CustomizationModule module, string? itemID)
        => string.Equals(GetCurrentVisibleCustomizationID(module), itemID, StringComparison.Ordinal);

    /// <summary>
    /// Tries an item on: painted on the car when it is not what shows already (the own paint job puts the whole set
    /// back; new wheels take the applied wheel paint), then kept as the module's preview, or the preview cleared when
    /// the item is the applied one.
    /// </summary>
    public static void SetCustomizationPreviewItem(CustomizationModule module, string itemID)
    {
        var car = currentSelectedCar;
        if (car != null && !car.IsDestroyed && !IsItemTheCurrentVisible(module, itemID))
        {
            var customization = ManagerCustomization.instance;
            if (module == CustomizationModule.SKIN && itemID == ManagerCustomization.CUSTOM_SKIN_ID)
            {
                currentCarCustomizationPreview[CustomizationModule.SKIN] = ManagerCustomization.CUSTOM_SKIN_ID;
                ManagerCustomization.ApplySet(car, GetCurrentVisibleCustomizationIDs(), true);
            }
            else if (customization != null)
            {
                customization.PaintItem(car, module, itemID, true);
                if (module == CustomizationModule.WHEEL)
                    customization.PaintItem(car, CustomizationModule.WHEEL_COLOR, GetCurrentAppliedCustomizationID(CustomizationModule.WHEEL_COLOR), true);
            }
        }
        currentCarCustomizationPreview[module] = IsItemApplied(module, itemID) ? "" : itemID;
    }

    /// <summary>Commits the module's preview (nothing without one) and saves the car's whole set.</summary>
    public static void ApplyCurrentPreview(CustomizationModule module)
    {
        var preview = currentCarCustomizationPreview[module];
        if (string.IsNullOrEmpty(preview)) return;
        currentCarCustomization[module] = preview;
        currentCarCustomizationPreview[module] = "";
        var car = currentSelectedCar;
        if (car is null) return;
        if (car.carInfo != null) car.carInfo.oldCustomization = false;
        ManagerCustomization.instance?.SaveData(car, currentCarCustomization);
    }

    /// <summary>Drops every preview and puts the applied set back on the car.</summary>
    public static void DiscardCustomizationPreview()
    {
        currentCarCustomizationPreview = new CarCustomizationSet();
        if (currentSelectedCar is { IsDestroyed: false } car) ManagerCustomization.ApplySet(car, currentCarCustomization, true);
    }

    /// <summary>A car that kept a plain colour from the previous version and was never customised since shows that colour again.</summary>
    public static bool ApplyRetroCustomization()
    {
        if (currentSelectedCar is not { IsDestroyed: false } car || car.carInfo is not { oldCustomization: true } info) return false;
        car.ApplyColor(info.carPersistentData?.carBodyColor ?? car.selectedColor);
        return true;
    }
}
