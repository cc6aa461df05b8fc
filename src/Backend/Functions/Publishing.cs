using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Functions;

/// <summary>Publishes a map (1 for PvP, 2 for the community) or withdraws it (0).</summary>
public sealed class PublishMapRequest
{
    public string[]? MapPath { get; set; }
    public int Published { get; set; }
}

/// <summary>The state the map now has, and what the service's re-play of its solution found.</summary>
public sealed class PublishMapReply
{
    public int Published { get; set; }
    public int Moves { get; set; }
    public double Duration { get; set; }
}

/// <summary>
/// A map reaches other players only once the service has played its uploaded solution on it headless and
/// seen it complete. What the run showed (its moves) is kept beside the solution as the service's own
/// field, and a later change of the items or the solution withdraws the map until it is checked again.
/// </summary>
internal sealed class Publishing(IDocumentStore store, BackendOptions options)
{
    /// <summary>The solution's moves as the service's re-play found them; server-owned.</summary>
    public const string VALIDATED_MOVES = "ValidatedMoves";

    public static int? ValidatedMoves(JsonObject map) =>
        Values.AsLong(map[VALIDATED_MOVES]) is long m and >= 0 and <= int.MaxValue ? (int)m : null;

    /// <summary>After a client changed a map's items or solution: it is a draft again, its check gone.</summary>
    public static void Withdraw(JsonObject map)
    {
        map["Published"] = 0;
        map.Remove(VALIDATED_MOVES);
    }

    public async Task<PublishMapReply> PublishAsync(Caller caller, PublishMapRequest req, CancellationToken ct)
    {
        var uid = caller.RequireUid();
        var (path, owner) = AccessRules.MapPath(req.MapPath);
        if (req.Published is < 0 or > 2)
            throw ServiceException.Invalid("A map is published as 0 (not), 1 (PvP) or 2 (community).");
        if (owner != uid && !caller.Admin)
            throw ServiceException.Denied("Only the map's owner can publish it.");
        if (AccessRules.IsOfficialCopy(path) && !caller.Admin)
            throw ServiceException.Denied("Official copies are published by an administrator only.");
        var doc = await store.ReadAsync(s => s.GetAsync(path.Text), ct) ?? throw ServiceException.NotFound("The map does not exist.");
        var reply = new PublishMapReply { Published = req.Published };
        if (req.Published != 0)
        {
            if (doc.Data["Solution"] is not JsonObject { } solution || Values.AsString(solution["ReplayString"]) is null)
                throw new ServiceException(ErrorCode.FAILED_PRECONDITION, "The map has no solution to check: complete it in the editor first.");
            var source = new MapSource(MapOrigin.DOCUMENT, path.Text, doc.Data.ToJsonString());
            var verdict = await ReplayChecks.RunAsync(options, (v, t) => v.VerifySolutionAsync(source, t),
                new ServiceException(ErrorCode.FAILED_PRECONDITION, "The map's solution could not be played on it."), ct);
            if (!verdict.Completed)
                throw new ServiceException(ErrorCode.FAILED_PRECONDITION, "The map's solution does not complete it when the service plays it.");
            reply.Moves = verdict.Moves;
            reply.Duration = verdict.Duration;
        }
        var checkedContent = Content(doc.Data);
        await store.WriteAsync(async s =>
        {
            var now = options.Clock.GetUtcNow();
            var map = await s.GetAsync(path.Text) ?? throw ServiceException.NotFound("The map does not exist.");
            if (!JsonNode.DeepEquals(Content(map.Data), checkedContent))
                throw new ServiceException(ErrorCode.FAILED_PRECONDITION, "The map changed while its solution was checked.");
            map.Data["Published"] = req.Published;
            if (req.Published != 0)
                map.Data[VALIDATED_MOVES] = reply.Moves;
            MapHeuristics.Apply(map.Data);
            map.Updated = now;
            await s.PutAsync(map);
            return 0;
        }, ct);
        options.Log($"Map {path.Text} published as {req.Published}.");
        return reply;
    }

    static JsonArray Content(JsonObject map) => [map["Items"]?.DeepClone(), map["Solution"]?.DeepClone()];
}
