using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Base of every pop-up. A pop-up is registered with the navigator of its scene by being placed under it; the
/// navigator shows it through <see cref="PreShowConfiguration"/>, whose callback must be invoked for the show to
/// go on.
/// </summary>
public abstract class NavPopUp : NavPanel
{
    /// <summary>The back key closes the pop-up only while this is true.</summary>
    public bool backButtonAllowed = true;

    /// <summary>
    /// Configuration before the pop-up is shown. A subclass that overrides it calls the base with
    /// <paramref name="onConfigured"/>.
    /// </summary>
    public virtual void PreShowConfiguration(Action onConfigured) => onConfigured();

    /// <summary>Closes this pop-up when it is the one on top.</summary>
    public void Close()
    {
        if (UINavigationManager.instance is { } nav && nav.LastPopUp == this) nav.CloseLastPopUp();
    }
}
