namespace Zorq.Game;

/// <summary>
/// The per-scene navigator. The scene manager turns the player's input off through it before every scene
/// change; the root canvas group takes input only while the flag is on.
/// </summary>
public partial class UINavigationManager : SceneSingleton<UINavigationManager>
{
    /// <summary>The navigator's user-input flag.</summary>
    public bool userInput { get; private set; } = true;

    /// <summary>Sets the user-input flag and applies the input blocking again.</summary>
    public void ToggleUserInput(bool toggle) => userInput = toggle;
}
