/*
 * Builds and runs the workshop's item strip for one car. Init fills the tab map and the pool,
 * SetCurrentCarID loads the car's lists, and SetActiveTab then turns the list of the chosen tab
 * into icons. A tab change returns the old icons, renders the new ones, reports the visible item
 * to the workshop, marks selection and ownership, and starts a routine that centres the strip and
 * freezes its layout. The render methods, clicks and late thumbnails all work on currentItems, so
 * it has to match what is on screen. The selection is read back from UIWorkshopCustomization and
 * is not decided here.
 */
using System.Collections;
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using Zorq.Engine.Imaging;
using Zorq.Game.Customization;

namespace Zorq.Game;

/// <summary>
/// The workshop's tabs and its strip of items: the four tab buttons, and for the active tab a horizontal strip of
/// pooled icons (body paints grouped by finish, wheel models, wheel paints, skins with the player's own design first)
/// with dividers and edge fades; picking an icon previews it and prices it.
/// </summary>
public class UIWorkshopTabs : Behaviour
{
    private const string Tag = "#WORKSHOP# ";

    public UIWorkshopNew? workshop;
    public CustomizationCameraController? customizationCameraController;
    public UITabButton[] moduleButtons = Array.Empty<UITabButton>();
    public UIPresetIcon? colorIconTemplate;
    public UISingleItemIcon? imageIconTemplate;
    public UISkinIcon? skinIconTemplate;
    public Transform? itemLayout, hiddenLayout;
    public UIPool? pool;
    public HorizontalLayoutGroup? scrollLayout;
    public ContentSizeFitter? scrollSizeFitter;
    public UIGenericItem? separator_Default, separator_Solid, separator_Metallic, separator_Matte, separator_Thin;
    public ScrollRect? scrollRect;
    public GameObject? gradientLeft, gradientRight;
    /// <summary>
    /// Filled from moduleButtons in Init; if two buttons name the same module, the later one
    /// replaces the earlier.
    /// </summary>
    public readonly Dictionary<CustomizationModule, UITabButton> _tabs = new();
    public PresetDatabase? presetDatabase;
    public CarInventory? carInventory;
    public CarInventoryItem? currentCarSheet;
    public List<UIItemIcon> currentItems = new();
    public Dictionary<PaintFinish, List<CarMaterialPreset>> bodyPresets = new();
    public List<WheelMaterialPreset> wheelPresets = new();
    public List<string> carWheels = new();
    public List<SkinPreset> skinPresets = new();
    public bool initialized;
    /// <summary>
    /// Holds the index of the selected icon, which need not be its sibling position in the layout;
    /// -1 after the icons are returned, until a match is found.
    /// </summary>
    public int selectedItemIndex = -1;
    /// <summary>
    /// Seconds between the fades of neighbouring icons: the icon at index 4 starts 0.2 s after the
    /// one at index 0.
    /// </summary>
    public float animationStepDelay = 0.05f;
    public float firstTimeDelay = 0.5f;
    /// <summary>
    /// Already BODY_COLOR before a strip exists, so the first call to SetActiveTab has to pass
    /// firstTime, or asking for that tab returns without building anything.
    /// </summary>
    public CustomizationModule activeTab { get; private set; } = CustomizationModule.BODY_COLOR;
    /// <summary>
    /// Share of the scroll range at either end that counts as having reached the edge.
    /// </summary>
    public float threshold = 0.01f;
    public RectTransform? view, content;
    /// <summary>The fade delays given to the icons of the last strip built, in the order they were added (for checks).</summary>
    public readonly List<float> lastDelays = new();

    /// <summary>
    /// Kept in a field so that RemoveListener gets the same delegate that was added.
    /// </summary>
    private Action<Vector2>? _onScroll;
    private bool _listening;
    /// <summary>
    /// The centring routine in progress; it clears this itself when it finishes, and a tab change
    /// stops it.
    /// </summary>
    private Routine? _centring;

