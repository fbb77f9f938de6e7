using System.Numerics;

namespace Zorq.Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything the cameras drew; one world unit is one screen pixel.</summary>
    ScreenSpaceOverlay,
    /// <summary>Laid out on the screen like an overlay but placed in the world on a plane in front of <see cref="Canvas.WorldCamera"/>.</summary>
    ScreenSpaceCamera,
    /// <summary>A rectangle in the world, drawn by the cameras that see its layer and reached by pointer rays from <see cref="Canvas.WorldCamera"/>.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. Screen-space canvases size themselves from the screen: with a
/// <see cref="ReferenceResolution"/> the layout holds at any screen size (<see cref="MatchWidthOrHeight"/> 0 follows
/// the width, 1 the height, values between blend the two); without one, <see cref="ScaleFactor"/> pixels make one
/// canvas unit. Canvases draw by ascending <see cref="SortOrder"/>: world-space ones with the cameras, then
/// screen-space camera ones, then overlays. Elements draw in hierarchy order (parents before children, siblings in
/// order). A canvas inside another draws as part of it unless it has <see cref="OverrideSorting"/>, when it draws
/// at its own sort order. Switching a canvas off hides everything under it and takes it out of pointer events.
/// </summary>
public sealed class Canvas : Behaviour
{
    [field: SerializeField] public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    /// <summary>The camera of a screen-space camera canvas, and the camera pointer rays of a world-space canvas come from.</summary>
    [field: SerializeField] public Camera? WorldCamera { get; set; }
    /// <summary>Distance in front of <see cref="WorldCamera"/> at which a screen-space camera canvas lies.</summary>
    [field: SerializeField] public float PlaneDistance { get; set; } = 100f;
    [field: SerializeField] public int SortOrder { get; set; }
    /// <summary>A nested canvas that draws at its own <see cref="SortOrder"/> rather than as part of its parent canvas.</summary>
    [field: SerializeField] public bool OverrideSorting { get; set; }
    /// <summary>Layout size in canvas units; zero means <see cref="ScaleFactor"/> pixels per unit.</summary>
    [field: SerializeField] public Vector2 ReferenceResolution { get; set; }
    [field: SerializeField] public float MatchWidthOrHeight { get; set; }
    /// <summary>Pixels per canvas unit when there is no reference resolution.</summary>
    [field: SerializeField] public float ScaleFactor { get; set; } = 1f;

    private float _appliedScale = 1f;

