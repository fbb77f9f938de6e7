using Zorq.Engine;

namespace Zorq.Game;

/// <summary>What a clicked UI element does, as authored on a template.</summary>
public class UIClickAction : Behaviour, IPointerClickHandler
{
    public Action? onClick;

    /// <summary>Runs the element's action.</summary>
    public void Click() => onClick?.Invoke();

    public void OnPointerClick(PointerEventData e) => Click();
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
