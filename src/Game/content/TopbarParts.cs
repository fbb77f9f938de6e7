using System.Numerics;
using Zorq.Engine;
using static Zorq.Game.ContentKit;

namespace Zorq.Game;

/// <summary>The parts every top bar is built from: the left button's icon layers and the swaps and transitions that run them.</summary>
internal static class TopbarParts
{
    /// <summary>
    /// One of the left button's two icon layers. The bar mirrors its back sprite and the atlas arrow already points
    /// back, so the layer mirrors it once more (the house and the gear read the same either way).
    /// </summary>
    public static (CanvasGroup group, Image icon) IconLayer(Transform parent, string name, bool blocksRaycasts = true)
    {
        var layer = Fill(name, parent);
        layer.Transform.LocalScale = new Vector3(-1, 1, 1);
        var group = layer.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = blocksRaycasts;
        var image = UIKit.Icon("Icon", layer.Transform, UISprites.Home, new Vector2(0.5f), Vector2.Zero, 34f, UIStyle.Text);
        return (group, image);
    }

    /// <summary>
    /// Gives <paramref name="topbar"/> its title crossfade, back-icon swap and transitions, run on its two title layers,
    /// its two icon layers in <paramref name="backContainer"/>, and its progress and store groups.
    /// </summary>
    public static void Wire(UITopbar topbar, (CanvasGroup group, TextLabel label) titleA, (CanvasGroup group, TextLabel label) titleB,
        (CanvasGroup group, Image icon) backA, (CanvasGroup group, Image icon) backB, RectTransform backContainer,
        CanvasGroup progress, CanvasGroup store, float fallDownDuration)
    {
        var go = topbar.GameObject;
        var titles = go.AddComponent<TopBarTitleSwap>();
        titles.labelA = titleA.label;
        titles.labelB = titleB.label;
        var icons = go.AddComponent<TopbarBackSwap>();
        icons.backIconA = backA.icon;
        icons.backIconB = backB.icon;
        icons.backSprite = UISprites.Icon(UISprites.Back);
        icons.homeSprite = UISprites.Icon(UISprites.Home);
        icons.settingsSprite = UISprites.Icon(UISprites.Gear);
        var seq = go.AddComponent<UITopbarSequences>();
        seq.topbarTitleA = titleA.group; seq.topbarTitleB = titleB.group;
        seq.topbarBackA = backA.group; seq.topbarBackB = backB.group;
        seq.topbarBackARect = (RectTransform)backA.icon.Transform; seq.topbarBackBRect = (RectTransform)backB.icon.Transform;
        seq.topbarBackContainer = backContainer;
        seq.topbarProgress = progress; seq.topbarStore = store;
        seq.crossfadeDuration = 0.25f;
        seq.fallDownYPosition = 96f;
        seq.fallDownDuration = fallDownDuration;
        topbar.ScreenTitle = titles;
        topbar.backSwap = icons;
        topbar.topbarSequences = seq;
    }
}
