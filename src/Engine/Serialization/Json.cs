using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vornak.Engine;

/// <summary>
/// The JSON form of plain records.
/// <list type="bullet">
/// <item>Public instance fields (not readonly) and public properties with a public getter and setter,
/// by member name (case-sensitive), in declaration order, base class members first. Auto-properties
/// keep their place among the fields; other properties follow the fields of their class.</item>
/// <item>Vector2/Vector3/Vector4/Quaternion/Color as objects of their lowercase components,
/// Vector3Int with integer components.</item>
/// <item>Enums as integers, lists and arrays as arrays, null references as null.</item>
/// <item>Scene objects, components and library assets (<see cref="NamedAsset"/>) as {"instanceID": n}
/// references that resolve only within the same run; a reference to something gone reads as null.</item>
/// <item>Members marked <see cref="JsonIgnoreFieldAttribute"/> or <see cref="NonSerializedAttribute"/>,
/// and delegate members, are skipped. Unknown members in the text are ignored.</item>
/// <item>NaN and infinities cannot be written: they would make invalid JSON, and writing them as null
/// would make a text that can't be read back, so writing fails with a <see cref="JsonFormatException"/>.</item>
/// <item>Reading is strict: a non-number where a number belongs, a fraction for an integer, a number
/// outside the float range, trailing text or a truncated text all fail with the position.</item>
/// </list>
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    private static readonly JsonWriterOptions CompactWriter = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private static readonly JsonWriterOptions PrettyWriter = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
    };

    // (module, metadata token) of a member -> its rank in declaration order, per record type
    private static readonly ConcurrentDictionary<Type, Dictionary<(Module, int), int>> DeclarationOrder = new();

    /// <summary>The JSON text of <paramref name="value"/>; "null" for null.</summary>
    /// <exception cref="JsonFormatException">A member can't be written (non-finite number, reference cycle, unsupported type).</exception>
    public static string ToJson(object? value, bool pretty = false)
    {
        if (value is null) return "null";
        var buffer = new ArrayBufferWriter<byte>(256);
        try
        {
            using (var writer = new Utf8JsonWriter(buffer, pretty ? PrettyWriter : CompactWriter))
                JsonSerializer.Serialize(writer, value, value.GetType(), Options);
        }
        catch (Exception ex) when (IsSerializerFault(ex))
        {
            throw Wrap(ex, "Cannot write " + value.GetType().Name + " as JSON: ");
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads a <typeparamref name="T"/> from its JSON text.</summary>
    /// <exception cref="JsonFormatException">The text is empty, malformed, or doesn't fit <typeparamref name="T"/>.</exception>
    public static T FromJson<T>(string text) => (T)Read(text, typeof(T))!;

    /// <summary>
    /// Reads a <typeparamref name="T"/> from its JSON text. On failure returns false, leaves
    /// <paramref name="value"/> default and gives the reason with its position in <paramref name="error"/>.
    /// </summary>
    public static bool TryFromJson<T>(string text, [MaybeNullWhen(false)] out T value, out string error)
    {
        try
        {
            value = (T)Read(text, typeof(T))!;
            error = "";
            return true;
        }
        catch (JsonFormatException ex)
        {
            value = default;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Overwrites the members of <paramref name="target"/> that the text names; the members it
    /// doesn't name keep their values (nested records are merged the same way, lists are replaced).
    /// On any fault <paramref name="target"/> is left untouched.
    /// </summary>
    /// <exception cref="JsonFormatException">The text is malformed or doesn't fit the target's type.</exception>
    /// <exception cref="ArgumentException">The target is not a record (a struct, a list, a primitive...).</exception>
    public static void FromJsonOverwrite(string text, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Type type = target.GetType();
        JsonTypeInfo info = Options.GetTypeInfo(type);
        if (type.IsValueType || info.Kind != JsonTypeInfoKind.Object)
            throw new ArgumentException($"FromJsonOverwrite needs a record class, not {type.Name}", nameof(target));

        // Full check first so faults are reported against the caller's text.
        Read(text, type);

        object merged;
        try
        {
            JsonNode current = JsonSerializer.SerializeToNode(target, type, Options)!;
            Merge((JsonObject)current, (JsonObject)JsonNode.Parse(text)!);
            merged = current.Deserialize(type, Options)!;
        }
        catch (Exception ex) when (IsSerializerFault(ex))
        {
            throw Wrap(ex, "Cannot overwrite " + type.Name + ": ");
        }

        // Nothing above touched the target; now copy every member over.
        foreach (JsonPropertyInfo property in info.Properties)
        {
            if (property.Get is null || property.Set is null) continue;
            property.Set(target, property.Get(merged));
        }
    }

    /// <summary><see cref="FromJsonOverwrite"/> that reports faults as false and a message.</summary>
    public static bool TryFromJsonOverwrite(string text, object target, out string error)
    {
        try
        {
            FromJsonOverwrite(text, target);
            error = "";
            return true;
        }
        catch (JsonFormatException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    private static object? Read(string? text, Type type)
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new JsonFormatException("The JSON text is empty", 1, 1);
        object? result;
        try
        {
            result = JsonSerializer.Deserialize(text, type, Options);
        }
        catch (Exception ex) when (IsSerializerFault(ex))
        {
            throw Wrap(ex, "");
        }
        if (result is null && !(type.IsValueType && Nullable.GetUnderlyingType(type) is not null))
            throw new JsonFormatException($"Expected an object of type {type.Name}, found null", 1, 1, "$");
        return result;
    }

    private static void Merge(JsonObject into, JsonObject from)
    {
        foreach (var (name, value) in from.ToArray())
        {
            if (value is JsonObject fromChild && into[name] is JsonObject intoChild)
                Merge(intoChild, fromChild);
            else
                into[name] = value?.DeepClone();
        }
    }

    private static bool IsSerializerFault(Exception ex)
        => ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException;

    private static JsonFormatException Wrap(Exception ex, string prefix)
    {
        if (ex is JsonException je)
        {
            long line = je.LineNumber is long l ? l + 1 : 0;
            long position = je.BytePositionInLine is long p ? p + 1 : 0;
            return new JsonFormatException(prefix + StripLocation(je.Message), line, position, je.Path, ex);
        }
        return new JsonFormatException(prefix + StripLocation(ex.Message), inner: ex);
    }

    // The serializer appends its own "Path: .. | LineNumber: .." tail; ours is composed separately.
    private static string StripLocation(string message)
    {
        int cut = message.Length;
        foreach (string marker in new[] { " Path: ", " LineNumber: ", " Path:", "LineNumber:" })
        {
            int at = message.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0 && at < cut) cut = at;
        }
        return message[..cut].TrimEnd(' ', '|', '.');
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(ApplyRecordContract);
        var result = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.Strict,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            PropertyNameCaseInsensitive = false,
            MaxDepth = 64,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        result.Converters.Add(new SingleConverter());
        result.Converters.Add(new DoubleConverter());
        result.Converters.Add(new Vector2Converter());
        result.Converters.Add(new Vector3Converter());
        result.Converters.Add(new Vector4Converter());
        result.Converters.Add(new QuaternionConverter());
        result.Converters.Add(new ColorConverter());
        result.Converters.Add(new Vector3IntConverter());
        result.Converters.Add(new ReferenceConverterFactory());
        result.MakeReadOnly();
        return result;
    }

    // Runs once per type (the options cache the result): keeps only our members, in declaration order.
    private static void ApplyRecordContract(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var order = DeclarationOrder.GetOrAdd(info.Type, BuildDeclarationOrder);
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            JsonPropertyInfo property = info.Properties[i];
            if (property.AttributeProvider is not MemberInfo member || !IsSerialized(member))
            {
                info.Properties.RemoveAt(i);
                continue;
            }
            property.Order = order.TryGetValue((member.Module, member.MetadataToken), out int rank) ? rank : int.MaxValue;
        }
    }

    private static bool IsSerialized(MemberInfo member)
    {
        if (member.IsDefined(typeof(JsonIgnoreFieldAttribute), true)) return false;
        switch (member)
        {
            case FieldInfo field:
                return field.IsPublic && !field.IsStatic && !field.IsInitOnly && !field.IsLiteral
                    && !field.IsDefined(typeof(NonSerializedAttribute), false)
                    && !typeof(Delegate).IsAssignableFrom(field.FieldType);
            case PropertyInfo property:
                return property.GetGetMethod() is { IsStatic: false } && property.GetSetMethod() is not null
                    && property.GetIndexParameters().Length == 0
                    && !typeof(Delegate).IsAssignableFrom(property.PropertyType);
            default:
                return false;
        }
    }

    private static Dictionary<(Module, int), int> BuildDeclarationOrder(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();

        var order = new Dictionary<(Module, int), int>();
        int rank = 0;
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (Type t in chain)
        {
            // Field tokens follow source order, and an auto-property's backing field sits among them.
            var fields = t.GetFields(declared);
            Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            var properties = t.GetProperties(declared);
            Array.Sort(properties, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (FieldInfo field in fields)
            {
                if (field.IsPublic)
                {
                    order[(field.Module, field.MetadataToken)] = rank++;
                    continue;
                }
                if (field.Name.Length > 2 && field.Name[0] == '<' && field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
                {
                    string name = field.Name[1..field.Name.IndexOf('>')];
                    foreach (PropertyInfo property in properties)
                        if (property.Name == name) { order[(property.Module, property.MetadataToken)] = rank++; break; }
                }
            }
            foreach (PropertyInfo property in properties)
                order.TryAdd((property.Module, property.MetadataToken), rank++);
        }
        return order;
    }
}