    /// <summary>True when no canvas sits above this one. A canvas under a switched-off one is not a root: it is hidden with it.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (UISystem.CanvasOn(t.GameObject) is not null) return false;
            return true;
        }
    }

    /// <summary>The outermost canvas this one belongs to (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (UISystem.CanvasOn(t.GameObject) is { } c) root = c;
            return root;
        }
    }

    /// <summary>A canvas above this one is switched off, which hides this one with everything under it.</summary>
    public bool IsHiddenByParent
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (UISystem.CanvasOn(t.GameObject) is { Enabled: false }) return true;
            return false;
        }
    }

    /// <summary>Pixels per canvas unit as last laid out.</summary>
    public float CurrentScaleFactor => RootCanvas._appliedScale;

    /// <summary>The camera whose rays reach this canvas's elements: none for overlays.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceOverlay ? null
                : root.RenderMode == RenderMode.ScreenSpaceCamera ? (Alive(root.WorldCamera) && root.WorldCamera!.IsActiveAndEnabled ? root.WorldCamera : null)
                : Alive(root.WorldCamera) ? root.WorldCamera : Camera.main;
        }
    }

    /// <summary>Pixels per canvas unit on a screen of the given size.</summary>
    public float GetScaleFactor(Vector2 screenSize)
    {
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screenSize.X <= 0 || screenSize.Y <= 0) return ScaleFactor > 0 ? ScaleFactor : 1f;
        float m = MathUtil.Clamp01(MatchWidthOrHeight);
        float logW = MathF.Log2(screenSize.X / r.X), logH = MathF.Log2(screenSize.Y / r.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    protected override void OnEnable() => EngineContext.Current.Rendering.Add(this);
    protected override void OnDisable() => EngineContext.Current.Rendering.Remove(this);

    /// <summary>
    /// Sizes and places a root screen-space canvas for a screen of the given size (a world-space canvas keeps the
    /// size it was given). Nested canvases follow their root.
    /// </summary>
    public void LayOutForScreen(Vector2 screenSize)
    {
        if (!IsRootCanvas || Transform is not RectTransform rt || RenderMode == RenderMode.WorldSpace) return;
        float s = GetScaleFactor(screenSize);
        _appliedScale = s;
        var size = screenSize / s;
        var cam = RenderMode == RenderMode.ScreenSpaceCamera && Alive(WorldCamera) ? WorldCamera : null;
        Vector3 worldPos, worldScale;
        Quaternion worldRot;
        if (cam is null)
        {
            worldPos = new Vector3(screenSize.X * 0.5f, screenSize.Y * 0.5f, 0f);
            worldScale = new Vector3(s, s, s);
            worldRot = Quaternion.Identity;
        }
        else
        {
            var ct = cam.Transform;
            float d = PlaneDistance;
            float unitsPerPixel = 2f * d * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f) / MathF.Max(1f, screenSize.Y);
            worldPos = ct.Position + ct.Forward * d;
            worldRot = ct.Rotation;
            float k = s * unitsPerPixel;
            worldScale = new Vector3(k, k, k);
        }
        var parent = rt.Parent;
        Vector3 localPos = worldPos, localScale = worldScale;
        if (parent != null)
        {
            localPos = parent.InverseTransformPoint(worldPos);
            var ps = parent.LossyScale;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            worldRot = Quaternion.Inverse(parent.Rotation) * worldRot;
        }
        if (rt.LocalRotation != worldRot) rt.LocalRotation = worldRot;
        rt.SetDriven(size, localPos, localScale);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// The enabled graphics of this canvas in drawing order with their screen rectangles, effective
    /// <see cref="CanvasGroup"/> alpha and raycast state, on a screen of the given size.
    /// </summary>
    public void CollectGraphics(List<UIDrawItem> into, Vector2 screenSize)
    {
        if (!IsActiveAndEnabled) return;
        EngineContext.Current.UI.CollectGraphics(this, into, screenSize);
    }
}

/// <summary>One UI graphic to draw: where, how opaque after its canvas groups, and whether it can take the pointer.</summary>
public readonly record struct UIDrawItem(Graphic Graphic, Rect ScreenRect, float Alpha, bool BlocksRaycasts, bool Interactable, float Scale);

/// <summary>Combined canvas-group state down a hierarchy.</summary>
public readonly record struct GroupState(float Alpha, bool BlocksRaycasts, bool Interactable)
{
    public static readonly GroupState None = new(1f, true, true);

    /// <summary>The state after the enabled groups on <paramref name="go"/>.</summary>
    public GroupState Apply(GameObject go)
    {
        var s = this;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not CanvasGroup { IsDestroyed: false, IsActiveAndEnabled: true } g) continue;
            s = g.IgnoreParentGroups
                ? new GroupState(g.Alpha, g.BlocksRaycasts, g.Interactable)
                : new GroupState(s.Alpha * g.Alpha, s.BlocksRaycasts && g.BlocksRaycasts, s.Interactable && g.Interactable);
        }
        return s;
    }
}

/// <summary>
/// Fades and gates a UI subtree: <see cref="Alpha"/> multiplies down the hierarchy with the groups above,
/// <see cref="BlocksRaycasts"/> false lets the pointer pass through the subtree, <see cref="Interactable"/>
/// false makes its controls ignore input. <see cref="IgnoreParentGroups"/> starts afresh here.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = MathUtil.Clamp01(value); }
    [field: SerializeField] public bool BlocksRaycasts { get; set; } = true;
    [field: SerializeField] public bool Interactable { get; set; } = true;
    [field: SerializeField] public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined group state that applies to <paramref name="t"/>'s parent (groups above it).</summary>
    internal static GroupState Effective(Transform t) => t.Parent is { } p ? StateOf(p) : GroupState.None;

    /// <summary>The combined state of every group on and above <paramref name="t"/>.</summary>
    public static GroupState StateOf(Transform t) => Effective(t).Apply(t.GameObject);
}
