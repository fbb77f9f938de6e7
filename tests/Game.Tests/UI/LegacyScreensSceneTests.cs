/*
 * Walks the developer scene from its first step to its last and back round, pressing Space as a
 * player would. The test starts the game with the scene's name set, waits for the store screen,
 * then for each further step taps the key, waits until Shows accepts the state and checks details
 * of some widgets. Shows relies on Settled, so nothing is judged in the middle of a transition.
 * The final assertion covers the log of the whole run, start-up included.
 */
using Zorq.Engine;
using Zorq.Game.Tests.Core;
using Step = Zorq.Game.LegacyScreensDevStart.Step;

namespace Zorq.Game.Tests.UI;

/// <summary>The LegacyScreens developer scene opened through the shipped start-up from a fresh data directory and stepped with Space.</summary>
[Collection("Game")]
public sealed class LegacyScreensSceneTests
{
    /// <summary>
    /// One step with the key down and one with it up, so that the next tap is a new press and not
    /// the same key still held.
    /// </summary>
    private static void Tap(HeadlessHost host, KeyCode key)
    {
        host.Pointer.HoldKey(key);
        host.Step();
        host.Pointer.ReleaseKey(key);
        host.Step();
    }

    /// <summary>
    /// Both are needed: input accepted again and the current screen fully enabled. A missing screen
    /// counts as not settled.
    /// </summary>
    private static bool Settled(UINavigationManager nav) => nav.IsInputEnabled() && nav.currentScreen is { screenState: NavScreen.NavScreenlState.Enabled };

    /// <summary>The panel of a step shown and settled; the widgets' board with that widget's card alone.</summary>
    private static bool Shows(Step step)
    {
        // The navigator may not exist yet while the scene loads, so this answers false and the
        // caller keeps stepping.
        if (UINavigationManager.instance is not { } nav || !Settled(nav)) return false;
        // The widget steps share the last arm, where the step's number is the index of its card.
        // That card must exist and be active, while the others must be inactive or missing. A null
        // card at the step's own index fails, so reordering the steps or the cards breaks this
        // match.
        return step switch
        {
            Step.StoreScreen => nav.currentScreen is UIStoreScreen && nav.currentPopUp == null,
            Step.GarageScreen => nav.currentScreen is UIGarageScreen && nav.currentPopUp == null,
            Step.GameModesScreen => nav.currentScreen is UIGameModesScreen && nav.currentPopUp == null,
            Step.ExitPopUp => nav.currentScreen is UIGameModesScreen && nav.currentPopUp is UIExitPopUp popUp && popUp.IsShowed(),
            _ => nav.currentScreen is LegacyWidgetsBoard board && nav.currentPopUp == null
                && board.cards.Select((c, i) => c?.ActiveInHierarchy == (i == (int)step) || c is null && i != (int)step).All(x => x),
        };
    }

    [Fact]
    public void The_scene_steps_through_every_legacy_screen_and_widget_with_space_and_comes_round_to_the_first()
    {
        using var host = GameStart.NewHost();
        // Set before the start scene is loaded, because the start-up goes on to the scene named
        // here.
        DeveloperStartScene.Name = LegacyScreensDevStart.Scene;
        host.LoadScene(GameContent.StartScene);
        // Waits for the scene load and the loading screen to be over as well, since the store
        // screen alone does not mean the start-up has finished.
        Assert.True(host.StepUntil(() => !ManagerScenes.isLoadingScenes && !LV_LoadingManager.Shown && Shows(Step.StoreScreen), 1500), "the scene did not open on the store screen");
        var start = EngineObject.FindFirstObjectOfType<LegacyScreensDevStart>()!;
        Assert.Null(UINavigationManager.instance!.GetTopBar<UITopbar>());

        // The first step is already on show from opening the scene, so the taps begin with the
        // second.
        foreach (var step in LegacyScreensDevStart.Steps.Skip(1))
        {
            Tap(host, KeyCode.Space);
            Assert.True(host.StepUntil(() => Shows(step), 200), $"{step} did not show (the screen is {UINavigationManager.instance!.currentScreen?.GetType().Name}, the pop-up {UINavigationManager.instance.currentPopUp?.GetType().Name ?? "none"})");
            Assert.Contains(LegacyScreensDevStart.Shown(step), start.caption!.Text);
            // Looked up again after each tap. It is used only in the widget steps, where Shows has
            // already found the board as the current screen.
            var board = EngineObject.FindFirstObjectOfType<LegacyWidgetsBoard>();
            switch (step)
            {
                case Step.VipAccess:
                    Assert.True(board!.GetComponentInChildren<UIPauseVipAccess>()!.GameObject.ActiveInHierarchy);
                    break;
                case Step.Languages:
                    Assert.Equal([LocalizationManager.Language.ES, LocalizationManager.Language.EN, LocalizationManager.Language.PT, LocalizationManager.Language.DE,
                        LocalizationManager.Language.IT, LocalizationManager.Language.FR], board!.languages.Select(l => l.language));
                    Assert.All(board.languages, l => Assert.NotNull(l.spFlag));
                    // As many distinct flags as languages means no two share a sprite, which the
                    // null check alone would let through.
                    Assert.Equal(board.languages.Length, board.languages.Select(l => l.spFlag).Distinct().Count());
                    break;
                case Step.MoreGames:
                    var button = board!.GetComponentInChildren<UIMoreGamesBtn>()!;
                    // Clicks the middle of the button's screen rectangle, so the press goes
                    // through pointer input and not through a direct call to the handler.
                    host.Click(((RectTransform)button.Transform).GetScreenRect().center);
                    host.Step();
                    Assert.Contains(host.Log.Entries, e => e.Message.Contains(UIMoreGamesBtn.MoreGamesLog + Constants.URL_STORE));
                    break;
                case Step.ToUnlockRequirement:
                    // a fresh player: the next car by distance still far off, the blueprint car with none found
                    var next = ManagerCarInfo.instance!.GetNextCarToUnlockByDistance()!;
                    // Must be the very car the manager picks, not merely one with equal values.
                    Assert.Same(next, board!.distanceLine!.carInfo);
                    Assert.Matches(@"^\d+\.\d\d KM left$", board.distanceLine.lbRequirement!.Text);
                    // The requirement is not met yet, so the line shows the unpassed checkbox.
                    Assert.Same(board.distanceLine.spCheckboxUnpass, board.distanceLine.spCheckbox!.Sprite);
                    var car = board.blueprintLine!.carInfo!;
                    // With no blueprints found, the number left equals the full number needed to
                    // unlock the car.
                    Assert.Equal($"{car.carPrice!.GetBluePrintsToUnlock()} blueprints left", board.blueprintLine.lbRequirement!.Text);
                    break;
            }
        }
        // One more press after the last step has to wrap round to the store screen.
        Tap(host, KeyCode.Space);
        Assert.True(host.StepUntil(() => Shows(Step.StoreScreen), 200), "after the last step the store screen did not come back");
        // Runs last so that a warning or anything more severe, logged at any point from start-up
        // to the final tap, fails the test.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
