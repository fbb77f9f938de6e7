using System.Security.Cryptography;
using System.Text;

namespace Zorq.Game.Tests.Persistence;

/// <summary>
/// The record cipher keeps one cipher object per thread: what it writes and reads must stay byte for byte what a
/// fresh cipher object gives, on every thread, and follow a change of the key or IV in the settings.
/// </summary>
[Collection("Game")]
public sealed class RecordCipherTests : IDisposable
{
    private static readonly byte[] Plain = Encoding.ASCII.GetBytes("ZORQ record stream: the same bytes, the same cipher text.");
    private static readonly PersistenceSettings Other = new([1, 2, 3, 4, 5, 6, 7, 8], [8, 7, 6, 5, 4, 3, 2, 1], PersistenceSettings.DefaultApplicationId);

    // Plain enciphered by another DES implementation (DES-CBC, PKCS#7) with the default key and IV, and with Other's.
    private const string DefaultCipherText = "7ff3d0ed5fa8932a9cab33fa580f2eab9e4ea78aecea37d4f477dc590e9c323f99cef88591a4d6313ea5a3e90940a9ab2ad5ebd4084b47c1c34ba9f7f8932312";
    private const string OtherCipherText = "a34f0a1629ffc8f5035e63ed93d4632af97444554de7c25f16bfb380aa2ed5239cba7fcdd1668efcbe836592f19963ae69abf64f6ab67a9e1852383cb176ad69";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorq-cipher-" + Guid.NewGuid().ToString("N"));

    public RecordCipherTests()
    {
        Directory.CreateDirectory(_dir);
        PersistenceSettings.Current = PersistenceSettings.Defaults;
    }

    public void Dispose()
    {
        PersistenceSettings.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>What the game wrote before it kept cipher objects: a fresh one for every write.</summary>
    private static byte[] FreshCipherEncrypt(byte[] plain, PersistenceSettings settings)
    {
        using var des = RecordCipher.Create(settings);
        return RecordCipher.Encrypt(des, plain);
    }

    [Theory]
    [InlineData(false, DefaultCipherText)]
    [InlineData(true, OtherCipherText)]
    public void The_kept_cipher_writes_and_reads_the_same_bytes_as_before_each_time_it_is_used(bool other, string cipherHex)
    {
        PersistenceSettings.Current = other ? Other : PersistenceSettings.Defaults;
        byte[] fixture = Convert.FromHexString(cipherHex);
        for (int use = 0; use < 3; use++)
        {
            Assert.Equal(fixture, RecordCipher.Encrypt(Plain));
            Assert.Equal(Plain, RecordCipher.Decrypt(fixture));
        }
        Assert.Equal(fixture, FreshCipherEncrypt(Plain, PersistenceSettings.Current));
    }

    [Fact]
    public void Every_record_encodes_and_decodes_the_same_on_many_threads_at_once()
    {
        var plains = Samples.All().Select(StoredDataCodec.Serialize).ToArray();
        var expected = plains.Select(p => FreshCipherEncrypt(p, PersistenceSettings.Defaults)).ToArray();
        var otherExpected = plains.Select(p => FreshCipherEncrypt(p, Other)).ToArray();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();

        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, n =>
        {
            int i = n % plains.Length;
            // the settings passed in alternate on each thread, so each use may find the other key kept
            bool other = n / plains.Length % 2 == 1;
            var settings = other ? Other : PersistenceSettings.Defaults;
            var want = other ? otherExpected[i] : expected[i];
            var got = RecordCipher.Encrypt(plains[i], settings);
            if (!got.AsSpan().SequenceEqual(want)) failures.Add($"encrypt {n}");
            if (!RecordCipher.Decrypt(want, settings).AsSpan().SequenceEqual(plains[i])) failures.Add($"decrypt {n}");
        });

        Assert.Empty(failures);
    }

    [Fact]
    public void A_change_of_the_key_setting_takes_effect_for_the_next_use()
    {
        byte[] fixture = Convert.FromHexString(DefaultCipherText);
        Assert.Equal(Plain, RecordCipher.Decrypt(fixture));

        PersistenceSettings.Current = Other;
        Assert.Equal(Convert.FromHexString(OtherCipherText), RecordCipher.Encrypt(Plain));
        Assert.NotEqual(Plain, Decipherable(fixture));

        // only the IV changes: the kept cipher object is not reused either
        PersistenceSettings.Current = new PersistenceSettings(PersistenceSettings.Defaults.RecordKey, [8, 7, 6, 5, 4, 3, 2, 1], PersistenceSettings.DefaultApplicationId);
        Assert.Equal(FreshCipherEncrypt(Plain, PersistenceSettings.Current), RecordCipher.Encrypt(Plain));
        Assert.NotEqual(fixture, RecordCipher.Encrypt(Plain));

        PersistenceSettings.Current = PersistenceSettings.Defaults;
        Assert.Equal(fixture, RecordCipher.Encrypt(Plain));
    }

    /// <summary>The deciphered bytes, or nothing when the last block is bad.</summary>
    private static byte[] Decipherable(byte[] cipher)
    {
        try { return RecordCipher.Decrypt(cipher); }
        catch (CryptographicException) { return []; }
    }

    [Fact]
    public void Record_files_of_a_start_are_read_with_the_key_in_effect_and_rewritten_byte_for_byte()
    {
        // files as the game wrote them with a fresh cipher object each, under another key
        var cars = new[] { CarID.car_002, CarID.car_005, CarID.car_009, CarID.car_013 };
        var written = new Dictionary<string, byte[]>();
        foreach (var id in cars)
        {
            var path = Path.Combine(_dir, $"CarInfo_DAO_{id}.txt");
            written[path] = FreshCipherEncrypt(StoredDataCodec.Serialize(new CarInfo_DAO { carID = id, _owned = true, _metersDrivenWithThisCar_low = 100f + (int)id }), Other);
            File.WriteAllBytes(path, written[path]);
        }

        using (var w = new PersistenceWorld(_dir))
        {
            PersistenceSettings.Current = Other;
            w.StartSave();
            Assert.Empty(w.Save.errorsLoadingSaveData);
            Assert.Equal(cars.Select(id => (int)id), w.Save.persistent_CarInfo.Select(r => r.enum_intValue));
            foreach (var r in w.Save.persistent_CarInfo)
            {
                Assert.Equal(100f + r.enum_intValue, ((CarInfo_DAO)r.genericDAO!)._metersDrivenWithThisCar_low);
                r.genericDAO!.dirty = true;
            }
            // every record written again, in place of its file: the same bytes as the file read
            foreach (var path in written.Keys) File.Delete(path);
            w.Save.SaveGameIngame(false);
            w.Save.WaitForPendingWrites();
        }
        foreach (var (path, bytes) in written) Assert.Equal(bytes, File.ReadAllBytes(path));

        // the default key again: the same files no longer read
        using (var w = new PersistenceWorld(_dir))
        {
            w.StartSave();
            Assert.Equal(cars.Select(id => $"CarInfo_DAO_{id}"), w.Save.errorsLoadingSaveData);
        }
    }
}
