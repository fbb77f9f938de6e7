using System.Collections;
using Zorq.Engine;
using Zorq.Game.Content;

namespace Zorq.Game;

/// <summary>
/// The "PauseFree" and "PauseChallenge" developer scenes: the shipped drive that opens its pause once the car stands.
/// PauseFree makes the distance reward ready to claim (for real: claiming it pays) and shows the next car by distance;
/// PauseChallenge puts the drive in a run first, the one ZORQ_PAUSE_RUN names: transport (default), trial or series.
/// </summary>
public sealed class PauseDevStart : Behaviour
{
    public const string FreeScene = "PauseFree", ChallengeScene = "PauseChallenge", RunVariable = "ZORQ_PAUSE_RUN";

    public bool challenge;

    public static void RegisterScenes()
    {
        SceneCatalog.Register(FreeScene, scene => Build(scene, false));
        SceneCatalog.Register(ChallengeScene, scene => Build(scene, true));
    }

    private static void Build(Scene scene, bool challenge)
    {
        DriveScene.Build(scene);
        new GameObject(nameof(PauseDevStart)).AddComponent<PauseDevStart>().challenge = challenge;
    }

    protected override void Start() => StartRoutine(OpenThePause());

    private IEnumerator OpenThePause()
    {
        while (ActionPhaseLogic.instance?.currentActionPhaseCarStatus is not { } status || status.GetGroundedWheels() < 4) yield return null;
        yield return new WaitForSecondsRealtime(0.8f);
        var phase = ActionPhaseLogic.instance!;
        if (challenge)
        {
            switch ((Environment.GetEnvironmentVariable(RunVariable) ?? "transport").Trim().ToLowerInvariant())
            {
                case "trial":
                    var run = new GameObject("TrialRun").AddComponent<ChallengeScreensPreview.PreviewRun>();
                    run.Set(ChallengeID.trial_1, ChallengeType.trial, false);
                    break;
                case "series":
                    new GameObject(nameof(ActionPhaseSerieLogic)).AddComponent<ActionPhaseSerieLogic>();
                    if (ManagerSeries.instance is { } series) series.currentSerie = 1;
                    break;
                default:
                    new GameObject(nameof(TransporterManager)).AddComponent<TransporterManager>().Init();
                    break;
            }
            phase.gameState = ActionPhaseLogic.GameState.ChallengeMode;
        }
        else if (ManagerRewards.instance?.distanceRewardInfo?.Record is { } reward)
        {
            reward.readyToClaim = true;
            reward.distanceLeft = 0f;
        }
        EngineObject.FindFirstObjectOfType<UIHUD>()?.GoToPause();
    }
}

/// <summary>
/// The "CountdownToast" developer scene: the shipped drive with the countdown toast every 20 s over the HUD (as the ad
/// manager's countdown would bring it); at its end it asks the ad manager for the countdown interstitial as it does in
/// a drive, and a pause during the count closes it.
/// </summary>
public sealed class CountdownToastDevStart : Behaviour
{
    public const string Scene = "CountdownToast";
    public float every = 20f;

    public static void RegisterScenes() => SceneCatalog.Register(Scene, scene =>
    {
        DriveScene.Build(scene);
        new GameObject(nameof(CountdownToastDevStart)).AddComponent<CountdownToastDevStart>();
    });

    protected override void Start() => StartRoutine(Loop());

    private IEnumerator Loop()
    {
        while (true)
        {
            // the next one once the drive is back on the HUD
            while (UINavigationManager.instance is not { currentScreen: UIHUD } nav || !nav.IsInputEnabled()) yield return null;
            yield return new WaitForSecondsRealtime(1f);
            UINavigationManager.instance?.ShowToast<UIAdToastGoogle_A>();
            yield return new WaitForSecondsRealtime(every);
        }
    }
}
