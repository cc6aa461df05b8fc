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

    /// <summary>Plays the solution a map document holds (its "Solution") on that map; throws when there is none or it cannot be read.</summary>
    Task<ReplayVerdict> VerifySolutionAsync(MapSource map, CancellationToken ct);
}

/// <summary>A re-play under the service's time limit; a replay or map the verifier cannot play is the caller's refusal.</summary>
internal static class ReplayChecks
{
    public static async Task<ReplayVerdict> RunAsync(BackendOptions options, Func<IReplayVerifier, CancellationToken, Task<ReplayVerdict>> play,
        ServiceException unplayable, CancellationToken ct)
    {
        var verifier = options.ReplayVerifier
            ?? throw new ServiceException(ErrorCode.UNAVAILABLE, "The service cannot re-play runs here.");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(options.ReplayCheckTimeout);
        try
        {
            return await play(verifier, timeout.Token);
        }
        catch (Exception e) when (e is not ServiceException && !ct.IsCancellationRequested)
        {
            options.Log("Replay check failed: " + e.GetType().Name);
            throw unplayable;
        }
    }
}
