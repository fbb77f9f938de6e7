using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// The root of a screen-space overlay UI: its children are drawn over everything the cameras drew, canvases by
/// ascending <see cref="SortOrder"/>, elements in hierarchy order (parents before children, siblings in order).
/// With a <see cref="ReferenceResolution"/> the canvas is scaled so its layout holds at any screen size:
/// <see cref="MatchWidthOrHeight"/> 0 follows the width, 1 the height, values between blend the two.
/// A canvas inside another canvas draws as part of the outer one.
/// </summary>
public sealed class Canvas : Behaviour
{
    [field: SerializeField] public int SortOrder { get; set; }
    /// <summary>Layout size in canvas units; zero means one unit per pixel.</summary>
    [field: SerializeField] public Vector2 ReferenceResolution { get; set; }
    [field: SerializeField] public float MatchWidthOrHeight { get; set; }

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
            return true;
        }
    }

    /// <summary>Pixels per canvas unit on a screen of the given size.</summary>
    public float GetScaleFactor(Vector2 screenSize)
    {
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screenSize.X <= 0 || screenSize.Y <= 0) return 1f;
        float m = MathUtil.Clamp01(MatchWidthOrHeight);
        float logW = MathF.Log2(screenSize.X / r.X), logH = MathF.Log2(screenSize.Y / r.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    protected override void OnEnable() => EngineContext.Current.Rendering.Add(this);
    protected override void OnDisable() => EngineContext.Current.Rendering.Remove(this);

    /// <summary>
    /// The enabled graphics of this canvas in drawing order with their screen rectangles, effective
    /// <see cref="CanvasGroup"/> alpha and raycast state, on a screen of the given size.
    /// </summary>
    public void CollectGraphics(List<UIDrawItem> into, Vector2 screenSize)
    {
        if (!IsActiveAndEnabled) return;
        var frame = UIFrame.ForCanvas(this, screenSize);
        var groups = CanvasGroup.Effective(Transform);
        Visit(Transform, frame, groups, into);
    }

    private static void Visit(Transform t, UIFrame frame, GroupState state, List<UIDrawItem> into)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        state = state.Apply(t.GameObject);
        foreach (var c in t.GameObject.LiveComponents())
            if (c is Graphic { IsActiveAndEnabled: true } g)
                into.Add(new UIDrawItem(g, frame.ScreenRect, state.Alpha, state.BlocksRaycasts, state.Interactable, MathF.Abs(frame.Scale.Y)));
        foreach (var child in t.Children)
        {
            // a nested canvas that is switched off hides its subtree
            if (child.GameObject.GetComponent<Canvas>() is { Enabled: false }) continue;
            var f = child is RectTransform rt ? frame.Child(rt) : frame;
            Visit(child, f, state, into);
        }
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
        foreach (var c in go.LiveComponents())
        {
            if (c is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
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
    internal static GroupState Effective(Transform t)
    {
        var chain = new List<GameObject>();
        for (var p = t.Parent; p != null; p = p.Parent) chain.Add(p.GameObject);
        var s = GroupState.None;
        for (int i = chain.Count - 1; i >= 0; i--) s = s.Apply(chain[i]);
        return s;
    }

    /// <summary>The combined state of every group on and above <paramref name="t"/>.</summary>
    public static GroupState StateOf(Transform t) => Effective(t).Apply(t.GameObject);
}
