using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorq.Engine;

/// <summary>
/// Fills plain data objects from parsed JSON through their public fields and settable properties, matched to the
/// keys by exact name. Covers what the game's text assets hold: texts, booleans, whole and real numbers, enums
/// by name (any case, never by number), arrays, lists, nested objects and structs, and types given a reader of
/// their own. A key no member names is skipped, or refused when <see cref="RejectUnknownKeys"/> is set; a member
/// no key names keeps the value its object starts with.
/// </summary>
/// <remarks>
/// The serializer of the framework does the same through generic code built for each member type, which the
/// runtime compiles at the first read: several hundred methods for a few small tables at start-up. This reader
/// is plain code, compiled ahead with the rest of the engine.
/// </remarks>
public sealed class JsonFieldReader
{
    private sealed class Member(Type type, FieldInfo? field, PropertyInfo? property)
    {
        public readonly Type Type = type;

        public void Set(object target, object? value)
        {
            if (field != null) field.SetValue(target, value);
            else property!.SetValue(target, value);
        }
    }

    private static readonly Dictionary<Type, Dictionary<string, Member>> MemberMaps = new();

    private readonly Dictionary<Type, Func<JsonElement, object>> _readers = new();

    /// <summary>A key that names no member of its object fails the read (otherwise it is skipped).</summary>
    public bool RejectUnknownKeys { get; init; }

    /// <summary>
    /// Values of <typeparamref name="T"/> are read by <paramref name="read"/> from their JSON value (null included);
    /// a <see cref="JsonException"/> it throws is reported at the value's place.
    /// </summary>
    public JsonFieldReader With<T>(Func<JsonElement, T> read) where T : notnull
    {
        _readers[typeof(T)] = e => read(e);
        return this;
    }

    /// <summary>The value of <paramref name="type"/> the JSON value holds; null for a JSON null where the type allows it.</summary>
    /// <exception cref="JsonException">A value of the wrong kind, an unknown enum name, or an unknown key when those are refused; <see cref="JsonException.Path"/> says where.</exception>
    /// <exception cref="NotSupportedException">The type (or a member's) cannot be made here: abstract, or without a parameterless constructor.</exception>
    public object? Read(JsonElement element, Type type)
    {
        try { return ReadValue(element, type); }
        catch (Misread m) { throw new JsonException($"{m.Message} Path: {m.Path}.", m.Path, null, null); }
    }

    // a failed value on its way up, gathering the keys and indices above it into its path
    private sealed class Misread(string message, string path) : Exception(message)
    {
        public readonly string Path = path;
        public Misread Under(string step) => new(Message, step + Path.Substring(1));
    }

    private static Misread Wrong(JsonElement element, Type type)
        => new($"The JSON value ({Describe(element.ValueKind)}) could not be converted to {type}.", "$");

    private object? ReadValue(JsonElement element, Type type)
    {
        if (_readers.TryGetValue(type, out var custom))
        {
            try { return custom(element); }
            catch (JsonException e) { throw new Misread(e.Message, "$"); }
        }

        var kind = element.ValueKind;
        var underlying = Nullable.GetUnderlyingType(type);
        if (kind == JsonValueKind.Null)
        {
            if (!type.IsValueType || underlying != null) return null;
            throw Wrong(element, type);
        }
        if (underlying != null) return ReadValue(element, underlying);

        if (type == typeof(string))
            return kind == JsonValueKind.String ? element.GetString() : throw Wrong(element, type);
        if (type == typeof(bool))
            return kind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Wrong(element, type),
            };
        if (type.IsEnum) return ReadEnum(element, type);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(element, type);

        if (type.IsArray)
        {
            if (kind != JsonValueKind.Array || type.GetArrayRank() != 1) throw Wrong(element, type);
            var itemType = type.GetElementType()!;
            var array = Array.CreateInstance(itemType, element.GetArrayLength());
            int i = 0;
            foreach (var item in element.EnumerateArray())
            {
                array.SetValue(ReadItem(item, itemType, i), i);
                i++;
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (kind != JsonValueKind.Array) throw Wrong(element, type);
            var itemType = type.GetGenericArguments()[0];
            var list = (IList)Make(type);
            int i = 0;
            foreach (var item in element.EnumerateArray()) list.Add(ReadItem(item, itemType, i++));
            return list;
        }

        if (typeof(IEnumerable).IsAssignableFrom(type)) throw new NotSupportedException($"{type} cannot be read from JSON.");
        if (kind != JsonValueKind.Object) throw Wrong(element, type);
        var target = Make(type);
        Fill(element, target);
        return target;
    }

