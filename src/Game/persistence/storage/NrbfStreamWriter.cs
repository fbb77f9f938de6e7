using System.Text;

namespace Zorq.Game;

/// <summary>How a member of a stored class is encoded in the binary stream.</summary>
public enum StoredMemberKind
{
    /// <summary>Primitive Boolean.</summary>
    Boolean,
    /// <summary>Primitive Int32.</summary>
    Int32,
    /// <summary>Primitive Single.</summary>
    Single,
    /// <summary>Primitive DateTime (ticks in the low 62 bits, the kind in the top 2).</summary>
    DateTime,
    /// <summary>A string record, a reference to one, or null.</summary>
    String,
    /// <summary>An enumeration: an inline class record with the single Int32 member "value__".</summary>
    Enum,
    /// <summary>A reference to a class record written after the root, or null.</summary>
    Object,
    /// <summary>A reference to a single-dimension string array written after the root, or null.</summary>
    StringArray,
}

/// <summary>
/// Writes one binary-formatter message ([MS-NRBF]) for a stored-data object described by its
/// <see cref="StoredClass"/>: header, one library, the root class record with its member values, the
/// referenced objects in order of first reference, message end.
/// </summary>
internal sealed class NrbfStreamWriter
{
    private const byte SerializedStreamHeader = 0, ClassWithId = 1, ClassWithMembersAndTypes = 5, BinaryObjectString = 6,
        MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12, ArraySingleString = 17;
    private const byte BtPrimitive = 0, BtString = 1, BtClass = 4, BtStringArray = 6;
    private const byte PtBoolean = 1, PtDateTime = 13, PtInt32 = 8, PtSingle = 11;
    private const int RootId = 1, LibraryId = 2;

    /// <summary>The library that the class records name: the game's code library.</summary>
    public static readonly string LibraryName = "Zorq.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private readonly BinaryWriter _w;
    private int _nextId = 3;
    private readonly Dictionary<string, int> _classMetadata = new(StringComparer.Ordinal);
    private readonly Dictionary<object, int> _written = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<(int id, Action<int> write)> _pending = new();

    private NrbfStreamWriter(Stream output) => _w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);

    public static byte[] Serialize(StoredClass rootClass, object root)
    {
        using var ms = new MemoryStream(512);
        var writer = new NrbfStreamWriter(ms);
        writer.WriteMessage(rootClass, root);
        return ms.ToArray();
    }

    private void WriteMessage(StoredClass rootClass, object root)
    {
        _w.Write(SerializedStreamHeader);
        _w.Write(RootId);
        _w.Write(-1);
        _w.Write(1);
        _w.Write(0);

        _w.Write(BinaryLibrary);
        _w.Write(LibraryId);
        _w.Write(LibraryName);

        _written[root] = RootId;
        WriteClassRecord(rootClass, root, RootId);
        while (_pending.Count > 0)
        {
            var (id, write) = _pending.Dequeue();
            write(id);
        }
        _w.Write(MessageEnd);
        _w.Flush();
    }

    private void WriteClassRecord(StoredClass cls, object obj, int id)
    {
        WriteClassHeader(cls.Name, id, cls.Members);
        foreach (var m in cls.Members) WriteValue(m, m.GetValue(obj));
    }

    /// <summary>Writes the class record's head: the full member list the first time a class appears, a back-reference later.</summary>
    private void WriteClassHeader(string className, int id, IReadOnlyList<StoredMember> members)
    {
        if (_classMetadata.TryGetValue(className, out var metadataId))
        {
            _w.Write(ClassWithId);
            _w.Write(id);
            _w.Write(metadataId);
            return;
        }
        _classMetadata[className] = id;
        _w.Write(ClassWithMembersAndTypes);
        _w.Write(id);
        _w.Write(className);
        _w.Write(members.Count);
        foreach (var m in members) _w.Write(m.Name);
        foreach (var m in members) _w.Write(BinaryTypeOf(m.Kind));
        foreach (var m in members)
        {
            switch (m.Kind)
            {
                case StoredMemberKind.Boolean: _w.Write(PtBoolean); break;
                case StoredMemberKind.Int32: _w.Write(PtInt32); break;
                case StoredMemberKind.Single: _w.Write(PtSingle); break;
                case StoredMemberKind.DateTime: _w.Write(PtDateTime); break;
                case StoredMemberKind.Enum:
                case StoredMemberKind.Object:
                    _w.Write(m.ClassName!);
                    _w.Write(LibraryId);
                    break;
            }
        }
        _w.Write(LibraryId);
    }

    private static byte BinaryTypeOf(StoredMemberKind kind) => kind switch
    {
        StoredMemberKind.String => BtString,
        StoredMemberKind.Enum or StoredMemberKind.Object => BtClass,
        StoredMemberKind.StringArray => BtStringArray,
        _ => BtPrimitive,
    };

    private static readonly StoredMember[] EnumMembers = [StoredMember.EnumValueMember];

    private void WriteValue(StoredMember m, object? value)
    {
        switch (m.Kind)
        {
            case StoredMemberKind.Boolean: _w.Write((bool)value!); break;
            case StoredMemberKind.Int32: _w.Write((int)value!); break;
            case StoredMemberKind.Single: _w.Write((float)value!); break;
            case StoredMemberKind.DateTime: _w.Write(DateTimeData((DateTime)value!)); break;
            case StoredMemberKind.String: WriteString((string?)value); break;
            case StoredMemberKind.Enum:
                // Boxed value written in place; like the reference writer, in-place records get negative ids.
                WriteClassHeader(m.ClassName!, -(_nextId++), EnumMembers);
                _w.Write((int)value!);
                break;
            case StoredMemberKind.Object:
                WriteReference(value, id => WriteClassRecord(m.NestedClass!, value!, id));
                break;
            case StoredMemberKind.StringArray:
                WriteReference(value, id => WriteStringArray((string?[])value!, id));
                break;
        }
    }

    private void WriteReference(object? value, Action<int> write)
    {
        if (value is null) { _w.Write(ObjectNull); return; }
        if (!_written.TryGetValue(value, out var id))
        {
            id = _nextId++;
            _written[value] = id;
            _pending.Enqueue((id, write));
        }
        _w.Write(MemberReference);
        _w.Write(id);
    }

    private void WriteString(string? s)
    {
        if (s is null) { _w.Write(ObjectNull); return; }
        if (_written.TryGetValue(s, out var id))
        {
            _w.Write(MemberReference);
            _w.Write(id);
            return;
        }
        id = _nextId++;
        _written[s] = id;
        _w.Write(BinaryObjectString);
        _w.Write(id);
        _w.Write(s);
    }

    private void WriteStringArray(string?[] items, int id)
    {
        _w.Write(ArraySingleString);
        _w.Write(id);
        _w.Write(items.Length);
        foreach (var s in items) WriteString(s);
    }

    /// <summary>The stored form of a date: ticks in the low 62 bits, the kind (0 unspecified, 1 UTC, 2 local) in the top 2.</summary>
    public static long DateTimeData(DateTime d) => unchecked((long)((ulong)d.Ticks | ((ulong)d.Kind << 62)));
}
