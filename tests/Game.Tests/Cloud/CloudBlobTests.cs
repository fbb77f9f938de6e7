/*
 * Checks how a cloud blob, an ordered list of keyed byte arrays, is encoded, decoded and looked up
 * by key. Round trips go through CloudBlobCodec and are then read again with the platform's
 * NrbfDecoder, so the encoder is also held to a layout that its own decoder does not define.
 * Damaged input goes through both Decode, which must throw, and TryDecode, which must return null.
 * Test data comes from Blob or from CloudBlobs.WithPlayer, whose three pairs some tests rely on.
 * The engine host has to live as long as the test, because one refused sample is an enciphered
 * record file.
 */
using System.Formats.Nrbf;
using Zorq.Game.Tests.Core;

namespace Zorq.Game.Tests.Cloud;

/// <summary>The cloud blob: its list of pairs, its stored form, and blobs that are not one.</summary>
[Collection("Game")]
public sealed class CloudBlobTests : IDisposable
{
    // Record files are enciphered with the settings of a running engine.
    private readonly Zorq.Engine.HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static CloudCustomData Blob(int pairs)
    {
        var blob = new CloudCustomData();
        // Lengths and contents differ from pair to pair, so swapped or shifted data shows up:
        // Key_0 holds 10 bytes starting 0, 7, 14 and Key_1 holds 11 starting 1, 8, 15.
        for (int i = 0; i < pairs; i++) blob.AddValue("Key_" + i, Enumerable.Range(0, 10 + i).Select(b => (byte)(b * 7 + i)).ToArray());
        return blob;
    }

    /// <summary>
    /// The capacities are those of a List grown by single adds: 0, then 4, then doubled whenever
    /// full, so 5 pairs give 8 slots and 33 give 64.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(33, 64)]
    public void A_blob_reads_back_with_its_pairs_in_order_from_an_items_array_as_long_as_the_capacity(int pairs, int capacity)
    {
        var blob = Blob(pairs);
        var bytes = CloudBlobCodec.Encode(blob);

        var back = CloudBlobCodec.Decode(bytes);
        Assert.Equal(blob.cloudCustomDictionary.Select(p => p.key), back.cloudCustomDictionary.Select(p => p.key));
        for (int i = 0; i < pairs; i++) Assert.Equal(blob.cloudCustomDictionary[i].data, back.cloudCustomDictionary[i].data);

        // The stored form as a standard decoder sees it.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal("CloudCustomData", root.TypeName.FullName);
        Assert.Equal(["cloudCustomDictionary"], root.MemberNames);
        var list = (ClassRecord)root.GetRawValue("cloudCustomDictionary")!;
        Assert.StartsWith("System.Collections.Generic.List`1[[CloudCustomData+CustomPair, Zorq.Game", list.TypeName.AssemblyQualifiedName);
        Assert.Equal(["_items", "_size", "_version"], list.MemberNames);
        Assert.Equal(pairs, list.GetInt32("_size"));
        var items = (SZArrayRecord<SerializationRecord>)list.GetRawValue("_items")!;
        Assert.Equal(capacity, items.Length);
        // Unused slots are stored as records with null members, not as null references. With 5
        // pairs and 8 slots, the last three are looked at here.
        foreach (var empty in items.GetArray().Skip(pairs).Cast<ClassRecord>())
        {
            Assert.Null(empty.GetRawValue("key"));
            Assert.Null(empty.GetRawValue("data"));
        }
    }

    [Fact]
    public void A_reader_takes_only_the_first_size_pairs_and_keeps_null_keys_and_data()
    {
        var blob = new CloudCustomData();
        blob.cloudCustomDictionary.Add(new CloudCustomData.CustomPair(null!, null!));
        // The lookup below uses another case and has to get past the null key of the first pair.
        // An empty array must also come back empty, not null.
        blob.cloudCustomDictionary.Add(new CloudCustomData.CustomPair("PlayerInfo_DAO_", []));
        var back = CloudBlobCodec.Decode(CloudBlobCodec.Encode(blob));
        Assert.Equal(2, back.cloudCustomDictionary.Count);
        Assert.Null(back.cloudCustomDictionary[0].key);
        Assert.Empty(back.GetValueFromKey("playerinfo_dao_")!);
    }

