using Zorq.Engine;

namespace Zorq.Packages.ProtectedPrefs;

/// <summary>
/// The protected preferences: a key/value store whose keys and values are kept in their obscured forms (see
/// <see cref="ObscuredPrefsCodec"/>) among the engine's preferences. <see cref="Save"/> writes them to disk.
/// </summary>
public static class ObscuredPrefs
{
    public static bool HasKey(string key) => Prefs.HasKey(ObscuredPrefsCodec.EncryptKey(key));

    public static void DeleteKey(string key) => Prefs.DeleteKey(ObscuredPrefsCodec.EncryptKey(key));

    /// <summary>The bool under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or unreadable.</summary>
    public static bool GetBool(string key, bool defaultValue = false)
    {
        string k = ObscuredPrefsCodec.EncryptKey(key);
        return Prefs.HasKey(k) ? ObscuredPrefsCodec.DecryptBoolValue(key, Prefs.GetString(k), defaultValue) : defaultValue;
    }

    public static void SetBool(string key, bool value) => Prefs.SetString(ObscuredPrefsCodec.EncryptKey(key), ObscuredPrefsCodec.EncryptBoolValue(key, value));

    public static void Save() => Prefs.Save();
}
