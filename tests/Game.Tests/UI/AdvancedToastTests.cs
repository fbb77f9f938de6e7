/*
 * Checks how the toast manager shares out one placement: a request shows at once when the
 * placement is free, otherwise it waits for the current toast to finish and for an interval to
 * pass. Service builds the rig, the toast template, the interval table and the manager, and
 * Request makes the data to send. The requests here all name the same placement, so they compete
 * with each other. Tests step the host's clock and read the toast's Shown list and the manager's
 * own tables. QuickToast has no entrance or exit, so only duration and interval take time.
 */
using System.Numerics;
using Zorq.Engine;
using Placement = Zorq.Game.AdvancedToastsManager.ToastPlacement;
using Priority = Zorq.Game.AdvancedToastsManager.ToastPriority;

namespace Zorq.Game.Tests.UI;

/// <summary>A queued toast that starts its timer at once and hides at once (its entrance and exit take no time).</summary>
public sealed class QuickToast : AdvancedToast
{
    public readonly List<ToastData> Shown = new();
    /// <summary>
    /// Starting the timer here makes the duration count from the show itself, so a test can simply
    /// add up duration and interval.
    /// </summary>
    protected override void PostShow(ToastData data) { Shown.Add(data); StartTimer(); }
    public override void Hide() => OnHideFinished();
}

/// <summary>
/// A second toast type that leaves PostShow alone; the test that shows it ends a showing by calling
/// Hide itself.
/// </summary>
public sealed class OtherToast : AdvancedToast
{
    public override void Hide() => OnHideFinished();
}

[Collection("Game")]
public class AdvancedToastTests
{
    /// <summary>
    /// Returns a manager that has already run one frame, and a rig the caller must dispose. The
    /// template's name is P_UI_ plus the name of the toast's type; under another name the manager
    /// would not find it. A null interval gives a table with no row at all, which is not the same
    /// as an interval of zero.
    /// </summary>
    private static (UIRig rig, AdvancedToastsManager service) Service(float? interval = 1f)
    {
        var rig = new UIRig(content: true);
        Resources.RegisterTemplate("P_UI_QuickToast", root =>
        {
            root.AddComponent(typeof(RectTransform));
            root.AddComponent<Canvas>();
            root.AddComponent<GraphicRaycaster>();
            root.AddComponent<QuickToast>();
        });
        var data = new GameObject("ManagerData").AddComponent<ManagerData>();
        data.toastsQuery = interval is { } s ? new ToastsQuery([new ToastsIF { progress_toast_wait_interval = s }]) : new ToastsQuery([]);
        var service = new GameObject("Toasts").AddComponent<AdvancedToastsManager>();
        rig.Host.Step();
        return (rig, service);
    }

    private static AdvancedToast.ToastData Request(float duration = 1f, Priority priority = Priority.UnlockComplete)
        => new(typeof(QuickToast), duration, priority, Placement.CarProgress);

    /// <summary>
    /// Single throws if there are two, so this also checks that the manager keeps one QuickToast
    /// for all its requests.
    /// </summary>
    private static QuickToast Toast(AdvancedToastsManager s) => (QuickToast)s.toasts.Single(t => t is QuickToast);

    [Fact]
    public void A_second_request_waits_until_more_than_the_interval_has_passed_since_the_first_finished()
    {
        var (rig, service) = Service(interval: 1f);
        using var _ = rig;
        var first = Request(duration: 0.5f);
        var second = Request(duration: 0.5f);
        service.ShowToast(first, null);
        service.ShowToast(second, null);
        var toast = Toast(service);
        Assert.Equal([first], toast.Shown);
        Assert.Same(rig.Safe, toast.Transform.Parent);
        Assert.True(rig.Host.StepUntil(() => !toast.IsShowing, 120));
        double finished = rig.Host.Time.Time;
        Assert.True(rig.Host.StepUntil(() => toast.Shown.Count == 2, 200));
        Assert.True(rig.Host.Time.Time - finished > 1.0);
        // The second toast must come more than 1 s after the first finished, but less than two
        // frames later than that, so neither an early nor a late release passes.
        Assert.True(rig.Host.Time.Time - finished < 1.0 + 2 * rig.Host.FrameDelta);
        Assert.Same(second, toast.Shown[1]);
    }

