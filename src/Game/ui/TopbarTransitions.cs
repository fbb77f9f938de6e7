using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Tweening;

namespace Zorq.Game;

/// <summary>
/// The top bar's transitions between two layers of title and left button, A (even change counts) and B (odd ones):
/// none, a cross-fade between the layers, or a fall of the whole bar from above with a roll-in of the settings
/// button. Each running tween is kept in a handle that its kill clears, so a handle is none or a live tween.
/// </summary>
public class UITopbarSequences : Behaviour
{
    public CanvasGroup? topbarTitleA;
    public CanvasGroup? topbarTitleB;
    private Tween? topbarTitleATweener, topbarTitleBTweener;
    public CanvasGroup? topbarBackA;
    public CanvasGroup? topbarBackB;
    private Tween? topbarBackATweener, topbarBackBTweener;
    public RectTransform? topbarBackARect;
    public RectTransform? topbarBackBRect;
    private Tween? topbarBackARectTweener, topbarBackBRectTweener;
    public RectTransform? topbarBackContainer;
    private Tween? topbarBackContainerTweener;
    public CanvasGroup? topbarProgress;
    public CanvasGroup? topbarStore;
    private Tween? topbarProgressTweener, topbarStoreTweener;
    public float crossfadeDuration = 0.3f;
    /// <summary>The anchored y from which the bar falls into place.</summary>
    public float fallDownYPosition = 120f;
    public float fallDownDuration = 0.35f;
    public float settingsRollDuration = 0.6f;
    private RectTransform? rectTransform;
    private CanvasGroup? canvasGroup;
    private Tween? rectTransformTweener, canvasGroupTweener;

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        canvasGroup = GetComponent<CanvasGroup>();
    }

    private static bool IsEven(int cycle) => (cycle & 1) == 0;

    /// <summary>Shows the change the screen asked for; every transition still running first jumps to its end.</summary>
    public void AnimateTopbar(TopbarSequenceType seqType, int cycle, bool showProgress, bool showStore, bool isSettings)
    {
        if (!ZorqSequenceManager.IsSystemEnabled())
        {
            None(cycle, showProgress, showStore);
            return;
        }
        foreach (var t in Handles()) if (t is { IsActive: true, IsPlaying: true }) t.Complete();
        switch (seqType)
        {
            case TopbarSequenceType.None: None(cycle, showProgress, showStore); break;
            case TopbarSequenceType.CrossFade: CrossFade(cycle, showProgress, showStore); break;
            case TopbarSequenceType.FallDown: FallDown(cycle, showProgress, showStore, isSettings); break;
        }
    }

    private Tween?[] Handles() =>
    [
        topbarTitleATweener, topbarTitleBTweener, topbarBackATweener, topbarBackBTweener, topbarBackARectTweener,
        topbarBackBRectTweener, topbarBackContainerTweener, topbarProgressTweener, topbarStoreTweener, rectTransformTweener,
        canvasGroupTweener,
    ];

    /// <summary>At once: the cycle's layer shows, the other hides, the progress and store bars as asked.</summary>
    public void None(int cycle, bool showProgress, bool showStore)
    {
        bool even = IsEven(cycle);
        SetAlpha(topbarTitleA, even ? 1f : 0f);
        SetAlpha(topbarBackA, even ? 1f : 0f);
        SetAlpha(topbarTitleB, even ? 0f : 1f);
        SetAlpha(topbarBackB, even ? 0f : 1f);
        SetBar(topbarProgress, showProgress);
        SetBar(topbarStore, showStore);
    }

    public void CrossFade(int cycle, bool showProgress, bool showStore)
    {
        if (cycle == 0)
        {
            SetAlpha(topbarTitleA, 0f);
            SetAlpha(topbarTitleB, 0f);
            SetAlpha(topbarBackA, 0f);
            SetAlpha(topbarBackB, 0f);
            topbarTitleATweener = Fade(topbarTitleA, 1f, () => topbarTitleATweener = null);
            topbarBackATweener = Fade(topbarBackA, 1f, () => topbarBackATweener = null);
        }
        else
        {
            float a = IsEven(cycle) ? 1f : 0f;
            topbarTitleATweener = Fade(topbarTitleA, a, () => topbarTitleATweener = null);
            topbarBackATweener = Fade(topbarBackA, a, () => topbarBackATweener = null);
            topbarTitleBTweener = Fade(topbarTitleB, 1f - a, () => topbarTitleBTweener = null);
            topbarBackBTweener = Fade(topbarBackB, 1f - a, () => topbarBackBTweener = null);
        }
        topbarProgressTweener = Fade(topbarProgress, showProgress ? 1f : 0f, () => topbarProgressTweener = null);
        if (topbarProgress != null) topbarProgress.BlocksRaycasts = showProgress;
        topbarStoreTweener = Fade(topbarStore, showStore ? 1f : 0f, () => topbarStoreTweener = null);
        if (topbarStore != null) topbarStore.BlocksRaycasts = showStore;
    }

    public void FallDown(int cycle, bool showProgress, bool showStore, bool isSettings)
    {
        if (cycle != 0 && UINavigationManager.instance?.GetTopBar<UITopbar>() is { } bar && bar.IsShowed() && canvasGroup != null)
        {
            canvasGroupTweener = Fade(canvasGroup, 0f, () => canvasGroupTweener = null)?
                .OnComplete(() => OnDissappearCompleted(cycle, showProgress, showStore, isSettings));
            return;
        }
        None(cycle, showProgress, showStore);
        Fall(cycle, isSettings, Ease.Unset);
    }

    public void OnDissappearCompleted(int cycle, bool showProgress, bool showStore, bool isSettings)
    {
        None(cycle, showProgress, showStore);
        if (canvasGroup != null) canvasGroup.Alpha = 1f;
        Fall(cycle, isSettings, Ease.OutQuad);
    }

    /// <summary>The bar drops from <see cref="fallDownYPosition"/> back to where it is; with the settings button the roll-in waits, prepared.</summary>
    private void Fall(int cycle, bool isSettings, Ease ease)
    {
        if (rectTransform is null) return;
        var home = rectTransform.AnchoredPosition;
        var fall = rectTransform.TweenAnchoredPosition(home, fallDownDuration).SetEase(ease).From(new Vector2(home.X, fallDownYPosition), applyNow: true);
        rectTransformTweener = Live(fall, () => rectTransformTweener = null);
        if (!isSettings) return;
        fall.OnComplete(() => OnFallDownCompleted(cycle));
        if (topbarBackContainer != null)
        {
            var p = topbarBackContainer.AnchoredPosition;
            var slide = topbarBackContainer.TweenAnchoredPosition(p, 0.6f).SetEase(Ease.OutQuad)
                .From(new Vector2(p.X - topbarBackContainer.Size.X, p.Y), applyNow: true);
            topbarBackContainerTweener = Prepared(slide, () => topbarBackContainerTweener = null);
        }
        var icon = IsEven(cycle) ? topbarBackARect : topbarBackBRect;
        if (icon != null)
        {
            var turned = icon.LocalEulerAngles;
            var roll = icon.TweenLocalRotation(turned, settingsRollDuration).SetEase(Ease.OutQuad)
                .From(turned + new Vector3(0, 0, 180f), applyNow: true);
            if (IsEven(cycle)) topbarBackARectTweener = Prepared(roll, () => topbarBackARectTweener = null);
            else topbarBackBRectTweener = Prepared(roll, () => topbarBackBRectTweener = null);
        }
    }

    /// <summary>After the drop: the prepared slide and the roll of the cycle's layer icon play.</summary>
    public void OnFallDownCompleted(int cycle)
    {
        topbarBackContainerTweener?.Play();
        (IsEven(cycle) ? topbarBackARectTweener : topbarBackBRectTweener)?.Play();
    }

    // ---- helpers -------------------------------------------------------------------------------------------

    private static void SetAlpha(CanvasGroup? g, float a)
    {
        if (g != null) g.Alpha = a;
    }

    private static void SetBar(CanvasGroup? g, bool shown)
    {
        if (g is null) return;
        g.Alpha = shown ? 1f : 0f;
        g.BlocksRaycasts = shown;
    }

    /// <summary>A fade of <see cref="crossfadeDuration"/> with the default ease, playing, killed at its end.</summary>
    private Tween? Fade(CanvasGroup? g, float to, Action onKilled)
        => g is null ? null : Live(g.TweenAlpha(to, crossfadeDuration), onKilled);

    private static T Live<T>(T t, Action onKilled) where T : Tween
    {
        Prepared(t, onKilled);
        t.Play();
        return t;
    }

    private static T Prepared<T>(T t, Action onKilled) where T : Tween
    {
        t.SetAutoKill(true).SetRecyclable(true).SetUpdate(true).OnKill(onKilled);
        t.Pause();
        return t;
    }
}

