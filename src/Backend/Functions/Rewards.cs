/*
 * Turns a checked run into coins and hands authors what their maps have gathered. CompleteMapAsync
 * finds the map, has the replay played before any transaction opens, then re-reads the user and
 * the map in one write transaction, works out the payout with the static formula methods and
 * stores the balances, the best run and the map's counters. A hash of the map's items and solution
 * ties the content that was played to the content found in that transaction. The two public
 * operations meet in PendingCoins: a first community completion by another player can add to it on
 * the map, and CollectAuthorRewardsAsync moves it to the author's balance.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Functions;

/// <summary>
/// The only ways coins change. A completion pays what the service computes from a replay it played
/// itself, against the best run it keeps per player and map; an author collects what the service put
/// aside on their maps.
/// </summary>
internal sealed class Rewards(IDocumentStore store, BackendOptions options)
{
    /// <summary>
    /// Compared with the UTF-8 size of the replay text, so a character outside ASCII counts for
    /// more than one.
    /// </summary>
    public const int MAX_REPLAY_BYTES = 256 * 1024;

    /// <summary>Stars from the solution's moves over the player's moves (3 without a solution).</summary>
    public static int Stars(int moves, int? solutionMoves)
    {
        // A move count of zero or less also gets 3 stars, which keeps the division below from a
        // zero divisor.
        if (solutionMoves is null || moves <= 0)
            return 3;
        // The cast comes before the division, so this is not an integer division. With a solution
        // of 10 moves, 12 moves give 0.83 and 3 stars, 13 give 0.77 and 2, 20 give exactly 0.5 and
        // still 2, and 21 give 0.48 and 1.
        var ratio = (float)solutionMoves.Value / moves;
        return ratio < 0.5f ? 1 : ratio < 0.8f ? 2 : 3;
    }

    /// <summary>10 for a first completion, plus 5 per star above the previous best.</summary>
    public static int BaseReward(int previousScore, int stars)
    {
        // A previous score of -1 means no earlier completion, and it takes part in the subtraction
        // below: a first run with 3 stars pays 10 + 5 × 4 = 30, one with 1 star pays 20. Going
        // from 1 to 3 stars later pays 10, and an equal or lower result pays 0.
        var reward = previousScore == -1 ? 10 : 0;
        if (stars - previousScore >= 1)
            reward += 5 * (stars - previousScore);
        return reward;
    }

    /// <summary>Community maps that few players solve pay more: (1.5 - ratio) × base, clamped to 5…50.</summary>
    public static int CommunityReward(int baseReward, double succedingRatio)
    {
        // Without this return the clamp below would lift a reward of 0 to 5, and repeats without
        // more stars would pay.
        if (baseReward <= 0)
            return 0;
        // A base of 30 pays 42 at a ratio of 0.1 and 15 at a ratio of 1; a base of 5 at a ratio of
        // 1 gives 2.5 and is raised to 5.
        var value = Math.Clamp((1.5f - (float)succedingRatio) * baseReward, 5f, 50f);
        // Halves go to the even neighbour: a base of 15 at a ratio of 0 gives 22.5 and pays 22.
        return (int)MathF.Round(value, MidpointRounding.ToEven);
    }

    /// <summary>
    /// The first 32 hex digits of the key's hash give an id of fixed length without the slashes of
    /// a map path. The same player and map must keep leading to the same path: if this derivation
    /// changed, stored best runs would not be found and completions would pay as first ones again.
    /// </summary>
    internal static string BestPath(string uid, string mapKey) =>
        Internal.Path(Internal.BEST, uid + "-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(mapKey)))[..32]);

    /// <summary>
    /// Only the items and the solution count, so votes, counters or a new name do not disturb a
    /// check in progress. The hash is over the JSON text, so even a changed order of properties
    /// gives another value.
    /// </summary>
    static string ContentHash(JsonObject map) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes((map["Items"]?.ToJsonString() ?? "") + "|" + (map["Solution"]?.ToJsonString() ?? ""))));

    public async Task<CompleteMapReply> CompleteMapAsync(Caller caller, CompleteMapRequest req, CancellationToken ct)
    {
        var uid = caller.RequireUid();
        if (req.Replay is null || Encoding.UTF8.GetByteCount(req.Replay) > MAX_REPLAY_BYTES)
            throw ServiceException.Invalid("The replay is missing or too large.");
        if (options.ReplayVerifier is null)
            throw new ServiceException(ErrorCode.UNAVAILABLE, "The service cannot check replays, so it pays no reward.");
        MapSource source;
        string mapKey;
        // Stays null for an official map, as does the content hash; the transaction below takes
        // that as the sign that there is no map document to re-read or update.
        DocPath? mapPath = null;
        string? contentHash = null;
        int? validatedMoves = null;
        if (req.Mode == PlayMode.OFFICIAL)
        {
            if (req.LinkCode is not null)
                throw ServiceException.Invalid("A link opens a player's map, not an official one.");
            if (req.OfficialPath is null || !options.OfficialMaps.TryGetValue(req.OfficialPath, out var text))
                throw ServiceException.NotFound("No such official map.");
            source = new MapSource(MapOrigin.OFFICIAL, req.OfficialPath, text);
            mapKey = req.OfficialPath;
        }
        else
        {
            if (req.LinkCode is not null)
            {
                // the link names the map: a run on another map never uses it
                var code = Links.CheckCode(req.LinkCode);
                var link = await store.ReadAsync(s => s.GetAsync(Links.PathOf(code)), ct) ?? throw ServiceException.NotFound("Link not found.");
                // A request without a path takes the link's map, and the request object itself is
                // changed; a path the client did send must match the link's.
                req.MapPath ??= Links.MapOf(link.Data).Split('/');
                if (string.Join('/', req.MapPath) != Links.MapOf(link.Data))
                    throw ServiceException.Invalid("The link opens another map.");
            }
            mapPath = AccessRules.MapPath(req.MapPath).Path;
            var doc = await store.ReadAsync(s => s.GetAsync(mapPath.Text), ct);
            // A missing "Published" counts as not published. The owner may still play their own
            // draft, and everyone else gets the same error for a draft as for a map that does not
            // exist.
            if (doc is null || Values.AsLong(doc.Data["Published"]) is not > 0 && mapPath.Segments[1] != uid)
                throw ServiceException.NotFound("The map does not exist or is not published.");
            // Taken from the same read as the source handed to the verifier, so the hash describes
            // exactly what gets played.
            contentHash = ContentHash(doc.Data);
            validatedMoves = Publishing.ValidatedMoves(doc.Data);
            source = new MapSource(MapOrigin.DOCUMENT, mapPath.Text, doc.Data.ToJsonString());
            mapKey = mapPath.Text;
        }

        var verdict = await ReplayChecks.RunAsync(options, (v, t) => v.VerifyAsync(source, req.Replay, t),
            ServiceException.Invalid("The replay could not be played on this map."), ct);
        // stars count against the solution's moves as the service's own re-play of it found them
        if (validatedMoves is not null)
            verdict = verdict with { SolutionMoves = validatedMoves };
        var reply = new CompleteMapReply { Completed = verdict.Completed, Moves = verdict.Moves, Duration = verdict.Duration };
        // An incomplete run ends here, before the write transaction: it changes no balance, best
        // run or counter and does not use the link.
        if (!verdict.Completed)
        {
            reply.PreviousScore = -1;
            return reply;
        }
        reply.Stars = Stars(verdict.Moves, verdict.SolutionMoves);

        await store.WriteAsync(async s =>
        {
            var now = options.Clock.GetUtcNow();
            var user = await s.GetAsync("users/" + uid) ?? throw ServiceException.NotFound("The user record does not exist.");
            StoredDocument? map = null;
            if (mapPath is not null)
            {
                map = await s.GetAsync(mapPath.Text);
                // Playing the replay takes place outside the transaction, so the map may have been
                // edited or deleted since; a payout must not rest on content that is no longer
                // there.
                if (map is null || ContentHash(map.Data) != contentHash)
                    throw new ServiceException(ErrorCode.FAILED_PRECONDITION, "The map changed while the replay was checked.");
            }
            var own = mapPath is not null && mapPath.Segments[1] == uid;
            if (req.Mode == PlayMode.PVP)
            {
                // The map is not null here, since only official mode leaves the path unset. The
                // value must be exactly 1, so a community map (2) is refused, and this happens
                // before anything is put in the store.
                if (Values.AsLong(map!.Data["Published"]) != 1 || own)
                    throw ServiceException.Denied("This is not another player's PvP map.");
                var special = Values.AsLong(user.Data["SpecialCoins"]) ?? 0;
                // Compared with the balance before the payout: with 10 special coins, a map of
                // cost 10 pays 3 and one of cost 9 pays 2.
                reply.SpecialCoins = (Values.AsLong(map.Data["PvpCost"]) ?? 0) >= special ? 3 : 2;
                user.Data["SpecialCoins"] = Values.AddIncrement(user.Data["SpecialCoins"], JsonValue.Create(reply.SpecialCoins));
                reply.PreviousScore = -1;
            }
            else
            {
                var bestPath = BestPath(uid, mapKey);
                var best = await s.GetAsync(bestPath);
                // -1 means there is no record, while a record without a score counts as 0 and so
                // earns no first-completion bonus.
                reply.PreviousScore = best is null ? -1 : (int)(Values.AsLong(best.Data["Score"]) ?? 0);
                var coins = BaseReward(reply.PreviousScore, reply.Stars);
                // The ratio is the one from before this run, as the counters are updated further
                // down; a missing ratio counts as 0 and gives the highest factor.
                if (req.Mode == PlayMode.COMMUNITY)
                    coins = CommunityReward(coins, Values.AsDouble(map!.Data["SuccedingRatio"]) ?? 0);
                // an author completing their own map earns nothing: it would mint coins from a map made for it
                reply.Coins = own ? 0 : coins;
                var better = best is null
                    || verdict.Moves < Values.AsLong(best.Data["Moves"])
                    || (verdict.Moves == Values.AsLong(best.Data["Moves"]) && verdict.Duration < (Values.AsDouble(best.Data["Duration"]) ?? double.MaxValue));
                // Stars can rise without a better run, because the solution they are measured
                // against may have changed. The record then keeps its old moves and duration,
                // which always come from one and the same run, and only the score goes up; the
                // score never falls.
                if (better || reply.Stars > reply.PreviousScore)
                {
                    reply.NewBest = true;
                    await s.PutAsync(new StoredDocument
                    {
                        Path = bestPath,
                        Data = new JsonObject
                        {
                            ["Uid"] = uid,
                            ["Map"] = mapKey,
                            ["Score"] = Math.Max(reply.Stars, reply.PreviousScore),
                            ["Moves"] = better ? verdict.Moves : Values.AsLong(best!.Data["Moves"]),
                            ["Duration"] = better ? verdict.Duration : Values.AsDouble(best!.Data["Duration"]),
                        },
                        Created = best?.Created ?? now,
                        Updated = now,
                    });
                }
                if (reply.Coins > 0)
                    user.Data["Coins"] = Values.AddIncrement(user.Data["Coins"], JsonValue.Create(reply.Coins));
                // The best run was read before the new one was put, so it is still null on a first
                // completion. The amount is stored with the map further down.
                if (req.Mode == PlayMode.COMMUNITY && best is null && !own && options.AuthorCoinsPerFirstCompletion > 0)
                {
                    map!.Data["PendingCoins"] = Values.AddIncrement(map.Data["PendingCoins"], JsonValue.Create(options.AuthorCoinsPerFirstCompletion));
                }
            }
            if (req.LinkCode is not null)
            {
                // Must come before the user is put and the totals are read, so that changes made
                // to that object are stored and counted. An error it returns goes into the reply
                // and does not stop the payout.
                var use = await Links.UseAsync(s, req.LinkCode, uid, map!, user, now);
                reply.LinkCoins = use.Coins;
                reply.LinkError = use.Error;
            }
            if (map is not null && !own)
            {
                // a completion the service played itself is what the map's success counters count
                await Plays.MarkPlayed(s, uid, mapPath!.Text, now);
                var succeeded = (Values.AsLong(map.Data["TimesSucceded"]) ?? 0) + 1;
                // Raised to the number of successes so that the ratio cannot pass 1: with 3 plays
                // and 3 successes on record, this run makes 4 of 4. The raised value serves the
                // ratio only and is not stored.
                var played = Math.Max(succeeded, Values.AsLong(map.Data["TimesPlayed"]) ?? 0);
                var total = (Values.AsDouble(map.Data["TotalTimePlayedWithSuccess"]) ?? 0) + verdict.Duration;
                map.Data["TimesSucceded"] = succeeded;
                map.Data["TotalTimePlayedWithSuccess"] = total;
                // Four successes totalling 100 and a run of 20 give 120 / 5 = 24.
                map.Data["AvgTimeWithSuccess"] = total / succeeded;
                map.Data["SuccedingRatio"] = (double)succeeded / played;
                MapHeuristics.Apply(map.Data);
                map.Updated = now;
                await s.PutAsync(map);
            }
            user.Updated = now;
            await s.PutAsync(user);
            reply.TotalCoins = Values.AsLong(user.Data["Coins"]) ?? 0;
            reply.TotalSpecialCoins = Values.AsLong(user.Data["SpecialCoins"]) ?? 0;
            return 0;
        }, ct);
        return reply;
    }

    /// <summary>
    /// Pays the author what the service put aside on all their maps and clears it, in one transaction: the
    /// pending coins, and the pending special coins less their malus (the balance never goes below 0).
    /// </summary>
    public async Task<AuthorRewardsReply> CollectAuthorRewardsAsync(Caller caller, CancellationToken ct)
    {
        var uid = caller.RequireUid();
        return await store.WriteAsync(async s =>
        {
            var now = options.Clock.GetUtcNow();
            var reply = new AuthorRewardsReply();
            // read first, so that a second collection waits for this one and then finds nothing pending
            var user = await s.GetAsync("users/" + uid) ?? throw ServiceException.NotFound("The user record does not exist.");
            foreach (var map in await s.QueryAsync(new StoreQuery { Collection = "maps", Parent = $"users/{uid}/maps" }))
            {
                // Missing and negative amounts count as 0, so the sum below is 0 only when all
                // three are.
                long Pending(string f) => Math.Max(0, Values.AsLong(map.Data[f]) ?? 0);
                var reward = new MapReward
                {
                    Path = [.. DocPath.Parse(map.Path).Segments],
                    PendingCoins = Pending("PendingCoins"),
                    PendingSpecialCoins = Pending("PendingSpecialCoins"),
                    PendingSpecialCoinsMalus = Pending("PendingSpecialCoinsMalus"),
                };
                if (reward.PendingCoins + reward.PendingSpecialCoins + reward.PendingSpecialCoinsMalus == 0)
                    continue;
                reply.Maps.Add(reward);
                reply.Coins = checked(reply.Coins + reward.PendingCoins);
                // The malus can take the sum below 0 here. An overflow throws instead of wrapping
                // round to a wrong balance.
                reply.SpecialCoins = checked(reply.SpecialCoins + reward.PendingSpecialCoins - reward.PendingSpecialCoinsMalus);
                map.Data["PendingCoins"] = 0;
                map.Data["PendingSpecialCoins"] = 0;
                map.Data["PendingSpecialCoinsMalus"] = 0;
                map.Data["PendingCheckTime"] = Values.Timestamp(now);
                map.Updated = now;
                await s.PutAsync(map);
            }
            long coins = Values.AsLong(user.Data["Coins"]) ?? 0, special = Values.AsLong(user.Data["SpecialCoins"]) ?? 0;
            if (reply.Maps.Count > 0)
            {
                coins = checked(coins + reply.Coins);
                // The floor of 0 applies once, after all maps are summed, so their order does not
                // matter: a balance of 1 with +3 from one map and -5 from another ends at 0, while
                // the reply still reports -2.
                special = Math.Max(0, checked(special + reply.SpecialCoins));
                user.Data["Coins"] = coins;
                user.Data["SpecialCoins"] = special;
                user.Updated = now;
                await s.PutAsync(user);
            }
            // With nothing pending the user record is not written, and these are the balances as
            // they were read.
            reply.TotalCoins = coins;
            reply.TotalSpecialCoins = special;
            return reply;
        }, ct);
    }
}