    [Fact]
    public void Queued_requests_come_out_by_priority_then_in_request_order()
    {
        var (rig, service) = Service(interval: 0.1f);
        using var _ = rig;
        var showing = Request(0.2f);
        var progress1 = Request(0.2f, Priority.UnlockProgress);
        var progress2 = Request(0.2f, Priority.UnlockProgress);
        var complete = Request(0.2f, Priority.UnlockComplete);
        service.ShowToast(showing, null);
        service.ShowToast(progress1, null);
        service.ShowToast(progress2, null);
        service.ShowToast(complete, null);
        var toast = Toast(service);
        // The first request shows at once because the placement is free. Of the three that wait,
        // the one sent last has the higher priority and goes first; the two of equal priority keep
        // their order.
        Assert.True(rig.Host.StepUntil(() => toast.Shown.Count == 4, 400));
        Assert.Equal([showing, complete, progress1, progress2], toast.Shown);
    }

    [Fact]
    public void A_request_during_the_interval_waits_for_its_end_and_time_scale_0_holds_the_placement()
    {
        var (rig, service) = Service(interval: 1f);
        using var _ = rig;
        service.ShowToast(Request(0.2f), null);
        var toast = Toast(service);
        Assert.True(rig.Host.StepUntil(() => !toast.IsShowing, 60));
        var late = Request(0.2f);
        service.ShowToast(late, null); // the queue was empty, but the interval runs
        Assert.Single(toast.Shown);
        rig.Host.SetTimeScale(0f);
        // Three seconds would outlast the 1 s interval, but at time scale 0 they don't count, so
        // the request still waits and needs the 1.1 s below.
        rig.Host.StepSeconds(3);
        Assert.Single(toast.Shown);
        rig.Host.SetTimeScale(1f);
        rig.Host.StepSeconds(1.1);
        Assert.Same(late, toast.Shown[^1]);
    }

    [Fact]
    public void A_top_canvas_request_moves_a_showing_toast_there_and_a_queued_one_later_shows_under_the_safe_area()
    {
        var (rig, service) = Service(interval: 0.1f);
        using var _ = rig;
        var elsewhere = new GameObject("Elsewhere", typeof(RectTransform));
        elsewhere.Transform.SetParent(rig.Root.Transform, false);
        service.ShowToast(Request(0.3f), elsewhere.Transform);
        var toast = Toast(service);
        // Spoils the scale so that the reset to one on the move can be seen.
        toast.Transform.LocalScale = new Vector3(0.5f);
        var onTop = Request(0.3f);
        // The placement is busy, so this request queues, yet the toast already showing moves to
        // the top canvas at once. The move does not stick to the request: when its turn comes, it
        // shows under the safe area.
        service.ShowToastOnTop(onTop);
        var top = service.GetTopCanvas()!;
        Assert.Same(top.Transform, toast.Transform.Parent);
        Assert.Equal(Vector3.One, toast.Transform.LocalScale);
        Assert.Equal(rig.Root.SortOrder + 1, top.SortOrder);
        Assert.True(rig.Host.StepUntil(() => toast.Shown.Contains(onTop), 200));
        Assert.Same(rig.Safe, toast.Transform.Parent);
    }

    [Fact]
    public void A_toast_made_under_a_smaller_area_fills_the_top_canvas_it_moves_to_and_the_area_it_comes_back_to()
    {
        var (rig, service) = Service(interval: 0.1f);
        using var _ = rig;
        Resources.RegisterTemplate("P_UI_OtherToast", root =>
        {
            ((RectTransform)root.AddComponent(typeof(RectTransform))).StretchToParent();
            root.AddComponent<Canvas>();
            root.AddComponent<OtherToast>();
        });
        // the panels' area above a banner strip
        var above = (RectTransform)new GameObject("AboveBanner", typeof(RectTransform)).Transform;
        above.SetParent(rig.Safe, false);
        // Anchors from 0.2 to 1 with zero offsets cover 80% of the safe area's height. The area
        // therefore differs from the top canvas, and a toast that kept its old size after a move
        // would fail the comparison.
        above.AnchorMin = new Vector2(0, 0.2f);
        above.AnchorMax = Vector2.One;
        above.OffsetMin = above.OffsetMax = Vector2.Zero;
        rig.Host.Step();
        var first = new AdvancedToast.ToastData(typeof(OtherToast), 0.2f, Priority.UnlockComplete, Placement.CarProgress);
        service.ShowToast(first, above);
        var toast = (RectTransform)service.toasts.Single(t => t is OtherToast).Transform;
        rig.Host.Step();
        Assert.Equal(above.GetScreenRect(), toast.GetScreenRect());

        toast.GetComponent<OtherToast>()!.Hide();
        // Gives the 0.1 s interval time to run out, so that the next request is shown and not
        // queued.
        rig.Host.Step(30);
        service.ShowToastOnTop(new AdvancedToast.ToastData(typeof(OtherToast), 0.2f, Priority.UnlockComplete, Placement.CarProgress));
        rig.Host.Step();
        Assert.Equal(((RectTransform)service.GetTopCanvas()!.Transform).GetScreenRect(), toast.GetScreenRect());

        toast.GetComponent<OtherToast>()!.Hide();
        rig.Host.Step(30);
        service.ShowToast(first, above);
        rig.Host.Step();
        Assert.Equal(above.GetScreenRect(), toast.GetScreenRect());
    }

