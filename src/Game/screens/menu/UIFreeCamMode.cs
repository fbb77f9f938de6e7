/*
 * Runs the menu's photo mode from opening press to saved picture. A press on a free-camera area
 * shows the screen and is handed on to its rotate area. ConfigurePreShow then wakes the camera
 * rig, resets to the simple layout and puts the day-night blend under manual control, and
 * ConfigurePreHide closes the rig and puts the blend back. In between, the slider drives the
 * blend, a camera drag returns to the simple layout through a static event, and the shutter runs a
 * capture routine. Static events outlive the screen, so each subscription here has a matching
 * removal on hide, disable or destroy.
 */
using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game;

/// <summary>
/// Menu photo mode: a photo screen over the garage stage. Its camera (<see cref="PhotoModeCamLogic_Menu"/>) orbits the
/// car on the stage while the clock runs on; a simple layout (the shutter and the way to the hour) and an advanced one
/// (the hour slider) take turns, and any drag of the camera brings the simple one back. The shutter's picture goes to
/// the preview shared with the drive (<see cref="UIPhotoPreview"/>).
/// </summary>
public class UIFreeCamMode : NavScreen
{
    public enum AccessPlacement { home = 0, garage = 1, customization = 2 }

    public ObjectTemplate? photoModePrefab;
    public GameObject? photoModeGameObjectInstance;
    public GameObject? photoModeCreation;
    public GameObject? addsGroup;
    public TextLabel? shareText;
    public Slider? timeSlider;
    public TextLabel? hourText;
    public CanvasGroup? simpleMode, advanceMode;
    public ZorqSequence? advanceSequence, simpleSequence;
    public PhotoModeRotateArea? rotateArea;
    public GarageDummiesReferences? garageDummies;
    /// <summary>
    /// Day-night blend read when the screen is about to show and applied again on hide. The slider
    /// does not write to it, so hours tried out in photo mode are dropped on leaving.
    /// </summary>
    public float actualDayNightTime;
    public DayNightManagerHD.ForceCycleState lastForceCycleMode;
    /// <summary>
    /// Path of the last capture that succeeded; empty until then, and kept when a later capture
    /// returns null.
    /// </summary>
    public string filePath = "";
    /// <summary>The screen's own back button (the menu's top bar does not show over this screen).</summary>
    public GameObject? backButton;

    public bool IsCapturing { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        garageDummies = EngineObject.FindFirstObjectOfType<GarageDummiesReferences>();
        // The garage stage may not be there yet when this screen wakes; in that case the lookup is
        // repeated once the ready event is raised.
        if (garageDummies is null) GarageDummiesReferences.GarageDummiesReferencesReady += FindDummies;
        PhotoScreens.KeepUnderTopBar(this);
    }

    private void FindDummies()
    {
        // Unsubscribing first makes this a one-time handler.
        GarageDummiesReferences.GarageDummiesReferencesReady -= FindDummies;
        garageDummies = EngineObject.FindFirstObjectOfType<GarageDummiesReferences>();
    }

    protected override void Start()
    {
        base.Start();
        advanceSequence?.SetupSequence();
        simpleSequence?.SetupSequence();
        rotateArea ??= GetComponentInChildren<PhotoModeRotateArea>(true);
        // The pattern fails for both null and a destroyed object, so a lost rig is made again.
        // ConfigurePreShow repeats the check, so whichever runs first creates the rig and the
        // other reuses it.
        if (photoModeGameObjectInstance is not { IsDestroyed: false } && photoModePrefab != null)
        {
            photoModeGameObjectInstance = EngineObject.Instantiate(photoModePrefab);
            photoModeGameObjectInstance.SetActive(false);
        }
    }

    public override void ConfigureTopBars() { }

    public override void ConfigurePreShow(Action<NavScreen>? callback)
    {
        if (ManagerAds.instanced) ManagerAds.instance?.DeactivateBanner(ManagerAds.BannerAdUnit.Common);
        ManagerPopups.SuppressNext();
        photoModeCreation?.SetActive(true);
        SetLayout(simpleOn: true);
        if (rotateArea != null) rotateArea.enableRoll = false;
        if (photoModeGameObjectInstance is not { IsDestroyed: false } && photoModePrefab != null)
        {
            photoModeGameObjectInstance = EngineObject.Instantiate(photoModePrefab);
            photoModeGameObjectInstance.SetActive(false);
        }
        if (photoModeGameObjectInstance is { } rig)
        {
            // Activating an object that is already active would not trigger its enable step, so an
            // active rig has that step run by hand.
            if (rig.ActiveSelf) rig.GetComponent<PhotoModeCamLogic_Menu>()?.ForceOnEnable();
            else rig.SetActive(true);
        }
        // Removing before adding keeps a single subscription even if the screen is configured
        // twice without a hide between.
        PhotoModeRotateArea.BeginMoveCamera -= ShowSimple;
        PhotoModeRotateArea.BeginMoveCamera += ShowSimple;
        if (LightMapGlobalSwitcher.instance is { IsDestroyed: false } switcher)
        {
            switcher._updateRealTime = false;
            switcher._updateManual = true;
            // The blend has to be saved before the slider can change it. The slider is then moved
            // without raising its change event, so opening the screen does not count as choosing
            // an hour.
            actualDayNightTime = switcher.lerpDayNight;
            timeSlider?.SetValueWithoutNotify(actualDayNightTime);
        }
        if (hourText != null) hourText.Text = UIPhotoMode.HourLabel(timeSlider?.Value ?? 0f);
        var previous = UINavigationManager.instance?.GetPreviousScreen();
        // Only reports the missing car; the screen is shown all the same.
        if (previous is UIGarage or UIWorkshopNew && UINavigationManager.instance?.GetScreen<UIGarage>()?.currentSelectedCar is null)
            Log.Error("Couldn't get current selected car!");
        backButton?.SetActive(!topBars.OfType<UITopbar>().Any());
        base.ConfigurePreShow(callback);
    }

