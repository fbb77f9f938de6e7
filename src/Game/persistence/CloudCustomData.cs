namespace Zorq.Game;

/// <summary>
/// The cloud blob: the enciphered bytes of every record file, keyed by the record's file name without extension.
/// Keys are compared without regard to letter case; the list keeps the order of first insertion.
/// </summary>
public class CloudCustomData
{
    public struct CustomPair
    {
        public string key;
        public byte[] data;

        public CustomPair(string key, byte[] data) { this.key = key; this.data = data; }
    }

    public List<CustomPair> cloudCustomDictionary = new();

    /// <summary>Replaces the first pair whose key matches (ignoring case, invariant culture), or appends one.</summary>
    public void AddValue(string key, byte[] value)
    {
        for (int i = 0; i < cloudCustomDictionary.Count; i++)
        {
            if (string.Equals(cloudCustomDictionary[i].key, key, StringComparison.InvariantCultureIgnoreCase))
            {
                cloudCustomDictionary[i] = new CustomPair(key, value);
                return;
            }
        }
        cloudCustomDictionary.Add(new CustomPair(key, value));
    }

    /// <summary>The data of the first pair whose key matches (ignoring case, invariant culture), or null.</summary>
    public byte[]? GetValueFromKey(string key)
    {
        foreach (var p in cloudCustomDictionary)
            if (string.Equals(p.key, key, StringComparison.InvariantCultureIgnoreCase)) return p.data;
        return null;
    }
}
