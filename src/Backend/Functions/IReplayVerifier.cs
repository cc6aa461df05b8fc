namespace Vornak.Backend.Functions;

public enum MapOrigin { OFFICIAL, DOCUMENT }

/// <summary>A map as the service holds it: an official map's text, or a map document's fields as JSON.</summary>
public sealed record MapSource(MapOrigin Origin, string Key, string Json);

/// <summary>What a re-play found. <see cref="SolutionMoves"/> is the move count of the map's stored solution, or null when it has none.</summary>
public sealed record ReplayVerdict(bool Completed, int Moves, double Duration, int? SolutionMoves);

/// <summary>
/// Plays a replay on a map headless with the game's own rules. The host supplies it (the game's
/// code cannot be referenced from here, since the game embeds this service). It must throw, never
/// return a completion, when the replay or map cannot be read.
/// </summary>
public interface IReplayVerifier
{
    Task<ReplayVerdict> VerifyAsync(MapSource map, string replayJson, CancellationToken ct);
}
