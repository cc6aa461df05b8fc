/*
 * Defines how document values look in JSON and does the checks and arithmetic on them. Check
 * guards incoming values, with CheckKey for names; Classify tells write markers from plain data,
 * and DocumentWriter then resolves them with Timestamp and AddIncrement. Timestamps are stored
 * values, not markers, so Classify reports NONE for them and code that walks maps must test
 * TryGetTimestamp as well. The methods share no state.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vornak.Backend.Documents;

public enum SentinelKind { NONE, SERVER_TIME, INCREMENT, DELETE }

/// <summary>
/// The value forms of a document. Plain JSON values stand for themselves; a few one-member objects
/// whose key starts with "$" carry what JSON lacks: a timestamp, and the write markers for the server
/// time, a numeric increment and a field deletion. Client keys may never start with "$".
/// </summary>
public static class Values
{
    /// <summary>
    /// The only one of these four keys that belongs in stored data; the other three are
    /// instructions to be resolved during a write.
    /// </summary>
    public const string TIME_KEY = "$time";
    public const string SERVER_TIME_KEY = "$serverTime";
    public const string INCREMENT_KEY = "$increment";
    public const string DELETE_KEY = "$delete";

    /// <summary>
    /// The outermost value has depth 0, so a value at depth 20 passes and one at 21 is refused.
    /// </summary>
    public const int MAX_DEPTH = 20;
    public const int MAX_KEY_LENGTH = 256;

    /// <summary>Fixed width, so the text sorts in time order.</summary>
    public static string FormatTime(DateTimeOffset t) =>
        t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    public static JsonObject Timestamp(DateTimeOffset t) => new() { [TIME_KEY] = FormatTime(t) };
    public static JsonObject ServerTimestamp() => new() { [SERVER_TIME_KEY] = true };
    /// <summary>
    /// Both overloads can end in an integer sum, since AddIncrement reads 1.0 as the long 1.
    /// </summary>
    public static JsonObject Increment(long by) => new() { [INCREMENT_KEY] = by };
    public static JsonObject Increment(double by) => new() { [INCREMENT_KEY] = by };
    public static JsonObject Delete() => new() { [DELETE_KEY] = true };

    /// <summary>
    /// Needs exactly one member and a well-formed time; an object with "$time" beside another key
    /// is no timestamp.
    /// </summary>
    public static bool TryGetTimestamp(JsonNode? node, out DateTimeOffset time)
    {
        time = default;
        return node is JsonObject o && o.Count == 1 && o[TIME_KEY] is JsonValue v && v.TryGetValue(out string? s)
            && TryParseTime(s, out time);
    }

    /// <summary>
    /// Accepts only what FormatTime writes: seven fraction digits and a Z, so a time ending in
    /// 12:00:00Z fails, as does null. The Z is quoted and thus mere text to the parser, which is
    /// why AssumeUniversal is needed to keep the time from being read as local.
    /// </summary>
    public static bool TryParseTime(string? s, out DateTimeOffset time) =>
        DateTimeOffset.TryParseExact(s, "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out time);

    /// <summary>
    /// The value must fit the key. {"$serverTime": false} is therefore NONE, and Check then refuses
    /// it as a field name that starts with "$".
    /// </summary>
    public static SentinelKind Classify(JsonNode? node)
    {
        if (node is not JsonObject o || o.Count != 1)
            return SentinelKind.NONE;
        var (key, value) = o.First();
        return key switch
        {
            SERVER_TIME_KEY when value is JsonValue v && v.GetValueKind() == JsonValueKind.True => SentinelKind.SERVER_TIME,
            DELETE_KEY when value is JsonValue v && v.GetValueKind() == JsonValueKind.True => SentinelKind.DELETE,
            INCREMENT_KEY when value is JsonValue v && v.GetValueKind() == JsonValueKind.Number => SentinelKind.INCREMENT,
            _ => SentinelKind.NONE,
        };
    }

    /// <summary>Refuses keys and values the store cannot hold unambiguously. Markers are allowed only where <paramref name="markersAllowed"/>.</summary>
    public static void Check(JsonNode? node, bool markersAllowed, int depth = 0)
    {
        // Tested before the node is looked at, which also bounds the recursion.
        if (depth > MAX_DEPTH)
            throw ServiceException.Invalid("The value is nested too deeply.");
        switch (node)
        {
            case null:
                return;
            case JsonValue v:
                // JSON text can hold a number too large for a double, such as 1e999, which reads
                // as infinity.
                if (v.GetValueKind() == JsonValueKind.Number && !double.IsFinite(AsDouble(v)!.Value))
                    throw ServiceException.Invalid("Numbers must be finite.");
                return;
            case JsonArray a:
                foreach (var item in a)
                {
                    // Passing false below refuses markers deeper inside the items as well,
                    // whatever the caller allowed.
                    if (Classify(item) != SentinelKind.NONE)
                        throw ServiceException.Invalid("Write markers cannot go inside arrays.");
                    Check(item, false, depth + 1);
                }
                return;
            case JsonObject o:
                // Must come before the key loop, where CheckKey would refuse "$time".
                if (o.Count == 1 && o.ContainsKey(TIME_KEY))
                {
                    if (!TryGetTimestamp(o, out _))
                        throw ServiceException.Invalid("A timestamp is malformed.");
                    return;
                }
                var marker = Classify(o);
                if (marker != SentinelKind.NONE)
                {
                    if (!markersAllowed)
                        throw ServiceException.Invalid("A write marker is not allowed here.");
                    return;
                }
                foreach (var (key, value) in o)
                {
                    CheckKey(key);
                    Check(value, markersAllowed, depth + 1);
                }
                return;
        }
    }

    /// <summary>
    /// The length is in UTF-16 units, so a character outside the basic plane counts as two.
    /// </summary>
    public static void CheckKey(string key)
    {
        if (key.Length == 0 || key.Length > MAX_KEY_LENGTH)
            throw ServiceException.Invalid("A field name is empty or too long.");
        if (key[0] == '$')
            throw ServiceException.Invalid("Field names cannot start with \"$\".");
        foreach (var c in key)
            if (char.IsControl(c))
                throw ServiceException.Invalid("Field names cannot hold control characters.");
    }

    /// <summary>The number as a long when it is integral and fits, else null.</summary>
    public static long? AsLong(JsonNode? node)
    {
        // Integral values written another way count too: 3.0 and 1e3 give 3 and 1000, while 2.5
        // gives null. The long and int attempts come first because a double cannot hold every
        // large long exactly.
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number)
            return null;
        if (v.TryGetValue(out long l))
            return l;
        if (v.TryGetValue(out int i))
            return i;
        var d = AsDouble(v)!.Value;
        return d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue ? (long)d : null;
    }

    /// <summary>Any number, whether it was parsed or built in memory from an int, a long or a double.</summary>
    public static double? AsDouble(JsonNode? node)
    {
        // A JsonValue built in memory may hand out only the type it was made from, hence one
        // attempt per type. Parsing its JSON text covers other numeric types.
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number)
            return null;
        if (v.TryGetValue(out double d))
            return d;
        if (v.TryGetValue(out long l))
            return l;
        if (v.TryGetValue(out int i))
            return i;
        return double.Parse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Does not convert: the number 5 gives null, not "5".
    /// </summary>
    public static string? AsString(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>Adds an increment to a stored value; a missing or non-numeric value counts as 0.</summary>
    public static JsonNode AddIncrement(JsonNode? current, JsonNode by)
    {
        // Stays in long arithmetic when both sides are integral, so 2 + 3 gives 5 without
        // rounding. An existing value that is no number leaves a null and goes to the double
        // branch, where it counts as 0; 2.5 + 1 gives 3.5 there.
        long? a = current is null ? 0 : AsLong(current), b = AsLong(by);
        if ((current is null || a is not null) && b is not null)
        {
            // An overflow is refused rather than carried on as a double, which would silently lose
            // digits.
            try { return JsonValue.Create(checked(a!.Value + b.Value)); }
            catch (OverflowException) { throw ServiceException.Invalid("The increment overflows."); }
        }
        // by must be a number; DocumentWriter ensures this by calling only after Classify returned
        // INCREMENT.
        var sum = (AsDouble(current) ?? 0) + AsDouble(by)!.Value;
        if (!double.IsFinite(sum))
            throw ServiceException.Invalid("The increment overflows.");
        return JsonValue.Create(sum);
    }

    /// <summary>
    /// Bytes of the value as JSON text: 4 for null, 2 for an empty map. It serialises the whole
    /// tree on each call.
    /// </summary>
    public static int EncodedSize(JsonNode? node) => node is null ? 4 : System.Text.Encoding.UTF8.GetByteCount(node.ToJsonString());
}
