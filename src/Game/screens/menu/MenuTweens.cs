using Zorq.Packages.Tweening;

namespace Zorq.Game;

/// <summary>
/// The menu's one-off tweens: the game's tweens start paused and are kept for reuse, so a widget's own tween is
/// started here, let go when it ends and never handed to another widget while the widget still holds it.
/// </summary>
internal static class MenuTweens
{
    public static T Run<T>(this T tween) where T : Tween
    {
        tween.SetAutoKill(true).SetRecyclable(false);
        tween.Play();
        return tween;
    }
}
