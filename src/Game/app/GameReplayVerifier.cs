using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vornak.Backend.Functions;
using Vornak.Backend.Rules;
using Vornak.Cloud;
using Vornak.Maps;
using ServiceVerdict = Vornak.Backend.Functions.ReplayVerdict;

namespace Vornak.App;

/// <summary>
/// The online service's check of a completed run: the run's replay is played headless on the map with the
/// game's own rules, by physics alone (<see cref="ReplayCheck"/>), so a reward is paid only for a run that
/// really reaches the end tile. Maps and replays that cannot be read are refused with an exception, never
/// taken for a completion.
/// </summary>
/// <remarks>
/// A check owns a headless world, which belongs to the thread that made it: each thread that checks keeps
/// its own, so the service may check on several threads at once.
/// </remarks>
public sealed class GameReplayVerifier : IReplayVerifier
{
    private readonly ThreadLocal<ReplayCheck> checks = new(() => new ReplayCheck());

    public Task<ServiceVerdict> VerifyAsync(MapSource map, string replayJson, CancellationToken ct) =>
        Task.Run(() => Verify(map, replayJson), ct);

    public Task<ServiceVerdict> VerifySolutionAsync(MapSource map, CancellationToken ct) =>
        Task.Run(() => Verify(map, null), ct);

    /// <summary>The price of every tile kind of the game's catalogue, by tile index, for the service's price of a map.</summary>
    public static TileCost[] TileCosts(TileList? catalogue = null) =>
        (catalogue ?? new ReplayCheck().Tiles).tiles
            .Select(t => t is null ? new TileCost(0, []) : new TileCost(t.cost, (int[])t.numberOfVariants.Clone())).ToArray();

    /// <param name="replayJson">The run to play; null plays the map's own solution.</param>
    private ServiceVerdict Verify(MapSource source, string? replayJson)
    {
        var check = checks.Value!;
        if (!ReadMap(source, check.Tiles, out var map, out string mapError))
            throw new InvalidDataException("The map can't be read: " + mapError);
        Replay replay;
        if (replayJson is null) replay = map.solution ?? throw new InvalidDataException("The map has no solution");
        else if (!ReplaySerializer.TryRead(replayJson, out var read, out string replayError))
            throw new InvalidDataException("The replay can't be read: " + replayError);
        else replay = read;
        var verdict = check.Check(map, replay);
        if (verdict.Error is not null) throw new InvalidDataException("The replay can't be played: " + verdict.Error);
        return new ServiceVerdict(verdict.Completed, verdict.Moves, verdict.LevelTime, map.solution?.moves);
    }

    /// <summary>An official map's text, or a map document's fields (its owner and id from the key, its path).</summary>
    private static bool ReadMap(MapSource source, TileList tiles, [NotNullWhen(true)] out Map? map, out string error)
    {
        if (source.Origin == MapOrigin.OFFICIAL) return Map.TryFromText(source.Json, tiles, out map, out error);
        map = null;
        JsonObject? fields;
        try { fields = JsonNode.Parse(source.Json) as JsonObject; }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        if (fields is null)
        {
            error = "the document is not a record";
            return false;
        }
        return MapDocument.TryFromDocument(source.Key.Split('/'), fields, tiles, out map, out error);
    }
}
