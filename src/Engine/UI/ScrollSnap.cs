using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// Turns a horizontal <see cref="ScrollRect"/> on the same object into pages the width of its viewport: a drag
/// ends on the nearest page (a quick flick moves one page on), and code can turn pages. The content's children are
/// the pages, laid side by side by <see cref="DistributePages"/>.
/// </summary>
public sealed class HorizontalScrollSnap : Behaviour, IBeginDragHandler, IEndDragHandler
{
    private int _page;
    private bool _moving;
    private float _targetX;

    /// <summary>How quickly a page change eases in (fraction of the way per 1/60 s).</summary>
    [field: SerializeField] public float TransitionSpeed { get; set; } = 0.2f;
    /// <summary>Canvas units per second above which a flick turns the page whatever the distance.</summary>
    [field: SerializeField] public float SwipeVelocityThreshold { get; set; } = 300f;

    public DesignerEvent<int> OnSelectionPageChanged { get; } = new();

    public ScrollRect? Scroll => GetComponent<ScrollRect>();
    private RectTransform? Content => Scroll?.Content;
    private float PageWidth => (Scroll?.Viewport ?? Transform as RectTransform)?.Size.X ?? 0;

    public int CurrentPage => _page;

    public int PageCount
    {
        get
        {
            if (Content is null) return 0;
            int n = 0;
            var ch = Content.Children;
            for (int i = 0; i < ch.Count; i++) if (ch[i].GameObject.ActiveSelf) n++;
            return n;
        }
    }

    protected override void Start()
    {
        if (Scroll is { } s) { s.Inertia = false; s.Vertical = false; }
        DistributePages();
        GoTo(_page, immediate: true);
    }

    /// <summary>Lays the active pages side by side, each the width and height of the viewport.</summary>
    public void DistributePages()
    {
        if (Content is null) return;
        float w = PageWidth;
        int n = 0;
        var ch = Content.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (ch[i] is not RectTransform page || !page.GameObject.ActiveSelf) continue;
            page.AnchorMin = new Vector2(0, 0); page.AnchorMax = new Vector2(0, 1); page.Pivot = new Vector2(0.5f, 0.5f);
            page.SizeDelta = new Vector2(w, 0);
            page.AnchoredPosition = new Vector2(w * (n + 0.5f), 0);
            n++;
        }
        Content.AnchorMin = new Vector2(0, 0); Content.AnchorMax = new Vector2(0, 1); Content.Pivot = new Vector2(0, 0.5f);
        Content.SizeDelta = new Vector2(w * n, 0);
        if (_page >= n) _page = Math.Max(0, n - 1);
    }

    /// <summary>Lays the pages out again and puts the current one in view.</summary>
    public void UpdateLayout() { DistributePages(); GoTo(_page, immediate: true); }

    public void AddChild(GameObject page)
    {
        if (Content is null) return;
        page.Transform.SetParent(Content, false);
        DistributePages();
    }

    /// <summary>Takes the page at <paramref name="index"/> (among the content's children) out of the pages.</summary>
    public bool RemoveChild(int index, out GameObject? removed)
    {
        removed = null;
        if (Content is null || index < 0 || index >= Content.ChildCount) return false;
        removed = Content.GetChild(index).GameObject;
        removed.Transform.SetParent(null, false);
        DistributePages();
        GoTo(Math.Min(_page, Math.Max(0, PageCount - 1)), immediate: true);
        return true;
    }

    public void ChangePage(int page) => GoTo(page, immediate: false);
    public void NextScreen() => GoTo(_page + 1, immediate: false);
    public void PreviousScreen() => GoTo(_page - 1, immediate: false);

    private void GoTo(int page, bool immediate)
    {
        int n = PageCount;
        if (n == 0 || Content is null) return;
        page = Math.Clamp(page, 0, n - 1);
        bool changed = page != _page;
        _page = page;
        _targetX = -page * PageWidth;
        if (immediate) { Content.AnchoredPosition = new Vector2(_targetX, Content.AnchoredPosition.Y); _moving = false; }
        else _moving = true;
        Scroll?.StopMovement();
        if (changed) OnSelectionPageChanged.Invoke(page);
    }

    public void OnBeginDrag(PointerEventData e) => _moving = false;

    public void OnEndDrag(PointerEventData e)
    {
        if (Content is null) return;
        float w = PageWidth;
        if (w <= 0) return;
        float vx = Scroll?.Velocity.X ?? 0;
        float drag = e.Position.X - e.PressPosition.X;
        int target;
        if (MathF.Abs(vx) > SwipeVelocityThreshold || MathF.Abs(drag) > w * 0.5f) target = drag < 0 ? _page + 1 : _page - 1;
        else target = (int)MathF.Round(-Content.AnchoredPosition.X / w);
        GoTo(target, immediate: false);
        _moving = true;
    }

    protected override void LateUpdate()
    {
        if (!_moving || Content is null) return;
        float dt = EngineContext.Current.TimeState.UnscaledDeltaTime;
        var p = Content.AnchoredPosition;
        float k = 1f - MathF.Pow(1f - MathUtil.Clamp01(TransitionSpeed), dt * 60f);
        float x = p.X + (_targetX - p.X) * k;
        if (MathF.Abs(_targetX - x) < 0.5f) { x = _targetX; _moving = false; }
        Content.AnchoredPosition = new Vector2(x, p.Y);
    }
}
