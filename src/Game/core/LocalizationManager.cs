using System.Text.Json;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Texts of the game in six languages. The text asset is parsed once into one table per language; lookups read
/// the table of the language in effect and answer the key itself when it has no text.
/// </summary>
public abstract class LocalizationManager : PLTX.Singleton<LocalizationManager>
{
    /// <summary>Stored as a 32-bit integer in the player record: the values are fixed.</summary>
    public enum Language
    {
        ES = 0,
        EN = 1,
        PT = 2,
        DE = 3,
        IT = 4,
        FR = 5,
        /// <summary>No explicit choice: follow the device language.</summary>
        NONE = 6,
    }

    public delegate void OnLocalizeCallback();

    /// <summary>Raised, before <see cref="SetLanguage"/> returns, whenever the language in effect is (re)applied.</summary>
    public static event OnLocalizeCallback? OnLocalized;

    static LocalizationManager() => EngineContext.RegisterStaticReset(() => OnLocalized = null);

    internal const string LogTag = "#LOCALIZATION# ";

    /// <summary>Name of the packaged text asset that holds the texts.</summary>
    public string localizationTxt = "localization.json";

    public LocalizationData localizationData = new();

    private bool isDictionaryLoaded;
    private Language lastLanguage = Language.NONE;
    private IReadOnlyDictionary<string, string>? currentLanguageDictionary;

    protected override void Awake()
    {
        base.Awake();
        Init();
    }

    public abstract Language GetSystemLanguage();

    public abstract bool initialized { get; set; }

    public virtual void KeyNotFound(string localizationKey) => Log.Warning("No se ha encontrado la key: " + localizationKey);

    /// <summary>The text of the packaged asset (null when it is not packaged).</summary>
    protected virtual string? ReadAssetText() => Resources.LoadText(localizationTxt);

    /// <summary>Parses the asset, once. A failed parse is not retried: the tables stay empty and every lookup gives its key.</summary>
    public void Init()
    {
        if (isDictionaryLoaded) return;
        isDictionaryLoaded = true;
        string? json = null;
        try { json = ReadAssetText(); }
        catch (Exception e) { Log.Error($"{LogTag}Localization asset \"{localizationTxt}\" could not be read ({e.GetType().Name}: {e.Message}); texts show their keys."); }
        if (json is null)
            Log.Error($"{LogTag}Localization asset \"{localizationTxt}\" was not found; texts show their keys.");
        else
            LocalizationJson.Overwrite(localizationData, json, localizationTxt);
        localizationData.Init();
    }

    public string GetLocalizedText(string localizationKey)
    {
        Init();
        if (localizationKey is null) return "";
        if (currentLanguageDictionary is null)
        {
            // Before any language change: the device language for this lookup, without storing it.
            var lang = lastLanguage == Language.NONE ? GetSystemLanguage() : lastLanguage;
            currentLanguageDictionary = localizationData.GetDictionaryByLanguage(lang);
        }
        if (currentLanguageDictionary != null && currentLanguageDictionary.TryGetValue(localizationKey, out var text))
            return text;
        KeyNotFound(localizationKey);
        return localizationKey;
    }

    public void SetLanguage(Language language)
    {
        Init();
        if (!Enum.IsDefined(language))
        {
            Log.Warning($"{LogTag}Unknown language value {(int)language}; following the device language.");
            language = Language.NONE;
        }
        if (language == lastLanguage && language != Language.NONE) return;
        if (language != Language.NONE) lastLanguage = language;
        else if (lastLanguage == Language.NONE) lastLanguage = GetSystemLanguage();
        currentLanguageDictionary = localizationData.GetDictionaryByLanguage(lastLanguage);
        RaiseLocalized();
    }

    public LocalizationData.LocalizationElement[] GetLocalizationElementsByKeyPrefix(string prefix)
    {
        Init();
        return localizationData.GetLocalizationElementsByKeyPrefix(prefix);
    }

    private static void RaiseLocalized()
    {
        var handlers = OnLocalized;
        if (handlers is null) return;
        // One faulty label must not keep the others from refreshing.
        foreach (OnLocalizeCallback h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e, LogTag + "OnLocalized handler"); }
        }
    }
}

/// <summary>The parsed asset: its entries and one key-to-text table per language.</summary>
[Serializable]
public sealed class LocalizationData
{
    /// <summary>One entry of the asset: a key and its text in each language.</summary>
    [Serializable]
    public sealed class LocalizationElement
    {
        public string key = "";
        public string? ES;
        public string? EN;
        public string? PT;
        public string? DE;
        public string? IT;
        public string? FR;

        public string? TextOf(LocalizationManager.Language language) => language switch
        {
            LocalizationManager.Language.ES => ES,
            LocalizationManager.Language.EN => EN,
            LocalizationManager.Language.PT => PT,
            LocalizationManager.Language.DE => DE,
            LocalizationManager.Language.IT => IT,
            LocalizationManager.Language.FR => FR,
            _ => null,
        };
    }

    public LocalizationElement[] localizationData = Array.Empty<LocalizationElement>();

    private Dictionary<string, string>? ESDict;
    private Dictionary<string, string>? ENDict;
    private Dictionary<string, string>? PTDict;
    private Dictionary<string, string>? DEDict;
    private Dictionary<string, string>? ITDict;
    private Dictionary<string, string>? FRDict;
    private bool initiated;

