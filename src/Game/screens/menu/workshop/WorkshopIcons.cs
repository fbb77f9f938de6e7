using System.Collections;
using Zorq.Engine;
using Zorq.Engine.Imaging;
using Zorq.Game.Customization;
using Zorq.Packages.Tweening;

namespace Zorq.Game;

/// <summary>An element of the workshop's strip (an icon or a divider) that fades in when shown.</summary>
public class UIGenericItem : Behaviour
{
    /// <summary>The part that fades.</summary>
    public RectTransform? visualContent;
    public float duration = 0.3f;
    public Ease ease = Ease.InQuint;
    public CanvasGroup? canvasGroup;
    public Tween? tween;

    protected override void Awake()
    {
        var content = visualContent ?? Transform as RectTransform;
        if (content != null) canvasGroup ??= content.GetComponent<CanvasGroup>() ?? content.GameObject.AddComponent<CanvasGroup>();
    }

    /// <summary>Switches the item on; with <paramref name="anim"/> it fades in from nothing after <paramref name="delay"/> seconds (a fade still running is ended first).</summary>
    public void Show(bool anim, float delay)
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        if (canvasGroup is null) return;
        if (tween is { IsActive: true }) tween.Complete();
        tween = null;
        if (!anim)
        {
            canvasGroup.Alpha = 1f;
            return;
        }
        canvasGroup.Alpha = 0f;
        tween = canvasGroup.TweenAlpha(1f, duration).SetEase(ease).SetDelay(Math.Max(0f, delay)).OnKill(() => tween = null).Run();
    }

    public void Hide()
    {
        if (tween is { IsActive: true }) tween.Complete();
        tween = null;
        if (GameObject.ActiveSelf) GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (tween is { IsActive: true }) tween.Complete();
        tween = null;
        if (canvasGroup != null) canvasGroup.Alpha = 1f;
    }
}

/// <summary>
/// An item of the strip the player can pick: a selection frame, the mark of the item on the car, its button; it
/// knows its item id, its place in the strip and the tab controller it reports to.
/// </summary>
public class UIItemIcon : UIGenericItem
{
    public GameObject? selector;
    public GameObject? owned;
    public ZorqSequence? selectionSequence;
    public Button? button;
    public int index = -1;
    public UIWorkshopTabs? tabsController;
    public string itemID { get; private set; } = "";

    public virtual void Setup(UIWorkshopTabs tabsController, int index, string itemID)
    {
        this.tabsController = tabsController;
        this.index = index;
        this.itemID = itemID;
    }

    /// <summary>Shows or hides the selection frame (with its animation when asked); a selected icon can't be pressed again.</summary>
    public void SetSelected(bool selected, bool anim)
    {
        if (selector != null && selector.ActiveSelf != selected) selector.SetActive(selected);
        if (selected && anim && selectionSequence != null) selectionSequence.PlaySequence();
        if (button != null) button.Interactable = !selected;
    }

    public void SetOwned(bool isOwned)
    {
        if (owned != null && owned.ActiveSelf != isOwned) owned.SetActive(isOwned);
    }

    public void OnClick() => tabsController?.OnItemClicked(index);

    public virtual void ResetThumbnail()
    {
        SetSelected(false, true);
        SetOwned(false);
    }
}

/// <summary>A paint swatch: up to three tinted layers, one set of layers for solid and metallic finishes, another for matte.</summary>
public class UIPresetIcon : UIItemIcon
{
    public Image?[] layersMetallicSolid = Array.Empty<Image?>();
    public Image?[] layersMatte = Array.Empty<Image?>();
    public bool isMatte;

    public void Setup(ThumbnailPreset preset, PaintFinish paintFinish, UIWorkshopTabs tabsController, int index, string itemID)
    {
        SetIsMatteSprites(paintFinish == PaintFinish.matte);
        SetLayerColor(0, preset.layer1);
        SetLayerColor(1, preset.layer2);
        if (paintFinish != PaintFinish.matte) SetLayerColor(2, preset.layer3);
        Setup(tabsController, index, itemID);
    }

