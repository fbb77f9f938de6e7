/*
 * Runs two developer scenes that page through the inventory's cars and show one at a time with a
 * chosen paint or skin. The abstract base owns the flow: enabling the component or stepping the
 * car resets the subclass's item positions, picks the profile, then clears the scene, spawns the
 * car and calls the subclass's ApplyItems. Item buttons move an index round its list and reapply
 * the affected items on the car already standing there. Painting depends on the references LoadCar
 * stores, which ClearScene sets to null, so the apply methods check them before touching a
 * renderer.
 */
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Customization;

/// <summary>
/// What both preview scenes share: the car list from the inventory, the display car under the spawn point, and
/// paints written into the display car's own copies of the library's materials (the game's cars keep theirs).
/// </summary>
public abstract class VerifyCustomizationBase : Behaviour
{
    public Transform? SpawnPoint;
    public RichTextLabel? CarName;
    public CarInventory? customizationInventory;
    public PresetDatabase? customizationData;
    public int carIndex;
    public List<CarID>? carList;
    public GameObject? currentCar;
    public GameObject? currentWheel;
    public CarReferences? currentCarCustomizator;
    public CarInventoryItem? currentCarProfile;

    /// <summary>
    /// A value assigned to the field wins; otherwise the shared inventory is fetched on first use
    /// and kept in that same public field. Database works the same way.
    /// </summary>
    protected CarInventory? Inventory => customizationInventory ??= CarInventory.carInventory;
    protected PresetDatabase? Database => customizationData ??= PresetDatabase.presetDatabase;

    protected override void OnEnable()
    {
        carIndex = 0;
        ResetPositions();
        // The list is fetched once and kept across disable and enable, while the position restarts
        // at the first car.
        carList ??= Inventory?.GetCarList();
        currentCarProfile = carList is { Count: > 0 } ? Inventory?.GetInventoryItem(carList[carIndex]) : null;
        Prepare();
    }

    protected override void OnDisable() => ClearScene();

    protected abstract void ResetPositions();
    protected abstract void ApplyItems();

    public void NextCar() => StepCar(1);
    public void PreviousCar() => StepCar(-1);

    private void StepCar(int step)
    {
        // With no cars the step is ignored, which also keeps Wrap's result from indexing an empty
        // list.
        if (carList is not { Count: > 0 } list) return;
        carIndex = Wrap(carIndex + step, list.Count);
        // Item positions belong to the previous car's lists, so they return to 0 before the new
        // car is dressed.
        ResetPositions();
        currentCarProfile = Inventory?.GetInventoryItem(list[carIndex]);
        Prepare();
    }

    /// <summary>A position stepped round a list of <paramref name="count"/> (previous of 0 is the last).</summary>
    public static int Wrap(int index, int count) => count <= 0 ? 0 : ((index % count) + count) % count;

    /// <summary>
    /// Rebuilds the display from currentCarProfile, which must be set beforehand. The old car goes
    /// first, so with no profile the scene is left empty. LoadCar must precede ApplyItems, since it
    /// supplies the body and wheel to paint.
    /// </summary>
    protected void Prepare()
    {
        ClearScene();
        if (currentCarProfile is null) return;
        LoadCar();
        ApplyItems();
    }

