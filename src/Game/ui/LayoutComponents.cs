using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>A pair of floats that authored data can hold.</summary>
[Serializable]
public class Vector2Serializable
{
    public float x;
    public float y;

    public Vector2Serializable() { }
    public Vector2Serializable(float x, float y) { this.x = x; this.y = y; }

    public Vector2 ToVector2() => new(x, y);
}

/// <summary>One saved placement of a UI rect for a screen aspect (width / height).</summary>
[Serializable]
public class RectTransformByAspectRatio
{
    public float aspect;
    public Vector2Serializable anchoredPosition = new();
    public Vector2Serializable anchorMax = new();
    public Vector2Serializable anchorMin = new();
    public Vector2Serializable sizeDelta = new();

    internal RectTransformByAspectRatio Copy() => new()
    {
        aspect = aspect,
        anchoredPosition = new Vector2Serializable(anchoredPosition.x, anchoredPosition.y),
        anchorMax = new Vector2Serializable(anchorMax.x, anchorMax.y),
        anchorMin = new Vector2Serializable(anchorMin.x, anchorMin.y),
        sizeDelta = new Vector2Serializable(sizeDelta.x, sizeDelta.y),
    };
}

/// <summary>Places its UI rect by the saved placement whose aspect is nearest to the camera's.</summary>
public class RectTransformByAspect : Behaviour
{
    private List<RectTransformByAspectRatio> rectList = new();
    public RectTransformByAspectRatio[] rectData = Array.Empty<RectTransformByAspectRatio>();
    private float lastAspectRatio;
    private Camera? _cam;

    protected override void Awake() => SetApproximatedAspectConfig();

    /// <summary>Applies the saved placement nearest to the camera's aspect (the earliest on a tie); nothing without placements.</summary>
    public void SetApproximatedAspectConfig()
    {
        _cam ??= EngineObject.FindFirstObjectOfType<Camera>();
        if (rectData.Length == 0) return;
        float aspect = _cam != null ? _cam.Aspect : Input.screenWidth / (float)Math.Max(1, Input.screenHeight);
        lastAspectRatio = aspect;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < rectData.Length; i++)
        {
            float d = MathF.Abs(rectData[i].aspect - aspect);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        if (GetConfigurationByAspect(rectData[best].aspect) is not { } cfg || GetRectTransform() is not { } rt) return;
        rt.AnchoredPosition = cfg.anchoredPosition.ToVector2();
        rt.AnchorMax = cfg.anchorMax.ToVector2();
        rt.AnchorMin = cfg.anchorMin.ToVector2();
        rt.SizeDelta = cfg.sizeDelta.ToVector2();
    }

    /// <summary>The first saved placement whose aspect, cut to two decimals, equals <paramref name="aspect"/> cut the same way.</summary>
    private RectTransformByAspectRatio? GetConfigurationByAspect(float aspect)
    {
        rectList = new List<RectTransformByAspectRatio>();
        foreach (var entry in rectData) rectList.Add(entry.Copy());
        rectData = rectList.ToArray();
        float wanted = Cut(aspect);
        foreach (var entry in rectList)
            if (Cut(entry.aspect) == wanted) return entry;
        return null;
    }

    private static float Cut(float value) => MathF.Floor(value * 100f) / 100f;

    /// <summary>Replaces the saved placement of <paramref name="cfg"/>'s aspect (cut to two decimals); nothing when there is none.</summary>
    public void SaveCfg(RectTransformByAspectRatio cfg)
    {
        for (int i = 0; i < rectData.Length; i++)
            if (Cut(rectData[i].aspect) == Cut(cfg.aspect)) { rectData[i] = cfg; return; }
    }

    public void DeleteData() => rectData = Array.Empty<RectTransformByAspectRatio>();

    public RectTransform? GetRectTransform() => Transform as RectTransform;

    /// <summary>The aspect last matched.</summary>
    internal float LastAspectRatio => lastAspectRatio;
}

