using System.Globalization;
using System.Text;

namespace Zorq.Packages.ProtectedPrefs;

/// <summary>
/// Key and value transforms of the protected preferences: the obscured forms that the legacy preferences table
/// keeps for its protected keys.
///
/// The transforms only keep values from being read or edited by eye; they protect nothing, and hold no secret.
/// <list type="bullet">
/// <item>Key: the key's UTF-8 bytes, each XOR-ed with a position pad (0xA5 + 31 * i, low byte), as Base64.</item>
/// <item>Value: a payload of one type tag ('I' int32, 'L' int64, 'F' float, 'B' bool, 'S' text), the value's
///   invariant text, then one check byte (the low byte of the sum of the payload bytes). The payload is XOR-ed
///   with a pad seeded by an FNV-1a hash of the key name and written as Base64. A value therefore decodes only
///   under the key it was written for.</item>
/// <item>Decoding returns the caller's fall-back when the text is not Base64, the check byte differs, the type tag
///   is another type's, or the text does not parse.</item>
/// </list>
/// </summary>
public static class ObscuredPrefsCodec
{
    private const char IntTag = 'I', LongTag = 'L', FloatTag = 'F', BoolTag = 'B', StringTag = 'S';

    /// <summary>The obscured form of a key name.</summary>
    public static string EncryptKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var bytes = Encoding.UTF8.GetBytes(key);
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= KeyPad(i);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The key name of an obscured key, or null when the text is not one.</summary>
    public static string? DecryptKey(string obscuredKey)
    {
        if (!TryFromBase64(obscuredKey, out var bytes)) return null;
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= KeyPad(i);
        try { return new UTF8Encoding(false, true).GetString(bytes); }
        catch (ArgumentException) { return null; }
    }

    public static string EncryptIntValue(string key, int value) => Encode(key, IntTag, value.ToString(CultureInfo.InvariantCulture));
    public static string EncryptLongValue(string key, long value) => Encode(key, LongTag, value.ToString(CultureInfo.InvariantCulture));
    public static string EncryptFloatValue(string key, float value) => Encode(key, FloatTag, value.ToString("R", CultureInfo.InvariantCulture));
    public static string EncryptBoolValue(string key, bool value) => Encode(key, BoolTag, value ? "1" : "0");
    public static string EncryptStringValue(string key, string value) => Encode(key, StringTag, value ?? "");

    public static int DecryptIntValue(string key, string? obscured, int defaultValue)
        => Decode(key, obscured, IntTag) is { } t && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static long DecryptLongValue(string key, string? obscured, long defaultValue)
        => Decode(key, obscured, LongTag) is { } t && long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static float DecryptFloatValue(string key, string? obscured, float defaultValue)
        => Decode(key, obscured, FloatTag) is { } t && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static bool DecryptBoolValue(string key, string? obscured, bool defaultValue)
        => Decode(key, obscured, BoolTag) switch { "1" => true, "0" => false, _ => defaultValue };

    public static string DecryptStringValue(string key, string? obscured, string defaultValue)
        => Decode(key, obscured, StringTag) ?? defaultValue;

    // ---- transform -----------------------------------------------------------------------------------------

    private static byte KeyPad(int i) => unchecked((byte)(0xA5 + 31 * i));

    private static string Encode(string key, char tag, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        int n = Encoding.UTF8.GetByteCount(text);
        var payload = new byte[n + 2];
        payload[0] = (byte)tag;
        Encoding.UTF8.GetBytes(text, 0, text.Length, payload, 1);
        payload[^1] = Check(payload.AsSpan(0, n + 1));
        ApplyValuePad(key, payload);
        return Convert.ToBase64String(payload);
    }

    private static string? Decode(string key, string? obscured, char tag)
    {
        if (key is null || obscured is null || !TryFromBase64(obscured, out var payload) || payload.Length < 2) return null;
        ApplyValuePad(key, payload);
        if (payload[0] != (byte)tag || payload[^1] != Check(payload.AsSpan(0, payload.Length - 1))) return null;
        try { return new UTF8Encoding(false, true).GetString(payload, 1, payload.Length - 2); }
        catch (ArgumentException) { return null; }
    }

    private static byte Check(ReadOnlySpan<byte> bytes)
    {
        int sum = 0;
        foreach (var b in bytes) sum += b;
        return unchecked((byte)sum);
    }

    private static void ApplyValuePad(string key, byte[] payload)
    {
        // FNV-1a over the key name seeds a small xorshift generator.
        uint h = 2166136261;
        foreach (var b in Encoding.UTF8.GetBytes(key)) { h ^= b; h *= 16777619; }
        uint x = h == 0 ? 0x9E3779B9u : h;
        for (int i = 0; i < payload.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            payload[i] ^= (byte)(x >> 24);
        }
    }

    private static bool TryFromBase64(string text, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        if (string.IsNullOrEmpty(text)) return false;
        var buffer = new byte[(text.Length * 3 + 3) / 4];
        if (!Convert.TryFromBase64String(text, buffer, out int written)) return false;
        bytes = buffer.AsSpan(0, written).ToArray();
        return true;
    }
}
