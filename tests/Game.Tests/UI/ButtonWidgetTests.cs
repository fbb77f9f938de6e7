/*
 * Builds small widgets on a test canvas and works them with a simulated pointer or direct calls:
 * navigation buttons, an animated button, a paged carousel, text links and a layout reset. Helpers
 * set up the shared scenes and hand the rig to the test, which disposes it. A widget gets a host
 * step after it is built, and only then does a test click at its centre and read the current
 * screen, page or opened addresses. Waits are given in simulated seconds or frames, chosen to fall
 * just before or after the moment that matters.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Tests.UI;

/// <summary>The widgets that sit on buttons, lists and labels, driven through the pointer.</summary>
[Collection("Game")]
public class ButtonWidgetTests
{
    /// <summary>
    /// Goes by the rectangle on screen and not the anchored position, since the pointer works in
    /// screen coordinates: x 100 and width 200 give 200. The cast throws on a component that has no
    /// RectTransform.
    /// </summary>
    private static Vector2 CentreOf(Component c)
    {
        var r = ((RectTransform)c.Transform).GetScreenRect();
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    /// <summary>
    /// Leaves ScreenA showing and ScreenB added but not yet shown.
    /// </summary>
    private static (UIRig rig, ScreenA a, ScreenB b) Screens()
    {
        var rig = new UIRig();
        var a = rig.Add<ScreenA>();
        var b = rig.Add<ScreenB>();
        rig.Host.Step();
        rig.Nav.ShowScreen<ScreenA>();
        return (rig, a, b);
    }

    private static Button ButtonOn(NavPanel panel, string name, Vector2 position)
        => UIKit.Button(name, panel.Transform, name, position, new Vector2(200, 60));

    [Fact]
    public void A_screen_button_shows_its_screen_and_a_back_button_goes_back()
    {
        var (rig, a, b) = Screens();
        using var _ = rig;
        var toB = ButtonOn(a, "ToB", new Vector2(-300, 0));
        int authored = 0, runtime = 0;
        // Both listeners go on before GoToScreenButton is added, so that it finds a run-time
        // listener to replace when it wires the button.
        toB.OnClick.AddPersistentListener(() => authored++);
        toB.OnClick.AddListener(() => runtime++);
        toB.GameObject.AddComponent<GoToScreenButton>().screenType_readOnly = nameof(ScreenB);
        var back = ButtonOn(b, "Back", new Vector2(300, 0));
        back.GameObject.AddComponent<GoToBackButton>();
        rig.Host.Step();
        rig.Host.Click(CentreOf(toB));
        Assert.Same(b, rig.Nav.currentScreen);
        Assert.Equal((1, 0), (authored, runtime)); // the run-time listener was replaced, the authored one stays
        rig.Host.Click(CentreOf(back));
        Assert.Same(a, rig.Nav.currentScreen);
    }

    [Theory]
    [InlineData(nameof(ScreenA), "current screen")]
    [InlineData("NoSuchScreen", "no such class")]
    [InlineData("", "empty name")]
    public void A_screen_button_naming_no_other_screen_does_nothing(string screen, string why)
    {
        var (rig, a, _) = Screens();
        using var __ = rig;
        var go = ButtonOn(a, "To", Vector2.Zero);
        var button = go.GameObject.AddComponent<GoToScreenButton>();
        button.screenType_readOnly = screen;
        rig.Host.Step();
        // Emptied so that the count below covers this press alone: a name that leads nowhere must
        // be passed over without a log line.
        rig.Log.Clear();
        button.GoToScreen();
        Assert.Same(a, rig.Nav.currentScreen);
        Assert.True(rig.Log.Count == 0, why);
    }

    [Fact]
    public void Navigation_buttons_without_a_button_wire_nothing_and_a_back_press_during_a_screen_change_is_ignored()
    {
        var (rig, a, b) = Screens();
        using var _ = rig;
        var bare = new GameObject("Bare").AddComponent<GoToScreenButton>();
        bare.screenType_readOnly = nameof(ScreenB);
        var back = new GameObject("BackOnly").AddComponent<GoToBackButton>();
        rig.Host.Step();
        Assert.Null(bare.button);
        Assert.Null(back.button);
        rig.Nav.ShowScreen<ScreenB>();
        var c = rig.Add<ScreenC>();
        // Stops C inside ConfigurePreShow until Release is called. That keeps the navigator in
        // mid-change, with its input off, while back is pressed.
        c.Hold = nameof(LoggedScreen.ConfigurePreShow);
        rig.Nav.ShowScreen<ScreenC>(); // a screen change that waits before C is enabled
        back.GoToScreen();
        Assert.False(rig.Nav.IsInputEnabled());
        c.Release!();
        Assert.Same(c, rig.Nav.currentScreen);
        // The newest comes first: A was left for B, then B for C.
        Assert.Equal<NavScreen>([b, a], rig.Nav.stackedScreens); // the press changed nothing
    }

    [Fact]
    public void An_animated_button_hides_through_its_sequence_and_at_once_with_sequences_off()
    {
        foreach (bool sequences in new[] { true, false })
        {
            using var rig = new UIRig(sequences);
            var button = UIKit.Button("Buy", rig.Root.Transform, "Buy", Vector2.Zero, new Vector2(200, 60));
            AnimatedButton animated;
            // Activation waits for the end of this block, so the component wakes with its button
            // and both sequences already set.
            using (EngineContext.Current.SuspendActivation())
            {
                animated = button.GameObject.AddComponent<AnimatedButton>();
                animated.button = button;
                animated.OUTSequence = UIRig.Seq(button, 0.3f);
                animated.INSequence = UIRig.Seq(button, 0.3f);
            }
            rig.Host.Step();
            animated.Hide();
            Assert.False(button.Interactable);
            // With sequences off both sides are true, as the object goes inactive at once. With
            // them on both are false, as it stays active until the 0.3 s sequence has played.
            Assert.Equal(!sequences, !button.GameObject.ActiveSelf);
            rig.Host.StepSeconds(0.4);
            Assert.False(button.GameObject.ActiveSelf);
            animated.Hide(); // off already: not even the interactable change
            // Set by hand while the object is off: a Hide that went ahead would clear it again.
            button.Interactable = true;
            animated.Hide();
            Assert.True(button.Interactable);
            animated.Show();
            Assert.True(button.GameObject.ActiveSelf);
            Assert.True(button.Interactable);
        }
    }

    [Fact]
    public void A_finger_sliding_onto_a_button_presses_it()
    {
        using var rig = new UIRig();
        var button = UIKit.Button("Gas", rig.Root.Transform, "Gas", new Vector2(200, 0), new Vector2(200, 120));
        button.GameObject.AddComponent<ButtonPressAddon>();
        rig.Host.Step();
        rig.Host.Pointer.MoveTo(new Vector2(300, 360));
        // The press lands beside the button and the pointer then moves onto it with no second
        // press.
        rig.Host.Pointer.Press();
        rig.Host.Step();
        Assert.False(button.IsPressed);
        rig.Host.Pointer.MoveTo(CentreOf(button));
        rig.Host.Step(2);
        Assert.True(button.IsPressed);
        rig.Host.Pointer.Release();
        rig.Host.Step();
    }

    private static (UIRig rig, ScrollRect scroll, HorizontalScrollSnap snap, UISnapScrollAutoPage auto) Carousel()
    {
        var rig = new UIRig();
        var scroll = UIKit.ScrollList("Carousel", rig.Root.Transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200), vertical: false, spacing: 0);
        // The content's own layout components go off, so they no longer place the pages that the
        // snap component works on.
        foreach (var c in scroll.Content!.GetComponents<Behaviour>()) if (c is ILayoutController) c.Enabled = false;
        for (int i = 0; i < 3; i++) ContentKit.Rect("Page" + i, scroll.Content.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        var snap = scroll.GameObject.AddComponent<HorizontalScrollSnap>();
        var auto = scroll.GameObject.AddComponent<UISnapScrollAutoPage>();
        auto.scroll = scroll;
        auto.scrollSnap = snap;
        rig.Host.Step();
        return (rig, scroll, snap, auto);
    }

    /// <summary>
    /// Each wait runs 0.1 s over the 3 s period. Over three waits that adds up to 0.3 s, too little
    /// for an extra turn, so the readings are one page apart: 1, 2, then 0 again.
    /// </summary>
    [Fact]
    public void The_carousel_turns_a_page_every_3_s_and_wraps_from_the_last_to_the_first()
    {
        var (rig, _, snap, _) = Carousel();
        using var __ = rig;
        var pages = new List<int>();
        rig.Host.StepSeconds(3.1);
        pages.Add(snap.CurrentPage);
        rig.Host.StepSeconds(3.1);
        pages.Add(snap.CurrentPage);
        rig.Host.StepSeconds(3.1);
        pages.Add(snap.CurrentPage);
        Assert.Equal([1, 2, 0], pages);
    }

    [Fact]
    public void A_drag_held_past_3_s_turns_no_page_and_the_count_starts_again_when_it_ends()
    {
        var (rig, scroll, snap, auto) = Carousel();
        using var __ = rig;
        var centre = CentreOf(scroll);
        rig.Host.Pointer.MoveTo(centre);
        rig.Host.Pointer.Press();
        rig.Host.Step();
        // Twelve moves of 2 px make a drag of 24 px: enough to count as dragging, too little to
        // leave page 0 on release.
        for (int i = 1; i <= 12; i++) { rig.Host.Pointer.MoveTo(centre + new Vector2(-2 * i, 0)); rig.Host.Step(); }
        Assert.True(auto.dragging);
        rig.Host.StepSeconds(4);
        Assert.Equal(0, snap.CurrentPage);
        rig.Host.Pointer.Release();
        rig.Host.Step();
        Assert.False(auto.dragging);
        Assert.InRange(auto.timer, 0f, 0.1f);
        // 2.5 s after the release is short of the 3 s period, and 0.7 s more passes it. A count
        // that had merely paused during the drag could turn the page too early.
        rig.Host.StepSeconds(2.5);
        Assert.Equal(0, snap.CurrentPage);
        rig.Host.StepSeconds(0.7);
        Assert.Equal(1, snap.CurrentPage);
    }

    /// <summary>A rich-text label with links that open in the browser, on the rig's canvas.</summary>
    private static TextLabel LinkLabel(UIRig rig, string text, float width, TextAnchor align)
    {
        var label = ContentKit.Rect("Terms", rig.Root.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(width, 60)).AddComponent<TextLabel>();
        label.RichText = true;
        // Without this the label would take no pointer hits, and a click could not reach the link.
        label.RaycastTarget = true;
        label.FontSize = 30;
        label.Alignment = align;
        label.Text = text;
        label.GameObject.AddComponent<HyperLinkText>();
        rig.Host.Step();
        return label;
    }

    public static TheoryData<string, bool> LinkCases => new()
    {
        { "https://example.org/privacy", true },
        { "http://example.org", true },
        { "terms_http_page", false },        // contains "http" but is no address
        { "httpx://example.org", false },
        { "javascript:alert('http')", false },
        { "mailto:help@example.org?subject=http", false },
        { "market://details?id=com.http.game", false },
        { "https://", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(LinkCases))]
    public void A_link_opens_only_when_it_is_a_web_address(string link, bool opens)
    {
        using var rig = new UIRig();
        var label = LinkLabel(rig, $"<link=\"{link}\">READ THE TERMS AND THE PRIVACY POLICY</link>", 600, TextAnchor.MiddleCenter);
        rig.Host.Click(CentreOf(label));
        Assert.Equal(opens ? [link] : [], rig.Host.Context.App.OpenedUrls);
        // Opening a link also records why the app goes to the background; a refused link must
        // leave that entry without a value.
        Assert.Equal(opens ? "Expected" : null, InitializationController.CrashReportData.GetValueOrDefault("Background reason"));
    }

    [Fact]
    public void A_click_outside_the_links_opens_nothing()
    {
        using var rig = new UIRig();
        var label = LinkLabel(rig, "Read the <link=\"https://example.org\">terms</link> before you drive", 900, TextAnchor.MiddleLeft);
        var r = label.RectTransform!.GetScreenRect();
        // The link sits in mid-sentence and the text is left-aligned in a wide label, so a point
        // 20 px inside the right edge hits the label but no link.
        rig.Host.Click(new Vector2(r.xMax - 20, r.center.Y));
        Assert.Empty(rig.Host.Context.App.OpenedUrls);
    }

    [Fact]
    public void Resetting_the_layouts_calls_back_in_the_third_frame_with_them_off_again()
    {
        using var rig = new UIRig();
        var screen = rig.Add<ScreenA>();
        var list = ContentKit.Fill("List", screen.Transform).AddComponent<VerticalLayoutGroup>();
        screen.layouts = [list];
        // Both start values would fail the checks at the end if the callback did not come.
        int frameCalled = -1;
        bool onWhenCalled = true;
        int start = rig.Host.Time.FrameCount;
        screen.ResetLayouts(() => { frameCalled = rig.Host.Time.FrameCount; onWhenCalled = list.Enabled; });
        rig.Host.Step();
        Assert.True(list.Enabled);
        // Four frames have run after this, one more than needed, so the recorded frame shows when
        // the callback really came. The layout is on after the first frame and off again by the
        // third.
        rig.Host.Step(3);
        Assert.Equal(start + 3, frameCalled);
        Assert.False(onWhenCalled);
    }
}
