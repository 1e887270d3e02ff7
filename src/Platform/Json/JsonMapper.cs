using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Json;

/// <summary>
/// Maps JSON objects onto the PUBLIC FIELDS of record classes, member name = field name exactly.
/// </summary>
/// <remarks>
/// <para>Reading rules:</para>
/// <list type="bullet">
/// <item>A member fills the public instance field of exactly the same name (case-sensitive). Properties,
/// read-only fields and fields marked <see cref="NotMappedAttribute"/> are never filled.</item>
/// <item>Members without a field are ignored. Fields without a member keep the value the record's
/// parameterless constructor and field initialisers gave them.</item>
/// <item>A JSON <c>null</c> member is treated like a missing one: the field keeps its initial value
/// (for every field type). A <c>null</c> element of an array gives a null element for reference
/// element types and fails for value element types.</item>
/// <item>Supported field types: int, long, float, double, bool, string, enums (as numbers), their
/// nullable forms, nested records (classes or structs with a parameterless constructor), T[] and
/// List&lt;T&gt; of any of these. A nested record or list is always a new instance built by its own
/// constructor, then filled.</item>
/// <item>Numbers may also come as JSON strings holding a number in invariant form (e.g. "12" for an int
/// field, "1.5" for a double field); int and long fields take integral values only; out-of-range
/// and non-finite values fail. Bools must be JSON true/false; strings must be JSON strings.</item>
/// <item>Any member of the wrong type (a string for an int array, an object for an int, a fraction for
/// an int, a field type that is not supported) fails the whole call: Try* return false, the others
/// throw <see cref="JsonException"/>. A failed call never leaves a half-filled object behind:
/// <see cref="FromJsonOverwrite"/> assigns the target's fields only after everything converted.</item>
/// </list>
/// <para>Writing (<see cref="ToJson"/>) emits the same fields by name, enums as numbers, null for null
/// references, non-ASCII text as UTF-8 (not escaped). Non-finite floats cannot be written.</para>
/// <para>Field metadata is collected once per type and cached; all members are thread-safe.</para>
/// </remarks>
public static class JsonMapper
{
    private const int MaxDepth = 64;

