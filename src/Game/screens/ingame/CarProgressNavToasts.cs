using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

// Three simpler car toasts of the navigator, kept for the templates that hold them: the one-panel progress toast,
// the new-car toast and the blueprint toast. No drive shows them by itself; the developer scene of the progress
// toasts does.

/// <summary>
/// The one-panel car-progress toast: the car's rendered picture, a radial gauge that fills to the car's progress and a
/// counting percentage; at exactly 100 % it plays its congratulation and stays until it is closed, and its button then
/// leaves the drive for the garage on that car.
/// </summary>
public class UIUnlockProgressToast : NavToast
{
    public ZorqSequence? inSequence;
    public ZorqSequence? unlockCompleteSequence;
    public RectTransform[] contents = Array.Empty<RectTransform>();
    public Image? spRadialFill;
    public RawImage? spCarThumbnail;
    public UINumberIncrementEffect? lblPercentage;
    public CanvasGroup? lblTitleProgress;
    public CanvasGroup? lblTitleCongrats;

    private System.Numerics.Vector2[] initialPositions = Array.Empty<System.Numerics.Vector2>();
    private CarID car = CarID.none;
    private float templateTimeToClose;
    private bool _leaving;

    /// <summary>The car the toast shows.</summary>
    public CarID Car => car;

    protected override void Awake()
    {
        base.Awake();
        initialPositions = contents.Select(c => c != null ? c.AnchoredPosition : default).ToArray();
        templateTimeToClose = timeToClose;
        RestoreInitialState();
    }

    public override void OnScreenShowed() { }
    public override void OnScreenHidden() { }

    /// <summary>Shows <paramref name="carID"/> at <paramref name="percentage"/> (0..1) of its unlock and plays the entrance.</summary>
    public void ConfigureToastAndPlay(CarID carID, float percentage)
    {
        inSequence?.ForceFinish();
        unlockCompleteSequence?.ForceFinish();
        RestoreInitialState();
        car = carID;
        _leaving = false;
        if (inSequence?.sequenceSteps.FirstOrDefault(s => s.animationType == AnimType.Fill && s.target == spRadialFill?.GameObject) is { } fill)
        {
            fill.targetFloat = percentage;
            fill.from = false;
        }
        if (spRadialFill != null) spRadialFill.FillAmount = Math.Clamp(percentage - 0.25f, 0f, 1f);
        inSequence?.ForceSetup();
        spCarThumbnail?.SetPicture(ManagerCarInfo.instance?.GetCarInfoByCarID(carID)?.GetSpriteRenderTexture());
        int final = (int)(percentage * 100f);
        // counting from a quarter below, never from below zero
        lblPercentage?.Setup(Math.Max(0, final - 25), final);
        inSequence?.PlaySequence();
        lblPercentage?.StartEffect(CountSeconds);
        if (percentage == 1f)
        {
            unlockCompleteSequence?.PlaySequence();
            timeToClose = -1f;
        }
        else timeToClose = templateTimeToClose;
        ManagerAnalytics.instance?.FireUnlockProgressToastTriggered(carID, ActionPhaseLogic.instance?.currentZone ?? Zone.None, percentage);
    }

    /// <summary>Seconds the percentage counts for.</summary>
    public const float CountSeconds = 0.5f;

    public override void ConfigurePreHide()
    {
        RestoreInitialState();
        base.ConfigurePreHide();
    }

    /// <summary>Contents back in place, the progress title shown and the congratulation hidden.</summary>
    private void RestoreInitialState()
    {
        for (int i = 0; i < contents.Length && i < initialPositions.Length; i++)
            if (contents[i] != null) contents[i].AnchoredPosition = initialPositions[i];
        if (lblTitleCongrats != null) lblTitleCongrats.Alpha = 0f;
        if (lblTitleProgress != null) lblTitleProgress.Alpha = 1f;
    }

    /// <summary>Leaves the drive (a challenge run ends as left for the car) for the garage on the toast's car. Acts once.</summary>
    public void GoToGarage()
    {
        if (_leaving || !CarToasts.TakeInput()) return;
        _leaving = true;
        CarToasts.EndChallengeRunForTheCar();
        ManagerAnalytics.instance?.FireUnlockprogressToastClicked(car, ActionPhaseLogic.instance?.currentZone ?? Zone.None);
        CarToasts.OpenGarageOn(car);
    }

