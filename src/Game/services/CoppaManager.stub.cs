namespace Zorq.Game;

/// <summary>Stand-in for the terms-consent pop-up: only its stored-consent test.</summary>
public class CoppaManager
{
    /// <summary>True when the protected preference "COPPA_KEY" holds true, otherwise when "COPPA_ALREADY_SHOWED" exists.</summary>
    public static bool CheckCoppaStatus()
        => ZORQ_LegacyPrefs.GetBool("COPPA_KEY", true) || ZORQ_LegacyPrefs.HasKey("COPPA_ALREADY_SHOWED");
}
