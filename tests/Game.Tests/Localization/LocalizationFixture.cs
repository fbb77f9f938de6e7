using System.Text.Json;
using Zorq.Engine;
using Zorq.Game;
using Language = Zorq.Game.LocalizationManager.Language;

namespace Zorq.Game.Tests.Localization;

/// <summary>A localization manager fed from a JSON text instead of the packaged asset.</summary>
public sealed class TextLocalizationManager : LocalizationManagerImpl
{
    public string? Json;
    public int AssetReads;

    protected override string? ReadAssetText()
    {
        AssetReads++;
        return Json;
    }
}

internal static class Loc
{
    public static readonly Language[] Concrete = { Language.ES, Language.EN, Language.PT, Language.DE, Language.IT, Language.FR };

    public static HeadlessHost Host(string systemLanguage = "en") => new(new EngineOptions
    {
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "zorq-loc-" + Guid.NewGuid().ToString("N")),
        SystemLanguage = systemLanguage,
    });

    /// <summary>A manager whose asset text is <paramref name="json"/>; it wakes (and parses) once the text is set.</summary>
    public static TextLocalizationManager Manager(string? json)
    {
        var go = new GameObject("Localization");
        TextLocalizationManager m;
        using (EngineContext.Current.SuspendActivation())
        {
            m = go.AddComponent<TextLocalizationManager>();
            m.Json = json;
        }
        return m;
    }

    /// <summary>An entry whose text in each language is the language code, a space and <paramref name="text"/>.</summary>
    public static Dictionary<string, string> Entry(string key, string text)
    {
        var e = new Dictionary<string, string> { ["key"] = key };
        foreach (var l in Concrete) e[l.ToString()] = $"{l} {text}";
        return e;
    }

    public static string Asset(params Dictionary<string, string>[] entries)
        => JsonSerializer.Serialize(new { localizationData = entries });

    /// <summary>The player data manager, initialized, holding <paramref name="language"/>.</summary>
    public static ManagerPlayerData PlayerData(Language language)
    {
        var pd = new GameObject("PlayerData").AddComponent<ManagerPlayerData>();
        (pd.GetDefaultPlayerInfo().playerPersistentData ??= new PlayerInfo_DAO())._currentLanguage = language;
        pd.initialized = true;
        return pd;
    }

    public static LogEntry[] Errors(HeadlessHost host) => host.Log.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
}
