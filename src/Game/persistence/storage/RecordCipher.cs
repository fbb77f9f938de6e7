using System.Security.Cryptography;

namespace Zorq.Game;

/// <summary>DES in CBC mode with PKCS#7 padding, keyed by the record settings: the cipher of every record file and cloud entry.</summary>
public static class RecordCipher
{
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

    public static byte[] Encrypt(ReadOnlySpan<byte> plain, PersistenceSettings? settings = null)
    {
        using var des = Create(settings);
        return Encrypt(des, plain);
    }

    /// <summary>Enciphers with a cipher object made by <see cref="Create"/>.</summary>
    public static byte[] Encrypt(DES des, ReadOnlySpan<byte> plain) => des.EncryptCbc(plain, des.IV, PaddingMode.PKCS7);

    /// <summary>Deciphers; throws <see cref="CryptographicException"/> for a length that is not a multiple of 8 or a bad last block.</summary>
    public static byte[] Decrypt(ReadOnlySpan<byte> cipher, PersistenceSettings? settings = null)
    {
        using var des = Create(settings);
        return Decrypt(des, cipher);
    }

    /// <summary>Deciphers with a cipher object made by <see cref="Create"/>.</summary>
    public static byte[] Decrypt(DES des, ReadOnlySpan<byte> cipher)
    {
        if (cipher.Length == 0 || cipher.Length % 8 != 0)
            throw new CryptographicException($"The enciphered length {cipher.Length} is not a positive multiple of 8.");
        return des.DecryptCbc(cipher, des.IV, PaddingMode.PKCS7);
    }
}