    public void ClearScene()
    {
        // Runs from the last child down because DestroyImmediate removes each child at once, which
        // would shift the positions of those after it.
        if (SpawnPoint != null)
            for (int i = SpawnPoint.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(SpawnPoint.GetChild(i).GameObject);
        // Objects carrying ForceShadowPos are looked for among the scene roots, so clearing the
        // spawn point's children would not reach them.
        foreach (var root in GameObject.Scene.GetRootGameObjects())
            if (root.GetComponent<ForceShadowPos>() != null) EngineObject.DestroyImmediate(root);
        // Dropped together with the car, so that later apply calls see null and not destroyed
        // objects.
        currentCar = null;
        currentWheel = null;
        currentCarCustomizator = null;
    }

    private void LoadCar()
    {
        if (SpawnPoint is null) return;
        if (currentCarProfile is null)
        {
            if (CarName != null) CarName.Text = "No car";
            return;
        }
        if (CarName != null) CarName.Text = currentCarProfile.id.ToString();
        // Without a dummy prefab the car's name is already shown, but the references stay null and
        // the apply methods skip painting.
        if (PrefabLibraryManager.CarLibrary?.GetCarPrefabDummy(currentCarProfile.id) is not { } template) return;
        currentCar = EngineObject.Instantiate(template, SpawnPoint);
        currentCar.SetActive(true);
        currentCar.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        currentCar.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        currentCarCustomizator = currentCar.GetComponent<CarStatus>()?.references;
        // Only the first wheel is kept, so it is the one that wheel paints go to. A car without
        // wheels leaves currentWheel null.
        if (currentCarCustomizator is { wheels.Length: > 0 } refs) currentWheel = refs.wheels[0];
    }

    /// <summary>The body's material for the shown car: a copy of the library's (skin or standard) one, else of the renderer's own.</summary>
    protected Material? BodyMaterial(bool skin)
    {
        if (currentCarCustomizator is not { body.Length: > 0 } refs || currentCarProfile is null) return null;
        var library = PrefabLibraryManager.CarLibrary;
        // Starting from the library's material each time means a new paint does not build on the
        // previous one. Only when the library has none is the material now on the first body
        // renderer copied.
        var source = (skin ? library?.GetCarSkinMaterial(currentCarProfile.id) : library?.GetCarStandardMaterial(currentCarProfile.id))
            ?? (refs.body[0] as MeshRenderer)?.SharedMaterial;
        if (source is null) return null;
        // Paint is written to this copy, because changing the source would alter a material the
        // library hands to others.
        var material = new Material(source) { Name = source.Name + " (Preview)" };
        if (refs.body[0] is MeshRenderer mr) mr.SharedMaterial = material;
        return material;
    }

    protected void PaintWheel(WheelMaterialPreset preset)
    {
        // Unlike the body, the wheel is copied from the material it wears now, which after the
        // first paint is already a preview copy. The suffix check below stops the name from
        // growing with each paint.
        if (currentWheel?.GetComponentInChildren<MeshRenderer>(true) is not { SharedMaterial: { } source } r) return;
        var material = new Material(source) { Name = source.Name.EndsWith(" (Preview)", StringComparison.Ordinal) ? source.Name : source.Name + " (Preview)" };
        Customizator.WriteWheelPaint(material, preset);
        r.SharedMaterial = material;
    }

    public static void LoadPresetsScene() => SceneManager.LoadScene(VerifyCustomizationLogic.PresetsScene, LoadSceneMode.Single);
    public static void LoadSkinsScene() => SceneManager.LoadScene(VerifyCustomizationLogic.SkinsScene, LoadSceneMode.Single);
}

/// <summary>The paints preview: every car of the inventory with its body paints, wheels and wheel paints.</summary>
public class VerifyCustomizationLogic : VerifyCustomizationBase
{
    public const string PresetsScene = "CustomizationPreview", SkinsScene = "CustomizationPreviewSkins";

    public RichTextLabel? BodyColorName, WheelName, WheelColorName;
    public VerifyColorThumbnail2D? CarColorThumbnail, WheelColorThumbnail;
    public int bodyColorIndex, wheelIndex, wheelColorIndex;

    protected override void ResetPositions() => bodyColorIndex = wheelIndex = wheelColorIndex = 0;

    public void ResetState() => ResetPositions();

    protected override void ApplyItems()
    {
        ApplyBody();
        ApplyWheel();
        ApplyWheelColor();
    }

    public void NextBodyColor() { bodyColorIndex = Wrap(bodyColorIndex + 1, currentCarProfile?.bodyModule.Count() ?? 0); ApplyBody(); }
    public void PreviousBodyColor() { bodyColorIndex = Wrap(bodyColorIndex - 1, currentCarProfile?.bodyModule.Count() ?? 0); ApplyBody(); }
    /// <summary>
    /// The wheel colour is applied again after the wheel, so colour and label follow the new
    /// choice.
    /// </summary>
    public void NextWheel() { wheelIndex = Wrap(wheelIndex + 1, currentCarProfile?.wheelModule.Count() ?? 0); ApplyWheel(); ApplyWheelColor(); }
    public void PreviousWheel() { wheelIndex = Wrap(wheelIndex - 1, currentCarProfile?.wheelModule.Count() ?? 0); ApplyWheel(); ApplyWheelColor(); }
    public void NextWheelColor() { wheelColorIndex = Wrap(wheelColorIndex + 1, currentCarProfile?.wheelColorModule.Count() ?? 0); ApplyWheelColor(); }
    public void PreviousWheelColor() { wheelColorIndex = Wrap(wheelColorIndex - 1, currentCarProfile?.wheelColorModule.Count() ?? 0); ApplyWheelColor(); }
    public void GoToSkinsScene() => LoadSkinsScene();

    /// <summary>
    /// Brings index into the list's range and writes it back through ref, since the buttons wrap on
    /// the module's own Count() while items come from GetItems: index 6 with 4 items becomes 3. An
    /// empty list returns null and leaves index alone; callers rule that out first, hence their
    /// null-forgiving operator.
    /// </summary>
    private static T? At<T>(List<T> items, ref int index) where T : class
    {
        if (items.Count == 0) return null;
        index = Math.Clamp(index, 0, items.Count - 1);
        return items[index];
    }

