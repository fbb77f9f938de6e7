using System.Collections;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using Zorq.Game.Customization;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>
/// The workshop: the player customises one owned car on the garage stage (body paint, wheels, wheel paint, skin).
/// Picking an item paints the car at once and prices it; nothing reaches the car's record until it is bought or
/// applied, and leaving drops what was only tried on. Each tab moves the camera to its view, where the player may
/// orbit the car. A visit to the store (or a blank screen) keeps the tab, the preview and the camera.
/// </summary>
public class UIWorkshopNew : NavScreen
{
    private const string Tag = "#WORKSHOP# ";
    public const string TitleKey = "str_workshop_title_menu";

    public UIWorkshopTabs? tabsController;
    public UIWorkshopBuyButtons? buyButtonsController;
    public VeilActivation? veilBehaviour;
    public UI_AudioEvent_Panel? audioEventPanel;
    public CarStatus? selectedCar;
    public CustomizationCameraController? customizationCameraController;
    public Action<NavScreen, NavTopBar[]>? callbackConfigureScreen;
    public Routine? playEffect;

    /// <summary>The fired customization purchases, for the analytics stand-in and checks.</summary>
    public int purchasesDone;

    private bool _partsFound;

    /// <summary>
    /// Once: the camera controller of the garage stage (another scene) is looked up, and the strip's layout is left
    /// to the tab controller, which runs it only while a strip is rebuilt.
    /// </summary>
    private void FindParts()
    {
        if (customizationCameraController is null or { IsDestroyed: true })
            customizationCameraController = EngineObject.FindFirstObjectOfType<CustomizationCameraController>();
        if (tabsController == null) return;
        tabsController.customizationCameraController = customizationCameraController;
        if (_partsFound) return;
        _partsFound = true;
        layouts = layouts.Where(l => l != tabsController.scrollLayout && l != tabsController.scrollSizeFitter).ToArray();
    }

    /// <summary>The car to customise; a show waiting for it goes on.</summary>
    public void SetSelectedCar(CarStatus? car)
    {
        selectedCar = car;
        ContinueConfigure();
    }

    private void ContinueConfigure()
    {
        if (selectedCar is null || callbackConfigureScreen is not { } callback) return;
        callbackConfigureScreen = null;
        callback(this, topBars);
    }

    public override void ConfigureTopBars()
        => UITopbar.Configure(UIStore.Placement.top_bar_personalization, UITopbar.TopLeftButtonState.BACK, true, true, TitleKey, topBarSequenceType);

    /// <summary>
    /// Sets the tabs up (once) and goes on as soon as a car is known. A caller that handed none gets the garage's car
    /// on the stage, so the menu never waits for a car nobody will give.
    /// </summary>
    public override void ConfigureScreen(Action<NavScreen, NavTopBar[]>? callback)
    {
        FindParts();
        tabsController?.Init();
        if (selectedCar is null or { IsDestroyed: true })
        {
            selectedCar = UINavigationManager.instance?.GetScreen<UIGarage>()?.currentSelectedCar;
            if (selectedCar is null)
            {
                var stage = EngineObject.FindFirstObjectOfType<GarageDummiesReferences>();
                var selected = ManagerPlayerData.instance?.profilePlayerInfo.GetPlayerSelectedCar() ?? CarID.car_001;
                selectedCar = stage?.GetCarStatusByID(selected);
            }
            if (selectedCar is null) Log.Error(Tag + "The workshop opened without a car on the garage stage; it shows no items.");
            else Log.Warning(Tag + "The workshop was opened without a car; it takes the garage's " + selectedCar.carID + ".");
        }
        callbackConfigureScreen = callback;
        if (selectedCar != null) ContinueConfigure();
        else
        {
            callbackConfigureScreen = null;
            callback?.Invoke(this, topBars);
        }
    }

    public override void ConfigurePreShow(Action<NavScreen>? callback)
    {
        var previous = UINavigationManager.instance?.PreviousScreenType;
        if (previous == typeof(UIStore) || previous == typeof(UIBlankScreen)) buyButtonsController?.Refresh();
        else if (selectedCar != null)
        {
            if (selectedCar.carInfo is null) selectedCar.Init();
            UIWorkshopCustomization.SetCurrentCar(selectedCar);
            tabsController?.SetCurrentCarID(selectedCar.carID);
            tabsController?.SetActiveTab(CustomizationModule.BODY_COLOR, true);
        }
        base.ConfigurePreShow(callback);
    }

