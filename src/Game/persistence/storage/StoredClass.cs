using System.Formats.Nrbf;

namespace Zorq.Game;

/// <summary>One member of a stored class: its stream name, encoding and accessors.</summary>
public sealed class StoredMember
{
    internal StoredMember(string name, StoredMemberKind kind, string? className, StoredClass? nested,
        Func<object, object?> get, Action<object, object?> set)
    {
        Name = name; Kind = kind; ClassName = className; NestedClass = nested; GetValue = get; SetValue = set;
    }

    public string Name { get; }
    public StoredMemberKind Kind { get; }
    /// <summary>The class name of an enumeration or object member.</summary>
    public string? ClassName { get; }
    /// <summary>The stored class of an object member.</summary>
    public StoredClass? NestedClass { get; }
    internal Func<object, object?> GetValue { get; }
    internal Action<object, object?> SetValue { get; }

    /// <summary>The single member of an enumeration's in-place record.</summary>
    internal static readonly StoredMember EnumValueMember = new("value__", StoredMemberKind.Int32, null, null, o => o, (_, _) => { });
}

/// <summary>
/// The stream form of one stored class: its class name and its members in stream order. Only the classes
/// declared in <see cref="StoredClasses"/> are ever written or read.
/// </summary>
public sealed class StoredClass
{
    private readonly Func<object> _create;

    internal StoredClass(string name, Type clrType, Func<object> create, IReadOnlyList<StoredMember> members)
    {
        Name = name; ClrType = clrType; _create = create; Members = members;
    }

    public string Name { get; }
    public Type ClrType { get; }
    public IReadOnlyList<StoredMember> Members { get; }

    internal object CreateEmpty() => _create();

    /// <summary>Builds a stored class of CLR type <typeparamref name="T"/> with typed member accessors.</summary>
    internal sealed class Builder<T>(string name, Func<T> create) where T : class
    {
        private readonly List<StoredMember> _members = new();

        public Builder<T> Bool(string n, Func<T, bool> get, Action<T, bool> set)
            => Add(n, StoredMemberKind.Boolean, null, null, o => get(o), (o, v) => set(o, (bool)v!));
        public Builder<T> Int(string n, Func<T, int> get, Action<T, int> set)
            => Add(n, StoredMemberKind.Int32, null, null, o => get(o), (o, v) => set(o, (int)v!));
        public Builder<T> Float(string n, Func<T, float> get, Action<T, float> set)
            => Add(n, StoredMemberKind.Single, null, null, o => get(o), (o, v) => set(o, (float)v!));
        public Builder<T> Date(string n, Func<T, DateTime> get, Action<T, DateTime> set)
            => Add(n, StoredMemberKind.DateTime, null, null, o => get(o), (o, v) => set(o, (DateTime)v!));
        public Builder<T> Text(string n, Func<T, string?> get, Action<T, string?> set)
            => Add(n, StoredMemberKind.String, null, null, o => get(o), (o, v) => set(o, (string?)v));
        public Builder<T> Enum<TEnum>(string n, string enumClass, Func<T, TEnum> get, Action<T, TEnum> set) where TEnum : struct, System.Enum
            => Add(n, StoredMemberKind.Enum, enumClass, null, o => Convert.ToInt32(get(o)), (o, v) => set(o, (TEnum)System.Enum.ToObject(typeof(TEnum), (int)v!)));
        public Builder<T> Object<TObj>(string n, StoredClass nested, Func<T, TObj?> get, Action<T, TObj?> set) where TObj : class
            => Add(n, StoredMemberKind.Object, nested.Name, nested, o => get(o), (o, v) => set(o, (TObj?)v));
        public Builder<T> TextArray(string n, Func<T, string?[]?> get, Action<T, string?[]?> set)
            => Add(n, StoredMemberKind.StringArray, null, null, o => get(o), (o, v) => set(o, (string?[]?)v));

        private Builder<T> Add(string n, StoredMemberKind kind, string? cls, StoredClass? nested, Func<T, object?> get, Action<T, object?> set)
        {
            _members.Add(new StoredMember(n, kind, cls, nested, o => get((T)o), (o, v) => set((T)o, v)));
            return this;
        }

        public StoredClass Build() => new(name, typeof(T), () => create(), _members.ToArray());
    }
}

