using Zorq.Engine;

namespace Zorq.Game;

/// <summary>The screen part of the telemetry annotation, kept current by the navigator.</summary>
public partial class ManagerPerformanceTelemetry
{
    /// <summary>The screens the annotation names: screen class names with only the first letter upper-case.</summary>
    public enum GameScreen
    {
        Invalid = 0, Cinematiccanvas = 1, Uicheats = 2, Uifreecammode = 3, Uigamemode = 4, Uigarage = 5, Uimainmenu = 6,
        Uisettings = 7, Uipause = 8, Uipausechallenge = 9, Uiphotomode = 10, Uiphotopreview = 11, Uihud = 12,
        Uigamemodesscreen = 13, Uigaragescreen = 14, Uistorescreen = 15, Uiblankscreen = 16, Uiworkshopnew = 17,
        Uistore = 18, Uicameracarpurchase = 19, Examplescreen = 20,
    }

    private static GameScreen _screen;
    private static readonly bool ScreenResetHook = HookScreenReset();

    private static bool HookScreenReset()
    {
        EngineContext.RegisterStaticReset(() => _screen = GameScreen.Invalid);
        return true;
    }

    /// <summary>The screen last reported.</summary>
    public static GameScreen screen => _screen;

    /// <summary>Stores the screen; when it changed and the manager is up, annotates the telemetry with it.</summary>
    public static void UpdateAnnotation(GameScreen newScreen)
    {
        _ = ScreenResetHook;
        if (newScreen == _screen) return;
        _screen = newScreen;
        if (!EngineContext.HasCurrent) return;
        var manager = EngineObject.FindFirstObjectOfType<ManagerPerformanceTelemetry>();
        if (manager is { initialized: true }) manager.SendAnnotation();
    }
}
