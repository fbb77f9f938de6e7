/*
 * Drives the engine's widgets with a simulated pointer on a headless host and checks the state and
 * events they end in. The constructor builds one canvas and an event system and steps once, so a
 * test starts in a world that has already run a frame. Widget and List build the objects under
 * test, Screen gives the pointer positions, and the host's Click, Drag and Step move input and
 * time on. Most asserts follow a number of steps, because fades, glides and snapping take several
 * frames.
 */
using System.Numerics;
using Zorq.Engine;
using static Zorq.Engine.Tests.UI.UITestKit;

namespace Zorq.Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// Made by the field initializer, which runs before the constructor body: Canvas() and Events()
    /// take no host argument and need one to exist already.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public WidgetTests()
    {
        _canvas = Canvas();
        Events();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The Image goes on before the widget, so a graphic is already on the object when T is added.
    /// The button test reads its tint from this same Image.
    /// </summary>
    private T Widget<T>(string name, Vector2 at, Vector2 size) where T : Component, new()
    {
        var img = Img(_canvas.Transform, name, at, size);
        return img.GameObject.AddComponent<T>();
    }

    [Fact]
    public void A_button_clicks_while_interactable_and_tints_its_graphic_by_state()
    {
        var button = Widget<Button>("play", Vector2.Zero, new Vector2(200, 80));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var image = button.GetComponent<Image>()!;

        // Twenty steps give the colour change time to finish before it is read; the state alone
        // would need fewer.
        _host.Pointer.MoveTo(Screen(0, 0)); _host.Step(20);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        _host.Pointer.Press(); _host.Step(20);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        // The test sets no colours, so 0.78 here and the alpha of 0.5 below are the button's own
        // defaults.
        Assert.Equal(0.78f, image.Color.r, 0.01f);
        _host.Pointer.Release(); _host.Step();
        Assert.Equal(1, clicks);

        // The group sits on the button's own object and blocks it from outside, without touching
        // the button's own settings; the next click must leave the count at 1.
        button.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        _host.Click(Screen(0, 0));
        _host.Step(20);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(0.5f, image.Color.a, 0.01f);
    }

    [Fact]
    public void Run_time_listeners_go_and_authored_ones_stay()
    {
        var e = new DesignerEvent();
        var heard = new List<string>();
        e.AddPersistentListener(() => heard.Add("authored"));
        e.AddListener(() => heard.Add("runtime"));
        // The exception has to stay inside Invoke: if it escaped, the test would end at the first
        // call.
        e.AddListener(() => throw new InvalidOperationException("faulty listener"));
        e.Invoke();
        e.RemoveAllListeners();
        e.Invoke();
        // The first Invoke adds "authored" and "runtime", the second, after the removal, only
        // "authored".
        Assert.Equal(new[] { "authored", "runtime", "authored" }, heard);
        Assert.Equal(1, e.PersistentListenerCount);
        Assert.Equal(0, e.RuntimeListenerCount);
    }

    [Fact]
    public void Toggles_of_a_group_keep_one_on()
    {
        var group = new GameObject("group").AddComponent<ToggleGroup>();
        var a = Widget<Toggle>("a", new Vector2(-100, 0), new Vector2(80, 80));
        var b = Widget<Toggle>("b", new Vector2(100, 0), new Vector2(80, 80));
        a.Group = group; b.Group = group;
        // Switched on after joining the group but before the listeners are added, so this change
        // is not among those recorded.
        a.IsOn = true;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));

        _host.Click(Screen(100, 0));
        Assert.True(b.IsOn); Assert.False(a.IsOn);
        _host.Click(Screen(100, 0)); // the only one on can't be switched off
        Assert.True(b.IsOn);
        // Sorted, so the test does not depend on whether the old toggle reports going off before
        // the new one reports going on. Two entries in all also show that the refused second click
        // raised no event.
        Assert.Equal(new[] { "a" + false, "b" + true }, changes.OrderBy(c => c));
        group.AllowSwitchOff = true;
        _host.Click(Screen(100, 0));
        Assert.False(b.IsOn);
    }

    /// <summary>
    /// The slider is 200 wide and centred, so it runs from -100 to 100. A finger at 50 is (50 +
    /// 100) / 200 = 0.75 of the way, which counts as 1 - 0.75 = 0.25 from right to left; -500 lies
    /// past the end and is clamped to 0.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 50f, 0.75f)]
    [InlineData(SliderDirection.RightToLeft, 50f, 0.25f)]
    [InlineData(SliderDirection.LeftToRight, -500f, 0f)]
    public void A_slider_takes_the_value_under_the_finger(SliderDirection direction, float x, float expected)
    {
        var slider = Widget<Slider>("slider", Vector2.Zero, new Vector2(200, 30));
        // Zero size between corner anchors: the width comes from the anchors alone, so the slider
        // can show its value by moving them.
        var fill = Rect(slider.Transform, "fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        slider.FillRect = fill;
        slider.Direction = direction;
        float heard = -1;
        slider.OnValueChanged.AddListener(v => heard = v);
        _host.Drag(Screen(0, 0), Screen(x, 0), 4);
        Assert.Equal(expected, slider.Value, 0.01f);
        if (expected > 0) Assert.Equal(expected, heard, 0.01f);
        // The fill covers the value's share of the 200 units, for example 150 at 0.75.
        if (direction == SliderDirection.LeftToRight) Assert.Equal(200 * expected, fill.Size.X, 0.5f);
    }

    /// <summary>
    /// Builds a vertical list with 800 of content in a 200 high view. The content's anchors and
    /// pivot are at the top left, so AnchoredPosition.Y is 0 at the top edge, grows as lower items
    /// come into view, and reaches 800 - 200 = 600 at the bottom.
    /// </summary>
    private ScrollRect List(MovementType movement, out RectTransform content)
    {
        var view = Img(_canvas.Transform, "view", Vector2.Zero, new Vector2(300, 200));
        view.GameObject.AddComponent<RectMask2D>();
        content = Rect(view.Transform, "content", Vector2.Zero, new Vector2(300, 800), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        Img(content, "item", Vector2.Zero, new Vector2(280, 80));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = (RectTransform)view.Transform;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        return scroll;
    }

    [Fact]
    public void An_elastic_list_follows_the_finger_overstretches_and_springs_back()
    {
        var scroll = List(MovementType.Elastic, out var content);
        _host.Drag(Screen(0, 0), Screen(0, 150), 5); // up: shows lower items
        Assert.InRange(content.AnchoredPosition.Y, 150f, 190f); // the finger's 150, and the first glide of the flick
        _host.Step(120);
        Assert.InRange(content.AnchoredPosition.Y, 150f, 600.5f); // a flick glides on, and settles inside the bounds

        // Put back to the top with its speed cleared, so what is left of the first flick can't
        // carry into the pull that follows.
        content.AnchoredPosition = Vector2.Zero;
        scroll.StopMovement();
        _host.Drag(Screen(0, 0), Screen(0, -300), 5); // pulled down past the top
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -300f, -20f); // rubber band: less than the finger moved
        _host.Step(120);
        Assert.True(content.AnchoredPosition.Y > pulled);
        Assert.Equal(0f, content.AnchoredPosition.Y, 0.5f); // back at the top edge
    }

    [Fact]
    public void A_clamped_list_stops_at_its_edges_and_the_wheel_scrolls_it()
    {
        var scroll = List(MovementType.Clamped, out var content);
        // Without inertia a drag leaves no glide behind, so the wheel distances below can be
        // checked exactly.
        scroll.Inertia = false;
        _host.Drag(Screen(0, 0), Screen(0, -300), 5);
        Assert.Equal(0f, content.AnchoredPosition.Y, 0.01f);
        _host.Pointer.MoveTo(Screen(0, 0));
        _host.Pointer.Scroll(new Vector2(0, -3));
        _host.Step();
        // Three wheel units moved the content 120, so one unit is worth 40.
        Assert.Equal(120f, content.AnchoredPosition.Y, 0.01f);
        // A hundred units would be 4000 further, far past the end, so the position is cut to the
        // bottom edge.
        _host.Pointer.Scroll(new Vector2(0, -100));
        _host.Step();
        Assert.Equal(600f, content.AnchoredPosition.Y, 0.01f); // 800 of content in a 200 view
        // The normalized position runs the other way from Y: 0 is the bottom of the list and 1 the
        // top.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 0.01f);
        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(0f, content.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void A_snapping_list_settles_on_pages_and_turns_them_on_request()
    {
        var view = Img(_canvas.Transform, "carousel", Vector2.Zero, new Vector2(400, 200));
        view.GameObject.AddComponent<RectMask2D>();
        var content = Rect(view.Transform, "content", Vector2.Zero, new Vector2(400, 200));
        // Small on purpose for the check below: three children make three pages, each as wide as
        // the 400 view, so the content grows to 1200 whatever size the children had.
        for (int i = 0; i < 3; i++) Img(content, "page" + i, Vector2.Zero, new Vector2(10, 10));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content; scroll.Viewport = (RectTransform)view.Transform;
        var snap = view.GameObject.AddComponent<HorizontalScrollSnap>();
        var pages = new List<int>();
        snap.OnSelectionPageChanged.AddListener(pages.Add);
        _host.Step();
        Assert.Equal(3, snap.PageCount);
        Assert.Equal(new Vector2(1200, 200), content.Size);

        _host.Drag(Screen(0, 0), Screen(-120, 0), 30); // a slow drag under half a page: back to page 0
        _host.Step(60);
        Assert.Equal(0, snap.CurrentPage);
        _host.Drag(Screen(0, 0), Screen(-250, 0), 30); // past half a page
        _host.Step(60);
        Assert.Equal(1, snap.CurrentPage);
        // Page n rests at -400 * n, so page 1 is at -400 and page 2 at -800.
        Assert.Equal(-400f, content.AnchoredPosition.X, 0.5f);
        snap.ChangePage(2);
        _host.Step(60);
        Assert.Equal(-800f, content.AnchoredPosition.X, 0.5f);
        // The drag that fell back to page 0 raised no event, and each page that was really turned
        // to is told once.
        Assert.Equal(new[] { 1, 2 }, pages);
    }

    [Fact]
    public void A_dropdown_opens_over_everything_and_a_tapped_option_becomes_its_value()
    {
        var dd = Widget<Dropdown>("dd", new Vector2(0, 100), new Vector2(240, 50));
        dd.CaptionText = Rect(dd.Transform, "caption", Vector2.Zero, new Vector2(240, 50)).GameObject.AddComponent<TextLabel>();
        // Anchored to the dropdown's bottom centre with its pivot at its own top edge, so the list
        // hangs downwards from that point.
        var template = Rect(dd.Transform, "template", new Vector2(0, -25), new Vector2(240, 150), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 1));
        var item = Img(template, "item", new Vector2(0, 50), new Vector2(240, 50));
        item.GameObject.AddComponent<Toggle>();
        Rect(item.Transform, "label", Vector2.Zero, new Vector2(200, 40)).GameObject.AddComponent<TextLabel>();
        dd.Template = template;
        dd.AddOptions(new[] { "Low", "Medium", "High" });
        // No option has index -1, so a value of 2 later can only come from the event.
        int chosen = -1;
        dd.OnValueChanged.AddListener(v => chosen = v);
        _host.Step();
        // The template is only a pattern: by the first step the dropdown has hidden it and put the
        // first option in the caption.
        Assert.False(template.GameObject.ActiveSelf);
        Assert.Equal("Low", dd.CaptionText.Text);

        _host.Click(Screen(0, 100));
        Assert.True(dd.IsExpanded);
        // items 50 high from 50 down (the list hangs 25 under the dropdown's bottom edge at 75): the third is at -75
        _host.Click(Screen(0, -75));
        _host.Step();
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, chosen);
        Assert.Equal("High", dd.CaptionText.Text);

        _host.Click(Screen(0, 100));
        _host.Click(Screen(500, -300)); // outside the list: closes, keeps the value
        _host.Step();
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
    }
}