/// <summary>
/// Feeds the size of a scroll area to the materials of a soft mask: their "_AlphaMask" texture is scaled so it
/// spans the area exactly once.
/// </summary>
public class ScrollMask : Behaviour
{
    public Material? mat;
    public Material[] other_mats = Array.Empty<Material>();
    private Canvas? cachedCanvas;
    private Transform? cachedCanvasTransform;
    public readonly Vector3[] m_WorldCorners = new Vector3[4];
    public readonly Vector3[] m_CanvasCorners = new Vector3[4];
    public RectTransform? MaskArea;
    public Vector2 maskOffset;
    public Vector2 maskScale;

    public const string AlphaMaskTexture = "_AlphaMask";

    protected override void Start()
    {
        MaskArea ??= Transform as RectTransform;
        if (cachedCanvas is null || cachedCanvasTransform is null)
        {
            cachedCanvas = GetComponent<Canvas>();
            cachedCanvasTransform = cachedCanvas?.Transform;
        }
        SetMask();
    }

    /// <summary>Recomputes the mask scale (and offset) from the area and hands the scale to the materials.</summary>
    public void SetMask()
    {
        if (MaskArea is null) return;
        var area = CanvasRect(MaskArea);
        if (area.width <= 0f || area.height <= 0f) return;
        maskScale = new Vector2(1f / area.width, 1f / area.height);
        maskOffset = -new Vector2(area.x * maskScale.X, area.y * maskScale.Y);
        mat?.SetTextureScale(AlphaMaskTexture, maskScale);
        foreach (var m in other_mats) m?.SetTextureScale(AlphaMaskTexture, maskScale);
    }

    /// <summary>The area's rectangle in the canvas's space, from its bottom-left to its top-right corner.</summary>
    private Rect CanvasRect(RectTransform area)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        area.GetWorldCorners(corners);
        var space = cachedCanvasTransform ?? area.GetComponentInParent<Canvas>()?.Transform;
        for (int i = 0; i < 4; i++)
        {
            m_WorldCorners[i] = corners[i];
            m_CanvasCorners[i] = space != null ? space.InverseTransformPoint(corners[i]) : corners[i];
        }
        var min = m_CanvasCorners[0];
        var max = m_CanvasCorners[2];
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}

/// <summary>Gathers the marked elements under <see cref="staticParent"/> under itself when it starts.</summary>
public class UIDynamicParent : Behaviour
{
    public Transform? staticParent;
    public UIDynamicElement[] dynamicElements = Array.Empty<UIDynamicElement>();

    protected override void Start()
    {
        if (staticParent is null) return;
        dynamicElements = staticParent.GetComponentsInChildren<UIDynamicElement>(true);
        foreach (var e in dynamicElements) e.Transform.SetParent(Transform, true);
    }
}

/// <summary>Marks an element that a <see cref="UIDynamicParent"/> gathers.</summary>
public class UIDynamicElement : Behaviour { }

/// <summary>
/// The object that bounds the notch-safe area; the navigator places its panels under it. While the banner veil is
/// up its bottom stays at the veil's top, so the panels keep clear of the banner.
/// </summary>
public class IphoneSafeArea : Behaviour
{
    protected override void LateUpdate() => FitAboveBannerVeil();

    public void FitAboveBannerVeil()
    {
        if (Transform is not RectTransform area) return;
        float bottom = BannerVeil.instance is { IsDestroyed: false } veil ? veil.Top : 0f;
        if (area.AnchorMin.Y == bottom) return;
        area.AnchorMin = new System.Numerics.Vector2(area.AnchorMin.X, bottom);
    }
}

/// <summary>Marks an element the safe-area margins leave alone.</summary>
public class IphoneXUiIgnore : Behaviour { }

/// <summary>Safe-area margins of an element (no operation reads them).</summary>
public class IphoneXUiModifier : Behaviour
{
    public float sidesMarginPercentage = 0.1f;
    public float bottomMarginPercentage = 0.05f;
    public float canvasScale;
    public RectTransform? rectTransform;
}

/// <summary>Stripes drawn outside the safe area on devices with a notch; here it removes itself when it wakes.</summary>
public class SafeAreaOutsideCanvas : Behaviour
{
    public RectTransform? verticalStripeLeft;
    public RectTransform? verticalStripeRight;
    public RectTransform? horizontalStripe;
    public Canvas? canvas;

    protected override void Awake() => EngineObject.Destroy(GameObject);
}

/// <summary>The first loading screen of the game; it has no behaviour.</summary>
public class FirstLoadingScreen : Behaviour { }
