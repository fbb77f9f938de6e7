using Zorq.Engine;

namespace Zorq.Game;

/// <summary>What a pressed UI element does, as authored on a template.</summary>
public class UIClickAction : Behaviour
{
    public Action? onClick;

    /// <summary>Runs the element's action.</summary>
    public void Click() => onClick?.Invoke();
}

/// <summary>Wiring of authored UI actions.</summary>
internal static class UIActions
{
    /// <summary>Makes pressing <paramref name="element"/> run <paramref name="action"/>.</summary>
    public static void OnClick(GameObject element, Action action)
    {
        var binding = element.GetComponent<UIClickAction>() ?? element.AddComponent<UIClickAction>();
        binding.onClick += action;
    }
}