    public static TheoryData<string, byte[]> NotABlob()
    {
        var good = CloudBlobCodec.Encode(CloudBlobs.WithPlayer(10f));
        // Patched on a copy, because the last row still needs the intact bytes.
        var sizeTooLarge = (byte[])good.Clone();
        // "_size" follows the list's "_items" reference: patch it past the items array.
        int at = IndexOf(sizeTooLarge, BitConverter.GetBytes(3), IndexOf(sizeTooLarge, "_version"u8.ToArray(), 0) + 20);
        // Three pairs sit in an array of 4 slots, so a size of 999 points far past its end. The
        // search above looks for the value 3 and depends on WithPlayer making exactly three pairs.
        BitConverter.GetBytes(999).CopyTo(sizeTooLarge, at);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "random", CloudCheckTests.RandomBytes(400) },
            { "text", "{\"cloudCustomDictionary\":[]}"u8.ToArray() },
            { "a record stream", StoredDataCodec.Serialize(new PlayerInfo_DAO()) },
            { "an enciphered record file", Data_Persistent.EncodeRecord(new PlayerInfo_DAO()) },
            { "size past the items", sizeTooLarge },
            { "no message end", good[..^1] },
        };
    }

    [Theory]
    [MemberData(nameof(NotABlob))]
    public void Bytes_that_are_not_a_blob_are_refused_with_a_blob_error(string what, byte[] bytes)
    {
        // Assert.Throws accepts no derived or other type, so whatever goes wrong while parsing has
        // to surface as CloudBlobFormatException.
        var e = Assert.Throws<CloudBlobFormatException>(() => CloudBlobCodec.Decode(bytes));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
        Assert.Null(CloudBlobCodec.TryDecode(bytes, out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void Every_truncation_of_a_blob_is_refused()
    {
        var good = CloudBlobCodec.Encode(CloudBlobs.WithPlayer(10f));
        for (int n = 0; n < good.Length; n++)
            Assert.Null(CloudBlobCodec.TryDecode(good[..n], out _));
    }

    /// <summary>
    /// Columns are the key present, the key added and the keys expected afterwards. The first two
    /// rows replace in place at index 1; the third appends, since a key that merely begins with an
    /// existing one is a different key.
    /// </summary>
    public static TheoryData<string, string, string[]> CaseOfKeys => new()
    {
        { "PlayerInfo_DAO_", "playerinfo_dao_", ["DAO_ApplicationData_", "playerinfo_dao_", "CarInfo_DAO_car_003"] },
        { "PlayerInfo_DAO_", "PLAYERINFO_DAO_", ["DAO_ApplicationData_", "PLAYERINFO_DAO_", "CarInfo_DAO_car_003"] },
        { "PlayerInfo_DAO_", "PlayerInfo_DAO_x", ["DAO_ApplicationData_", "PlayerInfo_DAO_", "CarInfo_DAO_car_003", "PlayerInfo_DAO_x"] },
    };

    [Theory]
    [MemberData(nameof(CaseOfKeys))]
    public void AddValue_replaces_the_pair_whose_key_matches_ignoring_case_and_stores_the_new_key(string present, string added, string[] keys)
    {
        foreach (var culture in new[] { "en-US", "tr-TR" }) // the Turkish dotless i must not split a key
        {
            using var scope = new CultureScope(culture);
            var blob = CloudBlobs.WithPlayer(1f);
            Assert.NotNull(blob.GetValueFromKey(present));
            byte[] data = [1, 2, 3];

            blob.AddValue(added, data);

            Assert.Equal(keys, blob.cloudCustomDictionary.Select(p => p.key));
            // Same, not Equal: the blob keeps the caller's array itself, so later changes to that
            // array would show in the blob.
            Assert.Same(data, blob.GetValueFromKey(added));
            Assert.Same(data, blob.GetValueFromKey(added.ToUpperInvariant()));
        }
    }

    /// <summary>
    /// Throws when nothing matches, so a changed layout stops the test data from being built
    /// instead of patching a wrong place.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle, int from)
    {
        for (int i = from; i <= haystack.Length - needle.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        throw new InvalidOperationException("not found");
    }
}
