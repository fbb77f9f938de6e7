using System.Globalization;
using System.Text;
using System.Xml;
using Zorq.Engine;
using Zorq.Packages.ProtectedPrefs;

namespace Zorq.Game;

/// <summary>
/// The previous version's key/value preferences, kept as an Android shared-preferences XML file: read at every
/// start-up into a table, used for the migration of old progress, mirrored by every record write and written
/// back after every full save. Values are plain texts or the protected-preferences obscured forms.
/// </summary>
public static class ZORQ_LegacyPrefs
{
    private const string Header = "<?xml version='1.0' encoding='utf-8' standalone='yes' ?><map>";
    private const string Footer = "</map>";
    public const string RetroDataLoadedKey = "RetroDataLoaded";
    public const string LegacyDateKey = "com.zorq.racing_ManagerTime";
    public const string TempFileExtension = ".temp_xml";

    /// <summary>Raised at the start of every write of the file.</summary>
    public static event Action? PreSaveGame;

    /// <summary>The table, in the order in which keys first entered it.</summary>
    public static OrderedDictionary<string, string> LegacyPlayerPrefKeys { get; private set; } = new(StringComparer.Ordinal);

    private static int _shouldLoad = -1;
    public static string filePath = "";
    public static string filePath_temp = "";

    static ZORQ_LegacyPrefs() => EngineContext.RegisterStaticReset(ResetStatics);

    private static void ResetStatics()
    {
        PreSaveGame = null;
        LegacyPlayerPrefKeys = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        _shouldLoad = -1;
        filePath = "";
        filePath_temp = "";
    }

    // ---- typed access --------------------------------------------------------------------------------------------

    public static bool HasKey(string key)
        => LegacyPlayerPrefKeys.ContainsKey(ObscuredPrefsCodec.EncryptKey(key)) || LegacyPlayerPrefKeys.ContainsKey(key);

    /// <summary>The int under <paramref name="key"/>; 0 when absent (<paramref name="defaultValue"/> is only the obscured decoding's fall-back).</summary>
    public static int GetInt(string key, bool encrypt, int defaultValue = 0)
    {
        if (encrypt)
            return LegacyPlayerPrefKeys.TryGetValue(ObscuredPrefsCodec.EncryptKey(key), out var o) ? ObscuredPrefsCodec.DecryptIntValue(key, o, defaultValue) : 0;
        return LegacyPlayerPrefKeys.TryGetValue(key, out var t) && PersistenceText.TryParseInt(t, out var v) ? v : 0;
    }

    public static long GetLong(string key, bool encrypt)
    {
        if (encrypt)
            return LegacyPlayerPrefKeys.TryGetValue(ObscuredPrefsCodec.EncryptKey(key), out var o) ? ObscuredPrefsCodec.DecryptLongValue(key, o, 0) : 0;
        return LegacyPlayerPrefKeys.TryGetValue(key, out var t) && PersistenceText.TryParseLong(t, out var v) ? v : 0;
    }

    public static float GetFloat(string key, bool encrypt)
    {
        if (encrypt)
            return LegacyPlayerPrefKeys.TryGetValue(ObscuredPrefsCodec.EncryptKey(key), out var o) ? ObscuredPrefsCodec.DecryptFloatValue(key, o, 0f) : 0f;
        return LegacyPlayerPrefKeys.TryGetValue(key, out var t) && PersistenceText.TryParseFloat(t, out var v) ? v : 0f;
    }

    public static string GetString(string key, bool encrypt)
    {
        if (encrypt)
            return LegacyPlayerPrefKeys.TryGetValue(ObscuredPrefsCodec.EncryptKey(key), out var o) ? ObscuredPrefsCodec.DecryptStringValue(key, o, "") : "";
        return LegacyPlayerPrefKeys.TryGetValue(key, out var t) ? t : "";
    }

    public static bool GetBool(string key, bool encrypt)
    {
        if (encrypt)
            return LegacyPlayerPrefKeys.TryGetValue(ObscuredPrefsCodec.EncryptKey(key), out var o) && ObscuredPrefsCodec.DecryptBoolValue(key, o, false);
        return LegacyPlayerPrefKeys.TryGetValue(key, out var t) && bool.TryParse(t, out var v) && v;
    }

    public static void SetInt(string key, int value, bool encrypt)
        => Put(key, encrypt, k => ObscuredPrefsCodec.EncryptIntValue(k, value), value.ToString(CultureInfo.InvariantCulture));

    public static void SetLong(string key, long value, bool encrypt)
        => Put(key, encrypt, k => ObscuredPrefsCodec.EncryptLongValue(k, value), value.ToString(CultureInfo.InvariantCulture));

    public static void SetFloat(string key, float value, bool encrypt)
        => Put(key, encrypt, k => ObscuredPrefsCodec.EncryptFloatValue(k, value), PersistenceText.FormatFloat(value));