    private static readonly ConcurrentDictionary<Type, Shape> Shapes = new();

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth };

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        // The mapper enforces its own depth limit (with a clearer message); keep the writer's out of its way.
        MaxDepth = MaxDepth * 4,
    };

    /// <summary>A new <typeparamref name="T"/> filled from <paramref name="json"/>; throws
    /// <see cref="JsonException"/> on malformed JSON or a member of the wrong type.</summary>
    public static T FromJson<T>(string json)
    {
        if (!TryRead(typeof(T), json, out var value, out var error))
        {
            throw new JsonException(error);
        }
        return (T)value!;
    }

    /// <summary>A new object of <paramref name="type"/> filled from <paramref name="json"/>; throws
    /// <see cref="JsonException"/> on malformed JSON or a member of the wrong type.</summary>
    public static object FromJson(Type type, string json)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!TryRead(type, json, out var value, out var error))
        {
            throw new JsonException(error);
        }
        return value!;
    }

    /// <summary>A new <typeparamref name="T"/> filled from <paramref name="json"/>; false (and default)
    /// on malformed JSON, a top-level null, or a member of the wrong type.</summary>
    public static bool TryFromJson<T>(string json, [MaybeNullWhen(false)] out T value)
    {
        if (TryRead(typeof(T), json, out var result, out _))
        {
            value = (T)result!;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>Fills the fields of the existing <paramref name="target"/> from the JSON object
    /// <paramref name="json"/>; throws <see cref="JsonException"/> (leaving the target untouched) on failure.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        if (!TryOverwrite(json, target, out var error))
        {
            throw new JsonException(error);
        }
    }

    /// <summary>Fills the fields of the existing <paramref name="target"/> from the JSON object
    /// <paramref name="json"/>; false (target untouched) on failure.</summary>
    public static bool TryFromJsonOverwrite(string json, object target) => TryOverwrite(json, target, out _);

    /// <summary>The mapped public fields of <paramref name="value"/> as JSON (null gives "null").</summary>
    public static string ToJson(object? value)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            Write(writer, value, value?.GetType(), 0);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static bool TryRead(Type type, string json, out object? value, out string error)
    {
        ArgumentNullException.ThrowIfNull(json);
        value = null;
        if (!TryParse(json, out var document, out error))
        {
            return false;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Null)
            {
                error = $"the JSON is null, expected {type.Name}";
                return false;
            }
            return TryConvert(GetShape(type), root, 0, "$", out value, out error);
        }
    }

    private static bool TryOverwrite(string json, object target, out string error)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        var shape = GetShape(target.GetType());
        if (shape.Kind != Kind.Record)
        {
            error = $"{target.GetType().Name} is not a record with fields";
            return false;
        }
        if (!TryParse(json, out var document, out error))
        {
            return false;
        }
        using (document)
        {
            var assignments = new List<(FieldInfo Field, object? Value)>();
            if (!TryCollect(shape, document.RootElement, 0, "$", assignments, out error))
            {
                return false;
            }
            foreach (var (field, value) in assignments)
            {
                field.SetValue(target, value);
            }
            return true;
        }
    }

    private static bool TryParse(string json, [NotNullWhen(true)] out JsonDocument? document, out string error)
    {
        try
        {
            document = JsonDocument.Parse(json, DocumentOptions);
            error = "";
            return true;
        }
        catch (JsonException ex)
        {
            document = null;
            error = $"malformed JSON: {ex.Message}";
            return false;
        }
    }

    /// <summary>Converts every mapped member of the object <paramref name="element"/> without touching
    /// any existing object.</summary>
    private static bool TryCollect(Shape shape, JsonElement element, int depth, string path, List<(FieldInfo, object?)> assignments, out string error)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            error = $"{path}: expected an object for {shape.Type.Name}, got {element.ValueKind}";
            return false;
        }
        foreach (var member in element.EnumerateObject())
        {
            if (!TryGetName(member, out var name))
            {
                error = $"{path}: a member name with half a surrogate pair escaped";
                return false;
            }
            if (!shape.Fields!.TryGetValue(name, out var field) || member.Value.ValueKind == JsonValueKind.Null)
            {
                continue;
            }
            if (!TryConvert(GetShape(field.FieldType), member.Value, depth + 1, path + "." + name, out var value, out error))
            {
                return false;
            }
            assignments.Add((field, value));
        }
        error = "";
        return true;
    }

    private static bool TryConvert(Shape shape, JsonElement element, int depth, string path, out object? value, out string error)
    {
        value = null;
        error = "";
        if (depth > MaxDepth)
        {
            error = $"{path}: nested too deeply";
            return false;
        }

        if (element.ValueKind == JsonValueKind.Null && shape.AcceptsNull)
        {
            return true;
        }

        switch (shape.Kind)
        {
            case Kind.String:
                if (element.ValueKind == JsonValueKind.String)
                {
                    if (!TryGetText(element, out var text))
                    {
                        error = $"{path}: a text with half a surrogate pair escaped";
                        return false;
                    }
                    value = text;
                    return true;
                }
                break;

            case Kind.Bool:
                if (element.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    value = element.GetBoolean();
                    return true;
                }
                break;

            case Kind.Int:
            case Kind.Long:
            case Kind.Enum:
                if (TryGetInteger(element, out var integer))
                {
                    var target = shape.Kind == Kind.Enum ? Enum.GetUnderlyingType(shape.Type) : shape.Type;
                    if (TryNarrow(integer, target, out var narrowed))
                    {
                        value = shape.Kind == Kind.Enum ? Enum.ToObject(shape.Type, narrowed) : narrowed;
                        return true;
                    }
                }
                break;

            case Kind.Float:
                if (TryGetDouble(element, out var single) && float.IsFinite((float)single))
                {
                    value = (float)single;
                    return true;
                }
                break;

            case Kind.Double:
                if (TryGetDouble(element, out var number))
                {
                    value = number;
                    return true;
                }
                break;

            case Kind.Nullable:
                return TryConvert(GetShape(shape.Element!), element, depth, path, out value, out error);

            case Kind.Record:
                var assignments = new List<(FieldInfo Field, object? Value)>();
                if (!TryCollect(shape, element, depth, path, assignments, out error))
                {
                    return false;
                }
                var record = shape.Create();
                foreach (var (field, fieldValue) in assignments)
                {
                    field.SetValue(record, fieldValue);
                }
                value = record;
                return true;

            case Kind.Array:
            case Kind.List:
                if (element.ValueKind != JsonValueKind.Array)
                {
                    break;
                }
                var elementShape = GetShape(shape.Element!);
                var list = shape.Kind == Kind.List
                    ? (IList)shape.Create()
                    : (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(shape.Element!))!;
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    if (!TryConvert(elementShape, item, depth + 1, $"{path}[{index}]", out var itemValue, out error))
                    {
                        return false;
                    }
                    list.Add(itemValue);
                    index++;
                }
                if (shape.Kind == Kind.Array)
                {
                    var array = Array.CreateInstance(shape.Element!, list.Count);
                    list.CopyTo(array, 0);
                    value = array;
                }
                else
                {
                    value = list;
                }
                return true;

            case Kind.Unsupported:
                error = $"{path}: fields of type {shape.Type.Name} cannot be filled from JSON";
                return false;
        }

        error = $"{path}: {element.ValueKind} does not fit a field of type {shape.Type.Name}";
        return false;
    }

    private static bool TryGetInteger(JsonElement element, out long value)
    {
        if (element.ValueKind == JsonValueKind.Number)
        {
            return element.TryGetInt64(out value);
        }
        if (element.ValueKind == JsonValueKind.String)
        {
            value = 0;
            return TryGetText(element, out var text) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
        }
        value = 0;
        return false;
    }

    private static bool TryGetDouble(JsonElement element, out double value)
    {
        var ok = element.ValueKind switch
        {
            JsonValueKind.Number => element.TryGetDouble(out value),
            JsonValueKind.String => TryGetText(element, out var text) ? double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) : Fail(out value),
            _ => Fail(out value),
        };
        return ok && double.IsFinite(value);

        static bool Fail(out double value)
        {
            value = 0;
            return false;
        }
    }

    // System.Text.Json takes "\ud800" without its other half as a well-formed string, and throws
    // InvalidOperationException only when the text is asked for: such a text is malformed JSON here

    /// <summary>The text of a JSON string; false when an escape leaves half a surrogate pair.</summary>
    private static bool TryGetText(JsonElement element, out string? text)
    {
        try
        {
            text = element.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            text = null;
            return false;
        }
    }

    /// <summary>The name of a member; false when an escape leaves half a surrogate pair.</summary>
    private static bool TryGetName(JsonProperty member, out string name)
    {
        try
        {
            name = member.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    private static bool TryNarrow(long value, Type type, out object result)
    {
        result = value;
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Int64:
                return true;
            case TypeCode.Int32 when value is >= int.MinValue and <= int.MaxValue:
                result = (int)value;
                return true;
            case TypeCode.UInt32 when value is >= 0 and <= uint.MaxValue:
                result = (uint)value;
                return true;
            case TypeCode.Int16 when value is >= short.MinValue and <= short.MaxValue:
                result = (short)value;
                return true;
            case TypeCode.UInt16 when value is >= 0 and <= ushort.MaxValue:
                result = (ushort)value;
                return true;
            case TypeCode.Byte when value is >= 0 and <= byte.MaxValue:
                result = (byte)value;
                return true;
            case TypeCode.SByte when value is >= sbyte.MinValue and <= sbyte.MaxValue:
                result = (sbyte)value;
                return true;
            case TypeCode.UInt64 when value >= 0:
                result = (ulong)value;
                return true;
            default:
                return false;
        }
    }

    private static void Write(Utf8JsonWriter writer, object? value, Type? declared, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new JsonException("the object graph is nested too deeply (or refers to itself)");
        }
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }

        var shape = GetShape(value.GetType());
        switch (shape.Kind)
        {
            case Kind.String:
                writer.WriteStringValue((string)value);
                return;
            case Kind.Bool:
                writer.WriteBooleanValue((bool)value);
                return;
            case Kind.Int:
                writer.WriteNumberValue((int)value);
                return;
            case Kind.Long:
                writer.WriteNumberValue((long)value);
                return;
            case Kind.Float:
                writer.WriteNumberValue((float)value);
                return;
            case Kind.Double:
                writer.WriteNumberValue((double)value);
                return;
            case Kind.Enum:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case Kind.Array:
            case Kind.List:
                writer.WriteStartArray();
                foreach (var item in (IEnumerable)value)
                {
                    Write(writer, item, shape.Element, depth + 1);
                }
                writer.WriteEndArray();
                return;
            case Kind.Record:
                writer.WriteStartObject();
                foreach (var field in shape.Fields!.Values)
                {
                    writer.WritePropertyName(field.Name);
                    Write(writer, field.GetValue(value), field.FieldType, depth + 1);
                }
                writer.WriteEndObject();
                return;
            default:
                throw new NotSupportedException($"values of type {(declared ?? value.GetType()).Name} cannot be written as JSON");
        }
    }

    private static Shape GetShape(Type type) => Shapes.GetOrAdd(type, static t => Shape.For(t));

    private enum Kind
    {
        Unsupported,
        String,
        Bool,
        Int,
        Long,
        Float,
        Double,
        Enum,
        Nullable,
        Record,
        Array,
        List,
    }

    /// <summary>What the mapper knows about one type; built once per type.</summary>
    private sealed class Shape
    {
        private Func<object>? _create;

        private Shape(Type type, Kind kind)
        {
            Type = type;
            Kind = kind;
        }

        public Type Type { get; }

        public Kind Kind { get; }

        /// <summary>Element type of an array or list; underlying type of a nullable.</summary>
        public Type? Element { get; private init; }

        /// <summary>Mapped fields of a record by exact name, in declaration order.</summary>
        public Dictionary<string, FieldInfo>? Fields { get; private init; }

        /// <summary>True if JSON null converts to null (reference types and nullables).</summary>
        public bool AcceptsNull => !Type.IsValueType || Kind == Kind.Nullable;

        public object Create() => (_create ?? throw new NotSupportedException($"{Type.Name} has no parameterless constructor"))();

        public static Shape For(Type type)
        {
            if (type == typeof(string))
            {
                return new Shape(type, Kind.String);
            }
            if (type == typeof(bool))
            {
                return new Shape(type, Kind.Bool);
            }
            if (type == typeof(int))
            {
                return new Shape(type, Kind.Int);
            }
            if (type == typeof(long))
            {
                return new Shape(type, Kind.Long);
            }
            if (type == typeof(float))
            {
                return new Shape(type, Kind.Float);
            }
            if (type == typeof(double))
            {
                return new Shape(type, Kind.Double);
            }
            if (type.IsEnum)
            {
                return new Shape(type, Kind.Enum);
            }
            if (Nullable.GetUnderlyingType(type) is { } underlying)
            {
                return new Shape(type, Kind.Nullable) { Element = underlying };
            }
            if (type.IsArray && type.GetArrayRank() == 1)
            {
                return new Shape(type, Kind.Array) { Element = type.GetElementType() };
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                return new Shape(type, Kind.List) { Element = type.GetGenericArguments()[0], _create = () => Activator.CreateInstance(type)! };
            }
            // Other framework types (decimal, DateTime, dictionaries, object ...) are not records.
            if (type.IsPrimitive || type.IsPointer || type.IsAbstract || type.IsInterface || type.IsGenericTypeDefinition
                || typeof(Delegate).IsAssignableFrom(type) || type.Assembly == typeof(object).Assembly)
            {
                return new Shape(type, Kind.Unsupported);
            }

            Func<object>? create = null;
            if (type.IsValueType)
            {
                create = () => Activator.CreateInstance(type)!;
            }
            else if (type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is { } constructor)
            {
                create = () => constructor.Invoke(null);
            }
            if (create is null)
            {
                return new Shape(type, Kind.Unsupported);
            }
            return new Shape(type, Kind.Record) { Fields = MappedFields(type), _create = create };
        }

        private static Dictionary<string, FieldInfo> MappedFields(Type type)
        {
            var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (field.IsInitOnly || field.IsDefined(typeof(NotMappedAttribute), inherit: true))
                {
                    continue;
                }
                // A field hidden by a derived one ("new") yields to the most derived declaration.
                if (fields.TryGetValue(field.Name, out var existing)
                    && field.DeclaringType is { } declaring && !declaring.IsSubclassOf(existing.DeclaringType!))
                {
                    continue;
                }
                fields[field.Name] = field;
            }
            return fields;
        }
    }
}
