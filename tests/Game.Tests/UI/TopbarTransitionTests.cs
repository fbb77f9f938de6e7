/*
 * Checks the top bar's change animations on a bar built by hand from bare CanvasGroups. Make wires
 * these into a UITopbarSequences, AnimateTopbar starts a change, and the tests step the host to
 * moments before and after each duration to read alphas and positions. Two layers, A and B, take
 * turns: the cycle number picks the one coming in, A for the even cycles used here and B for the
 * odd ones, while the other goes out. The last tests cover the icon swap alone, changes with
 * sequences off, and ConfigureTopBar, which advances the cycle itself.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Tests.UI;

[Collection("Game")]
public class TopbarTransitionTests
{
    /// <summary>
    /// Bundles the rig with the parts the tests read; whoever calls Make disposes it through Rig.
    /// </summary>
    private sealed class Bar
    {
        public required UIRig Rig;
        public required UITopbar Topbar;
        public required UITopbarSequences Seq;
        /// <summary>
        /// Whole is the group on the bar itself, so it fades everything at once, while the other
        /// groups fade one part each.
        /// </summary>
        public required CanvasGroup TitleA, TitleB, BackA, BackB, Progress, Store, Whole;
        public required RectTransform Container, IconA;
    }

    /// <summary>
    /// Pass false to get a rig in which changes take effect without animation.
    /// </summary>
    private static Bar Make(bool sequences = true)
    {
        var rig = new UIRig(sequences);
        var topbar = rig.Add<UITopbar>();
        var rt = (RectTransform)topbar.Transform;
        // Stretched along the top edge and 84 high, with the pivot on top: a larger Y lifts the
        // bar, and the 150 used for the fall start is more than its height.
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1); rt.SizeDelta = new Vector2(0, 84);
        CanvasGroup Group(string name) => ContentKit.Fill(name, topbar.Transform).AddComponent<CanvasGroup>();
        var container = (RectTransform)ContentKit.Rect("Container", topbar.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(64, 64)).Transform;
        var iconA = (RectTransform)ContentKit.Fill("IconA", container).Transform;
        var seq = topbar.GameObject.AddComponent<UITopbarSequences>();
        var bar = new Bar
        {
            Rig = rig, Topbar = topbar, Seq = seq, Whole = topbar.GetComponent<CanvasGroup>()!,
            TitleA = Group("TitleA"), TitleB = Group("TitleB"), BackA = Group("BackA"), BackB = Group("BackB"),
            Progress = Group("Progress"), Store = Group("Store"), Container = container, IconA = iconA,
        };
        seq.topbarTitleA = bar.TitleA; seq.topbarTitleB = bar.TitleB; seq.topbarBackA = bar.BackA; seq.topbarBackB = bar.BackB;
        seq.topbarProgress = bar.Progress; seq.topbarStore = bar.Store; seq.topbarBackContainer = container; seq.topbarBackARect = iconA;
        // The step lengths in the tests follow from these values: 0.25 outlasts the 0.2 cross-fade
        // and 0.35 the 0.3 drop. Change one and the steps must change with it.
        seq.crossfadeDuration = 0.2f; seq.fallDownDuration = 0.3f; seq.fallDownYPosition = 150f; seq.settingsRollDuration = 0.6f;
        topbar.topbarSequences = seq;
        // Stepped last, so that the first frame finds every reference assigned.
        rig.Host.Step();
        return bar;
    }

    [Fact]
    public void The_first_cross_fade_brings_layer_A_in_from_nothing_and_keeps_B_hidden()
    {
        var b = Make();
        using var _ = b.Rig;
        // Starts from wrong alphas on purpose: the first change must clear them at once, before
        // any frame runs.
        b.TitleA.Alpha = 0.7f; b.TitleB.Alpha = 1f; b.BackB.Alpha = 1f;
        b.Seq.AnimateTopbar(TopbarSequenceType.CrossFade, 0, showProgress: true, showStore: false, isSettings: false);
        Assert.Equal((0f, 0f, 0f), (b.TitleA.Alpha, b.TitleB.Alpha, b.BackB.Alpha));
        b.Rig.Host.StepSeconds(0.1);
        // Halfway through the 0.2 second fade; the wide range leaves the easing curve open.
        Assert.InRange(b.TitleA.Alpha, 0.2f, 0.95f);
        b.Rig.Host.StepSeconds(0.15);
        Assert.Equal((1f, 0f, 1f, 0f), (b.TitleA.Alpha, b.TitleB.Alpha, b.BackA.Alpha, b.BackB.Alpha));
        // A hidden part must also stop blocking raycasts, or it would swallow clicks while
        // invisible.
        Assert.Equal((1f, true, 0f, false), (b.Progress.Alpha, b.Progress.BlocksRaycasts, b.Store.Alpha, b.Store.BlocksRaycasts));
    }

    [Fact]
    public void A_second_cross_fade_at_once_finishes_the_first_then_fades_back_to_layer_A()
    {
        var b = Make();
        using var _ = b.Rig;
        b.Seq.AnimateTopbar(TopbarSequenceType.CrossFade, 0, true, true, false);
        b.Rig.Host.StepSeconds(0.25);
        b.Seq.AnimateTopbar(TopbarSequenceType.CrossFade, 1, true, true, false);
        b.Rig.Host.StepSeconds(0.05);
        // Only 0.05 of the 0.2 seconds have passed. The running fade is completed first, so cycle
        // 2 starts from clean values of 0 and 1 and not from half-faded layers.
        b.Seq.AnimateTopbar(TopbarSequenceType.CrossFade, 2, true, true, false);
        Assert.Equal((0f, 1f), (b.TitleA.Alpha, b.TitleB.Alpha)); // cycle 1 jumped to its end
        b.Rig.Host.StepSeconds(0.25);
        Assert.Equal((1f, 0f), (b.TitleA.Alpha, b.TitleB.Alpha));
    }

    [Fact]
    public void Falling_at_the_first_change_drops_the_bar_in_at_once()
    {
        var b = Make();
        using var _ = b.Rig;
        var home = ((RectTransform)b.Topbar.Transform).AnchoredPosition;
        // The bar has not been shown yet and this is cycle 0, so no fade-out comes first: it is
        // opaque and at its 150 start height in the same call.
        b.Seq.AnimateTopbar(TopbarSequenceType.FallDown, 0, true, true, false);
        Assert.Equal(1f, b.Whole.Alpha);
        Assert.Equal(150f, ((RectTransform)b.Topbar.Transform).AnchoredPosition.Y);
        b.Rig.Host.StepSeconds(0.35);
        Assert.Equal(home, ((RectTransform)b.Topbar.Transform).AnchoredPosition);
    }

    [Fact]
    public void Falling_while_shown_fades_out_first_and_the_settings_button_rolls_in_only_after_the_drop()
    {
        var b = Make();
        using var _ = b.Rig;
        // Marks the bar as shown, which makes the fall begin with a fade-out of the old content.
        b.Rig.Nav._ShowTopBar(b.Topbar);
        var rt = (RectTransform)b.Topbar.Transform;
        var home = rt.AnchoredPosition;
        var containerHome = b.Container.AnchoredPosition;
        // Cycle 3 brings in layer B. The phases follow one another: fade-out to 0.2, drop to 0.5,
        // button roll to 1.1 seconds. The checks fall at 0.1, 0.22, 0.54 and 1.24, one in each
        // phase and one after the end.
        b.Seq.AnimateTopbar(TopbarSequenceType.FallDown, 3, true, false, isSettings: true);
        b.Rig.Host.StepSeconds(0.1);
        Assert.InRange(b.Whole.Alpha, 0.05f, 0.95f);
        Assert.Equal(home, rt.AnchoredPosition);
        b.Rig.Host.StepSeconds(0.12);
        // faded out: the new layer shows, the bar is back in view and starts its drop, the button waits aside
        Assert.Equal((1f, 1f, 0f), (b.Whole.Alpha, b.TitleB.Alpha, b.TitleA.Alpha));
        Assert.True(rt.AnchoredPosition.Y > home.Y);
        // The button waits 64 units left of its home, the size Make gives the container; the 3
        // compares to three decimals.
        Assert.Equal(containerHome.X - 64f, b.Container.AnchoredPosition.X, 3);
        b.Rig.Host.StepSeconds(0.32);
        Assert.Equal(home, rt.AnchoredPosition);
        Assert.True(b.Container.AnchoredPosition.X < containerHome.X); // sliding now
        b.Rig.Host.StepSeconds(0.7);
        Assert.Equal(containerHome.X, b.Container.AnchoredPosition.X, 3);
    }

    [Fact]
    public void The_back_arrow_is_the_mirrored_back_sprite_and_a_later_home_is_not_mirrored()
    {
        using var rig = new UIRig();
        var swap = new GameObject("Swap").AddComponent<TopbarBackSwap>();
        var iconB = new GameObject("IconB", typeof(RectTransform)).AddComponent<Image>();
        // Only icon B is assigned, so this test keeps to odd cycles.
        swap.backIconB = iconB;
        var tex = new Texture2D(4, 4);
        swap.backSprite = Sprite.Create(tex, name: "back");
        swap.homeSprite = Sprite.Create(tex, name: "home");
        swap.ChangeBackButtonSprite(1, UITopbar.TopLeftButtonState.BACK);
        Assert.Equal(("back", new Vector3(-1, 1, 1)), (iconB.Sprite!.Name, iconB.Transform.LocalScale));
        // The same Image is reused, so HOME has to undo the -1 X scale that BACK left behind.
        swap.ChangeBackButtonSprite(3, UITopbar.TopLeftButtonState.HOME);
        Assert.Equal(("home", Vector3.One), (iconB.Sprite!.Name, iconB.Transform.LocalScale));
        swap.ChangeBackButtonSprite(5, UITopbar.TopLeftButtonState.SETTINGS); // no settings sprite: only the scale resets
        Assert.Equal("home", iconB.Sprite!.Name);
    }

    [Fact]
    public void With_sequences_off_every_change_is_applied_at_once()
    {
        var b = Make(sequences: false);
        using var _ = b.Rig;
        b.Rig.Nav._ShowTopBar(b.Topbar);
        var home = ((RectTransform)b.Topbar.Transform).AnchoredPosition;
        // Cycle 1 selects layer B. All end values are in place with no frame stepped, and even a
        // fall leaves the bar at its home position.
        b.Seq.AnimateTopbar(TopbarSequenceType.FallDown, 1, false, true, true);
        Assert.Equal((0f, 1f, 1f, false), (b.TitleA.Alpha, b.TitleB.Alpha, b.Whole.Alpha, b.Progress.BlocksRaycasts));
        Assert.Equal(home, ((RectTransform)b.Topbar.Transform).AnchoredPosition);
    }

    [Fact]
    public void The_top_bar_writes_each_change_into_the_next_layer()
    {
        var b = Make();
        using var _ = b.Rig;
        var titles = b.Topbar.GameObject.AddComponent<TopBarTitleSwap>();
        titles.labelA = new GameObject("A", typeof(RectTransform)).AddComponent<TextLabel>();
        titles.labelB = new GameObject("B", typeof(RectTransform)).AddComponent<TextLabel>();
        b.Topbar.titleSwap = titles;
        // The first call writes layer A at cycle 0 and the second writes layer B at cycle 1, which
        // leaves the counter at 2, the cycle of the next change.
        b.Topbar.ConfigureTopBar(UIStore.Placement.top_bar_main, UITopbar.TopLeftButtonState.SETTINGS, true, true, "first", TopbarSequenceType.None);
        b.Topbar.ConfigureTopBar(UIStore.Placement.undefined, UITopbar.TopLeftButtonState.BACK, true, true, "second", TopbarSequenceType.None);
        Assert.Equal(("first", "second", 2), (titles.labelA.Text, titles.labelB.Text, b.Topbar.cycle));
        // undefined does not overwrite the placement: the one from the first call remains.
        Assert.Equal(UIStore.Placement.top_bar_main, b.Topbar.storePlacement);
        Assert.Equal((0f, 1f), (b.TitleA.Alpha, b.TitleB.Alpha));
        var old = new GameObject("Title", typeof(RectTransform)).AddComponent<TopbarTitle>();
        old.lbTitle = old.GameObject.AddComponent<TextLabel>();
        // UpdateTitle is static: it reaches the live TopbarTitle without being handed it.
        TopbarTitle.UpdateTitle("GARAGE");
        Assert.Equal("GARAGE", old.lbTitle.Text);
    }
}
