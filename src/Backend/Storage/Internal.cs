/*
 * Gathers what the service needs to keep its bookkeeping as ordinary documents in the store:
 * collection ids, the fields they are searched by, the matching indexes, and helpers that make
 * ids, secrets, documents and queries. The flow is that Doc builds a record for a session to put,
 * ByUid and BySid describe how to find such records again, and DeleteMatching removes what a query
 * finds. Nothing here holds mutable state or opens a transaction; the caller supplies the session.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Vornak.Backend.Storage;

/// <summary>
/// The service's own collections. Their ids start with "_", which no client path may hold, and their
/// documents never leave the service.
/// </summary>
internal static class Internal
{
    public const string ACCOUNTS = "_accounts";
    public const string EMAILS = "_emails";
    public const string SESSIONS = "_sessions";
    public const string REFRESH = "_refresh";
    public const string ACCESS = "_access";
    public const string RESETS = "_resets";
    public const string SIGN_IN = "_signin";
    public const string NICKNAMES = "_nicknames";
    public const string BEST = "_best";
    public const string ANALYTICS = "_analytics";
    public const string USER_PROPERTIES = "_userprops";
    public const string JOBS = "_jobs";
    public const string PLAYED = "_played";
    public const string NOTIFICATIONS = "_notifications";
    public const string NOTIFY_SEQ = "_notifyseq";
    public const string MERGE_TOKENS = "_mergetokens";
    public const string MERGE_REQUESTS = "_mergerequests";
    public const string DEVICE_TOKENS = "_devicetokens";
    public const string LINK_USES = "_linkuses";
    public const string LINK_PAID = "_linkpaid";

    /// <summary>
    /// Indexes and queries share these instances, so both yield the same SQL expression. FieldRef
    /// equality also compares the Segments array by reference, so a second FieldRef with the same
    /// name would not equal this one.
    /// </summary>
    public static readonly FieldRef UID = FieldRef.Data(FieldType.STRING, "Uid");
    public static readonly FieldRef SID = FieldRef.Data(FieldType.STRING, "Sid");
    public static readonly FieldRef MAP = FieldRef.Data(FieldType.STRING, "Map");

    /// <summary>Collections whose documents carry the account's "Uid" and go with the account.</summary>
    public static readonly string[] BY_UID = [SESSIONS, REFRESH, ACCESS, RESETS, SIGN_IN, NICKNAMES, BEST, ANALYTICS, PLAYED, NOTIFICATIONS, NOTIFY_SEQ, MERGE_TOKENS, MERGE_REQUESTS, DEVICE_TOKENS, LINK_USES, LINK_PAID];

    /// <summary>
    /// Index names must differ, because the stores create each with IF NOT EXISTS and skip a name
    /// already taken. "_sessions" becomes "sessions_uid" here.
    /// </summary>
    public static IEnumerable<IndexSpec> Indexes()
    {
        foreach (var c in BY_UID)
            yield return new IndexSpec(c.TrimStart('_') + "_uid", c, false, [UID]);
        yield return new IndexSpec("access_sid", ACCESS, false, [SID]);
        yield return new IndexSpec("refresh_sid", REFRESH, false, [SID]);
        yield return new IndexSpec("best_map", BEST, false, [MAP]);
        yield return new IndexSpec("played_map", PLAYED, false, [MAP]);
        yield return new IndexSpec("linkpaid_map", LINK_PAID, false, [MAP]);
        // These two collections have no leading underscore, and the writer of a replay is looked
        // up in the service's own fields, not in Data.
        yield return new IndexSpec("votes_uid", "votes", false, [UID]);
        yield return new IndexSpec("replays_writer", "replays", false, [FieldRef.Meta(FieldType.STRING, "Writer")]);
    }

    /// <summary>
    /// The id must hold no '/': StoredDocument takes its parent and collection from the last
    /// slashes, so an extra one would file the document elsewhere.
    /// </summary>
    public static string Path(string collection, string id) => collection + "/" + id;

    /// <summary>Tokens are kept only as their SHA-256, so a copy of the store signs no one in.</summary>
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    const string ID_CHARS = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>
    /// With 62 characters to draw from, the default 20 give about 119 random bits, so callers can
    /// treat a clash as practically impossible.
    /// </summary>
    public static string NewId(int length = 20) => RandomNumberGenerator.GetString(ID_CHARS, length);

    /// <summary>256 random bits from the system's CSPRNG, URL-safe.</summary>
    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The data object is kept by reference, not copied, and Meta starts out empty.
    /// </summary>
    public static StoredDocument Doc(string collection, string id, JsonObject data, DateTimeOffset now) =>
        new() { Path = Path(collection, id), Data = data, Created = now, Updated = now };

    public static StoreQuery ByUid(string collection, string uid) =>
        new() { Collection = collection, Filters = [new StoreFilter(UID, FilterOp.EQ, uid)] };

    public static StoreQuery BySid(string collection, string sid) =>
        new() { Collection = collection, Filters = [new StoreFilter(SID, FilterOp.EQ, sid)] };

    /// <summary>
    /// QueryAsync returns a finished list, so deleting inside the loop does not disturb the search.
    /// The count covers rows really removed, and documents below a matched path stay.
    /// </summary>
    public static async Task<int> DeleteMatching(IStoreSession s, StoreQuery q)
    {
        var n = 0;
        foreach (var d in await s.QueryAsync(q))
            if (await s.DeleteAsync(d.Path))
                n++;
        return n;
    }
}
