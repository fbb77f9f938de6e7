/*
 * Creates the game's widgets from code, each as a small tree of rectangles, images and labels.
 * RoundedPanel and Text are the base from which buttons, switches, sliders and drop-downs are put
 * together, with a shared palette and shared state tints. A builder wires the inner parts to the
 * control component, returns that control and leaves further events to the caller. Decorative
 * parts lying on a control are mostly kept out of hit testing, so that the pointer reaches the
 * control's own graphic. No state is kept between calls; what changes afterwards lives in the
 * created objects.
 */
using System.Numerics;
using Zorq.Engine;
using static Zorq.Game.ContentKit;

namespace Zorq.Game;

/// <summary>
/// Builders for the game's standard widgets in the house style: dark rounded panels, accent buttons for the main
/// action and dark ones for the others (bold upper-case labels), toggles, sliders, drop-downs and scroll lists.
/// </summary>
public static class UIKit
{
    // the palette of the game's panels (UIStyle), under the names the widgets use
    public static readonly Color Panel = UIStyle.Panel;
    /// <summary>
    /// The palette fields are read from UIStyle once, when this class is initialised, so a later
    /// change to UIStyle would not show here.
    /// </summary>
    public static readonly Color PanelLight = UIStyle.DarkButton;
    public static readonly Color Accent = UIStyle.Accent;
    public static readonly Color Positive = UIStyle.Positive;
    public static readonly Color Warning = UIStyle.Warning;
    public static readonly Color TextColor = UIStyle.Text;
    public static readonly Color TextDim = UIStyle.TextMuted;
    /// <summary>
    /// Corner radius of a plain panel; the switch and slider set their own rounded sprite after
    /// RoundedPanel has applied this one.
    /// </summary>
    public const int Radius = 14;

    /// <summary>The tints of a button: a little lighter under the pointer, darker when pressed, 40% when disabled.</summary>
    public static ColorBlock ButtonColors => new()
    {
        Normal = Color.white, Highlighted = new Color(1.08f, 1.08f, 1.08f), Pressed = new Color(0.78f, 0.78f, 0.78f),
        Selected = Color.white, Disabled = Color.white, ColorMultiplier = 1, FadeDuration = 0.08f, // disabled: see SetInteractable
    };

    /// <summary>
    /// The size is added to the span of the anchors: with equal anchors it is the size itself, with
    /// anchors 0 to 1 it is the difference from the parent, so zero fills the parent and -24 leaves
    /// 24 free.
    /// </summary>
    public static Image RoundedPanel(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Color? color = null)
    {
        var img = Rect(name, parent, anchorMin, anchorMax, pivot, position, size).AddComponent<Image>();
        img.Sprite = UISprites.Rounded(Radius);
        img.Type = ImageType.Sliced;
        img.Color = color ?? Panel;
        return img;
    }

    public static TextLabel Text(string name, Transform parent, string text, float size, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 box, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false, Color? color = null)
        => Styled(Rect(name, parent, anchorMin, anchorMax, pivot, position, box).AddComponent<TextLabel>(), text, size, align, bold, color);

    /// <summary>A rich-text label whose text is the localized text of <paramref name="key"/>, kept in the current language.</summary>
    public static RichTextLabel LocalizedText(string name, Transform parent, string key, float size, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 box, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false, Color? color = null)
    {
        var go = Rect(name, parent, anchorMin, anchorMax, pivot, position, box);
        // The key serves as the text until UpdateText replaces it; the item needs both its label
        // and its key before that call.
        var label = Styled(go.AddComponent<RichTextLabel>(), key, size, align, bold, color);
        var item = go.AddComponent<LocalizationItem>();
        item.richTextLabel = label;
        item.key = key;
        item.UpdateText();
        return label;
    }

    private static T Styled<T>(T label, string text, float size, TextAnchor align, bool bold, Color? color) where T : TextLabel
    {
        label.Text = text;
        label.FontSize = size;
        label.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.Alignment = align;
        label.Color = color ?? TextColor;
        return label;
    }

