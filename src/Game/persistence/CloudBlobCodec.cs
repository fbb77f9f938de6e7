using System.Formats.Nrbf;
using System.Text;

namespace Zorq.Game;

/// <summary>A cloud blob that is not one, or not of the expected shape.</summary>
public sealed class CloudBlobFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The cloud blob's stored form: one binary-formatter message ([MS-NRBF]), not enciphered, whose root is the
/// <see cref="CloudCustomData"/> with its list of pairs. Written by our own writer (the same record layout and
/// library name as the record files) and read with the standard payload decoder; nothing is ever
/// instantiated from type names in the stream.
/// </summary>
public static class CloudBlobCodec
{
    public const string RootClassName = "CloudCustomData";
    public const string PairClassName = "CloudCustomData+CustomPair";
    public const string ListMemberName = "cloudCustomDictionary";

    /// <summary>The list's class name as the stream carries it.</summary>
    public static string ListClassName => "System.Collections.Generic.List`1[[" + PairClassName + ", " + NrbfStreamWriter.LibraryName + "]]";

    /// <summary>A cloud blob holds one record file per save record; far below this size.</summary>
    public const int MaxBlobBytes = 16 << 20;

    // ---- writing -----------------------------------------------------------------------------------------------

    private const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12,
        ArraySinglePrimitive = 15;
    private const byte BtPrimitive = 0, BtString = 1, BtSystemClass = 3, BtClass = 4, BtPrimitiveArray = 7;
    private const byte PtByte = 2, PtInt32 = 8;
    private const byte ArrayTypeSingle = 0;
    private const int RootId = 1, LibraryId = 2;