    /// <summary>Builds the six tables once. A later entry with the same key replaces the earlier one's texts.</summary>
    public void Init()
    {
        if (initiated) return;
        ESDict = new(StringComparer.Ordinal);
        ENDict = new(StringComparer.Ordinal);
        PTDict = new(StringComparer.Ordinal);
        DEDict = new(StringComparer.Ordinal);
        ITDict = new(StringComparer.Ordinal);
        FRDict = new(StringComparer.Ordinal);
        foreach (var e in localizationData ?? Array.Empty<LocalizationElement>())
        {
            if (e is null || string.IsNullOrEmpty(e.key)) continue;
            Put(ESDict, e.key, e.ES);
            Put(ENDict, e.key, e.EN);
            Put(PTDict, e.key, e.PT);
            Put(DEDict, e.key, e.DE);
            Put(ITDict, e.key, e.IT);
            Put(FRDict, e.key, e.FR);
        }
        initiated = true;
    }

    private static void Put(Dictionary<string, string> table, string key, string? text)
    {
        // An entry without a text for a language leaves that language to show the key (or an earlier entry's text).
        if (text != null) table[key] = text;
    }

    /// <summary>The table of <paramref name="language"/>; none for NONE, any other value, or before Init.</summary>
    public IReadOnlyDictionary<string, string>? GetDictionaryByLanguage(LocalizationManager.Language language) => language switch
    {
        LocalizationManager.Language.ES => ESDict,
        LocalizationManager.Language.EN => ENDict,
        LocalizationManager.Language.PT => PTDict,
        LocalizationManager.Language.DE => DEDict,
        LocalizationManager.Language.IT => ITDict,
        LocalizationManager.Language.FR => FRDict,
        _ => null,
    };

    /// <summary>Every entry whose key starts with <paramref name="prefix"/>, in asset order (a new array).</summary>
    public LocalizationElement[] GetLocalizationElementsByKeyPrefix(string prefix)
    {
        if (prefix is null || localizationData is null) return Array.Empty<LocalizationElement>();
        return localizationData.Where(e => e != null && e.key.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
    }
}

/// <summary>
/// Reads the localization asset: an object whose "localizationData" member is an array of objects with the string
/// members "key", "ES", "EN", "PT", "DE", "IT" and "FR". Other members are ignored. Faults never throw: each is
/// reported in one error log and the affected texts fall back to their keys.
/// </summary>
internal static class LocalizationJson
{
    private static readonly string[] LanguageMembers = { "ES", "EN", "PT", "DE", "IT", "FR" };
    private const int MaxProblemsListed = 10;

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Overwrites <paramref name="data"/>'s entries from <paramref name="json"/> when it holds the member.</summary>
    public static void Overwrite(LocalizationData data, string json, string assetName)
    {
        string tag = $"{LocalizationManager.LogTag}Localization asset \"{assetName}\"";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            Log.Error($"{tag} is not valid JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message} Texts show their keys.");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{tag} must be a JSON object, not {root.ValueKind}; texts show their keys.");
                return;
            }
            if (!root.TryGetProperty("localizationData", out var array))
            {
                Log.Error($"{tag} has no \"localizationData\" member; texts show their keys.");
                return;
            }
            if (array.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"{tag}: \"localizationData\" must be an array, not {array.ValueKind}; texts show their keys.");
                return;
            }
            if (array.GetArrayLength() == 0)
            {
                Log.Error($"{tag}: \"localizationData\" is empty; texts show their keys.");
                data.localizationData = Array.Empty<LocalizationData.LocalizationElement>();
                return;
            }

            var problems = new List<string>();
            var elements = new List<LocalizationData.LocalizationElement>();
            int index = -1;
            foreach (var item in array.EnumerateArray())
            {
                index++;
                if (item.ValueKind != JsonValueKind.Object)
                {
                    problems.Add($"entry {index} is {item.ValueKind}, not an object");
                    continue;
                }
                if (!item.TryGetProperty("key", out var keyProp) || keyProp.ValueKind != JsonValueKind.String
                    || string.IsNullOrEmpty(keyProp.GetString()))
                {
                    problems.Add($"entry {index} has no \"key\" text");
                    continue;
                }
                var e = new LocalizationData.LocalizationElement { key = keyProp.GetString()! };
                var missing = new List<string>();
                foreach (var lang in LanguageMembers)
                {
                    string? text = item.TryGetProperty(lang, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
                    if (text is null) missing.Add(lang);
                    switch (lang)
                    {
                        case "ES": e.ES = text; break;
                        case "EN": e.EN = text; break;
                        case "PT": e.PT = text; break;
                        case "DE": e.DE = text; break;
                        case "IT": e.IT = text; break;
                        case "FR": e.FR = text; break;
                    }
                }
                if (missing.Count > 0) problems.Add($"\"{e.key}\" has no text for {string.Join(", ", missing)}");
                elements.Add(e);
            }
            data.localizationData = elements.ToArray();
            if (problems.Count > 0)
            {
                var listed = string.Join("; ", problems.Take(MaxProblemsListed));
                var more = problems.Count > MaxProblemsListed ? $"; and {problems.Count - MaxProblemsListed} more" : "";
                Log.Error($"{tag} has {problems.Count} faulty entr{(problems.Count == 1 ? "y" : "ies")} (those texts show their keys): {listed}{more}.");
            }
        }
    }
}
