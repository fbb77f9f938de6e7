namespace Zorq.Game;

/// <summary>Addresses the menu names: the privacy and terms pages (the desktop build opens no browser for them; it logs them).</summary>
public static class MenuSettings
{
    public const string PrivacyPageUrl = "https://zorq.example/privacy";
    public const string TermsPageUrl = "https://zorq.example/terms";
}
