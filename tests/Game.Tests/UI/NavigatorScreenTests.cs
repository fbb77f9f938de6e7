/*
 * Checks how the navigator changes screens: the order of hooks and events, the back history, when
 * input is blocked, and how panels are found or made. TwoScreens shows ScreenA, waits for input
 * and clears the log, so the tests start from a settled screen. A test may hold one hook of a
 * screen and release it later, which freezes a change halfway for checking. Sequences made by the
 * rig give entrances and exits known lengths, and stepping the host moves time past them.
 * Telemetry, crash data and the event system are reached through static members, so these tests
 * share a collection with the other UI tests.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Tests.UI;

/// <summary>Screens through the navigator: the pipeline's order, the back history, the input block and the lookups.</summary>
[Collection("Game")]
public class NavigatorScreenTests
{
    /// <summary>A showing, B registered; <paramref name="author"/> sets their sequences up before they start.</summary>
    private static (UIRig rig, ScreenA a, ScreenB b) TwoScreens(bool sequences = true, Action<ScreenA, ScreenB>? author = null)
    {
        var rig = new UIRig(sequences);
        var a = rig.Add<ScreenA>();
        var b = rig.Add<ScreenB>();
        // The sequences have to be set before the first frame, when the screens start, so this
        // callback runs ahead of Step.
        author?.Invoke(a, b);
        rig.Host.Step();
        rig.Nav.ShowScreen<ScreenA>();
        Assert.True(rig.StepUntilInput());
        // A's own show has filled the log; without clearing it, the exact comparisons in the tests
        // would fail.
        rig.Log.Clear();
        return (rig, a, b);
    }

    [Fact]
    public void Showing_B_over_A_runs_the_hooks_and_events_in_order_and_puts_A_on_the_history()
    {
        var (rig, a, b) = TwoScreens();
        using var _ = rig;
        rig.Nav.ShowScreen<ScreenB>();
        // B is configured first, then A is hidden, and only after that does B get its top bars and
        // pre-show. With no sequences the whole chain runs inside the ShowScreen call.
        Assert.Equal(
        [
            "ScreenB.ConfigureScreen", "ScreenA.ConfigurePreHide", "ScreenHidden(ScreenA)", "ScreenB.ConfigureTopBars",
            "ScreenB.ConfigurePreShow", "ScreenShowed(ScreenB)", "ScreenB.ConfigurePostShow", "ScreenB.PostShowDone",
        ], rig.Log);
        Assert.Same(b, rig.Nav.currentScreen);
        Assert.Same(a, rig.Nav.previousScreen);
        Assert.Same(a, rig.Nav.GetPreviousScreen());
        Assert.Equal(NavScreen.NavScreenlState.Enabled, b.screenState);
        Assert.Equal(NavScreen.NavScreenlState.Disabled, a.screenState);
        Assert.True(b.canvas!.Enabled);
        Assert.False(a.canvas!.Enabled); // no out sequence: A's canvas goes off at once
        // B was added after A, so index 0 shows that the navigator moved it to the front of the
        // sibling order.
        Assert.Equal(0, b.Transform.GetSiblingIndex());
        Assert.Equal(("ScreenB", "ScreenA", "Enabled"),
            (UINavigationManager.CrashReportData["Current screen"], UINavigationManager.CrashReportData["Previous screen"], UINavigationManager.CrashReportData["Screen state"]));
    }

    [Fact]
    public void Back_returns_without_pushing_and_at_the_bottom_asks_the_screen()
    {
        var (rig, a, b) = TwoScreens();
        using var _ = rig;
        rig.Nav.ShowScreen<ScreenB>();
        rig.StepUntilInput();
        rig.PressBack();
        Assert.Same(a, rig.Nav.currentScreen);
        // Going back takes A off the history and does not put B on it; otherwise the next back
        // would return to B.
        Assert.Empty(rig.Nav.stackedScreens);
        rig.StepUntilInput();
        // With an empty history the navigator keeps A and passes the request to A's own hook,
        // which the test screen counts.
        rig.Nav.Back();
        Assert.Same(a, rig.Nav.currentScreen);
        Assert.Equal(1, a.backAtBottom);
    }

    [Fact]
    public void Back_with_a_pop_up_closes_only_the_pop_up_and_a_pop_up_that_forbids_back_stays()
    {
        var (rig, a, b) = TwoScreens();
        using var _ = rig;
        rig.Nav.ShowScreen<ScreenB>();
        rig.StepUntilInput();
        var popUp = rig.Add<PopUpA>();
        rig.Host.Step();
        rig.Nav.ShowPopUp<PopUpA>();
        rig.StepUntilInput();
        rig.Nav.Back();
        Assert.Null(rig.Nav.currentPopUp);
        Assert.Same(b, rig.Nav.currentScreen);
        // A pop-up that forbids back also stops the request there: it must not fall through and
        // leave ScreenB.
        popUp.backButtonAllowed = false;
        rig.Nav.ShowPopUp<PopUpA>();
        rig.StepUntilInput();
        rig.Nav.Back();
        Assert.Same(popUp, rig.Nav.currentPopUp);
        Assert.Same(b, rig.Nav.currentScreen);
    }

    [Fact]
    public void Back_while_input_is_blocked_does_nothing_but_the_direct_back_still_acts()
    {
        var (rig, a, b) = TwoScreens();
        using var _ = rig;
        rig.Nav.ShowScreen<ScreenB>();
        rig.StepUntilInput();
        rig.Nav.ToggleUserInput(false);
        rig.Nav.Back();
        Assert.Same(b, rig.Nav.currentScreen);
        // Back checks the input block while _Back skips it, so code calling _Back has to decide
        // for itself whether a change is allowed.
        rig.Nav._Back();
        Assert.Same(a, rig.Nav.currentScreen);
    }

    [Fact]
    public void A_back_key_press_during_a_transition_is_ignored()
    {
        var (rig, a, b) = TwoScreens();
        using var _ = rig;
        // With the pre-show held, B is already the current screen but is not enabled, and input
        // stays off until Release.
        b.Hold = nameof(LoggedScreen.ConfigurePreShow); // B's show waits before it is enabled
        rig.Nav.ShowScreen<ScreenB>();
        Assert.False(rig.Nav.IsInputEnabled());
        rig.PressBack();
        Assert.Same(b, rig.Nav.currentScreen);
        // Had the key press gone through, the navigator would have left B in the middle of its
        // show.
        Assert.DoesNotContain(b, rig.Nav.stackedScreens);
        b.Release!();
        Assert.True(rig.Nav.IsInputEnabled());
        Assert.Equal<NavScreen>([a], rig.Nav.stackedScreens);
    }

    [Fact]
    public void Showing_the_current_screen_returns_it_and_starts_no_show()
    {
        var (rig, a, _) = TwoScreens();
        using var __ = rig;
        // Asking for the screen already showing returns that same instance. The empty log proves
        // that no hook ran, and input is not blocked even for a moment.
        Assert.Same(a, rig.Nav.ShowScreen<ScreenA>());
        Assert.Empty(rig.Log);
        Assert.True(rig.Nav.IsInputEnabled());
    }

    [Fact]
    public void A_screen_still_going_out_cannot_come_back_until_its_out_sequence_ends()
    {
        var (rig, a, b) = TwoScreens(author: (a, _) => a.defaultOutSequence = UIRig.Seq(a, 0.5f));
        using var _ = rig;
        rig.Nav.ShowScreen<ScreenB>();
        // Only 0.1 s of A's 0.5 s exit has passed, so A is still playing out and may not be shown.
        rig.Host.StepSeconds(0.1);
        Assert.True(a.defaultOutSequence!.isPlaying);
        Assert.False(rig.Nav.CanShowScreen(a));
        // After the refusal A is the screen held in wantedScreenToShow.
        Assert.Same(a, rig.Nav.wantedScreenToShow);
        // 0.1 + 0.5 = 0.6 s is past the end of the exit. A's canvas goes off, and the same
        // question is now answered with yes.
        rig.Host.StepSeconds(0.5);
        Assert.False(a.canvas!.Enabled); // hidden when its out sequence ended
        Assert.True(rig.Nav.CanShowScreen(a));
    }

    /// <summary>
    /// The rows cover a tie, a longer exit and a longer entrance. With 0.6 s in and 0.3 s out the
    /// show waits for the entrance; with 0.5 s each it waits for the exit.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, "out")]
    [InlineData(1.0f, 2.0f, "out")]
    [InlineData(0.6f, 0.3f, "in")]
    public void The_new_screen_waits_for_the_longer_of_the_two_sequences_and_ties_go_to_the_out_sequence(float inSeconds, float outSeconds, string waitedFor)
    {
        var (rig, a, b) = TwoScreens(author: (a, b) =>
        {
            b.defaultInSequence = UIRig.Seq(b, inSeconds);
            a.defaultOutSequence = UIRig.Seq(a, outSeconds);
        });
        using var _ = rig;
        var waited = waitedFor == "in" ? b.defaultInSequence : a.defaultOutSequence;
        bool doneWhenWaitedEnded = false;
        // The listener fires when the expected sequence completes and notes whether the post-show
        // was still outstanding. Had the navigator waited for a shorter sequence, the log would
        // already hold the line and the flag would be false.
        waited!.OnSequenceComplete.AddListener(() => doneWhenWaitedEnded = !rig.Log.Contains("ScreenB.PostShowDone"));
        rig.Nav.ShowScreen<ScreenB>();
        Assert.DoesNotContain("ScreenB.PostShowDone", rig.Log);
        // 300 frames are 5 s at 60 frames a second, well beyond the longest case of 2 s.
        Assert.True(rig.Host.StepUntil(() => rig.Log.Contains("ScreenB.PostShowDone"), 300));
        Assert.True(doneWhenWaitedEnded);
        double elapsed = Math.Max(inSeconds, outSeconds);
        Assert.True(rig.Host.Time.RealtimeSinceStartup >= elapsed);
    }

    [Fact]
    public void The_first_screen_plays_its_intro_and_its_post_show_passes_at_once()
    {
        using var rig = new UIRig();
        var a = rig.Add<ScreenA>();
        a.introSequence = UIRig.Seq(a, 1f);
        rig.Host.Step();
        rig.Nav.ShowScreen<ScreenA>();
        // The intro still has a second to run, yet post-show is done and input is free: an intro,
        // unlike a default entrance, holds nothing up.
        Assert.True(a.introSequence.isPlaying);
        Assert.Contains("ScreenA.PostShowDone", rig.Log);
        Assert.True(rig.Nav.IsInputEnabled());
    }

    [Fact]
    public void A_screen_shown_with_previous_screens_goes_back_through_the_one_it_replaced_then_them()
    {
        using var rig = new UIRig();
        var a = rig.Add<ScreenA>();
        var x = rig.Add<ScreenX>();
        var y = rig.Add<ScreenY>();
        var b = rig.Add<ScreenB>();
        rig.Host.Step();
        rig.Nav.ShowScreen<ScreenA>();
        rig.StepUntilInput();
        // The replaced screen A goes on top of the given ones, and the last of the list lies
        // nearest to it. From the top the history reads A, Y, X.
        Assert.Same(b, rig.Nav.ShowScreenWithPrevious<ScreenB>([x, y]));
        var visited = new List<NavScreen>();
        for (int i = 0; i < 3; i++)
        {
            rig.StepUntilInput();
            rig.Nav.Back();
            visited.Add(rig.Nav.currentScreen!);
        }
        Assert.Equal<NavScreen>([a, y, x], visited);
        // X is current after the three backs. Unlike ShowScreen, which returns the current screen,
        // this call returns null and must not push A.
        Assert.Null(rig.Nav.ShowScreenWithPrevious<ScreenX>([a])); // the current screen: refused, history untouched
        Assert.Empty(rig.Nav.stackedScreens);
    }

    [Fact]
    public void Force_unstacking_the_only_screen_closes_it_and_leaves_no_current_screen()
    {
        var (rig, a, _) = TwoScreens();
        using var __ = rig;
        // Nothing lies below A, so the navigator has no screen to show in its place and current
        // becomes null.
        rig.Nav.ForceUnstackScreen(a);
        Assert.Null(rig.Nav.currentScreen);
        Assert.False(a.canvas!.Enabled);
        Assert.Equal(NavScreen.NavScreenlState.Disabled, a.screenState);
        Assert.Contains("ScreenHidden(ScreenA)", rig.Log);
    }

    [Fact]
    public void Force_unstacking_the_current_screen_shows_the_one_below_and_drops_it_from_the_history()
    {
        var (rig, a, b) = TwoScreens();
        using var _ = rig;
        var c = rig.Add<ScreenC>();
        rig.Host.Step();
        rig.Nav.ShowScreen<ScreenB>();
        rig.StepUntilInput();
        rig.Nav.ShowScreen<ScreenC>();
        rig.StepUntilInput();
        // The history from the top is B, A with C current. Taking B out leaves A, and C stays on
        // screen.
        Assert.Same(b, rig.Nav.ForceUnstackScreen<ScreenB>()); // a screen in the history: only taken out of it
        Assert.Equal<NavScreen>([a], rig.Nav.stackedScreens);
        // C is current, so removing it starts a change to A. A leaves the history as it is shown,
        // which empties it.
        rig.Nav.ForceUnstackScreen(c);
        rig.StepUntilInput();
        Assert.Same(a, rig.Nav.currentScreen);
        Assert.Empty(rig.Nav.stackedScreens);
    }

    [Fact]
    public void A_screen_from_its_template_is_made_once_and_a_class_without_panel_or_template_is_refused()
    {
        using var rig = new UIRig();
        // The template name is P_UI_ followed by the class name, which is how GetScreen finds it
        // for a type that has no panel yet.
        Resources.RegisterTemplate("P_UI_ScreenC", root =>
        {
            root.AddComponent(typeof(RectTransform));
            root.AddComponent<Canvas>();
            root.AddComponent<ScreenC>();
        });
        var first = rig.Nav.GetScreen<ScreenC>();
        var second = rig.Nav.GetScreen<ScreenC>();
        Assert.NotNull(first);
        Assert.Same(first, second);
        // A screen made from a template is put under the rig's Safe object and registered once, so
        // later lookups return the same instance.
        Assert.Same(rig.Safe, first!.Transform.Parent);
        Assert.Single(rig.Nav.screens, s => s is ScreenC);

        // ScreenY has neither a panel nor a template. The refusal must come before input is
        // blocked, since no show would follow to free it again.
        Assert.Null(rig.Nav.ShowScreen<ScreenY>());
        Assert.Null(rig.Nav.currentScreen);
        Assert.True(rig.Nav.IsInputEnabled());
        Assert.Empty(rig.Log);
    }

    [Fact]
    public void Input_is_off_from_the_request_until_the_new_screen_is_enabled()
    {
        var (rig, a, b) = TwoScreens();
        using var _ = rig;
        b.Hold = nameof(LoggedScreen.ConfigurePreShow);
        rig.Nav.ShowScreen<ScreenB>();
        Assert.False(rig.Nav.IsInputEnabled());
        Assert.False(rig.Nav.canvasGroup!.BlocksRaycasts);
        // Passing frames do not free the input; only the held hook's callback lets the show go on.
        rig.Host.Step(5);
        Assert.False(rig.Nav.IsInputEnabled());
        b.Release!();
        Assert.True(rig.Nav.IsInputEnabled());
        Assert.True(rig.Nav.canvasGroup.BlocksRaycasts);
        // The manual toggle acts on the same raycast switch as a screen change does.
        rig.Nav.ToggleUserInput(false);
        Assert.False(rig.Nav.canvasGroup.BlocksRaycasts);
    }

    /// <summary>B's default in, A's default out (0: none), and how long B's show keeps the input off.</summary>
    public static TheoryData<string, float, float, float> Entrances => new()
    {
        { "B's own entrance", 0.3f, 0f, 0.3f },
        { "A's exit, longer than B's entrance", 0.3f, 0.5f, 0.5f },
        { "A's exit alone", 0f, 0.4f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Entrances))]
    public void A_tap_or_back_while_the_new_screen_comes_in_does_nothing_and_one_after_its_entrance_works(string name, float inSeconds, float outSeconds, float blocked)
    {
        var (rig, a, b) = TwoScreens(author: (a, b) =>
        {
            // A length of 0 assigns no sequence at all, so the third row tests A's exit alone.
            if (inSeconds > 0) b.defaultInSequence = UIRig.Seq(b, inSeconds);
            if (outSeconds > 0) a.defaultOutSequence = UIRig.Seq(a, outSeconds);
        });
        using var _ = rig;
        var button = UIKit.Button("Drive", b.Transform, "Drive", Vector2.Zero, new Vector2(300, 120));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The centre is measured before the show starts, while the button is in its resting place,
        // so both taps aim at the same point.
        var centre = ((RectTransform)button.Transform).GetScreenRect().center;
        rig.Nav.ShowScreen<ScreenB>();

        // The three rows stop at 0.165, 0.275 and 0.22 s, each before its blocked time of 0.3, 0.5
        // and 0.4 s.
        rig.Host.StepSeconds(blocked * 0.55); // about halfway in: the button is still moving in
        Assert.False(rig.Nav.IsInputEnabled(), name);
        Assert.False(rig.Nav.canvasGroup!.BlocksRaycasts);
        // The tap and the back key are both tried while input is off; neither may click the button
        // or leave B.
        rig.Host.Tap(centre);
        rig.PressBack();
        Assert.Equal(0, clicks);
        Assert.Same(b, rig.Nav.currentScreen);

        Assert.True(rig.StepUntilInput(60), name);
        Assert.False(b.IsEntering);
        // The same tap at the same point now counts, so the earlier one failed because of the
        // block and not because it missed.
        rig.Host.Tap(centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_input_comes_back_when_the_entrance_ends_not_when_the_screen_is_enabled()
    {
        var (rig, a, b) = TwoScreens(author: (_, b) => b.defaultInSequence = UIRig.Seq(b, 0.3f));
        using var _ = rig;
        rig.Nav.ShowScreen<ScreenB>();
        // B is enabled as soon as ShowScreen returns, while it is still entering. Code must not
        // take the Enabled state to mean that the player can act.
        Assert.Equal(NavScreen.NavScreenlState.Enabled, b.screenState);
        Assert.True(b.IsEntering);
        int frames = 0;
        // The limit of 120 frames ends the loop if input never returns, and the range check below
        // then fails. The expected count is 0.3 * 60 = 18, with a little room for rounding.
        while (!rig.Nav.IsInputEnabled() && frames < 120) { rig.Host.Step(); frames++; }
        // 0.3 s at 60 frames a second
        Assert.InRange(frames, 17, 20);
        Assert.Contains("ScreenB.PostShowDone", rig.Log);
    }

    [Fact]
    public void At_a_few_frames_a_second_a_tap_made_during_the_entrance_does_not_land_on_the_new_screen()
    {
        var (rig, a, b) = TwoScreens(author: (_, b) => b.defaultInSequence = UIRig.Seq(b, 0.3f));
        using var _ = rig;
        var button = UIKit.Button("Drive", b.Transform, "Drive", Vector2.Zero, new Vector2(300, 120));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var centre = ((RectTransform)button.Transform).GetScreenRect().center;
        // A frame of 0.4 s is longer than the 0.3 s entrance, so the entrance starts and ends
        // without a frame in between to block the tap.
        rig.Host.FrameDelta = 0.4f; // one frame runs the whole entrance
        rig.Nav.ShowScreen<ScreenB>();
        rig.Host.Tap(centre); // made while B came in, taken by the frame that ends the entrance
        Assert.Equal(0, clicks);
        // Only Tap has run since the show, so it advances the host itself, and that was enough to
        // end the entrance.
        Assert.True(rig.Nav.IsInputEnabled());
        rig.Host.Tap(centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void An_entrance_stopped_on_the_way_gives_the_input_back()
    {
        var (rig, a, b) = TwoScreens(author: (_, b) => b.defaultInSequence = UIRig.Seq(b, 0.5f));
        using var _ = rig;
        rig.Nav.ShowScreen<ScreenB>();
        rig.Host.StepSeconds(0.1);
        // A rewound sequence gives no completion event, so a navigator that listened only for
        // completion would keep the input blocked for good.
        b.defaultInSequence!.ForceInit(); // rewound: it never completes
        Assert.False(b.IsEntering);
        rig.Host.Step();
        Assert.True(rig.Nav.IsInputEnabled());
        // The value counts blocks still held; 0 means that the stopped entrance left none behind.
        Assert.Equal(0, rig.Nav.internal_userInputEnabled);
    }

    /// <summary>
    /// The show is replaced at two points, while B is still being configured and while its pre-show
    /// is pending, because the input block must be given back from either.
    /// </summary>
    [Theory]
    [InlineData(nameof(LoggedScreen.ConfigureScreen))]
    [InlineData(nameof(LoggedScreen.ConfigurePreShow))]
    public void A_show_replaced_before_its_pre_show_leaves_input_free_once_the_new_show_ends(string heldHook)
    {
        var (rig, a, b) = TwoScreens();
        using var _ = rig;
        var c = rig.Add<ScreenC>();
        rig.Host.Step();
        b.Hold = heldHook;
        rig.Nav.ShowScreen<ScreenB>();
        rig.Nav.ShowScreen<ScreenC>(); // replaces B's show before B's pre-show called back
        // The conditional call lets the test go on even if no callback is held.
        b.Release?.Invoke(); // B's late callback changes nothing
        Assert.True(rig.StepUntilInput(60), "input stayed blocked");
        Assert.Same(c, rig.Nav.currentScreen);
        // Two shows were started, so a block taken by B's and not returned would leave this count
        // away from 0.
        Assert.Equal(0, rig.Nav.internal_userInputEnabled);
    }

    [Fact]
    public void A_screen_change_started_while_the_last_entrance_still_runs_ends_and_frees_input()
    {
        var (rig, a, b) = TwoScreens(author: (_, b) => b.defaultInSequence = UIRig.Seq(b, 0.5f));
        using var _ = rig;
        var c = rig.Add<ScreenC>();
        rig.Host.Step();
        rig.Nav.ShowScreen<ScreenB>();
        rig.Host.StepSeconds(0.1);
        c.Hold = nameof(LoggedScreen.ConfigurePreShow);
        rig.Nav.ShowScreen<ScreenC>(); // B's entrance still runs; its late post-show must not end C's change
        // B's 0.5 s entrance ends in this span, at 0.7 s in total, while C is still held in its
        // pre-show. That is the moment when B's late post-show could wrongly finish C's change.
        rig.Host.StepSeconds(0.6);
        c.Release!();
        Assert.True(rig.StepUntilInput(60));
        Assert.True(c.canvas!.Enabled);
        Assert.Same(c, rig.Nav.currentScreen);
        // C's change has to be closed as well as shown; a flag left on would make later pop-ups
        // wait for a change that never ends.
        Assert.False(rig.Nav.IsChangingScreen);
    }

    [Fact]
    public void With_sequences_off_a_screen_with_sequences_changes_at_once()
    {
        var (rig, a, b) = TwoScreens(sequences: false, author: (a, b) =>
        {
            b.defaultInSequence = UIRig.Seq(b, 0.5f);
            a.defaultOutSequence = UIRig.Seq(a, 0.5f);
        });
        using var _ = rig;
        rig.Nav.ShowScreen<ScreenB>();
        Assert.Contains("ScreenB.PostShowDone", rig.Log);
        Assert.True(rig.Nav.IsInputEnabled());
        Assert.False(a.canvas!.Enabled);
        // A skipped entrance must leave the screen as it looks at the end, fully opaque, and not
        // at the start of its fade.
        Assert.Equal(1f, b.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void Screens_report_themselves_to_the_telemetry_by_class_name()
    {
        using var rig = new UIRig();
        UINavigationManager.UpdateCurrentScreen("UIGarage");
        // The name UIGarage finds the member Uigarage, so the match does not depend on upper and
        // lower case.
        Assert.Equal(ManagerPerformanceTelemetry.GameScreen.Uigarage, ManagerPerformanceTelemetry.screen);
        UINavigationManager.UpdateCurrentScreen("PopUpA"); // no member: no annotation
        Assert.Equal(ManagerPerformanceTelemetry.GameScreen.Uigarage, ManagerPerformanceTelemetry.screen);
        // The crash data takes any name, even one the telemetry does not know and therefore skips.
        Assert.Equal("PopUpA", UINavigationManager.CrashReportData["Current screen"]);
    }

    [Fact]
    public void Resetting_input_drops_a_stuck_selection_by_switching_the_event_system_off_for_a_frame()
    {
        using var rig = new UIRig();
        var events = EventSystem.current!;
        // Without a selection the event system is left alone, so a needless reset costs no frame
        // of input.
        rig.Nav.ResetInput(); // nothing selected: nothing happens
        Assert.True(events.Enabled);
        var button = UIKit.Button("Pressed", rig.Root.Transform, "Pressed", Vector2.Zero, new Vector2(200, 60));
        events.SetSelectedGameObject(button.GameObject);
        rig.Nav.ResetInput();
        // The selection is cleared and the event system switched off within the call; the next
        // frame turns it on again.
        Assert.False(events.Enabled);
        Assert.Null(events.currentSelectedGameObject);
        rig.Host.Step();
        Assert.True(events.Enabled);
    }

    [Fact]
    public void Delete_mid_removes_the_topmost_occurrence_and_keeps_the_order()
    {
        // The constructor pushes from left to right, so 4 is on top and the stack reads 4, 2, 3,
        // 2, 1. Removing the first 2 met from the top gives 4, 3, 2, 1.
        var stack = new Stack<int>([1, 2, 3, 2, 4]);
        Assert.Same(stack, UINavigationManager.DeleteMid(stack, 2));
        Assert.Equal([4, 3, 2, 1], stack);
        // A value that is not in the stack leaves both content and order as they were.
        UINavigationManager.DeleteMid(stack, 9);
        Assert.Equal([4, 3, 2, 1], stack);
    }
}