    protected override void Awake()
    {
        // A scroll rect without a viewport serves as its own view.
        view = scrollRect?.Viewport ?? scrollRect?.Transform as RectTransform;
        content = scrollRect?.Content;
        // The layout components stay off except while a strip is being built and measured.
        workshop?.ToggleLayouts(false);
    }

    /// <summary>Once: the tab map, the icon pool (9 colour, 15 wheel and 3 skin icons made ahead), the catalogues, the scroll listener.</summary>
    public void Init()
    {
        if (initialized) return;
        currentItems = new List<UIItemIcon>();
        _tabs.Clear();
        foreach (var button in moduleButtons)
        {
            if (button is null) continue;
            _tabs[button.module] = button;
            // Gives the button its controller; until then its OnClick does nothing.
            button.Setup(this);
        }
        pool?.Initialize(new UIPoolData<UIItemIcon>[]
        {
            new() { poolName = "colorPool", prefab = colorIconTemplate, count = 9 },
            new() { poolName = "wheelPool", prefab = imageIconTemplate, count = 15 },
            new() { poolName = "skinPool", prefab = skinIconTemplate, count = 3 },
        });
        presetDatabase = PresetDatabase.presetDatabase;
        carInventory = CarInventory.carInventory;
        initialized = true;
        // Needed here because an OnEnable that ran before Init skipped the subscription.
        Listen(true);
    }

    protected override void OnEnable() { if (initialized) Listen(true); }

    protected override void OnDisable() => Listen(false);

    private void Listen(bool on)
    {
        // The flag makes repeated calls harmless. Without a scroll rect it stays unchanged, so a
        // later call can still subscribe.
        if (on == _listening || scrollRect is null) return;
        _listening = on;
        _onScroll ??= OnScrollChanged;
        if (on)
        {
            // Clears listeners added by others too: while this is enabled, the scroll event is
            // meant to drive OnScrollChanged alone.
            scrollRect.OnValueChanged.RemoveAllListeners();
            scrollRect.OnValueChanged.AddListener(_onScroll);
        }
        else scrollRect.OnValueChanged.RemoveListener(_onScroll);
    }

    // ---- the car's lists -----------------------------------------------------------------------------------

    /// <summary>
    /// The car's items, in its inventory's order: body paints by finish, wheel paints, wheel models and skins. Ids the
    /// preset database does not hold are left out (a body paint without its preset could not be sorted by finish).
    /// </summary>
    public void SetCurrentCarID(CarID carID)
    {
        // Fetched here when still null, so the lists can be loaded before Init has run.
        presetDatabase ??= PresetDatabase.presetDatabase;
        carInventory ??= CarInventory.carInventory;
        // Only the lists change here; the icons on screen stay until SetActiveTab rebuilds the
        // strip, which for the tab already active needs firstTime.
        currentCarSheet = carInventory?.GetInventoryItem(carID);
        var db = presetDatabase;
        // With no inventory sheet or no database, the three finishes remain as empty groups and
        // the tabs render without items of the car.
        bodyPresets = new Dictionary<PaintFinish, List<CarMaterialPreset>> { [PaintFinish.solid] = new(), [PaintFinish.metallic] = new(), [PaintFinish.matte] = new() };
        wheelPresets = new List<WheelMaterialPreset>();
        carWheels = new List<string>();
        skinPresets = new List<SkinPreset>();
        if (currentCarSheet != null && db != null)
        {
            var bodyIDs = new List<string>();
            foreach (var id in currentCarSheet.bodyModule.GetItemIDs())
            {
                // The pattern fails both for an id that is not found and for a preset whose finish
                // is none; either way the id is logged and skipped.
                if (db.GetBodyColorByID(id) is { paintFinish: not PaintFinish.none }) bodyIDs.Add(id);
                else Log.Error(Tag + carID + " offers the body paint \"" + id + "\", which the preset database does not hold with a finish; it is left out of the workshop.");
            }
            bodyPresets = db.GetPresetsByPaintFinish(bodyIDs);
            wheelPresets = db.GetWheelColors(currentCarSheet.wheelColorModule.GetItemIDs());
            carWheels = currentCarSheet.wheelModule.GetItemIDs();
            skinPresets = db.GetSkinPresets(CustomThumbnails.SkinIDs(currentCarSheet));
        }
        HideSeparators();
    }