    /// <summary>The progress toast's sounds 0 to 2; other values play nothing.</summary>
    public void LaunchSound(int sound)
    {
        if (sound is >= 0 and <= 2) UIProgressToast.PlaySound(sound);
    }
}

/// <summary>A new car to claim: its picture, and a button that leaves the drive for the garage on it.</summary>
public class UINewCarToast : NavToast
{
    public RawImage? spCar;
    public CarID carID = CarID.none;
    private bool _leaving;

    public override void OnScreenShowed() { }
    public override void OnScreenHidden() { }

    public override void ConfigurePreShow()
    {
        _leaving = false;
        spCar?.SetPicture(ManagerCarInfo.instance?.GetCarInfoByCarID(carID)?.GetSpriteRenderTexture());
        base.ConfigurePreShow();
    }

    /// <summary>Leaves the drive (a challenge run ends as left for the car) for the garage on <see cref="carID"/>. Acts once.</summary>
    public void GoToGarage()
    {
        if (_leaving || !CarToasts.TakeInput()) return;
        _leaving = true;
        CarToasts.EndChallengeRunForTheCar();
        CarToasts.OpenGarageOn(carID);
    }
}

/// <summary>A blueprint found: its car's blueprint and how many of the car's blueprints are owned.</summary>
public class UIBlueprintToast : NavToast
{
    public Image? spCar;
    public TextLabel? lbValue;
    private readonly System.Text.StringBuilder text = new();

    public override void OnScreenShowed() { }
    public override void OnScreenHidden() { }

    /// <summary>Fills the toast for the blueprint <paramref name="blueprintID"/> (a <see cref="BlueprintID"/>); nothing for an unknown one.</summary>
    public void ConfigureToast(int blueprintID)
    {
        if (ManagerBlueprint.instance is not { } blueprints || blueprints.GetBlueprintInfoByID((BlueprintID)blueprintID) is not { } info) return;
        text.Clear();
        text.Append(blueprints.GetBlueprintsAmountOwnedByCarID(info.carID).ToString(CultureInfo.InvariantCulture))
            .Append(" / ").Append(blueprints.GetBlueprintsInfoByCarID(info.carID).Length.ToString(CultureInfo.InvariantCulture));
        // the cars carry no blueprint picture of their own: the template's blueprint icon stands for it
        if (lbValue != null) lbValue.Text = text.ToString();
    }
}

/// <summary>What the car toasts' garage buttons share.</summary>
internal static class CarToasts
{
    /// <summary>Switches the UI's input off for a scene change; false when it was off already (a second tap).</summary>
    public static bool TakeInput()
    {
        if (UINavigationManager.instance is not { } nav) return true;
        if (!nav.userInputEnabled) return false;
        nav.ToggleUserInput(false);
        return true;
    }

    /// <summary>In a challenge run: its end event as left for the car, and the next drive starts where the menu puts it.</summary>
    public static void EndChallengeRunForTheCar()
    {
        if (ActionPhaseLogic.instance is not { gameState: ActionPhaseLogic.GameState.ChallengeMode } phase) return;
        if (ChallengeInGameManager.instance is { } challenge)
            ManagerAnalytics.instance?.FireEndsChallenge(challenge.challengeID, challenge.chronometer.GetElapsedTime().ToString(CultureInfo.InvariantCulture),
                challenge.GetChallengeType(), phase.currentZone.ToString(), nameof(ChallangeResult_Original.car_unlocked_leave));
        if (ManagerScenes.instance is { } scenes) scenes.overrideSpawnPoint = false;
    }

    /// <summary>The marker for the car, then the menu with the garage.</summary>
    public static void OpenGarageOn(CarID car)
    {
        UIShowVehicleToUnlock.Create(car, false);
        ManagerScenes.instance?.LoadMultipleScenes(Scenes.LV_01Main, [Scenes.LA_01_GarageMenu_01]);
    }
}
