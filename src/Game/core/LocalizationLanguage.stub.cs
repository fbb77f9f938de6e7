namespace Zorq.Game;

/// <summary>
/// Stand-in for the localization manager: only the language vocabulary that the player record stores and the
/// language switch that its setter calls. The real manager replaces this file.
/// </summary>
public partial class LocalizationManager : PLTX.Singleton<LocalizationManager>
{
    public enum Language { ES = 0, EN = 1, PT = 2, DE = 3, IT = 4, FR = 5, NONE = 6 }

    /// <summary>The language switched to last (stand-in state).</summary>
    public Language? lastSetLanguage;

    public virtual void SetLanguage(Language language) => lastSetLanguage = language;
}