    private object? ReadItem(JsonElement item, Type itemType, int index)
    {
        try { return ReadValue(item, itemType); }
        catch (Misread m) { throw m.Under("$[" + index.ToString(CultureInfo.InvariantCulture) + "]"); }
    }

    private void Fill(JsonElement element, object target)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Wrong(element, target.GetType());
        var members = MembersOf(target.GetType());
        foreach (var key in element.EnumerateObject())
        {
            if (!members.TryGetValue(key.Name, out var member))
            {
                if (RejectUnknownKeys)
                    throw new Misread($"The JSON key '{key.Name}' names no member of {target.GetType()}.", "$." + key.Name);
                continue;
            }
            object? value;
            try { value = ReadValue(key.Value, member.Type); }
            catch (Misread m) { throw m.Under("$." + key.Name); }
            member.Set(target, value);
        }
    }

    private static object Make(Type type)
    {
        if (type.IsAbstract || type.IsInterface)
            throw new NotSupportedException($"{type} is abstract and cannot be read from JSON.");
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null)
            throw new NotSupportedException($"{type} has no parameterless constructor and cannot be read from JSON.");
        return Activator.CreateInstance(type)!;
    }

    private static object ReadEnum(JsonElement element, Type type)
    {
        if (element.ValueKind != JsonValueKind.String) throw Wrong(element, type);
        string name = element.GetString()!.Trim();
        // names only: no numbers, and no lists of names outside flag enums
        bool plain = name.Length > 0 && !char.IsAsciiDigit(name[0]) && name[0] is not ('-' or '+')
                     && (name.IndexOf(',') < 0 || type.IsDefined(typeof(FlagsAttribute), false));
        if (plain && Enum.TryParse(type, name, ignoreCase: true, out var value) && value != null
            && (Enum.IsDefined(type, value) || type.IsDefined(typeof(FlagsAttribute), false)))
            return value;
        throw new Misread($"The JSON value \"{element.GetString()}\" names no value of {type}.", "$");
    }

    private static object ReadNumber(JsonElement element, Type type)
    {
        if (element.ValueKind != JsonValueKind.Number) throw Wrong(element, type);
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Int32: if (element.TryGetInt32(out int i)) return i; break;
            case TypeCode.Int64: if (element.TryGetInt64(out long l)) return l; break;
            case TypeCode.Single: if (element.TryGetSingle(out float f) && float.IsFinite(f)) return f; break;
            case TypeCode.Double: if (element.TryGetDouble(out double d) && double.IsFinite(d)) return d; break;
            case TypeCode.Decimal: if (element.TryGetDecimal(out decimal m)) return m; break;
            case TypeCode.Int16: if (element.TryGetInt16(out short s)) return s; break;
            case TypeCode.UInt16: if (element.TryGetUInt16(out ushort us)) return us; break;
            case TypeCode.UInt32: if (element.TryGetUInt32(out uint ui)) return ui; break;
            case TypeCode.UInt64: if (element.TryGetUInt64(out ulong ul)) return ul; break;
            case TypeCode.Byte: if (element.TryGetByte(out byte b)) return b; break;
            case TypeCode.SByte: if (element.TryGetSByte(out sbyte sb)) return sb; break;
            default: throw new NotSupportedException($"{type} cannot be read from JSON.");
        }
        throw new Misread($"The JSON number {element.GetRawText()} does not fit {type}.", "$");
    }

    // public instance fields that can be written and public properties with a public setter, without [JsonIgnore]
    private static Dictionary<string, Member> MembersOf(Type type)
    {
        lock (MemberMaps)
        {
            if (MemberMaps.TryGetValue(type, out var known)) return known;
            var map = new Dictionary<string, Member>(StringComparer.Ordinal);
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(JsonIgnoreAttribute), true))
                    map[f.Name] = new Member(f.FieldType, f, null);
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true } && !p.IsDefined(typeof(JsonIgnoreAttribute), true))
                    map[p.Name] = new Member(p.PropertyType, null, p);
            MemberMaps[type] = map;
            return map;
        }
    }

    /// <summary>A JSON value's kind in words, for messages ("an object", "a text", "null").</summary>
    public static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
