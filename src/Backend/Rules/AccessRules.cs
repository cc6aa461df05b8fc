/*
 * Decides for each kind of document who may read or write it, and works out the document that an
 * allowed write leads to. Read and Write first classify the path, which yields the kind and the
 * owner; ownership comes from the path, not from stored data. Read returns the data, with a map
 * trimmed for its reader, while Write passes on to WriteUser, WriteStats or WriteMap, which check
 * every touched field before they apply the operation and let Result enforce the size limit. The
 * caller has to store what Write returns, and each refusal is a thrown ServiceException.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Vornak.Backend.Documents;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Rules;

/// <summary>
/// UNKNOWN is what Classify gives for a path it does not match, and both Read and Write refuse it.
/// A new kind needs a case in Classify and in both of their switches.
/// </summary>
public enum DocKind { USER, STATS, MAP, REPLAY_BATCH, SETTINGS, UNKNOWN }

/// <summary>
/// Who may read and write which document, decided on the service for every call from the signed-in
/// account alone. Anything not allowed here is refused.
/// </summary>
internal sealed partial class AccessRules(BackendOptions options)
{
    /// <summary>
    /// 1,048,576 bytes, measured on the whole document after a write has been applied.
    /// </summary>
    public const int MAX_DOCUMENT_BYTES = 1 << 20;

    /// <summary>Fields of the user record only the service writes, with the reason a client is told.</summary>
    public static readonly IReadOnlyDictionary<string, string> USER_SERVER_FIELDS = new Dictionary<string, string>
    {
        ["Coins"] = "Coins change only through the service's reward functions.",
        ["SpecialCoins"] = "Special coins change only through the service's reward functions.",
        ["Admin"] = "The admin claim is set on the service.",
        ["MergedToEmail"] = "Merge fields are written by the service only.",
        ["MergedFrom"] = "Merge fields are written by the service only.",
        ["Nickname"] = "The nickname is set through the nickname function.",
    };

    /// <summary>Map fields the service derives; a client write that names one is refused.</summary>
    public static readonly IReadOnlySet<string> MAP_SERVER_FIELDS = new HashSet<string>
    {
        "Published", "TimesPlayed", "TimesSucceded", "TotalTimePlayed", "TotalTimePlayedWithSuccess", "SuccedingRatio",
        "AvgTime", "AvgTimeWithSuccess", "PendingCoins", "PendingSpecialCoins", "PendingSpecialCoinsMalus", "PendingCheckTime",
        "VoteUp", "VoteDown", "Official", "heuristics", "LastPlayedTime", "HeuristicsUpdateTime", "CreationTime", "MapUpdateTime",
        "OwnerName", "Price", "PvpCost", Functions.Publishing.VALIDATED_MOVES,
    };

    /// <summary>The suffix of an administrator's official copy of a map.</summary>
    public const string OFFICIAL_SUFFIX = "-OfficialLock";

    /// <summary>
    /// The suffix is spelled out here as well as in OFFICIAL_SUFFIX, so the two must change
    /// together. Otherwise official copies would fail the id check or not be recognised as such.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9]{20}(-OfficialLock)?$")]
    private static partial Regex MapId();

    /// <summary>
    /// Looks only at the end of the id and respects case; whether the rest has the right form is
    /// for CheckMapId to tell.
    /// </summary>
    public static bool IsOfficialCopy(DocPath map) => map.Id.EndsWith(OFFICIAL_SUFFIX, StringComparison.Ordinal);

    /// <summary>Map ids are the service's: 20 letters and digits, or an official copy's.</summary>
    static void CheckMapId(DocPath path)
    {
        if (!MapId().IsMatch(path.Id))
            throw ServiceException.Invalid("A map id is 20 letters and digits, as the service makes them.");
    }

    /// <summary>
    /// The allow list for client writes, and also the list of fields a whole SET drops when it
    /// leaves them out. "Owner" and "Path" are accepted only with the values the path already
    /// implies.
    /// </summary>
    static readonly IReadOnlySet<string> MapClientFields = new HashSet<string> { "Name", "Items", "Pvp", "Solution", "Owner", "Path" };

    /// <summary>Map fields only the owner (or an admin) reads.</summary>
    static readonly string[] MapOwnerOnly = ["PendingCoins", "PendingSpecialCoins", "PendingSpecialCoinsMalus", "PendingCheckTime"];

    /// <summary>
    /// Goes by the path's shape alone and does not look at the form of the ids. "users/U/maps/M" is
    /// a MAP owned by U, while "users/U/maps" has three segments and is UNKNOWN. The path must have
    /// at least one segment.
    /// </summary>
    public static (DocKind Kind, string? Owner) Classify(DocPath p)
    {
        var s = p.Segments;
        if (s[0] == "users" && s.Count >= 2)
        {
            return s.Count switch
            {
                2 => (DocKind.USER, s[1]),
                4 when s[2] == "infos" && s[3] == "stats" => (DocKind.STATS, s[1]),
                4 when s[2] == "maps" => (DocKind.MAP, s[1]),
                6 when s[2] == "maps" && s[4] == "replays" => (DocKind.REPLAY_BATCH, s[1]),
                _ => (DocKind.UNKNOWN, null),
            };
        }
        if (s.Count == 2 && s[0] == "static" && s[1] == "appSettings")
            return (DocKind.SETTINGS, null);
        return (DocKind.UNKNOWN, null);
    }

    /// <summary>A client's path that must name a map, and the map's owner from it.</summary>
    public static (DocPath Path, string Owner) MapPath(string[]? segments)
    {
        var path = DocPath.FromClient(segments);
        var (kind, owner) = Classify(path);
        if (kind != DocKind.MAP)
            throw ServiceException.Invalid("The path does not name a map.");
        CheckMapId(path);
        // The owner is not null here, since Classify gives one with every MAP.
        return (path, owner!);
    }

    /// <summary>
    /// A missing document or field counts as not published; 1 and 2 both count as published.
    /// </summary>
    static bool IsPublished(StoredDocument? doc) => Values.AsLong(doc?.Data["Published"]) is > 0;

    /// <summary>The fields a reader gets, or a refusal.</summary>
    public JsonObject? Read(Caller caller, DocPath path, StoredDocument? doc)
    {
        var uid = caller.RequireUid();
        var (kind, owner) = Classify(path);
        // Settings and unknown paths have no owner, so this is false for them.
        var mine = owner == uid;
        switch (kind)
        {
            case DocKind.USER:
            case DocKind.STATS:
                // An administrator gets no exception for user records and statistics, unlike for
                // maps and replay batches.
                if (!mine)
                    throw ServiceException.Denied("Only the owner can read this record.");
                return doc?.Data;
            case DocKind.MAP:
                CheckMapId(path);
                // A missing map is refused like a draft, so another player cannot tell the two
                // apart; the owner or an administrator gets null for it below.
                if (!mine && !caller.Admin && !IsPublished(doc))
                    throw ServiceException.Denied("This map is not published.");
                return doc is null ? null : Project(caller, owner, doc.Data);
            case DocKind.REPLAY_BATCH:
                if (!mine && !caller.Admin)
                    throw ServiceException.Denied("Only the map's owner can read its replays.");
                return doc?.Data;
            case DocKind.SETTINGS:
                return doc?.Data;
            default:
                throw ServiceException.Denied("This document cannot be read.");
        }
    }

    /// <summary>A map's fields as <paramref name="caller"/> may see them; <paramref name="data"/> is a copy read for this reply, so it is trimmed in place.</summary>
    public static JsonObject Project(Caller caller, string? owner, JsonObject data)
    {
        foreach (var f in HiddenFrom(caller, owner))
            data.Remove(f);
        return data;
    }

    /// <summary>The top-level fields of a map that <paramref name="caller"/> may not see.</summary>
    public static IReadOnlyCollection<string> HiddenFrom(Caller caller, string? owner) =>
        owner == caller.Uid || caller.Admin ? [] : MapOwnerOnly;

    /// <summary>The document after one client write (null when deleted), or a refusal. Nothing is stored here.</summary>
    public StoredDocument? Write(Caller caller, DocPath path, WriteOp op, StoredDocument? existing, DateTimeOffset now, Func<string, JsonObject?> userRecord)
    {
        var uid = caller.RequireUid();
        var (kind, owner) = Classify(path);
        var mine = owner == uid;
        switch (kind)
        {
            case DocKind.USER:
                if (!mine)
                    throw ServiceException.Denied("Only the owner can write this record.");
                return WriteUser(path, op, existing, now);
            case DocKind.STATS:
                if (!mine)
                    throw ServiceException.Denied("Only the owner can write these statistics.");
                return WriteStats(path, op, existing, now);
            case DocKind.MAP:
                if (path.IsDocument)
                    CheckMapId(path);
                if (!mine && !caller.Admin)
                    throw ServiceException.Denied("Only the map's owner can change it.");
                // The owner handed on is the one in the path, not the caller: when an
                // administrator writes a player's map, it stays that player's.
                return WriteMap(caller, path, owner!, op, existing, now, userRecord);
            case DocKind.REPLAY_BATCH:
                throw ServiceException.Denied("Replay batches are written through the replay function.");
            case DocKind.SETTINGS:
                throw ServiceException.Denied("The settings are written by the service only.");
            default:
                throw ServiceException.Denied("This document cannot be written.");
        }
    }

    /// <summary>The top-level fields a write touches, and the value each gets (null for an UPDATE of a nested field).</summary>
    static IEnumerable<(string Field, JsonNode? Value, bool Nested)> Touched(WriteOp op) => op.Kind switch
    {
        WriteKind.SET or WriteKind.CREATE => op.Fields!.Select(kv => (kv.Key, kv.Value, false)),
        WriteKind.UPDATE => op.Updates!.Select(u => (u.Field![0], u.Value, u.Field.Length > 1)),
        _ => [],
    };

    static StoredDocument Result(DocPath path, StoredDocument? existing, JsonObject data, DateTimeOffset now)
    {
        // A rewrite keeps the document's metadata and creation time; only a new document is
        // created as of now.
        var doc = new StoredDocument { Path = path.Text, Data = data, Meta = existing?.Meta ?? [], Created = existing?.Created ?? now, Updated = now };
        // The whole result is measured, so even a small update is refused when it takes the
        // document over the limit.
        if (Values.EncodedSize(data) > MAX_DOCUMENT_BYTES)
            throw new ServiceException(ErrorCode.TOO_LARGE, "The document would be larger than 1 MiB.");
        return doc;
    }

    /// <summary>
    /// Lets through only SET and UPDATE on a record that already exists, so a client can neither
    /// create nor delete a user record this way.
    /// </summary>
    StoredDocument? WriteUser(DocPath path, WriteOp op, StoredDocument? existing, DateTimeOffset now)
    {
        if (op.Kind is WriteKind.DELETE or WriteKind.CREATE)
            throw ServiceException.Denied("A user record goes only with its account (account deletion).");
        if (existing is null)
            throw ServiceException.NotFound("The user record does not exist.");
        foreach (var (field, value, nested) in Touched(op))
        {
            // Looked up first so that the client gets the particular reason; CheckUserField would
            // refuse these names too, but only with its general message.
            if (USER_SERVER_FIELDS.TryGetValue(field, out var why))
                throw ServiceException.Denied(why);
            // CheckUserField judges whole values, and a nested update carries just a part of one.
            if (nested)
                throw ServiceException.Denied($"\"{field}\" is written whole.");
            CheckUserField(field, value, existing.Data);
        }
        // a whole-record write merges, so it never undoes what the service changed meanwhile
        var data = op.Kind == WriteKind.SET
            ? DocumentWriter.ApplySet(existing.Data, op.Fields!, merge: true, now)
            : DocumentWriter.ApplyUpdates(existing.Data, op.Updates!, now);
        // A client may only ask for this field's deletion, and any other allowed write drops it as
        // well, so a token still in the record goes with the next write.
        data.Remove("MergeAccountToken");
        return Result(path, existing, data, now);
    }

    /// <summary>
    /// Used only when no languages are configured. "en" and "pt-br" pass; "pt-BR" and a single
    /// letter do not.
    /// </summary>
    [GeneratedRegex("^[a-z][a-z_-]{1,31}$")]
    private static partial Regex LanguageCode();

    void CheckUserField(string field, JsonNode? value, JsonObject current)
    {
        switch (field)
        {
            case "Language":
                var code = Values.AsString(value);
                // An empty text is accepted as a language. A configured list, when there is one,
                // decides alone and the pattern is not consulted.
                if (code is null || (code.Length > 0 && (options.Languages.Count > 0 ? !options.Languages.Contains(code) : !LanguageCode().IsMatch(code))))
                    throw ServiceException.Invalid("The language is not a supported code.");
                break;
            case "DeviceToken":
                // The pattern also refuses a missing value or one that is not text; an empty text
                // passes.
                if (Values.AsString(value) is not { Length: <= 512 })
                    throw ServiceException.Invalid("The device token must be a short text.");
                break;
            case "UnlockedItems":
                // At most 4096 entries, each a text of 1 to 160 characters.
                if (value is not JsonArray items || items.Count > 4096 || items.Any(i => Values.AsString(i) is not { Length: > 0 and <= 160 }))
                    throw ServiceException.Invalid("Unlocked items must be a list of short ids.");
                // link entries prove a use of a link challenge: only the service adds or removes them
                static HashSet<string> Links(JsonArray? a) => [.. (a ?? []).Select(i => Values.AsString(i) ?? "").Where(s => s.StartsWith("Link:", StringComparison.Ordinal))];
                // Compared as sets, so order and repeats do not matter, but the client has to send
                // its existing link entries back. With "Link:a" and "x" stored, a list of "x", "y"
                // and "Link:a" passes, and one with only "x" is refused.
                if (!Links(items).SetEquals(Links(current["UnlockedItems"] as JsonArray)))
                    throw ServiceException.Denied("Link entries of the unlocked items are written by the service only.");
                break;
            case "MergeAccountToken":
                if (Values.Classify(value) != SentinelKind.DELETE)
                    throw ServiceException.Denied("Merge tokens are kept on the service.");
                break;
            // Works as an allow list: a new client field of the user record is refused until it
            // gets a case here.
            default:
                throw ServiceException.Denied($"\"{field}\" is not a field a client may write in the user record.");
        }
    }

    StoredDocument? WriteStats(DocPath path, WriteOp op, StoredDocument? existing, DateTimeOffset now)
    {
        switch (op.Kind)
        {
            case WriteKind.DELETE:
                // Deleting statistics that do not exist is not an error, unlike deleting a missing
                // map.
                return null;
            case WriteKind.CREATE:
                throw ServiceException.Denied("The statistics have a fixed id.");
        }
        foreach (var (field, value, nested) in Touched(op))
        {
            if (field != "Stats")
                throw ServiceException.Denied("The statistics hold only \"Stats\".");
            // A nested update may set any value inside "Stats". Only a write of the whole field
            // must bring an object, or the marker that deletes it.
            if (!nested && value is not JsonObject && Values.Classify(value) != SentinelKind.DELETE)
                throw ServiceException.Invalid("\"Stats\" must be a map.");
        }
        JsonObject data;
        // A SET may create the statistics and follows the client's merge choice, while an UPDATE
        // needs a document to work on.
        if (op.Kind == WriteKind.SET)
            data = DocumentWriter.ApplySet(existing?.Data, op.Fields!, op.Merge, now);
        else
            data = DocumentWriter.ApplyUpdates(existing?.Data ?? throw ServiceException.NotFound("The statistics do not exist."), op.Updates!, now);
        return Result(path, existing, data, now);
    }

    /// <summary>
    /// Checks the rights and the fields first, then applies the write, and derives the service's
    /// own fields last, so that these rest on the resulting items and overwrite whatever the write
    /// brought.
    /// </summary>
    StoredDocument? WriteMap(Caller caller, DocPath path, string owner, WriteOp op, StoredDocument? existing, DateTimeOffset now, Func<string, JsonObject?> userRecord)
    {
        var official = IsOfficialCopy(path);
        if (official && !caller.Admin)
            throw ServiceException.Denied("Official copies are written by an administrator only.");
        if (op.Kind == WriteKind.DELETE)
        {
            if (existing is null)
                throw ServiceException.NotFound("The map does not exist.");
            return null;
        }
        // an official copy takes the id of the map it copies; every other new map gets the service's id
        if (op.Kind != WriteKind.CREATE && existing is null && !(official && op.Kind == WriteKind.SET))
            throw ServiceException.Denied("A new map gets its id from the service: create it in the collection.");
        foreach (var (field, value, nested) in Touched(op))
        {
            // The allow list below would refuse these names as well; this check comes first to
            // tell the client that the service derives them.
            if (MAP_SERVER_FIELDS.Contains(field))
                throw ServiceException.Denied($"\"{field}\" is derived by the service.");
            if (!MapClientFields.Contains(field))
                throw ServiceException.Denied($"\"{field}\" is not a field of a map.");
            if (nested)
                throw ServiceException.Denied($"\"{field}\" is written whole.");
            CheckMapField(field, value, path);
        }
        // Null for a new map. An UPDATE never meets that case, as the check above has already
        // refused it. The old state must stay unchanged until the comparison of items and solution
        // further down.
        var before = existing?.Data;
        JsonObject data = op.Kind == WriteKind.UPDATE
            ? DocumentWriter.ApplyUpdates(before!, op.Updates!, now)
            : DocumentWriter.ApplySet(before, op.Fields!, merge: true, now);
        // The SET above was applied as a merge to save the service's fields, so what the client
        // left out is removed here. With Name, Items, Solution and VoteUp 7 stored, a whole SET of
        // Name and Items drops the Solution and keeps VoteUp at 7.
        if (op.Kind == WriteKind.SET && !op.Merge && before is not null)
        {
            // a whole write replaces the client's fields and keeps the service's
            foreach (var f in MapClientFields)
                if (!op.Fields!.ContainsKey(f))
                    data.Remove(f);
        }
        // Set on every write, because a whole SET without these two fields has just removed them.
        data["Owner"] = owner;
        data["Path"] = path.Id;
        // The record of the map's owner, also when an administrator writes. Without a record the
        // name is empty and the budget 0.
        var ownerRecord = userRecord(owner);
        data["OwnerName"] = Values.AsString(ownerRecord?["Nickname"]) ?? "";
        // Priced from the items as they are after the write. If the owner has 100 coins and the
        // map was priced at 150, a change to 140 passes and one to 160 is refused; a price equal
        // to the coins is fine.
        var price = MapPrice.Of(data["Items"], options.TileCosts);
        var coins = Values.AsLong(ownerRecord?["Coins"]) ?? 0;
        // the editor's budget: a map may not cost more than its owner has (a cheaper change of one already dearer is fine)
        if (price > coins && price > (Values.AsLong(before?["Price"]) ?? 0) && !caller.Admin)
            throw new ServiceException(ErrorCode.FAILED_PRECONDITION, $"The map costs {price} coins, more than the {coins} its owner has.");
        data["Price"] = price;
        // Follows from the id alone, so a map cannot become official through its fields.
        data["Official"] = official ? 1 : 0;
        if (before is null)
        {
            data["CreationTime"] = Values.Timestamp(now);
            // A new map starts as a draft with its counters at 0, whoever creates it.
            data["Published"] = 0;
            foreach (var counter in new[] { "TimesPlayed", "TimesSucceded", "TotalTimePlayed", "TotalTimePlayedWithSuccess", "VoteUp", "VoteDown", "PendingCoins", "PendingSpecialCoins", "PendingSpecialCoinsMalus" })
                data[counter] = 0;
        }
        // A change of only the name or "Pvp" leaves the map published and its update time as it
        // was. Missing items or solutions on both sides count as equal.
        if (before is null || !JsonNode.DeepEquals(before["Items"], data["Items"]) || !JsonNode.DeepEquals(before["Solution"], data["Solution"]))
        {
            data["MapUpdateTime"] = Values.Timestamp(now);
            // what the service checked is gone with the change: the map must be published again
            if (before is not null)
                Functions.Publishing.Withdraw(data);
        }
        // Comes last, so that it works on the final fields, including a withdrawal just made.
        MapHeuristics.Apply(data);
        return Result(path, existing, data, now);
    }

    /// <summary>
    /// Gets only names from MapClientFields and has no default case, so a name added there needs
    /// its own case here to have its value checked.
    /// </summary>
    static void CheckMapField(string field, JsonNode? value, DocPath path)
    {
        switch (field)
        {
            case "Name":
                // Refuses a missing value or one that is not text, while an empty name passes.
                if (Values.AsString(value) is not { Length: <= 100 })
                    throw ServiceException.Invalid("The map name must be a text of at most 100 characters.");
                break;
            case "Items":
                if (value is not JsonArray { Count: <= 10000 })
                    throw ServiceException.Invalid("The items must be a list.");
                break;
            case "Pvp":
                // A JSON null arrives as a C# null, has no value kind and is refused like any
                // other wrong type.
                if (value?.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
                    throw ServiceException.Invalid("\"Pvp\" must be true or false.");
                break;
            case "Solution":
                // Null is allowed and clears the solution; if there was one, the comparison in
                // WriteMap sees the change and withdraws the map.
                if (value is not (null or JsonObject))
                    throw ServiceException.Invalid("The solution must be a replay record.");
                break;
            case "Owner":
                // Keeps a client from naming another user as owner; the field may be sent, but
                // only with the value the service would set anyway.
                if (Values.AsString(value) != path.Segments[1])
                    throw ServiceException.Denied("The map's owner must be the user of its path.");
                break;
            case "Path":
                if (Values.AsString(value) != path.Id)
                    throw ServiceException.Denied("The map's path must be its document id.");
                break;
        }
    }
}
