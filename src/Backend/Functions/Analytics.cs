/*
 * Stores analytics events and user properties for the signed-in player and reads the events back.
 * Both write methods check names and values before they open a store transaction, and take the uid
 * from the caller, not from the request. Each event becomes a document under a new id, while a
 * player's properties share one document that is read, changed and rewritten inside the
 * transaction. ReadAsync finds events by uid and orders them by their stored time text.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Vornak.Backend.Documents;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Functions;

/// <summary>The analytics log: kept in the service's own table, readable by the player it is about (and the operator).</summary>
internal sealed partial class Analytics(IDocumentStore store, BackendOptions options)
{
    public const int MAX_PARAMS = 25;
    public const int MAX_TEXT = 100;
    public const int MAX_READ = 500;

    /// <summary>
    /// The first character must be a letter: "level_1" passes, "1level" and "_level" do not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$")]
    private static partial Regex Name();

    public async Task<OkReply> LogAsync(Caller caller, AnalyticsEvent e, CancellationToken ct)
    {
        var uid = caller.RequireUid();
        if (e.Name is null || !Name().IsMatch(e.Name))
            throw ServiceException.Invalid("An event name has up to 40 letters, digits and \"_\".");
        var ps = new JsonObject();
        if (e.Params is not null)
        {
            if (e.Params.Count > MAX_PARAMS)
                throw ServiceException.Invalid($"An event has at most {MAX_PARAMS} parameters.");
            foreach (var (key, value) in e.Params)
            {
                if (!Name().IsMatch(key))
                    throw ServiceException.Invalid("A parameter name has up to 40 letters, digits and \"_\".");
                // JSON null, booleans, arrays and objects fail both alternatives and are refused.
                // A text of 100 characters passes, one of 101 does not.
                var ok = value is JsonValue v && (v.GetValueKind() == JsonValueKind.Number && double.IsFinite(Values.AsDouble(v)!.Value)
                    || v.GetValueKind() == JsonValueKind.String && v.GetValue<string>().Length <= MAX_TEXT);
                if (!ok)
                    throw ServiceException.Invalid("A parameter is a number or a short text.");
                // A JsonNode can have just one parent, so a value still held by the request must
                // be cloned before it joins another object.
                ps[key] = value!.DeepClone();
            }
        }
        var now = options.Clock.GetUtcNow();
        await store.WriteAsync(async s =>
        {
            await s.PutAsync(Internal.Doc(Internal.ANALYTICS, Internal.NewId(24), new JsonObject
            {
                ["Uid"] = uid,
                ["Name"] = e.Name,
                ["Params"] = ps,
                ["Time"] = Values.FormatTime(now),
            }, now));
            return 0;
        }, ct);
        return OkReply.Done;
    }

    public async Task<OkReply> SetUserPropertyAsync(Caller caller, UserPropertyRequest req, CancellationToken ct)
    {
        var uid = caller.RequireUid();
        if (req.Name is null || !Name().IsMatch(req.Name) || req.Value is not { Length: <= MAX_TEXT })
            throw ServiceException.Invalid("A user property is a short name and a short text.");
        await store.WriteAsync(async s =>
        {
            var path = Internal.Path(Internal.USER_PROPERTIES, uid);
            var doc = await s.GetAsync(path) ?? Internal.Doc(Internal.USER_PROPERTIES, uid, new JsonObject { ["Uid"] = uid }, options.Clock.GetUtcNow());
            var props = doc.Data["Properties"] as JsonObject ?? [];
            // Only a new name counts against the limit: a player with 25 properties can still
            // overwrite one of them, but not add a 26th.
            if (!props.ContainsKey(req.Name) && props.Count >= MAX_PARAMS)
                throw ServiceException.Invalid($"A player has at most {MAX_PARAMS} user properties.");
            props[req.Name] = req.Value;
            // The object may already hang under doc.Data, so a parentless copy is assigned.
            doc.Data["Properties"] = props.DeepClone();
            doc.Updated = options.Clock.GetUtcNow();
            await s.PutAsync(doc);
            return 0;
        }, ct);
        return OkReply.Done;
    }

    /// <summary>The caller's own events, oldest first.</summary>
    public async Task<AnalyticsReply> ReadAsync(Caller caller, CancellationToken ct)
    {
        var uid = caller.RequireUid();
        var docs = await store.ReadAsync(s => s.QueryAsync(Internal.ByUid(Internal.ANALYTICS, uid)), ct);
        var reply = new AnalyticsReply();
        // Relies on the time text sorting in time order. TakeLast drops from the old end: of 600
        // events, the first 100 are left out and the newest 500 stay oldest first.
        foreach (var d in docs.OrderBy(d => Values.AsString(d.Data["Time"]), StringComparer.Ordinal).TakeLast(MAX_READ))
            reply.Events.Add(new AnalyticsEvent { Name = Values.AsString(d.Data["Name"]), Params = d.Data["Params"]?.DeepClone() as JsonObject, Time = Values.AsString(d.Data["Time"]) });
        return reply;
    }
}
