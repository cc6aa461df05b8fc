/*
 * Merges one player account into another in three calls. CreateTokenAsync gives each side a token
 * for its role, RequestAsync trades both tokens for a request that the destination is notified of,
 * and AnswerAsync uses up that request and, on approval, runs MergeAsync. MergeAsync moves the
 * maps first, because the old-to-new path table it builds there drives the re-keying of runs,
 * links and statistics. It ends by setting MergedInto on the source account, which the earlier
 * steps check so that a merged account cannot take part again. Notifications are queued inside the
 * transactions and their receivers woken afterwards.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Accounts;
using Vornak.Backend.Documents;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Functions;

public sealed class MergeTokenRequest
{
    /// <summary>"destination" (the token the QR code shows) or "source" (the scanning install's own).</summary>
    public string? Role { get; set; }
}

public sealed class MergeTokenReply
{
    /// <summary>
    /// The plain token leaves the service only in this reply; the store is keyed by its hash, so a
    /// lost token can be replaced but not looked up.
    /// </summary>
    public string Token { get; set; } = "";
    public string Expires { get; set; } = "";
}

public sealed class MergeRequest
{
    public string? DestinationToken { get; set; }
    public string? SourceToken { get; set; }
    /// <summary>A short label of the source's device, shown to the destination.</summary>
    public string? DeviceName { get; set; }
}

public sealed class AnswerMergeRequest
{
    public string? RequestId { get; set; }
    /// <summary>
    /// Left out of a request this stays false, which counts as a refusal and still uses up the
    /// merge request.
    /// </summary>
    public bool Approve { get; set; }
}

/// <summary>A merge call's answer: a success only with <see cref="Ok"/> and no <see cref="Error"/>.</summary>
public sealed class MergeResult
{
    public bool Ok { get; set; }
    public string? Error { get; set; }
    /// <summary>
    /// The id made by RequestAsync; the destination receives the same id in its notification and
    /// sends it back to AnswerAsync.
    /// </summary>
    public string? RequestId { get; set; }
}

/// <summary>
/// Joins two accounts: the install that scans the other's QR code asks to merge its own account (the
/// source) into the scanned one (the destination); the destination approves; the service then moves the
/// source's maps and statistics in one transaction, and the source follows with a single-use sign-in token.
/// </summary>
/// <remarks>
/// Tokens are random, short-lived, single-use and kept only as hashes, each bound to its account and role,
/// a source token also to the session that asked for it. No coins are made: the source's balances above its
/// starting grant move to the destination and the source keeps none; its best runs go with it, so a level
/// it was paid for pays nothing again.
/// </remarks>
internal sealed class Merges(IDocumentStore store, BackendOptions options, Notifications notifications)
{
    public const string DESTINATION = "destination", SOURCE = "source";
    /// <summary>
    /// Notification kinds: the first goes to the destination, the other two to the source once the
    /// request is answered or found expired.
    /// </summary>
    public const string MERGE_REQUEST = "mergeRequest", MERGE_DONE = "mergeDone", MERGE_REFUSED = "mergeRefused";
    /// <summary>The source record's mark; never the destination's e-mail.</summary>
    public const string MERGED_MARK = "merged";
    public const int MAX_DEVICE_NAME = 64;
    const string PENDING = "pending";

    /// <summary>
    /// Each read asks the clock again, so a step that needs one instant for several values copies
    /// it into a local first.
    /// </summary>
    DateTimeOffset Now => options.Clock.GetUtcNow();

    public async Task<MergeTokenReply> CreateTokenAsync(Caller caller, MergeTokenRequest req, CancellationToken ct)
    {
        var uid = caller.RequireUid();
        // The match is exact and case-sensitive; null is refused too.
        if (req.Role is not (DESTINATION or SOURCE))
            throw ServiceException.Invalid("A merge token is a \"destination\" or a \"source\" token.");
        var token = Internal.NewSecret();
        var expires = Now + options.MergeTokenLifetime;
        await store.WriteAsync(async s =>
        {
            var account = await s.GetAsync(Internal.Path(Internal.ACCOUNTS, uid)) ?? throw ServiceException.NotFound("The account no longer exists.");
            if (account.Data["MergedInto"] is not null)
                throw new ServiceException(ErrorCode.FAILED_PRECONDITION, "This account was merged into another.");
            // one live token per account and role: a new QR code ends the one shown before
            foreach (var old in await s.QueryAsync(Internal.ByUid(Internal.MERGE_TOKENS, uid)))
                if (Values.AsString(old.Data["Role"]) == req.Role)
                    await s.DeleteAsync(old.Path);
            // The document's id is the token's hash, so LiveToken finds it by hashing what the
            // client sends. Sid is what later ties a source token to the session that asked for
            // it.
            await s.PutAsync(Internal.Doc(Internal.MERGE_TOKENS, Internal.Hash(token), new JsonObject
            {
                ["Uid"] = uid,
                ["Sid"] = caller.SessionId,
                ["Role"] = req.Role,
                ["Expires"] = Values.FormatTime(expires),
            }, Now));
            return 0;
        }, ct);
        return new MergeTokenReply { Token = token, Expires = Values.FormatTime(expires) };
    }

    /// <summary>
    /// Only bounds the text before it is hashed: 15 characters are refused here, 16 go on to
    /// LiveToken, which decides whether the token exists.
    /// </summary>
    static string CheckTokenText(string? token, string which) =>
        token is { Length: >= 16 and <= 200 } ? token : throw ServiceException.Invalid($"The {which} token is missing or malformed.");

    /// <summary>
    /// The label appears on the other player's device, so control and format characters, such as
    /// line breaks and direction overrides, are dropped. They go before the trim and the cut, so
    /// they do not use up the 64 characters. A null name gives an empty label.
    /// </summary>
    static string DeviceLabel(string? name)
    {
        var clean = new string((name ?? "").Where(c => !char.IsControl(c) && char.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.Format).ToArray()).Trim();
        return clean.Length > MAX_DEVICE_NAME ? clean[..MAX_DEVICE_NAME] : clean;
    }

    /// <summary>Reads a live token of <paramref name="role"/>, or refuses without telling which check failed.</summary>
    async Task<StoredDocument> LiveToken(IStoreSession s, string token, string role, string which)
    {
        var doc = await s.GetAsync(Internal.Path(Internal.MERGE_TOKENS, Internal.Hash(token)));
        // A token that expires exactly now is already dead, and an unreadable expiry counts as
        // expired. This only reads: the caller must delete the document to make the token
        // single-use.
        if (doc is null || Values.AsString(doc.Data["Role"]) != role
            || !Values.TryParseTime(Values.AsString(doc.Data["Expires"]), out var expires) || expires <= Now)
            throw ServiceException.Denied($"The {which} token is not valid, has expired or was already used.");
        return doc;
    }

    public async Task<MergeResult> RequestAsync(Caller caller, MergeRequest req, CancellationToken ct)
    {
        var uid = caller.RequireUid();
        var destinationToken = CheckTokenText(req.DestinationToken, "destination");
        var sourceToken = CheckTokenText(req.SourceToken, "source");
        var device = DeviceLabel(req.DeviceName);
        // The refusals in this transaction all come before the first delete, so a failed attempt
        // does not reach the step that uses up the tokens.
        var (id, destination) = await store.WriteAsync(async s =>
        {
            var source = await LiveToken(s, sourceToken, SOURCE, "source");
            // the source is the caller's own account, asked for in this very session
            if (Values.AsString(source.Data["Uid"]) != uid || Values.AsString(source.Data["Sid"]) != caller.SessionId)
                throw ServiceException.Denied("The source token is not valid, has expired or was already used.");
            var target = await LiveToken(s, destinationToken, DESTINATION, "destination");
            var destination = Values.AsString(target.Data["Uid"])!;
            if (destination == uid)
                throw ServiceException.Invalid("An account cannot be merged into itself.");
            // Both accounts are checked, since either may have been merged elsewhere after its
            // token was made.
            foreach (var a in new[] { uid, destination })
            {
                var account = await s.GetAsync(Internal.Path(Internal.ACCOUNTS, a)) ?? throw ServiceException.NotFound("The account no longer exists.");
                if (account.Data["MergedInto"] is not null)
                    throw new ServiceException(ErrorCode.FAILED_PRECONDITION, "One of the accounts was already merged into another.");
            }
            // Both tokens go in the same transaction that stores the request, so one pair of
            // tokens yields one request.
            await s.DeleteAsync(source.Path);
            await s.DeleteAsync(target.Path);
            var user = await s.GetAsync("users/" + uid);
            var id = Internal.NewId();
            var now = Now;
            // "Uid" holds the destination, not the asker, because the destination is the one who
            // must answer: AnswerAsync compares this field with its caller.
            await s.PutAsync(Internal.Doc(Internal.MERGE_REQUESTS, id, new JsonObject
            {
                ["Uid"] = destination,
                ["Source"] = uid,
                ["State"] = PENDING,
                ["Expires"] = Values.FormatTime(now + options.MergeApprovalLifetime),
            }, now));
            await Notifications.QueueAsync(s, destination, MERGE_REQUEST, new JsonObject
            {
                ["RequestId"] = id,
                ["SourceNickname"] = Values.AsString(user?.Data["Nickname"]) ?? "",
                ["SourceDevice"] = device,
            }, now);
            return (id, destination);
        }, ct);
        // Called once the transaction has finished, so the queued notification is already stored
        // when the destination is woken.
        notifications.Wake(destination);
        options.Log("Merge of account " + uid + " into " + destination + " asked for; waiting for approval.");
        return new MergeResult { Ok = true, RequestId = id };
    }

    public async Task<MergeResult> AnswerAsync(Caller caller, AnswerMergeRequest req, CancellationToken ct)
    {
        var uid = caller.RequireUid();
        // Null, empty and overlong ids are refused before the text becomes part of a document
        // path.
        if (req.RequestId is not { Length: > 0 and <= 64 } requestId || !DocPath.IsClientSegment(requestId))
            throw ServiceException.Invalid("The merge request id is malformed.");
        // Expiry and a failed CannotMerge check come back as a Failure text instead of being
        // thrown in here. That lets the transaction finish with the request deleted and the source
        // notified; the exception for the caller follows afterwards.
        var source = await store.WriteAsync(async s =>
        {
            var path = Internal.Path(Internal.MERGE_REQUESTS, requestId);
            var request = await s.GetAsync(path);
            // someone else's request is as unknown as a missing one
            if (request is null || Values.AsString(request.Data["Uid"]) != uid)
                throw ServiceException.NotFound("No such merge request.");
            var source = Values.AsString(request.Data["Source"])!;
            // answered or not, a request serves once
            await s.DeleteAsync(path);
            var now = Now;
            // This comes before Approve is looked at, so even a refusal of an expired request is
            // answered with the expiry failure.
            if (!Values.TryParseTime(Values.AsString(request.Data["Expires"]), out var expires) || expires <= now)
            {
                await Notifications.QueueAsync(s, source, MERGE_REFUSED, [], now);
                return (Source: source, Failure: "The merge request has expired.");
            }
            // Things may have changed since the request was made. If one source has requests open
            // with two destinations, the first approval sets MergedInto and the second stops here.
            // A refusal skips the check, as it changes neither account.
            if (req.Approve && await CannotMerge(s, source, uid) is string why)
            {
                await Notifications.QueueAsync(s, source, MERGE_REFUSED, [], now);
                return (Source: source, Failure: why);
            }
            if (req.Approve)
                await MergeAsync(s, source, uid, now);
            await Notifications.QueueAsync(s, source, req.Approve ? MERGE_DONE : MERGE_REFUSED, [], now);
            return (Source: source, Failure: (string?)null);
        }, ct);
        notifications.Wake(source.Source);
        if (source.Failure is not null)
            throw new ServiceException(ErrorCode.FAILED_PRECONDITION, source.Failure);
        options.Log(req.Approve ? "Account " + source.Source + " merged into " + uid + "." : "Merge of account " + source.Source + " into " + uid + " refused.");
        return new MergeResult { Ok = true, RequestId = requestId };
    }

    /// <summary>Why the two accounts cannot be merged now, or null.</summary>
    static async Task<string?> CannotMerge(IStoreSession s, string source, string destination)
    {
        // Both the account document and the user record must exist for both sides; MergeAsync
        // reads them afterwards without null checks of its own.
        foreach (var uid in new[] { source, destination })
        {
            var account = await s.GetAsync(Internal.Path(Internal.ACCOUNTS, uid));
            if (account is null || await s.GetAsync("users/" + uid) is null)
                return "One of the accounts no longer exists.";
            if (account.Data["MergedInto"] is not null)
                return "One of the accounts was already merged into another.";
        }
        return null;
    }

    /// <summary>Moves everything of <paramref name="source"/>'s that goes with a player to <paramref name="destination"/>, in the caller's transaction.</summary>
    async Task MergeAsync(IStoreSession s, string source, string destination, DateTimeOffset now)
    {
        // The null-forgiving reads here and below hold only because CannotMerge ran just before in
        // the same transaction; any new caller must do the same.
        var sourceAccount = (await s.GetAsync(Internal.Path(Internal.ACCOUNTS, source)))!;
        var from = (await s.GetAsync("users/" + source))!;
        var to = (await s.GetAsync("users/" + destination))!;
        var ownerName = Values.AsString(to.Data["Nickname"]) ?? "";

        // Old map path to new map path. It must be complete before the steps below, which use it
        // to find and rename what refers to a moved map.
        var moved = new Dictionary<string, string>();
        foreach (var map in await s.QueryAsync(new StoreQuery { Collection = "maps", Parent = $"users/{source}/maps" }))
        {
            // Cuts the parent and its slash: for "users/A/maps/m1" the parent has 12 characters,
            // so the id starts at 13 and is "m1".
            var id = map.Path[(map.Parent.Length + 1)..];
            var target = $"users/{destination}/maps/{id}";
            var data = map.Data.DeepClone().AsObject();
            data["Owner"] = destination;
            data["OwnerName"] = ownerName;
            MapHeuristics.Apply(data);
            await s.PutAsync(new StoredDocument { Path = target, Data = data, Meta = map.Meta, Created = map.Created, Updated = now });
            // Replays and votes are documents of their own below the map. The part after the map's
            // path is kept, so "users/A/maps/m1/votes/v" becomes "users/B/maps/m1/votes/v". A new
            // kind of child document has to be added to this list, or the tree delete below loses
            // it.
            foreach (var sub in new[] { "replays", "votes" })
                foreach (var d in await s.QueryAsync(new StoreQuery { Collection = sub, Parent = map.Path + "/" + sub }))
                    await s.PutAsync(new StoredDocument { Path = target + d.Path[map.Path.Length..], Data = d.Data, Meta = d.Meta, Created = d.Created, Updated = d.Updated });
            // Must follow the copying above, since it removes the old map with everything under
            // it.
            await s.DeleteTreeAsync(map.Path);
            moved[map.Path] = target;
        }
        // what the service keeps per map follows the map to its new path
        foreach (var (oldPath, newPath) in moved)
        {
            // These are the best runs of whichever players have one on the map, not just the
            // source's. The document path is built from player and map, so a changed map means a
            // delete and a new put.
            foreach (var best in await s.QueryAsync(ByMap(Internal.BEST, oldPath)))
            {
                // The player who made the run, not the map's owner.
                var owner = Values.AsString(best.Data["Uid"])!;
                await s.DeleteAsync(best.Path);
                best.Data["Map"] = newPath;
                await s.PutAsync(new StoredDocument { Path = Rewards.BestPath(owner, newPath), Data = best.Data, Created = best.Created, Updated = now });
            }
            foreach (var played in await s.QueryAsync(ByMap(Internal.PLAYED, oldPath)))
            {
                await s.DeleteAsync(played.Path);
                await Plays.MarkPlayed(s, Values.AsString(played.Data["Uid"])!, newPath, now);
            }
        }
        // Runs after the loop over maps and relies on its writes being visible to this query. The
        // source's run on its own map thus moves twice: first to the new map path, then to the
        // destination's uid.
        foreach (var best in await s.QueryAsync(Internal.ByUid(Internal.BEST, source)))
        {
            await s.DeleteAsync(best.Path);
            var map = Values.AsString(best.Data["Map"])!;
            var path = Rewards.BestPath(destination, map);
            // When both players have a run on this map they would land on the same path, so the
            // two are combined instead of one replacing the other.
            var mine = await s.GetAsync(path);
            best.Data["Uid"] = destination;
            await s.PutAsync(new StoredDocument { Path = path, Data = mine is null ? best.Data : BetterBest(mine.Data, best.Data), Created = mine?.Created ?? best.Created, Updated = now });
        }
        foreach (var played in await s.QueryAsync(Internal.ByUid(Internal.PLAYED, source)))
        {
            await s.DeleteAsync(played.Path);
            await Plays.MarkPlayed(s, destination, Values.AsString(played.Data["Map"])!, now);
        }

        // The user records read above stay in memory and are written further down; MergeLinks and
        // MergeStats touch other documents, so those later writes undo nothing of theirs.
        await MergeLinks(s, source, destination, moved, now);
        await MergeStats(s, source, destination, moved, now);

        // no coin is made: the source's starting grant stays behind, what it earned above that moves
        foreach (var field in new[] { "Coins", "SpecialCoins" })
        {
            // If the grant were 100, a balance of 130 would move 30, and a balance of 80 would
            // move 0 rather than take 20 from the destination. A missing balance counts as 0.
            var earned = Math.Max(0, (Values.AsLong(from.Data[field]) ?? 0) - AccountService.STARTING_COINS);
            // An overflow throws and stops the merge instead of wrapping to a negative balance.
            to.Data[field] = checked((Values.AsLong(to.Data[field]) ?? 0) + earned);
            // Without this the moved amount would exist on both records.
            from.Data[field] = 0;
        }
        // A union without duplicates. The destination's items are added first, so when the 4096
        // limit is reached it is the source's that are left out; entries that are not text are
        // skipped.
        var items = new List<string>();
        foreach (var list in new[] { to.Data["UnlockedItems"], from.Data["UnlockedItems"] })
            foreach (var i in list as JsonArray ?? [])
                if (Values.AsString(i) is string item && !items.Contains(item) && items.Count < 4096)
                    items.Add(item);
        // Built from fresh values, because nodes of the old arrays still have those arrays as
        // parents.
        to.Data["UnlockedItems"] = new JsonArray([.. items.Select(i => (JsonNode)JsonValue.Create(i))]);
        to.Updated = now;
        await s.PutAsync(to);

        from.Data["MergedToEmail"] = MERGED_MARK;
        from.Data.Remove("MergeAccountToken");
        from.Updated = now;
        await s.PutAsync(from);
        // This is the field that CreateTokenAsync, RequestAsync and CannotMerge test; setting it
        // makes the merge final for the source.
        sourceAccount.Data["MergedInto"] = destination;
        sourceAccount.Updated = now;
        await s.PutAsync(sourceAccount);
        // Any QR code the source is still showing stops working with this.
        foreach (var token in await s.QueryAsync(Internal.ByUid(Internal.MERGE_TOKENS, source)))
            await s.DeleteAsync(token.Path);
    }

    /// <summary>
    /// Links to the moved maps open them where they went, the source's links become the destination's, and
    /// what the service keeps of link uses and payments follows its player and map: no link pays twice.
    /// </summary>
    static async Task MergeLinks(IStoreSession s, string source, string destination, Dictionary<string, string> moved, DateTimeOffset now)
    {
        // A link can match on both fields. The body updates both at once, so a link the source
        // made to its own map is finished in the first pass and no longer matches in the second.
        foreach (var field in new[] { FieldRef.Data(FieldType.STRING, "Content", "UserRef"), FieldRef.Data(FieldType.STRING, "OriginUser") })
            foreach (var link in await s.QueryAsync(new StoreQuery { Collection = Links.COLLECTION, Filters = [new StoreFilter(field, FilterOp.EQ, source)] }))
            {
                // The two fields change independently: another player's link to a moved map keeps
                // its creator, and the source's link to someone else's map keeps its map.
                if (Values.AsString(link.Data["Content"]?["UserRef"]) == source)
                    link.Data["Content"]!["UserRef"] = destination;
                if (Values.AsString(link.Data["OriginUser"]) == source)
                    link.Data["OriginUser"] = destination;
                link.Updated = now;
                await s.PutAsync(link);
            }
        // Covers payments to other players too. Links.UseAsync looks for a payment under a hash of
        // uid and map path, so a row left under the old path would not be found and the same map
        // could pay that player again.
        foreach (var (oldPath, newPath) in moved)
            foreach (var paid in await s.QueryAsync(ByMap(Internal.LINK_PAID, oldPath)))
            {
                var player = Values.AsString(paid.Data["Uid"])!;
                await s.DeleteAsync(paid.Path);
                paid.Data["Map"] = newPath;
                await s.PutAsync(Internal.Doc(Internal.LINK_PAID, Links.PaidId(player, newPath), paid.Data, now));
            }
        // Follows the loop above so that the source's rows already name the new map paths. If both
        // accounts were paid for one map, both rows get the same id and one remains.
        foreach (var paid in await s.QueryAsync(Internal.ByUid(Internal.LINK_PAID, source)))
        {
            await s.DeleteAsync(paid.Path);
            paid.Data["Uid"] = destination;
            await s.PutAsync(Internal.Doc(Internal.LINK_PAID, Links.PaidId(destination, Values.AsString(paid.Data["Map"])!), paid.Data, now));
        }
        // A use is keyed by code and uid. Where both accounts used the same link, the
        // destination's record stays and the source's is dropped.
        foreach (var use in await s.QueryAsync(Internal.ByUid(Internal.LINK_USES, source)))
        {
            await s.DeleteAsync(use.Path);
            var path = Internal.Path(Internal.LINK_USES, Links.UseId(Values.AsString(use.Data["Code"])!, destination));
            if (await s.GetAsync(path) is null)
            {
                use.Data["Uid"] = destination;
                await s.PutAsync(new StoredDocument { Path = path, Data = use.Data, Created = use.Created, Updated = now });
            }
        }
    }

    static StoreQuery ByMap(string collection, string mapPath) =>
        new() { Collection = collection, Filters = [new StoreFilter(Internal.MAP, FilterOp.EQ, mapPath)] };

    /// <summary>
    /// Takes the run with fewer moves, and a on a tie, which the caller passes as the
    /// destination's. The score is the higher of the two on its own: 12 moves with 300 points
    /// against 10 moves with 250 gives the 10-move run with 300. A run without a move count loses
    /// to one that has it.
    /// </summary>
    static JsonObject BetterBest(JsonObject a, JsonObject b)
    {
        long Moves(JsonObject x) => Values.AsLong(x["Moves"]) ?? long.MaxValue;
        var best = Moves(b) < Moves(a) ? b : a;
        var result = best.DeepClone().AsObject();
        result["Score"] = Math.Max(Values.AsLong(a["Score"]) ?? 0, Values.AsLong(b["Score"]) ?? 0);
        return result;
    }

    /// <summary>The source's statistics join the destination's: attempts of the same map together, the destination's vote first.</summary>
    static async Task MergeStats(IStoreSession s, string source, string destination, Dictionary<string, string> moved, DateTimeOffset now)
    {
        var from = await s.GetAsync($"users/{source}/infos/stats");
        // A source without statistics leaves the destination's document untouched.
        if (from?.Data["Stats"] is not JsonObject theirs)
            return;
        var path = $"users/{destination}/infos/stats";
        var to = await s.GetAsync(path);
        var data = to?.Data ?? [];
        if (data["Stats"] is not JsonObject ours)
            data["Stats"] = ours = [];
        foreach (var (key, entry) in theirs)
        {
            if (entry is not JsonObject e)
                continue;
            // Entries are keyed by map path, so a moved map's old key is translated first; other
            // keys stay as they are.
            var k = moved.TryGetValue(key, out var renamed) ? renamed : key;
            // With no entry of its own for the map, the destination takes the source's whole, vote
            // included.
            if (ours[k] is not JsonObject mine)
            {
                ours[k] = e.DeepClone();
                continue;
            }
            if (mine["Scores"] is not JsonArray scores)
                mine["Scores"] = scores = [];
            // The source's attempts are appended after the destination's, not sorted in.
            foreach (var score in e["Scores"] as JsonArray ?? [])
                scores.Add(score?.DeepClone());
            // A missing vote and a vote of 0 both count as not voted; any other vote of the
            // destination's stands.
            if ((Values.AsLong(mine["Vote"]) ?? 0) == 0 && e["Vote"] is not null)
                mine["Vote"] = e["Vote"]!.DeepClone();
        }
        await s.PutAsync(new StoredDocument { Path = path, Data = data, Created = to?.Created ?? now, Updated = now });
        await s.DeleteAsync(from.Path);
    }
}
