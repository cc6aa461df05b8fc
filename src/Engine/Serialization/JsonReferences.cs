using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vornak.Engine;

/// <summary>
/// Scene objects, components and library assets are shared things, not records: a member holding
/// one is written as {"instanceID": n}, valid only while the game runs, and reads back as the same
/// object while it is alive, or null once it is gone (or destroyed). Writing them as records would
/// walk the whole scene, and reading would make copies of shared assets.
/// </summary>
internal static class JsonReferences
{
    private static readonly object Gate = new();
    private static readonly ConditionalWeakTable<object, StrongBox<int>> Ids = new();
    private static readonly Dictionary<int, WeakReference<object>> ById = new();
    private static int nextId;
    private static int pruneAt = 1024;

    public static bool IsReferenceType(Type type)
        => typeof(EngineObject).IsAssignableFrom(type) || typeof(NamedAsset).IsAssignableFrom(type);

    public static int IdOf(object value)
    {
        lock (Gate)
        {
            if (Ids.TryGetValue(value, out var known)) return known.Value;
            int id = ++nextId;
            Ids.Add(value, new StrongBox<int>(id));
            ById[id] = new WeakReference<object>(value);
            if (ById.Count >= pruneAt) Prune();
            return id;
        }
    }

    public static object? Find(int id)
    {
        lock (Gate)
            return ById.TryGetValue(id, out var weak) && weak.TryGetTarget(out var value) ? value : null;
    }

    private static void Prune()
    {
        var dead = new List<int>();
        foreach (var (id, weak) in ById)
            if (!weak.TryGetTarget(out _)) dead.Add(id);
        foreach (int id in dead) ById.Remove(id);
        pruneAt = Math.Max(1024, ById.Count * 2);
    }
}

internal sealed class ReferenceConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => JsonReferences.IsReferenceType(typeToConvert);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
        => (JsonConverter)Activator.CreateInstance(typeof(ReferenceConverter<>).MakeGenericType(typeToConvert))!;
}

internal sealed class ReferenceConverter<T> : JsonConverter<T> where T : class
{
    private static readonly JsonEncodedText InstanceId = JsonEncodedText.Encode("instanceID");

    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"Expected a reference object for {typeof(T).Name}, found {JsonNumbers.Describe(reader.TokenType)}");
        int? id = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            bool isId = reader.ValueTextEquals(InstanceId.EncodedUtf8Bytes);
            reader.Read();
            if (isId) id = JsonNumbers.ReadInt32(ref reader, "instanceID");
            else reader.Skip();
        }
        // a reference from another run, or to something gone, reads as none
        if (id is null || JsonReferences.Find(id.Value) is not T found) return null;
        return found is EngineObject { IsDestroyed: true } ? null : found;
    }

    public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
    {
        if (value is null || value is EngineObject { IsDestroyed: true })
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        writer.WriteNumber(InstanceId, JsonReferences.IdOf(value));
        writer.WriteEndObject();
    }
}
