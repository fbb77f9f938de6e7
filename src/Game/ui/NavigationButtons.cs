using Zorq.Engine;

namespace Zorq.Game;

/// <summary>A button that goes back through the navigator (when its input is enabled).</summary>
public class GoToBackButton : Behaviour
{
    public Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(GoToScreen);
    }

    public void GoToScreen()
    {
        if (UINavigationManager.instance is { } nav && nav.IsInputEnabled()) nav._Back();
    }
}

/// <summary>A button that shows the screen named by its class name; the navigator decides whether it can.</summary>
public class GoToScreenButton : Behaviour
{
    public Button? button;
    /// <summary>The class name of the screen to show.</summary>
    public string screenType_readOnly = "";
    public int _choiceIndex;
    public string[] _choices = Array.Empty<string>();

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button is null) return;
        // run-time listeners go; the authored ones stay
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(GoToScreen);
    }

    public void GoToScreen()
    {
        if (PanelTypes.ScreenType(screenType_readOnly) is { } type) UINavigationManager.instance?.ShowScreen(type);
    }
}
