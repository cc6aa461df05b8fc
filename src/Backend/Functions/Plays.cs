/*
 * Stores replay batches and votes beneath a map's path and keeps the map's counters in step with
 * them. SaveReplaysAsync checks and rebuilds the attempts before it opens a transaction, then
 * writes the batch, the map's totals and a played marker together. VoteAsync looks for that
 * marker, so a play must be recorded before a vote is accepted. Code here that changes a map's
 * data runs MapHeuristics.Apply on it before storing it. The static methods that take a session
 * work inside their caller's transaction.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Functions;

/// <summary>
/// Replay batches and votes. A batch is checked and stamped by the service (writer, time, the writer's
/// name) and its counts are derived from its attempts; a vote is one per player and map, only by a
/// player the service has seen play it, never on one's own map.
/// </summary>
internal sealed class Plays(IDocumentStore store, BackendOptions options)
{
    public const int MAX_ATTEMPTS = ReplayBatchLimits.MAX_ATTEMPTS;
    public const int MAX_REPLAY_TEXT = ReplayBatchLimits.MAX_REPLAY_TEXT;
    public const int MAX_BATCH_BYTES = ReplayBatchLimits.MAX_BATCH_BYTES;
    /// <summary>
    /// In seconds: 86,400, a full day.
    /// </summary>
    public const double MAX_DURATION = 24 * 3600;

    /// <summary>
    /// The writer's uid is kept in the batch's Meta, apart from the Data fields. SaveReplaysAsync
    /// sets it, and DeletePlaysOf filters on it.
    /// </summary>
    public static readonly FieldRef Writer = FieldRef.Meta(FieldType.STRING, "Writer");

    /// <summary>The marker that a player played a map, kept by the service (a batch or a checked completion).</summary>
    public static string PlayedPath(string uid, string mapPath) =>
        Internal.Path(Internal.PLAYED, uid + "-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(mapPath)))[..32]);

    /// <summary>
    /// Can be called for every play: a marker that exists is left alone, so its Created stays the
    /// time of the first one.
    /// </summary>
    public static async Task MarkPlayed(IStoreSession s, string uid, string mapPath, DateTimeOffset now)
    {
        // The id joins the uid and the first 32 hex digits (128 bits) of the map path's SHA-256,
        // so the same player and map give the same document.
        var path = PlayedPath(uid, mapPath);
        if (await s.GetAsync(path) is null)
            await s.PutAsync(new StoredDocument { Path = path, Data = new JsonObject { ["Uid"] = uid, ["Map"] = mapPath }, Created = now, Updated = now });
    }

    /// <summary>
    /// Throws at the first bad field, otherwise returns a new object built from known fields, so
    /// anything else the client sent is dropped.
    /// </summary>
    static JsonObject CheckAttempt(JsonNode? node)
    {
        if (node is not JsonObject a)
            throw ServiceException.Invalid("An attempt must be a replay record.");
        var text = Values.AsString(a["ReplayString"]);
        // Missing text is refused with the same TOO_LARGE code as overlong text; an empty string
        // passes.
        if (text is null || text.Length > MAX_REPLAY_TEXT)
            throw new ServiceException(ErrorCode.TOO_LARGE, "An attempt's replay text is missing or too long.");
        var duration = Values.AsDouble(a["Duration"]);
        // Written as a negated range so that a missing value and NaN, which match no range, are
        // refused too.
        if (duration is not (>= 0 and <= MAX_DURATION))
            throw ServiceException.Invalid("An attempt's duration must be a time of at most a day.");
        var moves = Values.AsLong(a["Moves"]);
        if (moves is not (>= 0 and <= 100_000))
            throw ServiceException.Invalid("An attempt's moves must be a count.");
        // A missing score counts as 0 stars, unlike duration and moves, which are required.
        var score = Values.AsLong(a["Score"]) ?? 0;
        if (score is < 0 or > 3)
            throw ServiceException.Invalid("An attempt's score is 0 to 3 stars.");
        // Refuses a missing, null or non-boolean value, so GetValue<bool> below cannot fail.
        if (a["Completed"]?.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
            throw ServiceException.Invalid("An attempt must say whether it completed the map.");
        // only the replay's own fields are kept; the player's name comes from the service
        return new JsonObject
        {
            ["ReplayString"] = text,
            ["Completed"] = a["Completed"]!.GetValue<bool>(),
            ["Duration"] = duration,
            ["Moves"] = moves,
            ["Score"] = score,
            ["SkinUsed"] = Values.AsString(a["SkinUsed"]) is { Length: <= 64 } skin ? skin : "",
            ["EstimatedDate"] = Values.AsString(a["EstimatedDate"]) is { Length: <= 64 } date ? date : "",
        };
    }

    public async Task<SaveReplaysReply> SaveReplaysAsync(Caller caller, SaveReplaysRequest req, CancellationToken ct)
    {
        var uid = caller.RequireUid();
        var (mapPath, owner) = AccessRules.MapPath(req.MapPath);
        // Covers both null and an empty list. Taking the last attempt below depends on there being
        // one.
        if (req.Replays is not { Count: > 0 })
            throw ServiceException.Invalid("A batch holds at least one attempt.");
        if (req.Replays.Count > MAX_ATTEMPTS)
            throw new ServiceException(ErrorCode.TOO_LARGE, $"A batch holds at most {MAX_ATTEMPTS} attempts.");
        // Measures the batch as it was sent, including fields that CheckAttempt would drop.
        if (Values.EncodedSize(req.Replays) > MAX_BATCH_BYTES)
            throw new ServiceException(ErrorCode.TOO_LARGE, "The batch is too large.");
        // ToList runs the checks here, before the transaction starts. One bad attempt refuses the
        // whole batch.
        var attempts = req.Replays.Select(CheckAttempt).ToList();
        // The batch's SuccessMoves, SuccessTime and Completed come from this final attempt, even
        // when it did not complete the map.
        var last = attempts[^1];
        var cumulated = attempts.Sum(a => Values.AsDouble(a["Duration"])!.Value);

        return await store.WriteAsync(async s =>
        {
            var now = options.Clock.GetUtcNow();
            var map = await OpenMapAsync(s, mapPath, owner, caller);
            var user = await s.GetAsync("users/" + uid) ?? throw ServiceException.NotFound("The user record does not exist.");
            var id = Internal.NewId();
            var batchPath = mapPath.Text + "/replays/" + id;
            // Must be read before the batch is put, or the new batch would itself be found. An
            // owner playing their own map never sets it.
            var firstFromOthers = owner != uid && !await HasBatchFromOthers(s, mapPath.Text, owner);
            // The values taken from the last attempt are cloned because a JsonNode can have only
            // one parent, and the attempt itself goes into Replays.
            await s.PutAsync(new StoredDocument
            {
                Path = batchPath,
                Data = new JsonObject
                {
                    ["SuccessMoves"] = last["Moves"]!.DeepClone(),
                    ["SuccessTime"] = last["Duration"]!.DeepClone(),
                    ["Completed"] = last["Completed"]!.DeepClone(),
                    ["CumulatedTime"] = cumulated,
                    ["NumberOfAttempts"] = attempts.Count,
                    ["Replays"] = new JsonArray([.. attempts]),
                    ["UserPlaying"] = Values.AsString(user.Data["Nickname"]) ?? "",
                    ["UpdatedTime"] = Values.Timestamp(now),
                },
                Meta = new JsonObject { ["Writer"] = uid },
                Created = now,
                Updated = now,
            });
            // what the map keeps is counted from the attempts; completions count only when checked (completeMap)
            if (owner != uid)
            {
                // Each attempt counts as one play. With 9 plays totalling 300 seconds, a batch of
                // 3 lasting 60 gives 12 plays, 360 seconds and an average of 30.
                var played = (Values.AsLong(map.Data["TimesPlayed"]) ?? 0) + attempts.Count;
                var total = (Values.AsDouble(map.Data["TotalTimePlayed"]) ?? 0) + cumulated;
                map.Data["TimesPlayed"] = played;
                map.Data["TotalTimePlayed"] = total;
                map.Data["AvgTime"] = played > 0 ? total / played : 0;
                // TimesSucceded is only read here, so the ratio changes through the play count: 3
                // successes over 12 plays give 0.25. It is capped at 1.
                map.Data["SuccedingRatio"] = played > 0 ? Math.Min(1, (Values.AsDouble(map.Data["TimesSucceded"]) ?? 0) / played) : 0;
                map.Data["LastPlayedTime"] = Values.Timestamp(now);
                // Runs once all the counters are set, so that it works from the new values.
                MapHeuristics.Apply(map.Data);
                map.Updated = now;
                await s.PutAsync(map);
                // Without this marker VoteAsync would refuse the player.
                await MarkPlayed(s, uid, mapPath.Text, now);
            }
            // Queued in the same transaction, so the owner's notification is stored together with
            // the batch it reports.
            if (firstFromOthers)
                await Notifications.QueueAsync(s, owner, "firstReplay", new JsonObject
                {
                    ["Map"] = mapPath.Id,
                    ["MapName"] = Values.AsString(map.Data["Name"]) ?? "",
                }, now);
            return new SaveReplaysReply { Path = [.. DocPath.Parse(batchPath).Segments] };
        }, ct);
    }

    /// <summary>A map the caller may play on: a published one, their own, or any for an admin; else NOT_FOUND.</summary>
    public static async Task<StoredDocument> OpenMapAsync(IStoreSession s, DocPath mapPath, string owner, Caller caller)
    {
        var map = await s.GetAsync(mapPath.Text);
        // A missing Published value counts as unpublished. Both cases give the same error, so a
        // caller cannot tell a hidden map from one that does not exist.
        if (map is null || (Values.AsLong(map.Data["Published"]) is not > 0 && owner != caller.Uid && !caller.Admin))
            throw ServiceException.NotFound("The map does not exist or is not published.");
        return map;
    }

    static async Task<bool> HasBatchFromOthers(IStoreSession s, string mapPath, string owner)
    {
        foreach (var b in await s.QueryAsync(new StoreQuery { Collection = "replays", Parent = mapPath + "/replays", Limit = 5 }))
            if (Values.AsString(b.Meta["Writer"]) != owner)
                return true;
        return false;
    }

    public async Task<OkReply> VoteAsync(Caller caller, VoteRequest req, CancellationToken ct)
    {
        var uid = caller.RequireUid();
        var (mapPath, owner) = AccessRules.MapPath(req.MapPath);
        if (req.Vote is not (1 or 2))
            throw ServiceException.Invalid("A vote is up (1) or down (2).");
        // Needs only the path and the caller, so it is settled before a transaction is opened.
        if (owner == uid)
            throw ServiceException.Denied("Nobody votes on their own map.");
        await store.WriteAsync(async s =>
        {
            var now = options.Clock.GetUtcNow();
            var map = await s.GetAsync(mapPath.Text);
            // Stricter than OpenMapAsync: an admin gets no exception and cannot vote on an
            // unpublished map.
            if (map is null || Values.AsLong(map.Data["Published"]) is not > 0)
                throw ServiceException.NotFound("The map does not exist or is not published.");
            if (await s.GetAsync(PlayedPath(uid, mapPath.Text)) is null)
                throw ServiceException.Denied("Play the map before voting on it.");
            // The uid is the document's id, which limits a player to one vote per map. A second
            // vote is refused even if it differs from the first.
            var votePath = mapPath.Text + "/votes/" + uid;
            if (await s.GetAsync(votePath) is not null)
                throw new ServiceException(ErrorCode.ALREADY_EXISTS, "You already voted on this map.");
            // The vote and the counter it raises are written in one transaction. DeletePlaysOf
            // relies on this when it takes the vote back.
            await s.PutAsync(new StoredDocument { Path = votePath, Data = new JsonObject { ["Uid"] = uid, ["Vote"] = req.Vote }, Created = now, Updated = now });
            var counter = req.Vote == 1 ? "VoteUp" : "VoteDown";
            map.Data[counter] = (Values.AsLong(map.Data[counter]) ?? 0) + 1;
            MapHeuristics.Apply(map.Data);
            map.Updated = now;
            await s.PutAsync(map);
            return 0;
        }, ct);
        return OkReply.Done;
    }

    /// <summary>Part of an account deletion: the player's batches on others' maps, and their votes with the counters they raised.</summary>
    public static async Task DeletePlaysOf(IStoreSession s, string uid)
    {
        // Finds batches by writer under any map. The play counts and times they added to the maps
        // are left as they are.
        foreach (var batch in await s.QueryAsync(new StoreQuery { Collection = "replays", Filters = [new StoreFilter(Writer, FilterOp.EQ, uid)] }))
            await s.DeleteAsync(batch.Path);
        foreach (var vote in await s.QueryAsync(Internal.ByUid("votes", uid)))
        {
            // Cuts the last segment off the vote's parent: "users/u1/maps/m1/votes" gives
            // "users/u1/maps/m1".
            var mapPath = vote.Parent[..vote.Parent.LastIndexOf('/')];
            // The map may already be gone; the vote is deleted either way.
            if (await s.GetAsync(mapPath) is { } map)
            {
                var counter = Values.AsLong(vote.Data["Vote"]) == 1 ? "VoteUp" : "VoteDown";
                // Never goes below 0, even if the counter is missing or already 0.
                map.Data[counter] = Math.Max(0, (Values.AsLong(map.Data[counter]) ?? 0) - 1);
                MapHeuristics.Apply(map.Data);
                await s.PutAsync(map);
            }
            await s.DeleteAsync(vote.Path);
        }
    }
}
