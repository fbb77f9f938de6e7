/*
 * Checks how the telemetry manager gathers its annotation of loading state, scene and screen, and
 * when it pushes it. Before Initialize there is no Tuner, so the static UpdateAnnotation calls
 * only change the kept state; Initialize then pushes that state once, and later updates push only
 * when they change something. The second test pins the number and text name of each loading state.
 */
using Zorq.Engine;
using Telemetry = Zorq.Game.ManagerPerformanceTelemetry;

namespace Zorq.Game.Tests.Analytics;

/// <summary>The performance-telemetry annotation: kept before consent, pushed from the start on and at each change.</summary>
[Collection("Game")]
public sealed class TelemetryTests
{
    [Fact]
    public void Nothing_is_pushed_before_the_start_and_the_first_push_carries_the_last_state()
    {
        using var host = new HeadlessHost();
        var manager = new GameObject("Telemetry").AddComponent<Telemetry>();
        Telemetry.UpdateAnnotation(Telemetry.LoadingState.Loading);
        Telemetry.UpdateAnnotation(Telemetry.GameScreen.Uigarage);
        Telemetry.UpdateAnnotation(Telemetry.GameScene.Lv01Main);
        Assert.Null(Telemetry.Tuner);

        int completed = 0;
        manager.Initialize(() => completed++);
        var tuner = Telemetry.Tuner!;
        // The three updates made before the start come to a single push. Its scene is expected to
        // be Invalid although Lv01Main was passed above, so a scene update does not show in the
        // annotation.
        Assert.Equal(1, tuner.AnnotationCount);
        Assert.Equal(new Telemetry.Annotation(Telemetry.LoadingState.Loading, Telemetry.GameScene.Invalid, Telemetry.GameScreen.Uigarage), tuner.CurrentAnnotation);
        Assert.True(host.Log.Contains("annotation loading_state=LOADINGSTATE_LOADING game_scene=GAMESCENE_INVALID game_screen=GAMESCREEN_UIGARAGE", LogLevel.Info));
        // The callback is not called from within Initialize but on the next frame, so a caller
        // cannot count on it when Initialize returns.
        Assert.Equal(0, completed);
        host.Step();
        Assert.Equal(1, completed);

        // the same screen twice is one push; a change of state another
        Telemetry.UpdateAnnotation(Telemetry.GameScreen.Uimainmenu);
        Telemetry.UpdateAnnotation(Telemetry.GameScreen.Uimainmenu);
        Telemetry.UpdateAnnotation(Telemetry.LoadingState.NotLoading);
        // One push from the start, one for Uimainmenu, none for its repeat and one for NotLoading
        // make 3.
        Assert.Equal(3, tuner.AnnotationCount);
        Assert.Equal(new Telemetry.Annotation(Telemetry.LoadingState.NotLoading, Telemetry.GameScene.Invalid, Telemetry.GameScreen.Uimainmenu), tuner.CurrentAnnotation);
    }

    [Theory]
    [InlineData(Telemetry.LoadingState.Invalid, 0, "LOADINGSTATE_INVALID")]
    [InlineData(Telemetry.LoadingState.NotLoading, 1, "LOADINGSTATE_NOT_LOADING")]
    [InlineData(Telemetry.LoadingState.Loading, 2, "LOADINGSTATE_LOADING")]
    public void The_loading_states_have_their_message_values(Telemetry.LoadingState state, int value, string wire)
    {
        // Number and name are pinned separately, so renumbering the enum fails here even if the
        // names still match.
        Assert.Equal(value, (int)state);
        Assert.Equal(wire, Telemetry.WireName(state));
    }
}
