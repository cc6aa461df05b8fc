using System.Globalization;
using Vornak.Maps;

namespace Vornak.Replays;

/// <summary>
/// Whether a recorded attempt can be shown on its map: the map must be there, have a start to stand the
/// block on, and not have been changed after the attempt was recorded; the events would roll the block
/// over another layout otherwise.
/// </summary>
public static class ReplayChecks
{
    /// <summary>Said when a replay has no map to be played on (none given, none in the list, or one without a start).</summary>
    public const string MAP_MISSING = "The map of this replay is missing: it is skipped";
    /// <summary>Said when the map was written again after the replay was recorded.</summary>
    public const string MAP_CHANGED = "The map has changed since this replay: it is skipped";

    /// <summary>
    /// The English message of why <paramref name="replay"/> can't be shown on <paramref name="map"/>, or
    /// null when it can. A replay or a map whose times are unknown is taken as recorded on the map as it is.
    /// </summary>
    public static string? WhyNotPlayable(Replay? replay, Map? map, Tile? startTile)
    {
        if (replay is null || map is null) return MAP_MISSING;
        if (startTile is not null && !HasTile(map, startTile.index)) return MAP_MISSING;
        if (replay.recordedAt is DateTime recorded && ToUtc(map.mapUpdateTime) is DateTime changed && changed > recorded.ToUniversalTime())
            return MAP_CHANGED;
        return null;
    }

    private static bool HasTile(Map map, int index)
    {
        foreach (var item in map.items)
            if (item.tileIndex == index) return true;
        return false;
    }

    /// <summary>
    /// A map's loose time value in UTC: a date, a date with its offset, or an ISO 8601 text; null for
    /// anything else (the server-timestamp marker of a write not read back yet, a number of unknown unit).
    /// </summary>
    public static DateTime? ToUtc(object? loose) => loose switch
    {
        DateTime d => d.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(d, DateTimeKind.Utc) : d.ToUniversalTime(),
        DateTimeOffset o => o.UtcDateTime,
        string s when DateTimeOffset.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var parsed) => parsed.UtcDateTime,
        _ => null,
    };
}
