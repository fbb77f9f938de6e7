using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// A drawn UI element: a colour, whether it catches the pointer and an optional material (its "_Color" tints the
/// element; tweens and effects read and write its other values).
/// </summary>
public abstract class Graphic : Behaviour
{
    [field: SerializeField] public Color Color { get; set; } = Color.white;
    [field: SerializeField] public bool RaycastTarget { get; set; } = true;
    [field: SerializeField] public Material? Material { get; set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The nearest enabled canvas above (or on) the element.</summary>
    public Canvas? Canvas => UISystem.NearestCanvasOf(Transform);

    /// <summary>The colour drawn: <see cref="Color"/> tinted by the material's colour.</summary>
    protected Color DrawColor
    {
        get
        {
            var c = Color;
            if (Material is { } m)
            {
                var t = m.Color;
                c = new Color(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a);
            }
            return c;
        }
    }

    /// <summary>Whether a pointer at <paramref name="local"/> (own rectangle space) hits the element; the whole rectangle by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 local) => true;

    /// <summary>Writes the element's quads (in its own rectangle space) to the builder.</summary>
    protected internal abstract void Populate(UIMeshBuilder builder, Rect rect);

    /// <summary>
    /// True only when the element certainly paints its whole rectangle in one fully opaque flat colour (before the
    /// canvas groups fade it): the UI then knows what it hides.
    /// </summary>
    protected internal virtual bool IsOpaqueFill => false;

    /// <summary>Sets the colour at once (colour transitions of controls go through here).</summary>
    public virtual void CrossFadeColor(Color target) => Color = target;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// Where a fill starts: <see cref="Left"/> or <see cref="Right"/> for horizontal fills, <see cref="Bottom"/> or
/// <see cref="Top"/> for vertical ones, and the side a radial fill starts from.
/// </summary>
public enum ImageFillOrigin { Left, Right, Bottom, Top }

/// <summary>
/// A sprite (or, without one, a flat colour) over its rectangle. <see cref="ImageType.Sliced"/> keeps the sprite's
/// border at its size and stretches the middle (rounded panels and buttons); <see cref="ImageType.Filled"/> shows
/// <see cref="FillAmount"/> of it, horizontally, vertically or as a clockwise or counter-clockwise sweep.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    [SerializeField] private float _fillAmount = 1f;

    [field: SerializeField] public Sprite? Sprite { get; set; }
    [field: SerializeField] public ImageType Type { get; set; } = ImageType.Simple;
    [field: SerializeField] public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public float FillAmount { get => _fillAmount; set => _fillAmount = MathUtil.Clamp01(value); }
    [field: SerializeField] public ImageFillOrigin FillOrigin { get; set; } = ImageFillOrigin.Left;
    /// <summary>Direction of a radial fill.</summary>
    [field: SerializeField] public bool FillClockwise { get; set; } = true;
    /// <summary>Whether a sliced image also draws its middle.</summary>
    [field: SerializeField] public bool FillCenter { get; set; } = true;
    /// <summary>Keeps the sprite's proportions inside the rectangle (simple images).</summary>
    [field: SerializeField] public bool PreserveAspect { get; set; }
    /// <summary>Scales the border of a sliced image (2 draws it half as wide).</summary>
    [field: SerializeField] public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>The sprite's own size in canvas units (what a layout prefers for the image).</summary>
    public Vector2 PreferredSize => Sprite is { } s ? s.Size / s.PixelsPerUnit : Vector2.Zero;

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.PreferredWidth => Type == ImageType.Sliced && Sprite != null ? (Sprite.Border.X + Sprite.Border.Z) / Sprite.PixelsPerUnit : PreferredSize.X;
    float ILayoutElement.PreferredHeight => Type == ImageType.Sliced && Sprite != null ? (Sprite.Border.Y + Sprite.Border.W) / Sprite.PixelsPerUnit : PreferredSize.Y;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;

    /// <summary>The part of <paramref name="rect"/> that a horizontal or vertical fill shows.</summary>
    public Rect GetFilledRect(Rect rect)
    {
        float f = _fillAmount;
        switch (FillOrigin)
        {
            case ImageFillOrigin.Right: { float w = rect.width * f; return new Rect(rect.xMax - w, rect.y, w, rect.height); }
            case ImageFillOrigin.Bottom: return rect with { height = rect.height * f };
            case ImageFillOrigin.Top: { float h = rect.height * f; return new Rect(rect.x, rect.yMax - h, rect.width, h); }
            default: return rect with { width = rect.width * f };
        }
    }

    /// <summary>A flat colour (no sprite) at full alpha, shown whole: a horizontal or vertical fill only when full.</summary>
    protected internal override bool IsOpaqueFill
        => Sprite is null && DrawColor.a >= 1f
           && (Type != ImageType.Filled || (FillMethod != FillMethod.Radial360 && _fillAmount >= 1f));

    protected internal override void Populate(UIMeshBuilder b, Rect rect)
    {
        var sprite = Sprite ?? b.Atlas.White;
        b.SetTexture(sprite.Texture);
        var color = DrawColor;
        var uv0 = sprite.UVMin; var uv1 = sprite.UVMax;
        if (Sprite is null) uv0 = uv1 = b.Atlas.WhiteUV;
        switch (Type)
        {
            case ImageType.Sliced when Sprite != null && Sprite.Border != Vector4.Zero:
                Sliced(b, rect, sprite, color);
                break;
            case ImageType.Filled:
                Filled(b, rect, uv0, uv1, color);
                break;
            default:
                if (PreserveAspect && Sprite != null) rect = Fit(rect, Sprite.Size);
                b.AddRect(rect.min, rect.max, uv0, uv1, color);
                break;
        }
    }

    private static Rect Fit(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || r.width <= 0 || r.height <= 0) return r;
        float aspect = size.X / size.Y;
        if (r.width / r.height > aspect) { float w = r.height * aspect; return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height); }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    private void Sliced(UIMeshBuilder b, Rect rect, Sprite s, Color color)
    {
        var border = s.Border;
        float k = 1f / (s.PixelsPerUnit * (PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1f));
        float l = border.X * k, bo = border.Y * k, r = border.Z * k, t = border.W * k;
        // borders wider than the rectangle shrink together
        if (l + r > rect.width && l + r > 0) { float f = rect.width / (l + r); l *= f; r *= f; }
        if (bo + t > rect.height && bo + t > 0) { float f = rect.height / (bo + t); bo *= f; t *= f; }
        Span<float> xs = [rect.x, rect.x + l, rect.xMax - r, rect.xMax];
        Span<float> ys = [rect.y, rect.y + bo, rect.yMax - t, rect.yMax];
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> us = [s.Rect.x / tw, (s.Rect.x + border.X) / tw, (s.Rect.xMax - border.Z) / tw, s.Rect.xMax / tw];
        Span<float> vs = [s.Rect.y / th, (s.Rect.y + border.Y) / th, (s.Rect.yMax - border.W) / th, s.Rect.yMax / th];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                b.AddRect(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
            }
    }