    // ---- tabs ----------------------------------------------------------------------------------------------

    /// <summary>Switches to <paramref name="newTab"/> (the first time of an opening with the longer fade) and builds its strip.</summary>
    public void SetActiveTab(CustomizationModule newTab, bool firstTime)
    {
        // firstTime forces a rebuild even of the active tab, which is how a newly loaded car
        // reaches the screen.
        if (newTab == activeTab && !firstTime) return;
        // The old button is released before the new one is set; when both are the same tab, this
        // order leaves it marked active.
        if (_tabs.TryGetValue(activeTab, out var old)) old.SetTabInactive();
        if (_tabs.TryGetValue(newTab, out var next)) next.SetTabActive();
        // Has to come before rendering, since the render methods append to currentItems and would
        // otherwise mix two tabs.
        ReturnIcons();
        float delay = firstTime ? firstTimeDelay : 0f;
        lastDelays.Clear();
        switch (newTab)
        {
            case CustomizationModule.BODY_COLOR: RenderBodyColorTab(delay); break;
            case CustomizationModule.WHEEL: RenderWheelTab(delay); break;
            case CustomizationModule.WHEEL_COLOR: RenderWheelColorTab(delay); break;
            case CustomizationModule.SKIN: RenderSkinTab(delay); break;
        }
        // The layout must be on for the rebuild below to place the new icons.
        ToggleLayouts(true);
        // Set before the calls below, because CheckSelectedAndOwned and the clicks read activeTab
        // to know which kind of item they deal with.
        activeTab = newTab;
        workshop?.OnTabChanged();
        workshop?.OnCustomizationItemSelected(activeTab, UIWorkshopCustomization.GetCurrentVisibleCustomizationID(activeTab));
        CheckSelectedAndOwned(false);
        if (content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // A routine left over from the previous strip would otherwise move the new one and switch
        // its layout off early.
        if (_centring is { IsRunning: true }) _centring.Stop();
        // An inactive object gets no routine, so there is no centring and the layout is switched
        // off directly on the next line.
        _centring = IsActiveAndEnabled ? StartRoutine(CenterScrollPosition()) : null;
        if (_centring is null) ToggleLayouts(false);
    }

    /// <summary>
    /// Empties the strip: icons are reset before they go back, so a reused one does not carry an
    /// old picture or selection. Destroyed icons are skipped, and without a pool the icons are only
    /// hidden.
    /// </summary>
    private void ReturnIcons()
    {
        foreach (var icon in currentItems)
        {
            if (icon is null || icon.IsDestroyed) continue;
            icon.ResetThumbnail();
            if (pool != null) pool.ReturnItem(icon);
            else icon.GameObject.SetActive(false);
        }
        currentItems.Clear();
        selectedItemIndex = -1;
    }

    /// <summary>A tab button was pressed; leaving the skins while a bought skin is on the car asks first.</summary>
    public void OnTabClicked(CustomizationModule module)
    {
        PlaySound(UI_SOUND_TYPE.SFX_Accept);
        // Only the skin tab with a skin other than CUSTOM_SKIN_ID applied needs the question;
        // otherwise the tab changes at once.
        if (activeTab != CustomizationModule.SKIN
            || UIWorkshopCustomization.GetCurrentAppliedCustomizationID(CustomizationModule.SKIN) == ManagerCustomization.CUSTOM_SKIN_ID)
        {
            SetActiveTab(module, false);
            return;
        }
        var popUp = UINavigationManager.instance?.GetPopUp<UIGenericPopup>();
        // With no popup available the tab changes without asking, and the applied skin stays as it
        // is.
        if (popUp is null)
        {
            SetActiveTab(module, false);
            return;
        }
        popUp.contentTextKey = "str_workshop_pop_up_skin_disclaimer";
        popUp.goodOption = UIGenericPopup.GenericOptions.ACCEPT;
        popUp.badOption = UIGenericPopup.GenericOptions.CANCEL;
        popUp.uniqueOption = false;
        popUp.showCloseButton = false;
        // The popup may still hold handlers from an earlier use. With these cleared, declining
        // runs nothing here and the skin tab stays open.
        popUp.onClickBadOption = null;
        popUp.onClickClose = null;
        popUp.onClickGoodOption = () =>
        {
            // Cleared before acting, so one showing of the popup accepts only once.
            popUp.onClickGoodOption = null;
            AcceptOwnDesign(module);
        };
        UINavigationManager.instance!.ShowPopUp(popUp);
    }

    /// <summary>The player's own paint job becomes the applied skin for nothing, then the tab changes.</summary>
    private void AcceptOwnDesign(CustomizationModule module)
    {
        // RenderSkinTab puts the player's design at index 0. This has to run while the skin tab is
        // still active, because the click is reported for activeTab.
        if (currentItems.Count > 0) OnItemClicked(0);
        var car = workshop?.selectedCar;
        // Goes through the workshop's ordinary purchase path, with the currency type set to owned.
        workshop?.OnPurchaseDone(new PurchaseItem
        {
            carID = car?.carID ?? CarID.none,
            currency = -1,
            paintFinish = PaintFinish.none,
            currencyType = InAppsManager.CurrencyType.owned,
            customizationItem = CustomizationItem.skin,
            itemID = ManagerCustomization.CUSTOM_SKIN_ID,
        });
        SetActiveTab(module, false);
    }

    // ---- icons ---------------------------------------------------------------------------------------------

    public void OnItemClicked(int index)
    {
        if (index < 0 || index >= currentItems.Count) return;
        // The workshop is told first; the frame is then placed by whatever id
        // UIWorkshopCustomization reports as visible, not by the click itself.
        workshop?.OnCustomizationItemSelected(activeTab, currentItems[index].itemID);
        CheckSelectedAndOwned(true);
    }

    /// <summary>The selection frame on what shows in the active tab, the applied mark on what the car has.</summary>
    public void CheckSelectedAndOwned(bool anim)
    {
        // Visible and applied can differ: a previewed item has the frame while another keeps the
        // owned mark. If no icon matches the visible id, selectedItemIndex keeps its value.
        string visible = UIWorkshopCustomization.GetCurrentVisibleCustomizationID(activeTab);
        string applied = UIWorkshopCustomization.GetCurrentAppliedCustomizationID(activeTab);
        foreach (var icon in currentItems)
        {
            if (icon.itemID == visible)
            {
                icon.SetSelected(true, anim);
                selectedItemIndex = icon.index;
            }
            else icon.SetSelected(false, true);
            icon.SetOwned(icon.itemID == applied);
        }
    }

    public void RenderBodyColorTab(float initialAnimDelay)
    {
        customizationCameraController?.OnTabChanged(CustomizationModule.BODY_COLOR);
        HideSeparators();
        string defaultID = currentCarSheet?.bodyModule.GetDefaultItem()?.PresetID ?? "";
        PutSeparator(separator_Default, 0f);
        PutSeparator(separator_Solid, 0.1f);
        // Counts on across the finishes, so indices and delays run through the whole strip. With 3
        // solid and 2 metallic paints, the metallic divider starts at 0.15 s and the matte one at
        // 0.25 s.
        int a = 0;
        UIItemIcon? defaultIcon = null;
        foreach (var finish in new[] { PaintFinish.solid, PaintFinish.metallic, PaintFinish.matte })
        {
            if (finish == PaintFinish.metallic) PutSeparator(separator_Metallic, animationStepDelay * a);
            else if (finish == PaintFinish.matte) PutSeparator(separator_Matte, animationStepDelay * a);
            // The divider has been placed by now, so a finish without paints still shows its
            // divider.
            if (!bodyPresets.TryGetValue(finish, out var presets)) continue;
            foreach (var preset in presets)
            {
                var icon = AddColorIcon(preset.thumbnail, finish, a, preset.ID, animationStepDelay * a + initialAnimDelay);
                if (preset.ID == defaultID) defaultIcon = icon;
                a++;
            }
        }
        // Slot 1 lies between separator_Default and separator_Solid. Only the sibling order
        // changes; the icon keeps its index, its delay and its place in currentItems.
        defaultIcon?.Transform.SetSiblingIndex(1);
    }

    public void RenderWheelTab(float initialAnimDelay)
    {
        customizationCameraController?.OnTabChanged(CustomizationModule.WHEEL);
        HideSeparators();
        PutSeparator(separator_Default, 0f);
        string defaultID = currentCarSheet?.wheelModule.GetDefaultItem()?.PresetID ?? "";
        UIItemIcon? defaultIcon = null;
        for (int k = 0; k < carWheels.Count; k++)
        {
            // The match is case-sensitive; an id that does not parse is logged and gets no icon.
            if (!Enum.TryParse<WheelID>(carWheels[k], false, out var wheel))
            {
                Log.Error(Tag + "\"" + carWheels[k] + "\" names no wheel model; it is left out of the workshop.");
                continue;
            }
            var icon = AddWheelIcon(wheel, k, animationStepDelay * k + initialAnimDelay);
            if (wheel.ToString() == defaultID) defaultIcon = icon;
        }
        defaultIcon?.Transform.SetSiblingIndex(1);
        // Slot 0 is separator_Default and slot 1 the default wheel, so the thin divider closes off
        // the default group.
        PlaceThin(2);
    }

    public void RenderWheelColorTab(float initialAnimDelay)
    {
        customizationCameraController?.OnTabChanged(CustomizationModule.WHEEL_COLOR);
        HideSeparators();
        PutSeparator(separator_Default, 0f);
        string defaultID = currentCarSheet?.wheelColorModule.GetDefaultItem()?.PresetID ?? "";
        UIItemIcon? defaultIcon = null;
        for (int k = 0; k < wheelPresets.Count; k++)
        {
            var preset = wheelPresets[k];
            // Passing solid selects the swatch's non-matte layers, the set that is tinted with all
            // three preset colours.
            var icon = AddColorIcon(preset.thumbnail, PaintFinish.solid, k, preset.ID, animationStepDelay * k + initialAnimDelay);
            if (preset.ID == defaultID) defaultIcon = icon;
        }
        defaultIcon?.Transform.SetSiblingIndex(1);
        PlaceThin(2);
    }

    public void RenderSkinTab(float initialAnimDelay)
    {
        customizationCameraController?.OnTabChanged(CustomizationModule.SKIN);
        HideSeparators();
        // Index 0 is reserved for the player's design, and AcceptOwnDesign relies on it. The car's
        // skins follow from 1, so skinPresets[1] gets index 2 and starts 0.1 s after the first.
        AddSkinIcon(ManagerCustomization.CUSTOM_SKIN_ID, 0, initialAnimDelay);
        for (int k = 0; k < skinPresets.Count; k++)
            AddSkinIcon(skinPresets[k].ID, k + 1, animationStepDelay * (k + 1) + initialAnimDelay);
        // This tab has no separator_Default, so slot 1 is directly behind the player's design.
        PlaceThin(1);
        var thumbnails = CustomThumbnails.instance;
        if (thumbnails is null) return;
        // Requested after the icons are added, because the callbacks look for them in currentItems
        // and drop a picture that finds none. Until one arrives, the icon shows its spinner.
        thumbnails.GetCurrentCarCustomSkinThumb(false, OnCustomSkinThumbnailReady);
        // a car without skins shows only its own design
        if (skinPresets.Count > 0 && workshop?.selectedCar is { } car) thumbnails.TakeCarSkinsMiniatures(car.carID, OnSkinThumbnailReady);
    }

    private void PlaceThin(int sibling)
    {
        if (separator_Thin is null || itemLayout is null) return;
        separator_Thin.Transform.SetParent(itemLayout, false);
        // The divider is already a child here and counts in ChildCount, so the limit is the last
        // slot: with one other child, a request for 2 becomes 1.
        separator_Thin.Transform.SetSiblingIndex(Math.Min(sibling, itemLayout.ChildCount - 1));
        separator_Thin.Show(true, 0.1f);
    }

    /// <summary>
    /// Appends behind what the strip already holds, so the order of calls is the order on screen.
    /// </summary>
    private void PutSeparator(UIGenericItem? separator, float delay)
    {
        if (separator is null || itemLayout is null) return;
        separator.Transform.SetParent(itemLayout, false);
        separator.Transform.SetAsLastSibling();
        separator.Show(true, delay);
    }

    /// <summary>
    /// Returns null when the pool, the template or the layout is missing, and the Add methods then
    /// leave the icon out. A fetched icon is moved to the end of the strip, at scale one.
    /// </summary>
    private T? Take<T>(T? template) where T : UIItemIcon
    {
        if (pool is null || template is null || itemLayout is null) return null;
        var icon = pool.GetItem<T>(hiddenLayout ?? itemLayout);
        icon.Transform.SetParent(itemLayout, false);
        icon.Transform.SetAsLastSibling();
        icon.Transform.LocalScale = Vector3.One;
        return icon;
    }

    /// <summary>
    /// Call after the icon's Setup. Both lists grow together, so lastDelays[i] belongs to
    /// currentItems[i].
    /// </summary>
    private void Added(UIItemIcon icon, float delay)
    {
        icon.Show(true, delay);
        currentItems.Add(icon);
        lastDelays.Add(delay);
    }

    public UIPresetIcon? AddColorIcon(ThumbnailPreset preset, PaintFinish paintFinish, int i, string itemID, float animDelay)
    {
        var icon = Take(colorIconTemplate);
        if (icon is null) return null;
        icon.Setup(preset, paintFinish, this, i, itemID);
        Added(icon, animDelay);
        return icon;
    }

    public UISingleItemIcon? AddWheelIcon(WheelID wheelID, int i, float animDelay)
    {
        var icon = Take(imageIconTemplate);
        if (icon is null) return null;
        // Without a wheel library the picture is null; the icon then hides its image but still
        // takes its place in the strip.
        icon.Setup(PrefabLibraryManager.WheelLibrary?.GetWheelThumbnailSprite(wheelID), this, i, wheelID.ToString());
        Added(icon, animDelay);
        return icon;
    }

    public UISkinIcon? AddSkinIcon(string skinID, int i, float animDelay)
    {
        var icon = Take(skinIconTemplate);
        if (icon is null) return null;
        icon.Setup(this, i, skinID, skinID == ManagerCustomization.CUSTOM_SKIN_ID);
        Added(icon, animDelay);
        return icon;
    }

    // ---- thumbnails ------------------------------------------------------------------------------------------

    /// <summary>A skin's picture: shown on its icons when it is of the workshop's car (a late one finds no icon).</summary>
    public void OnSkinThumbnailReady(CarID carID, string itemID, PixelImage tex)
    {
        // Pictures arrive later, so one for a car that is no longer selected is dropped.
        if (workshop?.selectedCar is not { } car || car.carID != carID || string.IsNullOrEmpty(itemID)) return;
        foreach (var icon in currentItems)
            if (icon is UISkinIcon skin && skin.itemID == itemID) skin.OnThumbnailReady(tex);
    }

    public void OnCustomSkinThumbnailReady(PixelImage tex)
    {
        foreach (var icon in currentItems)
            if (icon is UISkinIcon skin && skin.itemID == ManagerCustomization.CUSTOM_SKIN_ID) skin.OnThumbnailReady(tex);
    }

    // ---- the strip -------------------------------------------------------------------------------------------

    public void HideSeparators()
    {
        foreach (var s in new[] { separator_Solid, separator_Metallic, separator_Matte, separator_Thin, separator_Default })
        {
            if (s is null) continue;
            // Moving the dividers out of itemLayout keeps them from taking up the sibling slots
            // that the render methods count on.
            if (hiddenLayout != null) s.Transform.SetParent(hiddenLayout, false);
            s.Hide();
        }
    }

    /// <summary>The edge fades show while more items lie beyond their edge.</summary>
    public void OnScrollChanged(Vector2 pos)
    {
        // At position 0 only the right fade shows, at 0.5 both, at 1 only the left.
        bool left = pos.X >= threshold, right = pos.X <= 1f - threshold;
        if (gradientLeft != null && gradientLeft.ActiveSelf != left) gradientLeft.SetActive(left);
        if (gradientRight != null && gradientRight.ActiveSelf != right) gradientRight.SetActive(right);
    }

    /// <summary>
    /// While these are off, children added to the strip are not arranged and its width does not
    /// follow them, so turn them on before changing its contents.
    /// </summary>
    public void ToggleLayouts(bool toggle)
    {
        if (scrollLayout != null) scrollLayout.Enabled = toggle;
        if (scrollSizeFitter != null) scrollSizeFitter.Enabled = toggle;
    }

    /// <summary>A frame after the strip was built: a strip wider than its view brings the selected icon to its middle (within the strip's ends); the strip's layout stops.</summary>
    public IEnumerator CenterScrollPosition()
    {
        // Waits a frame so that the sizes read below are those of the new strip.
        yield return null;
        if (currentItems.Count >= 2 && content != null && view != null && content.Rect.width > view.Rect.width && scrollRect != null)
        {
            // With no selection the index is -1, which matches no icon in the strip, and the
            // scroll position stays as it was.
            var selected = currentItems.FirstOrDefault(i => i.index == selectedItemIndex);
            if (selected?.Transform is RectTransform icon)
            {
                // the selected icon into the middle of the view, as far as the strip's ends allow
                var middle = view.InverseTransformPoint(view.TransformPoint(new Vector3(view.Rect.center, 0f)));
                var at = view.InverseTransformPoint(icon.TransformPoint(new Vector3(icon.Rect.center, 0f)));
                // Both points are in the view's space, so their difference is the shift needed: an
                // icon 300 to the right of the middle moves the content 300 to the left.
                content.AnchoredPosition += new Vector2(middle.X - at.X, 0f);
                // Pulls back a shift that went past an end, for example from 1.2 to 1, so the
                // first and last icons may stay off centre.
                scrollRect.HorizontalNormalizedPosition = MathUtil.Clamp01(scrollRect.HorizontalNormalizedPosition);
            }
        }
        ToggleLayouts(false);
        // Called directly because a strip that did not move may raise no scroll event, and the
        // fades would still show the state of the previous tab.
        OnScrollChanged(scrollRect?.NormalizedPosition ?? Vector2.Zero);
        _centring = null;
    }

    /// <summary>
    /// Without an audio manager the sound is skipped silently.
    /// </summary>
    private static void PlaySound(UI_SOUND_TYPE sound) => AudioChannels.Manager?.ui_AudioControllerManager?.PlayUISoundEffect(sound);
}
