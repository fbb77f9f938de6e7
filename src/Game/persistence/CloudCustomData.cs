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
            if (SameKey(cloudCustomDictionary[i].key, key))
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
            if (SameKey(p.key, key)) return p.data;
        return null;
    }

    private static bool SameKey(string a, string b) => string.Equals(a, b, StringComparison.InvariantCultureIgnoreCase);

    /// <summary>
    /// Readies the key comparison, whose first use loads the runtime's culture data (some 10 ms): start-up runs it on a
    /// worker while the window opens, before the save manager fills the blob.
    /// </summary>
    public static void WarmUp() => SameKey("CarInfo_DAO_car_001", "carinfo_dao_CAR_001");
}
