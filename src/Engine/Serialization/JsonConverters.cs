/*
 * Reads and writes floats, doubles and math structs as JSON, turning wrong token kinds and numbers
 * that don't fit into JsonException with a readable message. JsonNumbers holds the float and
 * integer checks that the converters share. ComponentsConverter owns the object loop for float
 * structs: reading gathers the components in a stack buffer and passes it to the subclass's Join,
 * while writing has Split fill such a buffer first. A subclass supplies its member names and those
 * two methods, all in the same order. Vector3IntConverter runs a loop of its own, so its
 * components stay integers throughout.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vornak.Engine;

internal static class JsonNumbers
{
    public static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.String => "a string",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        _ => token.ToString(),
    };

    // component names the member inside a math struct, whose path the serializer doesn't track
    public static float ReadSingle(ref Utf8JsonReader reader, string? component = null)
    {
        string of = component is null ? "" : $" for \"{component}\"";
        // The token kind is checked first because TryGetDouble throws InvalidOperationException on
        // a token that isn't a number, instead of returning false.
        if (reader.TokenType != JsonTokenType.Number)
            throw new JsonException($"Expected a number{of}, found {Describe(reader.TokenType)}");
        if (!reader.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new JsonException($"The number{of} is out of range");
        // A finite double can still overflow here: 1e39 passes the check above, but the cast gives
        // infinity, since a float ends near 3.4e38.
        float f = (float)d;
        if (!float.IsFinite(f))
            throw new JsonException($"The number{of} is out of range for a float");
        return f;
    }

    public static int ReadInt32(ref Utf8JsonReader reader, string? component = null)
    {
        string of = component is null ? "" : $" for \"{component}\"";
        if (reader.TokenType != JsonTokenType.Number)
            throw new JsonException($"Expected an integer{of}, found {Describe(reader.TokenType)}");
        // TryGetInt32 fails on overflow, such as 2147483648, and also on any fraction or exponent,
        // so 1.5 and 1e2 end in this error too.
        if (!reader.TryGetInt32(out int i))
            throw new JsonException($"Expected an integer{of} within the 32-bit range");
        return i;
    }

    public static void WriteSingle(Utf8JsonWriter writer, float value)
    {
        // JSON has no form for NaN or infinity. WriteNumberValue would reject them with an
        // ArgumentException; checking first keeps the failure a JsonException, as on reading.
        if (!float.IsFinite(value))
            throw new JsonException($"Cannot write {value} as a JSON number: numbers must be finite");
        writer.WriteNumberValue(value);
    }
}

internal sealed class SingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        => JsonNumbers.ReadSingle(ref reader);

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
        => JsonNumbers.WriteSingle(writer, value);
}

/// <summary>
/// Does its own range check rather than going through ReadSingle, so values beyond float range,
/// such as 1e39, are accepted and keep double precision.
/// </summary>
internal sealed class DoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number)
            throw new JsonException($"Expected a number, found {JsonNumbers.Describe(reader.TokenType)}");
        if (!reader.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new JsonException("The number is out of range");
        return d;
    }

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
    {
        if (!double.IsFinite(value))
            throw new JsonException($"Cannot write {value} as a JSON number: numbers must be finite");
        writer.WriteNumberValue(value);
    }
}

/// <summary>Math structs as objects of named numeric components; unknown members are skipped.</summary>
internal abstract class ComponentsConverter<T> : JsonConverter<T> where T : struct
{
    /// <summary>
    /// Index i here, in plainNames and in the component buffer means the same component. The
    /// encoded form is used for matching and writing, the plain one for error messages.
    /// </summary>
    private readonly JsonEncodedText[] names;
    private readonly string[] plainNames;

    protected ComponentsConverter(params string[] names)
    {
        plainNames = names;
        this.names = Array.ConvertAll(names, n => JsonEncodedText.Encode(n));
    }

    /// <summary>
    /// Split must set a slot for every name, in the order given to the constructor, because Write
    /// reads exactly that many. Join gets a span cut to the same length.
    /// </summary>
    protected abstract void Split(in T value, Span<float> components);
    protected abstract T Join(ReadOnlySpan<float> components);

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"Expected an object for {typeof(T).Name}, found {JsonNumbers.Describe(reader.TokenType)}");
        // Four slots bound the number of names a subclass may pass; a fifth would index past the
        // buffer.
        Span<float> components = stackalloc float[4];
        // C# leaves stackalloc contents undefined, so the clear is what makes absent members read
        // as 0: {"x":1} as a Vector3 joins (1, 0, 0).
        components.Clear();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            int index = -1;
            // The match is exact and case-sensitive, so "X" counts as unknown.
            for (int i = 0; i < names.Length; i++)
                if (reader.ValueTextEquals(names[i].EncodedUtf8Bytes)) { index = i; break; }
            // Moves from the member name to its value. Skip then passes over a whole nested object
            // or array, so an inner EndObject can't end this loop; on a plain value it does
            // nothing.
            reader.Read();
            if (index < 0) { reader.Skip(); continue; }
            // A repeated member overwrites its slot, so the last one wins.
            components[index] = JsonNumbers.ReadSingle(ref reader, plainNames[index]);
        }
        return Join(components[..names.Length]);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        Span<float> components = stackalloc float[4];
        Split(value, components);
        writer.WriteStartObject();
        for (int i = 0; i < names.Length; i++)
        {
            writer.WritePropertyName(names[i]);
            JsonNumbers.WriteSingle(writer, components[i]);
        }
        writer.WriteEndObject();
    }
}

/// <summary>
/// Only the first two buffer slots are used; the base class never looks at the rest.
/// </summary>
internal sealed class Vector2Converter() : ComponentsConverter<Vector2>("x", "y")
{
    protected override void Split(in Vector2 v, Span<float> c) { c[0] = v.x; c[1] = v.y; }
    protected override Vector2 Join(ReadOnlySpan<float> c) => new(c[0], c[1]);
}

internal sealed class Vector3Converter() : ComponentsConverter<Vector3>("x", "y", "z")
{
    protected override void Split(in Vector3 v, Span<float> c) { c[0] = v.x; c[1] = v.y; c[2] = v.z; }
    protected override Vector3 Join(ReadOnlySpan<float> c) => new(c[0], c[1], c[2]);
}

internal sealed class Vector4Converter() : ComponentsConverter<Vector4>("x", "y", "z", "w")
{
    protected override void Split(in Vector4 v, Span<float> c) { c[0] = v.x; c[1] = v.y; c[2] = v.z; c[3] = v.w; }
    protected override Vector4 Join(ReadOnlySpan<float> c) => new(c[0], c[1], c[2], c[3]);
}

/// <summary>
/// Components pass through as read, without normalizing, and {} hands four zeros to the constructor
/// rather than an identity rotation.
/// </summary>
internal sealed class QuaternionConverter() : ComponentsConverter<Quaternion>("x", "y", "z", "w")
{
    protected override void Split(in Quaternion q, Span<float> c) { c[0] = q.x; c[1] = q.y; c[2] = q.z; c[3] = q.w; }
    protected override Quaternion Join(ReadOnlySpan<float> c) => new(c[0], c[1], c[2], c[3]);
}

/// <summary>
/// A missing "a" reads as 0 like any other component, not as opaque.
/// </summary>
internal sealed class ColorConverter() : ComponentsConverter<Color>("r", "g", "b", "a")
{
    protected override void Split(in Color v, Span<float> c) { c[0] = v.r; c[1] = v.g; c[2] = v.b; c[3] = v.a; }
    protected override Color Join(ReadOnlySpan<float> c) => new(c[0], c[1], c[2], c[3]);
}

/// <summary>
/// Kept apart from ComponentsConverter because a float buffer would round large values: 16777217
/// would come back as 16777216.
/// </summary>
internal sealed class Vector3IntConverter : JsonConverter<Vector3Int>
{
    private static readonly JsonEncodedText X = JsonEncodedText.Encode("x");
    private static readonly JsonEncodedText Y = JsonEncodedText.Encode("y");
    private static readonly JsonEncodedText Z = JsonEncodedText.Encode("z");

    public override Vector3Int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"Expected an object for Vector3Int, found {JsonNumbers.Describe(reader.TokenType)}");
        var v = new Vector3Int();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            int index = reader.ValueTextEquals(X.EncodedUtf8Bytes) ? 0
                : reader.ValueTextEquals(Y.EncodedUtf8Bytes) ? 1
                : reader.ValueTextEquals(Z.EncodedUtf8Bytes) ? 2 : -1;
            reader.Read();
            if (index < 0) { reader.Skip(); continue; }
            // Unknown names have already been skipped, so index is 0, 1 or 2 and the last branch
            // can only mean z.
            int value = JsonNumbers.ReadInt32(ref reader, index == 0 ? "x" : index == 1 ? "y" : "z");
            if (index == 0) v.x = value; else if (index == 1) v.y = value; else v.z = value;
        }
        return v;
    }

    public override void Write(Utf8JsonWriter writer, Vector3Int value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        // An int is always a valid JSON number, so no check is needed before writing.
        writer.WriteNumber(X, value.x);
        writer.WriteNumber(Y, value.y);
        writer.WriteNumber(Z, value.z);
        writer.WriteEndObject();
    }
}