    /// <summary>The matte layers for a matte finish, the others otherwise (the images are switched; their objects stay).</summary>
    public void SetIsMatteSprites(bool matte)
    {
        isMatte = matte;
        foreach (var img in layersMetallicSolid) if (img != null) img.Enabled = !matte;
        foreach (var img in layersMatte) if (img != null) img.Enabled = matte;
    }

    /// <summary>Tints layer <paramref name="layer"/> of the set in use; a layer it does not have is left alone.</summary>
    public void SetLayerColor(int layer, Color color)
    {
        var set = isMatte ? layersMatte : layersMetallicSolid;
        if (layer < 0 || layer >= set.Length || set[layer] is not { } img) return;
        img.Color = color;
    }

    public override void ResetThumbnail()
    {
        SetIsMatteSprites(true);
        SetLayerColor(0, Color.white);
        SetLayerColor(1, Color.white);
        SetIsMatteSprites(false);
        SetLayerColor(0, Color.white);
        SetLayerColor(1, Color.white);
        SetLayerColor(2, Color.white);
        base.ResetThumbnail();
    }
}

/// <summary>An icon with one picture (a wheel model).</summary>
public class UISingleItemIcon : UIItemIcon
{
    public RawImage? image;

    public void Setup(Texture? picture, UIWorkshopTabs tabsController, int index, string itemID)
    {
        if (image != null)
        {
            image.Texture = picture;
            image.Enabled = picture != null;
        }
        Setup(tabsController, index, itemID);
    }

    public override void ResetThumbnail()
    {
        if (image != null) image.Texture = null;
        base.ResetThumbnail();
    }
}

/// <summary>
/// A skin's rendered picture, with a spinner until it comes; the player's own paint job has a "your design" background
/// and tag, a bought skin the premium badge.
/// </summary>
public class UISkinIcon : UIItemIcon
{
    public RawImage? image;
    public GameObject? loadingSpinner;
    public GameObject? yourDesignBcg;
    public GameObject? yourDesignTag;
    public Image? spMegaSkin;
    /// <summary>The picture shown (none while the spinner turns).</summary>
    public PixelImage? shownPicture { get; private set; }

    public void Setup(UIWorkshopTabs tabsController, int index, string itemID, bool isCustomSkin)
    {
        base.Setup(tabsController, index, itemID);
        loadingSpinner?.SetActive(true);
        if (image != null) image.GameObject.SetActive(false);
        shownPicture = null;
        yourDesignBcg?.SetActive(isCustomSkin);
        yourDesignTag?.SetActive(isCustomSkin);
        if (spMegaSkin != null) spMegaSkin.GameObject.SetActive(!isCustomSkin);
    }

    public void OnThumbnailReady(PixelImage tex)
    {
        loadingSpinner?.SetActive(false);
        shownPicture = tex;
        if (image is null) return;
        image.GameObject.SetActive(true);
        image.SetPicture(tex);
    }

    public override void ResetThumbnail()
    {
        if (image != null) image.Texture = null;
        shownPicture = null;
        base.ResetThumbnail();
    }
}

/// <summary>One of the workshop's four tab buttons.</summary>
public class UITabButton : Behaviour
{
    public CustomizationModule module;
    /// <summary>Shown while the tab is active.</summary>
    public GameObject? onActiveVeil;
    public Button? button;
    public UIWorkshopTabs? tabsController;

    public void Setup(UIWorkshopTabs controller) => tabsController = controller;

    public void OnClick() => tabsController?.OnTabClicked(module);

    public void SetTabActive()
    {
        onActiveVeil?.SetActive(true);
        if (button != null) button.Interactable = false;
    }

    public void SetTabInactive()
    {
        onActiveVeil?.SetActive(false);
        if (button != null) button.Interactable = true;
    }

    public IEnumerator EnableButtonDelayed()
    {
        yield return new WaitForSeconds(0.1f);
        if (button != null) button.Interactable = true;
    }
}
