/*
 * Drives pop-ups, toasts and top bars through the navigator and checks which panel is current,
 * which ones wait or lie covered, and when canvases and input switch. World builds the rig, shows
 * ScreenA, waits for input and clears the log, so a test sees only what it caused. Tests then call
 * the navigator, step frames or seconds, and compare its collections, the panels' canvases and the
 * log lines written by hooks and events. Some effects happen within the call and others need a
 * frame or the end of a sequence, so the place of each step between the checks matters.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.UI;

/// <summary>Pop-ups, simple toasts and top bars through the navigator.</summary>
[Collection("Game")]
public class NavigatorPopUpTests
{
    /// <summary>Screen A showing, B registered with an entrance of <paramref name="bEntrance"/> seconds, pop-ups A, B and C registered.</summary>
    private static (UIRig rig, ScreenA a, ScreenB b, PopUpA pa, PopUpB pb, PopUpC pc) World(float bEntrance = 0.5f, bool sequences = true)
    {
        var rig = new UIRig(sequences);
        var a = rig.Add<ScreenA>();
        var b = rig.Add<ScreenB>();
        // The sequence is assigned before the first frame, so B starts with it in place. An
        // entrance of 0 leaves B without one, and its change then ends at once.
        if (bEntrance > 0) b.defaultInSequence = UIRig.Seq(b, bEntrance);
        var pa = rig.Add<PopUpA>();
        var pb = rig.Add<PopUpB>();
        var pc = rig.Add<PopUpC>();
        rig.Host.Step();
        rig.Nav.ShowScreen<ScreenA>();
        // Input returning means that A's show is over; a request made earlier would meet a running
        // screen change.
        Assert.True(rig.StepUntilInput());
        rig.Log.Clear();
        return (rig, a, b, pa, pb, pc);
    }

    [Fact]
    public void Two_pop_ups_asked_for_during_a_screen_change_show_one_per_change_newest_first()
    {
        var (rig, a, b, pa, pb, _) = World();
        using var _ = rig;
        rig.Nav.ShowScreen<ScreenB>();
        Assert.True(rig.Nav.IsChangingScreen);
        rig.Nav.ShowPopUp<PopUpA>();
        rig.Nav.ShowPopUp<PopUpB>();
        rig.Nav.ShowPopUp<PopUpA>(); // already waiting: not queued twice
        // The queue lists the newest first: A goes in, B goes in front of it, and the second
        // request for A changes nothing, which gives B, A.
        Assert.Equal<NavPopUp>([pb, pa], rig.Nav.waitingPopUps);
        Assert.Null(rig.Nav.currentPopUp);
        // B's entrance lasts 0.5 s, so 0.6 s ends the change. That releases one pop-up, the front
        // of the queue, and A stays waiting.
        rig.Host.StepSeconds(0.6);
        Assert.Same(pb, rig.Nav.currentPopUp);
        Assert.Equal<NavPopUp>([pa], rig.Nav.waitingPopUps);
        rig.StepUntilInput();
        rig.Nav.CloseLastPopUp();
        rig.Nav._Back(); // the next screen change releases the other one
        Assert.True(rig.Host.StepUntil(() => rig.Nav.currentPopUp == pa, 120));
        Assert.Same(a, rig.Nav.currentScreen);
    }

    [Fact]
    public void A_pop_up_over_another_covers_it_and_closing_reveals_it_without_a_second_entrance()
    {
        var (rig, _, _, pa, pb, _) = World();
        using var __ = rig;
        rig.Nav.ShowPopUp<PopUpA>();
        rig.StepUntilInput();
        rig.Nav.ShowPopUp<PopUpB>();
        rig.StepUntilInput();
        Assert.Equal<NavPopUp>([pa], rig.Nav.stackedPopUps);
        Assert.Equal(NavPanel.NavPanelState.HasPopUpOnTop, pa.navPanelState);
        // The screen under the pop-ups carries the same covered state as pop-up A, and returns to
        // Showed only when the last pop-up closes.
        Assert.Equal(NavPanel.NavPanelState.HasPopUpOnTop, rig.Nav.currentScreen!.navPanelState);
        // The count is taken while B covers A. If it is unchanged after B closes, A was revealed
        // without being configured again.
        int entrances = rig.Log.Count(l => l == "PopUpA.ConfigurePopUp");
        rig.Nav.Back(); // B over A: back closes B only
        Assert.Same(pa, rig.Nav.currentPopUp);
        Assert.Equal(entrances, rig.Log.Count(l => l == "PopUpA.ConfigurePopUp"));
        Assert.False(pb.canvas!.Enabled);
        Assert.True(pa.canvas!.Enabled);
        rig.Nav.Back();
        Assert.Null(rig.Nav.currentPopUp);
        Assert.Equal(NavPanel.NavPanelState.Showed, rig.Nav.currentScreen.navPanelState);
    }

    [Fact]
    public void A_pop_up_is_reported_shown_a_frame_after_it_is_enabled_and_gives_input_back_when_its_entrance_ends()
    {
        var (rig, _, _, pa, _, _) = World();
        using var __ = rig;
        pa.inSequence = UIRig.Seq(pa, 0.4f);
        // World has already run the pop-up's first frame, so a sequence assigned now is taken up
        // through an explicit ReconfigureSequence.
        pa.ReconfigureSequence();
        rig.Nav.ShowPopUp<PopUpA>();
        Assert.True(pa.canvas!.Enabled);
        // The canvas goes on within the call, but the shown event comes a frame later, so a
        // listener must not expect it when ShowPopUp returns.
        Assert.DoesNotContain("PopUpShowed(PopUpA)", rig.Log);
        Assert.False(rig.Nav.IsInputEnabled());
        rig.Host.Step();
        Assert.Contains("PopUpShowed(PopUpA)", rig.Log);
        Assert.False(rig.Nav.IsInputEnabled());
        // The 0.5 s stepped covers the 0.4 s entrance, and only its end gives the input back.
        rig.Host.StepSeconds(0.5);
        Assert.True(rig.Nav.IsInputEnabled());
    }

    [Fact]
    public void A_close_asked_while_a_close_waits_for_its_pre_hide_is_ignored()
    {
        var (rig, _, _, pa, pb, _) = World();
        using var __ = rig;
        rig.Nav.ShowPopUp<PopUpA>();
        rig.StepUntilInput();
        rig.Nav.ShowPopUp<PopUpB>();
        rig.StepUntilInput();
        // Holding the hook keeps its callback in Release, so the close stops halfway: B is both
        // the closing and the current pop-up until Release is called.
        pb.Hold = nameof(LoggedPopUp.ConfigurePreHide);
        rig.Nav.CloseLastPopUp();
        Assert.Same(pb, rig.Nav.closingPopUp);
        // If this second request were queued instead of ignored, A would be closed too once B's
        // pre-hide is released.
        rig.Nav.CloseLastPopUp();
        Assert.Same(pb, rig.Nav.currentPopUp);
        pb.Release!();
        // The release finishes the close in the same call: A is current again without a frame
        // being stepped.
        Assert.Same(pa, rig.Nav.currentPopUp);
        Assert.Null(rig.Nav.closingPopUp);
        pb.Hold = null;
        rig.Nav.Back(); // with the default hooks a second back closes the next one at once
        Assert.Null(rig.Nav.currentPopUp);
    }

    [Fact]
    public void Force_unstacking_animates_the_current_pop_up_out_and_drops_a_covered_one_quietly()
    {
        var (rig, _, _, pa, pb, pc) = World();
        using var __ = rig;
        // The exit of 0.3 s gives a span in which C is no longer current but its canvas is still
        // on.
        pc.outSequence = UIRig.Seq(pc, 0.3f);
        pc.ReconfigureSequence();
        // Each pop-up is left to finish before the next is asked for. C ends up current, with B
        // and then A covered below it.
        foreach (var show in new Action[] { () => rig.Nav.ShowPopUp<PopUpA>(), () => rig.Nav.ShowPopUp<PopUpB>(), () => rig.Nav.ShowPopUp<PopUpC>() })
        {
            show();
            rig.StepUntilInput();
        }
        rig.Log.Clear();
        rig.Nav.ForceUnstackPopUp(pa); // covered: disabled at once, no event
        Assert.False(pa.IsShowed());
        Assert.DoesNotContain("PopUpHidden(PopUpA)", rig.Log);
        // Taking A from the bottom leaves C current and B as the only covered pop-up.
        Assert.Equal<NavPopUp>([pb], rig.Nav.stackedPopUps);
        rig.Nav.ForceUnstackPopUp<PopUpC>(); // current: closed like a normal close
        Assert.Contains("PopUpHidden(PopUpC)", rig.Log);
        Assert.Same(pb, rig.Nav.currentPopUp);
        Assert.True(pc.canvas!.Enabled); // still animating out
        // 0.4 s outlasts the 0.3 s exit, and the canvas goes off only at its end.
        rig.Host.StepSeconds(0.4);
        Assert.False(pc.canvas.Enabled);
        // B is current and nothing is covered at this point, so this call has to close the current
        // pop-up as well as empty the stack.
        rig.Nav.ForceUnstackAllPopups();
        Assert.Null(rig.Nav.currentPopUp);
        Assert.Empty(rig.Nav.stackedPopUps);
    }

    [Fact]
    public void With_sequences_off_an_authored_entrance_and_exit_pass_at_once()
    {
        var (rig, _, _, pa, _, _) = World(bEntrance: 0, sequences: false);
        using var __ = rig;
        // A full second each way makes any real playing visible: the checks below allow one frame
        // for the entrance and none for the exit.
        pa.inSequence = UIRig.Seq(pa, 1f);
        pa.outSequence = UIRig.Seq(pa, 1f);
        pa.ReconfigureSequence();
        int closed = 0;
        // The callback must run once, and only after the pop-up has stopped counting as showed, so
        // code in it may treat the pop-up as gone.
        pa.OnCloseCallback += () => { closed++; Assert.False(pa.IsShowed()); };
        rig.Nav.ShowPopUp<PopUpA>();
        rig.Host.Step();
        Assert.True(rig.Nav.IsInputEnabled()); // one frame after it was enabled
        rig.Nav.CloseLastPopUp();
        Assert.False(pa.canvas!.Enabled);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_pop_up_whose_exit_has_no_steps_is_disabled_at_once_when_closed()
    {
        var (rig, _, _, pa, _, _) = World();
        using var __ = rig;
        // An exit sequence is assigned here but holds no steps. The close must not wait for it, so
        // the canvas is checked without stepping a frame.
        pa.outSequence = pa.GameObject.AddComponent<ZorqSequence>();
        pa.ReconfigureSequence();
        rig.Nav.ShowPopUp<PopUpA>();
        rig.StepUntilInput();
        rig.Nav.CloseLastPopUp();
        Assert.False(pa.canvas!.Enabled);
        Assert.False(pa.IsShowed());
    }

    [Fact]
    public void The_default_pop_up_sequences_fade_and_grow_in_and_fade_out_leaving_the_group_visible()
    {
        var (rig, _, _, pa, _, _) = World();
        using var __ = rig;
        var box = ContentKit.Fill("Box", pa.Transform);
        var defaults = pa.GameObject.AddComponent<DefaultSequencesNavPopUp>();
        var group = pa.GetComponent<CanvasGroup>()!;
        defaults.popUpGroup = group;
        defaults.panelTransform = (RectTransform)box.Transform;
        defaults.transitionDuration = 0.3f;
        // The group, panel and duration are filled in before the sequences are built from them,
        // and ReconfigureSequence comes last so that the pop-up takes the finished ones.
        defaults.SetupDefaultInSequence();
        defaults.SetupDefaultOutSequence();
        pa.defaultSequences = defaults;
        pa.ReconfigureSequence();
        rig.Nav.ShowPopUp<PopUpA>();
        // ShowPopUp applies the start values itself, alpha 0 and scale 0.5, so the pop-up is not
        // drawn at full size for a frame first.
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0.5f, box.Transform.LocalScale.X, 3);
        // Half of the 0.3 s has passed. The range is wide so that the test does not depend on the
        // easing curve.
        rig.Host.StepSeconds(0.15);
        Assert.InRange(group.Alpha, 0.2f, 0.95f);
        Assert.False(rig.Nav.IsInputEnabled());
        // 0.15 + 0.25 = 0.4 s is past the 0.3 s duration, so alpha and scale must be exactly at
        // their ends.
        rig.Host.StepSeconds(0.25);
        Assert.True(rig.Nav.IsInputEnabled());
        Assert.Equal((1f, 1f), (group.Alpha, box.Transform.LocalScale.X));
        rig.Nav.CloseLastPopUp();
        rig.Host.StepSeconds(0.15);
        Assert.True(pa.canvas!.Enabled);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        rig.Host.StepSeconds(0.25);
        Assert.False(pa.canvas.Enabled);
        // The fade ends at alpha 0, yet the group is put back to 1 once the canvas is off. The
        // disabled canvas is what hides the pop-up.
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Closing_all_toasts_closes_each_and_reports_each()
    {
        var (rig, _, _, _, _, _) = World();
        using var __ = rig;
        var toasts = new LoggedToast[] { rig.Add<ToastT>(), rig.Add<ToastU>(), rig.Add<ToastV>() };
        // A toast's canvas is on only while the screen named here is showing, so the toasts are
        // tied to ScreenA, the current one.
        foreach (var t in toasts) t.screenType_readOnly = nameof(ScreenA);
        rig.Nav.ShowToast<ToastT>();
        rig.Nav.ShowToast<ToastU>();
        rig.Nav.ShowToast<ToastV>();
        rig.Host.Step();
        Assert.Equal(3, rig.Nav.activeToasts.Count);
        Assert.True(toasts.All(t => t.canvas!.Enabled));
        rig.Nav.CloseAllToasts();
        // Three hidden events are counted without a frame in between, so closing the toasts and
        // reporting them happens inside the one call.
        Assert.Equal(3, rig.Log.Count(l => l.StartsWith("ToastHidden", StringComparison.Ordinal)));
        Assert.Empty(rig.Nav.activeToasts);
        Assert.True(toasts.All(t => !t.canvas!.Enabled));
    }

    [Fact]
    public void A_toast_closes_after_its_time_and_showing_it_again_restarts_the_time_in_its_place()
    {
        var (rig, _, _, _, _, _) = World();
        using var __ = rig;
        var t = rig.Add<ToastT>();
        var u = rig.Add<ToastU>();
        t.screenType_readOnly = u.screenType_readOnly = nameof(ScreenA);
        rig.Nav.ShowToast<ToastT>();
        rig.Nav.ShowToast<ToastU>();
        // A newer toast is placed after the older one among its siblings, so it draws on top.
        Assert.True(u.Transform.GetSiblingIndex() > t.Transform.GetSiblingIndex());
        rig.Host.StepSeconds(3);
        int index = t.Transform.GetSiblingIndex();
        // T is still showing after 3 s of its 4. Showing it again starts a new 4 s but must not
        // move it above U.
        rig.Nav.ShowToast<ToastT>();
        Assert.Equal(index, t.Transform.GetSiblingIndex());
        // U has now been up for 3 + 1.5 = 4.5 s and is gone, while T is only 1.5 s into its
        // restarted time.
        rig.Host.StepSeconds(1.5);
        Assert.False(u.IsShowed()); // its 4 s are over
        Assert.True(t.IsShowed());
        // T reaches 1.5 + 3 = 4.5 s since its restart and closes as well.
        rig.Host.StepSeconds(3);
        Assert.False(t.IsShowed());
    }

    [Fact]
    public void A_toast_with_no_time_to_close_stays_until_closed()
    {
        var (rig, _, _, _, _, _) = World();
        using var __ = rig;
        var t = rig.Add<ToastT>();
        t.screenType_readOnly = nameof(ScreenA);
        // Zero switches the timer off instead of closing the toast at once. The 10 s stepped is
        // well beyond the 4 s a toast otherwise gets.
        t.timeToClose = 0f;
        rig.Nav.ShowToast<ToastT>();
        rig.Host.StepSeconds(10);
        Assert.True(t.IsShowed());
    }

    [Fact]
    public void A_toast_of_another_screen_keeps_its_canvas_off_until_that_screen_shows()
    {
        var (rig, a, b, _, _, _) = World(bEntrance: 0);
        using var __ = rig;
        var t = rig.Add<ToastT>();
        t.screenType_readOnly = nameof(ScreenB);
        rig.Nav.ShowToast<ToastT>();
        // Being showed and having the canvas on are separate: the toast is active at once but
        // stays undrawn while ScreenA is current.
        Assert.True(t.IsShowed());
        Assert.False(t.canvas!.Enabled);
        rig.Nav.ShowScreen<ScreenB>();
        Assert.True(t.canvas.Enabled);
        // The shown hook has run once, although the toast was asked for before its canvas came on.
        Assert.Equal(1, t.shownHooks);
        rig.Nav.Back(); // B hides: the toast's canvas goes with it, and comes back with B
        Assert.False(t.canvas.Enabled);
        Assert.Equal(1, t.hiddenHooks);
    }

    [Fact]
    public void Top_bars_stay_through_a_change_that_keeps_them_and_close_when_a_screen_lists_none()
    {
        using var rig = new UIRig();
        var x = rig.Add<BarX>();
        var y = rig.Add<BarY>();
        var a = rig.Add<ScreenA>();
        var b = rig.Add<ScreenB>();
        var c = rig.Add<ScreenC>();
        // ScreenC gets no list, so changing to it must close the bars that are still up.
        a.topBars = [x];
        b.topBars = [x, y];
        rig.Host.Step();
        rig.Nav.ShowScreen<ScreenA>();
        Assert.Equal<NavTopBar>([x], rig.Nav.activeTopBars);
        // The bar is placed directly after its screen among the siblings, so it draws just above
        // that screen.
        Assert.Equal(a.Transform.GetSiblingIndex() + 1, x.Transform.GetSiblingIndex());
        rig.Log.Clear();
        rig.Nav.ShowScreen<ScreenB>();
        Assert.Equal<NavTopBar>([x, y], rig.Nav.activeTopBars);
        // BarX is in both lists and must give no event at all; a hide and a new show of it would
        // add lines here.
        Assert.Equal(["TopBarShowed(BarY)"], rig.Log.Where(l => l.StartsWith("TopBar", StringComparison.Ordinal)));
        rig.Log.Clear();
        rig.Nav.ShowScreen<ScreenC>();
        Assert.Empty(rig.Nav.activeTopBars);
        // A bar that is dropped passes through its pre-hide hook, and both canvases are off before
        // a frame is stepped.
        Assert.Contains("BarX.ConfigurePreHide", rig.Log);
        Assert.False(x.canvas!.Enabled || y.canvas!.Enabled);
    }
}
