using System.Security.Cryptography;

namespace Zorq.Game;

/// <summary>
/// DES in CBC mode with PKCS#7 padding, keyed by the record settings: the cipher of every record file and cloud entry.
/// Each thread keeps one cipher object for the key it last used, instead of one made for every file (a start reads
/// about a hundred on several threads); the object is made again when the key or IV in the settings changes.
/// </summary>
public static class RecordCipher
{
    /// <summary>A thread's cipher object with copies of the key and IV it was made with.</summary>
    private sealed class Kept(DES des, byte[] key, byte[] iv)
    {
        public readonly DES Des = des;
        public readonly byte[] Key = key;
        public readonly byte[] Iv = iv;
    }

    [ThreadStatic] private static Kept? _kept;

    /// <summary>This thread's cipher object for the key and IV of <paramref name="settings"/>, made when there is none for them yet.</summary>
    private static Kept ForThisThread(PersistenceSettings? settings)
    {
        settings ??= PersistenceSettings.Current;
        var kept = _kept;
        if (kept is not null && kept.Key.AsSpan().SequenceEqual(settings.RecordKey) && kept.Iv.AsSpan().SequenceEqual(settings.RecordIv))
            return kept;
        var des = Create(settings);
        kept = new Kept(des, (byte[])settings.RecordKey.Clone(), (byte[])settings.RecordIv.Clone());
        _kept?.Des.Dispose();
        _kept = kept;
        return kept;
    }

    /// <summary>A new DES cipher object set to CBC mode, PKCS#7-padded, with the record key and IV.</summary>
    public static DES Create(PersistenceSettings? settings = null)
    {
        settings ??= PersistenceSettings.Current;
        var des = DES.Create();
        des.Mode = CipherMode.CBC;
        des.Padding = PaddingMode.PKCS7;
        des.Key = settings.RecordKey;
        des.IV = settings.RecordIv;
        return des;
    }

    /// <summary>Loads the system's cipher library and readies its code with a throwaway key (start-up runs it on a worker).</summary>
    public static void WarmUp()
    {
        using var des = DES.Create();
        byte[] key = [0x13, 0x57, 0x9B, 0xDF, 0x24, 0x68, 0xAC, 0xE0];
        des.Key = key;
        des.DecryptCbc(des.EncryptCbc(key, key, PaddingMode.PKCS7), key, PaddingMode.PKCS7);
    }

    /// <summary>Enciphers with the record key and IV (of <paramref name="settings"/>, else the settings in effect).</summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> plain, PersistenceSettings? settings = null)
    {
        var kept = ForThisThread(settings);
        return kept.Des.EncryptCbc(plain, kept.Iv, PaddingMode.PKCS7);
    }

    /// <summary>Enciphers with a cipher object made by <see cref="Create"/>.</summary>
    public static byte[] Encrypt(DES des, ReadOnlySpan<byte> plain) => des.EncryptCbc(plain, des.IV, PaddingMode.PKCS7);

    /// <summary>Deciphers; throws <see cref="CryptographicException"/> for a length that is not a multiple of 8 or a bad last block.</summary>
    public static byte[] Decrypt(ReadOnlySpan<byte> cipher, PersistenceSettings? settings = null)
    {
        CheckLength(cipher);
        var kept = ForThisThread(settings);
        return kept.Des.DecryptCbc(cipher, kept.Iv, PaddingMode.PKCS7);
    }

    /// <summary>Deciphers with a cipher object made by <see cref="Create"/>.</summary>
    public static byte[] Decrypt(DES des, ReadOnlySpan<byte> cipher)
    {
        CheckLength(cipher);
        return des.DecryptCbc(cipher, des.IV, PaddingMode.PKCS7);
    }

    private static void CheckLength(ReadOnlySpan<byte> cipher)
    {
        if (cipher.Length == 0 || cipher.Length % 8 != 0)
            throw new CryptographicException($"The enciphered length {cipher.Length} is not a positive multiple of 8.");
    }
}
