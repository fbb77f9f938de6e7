using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Full screen or window, as the player chose it in the settings: kept in the engine preferences and applied again
/// at the next start (before any choice the game runs in a window).
/// </summary>
public static class DisplayModeSetting
{
    public const string PrefsKey = "window_full_screen";

    /// <summary>The player's choice, applied at once and kept.</summary>
    public static void Choose(bool fullScreen)
    {
        Screen.fullScreenWindow = fullScreen;
        Prefs.SetInt(PrefsKey, fullScreen ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>Applies the choice of an earlier run, when there is one.</summary>
    public static void ApplyStored()
    {
        if (Prefs.HasKey(PrefsKey)) Screen.fullScreenWindow = Prefs.GetInt(PrefsKey) == 1;
    }
}
