/*
 * Checks UI layout components one at a time in a small rig: placement by screen aspect, the scroll
 * mask's material values, the gathering of dynamic elements, and what the outside stripes and the
 * loading screen do once running. Each test builds its objects inside a fresh UIRig, which it
 * disposes at the end. Some components act when they are activated, others during a host step or
 * on a direct call, so the moment at which their fields are filled matters.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Tests.UI;

[Collection("Game")]
public class LayoutComponentTests
{
    /// <summary>
    /// The x value marks the placement: it becomes the anchored position and, negated, the size
    /// delta, so an assertion can tell which entry was applied.
    /// </summary>
    private static RectTransformByAspectRatio Saved(float aspect, float x) => new()
    {
        aspect = aspect,
        anchoredPosition = new Vector2Serializable(x, 0),
        anchorMin = new Vector2Serializable(0, 0),
        anchorMax = new Vector2Serializable(1, 1),
        sizeDelta = new Vector2Serializable(-x, 0),
    };

    [Theory]
    [InlineData(2340, 1080, 3f)] // 2.167 picks 2.17
    [InlineData(1920, 1080, 2f)] // 1.778 picks 1.78
    [InlineData(1024, 768, 1f)]  // 1.333 picks 1.33
    public void The_saved_placement_nearest_to_the_screen_aspect_is_applied(int w, int h, float expectedX)
    {
        using var rig = new UIRig();
        rig.Host.Input.ScreenWidth = w;
        rig.Host.Input.ScreenHeight = h;
        new GameObject("Main Camera").AddComponent<Camera>();
        var go = new GameObject("Rect", typeof(RectTransform));
        RectTransformByAspect placer;
        // Holds activation back until rectData is filled. The assertions follow without a step or
        // a direct call, so the placement is applied by the time this block ends, and it needs its
        // data by then.
        using (EngineContext.Current.SuspendActivation())
        {
            placer = go.AddComponent<RectTransformByAspect>();
            placer.rectData = [Saved(1.33f, 1f), Saved(1.78f, 2f), Saved(2.17f, 3f)];
        }
        var rt = (RectTransform)go.Transform;
        Assert.Equal(new Vector2(expectedX, 0), rt.AnchoredPosition);
        Assert.Equal(new Vector2(-expectedX, 0), rt.SizeDelta);
        Assert.Equal(Vector2.One, rt.AnchorMax);
    }

    [Fact]
    public void On_a_tie_the_earlier_placement_wins_and_without_placements_nothing_changes()
    {
        using var rig = new UIRig();
        rig.Host.Input.ScreenWidth = 1500;
        rig.Host.Input.ScreenHeight = 1000; // 1.5: as far from 1.4 as from 1.6
        var go = new GameObject("Rect", typeof(RectTransform));
        // Activated here before it has any placements, so the test calls
        // SetApproximatedAspectConfig itself after filling them.
        var placer = go.AddComponent<RectTransformByAspect>();
        placer.rectData = [Saved(1.4f, 7f), Saved(1.6f, 9f)];
        placer.SetApproximatedAspectConfig();
        Assert.Equal(7f, ((RectTransform)go.Transform).AnchoredPosition.X);
        placer.DeleteData();
        ((RectTransform)go.Transform).AnchoredPosition = new Vector2(5, 5);
        // With the list emptied, the call must leave the hand-set (5, 5) alone rather than reset
        // it or fail.
        placer.SetApproximatedAspectConfig();
        Assert.Equal(new Vector2(5, 5), ((RectTransform)go.Transform).AnchoredPosition);
        placer.rectData = [Saved(1.4f, 7f)];
        placer.SaveCfg(Saved(1.401f, 11f)); // same aspect cut to two decimals: replaced
        placer.SaveCfg(Saved(2.0f, 13f));   // no such aspect: nothing
        // A single entry holding 11 shows both rules: the first save replaced the entry instead of
        // adding one, and the second neither added nor overwrote.
        Assert.Equal(11f, Assert.Single(placer.rectData).anchoredPosition.x);
    }

    [Fact]
    public void A_mask_area_of_400_by_200_canvas_units_gives_the_mask_scale_and_offset()
    {
        using var rig = new UIRig();
        var canvas = ContentKit.Canvas("ListCanvas");
        var area = ContentKit.Rect("Viewport", canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        var mat = new Material("ZORQ/SoftMask");
        var other = new Material("ZORQ/SoftMask");
        var mask = canvas.GameObject.AddComponent<ScrollMask>();
        mask.MaskArea = (RectTransform)area.Transform;
        mask.mat = mat;
        mask.other_mats = [other];
        rig.Host.Step(2);
        // The scale is one over the area's size: 1/400 = 0.0025 across and 1/200 = 0.005 up. The
        // main material and those in other_mats must get the same pair.
        Assert.Equal(0.0025f, mask.maskScale.X, 6);
        Assert.Equal(0.005f, mask.maskScale.Y, 6);
        Assert.Equal(new Vector2(0.0025f, 0.005f), mat.GetTextureScale("_AlphaMask"));
        Assert.Equal(new Vector2(0.0025f, 0.005f), other.GetTextureScale("_AlphaMask"));
        // Half the width times the scale: 200 x 0.0025 = 0.5.
        Assert.Equal(0.5f, mask.maskOffset.X, 4); // the area starts half its width left of the canvas centre
    }

    [Fact]
    public void A_dynamic_parent_gathers_marked_elements_inactive_ones_too_keeping_their_state()
    {
        using var rig = new UIRig();
        var source = new GameObject("Static");
        var shown = new GameObject("Shown");
        shown.Transform.SetParent(source.Transform, false);
        shown.AddComponent<UIDynamicElement>();
        // A world position, away from the new parent at (1, 0, 0). If the move kept the local
        // position instead, the element would end up at (4, 4, 0).
        shown.Transform.Position = new Vector3(3, 4, 0);
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(source.Transform, false);
        hidden.AddComponent<UIDynamicElement>();
        // Switched off before the gathering, so a search that looks only at active objects would
        // miss it.
        hidden.SetActive(false);
        new GameObject("Plain").Transform.SetParent(source.Transform, false);
        var target = new GameObject("Dynamic");
        target.Transform.Position = new Vector3(1, 0, 0);
        var parent = target.AddComponent<UIDynamicParent>();
        // Set after the component is added but before the first step, during which the elements
        // are moved.
        parent.staticParent = source.Transform;
        rig.Host.Step();
        Assert.Equal(2, parent.dynamicElements.Length);
        Assert.Same(target.Transform, shown.Transform.Parent);
        Assert.Same(target.Transform, hidden.Transform.Parent);
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(new Vector3(3, 4, 0), shown.Transform.Position);
        // Only the unmarked object stays behind.
        Assert.Equal(1, source.Transform.ChildCount);
    }

    [Fact]
    public void The_outside_stripes_remove_themselves_and_the_loading_screen_hides_the_banner()
    {
        using var rig = new UIRig();
        var stripes = new GameObject("Stripes");
        stripes.AddComponent<SafeAreaOutsideCanvas>();
        var ads = new GameObject("Ads").AddComponent<ManagerAds>();
        ads.ActivateBanner(ManagerAds.BannerAdUnit.Common);
        // Makes sure the banner is on first; otherwise the empty list checked below would prove
        // nothing.
        Assert.Contains(ManagerAds.BannerAdUnit.Common, ManagerAds.activeBanners);
        new GameObject("Loading").AddComponent<UILoadingScreen>();
        rig.Host.Step();
        Assert.True(stripes.IsDestroyed);
        Assert.Empty(ManagerAds.activeBanners);
        // No activation may be left waiting either, as well as none being active.
        Assert.Empty(ads.pendingActivations);
    }
}
