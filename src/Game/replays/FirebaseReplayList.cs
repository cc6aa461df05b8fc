using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Replays;

/// <summary>
/// A batch of attempts on one map as the service keeps it, "users"/owner/"maps"/path/"replays"/id: the
/// attempts in playing order and their totals. Its field names are these property names.
/// </summary>
/// <remarks>
/// The reader is strict: a field of the wrong kind, a number that is not finite, more attempts than a batch
/// holds or more events than an attempt holds make the whole document unreadable, and each attempt's
/// "ReplayString" is read as the game's own replay record, never as a type the text names.
/// </remarks>
public sealed class FirebaseReplayList
{
    /// <summary>The service's bounds on a batch: attempts, the replay text of one attempt, and the whole batch.</summary>
    public const int MAX_ATTEMPTS = Backend.Functions.ReplayBatchLimits.MAX_ATTEMPTS,
        MAX_REPLAY_TEXT = Backend.Functions.ReplayBatchLimits.MAX_REPLAY_TEXT,
        MAX_BATCH_BYTES = Backend.Functions.ReplayBatchLimits.MAX_BATCH_BYTES;
    /// <summary>The most events an attempt read back may hold (more than its text bound lets through).</summary>
    public const int MAX_EVENTS = 4096;
    /// <summary>Longest duration of an attempt, in seconds, that the service keeps.</summary>
    public const double MAX_DURATION = 24 * 3600;

    public int SuccessMoves { get; set; }
    public float SuccessTime { get; set; }
    public bool Completed { get; set; }
    public float CumulatedTime { get; set; }
    public int NumberOfAttempts { get; set; }
    public Replay[] Replays { get; set; } = Array.Empty<Replay>();
    public string UserPlaying { get; set; } = "";
    /// <summary>When the batch was written, in local time; null while unknown.</summary>
    public DateTime? UpdatedTime { get; set; }

    /// <summary>The record of a batch of the play scene's recorder.</summary>
    public static FirebaseReplayList From(ReplayBatch batch) => new()
    {
        SuccessMoves = batch.successMoves,
        SuccessTime = batch.successTime,
        Completed = batch.completed,
        CumulatedTime = batch.cumulatedTime,
        NumberOfAttempts = batch.numberOfAttempts,
        Replays = batch.replays,
        UserPlaying = batch.userPlaying,
    };

    #region Run-time fields

    /// <summary>
    /// Fills the run-time fields of the attempts: their map, the player, and dates estimated from the batch's
    /// time, each attempt starting its duration plus 2 seconds after the one before.
    /// </summary>
    public void RestoreReplays(Map m, DateTime? now = null)
    {
        DateTime time;
        if (UpdatedTime is { } t) time = t;
        else
        {
            Log.Error("This should not happen");
            time = now ?? DateTime.Now;
        }
        DateTime today = (now ?? DateTime.Now).Date;
        foreach (var r in Replays)
        {
            r.map = m;
            r.userPlaying = UserPlaying;
            r.estimatedDate = ShortDate(time, today);
            time = time.AddSeconds(r.duration + 2.0);
        }
    }

    /// <summary>The local short time, and the short date after a blank when it is not <paramref name="today"/>.</summary>
    public static string ShortDate(DateTime local, DateTime today)
    {
        var culture = CultureInfo.CurrentCulture;
        string text = local.ToString("t", culture);
        return local.Date == today.Date ? text : text + " " + local.ToString("d", culture);
    }

    /// <summary>The attempts of fetched batches as one playlist: the last batch given first, each batch in playing order.</summary>
    public static Replay[] ConvertToReplays(IReadOnlyList<FirebaseReplayList> batches)
    {
        var all = new List<Replay>();
        for (int i = batches.Count - 1; i >= 0; i--) all.AddRange(batches[i].Replays);
        return all.ToArray();
    }

    #endregion

    #region Sending

    /// <summary>
    /// The attempts as the service takes them, in chunks it accepts: at most <see cref="MAX_ATTEMPTS"/> attempts
    /// and <see cref="MAX_BATCH_BYTES"/> each, in playing order. An attempt whose replay text alone is over
    /// <see cref="MAX_REPLAY_TEXT"/> (or not finite) cannot be sent and is left out; <paramref name="dropped"/>
    /// counts them.
    /// </summary>
    public List<JsonArray> ToChunks(out int dropped)
    {
        dropped = 0;
        var chunks = new List<JsonArray>();
        var current = new JsonArray();
        int bytes = 2;
        foreach (var r in Replays)
        {
            JsonObject? attempt = AttemptToDocument(r);
            int size = attempt is null ? 0 : Values.EncodedSize(attempt) + 1;
            if (attempt is null || size > MAX_BATCH_BYTES)
            {
                dropped++;
                continue;
            }
            if (current.Count >= MAX_ATTEMPTS || bytes + size > MAX_BATCH_BYTES)
            {
                chunks.Add(current);
                current = new JsonArray();
                bytes = 2;
            }
            current.Add(attempt);
            bytes += size;
        }
        if (current.Count > 0) chunks.Add(current);
        return chunks;
    }

