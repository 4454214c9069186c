using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvandel.Engine;

namespace ZorvCore.Backend.Model;

/// <summary>
/// Reads backend records from JSON and writes them back. A record is a class with a parameterless constructor and
/// public properties (or fields); reading constructs it, so absent keys keep the constructor's values, and fills the
/// members whose name matches a key (<see cref="RecordKeyMode"/>). Members without a setter are never filled, keys
/// without a member are skipped with everything inside them.
/// </summary>
/// <remarks>
/// Value rules: a JSON integer fills any integer member it fits, a number fills a real; true/false a bool; a string a
/// string; an enumeration takes its number or its name in any letter case; a nullable member takes its underlying
/// type and JSON null leaves it empty; arrays fill arrays and lists, objects fill records or maps with string keys;
/// members typed as <see cref="JsonNode"/> (or object) keep the raw JSON. JSON null gives none for records, strings
/// and collections, and fails the read for any other member: a value a member cannot take fails the whole read
/// with a <see cref="RecordMappingException"/> naming where.
/// </remarks>
public static class RecordMapper
{
    const int max_depth = 64;

    // NOTE: concurrent maps because tests read records from several threads; the game itself stays on the main thread.
    static readonly ConcurrentDictionary<Type, RecordShape> shapes = new();
    static readonly ConcurrentDictionary<Type, Func<JsonElement, object?>> importers = new();
    static readonly ConcurrentDictionary<Type, Action<Utf8JsonWriter, object>> exporters = new();
    static readonly JsonWriterOptions compact = new() { Indented = false };
    static readonly JsonDocumentOptions strict_document = new() { AllowDuplicateProperties = false };

    /// <summary>Reads members of type <typeparamref name="T"/> with <paramref name="import"/> and writes them with <paramref name="export"/>.</summary>
    public static void RegisterConverter<T>(Func<JsonElement, T> import, Action<Utf8JsonWriter, T> export)
    {
        ArgumentNullException.ThrowIfNull(import);
        ArgumentNullException.ThrowIfNull(export);
        importers[typeof(T)] = element => import(element);
        exporters[typeof(T)] = (writer, value) => export(writer, (T)value);
    }

    public static T Read<T>(JsonElement json, RecordKeyMode mode = RecordKeyMode.CamelCase) =>
        (T)ReadValue(typeof(T), json, mode, "$", 0)!;

    /// <exception cref="RecordMappingException">The node is absent or a value does not fit.</exception>
    public static T Read<T>(JsonNode? json, RecordKeyMode mode = RecordKeyMode.CamelCase)
    {
        if (json == null)
            throw new RecordMappingException("$", "no JSON to read");

        JsonElement element;
        try
        {
            element = JsonSerializer.SerializeToElement(json);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // NOTE: a node built in code can be nested past the writer's limit, and one parsed without a check can
            // hold a string that cannot be written (a broken surrogate); that is bad input, not a crash.
            throw new RecordMappingException("$", $"JSON that cannot be read ({e.Message})", e);
        }

        return Read<T>(element, mode);
    }

    /// <exception cref="RecordMappingException">The text is not JSON or a value does not fit.</exception>
    public static T Read<T>(string jsonText, RecordKeyMode mode = RecordKeyMode.CamelCase)
    {
        try
        {
            using var document = OutsideText.ParseDocument(jsonText);
            return Read<T>(document.RootElement, mode);
        }
        catch (JsonException e)
        {
            throw new RecordMappingException("$", $"text that is not JSON ({e.Message})", e);
        }
    }

    /// <summary>Like <see cref="Read{T}(JsonNode, RecordKeyMode)"/>, reporting a failure instead of throwing.</summary>
    public static bool TryRead<T>(JsonNode? json, out T? record, out string error, RecordKeyMode mode = RecordKeyMode.CamelCase)
    {
        try
        {
            record = Read<T>(json, mode);
            error = "";
            return true;
        }
        catch (RecordMappingException e)
        {
            record = default;
            error = e.Message;
            return false;
        }
    }