/// <summary>Puts the left button's sprite on the icon of a change's layer (A even, B odd); the back arrow is mirrored.</summary>
public class TopbarBackSwap : Behaviour
{
    public Image? backIconA;
    public Image? backIconB;
    public Sprite? settingsSprite;
    public Sprite? homeSprite;
    public Sprite? backSprite;

    public void ChangeBackButtonSprite(int cycle, UITopbar.TopLeftButtonState backState)
    {
        var icon = (cycle & 1) == 0 ? backIconA : backIconB;
        if (icon is null) return;
        icon.Transform.LocalScale = Vector3.One;
        switch (backState)
        {
            case UITopbar.TopLeftButtonState.BACK when backSprite != null:
                icon.Sprite = backSprite;
                icon.Transform.LocalScale = new Vector3(-1, 1, 1);
                break;
            case UITopbar.TopLeftButtonState.HOME when homeSprite != null:
                icon.Sprite = homeSprite;
                break;
            case UITopbar.TopLeftButtonState.SETTINGS when settingsSprite != null:
                icon.Sprite = settingsSprite;
                break;
        }
    }
}

/// <summary>Writes a title into the label of a change's layer (A even, B odd).</summary>
public class TopBarTitleSwap : Behaviour
{
    public TextLabel? labelA;
    public TextLabel? labelB;

    public void ChangeTitle(int cycle, string newTitle)
    {
        var label = (cycle & 1) == 0 ? labelA : labelB;
        if (label != null) label.Text = newTitle;
    }
}

/// <summary>A single-label title that follows <see cref="OnNewTopbarTitle"/> while it is enabled.</summary>
public class TopbarTitle : Behaviour
{
    public TextLabel? lbTitle;

    public static event Action<string>? OnNewTopbarTitle;

    static TopbarTitle() => EngineContext.RegisterStaticReset(() => OnNewTopbarTitle = null);

    /// <summary>Tells every enabled title to show <paramref name="title"/>.</summary>
    public static void UpdateTitle(string title) => OnNewTopbarTitle?.Invoke(title);

    /// <summary>Shows <paramref name="title"/> on this title's label.</summary>
    public void UpdateTitleLabel(string title)
    {
        if (lbTitle != null) lbTitle.Text = title;
    }

    protected override void OnEnable() => OnNewTopbarTitle += UpdateTitleLabel;
    protected override void OnDisable() => OnNewTopbarTitle -= UpdateTitleLabel;
}