    /// <summary>One attempt's cloud fields; null when it cannot be sent (text too long, numbers not finite).</summary>
    public static JsonObject? AttemptToDocument(Replay r)
    {
        if (!float.IsFinite(r.duration) || r.duration < 0 || r.duration > MAX_DURATION) return null;
        string text;
        try { text = ReplayCloud.GetReplayString(r); }
        catch (JsonFormatException) { return null; }
        if (Encoding.UTF8.GetByteCount(text) > MAX_REPLAY_TEXT) return null;
        return new JsonObject
        {
            ["ReplayString"] = text,
            ["Completed"] = r.completed,
            ["Duration"] = (double)r.duration,
            ["Moves"] = r.moves,
            ["EstimatedDate"] = r.estimatedDate ?? "",
            ["UserPlaying"] = r.userPlaying ?? "",
            ["Score"] = Math.Clamp(r.score, 0, 3),
            ["SkinUsed"] = r.skinUsed ?? "",
        };
    }

    #endregion

    #region Reading

    /// <summary>
    /// Reads a fetched batch document; false with the reason when any part of it is malformed (see the remarks
    /// of the type). A document without "Replays" is not a batch and reads as false too.
    /// </summary>
    public static bool TryFromDocument(JsonObject doc, [NotNullWhen(true)] out FirebaseReplayList? batch, out string error)
    {
        batch = null;
        try
        {
            if (!doc.TryGetPropertyValue(nameof(Replays), out var node) || node is null)
            {
                error = "The batch has no \"Replays\"";
                return false;
            }
            if (node is not JsonArray array) throw Bad(nameof(Replays), "a list of attempts");
            if (array.Count > MAX_ATTEMPTS) throw new FormatException($"The batch holds {array.Count} attempts; at most {MAX_ATTEMPTS} are read");
            var replays = new Replay[array.Count];
            for (int i = 0; i < array.Count; i++)
                replays[i] = ReadAttempt(array[i] as JsonObject ?? throw Bad($"{nameof(Replays)}[{i}]", "an attempt"), i);
            batch = new FirebaseReplayList
            {
                SuccessMoves = Int(doc, nameof(SuccessMoves)),
                SuccessTime = Float(doc, nameof(SuccessTime)),
                Completed = Bool(doc, nameof(Completed)),
                CumulatedTime = Float(doc, nameof(CumulatedTime)),
                NumberOfAttempts = Int(doc, nameof(NumberOfAttempts)),
                Replays = replays,
                UserPlaying = String(doc, nameof(UserPlaying)),
                UpdatedTime = doc.TryGetPropertyValue(nameof(UpdatedTime), out var t) && t is not null
                    ? (Values.TryGetTimestamp(t, out var when) ? when.LocalDateTime : throw Bad(nameof(UpdatedTime), "a time"))
                    : null,
            };
            error = "";
            return true;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>One attempt's cloud fields (an attempt of a batch, a map's solution), read as strictly as a batch.</summary>
    public static bool TryReadAttempt(JsonObject a, string field, [NotNullWhen(true)] out Replay? replay, out string error)
    {
        try
        {
            replay = ReadAttempt(a, field);
            error = "";
            return true;
        }
        catch (FormatException e)
        {
            replay = null;
            error = e.Message;
            return false;
        }
    }

    private static Replay ReadAttempt(JsonObject a, int index) => ReadAttempt(a, $"{nameof(Replays)}[{index}]");

    private static Replay ReadAttempt(JsonObject a, string field)
    {
        string text = String(a, "ReplayString");
        if (text.Length > MAX_REPLAY_TEXT) throw new FormatException(field + ": the replay text is too long");
        // the record's own type, whatever the text claims to be
        if (!ReplaySerializer.TryRead(text, out var r, out string why)) throw new FormatException(field + ": " + why);
        if (r.replayEvents.Count > MAX_EVENTS) throw new FormatException($"{field}: {r.replayEvents.Count} events; at most {MAX_EVENTS} are read");
        r.map = null;
        r.completed = Bool(a, "Completed");
        r.duration = Float(a, "Duration");
        r.moves = Int(a, "Moves");
        r.estimatedDate = String(a, "EstimatedDate");
        r.userPlaying = String(a, "UserPlaying");
        r.score = Math.Clamp(Int(a, "Score"), 0, 3);
        r.skinUsed = String(a, "SkinUsed");
        return r;
    }

    private static FormatException Bad(string field, string expected) => new($"Field \"{field}\" is not {expected}");

    private static JsonNode? Get(JsonObject doc, string field) => doc.TryGetPropertyValue(field, out var n) ? n : null;

    private static string String(JsonObject doc, string field) => Get(doc, field) switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => throw Bad(field, "a text"),
    };

    private static bool Bool(JsonObject doc, string field) => Get(doc, field) switch
    {
        null => false,
        JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False => v.GetValue<bool>(),
        _ => throw Bad(field, "true or false"),
    };

    private static double Number(JsonObject doc, string field)
    {
        var node = Get(doc, field);
        if (node is null) return 0;
        if (Values.AsDouble(node) is double d && double.IsFinite(d)) return d;
        throw Bad(field, "a finite number");
    }

    private static int Int(JsonObject doc, string field)
    {
        double d = Number(doc, field);
        if (d != Math.Floor(d) || Math.Abs(d) > int.MaxValue) throw Bad(field, "a whole number");
        return (int)d;
    }

    private static float Float(JsonObject doc, string field)
    {
        double d = Number(doc, field);
        if (Math.Abs(d) > float.MaxValue) throw Bad(field, "a finite number");
        return (float)d;
    }

    #endregion
}