    public override void ConfigurePostShow(Action<NavScreen>? callback)
    {
        base.ConfigurePostShow(callback);
        ManagerAds.instance?.DeactivateBanner(ManagerAds.BannerAdUnit.Common);
    }

    public override void ConfigurePreHide(Action<NavScreen>? callback)
    {
        var next = UINavigationManager.instance?.wantedScreenToShow;
        if (next is not (UIStore or UIBlankScreen))
        {
            UIWorkshopCustomization.DiscardCustomizationPreview();
            UIWorkshopCustomization.ApplyRetroCustomization();
            customizationCameraController?.OnScreenClose();
            // the visit is over: the next one is handed its car (or takes the garage's)
            selectedCar = null;
        }
        callbackConfigureScreen = null;
        base.ConfigurePreHide(callback);
    }

    // ---- what the tabs and the purchase panel report ---------------------------------------------------------

    /// <summary>A tab changed: whatever was only tried on goes, and the camera moves.</summary>
    public void OnTabChanged()
    {
        UIWorkshopCustomization.DiscardCustomizationPreview();
        PlaySound(UI_SOUND_TYPE.SFX_Camera_Movement);
    }

    /// <summary>An item was picked: it is priced and painted on the car.</summary>
    public void OnCustomizationItemSelected(CustomizationModule module, string itemID)
    {
        PlaySound(UI_SOUND_TYPE.SFX_Tab);
        buyButtonsController?.Setup(module, itemID);
        UIWorkshopCustomization.SetCustomizationPreviewItem(module, itemID);
    }

    /// <summary>
    /// A purchase or free application: its sound, a bought skin kept among the car's skins, the item committed and the
    /// car's set saved (with the payment, in one save), the marks and buttons refreshed, the analytics event.
    /// </summary>
    public void OnPurchaseDone(PurchaseItem purchaseItem)
    {
        var itemSound = purchaseItem.customizationItem == CustomizationItem.tire_type ? UI_SOUND_TYPE.SFX_Custom_Tire : UI_SOUND_TYPE.SFX_Custom_Paint;
        if (purchaseItem.currencyType == InAppsManager.CurrencyType.owned) PlaySound(itemSound);
        else
        {
            PlaySound(UI_SOUND_TYPE.SFX_PurchaseReward);
            if (playEffect is { IsRunning: true }) playEffect.Stop();
            playEffect = IsActiveAndEnabled ? StartRoutine(PlayEffect(itemSound)) : null;
        }
        if (purchaseItem.customizationItem == CustomizationItem.skin && selectedCar?.carInfo is { } info && !info.IsSkinPurchased(purchaseItem.itemID))
            info.BuySkin(purchaseItem.itemID);
        var tab = tabsController?.activeTab ?? CustomizationModule.BODY_COLOR;
        UIWorkshopCustomization.ApplyCurrentPreview(tab);
        ManagerSaveGame.instance?.SaveGame(false);
        tabsController?.CheckSelectedAndOwned(false);
        buyButtonsController?.Refresh();
        purchasesDone++;
        ManagerAnalytics.instance?.FireCustomization(purchaseItem);
    }

    public IEnumerator PlayEffect(UI_SOUND_TYPE sfx)
    {
        yield return new WaitForSeconds(0.5f);
        PlaySound(sfx);
        playEffect = null;
    }

    private static void PlaySound(UI_SOUND_TYPE sound) => AudioChannels.Manager?.ui_AudioControllerManager?.PlayUISoundEffect(sound);
}

/// <summary>A question whose yes runs a stored action after the pop-up closes.</summary>
public class UIWorkshopExitPopup : NavPopUp
{
    public Action? action;

    public void SetUpYesButtonCallBack(Action? yes) => action = yes;

    public void YesButton()
    {
        UINavigationManager.instance?.CloseLastPopUp();
        action?.Invoke();
    }

    public void NoButton() => UINavigationManager.instance?.CloseLastPopUp();
}

/// <summary>A question whose yes runs a stored action, then goes back.</summary>
public class UIWorkshopRestorePopup : NavPopUp
{
    public Action? action;

    public void SetYesAction(Action? yes) => action = yes;

    public void YesButton()
    {
        action?.Invoke();
        UINavigationManager.instance?.Back();
    }

    public void NoButton() => UINavigationManager.instance?.Back();
}
