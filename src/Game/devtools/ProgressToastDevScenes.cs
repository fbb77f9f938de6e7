using System.Collections;
using Zorq.Engine;
using Zorq.Game.Content;
using Milestone = Zorq.Game.UIProgressToast.MilestoneType;

namespace Zorq.Game;

/// <summary>
/// The "ProgressToasts" developer scene: the shipped drive with the car-progress toast's cases one after another (Space
/// for the next): a distance milestone at half of a car's distance, one at a tenth, one that completes the car (with
/// the claim), a challenge car's toast on the top canvas, a blueprint car at its count and past it; then the navigator's
/// one-panel progress toast (part way and complete), the new-car toast and the blueprint toast. ZORQ_PROGRESS_TOAST picks
/// the first case (its number 0-9 or its name). The cases show the player's real cars and progress; the claim leaves for
/// the garage as in a drive.
/// </summary>
public sealed class ProgressToastDevStart : Behaviour
{
    public const string Scene = "ProgressToasts", CaseVariable = "ZORQ_PROGRESS_TOAST";

    /// <summary>The case shown last (-1 before the first).</summary>
    public int current = -1;
    private bool _ready;

    public static void RegisterScenes() => SceneCatalog.Register(Scene, scene =>
    {
        DriveScene.Build(scene);
        new GameObject(nameof(ProgressToastDevStart)).AddComponent<ProgressToastDevStart>();
    });

    /// <summary>The cases, in order, by name.</summary>
    public static readonly string[] Cases =
    [
        "distance half", "distance tenth", "distance complete", "challenge on top", "blueprints at the count", "blueprints past the count",
        "one-panel progress", "one-panel complete", "new car", "blueprint",
    ];

    protected override void Start() => StartRoutine(WaitForTheDrive());

    private IEnumerator WaitForTheDrive()
    {
        while (UINavigationManager.instance is not { currentScreen: UIHUD } nav || !nav.IsInputEnabled()
            || AdvancedToastsManager.instance is null || ManagerCarInfo.instance is null)
            yield return null;
        yield return new WaitForSecondsRealtime(0.5f);
        _ready = true;
        current = FirstCase(Environment.GetEnvironmentVariable(CaseVariable)) - 1;
        Next();
    }

    protected override void Update()
    {
        if (_ready && Input.GetKeyDown(KeyCode.Space)) Next();
    }

    /// <summary>The case a name or number picks (0 when it picks none).</summary>
    public static int FirstCase(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return 0;
        if (int.TryParse(value.Trim(), out int n) && n >= 0 && n < Cases.Length) return n;
        int i = Array.FindIndex(Cases, c => string.Equals(c, value.Trim(), StringComparison.OrdinalIgnoreCase));
        return Math.Max(0, i);
    }

    /// <summary>Shows the next case (after the last, the first again).</summary>
    public void Next()
    {
        current = (current + 1) % Cases.Length;
        Show(current);
    }

    public void Show(int index)
    {
        Log.Info("ProgressToasts: case " + index + ", " + Cases[index]);
        var toasts = AdvancedToastsManager.instance;
        var nav = UINavigationManager.instance;
        var hud = nav?.GetScreen<UIHUD>()?.Transform;
        var distanceCar = FirstCar(p => p.GetMetersToUnlock() > 0) ?? CarID.car_002;
        var challengeCar = FirstCar(p => Enum.GetValues<ChallengeType>().Any(k => p.GetChallengeReq(k) != null)) ?? CarID.car_003;
        var blueprintCar = FirstCar(p => p.GetBluePrintsToUnlock() > 0) ?? CarID.car_005;
        // one of the navigator's car toasts at a time (the complete one-panel toast stays until closed)
        if (index >= 6) nav?.CloseAllToasts();
        switch (index)
        {
            case 0: toasts?.ShowToast(new UIProgressToast.ProgressToastData(distanceCar, Milestone.Distance, 0.5f), hud); break;
            case 1: toasts?.ShowToast(new UIProgressToast.ProgressToastData(distanceCar, Milestone.Distance, 0.1f), hud); break;
            case 2: toasts?.ShowToast(new UIProgressToast.ProgressToastData(distanceCar, Milestone.Distance, 1f), hud); break;
            case 3: toasts?.ShowToastOnTop(new UIProgressToast.ProgressToastData(challengeCar, Milestone.Challenge, -1f)); break;
            case 4:
            case 5:
                // the record as one made for the blueprint count it names: at the car's count, or one past it
                var data = new UIProgressToast.ProgressToastData(blueprintCar, Milestone.Blueprint, -1f);
                if (data.totalBp > 0) data.bpProgress = data.totalBp + (index == 5 ? 1 : 0);
                toasts?.ShowToast(data, hud);
                break;
            case 6: nav?.ShowToast<UIUnlockProgressToast>()?.ConfigureToastAndPlay(distanceCar, 0.6f); break;
            case 7: nav?.ShowToast<UIUnlockProgressToast>()?.ConfigureToastAndPlay(distanceCar, 1f); break;
            case 8:
                if (nav?.GetToast<UINewCarToast>() is { } newCar) newCar.carID = distanceCar;
                nav?.ShowToast<UINewCarToast>();
                break;
            case 9:
                if (ManagerBlueprint.instance?.GetBlueprintsInfoByCarID(blueprintCar).FirstOrDefault() is { } blueprint)
                    nav?.ShowToast<UIBlueprintToast>()?.ConfigureToast((int)blueprint.blueprint);
                break;
        }
    }

    private static CarID? FirstCar(Func<CarPrice, bool> has)
        => ManagerCarInfo.instance?.GetOrderedActivesCarInfoList()
            .FirstOrDefault(c => !c.IsOwned() && c.carPrice is { } p && has(p))?.carID;
}