    private void ApplyBody()
    {
        var items = currentCarProfile?.bodyModule.GetItems(Database) ?? [];
        if (items.Count == 0 || currentCarCustomizator is not { body.Length: > 0 })
        {
            if (BodyColorName != null) BodyColorName.Text = "No body color";
            return;
        }
        var item = At(items, ref bodyColorIndex)!;
        // An ID the database does not know ends the step here, leaving the earlier label, paint
        // and thumbnail in place.
        if (Database?.GetBodyColorByID(item.PresetID) is not { } preset) return;
        if (BodyColorName != null) BodyColorName.Text = preset.name;
        if (BodyMaterial(skin: false) is { } material)
        {
            Customizator.WriteBodyPaint(material, preset);
            material.SetFloat("_OcclusionIntensity", preset.occlusionIntensity);
        }
        if (CarColorThumbnail is { } swatch)
        {
            // Reset first, because a matte paint sets only layers 0 and 1, and the third layer
            // should not carry over from a glossy one.
            swatch.ResetThumbnail();
            bool matte = preset.paintFinish == PaintFinish.matte;
            swatch.SetIsMatteSprites(matte);
            swatch.SetLayerColor(0, preset.thumbnail.layer1);
            swatch.SetLayerColor(1, preset.thumbnail.layer2);
            if (!matte) swatch.SetLayerColor(2, preset.thumbnail.layer3);
        }
    }

    private void ApplyWheel()
    {
        var items = currentCarProfile?.wheelModule.GetItems(Database) ?? [];
        if (items.Count == 0)
        {
            if (WheelName != null) WheelName.Text = "No wheel";
            return;
        }
        var item = At(items, ref wheelIndex)!;
        if (WheelName != null) WheelName.Text = item.PresetName;
    }

    private void ApplyWheelColor()
    {
        var items = currentCarProfile?.wheelColorModule.GetItems(Database) ?? [];
        // Also taken when the car has no wheel or failed to load, so the label can read this way
        // although the profile lists colours.
        if (items.Count == 0 || currentWheel is null)
        {
            if (WheelColorName != null) WheelColorName.Text = "No wheel color";
            return;
        }
        var item = At(items, ref wheelColorIndex)!;
        if (Database?.GetWheelColorByID(item.PresetID) is not { } preset) return;
        if (WheelColorName != null) WheelColorName.Text = preset.name;
        PaintWheel(preset);
        if (WheelColorThumbnail is { } swatch)
        {
            swatch.ResetThumbnail();
            swatch.SetIsMatteSprites(false);
            swatch.SetLayerColor(0, preset.thumbnail.layer1);
            swatch.SetLayerColor(1, preset.thumbnail.layer2);
            swatch.SetLayerColor(2, preset.thumbnail.layer3);
        }
    }
}

/// <summary>The skins preview: every car of the inventory with its skins.</summary>
public class VerifyCustomizationLogicSkins : VerifyCustomizationBase
{
    public RichTextLabel? SkinName;
    public int skinIndex;

    protected override void ResetPositions() => skinIndex = 0;

    /// <summary>
    /// Only the index returns to 0; the car keeps its present skin until the items are applied
    /// again.
    /// </summary>
    public void ResetState() => ResetPositions();
    public void NextSkin() { skinIndex = Wrap(skinIndex + 1, currentCarProfile?.skinModule.Count() ?? 0); ApplyItems(); }
    public void PreviousSkin() { skinIndex = Wrap(skinIndex - 1, currentCarProfile?.skinModule.Count() ?? 0); ApplyItems(); }
    public void GoToPresetsScene() => LoadPresetsScene();
    public void ApplyWheelsOnCar(int wheelID) { }

    protected override void ApplyItems()
    {
        var items = currentCarProfile?.skinModule.GetItems(Database) ?? [];
        if (items.Count == 0 || currentCarCustomizator is not { body.Length: > 0 })
        {
            if (SkinName != null) SkinName.Text = "No skin";
            return;
        }
        // The buttons wrap on the module's Count(), so the index is held within the list actually
        // fetched before it is used.
        skinIndex = Math.Clamp(skinIndex, 0, items.Count - 1);
        if (Database?.GetSkinByID(items[skinIndex].PresetID) is not { } skin) return;
        if (SkinName != null) SkinName.Text = skin.name;
        // The sticker flag picks the base: a skin with stickers starts from the car's skin
        // material, one without from the standard material. The same flag decides below whether
        // stickers are written, so the two must agree.
        if (BodyMaterial(skin.bodyColor.useStickers) is { } material)
        {
            if (skin.bodyColor.useStickers) Customizator.ApplyStickersToBodyMaterial(material, skin.bodyColor);
            Customizator.WriteBodyPaint(material, skin.bodyColor);
        }
        // A skin brings its own wheel paint, applied even when no body material could be made.
        if (currentWheel != null) PaintWheel(skin.wheelColor);
    }
}