    public static void SetBool(string key, bool value, bool encrypt)
        => Put(key, encrypt, k => ObscuredPrefsCodec.EncryptBoolValue(k, value), value ? "True" : "False");

    public static void SetString(string key, string value, bool encrypt)
        => Put(key, encrypt, k => ObscuredPrefsCodec.EncryptStringValue(k, value), value ?? "");

    private static void Put(string key, bool encrypt, Func<string, string> obscured, string plain)
    {
        if (encrypt) LegacyPlayerPrefKeys[ObscuredPrefsCodec.EncryptKey(key)] = obscured(key);
        else LegacyPlayerPrefKeys[key] = plain;
    }

    // ---- file ---------------------------------------------------------------------------------------------------

    /// <summary>The legacy preferences directory.</summary>
    public static string GetFilePath() => RecordDirectory.GetLegacyDirectory();

    /// <summary>Reads the legacy file into the table. A missing file changes nothing; a bad one is logged and skipped.</summary>
    public static void LegacyLoadGame()
    {
        ManagerSaveGame.instance?.WaitForPendingWrites();
        string dir = GetFilePath();
        string appId = PersistenceSettings.Current.ApplicationId;
        filePath = Path.Combine(dir, appId + ".xml");
        filePath_temp = Path.Combine(dir, appId + TempFileExtension);

        // A file that can't be read or parsed is kept: it is set aside before the mirror or a cloud restore replaces it.
        using var read = SafeFileRead.Text(filePath, MaxFileBytes);
        if (read.Status == FileReadStatus.Missing) return;
        if (read.IsRefused)
        {
            Refused($"could not read the legacy preferences '{filePath}': the file {read.Problem}");
            return;
        }

        XmlDocument doc;
        try { doc = Parse(read.Text!); }
        catch (XmlException e)
        {
            Refused($"could not parse the legacy preferences '{filePath}': {e.Message}");
            return;
        }

        if (doc.DocumentElement is not { } root) return;
        foreach (XmlNode child in root.ChildNodes)
        {
            if (child is not XmlElement element) continue;
            if (element.Attributes.Count == 0)
            {
                Refused($"'{filePath}': the entry <{element.Name}> has no key; the rest of the file is skipped");
                return;
            }
            LegacyPlayerPrefKeys[element.Attributes[0].Value] = element.InnerText;
        }
    }

    /// <summary>The file was not taken whole: one warning, and it is kept as an unreadable copy before it is next replaced or deleted.</summary>
    private static void Refused(string message)
    {
        Log.Warning("ZORQ: LegacyPrefs " + message);
        ManagerSaveGame.instance?.RegisterUnreadableFile(filePath);
    }

    /// <summary>The file's text as a document; throws <see cref="XmlException"/> for one that is not a preferences file.</summary>
    private static XmlDocument Parse(string text)
    {
        var doc = new XmlDocument { XmlResolver = null };
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        RefuseDeepNesting(text, settings);
        using var reader = XmlReader.Create(new StringReader(text), settings);
        doc.Load(reader);
        return doc;
    }

    /// <summary>
    /// Readies the XML reading code (the costly part of a first load) on a small document of the file's shape,
    /// touching neither the file nor the table: start-up runs it on a worker while the window opens.
    /// </summary>
    public static void WarmUp()
    {
        var doc = Parse("<?xml version='1.0' encoding='utf-8' standalone='yes' ?>\n<map>\n    <string name=\"key\">value</string>\n    <int name=\"count\" value=\"1\" />\n</map>\n");
        foreach (XmlNode child in doc.DocumentElement!.ChildNodes)
            if (child is XmlElement element && element.Attributes.Count > 0)
                _ = element.Attributes[0].Value + element.InnerText;
    }

    /// <summary>
    /// The deepest element the format uses: the root map is depth 0, an entry depth 1, and an item of an Android
    /// string set depth 2; an entry's value is text. A file nested deeper is not a preferences file, and taking its
    /// values would recurse through every level.
    /// </summary>
    public const int MaxElementDepth = 2;

    /// <summary>Reads the text once, without building anything, and throws at the first element nested too deep.</summary>
    private static void RefuseDeepNesting(string text, XmlReaderSettings settings)
    {
        using var check = XmlReader.Create(new StringReader(text), settings);
        while (check.Read())
            if (check.NodeType == XmlNodeType.Element && check.Depth > MaxElementDepth)
                throw new XmlException($"elements are nested deeper than an entry's text value (element <{check.Name}> at depth {check.Depth})");
    }

    /// <summary>A legacy preferences file holds a few hundred keys; anything past this size is not one.</summary>
    public const long MaxFileBytes = 16 << 20;