    private void Filled(UIMeshBuilder b, Rect rect, Vector2 uv0, Vector2 uv1, Color color)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        if (FillMethod != FillMethod.Radial360)
        {
            var origin = FillOrigin;
            if (FillMethod == FillMethod.Horizontal && origin is ImageFillOrigin.Bottom or ImageFillOrigin.Top) origin = ImageFillOrigin.Left;
            if (FillMethod == FillMethod.Vertical && origin is ImageFillOrigin.Left or ImageFillOrigin.Right) origin = ImageFillOrigin.Bottom;
            var saved = FillOrigin;
            FillOrigin = origin;
            var part = GetFilledRect(rect);
            FillOrigin = saved;
            var u0 = uv0 + (uv1 - uv0) * ((part.min - rect.min) / Safe(rect.size));
            var u1 = uv0 + (uv1 - uv0) * ((part.max - rect.min) / Safe(rect.size));
            b.AddRect(part.min, part.max, u0, u1, color);
            return;
        }
        Radial(b, rect, uv0, uv1, color, f);
    }

    private static Vector2 Safe(Vector2 v) => new(v.X == 0 ? 1 : v.X, v.Y == 0 ? 1 : v.Y);

    /// <summary>A sweep around the centre from the origin side: one wedge quad per eighth of a turn.</summary>
    private void Radial(UIMeshBuilder b, Rect rect, Vector2 uv0, Vector2 uv1, Color color, float f)
    {
        var c = rect.center;
        // start angle (degrees, counter-clockwise from +x) of the origin side
        float start = FillOrigin switch { ImageFillOrigin.Right => 0f, ImageFillOrigin.Top => 90f, ImageFillOrigin.Left => 180f, _ => 270f };
        float dir = FillClockwise ? -1f : 1f;
        float total = 360f * f;
        const float Step = 45f;
        for (float a = 0; a < total - 1e-4f; a += Step)
        {
            float a1 = MathF.Min(total, a + Step);
            var p0 = EdgePoint(rect, start + dir * a);
            var p1 = EdgePoint(rect, start + dir * a1);
            var pm = CornerBetween(rect, start + dir * a, start + dir * a1) ?? EdgePoint(rect, start + dir * (a + a1) * 0.5f);
            b.AddQuad(c, p0, pm, p1, UV(c), UV(p0), UV(pm), UV(p1), color);
        }

        Vector2 UV(Vector2 p) => uv0 + (uv1 - uv0) * ((p - rect.min) / Safe(rect.size));
    }

    /// <summary>The rectangle's corner whose direction from the centre lies between the two angles, if one does.</summary>
    private static Vector2? CornerBetween(Rect r, float fromDeg, float toDeg)
    {
        float lo = MathF.Min(fromDeg, toDeg), hi = MathF.Max(fromDeg, toDeg);
        float c = MathF.Atan2(r.height, r.width) * MathUtil.Rad2Deg;
        Span<float> corners = [c, 180f - c, 180f + c, 360f - c];
        for (int i = 0; i < 4; i++)
            for (int turn = -1; turn <= 1; turn++)
            {
                float a = corners[i] + 360f * turn;
                if (a > lo + 1e-3f && a < hi - 1e-3f) return EdgePoint(r, a);
            }
        return null;
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rect r, float degrees)
    {
        float rad = degrees * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float hx = r.width * 0.5f, hy = r.height * 0.5f;
        float tx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue;
        return r.center + d * MathF.Min(tx, ty);
    }
}

/// <summary>
/// A whole texture (or the <see cref="UVRect"/> part of it) over its rectangle: pictures the game renders or
/// loads, such as car thumbnails. Nothing is drawn without a texture.
/// </summary>
public sealed class RawImage : Graphic
{
    [field: SerializeField] public Texture? Texture { get; set; }
    /// <summary>The part of the texture shown, in texture coordinates (v up).</summary>
    [field: SerializeField] public Rect UVRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Shows a picture kept in memory (rows from the top, as image files keep them); none clears the image.</summary>
    public void SetPicture(Imaging.PixelImage? picture)
    {
        if (picture is null) { Texture = null; return; }
        var tex = new Texture2D(picture.Width, picture.Height);
        int row = picture.Width * 4;
        for (int y = 0; y < picture.Height; y++)
            Array.Copy(picture.Rgba, (picture.Height - 1 - y) * row, tex.RawData, y * row, row);
        tex.Apply();
        Texture = tex;
    }

    protected internal override void Populate(UIMeshBuilder b, Rect rect)
    {
        if (Texture is null) return;
        b.SetTexture(Texture);
        var u = UVRect;
        b.AddRect(rect.min, rect.max, u.min, u.max, DrawColor);
    }
}
