using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Tweening;
using static Zorq.Game.ContentKit;

namespace Zorq.Game.Menu;

/// <summary>Building blocks of the menu's panels: screen roots with their entrance and exit, labels, buttons and icons.</summary>
internal static class MenuKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Color DarkText = new(0.12f, 0.08f, 0.02f);
    /// <summary>The height of the top bar; screens keep their content below it.</summary>
    public const float TopBarHeight = 84f;

    /// <summary>A full-screen screen root (canvas, raycaster, canvas group) and its content area below the top bar.</summary>
    public static GameObject ScreenRoot(Transform safe, string name, out RectTransform content, bool belowTopBar = true)
    {
        var go = Fill(name, safe);
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        go.AddComponent<CanvasGroup>();
        var area = belowTopBar
            ? Rect("Content", go.Transform, Vector2.Zero, Vector2.One, Centre, new Vector2(0, -TopBarHeight / 2), new Vector2(0, -TopBarHeight))
            : Fill("Content", go.Transform);
        area.AddComponent<CanvasGroup>();
        content = (RectTransform)area.Transform;
        return go;
    }

    /// <summary>A screen's own veil behind its content, over what the screen covers; it takes the taps that miss the content.</summary>
    public static Image BackVeil(Transform root, Color color)
    {
        var veil = Fill("Veil", root);
        veil.Transform.SetAsFirstSibling();
        var image = veil.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = true;
        return image;
    }

    /// <summary>The screen's first-show fade, and the fade-and-slide it comes in and goes out with.</summary>
    public static void Transitions(NavScreen screen, RectTransform content, float slide = 120f)
    {
        var target = content.GameObject;
        screen.introSequence = Sequence(screen.GameObject,
            Step(target, AnimType.Fade, 0.3f, Ease.OutQuad, from: true, f: 0f));
        screen.defaultInSequence = Sequence(screen.GameObject,
            Step(target, AnimType.Fade, 0.28f, Ease.OutQuad, from: true, f: 0f),
            Step(target, AnimType.Move, 0.28f, Ease.OutCubic, from: true, v2: new Vector2(slide, 0), relative: true, join: true));
        screen.defaultOutSequence = Sequence(screen.GameObject,
            Step(target, AnimType.Fade, 0.22f, Ease.InQuad, f: 0f),
            Step(target, AnimType.Move, 0.22f, Ease.InQuad, v2: new Vector2(-slide * 0.7f, 0), relative: true, join: true));
    }

    public static ZorqSequence Sequence(GameObject owner, params ZorqSequenceStep[] steps)
    {
        var seq = owner.AddComponent<ZorqSequence>();
        seq.sequenceSteps.AddRange(steps);
        return seq;
    }

    public static ZorqSequenceStep Step(GameObject target, AnimType type, float seconds, Ease ease, bool from = false, float f = 0f,
        Vector2 v2 = default, bool relative = false, bool join = false, float delay = 0f) => new()
    {
        target = target, animationType = type, duration = seconds, ease = ease, from = from, targetFloat = f,
        targetVector2 = v2, relative = relative, join = join, delay = delay,
    };

    /// <summary>A localized label anchored at <paramref name="anchor"/>.</summary>
    public static RichTextLabel Text(Transform parent, string name, string key, float size, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor align = TextAnchor.MiddleLeft, bool bold = false, Color? color = null)
        => UIKit.LocalizedText(name, parent, key, size, anchor, anchor, Centre, position, box, align, bold, color);

    /// <summary>A label the code fills in.</summary>
    public static TextLabel Value(Transform parent, string name, float size, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor align = TextAnchor.MiddleLeft, bool bold = false, Color? color = null)
        => UIKit.Text(name, parent, "", size, anchor, anchor, Centre, position, box, align, bold, color);

    /// <summary>A house-style button with a localized label that runs <paramref name="action"/>.</summary>
    public static Button Button(Transform parent, string name, string key, bool main, Vector2 anchor, Vector2 position, Vector2 size,
        Action? action, int icon = -1)
    {
        var button = UIKit.Button(name, parent, key, position, size, main, icon, anchor, textKey: key);
        if (action != null) button.OnClick.AddPersistentListener(action);
        return button;
    }

    /// <summary>A square icon-only button.</summary>
    public static Button IconButton(Transform parent, string name, int icon, Vector2 anchor, Vector2 position, float size, Action? action)
    {
        var button = UIKit.Button(name, parent, "", position, new Vector2(size, size), icon: icon, anchor: anchor);
        var label = button.GetComponentInChildren<TextLabel>();
        if (label != null) label.GameObject.SetActive(false);
        // the icon sits in the middle of a square button
        if (button.Transform.Find("Icon") is RectTransform glyph)
        {
            glyph.AnchorMin = glyph.AnchorMax = Centre;
            glyph.Pivot = Centre;
            glyph.AnchoredPosition = Vector2.Zero;
        }
        if (action != null) button.OnClick.AddPersistentListener(action);
        return button;
    }

    /// <summary>A whole card that is one button (tinted when pressed).</summary>
    public static Button CardButton(Image card, Action action)
    {
        var button = card.GameObject.AddComponent<Button>();
        button.TargetGraphic = card;
        button.Colors = UIKit.ButtonColors;
        button.PressedScale = 0.97f;
        button.OnClick.AddPersistentListener(action);
        return button;
    }

    /// <summary>A small rounded pill with text, for markers and badges.</summary>
    public static GameObject Pill(Transform parent, string name, string key, Color fill, Color text, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var pill = UIKit.RoundedPanel(name, parent, anchor, anchor, Centre, position, size, fill);
        pill.RaycastTarget = false;
        var label = UIKit.LocalizedText("Label", pill.Transform, key, size.Y * 0.5f, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(-16, 0),
            TextAnchor.MiddleCenter, bold: true, color: text);
        label.UpperCase = true;
        UIKit.Fit(label, 10f);
        label.RaycastTarget = false;
        return pill.GameObject;
    }

    /// <summary>An image that takes no pointer.</summary>
    public static Image Shape(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        var img = Rect(name, parent, anchorMin, anchorMax, Centre, position, size).AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        if (sprite != null)
        {
            img.Sprite = sprite;
            img.Type = ImageType.Sliced;
        }
        return img;
    }

    /// <summary>
    /// A remote reward button on <paramref name="root"/>: its contents hidden until a video is there, and a card in
    /// <paramref name="fill"/> whose press asks for the video. The caller lays out the title and the amount on the card.
    /// </summary>
    public static (T video, Image card) VideoCard<T>(GameObject root, UIRewardButton.CurrencyRewardPlacement placement, Color fill) where T : UIRewardButtonRemote, new()
    {
        var video = root.AddComponent<T>();
        video.rewardedPlacement = placement;
        var contents = root.AddComponent<CanvasGroup>();
        contents.Alpha = 0f;
        contents.Interactable = false;
        contents.BlocksRaycasts = false;
        video.Contents = contents;
        var card = UIKit.RoundedPanel("Button", root.Transform, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero, fill);
        var button = card.GameObject.AddComponent<Button>();
        button.TargetGraphic = card;
        button.Colors = UIKit.ButtonColors;
        button.PressedScale = 0.97f;
        button.OnClick.AddPersistentListener(video.ConsumeIncentivized);
        return (video, card);
    }
}