/// <summary>A record stream that is not one of the stored classes, or not of the expected shape.</summary>
public sealed class RecordFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Turns stored-data objects into their binary stream and back.</summary>
public static class StoredDataCodec
{
    /// <summary>The stream of <paramref name="obj"/>, which must be of one of the stored classes.</summary>
    public static byte[] Serialize(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var cls = StoredClasses.ForType(obj.GetType())
                  ?? throw new RecordFormatException($"{obj.GetType().Name} is not a stored class.");
        return NrbfStreamWriter.Serialize(cls, obj);
    }

    /// <summary>Reads one stream whose root must be of stored class <typeparamref name="T"/>.</summary>
    public static T Deserialize<T>(byte[] stream) where T : class
    {
        var expected = StoredClasses.ForType(typeof(T)) ?? throw new RecordFormatException($"{typeof(T).Name} is not a stored class.");
        var root = DecodeRoot(stream);
        if (root.TypeName.FullName != expected.Name)
            throw new RecordFormatException($"The stream holds {root.TypeName.FullName}, not {expected.Name}.");
        // A record none of whose members is there would read as a fresh one: it holds nothing of the player's and
        // counts as unreadable (its file is kept and the record falls back as for any damaged file).
        if (expected.Members.Count > 0 && !expected.Members.Any(m => root.HasMember(m.Name)))
            throw new RecordFormatException($"The stream holds none of the members of {expected.Name}.");
        return (T)ReadClass(expected, root);
    }

    /// <summary>
    /// Writes and reads back an empty object of every record class, in memory: readies the stream code and each
    /// class's members before the first save file is read (start-up runs it on a worker while the window opens).
    /// </summary>
    public static void WarmUp()
    {
        foreach (var cls in StoredClasses.RecordClasses)
            ReadClass(cls, DecodeRoot(NrbfStreamWriter.Serialize(cls, cls.CreateEmpty())));
    }

    private static ClassRecord DecodeRoot(byte[] stream)
    {
        SerializationRecord record;
        try
        {
            using var ms = new MemoryStream(stream, writable: false);
            record = NrbfDecoder.Decode(ms, new PayloadOptions(), leaveOpen: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new RecordFormatException("The record stream is malformed: " + e.Message, e);
        }
        return record as ClassRecord ?? throw new RecordFormatException($"The stream's root is a {record.RecordType} record, not a class.");
    }

    /// <summary>
    /// Members are matched by name, as the stream format allows, so a file of another version of the game reads: a
    /// member the stream lacks keeps its default, a member this version does not know is ignored, and a member of
    /// another type makes the record unreadable.
    /// </summary>
    private static object ReadClass(StoredClass cls, ClassRecord rec)
    {
        var obj = cls.CreateEmpty();
        foreach (var m in cls.Members)
        {
            if (!rec.HasMember(m.Name)) continue;
            object? raw = rec.GetRawValue(m.Name);
            m.SetValue(obj, ReadValue(cls, m, raw));
        }
        return obj;
    }

    private static object? ReadValue(StoredClass owner, StoredMember m, object? raw)
    {
        switch (m.Kind)
        {
            case StoredMemberKind.Boolean: return raw is bool b ? b : throw Bad(owner, m);
            case StoredMemberKind.Int32: return raw is int i ? i : throw Bad(owner, m);
            case StoredMemberKind.Single: return raw is float f ? f : throw Bad(owner, m);
            case StoredMemberKind.DateTime: return raw is DateTime d ? d : throw Bad(owner, m);
            case StoredMemberKind.String:
                return raw switch
                {
                    null => null,
                    string { Length: 0 } => string.Empty, // every empty text shares one object again
                    string s => s,
                    _ => throw Bad(owner, m),
                };
            case StoredMemberKind.Enum:
                if (raw is ClassRecord e && e.TypeName.FullName == m.ClassName && e.MemberNames.SequenceEqual(["value__"])
                    && e.GetRawValue("value__") is int value)
                    return value;
                throw Bad(owner, m);
            case StoredMemberKind.Object:
                if (raw is null) return null;
                if (raw is ClassRecord c && c.TypeName.FullName == m.ClassName) return ReadClass(m.NestedClass!, c);
                throw Bad(owner, m);
            case StoredMemberKind.StringArray:
                if (raw is null) return null;
                if (raw is SZArrayRecord<string> a) return a.GetArray();
                throw Bad(owner, m);
            default:
                throw Bad(owner, m);
        }
    }

    private static RecordFormatException Bad(StoredClass owner, StoredMember m)
        => new($"Member {m.Name} of {owner.Name} is not a {m.Kind}{(m.ClassName is null ? "" : " of " + m.ClassName)}.");
}
