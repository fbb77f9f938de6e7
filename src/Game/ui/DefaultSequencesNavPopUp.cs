using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Tweening;

namespace Zorq.Game;

/// <summary>
/// A built-in entrance (fade in while the panel grows from half size) and exit (fade out) for a pop-up without
/// authored sequences. Both are built when the component wakes and replayed.
/// </summary>
public class DefaultSequencesNavPopUp : Behaviour
{
    /// <summary>The pop-up's canvas group, whose alpha is faded.</summary>
    public CanvasGroup? popUpGroup;
    /// <summary>The rect scaled on entrance.</summary>
    public RectTransform? panelTransform;
    public float transitionDuration = 0.5f;

    private Sequence? defaultInSequence;
    private Sequence? defaultOutSequence;
    private int inVersion, outVersion;
    private Action? resetAlpha;

    protected override void Awake()
    {
        SetupDefaultInSequence();
        SetupDefaultOutSequence();
    }

    public void SetupDefaultInSequence()
    {
        var s = Tweens.Sequence().SetAutoKill(false).SetUpdate(true);
        s.Pause();
        var group = popUpGroup;
        if (group != null) s.Join(group.TweenAlpha(1f, transitionDuration).SetEase(Ease.OutQuad).From(0f));
        var rect = panelTransform;
        if (rect != null) s.Join(rect.TweenScale(Vector3.One, transitionDuration).SetEase(Ease.OutBack, 1.2f).From(new Vector3(0.5f)));
        defaultInSequence = s;
        inVersion = s.Version;
    }

    public void SetupDefaultOutSequence()
    {
        var s = Tweens.Sequence().SetAutoKill(false).SetUpdate(true);
        s.Pause();
        var group = popUpGroup;
        if (group != null)
        {
            s.Append(group.TweenAlpha(0f, transitionDuration).SetEase(Ease.InQuad).From(1f, applyNow: true));
            // the next entrance starts from a visible group
            resetAlpha ??= () => { if (popUpGroup != null) popUpGroup.Alpha = 1f; };
            s.AppendCallback(resetAlpha);
        }
        defaultOutSequence = s;
        outVersion = s.Version;
    }

    private Sequence? In => defaultInSequence is { IsActive: true } s && s.Version == inVersion ? s : null;
    private Sequence? Out => defaultOutSequence is { IsActive: true } s && s.Version == outVersion ? s : null;

    public void SetDefaultInComplete(Action? callback) => In?.OnComplete(callback);
    public void SetDefaultOutComplete(Action? callback) => Out?.OnComplete(callback);

    public bool IsInSequencePlaying() => In?.IsPlaying ?? false;
    public bool IsOutSequencePlaying() => Out?.IsPlaying ?? false;

    public void PlayInSequence() => Replay(In);
    public void PlayOutSequence() => Replay(Out);

    /// <summary>A run still under way ends at once without its callbacks; then the sequence starts over.</summary>
    private static void Replay(Sequence? s)
    {
        if (!ZorqSequenceManager.IsSystemEnabled() || s is null) return;
        if (!s.IsComplete) s.Complete(withCallback: false);
        s.Restart();
    }

    protected override void OnDestroy()
    {
        In?.Kill();
        Out?.Kill();
    }
}