    [Fact]
    public void Blocking_input_with_no_toast_showing_changes_nothing_for_a_toast_shown_afterwards()
    {
        var (rig, service) = Service();
        using var _ = rig;
        // Makes the toast without showing it, so the block below meets an idle instance that it
        // must leave alone.
        service.GetToast(typeof(QuickToast), null);
        service.BlockAllToastsInput();
        service.ShowToast(Request(), null);
        var toast = Toast(service);
        Assert.True(toast.raycasters.All(r => r.Enabled));
        service.BlockAllToastsInput();
        Assert.True(toast.raycasters.All(r => !r.Enabled));
        service.UnlockAllToastsInput();
        Assert.True(toast.raycasters.All(r => r.Enabled));
    }

    [Fact]
    public void A_toast_switched_off_while_it_shows_releases_its_placement_into_the_interval()
    {
        var (rig, service) = Service(interval: 0.5f);
        using var _ = rig;
        var first = Request(10f);
        var next = Request(0.2f);
        service.ShowToast(first, null);
        service.ShowToast(next, null);
        var toast = Toast(service);
        // The 10 s duration can't run out in this test, so only switching the component off can
        // free the placement. The waiting request still has to sit out the interval.
        toast.Enabled = false;
        Assert.False(toast.IsShowing);
        Assert.True(service.delayTimers.ContainsKey(Placement.CarProgress));
        // Back on before the interval ends, because the same instance has to show the next
        // request.
        toast.Enabled = true;
        rig.Host.StepSeconds(0.6);
        Assert.Same(next, toast.Shown[^1]);
    }

    [Fact]
    public void Without_a_timer_row_finished_toasts_still_free_their_placement()
    {
        var (rig, service) = Service(interval: null);
        using var _ = rig;
        var first = Request(0.2f);
        var second = Request(0.2f);
        service.ShowToast(first, null);
        service.ShowToast(second, null);
        var toast = Toast(service);
        // With no row there is no interval to wait for, so the second request must follow within
        // 60 frames; the missing row is reported as a warning.
        Assert.True(rig.Host.StepUntil(() => toast.Shown.Count == 2, 60), "the second toast never came");
        Assert.True(rig.Host.StepUntil(() => service.currentToastsByPlacement[Placement.CarProgress] is null, 60));
        Assert.True(rig.Host.Log.Contains("no row", LogLevel.Warning));
    }

    [Fact]
    public void Wrong_finishes_and_shows_are_reported_and_change_nothing()
    {
        var (rig, service) = Service();
        using var _ = rig;
        var data = Request(5f);
        service.ShowToast(data, null);
        var toast = Toast(service);
        toast.Show(Request());
        Assert.True(rig.Host.Log.Contains("A Toast is already active!", LogLevel.Error));
        // This request was made on the spot and not shown, so it can't be the current one. The
        // manager must keep the real one and start no interval.
        service.OnToastFinished(Request());
        Assert.True(rig.Host.Log.Contains("Finished toast is not the current toast?!", LogLevel.Error));
        Assert.Same(data, service.currentToastsByPlacement[Placement.CarProgress]);
        Assert.Empty(service.delayTimers);

        service.ShowToast(new AdvancedToast.ToastData(typeof(OtherToast), Placement.CarProgress), null); // no template: not queued
        // The placement is still busy, so an accepted request would have been queued under this
        // key; its absence shows that the request was dropped.
        Assert.False(service.pendingToasts.ContainsKey(Placement.CarProgress));
    }
}