    /// <summary>The stream of <paramref name="blob"/>: its pairs in list order, in an items array as long as the list's capacity.</summary>
    public static byte[] Encode(CloudCustomData blob)
    {
        ArgumentNullException.ThrowIfNull(blob);
        var pairs = blob.cloudCustomDictionary ?? new List<CloudCustomData.CustomPair>();
        using var ms = new MemoryStream(256 + pairs.Count * 600);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            int nextId = 3;
            w.Write(SerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1);
            w.Write(1);
            w.Write(0);

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(NrbfStreamWriter.LibraryName);

            // The root: one member, a reference to the list.
            int listId = nextId++;
            w.Write(ClassWithMembersAndTypes);
            w.Write(RootId);
            w.Write(RootClassName);
            w.Write(1);
            w.Write(ListMemberName);
            w.Write(BtSystemClass);
            w.Write(ListClassName);
            w.Write(LibraryId);
            w.Write(MemberReference);
            w.Write(listId);

            // The list: items array (by reference), size and change counter.
            int itemsId = nextId++;
            w.Write(SystemClassWithMembersAndTypes);
            w.Write(listId);
            w.Write(ListClassName);
            w.Write(3);
            w.Write("_items");
            w.Write("_size");
            w.Write("_version");
            w.Write(BtClass);
            w.Write(BtPrimitive);
            w.Write(BtPrimitive);
            w.Write(PairClassName + "[]");
            w.Write(LibraryId);
            w.Write(PtInt32);
            w.Write(PtInt32);
            w.Write(MemberReference);
            w.Write(itemsId);
            w.Write(pairs.Count);
            w.Write(pairs.Count); // one change per pair added

            // The items array: the pairs written in place, then empty pairs up to the capacity.
            int capacity = Capacity(pairs.Count);
            w.Write(BinaryArray);
            w.Write(itemsId);
            w.Write(ArrayTypeSingle);
            w.Write(1);
            w.Write(capacity);
            w.Write(BtClass);
            w.Write(PairClassName);
            w.Write(LibraryId);

            var dataRefs = new List<(int id, byte[] data)>();
            int pairMetadataId = 0;
            for (int i = 0; i < capacity; i++)
            {
                var pair = i < pairs.Count ? pairs[i] : default;
                int pairId = -(nextId++);
                if (pairMetadataId == 0)
                {
                    pairMetadataId = pairId;
                    w.Write(ClassWithMembersAndTypes);
                    w.Write(pairId);
                    w.Write(PairClassName);
                    w.Write(2);
                    w.Write("key");
                    w.Write("data");
                    w.Write(BtString);
                    w.Write(BtPrimitiveArray);
                    w.Write(PtByte);
                    w.Write(LibraryId);
                }
                else
                {
                    w.Write(ClassWithId);
                    w.Write(pairId);
                    w.Write(pairMetadataId);
                }

                if (pair.key is null) w.Write(ObjectNull);
                else
                {
                    w.Write(BinaryObjectString);
                    w.Write(nextId++);
                    w.Write(pair.key);
                }
                if (pair.data is null) w.Write(ObjectNull);
                else
                {
                    int dataId = nextId++;
                    dataRefs.Add((dataId, pair.data));
                    w.Write(MemberReference);
                    w.Write(dataId);
                }
            }

            // The byte arrays, in order of first reference.
            foreach (var (id, data) in dataRefs)
            {
                w.Write(ArraySinglePrimitive);
                w.Write(id);
                w.Write(data.Length);
                w.Write(PtByte);
                w.Write(data);
            }
            w.Write(MessageEnd);
        }
        return ms.ToArray();
    }

    /// <summary>The list's capacity after <paramref name="count"/> additions: 0, then 4, doubling.</summary>
    public static int Capacity(int count)
    {
        if (count == 0) return 0;
        int c = 4;
        while (c < count) c *= 2;
        return c;
    }

    // ---- reading -----------------------------------------------------------------------------------------------

    /// <summary>Reads a blob: the first "_size" pairs of its list, members matched by name. Throws <see cref="CloudBlobFormatException"/>.</summary>
    public static CloudCustomData Decode(byte[] stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream.Length == 0) throw new CloudBlobFormatException("The cloud blob is empty.");
        if (stream.Length > MaxBlobBytes) throw new CloudBlobFormatException($"The cloud blob is {stream.Length} bytes long, too long to be one.");

        SerializationRecord record;
        try
        {
            using var ms = new MemoryStream(stream, writable: false);
            record = NrbfDecoder.Decode(ms, new PayloadOptions(), leaveOpen: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new CloudBlobFormatException("The cloud blob is malformed: " + e.Message, e);
        }

        try
        {
            if (record is not ClassRecord root || root.TypeName.FullName != RootClassName)
                throw new CloudBlobFormatException("The cloud blob's root is not a " + RootClassName + ".");
            if (!root.HasMember(ListMemberName) || root.GetRawValue(ListMemberName) is not ClassRecord list)
                throw new CloudBlobFormatException("The cloud blob has no list of pairs.");
            if (!list.HasMember("_items") || !list.HasMember("_size"))
                throw new CloudBlobFormatException("The cloud blob's list has no items or size.");
            int size = list.GetRawValue("_size") is int s ? s : throw new CloudBlobFormatException("The cloud blob's list size is not a number.");

            var result = new CloudCustomData();
            if (size == 0) return result;
            if (list.GetRawValue("_items") is not SZArrayRecord<SerializationRecord> items)
                throw new CloudBlobFormatException("The cloud blob's items are not an array of pairs.");
            if (size < 0 || size > items.Length)
                throw new CloudBlobFormatException($"The cloud blob's list size {size} does not fit its {items.Length} items.");

            var elements = items.GetArray();
            for (int i = 0; i < size; i++)
            {
                if (elements[i] is not ClassRecord pair || pair.TypeName.FullName != PairClassName)
                    throw new CloudBlobFormatException($"Item {i} of the cloud blob is not a pair.");
                string? key = pair.HasMember("key")
                    ? pair.GetRawValue("key") switch
                    {
                        null => null,
                        string k => k,
                        _ => throw new CloudBlobFormatException($"The key of item {i} is not a text."),
                    }
                    : null;
                byte[]? data = pair.HasMember("data")
                    ? pair.GetRawValue("data") switch
                    {
                        null => null,
                        SZArrayRecord<byte> bytes => bytes.GetArray(),
                        _ => throw new CloudBlobFormatException($"The data of item {i} is not an array of bytes."),
                    }
                    : null;
                // Pairs are kept in list order, as stored (a later duplicate key stays behind the first).
                result.cloudCustomDictionary.Add(new CloudCustomData.CustomPair(key!, data!));
            }
            return result;
        }
        catch (Exception e) when (e is not (CloudBlobFormatException or OutOfMemoryException))
        {
            throw new CloudBlobFormatException("The cloud blob has an unexpected shape: " + e.Message, e);
        }
    }

    /// <summary>The blob held in <paramref name="stream"/>, or null with the reason.</summary>
    public static CloudCustomData? TryDecode(byte[]? stream, out string? error)
    {
        error = null;
        if (stream is null) { error = "there is no data"; return null; }
        try { return Decode(stream); }
        catch (CloudBlobFormatException e)
        {
            error = e.Message;
            return null;
        }
    }
}
