/*
 * Declares a set of typed preference calls, with one implementation that forwards them to the
 * engine's Prefs, and a separate pair of plain data classes that hold preferences as name and
 * value texts. The two halves do not call each other.
 */
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Preference access interface (kept from the previous version; the game does not use it).</summary>
public abstract class PlayerPrefsController
{
    public abstract void SetFloat(string key, float value);
    public abstract void SetInt(string key, int value);
    public abstract void SetString(string key, string value);
    public abstract void SetBool(string key, bool value);
    public abstract float GetFloat(string key, float defaultValue);
    public abstract int GetInt(string key, int defaultValue);
    public abstract int GetInt(string key);
    public abstract string GetString(string key, string defaultValue);
    public abstract string GetString(string key);
    public abstract bool GetBool(string key, bool defaultValue);
    public abstract bool HasKey(string key);
    public abstract string EncryptedKey(string key);
}

/// <summary>Preference access straight over the engine's preferences store; a bool is the int 1 or 0.</summary>
public class PlayerPrefsSimple : PlayerPrefsController
{
    public override void SetFloat(string key, float value) => Prefs.SetFloat(key, value);
    public override void SetInt(string key, int value) => Prefs.SetInt(key, value);
    public override void SetString(string key, string value) => Prefs.SetString(key, value);
    public override void SetBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);
    public override float GetFloat(string key, float defaultValue) => Prefs.GetFloat(key, defaultValue);
    public override int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);
    public override int GetInt(string key) => Prefs.GetInt(key);
    public override string GetString(string key, string defaultValue) => Prefs.GetString(key, defaultValue);
    public override string GetString(string key) => Prefs.GetString(key);
    /// <summary>
    /// The default is turned into 1 or 0 the same way SetBool stores a value, then the result is
    /// compared with 1, so a stored 2 reads as false.
    /// </summary>
    public override bool GetBool(string key, bool defaultValue) => Prefs.GetInt(key, defaultValue ? 1 : 0) == 1;
    public override bool HasKey(string key) => Prefs.HasKey(key);
    /// <summary>
    /// Returns the key as it is; the other methods here pass keys to Prefs directly without calling
    /// it.
    /// </summary>
    public override string EncryptedKey(string key) => key;
}

/// <summary>A snapshot of preferences (kept from the previous version; the game does not use it).</summary>
public class PlayerPrefStore
{
    public string id = "";
    public string idCloudUser = "";
    public long lastTimeSaved;
    public float playerGlobalPlayTime;
    public PlayerPrefStoreItem[] objects = Array.Empty<PlayerPrefStoreItem>();
}

/// <summary>
/// Equality looks at the name alone: two items with the same name and different values are equal,
/// so a search such as Array.IndexOf finds an item by name.
/// </summary>
public class PlayerPrefStoreItem
{
    public string name = "";
    public string value = "";

    public override bool Equals(object? obj) => obj is PlayerPrefStoreItem other && other.name == name;
    /// <summary>
    /// Built from the name only, in step with Equals. Changing the name of an item already in a
    /// hash set or dictionary would make it unfindable, and a null name throws here.
    /// </summary>
    public override int GetHashCode() => name.GetHashCode() + 31;
    public override string ToString() => "PlayerPrefStoreItem value: " + value;
}
