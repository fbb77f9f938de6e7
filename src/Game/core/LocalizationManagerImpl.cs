/*
 * Start-up ties the stored language to the inherited text tables. Initialize loads the texts
 * through Awake, applies the player's language through SetLanguage, and only then marks the
 * manager ready and calls back; CanInitialize holds this off until the player data is ready.
 */
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The game's localization manager: follows the language stored in the player record and maps the device
/// language to English, Portuguese or Spanish (every other device language starts in English).
/// </summary>
public class LocalizationManagerImpl : LocalizationManager, IManagerable
{
    private bool _coppaDependency;
    private bool _initialized;

    public LocalizationManagerImpl() => _coppaDependency = false;

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }

    public override bool initialized { get => _initialized; set => _initialized = value; }

    public void Initialize(Action? onInitialize)
    {
        Awake();
        var record = ManagerPlayerData.instance?.GetDefaultPlayerInfo()?.playerPersistentData;
        if (record is null) Log.Warning(LogTag + "No player record to read the language from; following the device language.");
        // A missing record becomes NONE, which SetLanguage resolves through GetSystemLanguage.
        // OnLocalized handlers run inside this call, before initialized is set below.
        SetLanguage(record?.currentLanguage ?? Language.NONE);
        initialized = true;
        onInitialize?.Invoke();
    }

    public void Restart() { }

    public bool CanInitialize() => ManagerPlayerData.instance is { initialized: true };

    public void ApplicationPause() { }

    public void ApplicationResume() { }

    public override Language GetSystemLanguage()
    {
        var code = Application.systemLanguage ?? "";
        // Just the first two letters count: "pt-BR" becomes "pt" and gives PT, while null becomes
        // an empty code and gives EN.
        code = code.Length >= 2 ? code[..2].ToLowerInvariant() : code.ToLowerInvariant();
        return code switch
        {
            "en" => Language.EN,
            "pt" => Language.PT,
            "es" => Language.ES,
            _ => Language.EN,
        };
    }

    /// <summary>
    /// Silences the inherited warning; GetLocalizedText still returns the key.
    /// </summary>
    public override void KeyNotFound(string localizationKey) { }
}