    /// <summary>Writes the whole table to the legacy file, through a temporary file renamed over it.</summary>
    public static void LegacySaveGame()
    {
        PreSaveGame?.Invoke();
        try
        {
            if (string.IsNullOrEmpty(filePath))
            {
                string dir = GetFilePath();
                filePath = Path.Combine(dir, PersistenceSettings.Current.ApplicationId + ".xml");
                filePath_temp = Path.Combine(dir, PersistenceSettings.Current.ApplicationId + TempFileExtension);
            }
            if (ManagerSaveGame.instance?.KeepUnreadableFile(filePath) == false)
                throw new IOException("the unreadable file it would replace could not be set aside");
            // In the delayed full save's batch the file is written in the background; a failure is logged all the same.
            SafeFile.WriteReplace(filePath, filePath_temp, new UTF8Encoding(false).GetBytes(BuildText()),
                e => Log.Warning("ZORQ: LegacyPrefs could not write the legacy preferences: " + e.Message));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("ZORQ: LegacyPrefs could not write the legacy preferences: " + e.Message);
        }
    }

    /// <summary>The file's text: the declaration and map, one string element per entry in table order.</summary>
    public static string BuildText()
    {
        var sb = new StringBuilder(Header.Length + Footer.Length + LegacyPlayerPrefKeys.Count * 64);
        sb.Append(Header);
        foreach (var (key, value) in LegacyPlayerPrefKeys)
        {
            sb.Append("<string name=\"");
            Escape(sb, key);
            sb.Append("\">");
            Escape(sb, value);
            sb.Append("</string>\n");
        }
        sb.Append(Footer);
        return sb.ToString();
    }

    private static void Escape(StringBuilder sb, string s)
    {
        foreach (char c in s)
        {
            switch (c)
            {
                case '&': sb.Append("&amp;"); break;
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                case '"': sb.Append("&quot;"); break;
                default: sb.Append(c); break;
            }
        }
    }

    /// <summary>Deletes the legacy file when it exists (before cloud data is applied).</summary>
    public static void RemoveLegacySaveGame()
    {
        ManagerSaveGame.instance?.WaitForPendingWrites();
        try
        {
            string path = string.IsNullOrEmpty(filePath) ? Path.Combine(GetFilePath(), PersistenceSettings.Current.ApplicationId + ".xml") : filePath;
            if (ManagerSaveGame.instance?.KeepUnreadableFile(path) == false) return;
            if (!File.Exists(path)) return;
            FileOperations.Notify("delete", path);
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ZORQ: LegacyPrefs could not delete the legacy preferences: " + e.Message);
        }
    }

    // ---- migration ----------------------------------------------------------------------------------------------

    /// <summary>True during the migration run: every call of the first run that finds no "RetroDataLoaded" preference.</summary>
    public static bool ShouldLoadFromLegacy
    {
        get
        {
            if (!Prefs.HasKey(RetroDataLoadedKey))
            {
                Prefs.SetFloat(RetroDataLoadedKey, -1f);
                // Stored at once: a run that ends without a clean quit must not migrate a second time over newer progress.
                Prefs.Save();
                // Save files read at this start mean the migration ran in an earlier run and only the engine's
                // preferences (where the mark is kept) were lost or damaged: it is not run again.
                if (ManagerSaveGame.instance is not { AnyRecordReadFromFile: true }) _shouldLoad++;
                else Log.Warning("ZORQ: LegacyPrefs: the mark of the previous version's migration was missing, but the save files are there; the migration is not run again.");
            }
            return _shouldLoad >= 0;
        }
    }

    /// <summary>
    /// Whether the previous version's values go into <paramref name="record"/> (stored class <typeparamref name="T"/>,
    /// file id <paramref name="fileId"/>): on the migration run, or when its file could not be read; never into a
    /// record read from its file, whose values are newer than the previous version's.
    /// </summary>
    public static bool ShouldMigrateInto<T>(Data_Persistent? record, string fileId) where T : DAO
    {
        var save = ManagerSaveGame.instance;
        bool due = ShouldLoadFromLegacy || (save?.IsErrorOnLoading<T>(fileId) ?? false);
        return due && save?.WasReadFromFile(record) != true;
    }

    /// <summary>The date stored obscured under the legacy date key; the earliest date plus 100 s when missing or unparsable.</summary>
    public static DateTime GetLegacyDate()
    {
        var text = GetString(LegacyDateKey, true);
        return PersistenceText.TryParseDate(text, out var d) ? d : DateTime.MinValue.AddSeconds(100);
    }

    /// <summary>The application-data record's last date; the earliest date when the record, its date or a parsable text is missing.</summary>
    public static DateTime GetSaveRecordDate()
    {
        var text = ManagerSaveGame.instance?.GetPersistent<ApplicationData_Persistent>()?.DAO.lastDateTime?.dateTimeString;
        return ZORQDateTime.TryParse(text, out var d) ? d : DateTime.MinValue;
    }
}