    public override void ConfigurePreHide(Action<NavScreen>? callback)
    {
        photoModeGameObjectInstance?.GetComponent<PhotoModeCamLogic>()?.Close();
        PhotoModeRotateArea.BeginMoveCamera -= ShowSimple;
        if (LightMapGlobalSwitcher.instance is { IsDestroyed: false } switcher)
        {
            switcher._updateManual = false;
            switcher.ApplyBlend(actualDayNightTime);
        }
        base.ConfigurePreHide(callback);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Covers a screen disabled without going through ConfigurePreHide; removing a handler that
        // is already gone does nothing.
        PhotoModeRotateArea.BeginMoveCamera -= ShowSimple;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        GarageDummiesReferences.GarageDummiesReferencesReady -= FindDummies;
    }

    /// <summary>True while the simple layout takes input.</summary>
    public bool SimpleShown => simpleMode is { BlocksRaycasts: true };

    public void ShowAdvanceClick()
    {
        if (ZorqSequenceManager.IsSystemEnabled() && advanceSequence != null) advanceSequence.PlaySequence();
        else SetAlphas(simple: 0f, advanced: 1f);
        // Input changes hands at once, even while a sequence is still playing, so the two layouts
        // do not take input together.
        SetInput(simpleOn: false);
        if (rotateArea != null) rotateArea.enableRoll = false;
    }

    public void ShowSimple()
    {
        // A drag begun with the simple layout already up stops here, so its sequence is not
        // replayed. SimpleShown reads the raycast flag because alpha may still be mid-animation.
        if (SimpleShown) return;
        if (ZorqSequenceManager.IsSystemEnabled() && simpleSequence != null) simpleSequence.PlaySequence();
        else SetAlphas(simple: 1f, advanced: 0f);
        SetInput(simpleOn: true);
        if (rotateArea != null) rotateArea.enableRoll = false;
    }

    private void SetLayout(bool simpleOn)
    {
        // Sets the alphas directly, with no sequence, so the screen opens in a known layout
        // whichever one it was left in.
        SetAlphas(simpleOn ? 1f : 0f, simpleOn ? 0f : 1f);
        SetInput(simpleOn);
    }

    private void SetAlphas(float simple, float advanced)
    {
        if (simpleMode != null) simpleMode.Alpha = simple;
        if (advanceMode != null) advanceMode.Alpha = advanced;
    }

    private void SetInput(bool simpleOn)
    {
        if (simpleMode != null) { simpleMode.BlocksRaycasts = simpleOn; simpleMode.Interactable = simpleOn; }
        if (advanceMode != null) { advanceMode.BlocksRaycasts = !simpleOn; advanceMode.Interactable = !simpleOn; }
    }

    public void ChangeTime(float time) => ChangeTimeUI(time);

    public void ChangeTimeUI(float time)
    {
        // Values outside the blend's range are pulled to its ends, so 1.3 gives 1 for both the
        // label and the lighting.
        float t = Math.Clamp(time, 0f, 1f);
        if (hourText != null) hourText.Text = UIPhotoMode.HourLabel(t);
        LightMapGlobalSwitcher.instance?.ApplyBlend(t);
    }

    public void BackClick() => UINavigationManager.instance?.Back();

    public void ShareClick()
    {
        // A second press during a capture is ignored; the flag is cleared by the callback, whether
        // or not a picture was made.
        if (IsCapturing || !IsActiveAndEnabled) return;
        IsCapturing = true;
        StartRoutine(PhotoCapture.TakeToPreview(photoModeCreation, addsGroup, hideTopBar: false, path =>
        {
            IsCapturing = false;
            if (path != null) filePath = path;
        }));
    }
}

/// <summary>A free-camera area of a menu screen: pressing it opens menu photo mode, and the same press can go on as the camera's drag.</summary>
public sealed class UIEnterFreeCameraClickable : Behaviour, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData e)
    {
        var screen = UINavigationManager.instance?.ShowScreen<UIFreeCamMode>();
        // The rotate area did not receive this press itself, so it is passed the same event data.
        // The search includes inactive children.
        screen?.GetComponentInChildren<PhotoModeRotateArea>(true)?.OnPointerDown(e);
    }
}

/// <summary>What the photo screens share in the menu.</summary>
internal static class PhotoScreens
{
    /// <summary>A photo screen made from its template goes under the menu's top bar, which stays on top.</summary>
    public static void KeepUnderTopBar(NavScreen screen)
    {
        var parent = screen.Transform.Parent;
        if (parent is null) return;
        foreach (var child in parent.Children)
            if (child != screen.Transform && child.GameObject.GetComponent<UITopbar>() is not null)
            {
                // Takes the bar's own place among the siblings: a screen added last at index 5
                // with the bar at 2 moves to 2, and the bar follows it at 3. The loop must end
                // here, since the move reorders the children it is walking.
                screen.Transform.SetSiblingIndex(child.GetSiblingIndex());
                return;
            }
    }
}