    /// <summary>A button: accent fill for the main action, dark fill otherwise, a bold upper-case label and an optional icon.</summary>
    public static Button Button(string name, Transform parent, string text, Vector2 position, Vector2 size, bool primary = false, int icon = -1,
        Vector2? anchor = null, string? textKey = null)
    {
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        var img = RoundedPanel(name, parent, a, a, new Vector2(0.5f, 0.5f), position, size, primary ? Accent : PanelLight);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        button.Colors = ButtonColors;
        button.PressedScale = 0.95f;
        float left = 0;
        if (icon >= 0)
        {
            // Icon and label share the width. For a height of 60 the icon is 33 wide, from 18 to
            // 51, and left becomes 45; the label is then 69 narrower than the button and shifted
            // by 22.5, so it starts at 57 and ends 12 before the right edge. Without an icon, left
            // stays 0 and the label has 12 free on both sides.
            var ic = Rect("Icon", img.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(size.Y * 0.55f, size.Y * 0.55f)).AddComponent<Image>();
            ic.Sprite = UISprites.Icon(icon);
            ic.Color = primary ? new Color(0.12f, 0.08f, 0.02f) : TextColor;
            ic.RaycastTarget = false;
            left = size.Y * 0.55f + 12;
        }
        var labelColor = primary ? new Color(0.12f, 0.08f, 0.02f) : TextColor;
        // A textKey takes precedence and the text argument is then unused. The font is half the
        // height but at most 30: a height of 52 gives 26, while 60 and up gives 30.
        var label = textKey is null
            ? Text("Label", img.Transform, text, MathF.Min(30f, size.Y * 0.5f), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f),
                new Vector2(left * 0.5f, 0), new Vector2(-24 - left, 0), TextAnchor.MiddleCenter, bold: true, labelColor)
            : LocalizedText("Label", img.Transform, textKey, MathF.Min(30f, size.Y * 0.5f), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f),
                new Vector2(left * 0.5f, 0), new Vector2(-24 - left, 0), TextAnchor.MiddleCenter, bold: true, labelColor);
        label.UpperCase = true;
        Fit(label, 14f);
        return button;
    }

    /// <summary>
    /// Lets a label shrink from its own size down to <paramref name="min"/> to fit its rectangle (texts run longer in
    /// some languages); on one line unless <paramref name="wrap"/>.
    /// </summary>
    public static T Fit<T>(T label, float min, bool wrap = false) where T : TextLabel
    {
        // The current size becomes the maximum, so the font size must be set before calling; after
        // a later size change, another call is needed to move the limit.
        label.FontSizeMax = label.FontSize;
        label.FontSizeMin = min;
        label.WordWrap = wrap;
        label.AutoSize = true;
        return label;
    }

    /// <summary>
    /// A row that centres the buttons put in it, side by side <paramref name="spacing"/> apart: a hidden button leaves
    /// no gap and a lone one sits in the middle.
    /// </summary>
    public static Transform ButtonRow(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float spacing)
    {
        var row = Rect(name, parent, anchor, anchor, new Vector2(0.5f, 0.5f), position, size);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // The row places the buttons but leaves their sizes alone: with control on it would resize
        // them, and with expansion on it would spread them over the row instead of keeping them
        // spacing apart.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        return row.Transform;
    }

    /// <summary>Turns a control on or off for input; an off one shows at 40% (label and icon too).</summary>
    public static void SetInteractable(Selectable control, bool on)
    {
        control.Interactable = on;
        // The group is made on first use and reused afterwards, so switching on and off repeatedly
        // adds one component at most. Its alpha acts on everything below the control, and
        // ButtonColors leaves the disabled tint white so the two do not multiply.
        var group = control.GetComponent<CanvasGroup>() ?? control.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = on ? 1f : 0.4f;
    }

    /// <summary>A switch: a rounded track that turns accent-coloured and a knob that moves right when on.</summary>
    public static Toggle Switch(string name, Transform parent, Vector2 position, bool on)
    {
        var track = RoundedPanel(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(72, 38), PanelLight);
        track.Sprite = UISprites.Rounded(19);
        var fill = RoundedPanel("On", track.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Accent);
        fill.Sprite = UISprites.Rounded(19);
        fill.RaycastTarget = false;
        // Placed from the track's left edge: a knob of 30 centred at 19 leaves 4 at the left, and
        // at 53, which is 72 - 19, it leaves 4 at the right.
        var knob = Rect("Knob", track.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(19, 0), new Vector2(30, 30)).AddComponent<Image>();
        knob.Sprite = UISprites.Circle();
        knob.RaycastTarget = false;
        var toggle = track.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Graphic = fill;
        toggle.Colors = ButtonColors;
        var knobRt = (RectTransform)knob.Transform;
        toggle.OnValueChanged.AddPersistentListener(v => knobRt.AnchoredPosition = new Vector2(v ? 53 : 19, 0));
        // Sets the state without raising the event, so the listener above does not run and the
        // knob has to be placed by hand on the next line. The two positions there must stay equal
        // to those in the listener.
        toggle.SetIsOnWithoutNotify(on);
        knobRt.AnchoredPosition = new Vector2(on ? 53 : 19, 0);
        return toggle;
    }

    /// <summary>One segment of a segmented choice (put several under one toggle group).</summary>
    public static Toggle Segment(string name, Transform parent, string text, Vector2 position, Vector2 size, ToggleGroup group, bool on)
    {
        var back = RoundedPanel(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size, PanelLight);
        var sel = RoundedPanel("Selected", back.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Accent);
        sel.RaycastTarget = false;
        var label = Text("Label", back.Transform, text, 22, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCenter, bold: true);
        label.UpperCase = true;
        var toggle = back.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.Graphic = sel;
        toggle.Colors = ButtonColors;
        // The state is set silently and before the toggle joins its group, so building a segment
        // sends no event. The caller decides which one starts on.
        toggle.SetIsOnWithoutNotify(on);
        toggle.Group = group;
        return toggle;
    }

    public static Slider Slider(string name, Transform parent, Vector2 position, float width, float value)
    {
        var track = RoundedPanel(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(width, 14), PanelLight);
        track.Sprite = UISprites.Rounded(7);
        var area = Rect("Fill Area", track.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var fill = RoundedPanel("Fill", area.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Accent);
        fill.Sprite = UISprites.Rounded(7);
        fill.RaycastTarget = false;
        var handleArea = Rect("Handle Area", track.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Stretched anchors plus 16 give a height of 14 + 16 = 30, equal to the width of 30 once
        // the slider brings the handle's left and right anchors together, so the circle is round.
        var handle = Rect("Handle", handleArea.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 16)).AddComponent<Image>();
        handle.Sprite = UISprites.Circle();
        var slider = track.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.Colors = ButtonColors;
        slider.FillRect = (RectTransform)fill.Transform;
        slider.HandleRect = (RectTransform)handle.Transform;
        // Set after the fill and handle are assigned, so that the starting value has both
        // rectangles to place. Listeners are attached later by the caller and do not hear of it.
        slider.Value = value;
        return slider;
    }

    public static Dropdown Dropdown(string name, Transform parent, Vector2 position, Vector2 size, IEnumerable<string> options)
    {
        var back = RoundedPanel(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size, PanelLight);
        var caption = Text("Caption", back.Transform, "", 24, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-12, 0), new Vector2(-40, 0));
        var arrow = Text("Arrow", back.Transform, "▾", 26, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(24, 36), TextAnchor.MiddleCenter, color: Accent);
        arrow.RaycastTarget = false;
        // Anchored to the bottom edge with its pivot at the top, so the list hangs 6 below the
        // box. Its height is three rows plus 12: with a row of 52 that is 168.
        var template = RoundedPanel("Template", back.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(0, size.Y * 3 + 12), new Color(0.12f, 0.14f, 0.19f, 0.98f));
        var content = Rect("Content", template.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(0, size.Y));
        var item = Rect("Item", content.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-12, size.Y));
        var itemBack = item.AddComponent<Image>();
        // Fully transparent, yet it remains the toggle's target and takes the pointer for the row;
        // the check panel and the label are out of hit testing.
        itemBack.Color = new Color(1, 1, 1, 0.0f);
        var check = RoundedPanel("Check", item.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(Accent.r, Accent.g, Accent.b, 0.35f));
        check.RaycastTarget = false;
        Text("Item Label", item.Transform, "", 22, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(6, 0), new Vector2(-28, 0)).RaycastTarget = false;
        var t = item.AddComponent<Toggle>();
        t.TargetGraphic = itemBack;
        t.Graphic = check;
        var dd = back.GameObject.AddComponent<Dropdown>();
        dd.TargetGraphic = back;
        dd.Colors = ButtonColors;
        dd.CaptionText = caption;
        dd.Template = (RectTransform)template.Transform;
        dd.AddOptions(options);
        // The template is a pattern for the open list and stays hidden at rest; it is switched off
        // last, when its parts are wired.
        template.GameObject.SetActive(false);
        return dd;
    }

    /// <summary>A masked scroll list; its content grows with what is put in it (a vertical or horizontal list, with spacing).</summary>
    public static ScrollRect ScrollList(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, bool vertical, float spacing)
    {
        var view = Rect(name, parent, anchorMin, anchorMax, new Vector2(0.5f, 0.5f), position, size);
        var hit = view.AddComponent<Image>();
        hit.Color = Color.clear; // catches drags between the items
        view.AddComponent<RectMask2D>();
        // A top pivot lets a vertical list grow downwards and a left pivot lets a horizontal one
        // grow to the right, so the first item keeps its place as items are added.
        var content = vertical
            ? Rect("Content", view.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero)
            : Rect("Content", view.Transform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        LayoutGroup group;
        if (vertical) { var v = content.AddComponent<VerticalLayoutGroup>(); v.Spacing = spacing; v.ChildControlWidth = true; v.ChildForceExpandHeight = false; group = v; }
        else { var h = content.AddComponent<HorizontalLayoutGroup>(); h.Spacing = spacing; h.ChildControlHeight = true; h.ChildForceExpandWidth = false; group = h; }
        group.Padding = new RectOffset(8, 8, 8, 8);
        var fit = content.AddComponent<ContentSizeFitter>();
        // Fitted along the scroll direction alone: the other measure comes from the stretched
        // anchors and must not be overwritten by the fitter.
        if (vertical) fit.VerticalFit = FitMode.PreferredSize; else fit.HorizontalFit = FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = (RectTransform)content.Transform;
        scroll.Viewport = (RectTransform)view.Transform;
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        return scroll;
    }

    /// <summary>An icon of the sprite atlas as an image.</summary>
    public static Image Icon(string name, Transform parent, int index, Vector2 anchor, Vector2 position, float size, Color? tint = null)
    {
        var img = Rect(name, parent, anchor, anchor, new Vector2(0.5f, 0.5f), position, new Vector2(size, size)).AddComponent<Image>();
        img.Sprite = UISprites.Icon(index);
        img.PreserveAspect = true;
        img.Color = tint ?? Color.white;
        // Icons are laid on buttons, rows and cards, so they let the pointer through; a caller
        // wanting a clickable icon has to turn this back on.
        img.RaycastTarget = false;
        return img;
    }
}
