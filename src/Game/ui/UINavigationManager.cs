using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The per-scene navigator. The scene manager turns the player's input off through it before every scene
/// change; the root canvas group takes input only while the flag is on. Pop-ups placed under it are its
/// registered pop-ups, shown on a stack.
/// </summary>
public partial class UINavigationManager : SceneSingleton<UINavigationManager>
{
    internal readonly List<NavPopUp> shownPopUps = new();

    /// <summary>The navigator's user-input flag.</summary>
    public bool userInput { get; private set; } = true;

    /// <summary>Sets the user-input flag and applies the input blocking again.</summary>
    public void ToggleUserInput(bool toggle) => userInput = toggle;

    /// <summary>The pop-up on top of the stack, or null.</summary>
    public NavPopUp? LastPopUp => shownPopUps.Count == 0 ? null : shownPopUps[^1];

    /// <summary>
    /// Shows the registered pop-up of type <typeparamref name="T"/> through its pre-show configuration and returns
    /// it; null when none is registered. A pop-up already shown stays where it is.
    /// </summary>
    public T? ShowPopUp<T>() where T : NavPopUp
    {
        var popUp = GameObject.GetComponentInChildren<T>(includeInactive: true);
        if (popUp is null) return null;
        if (shownPopUps.Contains(popUp)) return popUp;
        popUp.PreShowConfiguration(() =>
        {
            if (!EngineObject.Alive(popUp) || shownPopUps.Contains(popUp)) return;
            shownPopUps.Add(popUp);
            popUp.GameObject.SetActive(true);
        });
        return popUp;
    }

    /// <summary>Closes the pop-up on top, when one is shown.</summary>
    public void CloseLastPopUp()
    {
        if (shownPopUps.Count == 0) return;
        var popUp = shownPopUps[^1];
        shownPopUps.RemoveAt(shownPopUps.Count - 1);
        if (EngineObject.Alive(popUp)) popUp.GameObject.SetActive(false);
    }
}