    /// <summary>The record as compact JSON: every readable member, computed ones included, under its exact name.</summary>
    public static string Write(object? record)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, compact))
            WriteValue(writer, record, "$", 0);

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Writes <paramref name="value"/> as <see cref="Write(object)"/> does, into an open writer.</summary>
    public static void Write(Utf8JsonWriter writer, object? value) => WriteValue(writer, value, "$", 0);

    /// <summary>The member name a key stands for under <paramref name="mode"/>.</summary>
    public static string MemberNameOf(string key, RecordKeyMode mode)
    {
        if (mode == RecordKeyMode.ExactName || key.Length == 0)
            return key;

        var name = key[0] == '$' ? key[1..] : key;
        return name.Length == 0 || char.IsUpper(name[0]) ? name : char.ToUpperInvariant(name[0]) + name[1..];
    }

    static object? ReadValue(Type type, JsonElement json, RecordKeyMode mode, string path, int depth)
    {
        if (depth > max_depth)
            throw new RecordMappingException(path, "JSON nested too deeply");

        var underlying = Nullable.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && underlying == null)
                throw new RecordMappingException(path, $"null for a {type.Name}");
            return null;
        }

        var target = underlying ?? type;

        if (importers.TryGetValue(target, out var import))
        {
            try
            {
                return import(json);
            }
            catch (Exception e) when (e is not RecordMappingException)
            {
                throw new RecordMappingException(path, $"a value a {target.Name} cannot take ({e.Message})", e);
            }
        }

        if (target == typeof(string))
            return json.ValueKind == JsonValueKind.String ? StringOf(json, path) : throw Mismatch(path, json, target);

        if (target == typeof(bool))
        {
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(path, json, target),
            };
        }

        if (target.IsEnum)
            return ReadEnum(target, json, path);

        if (IsNumber(target))
            return ReadNumber(target, json, path);

        if (typeof(JsonNode).IsAssignableFrom(target) || target == typeof(object))
            return ReadRaw(target, json, path);

        if (target == typeof(JsonElement))
            return json.Clone();

        if (target.IsArray)
        {
            var element = target.GetElementType()!;
            var items = ReadItems(element, json, mode, path, depth);
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
                array.SetValue(items[i], i);
            return array;
        }

        if (MapValueType(target) is { } mapValue)
            return ReadMap(target, mapValue, json, mode, path, depth);

        if (ListElementType(target) is { } listElement)
        {
            var list = (IList)Activator.CreateInstance(target.IsInterface ? typeof(List<>).MakeGenericType(listElement) : target)!;
            foreach (var item in ReadItems(listElement, json, mode, path, depth))
                list.Add(item);
            return list;
        }

        return ReadRecord(target, json, mode, path, depth);
    }

    static object ReadRecord(Type type, JsonElement json, RecordKeyMode mode, string path, int depth)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw Mismatch(path, json, type);

        var shape = ShapeOf(type);
        if (shape.Create == null)
            throw new RecordMappingException(path, $"{type.Name} cannot be made (no public parameterless constructor)");

        var record = shape.Create();
        foreach (var member in json.EnumerateObject())
        {
            var key = NameOf(member, path);
            if (!shape.Settable.TryGetValue(MemberNameOf(key, mode), out var setter))
                continue;

            var value = ReadValue(setter.Type, member.Value, mode, $"{path}.{key}", depth + 1);
            try
            {
                setter.Set(record, value);
            }
            catch (TargetInvocationException e)
            {
                throw new RecordMappingException($"{path}.{member.Name}", $"{type.Name}.{setter.Name} refused the value ({e.InnerException?.Message})", e);
            }
        }

        return record;
    }

    static List<object?> ReadItems(Type element, JsonElement json, RecordKeyMode mode, string path, int depth)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw Mismatch(path, json, element.MakeArrayType());

        var items = new List<object?>(json.GetArrayLength());
        var index = 0;
        foreach (var item in json.EnumerateArray())
            items.Add(ReadValue(element, item, mode, $"{path}[{index++}]", depth + 1));
        return items;
    }

    static object ReadMap(Type type, Type valueType, JsonElement json, RecordKeyMode mode, string path, int depth)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw Mismatch(path, json, type);

        var concrete = type.IsInterface ? typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType) : type;
        var map = (IDictionary)Activator.CreateInstance(concrete)!;
        foreach (var member in json.EnumerateObject())
        {
            var key = NameOf(member, path);
            map[key] = ReadValue(valueType, member.Value, mode, $"{path}.{key}", depth + 1);
        }
        return map;
    }

    static object ReadEnum(Type type, JsonElement json, string path)
    {
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var number))
        {
            // NOTE: numbers the enumeration does not name are kept (a newer backend may add values), but one
            // outside its underlying type would be silently truncated into some other value.
            try
            {
                return Enum.ToObject(type, Convert.ChangeType(number, Enum.GetUnderlyingType(type), System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (OverflowException)
            {
                throw new RecordMappingException(path, $"{number} does not fit a {type.Name}");
            }
        }

        if (json.ValueKind == JsonValueKind.String)
        {
            var text = StringOf(json, path);
            foreach (var name in Enum.GetNames(type))
            {
                if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
                    return Enum.Parse(type, name);
            }

            throw new RecordMappingException(path, $"\"{text}\" is no {type.Name}");
        }

        throw Mismatch(path, json, type);
    }

    static object ReadNumber(Type type, JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Number)
            throw Mismatch(path, json, type);

        object? value = Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => json.TryGetInt32(out var i) ? i : null,
            TypeCode.Int64 => json.TryGetInt64(out var l) ? l : null,
            TypeCode.Int16 => json.TryGetInt16(out var s) ? s : null,
            TypeCode.Byte => json.TryGetByte(out var b) ? b : null,
            TypeCode.SByte => json.TryGetSByte(out var sb) ? sb : null,
            TypeCode.UInt16 => json.TryGetUInt16(out var us) ? us : null,
            TypeCode.UInt32 => json.TryGetUInt32(out var ui) ? ui : null,
            TypeCode.UInt64 => json.TryGetUInt64(out var ul) ? ul : null,
            // NOTE: out-of-range reals parse as infinity; refuse them like an integer that does not fit.
            TypeCode.Single => json.TryGetSingle(out var f) && float.IsFinite(f) ? f : null,
            TypeCode.Double => json.TryGetDouble(out var d) && double.IsFinite(d) ? d : null,
            TypeCode.Decimal => json.TryGetDecimal(out var m) ? m : null,
            _ => null,
        };

        return value ?? throw new RecordMappingException(path, $"{json.GetRawText()} does not fit a {type.Name}");
    }

    // NOTE: an element handed in by a caller may come from text nobody checked: a string or key with a broken
    // surrogate throws InvalidOperationException on reading, which becomes the mapping exception this class declares.
    static string? StringOf(JsonElement json, string path)
    {
        try
        {
            return json.GetString();
        }
        catch (InvalidOperationException e)
        {
            throw new RecordMappingException(path, $"a string that cannot be read ({e.Message})", e);
        }
    }

    static string NameOf(JsonProperty member, string path)
    {
        try
        {
            return member.Name;
        }
        catch (InvalidOperationException e)
        {
            throw new RecordMappingException(path, $"a key that cannot be read ({e.Message})", e);
        }
    }

    static object ReadRaw(Type type, JsonElement json, string path)
    {
        JsonNode node;
        try
        {
            // NOTE: duplicate keys are refused here: the node would otherwise throw on first access, long after
            // the read reported success.
            node = OutsideText.ParseNode(json.GetRawText(), strict_document)!;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new RecordMappingException(path, $"JSON a {type.Name} cannot keep ({e.Message})", e);
        }

        if (!type.IsInstanceOfType(node))
            throw Mismatch(path, json, type);
        return node;
    }

    static void WriteValue(Utf8JsonWriter writer, object? value, string path, int depth)
    {
        if (depth > max_depth)
            throw new RecordMappingException(path, "records nested too deeply (a cycle?)");

        switch (value)
        {
            case null:
                writer.WriteNullValue();
                return;
            case string text:
                writer.WriteStringValue(text);
                return;
            case bool flag:
                writer.WriteBooleanValue(flag);
                return;
            case Enum enumerator:
                writer.WriteNumberValue(Convert.ToInt64(enumerator, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case JsonNode node:
                node.WriteTo(writer);
                return;
            case JsonElement element:
                element.WriteTo(writer);
                return;
        }

        var type = value.GetType();
        if (exporters.TryGetValue(type, out var export))
        {
            export(writer, value);
            return;
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Int32: writer.WriteNumberValue((int)value); return;
            case TypeCode.Int64: writer.WriteNumberValue((long)value); return;
            case TypeCode.Int16: writer.WriteNumberValue((short)value); return;
            case TypeCode.Byte: writer.WriteNumberValue((byte)value); return;
            case TypeCode.SByte: writer.WriteNumberValue((sbyte)value); return;
            case TypeCode.UInt16: writer.WriteNumberValue((ushort)value); return;
            case TypeCode.UInt32: writer.WriteNumberValue((uint)value); return;
            case TypeCode.UInt64: writer.WriteNumberValue((ulong)value); return;
            case TypeCode.Single: writer.WriteNumberValue((float)value); return;
            case TypeCode.Double: writer.WriteNumberValue((double)value); return;
            case TypeCode.Decimal: writer.WriteNumberValue((decimal)value); return;
        }

        if (value is IDictionary map)
        {
            writer.WriteStartObject();
            foreach (DictionaryEntry entry in map)
            {
                writer.WritePropertyName(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture)!);
                WriteValue(writer, entry.Value, $"{path}.{entry.Key}", depth + 1);
            }

            writer.WriteEndObject();
            return;
        }

        if (value is IEnumerable items)
        {
            writer.WriteStartArray();
            var index = 0;
            foreach (var item in items)
                WriteValue(writer, item, $"{path}[{index++}]", depth + 1);
            writer.WriteEndArray();
            return;
        }

        writer.WriteStartObject();
        foreach (var member in ShapeOf(type).Readable)
        {
            object? memberValue;
            try
            {
                memberValue = member.Get(value);
            }
            catch (TargetInvocationException e)
            {
                throw new RecordMappingException($"{path}.{member.Name}", $"{type.Name}.{member.Name} cannot be read ({e.InnerException?.Message})", e);
            }

            writer.WritePropertyName(member.Name);
            WriteValue(writer, memberValue, $"{path}.{member.Name}", depth + 1);
        }

        writer.WriteEndObject();
    }

    static bool IsNumber(Type type) => Type.GetTypeCode(type) is TypeCode.Int32 or TypeCode.Int64 or TypeCode.Int16 or TypeCode.Byte
        or TypeCode.SByte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double or TypeCode.Decimal;

    static Type? MapValueType(Type type)
    {
        if (!type.IsGenericType)
            return null;

        var definition = type.GetGenericTypeDefinition();
        var arguments = type.GetGenericArguments();
        if (arguments.Length != 2 || arguments[0] != typeof(string))
            return null;

        return definition == typeof(Dictionary<,>) || definition == typeof(IDictionary<,>) || definition == typeof(IReadOnlyDictionary<,>)
            ? arguments[1]
            : null;
    }

    static Type? ListElementType(Type type)
    {
        if (!type.IsGenericType)
            return null;

        var definition = type.GetGenericTypeDefinition();
        return definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(ICollection<>)
            || definition == typeof(IEnumerable<>) || definition == typeof(IReadOnlyList<>) || definition == typeof(IReadOnlyCollection<>)
            ? type.GetGenericArguments()[0]
            : null;
    }

    static RecordMappingException Mismatch(string path, JsonElement json, Type type) =>
        new(path, $"a JSON {json.ValueKind.ToString().ToLowerInvariant()} where a {type.Name} belongs");

    static RecordShape ShapeOf(Type type) => shapes.GetOrAdd(type, t => new RecordShape(t));

    sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set);

    /// <summary>A record class's members, base class first, each class in declaration order.</summary>
    sealed class RecordShape
    {
        public RecordShape(Type type)
        {
            var constructor = type.IsAbstract ? null : type.GetConstructor(Type.EmptyTypes);
            Create = constructor == null ? null : () => constructor.Invoke(null);

            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                chain.Insert(0, t);

            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var declaring in chain)
            {
                var members = declaring.GetProperties(flags).Cast<System.Reflection.MemberInfo>().Concat(declaring.GetFields(flags))
                    .OrderBy(m => m.MetadataToken);
                foreach (var info in members)
                {
                    switch (info)
                    {
                        case PropertyInfo property when property.GetIndexParameters().Length == 0:
                            var getter = property.GetGetMethod();
                            var setter = property.GetSetMethod();
                            var member = new Member(property.Name, property.PropertyType, property.GetValue, property.SetValue);
                            if (getter != null)
                                Readable.Add(member);
                            if (setter != null)
                                Settable[property.Name] = member;
                            break;

                        case FieldInfo field when !field.IsInitOnly && !field.IsLiteral:
                            var fieldMember = new Member(field.Name, field.FieldType, field.GetValue, field.SetValue);
                            Readable.Add(fieldMember);
                            Settable[field.Name] = fieldMember;
                            break;
                    }
                }
            }
        }

        public Func<object>? Create { get; }

        public List<Member> Readable { get; } = [];

        public Dictionary<string, Member> Settable { get; } = new(StringComparer.Ordinal);
    }
}
