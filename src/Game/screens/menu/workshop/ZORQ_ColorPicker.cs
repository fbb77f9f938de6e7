using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// A colour picker: a chart made at start (a grey band along the bottom from black to white, then every hue across,
/// darkest at the grey band and fullest in the middle, paling to white at the top), a cross-hair where the finger
/// is, and the colour there reported through <see cref="OnValueChanged"/>. A drag off the chart keeps the nearest
/// edge point.
/// </summary>
public class ZORQ_ColorPicker : Behaviour, IDragHandler, IPointerClickHandler
{
    public Image? image;
    /// <summary>Declared for the chart's texture; the texture only goes into the chart's sprite.</summary>
    public Texture2D? colorTex;
    public Image? crossHair;
    public Color currentColor = Color.white;
    public Action<Color>? OnValueChanged;
    /// <summary>The chart's scale: 8 x resolution cells wide, 10 x resolution high.</summary>
    public int resolution = 1;
    /// <summary>The chart texture made at start (for checks).</summary>
    public Texture2D? chartTexture { get; private set; }

    protected override void Start()
    {
        image = GetComponent<Image>();
        CreateSprite();
        Init();
    }

    /// <summary>The chart: every pixel of a (9 x r) x (11 x r) texture, row 0 at the bottom, and a sprite of its 8r x 10r middle.</summary>
    public void CreateSprite()
    {
        int r = Math.Max(1, resolution);
        var tex = new Texture2D(9 * r, 11 * r) { Name = "ColorChart", WrapMode = TextureWrapMode.Clamp };
        for (int i = 0; i <= 8 * r; i++)
            for (int j = 0; j <= 10 * r; j++)
            {
                float h, s, v;
                if (j < 2 * r) (h, s, v) = (0f, 0f, i / (8f * r));
                else if (j <= 6 * r) (h, s, v) = (i / (8f * r), 1f, (j - 2f * r) / (4f * r));
                else (h, s, v) = (i / (8f * r), 1f - (j - 6f * r) / (4f * r), 1f);
                tex.SetPixel(i, j, HsvToRgb(h, s, v));
            }
        tex.Apply();
        chartTexture = tex;
        if (image != null) image.Sprite = new Sprite(tex, new Rect(0.5f, 0.5f, 8 * r, 10 * r), name: "ColorChart");
    }

    public void Init()
    {
        if (crossHair != null) crossHair.GameObject.SetActive(false);
    }

    public void OnDrag(PointerEventData e) => Pick(e);
    public void OnPointerClick(PointerEventData e) => Pick(e);

    /// <summary>The colour under the pointer (clamped to the chart), with the cross-hair there.</summary>
    private void Pick(PointerEventData e)
    {
        if (Transform is not RectTransform rt) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, Input.mousePosition, e.PressEventCamera, out var local)) return;
        var rect = rt.Rect;
        float x = Math.Clamp(local.X, rect.x, rect.xMax), y = Math.Clamp(local.Y, rect.y, rect.yMax);
        if (crossHair != null)
        {
            if (crossHair.Transform.Parent != Transform) crossHair.Transform.SetParent(Transform, false);
            crossHair.Transform.LocalPosition = new Vector3(x, y, 0f);
            crossHair.GameObject.SetActive(true);
        }
        int r = Math.Max(1, resolution);
        ChangeColor(new Vector2((x - rect.x) / rect.width * 8 * r, (y - rect.y) / rect.height * 10 * r));
    }

    /// <summary>The colour at chart coordinates (x along the hues, y up from the grey band), stored and reported.</summary>
    public void ChangeColor(Vector2 texturePos)
    {
        var (h, s, v) = CalculateHSV(texturePos.X, texturePos.Y);
        currentColor = HsvToRgb(h, s, v);
        OnValueChanged?.Invoke(currentColor);
    }

    /// <summary>Hue, saturation and value at chart coordinates, each 0..1: the inverse of the chart.</summary>
    public (float h, float s, float v) CalculateHSV(float x, float y)
    {
        int r = Math.Max(1, resolution);
        float h = x / (8f * r);
        if (y < 2 * r) return (0f, 0f, h);
        float yy = y - 2f * r;
        return yy <= 4 * r ? (h, 1f, yy / (4f * r)) : (h, 1f - (yy - 4f * r) / (4f * r), 1f);
    }

    public Color GetCurrentColor() => currentColor;

    /// <summary>The standard conversion: hue 0 and 1 are both red.</summary>
    public static Color HsvToRgb(float h, float s, float v)
    {
        h = MathUtil.Clamp01(h);
        s = MathUtil.Clamp01(s);
        v = MathUtil.Clamp01(v);
        if (s <= 0f) return new Color(v, v, v, 1f);
        float hh = h * 6f;
        if (hh >= 6f) hh = 0f;
        int sector = (int)hh;
        float f = hh - sector, p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, t, p, 1f),
            1 => new Color(q, v, p, 1f),
            2 => new Color(p, v, t, 1f),
            3 => new Color(p, q, v, 1f),
            4 => new Color(t, p, v, 1f),
            _ => new Color(v, p, q, 1f),
        };
    }
}

/// <summary>A swatch that shows the colour of the scene's picker.</summary>
public class DebugColor : Behaviour
{
    public ZORQ_ColorPicker? colorPicker;
    public Image? mImage;

    protected override void Start()
    {
        colorPicker = EngineObject.FindFirstObjectOfType<ZORQ_ColorPicker>();
        mImage = GetComponent<Image>();
        if (colorPicker is null) return;
        if (mImage != null) mImage.Color = colorPicker.GetCurrentColor();
        colorPicker.OnValueChanged += OnValueChanged;
    }

    public void OnValueChanged(Color newColor)
    {
        if (mImage != null) mImage.Color = newColor;
    }
}
